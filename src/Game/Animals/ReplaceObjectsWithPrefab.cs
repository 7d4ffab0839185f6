using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Animals;

/// <summary>
/// A level designer's note of objects to swap for templates (<see cref="ToReplace"/> for
/// <see cref="ToReplaceWith"/>), kept with the level while it is made. It does nothing while the
/// game runs: no hooks, no state.
/// </summary>
public sealed class ReplaceObjectsWithPrefab : Component
{
    public List<SceneObject> ToReplace = new();
    /// <summary>Templates, by {"template": "Name"}.</summary>
    public List<SceneObject> ToReplaceWith = new();
    public bool KeepOriginalScale;
}
