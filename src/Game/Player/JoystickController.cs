using ZooRanger.Engine;

namespace ZooRanger.Game.Player;

/// <summary>
/// The on-screen joystick: keeps the knob within its radius of the drag origin, turns the arrow
/// toward the drag and steers the avatar with a heading relative to the camera.
/// </summary>
public partial class JoystickController : Behaviour
{
}
