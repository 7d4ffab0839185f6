using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

/// <summary>
/// A window onto an element taller than itself (<see cref="Content"/>): the content is shown only
/// inside this element's rectangle, and a drag on it, or the mouse wheel over it, moves it up and
/// down, never past its ends. The front end clips everything below this element to its rectangle,
/// and presses outside the rectangle do not reach what is clipped away.
/// <para>
/// The content hangs from the top of the window: it is pinned there, with its pivot at its top, and
/// moved up by <see cref="Offset"/>. A content that is a wrapped <see cref="Text"/> is made as tall
/// as its lines, so a longer text scrolls further. A <see cref="Handle"/>, if given, shows in its
/// parent (the track) which part is in view, and goes while everything is in view. Each time the
/// window is switched on it shows the top of the content.
/// </para>
/// To take drags and wheel turns the window needs a graphic that catches the pointer (an image as
/// its background, say) on its own object.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The element that scrolls; a child of this one.</summary>
    public RectTransform? Content;
    /// <summary>Optional: the thumb that shows where the view is, inside its parent's rectangle.</summary>
    public RectTransform? Handle;
    /// <summary>Canvas units that one notch of the wheel moves the content.</summary>
    public float ScrollSensitivity = 60f;
    /// <summary>Room left above and below the content, in canvas units.</summary>
    public float Padding;

    float offset;
    bool dragging;

    /// <summary>How far the content is moved up, in its local units: 0 shows its top, <see cref="MaxOffset"/> its bottom.</summary>
    public float Offset
    {
        get => offset;
        set => offset = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MaxOffset);
    }

    /// <summary>How far the content can move: what it and its padding take beyond the window's height.</summary>
    public float MaxOffset
    {
        get
        {
            var rect = GetComponent<RectTransform>();
            if (!Content.IsPresent() || rect == null) return 0f;
            return MathF.Max(0f, ContentHeight() + 2f * Padding - rect.Height);
        }
    }

    public bool IsDragging => dragging;

    protected internal override void OnEnable()
    {
        offset = 0f;
        dragging = false;
        Place();
    }

    protected internal override void LateUpdate()
    {
        float wheel = World.Input.ScrollDelta;
        if (wheel != 0f && IsUnderPointer()) offset -= wheel * ScrollSensitivity;
        Place();
    }

    public void OnBeginDrag(PointerEventData eventData) => dragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        // Screen pixels to the content's units: the content follows the finger.
        float scale = Transform.LossyScale.Y;
        if (scale > 0f && float.IsFinite(scale)) offset += eventData.Delta.Y / scale;
        Place();
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <summary>Fits a wrapped text's height to its lines, keeps the offset within its ends and puts the content and the handle there.</summary>
    void Place()
    {
        if (!Content.IsPresent()) return;
        if (Content.GetComponent<Text>() is { Wrap: true } text)
        {
            float height = text.PreferredHeight;
            if (Content.Height != height) Content.SetSize(new Vec2(Content.Width, height));
        }
        float max = MaxOffset;
        offset = Math.Clamp(float.IsFinite(offset) ? offset : 0f, 0f, max);
        Content.AnchorMin = new Vec2(Content.AnchorMin.X, 1f);
        Content.AnchorMax = new Vec2(Content.AnchorMax.X, 1f);
        Content.Pivot = new Vec2(Content.Pivot.X, 1f);
        var at = Content.AnchoredPosition;
        var wanted = new Vec2(at.X, offset - Padding);
        if (at != wanted) Content.AnchoredPosition = wanted;
        PlaceHandle(max);
    }

    void PlaceHandle(float max)
    {
        if (!Handle.IsPresent()) return;
        bool needed = max > 0f;
        if (Handle.SceneObject.ActiveSelf != needed) Handle.SceneObject.SetActive(needed);
        if (!needed) return;
        RectTransform.GetParentRect(Handle.Transform, out _, out var track);
        float view = GetComponent<RectTransform>()!.Height;
        float length = MathF.Max(track.Y * view / (view + max), MathF.Min(track.Y, 24f));
        Handle.AnchorMin = new Vec2(Handle.AnchorMin.X, 1f);
        Handle.AnchorMax = new Vec2(Handle.AnchorMax.X, 1f);
        Handle.Pivot = new Vec2(Handle.Pivot.X, 1f);
        var size = new Vec2(Handle.Width, length);
        if (Handle.Size != size) Handle.SetSize(size);
        var at = Handle.AnchoredPosition;
        var wanted = new Vec2(at.X, -(track.Y - length) * (offset / max));
        if (at != wanted) Handle.AnchoredPosition = wanted;
    }

    float ContentHeight() => Content!.Height;

    /// <summary>The wheel scrolls the window the pointer is over, unless something drawn above the window is there.</summary>
    bool IsUnderPointer()
    {
        var rect = GetComponent<RectTransform>();
        var p = World.Input.PointerPosition;
        if (rect == null || !rect.ContainsScreenPoint(p)) return false;
        var hit = UiSystem.Of(World).Raycast(p);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }
}
