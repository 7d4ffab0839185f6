using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Game.Player;

/// <summary>
/// The full-screen panel behind the joystick: a press anywhere brings the joystick under the finger
/// and starts a drag, moving the finger drags the knob, lifting it releases the joystick.
/// </summary>
public sealed class UI_JoystickTeleportPanel : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler
{
    /// <summary>The joystick's ring, moved to the touch point on a press.</summary>
    [Required] public SceneObject Joystick = null!;
    [Required] public JoystickController joystickController = null!;
    /// <summary>Seconds a press-and-hold start would wait. A press starts the joystick at once, so nothing waits on it; level files may still give it.</summary>
    public float timeWait = 0.5f;

    internal bool flag_click;
    internal bool flag_beginDrag;

    Vec2 PointerPosition => UiSystem.Of(World).PointerPosition;

    public void OnPointerDown(PointerEventData eventData)
    {
        flag_click = true;
        MoveJoystickToPointer();
        joystickController.OnBeginDrag(eventData);
        flag_beginDrag = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!flag_beginDrag) return;
        // Within 5 pixels of the touch point the heading is left alone, so a tap does not turn the avatar.
        var j = Joystick.Transform.Position;
        if (Vec2.Distance(new Vec2(j.X, j.Y), PointerPosition) > 5f) joystickController.OnDrag(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        flag_click = false;
        flag_beginDrag = false;
        joystickController.OnPointerUp(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    void MoveJoystickToPointer()
    {
        var p = PointerPosition;
        Joystick.Transform.Position = new Vec3(p.X, p.Y, 0f);
    }
}
