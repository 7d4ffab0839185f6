namespace ZooRanger.Engine.Core;

public enum LoadSceneMode { Single }

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal Scene(string name) { Name = name; }

    public override string ToString() => $"scene '{Name}'";
}

/// <summary>Where scenes come from: builds the object trees of a named scene, detached, or throws if it cannot.</summary>
public interface ISceneSource
{
    bool HasScene(string name);
    IReadOnlyList<SceneObject> BuildScene(World world, string name);
}

/// <summary>A scene load that completes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    /// <summary>0 while waiting, 1 once the scene is in place.</summary>
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>Why the load failed, if it did; the old scenes then stay as they were.</summary>
    public Exception? Error { get; internal set; }

    internal int requestedFrame;

    internal SceneLoadOperation(string name) { SceneName = name; }
}
