using ZooRanger.Engine;

namespace ZooRanger.Game.Player;

public partial class JoystickController
{
    /// <summary>
    /// The avatar's new heading for a drag vector on the screen. The drag's angle from screen-up is
    /// compared with the avatar's unsigned angle from the camera's forward on the ground, and the
    /// avatar's forward is turned by the difference: clockwise for a drag into the right half
    /// (straight up or down counts as right), anticlockwise for the left half. An avatar on the
    /// drag's side of the camera axis thus lands on the drag's heading at once; one on the other
    /// side approaches it over successive drag events.
    /// </summary>
    internal static Vec3 HeadingFromDrag(Vec2 d2, Vec3 cameraForward, Vec3 avatarForward)
    {
        float a = Motion.AngleBetween(d2, new Vec2(0f, 1f));
        float g = Motion.AngleBetween(new Vec2(cameraForward.X, cameraForward.Z), new Vec2(avatarForward.X, avatarForward.Z));
        bool left = d2.Length() >= 1e-15f && Motion.AngleBetween(d2, new Vec2(1f, 0f)) > 90f;
        float theta = (a - g) * 0.017453292f;
        // RotateFromY by +θ turns +X toward +Z: an anticlockwise (leftward) yaw seen from above.
        return left ? avatarForward.RotateFromY_Rad(theta) : avatarForward.RotateFromY_Rad(-theta);
    }
}
