using System.Reflection;

namespace ZooRanger.Engine.Core;

/// <summary>
/// A configured list of calls, each an object or component, an operation name and an optional
/// argument; buttons and animation events fire them. Entries are checked and bound when they are
/// added (a level file with a missing operation is refused then, not when the button is pressed).
/// Calls whose target has been destroyed are skipped.
/// </summary>
public sealed class CallbackList
{
    public sealed class Entry
    {
        public EngineObject Target { get; }
        public string Operation { get; }
        public object? Argument { get; }
        internal readonly Action call;

        internal Entry(EngineObject target, string operation, object? argument, Action call)
        {
            Target = target; Operation = operation; Argument = argument; this.call = call;
        }
    }

    readonly List<Entry> entries = new();
    readonly List<Action> listeners = new();

    public IReadOnlyList<Entry> Entries => entries;
    public int Count => entries.Count + listeners.Count;

    /// <summary>Adds a configured call; throws <see cref="ArgumentException"/> when the target has no such operation.</summary>
    public void Add(EngineObject target, string operation, object? argument = null)
        => entries.Add(new Entry(target, operation, argument, Bind(target, operation, argument)));

    /// <summary>Adds a call made by code; code listeners are not copied with the object.</summary>
    public void AddListener(Action action) => listeners.Add(action);
    public void RemoveListener(Action action) => listeners.Remove(action);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Target.IsPresent()) entries[i].call();
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }

    internal CallbackList CopyWith(Func<EngineObject, EngineObject> remap)
    {
        var copy = new CallbackList();
        foreach (var e in entries) copy.Add(remap(e.Target), e.Operation, e.Argument);
        return copy;
    }

    static Action Bind(EngineObject target, string operation, object? argument)
    {
        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != operation || m.ReturnType.IsByRef || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (argument == null && ps.Length == 0)
            {
                // An operation that answers something (TryBuy() returning bool) is called and its answer dropped.
                if (m.ReturnType == typeof(void)) return (Action)m.CreateDelegate(typeof(Action), target);
                return Typed(nameof(DropAnswer), m.ReturnType, m, target, null);
            }
            if (argument != null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument))
                return Typed(nameof(WithArgument), ps[0].ParameterType, m, target, argument);
        }
        string takes = argument == null ? "no argument" : $"one {argument.GetType().Name} argument";
        throw new ArgumentException($"{type.Name} has no public operation `{operation}` that takes {takes}");
    }

    // Calls are bound to typed delegates once, here: a call through reflection would allocate on its
    // first uses in play (the runtime builds its invoker then), and box a value argument or answer.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "the helpers have no requirements on their type argument")]
    static Action Typed(string helper, Type typeArgument, MethodInfo m, EngineObject target, object? argument)
    {
        var make = typeof(CallbackList).GetMethod(helper, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(typeArgument);
        return (Action)make.Invoke(null, new object?[] { m, target, argument })!;
    }

    static Action DropAnswer<TAnswer>(MethodInfo m, EngineObject target, object? _)
    {
        var call = m.CreateDelegate<Func<TAnswer>>(target);
        return () => call();
    }

    static Action WithArgument<TArgument>(MethodInfo m, EngineObject target, object? argument)
    {
        var call = m.CreateDelegate<Action<TArgument>>(target);
        var value = (TArgument)argument!;
        return () => call(value);
    }
}
