/*
 * Checks how the animator bends a leg so that its foot meets a goal. The constructor builds a
 * rider with a two-bone right leg, and each test sets goals and weights on the animator, advances
 * a frame and measures the joints. FootPinner covers the other way in: it sets the goal from the
 * OnAnimatorIK callback, which has to run between the animated pose and the solving. Goals are in
 * world space, so Local() converts positions given in the rider's frame.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Animation;

/// <summary>Places the right foot's goal in the foot-placement callback, as the rider's foot placement does.</summary>
internal sealed class FootPinner : Behaviour, IAnimatorIKHandler
{
    public Transform? Target;
    public int Calls;
    /// <summary>
    /// Taken on entry, before any goal is set, so it holds the pose the callback was shown.
    /// </summary>
    public Vec3 TipSeenAtCall;
    public Transform? Tip;

    public void OnAnimatorIK(int layerIndex)
    {
        Calls++;
        if (Tip != null) TipSeenAtCall = Tip.Position;
        var a = GetComponent<Animator>()!;
        // The weights are written on every call, also when there is no target. Otherwise the
        // weight of 1 from an earlier frame would keep holding the foot after Target is cleared.
        float w = Target != null ? 1 : 0;
        a.SetIKPositionWeight(AvatarIKGoal.RightFoot, w);
        a.SetIKRotationWeight(AvatarIKGoal.RightFoot, w);
        if (Target != null)
        {
            a.SetIKPosition(AvatarIKGoal.RightFoot, Target.Position);
            a.SetIKRotation(AvatarIKGoal.RightFoot, Target.Rotation);
        }
    }
}

public sealed class AnimatorIKTests : IDisposable
{
    const float Dt = 0.02f;
    readonly World world = new();
    readonly SceneObject rider;
    readonly Animator animator;
    readonly Transform hip, knee, foot;

    // A rider standing at (10, 0, 5) turned 90 degrees: the right leg is a thigh of 0.5 from the hip at
    // height 1 to the knee, and a shin of 0.5 to the foot at the ground.
    public AnimatorIKTests()
    {
        // Away from the origin and turned, so that mixing up the rider's frame and world space
        // gives a wrong position and not a lucky match.
        rider = world.CreateObject("Ranger");
        rider.Transform.Position = new Vec3(10, 0, 5);
        rider.Transform.EulerAngles = new Vec3(0, 90, 0);
        var model = world.CreateObject("Model", rider.Transform).Transform;
        hip = Quadruped.Child(world, "LegR", model, new Vec3(0.15f, 1f, 0));
        knee = Quadruped.Child(world, "KneeR", hip, new Vec3(0, -0.5f, 0));
        foot = Quadruped.Child(world, "FootR", knee, new Vec3(0, -0.5f, 0));
        animator = rider.AddComponent<Animator>();
        animator.legs = new[] { hip };
        animator.gaitParameter = "movement";
        animator.rightFootIK = new IKChain { upper = hip, lower = knee, tip = foot };
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Read from the transform at each use, so it follows any movement of the rig.
    /// </summary>
    Vec3 Hip => hip.Position;
    Vec3 Local(float x, float y, float z) => rider.Transform.TransformPoint(new Vec3(x, y, z));

    /// <summary>
    /// The hip is at (0.15, 1, 0) in the rider's frame and the leg is 1 long. The goals lie about
    /// 0.76, 0.59 and 0.95 from the hip, all within reach.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.3f, 0.3f)]      // up and ahead, as on a saddle
    [InlineData(0.4f, 0.5f, -0.2f)]      // out to the side and behind
    [InlineData(0.15f, 0.05f, 0f)]       // nearly straight below
    public void With_weight_1_the_foot_reaches_a_reachable_goal(float x, float y, float z)
    {
        var goal = Local(x, y, z);
        // Guards the test data: a goal out of reach would make the check below fail for the wrong
        // reason.
        Assert.True(Vec3.Distance(Hip, goal) < 1f);
        animator.SetIKPosition(AvatarIKGoal.RightFoot, goal);
        animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1);
        world.Advance(Dt);
        Assert.True(Vec3.Distance(foot.Position, goal) < 1e-3f, $"foot at {foot.Position}, goal {goal}");
        Assert.Equal(0.5f, Vec3.Distance(hip.Position, knee.Position), 4);     // bones keep their lengths
        Assert.Equal(0.5f, Vec3.Distance(knee.Position, foot.Position), 4);
    }

    [Fact]
    public void The_knee_bends_toward_the_hint()
    {
        // The goal is 0.6 below the hip. With two bones of 0.5, the knee must stand out by the
        // root of 0.5² - 0.3², which is 0.4, so the limit of 0.3 leaves some room. No hint is set
        // here, so this also fixes the default direction as forward.
        animator.SetIKPosition(AvatarIKGoal.RightFoot, Local(0.15f, 0.4f, 0));
        animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1);
        world.Advance(Dt);
        var kneeLocal = rider.Transform.InverseTransformPoint(knee.Position);
        Assert.True(kneeLocal.Z > 0.3f, $"knee at {kneeLocal} in the rider's frame; it should point forward");

        animator.rightFootIK!.bendHint = new Vec3(0, 0, -1);
        // One frame at weight 0 puts the leg back in its animated pose before it is solved with
        // the new hint.
        animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 0);
        world.Advance(Dt);
        animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1);
        world.Advance(Dt);
        kneeLocal = rider.Transform.InverseTransformPoint(knee.Position);
        Assert.True(kneeLocal.Z < -0.3f, $"knee at {kneeLocal}; a backward hint bends it backward");
    }

    [Fact]
    public void An_unreachable_goal_straightens_the_leg_toward_it()
    {
        // 2 to the side of the hip, twice the length of the leg.
        var goal = Local(2.15f, 1f, 0);
        animator.SetIKPosition(AvatarIKGoal.RightFoot, goal);
        animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1);
        world.Advance(Dt);
        var toFoot = Vec3.Normalize(foot.Position - Hip);
        var toGoal = Vec3.Normalize(goal - Hip);
        Assert.True(Vec3.Dot(toFoot, toGoal) > 0.9999f);
        // Compared to two decimals only, so a leg that stops a hair short of fully straight still
        // passes.
        Assert.Equal(1f, Vec3.Distance(Hip, foot.Position), 2);
    }

    [Fact]
    public void Weight_0_leaves_the_animated_pose_and_a_half_weight_lands_between()
    {
        animator.SetBool("movement", true);
        world.Advance(Dt);
        var goal = Local(0.15f, 0.5f, -0.6f);
        // Set once and kept by the animator: the later frames change only the weight, and the foot
        // still finds this goal.
        animator.SetIKPosition(AvatarIKGoal.RightFoot, goal);
        for (int i = 0; i < 10; i++) world.Advance(Dt);
        // Weight 0 (the default): the foot is where the gait alone puts it.
        var animatedFoot = foot.Position;
        var swingAlone = Quadruped.Swing(hip);
        // Makes sure the gait has really moved the leg, or the comparison with the animated pose
        // would prove nothing.
        Assert.NotEqual(0f, swingAlone, 1);
        Assert.Equal(Quat.Identity, knee.LocalRotation);
        Assert.True(Vec3.Distance(animatedFoot, goal) > 0.3f);

        animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 0.5f);
        world.Advance(Dt);
        float half = Vec3.Distance(foot.Position, goal);
        animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1);
        world.Advance(Dt);
        Assert.True(Vec3.Distance(foot.Position, goal) < 1e-3f);
        // At half weight the foot must be clearly off the goal, yet at least 0.1 nearer to it than
        // the gait alone left it.
        Assert.InRange(half, 0.05f, Vec3.Distance(animatedFoot, goal) - 0.1f);

        // Back to 0: nothing stays bent.
        animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 0);
        world.Advance(Dt);
        Assert.Equal(Quat.Identity, knee.LocalRotation);
    }

    [Fact]
    public void The_rotation_goal_turns_the_foot()
    {
        var turned = Euler.FromEuler(0, 30, 0);
        animator.SetIKRotation(AvatarIKGoal.RightFoot, turned);
        animator.SetIKRotationWeight(AvatarIKGoal.RightFoot, 1);
        world.Advance(Dt);
        // The goal is a world rotation, since the rider's own 90 degrees do not add to it. Forward
        // and up are both checked because one axis alone would leave a twist around it unseen.
        Assert.True(Vec3.Dot(Vec3.Transform(Vec3.UnitZ, turned), foot.Forward) > 0.99999f);
        Assert.True(Vec3.Dot(Vec3.Transform(Vec3.UnitY, turned), foot.Up) > 0.99999f);
    }

    [Fact]
    public void A_one_bone_leg_aims_its_tip_at_the_goal()
    {
        var leg = Quadruped.Child(world, "LegL", rider.Transform, new Vec3(-0.15f, 1f, 0));
        var tip = Quadruped.Child(world, "FootL", leg, new Vec3(0, -1f, 0));
        // With no lower bone there is no knee to bend, so the solver can only turn the upper one.
        animator.leftFootIK = new IKChain { upper = leg, tip = tip };
        animator.Build();
        // Exactly one bone length from the leg's joint, because a single bone can only bring its
        // tip to points at that distance.
        var goal = leg.Position + Vec3.Normalize(new Vec3(0.3f, -1f, 0.5f));
        animator.SetIKPosition(AvatarIKGoal.LeftFoot, goal);
        animator.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1);
        world.Advance(Dt);
        Assert.True(Vec3.Distance(tip.Position, goal) < 1e-3f);
    }

    [Fact]
    public void The_foot_placement_callback_runs_each_frame_after_the_pose_and_before_the_goals()
    {
        var saddle = world.CreateObject("Saddle").Transform;
        saddle.Position = Local(0.3f, 0.5f, 0.2f);
        saddle.EulerAngles = new Vec3(0, 45, 0);
        var pinner = rider.AddComponent<FootPinner>();
        pinner.Target = saddle;
        pinner.Tip = foot;
        // Sits on an object without an animator, so it must not be called.
        var elsewhere = world.CreateObject("Other").AddComponent<FootPinner>();
        world.Advance(Dt);
        Assert.Equal(1, pinner.Calls);
        Assert.Equal(0, elsewhere.Calls);
        Assert.True(Vec3.Distance(foot.Position, saddle.Position) < 1e-3f);     // set in the callback, applied the same frame
        Assert.True(Vec3.Dot(saddle.Forward, foot.Forward) > 0.99999f);

        // The callback sees the animated pose, not last frame's solved one.
        world.Advance(Dt);
        // The straight leg hanging at rest, although the previous frame ended with the foot on the
        // saddle. The pose is thus restored before the callback runs.
        Assert.True(Vec3.Distance(pinner.TipSeenAtCall, Local(0.15f, 0f, 0)) < 1e-3f);

        pinner.Target = null;
        world.Advance(Dt);
        Assert.True(Vec3.Distance(foot.Position, Local(0.15f, 0, 0)) < 1e-4f);

        pinner.Enabled = false;
        world.Advance(Dt);
        // Three frames ran while the component was enabled; the fourth, with it switched off, adds
        // no call.
        Assert.Equal(3, pinner.Calls);
    }
}
