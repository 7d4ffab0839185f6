using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Player;

/// <summary>
/// A part of the level where the camera rig frames the view its own way (the zoo south of the
/// fence: pulled back and leaning toward the cages, so the cages, the desk and the rings near the
/// ranger are all in view): a box on the ground of <see cref="Size"/> around the object, taking
/// effect gradually over <see cref="Blend"/> units inside its edge, so that walking in never jerks
/// the view.
/// </summary>
public sealed class CameraFraming : Behaviour
{
    /// <summary>The region's width (x) and depth (z) on the ground, centred on the object.</summary>
    public Vec2 Size = new(20f, 20f);
    /// <summary>How far inside its edge the framing is in full effect, in world units.</summary>
    public float Blend = 4f;
    /// <summary>The camera's place relative to the followed point inside the region.</summary>
    public Vec3 Offset = new(0f, 19f, -17f);
    /// <summary>The point the view leans toward (the middle of the cage row)...</summary>
    public Vec3 LeanToward;
    /// <summary>...by this share of the way, across (x) and along (z): 0 keeps the ranger in the middle.</summary>
    public Vec2 Lean;

    /// <summary>How much the framing holds at a point: 0 outside, rising smoothly to 1 at <see cref="Blend"/> inside the edge.</summary>
    public float Weight(Vec3 at)
    {
        if (!IsActiveAndEnabled) return 0f;
        var c = Transform.Position;
        float inside = MathF.Min(Size.X * 0.5f - MathF.Abs(at.X - c.X), Size.Y * 0.5f - MathF.Abs(at.Z - c.Z));
        if (inside <= 0f) return 0f;
        if (Blend <= 0f || inside >= Blend) return 1f;
        float t = inside / Blend;
        return t * t * (3f - 2f * t);
    }

    /// <summary>How far the view's centre moves from the followed point here, on the ground.</summary>
    public Vec3 LeanFrom(Vec3 at) => new((LeanToward.X - at.X) * Lean.X, 0f, (LeanToward.Z - at.Z) * Lean.Y);
}
