namespace ZooRanger.Engine;

/// <summary>
/// The ground agents walk on: a level rectangle on the XZ plane around the object's position
/// (plus <see cref="Center"/>), cut into square cells. The surface is laid out when it is switched
/// on, with every <see cref="NavObstacle"/> switched on carved out of it, each grown by
/// <see cref="AgentRadius"/> so that an agent's body keeps clear of it. The rectangle lies along the
/// world axes: the object's rotation and scale do not turn or stretch it.
/// </summary>
public sealed class NavSurface : Behaviour
{
    /// <summary>Offset of the rectangle's centre from the object's position, in world units; its y is the height agents stand at.</summary>
    public Vec3 Center;
    /// <summary>Width (x) and depth (z) of the rectangle.</summary>
    public Vec2 Size = new(130f, 130f);
    /// <summary>Side of a cell. Smaller cells follow obstacles more closely and cost more per search.</summary>
    public float CellSize = 0.5f;
    /// <summary>How far agents keep their centres from obstacles and from the surface's edge.</summary>
    public float AgentRadius = 0.5f;

    NavDebugSource? debugSource;

    protected internal override void OnEnable()
    {
        var navigation = World.GetService<NavigationService>();
        navigation.AddSurface(this);
        debugSource ??= new NavDebugSource(navigation);
        DebugDraw.Of(World).AddSource(debugSource);
    }

    protected internal override void OnDisable()
    {
        World.GetService<NavigationService>().RemoveSurface(this);
        if (debugSource != null) DebugDraw.Of(World).RemoveSource(debugSource);
    }

    /// <summary>Lays the surface out again, after its settings or its object's position changed.</summary>
    public void Rebuild()
    {
        if (IsActiveAndEnabled) World.GetService<NavigationService>().Rebuild(this);
    }
}
