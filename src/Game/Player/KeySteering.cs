using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Player;

/// <summary>
/// The keys' and the pads' steering of the avatar in this frame, as a direction on the screen (up
/// for the Up key): the player's keys for walking (<see cref="KeyBindings"/>, WASD unless changed)
/// and the arrow keys, else a pad's d-pad, else its left stick, whose tilt past the dead zone is the
/// drag (<see cref="StickDeadZone"/>: a stick resting a little off centre steers nothing). One per
/// world, worked out from the world's input the first time it is read in a frame, so the avatar that
/// reads it turns in the very frame the key is seen. While a window holds the keyboard (the help
/// card, the rare animals screen) the keys and the pad work the window and steer nothing.
/// </summary>
public sealed class KeySteering
{
    /// <summary>How far the stick may lean without steering, as a part of its full tilt.</summary>
    public const float StickDeadZone = 0.2f;

    int frame = -1;
    Vec2 direction;

    public static KeySteering Of(World world) => world.GetService<KeySteering>();

    /// <summary>The steering in <paramref name="world"/>'s frame: unit length for keys and the d-pad, up to unit for the stick, or zero.</summary>
    public Vec2 Direction(World world)
    {
        if (world.Time.FrameCount != frame)
        {
            frame = world.Time.FrameCount;
            var ui = world.FindService<UiSystem>();
            direction = ui != null && ui.HoldsKeyboard ? Vec2.Zero : Steering(world.Input, PlayerPreferences.Of(world).Keys);
        }
        return direction;
    }

    /// <summary>The keys first, then the d-pad, then the stick.</summary>
    internal static Vec2 Steering(Input input, KeyBindings keys)
    {
        var d = KeyDirection(input, keys);
        if (d != Vec2.Zero) return d;
        d = PadDirection(input);
        return d != Vec2.Zero ? d : StickDirection(input.PadStick);
    }

    /// <summary>The held keys' direction on the screen, unit length (diagonals included), or zero when they cancel out.</summary>
    internal static Vec2 KeyDirection(Input input, KeyBindings keys)
    {
        float x = 0f, y = 0f;
        if (keys.Held(input, KeyBindings.Up)) y += 1f;
        if (keys.Held(input, KeyBindings.Down)) y -= 1f;
        if (keys.Held(input, KeyBindings.Right)) x += 1f;
        if (keys.Held(input, KeyBindings.Left)) x -= 1f;
        return Unit(x, y);
    }

    /// <summary>The d-pad of any pad, as the keys are read.</summary>
    internal static Vec2 PadDirection(Input input)
    {
        float x = 0f, y = 0f;
        if (input.GetPadButton(PadButtons.Up)) y += 1f;
        if (input.GetPadButton(PadButtons.Down)) y -= 1f;
        if (input.GetPadButton(PadButtons.Right)) x += 1f;
        if (input.GetPadButton(PadButtons.Left)) x -= 1f;
        return Unit(x, y);
    }

    /// <summary>
    /// The stick's tilt past the dead zone, stretched so that the edge of the dead zone is no tilt and
    /// the stick's rim a full one; the way it leans is kept.
    /// </summary>
    internal static Vec2 StickDirection(Vec2 stick)
    {
        float l = stick.Length();
        if (!(l > StickDeadZone)) return Vec2.Zero;
        float tilt = MathF.Min(1f, (l - StickDeadZone) / (1f - StickDeadZone));
        return stick / l * tilt;
    }

    static Vec2 Unit(float x, float y)
    {
        var d = new Vec2(x, y);
        return d == Vec2.Zero ? d : Vec2.Normalize(d);
    }
}
