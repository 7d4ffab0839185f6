using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Guide;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;
using GuideBehaviour = ZooRanger.Game.Guide.Guide;

namespace ZooRanger.Game.Tests.Guide;

/// <summary>The guide on the shipped level, driven by moving the avatar and setting the zoo's state as play would.</summary>
public sealed class GuideTests : IDisposable
{
    const float Dt = 0.02f;
    readonly World world = new();

    public GuideTests()
    {
        world.Random.Seed(1);
        world.Scenes.Source = GameAssets.Library();
    }

    public void Dispose() => world.Dispose();

    void Load()
    {
        world.Scenes.LoadScene("Scene");
        Frames(2);
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Advance(Dt);
    }

    GuideBehaviour Guide => world.FindFirst<GuideBehaviour>()!;
    PlayerController Player => LevelManager.Of(world)!.player!;
    Checkout Desk => ZOO.Of(world)!.MainCheckout;

    /// <summary>Stands the avatar beside the animal with a full timer and lets the capture jump land.</summary>
    void Ride(AnimalController a)
    {
        var p = Player;
        p.Transform.Position = a.Transform.Position + new Vec3(1.5f, 0, 0);
        if (!p.animal_detector.animals.Contains(a)) p.animal_detector.animals.Add(a);
        p.target_animal = a;
        p.capture_timer = p.captureTime;
        Frames(40);
        Assert.Same(a, p.CurrentAnimal);
    }

    /// <summary>A wild animal of the kind, free to be caught.</summary>
    AnimalController Wild(int kind)
    {
        var all = new List<AnimalController>();
        world.FindAll(all);
        return all.First(a => a.AnimalType == kind && !a.Caged && a.ReadyToCapture && a != Player.CurrentAnimal);
    }

    /// <summary>A player who has walked and caught before, riding a sheep on a fresh level: the guide asks to lead it in.</summary>
    void LeadingASheep()
    {
        var record = GuideRecord.Of(world);
        record.MarkDone(GuideStep.Move);
        record.MarkDone(GuideStep.Catch);
        Load();
        Ride(Wild(1));
    }

    /// <summary>A visitor who has its animal and waits in the line, owing <paramref name="coins"/>; its own walking is switched off.</summary>
    Customer QueueVisitor(int coins)
    {
        var zoo = ZOO.Of(world)!;
        var o = world.Instantiate(zoo.CustomerPrefab!, Desk.GetCustomerPos(0), Quat.Identity);
        var c = o.GetComponent<Customer>()!;
        c.Enabled = false;
        c.ToPay = coins;
        Desk.CustomerLine.Add(c);
        return c;
    }

    /// <summary>What the guide shows agrees with what it says it shows: the line, the panel, the arrow and the marker.</summary>
    void AssertShowing(GuideHint hint)
    {
        var g = Guide;
        Assert.Equal(hint, g.Shown);
        Assert.Equal(hint != GuideHint.None, g.HintPanel!.ActiveSelf);
        if (hint != GuideHint.None) Assert.Equal(g.TextOf(hint), g.HintText!.Value);
        else
        {
            Assert.False(g.Arrow!.SceneObject.ActiveSelf);
            Assert.False(g.MarkerContent!.ActiveSelf);
        }
    }

