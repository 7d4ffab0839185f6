using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Physics;

/// <summary>
/// An upright capsule along the object's local Y axis: <see cref="Height"/> from the bottom of the
/// lower cap to the top of the upper one. A capsule not taller than its width is a ball. The Y
/// scale stretches the height, the larger of the X and Z scales the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [ValueRange(0, Limits.Distance)] public float Radius = 0.5f;
    [ValueRange(0, Limits.Distance)] public float Height = 2f;

    float seenRadius, seenHeight;

    internal override ColliderShape ComputeShape(Vec3 position, Quat rotation, Vec3 lossyScale)
    {
        var s = Vec3.Abs(lossyScale);
        float r = MathF.Abs(Radius) * MathF.Max(s.X, s.Z);
        float halfHeight = MathF.Abs(Height) * s.Y * 0.5f;
        return ColliderShape.Capsule(WorldCenter(position, rotation, lossyScale), rotation, r, MathF.Max(0f, halfHeight - r));
    }

    private protected override bool SettingsChanged() => Radius != seenRadius || Height != seenHeight;
    private protected override void RememberSettings() { seenRadius = Radius; seenHeight = Height; }
}
