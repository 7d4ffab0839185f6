/*
 * Checks how anchors, pivot, size and scale turn into screen rectangles, and how elements
 * described in level files get the same layout. The first class builds elements in code on a
 * canvas at 1280x720, where one unit is one pixel until a test changes the screen. The second
 * writes JSON scenes and templates to a temporary folder, loads them through an asset library set
 * as the world's scene source, and looks the results up by object name. There the order of setting
 * the screen size, building a template and loading matters, because a layout made for one screen
 * must not leak into another.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;
using ZooRanger.Engine.UI;
using static ZooRanger.Engine.Tests.UI.CanvasTests;

namespace ZooRanger.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    readonly UiKit kit = new();
    readonly Canvas canvas;

    public RectTransformTests() { canvas = kit.AddCanvas(); }
    public void Dispose() => kit.Dispose();

    static Vec2 XY(Vec3 v) => new(v.X, v.Y);

    /// <summary>
    /// An element's size is its anchor span on the parent plus sizeDelta, so anchors 0 to 1 with
    /// -20 give 200 - 20 = 180 wide. The anchored position runs from the anchor point to the pivot:
    /// in the third row the anchor is the parent's centre (200, 150), the pivot lands on (205,
    /// 155), and as the upper-right corner it puts the lower-left at (165, 135).
    /// </summary>
    public static TheoryData<Vec2, Vec2, Vec2, Vec2, Vec2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchored -> rectangle on a 200x100 parent whose lower-left corner is at (100, 100) on the screen
        { new(0.5f), new(0.5f), new(0.5f), new(40, 20), Vec2.Zero, new Rect(180, 140, 40, 20) },      // centred
        { new(0.5f), new(0.5f), Vec2.Zero, new(40, 20), Vec2.Zero, new Rect(200, 150, 40, 20) },      // pivot at its lower-left
        { new(0.5f), new(0.5f), Vec2.One, new(40, 20), new(5, 5), new Rect(165, 135, 40, 20) },       // pivot at its upper-right, nudged
        { Vec2.One, Vec2.One, Vec2.One, new(40, 20), new(-10, -10), new Rect(250, 170, 40, 20) },     // pinned to the upper-right corner
        { Vec2.Zero, Vec2.One, new(0.5f), Vec2.Zero, Vec2.Zero, new Rect(100, 100, 200, 100) },       // stretched over the parent
        { Vec2.Zero, Vec2.One, new(0.5f), new(-20, -20), Vec2.Zero, new Rect(110, 110, 180, 80) },    // stretched with a 10 margin
        { Vec2.Zero, new(1, 0), new(0.5f, 0), new(0, 30), Vec2.Zero, new Rect(100, 100, 200, 30) },   // a bar along the bottom
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rectangle(Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 sizeDelta, Vec2 anchored, Rect expected)
    {
        // Anchor and pivot at the lower-left make the offset (100, 100) the parent's own corner on
        // the screen, which the expected rectangles build on.
        var parent = kit.Element("parent", canvas, new Vec2(200, 100), new Vec2(100, 100), anchorMin: Vec2.Zero, pivot: Vec2.Zero);
        var child = kit.Element("child", parent, sizeDelta, anchored, anchorMin, anchorMax, pivot);

        Assert.Equal(expected.Width, child.Width, 4);
        Assert.Equal(expected.Height, child.Height, 4);
        var r = child.ScreenRect;
        AssertNear(expected.Min, r.Min);
        AssertNear(expected.Size, r.Size);
        // Reading the anchored position gives back the value that was set, whatever the anchors
        // and pivot.
        Assert.Equal(anchored, child.AnchoredPosition);
    }

    [Fact]
    public void A_stretched_element_follows_its_parent_when_the_parent_is_resized()
    {
        var parent = kit.Element("parent", canvas, new Vec2(200, 100));
        var fill = kit.Element("fill", parent, new Vec2(-10, -10), anchorMin: Vec2.Zero, anchorMax: Vec2.One);
        // The fill is not touched. Its size delta of -10 is applied to the new parent size, giving
        // 290, and half of that is the 145 below.
        parent.SizeDelta = new Vec2(300, 300);
        Assert.Equal(new Vec2(290, 290), fill.Size);
        AssertNear(new Vec2(640 - 145, 360 - 145), fill.ScreenRect.Min);
        // SetSize takes the wanted size, not a delta. On this stretched element, 100x50 within
        // 300x300 means a size delta of (-200, -250).
        fill.SetSize(new Vec2(100, 50));
        Assert.Equal(new Vec2(100, 50), fill.Size);
    }

    [Fact]
    public void A_moved_knob_reports_its_offset_and_recentres_on_its_anchor()
    {
        kit.Screen(2560, 1440);   // scale 2: local units are two pixels
        var ring = kit.Element("ring", canvas, new Vec2(200, 200), new Vec2(-400, -200));
        var knob = kit.Element("knob", ring, new Vec2(100, 100));
        var ringCentre = XY(ring.Transform.Position);
        AssertNear(new Vec2(1280 - 800, 720 - 400), ringCentre);
        AssertNear(ringCentre, XY(knob.Transform.Position));

        // The ring goes under the finger and the knob follows the finger, both set in screen pixels.
        ring.Transform.Position = new Vec3(900, 500, 0);
        // The ring has to be moved first, since the knob is its child and would be carried along
        // by a later move of the ring.
        knob.Transform.Position = new Vec3(960, 540, 0);
        // Runs several frames so that a layout pass which reset positions set from code would show
        // up.
        for (int i = 0; i < 5; i++) kit.World.Advance(0.02f);

        AssertNear(new Vec2(960, 540), XY(knob.Transform.Position));   // nothing puts it back by itself
        AssertNear(new Vec2(30, 20), knob.AnchoredPosition);             // (60, 40) pixels in the ring's units
        // From the canvas centre (1280, 720) the ring is (-380, -220) pixels away, halved by the
        // scale of 2.
        AssertNear(new Vec2(-190, -110), ring.AnchoredPosition);

        // Zero puts the knob on its anchor, the centre of the ring where the ring is now, not
        // where it started.
        knob.AnchoredPosition = Vec2.Zero;
        AssertNear(new Vec2(900, 500), XY(knob.Transform.Position));
    }

    [Theory]
    // ring height, knob height, screen height -> radius in pixels (half the ring, less half the knob, plus 45, times the scale)
    [InlineData(200, 100, 720, 95)]
    [InlineData(200, 100, 1440, 190)]
    [InlineData(300, 60, 360, 82.5f)]
    public void The_joystick_radius_reads_the_heights_and_the_scale(float ringHeight, float knobHeight, float screenHeight, float radius)
    {
        // The width follows at 16:9, so width and height give the same scale, the screen height
        // divided by 720.
        kit.Screen(screenHeight * 16 / 9, screenHeight);
        var ring = kit.Element("ring", canvas, new Vec2(ringHeight, ringHeight));
        var knob = kit.Element("knob", ring, new Vec2(knobHeight, knobHeight));
        // The radius is in the ring's local units. For the last row it is 150 - 30 + 45 = 165, and
        // the scale of 0.5 makes it 82.5 pixels. TransformVector applies the scale but not the
        // ring's position.
        float r = ring.Height / 2 - knob.Height / 2 + 45;
        Assert.Equal(radius, ring.Transform.TransformVector(new Vec3(0, r, 0)).Length(), 3);
    }

    [Fact]
    public void Changing_the_anchors_keeps_the_anchored_position()
    {
        var e = kit.Element("e", canvas, new Vec2(10, 10), new Vec2(20, 30));
        // The offset is kept and the element moves: (20, 30) was measured from the screen centre,
        // at (660, 390), and is now measured from the lower-left corner.
        e.AnchorMin = e.AnchorMax = Vec2.Zero;
        Assert.Equal(new Vec2(20, 30), e.AnchoredPosition);
        AssertNear(new Vec2(20, 30), XY(e.Transform.Position));
    }

    [Fact]
    public void Reparenting_keeps_the_screen_position()
    {
        var a = kit.Element("a", canvas, new Vec2(100, 100), new Vec2(-200, 0));
        // Anchored to the upper-right corner, b sits at (1480, 720), so the two parents differ in
        // anchors as well as in place.
        var b = kit.Element("b", canvas, new Vec2(100, 100), new Vec2(200, 0), anchorMin: Vec2.One);
        var e = kit.Element("e", a, new Vec2(10, 10), new Vec2(5, 5));
        var before = XY(e.Transform.Position);
        e.Transform.SetParent(b.Transform);
        AssertNear(before, XY(e.Transform.Position));
        // e is anchored to the centre of b, so keeping its place at (445, 365) means a new
        // anchored position of (-1035, -355) in place of (5, 5).
        AssertNear(before, XY(b.Transform.Position) + e.AnchoredPosition);
    }

    [Fact]
    public void A_point_is_on_an_element_by_its_rotated_and_scaled_rectangle()
    {
        // Covers x 540 to 740 and y 350 to 370. The quarter turn about the centre makes that x 630
        // to 650 and y 260 to 460, and the half scale then shortens y to 310 to 410. The probe
        // points lie just inside or outside these edges.
        var e = kit.Element("e", canvas, new Vec2(200, 20));
        Assert.True(e.ContainsScreenPoint(new Vec2(735, 360)));
        Assert.False(e.ContainsScreenPoint(new Vec2(640, 400)));
        e.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2);
        Assert.False(e.ContainsScreenPoint(new Vec2(735, 360)));
        Assert.True(e.ContainsScreenPoint(new Vec2(640, 455)));
        e.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1);
        Assert.False(e.ContainsScreenPoint(new Vec2(640, 455)));
        Assert.True(e.ContainsScreenPoint(new Vec2(640, 405)));
    }
}

/// <summary>UI elements as level files give them.</summary>
public sealed class UiLevelDataTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance keeps tests that run at the same time out of each other's
    /// files.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "zr-ui-" + Guid.NewGuid().ToString("N"));
    readonly World world = new();
    readonly AssetLibrary library;

    public UiLevelDataTests()
    {
        // Creates the two subfolders that Write puts its files in, since File.WriteAllText does
        // not create a missing folder.
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        library = new AssetLibrary(root);
        world.Scenes.Source = library;
    }

    public void Dispose()
    {
        // The world goes first, while the folder its library was given still exists.
        world.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Takes a path relative to the root and overwrites a file of the same name. A test has to
    /// write its files before it loads the scene or template that names them.
    /// </summary>
    void Write(string file, string json) => File.WriteAllText(Path.Combine(root, file), json);

    [Fact]
    public void Anchored_positions_in_a_level_file_are_measured_from_the_anchors()
    {
        // Makes the scale 1.5, so the offset (-20, -10) in the file becomes the 30 and 15 pixels
        // expected below.
        world.Input.ScreenSize = new Vec2(1920, 1080);
        Write("templates/Coin.json", """
            { "name": "Coin", "components": [
                { "type": "RectTransform", "SizeDelta": [40, 40], "anchoredPosition": [7, 7] },
                { "type": "Image", "Icon": "coin" } ] }
            """);
        Write("scenes/Hud.json", """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Money", "components": [
                    { "type": "RectTransform", "AnchorMin": [1, 1], "AnchorMax": [1, 1], "Pivot": [1, 1], "SizeDelta": [200, 60], "anchoredPosition": [-20, -10] },
                    { "type": "Text", "Value": "0", "Effect": "Outline" } ] },
                { "name": "Flyers" , "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } ] }
            ] } ] }
            """);
        // The asserts follow without a frame in between, so the loaded elements must have their
        // layout when LoadScene returns.
        world.Scenes.LoadScene("Hud");
        var money = world.FindObject("Money")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vec2(-20, -10), money.AnchoredPosition);
        AssertNear(new Vec2(1920 - 30, 1080 - 15), new Vec2(money.Transform.Position.X, money.Transform.Position.Y));

        // A flying coin made at a screen point under a container stays at that point.
        var flyers = world.FindObject("Flyers")!.Transform;
        // The template has its own anchoredPosition of (7, 7), but the point passed here wins. The
        // frame after it checks that layout does not pull the coin back.
        var coin = world.Instantiate(library.GetTemplate(world, "Coin"), new Vec3(300, 200, 0), Quat.Identity, flyers);
        world.Advance(0.02f);
        AssertNear(new Vec2(300, 200), new Vec2(coin.Transform.Position.X, coin.Transform.Position.Y));
    }

    [Fact]
    public void A_template_built_for_one_screen_lays_out_its_copies_for_the_screen_they_are_made_on()
    {
        // Dim is stretched over the canvas and Close hangs on its upper-right corner, so a size
        // left over from another screen would show in both, one level apart.
        Write("templates/Overlay.json", """
            { "name": "Overlay", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Dim", "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } ], "children": [
                    { "name": "Close", "components": [
                        { "type": "RectTransform", "AnchorMin": [1, 1], "AnchorMax": [1, 1], "Pivot": [1, 1], "SizeDelta": [40, 40], "anchoredPosition": [-10, -10] } ] } ] }
            ] }
            """);
        Write("scenes/Paused.json", """{ "objects": [ { "name": "Pause", "template": "Overlay" } ] }""");
        // Built at the start-up check on the default screen; the window then turns out another size.
        world.Scenes.CheckScene("Paused");
        // Changed after the template was built and before the scene is loaded, so the copy cannot
        // reuse rectangles worked out for the first screen.
        world.Input.ScreenSize = new Vec2(1024, 768);
        world.Scenes.LoadScene("Paused");
        world.Advance(0.02f);

        var dim = world.FindObject("Dim")!.GetComponent<RectTransform>()!;
        AssertNear(Vec2.Zero, dim.ScreenRect.Min);
        AssertNear(new Vec2(1024, 768), dim.ScreenRect.Max);
        var close = world.FindObject("Close")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vec2(-10, -10), close.AnchoredPosition);
        // The width ratio is 0.8 and the height ratio about 1.07, so neither gives the scale by
        // itself. It is taken from the canvas's own method, and the margin of 10 units becomes 10
        // * k pixels.
        float k = Canvas.ComputeScaleFactor(new Vec2(1024, 768), new Vec2(1280, 720), 0.5f);
        AssertNear(new Vec2(1024 - 10 * k, 768 - 10 * k), close.ScreenRect.Max);

        // A copy made in play, on yet another screen, too.
        world.Input.ScreenSize = new Vec2(1920, 800);
        var copy = world.Instantiate(library.GetTemplate(world, "Overlay"));
        world.Advance(0.02f);
        // Searches below the copy, because the overlay loaded with the scene is still in the world
        // and has a Dim of its own.
        var copied = copy.Transform.Find("Dim")!.SceneObject.GetComponent<RectTransform>()!;
        AssertNear(Vec2.Zero, copied.ScreenRect.Min);
        AssertNear(new Vec2(1920, 800), copied.ScreenRect.Max);
    }

    [Fact]
    public void An_element_given_only_its_anchors_sits_on_its_anchor_point()
    {
        // Badge gives neither a position nor an anchored position, so it must fall to an offset of
        // zero from its anchor. Placed gives a plain position and a bare RectTransform, and that
        // position must survive.
        Write("scenes/Corner.json", """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Badge", "components": [
                    { "type": "RectTransform", "AnchorMin": [1, 1], "AnchorMax": [1, 1], "Pivot": [1, 1], "SizeDelta": [50, 50] } ] },
                { "name": "Placed", "position": [100, 80, 0], "components": [ { "type": "RectTransform" } ] }
            ] } ] }
            """);
        world.Scenes.LoadScene("Corner");
        var badge = world.FindObject("Badge")!.GetComponent<RectTransform>()!;
        Assert.Equal(Vec2.Zero, badge.AnchoredPosition);
        // With the pivot at its upper-right, the badge's position is that corner, which meets the
        // corner of the default 1280x720 screen.
        AssertNear(new Vec2(1280, 720), new Vec2(badge.Transform.Position.X, badge.Transform.Position.Y));
        // An element the file places itself keeps that place.
        Assert.Equal(new Vec3(100, 80, 0), world.FindObject("Placed")!.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("""{ "type": "Image", "Icon": "heart" }""", "unknown icon `heart`")]
    [InlineData("""{ "type": "Image", "Picture": "../secret.png" }""", "inside assets/ui/")]
    [InlineData("""{ "type": "Image", "Picture": "/etc/passwd" }""", "inside assets/ui/")]
    [InlineData("""{ "type": "Image", "FillMethod": "Radial360", "FillOrigin": 4 }""", "fill origin 4")]
    public void Broken_images_refuse_the_file_with_their_place(string component, string reason)
    {
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stand as they are. The component lands on the second line of the file.
        Write("scenes/Bad.json", $$"""
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "I", "components": [ { "type": "RectTransform" }, {{component}} ] } ] } ] }
            """);
        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Bad"));
        Assert.Contains(reason, e.Reason);
        Assert.Contains("Bad.json", e.File);
        Assert.True(e.Line >= 2, $"line {e.Line}");
    }
}
