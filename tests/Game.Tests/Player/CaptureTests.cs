/*
 * Checks the path from aiming at an animal to sitting on it. Animals in the detector's list are
 * candidates; one frame picks the nearest eligible one, later frames fill capture_timer up to 2 s,
 * and the frame after that starts captureCoroutine, the jump. The tests drive this by advancing
 * the world a counted number of frames, so their counts depend on that one-frame offset at each
 * end. Tests about the jump itself skip the aiming through ReadyToJump and step through its half
 * second.
 */
using ZooRanger.Engine.Effects;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Tests.Player;

public sealed class CaptureTests : IDisposable
{
    // A step that sums exactly, so that the timer reaches captureTime on a known frame.
    const float Sixteenth = 0.0625f;
    readonly RideRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Steps by a sixteenth of a second unless told otherwise, unlike the World.Frames extension,
    /// which steps by Avatar.Dt.
    /// </summary>
    void Frames(int n, float dt = Sixteenth)
    {
        for (int i = 0; i < n; i++) rig.World.Advance(dt);
    }

    /// <summary>
    /// At 1/16 s a frame, 32 frames add up to the full 2 s. Kind 0 gains 4/16 s a frame and needs
    /// 8.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]     // the mount kind fills four times as fast: a quarter of captureTime
    [InlineData(1, 32)]
    [InlineData(-1, 32)]
    public void The_capture_starts_in_the_frame_after_the_timer_fills(int kind, int framesToFill)
    {
        var a = rig.Animal(kind, new Vec3(2, 0, 0));
        Frames(1);                                     // the first frame only picks the target
        Assert.Same(a, rig.Player.target_animal);
        Assert.Equal(0f, rig.Player.capture_timer);

        // The timer is now full, yet the jump has not begun: the designator still marks the
        // animal, and the coroutine waits for the next frame.
        Frames(framesToFill);
        Assert.Equal(2f, rig.Player.capture_timer);
        Assert.Equal(1f, rig.Player.timerProgress.FillAmount);
        Assert.Null(rig.Player.captureCoroutine);
        Assert.True(rig.Player.TargetedAnimalDesignator.ActiveSelf);
        Assert.Equal(a.Transform.Position + new Vec3(0, 0.12f, 0), rig.Player.TargetedAnimalDesignator.Transform.Position);

        Frames(1);
        Assert.NotNull(rig.Player.captureCoroutine);
        Assert.False(a.NMA.Enabled);                   // stopped at the start of the jump
        Assert.False(rig.Player.TargetedAnimalDesignator.ActiveSelf);
        Assert.Equal(0f, rig.Player.capture_timer);
        Assert.Equal(0f, rig.Player.timerProgress.FillAmount);
    }

    [Fact]
    public void A_target_that_leaves_before_the_timer_is_full_is_dropped_and_the_next_nearest_is_taken()
    {
        var near = rig.Animal(1, new Vec3(1, 0, 0));
        var far = rig.Animal(1, new Vec3(4, 0, 0));
        // One frame picks the target and four fill the timer to 0.25 s, well short of full.
        Frames(5);
        Assert.Same(near, rig.Player.target_animal);

        rig.Detector.animals.Remove(near);
        // Dropping the lost target uses up a whole frame; the next nearest is picked only in the
        // frame after.
        Frames(1);
        Assert.Null(rig.Player.target_animal);
        Assert.Equal(0f, rig.Player.capture_timer);
        Assert.False(rig.Player.TargetedAnimalDesignator.ActiveSelf);
        Frames(1);
        Assert.Same(far, rig.Player.target_animal);
    }

    [Fact]
    public void A_target_that_leaves_just_after_the_timer_filled_keeps_the_full_timer_and_is_caught_when_back()
    {
        var a = rig.Animal(1, new Vec3(1, 0, 0));
        var other = rig.Animal(1, new Vec3(3, 0, 0));
        Frames(1 + 32);
        // Removed in the gap between the full timer and the frame that would have started the
        // jump, which is the only moment this case can arise.
        rig.Detector.animals.Remove(a);
        Frames(10);
        Assert.Same(a, rig.Player.target_animal);      // no other animal is aimed at meanwhile
        Assert.Equal(2f, rig.Player.capture_timer);
        Assert.False(rig.Player.TargetedAnimalDesignator.ActiveSelf);
        Assert.Null(rig.Player.captureCoroutine);

        rig.Detector.animals.Add(a);
        // The kept timer is still full, so the jump starts at once without aiming again.
        Frames(1);
        Assert.NotNull(rig.Player.captureCoroutine);
        Assert.NotSame(other, rig.Player.target_animal);
    }

