using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Engine.Tests.UI;

/// <summary>A world with a canvas and helpers to lay out elements and drive the pointer frame by frame.</summary>
public sealed class UiKit : IDisposable
{
    public readonly World World = new();
    public UiSystem Ui => UiSystem.Of(World);

    public void Dispose() => World.Dispose();

    public Canvas AddCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = World.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An element pinned to its parent's centre (or given anchors), with its pivot in the middle.</summary>
    public RectTransform Element(string name, Component parent, Vec2 size, Vec2 anchored = default,
        Vec2? anchorMin = null, Vec2? anchorMax = null, Vec2? pivot = null)
    {
        var o = World.CreateObject(name, parent.Transform);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = anchorMin ?? new Vec2(0.5f);
        r.AnchorMax = anchorMax ?? anchorMin ?? new Vec2(0.5f);
        r.Pivot = pivot ?? new Vec2(0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = anchored;
        return r;
    }

    /// <summary>An element with an image that catches the pointer.</summary>
    public Image Panel(string name, Component parent, Vec2 size, Vec2 anchored = default)
    {
        var r = Element(name, parent, size, anchored);
        return r.SceneObject.AddComponent<Image>();
    }

    public void Screen(float w, float h)
    {
        World.Input.ScreenSize = new Vec2(w, h);
        World.Advance(0.02f);
    }

    public void PointerDown(float x, float y) => Pointer(true, x, y);
    public void PointerMove(float x, float y) => Pointer(true, x, y);
    public void PointerUp(float x, float y) => Pointer(false, x, y);

    /// <summary>
    /// A press the device reported for the coming frame, with the button up again (or still held)
    /// when the frame runs; then one frame.
    /// </summary>
    public void PointerTap(float x, float y, bool stillHeld = false)
    {
        World.Input.PointerPosition = new Vec2(x, y);
        World.Input.PressPointer();
        World.Input.PointerHeld = stillHeld;
        World.Advance(0.02f);
    }

    /// <summary>Sets the pointer and runs one frame, in which the events are delivered.</summary>
    public void Pointer(bool held, float x, float y)
    {
        World.Input.PointerPosition = new Vec2(x, y);
        World.Input.PointerHeld = held;
        World.Advance(0.02f);
    }
}

/// <summary>Logs every pointer event it gets, with the pointer position the UI system reports at that moment.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Log = new();
    public readonly List<Vec2> Positions = new();
    public readonly List<Vec2> PointerAtEvent = new();

    void Note(string what, PointerEventData e)
    {
        Log.Add(what);
        Positions.Add(e.Position);
        PointerAtEvent.Add(UiSystem.Of(World).PointerPosition);
    }

    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);

    public string Joined => string.Join(" ", Log);
}
