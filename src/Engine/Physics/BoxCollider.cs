using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths in the object's local units.</summary>
    [ValueRange(0, Limits.Distance)] public Vec3 Size = Vec3.One;

    Vec3 seenSize;

    internal override ColliderShape ComputeShape(Vec3 position, Quat rotation, Vec3 lossyScale)
        => ColliderShape.Box(WorldCenter(position, rotation, lossyScale), rotation, Vec3.Abs(Size * lossyScale) * 0.5f);

    /// <summary>A random point of this box on the ground plane, drawn from the world's random source (see the static overload).</summary>
    public Vec3 RandomPointInBox() => RandomPointInBox(Transform, Center, Size, World.Random);

    /// <summary>
    /// A random point on the floor of a walking zone: a box volume with <paramref name="center"/> and
    /// <paramref name="size"/> in the local units of <paramref name="box"/>, spread along the object's world
    /// right and forward directions. The box's height and the object's scale are not applied, so on a level
    /// box the point is at the height of the object's position. Draws two numbers: across first, then along.
    /// </summary>
    public static Vec3 RandomPointInBox(Transform box, Vec3 center, Vec3 size, RandomSource random)
    {
        float u = random.RandomFloat(-0.5f, 0.5f);
        float v = random.RandomFloat(-0.5f, 0.5f);
        return box.Position + box.Right * (center.X + u * size.X) + box.Forward * (center.Z + v * size.Z);
    }

    private protected override bool SettingsChanged() => Size != seenSize;
    private protected override void RememberSettings() => seenSize = Size;
}
