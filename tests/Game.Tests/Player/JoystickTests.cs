/*
 * Drives the on-screen joystick with pointer input and checks the knob, ring, arrow and avatar
 * that result. Each test builds a JoystickRig in its own world and advances one frame before
 * touching it. A press on the panel brings the ring to the finger, while a press on the knob
 * leaves the ring at home, and both paths end in the same heading and walking. One test skips the
 * pointer and calls TransformRotation directly.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Game.Tests.Player;

public sealed class JoystickTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Compares by distance, not per component. The default allowance suits pixels here; the
    /// overload for world vectors is ten times tighter.
    /// </summary>
    static void Near(Vec2 expected, Vec2 actual, float tolerance = 1e-3f)
        => Assert.True(Vec2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows agree with half the height difference plus 45, times the scale: (200 - 100) / 2 +
    /// 45 = 95, doubled to 190 at scale 2, and (300 - 80) / 2 + 45 = 155.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 1, 95)]
    [InlineData(200, 100, 2, 190)]      // the ring's scale turns layout units into pixels
    [InlineData(300, 80, 1, 155)]
    public void The_radius_comes_from_the_ring_and_knob_heights(float ring, float knob, float scale, float expected)
    {
        var rig = new JoystickRig(world, ring, knob, scale);
        world.Advance(Avatar.Dt);
        Assert.Equal(expected, rig.Joystick.radius, 3);
        Assert.Same(rig.Player, rig.Joystick.player);
        Assert.False(rig.Arrow.ActiveSelf);
    }

    [Fact]
    public void A_press_without_moving_brings_the_joystick_under_the_finger_and_walks_straight_on()
    {
        var rig = new JoystickRig(world, avatarYaw: 30);
        world.Advance(Avatar.Dt);
        var forward = rig.Player.Transform.Forward;
        // Well away from the ring's resting place at (640, 170), so the panel takes the press and
        // not the knob's button.
        var touch = new Vec2(300, 250);
        rig.Down(touch);
        Near(touch, JoystickRig.XY(rig.Ring.Transform.Position));
        Near(touch, JoystickRig.XY(rig.Knob.Transform.Position));
        Assert.True(rig.Player.active_joystick);
        Assert.True(rig.Arrow.ActiveSelf);

        // Read after the press frame, so exactly the ten held frames below count: 10 × Dt at 5
        // units a second along the unchanged facing.
        var start = rig.Player.Transform.Position;
        for (int i = 0; i < 10; i++) rig.Move(touch);
        Near(start + forward * 5f * 10 * Avatar.Dt, rig.Player.Transform.Position);
        Near(forward, rig.Player.Transform.Forward);
    }

    [Fact]
    public void Within_five_pixels_of_the_touch_point_nothing_is_forwarded()
    {
        var rig = new JoystickRig(world);
        world.Advance(Avatar.Dt);
        var touch = new Vec2(400, 300);
        rig.Down(touch);
        rig.Move(touch + new Vec2(4, 3));               // 5 pixels: past the layer's drag threshold, not past the panel's
        Near(touch, JoystickRig.XY(rig.Knob.Transform.Position));
        Near(Vec3.UnitZ, rig.Player.Transform.Forward);

        // Six pixels pass the limit. The knob then stands the full 6 pixels from the touch point:
        // the drag is measured from the touch, not from where the limit was crossed.
        rig.Move(touch + new Vec2(6, 0));
        Near(touch + new Vec2(6, 0), JoystickRig.XY(rig.Knob.Transform.Position));
        Near(Vec3.UnitX, rig.Player.Transform.Forward);
    }

    [Fact]
    public void A_finger_beyond_the_radius_holds_the_knob_on_the_rim_and_the_arrow_along_the_drag()
    {
        var rig = new JoystickRig(world);
        world.Advance(Avatar.Dt);
        var touch = new Vec2(400, 300);
        rig.Down(touch);
        rig.Move(touch + new Vec2(300, 400));            // 500 away along (0.6, 0.8)
        // The default ring and knob give a radius of 95, so the knob stops at (57, 76) from the
        // touch point although the finger is 500 away.
        Near(touch + new Vec2(0.6f, 0.8f) * 95f, JoystickRig.XY(rig.Knob.Transform.Position), 1e-2f);
        // The arrow, authored pointing up, points along the drag on the screen.
        var arrowUp = Vec3.Transform(Vec3.UnitY, rig.Arrow.Transform.Rotation);
        Near(new Vec3(0.6f, 0.8f, 0), arrowUp);
    }

    [Fact]
    public void Release_centres_the_knob_sends_the_ring_home_hides_the_arrow_and_stops_the_avatar()
    {
        var rig = new JoystickRig(world);
        world.Advance(Avatar.Dt);
        var touch = new Vec2(400, 300);
        rig.Down(touch);
        rig.Move(touch + new Vec2(50, 0));
        rig.Move(touch + new Vec2(50, 10));
        // Checked before the release, so that the false found afterwards is a real change.
        Assert.True(rig.Player.animator.GetBool("movement"));

        rig.Up(touch + new Vec2(50, 10));
        Near(JoystickRig.Home, JoystickRig.XY(rig.Ring.Transform.Position));
        // The knob must be centred in its ring's layout as well as on the screen; the screen
        // position alone also depends on where the ring is.
        Assert.Equal(Vec2.Zero, rig.Knob.AnchoredPosition);
        Near(JoystickRig.Home, JoystickRig.XY(rig.Knob.Transform.Position));
        Assert.False(rig.Arrow.ActiveSelf);
        Assert.False(rig.Player.active_joystick);
        Assert.False(rig.Player.animator.GetBool("movement"));
        // The wanted heading has to match the actual one after release, so no unfinished turn is
        // carried into the next press.
        Assert.Equal(rig.Player.Transform.Forward, rig.Player.targetForward);
        Assert.False(rig.Panel.flag_click);
        Assert.False(rig.Panel.flag_beginDrag);

        // One more frame shows that the avatar stands still, not merely that its flags were
        // cleared.
        var at = rig.Player.Transform.Position;
        world.Advance(Avatar.Dt);
        Assert.Equal(at, rig.Player.Transform.Position);
    }

    [Fact]
    public void A_drag_that_starts_on_the_knob_reaches_the_joystick_directly()
    {
        var rig = new JoystickRig(world);
        world.Advance(Avatar.Dt);
        rig.Down(JoystickRig.Home);                      // the knob's button takes this press, not the panel
        Assert.False(rig.Panel.flag_click);
        Assert.False(rig.Player.active_joystick);        // no drag yet

        rig.Move(JoystickRig.Home + new Vec2(40, 0));
        Assert.True(rig.Player.active_joystick);
        // The ring has not moved, so the offset counts from Home; 40 pixels is inside the radius
        // of 95 and the knob sits right under the finger.
        Near(JoystickRig.Home + new Vec2(40, 0), JoystickRig.XY(rig.Knob.Transform.Position));
        Near(Vec3.UnitX, rig.Player.Transform.Forward);

        rig.Up(JoystickRig.Home + new Vec2(40, 0));
        Assert.False(rig.Player.active_joystick);
        Near(JoystickRig.Home, JoystickRig.XY(rig.Knob.Transform.Position));
    }

    [Fact]
    public void TransformRotation_turns_the_avatar_by_the_change_of_drag_direction_within_a_half()
    {
        var rig = new JoystickRig(world);
        world.Advance(Avatar.Dt);
        // Each call turns the avatar by the angle between the stored vector and the new one, then
        // stores the new one. Clockwise from up, (1, 1) is 45 degrees, (1, 0.2) is 78.69 and (0.2,
        // 1) is 11.31, so the turns are +45, +33.69 and -67.38.
        var j = rig.Joystick;
        j.TransformRotation(new Vec2(1, 1));             // from up to up-right: 45 clockwise
        Assert.Equal(45f, rig.Player.Transform.EulerAngles.Y, 2);
        j.TransformRotation(new Vec2(1, 0.2f));          // on toward the right
        Assert.Equal(78.69f, rig.Player.Transform.EulerAngles.Y, 2);
        j.TransformRotation(new Vec2(0.2f, 1));          // back toward up: anticlockwise
        Assert.Equal(11.31f, rig.Player.Transform.EulerAngles.Y, 2);
        Assert.Equal(new Vec2(0.2f, 1), j.oldVector);

        // Written by hand so that both vectors lie in the lower half. They stand at 101.31 and
        // 168.69 degrees, a turn of +67.38, which takes the avatar from 11.31 to 78.69.
        j.oldVector = new Vec2(1, -0.2f);                // the lower half: right-down on to down is clockwise
        j.TransformRotation(new Vec2(0.2f, -1));
        Assert.Equal(78.69f, rig.Player.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// Yaw in degrees, 0 along +Z and 90 along +X. The result runs from -180 to 180, so straight
    /// back can come out with either sign.
    /// </summary>
    static float Yaw(Vec3 f) => MathF.Atan2(f.X, f.Z) * Motion.Rad2Deg;

    [Theory]
    [InlineData(50, 0, 1, 0, 0)]       // right
    [InlineData(0, -50, 0, 0, -1)]     // down
    [InlineData(-30, 30, -0.70711f, 0, 0.70711f)]
    public void With_camera_and_avatar_along_plus_Z_a_drag_heads_the_avatar_its_way(float dx, float dy, float x, float y, float z)
    {
        var rig = new JoystickRig(world);
        world.Advance(Avatar.Dt);
        var touch = new Vec2(400, 300);
        rig.Down(touch);
        rig.Move(touch + new Vec2(dx, dy));
        // The wanted and the actual heading are both checked after a single move, so the avatar
        // must turn within that frame. The drag's length does not count: (-30, 30) gives the unit
        // vector (-0.70711, 0, 0.70711).
        Near(new Vec3(x, y, z), rig.Player.targetForward, 1e-5f);
        Near(new Vec3(x, y, z), rig.Player.Transform.Forward, 1e-5f);
    }

    /// <summary>
    /// With the camera along +Z a right drag means yaw 90, so these facings need turns of 170, 180
    /// and 90 degrees; the middle one is exactly opposite the drag.
    /// </summary>
    [Theory]
    [InlineData(-80)]
    [InlineData(-90)]
    [InlineData(180)]
    public void An_avatar_on_the_other_side_of_the_camera_axis_takes_a_right_drag_at_once(float avatarYaw)
    {
        var rig = new JoystickRig(world, avatarYaw: avatarYaw);
        world.Advance(Avatar.Dt);
        rig.Down(new Vec2(400, 300));
        rig.Move(new Vec2(450, 300));
        Assert.Equal(90f, Yaw(rig.Player.Transform.Forward), 2);
    }

    [Fact]
    public void Dragged_right_released_then_held_still_to_the_left_the_avatar_walks_left()
    {
        var rig = new JoystickRig(world);
        world.Advance(Avatar.Dt);
        var touch = new Vec2(400, 300);
        rig.Down(touch);
        rig.Move(touch + new Vec2(60, 0));
        // A resting finger must leave the heading alone; a turn applied again each frame would
        // carry the avatar past 90 degrees.
        for (int i = 0; i < 10; i++) rig.Move(touch + new Vec2(60, 0));
        Assert.Equal(90f, Yaw(rig.Player.Transform.Forward), 2);
        rig.Up(touch + new Vec2(60, 0));

        rig.Down(touch);
        rig.Move(touch - new Vec2(60, 0));               // straight left, then the finger rests
        // Taken after the move that turns the avatar, so the walk measured below is ten frames
        // long and purely along -X.
        var at = rig.Player.Transform.Position;
        for (int i = 0; i < 10; i++) rig.Move(touch - new Vec2(60, 0));
        Assert.Equal(-90f, Yaw(rig.Player.Transform.Forward), 2);
        var walked = rig.Player.Transform.Position - at;
        Assert.Equal(-10 * Avatar.Dt * 5f, walked.X, 3);
        Assert.Equal(0f, walked.Z, 3);
    }

    static Vec2 ArrowOnScreen(JoystickRig rig)
    {
        // The arrow is drawn pointing up, so turning +Y by its rotation gives the way it points on
        // the screen.
        var up = Vec3.Transform(Vec3.UnitY, rig.Arrow.Transform.Rotation);
        return new Vec2(up.X, up.Y);
    }

    [Fact]
    public void On_a_press_the_arrow_shows_the_avatars_facing_not_an_earlier_drag()
    {
        var rig = new JoystickRig(world, avatarYaw: 30);
        world.Advance(Avatar.Dt);
        rig.Down(new Vec2(400, 300));
        // The camera looks along +Z, so yaw 30 appears on the screen as (sin 30, cos 30) = (0.5,
        // 0.866).
        Near(new Vec2(0.5f, 0.86603f), ArrowOnScreen(rig));
        rig.Move(new Vec2(400, 200));                   // dragged down: the arrow follows the drag
        Near(new Vec2(0, -1), ArrowOnScreen(rig));
        rig.Up(new Vec2(400, 200));

        // The facing now differs from the last drag, which went down, so an arrow left over from
        // that drag would show (0, -1) instead of (-1, 0).
        rig.Player.Transform.EulerAngles = new Vec3(0, -90, 0);   // turned meanwhile, as a ride can
        rig.Down(new Vec2(700, 300));
        Near(new Vec2(-1, 0), ArrowOnScreen(rig));
        var at = rig.Player.Transform.Position;
        // The finger stays on the touch point, so no drag is forwarded and the facing alone sets
        // the way.
        rig.Move(new Vec2(700, 300));
        Assert.True(rig.Player.Transform.Position.X < at.X, "the avatar walks on along its facing");
    }

    [Fact]
    public void Headings_are_relative_to_the_camera()
    {
        // The avatar already faces east, so the first drag must leave its heading as it is, and
        // the second must turn it by 90 degrees.
        var rig = new JoystickRig(world, avatarYaw: 90, cameraYaw: 90);   // camera looking east
        world.Advance(Avatar.Dt);
        rig.Down(new Vec2(400, 300));
        rig.Move(new Vec2(400, 360));                   // up the screen: away from the camera
        Near(Vec3.UnitX, rig.Player.Transform.Forward);
        rig.Move(new Vec2(460, 300));                   // right on the screen: south, the camera's right
        Near(-Vec3.UnitZ, rig.Player.Transform.Forward);
    }
}
