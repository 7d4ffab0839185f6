namespace ZooRanger.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths in the object's local units.</summary>
    [ValueRange(0, Limits.Distance)] public Vec3 Size = Vec3.One;

    Vec3 seenSize;

    internal override ColliderShape ComputeShape(Vec3 position, Quat rotation, Vec3 lossyScale)
        => ColliderShape.Box(WorldCenter(position, rotation, lossyScale), rotation, Vec3.Abs(Size * lossyScale) * 0.5f);

    private protected override bool SettingsChanged() => Size != seenSize;
    private protected override void RememberSettings() => seenSize = Size;
}
