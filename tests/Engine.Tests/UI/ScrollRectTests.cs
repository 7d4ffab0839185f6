/*
 * Tests a ScrollRect by building one window, 100 units high over a text of 457, and checking what
 * input does to it. The constructor lays out window, text, track and handle and runs a frame, so a
 * test starts from a settled layout. Each test then sets wheel or pointer input, advances a frame
 * and compares the scroll offset with where the text or handle lies on screen. Input and text
 * changes show only after a frame has run.
 */
using ZooRanger.Engine.UI;

namespace ZooRanger.Engine.Tests.UI;

/// <summary>A scroll window over a long wrapped text, as the game's reading panel has one.</summary>
public sealed class ScrollRectTests : IDisposable
{
    readonly UiKit kit = new();
    readonly Canvas canvas;
    readonly ScrollRect scroll;
    readonly Text text;
    readonly RectTransform handle;

    /// <summary>The window is 200 x 100 at the screen's centre: x 540–740, y 310–410.</summary>
    public ScrollRectTests()
    {
        canvas = kit.AddCanvas();
        var window = kit.Panel("window", canvas, new Vec2(200, 100));
        scroll = window.SceneObject.AddComponent<ScrollRect>();
        // The anchors stretch the text across the window's width, so a width of 0 means as wide as
        // the window. The pivot on the top edge makes it grow downwards from the window's top, and
        // the height of 10 gives way to the text's own.
        var content = kit.Element("text", window, new Vec2(0, 10), anchorMin: new Vec2(0, 1), anchorMax: new Vec2(1, 1), pivot: new Vec2(0.5f, 1));
        text = content.SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Wrap = true;
        // 20 lines of one word each: 20 + 19 × 23 = 457 units tall.
        text.Value = string.Join("\n", Enumerable.Range(1, 20).Select(i => $"line {i}"));
        var track = kit.Element("track", window, new Vec2(8, 100), new Vec2(96, 0));
        handle = kit.Element("handle", track, new Vec2(8, 10));
        scroll.Content = content;
        scroll.Handle = handle;
        // One wheel notch moves the text 50 units, which the offsets below rely on.
        scroll.ScrollSensitivity = 50;
        kit.World.Advance(0.02f);
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Y grows upwards, so at offset 0 the text's top is the window's top, 410, and scrolling by n
    /// puts it at 410 + n.
    /// </summary>
    float ContentTop => text.RectTransform!.ScreenRect.YMax;

    void Wheel(float notches, float x = 640, float y = 360)
    {
        kit.World.Input.PointerPosition = new Vec2(x, y);
        kit.World.Input.ScrollDelta = notches;
        kit.World.Advance(0.02f);
    }

    [Fact]
    public void The_content_is_as_tall_as_its_lines_and_starts_at_the_top()
    {
        Assert.Equal(text.PreferredHeight, text.RectTransform!.Height, 3);
        Assert.Equal(457f, text.PreferredHeight, 2);
        // The furthest offset is what doesn't fit: 457 - 100 = 357.
        Assert.Equal(357f, scroll.MaxOffset, 2);
        Assert.Equal(0f, scroll.Offset);
        Assert.Equal(410f, ContentTop, 2);
    }

    [Fact]
    public void The_wheel_over_the_window_scrolls_it_within_its_ends_and_elsewhere_does_nothing()
    {
        Wheel(-1);                                                   // towards the player: further down the text
        Assert.Equal(50f, scroll.Offset, 3);
        Assert.Equal(460f, ContentTop, 2);

        Wheel(-1, x: 100, y: 100);
        Assert.Equal(50f, scroll.Offset, 3);

        // A hundred notches ask for 5000 units, so the offset stops at the end, 357.
        Wheel(-100);
        Assert.Equal(scroll.MaxOffset, scroll.Offset, 3);
        Wheel(+100);
        Assert.Equal(0f, scroll.Offset, 3);
    }

    [Fact]
    public void A_drag_moves_the_text_with_the_finger()
    {
        kit.PointerDown(640, 350);
        kit.PointerMove(640, 380);
        kit.PointerMove(640, 430);
        Assert.True(scroll.IsDragging);
        kit.PointerUp(640, 430);

        // The offset is the whole way from press to release, 430 - 350 = 80, with nothing lost to
        // the start of the drag.
        Assert.Equal(80f, scroll.Offset, 2);
        Assert.Equal(490f, ContentTop, 2);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void The_handle_shows_the_part_in_view_and_goes_when_all_is_in_view()
    {
        Assert.True(handle.SceneObject.ActiveSelf);
        // The plain share is about 21.9 units, so the minimum of 24 decides here.
        Assert.Equal(MathF.Max(100f * 100f / 457f, 24f), handle.Height, 2);   // its share of the track, but never too small to see
        Assert.Equal(410f, handle.ScreenRect.YMax, 2);

        Wheel(-100);
        Assert.Equal(310f, handle.ScreenRect.Y, 2);                 // at the bottom of its track

        // One line of 20 units fits the window, so the offset must fall from 357 to 0 without any
        // wheel input.
        text.Value = "short";
        kit.World.Advance(0.02f);
        Assert.Equal(0f, scroll.MaxOffset);
        Assert.Equal(0f, scroll.Offset);
        Assert.False(handle.SceneObject.ActiveSelf);
    }

    [Fact]
    public void What_the_window_clips_away_takes_no_press_and_a_window_opened_again_shows_the_top()
    {
        // A button on the text, below the window's lower edge until the text is scrolled up.
        var onText = kit.Element("button", text, new Vec2(100, 20), new Vec2(0, -130), anchorMin: new Vec2(0.5f, 1));
        onText.SceneObject.AddComponent<Image>();
        var button = onText.SceneObject.AddComponent<PointerRecorder>();
        // This panel covers y 260 to 300. The button's centre is 130 below the text's top, at 280,
        // so both lie under the same press and only clipping lets the panel have it.
        var below = kit.Panel("below", canvas, new Vec2(100, 40), new Vec2(0, -80)).SceneObject.AddComponent<PointerRecorder>();
        scroll.Transform.SetAsLastSibling();                           // the window is drawn over it
        kit.World.Advance(0.02f);
        float y = button.GetComponent<RectTransform>()!.ScreenRect.Center.Y;
        Assert.True(y < 310f);

        kit.PointerDown(640, y); kit.PointerUp(640, y);
        Assert.Empty(button.Log);
        Assert.Equal("down up click", below.Joined);

        Wheel(-1);
        // The button moved with the text, from 280 to 330, so its position has to be read again.
        y = button.GetComponent<RectTransform>()!.ScreenRect.Center.Y;
        Assert.InRange(y, 310f, 410f);
        kit.PointerDown(640, y); kit.PointerUp(640, y);
        Assert.Equal("down up click", button.Joined);

        scroll.SceneObject.SetActive(false);
        scroll.SceneObject.SetActive(true);
        kit.World.Advance(0.02f);
        Assert.Equal(0f, scroll.Offset);
        Assert.Equal(410f, ContentTop, 2);
    }
}
