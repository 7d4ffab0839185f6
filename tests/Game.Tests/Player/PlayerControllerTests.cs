/*
 * Checks the avatar on foot and dead: walking, boost time, camera offset, trail effects and
 * turning. Each test makes an avatar in a fresh world, sets its fields as the joystick or a
 * pick-up would, advances frames of Dt and compares the outcome with rate × time. Several tests
 * run one frame before setting state, because the first frame does set-up such as taking the start
 * height and the authored trail rates. Vec3Comparer supplies the tolerance where rounding adds up
 * over many frames.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Tests.Player;

public sealed class PlayerControllerTests : IDisposable
{
    /// <summary>
    /// Each frame lasts 0.02 s, so ten frames are 0.2 s; the expected numbers below rest on this.
    /// </summary>
    const float Dt = Avatar.Dt;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Boost_counts_down_without_clamping_and_a_pick_up_adds_to_what_is_left()
    {
        var p = Avatar.Create(world);
        p.CurrentBoostTime = 0.01f;
        world.Advance(Dt);
        // 0.01 - 0.02 leaves -0.01. The small debt is kept, which is why a pick-up of 5 gives 4.99
        // below.
        Assert.Equal(-0.01f, p.CurrentBoostTime, 5);
        world.Advance(Dt);
        Assert.Equal(-0.01f, p.CurrentBoostTime, 5);   // boost is off: no further countdown
        p.CurrentBoostTime += 5f;
        Assert.Equal(4.99f, p.CurrentBoostTime, 5);
    }

    [Fact]
    public void A_held_joystick_walks_along_the_facing_at_walking_speed_and_keeps_the_height()
    {
        var p = Avatar.Create(world, new Vec3(0, 0.5f, -8), yaw: 90);
        p.CurrentBoostTime = 3f;                       // boost does not speed up an avatar on foot
        p.active_joystick = true;
        world.Frames(10);
        var pos = p.Transform.Position;
        // Yaw 90 faces +X, and 10 × 0.02 s × 5 gives 1 unit. A boosted step would overshoot this.
        Assert.Equal(10 * Dt * 5f, pos.X, 4);
        Assert.Equal(0.5f, pos.Y, 6);
        Assert.Equal(-8f, pos.Z, 4);
        Assert.True(p.active_movement);
        Assert.True(p.animator.GetBool("movement"));

        p.active_joystick = false;
        world.Advance(Dt);
        Assert.False(p.active_movement);
        Assert.False(p.animator.GetBool("movement"));
        // Compared exactly: the first frame without the joystick must not add even a small step.
        Assert.Equal(pos, p.Transform.Position);
    }

    [Fact]
    public void A_pitched_facing_moves_on_the_ground_only()
    {
        var p = Avatar.Create(world);
        // The facing (0, 1, 1) becomes a unit forward of about (0, 0.707, 0.707). A one second
        // step at speed 5 drops the Y part and covers about 3.54 along Z, not 5.
        p.Transform.Rotation = Motion.FacingRotation(new Vec3(0, 1, 1));
        p.MakeStep(1f);
        var pos = p.Transform.Position;
        Assert.Equal(0f, pos.Y);
        Assert.Equal(5f * MathF.Sqrt(0.5f), pos.Z, 4);  // the unit forward's ground part, not renormalised
    }

    /// <summary>
    /// The chain length is compared with the setting inclusively, so 3 followers against a setting
    /// of 3 already remove the offset. The last case shows that a negative power is dropped to zero
    /// in the same way.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 2f, 2f)]
    [InlineData(2, 3, 2f, 2f)]      // fewer followers than the setting: the offset stays
    [InlineData(3, 3, 2f, 0f)]      // from the setting on it is taken away
    [InlineData(7, 3, 2f, 0f)]
    [InlineData(5, 0, 2f, 2f)]      // 0: never taken away
    [InlineData(5, -2, 2f, 2f)]     // negative: never taken away
    [InlineData(1, 1, -1.5f, 0f)]
    public void Overhead_length_by_chain_length(int chain, int animalsToRemove, float power, float expected)
        => Assert.Equal(expected, PlayerController.OverheadLength(chain, animalsToRemove, power));

    [Fact]
    public void The_overhead_offset_heads_out_while_moving_and_back_to_zero_at_rest_at_five_per_second()
    {
        var p = Avatar.Create(world);
        p.OverheadPower = 2f;
        // The chain is empty, below this threshold of 3, so the full offset of 2 stays the goal.
        p.AnimalsToRemoveOverhead = 3;
        p.active_joystick = true;
        world.Frames(10);
        // Ten frames at 5 per second cover 1 of the 2 units. The next twenty could cover 2 more
        // but must stop at the goal, so that value is compared exactly.
        Assert.Equal(new Vec3(0, 0, 1f), p.CameraOverheadObj.LocalPosition, new Vec3Comparer(1e-4f));
        world.Frames(20);
        Assert.Equal(new Vec3(0, 0, 2f), p.CameraOverheadObj.LocalPosition);   // lands exactly on the goal

        p.active_joystick = false;
        world.Frames(10);
        Assert.Equal(new Vec3(0, 0, 1f), p.CameraOverheadObj.LocalPosition, new Vec3Comparer(1e-4f));
        world.Frames(10);
        Assert.Equal(Vec3.Zero, p.CameraOverheadObj.LocalPosition);
    }

    [Fact]
    public void Trail_effects_start_silent_whatever_rate_they_are_authored_with()
    {
        var p = Avatar.Create(world);
        var (run, boost) = p.AddTrailEffects(runRate: 8f, boostRate: 6f);
        Assert.Equal(8f, run.RateOverDistance);
        world.Advance(Dt);
        // The first frame stores the authored rates in the start fields and then sets the live
        // rates to zero. The authored values would be lost if that order were turned round.
        Assert.Equal((8f, 6f), (p.runStartEmissionPerDistance, p.boostStartEmissionPerDistance));
        Assert.Equal(0f, run.RateOverDistance);
        Assert.Equal(0f, boost.RateOverDistance);
        p.active_joystick = true;                      // walking on foot never lights them
        world.Frames(10);
        Assert.Equal(0f, run.RateOverDistance);
        Assert.Equal(0f, boost.RateOverDistance);
    }

    [Fact]
    public void Trail_rates_fade_at_ten_per_second_on_foot_and_fifteen_at_rest()
    {
        var p = Avatar.Create(world);
        var (run, boost) = p.AddTrailEffects(runRate: 4f, boostRate: 4f);
        world.Advance(Dt);
        // Set after the first frame, so that set-up has already taken the authored rates and
        // silenced the effects.
        p.currentRunEmission = 3f;
        p.currentBoostEmission = 3f;
        p.CurrentBoostTime = 5f;
        p.active_joystick = true;                      // moving on foot: nothing ridden, both fade
        world.Advance(Dt);
        // 3 - 10 × 0.02 = 2.8 while moving; the resting frame below takes off 15 × 0.02 = 0.3 and
        // leaves 2.5.
        Assert.Equal(2.8f, run.RateOverDistance, 5);
        Assert.Equal(2.8f, boost.RateOverDistance, 5);

        p.active_joystick = false;
        world.Advance(Dt);
        Assert.Equal(2.5f, run.RateOverDistance, 5);
        Assert.Equal(2.5f, boost.RateOverDistance, 5);
        // From 2.5 at 0.3 per frame zero is reached in nine frames; the rest show that the rate
        // stops there and does not go negative.
        world.Frames(20);
        Assert.Equal(0f, run.RateOverDistance);
        Assert.Equal(0f, boost.RateOverDistance);
    }

    [Fact]
    public void Without_effects_the_rates_are_still_kept()
    {
        var p = Avatar.Create(world);
        world.Advance(Dt);
        p.currentRunEmission = 3f;
        world.Advance(Dt);
        // At rest one frame takes 0.3 from 3. The avatar's own field is the value that fades, and
        // the effects only show it when they exist.
        Assert.Equal(2.7f, p.currentRunEmission, 5);
    }

    /// <summary>
    /// A routine that yields every frame and never ends, so a handle to it stands for a jump still
    /// in progress for as long as a test needs.
    /// </summary>
    static IEnumerator<ZooRanger.Engine.Core.Wait> Hold()
    {
        while (true) yield return ZooRanger.Engine.Core.Wait.EndOfFrame;
    }

    [Fact]
    public void A_jump_under_a_held_joystick_is_a_moving_frame_without_a_step()
    {
        var p = Avatar.Create(world);
        p.OverheadPower = 2f;
        world.Advance(Dt);
        p.captureCoroutine = p.StartRoutine(Hold());     // the jump routine moves the avatar, not the update
        p.active_joystick = true;
        world.Frames(10);
        Assert.Equal(Vec3.Zero, p.Transform.Position);
        Assert.False(p.active_movement);
        // The camera offset still grows by 5 × 0.2 s = 1 although the avatar takes no step, so the
        // offset follows the held joystick and not active_movement.
        Assert.Equal(new Vec3(0, 0, 1f), p.CameraOverheadObj.LocalPosition, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void Movement_faces_the_heading_and_AlignmentAngle_yaws_clockwise()
    {
        var p = Avatar.Create(world);
        // No frame is advanced in this test: Movement and AlignmentAngle turn the avatar within
        // the call.
        p.targetForward = new Vec3(1, 0, 0);
        p.Movement();
        Assert.Equal(90f, p.Transform.EulerAngles.Y, 3);

        p.AlignmentAngle(30f);
        Assert.Equal(120f, p.Transform.EulerAngles.Y, 3);
        // 120 - 150 = -30, which the Euler angle reports as 330.
        p.AlignmentAngle(-150f);
        Assert.Equal(330f, p.Transform.EulerAngles.Y, 3);

        p.targetForward = Vec3.Zero;                   // no heading: the identity rotation
        p.Movement();
        Assert.Equal(Quat.Identity, p.Transform.Rotation);
    }

    [Fact]
    public void A_dead_avatar_with_the_joystick_held_does_not_walk_and_settles_to_its_start_height()
    {
        var p = Avatar.Create(world, new Vec3(3, 0, 4), yaw: 45);
        p.OverheadPower = 2f;
        p.active_joystick = true;
        world.Frames(10);                              // set-up took the start height 0; offset at 1
        var rotation = p.Transform.Rotation;
        // Raised only after the first frames have stored the start height, or 2 would become the
        // height it settles to.
        p.Transform.Position = new Vec3(3, 2, 4);
        p.alive = false;

        // Both ways of turning are called directly on the dead avatar, and its rotation must stay
        // exactly as it was.
        p.targetForward = new Vec3(-1, 0, 0);
        p.Movement();
        p.AlignmentAngle(40f);
        Assert.Equal(rotation, p.Transform.Rotation);

        world.Frames(10);
        var pos = p.Transform.Position;
        Assert.Equal(3f, pos.X, 5);
        Assert.Equal(4f, pos.Z, 5);
        Assert.Equal(2f - 10 * Dt, pos.Y, 4);          // 1 unit per second toward the start height
        Assert.Equal(Vec3.Zero, p.CameraOverheadObj.LocalPosition);   // not a moving frame: offset back at 5/s
        // The 1.8 units left at 1 per second need 90 frames; the spare ten show that it stops
        // exactly at the start height.
        world.Frames(100);
        Assert.Equal(0f, p.Transform.Position.Y);
    }

    [Fact]
    public void A_dead_avatar_turns_to_face_the_camera_at_180_degrees_per_second()
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(0, 14, -20);
        cam.AddComponent<Camera>();
        var p = Avatar.Create(world, new Vec3(0, 0, 0), yaw: 0);   // facing north, the camera due south
        world.Advance(Dt);
        p.alive = false;
        world.Frames(25);                              // 0.5 s: a quarter turn
        // 25 frames × 3.6 degrees make 90. The camera is directly behind, so the turn may go
        // either way and the sign is ignored.
        Assert.Equal(90f, MathF.Abs(MathF.Atan2(p.Transform.Forward.X, p.Transform.Forward.Z) * Motion.Rad2Deg), 1);
        // Fifty frames would complete the half turn; the extra one shows that it does not
        // overshoot. The facing stays level even though the camera is 14 units up.
        world.Frames(26);
        var f = p.Transform.Forward;
        Assert.Equal(-1f, f.Z, 4);
        Assert.Equal(0f, f.Y, 5);
    }
}

/// <summary>
/// Compares each axis on its own, limit included, so two vectors may be farther apart in a straight
/// line than the tolerance. With 1e-4, a Z of 1.00005 matches 1. A NaN component matches nothing,
/// because its comparison is false.
/// </summary>
public sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vec3>
{
    public bool Equals(Vec3 a, Vec3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Values within the tolerance count as equal and must share a hash code, and rounding to a
    /// grid would split near neighbours; a constant keeps that contract.
    /// </summary>
    public int GetHashCode(Vec3 v) => 0;
}
