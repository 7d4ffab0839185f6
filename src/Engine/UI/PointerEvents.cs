using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>
/// What a pointer event carries. The UI system keeps one and refills it for every event, so a
/// handler that wants a value later copies it out rather than keeping the object.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is, in screen pixels with y up and the origin at the bottom-left.</summary>
    public Vec2 Position { get; set; }
    /// <summary>How far the pointer moved since the previous event of this press.</summary>
    public Vec2 Delta { get; set; }
    /// <summary>Where the press began.</summary>
    public Vec2 PressPosition { get; set; }
    public PointerButton Button { get; set; }
    /// <summary>True from the drag begin of this press until its release.</summary>
    public bool IsDragging { get; set; }
    /// <summary>The press comes from the virtual pointer (a program playing), not the mouse or a finger.</summary>
    public bool IsVirtual { get; set; }
    /// <summary>The element the press landed on (the top-most raycast target), if any.</summary>
    public SceneObject? PressTarget { get; set; }
    /// <summary>The object that took the press and gets its release and click.</summary>
    public SceneObject? PressedObject { get; set; }
    /// <summary>The object that gets this press's drag begin, drags and drag end.</summary>
    public SceneObject? DragObject { get; set; }
}

/// <summary>The pointer went down on this object or on an element below it that has no press handler of its own.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>The pointer that went down on this object was released, wherever it is now.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>The pointer went down and was released on this object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>A press on this object moved beyond the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>A dragging press moved; sent every frame it moves, on or off this object.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>A dragging press was released.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
