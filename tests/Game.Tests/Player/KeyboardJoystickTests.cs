/*
 * Runs a world frame by frame with simulated keys and checks how they steer an avatar through the
 * on-screen joystick. The first two tests call KeySteering.KeyDirection directly and need no
 * joystick. The others get a JoystickRig and a KeyboardJoystick from Create, both in the same
 * world, then set keys, advance frames and read the avatar's position and facing, the knob and the
 * arrow. A key change has an effect only once a frame has been advanced, so the order of SetKey,
 * Advance and the assertions matters.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Game.Player;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Tests.Player;

public sealed class KeyboardJoystickTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    (JoystickRig rig, KeyboardJoystick keys) Create(float avatarYaw = 0)
    {
        // The rig and the keyboard component must share this world, because the keys are set on
        // world.Input and both are stepped by the same Advance.
        var rig = new JoystickRig(world, avatarYaw: avatarYaw);
        var keys = world.CreateObject("Keyboard").AddComponent<KeyboardJoystick>();
        keys.joystick = rig.Joystick;
        // One frame passes with no key down, so the first frame a test advances after SetKey is
        // the first in which that key can be seen.
        world.Advance(Avatar.Dt);
        return (rig, keys);
    }

    /// <summary>
    /// Heading in degrees, 0 along +Z and 90 along +X: (1, 0, 0) gives Atan2(1, 0) = 90. X comes
    /// first on purpose, since swapping the arguments would measure from the X axis. Due south can
    /// come out as 180 or -180, so tests for that heading compare the absolute value.
    /// </summary>
    static float Yaw(Vec3 f) => MathF.Atan2(f.X, f.Z) * Motion.Rad2Deg;

    [Theory]
    [InlineData("W", 0, 1)]
    [InlineData("Up", 0, 1)]
    [InlineData("S", 0, -1)]
    [InlineData("D", 1, 0)]
    [InlineData("Left", -1, 0)]
    public void Key_directions_on_the_screen(string key, float x, float y)
    {
        world.Input.SetKey(key, true);
        Assert.Equal(new Vec2(x, y), KeySteering.KeyDirection(world.Input, new KeyBindings()));
    }

    [Fact]
    public void Diagonals_are_unit_length_and_opposite_keys_cancel()
    {
        // W and D together give about (0.707, 0.707), so a diagonal steers no harder than a single
        // key.
        world.Input.SetKey("W", true);
        world.Input.SetKey("D", true);
        var d = KeySteering.KeyDirection(world.Input, new KeyBindings());
        Assert.Equal(1f, d.Length(), 5);
        Assert.Equal(d.X, d.Y, 5);
        // With all four keys down both axes sum to zero, and the result must be exactly zero
        // although a zero vector has no direction to normalise.
        world.Input.SetKey("S", true);
        world.Input.SetKey("A", true);
        Assert.Equal(Vec2.Zero, KeySteering.KeyDirection(world.Input, new KeyBindings()));
    }

    [Theory]
    [InlineData("W", 0f)]
    [InlineData("D", 90f)]
    [InlineData("S", 180f)]
    [InlineData("A", -90f)]
    [InlineData("Up", 0f)]
    [InlineData("Right", 90f)]
    [InlineData("Down", 180f)]
    [InlineData("Left", -90f)]
    public void A_key_heads_and_walks_the_avatar_in_the_frame_it_is_read(string key, float yaw)
    {
        // Starting at 45 degrees means no case already faces its expected heading, so a key that
        // turned nothing would fail.
        var (rig, _) = Create(avatarYaw: 45);
        var start = rig.Player.Transform.Position;
        world.Input.SetKey(key, true);
        world.Advance(Avatar.Dt);                       // the first frame the key is held

        Assert.True(rig.Player.active_joystick);
        Assert.Equal(yaw, MathF.Abs(yaw) == 180f ? MathF.Abs(Yaw(rig.Player.Transform.Forward)) : Yaw(rig.Player.Transform.Forward), 2);
        var moved = rig.Player.Transform.Position - start;
        // One frame covers 0.02 s × 5 = 0.1 units, so the avatar takes a full step in the same
        // frame as it turns.
        Assert.Equal(Avatar.Dt * rig.Player.speedWalk, moved.Length(), 3);
        // The direction of travel is checked apart from the facing, and less tightly, because an
        // angle taken from a 0.1 unit displacement is less exact.
        Assert.Equal(yaw, MathF.Abs(yaw) == 180f ? MathF.Abs(Yaw(moved)) : Yaw(moved), 1);
    }

    [Fact]
    public void A_held_key_shows_on_the_joystick_and_letting_go_stops_the_avatar_and_sends_the_knob_home()
    {
        var (rig, _) = Create();
        world.Input.SetKey("D", true);
        world.Frames(2);
        var knob = JoystickRig.XY(rig.Knob.Transform.Position) - JoystickRig.Home;
        Assert.Equal(95f, knob.Length(), 2);
        // Length alone would accept any direction; X above 94.9 out of 95 pins the knob to the
        // right.
        Assert.True(knob.X > 94.9f, $"knob offset {knob}");
        Assert.True(rig.Arrow.ActiveSelf);
        Assert.False(rig.Ui.IsPressing);                // the keys press nothing on the screen

        var start = rig.Player.Transform.Position;
        world.Frames(10);
        // Ten frames of 0.02 s at 5 units per second make 1 unit along +X.
        Assert.Equal(10 * Avatar.Dt * 5f, (rig.Player.Transform.Position - start).X, 2);

        world.Input.SetKey("D", false);
        // The release is noticed in this frame, so the resting position is read after it and must
        // then hold for five more.
        world.Advance(Avatar.Dt);
        Assert.False(rig.Player.active_joystick);
        var at = rig.Player.Transform.Position;
        world.Frames(5);
        Assert.Equal(at, rig.Player.Transform.Position);
        Assert.Equal(JoystickRig.Home, JoystickRig.XY(rig.Knob.Transform.Position));
        Assert.False(rig.Arrow.ActiveSelf);
    }

    /// <summary>
    /// D asks for heading 90, so these starts need turns of 170, 180 and 90 degrees. Forty frames
    /// are 0.8 s, and the result is compared to the nearest whole degree.
    /// </summary>
    [Theory]
    [InlineData(-80)]
    [InlineData(-90)]      // exactly opposite the drag's side: a still drag would never turn it
    [InlineData(180)]
    public void A_held_key_turns_the_avatar_all_the_way_round(float startYaw)
    {
        var (rig, _) = Create(startYaw);
        world.Input.SetKey("D", true);
        world.Frames(40);
        Assert.Equal(90f, Yaw(rig.Player.Transform.Forward), 0);
    }

    [Fact]
    public void Right_then_left_walks_the_avatar_left_and_a_held_key_keeps_the_knob_still()
    {
        var (rig, _) = Create();
        world.Input.SetKey("Right", true);
        world.Frames(10);
        Assert.Equal(90f, Yaw(rig.Player.Transform.Forward), 2);
        world.Input.SetKey("Right", false);
        // The gap without keys lets the joystick go inactive before the opposite key goes down, so
        // Left begins a fresh steer and has to turn the avatar by 180 degrees.
        world.Frames(2);
        Assert.False(rig.Player.active_joystick);

        world.Input.SetKey("Left", true);
        world.Frames(3);
        Assert.Equal(-90f, Yaw(rig.Player.Transform.Forward), 2);
        // Sampled after three frames of Left, once the turn is complete, so the ten frames that
        // follow show only steady walking.
        var knob = rig.Knob.Transform.Position;
        var at = rig.Player.Transform.Position;
        world.Frames(10);
        Assert.Equal(knob, rig.Knob.Transform.Position);    // the knob rests on the rim while the keys stay as they are
        Assert.Equal(-10 * Avatar.Dt * 5f, (rig.Player.Transform.Position - at).X, 3);
        Assert.Equal(-90f, Yaw(rig.Player.Transform.Forward), 2);
    }

    [Fact]
    public void A_press_on_something_else_while_the_keys_steer_stops_the_avatar_until_the_keys_steer_again()
    {
        var (rig, _) = Create();
        world.Input.SetKey("W", true);
        world.Frames(3);
        rig.Panel.SceneObject.SetActive(false);           // so that the press lands on no joystick, as on a button
        world.Input.PointerHeld = true;
        // W goes up in the same frame as the press begins, so no key is left to steer once the
        // pointer is lifted and the avatar has to stay where it is.
        world.Input.SetKey("W", false);
        world.Frames(2);
        Assert.False(rig.Player.active_joystick);
        world.Input.PointerHeld = false;
        var at = rig.Player.Transform.Position;
        world.Frames(5);
        Assert.Equal(at, rig.Player.Transform.Position);
    }

    [Fact]
    public void A_real_pointer_takes_over_and_the_keys_wait_until_it_is_lifted()
    {
        var (rig, _) = Create();
        world.Input.SetKey("W", true);
        world.Frames(3);
        Assert.True(rig.Player.active_joystick);

        rig.Down(new Vec2(300, 300));                   // a finger: the keys give way
        Assert.True(rig.Panel.flag_click);
        rig.Move(new Vec2(300, 200));                   // and the finger steers: down the screen
        Assert.Equal(180f, MathF.Abs(Yaw(rig.Player.Transform.Forward)), 2);
        var at = rig.Player.Transform.Position;
        world.Frames(5);
        // Five frames at walking speed would cover 0.5 units; the 0.3 limit proves walking toward
        // -Z without fixing the exact distance.
        Assert.True(rig.Player.Transform.Position.Z < at.Z - 0.3f, "the finger walks the avatar");

        // W has been held all along, so lifting the finger is enough for the heading to return
        // from 180 to 0.
        rig.Up(new Vec2(300, 200));
        world.Frames(10);                               // the keys steer again
        Assert.True(rig.Player.active_joystick);
        Assert.Equal(0f, Yaw(rig.Player.Transform.Forward), 2);
    }
}
