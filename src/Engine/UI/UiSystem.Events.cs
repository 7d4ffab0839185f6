using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

public sealed partial class UiSystem
{
    enum Source { None, Real, Virtual }
    enum Kind { Down, Up, Click, BeginDrag, Drag, EndDrag }

    readonly PointerEventData data = new();

    bool virtualHeld;
    Vec2 virtualPosition;

    Source pressSource;
    Vec2 lastPosition;
    SceneObject? pressedObject;
    SceneObject? dragObject;
    bool dragging;
    Vec2 eventPosition;
    bool inEvents;

    /// <summary>
    /// The pointer position in screen pixels (y up, origin bottom-left) that game code reads at the
    /// moment of an event: the position of the press under way (real or virtual), otherwise the
    /// real pointer's.
    /// </summary>
    public Vec2 PointerPosition
    {
        get
        {
            if (inEvents) return eventPosition;
            return pressSource switch
            {
                Source.Virtual => virtualPosition,
                Source.Real => World.Input.PointerPosition,
                _ => world?.Input.PointerPosition ?? Vec2.Zero,
            };
        }
    }

    /// <summary>A press is under way (real or virtual).</summary>
    public bool IsPressing => pressSource != Source.None;
    public bool IsDragging => dragging;
    /// <summary>The object that took the press under way, if any.</summary>
    public SceneObject? PressedObject => pressedObject;
    /// <summary>The object that gets the drags of the press under way, if any.</summary>
    public SceneObject? DragObject => dragObject;

    public bool VirtualPointerHeld => virtualHeld;
    public Vec2 VirtualPointerPosition => virtualPosition;

    /// <summary>
    /// Sets the virtual pointer, which stands in for the real one while it is held and the real one
    /// is not: holding it presses at its position (from the next device-events slot), moving it
    /// drags, letting go releases. A real press takes over from a virtual one (the virtual press is
    /// released first). A player that is a program (the game's bot) presses and drags through it,
    /// as a finger would.
    /// </summary>
    public void SetVirtualPointer(bool held, Vec2 position)
    {
        virtualHeld = held;
        virtualPosition = position;
    }

    public void ClearVirtualPointer() => virtualHeld = false;

    // ---- the frame's device events ----

    void IFrameEvents.DispatchEvents() => DispatchEvents();

    internal void DispatchEvents()
    {
        var input = World.Input;
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++) canvases[i].Refresh();
        NavigateByKeys(input);

        bool realHeld = input.PointerHeld;
        // A press the device reported for this frame: perhaps let go again already (a tap between
        // two frames), perhaps a new press after a release the frame did not see.
        bool realPressed = input.PointerPressed;
        var realPosition = input.PointerPosition;

        if (pressSource == Source.Real && realPressed)
        {
            // Let go and pressed again between two frames: the press under way ended where it was
            // last seen, before the pointer came to the new press.
            Release(lastPosition);
        }
        else if (pressSource != Source.None)
        {
            bool virtualPress = pressSource == Source.Virtual;
            // A real press takes over from a virtual one.
            bool held = virtualPress ? virtualHeld && !realHeld && !realPressed : realHeld;
            var position = virtualPress ? virtualPosition : realPosition;
            if (position != lastPosition) Move(position);
            if (!held) Release(position);
        }

        if (pressSource == Source.None)
        {
            if (realHeld || realPressed)
            {
                Press(realPosition, Source.Real);
                // Down and up again before the frame: the whole click is delivered now, where it happened.
                if (!realHeld) Release(realPosition);
            }
            else if (virtualHeld) Press(virtualPosition, Source.Virtual);
        }
    }

    void Press(Vec2 position, Source source)
    {
        pressSource = source;
        lastPosition = position;
        dragging = false;

        var hit = Raycast(position)?.SceneObject;
        pressedObject = FindPressHandler(hit);
        dragObject = FindDragHandler(hit);
        if (pressedObject != null && scopes.Count > 0 && pressedObject.GetComponent<Button>() is { } button) SetFocus(button);

        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vec2.Zero;
        data.Button = PointerButton.Left;
        data.IsDragging = false;
        data.IsVirtual = source == Source.Virtual;
        data.PressTarget = hit;
        data.PressedObject = pressedObject;
        data.DragObject = dragObject;

        Send(pressedObject, Kind.Down, position);
    }

    void Move(Vec2 position)
    {
        data.Delta = position - lastPosition;
        data.Position = position;
        lastPosition = position;
        if (!dragging && dragObject != null && Vec2.Distance(position, data.PressPosition) > DragThreshold)
        {
            dragging = true;
            data.IsDragging = true;
            Send(dragObject, Kind.BeginDrag, position);
        }
        if (dragging) Send(dragObject, Kind.Drag, position);
    }

    void Release(Vec2 position)
    {
        data.Position = position;
        data.Delta = Vec2.Zero;
        var pressed = pressedObject;
        var drag = dragObject;
        bool wasDragging = dragging;

        // The press is over before the handlers run: a release handler that asks finds no press under way.
        pressSource = Source.None;
        pressedObject = null;
        dragObject = null;
        dragging = false;

        Send(pressed, Kind.Up, position);
        if (pressed != null && FindClickHandler(Raycast(position)?.SceneObject) == pressed)
            Send(pressed, Kind.Click, position);
        if (wasDragging) Send(drag, Kind.EndDrag, position);
        data.IsDragging = false;
    }

    // ---- finding handlers ----

    static SceneObject? FindPressHandler(SceneObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (Has(t.SceneObject, Kind.Down) || Has(t.SceneObject, Kind.Up) || Has(t.SceneObject, Kind.Click)) return t.SceneObject;
        return null;
    }

    static SceneObject? FindDragHandler(SceneObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (Has(t.SceneObject, Kind.BeginDrag) || Has(t.SceneObject, Kind.Drag) || Has(t.SceneObject, Kind.EndDrag)) return t.SceneObject;
        return null;
    }

    static SceneObject? FindClickHandler(SceneObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (Has(t.SceneObject, Kind.Click)) return t.SceneObject;
        return null;
    }

    static bool Has(SceneObject o, Kind kind)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (Takes(comps[i], kind) && Listening(comps[i])) return true;
        return false;
    }

    static bool Takes(Component c, Kind kind) => kind switch
    {
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        Kind.Click => c is IPointerClickHandler,
        Kind.BeginDrag => c is IBeginDragHandler,
        Kind.Drag => c is IDragHandler,
        _ => c is IEndDragHandler,
    };

    static bool Listening(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    // ---- delivery ----

    void Send(SceneObject? target, Kind kind, Vec2 position)
    {
        if (target == null || !target.ActiveInHierarchy) return;
        var comps = target.components;
        bool outer = !inEvents;
        inEvents = true;
        eventPosition = position;
        try
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!Takes(c, kind) || !Listening(c)) continue;
                try
                {
                    switch (kind)
                    {
                        case Kind.Down: ((IPointerDownHandler)c).OnPointerDown(data); break;
                        case Kind.Up: ((IPointerUpHandler)c).OnPointerUp(data); break;
                        case Kind.Click: ((IPointerClickHandler)c).OnPointerClick(data); break;
                        case Kind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(data); break;
                        case Kind.Drag: ((IDragHandler)c).OnDrag(data); break;
                        default: ((IEndDragHandler)c).OnEndDrag(data); break;
                    }
                }
                catch (Exception e)
                {
                    World.ReportError(e, c);
                }
                // A handler that switched its own object off ends the delivery there.
                if (!target.ActiveInHierarchy) break;
            }
        }
        finally
        {
            if (outer) inEvents = false;
        }
    }
}
