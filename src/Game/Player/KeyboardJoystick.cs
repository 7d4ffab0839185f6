using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;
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

    bool steering;

    protected override void Update()
    {
        // While play is stopped (the pause menu) the keys leave the joystick as it is: arrow keys
        // in a menu do not turn the avatar. What changed meanwhile is taken up once play runs on.
        if (Time.TimeScale == 0f) return;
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
        // The joystick heads the avatar along the drag at once, so the virtual finger can rest on
        // the rim: it moves (and the UI sends a drag) only when the keys' direction changes.
        ui.SetVirtualPointer(true, at + direction * joystick.radius);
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
