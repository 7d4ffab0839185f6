using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.UI;

/// <summary>
/// The one layering rule for what is drawn over the world: the heads-up display
/// (<see cref="HudElement"/>) stays on top and readable, and the world's labels and markers
/// (<see cref="CanvasGroup.KeepClearOfHud"/>) give way, hidden where they would pass under it.
/// It runs once per frame after every routine (<see cref="IFrameEndWork"/>), so it sees the labels
/// where they followed their points and the guide's marker where it was put; then the
/// <see cref="Audit"/> counts whatever still overlaps.
/// </summary>
public sealed partial class UiSystem : IFrameEndWork
{
    readonly List<HudElement> huds = new(16);
    readonly List<CanvasGroup> groups = new(32);
    // This frame's footprints of the shown display elements, reused frame after frame.
    Rect[] hudRects = new Rect[16];
    HudElement[] hudOwners = new HudElement[16];
    int hudCount;
    /// <summary>Counts every switch of a group on or off: graphics and groups look their group up again when it changes.</summary>
    internal int groupVersion;

    internal bool HasGroups => groups.Count > 0;

    // Footprints this frame's labels over the world give way to besides the display's (see ClearLabelsFrom).
    Rect[] obstacleRects = new Rect[4];
    CanvasGroup?[] obstacleOwners = new CanvasGroup?[4];
    int obstacleCount;

    /// <summary>
    /// For this frame only, labels over the world (other than <paramref name="owner"/>) under
    /// <paramref name="footprint"/> give way as they do under the display. For a marker whose place
    /// is its message, such as an arrow on the screen's edge pointing at a goal out of view: the
    /// price it happens to stand on fades for the moment rather than fight it.
    /// </summary>
    public void ClearLabelsFrom(in Rect footprint, CanvasGroup? owner)
    {
        Append(ref obstacleRects, ref obstacleOwners, ref obstacleCount, footprint, owner);
        BindFrameEnd();
    }

    /// <summary>What the layering found overlapping, frame by frame.</summary>
    public UiAudit Audit { get; } = new();

    /// <summary>The elements of the heads-up display, switched on or not shown.</summary>
    public IReadOnlyList<HudElement> HudElements => huds;

    internal void AddHud(HudElement h)
    {
        if (h.slot >= 0) return;
        h.slot = huds.Count;
        huds.Add(h);
        BindFrameEnd();
    }

    internal void RemoveHud(HudElement h)
    {
        if (h.slot < 0) return;
        int last = huds.Count - 1;
        var moved = huds[last];
        huds[h.slot] = moved;
        moved.slot = h.slot;
        huds.RemoveAt(last);
        h.slot = -1;
    }

    internal void AddGroup(CanvasGroup g)
    {
        groupVersion++;
        if (g.slot >= 0) return;
        g.slot = groups.Count;
        groups.Add(g);
        BindFrameEnd();
    }

    internal void RemoveGroup(CanvasGroup g)
    {
        groupVersion++;
        if (g.slot < 0) return;
        int last = groups.Count - 1;
        var moved = groups[last];
        groups[g.slot] = moved;
        moved.slot = g.slot;
        groups.RemoveAt(last);
        g.slot = -1;
    }

    bool frameEndBound;

    void BindFrameEnd()
    {
        if (frameEndBound || world == null) return;
        frameEndBound = true;
        world.AddFrameEndWork(this);
    }

    /// <summary>
    /// Whether <paramref name="footprint"/> (screen pixels, y up) would lie under a shown element of
    /// the display other than <paramref name="except"/> (and its own parts); <paramref name="hit"/> is
    /// the first such element's footprint.
    /// </summary>
    public bool OverlapsHud(in Rect footprint, HudElement? except, out Rect hit)
    {
        for (int i = 0; i < huds.Count; i++)
        {
            var h = huds[i];
            if (h == except || !h.IsActiveAndEnabled || !h.TryGetFootprint(out var r)) continue;
            if (except != null && (h.Transform.IsChildOf(except.Transform) || except.Transform.IsChildOf(h.Transform))) continue;
            if (RectOverlap.Overlap(footprint, r) != Vec2.Zero)
            {
                hit = r;
                return true;
            }
        }
        hit = default;
        return false;
    }

