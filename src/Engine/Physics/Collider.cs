using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, either solid or a trigger volume. The physics step finds
/// the touching pairs and sends trigger enter / stay / leave to the behaviours on both objects.
/// </summary>
/// <remarks>
/// A collider takes part in physics while it is active and enabled: it joins the object's
/// <see cref="PhysicsWorld"/> in OnEnable and leaves it in OnDisable. Leaving is silent: the other
/// side of every touch it had gets no leave event, and when it comes back it enters again.
/// Its world shape follows the transform's position, rotation and lossy scale; the physics step
/// notices a moved transform or a changed setting by itself.
/// </remarks>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume reports touches but does not push anything.</summary>
    public bool IsTrigger;
    /// <summary>Offset of the shape's centre in the object's local units.</summary>
    [ValueRange(-Limits.Distance, Limits.Distance)] public Vec3 Center;
    /// <summary>
    /// For solid colliders without a rigid body: whether the navigation surface treats it as an
    /// obstacle to walk around. The ground and other walkable solids clear it in the level data.
    /// </summary>
    public bool IsNavigationObstacle = true;

    // ---- runtime state, owned by the physics world ----
    internal PhysicsWorld? physics;
    internal int slot = -1;
    /// <summary>Changes on every registration, so touches from an earlier life of the collider never match again; 0 while out.</summary>
    internal int registration;
    internal ColliderShape shape;           // as the last refresh left it
    Vec3 seenPosition, seenCenter;
    Quat seenRotation;
    Vec3 seenScale;
    Rigidbody? body;
    int bodyStamp = -1, hierarchyStamp = -1;

    /// <summary>The collider's shape placed in the world now, from the current transform.</summary>
    public ColliderShape Shape => ComputeShape(Transform.Position, Transform.Rotation, Transform.LossyScale);

    /// <summary>The world axis-aligned box around the shape, from the current transform.</summary>
    public Bounds Bounds => Shape.Bounds;

    /// <summary>The world point on or in the shape nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vec3 ClosestPoint(Vec3 point) => ShapeMath.ClosestPoint(Shape, point);

    /// <summary>True while the collider is in a physics world (active and enabled).</summary>
    public bool IsRegistered => registration != 0;

    /// <summary>
    /// The rigid body that carries this collider: the nearest enabled <see cref="Rigidbody"/> on
    /// this object or an ancestor, or null for a static collider.
    /// </summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var world = physics ?? PhysicsWorld.Of(SceneObject.World);
            int hv = world.World.HierarchyVersion;
            if (bodyStamp != world.BodyVersion || hierarchyStamp != hv)
            {
                body = FindBody();
                bodyStamp = world.BodyVersion;
                hierarchyStamp = hv;
            }
            return body;
        }
    }

    /// <summary>Solid and not carried by a rigid body: the level's fixed geometry.</summary>
    public bool IsStaticSolid => !IsTrigger && AttachedRigidbody == null;

    Rigidbody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody r && r.enabled && !r.IsDestroyed) return r;
        }
        return null;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(World).Register(this);

    protected internal override void OnDisable() => physics?.Unregister(this);

    /// <summary>The world shape for a transform at this placement.</summary>
    internal abstract ColliderShape ComputeShape(Vec3 position, Quat rotation, Vec3 lossyScale);

    /// <summary>Whether a subclass's own settings changed since the last <see cref="RememberSettings"/>.</summary>
    private protected abstract bool SettingsChanged();
    private protected abstract void RememberSettings();

    /// <summary>
    /// Brings the world shape up to date when the transform or a setting changed since the last
    /// refresh; returns whether it did. A collider that stayed put costs one read of its transform.
    /// </summary>
    internal bool RefreshIfChanged()
    {
        var t = Transform;
        var p = t.Position;
        var r = t.Rotation;
        var s = t.LossyScale;
        if (p == seenPosition && r == seenRotation && s == seenScale && Center == seenCenter && !SettingsChanged()) return false;
        Remember(p, r, s);
        return true;
    }

    internal void Refresh()
    {
        var t = Transform;
        Remember(t.Position, t.Rotation, t.LossyScale);
    }

    void Remember(Vec3 p, Quat r, Vec3 s)
    {
        seenPosition = p;
        seenRotation = r;
        seenScale = s;
        seenCenter = Center;
        RememberSettings();
        shape = ComputeShape(p, r, s);
    }

    /// <summary>The offset <see cref="Center"/> placed in the world.</summary>
    private protected Vec3 WorldCenter(Vec3 position, Quat rotation, Vec3 lossyScale)
        => position + Vec3.Transform(Center * lossyScale, rotation);
}
