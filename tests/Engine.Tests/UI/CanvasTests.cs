

/*
 * Checks how a canvas turns the screen size into a scale factor, where anchored elements land in
 * pixels, and how the system's canvas list follows switching and sort order. Each test adds
 * canvases through its own UiKit. The layout tests then set a screen with kit.Screen, or advance a
 * frame, before they read positions, since the layout has to be up to date by then.
 */
namespace ZooRanger.Engine.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    readonly UiKit kit = new();
    public void Dispose() => kit.Dispose();

    static Vec2 XY(Vec3 v) => new(v.X, v.Y);

    [Theory]
    // screen, match, expected scale factor
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(1280, 1440, 0.5f, 1.4142135f)]   // log-average of 1 and 2
    [InlineData(1280, 1440, 0f, 1f)]             // width only
    [InlineData(1280, 1440, 1f, 2f)]             // height only
    [InlineData(2560, 720, 0.25f, 1.6817929f)]   // 2^(1 * 0.75)
    [InlineData(800, 600, 0.5f, 0.7216878f)]     // sqrt(0.625 * 0.8333)
    public void Scale_factor_and_where_children_land_on_the_screen(float w, float h, float match, float scale)
    {
        var canvas = kit.AddCanvas();
        canvas.MatchWidthOrHeight = match;
        var centre = kit.Element("centre", canvas, new Vec2(100, 50));
        var corner = kit.Element("corner", canvas, new Vec2(80, 40), new Vec2(-10, -20), anchorMin: Vec2.One, pivot: Vec2.One);
        var bottomLeft = kit.Element("bl", canvas, new Vec2(80, 40), new Vec2(15, 25), anchorMin: Vec2.Zero, pivot: Vec2.Zero);

        kit.Screen(w, h);

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // Size is the screen in canvas units: 1280 × 1440 matched on height alone has factor 2 and
        // a canvas of 640 × 720.
        AssertNear(new Vec2(w, h) / scale, canvas.Size, 0.05f);
        // The canvas transform carries the scale: the world position of an element is its pivot in screen pixels.
        Assert.Equal(scale, canvas.Transform.LossyScale.X, 4);
        Assert.Equal(scale, canvas.Transform.LossyScale.Y, 4);
        AssertNear(new Vec2(w / 2, h / 2), XY(centre.Transform.Position));
        // Anchor and pivot are both the top-right corner, so the offset only needs scaling: at
        // 2560 × 1440 the factor is 2 and the pivot lands at (2540, 1400).
        AssertNear(new Vec2(w - 10 * scale, h - 20 * scale), XY(corner.Transform.Position));
        AssertNear(new Vec2(15 * scale, 25 * scale), XY(bottomLeft.Transform.Position));
        // Local units become pixels through the transform.
        Assert.Equal(50 * scale, centre.Transform.TransformVector(new Vec3(0, 50, 0)).Length(), 3);
        var r = centre.ScreenRect;
        // The pivot is the middle, so the lower corner lies half the scaled size away: at 2560 ×
        // 1440 that is (1180, 670), with a size of 200 × 100 pixels.
        AssertNear(new Vec2(w / 2 - 50 * scale, h / 2 - 25 * scale), r.Min);
        AssertNear(new Vec2(100 * scale, 50 * scale), r.Size);
    }

    [Fact]
    public void A_headless_world_keeps_the_reference_screen()
    {
        var canvas = kit.AddCanvas();
        kit.World.Advance(0.02f);
        Assert.Equal(new Vec2(1280, 720), kit.World.Input.ScreenSize);
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(Vec3.Zero, canvas.Transform.Position);
    }

    [Fact]
    public void A_resize_keeps_anchored_elements_at_their_anchors_and_moved_elements_where_they_were_put()
    {
        var canvas = kit.AddCanvas();
        var corner = kit.Element("corner", canvas, new Vec2(80, 40), new Vec2(-10, -10), anchorMin: Vec2.One, pivot: Vec2.One);
        var moved = kit.Element("moved", canvas, new Vec2(50, 50));
        kit.World.Advance(0.02f);
        moved.Transform.Position = new Vec3(300, 200, 0);   // put there in screen pixels, as the joystick does
        // On the 1280 × 720 screen the centre is (640, 360), so this reads (-340, -160). After the
        // resize it is scaled by 1.5 and taken from (960, 540), which gives (450, 300).
        var movedAnchored = moved.AnchoredPosition;

        kit.Screen(1920, 1080);

        AssertNear(new Vec2(1920 - 15, 1080 - 15), XY(corner.Transform.Position));
        Assert.Equal(new Vec2(-10, -10), corner.AnchoredPosition);
        // The moved element keeps its anchored position, so it stays at the same offset from the centre it hangs on.
        AssertNear(movedAnchored, moved.AnchoredPosition);
        AssertNear(new Vec2(960, 540) + movedAnchored * 1.5f, XY(moved.Transform.Position));
    }

    [Fact]
    public void Canvases_join_the_system_when_switched_on_in_sort_order()
    {
        var top = kit.AddCanvas("top", sortOrder: 5);
        var bottom = kit.AddCanvas("bottom", sortOrder: -1);
        var middle = kit.AddCanvas("middle", sortOrder: 0);
        Assert.Equal(new[] { bottom, middle, top }, kit.Ui.Canvases);

        top.SceneObject.SetActive(false);
        Assert.Equal(new[] { bottom, middle }, kit.Ui.Canvases);
        // A new order on a canvas that is off must not bring it back into the list.
        middle.SortOrder = 10;
        Assert.Equal(new[] { bottom, middle }, kit.Ui.Canvases);
        // No frame is advanced here: a listed canvas has to move to its new place as soon as the
        // order is set.
        bottom.SortOrder = 20;
        Assert.Equal(new[] { middle, bottom }, kit.Ui.Canvases);
        kit.World.Destroy(bottom.SceneObject);
        Assert.Equal(new[] { middle }, kit.Ui.Canvases);
    }

    /// <summary>
    /// Compares the straight-line distance, so the tolerance covers both axes together; a distance
    /// equal to it passes.
    /// </summary>
    internal static void AssertNear(Vec2 expected, Vec2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vec2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
