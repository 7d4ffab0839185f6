/*
 * Checks the keyboard's and the pad's focus in windows, then the player's size factor on canvases.
 * Open builds a window of buttons under a FocusScope, Tap and Pad set input and advance frames,
 * and Focused names the button that holds the focus afterwards. Input only takes effect when a
 * frame runs, so it is set before each Advance. The scale tests set UserScale and read the factors
 * after a screen change or a frame.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;
using ZooRanger.Engine.UI;

namespace ZooRanger.Engine.Tests.UI;

/// <summary>The keyboard's and the pad's focus in a window: where it starts, how it moves, what presses and closes.</summary>
public sealed class FocusTests : IDisposable
{
    readonly UiKit kit = new();
    World World => kit.World;

    public void Dispose() => kit.Dispose();

    /// <summary>Hears a key in the updates, after the UI has had its turn.</summary>
    sealed class KeyWatcher : Behaviour
    {
        /// <summary>
        /// Counts the Escape presses still visible in Update. It stays at zero when the UI has used
        /// the key earlier in the same frame.
        /// </summary>
        public int EscapesHeard;
        protected internal override void Update()
        {
            if (Input.GetKeyDown("Escape")) EscapesHeard++;
        }
    }

    /// <summary>
    /// What one Open call built and what happened in it since: Clicked keeps the order of the
    /// presses, and Cancels counts the calls of OnCancel.
    /// </summary>
    sealed class Window
    {
        public FocusScope Scope = null!;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicked = new();
        public int Cancels;
    }

    /// <summary>A window with buttons in a grid (name, column, row), opened at once.</summary>
    Window Open(string name, Canvas canvas, bool modal = true, string? first = null, params (string Name, int Col, int Row)[] buttons)
    {
        var w = new Window();
        var root = kit.Element(name, canvas, new Vec2(600, 400));
        // The window is put together while its root is off, so the scope is first switched on with
        // its buttons, Modal, listeners and first focus in place. The frame advanced at the end
        // lets the focus settle before the test reads it.
        root.SceneObject.SetActive(false);
        foreach (var (n, col, row) in buttons)
        {
            // Columns are 150 units apart and rows go down by 80: A (0, 0) sits at (-150, 100) and
            // E (1, 1) at (0, 20). The arrow tests depend on this layout.
            var b = kit.Panel(n, root, new Vec2(100, 40), new Vec2(-150 + 150 * col, 100 - 80 * row)).SceneObject.AddComponent<Button>();
            b.OnClick.AddListener(() => w.Clicked.Add(n));
            w.Buttons[n] = b;
        }
        w.Scope = root.SceneObject.AddComponent<FocusScope>();
        w.Scope.Modal = modal;
        // Cancelling also switches the window off, which is how a test sees the focus return to
        // the window below or leave the UI.
        w.Scope.OnCancel.AddListener(() => { w.Cancels++; root.SceneObject.SetActive(false); });
        // Without a name, FirstFocus stays unset and the first button takes the focus. A name that
        // is not among the buttons throws here.
        if (first != null) w.Scope.FirstFocus = w.Buttons[first];
        root.SceneObject.SetActive(true);
        World.Advance(0.02f);
        return w;
    }

    /// <summary>
    /// One frame with the key down and one with it up, so the next Tap of the same key is a new
    /// press. Shift is set first, so the frame that sees the key sees Shift with it.
    /// </summary>
    void Tap(string key, bool shift = false)
    {
        World.Input.SetKey("Shift", shift);
        World.Input.SetKey(key, true);
        World.Advance(0.02f);
        World.Input.SetKey(key, false);
        World.Input.SetKey("Shift", false);
        World.Advance(0.02f);
    }

    /// <summary>
    /// Runs one frame with the pad in this state. A press is a change from one call to the next, so
    /// tests pass None between two presses; the same button in two calls running counts once.
    /// </summary>
    void Pad(PadButtons held, Vec2 stick = default)
    {
        World.Input.SetPad(0, new PadState(true, stick, held));
        World.Advance(0.02f);
    }

    /// <summary>
    /// Null while no button has the focus, as before a window opens or after the last one closes.
    /// </summary>
    string? Focused => kit.Ui.FocusedButton?.SceneObject.Name;

    /// <summary>
    /// Two rows, A B C above D E F, listed row by row. That is also the order in which Tab is
    /// expected to walk them.
    /// </summary>
    static readonly (string, int, int)[] Grid = { ("A", 0, 0), ("B", 1, 0), ("C", 2, 0), ("D", 0, 1), ("E", 1, 1), ("F", 2, 1) };

    [Fact]
    public void The_focus_starts_on_the_first_focus_or_the_first_button_and_Tab_goes_round()
    {
        var canvas = kit.AddCanvas();
        kit.Screen(1280, 720);
        Assert.Null(kit.Ui.FocusedButton);
        var w = Open("W", canvas, buttons: Grid);
        Assert.Equal("A", Focused);
        Tap("Tab");
        Tap("Tab");
        Assert.Equal("C", Focused);
        Tap("Tab", shift: true);
        Assert.Equal("B", Focused);
        // The first of these two goes from B to A, the second from A round to F.
        Tap("Tab", shift: true);
        Tap("Tab", shift: true);
        Assert.Equal("F", Focused);                      // round at the ends
        w.Scope.SceneObject.SetActive(false);
        var again = Open("V", canvas, first: "E", buttons: Grid);
        Assert.Equal("E", Focused);
        Assert.Same(again.Buttons["E"], kit.Ui.FocusedButton);
    }

    /// <summary>From a button of the grid, one arrow: where the focus lands.</summary>
    [Theory]
    [InlineData("A", "Right", "B")]
    [InlineData("B", "Down", "E")]
    [InlineData("E", "Up", "B")]
    [InlineData("F", "Left", "E")]
    [InlineData("C", "Right", "C")]                      // nothing that way: the focus stays
    [InlineData("C", "Down", "F")]
    [InlineData("D", "Down", "E")]                       // down past the last row goes on in Tab order
    [InlineData("A", "Up", "F")]                         // and up past the first goes back in it, round
    public void An_arrow_moves_to_the_nearest_button_that_way(string from, string key, string to)
    {
        var canvas = kit.AddCanvas();
        kit.Screen(1280, 720);
        // Naming the start as the first focus puts the focus there directly, so the tap below is
        // the only move tested.
        Open("W", canvas, first: from, buttons: Grid);
        Tap(key);
        Assert.Equal(to, Focused);
    }

    [Fact]
    public void Enter_Space_and_A_press_the_focused_button_and_Esc_closes_the_window_unheard_by_the_game()
    {
        var canvas = kit.AddCanvas();
        kit.Screen(1280, 720);
        var watcher = World.CreateObject("watcher").AddComponent<KeyWatcher>();
        var w = Open("W", canvas, buttons: Grid);
        // Enter presses A, Right moves to B and Space presses it, then the pad's Down moves to E
        // and its A button presses that: A, B, E.
        Tap("Enter");
        Tap("Right");
        Tap("Space");
        Pad(PadButtons.None);
        Pad(PadButtons.Down);
        Pad(PadButtons.None);
        Pad(PadButtons.A);
        Pad(PadButtons.A);                               // held: one press
        Pad(PadButtons.None);
        Assert.Equal(new[] { "A", "B", "E" }, w.Clicked);

        Tap("Escape");
        Assert.Equal(1, w.Cancels);
        Assert.Equal(0, watcher.EscapesHeard);           // the window's Esc, not the game's
        Tap("Escape");
        Assert.Equal(1, watcher.EscapesHeard);           // no window: the game hears it
        Assert.Null(kit.Ui.FocusedButton);
    }

    [Fact]
    public void A_window_opened_above_takes_the_focus_and_gives_it_back_where_it_was()
    {
        var canvas = kit.AddCanvas();
        var top = kit.AddCanvas("Top", sortOrder: 5);
        kit.Screen(1280, 720);
        var below = Open("Below", canvas, buttons: Grid);
        Tap("Right");
        Assert.Equal("B", Focused);
        var above = Open("Above", top, buttons: new[] { ("Yes", 0, 0), ("No", 1, 0) });
        Assert.Equal("Yes", Focused);
        // Yes and No share one row, so Down finds nothing beneath and goes on in Tab order to No,
        // not to a button of the lower window.
        Tap("Down");                                     // the window below is out of reach
        Assert.Equal("No", Focused);
        // The pad's B cancels the upper window alone. The focus then returns to the button B where
        // it was left, not to A, the first button of that window.
        Pad(PadButtons.B);
        Pad(PadButtons.None);
        Assert.Equal(1, above.Cancels);
        Assert.Equal(0, below.Cancels);
        Assert.Equal("B", Focused);
    }

    [Fact]
    public void The_stick_moves_the_focus_once_per_lean_and_a_window_that_is_not_modal_leaves_the_arrows_alone()
    {
        var canvas = kit.AddCanvas();
        kit.Screen(1280, 720);
        Open("W", canvas, buttons: Grid);
        // The first lean moves A to B and the second call is still the same lean. Dropping to 0.3
        // ends it, so 0.8 moves B to C.
        Pad(PadButtons.None, new Vec2(0.9f, 0.1f));
        Pad(PadButtons.None, new Vec2(0.95f, 0f));
        Pad(PadButtons.None, new Vec2(0.3f, 0f));        // back under the half: the next lean counts again
        Pad(PadButtons.None, new Vec2(0.8f, 0f));
        Assert.Equal("C", Focused);
        Assert.True(kit.Ui.HoldsKeyboard);

        kit.Ui.ActiveScope!.SceneObject.SetActive(false);
        var free = Open("Free", canvas, modal: false, buttons: Grid);
        Assert.False(kit.Ui.HoldsKeyboard);
        // The key is held and not tapped, so the test can check that GetKey still reports it to
        // the game while the focus stays on A.
        World.Input.SetKey("Right", true);
        World.Advance(0.02f);
        Assert.True(World.Input.GetKey("Right"));
        Assert.Equal("A", Focused);
        World.Input.SetKey("Right", false);
        // Tab and Enter still work in a window that is not modal.
        Tap("Tab");
        Assert.Equal("B", Focused);
        Tap("Enter");
        Assert.Equal(new[] { "B" }, free.Clicked);
    }

    [Fact]
    public void A_switched_off_or_unfocusable_button_is_passed_over_and_a_click_puts_the_focus_where_it_lands()
    {
        var canvas = kit.AddCanvas();
        kit.Screen(1280, 720);
        var w = Open("W", canvas, buttons: Grid);
        w.Buttons["B"].SceneObject.SetActive(false);
        w.Buttons["C"].Focusable = false;
        // From A, Tab skips B, which is off, and C, which is not focusable, and lands on D.
        Tap("Tab");
        Assert.Equal("D", Focused);
        w.Buttons["D"].SceneObject.SetActive(false);     // the focused one goes: the focus finds the first again
        World.Advance(0.02f);
        Assert.Equal("A", Focused);
        // The pointer works in screen pixels, and so does ScreenRect, so its centre can be passed
        // on unchanged.
        var centre = w.Buttons["F"].SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        kit.PointerDown(centre.X, centre.Y);
        kit.PointerUp(centre.X, centre.Y);
        Assert.Equal("F", Focused);
    }
}

/// <summary>The player's size for the user interface, as a factor on every canvas.</summary>
public sealed class UserScaleTests : IDisposable
{
    readonly UiKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The columns are the screen's width and height, the player's factor, the content's width and
    /// height, and the expected factor on top of the base scale. With 620 × 660 on 1280 × 720,
    /// width would allow 2.06 and height 1.09, and the smaller wins. For 1400 × 800 the limit would
    /// be 0.9, but it is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2f, 0f, 0f, 2f)]            // nothing named: the player's factor as it is
    [InlineData(1280, 720, 0.75f, 620f, 660f, 0.75f)]  // smaller always
    [InlineData(1280, 720, 2f, 620f, 660f, 1.0909f)]   // larger only while the window fits: 720 / 660
    [InlineData(2560, 1440, 2f, 620f, 330f, 2f)]       // room enough
    [InlineData(1280, 720, 2f, 1400f, 800f, 1f)]       // too large already: kept at the authored size
    public void A_canvas_takes_the_players_factor_as_far_as_its_content_fits(float w, float h, float user, float cw, float ch, float expected)
    {
        var canvas = kit.AddCanvas();
        canvas.ContentSize = new Vec2(cw, ch);
        kit.Ui.UserScale = user;
        kit.Screen(w, h);
        // The base scale is worked out apart, so the assertion tests the player's share: it is 1
        // at 1280 × 720 and 2 at 2560 × 1440.
        float baseScale = Canvas.ComputeScaleFactor(new Vec2(w, h), canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
        Assert.Equal(expected * baseScale, canvas.ScaleFactor, 3);
        Assert.Equal(w / canvas.ScaleFactor, canvas.Size.X, 2);
    }

    [Fact]
    public void Every_canvas_takes_the_same_factor_so_that_they_keep_their_places_to_each_other()
    {
        var hud = kit.AddCanvas("Hud");
        var window = kit.AddCanvas("Window", sortOrder: 5);
        window.ContentSize = new Vec2(620, 660);
        kit.Ui.UserScale = 2f;
        kit.Screen(1280, 720);
        // The Hud names no content size, yet it is held to 720 / 660 because the Window's content
        // limits them both.
        Assert.Equal(720f / 660f, hud.ScaleFactor, 3);
        Assert.Equal(hud.ScaleFactor, window.ScaleFactor, 5);
        window.SceneObject.SetActive(false);              // the window's canvas gone: the rest may grow
        kit.World.Advance(0.02f);
        Assert.Equal(2f, hud.ScaleFactor, 3);
    }

    [Fact]
    public void A_change_of_size_lays_the_elements_out_again()
    {
        var canvas = kit.AddCanvas();
        kit.Screen(1280, 720);
        var corner = kit.Element("Corner", canvas, new Vec2(100, 50), new Vec2(-60, -30), anchorMin: new Vec2(1, 1));
        var before = corner.ScreenRect;
        kit.Ui.UserScale = 2f;
        // The screen keeps its size, so the new factor alone has to bring about the layout.
        kit.World.Advance(0.02f);
        var after = corner.ScreenRect;
        Assert.Equal(before.Width * 2, after.Width, 2);
        // The element hangs by its middle, 60 and 30 units in from the corner. Doubled, that is
        // 120 and 60 pixels, so the centre lands at (1160, 660).
        Assert.Equal(1280 - 120, after.Center.X, 1);     // still pinned to the top-right corner
        Assert.Equal(720 - 60, after.Center.Y, 1);
    }
}
