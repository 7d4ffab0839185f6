using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Core;

/// <summary>Planar helpers on scene transforms: everything in the game moves on the XZ ground plane.</summary>
public static class Transform_Extension
{
    /// <summary>Yaws the transform so that its flattened forward points at the flattened look point; pitch and roll stay.</summary>
    public static void LookXZ(this Transform transform, Vec3 lookPoint)
    {
        var p = transform.Position;
        float dx = lookPoint.X - p.X, dz = lookPoint.Z - p.Z;
        var f = transform.Forward;
        float n = MathF.Sqrt((dx * dx + dz * dz) * (f.X * f.X + f.Z * f.Z));
        if (n < 1e-15f) return;                      // a turn of 0 degrees
        float angle = MathF.Acos(Math.Clamp((dx * f.X + dz * f.Z) / n, -1f, 1f)) * Motion.Rad2Deg;
        float sign = dx * f.Z - dz * f.X >= 0 ? 1f : -1f;
        var e = transform.EulerAngles;
        e.Y += sign * angle;
        transform.EulerAngles = e;
    }

    public static void LookXZ(this Transform transform, Transform lookAt) => LookXZ(transform, lookAt.Position);

    /// <summary>The same turn as <see cref="LookXZ(Transform, Vec3)"/>.</summary>
    public static void Rotate_LookTargetXZ(this Transform transform, Vec3 target) => LookXZ(transform, target);
    public static void Rotate_LookTargetXZ(this Transform transform, Transform target) => LookXZ(transform, target.Position);

    /// <summary>Distance on the ground plane; heights are ignored.</summary>
    public static float DistanceXZ(Vec3 point1, Vec3 point2)
    {
        float dx = point1.X - point2.X, dz = point1.Z - point2.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float DistanceXZ(this Transform transform, Vec3 point) => DistanceXZ(transform.Position, point);

    /// <summary>
    /// The nearest present transform on the ground plane, or null. When the first entry is missing
    /// the search starts from a best distance of 100, so entries that far or farther are never returned.
    /// Ties keep the earlier entry.
    /// </summary>
    public static Transform? NearestTransformXZ(Vec3 point, IReadOnlyList<Transform?> transforms)
    {
        if (transforms.Count == 0) return null;
        Transform? best = null;
        float bestDistance = 100f;
        var first = transforms[0];
        if (first.IsPresent()) { best = first; bestDistance = DistanceXZ(first.Position, point); }
        for (int i = 1; i < transforms.Count; i++)
        {
            var t = transforms[i];
            if (!t.IsPresent()) continue;
            float d = DistanceXZ(t.Position, point);
            if (d < bestDistance) { best = t; bestDistance = d; }
        }
        return best;
    }

    public static Transform? NearestTransformXZ<T>(Vec3 point, IReadOnlyList<T?> behaviours) where T : Component
    {
        if (behaviours.Count == 0) return null;
        Transform? best = null;
        float bestDistance = 100f;
        var first = behaviours[0];
        if (first.IsPresent()) { best = first.Transform; bestDistance = DistanceXZ(best.Position, point); }
        for (int i = 1; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.IsPresent()) continue;
            float d = DistanceXZ(b.Transform.Position, point);
            if (d < bestDistance) { best = b.Transform; bestDistance = d; }
        }
        return best;
    }

    /// <summary>The object's own flag is set and it is active in the scene hierarchy.</summary>
    public static bool IsVisible(this SceneObject obj) => obj.ActiveSelf && obj.ActiveInHierarchy;
}
