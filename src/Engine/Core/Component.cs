namespace ZooRanger.Engine.Core;

/// <summary>
/// Something attached to a scene object. The engine's own parts (colliders, agents, animators,
/// effects, UI elements) and the game's behaviours are all components.
/// </summary>
public abstract class Component : EngineObject
{
    SceneObject? sceneObject;
    // The object's transform and world, which never change: kept here too, so that a behaviour's
    // frame reaches them without a stop at its object (thousands of objects, each a wait on memory).
    Transform? transform;
    World? world;

    public SceneObject SceneObject => sceneObject ?? throw NotAttached();
    /// <summary>The transform, or null while not attached: for memory hints, which must not throw.</summary>
    internal Transform? AttachedTransform => transform;
    public Transform Transform => transform ?? throw NotAttached();
    public World World => world ?? throw NotAttached();
    public string Tag => SceneObject.Tag;

    InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to a scene object");

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        transform = owner.Transform;
        world = owner.World;
        Name = owner.Name;
    }

    internal bool IsAttached => sceneObject != null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
}
