/*
 * Checks which UI element receives a pointer press and which down, begin, drag, up, click and end
 * events follow from it. Tests put recording panels on a 1280x720 screen, where an element without
 * an offset is centred on (640, 360), move the pointer through the kit, and compare the recorder's
 * joined log with the expected order. The events are already in the log when a kit pointer call
 * returns, so the asserts can follow directly. xUnit makes a new instance for each test, so no log
 * or press carries over. The closing class sets the input by hand instead, because it depends on
 * the length of the frame.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Engine.Tests.UI;

public sealed class PointerRoutingTests : IDisposable
{
    readonly UiKit kit = new();
    readonly Canvas canvas;

    public PointerRoutingTests() { canvas = kit.AddCanvas(); }
    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Adds a panel that can be hit and puts a recorder on the same object. The offset is measured
    /// from the parent's centre, and since the parent may be any component, a recorder returned
    /// earlier can serve as the parent of the next one.
    /// </summary>
    PointerRecorder Target(string name, Component parent, Vec2 size, Vec2 anchored = default)
        => kit.Panel(name, parent, size, anchored).SceneObject.AddComponent<PointerRecorder>();

    [Fact]
    public void The_top_most_element_takes_the_press()
    {
        // back covers x 440 to 840 and y 160 to 560, front x 590 to 690, and child, centred on
        // 790, x 765 to 815. The three presses below therefore hit front over back, child over
        // back, and back alone.
        var back = Target("back", canvas, new Vec2(400, 400));
        var front = Target("front", canvas, new Vec2(100, 100));    // later sibling: drawn over back
        var child = Target("child", back, new Vec2(50, 50), new Vec2(150, 0));   // beside front, over back

        kit.PointerDown(640, 360); kit.PointerUp(640, 360);
        Assert.Equal("down up click", front.Joined);
        Assert.Empty(back.Log);

        kit.PointerDown(790, 360); kit.PointerUp(790, 360);
        Assert.Equal("down up click", child.Joined);   // a child is drawn over its parent
        Assert.Empty(back.Log);

        kit.PointerDown(500, 250); kit.PointerUp(500, 250);
        Assert.Equal("down up click", back.Joined);
    }

    [Fact]
    public void A_canvas_of_higher_sort_order_is_on_top_whatever_the_order_of_creation()
    {
        // The canvases are made in the order 0, 10, -10, so neither first-made nor last-made wins
        // by accident. The three targets cover the same square, which leaves the sort order as the
        // only thing that decides.
        var overlay = kit.AddCanvas("overlay", sortOrder: 10);
        var under = kit.AddCanvas("under", sortOrder: -10);
        var onOverlay = Target("o", overlay, new Vec2(100, 100));
        var onCanvas = Target("c", canvas, new Vec2(100, 100));
        var onUnder = Target("u", under, new Vec2(100, 100));

        kit.PointerDown(640, 360); kit.PointerUp(640, 360);
        Assert.Equal("down up click", onOverlay.Joined);

        // Switching off the canvas object takes its whole subtree out of the hit test, so the same
        // press now falls to the middle canvas and still not to the one below.
        overlay.SceneObject.SetActive(false);
        kit.PointerDown(640, 360); kit.PointerUp(640, 360);
        Assert.Equal("down up click", onCanvas.Joined);
        Assert.Empty(onUnder.Log);
    }

    /// <summary>
    /// Ways to take the front panel out of the hit test while its recorder stays on the object. A
    /// new value needs a case in the switch and an InlineData row.
    /// </summary>
    public enum Blocker { Inactive, Disabled, NotATarget, NoRectangle }

    [Theory]
    [InlineData(Blocker.Inactive)]
    [InlineData(Blocker.Disabled)]
    [InlineData(Blocker.NotATarget)]
    [InlineData(Blocker.NoRectangle)]
    public void Presses_pass_through_what_is_not_a_live_raycast_target(Blocker how)
    {
        // back lies under the whole of front, so a press that passes through front has a receiver.
        // An empty front log alone would also be true if the press had been lost.
        var back = Target("back", canvas, new Vec2(400, 400));
        var image = kit.Panel("front", canvas, new Vec2(100, 100));
        var front = image.SceneObject.AddComponent<PointerRecorder>();
        switch (how)
        {
            case Blocker.Inactive: image.SceneObject.SetActive(false); break;
            case Blocker.Disabled: image.Enabled = false; break;
            case Blocker.NotATarget: image.RaycastTarget = false; break;
            case Blocker.NoRectangle: kit.World.Destroy(image.RectTransform); break;
        }
        kit.PointerDown(640, 360); kit.PointerUp(640, 360);
        Assert.Equal("down up click", back.Joined);
        Assert.Empty(front.Log);
    }

    [Fact]
    public void A_press_on_an_element_without_handlers_goes_to_the_nearest_handler_above_it()
    {
        var panel = Target("panel", canvas, new Vec2(400, 400));
        var group = kit.Element("group", panel, new Vec2(200, 200));       // no graphic, no handler
        kit.Panel("icon", group, new Vec2(50, 50));                          // hit here
        // The press hits icon and climbs past group to panel. The release at x 700 is outside icon
        // (615 to 665) but still over panel, so both ends lead to the same handler and the click
        // counts, even after a drag. The click comes before the drag's end.
        kit.PointerDown(640, 360); kit.PointerMove(700, 360); kit.PointerUp(700, 360);
        Assert.Equal("down begin drag up click end", panel.Joined);
    }

    [Fact]
    public void Drags_stay_with_the_element_that_took_the_press_and_the_release_goes_there_too()
    {
        // knob covers x 610 to 670 and other x 890 to 990, so the move to 940 leaves the first and
        // lands on the second.
        var knob = Target("knob", canvas, new Vec2(60, 60));
        var other = Target("other", canvas, new Vec2(100, 100), new Vec2(300, 0));

        kit.PointerDown(640, 360);
        kit.PointerMove(642, 360);              // within the threshold: no drag yet
        kit.PointerMove(650, 360);              // beyond it: drag begin and the first drag in the same frame
        kit.PointerMove(940, 360);              // over the other element now
        kit.World.Advance(0.02f);               // held still: no drag this frame
        kit.PointerUp(940, 360);

        Assert.Equal("down begin drag drag up end", knob.Joined);   // released off the knob: no click
        // Entry 3 is the second drag, counting down, begin and drag as 0 to 2. It carries the
        // place over the other element although knob receives it.
        Assert.Equal(new Vec2(940, 360), knob.Positions[3]);
        Assert.Empty(other.Log);
    }

    [Fact]
    public void Event_data_carries_positions_and_the_pointer_position_is_the_event_position()
    {
        var knob = Target("knob", canvas, new Vec2(60, 60));
        PointerEventData? seen = null;
        // The spy shares the object with the recorder, and both get the drag events. It keeps the
        // data of the latest drag only.
        var spy = knob.SceneObject.AddComponent<UiDataSpy>();
        kit.PointerDown(640, 360);
        kit.PointerMove(660, 370);
        kit.PointerMove(680, 390);
        seen = spy.Last;
        Assert.NotNull(seen);
        Assert.Equal(new Vec2(640, 360), seen!.PressPosition);
        Assert.Equal(new Vec2(680, 390), seen.Position);
        // Delta is the step since the previous pointer position, 680 - 660 and 390 - 370. Measured
        // from the press it would be (40, 30).
        Assert.Equal(new Vec2(20, 20), seen.Delta);
        Assert.True(seen.IsDragging);
        Assert.Equal(knob.SceneObject, seen.PressedObject);
        Assert.Equal(knob.SceneObject, seen.DragObject);
        Assert.Equal(knob.Positions, knob.PointerAtEvent);
        Assert.Equal(new Vec2(680, 390), kit.Ui.PointerPosition);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_element()
    {
        var a = Target("a", canvas, new Vec2(100, 100), new Vec2(-200, 0));
        var b = Target("b", canvas, new Vec2(100, 100), new Vec2(200, 0));

        // The release comes 400 pixels from the press with no move between, so that one frame has
        // to deliver begin and drag before the up. The click is missing because the release is
        // over b.
        kit.PointerDown(440, 360); kit.PointerUp(840, 360);   // pressed on a, released on b
        Assert.Equal("down begin drag up end", a.Joined);
        Assert.Empty(b.Log);

        // The release point differs from the last move, which gives the second drag. Leaving the
        // press point does not cost the click, since (845, 365) is still on b.
        kit.PointerDown(840, 360); kit.PointerMove(870, 360); kit.PointerUp(845, 365);   // dragged about but released on b
        Assert.Equal("down begin drag drag up click end", b.Joined);
    }

    [Fact]
    public void Objects_switched_off_or_destroyed_during_a_press_get_no_more_events()
    {
        var knob = Target("knob", canvas, new Vec2(60, 60));
        kit.PointerDown(640, 360);
        kit.PointerMove(660, 360);
        // Switched off in the middle of a drag, the knob gets neither the up nor the end that
        // would normally close it. Handlers cannot count on an up after each down.
        knob.SceneObject.SetActive(false);
        kit.PointerMove(680, 360);
        kit.PointerUp(680, 360);
        Assert.Equal("down begin drag", knob.Joined);

        // Takes the same place as the knob, which is inactive and so does not catch the press.
        var other = Target("other", canvas, new Vec2(60, 60));
        kit.PointerDown(640, 360);
        kit.World.Destroy(other.SceneObject);
        kit.PointerMove(700, 360);
        kit.PointerUp(700, 360);
        Assert.Equal("down", other.Joined);

        // A switched-off handler on a live object is skipped and the press goes past it.
        var panel = Target("panel", canvas, new Vec2(300, 300));
        var top = Target("top", panel, new Vec2(60, 60));
        // Only the recorder is disabled. The image of top is still hit, and the search for a
        // handler goes on to its parent, panel.
        top.Enabled = false;
        kit.PointerDown(640, 360); kit.PointerUp(640, 360);
        Assert.Empty(top.Log);
        Assert.Equal("down up click", panel.Joined);
    }

    [Fact]
    public void A_press_on_nothing_is_no_press_until_released()
    {
        var knob = Target("knob", canvas, new Vec2(60, 60));
        // The press is tied to what lies under the pointer when it goes down. Sliding onto the
        // knob while held does not start one, and the release there gives no click.
        kit.PointerDown(100, 100);       // empty screen
        kit.PointerMove(640, 360);       // slid onto the knob while held
        kit.PointerUp(640, 360);
        Assert.Empty(knob.Log);
        Assert.Null(kit.Ui.Raycast(new Vec2(100, 100)));
        Assert.False(kit.Ui.IsOverUi(new Vec2(100, 100)));
        Assert.True(kit.Ui.IsOverUi(new Vec2(640, 360)));
    }

    [Fact]
    public void Buttons_click_when_released_over_themselves_and_only_when_interactable()
    {
        // The button covers x 580 to 700 and y 330 to 390, so a release at (650, 365) is on it and
        // one at x 900 is not.
        var image = kit.Panel("button", canvas, new Vec2(120, 60));
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        kit.PointerDown(640, 360);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, image.DrawColor);
        kit.PointerUp(650, 365);
        Assert.Equal(1, clicks);
        Assert.Equal(Color.White, image.DrawColor);

        kit.PointerDown(640, 360); kit.PointerUp(900, 360);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        kit.PointerDown(640, 360); kit.PointerUp(640, 360);
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledTint, image.DrawColor);
    }

    [Fact]
    public void Button_calls_from_level_data_run_on_click()
    {
        var image = kit.Panel("button", canvas, new Vec2(120, 60));
        var button = image.SceneObject.AddComponent<Button>();
        var counter = image.SceneObject.AddComponent<UiClickCounter>();
        // The call is bound by component and method name, not by a delegate. nameof keeps the
        // string in step if Count is renamed.
        button.OnClick.Add(counter, nameof(UiClickCounter.Count));
        kit.PointerDown(640, 360); kit.PointerUp(640, 360);
        Assert.Equal(1, counter.Clicks);
    }

    [Fact]
    public void The_drag_threshold_is_a_setting()
    {
        var knob = Target("knob", canvas, new Vec2(60, 60));
        // With a threshold of 0 a move of half a pixel is already a drag. The release is at the
        // same point as the move, so no second drag follows.
        kit.Ui.DragThreshold = 0;
        kit.PointerDown(640, 360); kit.PointerMove(640.5f, 360); kit.PointerUp(640.5f, 360);
        Assert.Equal("down begin drag up click end", knob.Joined);

        knob.Log.Clear();
        // A move of 15 pixels stays under 20, so no drag begins, and x 655 is still on the knob,
        // which ends at 670.
        kit.Ui.DragThreshold = 20;
        kit.PointerDown(640, 360); kit.PointerMove(655, 360); kit.PointerUp(655, 360);
        Assert.Equal("down up click", knob.Joined);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_frame_goes_on()
    {
        // The throwing handler is added before the recorder on the same object, so the recorder's
        // down shows that the exception did not stop delivery to the next handler.
        var bad = kit.Panel("bad", canvas, new Vec2(60, 60)).SceneObject.AddComponent<UiThrowing>();
        var log = bad.SceneObject.AddComponent<PointerRecorder>();
        kit.PointerDown(640, 360); kit.PointerUp(640, 360);
        Assert.Equal("down up click", log.Joined);
        Assert.Equal(1, kit.World.ErrorCount);
    }

    sealed class UiDataSpy : Behaviour, IDragHandler
    {
        public PointerEventData? Last;
        public void OnDrag(PointerEventData e) => Last = e;
    }

    sealed class UiThrowing : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("boom");
    }
}

public sealed class UiClickCounter : Behaviour
{
    public int Clicks;
    public void Count() => Clicks++;
}

public sealed class PointerBeforeSetUpTests : IDisposable
{
    readonly UiKit kit = new();

    public void Dispose() => kit.Dispose();

    sealed class StartedRecorder : Behaviour, IPointerDownHandler
    {
        public bool setUp;
        /// <summary>
        /// Copies setUp at the moment of the press. It stays false if no press arrives, so the test
        /// also fails when the press is lost.
        /// </summary>
        public bool setUpBeforePress;
        protected internal override void Start() => setUp = true;
        public void OnPointerDown(PointerEventData e) => setUpBeforePress = setUp;
    }

    [Fact]
    public void An_element_switched_on_just_before_a_frame_without_a_physics_step_is_set_up_before_its_first_press()
    {
        kit.Screen(800, 600);
        var canvas = kit.AddCanvas();
        var panel = kit.Panel("Panel", canvas, new Vec2(800, 600));
        var recorder = panel.SceneObject.AddComponent<StartedRecorder>();
        // Position and held state are set directly, so the press falls in the first frame the
        // element lives through. The point is the centre of the 800x600 screen.
        kit.World.Input.PointerPosition = new Vec2(400, 300);
        kit.World.Input.PointerHeld = true;
        kit.World.Advance(0.001f);                    // too short for a physics step
        Assert.True(recorder.setUp);
        Assert.True(recorder.setUpBeforePress);
    }
}
