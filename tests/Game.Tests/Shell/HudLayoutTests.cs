using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Guide;
using ZooRanger.Game.Player;
using ZooRanger.TestKit;
using GuideBehaviour = ZooRanger.Game.Guide.Guide;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>
/// The shipped level's heads-up display at every supported screen: its elements never overlap one
/// another, with every counter up and the upgrade window open, and the guide's line finds a place
/// among them; the labels over the pay rings stand beside the ranger in the ring, not on him.
/// </summary>
public sealed class HudLayoutTests : IDisposable
{
    readonly World world = new();

    public HudLayoutTests()
    {
        world.Random.Seed(1);
        world.Scenes.Source = GameAssets.Library();
    }

    public void Dispose() => world.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Advance(0.02f);
    }

    void Load(int width, int height)
    {
        world.Input.ScreenSize = new Vec2(width, height);
        world.Scenes.LoadScene("Scene");
        Frames(3);
    }

    public static TheoryData<int, int> Screens() => new()
    {
        { 960, 540 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 1280, 1024 }, { 720, 1280 },
    };

    /// <summary>Every element of the display in the level, shown or not, with where it would stand.</summary>
    List<(string Name, Rect Footprint, HudElement Element)> Display()
    {
        var all = new List<HudElement>();
        world.FindAll(all, includeInactive: true);
        var found = new List<(string, Rect, HudElement)>();
        foreach (var h in all)
        {
            var r = h.GetComponent<RectTransform>()!;
            r.RefreshLayout();
            found.Add((h.SceneObject.Name, r.ScreenRect, h));
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_display_never_overlaps_itself_with_every_counter_up_and_the_window_open(int width, int height)
    {
        Load(width, height);
        var window = LevelManager.Of(world)!.UpgradeWindow!;
        window.SceneObject.SetActive(true);
        Frames(2);
        var hint = world.FindFirst<GuideBehaviour>()!.HintPanel!.GetComponent<HudElement>()!;
        var parts = Display().Where(d => d.Element != hint).ToList();
        Assert.True(parts.Count >= 10, $"only {parts.Count} elements found");
        var screen = new Rect(0, 0, width, height);
        foreach (var (name, f, _) in parts)
        {
            Assert.True(f.X >= 0 && f.Y >= 0 && f.XMax <= width && f.YMax <= height, $"{name} leaves the {width}×{height} screen: {f}");
            Assert.True(RectOverlap.Overlap(f, screen) != Vec2.Zero);
        }
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var o = RectOverlap.Overlap(parts[i].Footprint, parts[j].Footprint);
                Assert.True(o == Vec2.Zero, $"{parts[i].Name} and {parts[j].Name} overlap by {o} on {width}×{height}");
            }

        // The guide's line, on show for a new player, stands clear of all of them, window open or not.
        Assert.True(hint.SceneObject.ActiveInHierarchy, $"the line found no place on {width}×{height}");
        Assert.False(UiSystem.Of(world).OverlapsHud(hint.GetComponent<RectTransform>()!.ScreenRect, hint, out var hit), $"the line lies on {hit}");
        Assert.Equal(0, UiSystem.Of(world).Audit.OverlapFrames);
    }

    [Theory]
    [InlineData("PayZones/UnlockCage2")]
    [InlineData("Zoo/Cage1/UpgradeZone")]
    [InlineData("Zoo/Cage1/UpgradeTrigger")]
    public void A_rings_labels_stand_beside_the_ranger_in_it(string ring)
    {
        Load(1280, 720);
        var zone = world.FindObject(ring.Split('/')[^1])!;
        var p = LevelManager.Of(world)!.player!;
        p.Transform.Position = zone.Transform.Position;
        Frames(200);                                           // the camera settles over the ring
        var camera = ZooRanger.Engine.Rendering.Cameras.Main(world)!;
        // The ranger from his boots to his hat, on the screen.
        var feet = camera.WorldToScreenPoint(p.Transform.Position);
        var head = camera.WorldToScreenPoint(p.Transform.Position + new Vec3(0, 2.1f, 0));
        var ranger = new Rect(feet.X - 18, feet.Y, 36, head.Y - feet.Y);
        var labels = new List<FollowWorldPoint>();
        world.FindAll(labels);
        int near = 0;
        foreach (var label in labels)
        {
            if (!label.IsShowing || label.Target == null) continue;
            var at = label.Target.Position;
            if (MathF.Abs(at.X - zone.Transform.Position.X) > 6 || MathF.Abs(at.Z - zone.Transform.Position.Z) > 6) continue;
            near++;
            var r = label.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(RectOverlap.Overlap(r, ranger) == Vec2.Zero, $"{label.SceneObject.Name} of {label.Target.SceneObject.Name} at {r} covers the ranger at {ranger}");
        }
        Assert.True(near > 0, "no label by the ring");
    }

    [Fact]
    public void Every_label_over_the_world_keeps_clear_of_the_display()
    {
        // A label left out of the layering passes under the display (and out of the audit's count).
        Load(1280, 720);
        var labels = new List<FollowWorldPoint>();
        world.FindAll(labels, includeInactive: true);
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var content = label.Content ?? label.SceneObject;
            var group = content.GetComponentInChildren<CanvasGroup>(includeInactive: true);
            Assert.True(group != null && group.KeepClearOfHud, $"{label.Transform.Parent?.Parent?.SceneObject.Name}/{label.SceneObject.Name}: no group that keeps clear of the display");
        }
    }

    [Fact]
    public void A_label_over_the_world_gives_way_to_the_joysticks_ring_wherever_it_stands()
    {
        Load(1280, 720);
        Frames(30);
        var labels = new List<FollowWorldPoint>();
        world.FindAll(labels);
        var shown = labels.First(l => l.IsShowing && l.Content != null && l.Content.GetComponentInChildren<CanvasGroup>() is { EffectiveAlpha: > 0.9f });
        var group = shown.Content!.GetComponentInChildren<CanvasGroup>()!;
        var ring = world.FindFirst<JoystickController>()!.rect_JoystickCircle;
        var at = shown.GetComponent<RectTransform>()!.ScreenRect.Center;
        ring.Transform.Position = new Vec3(at.X, at.Y, ring.Transform.Position.Z);    // held there by a thumb
        Frames(1);
        Assert.True(group.IsCoveredByHud, $"{shown.SceneObject.Name} under the ring");
        Assert.Equal(0f, group.EffectiveAlpha, 3);
    }
}
