using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Engine.Navigation;

/// <summary>
/// The ground agents walk on: a level rectangle on the XZ plane around the object's position
/// (plus <see cref="Center"/>), cut into square cells. The surface is laid out when it is switched
/// on, with every <see cref="NavObstacle"/> switched on carved out of it, each grown by
/// <see cref="AgentRadius"/> so that an agent's body keeps clear of it. The rectangle lies along the
/// world axes: the object's rotation and scale do not turn or stretch it.
/// </summary>
public sealed class NavSurface : Behaviour, ISettingsAppliedHook
{
    /// <summary>Offset of the rectangle's centre from the object's position, in world units; its y is the height agents stand at.</summary>
    [ValueRange(-Limits.Distance, Limits.Distance)] public Vec3 Center;
    /// <summary>Width (x) and depth (z) of the rectangle; with <see cref="CellSize"/> at most <see cref="Navigation.NavGrid.MaxCells"/> cells.</summary>
    [ValueRange(0, Limits.Distance)] public Vec2 Size = new(130f, 130f);
    /// <summary>Side of a cell. Smaller cells follow obstacles more closely and cost more per search.</summary>
    [ValueRange(0.01, 1000)] public float CellSize = 0.5f;
    /// <summary>How far agents keep their centres from obstacles and from the surface's edge.</summary>
    [ValueRange(0, Limits.Size)] public float AgentRadius = 0.5f;

    // The cell count depends on two settings together: a file that asks for too many is refused at load.
    void ISettingsAppliedHook.OnSettingsApplied() => Navigation.NavGrid.CheckLayout(Size.X, Size.Y, CellSize, out _, out _);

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
