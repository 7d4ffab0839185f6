using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Player;

/// <summary>
/// The on-screen joystick, on the knob's object: keeps the knob within its radius of the drag
/// origin, turns the arrow toward the drag and steers the avatar with a heading relative to the
/// camera. The teleport panel calls the same three handlers for presses anywhere on the screen;
/// a drag that starts on the knob itself reaches them directly.
/// All positions are screen pixels, y up: the UI layer places its elements there.
/// </summary>
public partial class JoystickController : Behaviour, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The knob's button; its object is what moves under the finger.</summary>
    [Required] public Button button_Joystick = null!;
    /// <summary>The knob's rectangle: its position at drag begin is the drag origin; a release re-centres it in the ring.</summary>
    [Required] public RectTransform rect_Joystick = null!;
    /// <summary>The ring: its height sets the radius, and a release sends it back to where it was at set-up.</summary>
    [Required] public RectTransform rect_JoystickCircle = null!;
    /// <summary>Optional arrow, authored pointing up, shown only while a drag is under way.</summary>
    public SceneObject? imageLook;

    [State] public PlayerController? player;
    internal Vec3 startPos;
    internal Vec2 oldVector = new(0f, 1f);
    internal float radius;
    internal Vec3 StartPositionJoystickGO;
    internal Quat StartUPLookRotation = Quat.Identity;
    internal Vec3 start_mouse_pos;
    [State] public UI_JoystickTeleportPanel? teleportPanel;

    UiSystem Ui => UiSystem.Of(World);

    Vec2 PointerPosition => Ui.PointerPosition;

    /// <summary>The main camera's forward; without a camera, north, which the level's view shows as screen-up.</summary>
    Vec3 CameraForward() => Cameras.Main(World) is { } camera ? camera.Forward : Vec3.UnitZ;

    protected override void Start()
    {
        player = LevelManager.Of(World)?.player;
        StartPositionJoystickGO = rect_JoystickCircle.Transform.Position;
        var knob = rect_Joystick.Transform.Position;
        startPos = new Vec3(knob.X, knob.Y, 0f);

        // The knob may reach 45 pixels (in layout units) beyond the ring's edge with its own edge.
        float r = rect_JoystickCircle.Height / 2f;
        var own = GetComponent<RectTransform>();
        if (own != null) r = r - own.Height / 2f + 45f;
        radius = rect_JoystickCircle.Transform.TransformVector(new Vec3(0f, r, 0f)).Length();

        if (imageLook.IsPresent())
        {
            imageLook.SetActive(false);
            StartUPLookRotation = imageLook.Transform.Rotation;
        }
    }

    /// <summary>
    /// The ring belongs to the display wherever the thumb holds it, though it moves too freely to
    /// be laid out with the rest: the labels over the world that it stands on give way to it.
    /// </summary>
    protected override void LateUpdate()
    {
        if (rect_JoystickCircle.SceneObject.ActiveInHierarchy) Ui.ClearLabelsFrom(rect_JoystickCircle.ScreenRect, null);
    }

    /// <summary>A finger (or the bot's pointer) is dragging the joystick.</summary>
    public bool IsDragged { get; private set; }

    /// <summary>The knob leans toward the keys' direction on the rim and the arrow points there; nothing is steered.</summary>
    public void ShowKeys(Vec2 direction)
    {
        var home = StartPositionJoystickGO;
        button_Joystick.Transform.Position = new Vec3(home.X + direction.X * radius, home.Y + direction.Y * radius, home.Z);
        if (imageLook.IsPresent())
        {
            imageLook.SetActive(true);
            PointArrow(new Vec3(direction.X, direction.Y, 0f));
        }
    }

    /// <summary>The knob back home in its ring and the arrow hidden, as a release leaves them.</summary>
    public void RestKnob()
    {
        rect_Joystick.AnchoredPosition = Vec2.Zero;
        rect_JoystickCircle.Transform.Position = StartPositionJoystickGO;
        if (imageLook.IsPresent()) imageLook.SetActive(false);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        IsDragged = true;
        // From the avatar's next update on it walks along its facing, even if the finger never moves.
        if (player.IsPresent())
        {
            player.active_joystick = true;
            player.joystickHeld = true;
        }
        var p = PointerPosition;
        start_mouse_pos = new Vec3(p.X, p.Y, 0f);
        var knob = rect_Joystick.Transform.Position;
        startPos = new Vec3(knob.X, knob.Y, 0f);
        if (imageLook.IsPresent())
        {
            imageLook.SetActive(true);
            // Until the finger moves the avatar walks on along its facing, so that is what the
            // arrow shows, not the direction of an earlier drag that it was left turned to.
            if (player.IsPresent())
            {
                var facing = ScreenDirectionOfFacing(CameraForward(), player.Transform.Forward);
                if (facing != Vec2.Zero) PointArrow(new Vec3(facing.X, facing.Y, 0f));
            }
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        var pointer = PointerPosition;
        var p = new Vec3(pointer.X, pointer.Y, 0f);
        var d = p - startPos;
        if (d.Length() > radius)
        {
            p = startPos + Motion.UnitOrZero(d) * radius;
            d = p - startPos;
        }
        button_Joystick.Transform.Position = p;

        if (imageLook.IsPresent()) PointArrow(d);

        TransformRotationToVector3(new Vec2(d.X, d.Y));
        if (player.IsPresent()) player.Movement();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        IsDragged = false;
        start_mouse_pos = Vec3.Zero;
        rect_Joystick.AnchoredPosition = Vec2.Zero;
        rect_JoystickCircle.Transform.Position = StartPositionJoystickGO;
        if (player.IsPresent())
        {
            player.active_joystick = false;
            player.joystickHeld = false;
            player.targetForward = player.Transform.Forward;
            player.Stop();
        }
        oldVector = new Vec2(0f, 1f);
        if (imageLook.IsPresent()) imageLook.SetActive(false);
    }

    /// <summary>Turns the arrow, authored pointing up, to point along <paramref name="d"/> on the screen.</summary>
    void PointArrow(Vec3 d)
    {
        float z = Euler.ToEuler(StartUPLookRotation).Z + Motion.SignedAngleAbout(new Vec3(0f, 1f, 0f), d, new Vec3(0f, 0f, 1f));
        imageLook!.Transform.Rotation = Euler.FromEuler(0f, 0f, z);
    }

    /// <summary>Writes the avatar's heading for a drag vector; see <see cref="HeadingFromDrag"/>.</summary>
    public void TransformRotationToVector3(Vec2 d2)
    {
        if (!player.IsPresent()) return;
        player.targetForward = HeadingFromDrag(d2, CameraForward(), player.Transform.Forward);
    }

    /// <summary>Turns the avatar by the change of drag direction since the last call: a drag vector moved clockwise on the screen turns it clockwise.</summary>
    public void TransformRotation(Vec2 d2)
    {
        float turn = Motion.AngleBetween(d2, oldVector);
        bool upper = d2.Length() < 1e-15f || Motion.AngleBetween(d2, new Vec2(0f, 1f)) < 90f;
        float c = Motion.AngleBetween(d2, new Vec2(1f, 0f));
        float e = Motion.AngleBetween(oldVector, new Vec2(1f, 0f));
        if (upper) { if (!(c < e)) turn = -turn; }
        else if (!(c > e)) turn = -turn;
        if (player.IsPresent()) player.AlignmentAngle(turn);
        oldVector = d2;
    }
}
