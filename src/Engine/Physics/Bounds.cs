namespace ZooRanger.Engine.Physics;

/// <summary>An axis-aligned box in world space, given by its two corners.</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    public readonly Vec3 Min;
    public readonly Vec3 Max;

    public Bounds(Vec3 min, Vec3 max)
    {
        Min = Vec3.Min(min, max);
        Max = Vec3.Max(min, max);
    }

    public static Bounds FromCenterSize(Vec3 center, Vec3 size)
    {
        var half = Vec3.Abs(size) * 0.5f;
        return new Bounds(center - half, center + half);
    }

    public Vec3 Center => (Min + Max) * 0.5f;
    public Vec3 Size => Max - Min;
    /// <summary>Half the size.</summary>
    public Vec3 Extents => (Max - Min) * 0.5f;

    /// <summary>Inside or on the surface.</summary>
    public bool Contains(Vec3 p)
        => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>Overlapping or touching.</summary>
    public bool Intersects(in Bounds o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>The point of the box nearest to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    public Vec3 ClosestPoint(Vec3 p) => Vec3.Clamp(p, Min, Max);

    public Bounds Encapsulate(in Bounds o) => new(Vec3.Min(Min, o.Min), Vec3.Max(Max, o.Max));
    public Bounds Expand(float amount) => new(Min - new Vec3(amount), Max + new Vec3(amount));

    public bool Equals(Bounds o) => Min == o.Min && Max == o.Max;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Min, Max);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => $"Bounds(min {Min}, max {Max})";
}
