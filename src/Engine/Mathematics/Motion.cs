namespace ZooRanger.Engine.Mathematics;

/// <summary>
/// Vector, rotation and random helpers shared by everything that moves on the field: stepping
/// toward targets, turning at a bounded rate, measuring angles and picking random points in zones.
/// All work on values and allocate nothing. Random draws come from a world's own
/// <see cref="RandomSource"/>.
/// Axes: +Y up, forward +Z, right +X; positive yaw (about +Y) turns +Z toward +X.
/// Angles are in degrees unless a name says otherwise.
/// </summary>
public static class Motion
{
    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = 0.017453292f;

    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> by at most
    /// <paramref name="maxDelta"/>, landing exactly on the target instead of overshooting it.
    /// A negative <paramref name="maxDelta"/> moves away from the target.
    /// </summary>
    public static Vec3 StepTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        Vec3 d = target - current;
        float s = d.LengthSquared();
        if (s == 0f || (maxDelta >= 0f && s <= maxDelta * maxDelta)) return target;
        return current + d / MathF.Sqrt(s) * maxDelta;
    }

    /// <summary>Moves a number toward a target by at most <paramref name="maxDelta"/>, without overshoot.</summary>
    public static float StepTowardsScalar(float current, float target, float maxDelta)
    {
        float d = target - current;
        if (MathF.Abs(d) <= maxDelta) return target;
        return current + (d >= 0f ? maxDelta : -maxDelta);
    }

    /// <summary>
    /// Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>
    /// along the shorter arc. Turning at a fixed rate: pass rate · frame time step.
    /// </summary>
    public static Quat TurnTowards(Quat from, Quat to, float maxDegrees)
    {
        float c = MathF.Min(MathF.Abs(Quat.Dot(from, to)), 1f);
        if (c > 0.999999f) return to;
        float angle = 2f * MathF.Acos(c) * Rad2Deg;
        if (angle == 0f) return to;
        float t = MathF.Min(1f, maxDegrees / angle);
        // A full step lands exactly on the target rather than within rounding of it.
        if (t >= 1f) return to;
        return Quat.Slerp(from, to, t); // Slerp flips the sign of 'to' when needed: shorter arc
    }

    /// <summary>
    /// The rotation whose forward (+Z) points along <paramref name="direction"/> (any length), with
    /// no roll: its up stays in the vertical plane through the direction, on the +Y side.
    /// The zero vector gives the identity.
    /// </summary>
    public static Quat FacingRotation(Vec3 direction)
    {
        if (direction == Vec3.Zero) return Quat.Identity;
        float yaw = MathF.Atan2(direction.X, direction.Z);
        float pitch = -MathF.Atan2(direction.Y, MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z));
        return Quat.CreateFromAxisAngle(Vec3.UnitY, yaw) * Quat.CreateFromAxisAngle(Vec3.UnitX, pitch);
    }

    /// <summary>The unit vector along <paramref name="v"/>, or zero when its length is 0.00001 or less.</summary>
    public static Vec3 UnitOrZero(Vec3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vec3.Zero;
    }

    /// <summary>Unsigned angle in degrees, in [0, 180]; 0 when either vector is (nearly) zero.</summary>
    public static float AngleBetween(Vec3 a, Vec3 b)
    {
        float n = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (n < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vec3.Dot(a, b) / n, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Unsigned angle in degrees, in [0, 180]; 0 when either vector is (nearly) zero.</summary>
    public static float AngleBetween(Vec2 a, Vec2 b)
    {
        float n = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (n < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vec2.Dot(a, b) / n, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>
    /// The angle from <paramref name="from"/> to <paramref name="to"/> in [−180, 180], positive when the
    /// turn is counter-clockwise seen from the tip of <paramref name="axis"/> (about +Y: a right turn).
    /// Opposite vectors give +180.
    /// </summary>
    public static float SignedAngleAbout(Vec3 from, Vec3 to, Vec3 axis)
    {
        float angle = AngleBetween(from, to);
        return Vec3.Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>
    /// cross(a, b) = (a.y·b.z − a.z·b.y, a.z·b.x − a.x·b.z, a.x·b.y − a.y·b.x);
    /// cross(up, d) of a level direction d is the direction to the right of d.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(
        a.Y * b.Z - a.Z * b.Y,
        a.Z * b.X - a.X * b.Z,
        a.X * b.Y - a.Y * b.X);

    /// <summary><paramref name="t"/> clamped into [0, 1].</summary>
    public static float ClampUnit(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    /// <summary>Linear blend from a to b with t clamped into [0, 1].</summary>
    public static float BlendClamped(float a, float b, float t) => a + (b - a) * ClampUnit(t);

    /// <summary>Linear blend from a to b with t clamped into [0, 1], per component.</summary>
    public static Vec3 BlendClamped(Vec3 a, Vec3 b, float t) => a + (b - a) * ClampUnit(t);

    /// <summary>True when a and b are closer than 0.00001 (squared distance below 9.9999994e-11): "has not moved".</summary>
    public static bool NearlyEqual(Vec3 a, Vec3 b) => (a - b).LengthSquared() < 9.9999994e-11f;
}
