using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

/// <summary>
/// A press target that runs <see cref="OnClick"/> when the pointer is released over it after a
/// press on it. It tints its graphic (<see cref="TargetGraphic"/>, or the first graphic on its own
/// object) while pressed and while not <see cref="Interactable"/>; a button that is not interactable
/// still takes presses, so nothing below it reacts, but it does not run its calls.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public CallbackList OnClick = new();
    public bool Interactable = true;
    /// <summary>Can the keyboard's focus come here in a window (<see cref="FocusScope"/>)? A full-screen backdrop that catches presses is not.</summary>
    public bool Focusable = true;
    public Graphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    Graphic? tinted;

    /// <summary>Held down by a press that began on it.</summary>
    public bool IsPressed { get; private set; }

    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Runs the calls as a release over the button would, if it is interactable and switched on.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    protected internal override void OnEnable()
    {
        tinted = TargetGraphic.IsPresent() ? TargetGraphic : GetComponent<Graphic>();
        if (tinted != null) tinted.tinter = this;
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (tinted != null && tinted.tinter == this) tinted.tinter = null;
        tinted = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Interactable) IsPressed = true;
    }

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public void OnPointerClick(PointerEventData eventData) => Click();
}
