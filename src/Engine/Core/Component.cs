namespace ZooRanger.Engine.Core;

/// <summary>
/// Something attached to a scene object. The engine's own parts (colliders, agents, animators,
/// effects, UI elements) and the game's behaviours are all components.
/// </summary>
public abstract class Component : EngineObject
{
    SceneObject? sceneObject;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    /// <summary>The object, or null while not attached: for memory hints, which must not throw.</summary>
    internal SceneObject? AttachedObject => sceneObject;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        Name = owner.Name;
    }

    internal bool IsAttached => sceneObject != null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
}
