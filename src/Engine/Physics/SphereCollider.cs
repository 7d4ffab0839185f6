using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest axis of the object's scale stretches it.</summary>
public sealed class SphereCollider : Collider
{
    [ValueRange(0, Limits.Distance)] public float Radius = 0.5f;

    float seenRadius;

    internal override ColliderShape ComputeShape(Vec3 position, Quat rotation, Vec3 lossyScale)
    {
        var s = Vec3.Abs(lossyScale);
        return ColliderShape.Sphere(WorldCenter(position, rotation, lossyScale), Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    private protected override bool SettingsChanged() => Radius != seenRadius;
    private protected override void RememberSettings() => seenRadius = Radius;
}
