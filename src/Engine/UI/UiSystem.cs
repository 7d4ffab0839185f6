using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

/// <summary>
/// The user-interface layer of one world: the switched-on canvases in drawing order, the pointer
/// (real or virtual) and the delivery of pointer events to the elements. Reach it with
/// <see cref="Of(World)"/>; canvases join it when switched on and leave when switched off.
/// <para>
/// Events are delivered in the frame's device-events slot (after the physics steps, before the
/// updates), once per frame:
/// a press goes to the top-most raycast target under the pointer and from there to the nearest
/// object up its parents that handles presses (it "takes the press"); once the pointer has moved
/// more than <see cref="DragThreshold"/> pixels from the press point, the nearest drag handler up
/// the same chain gets a drag begin, and from then on a drag in every frame the pointer moved, even
/// off the element; the release goes to the object that took the press, then a click if the
/// pointer is still over it, then a drag end. Objects switched off or destroyed meanwhile get nothing.
/// </para>
/// </summary>
public sealed partial class UiSystem : IFrameEvents
{
    World? world;
    readonly List<Canvas> canvases = new(4);
    int registrations;

    /// <summary>The UI system of <paramref name="world"/>, taking its place in the world's frame on first use.</summary>
    public static UiSystem Of(World world)
    {
        var ui = world.GetService<UiSystem>();
        ui.Bind(world);
        return ui;
    }

    void Bind(World w)
    {
        if (world == w) return;
        if (world != null) throw new InvalidOperationException("a UI system serves one world");
        world = w;
        w.AddEventSource(this);
    }

    World World => world ?? throw new InvalidOperationException("the UI system is not bound to a world; use UiSystem.Of(world)");

    /// <summary>
    /// How wide text is drawn, for the labels that wrap: the front end sets its font's measure; a
    /// world that draws nothing keeps the estimate.
    /// </summary>
    public ITextMeasure TextMeasure
    {
        get => textMeasure;
        set => textMeasure = value ?? EstimatedTextMeasure.Instance;
    }
    ITextMeasure textMeasure = EstimatedTextMeasure.Instance;

    /// <summary>Pixels the pointer must move from the press point before a drag begins; 0 begins on the first move.</summary>
    public float DragThreshold { get; set; } = 3f;

    // ---- canvases ----

    /// <summary>The switched-on canvases, bottom first: by sort order, then in the order they were switched on.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { SortCanvases(); return canvases; }
    }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.registrationOrder = ++registrations;
        canvases.Add(canvas);
        SortCanvases();
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Insertion sort: sort orders change rarely, so the list is nearly always in order and nothing is allocated.</summary>
    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b)
        => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.registrationOrder < b.registrationOrder;

    // ---- hit tests ----

    /// <summary>The top-most switched-on raycast target under a screen point (pixels, y up), or null.</summary>
    public Graphic? Raycast(Vec2 screenPoint)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = RaycastBelow(canvas.Transform, screenPoint, isCanvasRoot: true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Is any raycast target of the UI under the screen point?</summary>
    public bool IsOverUi(Vec2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>Reverse drawing order: later children (drawn later, so on top) first, the object itself last.</summary>
    static Graphic? RaycastBelow(Transform t, Vec2 p, bool isCanvasRoot)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return null;
        // A canvas inside another is drawn in its own turn, by its own sort order.
        if (!isCanvasRoot && o.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled) return null;
        var children = t.children;
        // What a scroll window clips away is not there to be pressed either.
        bool clipped = o.GetComponent<ScrollRect>() != null && o.GetComponent<RectTransform>() is { } window && !window.ContainsScreenPoint(p);
        for (int i = clipped ? -1 : children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastBelow(children[i], p, isCanvasRoot: false);
            if (hit != null) return hit;
        }
        var comps = o.components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic g && g.IsRaycastHit(p)) return g;
        return null;
    }
}
