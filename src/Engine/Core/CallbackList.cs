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
                return () => m.Invoke(target, null);
            }
            if (argument != null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument))
            {
                var args = new[] { argument };
                return () => m.Invoke(target, args);
            }
        }
        string takes = argument == null ? "no argument" : $"one {argument.GetType().Name} argument";
        throw new ArgumentException($"{type.Name} has no public operation `{operation}` that takes {takes}");
    }
}
