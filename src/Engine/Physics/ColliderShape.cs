namespace ZooRanger.Engine.Physics;

public enum ColliderShapeKind : byte
{
    /// <summary>An oriented box: <see cref="ColliderShape.Center"/>, <see cref="ColliderShape.Rotation"/>, <see cref="ColliderShape.HalfExtents"/>.</summary>
    Box,
    /// <summary>A ball: <see cref="ColliderShape.Center"/> and <see cref="ColliderShape.Radius"/> (PointA = PointB = Center).</summary>
    Sphere,
    /// <summary>A segment from PointA to PointB swept by a ball of <see cref="ColliderShape.Radius"/>.</summary>
    Capsule,
}

/// <summary>
/// A collider's shape placed in the world: what the physics step tests and what the debug overlay
/// draws. A sphere is a capsule whose two end points coincide, so the overlap tests only know two
/// kinds of solid: boxes and rounded segments.
/// </summary>
public readonly struct ColliderShape
{
    public readonly ColliderShapeKind Kind;
    /// <summary>World centre of the shape.</summary>
    public readonly Vec3 Center;
    /// <summary>World rotation: the box's axes, or the capsule's (its segment runs along the rotated +Y).</summary>
    public readonly Quat Rotation;
    /// <summary>Box only: half the size along each of the box's own axes, in world units.</summary>
    public readonly Vec3 HalfExtents;
    /// <summary>Sphere and capsule: radius in world units.</summary>
    public readonly float Radius;
    /// <summary>Sphere and capsule: the centres of the two end balls (equal for a sphere); box: its centre.</summary>
    public readonly Vec3 PointA, PointB;
    /// <summary>The world axis-aligned box around the shape.</summary>
    public readonly Bounds Bounds;

    ColliderShape(ColliderShapeKind kind, Vec3 center, Quat rotation, Vec3 halfExtents, float radius, Vec3 a, Vec3 b, Bounds bounds)
    {
        Kind = kind; Center = center; Rotation = rotation; HalfExtents = halfExtents;
        Radius = radius; PointA = a; PointB = b; Bounds = bounds;
    }

    public bool IsBox => Kind == ColliderShapeKind.Box;

    public static ColliderShape Box(Vec3 center, Quat rotation, Vec3 halfExtents)
    {
        halfExtents = Vec3.Abs(halfExtents);
        // The box's reach along each world axis is the sum of its half axes projected on it.
        var ax = Vec3.Transform(Vec3.UnitX, rotation);
        var ay = Vec3.Transform(Vec3.UnitY, rotation);
        var az = Vec3.Transform(Vec3.UnitZ, rotation);
        var reach = Vec3.Abs(ax) * halfExtents.X + Vec3.Abs(ay) * halfExtents.Y + Vec3.Abs(az) * halfExtents.Z;
        return new ColliderShape(ColliderShapeKind.Box, center, rotation, halfExtents, 0f, center, center,
            new Bounds(center - reach, center + reach));
    }

    public static ColliderShape Sphere(Vec3 center, float radius)
    {
        radius = MathF.Abs(radius);
        var r = new Vec3(radius);
        return new ColliderShape(ColliderShapeKind.Sphere, center, Quat.Identity, Vec3.Zero, radius, center, center,
            new Bounds(center - r, center + r));
    }

    /// <summary>A capsule along the rotated +Y; <paramref name="halfSegment"/> is half the distance between the end balls' centres.</summary>
    public static ColliderShape Capsule(Vec3 center, Quat rotation, float radius, float halfSegment)
    {
        radius = MathF.Abs(radius);
        var axis = Vec3.Transform(Vec3.UnitY, rotation) * MathF.Max(0f, halfSegment);
        Vec3 a = center - axis, b = center + axis, r = new(radius);
        return new ColliderShape(ColliderShapeKind.Capsule, center, rotation, Vec3.Zero, radius, a, b,
            new Bounds(Vec3.Min(a, b) - r, Vec3.Max(a, b) + r));
    }

    /// <summary>The world point of the shape nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vec3 ClosestPoint(Vec3 point) => ShapeMath.ClosestPoint(this, point);

    /// <summary>True when the two shapes overlap or touch.</summary>
    public bool Overlaps(in ColliderShape other) => ShapeMath.Overlap(this, other);

    public override string ToString() => Kind switch
    {
        ColliderShapeKind.Box => $"Box(center {Center}, half {HalfExtents})",
        ColliderShapeKind.Sphere => $"Sphere(center {Center}, radius {Radius})",
        _ => $"Capsule({PointA} to {PointB}, radius {Radius})",
    };
}
