using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

/// <summary>
/// A window that the keyboard and the pad work: while it is switched on (and the top one open),
/// one of the buttons inside it has the focus, drawn with a ring; Tab and Shift+Tab go through them
/// in order, the arrows and the pad's d-pad or stick move to the nearest one that way, Enter or
/// Space (A on a pad) press the one in focus, and Esc (B) runs <see cref="OnCancel"/>, closing the
/// window. A key the window answered is not heard again by the game in that frame.
/// <para>
/// Put it on the window's root object: it opens with the object and closes with it. The focus
/// starts on <see cref="FirstFocus"/> (or the first button), and comes back to where it was when a
/// window opened above this one closes. A window that is not <see cref="Modal"/> (the upgrade window,
/// which opens while the ranger walks) leaves the arrows and the pad's stick to the game: Tab moves
/// its focus.
/// </para>
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>The button in focus when the window opens; the first focusable one when not given.</summary>
    public Button? FirstFocus;
    /// <summary>What Esc (B on a pad) does: close the window, resume the game.</summary>
    public CallbackList OnCancel = new();
    /// <summary>The window holds the keyboard while it is open: the arrows move its focus, not the ranger.</summary>
    public bool Modal = true;
    /// <summary>Optional: a scroll window that the up and down arrows, Page Up and Page Down and the pad's stick scroll (a document to read).</summary>
    public ScrollRect? Scroll;

    internal Button? focus;
    internal int openOrder;
    internal Canvas? canvas;

    protected internal override void OnEnable()
    {
        focus = null;
        canvas = FindCanvas();
        UiSystem.Of(World).Open(this);
    }

    protected internal override void OnDisable()
    {
        World.FindService<UiSystem>()?.Close(this);
    }

    Canvas? FindCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
