using System.Diagnostics.CodeAnalysis;

namespace ZooRanger.Engine.Core;

/// <summary>
/// Anything the world owns and can destroy: scene objects and the components on them.
/// A destroyed object is dead at once (no more hooks, no trigger events, absent in every
/// presence test) and is freed at the end of the frame.
/// </summary>
public abstract class EngineObject
{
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
