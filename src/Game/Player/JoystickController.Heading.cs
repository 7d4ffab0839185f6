namespace ZooRanger.Game.Player;

public partial class JoystickController
{
    /// <summary>
    /// The avatar's new heading for a drag vector on the screen: the drag's direction carried onto
    /// the ground relative to the camera, so that a drag up the screen heads away from the camera
    /// and a drag to the right heads to the camera's right, whatever way the avatar faced before.
    /// A drag of zero length counts as straight up. The heading keeps the length of the avatar's
    /// forward on the ground and its height, as turning the forward about the up axis would.
    /// <para>
    /// The heading does not depend on the avatar's facing on purpose: a rule that turns the facing
    /// by the drag's angle less the facing's own unsigned angle lands on the drag only when both
    /// lie on the same side of the camera's axis, and leaves an avatar facing exactly away from a
    /// still finger walking away from it.
    /// </para>
    /// Without a level camera forward (a camera looking straight down) the avatar's own facing is
    /// the reference.
    /// </summary>
    internal static Vec3 HeadingFromDrag(Vec2 d2, Vec3 cameraForward, Vec3 avatarForward)
    {
        var ground = new Vec2(avatarForward.X, avatarForward.Z);
        var reference = UnitOrZero(new Vec2(cameraForward.X, cameraForward.Z));
        if (reference == Vec2.Zero) reference = UnitOrZero(ground);
        var d = d2.Length() < 1e-15f ? new Vec2(0f, 1f) : Vector2Unit(d2);
        // Seen from above with +Y up, the ground's right of a forward (x, z) is (z, −x).
        var right = new Vec2(reference.Y, -reference.X);
        var heading = (right * d.X + reference * d.Y) * ground.Length();
        return new Vec3(heading.X, avatarForward.Y, heading.Y);
    }

    /// <summary>
    /// Where the avatar's facing points on the screen, relative to the camera: screen-up is the
    /// camera's forward on the ground and screen-right its right. Unit length, or zero when the
    /// facing has no direction on the ground.
    /// </summary>
    internal static Vec2 ScreenDirectionOfFacing(Vec3 cameraForward, Vec3 avatarForward)
    {
        var ground = UnitOrZero(new Vec2(avatarForward.X, avatarForward.Z));
        var reference = UnitOrZero(new Vec2(cameraForward.X, cameraForward.Z));
        if (reference == Vec2.Zero) return ground == Vec2.Zero ? Vec2.Zero : new Vec2(0f, 1f);
        var right = new Vec2(reference.Y, -reference.X);
        return new Vec2(Vec2.Dot(ground, right), Vec2.Dot(ground, reference));
    }

    static Vec2 UnitOrZero(Vec2 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vec2.Zero;
    }

    static Vec2 Vector2Unit(Vec2 v) => v / v.Length();
}
