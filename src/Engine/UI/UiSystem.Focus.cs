using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;

namespace ZooRanger.Engine.UI;

public sealed partial class UiSystem
{
    readonly List<FocusScope> scopes = new(4);
    readonly List<Button> candidates = new(32);
    int scopeOpenings;
    /// <summary>The way the pad's stick pointed in the last frame (its tilt past the half), so that a tilt moves the focus once.</summary>
    Vec2 stickWayBefore;

    /// <summary>How far the stick must lean before it moves the focus.</summary>
    public const float StickNavigationTilt = 0.5f;

    /// <summary>
    /// While true the focus keys are left to someone who waits for any key (the choice of a key
    /// binding): nothing moves the focus, presses or cancels.
    /// </summary>
    public bool NavigationSuspended { get; set; }

    /// <summary>
    /// The player's size for the whole user interface, a factor on every canvas's own scale (1: as
    /// authored). A canvas that names its <see cref="Canvas.ContentSize"/> grows no larger than fits.
    /// </summary>
    public float UserScale
    {
        get => userScale;
        set => userScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }
    float userScale = 1f;

    float effectiveScale = 1f, effectiveFor = float.NaN;
    Vec2 effectiveScreen;
    int effectiveFrame = -1, effectiveCanvases = -1;

    /// <summary>
    /// The player's factor as every canvas takes it on <paramref name="screen"/>: smaller always;
    /// larger only as far as the switched-on canvases' named windows still show whole, so that the
    /// canvases keep their places to each other (a button on one beside a label on another).
    /// </summary>
    public float EffectiveUserScale(Vec2 screen)
    {
        int frame = world?.Time.FrameCount ?? 0;
        if (frame == effectiveFrame && screen == effectiveScreen && userScale == effectiveFor && canvases.Count == effectiveCanvases)
            return effectiveScale;
        effectiveFrame = frame;
        effectiveScreen = screen;
        effectiveFor = userScale;
        effectiveCanvases = canvases.Count;
        float room = float.PositiveInfinity;
        for (int i = 0; i < canvases.Count; i++) room = MathF.Min(room, canvases[i].UserScaleRoom(screen));
        effectiveScale = userScale <= 1f ? userScale : MathF.Min(userScale, room);
        return effectiveScale;
    }

    /// <summary>The open window on top: of the highest canvas, the last opened; null when none is open.</summary>
    public FocusScope? ActiveScope
    {
        get
        {
            FocusScope? top = null;
            for (int i = 0; i < scopes.Count; i++)
            {
                var s = scopes[i];
                if (!s.IsActiveAndEnabled) continue;
                if (top == null || Above(s, top)) top = s;
            }
            return top;
        }
    }

    static bool Above(FocusScope a, FocusScope b)
    {
        int sa = a.canvas.IsPresent() ? a.canvas.SortOrder : 0, sb = b.canvas.IsPresent() ? b.canvas.SortOrder : 0;
        return sa != sb ? sa > sb : a.openOrder > b.openOrder;
    }

    /// <summary>Is a window open that holds the keyboard (its arrows move the focus, not the game)?</summary>
    public bool HoldsKeyboard => ActiveScope is { Modal: true };

    /// <summary>The button in focus in the top window, or null when no window is open.</summary>
    public Button? FocusedButton
    {
        get
        {
            var scope = ActiveScope;
            if (scope == null) return null;
            if (!IsCandidate(scope.focus, scope)) scope.focus = FirstOf(scope);
            return scope.focus;
        }
    }

    internal void Open(FocusScope scope)
    {
        if (!scopes.Contains(scope)) scopes.Add(scope);
        scope.openOrder = ++scopeOpenings;
        scope.focus = IsCandidate(scope.FirstFocus, scope) ? scope.FirstFocus : null;
    }

    internal void Close(FocusScope scope) => scopes.Remove(scope);

    /// <summary>Puts the focus on a button of the top window; a button elsewhere is refused (false).</summary>
    public bool SetFocus(Button? button)
    {
        var scope = ActiveScope;
        if (scope == null || !IsCandidate(button, scope)) return false;
        scope.focus = button;
        return true;
    }

    /// <summary>Tab: the next button in the window's order (the previous with <paramref name="step"/> -1), round at the ends.</summary>
    public void FocusNext(int step = 1)
    {
        var scope = ActiveScope;
        if (scope == null) return;
        var current = FocusedButton;
        Collect(scope);
        if (candidates.Count == 0) return;
        int at = current != null ? candidates.IndexOf(current) : -1;
        int next = at < 0 ? (step >= 0 ? 0 : candidates.Count - 1) : ((at + step) % candidates.Count + candidates.Count) % candidates.Count;
        scope.focus = candidates[next];
        candidates.Clear();
    }

