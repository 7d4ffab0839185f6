using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Rendering;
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
/// <para>
/// Where the level frames the view its own way (<see cref="framings"/>: the zoo south of the
/// fence) the rig pulls back and leans toward what matters there, easing into it; after a drop-off
/// it leans toward the animals walking into their cages until they are in, so the player sees
/// them arrive. On a screen narrower than <see cref="referenceAspect"/> (a portrait window) it
/// stands further back, so the field does not shrink to a strip.
/// </para>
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
    /// <summary>The regions with a framing of their own.</summary>
    public List<CameraFraming> framings = new();
    /// <summary>How quickly the rig eases into a framing or a lean, per second.</summary>
    public float framingSharpness = 2.5f;
    /// <summary>After a drop-off the view's centre moves this share of the way toward the animals walking in and their cage.</summary>
    public float attendShare = 0.5f;
    /// <summary>The longest the view leans after a drop-off, in seconds.</summary>
    public float attendSeconds = 5f;
    /// <summary>The view's centre never moves further than this from the ranger for that, in world units.</summary>
    public float attendReach = 14f;
    /// <summary>A ranger who walks further than this from the animals walking in has moved on: the view follows him again.</summary>
    public float attendLeaveDistance = 24f;
    /// <summary>Screens at least this wide for their height see the field as authored; narrower ones stand the camera further back.</summary>
    public float referenceAspect = 1.6f;
    /// <summary>How strongly a narrower screen pulls back: the distance grows with (reference / aspect) to this power.</summary>
    public float narrowPull = 0.5f;

    Vec3 focus;
    bool placed;
    Vec3 frameOffset;
    Vec3 lean;
    bool framed;
    /// <summary>The released animals walking to their cages that the view leans toward.</summary>
    readonly List<AnimalController> attending = new(8);
    PlayerController? attendedPlayer;
    int releasedSeen;
    float attendLeft;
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
        WatchForDropOff(player);
        Place(FollowedPoint(player), snap: !placed);
    }

    /// <summary>Animals just let off at a drop-off are watched until they are in their cage, or for <see cref="attendSeconds"/>.</summary>
    void WatchForDropOff(PlayerController p)
    {
        var released = p.animals_in_zone;
        if (p != attendedPlayer)
        {
            attendedPlayer = p;
            releasedSeen = released.Count;
            attending.Clear();
        }
        if (released.Count > releasedSeen)
        {
            for (int i = releasedSeen; i < released.Count; i++)
                if (released[i].Target is { } a && a.MyCage.IsPresent()) attending.Add(a);
            releasedSeen = released.Count;
            attendLeft = attendSeconds;
        }
        attendLeft -= Time.DeltaTime;
        for (int i = attending.Count - 1; i >= 0; i--)
        {
            var a = attending[i];
            if (!a.IsPresent() || a.arrivedInCage || a.Bought || !a.MyCage.IsPresent()) attending.RemoveAt(i);
        }
        if (attendLeft <= 0f) attending.Clear();
    }

    /// <summary>Where the view's centre moves for the animals walking in: toward their cages, where they are headed.</summary>
    bool TryAttendLean(Vec3 at, out Vec3 shift)
    {
        shift = Vec3.Zero;
        if (attending.Count == 0 || attendShare <= 0f) return false;
        var animals = Vec3.Zero;
        var cages = Vec3.Zero;
        for (int i = 0; i < attending.Count; i++)
        {
            animals += attending[i].Transform.Position;
            cages += attending[i].MyCage!.Transform.Position;
        }
        animals /= attending.Count;
        cages /= attending.Count;
        if (Transform_Extension.DistanceXZ(animals, at) > attendLeaveDistance)
        {
            attending.Clear();
            return false;
        }
        // Between the animals and where they are going: both stay in the picture as they walk in.
        var toward = (animals + cages) * 0.5f - at;
        toward.Y = 0f;
        shift = toward * attendShare;
        float length = shift.Length();
        if (length > attendReach && length > 0f) shift *= attendReach / length;
        return true;
    }

    /// <summary>The framing's offset and lean at the followed point: the authored offset, blended into each region's by its weight.</summary>
    void FramingAt(Vec3 at, out Vec3 wantOffset, out Vec3 wantLean)
    {
        wantOffset = offset;
        wantLean = Vec3.Zero;
        for (int i = 0; i < framings.Count; i++)
        {
            var f = framings[i];
            if (!f.IsPresent()) continue;
            float w = f.Weight(at);
            if (w <= 0f) continue;
            wantOffset += (f.Offset - wantOffset) * w;
            wantLean += (f.LeanFrom(at) - wantLean) * w;
        }
        // Animals walking into their cage take the view's lean over from the framing's while they walk.
        if (TryAttendLean(at, out var attend)) wantLean = attend;
    }

    /// <summary>The camera's distance grows on screens narrower than the reference.</summary>
    float NarrowScale()
    {
        var screen = Input.ScreenSize;
        if (!(screen.X > 0f) || !(screen.Y > 0f) || referenceAspect <= 0f) return 1f;
        float aspect = screen.X / screen.Y;
        return aspect >= referenceAspect ? 1f : MathF.Pow(referenceAspect / aspect, Math.Clamp(narrowPull, 0f, 2f));
    }

    /// <summary>The lunge of a capture, for another moment that deserves a beat (a pay zone paid off).</summary>
    public void Punch()
    {
        if (kickDistance != 0f && kickTime > 0f) kickLeft = kickTime;
    }

    /// <summary>The rig following the main camera's view, if any.</summary>
    public static CameraFollow? Of(World world) => Cameras.Main(world)?.GetComponent<CameraFollow>();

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
        FramingAt(goal, out var wantOffset, out var wantLean);
        if (!framed || framingSharpness <= 0f)
        {
            framed = true;
            frameOffset = wantOffset;
            lean = wantLean;
        }
        else
        {
            float k = 1f - MathF.Exp(-framingSharpness * Time.DeltaTime);
            frameOffset += (wantOffset - frameOffset) * k;
            lean += (wantLean - lean) * k;
        }
        var centre = focus + lean;
        var eye = centre + frameOffset * NarrowScale();
        var look = centre + new Vec3(0f, lookHeight, 0f) - eye;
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
