using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Player;

/// <summary>
/// The camera rig: keeps the camera behind and above the avatar, looking down at the field, and
/// lets the avatar's overhead object push the view. The avatar only moves that object's local
/// position; this rig is what turns it into a camera offset. The view never turns with the avatar:
/// the joystick's headings are relative to the camera, so a fixed view keeps "up on the screen"
/// meaning the same direction on the field. When a capture lands (the avatar's mount changes to a
/// new animal) the camera lunges briefly toward the avatar and back.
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
    /// <summary>How far the camera lunges toward the avatar when a capture lands, in world units; 0 never.</summary>
    public float kickDistance = 0.8f;
    /// <summary>Seconds of that lunge, out and back.</summary>
    public float kickTime = 0.3f;

    Vec3 focus;
    bool placed;
    /// <summary>The mount at the last frame: a new one means a capture has just landed.</summary>
    AnimalController? lastMount;
    float kickLeft;

    /// <summary>Whether the capture kick is under way.</summary>
    public bool IsKicking => kickLeft > 0f;

    protected override void Start()
    {
        if (!player.IsPresent()) player = LevelManager.Of(World)?.player;
        if (player.IsPresent())
        {
            lastMount = player.CurrentAnimal;
            Place(FollowedPoint(player), snap: true);
        }
    }

    protected override void LateUpdate()
    {
        if (!player.IsPresent()) return;
        WatchForCapture(player);
        Place(FollowedPoint(player), snap: !placed);
    }

    /// <summary>The ridden animal changes to a new one only when a capture jump lands.</summary>
    void WatchForCapture(PlayerController p)
    {
        var mount = p.CurrentAnimal;
        // A player who asked for less motion gets no lunge.
        if (mount != null && mount != lastMount && kickDistance != 0f && kickTime > 0f && !PlayerPreferences.Of(World).ReduceMotion) kickLeft = kickTime;
        lastMount = mount;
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
        var look = focus + new Vec3(0f, lookHeight, 0f) - eye;
        if (kickLeft > 0f)
        {
            kickLeft -= Time.DeltaTime;
            // Out and back along the view in one half sine: the view keeps its direction.
            float k = kickLeft > 0f ? MathF.Sin(MathF.PI * (1f - kickLeft / kickTime)) : 0f;
            eye += Motion.UnitOrZero(look) * (kickDistance * k);
        }
        Transform.Position = eye;
        if (look.LengthSquared() > 0f) Transform.Rotation = Motion.FacingRotation(look);
    }
}