    /// <summary>
    /// An arrow: the nearest button the given way (on the screen, y up) from the one in focus,
    /// favouring one straight that way over one off to the side; the focus stays when none lies that way.
    /// </summary>
    public bool MoveFocus(Vec2 way)
    {
        var scope = ActiveScope;
        if (scope == null || way == Vec2.Zero) return false;
        var from = FocusedButton;
        if (from == null) return false;
        way = Vec2.Normalize(way);
        var origin = CentreOf(from);
        Collect(scope);
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            if (b == from) continue;
            var d = CentreOf(b) - origin;
            float along = Vec2.Dot(d, way);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * way.Y - d.Y * way.X);
            // Off to the side counts more than ahead: the button straight below wins over one below and far across.
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        candidates.Clear();
        if (best == null) return false;
        scope.focus = best;
        return true;
    }

    /// <summary>Enter, Space, A: presses the button in focus as a click would.</summary>
    public bool SubmitFocus()
    {
        var b = FocusedButton;
        if (b == null) return false;
        b.Click();
        return true;
    }

    /// <summary>Esc, B: the top window's cancel (closing it); false when no window is open.</summary>
    public bool CancelScope()
    {
        var scope = ActiveScope;
        if (scope == null) return false;
        var target = scope.OnCancel;
        target.Invoke();
        return true;
    }

    static Vec2 CentreOf(Button b)
    {
        var rect = b.SceneObject.GetComponent<RectTransform>();
        return rect != null ? rect.ScreenRect.Center : new Vec2(b.Transform.Position.X, b.Transform.Position.Y);
    }

    Button? FirstOf(FocusScope scope)
    {
        if (IsCandidate(scope.FirstFocus, scope)) return scope.FirstFocus;
        Collect(scope);
        var first = candidates.Count > 0 ? candidates[0] : null;
        candidates.Clear();
        return first;
    }

    /// <summary>The window's focusable buttons in hierarchy order, leaving out those of a window open inside it.</summary>
    void Collect(FocusScope scope)
    {
        candidates.Clear();
        CollectBelow(scope.Transform, scope);
    }

    void CollectBelow(Transform t, FocusScope scope)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (o != scope.SceneObject && o.GetComponent<FocusScope>() is { } inner && inner.IsActiveAndEnabled) return;
        if (o.GetComponent<Button>() is { } b && b.IsActiveAndEnabled && b.Focusable) candidates.Add(b);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) CollectBelow(children[i], scope);
    }

    static bool IsCandidate(Button? b, FocusScope scope)
    {
        if (!b.IsPresent() || !b.IsActiveAndEnabled || !b.Focusable) return false;
        for (var t = b.Transform; t != null; t = t.Parent)
        {
            if (t == scope.Transform) return true;
            if (t.SceneObject.GetComponent<FocusScope>() is { } inner && inner.IsActiveAndEnabled) return false;
        }
        return false;
    }

    /// <summary>
    /// The frame's focus keys, before the game's updates hear them: a key the top window answers is
    /// taken from the input, so that Esc that closes a window does not also pause the game.
    /// </summary>
    void NavigateByKeys(Input input)
    {
        var scope = ActiveScope;
        var stickWay = StickWay(input.PadStick);
        var stickBefore = stickWayBefore;
        stickWayBefore = stickWay;
        if (scope == null || NavigationSuspended) return;
        // A window that is not modal leaves the arrows and the stick to the game.
        bool modal = scope.Modal;

        if (Take(input, "Tab"))
        {
            FocusNext(input.GetKey("Shift") ? -1 : 1);
            return;
        }
        if (modal && scope.Scroll.IsPresent() && scope.Scroll.IsActiveAndEnabled && ScrollByKeys(input, scope.Scroll, stickWay, stickBefore))
            return;
        if (modal)
        {
            Vec2 way = Vec2.Zero;
            if (Take(input, "Up") || TakePad(input, PadButtons.Up)) way = new Vec2(0, 1);
            else if (Take(input, "Down") || TakePad(input, PadButtons.Down)) way = new Vec2(0, -1);
            else if (Take(input, "Left") || TakePad(input, PadButtons.Left)) way = new Vec2(-1, 0);
            else if (Take(input, "Right") || TakePad(input, PadButtons.Right)) way = new Vec2(1, 0);
            else if (stickWay != Vec2.Zero && stickWay != stickBefore) way = stickWay;
            if (way != Vec2.Zero)
            {
                if (!MoveFocus(way) && way.X == 0) FocusNext(way.Y < 0 ? 1 : -1);
                return;
            }
        }
        if (Take(input, "Enter") | Take(input, "KpEnter") | Take(input, "Space") | TakePad(input, PadButtons.A))
        {
            SubmitFocus();
            return;
        }
        if (Take(input, "Escape") | TakePad(input, PadButtons.B)) CancelScope();
    }

    /// <summary>The window's document scrolls by a line for an arrow (or a lean of the stick), by most of its height for a page key.</summary>
    static bool ScrollByKeys(Input input, ScrollRect scroll, Vec2 stickWay, Vec2 stickBefore)
    {
        float line = scroll.ScrollSensitivity;
        float page = scroll.GetComponent<RectTransform>() is { } r ? MathF.Max(line, r.Height * 0.85f) : line * 5f;
        float by = 0f;
        if (Take(input, "Down") || TakePad(input, PadButtons.Down)) by = line;
        else if (Take(input, "Up") || TakePad(input, PadButtons.Up)) by = -line;
        else if (Take(input, "PageDown")) by = page;
        else if (Take(input, "PageUp")) by = -page;
        else if (stickWay.Y != 0f && stickWay != stickBefore) by = -stickWay.Y * line;
        if (by == 0f) return false;
        scroll.Offset += by;
        return true;
    }

    static Vec2 StickWay(Vec2 stick)
    {
        if (stick.Length() < StickNavigationTilt) return Vec2.Zero;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vec2(MathF.Sign(stick.X), 0) : new Vec2(0, MathF.Sign(stick.Y));
    }

    static bool Take(Input input, string key)
    {
        if (!input.GetKeyDown(key)) return false;
        input.ConsumeKey(key);
        return true;
    }

    static bool TakePad(Input input, PadButtons button)
    {
        if (!input.GetPadButtonDown(button)) return false;
        input.ConsumePadButton(button);
        return true;
    }
}
