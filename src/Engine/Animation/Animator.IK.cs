using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Animation;

public sealed partial class Animator
{
    struct ChainBinding
    {
        public int Upper, Lower, Tip;     // parts; Lower is -1 for a one-bone limb, Upper -1 for no limb
        public IKChain? Settings;        // read live, so a changed hint takes effect at once
    }

    struct Goal
    {
        public Vec3 Position;
        public Quat Rotation;
        public float PositionWeight, RotationWeight;
    }

    readonly ChainBinding[] chains = new ChainBinding[4];
    readonly Goal[] goals = { new() { Rotation = Quat.Identity }, new() { Rotation = Quat.Identity }, new() { Rotation = Quat.Identity }, new() { Rotation = Quat.Identity } };

    /// <summary>World point the limb's tip reaches for, in proportion to its position weight.</summary>
    public void SetIKPosition(AvatarIKGoal goal, Vec3 position) => goals[Index(goal)].Position = position;
    /// <summary>World rotation the limb's tip takes, in proportion to its rotation weight.</summary>
    public void SetIKRotation(AvatarIKGoal goal, Quat rotation) => goals[Index(goal)].Rotation = Quat.Normalize(rotation);
    /// <summary>0 leaves the animated pose, 1 reaches the goal; clamped into [0, 1]. Goals and weights hold until changed.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => goals[Index(goal)].PositionWeight = Motion.ClampUnit(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => goals[Index(goal)].RotationWeight = Motion.ClampUnit(weight);
    public Vec3 GetIKPosition(AvatarIKGoal goal) => goals[Index(goal)].Position;
    public Quat GetIKRotation(AvatarIKGoal goal) => goals[Index(goal)].Rotation;
    public float GetIKPositionWeight(AvatarIKGoal goal) => goals[Index(goal)].PositionWeight;
    public float GetIKRotationWeight(AvatarIKGoal goal) => goals[Index(goal)].RotationWeight;

    static int Index(AvatarIKGoal goal) => (uint)goal < 4u ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal));

    void BindChains()
    {
        BindChain(AvatarIKGoal.LeftFoot, leftFootIK);
        BindChain(AvatarIKGoal.RightFoot, rightFootIK);
        BindChain(AvatarIKGoal.LeftHand, leftHandIK);
        BindChain(AvatarIKGoal.RightHand, rightHandIK);
    }

    void BindChain(AvatarIKGoal goal, IKChain? chain)
    {
        ref var c = ref chains[(int)goal];
        c = new ChainBinding { Upper = -1, Lower = -1, Tip = -1 };
        if (chain == null || !chain.upper.IsPresent() || !chain.tip.IsPresent()) return;
        // Every bone of a limb is a part, so that the pose it starts from each frame is the animated
        // one and a goal whose weight falls back to 0 leaves nothing bent behind.
        c.Upper = AddPart(chain.upper);
        c.Lower = chain.lower.IsPresent() ? AddPart(chain.lower) : -1;
        c.Tip = AddPart(chain.tip);
        c.Settings = chain;
        if (c.Upper < 0 || c.Tip < 0 || (chain.lower.IsPresent() && c.Lower < 0)) c.Upper = -1;
    }

    void ApplyGoals()
    {
        for (int g = 0; g < 4; g++)
        {
            ref var c = ref chains[g];
            if (c.Upper < 0) continue;
            ref var goal = ref goals[g];
            if (goal.PositionWeight > 0f) Reach(c, goal.Position, goal.PositionWeight);
            if (goal.RotationWeight > 0f)
            {
                var tip = parts[c.Tip].T;
                tip.Rotation = Quat.Slerp(tip.Rotation, goal.Rotation, goal.RotationWeight);
            }
        }
    }

    /// <summary>
    /// Bends the knee so that hip-to-tip is as long as hip-to-goal (as far as the limb allows), then
    /// turns the hip so that the tip points at the goal; the weight blends each joint from its
    /// animated rotation to the solved one.
    /// </summary>
    void Reach(in ChainBinding c, Vec3 target, float weight)
    {
        var upper = parts[c.Upper].T;
        var tip = parts[c.Tip].T;
        if (!upper.IsPresent() || !tip.IsPresent()) return;
        Transform? lower = c.Lower >= 0 ? parts[c.Lower].T : null;
        if (lower != null && !lower.IsPresent()) return;

        var upperStart = upper.LocalRotation;
        var lowerStart = lower?.LocalRotation ?? Quat.Identity;

        if (lower != null)
        {
            Vec3 hip = upper.Position, knee = lower.Position, foot = tip.Position;
            Vec3 toHip = hip - knee, toFoot = foot - knee;
            float a = toHip.Length(), b = toFoot.Length();
            if (a > 1e-5f && b > 1e-5f)
            {
                float reach = Math.Clamp(Vec3.Distance(hip, target), MathF.Abs(a - b) + 1e-4f, a + b - 1e-4f);
                float current = MathF.Acos(Math.Clamp(Vec3.Dot(toHip, toFoot) / (a * b), -1f, 1f));
                float wanted = MathF.Acos(Math.Clamp((a * a + b * b - reach * reach) / (2f * a * b), -1f, 1f));
                var axis = Motion.Cross(toHip, toFoot);
                if (axis.LengthSquared() < 1e-6f * a * a * b * b)
                {
                    // Straight (or folded flat): bend so that the knee goes toward the hint.
                    var hint = Transform.TransformDirection(c.Settings?.bendHint ?? Vec3.UnitZ);
                    axis = Motion.Cross(toFoot, hint);
                    if (axis.LengthSquared() < 1e-12f) axis = Motion.Cross(toFoot, Transform.Right);
                }
                if (axis.LengthSquared() > 1e-12f)
                    lower.Rotation = Quat.CreateFromAxisAngle(Vec3.Normalize(axis), wanted - current) * lower.Rotation;
            }
        }

        var from = tip.Position - upper.Position;
        var to = target - upper.Position;
        if (from.LengthSquared() > 1e-10f && to.LengthSquared() > 1e-10f)
            upper.Rotation = FromTo(from, to) * upper.Rotation;

        if (weight < 1f)
        {
            upper.LocalRotation = Quat.Slerp(upperStart, upper.LocalRotation, weight);
            if (lower != null) lower.LocalRotation = Quat.Slerp(lowerStart, lower.LocalRotation, weight);
        }
    }

    /// <summary>The shortest rotation that turns direction <paramref name="a"/> onto <paramref name="b"/>.</summary>
    internal static Quat FromTo(Vec3 a, Vec3 b)
    {
        a = Vec3.Normalize(a);
        b = Vec3.Normalize(b);
        float d = Math.Clamp(Vec3.Dot(a, b), -1f, 1f);
        if (d > 0.999999f) return Quat.Identity;
        if (d < -0.999999f)
        {
            var side = Motion.Cross(a, Vec3.UnitX);
            if (side.LengthSquared() < 1e-6f) side = Motion.Cross(a, Vec3.UnitY);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(side), MathF.PI);
        }
        return Quat.CreateFromAxisAngle(Vec3.Normalize(Motion.Cross(a, b)), MathF.Acos(d));
    }
}
