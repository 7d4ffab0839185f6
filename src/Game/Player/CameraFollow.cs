using ZooRanger.Engine;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Player;

/// <summary>
/// The camera rig: keeps the camera behind and above the avatar, looking down at the field, and
/// lets the avatar's overhead object push the view. The avatar only moves that object's local
/// position; this rig is what turns it into a camera offset. The view never turns with the avatar:
/// the joystick's headings are relative to the camera, so a fixed view keeps "up on the screen"
/// meaning the same direction on the field.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    /// <summary>The avatar to follow; the level registry's avatar when not given.</summary>
    public PlayerController? player;
    /// <summary>Camera position relative to the followed point, in world units.</summary>
    public Vec3 offset = new(0f, 14f, -11f);
    /// <summary>The camera aims this far above the followed point.</summary>
    public float lookHeight = 1f;
    /// <summary>How quickly the camera catches up, per second; 0 or less follows rigidly.</summary>
    public float sharpness = 6f;

    Vec3 focus;
    bool placed;

    protected override void Start()
    {
        if (!player.IsPresent()) player = LevelManager.Instance?.player;
        if (player.IsPresent()) Place(FollowedPoint(player), snap: true);
    }

    protected override void LateUpdate()
    {
        if (!player.IsPresent()) return;
        Place(FollowedPoint(player), snap: !placed);
    }

    /// <summary>
    /// The avatar's position plus the world offset of its overhead object; that object is a child of
    /// the avatar, so this is the overhead object's own world position.
    /// </summary>
    static Vec3 FollowedPoint(PlayerController p)
    {
        var overhead = p.CameraOverheadObj;
        return overhead.IsPresent() ? overhead.Position : p.Transform.Position;
    }

    void Place(Vec3 goal, bool snap)
    {
        if (snap || sharpness <= 0f) focus = goal;
        else focus += (goal - focus) * (1f - MathF.Exp(-sharpness * Time.DeltaTime));
        placed = true;
        var eye = focus + offset;
        Transform.Position = eye;
        var look = focus + new Vec3(0f, lookHeight, 0f) - eye;
        if (look.LengthSquared() > 0f) Transform.Rotation = Motion.FacingRotation(look);
    }
}
