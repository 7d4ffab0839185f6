namespace ZooRanger.Engine.Core;

/// <summary>
/// A node of a scene: a name, a tag, an own active flag, one transform and the components
/// attached to it. Activity in the hierarchy is the own flag of this object and all its parents.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    /// <summary>
    /// The behaviours among the components that hear trigger touches, in the components' order
    /// (null while there are none): a touch is told to them without a look at every component.
    /// </summary>
    internal List<Behaviour>? touchHearers;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene? scene;
    /// <summary>Destroyed in this frame as the root of a kept template's copy: its parts stay on it until it is known whether it is kept.</summary>
    internal bool keepCandidate;

    public Transform Transform { get; }
    public World World { get; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Scenes replace one another; template prototypes and objects being built belong to none.</summary>
    public Scene? Scene => scene;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value) => World.SetActive(this, value);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => World.AddComponent<T>(this);
    public Component AddComponent(Type type) => World.AddComponent(this, type);

    /// <summary>The first live component of kind <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => (component = GetComponent<T>()) != null;

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first live component of kind T on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
}
