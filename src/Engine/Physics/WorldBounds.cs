using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Physics;

/// <summary>
/// The edge of the playing field: a rectangle on the ground around the object's position (plus
/// <see cref="Center"/>), along the world axes, that walking characters never leave.
/// <see cref="PhysicsWorld.MoveCharacter(Vec3, in CharacterShape, Vec3, Transform?)"/> treats its
/// sides as walls, and any mover that walks by its transform can ask
/// <see cref="PhysicsWorld.ClampToWorld"/> for the nearest place inside. The object's rotation and
/// scale do not turn or stretch it. With several switched on, the one switched on last holds.
/// </summary>
public sealed class WorldBounds : Behaviour
{
    /// <summary>Offset of the rectangle's centre from the object's position, in world units (y is not used).</summary>
    public Vec3 Center;
    /// <summary>Width (x) and depth (z) of the rectangle.</summary>
    public Vec2 Size = new(130f, 130f);

    protected internal override void OnEnable() => PhysicsWorld.Of(World).AddBounds(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(World).RemoveBounds(this);

    /// <summary>The rectangle now: its lowest and highest x and z.</summary>
    public void GetRectangle(out float minX, out float minZ, out float maxX, out float maxZ)
    {
        var c = Transform.Position + Center;
        float hx = MathF.Abs(Size.X) * 0.5f, hz = MathF.Abs(Size.Y) * 0.5f;
        minX = c.X - hx;
        maxX = c.X + hx;
        minZ = c.Z - hz;
        maxZ = c.Z + hz;
    }
}
