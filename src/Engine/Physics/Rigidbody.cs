using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Physics;

/// <summary>
/// A body that carries the colliders on its object and on the children below it. Trigger events
/// of those colliders also reach the behaviours on the body's own object.
/// </summary>
/// <remarks>
/// The game moves its characters by their transforms, so a body is kinematic unless the level data
/// says otherwise: the physics step never moves a kinematic body. A body with
/// <see cref="IsKinematic"/> cleared is moved by <see cref="Velocity"/> each physics step (pulled by
/// <see cref="PhysicsWorld.Gravity"/> when <see cref="UseGravity"/> is set) and pushed out of the
/// static solids it overlaps, losing the part of its velocity that ran into them. Bodies do not
/// push one another. A body's object is scaled positively (<see cref="PositiveScaleAttribute"/>).
/// </remarks>
[PositiveScale]
public sealed class Rigidbody : Behaviour
{
    /// <summary>Moved only by its transform; the physics step leaves it where it is.</summary>
    public bool IsKinematic = true;
    /// <summary>Whether gravity speeds up a body that is not kinematic.</summary>
    public bool UseGravity;
    /// <summary>World velocity in units per second; only a body that is not kinematic moves by it.</summary>
    [State] public Vec3 Velocity;

    internal PhysicsWorld? physics;
    internal int slot = -1;

    protected internal override void OnEnable()
    {
        var world = PhysicsWorld.Of(World);
        world.BodyVersion++;
        world.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (physics == null) return;
        physics.BodyVersion++;
        physics.Unregister(this);
    }
}
