namespace ZooRanger.Engine.Mathematics;

/// <summary>
/// Rotating a vector about one world axis by a plain angle. With c = cos and s = sin of the angle:
/// about X (x, y·c + z·s, z·c − y·s); about Y (x·c − z·s, y, z·c + x·s); about Z (x·c − y·s, y·c + x·s, z).
/// Note that a positive angle about Y turns +X toward +Z, the opposite sense to a positive yaw.
/// </summary>
public static class Vector3Extension
{
    public static Vec3 RotateFromX_Deg(this Vec3 v, float degrees) => v.RotateFromX_Rad(degrees * Motion.Deg2Rad);

    public static Vec3 RotateFromX_Rad(this Vec3 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vec3(v.X, v.Y * c + v.Z * s, v.Z * c - v.Y * s);
    }

    public static Vec3 RotateFromY_Deg(this Vec3 v, float degrees) => v.RotateFromY_Rad(degrees * Motion.Deg2Rad);

    public static Vec3 RotateFromY_Rad(this Vec3 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vec3(v.X * c - v.Z * s, v.Y, v.Z * c + v.X * s);
    }

    public static Vec3 RotateFromZ_Deg(this Vec3 v, float degrees) => v.RotateFromZ_Rad(degrees * Motion.Deg2Rad);

    public static Vec3 RotateFromZ_Rad(this Vec3 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vec3(v.X * c - v.Y * s, v.Y * c + v.X * s, v.Z);
    }
}
