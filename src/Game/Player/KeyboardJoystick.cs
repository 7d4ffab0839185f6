using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Player;

/// <summary>
/// Shows the keys' steering on the on-screen joystick: while WASD or the arrow keys steer the
/// avatar (<see cref="KeySteering"/>, read by the avatar itself) and no finger is on the screen, the
/// knob leans toward the keys' direction and the arrow points there; the knob goes home when the
/// keys are let go. It steers nothing: the picture follows what the avatar already does.
/// </summary>
public sealed class KeyboardJoystick : Behaviour
{
    /// <summary>The joystick that shows the keys.</summary>
    [Required] public JoystickController joystick = null!;

    bool showing;

    protected override void Update()
    {
        if (Time.TimeScale == 0f) return;
        var direction = KeySteering.Of(World).Direction(World);
        if (direction != Vec2.Zero && !Input.PointerHeld && !joystick.IsDragged)
        {
            joystick.ShowKeys(direction);
            showing = true;
        }
        else if (showing)
        {
            showing = false;
            if (!joystick.IsDragged) joystick.RestKnob();
        }
    }

    protected override void OnDisable()
    {
        if (!showing) return;
        showing = false;
        if (joystick.IsPresent() && !joystick.IsDragged) joystick.RestKnob();
    }
}
