/*
 * Checks the Animator through its public parameters and the transforms it moves. The parameter
 * tests set and read values without advancing the world, while the gait tests pose whole models
 * over simulated time. A typical gait test builds a Quadruped, advances one frame at rest, sets a
 * parameter and then calls Run, sampling the pose after each frame. xUnit creates a new instance
 * of the class for every test case, so each case gets its own World and disposes it at the end.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Engine.Tests.Animation;

/// <summary>
/// xUnit runs classes of one collection one after another, so the classes that name this collection
/// do not run in parallel with each other.
/// </summary>
[Collection(FrameAllocations.Name)]
public sealed class AnimatorParameterTests : IDisposable
{
    readonly World world = new();
    readonly Animator animator;

    public AnimatorParameterTests()
    {
        animator = world.CreateObject("A").AddComponent<Animator>();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Bools_and_floats_read_back_by_name_and_by_id()
    {
        Assert.False(animator.GetBool("walk"));
        Assert.Equal(0f, animator.GetFloat("idle_blend"));
        Assert.False(animator.HasParameter("walk"));     // reading does not make a slot

        animator.SetBool("walk", true);
        animator.SetFloat("idle_blend", 0.75f);
        int walk = animator.GetParameterId("walk");
        Assert.True(animator.GetBool(walk));
        Assert.Equal(0.75f, animator.GetFloat(animator.GetParameterId("idle_blend")));
        Assert.Equal(AnimatorParameterKind.Bool, animator.GetParameterKind("walk"));
        Assert.Equal(AnimatorParameterKind.Float, animator.GetParameterKind("idle_blend"));

        animator.SetBool(walk, false);
        Assert.False(animator.GetBool("walk"));
        // Writing through the id leaves it unchanged, so a caller may look an id up once and keep
        // it.
        Assert.Equal(walk, animator.GetParameterId("walk"));
    }

    [Fact]
    public void A_trigger_is_taken_once_per_setting()
    {
        Assert.False(animator.ConsumeTrigger("hit"));
        animator.SetTrigger("hit");
        animator.SetTrigger("hit");                      // set twice before a take still counts once
        // GetBool only looks at a trigger: the ConsumeTrigger after it still finds it set.
        Assert.True(animator.GetBool("hit"));
        Assert.True(animator.ConsumeTrigger("hit"));
        Assert.False(animator.ConsumeTrigger("hit"));
        Assert.False(animator.GetBool("hit"));

        animator.SetTrigger("hit");
        animator.ResetTrigger("hit");
        Assert.False(animator.ConsumeTrigger("hit"));
        Assert.Equal(AnimatorParameterKind.Trigger, animator.GetParameterKind("hit"));
    }

    [Fact]
    public void A_bool_cannot_be_taken_as_a_trigger()
    {
        // A slot set as a bool keeps its value when something tries to take it, so code that polls
        // for a trigger cannot switch off a held bool.
        animator.SetBool("jump", true);
        Assert.False(animator.ConsumeTrigger("jump"));
        Assert.True(animator.GetBool("jump"));
    }

    /// <summary>
    /// This test sets no parameter and was never given the id 42. The read by id throws, unlike the
    /// read by name, which answers false for an unknown parameter.
    /// </summary>
    [Fact]
    public void An_id_from_nowhere_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetBool(42));

    [Fact]
    public void Setting_known_parameters_allocates_nothing()
    {
        // Makes the three slots before the count starts, because the first write of a new name may
        // need storage. The loop then only overwrites slots that exist.
        animator.SetBool("movement", false);
        animator.SetFloat("movement_blend", 0);
        animator.SetTrigger("jump");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            animator.SetBool("movement", (i & 1) == 0);
            animator.SetFloat("movement_blend", i * 0.001f);
            animator.SetTrigger("jump");
            animator.ConsumeTrigger("jump");
            _ = animator.GetBool("movement") && animator.GetFloat("movement_blend") > 0;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public sealed class AnimatorGaitTests : IDisposable
{
    const float Dt = 0.02f;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Steps the world in whole frames and calls eachFrame after the advance, so it sees the
    /// finished pose. The quotient is rounded because 0.3 / 0.02 in floats may fall just under 15,
    /// and a bare cast would then lose a frame.
    /// </summary>
    void Run(float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) { world.Advance(Dt); eachFrame?.Invoke(); }
    }

    [Theory]
    [InlineData("walk")]
    [InlineData("movement")]
    public void The_gait_swings_the_legs_while_its_bool_is_on_and_fades_back_to_rest(string parameter)
    {
        var q = new Quadruped(world, configure: a => a.gaitParameter = parameter);
        // Taken before the first frame, while the legs still have the rotation they were created
        // with.
        var rest = q.Legs.Select(l => l.LocalRotation).ToArray();
        world.Advance(Dt);
        Assert.All(q.Legs, l => Assert.Equal(0f, Quadruped.Swing(l), 3));

        q.Animator.SetBool(parameter, true);
        float largest = 0, previous = 0, largestStep = 0;
        bool diagonalTogether = true, sidesOpposed = true;
        Run(1.2f, () =>
        {
            float fl = Quadruped.Swing(q.Legs[0]), fr = Quadruped.Swing(q.Legs[1]), bl = Quadruped.Swing(q.Legs[2]), br = Quadruped.Swing(q.Legs[3]);
            largest = MathF.Max(largest, MathF.Abs(fl));
            largestStep = MathF.Max(largestStep, MathF.Abs(fl - previous));
            previous = fl;
            // The flags can only go from true to false, so a single frame out of step fails the
            // test. Front left must match back right, and front right must match back left, within
            // 0.01 degrees.
            diagonalTogether &= MathF.Abs(fl - br) < 0.01f && MathF.Abs(fr - bl) < 0.01f;
            sidesOpposed &= MathF.Abs(fl + fr) < 0.01f;
        });
        // Frames 0.02 s apart may miss the exact peak of the swing, hence the 5 percent allowed
        // below legSwing; above it only rounding is allowed.
        Assert.InRange(largest, 0.95f * q.Animator.legSwing, q.Animator.legSwing + 0.01f);
        Assert.True(diagonalTogether, "diagonal legs swing together");
        Assert.True(sidesOpposed, "left and right legs alternate");

        q.Animator.SetBool(parameter, false);
        // previous still holds the last walking angle, so the first frame after the switch-off is
        // measured as well, which is where a snap to rest would show.
        Run(0.3f, () =>
        {
            float fl = Quadruped.Swing(q.Legs[0]);
            largestStep = MathF.Max(largestStep, MathF.Abs(fl - previous));
            previous = fl;
        });
        // A stride at 30 degrees over 0.6 s moves a leg at most about 6.3 degrees a frame; a snap would jump further.
        Assert.True(largestStep < 9f, $"a leg jumped {largestStep} degrees in one frame");
        // Compared without a tolerance: the fade has to end on the rest rotation itself, not
        // merely near it.
        for (int i = 0; i < 4; i++) Assert.Equal(rest[i], q.Legs[i].LocalRotation);
    }

    [Theory]
    [InlineData(30f, true)]     // near the main camera the stride is posed
    [InlineData(200f, false)]   // far away nobody sees it: the legs keep their pose
    public void A_model_far_from_the_main_camera_is_not_posed(float cameraDistance, bool posed)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vec3(0, 0, -cameraDistance);
        var q = new Quadruped(world);
        q.Animator.SetBool("walk", true);
        Run(0.45f);     // three quarters of a stride: the legs are well off their rest
        // The sign is dropped because a leg swung forward or back counts as posed alike.
        Assert.Equal(posed, MathF.Abs(Quadruped.Swing(q.Legs[0])) > 1f);
    }

    [Fact]
    public void The_gait_fades_in_over_its_blend_time()
    {
        // The stride is much shorter than the blend, so the legs are already swinging while the
        // weight is still small. After 0.1 s the weight should be near 0.1 / 0.4 = 0.25, and after
        // 0.5 s in all it has to stand at exactly 1.
        var q = new Quadruped(world, configure: a => { a.gaitBlendTime = 0.4f; a.cycleDuration = 0.2f; });
        world.Advance(Dt);
        q.Animator.SetBool("walk", true);
        float early = 0;
        Run(0.1f, () => early = MathF.Max(early, MathF.Abs(Quadruped.Swing(q.Legs[0]))));
        Assert.True(early < 0.25f * q.Animator.legSwing, $"after a quarter of the blend the legs already swing {early} degrees");
        Assert.InRange(q.Animator.GaitWeight, 0.2f, 0.3f);
        Run(0.4f);
        Assert.Equal(1f, q.Animator.GaitWeight);
    }

    [Fact]
    public void The_body_bobs_and_the_tail_wags_while_walking()
    {
        var q = new Quadruped(world);
        var bodyRest = q.Body.LocalPosition;
        world.Advance(Dt);
        q.Animator.SetBool("walk", true);
        float highest = 0, widestWag = 0;
        Run(1f, () =>
        {
            highest = MathF.Max(highest, q.Body.LocalPosition.Y - bodyRest.Y);
            // Turns the forward axis with the tail and takes its heading around Y, so the angle
            // measures the sideways wag and leaves out any pitch.
            var tailForward = Vec3.Transform(Vec3.UnitZ, q.Tail.LocalRotation);
            widestWag = MathF.Max(widestWag, MathF.Abs(MathF.Atan2(tailForward.X, tailForward.Z) * Motion.Rad2Deg));
        });
        Assert.InRange(highest, 0.9f * q.Animator.bodyBob, q.Animator.bodyBob + 1e-4f);
        Assert.InRange(widestWag, 0.9f * q.Animator.tailWag, q.Animator.tailWag + 0.01f);
    }

    [Fact]
    public void Arms_swing_against_the_leg_of_their_side()
    {
        var root = world.CreateObject("Ranger");
        var model = world.CreateObject("Model", root.Transform).Transform;
        var legL = Quadruped.Child(world, "LegL", model, new Vec3(-0.1f, 0.8f, 0));
        var legR = Quadruped.Child(world, "LegR", model, new Vec3(0.1f, 0.8f, 0));
        var armL = Quadruped.Child(world, "ArmL", model, new Vec3(-0.3f, 1.4f, 0));
        var armR = Quadruped.Child(world, "ArmR", model, new Vec3(0.3f, 1.4f, 0));
        var a = root.AddComponent<Animator>();
        a.gaitParameter = "movement";
        a.legs = new[] { legL, legR };
        a.arms = new[] { armL, armR };
        // Equal amplitudes let the angles be compared directly. An arm mirrors the leg of its own
        // side and the legs mirror each other, so the left arm reads -l and the right arm reads l.
        a.legSwing = 30; a.armSwing = 30;
        world.Advance(Dt);
        a.SetBool("movement", true);
        Run(0.75f);
        float l = Quadruped.Swing(legL), al = Quadruped.Swing(armL), ar = Quadruped.Swing(armR);
        // Without this a model that never moved would pass, since the two equalities below also
        // hold when all the angles are zero.
        Assert.True(MathF.Abs(l) > 5f);
        Assert.Equal(-l, al, 2);
        Assert.Equal(l, ar, 2);
    }

    [Fact]
    public void A_jump_trigger_hops_the_model_once_and_lands()
    {
        var q = new Quadruped(world, configure: a => { a.hopHeight = 0.5f; a.hopDuration = 0.4f; });
        var rest = q.Model.LocalPosition;
        world.Advance(Dt);
        q.Animator.SetTrigger("jump");
        float top = 0;
        // 0.2 s is half of the 0.4 s hop, so the model is still in the air when the checks below
        // run. top carries on into the next Run, so the peak is caught on either side of the
        // break.
        Run(0.2f, () => top = MathF.Max(top, q.Model.LocalPosition.Y - rest.Y));
        Assert.False(q.Animator.GetBool("jump"));               // taken by the hop
        Assert.True(q.Animator.IsHopping);
        Run(0.3f, () => top = MathF.Max(top, q.Model.LocalPosition.Y - rest.Y));
        // The lower bound leaves room for a peak that falls between two sampled frames.
        Assert.InRange(top, 0.48f, 0.5f + 1e-4f);
        Assert.False(q.Animator.IsHopping);
        Assert.Equal(rest, q.Model.LocalPosition);
        Run(0.5f);
        Assert.Equal(rest, q.Model.LocalPosition);              // one trigger, one hop
    }

    [Fact]
    public void A_jump_bool_hops_again_and_again_while_on()
    {
        // Hops of 0.2 s fit five times into the one second sampled. The last landing may fall just
        // after the end, so four or five are accepted.
        var q = new Quadruped(world, configure: a => a.hopDuration = 0.2f);
        world.Advance(Dt);
        q.Animator.SetBool("jump", true);
        int landings = 0;
        bool wasUp = false;
        Run(1f, () =>
        {
            bool up = q.Model.LocalPosition.Y > 0.05f;
            // A landing is the change from above 0.05 to at or below it, so one descent counts
            // once however many frames it takes.
            if (wasUp && !up) landings++;
            wasUp = up;
        });
        Assert.InRange(landings, 4, 5);
        q.Animator.SetBool("jump", false);
        // Longer than one 0.2 s hop, so a hop under way when the bool goes off has time to finish.
        Run(0.3f);
        Assert.False(q.Animator.IsHopping);
        Assert.Equal(0f, q.Model.LocalPosition.Y, 5);
    }

    [Fact]
    public void Dead_lays_the_model_down_stills_the_gait_and_refuses_hops()
    {
        var q = new Quadruped(world, configure: a => { a.deadOffset = new Vec3(0, 0.3f, 0); a.deadBlendTime = 0.5f; });
        world.Advance(Dt);
        q.Animator.SetBool("walk", true);
        Run(0.5f);
        q.Animator.SetBool("dead", true);
        // 0.24 s of the 0.5 s blend is a little under half, so the tilt should be well away from
        // both 0 and 90 degrees.
        Run(0.24f);
        float halfway = Motion.AngleBetween(Vec3.UnitY, Vec3.Transform(Vec3.UnitY, q.Model.LocalRotation));
        Assert.InRange(halfway, 20f, 70f);                      // lying down takes its time
        Run(0.5f);
        // Only the angle from vertical is checked, so the model may lie down towards any side. The
        // walk bool is still on, so the still legs below are the work of the dead state.
        var up = Vec3.Transform(Vec3.UnitY, q.Model.LocalRotation);
        Assert.Equal(90f, Motion.AngleBetween(Vec3.UnitY, up), 2);
        Assert.Equal(0.3f, q.Model.LocalPosition.Y, 4);
        Assert.All(q.Legs, l => Assert.Equal(0f, Quadruped.Swing(l), 3));

        q.Animator.SetTrigger("jump");
        Run(0.2f);
        Assert.False(q.Animator.IsHopping);
    }

    [Fact]
    public void A_hit_trigger_shakes_the_model_and_it_settles()
    {
        var q = new Quadruped(world, "Bush", a => { a.shakeDuration = 0.5f; a.shakeAngle = 10f; });
        world.Advance(Dt);
        q.Animator.SetTrigger("hit");
        float widest = 0;
        // AngleBetween has no sign, so a lean to any side counts towards the widest one. The run
        // lasts 0.1 s longer than the shake, which leaves time to settle before the final check.
        Run(0.6f, () => widest = MathF.Max(widest, Motion.AngleBetween(Vec3.UnitY, Vec3.Transform(Vec3.UnitY, q.Model.LocalRotation))));
        Assert.InRange(widest, 3f, 11.5f);
        Assert.Equal(Quat.Identity, q.Model.LocalRotation);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]      // the capture jump ends a little past 1: clamped
    public void A_pose_follows_its_float(float value, float expectedShare)
    {
        var q = new Quadruped(world, configure: a => a.poses = new[]
        {
            new AnimatorPose
            {
                // Turning -80 degrees about X brings a hanging leg forward, which Swing reads as
                // +80. At 0.5 the leg should read 40 degrees and sit 0.1 higher; at 1.2 the share
                // stops at 1, giving 80 degrees and 0.2.
                parameter = "movement_blend",
                parts = new[] { new AnimatorPosePart { part = a.legs[0], rotation = Euler.FromEuler(-80, 0, 0), offset = new Vec3(0, 0.2f, 0) } },
            },
        });
        var rest = q.Legs[0].LocalPosition;
        world.Advance(Dt);
        q.Animator.SetFloat("movement_blend", value);
        world.Advance(Dt);
        Assert.Equal(80f * expectedShare, Quadruped.Swing(q.Legs[0]), 2);
        Assert.Equal(rest.Y + 0.2f * expectedShare, q.Legs[0].LocalPosition.Y, 4);
    }

    [Fact]
    public void A_pose_with_full_gait_suppression_stills_the_stride()
    {
        // The pose lists no parts, so it moves nothing itself and acts only by holding the gait
        // down. At a float of 1 the legs stay at rest although walk is on.
        var q = new Quadruped(world, configure: a => a.poses = new[] { new AnimatorPose { parameter = "idle_blend", gaitSuppression = 1 } });
        world.Advance(Dt);
        q.Animator.SetBool("walk", true);
        q.Animator.SetFloat("idle_blend", 1);
        Run(0.5f);
        Assert.All(q.Legs, l => Assert.Equal(0f, Quadruped.Swing(l), 3));
    }

    [Fact]
    public void A_switched_off_animator_rests_its_model_and_does_no_work()
    {
        var q = new Quadruped(world);
        var rest = q.Legs[0].LocalRotation;
        world.Advance(Dt);
        q.Animator.SetBool("walk", true);
        Run(0.15f);
        Assert.NotEqual(rest, q.Legs[0].LocalRotation);

        // The rest pose has to be back as soon as the property is set, since no frame is advanced
        // before the check.
        q.Animator.Enabled = false;
        Assert.Equal(rest, q.Legs[0].LocalRotation);
        // A rotation the animator would not produce itself: if it survives ten frames, the
        // disabled animator wrote nothing to the leg.
        var tampered = Euler.FromEuler(10, 0, 0);
        q.Legs[0].LocalRotation = tampered;
        Run(0.2f);
        Assert.Equal(tampered, q.Legs[0].LocalRotation);
        // Put back by hand, so that the check after SetActive is made against the rest pose and
        // not the tampered one.
        q.Legs[0].LocalRotation = rest;

        q.Animator.Enabled = true;
        q.Root.SetActive(false);
        Assert.Equal(rest, q.Legs[0].LocalRotation);
        float phase = q.Animator.GaitPhase;
        Run(0.2f);
        Assert.Equal(phase, q.Animator.GaitPhase);
    }

    [Fact]
    public void A_part_outside_the_model_is_reported_and_left_alone()
    {
        var stranger = world.CreateObject("Fence").Transform;
        // One valid leg, one object outside the model, and the animator's own transform, which
        // lies above its root and so is not part of the model either.
        var q = new Quadruped(world, configure: a => a.legs = new[] { a.legs[0], stranger, a.Transform });
        world.Advance(Dt);
        q.Animator.SetBool("walk", true);
        Run(0.3f);
        // One report for each wrong part, not one per frame: 16 frames have run by now. The Fence
        // comes first because it precedes the other in legs.
        Assert.Equal(2, world.ErrorCount);
        Assert.Contains("Fence", world.Errors[0].Message);
        Assert.Equal(Quat.Identity, stranger.LocalRotation);
        Assert.Equal(Quat.Identity, q.Root.Transform.LocalRotation);
        Assert.NotEqual(0f, Quadruped.Swing(q.Legs[0]));
    }

    [Fact]
    public void Speed_scales_the_clips_and_zero_holds_the_pose()
    {
        var slow = new Quadruped(world, "Slow", a => a.speed = 0.5f);
        var fast = new Quadruped(world, "Fast");
        var held = new Quadruped(world, "Held", a => a.speed = 0f);
        world.Advance(Dt);
        foreach (var q in new[] { slow, fast, held }) q.Animator.SetBool("walk", true);
        Run(0.3f);
        // Both share one world and so the same frames. 0.3 s is half of a 0.6 s stride, so neither
        // phase has wrapped and the two can be compared as a plain ratio.
        Assert.Equal(0.5f * fast.Animator.GaitPhase, slow.Animator.GaitPhase, 4);
        Assert.Equal(0f, held.Animator.GaitPhase);
        // speed scales the fade-in too: at zero the weight never leaves 0, though walk is on.
        Assert.Equal(0f, held.Animator.GaitWeight);
    }

    [Fact]
    public void A_copy_animates_its_own_parts()
    {
        var q = new Quadruped(world, configure: a => a.leftFootIK = new IKChain { upper = a.legs[0], tip = a.legs[0] });
        var copy = world.Instantiate(q.Root);
        var a2 = copy.GetComponent<Animator>()!;
        // References to parts inside the copied object must point to the copy's own parts;
        // otherwise the copy would pose the legs of the first animal.
        Assert.True(a2.legs[0].IsChildOf(copy.Transform));
        Assert.True(a2.root!.IsChildOf(copy.Transform));
        Assert.True(a2.leftFootIK!.upper!.IsChildOf(copy.Transform));
        // The chain is an object of its own for each animator, so changing one animal's IK leaves
        // the other's alone.
        Assert.NotSame(q.Animator.leftFootIK, a2.leftFootIK);
        world.Advance(Dt);
        a2.SetBool("walk", true);
        Run(0.2f);
        Assert.Equal(0f, Quadruped.Swing(q.Legs[0]), 3);
        Assert.NotEqual(0f, Quadruped.Swing(a2.legs[0]));
    }
}