    [Fact]
    public void A_new_player_is_led_through_the_loop_in_order_and_no_line_comes_back_after_a_restart()
    {
        Load();
        var g = Guide;
        var p = Player;
        var shown = new List<GuideHint>();
        void Note()
        {
            if (shown.Count == 0 || shown[^1] != g.Shown) shown.Add(g.Shown);
            AssertShowing(g.Shown);
        }

        // First the controls, pointing at the nearest sheep (the only open cage is the sheep's).
        Note();
        var sheep = Assert.IsType<AnimalController>(g.Goal!.SceneObject.GetComponent<AnimalController>());
        Assert.Equal(1, sheep.AnimalType);
        Assert.True(g.Arrow!.SceneObject.ActiveSelf, "the arrow beside the ranger points the way");
        // The sheep graze beyond the fence: the way there is through the gate.
        Assert.True(sheep.Transform.Position.Z > 2 && p.Transform.Position.Z < 2);
        var toGate = Flat(g.Passages[0].Position - p.Transform.Position);
        Assert.True(Vec3.Dot(g.Arrow.Forward, toGate) > 0.999f, $"arrow {g.Arrow.Forward}, gate {toGate}");

        p.active_joystick = true;
        Frames(1);
        p.active_joystick = false;
        Frames(1);
        Note();
        Assert.Equal(GuideHint.Catch, g.Shown);

        Ride(sheep);
        Note();
        Assert.Equal(GuideHint.Lead, g.Shown);
        Assert.Same(g.DropOff!.Transform, g.Goal);

        p.Transform.Position = g.DropOff.Transform.Position;
        Frames(40);
        Assert.NotEmpty(p.animals_in_zone);
        Note();
        // One sheep in the cage sells nothing: more animals first.
        Assert.Equal(GuideHint.More, g.Shown);
        Assert.NotNull(g.Goal!.SceneObject.GetComponent<AnimalController>());

        QueueVisitor(coins: 3);
        Frames(1);
        Note();
        Assert.Equal(GuideHint.Desk, g.Shown);
        Assert.Same(g.DeskSpot, g.Goal);

        p.Transform.Position = g.DeskSpot!.Position;
        Frames(30);
        Assert.True(Desk.CanGetOneMoney);
        Note();
        Assert.Equal(GuideHint.Collect, g.Shown);
        Assert.Same(g.Collector!.Transform, g.Goal);

        p.Transform.Position = g.Collector.Transform.Position;
        Frames(10);
        p.Transform.Position = new Vec3(0, 0, -8);
        Frames(40);
        Note();
        Assert.Equal(GuideHint.Pay, g.Shown);
        var first = world.FindObject("UnlockCage2")!.Transform;
        Assert.Same(first, g.Goal);

        p.Transform.Position = first.Position;
        Frames(10);
        Note();
        Assert.Equal(new[] { GuideHint.Move, GuideHint.Catch, GuideHint.Lead, GuideHint.More, GuideHint.Desk, GuideHint.Collect, GuideHint.Pay, GuideHint.Next }, shown);
        Assert.True(GuideRecord.Of(world).AllDone);

        // A restart builds a new level and a new guide; the session's record is what they share.
        world.Scenes.LoadScene("Scene");
        Frames(3);
        Assert.NotSame(g, Guide);
        // Past the first steps the line goes on to the zoo's next goal, never to a step done.
        AssertShowing(GuideHint.Next);
        Ride(Wild(1));
        Frames(2);
        AssertShowing(GuideHint.Next);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// A line belongs to one step and shows only while that step has not been done, whatever the
    /// player does meanwhile; here the record already holds every step up to <paramref name="doneUpTo"/>.
    /// </summary>
    [Theory]
    [InlineData(GuideStep.Move, false, GuideHint.Catch)]
    [InlineData(GuideStep.Catch, false, GuideHint.Recatch)]    // nothing to lead: not "lead your animals" but catch one first
    [InlineData(GuideStep.Catch, true, GuideHint.Lead)]
    [InlineData(GuideStep.DropOff, true, GuideHint.More)]      // riding again after the first drop-off: not "lead" again
    [InlineData(GuideStep.DropOff, false, GuideHint.More)]
    [InlineData(GuideStep.Serve, true, GuideHint.None)]        // nothing on the stack: nothing to say
    [InlineData(GuideStep.Collect, false, GuideHint.Pay)]
    [InlineData(GuideStep.Pay, true, GuideHint.Next)]          // the loop learnt: the zoo's next goal
    public void A_done_step_never_shows_its_line_again(GuideStep doneUpTo, bool riding, GuideHint expected)
    {
        var record = GuideRecord.Of(world);
        for (var s = GuideStep.Move; s <= doneUpTo; s++) record.MarkDone(s);
        Load();
        if (riding) Ride(Wild(1));
        Frames(2);
        AssertShowing(expected);
        if (expected is GuideHint.None or GuideHint.Next) return;
        Assert.False(record.IsDone(GuideBehaviour.StepOf(expected)));
        var goal = Guide.Goal!;
        bool pointsAtDropOff = goal == Guide.DropOff!.Transform;
        if (expected is GuideHint.Lead or GuideHint.More or GuideHint.Recatch) Assert.Equal(riding, pointsAtDropOff);
    }

    [Fact]
    public void A_step_done_before_its_turn_is_not_taught_later()
    {
        Load();
        var p = Player;
        // Straight into the first pay zone with the starting money: paying is done before anything else.
        p.Transform.Position = world.FindObject("UnlockCage2")!.Transform.Position;
        Frames(20);
        Assert.True(GuideRecord.Of(world).IsDone(GuideStep.Pay));
        AssertShowing(GuideHint.Move);

        var record = GuideRecord.Of(world);
        foreach (var s in new[] { GuideStep.Move, GuideStep.Catch, GuideStep.DropOff, GuideStep.Serve, GuideStep.Collect }) record.MarkDone(s);
        Frames(2);
        AssertShowing(GuideHint.Next);
    }

    [Fact]
    public void The_marker_sits_over_a_goal_in_view_and_at_the_edge_pointing_out_toward_one_out_of_view()
    {
        LeadingASheep();
        var g = Guide;
        var p = Player;
        // Riding beside the drop-off: it is in view, the marker floats over it pointing down.
        p.Transform.Position = g.DropOff!.Transform.Position + new Vec3(6, 0, 2);
        Frames(60);
        Assert.Equal(GuideHint.Lead, g.Shown);
        Assert.True(g.MarkerContent!.ActiveSelf);
        Assert.False(g.MarkerAtEdge);
        var cam = Cameras.Main(world)!;
        var ground = cam.WorldToScreenPoint(g.DropOff.Transform.Position);
        var lifted = cam.WorldToScreenPoint(g.DropOff.Transform.Position + new Vec3(0, g.MarkerLift, 0));
        var marker = g.Marker!.Transform.Position;
        Assert.InRange(marker.X, lifted.X - 1, lifted.X + 1);
        // Over the goal, or over the goal's own label ("DROP OFF HERE"), whose words it must not cover.
        Assert.True(marker.Y >= lifted.Y - 1, $"marker at {marker.Y}, lifted point at {lifted.Y}");
        Assert.True(marker.Y > ground.Y + 20, "above the goal");
        Assert.True(g.MarkerIcon!.Up.Y < -0.99f, $"pointing down: {g.MarkerIcon.Up}");
        var own = g.MarkerContent.GetComponent<ZooRanger.Engine.UI.CanvasGroup>();
        Assert.False(ZooRanger.Engine.UI.UiSystem.Of(world).OverlapsWorldLabel(g.Marker.ScreenRect, own, out var label), $"the marker covers a label at {label}");

        // Far out in the field's north-east: the drop-off is behind and left, the marker on the edge points that way.
        p.Transform.Position = new Vec3(40, 0, 40);
        Frames(100);
        Assert.True(g.MarkerContent.ActiveSelf);
        Assert.True(g.MarkerAtEdge);
        var screen = cam.ScreenSize;
        marker = g.Marker.Transform.Position;
        var canvas = g.Marker.SceneObject.GetComponentInParent<ZooRanger.Engine.UI.Canvas>()!;
        float margin = g.EdgeMargin * canvas.ScaleFactor, slack = g.MarkerBob * canvas.ScaleFactor + 1f;
        bool onEdge = MathF.Abs(marker.X - margin) < slack || MathF.Abs(marker.X - (screen.X - margin)) < slack
                      || MathF.Abs(marker.Y - margin) < slack || MathF.Abs(marker.Y - (screen.Y - margin)) < slack;
        Assert.True(onEdge, $"marker at {marker} on a {screen} screen");
        var up = g.MarkerIcon.Up;
        Assert.True(up.X < 0 && up.Y < 0, $"pointing down and left: {up}");
        // The arrow on the ground points the same way, south-west.
        var f = g.Arrow!.Forward;
        Assert.True(g.Arrow.SceneObject.ActiveSelf && f.X < 0 && f.Z < 0, $"arrow {f}");
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void At_the_first_steps_a_price_or_a_LOCKED_label_under_the_edge_marker_gives_way_to_it(int width, int height)
    {
        // Walking along the cages' row on a first start, the animals are out of view to the north:
        // the marker at the top edge slides under the display, where the cages' prices stand. A label
        // it stands on fades for the moment (a faded label is no longer "shown" to the check).
        world.Input.ScreenSize = new Vec2(width, height);
        Load();
        GuideRecord.Of(world).MarkDone(GuideStep.Move);
        var g = Guide;
        var p = Player;
        var start = p.Transform.Position;
        var ui = ZooRanger.Engine.UI.UiSystem.Of(world);
        var own = g.MarkerContent!.GetComponent<ZooRanger.Engine.UI.CanvasGroup>();
        int atEdge = 0;
        for (float dx = -16f; dx <= 16f; dx += 1f)
        {
            p.Transform.Position = start + new Vec3(dx, 0, 0);
            Frames(20);
            if (!g.MarkerContent.ActiveSelf || !g.MarkerAtEdge) continue;
            atEdge++;
            var rect = g.Marker!.ScreenRect;
            Assert.False(ui.OverlapsWorldLabel(rect, own, out var label), $"{dx}: the marker at {rect} on a label at {label}");
        }
        Assert.True(atEdge > 10, $"the marker was at the edge {atEdge} times");
    }

    [Fact]
    public void Across_the_fence_the_arrow_points_at_the_gate_first_and_past_it_at_the_goal()
    {
        LeadingASheep();
        var g = Guide;
        var p = Player;
        var gate = Assert.Single(g.Passages).Position;
        var dropOff = g.DropOff!.Transform.Position;

        p.Transform.Position = new Vec3(30, 0, 12);
        Frames(2);
        Assert.Equal(GuideHint.Lead, g.Shown);
        Assert.True(Vec3.Dot(g.Arrow!.Forward, Flat(gate - p.Transform.Position)) > 0.999f, $"arrow {g.Arrow.Forward}");

        p.Transform.Position = new Vec3(-6, 0, -1);              // through the gate, on the zoo's side
        Frames(2);
        Assert.True(Vec3.Dot(g.Arrow.Forward, Flat(dropOff - p.Transform.Position)) > 0.999f, $"arrow {g.Arrow.Forward}");
    }

    [Fact]
    public void A_drop_off_of_a_follower_and_the_ridden_animal_goes_straight_to_the_desk_without_asking_for_more()
    {
        LeadingASheep();
        var first = Player.CurrentAnimal!;
        Ride(Wild(1));                                         // the first sheep follows, the second is ridden
        Assert.Contains(first, Player.animals_chain);
        var g = Guide;
        var seen = new HashSet<GuideHint>();
        Player.Transform.Position = g.DropOff!.Transform.Position;
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            seen.Add(g.Shown);
        }
        // The follower is let go at once and the mount after the jump off it: two sheep for the cage, so a visitor will buy.
        Assert.DoesNotContain(GuideHint.More, seen);
        Assert.Equal(GuideHint.Desk, g.Shown);
    }

    [Fact]
    public void A_line_stays_two_seconds_unless_its_goal_is_reached()
    {
        var record = GuideRecord.Of(world);
        record.MarkDone(GuideStep.Move);
        record.MarkDone(GuideStep.Catch);
        record.MarkDone(GuideStep.DropOff);
        Load();
        var visitor = QueueVisitor(coins: 2);
        Frames(2);
        AssertShowing(GuideHint.Desk);

        // The visitor goes before being served: nobody will pay now, but the line does not flash away.
        Desk.CustomerLine.Remove(visitor);
        visitor.SceneObject.SetActive(false);
        Frames(50);                                            // a second
        AssertShowing(GuideHint.Desk);
        Frames(60);                                            // past two seconds: more animals first
        AssertShowing(GuideHint.More);

        // Its goal reached (a visitor in the line), "more" gives way at once.
        QueueVisitor(coins: 2);
        Frames(1);
        AssertShowing(GuideHint.Desk);
    }

    static Vec3 Flat(Vec3 v) => Vec3.Normalize(new Vec3(v.X, 0, v.Z));
}
