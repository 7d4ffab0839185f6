using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Player;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Tests.Player;

/// <summary>
/// The pads and the player's keys steer the avatar through the same path as WASD: a fake device
/// writes pad states into the world's input, as the desktop front end does from the real pads.
/// </summary>
public sealed class GamepadSteeringTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    JoystickRig Create(float avatarYaw = 0)
    {
        var rig = new JoystickRig(world, avatarYaw: avatarYaw);
        var keys = world.CreateObject("Keyboard").AddComponent<KeyboardJoystick>();
        keys.joystick = rig.Joystick;
        world.Advance(Avatar.Dt);
        return rig;
    }

    static float Yaw(Vec3 f) => MathF.Atan2(f.X, f.Z) * Motion.Rad2Deg;

    void Pad(int slot, Vec2 stick, PadButtons buttons = PadButtons.None, bool connected = true)
        => world.Input.SetPad(slot, new PadState(connected, stick, buttons));

    [Theory]
    [InlineData(0.15f, 0f, 0f, 0f)]          // resting a little off centre: inside the dead zone
    [InlineData(0.2f, 0f, 0f, 0f)]           // the edge of the dead zone is no tilt
    [InlineData(0.6f, 0f, 0.5f, 0f)]         // half-way between the dead zone and the rim
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.8f, 0.8f, 0.7071f, 0.7071f)] // past the rim: a full tilt, the way kept
    public void The_sticks_tilt_past_the_dead_zone_is_the_drag(float x, float y, float ex, float ey)
    {
        var d = KeySteering.StickDirection(new Vec2(x, y));
        Assert.Equal(ex, d.X, 3);
        Assert.Equal(ey, d.Y, 3);
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-0.5f, 0f, -90f)]
    public void A_tilted_stick_heads_and_walks_the_avatar_as_a_drag_would(float x, float y, float yaw)
    {
        var rig = Create(avatarYaw: 45);
        var start = rig.Player.Transform.Position;
        Pad(0, new Vec2(x, y));
        world.Advance(Avatar.Dt);

        Assert.True(rig.Player.active_joystick);
        Assert.Equal(yaw, Yaw(rig.Player.Transform.Forward), 2);
        Assert.Equal(Avatar.Dt * rig.Player.speedWalk, (rig.Player.Transform.Position - start).Length(), 3);
    }

    [Fact]
    public void The_dpad_steers_as_the_keys_do_and_a_pad_pulled_out_stops_the_avatar()
    {
        var rig = Create();
        Pad(1, Vec2.Zero, PadButtons.Left);
        world.Frames(3);
        Assert.Equal(-90f, Yaw(rig.Player.Transform.Forward), 2);

        // Pulled out while walking: its d-pad lets go, the avatar stops where it is.
        Pad(1, Vec2.Zero, PadButtons.Left, connected: false);
        world.Advance(Avatar.Dt);
        Assert.False(rig.Player.active_joystick);
        var at = rig.Player.Transform.Position;
        world.Frames(5);
        Assert.Equal(at, rig.Player.Transform.Position);
    }

    [Fact]
    public void Two_pads_steer_together_the_one_tilted_further_wins_and_either_may_go()
    {
        var rig = Create();
        Pad(0, new Vec2(0.3f, 0));
        Pad(2, new Vec2(0, -0.9f));
        world.Frames(30);
        Assert.Equal(180f, MathF.Abs(Yaw(rig.Player.Transform.Forward)), 1);
        Pad(2, Vec2.Zero, connected: false);
        world.Frames(30);
        Assert.Equal(90f, Yaw(rig.Player.Transform.Forward), 1);
        Pad(0, Vec2.Zero, connected: false);
        world.Advance(Avatar.Dt);
        Assert.False(rig.Player.active_joystick);
        Assert.Equal(0, world.Input.PadsConnected);
    }

    [Fact]
    public void A_window_that_holds_the_keyboard_leaves_the_avatar_standing()
    {
        var rig = Create();
        var window = world.CreateObject("Window", world.FindFirst<Canvas>()!.Transform);
        window.AddComponent<RectTransform>();
        window.SetActive(false);
        window.AddComponent<FocusScope>();
        window.SetActive(true);
        world.Input.SetKey("D", true);
        Pad(0, new Vec2(1, 0));
        var at = rig.Player.Transform.Position;
        world.Frames(5);
        Assert.Equal(at, rig.Player.Transform.Position);
        window.SetActive(false);
        world.Frames(2);
        Assert.True(rig.Player.active_joystick);
    }

    [Fact]
    public void A_settings_file_with_J_for_left_makes_a_held_J_walk_the_avatar_as_A_did()
    {
        world.Settings.SetText("Keys.Left", "J");
        var rig = Create(avatarYaw: 45);
        var start = rig.Player.Transform.Position;
        world.Input.SetKey("J", true);
        world.Advance(Avatar.Dt);
        Assert.Equal(-90f, Yaw(rig.Player.Transform.Forward), 2);
        Assert.Equal(Avatar.Dt * rig.Player.speedWalk, (rig.Player.Transform.Position - start).Length(), 3);
        world.Input.SetKey("J", false);
        world.Advance(Avatar.Dt);

        // A no longer walks; the arrow key still does.
        world.Input.SetKey("A", true);
        world.Frames(3);
        Assert.False(rig.Player.active_joystick);
        world.Input.SetKey("A", false);
        world.Input.SetKey("Left", true);
        world.Advance(Avatar.Dt);
        Assert.True(rig.Player.active_joystick);
    }
}