    [Fact]
    public void A_full_timers_target_gone_for_as_long_as_a_capture_takes_is_let_go_and_the_nearest_is_aimed_at()
    {
        // A mount that ran home across the field once held the aim for good: nothing else was ever caught.
        var a = rig.Animal(1, new Vec3(1, 0, 0));
        var other = rig.Animal(1, new Vec3(3, 0, 0));
        Frames(1 + 32);
        rig.Detector.animals.Remove(a);
        // 31 frames are 1.9375 s, one step short of the 2 s after which the target is let go.
        Frames(31);
        Assert.Same(a, rig.Player.target_animal);
        Assert.Equal(2f, rig.Player.capture_timer);
        Frames(1);                                     // two seconds out of reach
        Assert.Null(rig.Player.target_animal);
        Assert.Equal(0f, rig.Player.capture_timer);
        Frames(1);
        Assert.Same(other, rig.Player.target_animal);
        // 32 frames fill the timer and one more starts the jump, so nothing of the abandoned
        // capture shortens or delays this one.
        Frames(33);
        Assert.NotNull(rig.Player.captureCoroutine);   // and caught in the usual time
    }

    [Fact]
    public void Followers_animals_sent_to_a_cage_and_the_mount_are_never_targets()
    {
        // The three excluded animals all stand nearer than the free one, so distance alone would
        // pick the wrong target.
        var mount = rig.Animal(0, new Vec3(0.5f, 0, 0));
        var follower = rig.Animal(1, new Vec3(1, 0, 0));
        var released = rig.Animal(1, new Vec3(1.5f, 0, 0));
        var free = rig.Animal(1, new Vec3(5, 0, 0));
        rig.Player.current_animal = mount;
        rig.Player.animals_chain.Add(follower);
        rig.Player.animals_in_zone.Add(released);
        Frames(1);
        Assert.Same(free, rig.Player.target_animal);
    }

    [Fact]
    public void A_capture_while_riding_puts_the_old_mount_at_the_head_of_the_chain_past_80_percent_not_at_it()
    {
        // Raises the cap on a frame's length so that the long steps below count in full.
        rig.World.Time.MaximumDeltaTime = 1f;
        var first = rig.Animal(1, new Vec3(0, 0, 2));
        rig.Ride(first);
        var follower = rig.Animal(2, new Vec3(0, 0, -3), inReach: false);
        rig.Player.animals_chain.Add(follower);
        var second = rig.Animal(1, new Vec3(3, 0, 5));
        rig.ReadyToJump(second);

        // The jump lasts 0.5 s, so 0.4 s is 80 % and the further 0.02 s makes 84 %. The old mount
        // joins the chain only strictly past 80 %.
        rig.World.Advance(0.4f);                       // the jump's first later step: exactly 80 %
        Assert.Null(first.Transform.Parent);           // left behind at once
        Assert.Same(first, rig.Player.CurrentAnimal);
        Assert.Equal(new[] { follower }, rig.Player.animals_chain);

        rig.World.Advance(0.02f);                      // 84 %
        Assert.Null(rig.Player.CurrentAnimal);
        Assert.Equal(new[] { first, follower }, rig.Player.animals_chain);
        // Its point is where it already stands, so the old mount does not set off towards a stale
        // one.
        Assert.Equal(first.Transform.Position, first.targetMovementPoint);
        Assert.True(rig.Player.track_points.Count >= 2);

        // Five frames of 0.02 s bring the jump to 0.52 s, just past its end.
        rig.World.Frames(5);
        Assert.Same(second, rig.Player.CurrentAnimal);
        Assert.Same(rig.Player.Transform, second.Transform.Parent);
        Assert.Null(rig.Player.target_animal);
        Assert.Equal(new[] { first, follower }, rig.Player.animals_chain);
    }

