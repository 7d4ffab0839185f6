/*
 * Builds the scene that the joystick tests drive: camera, avatar, level manager and the joystick's
 * UI tree, wired together by hand. Construction advances no frame, so a test runs the world once
 * before it relies on the joystick's radius or player. After that, Down, Move and Up feed the
 * pointer into the world's input and advance one frame per call, and the test reads the outcome
 * from the public fields.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Tests.Player;

/// <summary>
/// The joystick as the level lays it out: a canvas, the full-screen teleport panel, the ring (the
/// panel's Joystick object) at the bottom centre, the knob inside it carrying the joystick and its
/// button, and the arrow; the avatar registered with the level's registry.
/// </summary>
public sealed class JoystickRig
{
    public readonly World World;
    public readonly PlayerController Player;
    public readonly UI_JoystickTeleportPanel Panel;
    public readonly JoystickController Joystick;
    public readonly RectTransform Ring, Knob;
    public readonly SceneObject Arrow;

    public UiSystem Ui => UiSystem.Of(World);

    public readonly Camera Camera;

    public JoystickRig(World world, float ringHeight = 200, float knobHeight = 100, float ringScale = 1, float avatarYaw = 0, float cameraYaw = 0)
    {
        // Element creates its objects through this field, so it must be set before the first
        // element is built.
        World = world;
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(0, 14, -19);
        cam.Transform.EulerAngles = new Vec3(45, cameraYaw, 0);
        Camera = cam.AddComponent<Camera>();
        Player = Avatar.Create(world, new Vec3(0, 0, -8), avatarYaw);
        // The joystick is not handed its player below; registering the avatar here is what the rig
        // provides for it to be found.
        world.CreateObject("LevelManager").AddComponent<LevelManager>().player = Player;

        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        // Anchors from (0, 0) to (1, 1) with no extra size stretch the panel over its whole
        // parent; the transparent image gives it something for the pointer to hit.
        var panel = Element("JoystickPanel", canvas, Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.One);
        panel.SceneObject.AddComponent<Image>().Color = Color.Clear;
        // Anchored to the middle of the bottom edge and raised by 170: on a 1280-wide screen that
        // is 1280 / 2 = 640 across, which gives Home.
        Ring = Element("Joystick", panel, new Vec2(ringHeight), new Vec2(0, 170), new Vec2(0.5f, 0), new Vec2(0.5f, 0));
        Ring.Transform.LocalScale = new Vec3(ringScale, ringScale, 1);
        Ring.SceneObject.AddComponent<Image>().Icon = "ring";
        Knob = Element("Knob", Ring, new Vec2(knobHeight), Vec2.Zero, new Vec2(0.5f), new Vec2(0.5f));
        Knob.SceneObject.AddComponent<Image>().Icon = "circle";
        // Presses that land on the knob go to this button and not to the panel behind it.
        var button = Knob.SceneObject.AddComponent<Button>();
        var arrowRect = Element("Arrow", Ring, new Vec2(60), Vec2.Zero, new Vec2(0.5f), new Vec2(0.5f));
        var arrowImage = arrowRect.SceneObject.AddComponent<Image>();
        arrowImage.Icon = "arrow";
        // The arrow lies centred over the knob, so as a raycast target it could catch presses
        // meant for the button.
        arrowImage.RaycastTarget = false;
        Arrow = arrowRect.SceneObject;

        Joystick = Knob.SceneObject.AddComponent<JoystickController>();
        Joystick.button_Joystick = button;
        Joystick.rect_Joystick = Knob;
        Joystick.rect_JoystickCircle = Ring;
        Joystick.imageLook = Arrow;
        Panel = panel.SceneObject.AddComponent<UI_JoystickTeleportPanel>();
        Panel.Joystick = Ring.SceneObject;
        Panel.joystickController = Joystick;
    }

    RectTransform Element(string name, Component parent, Vec2 size, Vec2 anchored, Vec2 anchorMin, Vec2 anchorMax)
    {
        var r = World.CreateObject(name, parent.Transform).AddComponent<RectTransform>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.SizeDelta = size;
        r.AnchoredPosition = anchored;
        return r;
    }

    /// <summary>Where the ring sits at rest on a 1280 × 720 screen.</summary>
    public static readonly Vec2 Home = new(640, 170);

    /// <summary>
    /// Position and held state are both written before the frame runs, so that one frame sees them
    /// together.
    /// </summary>
    public void Pointer(bool held, Vec2 at)
    {
        World.Input.PointerPosition = at;
        World.Input.PointerHeld = held;
        World.Advance(Avatar.Dt);
    }

    /// <summary>
    /// Down and Move do the same thing; what makes a press is that the pointer was up in the frame
    /// before. A Move without an earlier Down therefore counts as a press.
    /// </summary>
    public void Down(Vec2 at) => Pointer(true, at);
    public void Move(Vec2 at) => Pointer(true, at);
    public void Up(Vec2 at) => Pointer(false, at);

    public static Vec2 XY(Vec3 v) => new(v.X, v.Y);
}
