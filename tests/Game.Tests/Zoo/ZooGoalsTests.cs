using System.Text;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Platform;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Guide;
using ZooRanger.Game.Saving;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;
using GuideBehaviour = ZooRanger.Game.Guide.Guide;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>The zoo's goals on the shipped level: what the guide points at after the first steps, and the end goal with its card.</summary>
public sealed class ZooGoalsTests : IDisposable
{
    const float Dt = 0.02f;
    readonly ShippedGames games = new();

    public void Dispose() => games.Dispose();

    static World Level(ShippedGames games, MemorySaveStore store, bool loopLearnt = true)
    {
        var world = games.NewWorld();
        world.Saves = store;
        world.Random.Seed(4);
        if (loopLearnt)
            for (var s = GuideStep.Move; s <= GuideStep.Pay; s++) GuideRecord.Of(world).MarkDone(s);
        world.Scenes.LoadScene("Scene");
        Frames(world, 20);
        return world;
    }

    static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Advance(Dt);
    }

    static void SendHome(World world, string species)
    {
        var all = new List<AnimalController>();
        world.FindAll(all);
        foreach (var a in all.Where(a => a.Species == species && !a.Caged)) a.SettleIn(ZOO.Of(world)!.RareCage);
        Frames(world, 20);
    }

    [Fact]
    public void After_the_first_steps_the_guide_points_at_the_next_cage_then_the_rare_animal_out_then_the_cheapest_level_or_hire()
    {
        var world = Level(games, new MemorySaveStore());
        var guide = world.FindFirst<GuideBehaviour>()!;
        (GuideHint, string, Transform?) Now() => (guide.Shown, guide.HintText!.Value, guide.Goal);

        var unlock2 = world.FindObject("UnlockCage2")!.GetComponent<PayZone>()!;
        Assert.Equal((GuideHint.Next, "Next: open the Pigs cage (35 coins)", unlock2.Transform), Now());

        // Two cages open: the unicorns roaming the field come first.
        unlock2.RestoreUnlocked();
        Frames(world, 5);
        var (hint, text, goal) = Now();
        Assert.Equal(GuideHint.Next, hint);
        Assert.Equal("A unicorn is out in the far north-east meadow: bring it home", text);
        Assert.Equal("unicorn", goal!.SceneObject.GetComponent<AnimalController>()!.Species);
        Assert.True(guide.HintPanel!.ActiveSelf);

        SendHome(world, "unicorn");
        var unlock3 = world.FindObject("UnlockCage3")!.GetComponent<PayZone>()!;
        Assert.Equal((GuideHint.Next, "Next: open the Giraffes cage (150 coins)", unlock3.Transform), Now());

        unlock3.RestoreUnlocked();
        world.FindObject("UnlockCage4")!.GetComponent<PayZone>()!.RestoreUnlocked();
        Frames(world, 30);
        Assert.Equal("A panda is out by the bamboo at the far west edge: bring it home", Now().Item2);

        // Nothing to find and every cage open: the cheapest thing for sale, a level or a hire.
        SendHome(world, "panda");
        (hint, text, goal) = Now();
        Assert.Equal("Next: Sheep cage to level 1 (80 coins)", text);
        Assert.Same(world.FindObject("Cage1")!.GetComponentInChildren<PayZoneUpgrade>()!.Transform, goal);
        var zoo = ZOO.Of(world)!;
        foreach (var cage in zoo.ActiveCages) cage.SetLevel(2);
        Frames(world, 30);
        SendHome(world, "tiger");
        Assert.Equal("Next: hire a cashier (500 coins)", Now().Item2);
        Assert.Empty(world.Errors);
    }

    /// <summary>Every cage at its top, the rare enclosure grown with every rare animal in it, and the hires named bought.</summary>
    static string GrownZoo(params string[] hires)
    {
        var zones = new[] { "PayZones/UnlockCage2", "PayZones/UnlockCage3", "PayZones/UnlockCage4" }.Concat(hires.Select(h => "Staff/" + h))
            .Select(id => $$"""{"id": "{{id}}", "unlocked": true, "paid": 0}""");
        var cages = new[] { "Zoo/Cage1", "Zoo/Cage2", "Zoo/Cage3", "Zoo/Cage4" }.Select(id => $$"""{"id": "{{id}}", "level": 2}""")
            .Append("""{"id": "Zoo/RareCage", "level": 1, "animals": {"unicorn": 2, "panda": 1, "tiger": 1, "flamingo": 1}}""");
        return $$$"""
            {"version": 1, "money": 700, "payZones": [{{{string.Join(", ", zones)}}}], "cages": [{{{string.Join(", ", cages)}}}],
             "totals": {"seconds": 2280, "caught": 310, "sales": 240, "coinsEarned": 9870}}
            """;
    }

    [Fact]
    public void Coins_paid_into_the_zones_move_the_goal_from_one_to_another_without_a_new_string()
    {
        var world = Level(games, new MemorySaveStore(Encoding.UTF8.GetBytes(OpenZoo)));
        Frames(world, 60);
        var goals = ZooGoals.Of(world)!;
        var sheep = world.FindObject("Cage1")!.GetComponentInChildren<PayZoneUpgrade>()!;
        var pigs = world.FindObject("Cage2")!.GetComponentInChildren<PayZoneUpgrade>()!;
        goals.Next(out var first, out _);
        Assert.Equal("Next: Sheep cage to level 1 (80 coins)", first);

        // The pigs' zone, part paid, has the least left to pay; then the sheep's overtakes it again.
        long before = GC.GetAllocatedBytesForCurrentThread();
        pigs.Payed = pigs.Cost - 1;
        goals.Next(out var second, out var where);
        sheep.Payed = sheep.Cost - 1;
        pigs.Payed = 0;
        goals.Next(out var third, out _);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.StartsWith("Next: Pigs cage to level 1", second);
        Assert.Same(pigs.Transform, where);
        Assert.Same(first, third);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_level_bought_on_a_frame_that_brings_nothing_else_makes_no_new_line()
    {
        // A kept zoo's purchase may come on a frame with no copy and no set-up: the guide's next
        // line must have been made before it.
        var world = Level(games, new MemorySaveStore(Encoding.UTF8.GetBytes(OpenZoo)));
        Frames(world, 60);
        var goals = ZooGoals.Of(world)!;
        var sheep = world.FindObject("Cage1")!.GetComponentInChildren<PayZoneUpgrade>()!;
        var cage = world.FindObject("Cage1")!.GetComponent<Cage>()!;
        world.FindObject("Cage2")!.GetComponent<Cage>()!.SetLevel(1);      // one bought first: the purchase's own code has run once
        Frames(world, 5);
        goals.Next(out _, out _);

        // Bought between two frames: the next frame's zones ask the new price and the guide says the next goal.
        cage.SetLevel(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(world, 1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(sheep.Cost, cage.GetUpgradeCost());
        goals.Next(out var next, out _);
        Assert.Contains("level", next);
    }

    /// <summary>Every cage open at its first level and every rare animal home: only levels and hires are for sale.</summary>
    const string OpenZoo = """
        {"version": 1, "money": 0,
         "payZones": [{"id": "PayZones/UnlockCage2", "unlocked": true, "paid": 0}, {"id": "PayZones/UnlockCage3", "unlocked": true, "paid": 0},
                      {"id": "PayZones/UnlockCage4", "unlocked": true, "paid": 0}],
         "cages": [{"id": "Zoo/Cage1", "level": 0}, {"id": "Zoo/Cage2", "level": 0}, {"id": "Zoo/Cage3", "level": 0}, {"id": "Zoo/Cage4", "level": 0},
                   {"id": "Zoo/RareCage", "level": 1, "animals": {"unicorn": 2, "panda": 1, "tiger": 1, "flamingo": 1}}]}
        """;

    [Fact]
    public void A_zoo_short_of_one_hire_is_not_complete_and_the_guide_names_the_hire()
    {
        var world = Level(games, new MemorySaveStore(Encoding.UTF8.GetBytes(GrownZoo("HireCashier", "HireKeeper"))));
        Frames(world, 60);
        var goals = ZooGoals.Of(world)!;
        Assert.False(goals.IsComplete);
        Assert.False(world.FindFirst<UI_ZooComplete>()!.Showing);
        Assert.Null(ZooSaves.Of(world).CompletedSeconds);
        var guide = world.FindFirst<GuideBehaviour>()!;
        Assert.Equal("Next: hire a stable hand (1300 coins)", guide.HintText!.Value);
        Assert.Same(world.FindObject("HireStableHand")!.Transform, guide.Goal);
    }

    [Fact]
    public void The_complete_zoo_shows_its_card_once_with_the_time_and_totals_and_play_goes_on()
    {
        var store = new MemorySaveStore(Encoding.UTF8.GetBytes(GrownZoo("HireCashier", "HireKeeper", "HireStableHand")));
        var world = Level(games, store);
        Frames(world, 30);
        var card = world.FindFirst<UI_ZooComplete>()!;
        Assert.True(ZooGoals.Of(world)!.IsComplete);
        Assert.True(card.Showing);
        Assert.True(card.Card.ActiveInHierarchy);
        Assert.StartsWith("Time played  0:38:", card.TimeLabel!.Value);
        Assert.Equal(("Animals caught  310", "Sales  240", "Coins earned  9870"), (card.CaughtLabel!.Value, card.SalesLabel!.Value, card.CoinsLabel!.Value));
        Assert.NotNull(PlayLog.Of(world).ZooCompletedAt);
        Assert.NotNull(ZooSaves.Of(world).CompletedSeconds);
        // Nothing is left to point at: the guide has nothing more to say.
        Assert.Equal(GuideHint.None, world.FindFirst<GuideBehaviour>()!.Shown);

        // "Play on" closes it; the level plays on.
        var button = world.FindObject("PlayOn")!.GetComponent<RectTransform>()!;
        world.Input.PointerPosition = button.ScreenRect.Center;
        world.Input.PointerHeld = true;
        world.Advance(Dt);
        world.Input.PointerHeld = false;
        world.Advance(Dt);
        Assert.False(card.Showing);
        Assert.False(card.Card.ActiveInHierarchy);
        Frames(world, 100);
        Assert.False(card.Showing);

        // Once per zoo: the zoo is kept complete, and the next run does not show the card again.
        ZooKeeper.Of(world)!.SaveNow();
        var again = Level(games, new MemorySaveStore(store.Saved));
        Frames(again, 60);
        Assert.False(again.FindFirst<UI_ZooComplete>()!.Showing);
        Assert.Null(PlayLog.Of(again).ZooCompletedAt);
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void Left_alone_the_card_goes_by_itself()
    {
        var world = Level(games, new MemorySaveStore(Encoding.UTF8.GetBytes(GrownZoo("HireCashier", "HireKeeper", "HireStableHand"))));
        Frames(world, 30);
        var card = world.FindFirst<UI_ZooComplete>()!;
        Assert.True(card.Showing);
        Frames(world, (int)(card.ShowFor / Dt) + 10);
        Assert.False(card.Showing);
        Assert.False(card.Card.ActiveInHierarchy);
    }
}