    /// <summary>
    /// Whether <paramref name="footprint"/> lies on a shown label over the world (a group that keeps
    /// clear of the display) other than <paramref name="except"/>; <paramref name="hit"/> is the first
    /// such label's footprint. For a marker that must not hide the price it points at.
    /// </summary>
    public bool OverlapsWorldLabel(in Rect footprint, CanvasGroup? except, out Rect hit)
    {
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g == except || !g.KeepClearOfHud || !g.IsActiveAndEnabled || g.EffectiveAlpha <= 0.01f || g.RectTransform is not { } rect) continue;
            var r = rect.ScreenRect;
            if (RectOverlap.Overlap(footprint, r) != Vec2.Zero)
            {
                hit = r;
                return true;
            }
        }
        hit = default;
        return false;
    }

    void IFrameEndWork.AfterEndOfFrame()
    {
        CollectHud();
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.KeepClearOfHud || !g.IsActiveAndEnabled) continue;
            var rect = g.RectTransform;
            bool covered = false;
            if (rect != null)
            {
                var footprint = rect.ScreenRect;
                for (int k = 0; k < hudCount && !covered; k++)
                    covered = RectOverlap.Overlap(footprint, hudRects[k]) != Vec2.Zero;
                for (int k = 0; k < obstacleCount && !covered; k++)
                    covered = obstacleOwners[k] != g && RectOverlap.Overlap(footprint, obstacleRects[k]) != Vec2.Zero;
            }
            g.IsCoveredByHud = covered;
            // Out of the way at once; back in gently, so a label at a button's edge does not flicker.
            if (covered) g.Clearance = 0f;
            else if (g.Clearance < 1f) g.Clearance = g.FadeInTime > 0f ? MathF.Min(1f, g.Clearance + dt / g.FadeInTime) : 1f;
        }
        Array.Clear(obstacleOwners, 0, obstacleCount);
        obstacleCount = 0;
        Audit.Measure(World, hudRects, hudOwners, hudCount, groups);
    }

    /// <summary>The footprints of the display's shown elements, this frame.</summary>
    void CollectHud()
    {
        hudCount = 0;
        for (int i = 0; i < huds.Count; i++)
        {
            var h = huds[i];
            if (!h.IsActiveAndEnabled || !IsDrawn(h) || !h.TryGetFootprint(out var r)) continue;
            Append(ref hudRects, ref hudOwners, ref hudCount, r, h);
        }
    }

    /// <summary>A footprint and its owner at the end of a frame's pair of lists, which grow only when a frame holds more than any before.</summary>
    static void Append<T>(ref Rect[] rects, ref T[] owners, ref int count, in Rect r, T owner)
    {
        if (count == rects.Length)
        {
            Array.Resize(ref rects, count * 2);
            Array.Resize(ref owners, count * 2);
        }
        rects[count] = r;
        owners[count] = owner;
        count++;
    }

    /// <summary>An element whose canvas is switched off is not on the screen.</summary>
    static bool IsDrawn(HudElement h)
    {
        var canvas = h.Canvas;
        return canvas != null && canvas.IsActiveAndEnabled;
    }
}

/// <summary>
/// The layout audit: every frame, the overlaps between shown elements of the heads-up display,
/// and between shown labels or markers over the world and the display, that reach past
/// <see cref="Tolerance"/> pixels both ways. A frame with any such overlap counts once; the
/// largest overlap seen is kept as <see cref="Worst"/>. It works on the rectangles the layout
/// already has and allocates nothing (the description of the worst is made when it is asked for).
/// </summary>
public sealed class UiAudit
{
    /// <summary>Overlaps no larger than this many pixels, across or along, are not counted (a shared edge, a rim).</summary>
    public float Tolerance = 3f;

    public int FramesAudited { get; private set; }
    public int OverlapFrames { get; private set; }
    /// <summary>Overlaps counted in the last frame audited.</summary>
    public int LastFrameOverlaps { get; private set; }

    Component? worstA, worstB;
    string? worstAName, worstBName;
    float worstArea;
    Vec2 worstSize, worstScreen;
    int worstFrame;

    /// <summary>The largest overlap seen, as "what over what: W×H px, screen W×H, frame N", or null when none was.</summary>
    public string? Worst
    {
        get
        {
            if (worstA == null) return null;
            worstAName ??= PathOf(worstA);
            worstBName ??= PathOf(worstB!);
            return $"{worstAName} over {worstBName}: {worstSize.X:0}×{worstSize.Y:0} px, screen {worstScreen.X:0}×{worstScreen.Y:0}, frame {worstFrame}";
        }
    }

    /// <summary>Starts the count afresh.</summary>
    public void Reset()
    {
        FramesAudited = OverlapFrames = LastFrameOverlaps = 0;
        worstA = worstB = null;
        worstAName = worstBName = null;
        worstArea = 0f;
    }

    internal void Measure(World world, Rect[] hud, HudElement[] owners, int count, List<CanvasGroup> groups)
    {
        FramesAudited++;
        int overlaps = 0;
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
            {
                // An element marked inside another is a part of it, not a neighbour.
                var a = owners[i].Transform;
                var b = owners[j].Transform;
                if (a.IsChildOf(b) || b.IsChildOf(a)) continue;
                overlaps += Count(world, owners[i], owners[j], hud[i], hud[j]);
            }
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (!group.KeepClearOfHud || !group.IsActiveAndEnabled || group.EffectiveAlpha <= 0.01f) continue;
            var rect = group.RectTransform;
            if (rect == null) continue;
            var footprint = rect.ScreenRect;
            for (int k = 0; k < count; k++) overlaps += Count(world, group, owners[k], footprint, hud[k]);
        }
        LastFrameOverlaps = overlaps;
        if (overlaps > 0) OverlapFrames++;
    }

    int Count(World world, Component a, Component b, in Rect ra, in Rect rb)
    {
        var o = RectOverlap.Overlap(ra, rb);
        if (!(o.X > Tolerance && o.Y > Tolerance)) return 0;
        float area = o.X * o.Y;
        if (area > worstArea)
        {
            worstArea = area;
            if (!ReferenceEquals(a, worstA)) worstAName = null;
            if (!ReferenceEquals(b, worstB)) worstBName = null;
            worstA = a;
            worstB = b;
            worstSize = o;
            worstScreen = world.Input.ScreenSize;
            worstFrame = world.Time.FrameCount;
        }
        return 1;
    }

    /// <summary>The object's name with up to three of its parents, for a reader to find it in the level.</summary>
    static string PathOf(Component c)
    {
        var t = c.Transform;
        var name = t.SceneObject.Name;
        for (int i = 0; i < 3 && t.Parent != null; i++)
        {
            t = t.Parent;
            name = t.SceneObject.Name + "/" + name;
        }
        return name;
    }
}
