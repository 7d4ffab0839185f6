/*
 * Takes world +Z as the camera's forward, reading no camera.
 */
namespace ZooRanger.Game.Player;

public partial class JoystickController
{
    Vec3 CameraForward() => Vec3.UnitZ;
}