    [Fact]
    public void A_long_frame_finishes_the_jump_in_its_second_step_exactly_on_the_target()
    {
        rig.World.Time.MaximumDeltaTime = 1f;
        var first = rig.Animal(1, new Vec3(0, 0, 2));
        rig.Ride(first);
        var second = rig.Animal(3, new Vec3(4, 0, 6), yaw: 90);
        var fx = rig.World.CreateObject("CaptureFX", second.Transform).AddComponent<ParticleEffect>();
        // Kept silent and inactive beforehand, so that an active, playing effect afterwards can
        // only come from the landing.
        fx.playOnAwake = false;
        fx.SceneObject.SetActive(false);
        second.CaptureFX = fx;
        // Read after the first ride is set up, so only the capture made by the jump counts.
        int capturesBefore = PlayLog.Of(rig.World).Captures;
        rig.ReadyToJump(second);

        // 0.6 s outruns the 0.5 s jump, so this one step has to do both the hand-over due past 80
        // % and the landing.
        rig.World.Advance(0.6f);
        var p = rig.Player;
        Assert.Null(p.captureCoroutine);
        Assert.Same(second, p.CurrentAnimal);
        Assert.Equal(second.Transform.Position, p.Transform.Position);
        Assert.True(Quat.Dot(second.Transform.Rotation, p.Transform.Rotation) > 0.99999f);
        Assert.Equal(1f, p.visual.LocalPosition.Y, 5);         // seated on the saddle, 1 unit up
        Assert.Equal(new[] { first }, p.animals_chain);        // moved to the chain in that same step
        Assert.Equal(1.2f, p.animator.GetFloat("movement_blend"), 5);
        Assert.Equal(1.2f, p.animator.GetFloat("idle_blend"), 5);
        Assert.True(fx.SceneObject.ActiveSelf && fx.IsPlaying);
        Assert.False(second.NMA.Enabled);
        Assert.Equal(capturesBefore + 1, PlayLog.Of(rig.World).Captures);
    }

    [Fact]
    public void The_jump_arcs_two_units_over_the_saddle_and_the_held_joystick_runs_the_target_along_the_heading()
    {
        var a = rig.Animal(1, new Vec3(0, 0, 3));
        rig.ReadyToJump(a);
        rig.Player.active_joystick = true;
        rig.Player.targetForward = Vec3.UnitX;
        float top = 0f;
        // The coroutine may not exist before the first advance, so the first pass runs regardless;
        // the limit of 30 frames, 0.6 s, keeps a stuck jump from looping forever.
        for (int i = 0; i < 30 && (i == 0 || rig.Player.captureCoroutine != null); i++)
        {
            rig.World.Advance(0.02f);
            top = MathF.Max(top, rig.Player.visual.LocalPosition.Y);
        }
        // Compared to one decimal, since the frames may fall on either side of the arc's highest
        // point.
        Assert.Equal(3f, top, 1);                      // saddle at 1, plus 2
        Assert.Same(a, rig.Player.CurrentAnimal);
        // The target ran along +X at riding speed while the avatar blended onto it.
        Assert.True(a.Transform.Position.X > 3f);
        // The animal kept moving during the jump, so equality shows that the avatar blends onto
        // its current position, not the one it had at take-off.
        Assert.Equal(a.Transform.Position, rig.Player.Transform.Position);
    }

    [Fact]
    public void During_a_jump_and_after_death_the_progress_keeps_its_value()
    {
        var a = rig.Animal(1, new Vec3(1, 0, 0));
        // One frame to aim and 16 to fill make 1 s of 2, hence a fill of 0.5.
        Frames(1 + 16);
        Assert.Equal(0.5f, rig.Player.timerProgress.FillAmount);
        rig.Player.alive = false;
        // The target is still in reach, so only the avatar's death can be holding the timer; five
        // live frames would have added 0.3125 s.
        Frames(5);
        Assert.Equal(0.5f, rig.Player.timerProgress.FillAmount);
        Assert.Equal(1f, rig.Player.capture_timer);
    }
}
