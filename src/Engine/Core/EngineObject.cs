using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ZooRanger.Engine.Core;

/// <summary>
/// Anything the world owns and can destroy: scene objects and the components on them.
/// A destroyed object is dead at once (no more hooks, no trigger events, absent in every
/// presence test) and is freed at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    protected EngineObject() => Searches.PrepareFor(GetType());

    public string Name { get; set; } = "";

    /// <summary>True from the moment <see cref="World.Destroy(EngineObject)"/> is called.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Which life of the object this is: a kept copy that comes back as a new one (<see cref="PooledCopies"/>) counts one up.</summary>
    public int Generation { get; internal set; }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

public static class Presence
{
    /// <summary>
    /// The one way to ask whether a reference stands for something alive: false for null and for
    /// anything destroyed (a component also counts as gone once its object is destroyed).
    /// </summary>
    public static bool IsPresent([NotNullWhen(true)] this EngineObject? o) => o switch
    {
        null => false,
        Component c => !c.IsDestroyed && !c.SceneObject.IsDestroyed,
        Transform t => !t.SceneObject.IsDestroyed,
        _ => !o.IsDestroyed,
    };
}

/// <summary>
/// The runtime makes a type's equality comparer the first time a list, set or dictionary of that
/// type is searched (<c>List.Contains</c>, <c>IndexOf</c>, <c>Remove</c>): 88 bytes in whichever frame
/// first searches, which in play is a steady frame (the first visitor to join the line, the first
/// animal in reach). They are made here instead, with the first object of each type and of its
/// base types, so that searching the game's lists allocates nothing from the first frame on.
/// </summary>
internal static class Searches
{
    static readonly ConcurrentDictionary<Type, bool> prepared = new();
    static readonly MethodInfo prepare = typeof(Searches).GetMethod(nameof(Prepare), BindingFlags.NonPublic | BindingFlags.Static)!;

    // The helper asks nothing of its type argument, and the runtime compiles as it goes: the instance is made on demand.
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "Prepare<T> has no requirements on T")]
    public static void PrepareFor(Type type)
    {
        if (prepared.ContainsKey(type)) return;     // read without a lock: every object made asks
        for (var t = type; t != null && t != typeof(object) && prepared.TryAdd(t, true); t = t.BaseType)
            prepare.MakeGenericMethod(t).Invoke(null, null);
    }

    static void Prepare<T>() => _ = EqualityComparer<T>.Default;
}
