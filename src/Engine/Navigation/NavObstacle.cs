using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Navigation;

/// <summary>
/// Something agents walk around: a box or a circle standing on the ground (cages' walls, fences,
/// the desk, buildings). Carved out of the walking surface while switched on; switching it off
/// gives the ground back, and agents whose way it changes search again.
/// The footprint is taken from the object's placement when it is carved: an obstacle that is moved
/// afterwards must be told with <see cref="Refresh"/>.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    public NavShape Shape = NavShape.Box;
    /// <summary>Centre of the shape in the object's local units.</summary>
    [ValueRange(-Limits.Distance, Limits.Distance)] public Vec3 Center;
    /// <summary>Box size in the object's local units (x across, z deep; y is not used). Turned with the object about the vertical axis.</summary>
    [ValueRange(0, Limits.Distance)] public Vec3 Size = Vec3.One;
    /// <summary>Circle radius in the object's local units (scaled by the larger of the object's x and z scale).</summary>
    [ValueRange(0, Limits.Distance)] public float Radius = 0.5f;

    internal NavFootprint carved;
    internal bool isCarved;

    /// <summary>Where the shape stands now, on the ground, in world units.</summary>
    public NavFootprint Footprint
    {
        get
        {
            var t = Transform;
            var c = t.TransformPoint(Center);
            var scale = t.LossyScale;
            if (Shape == NavShape.Circle)
                return NavFootprint.Circle(c.X, c.Z, Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
            var right = t.Right;
            return NavFootprint.BoxAlong(c.X, c.Z, right.X, right.Z, Size.X * MathF.Abs(scale.X) * 0.5f, Size.Z * MathF.Abs(scale.Z) * 0.5f);
        }
    }

    /// <summary>The footprint carved out of the surface now, if it is.</summary>
    public bool TryGetCarved(out NavFootprint footprint)
    {
        footprint = carved;
        return isCarved;
    }

    protected internal override void OnEnable() => World.GetService<NavigationService>().AddObstacle(this);
    protected internal override void OnDisable() => World.GetService<NavigationService>().RemoveObstacle(this);

    /// <summary>Carves the obstacle again where it stands now (after it was moved, turned or resized).</summary>
    public void Refresh()
    {
        if (IsActiveAndEnabled) World.GetService<NavigationService>().Recarve(this);
    }
}
