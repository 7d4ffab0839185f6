using ZooRanger.Engine;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Player;

/// <summary>
/// Steering with WASD or the arrow keys on a desktop, through the same joystick a finger uses:
/// while keys are held and no real pointer is down, the UI layer's virtual pointer presses at the
/// joystick's home and drags the knob toward the keys' direction (screen up for W or Up), and lets
/// go when the keys are released. The joystick's code stays the only steering code.
/// </summary>
public sealed class KeyboardJoystick : Behaviour
{
    /// <summary>The joystick to steer: its ring's home is where the virtual press lands, its radius how far the drag goes.</summary>
    [Required] public JoystickController joystick = null!;

    /// <summary>Degrees the held drag sways to either side of the keys' direction, frame by frame.</summary>
    public float sway = 0.5f;

    bool steering;
    bool swayLeft;

    protected override void Update()
    {
        var ui = UiSystem.Of(World);
        var direction = KeyDirection(Input);
        bool want = direction != Vec2.Zero && !Input.PointerHeld;

        if (!want)
        {
            if (steering)
            {
                ui.ClearVirtualPointer();
                steering = false;
            }
            return;
        }

        var home = joystick.StartPositionJoystickGO;
        var at = new Vec2(home.X, home.Y);
        if (!steering)
        {
            // First the press at home, seen in the next frame's device events; the drag follows after it.
            ui.SetVirtualPointer(true, at);
            steering = true;
            return;
        }
        if (!ui.IsPressing) return;
        // A finger on a held joystick never rests perfectly still, and the joystick turns the avatar
        // a step per drag event; a still virtual finger would leave an avatar facing away from the
        // keys' direction half turned (or not turned at all when it faces the opposite way). Swaying
        // the drag by a hair each frame keeps the events coming, as a finger's tremor does.
        swayLeft = !swayLeft;
        float angle = (swayLeft ? sway : -sway) * Motion.Deg2Rad;
        var (sin, cos) = MathF.SinCos(angle);
        var swayed = new Vec2(direction.X * cos - direction.Y * sin, direction.X * sin + direction.Y * cos);
        ui.SetVirtualPointer(true, at + swayed * joystick.radius);
    }

    protected override void OnDisable()
    {
        if (!steering) return;
        World.FindService<UiSystem>()?.ClearVirtualPointer();
        steering = false;
    }

    /// <summary>The held keys' direction on the screen, unit length (diagonals included), or zero when they cancel out.</summary>
    internal static Vec2 KeyDirection(Input input)
    {
        float x = 0f, y = 0f;
        if (input.GetKey("W") || input.GetKey("Up")) y += 1f;
        if (input.GetKey("S") || input.GetKey("Down")) y -= 1f;
        if (input.GetKey("D") || input.GetKey("Right")) x += 1f;
        if (input.GetKey("A") || input.GetKey("Left")) x -= 1f;
        var d = new Vec2(x, y);
        return d == Vec2.Zero ? d : Vec2.Normalize(d);
    }
}
