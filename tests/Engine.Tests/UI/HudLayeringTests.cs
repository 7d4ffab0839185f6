using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;

namespace ZooRanger.Engine.Tests.UI;

/// <summary>
/// The layering over the world: labels that keep clear of the heads-up display hide where they
/// would pass under it and come back once clear; the audit counts the frames in which the display's
/// elements, or shown labels and the display, still overlap.
/// </summary>
public sealed class HudLayeringTests : IDisposable
{
    readonly UiKit kit = new();
    readonly Canvas canvas;

    public HudLayeringTests()
    {
        canvas = kit.AddCanvas("Hud");
        kit.Screen(1280, 720);
    }

    public void Dispose() => kit.Dispose();

    HudElement Hud(string name, Vec2 size, Vec2 at)
    {
        var r = kit.Element(name, canvas, size, at);
        r.SceneObject.AddComponent<Image>();
        return r.SceneObject.AddComponent<HudElement>();
    }

    /// <summary>A label over the world: its content (with the group) fills its element.</summary>
    (RectTransform Label, CanvasGroup Group, Image Back) Label(Vec2 at, bool keepClear = true)
    {
        var r = kit.Element("Label", canvas, new Vec2(120, 40), at);
        var content = kit.Element("Content", r, Vec2.Zero, anchorMin: Vec2.Zero, anchorMax: Vec2.One);
        var group = content.SceneObject.AddComponent<CanvasGroup>();
        group.KeepClearOfHud = keepClear;
        group.FadeInTime = 0.2f;
        var back = content.SceneObject.AddComponent<Image>();
        return (r, group, back);
    }

    [Fact]
    public void A_label_under_the_display_hides_at_once_and_fades_back_in_once_clear()
    {
        Hud("Money", new Vec2(236, 66), new Vec2(0, 300));
        var (label, group, back) = Label(new Vec2(0, 0));
        kit.World.Advance(0.02f);
        Assert.Equal(1f, back.DrawColor.A, 3);

        label.AnchoredPosition = new Vec2(60, 290);          // under the money's corner
        kit.World.Advance(0.02f);
        Assert.True(group.IsCoveredByHud);
        Assert.Equal(0f, back.DrawColor.A, 3);

        label.AnchoredPosition = new Vec2(0, 200);           // clear again: back over a fifth of a second, not at once
        kit.World.Advance(0.1f);
        Assert.False(group.IsCoveredByHud);
        Assert.InRange(back.DrawColor.A, 0.3f, 0.7f);
        kit.World.Advance(0.1f);
        kit.World.Advance(0.02f);
        Assert.Equal(1f, back.DrawColor.A, 3);
        Assert.Equal(0, kit.Ui.Audit.OverlapFrames);
    }

    [Fact]
    public void A_label_under_a_markers_footprint_gives_way_for_that_frame_and_the_marker_itself_does_not()
    {
        var (_, group, back) = Label(new Vec2(0, 0));
        var (markerLabel, markerGroup, markerBack) = Label(new Vec2(0, 0));
        kit.World.Advance(0.02f);
        var footprint = markerLabel.ScreenRect;

        kit.Ui.ClearLabelsFrom(footprint, markerGroup);
        kit.World.Advance(0.02f);
        Assert.True(group.IsCoveredByHud);
        Assert.Equal(0f, back.DrawColor.A, 3);
        Assert.False(markerGroup.IsCoveredByHud);
        Assert.Equal(1f, markerBack.DrawColor.A, 3);

        // Asked for one frame only: with no footprint the next frames, the label comes back.
        kit.World.Advance(0.1f);
        kit.World.Advance(0.1f);
        kit.World.Advance(0.02f);
        Assert.False(group.IsCoveredByHud);
        Assert.Equal(1f, back.DrawColor.A, 3);
    }

    [Fact]
    public void The_audit_counts_frames_of_overlap_past_its_tolerance_and_names_the_worst()
    {
        var money = Hud("Money", new Vec2(200, 60), new Vec2(0, 300));
        var hint = Hud("Hint", new Vec2(400, 50), new Vec2(0, 300 - 55 + 3));   // a 3-pixel seam: not counted
        var (_, _, _) = Label(new Vec2(0, 0), keepClear: true);
        kit.World.Advance(0.02f);
        Assert.Equal(0, kit.Ui.Audit.OverlapFrames);

        hint.GetComponent<RectTransform>()!.AnchoredPosition = new Vec2(0, 300 - 30);   // 25 pixels into the money
        kit.World.Advance(0.02f);
        kit.World.Advance(0.02f);
        Assert.Equal(2, kit.Ui.Audit.OverlapFrames);
        Assert.Contains("Money", kit.Ui.Audit.Worst);
        Assert.Contains("Hint", kit.Ui.Audit.Worst);
        Assert.Contains("200×25 px", kit.Ui.Audit.Worst);

        // Switched off, an element overlaps nothing; a part marked inside an element is not its neighbour.
        hint.SceneObject.SetActive(false);
        var part = kit.Element("Digits", money.GetComponent<RectTransform>()!, new Vec2(80, 40));
        part.SceneObject.AddComponent<HudElement>();
        kit.World.Advance(0.02f);
        Assert.Equal(2, kit.Ui.Audit.OverlapFrames);
    }

    [Fact]
    public void Only_the_display_on_the_screen_moves_labels_aside()
    {
        var button = Hud("Button", new Vec2(176, 54), new Vec2(500, 300));
        var (_, group, back) = Label(new Vec2(500, 300));
        kit.World.Advance(0.02f);
        Assert.True(group.IsCoveredByHud);

        button.SceneObject.SetActive(false);                 // a button switched off
        for (int i = 0; i < 3; i++) kit.World.Advance(0.1f);
        Assert.False(group.IsCoveredByHud);
        Assert.Equal(1f, back.DrawColor.A, 3);

        button.SceneObject.SetActive(true);
        var other = kit.AddCanvas("Menu");                     // the display of a canvas switched off
        var hidden = kit.Element("Hidden", other, new Vec2(300, 300), new Vec2(-300, 0));
        hidden.SceneObject.AddComponent<HudElement>();
        other.Enabled = false;
        var (_, second, _) = Label(new Vec2(-300, 0));
        kit.World.Advance(0.02f);
        Assert.True(group.IsCoveredByHud);
        Assert.False(second.IsCoveredByHud);
        Assert.Equal(0, kit.Ui.Audit.OverlapFrames);
    }

    [Fact]
    public void Groups_fade_every_graphic_below_them_and_nest()
    {
        var outer = kit.Element("Outer", canvas, new Vec2(100, 100));
        var outerGroup = outer.SceneObject.AddComponent<CanvasGroup>();
        var inner = kit.Element("Inner", outer, new Vec2(50, 50));
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        var image = inner.SceneObject.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.8f);
        outerGroup.Alpha = 0.5f;
        innerGroup.Alpha = 0.5f;
        Assert.Equal(0.2f, image.DrawColor.A, 4);

        innerGroup.Enabled = false;                          // a switched-off group fades nothing
        Assert.Equal(0.4f, image.DrawColor.A, 4);
    }
}
