using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

/// <summary>
/// Something a canvas draws in its element's rectangle (an <see cref="Image"/> or a <see cref="Text"/>).
/// A graphic with <see cref="RaycastTarget"/> set catches the pointer: the top-most one under the
/// pointer is where a press lands. Without a <see cref="UI.RectTransform"/> on its object a graphic
/// has no rectangle: it is neither drawn nor hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>The button whose state tints this graphic (pressed, switched off), if any.</summary>
    internal Button? tinter;
    /// <summary>The front end's per-element drawing data (measured text, loaded picture); never a setting.</summary>
    [KeptAcrossCopies] internal object? frontEndCache;

    RectTransform? rect;

    public RectTransform? RectTransform
    {
        get
        {
            if (rect == null || rect.IsDestroyed) rect = GetComponent<RectTransform>();
            return rect;
        }
    }

    /// <summary>
    /// The colour to draw with: <see cref="Color"/> times the tint of the button that drives this
    /// graphic, its alpha times that of the <see cref="CanvasGroup"/> it is in.
    /// </summary>
    public Color DrawColor
    {
        get
        {
            var b = tinter;
            var c = b != null && b.IsActiveAndEnabled ? Color * b.CurrentTint : Color;
            var g = Group();
            if (g == null) return c;
            float a = g.EffectiveAlpha;
            return a >= 1f ? c : c.WithAlpha(c.A * a);
        }
    }

    UiSystem? ui;
    CanvasGroup? group;
    int groupVersion = -1;

    /// <summary>The nearest group at or above this graphic's object, looked up again only when a group was switched on or off.</summary>
    CanvasGroup? Group()
    {
        var system = ui ??= World.FindService<UiSystem>();
        if (system == null) return null;
        if (groupVersion != system.groupVersion)
        {
            groupVersion = system.groupVersion;
            group = system.HasGroups ? SceneObject.GetComponentInParent<CanvasGroup>() : null;
        }
        return group;
    }

    /// <summary>Would a press at this screen point (pixels, y up) land on this graphic, were nothing above it?</summary>
    public bool IsRaycastHit(Vec2 screenPoint)
        => RaycastTarget && IsActiveAndEnabled && RectTransform is { } r && r.ContainsScreenPoint(screenPoint);
}
