/*
 * Runs the shipped level against in-memory save stores to check what is kept, when it is written
 * and what a later run restores. Most tests start a level through Level, change it, often through
 * Grow, then either call SaveNow or let the keeper write by itself. A second world given only the
 * saved bytes plays the returning player, while other tests feed in hand-written JSON. Further
 * classes cover the notices shown to the player and the memory that repeated saves allocate. In
 * all of them the store must be set before the scene loads.
 */
using System.Text;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Platform;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Guide;
using ZooRanger.Game.Player;
using ZooRanger.Game.Saving;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Saving;

/// <summary>The shipped level kept and brought back: what a returning player finds, and what a bad save does.</summary>
public sealed class ZooKeeperTests : IDisposable
{
    /// <summary>
    /// At this step 50 frames are one second of play, so the frame counts below read as times: 250
    /// frames are 5 seconds.
    /// </summary>
    const float Dt = 0.02f;
    /// <summary>
    /// Owns the worlds a test makes, often two for an earlier and a later run, and is disposed
    /// after each test.
    /// </summary>
    readonly ShippedGames games = new();

    public void Dispose() => games.Dispose();

    /// <summary>
    /// Sets the store and the seed before loading the scene, because the level takes up a save
    /// while it starts. The two frames after it let the restored state settle before a test reads
    /// it.
    /// </summary>
    World Level(MemorySaveStore store, int seed = 1)
    {
        var world = games.NewWorld();
        world.Saves = store;
        world.Random.Seed(seed);
        world.Scenes.LoadScene("Scene");
        Frames(world, 2);
        return world;
    }

    static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Advance(Dt);
    }

    /// <summary>
    /// Also finds a cage that is still locked and inactive, which the tests rely on when they check
    /// that one is closed. A wrong name ends the test with a null reference.
    /// </summary>
    static Cage CageNamed(World world, string name) => world.FindObject(name)!.GetComponent<Cage>()!;

    /// <summary>
    /// Puts an animal straight into a cage through SettleIn, so no catch, ride or drop-off has to
    /// be played first.
    /// </summary>
    static AnimalController Settle(World world, string template, Cage cage)
    {
        var copy = world.Instantiate(GameAssets.Library().GetTemplate(world, template), cage.GetRandomAnimalPoint(), Quat.Identity);
        var animal = copy.GetComponent<AnimalController>()!;
        animal.SettleIn(cage);
        return animal;
    }

    /// <summary>A zoo grown a little: the pig cage bought, two sheep and a pig at home, the sheep cage a level up, 7 units paid toward the pigs' next level, coins waiting at the desk.</summary>
    static void Grow(World world)
    {
        var wallet = PlayerScript.Of(world)!;
        // More than the pig cage costs, so standing in its unlock zone for 5 seconds pays the
        // price in full. What is left over doesn't matter, since the wallet is set again below.
        wallet.Money = 200;
        wallet.Transform.Position = world.FindObject("UnlockCage2")!.Transform.Position;
        Frames(world, 250);
        var sheep = CageNamed(world, "Cage1");
        var pigs = CageNamed(world, "Cage2");
        Assert.Contains(pigs, ZOO.Of(world)!.ActiveCages);
        sheep.SetLevel(1);
        Settle(world, "Animal_Sheep", sheep);
        Settle(world, "Animal_Sheep", sheep);
        Settle(world, "Animal_Pig", pigs);
        // Seven units into the pigs' upgrade zone, then away from it.
        var upgrade = pigs.SceneObject.GetComponentInChildren<PayZoneUpgrade>()!;
        // The wallet holds exactly seven, so the zone runs it dry and stops there, short of the
        // upgrade's price.
        wallet.Money = 7;
        wallet.Transform.Position = upgrade.Transform.Position;
        Frames(world, 120);
        // Stepping away and waiting lets coins still in flight land, so that Payed alone holds all
        // seven.
        wallet.Transform.Position = new Vec3(0, 0, -6);
        Frames(world, 60);
        Assert.Equal(7, upgrade.Payed);
        // Set only after all paying is done, so the tests can expect exactly 345.
        wallet.Money = 345;
        var desk = ZOO.Of(world)!.MainCheckout;
        // Stacks four coins at the desk; the frames after it give them time to land, and the tests
        // count four after a reload.
        desk.PayMoney(4, desk.Transform.Position);
        Frames(world, 60);
        GuideRecord.Of(world).MarkDone(GuideStep.Catch);
    }

    [Fact]
    public void A_kept_zoo_comes_back_in_a_new_run_as_it_was_left()
    {
        var store = new MemorySaveStore();
        var first = Level(store);
        Grow(first);
        ZooKeeper.Of(first)!.SaveNow();
        Assert.NotNull(store.Saved);
        var before = ZooKeeper.Of(first)!.ZooNow()!;

        // A fresh store is filled with the saved bytes alone, so nothing but those bytes can carry
        // the zoo from the first run to the second.
        var again = Level(new MemorySaveStore(store.Saved));
        var wallet = PlayerScript.Of(again)!;
        Assert.Equal(345, wallet.Money);
        var zoo = ZOO.Of(again)!;
        var sheep = CageNamed(again, "Cage1");
        var pigs = CageNamed(again, "Cage2");
        Assert.True(pigs.SceneObject.ActiveSelf);
        Assert.Contains(pigs, zoo.ActiveCages);
        Assert.False(again.FindObject("UnlockCage2")!.ActiveSelf);
        Assert.Equal(1, sheep.Level);
        Assert.Equal(0, pigs.Level);
        Assert.Equal(new[] { "sheep", "sheep" }, sheep.CurrentAnimals.Select(a => a.Species));
        Assert.Equal(new[] { "pig" }, pigs.CurrentAnimals.Select(a => a.Species));
        Assert.All(sheep.CurrentAnimals, a => Assert.True(a.Caged && a.arrivedInCage && !a.ReadyToCapture && a.NMA.Enabled));
        var upgrade = pigs.SceneObject.GetComponentInChildren<PayZoneUpgrade>()!;
        Assert.Equal(7, upgrade.Payed);
        // The remaining-cost label is refreshed by running frames, so it is read only after two of
        // them.
        Frames(again, 2);
        Assert.Equal((upgrade.Cost - 7).ToString(), upgrade.RemainCostText!.Value);
        Assert.Equal(4, zoo.MainCheckout.MoneyInZone.Count);
        Assert.True(GuideRecord.Of(again).IsDone(GuideStep.Catch));
        Assert.True(ZooSaves.Of(again).Loaded);
        // Nothing brought back is counted again as if it happened in this run.
        Assert.Empty(again.Errors);
        var log = PlayLog.Of(again);
        // Restoring goes through levels and caged animals but must not add to the play log, which
        // counts this run only.
        Assert.Equal((0, 0), (log.Upgrades, log.Caged));

        var after = ZooKeeper.Of(again)!.ZooNow()!;
        Assert.Equal(before.Money, after.Money);
        Assert.Equal(before.CagesOpen, after.CagesOpen);
        Assert.Equal(before.CagedBySpecies(), after.CagedBySpecies());
        Assert.Equal(before.Cages.Select(c => (c.Id, c.Level)), after.Cages.Select(c => (c.Id, c.Level)));

        // The animals brought back live in their cages as any other: they stroll, and a visitor may buy them.
        Frames(again, 300);
        Assert.All(sheep.CurrentAnimals, a => Assert.Equal(sheep, a.MyCage));
    }

    [Fact]
    public void Coins_in_flight_are_kept_where_they_were_going()
    {
        var store = new MemorySaveStore();
        var world = Level(store);
        var wallet = PlayerScript.Of(world)!;
        var unlock = world.FindObject("UnlockCage2")!.GetComponent<PayZone>()!;
        wallet.Money = 10;
        wallet.Transform.Position = unlock.Transform.Position;
        while (unlock.InFlight == 0) Frames(world, 1);
        // A save at this moment has to count the flying coins as paid, or they would be in neither
        // the wallet nor the zone after a reload.
        int paid = unlock.Payed + unlock.InFlight;
        Assert.Equal(paid, ZooKeeper.Of(world)!.ZooNow()!.PayZones.Single(z => z.Id == "PayZones/UnlockCage2").Paid);
        wallet.Transform.Position = new Vec3(0, 0, -6);

        // And a collection under way: coins flying to the money label are the wallet's.
        var desk = ZOO.Of(world)!.MainCheckout;
        desk.PayMoney(3, desk.Transform.Position);
        Frames(world, 60);
        var collector = world.FindFirst<MoneyReducer>()!;
        // The baseline is read before he steps onto the collector, while all three coins are still
        // stacked.
        int money = wallet.Money;
        wallet.Transform.Position = collector.Transform.Position;
        while (collector.CoinsInFlight == 0) Frames(world, 1);
        int flying = collector.CoinsInFlight, stacked = desk.MoneyInZone.Count;

        var zoo = ZooKeeper.Of(world)!.ZooNow()!;
        // Each coin is worth 10, so two coins in the air add 20 to what the wallet shows.
        Assert.Equal(wallet.Money + 10 * flying, zoo.Money);
        Assert.Equal(stacked, zoo.StackedCoins);
        // Collected or not, the coins are the zoo's once: what left the stack is in the money, the rest still stacked.
        Assert.Equal(money + 10 * (3 - stacked), zoo.Money);
    }

    /// <summary>
    /// A returning player's grown zoo: every cage open, the cashier hired, a unicorn and (when
    /// <paramref name="pandaHome"/>) the panda living in the rare enclosure. What lives at home is
    /// not on the field again; what is not comes out at its place.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hire_and_the_rare_animals_at_home_come_back_and_none_at_home_roams_the_field_again(bool pandaHome)
    {
        // The two cases differ only in the panda; the unicorn is at home in both.
        string rare = pandaHome ? """{"unicorn": 1, "panda": 1}""" : """{"unicorn": 1}""";
        // With two dollar signs a single brace is plain JSON and only the doubled braces around
        // rare insert a value.
        var save = $$"""
            {"version": 1, "money": 40,
             "payZones": [{"id": "PayZones/UnlockCage2", "unlocked": true, "paid": 0}, {"id": "PayZones/UnlockCage3", "unlocked": true, "paid": 0},
                          {"id": "PayZones/UnlockCage4", "unlocked": true, "paid": 0}, {"id": "Staff/HireCashier", "unlocked": true, "paid": 0}],
             "cages": [{"id": "Zoo/RareCage", "level": 0, "animals": {{rare}}}]}
            """;
        var store = new MemorySaveStore(Encoding.UTF8.GetBytes(save));
        var world = Level(store);
        Frames(world, 30);
        Assert.True(ZooSaves.Of(world).Loaded);
        var cashier = world.FindObject("Cashier")!.GetComponent<Cashier>()!;
        Assert.True(cashier.SceneObject.ActiveInHierarchy);
        Assert.Empty(PlayLog.Of(world).Hires);             // hired in an earlier run, not in this one

        var animals = new List<AnimalController>();
        world.FindAll(animals);
        var rareCage = ZOO.Of(world)!.RareCage;
        // An animal counted as at home must be caged in the rare enclosure itself; for one not at
        // home it is enough that it isn't caged.
        int Count(string species, bool home) => animals.Count(a => a.Species == species && a.Caged == home && (!home || a.MyCage == rareCage));
        // A unicorn at home doesn't keep another off the field: one of each is expected in both
        // cases.
        Assert.Equal((1, 1), (Count("unicorn", home: true), Count("unicorn", home: false)));
        // The panda exists exactly once either way, in the enclosure or on the field.
        Assert.Equal(pandaHome ? (1, 0) : (0, 1), (Count("panda", home: true), Count("panda", home: false)));
        Assert.Equal(pandaHome, RareCollection.Of(world)!.IsHome("panda"));

        // The cashier walks to the desk and serves there, and the zoo is kept with it.
        Frames(world, 400);
        Assert.True(cashier.AtPost);
        var kept = ZooKeeper.Of(world)!.ZooNow()!;
        Assert.Contains(kept.PayZones, z => z.Id == "Staff/HireCashier" && z.Unlocked);
        var home = kept.Cages.Single(c => c.Id == "Zoo/RareCage").Animals.ToDictionary(a => a.Species, a => a.Count);
        // The wild animals are left out of the kept cage: unicorn and panda make 2, the unicorn
        // alone makes 1.
        Assert.Equal(pandaHome ? 2 : 1, home.Values.Sum());
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The pig cage's price came down from 60 to 35: a zoo kept with 50 paid toward the old price
    /// finds the cage open and the 15 paid past the new price back in the wallet; nothing is lost.
    /// </summary>
    [Fact]
    public void An_unlock_paid_past_a_price_that_came_down_is_open_and_the_rest_is_back_in_the_wallet()
    {
        var save = """{"version": 1, "money": 10, "payZones": [{"id": "PayZones/UnlockCage2", "unlocked": false, "paid": 50}]}""";
        var store = new MemorySaveStore(Encoding.UTF8.GetBytes(save));
        var world = Level(store);
        // These two checks matter because the expected 25 coins are also what a new zoo starts
        // with; without them a rejected save would pass the money check.
        Assert.False(store.SetAsideCalled);
        Assert.True(ZooSaves.Of(world).Loaded);
        Assert.Contains(CageNamed(world, "Cage2"), ZOO.Of(world)!.ActiveCages);
        Assert.True(world.FindObject("UnlockCage2")!.GetComponent<PayZone>()!.Unlocked);
        // 10 kept coins plus the 50 paid, less the price of 35, leaves 25.
        Assert.Equal(10 + 50 - 35, PlayerScript.Of(world)!.Money);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_complete_zoo_is_kept_complete_and_a_new_zoo_is_not()
    {
        var store = new MemorySaveStore();
        var world = Level(store);
        ZooSaves.Of(world).MarkComplete(2000);
        ZooKeeper.Of(world)!.SaveNow();
        Assert.True(SavedZoo.TryParse(store.Saved, out var kept, out _, out _));
        Assert.Equal(2000, kept!.CompletedSeconds);

        var again = Level(new MemorySaveStore(store.Saved));
        Assert.Equal(2000, ZooSaves.Of(again).CompletedSeconds);
        // Starting a new zoo clears the completion at once, without a scene load.
        ZooSaves.Of(again).StartNewZoo();
        Assert.Null(ZooSaves.Of(again).CompletedSeconds);
    }

    /// <summary>
    /// Each case pairs a save with a part of the notice it must cause. The last is one coin over
    /// the price of an upgrade zone and is refused, while an overpaid unlock zone is opened and the
    /// rest refunded.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not a JSON document")]
    [InlineData("[1, 2]", "expected a JSON object")]
    [InlineData("""{"version": 1, "money": -5}""", "`money` is -5")]
    [InlineData("""{"version": 1, "money": 10, "cages": [{"id": "Zoo/Cage1", "level": 9}]}""", "`cages[Zoo/Cage1].level` is 9, past the cage's top level")]
    [InlineData("""{"version": 1, "money": 10, "cages": [{"id": "Zoo/Cage1", "level": 0, "animals": {"sheep": 400}}]}""", "`cages[Zoo/Cage1].animals` holds 400 animals, more than the 200 a cage can show")]
    [InlineData("""{"version": 1, "money": 10, "payZones": [{"id": "Zoo/Cage1/UpgradeZone", "unlocked": false, "paid": 81}]}""", "`payZones[Zoo/Cage1/UpgradeZone].paid` is 81, more than its price 80")]
    public void A_damaged_or_impossible_save_is_set_aside_and_a_new_zoo_starts_saying_why(string save, string why)
    {
        var store = new MemorySaveStore(Encoding.UTF8.GetBytes(save));
        var world = Level(store);
        Assert.True(store.SetAsideCalled);
        Assert.Equal(25, PlayerScript.Of(world)!.Money);
        // Only cages with a positive AnimalType are counted, so other active cages don't disturb
        // the check for a single starting cage.
        Assert.Single(ZOO.Of(world)!.ActiveCages, c => c.AnimalType > 0);
        var saves = ZooSaves.Of(world);
        Assert.False(saves.Loaded);
        Assert.Contains(why, saves.Notice);
        Assert.Contains("a new zoo starts", saves.Notice);
        Assert.Empty(world.Errors);
        // The new zoo is kept from then on, over the damaged one.
        ZooKeeper.Of(world)!.SaveNow();
        Assert.True(SavedZoo.TryParse(store.Saved, out var kept, out _, out _));
        Assert.Equal(25, kept!.Money);
    }

    [Fact]
    public void A_save_from_a_newer_game_is_never_written_over_and_the_player_is_told()
    {
        var newer = Encoding.UTF8.GetBytes("""{"version": 99, "money": 5000, "gardens": [1, 2, 3]}""");
        var store = new MemorySaveStore(newer);
        var world = Level(store);
        Assert.Equal(25, PlayerScript.Of(world)!.Money);
        Assert.True(store.WritesOff);
        Assert.False(store.SetAsideCalled);
        Assert.Contains("newer version", ZooSaves.Of(world).Notice);
        // Gives the keeper a change worth saving; otherwise the missing write would prove nothing.
        PlayerScript.Of(world)!.Money = 80;
        ZooKeeper.Of(world)!.SaveNow();
        Frames(world, 10);
        Assert.Equal(newer, store.Saved);
        Assert.Equal(0, store.Writes);
    }

    [Fact]
    public void The_zoo_is_kept_soon_after_it_changes_at_most_every_few_seconds_and_when_play_is_paused()
    {
        var store = new MemorySaveStore();
        var world = Level(store);
        var keeper = ZooKeeper.Of(world)!;
        Frames(world, 300);
        Assert.Equal(0, store.Writes);                 // nothing changed: nothing written
        var wallet = PlayerScript.Of(world)!;
        wallet.Money += 10;
        Frames(world, 1);
        Assert.Equal(1, store.Writes);                 // the first change is kept at once
        // Sixty changes over 1.2 seconds, all inside the save interval, must not cause a write of
        // their own.
        for (int i = 0; i < 60; i++) { wallet.Money += 1; Frames(world, 1); }
        Assert.Equal(1, store.Writes);                 // changes within the interval wait
        // Waiting a whole interval more makes the pending changes due, and they go out together as
        // one write.
        Frames(world, (int)(keeper.SaveInterval / Dt));
        Assert.Equal(2, store.Writes);
        // This change comes about 1.2 seconds after the last write, a time shown above to be too
        // short for an ordinary save, so the write that follows is due to the pause.
        wallet.Money += 1;
        world.Time.TimeScale = 0f;                     // the pause menu
        Frames(world, 1);
        Assert.Equal(3, store.Writes);
        world.NotifyQuitting();
        Assert.Equal(4, store.Writes);                 // and the end of the run, with the time played
    }

    [Fact]
    public void A_death_costs_the_chain_and_not_the_zoo()
    {
        var world = games.NewWorld();
        var store = new MemorySaveStore();
        world.Saves = store;
        // With consent already stored, the start-up scene moves on to the level by itself; the
        // loop gives it at most 60 frames.
        world.Settings.SetInt("PrivacyAgreed", 1);
        world.Random.Seed(2);
        world.Scenes.LoadScene("Startup");
        for (int i = 0; i < 60 && world.Scenes.ActiveScene.Name != "Scene"; i++) Frames(world, 1);
        Assert.Equal("Scene", world.Scenes.ActiveScene.Name);
        Frames(world, 2);
        Grow(world);
        var wallet = PlayerScript.Of(world)!;
        var player = LevelManager.Of(world)!.player!;

        // The test never calls SaveNow, so what Grow built has to survive the death through the
        // game's own keeping.
        player.KillPlayer();
        // Waits up to 200 frames, 4 seconds, for the restart; the assertion after it catches a
        // restart that never came.
        for (int i = 0; i < 200 && PlayLog.Of(world).Restarts == 0; i++) Frames(world, 1);
        Assert.Equal(1, PlayLog.Of(world).Restarts);
        Frames(world, 2);

        // The wallet, cages and player are looked up again after the restart, since references
        // taken before it may belong to the earlier scene.
        wallet = PlayerScript.Of(world)!;
        Assert.Equal(345, wallet.Money);
        var pigs = CageNamed(world, "Cage2");
        Assert.Contains(pigs, ZOO.Of(world)!.ActiveCages);
        Assert.Equal(1, CageNamed(world, "Cage1").Level);
        Assert.Equal(2, CageNamed(world, "Cage1").CurrentAnimals.Count);
        Assert.Single(pigs.CurrentAnimals);
        Assert.Equal(7, pigs.SceneObject.GetComponentInChildren<PayZoneUpgrade>()!.Payed);
        Assert.Equal(4, ZOO.Of(world)!.MainCheckout.MoneyInZone.Count);
        Assert.True(LevelManager.Of(world)!.player!.alive);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_new_zoo_starts_over_and_replaces_the_save()
    {
        var store = new MemorySaveStore();
        var world = Level(store);
        Grow(world);
        ZooKeeper.Of(world)!.SaveNow();

        // Must come before the scene load, or the level would take up the grown zoo saved just
        // above.
        ZooSaves.Of(world).StartNewZoo();
        world.Scenes.LoadScene("Scene");
        Frames(world, 2);
        Assert.Equal(25, PlayerScript.Of(world)!.Money);
        Assert.False(CageNamed(world, "Cage2").SceneObject.ActiveSelf);
        ZooKeeper.Of(world)!.SaveNow();
        Assert.True(SavedZoo.TryParse(store.Saved, out var kept, out _, out _));
        Assert.Equal(25, kept!.Money);
        Assert.Empty(kept.CagedBySpecies());
    }
}

/// <summary>The kept zoo as the start-up scene and the store tell it to the player.</summary>
public sealed class ZooNoticeTests : IDisposable
{
    readonly ShippedGames games = new();

    public void Dispose() => games.Dispose();

    /// <summary>
    /// Has no save to read and reports a problem at every write. Write still returns true, so the
    /// failure can be noticed only through Problem.
    /// </summary>
    sealed class FailingStore : ISaveStore
    {
        public string Location => "/nowhere/save.json";
        public bool WritesOff { get; set; }
        public string? Problem { get; private set; }
        public int Writes => 0;
        public SaveRead Read() => new(null, null);
        public bool Write(ReadOnlySpan<byte> utf8) { Problem = "No space left on device"; return true; }
        public void SetAside() { }
        public void Flush() { }
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_once_and_play_goes_on()
    {
        var world = games.NewWorld();
        world.Saves = new FailingStore();
        world.Scenes.LoadScene("Scene");
        var heard = new List<string>();
        // Subscribed before the first frame runs, so a notice raised from then on is heard.
        ZooSaves.Of(world).NoticeRaised += heard.Add;
        for (int i = 0; i < 2; i++) world.Advance(0.02f);
        PlayerScript.Of(world)!.Money = 90;
        // Each change is followed by 8 seconds, long enough for a save to be tried; the second
        // failure must not add another notice to the list.
        for (int i = 0; i < 400; i++) world.Advance(0.02f);
        PlayerScript.Of(world)!.Money = 95;
        for (int i = 0; i < 400; i++) world.Advance(0.02f);
        Assert.Equal(new[] { "The zoo could not be saved: No space left on device" }, heard);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_loading_screen_says_which_zoo_the_game_continues()
    {
        // The save gives a count of open cages but lists none, so the line must take its figure
        // from cagesOpen.
        var saved = Encoding.UTF8.GetBytes("""{"version": 1, "money": 340, "cagesOpen": 3}""");
        var world = games.NewWorld();
        world.Saves = new MemorySaveStore(saved);
        world.Settings.SetInt("PrivacyAgreed", 1);
        world.Scenes.LoadScene("Startup");
        world.Advance(0.02f);
        var line = world.FindObject("Continue")!.GetComponent<ZooRanger.Engine.UI.Text>()!;
        Assert.Equal("Continue: 340 coins · 3 cages open", line.Value);

        var fresh = games.NewWorld();
        fresh.Settings.SetInt("PrivacyAgreed", 1);
        fresh.Scenes.LoadScene("Startup");
        fresh.Advance(0.02f);
        Assert.Equal("", fresh.FindObject("Continue")!.GetComponent<ZooRanger.Engine.UI.Text>()!.Value);
    }
}

/// <summary>
/// Shares an xUnit collection with other allocation tests; tests in one collection don't run in
/// parallel with each other, which would blur the measurement.
/// </summary>
[Collection(FrameAllocations.Name)]
public sealed class ZooKeepingAllocationTests : IDisposable
{
    readonly ShippedGames games = new();

    public void Dispose() => games.Dispose();

    [Fact]
    public void Keeping_the_zoo_again_allocates_nothing()
    {
        var world = games.NewWorld();
        world.Scenes.LoadScene("Scene");
        for (int i = 0; i < 30; i++) world.Advance(0.02f);
        var keeper = ZooKeeper.Of(world)!;
        // The first saves may allocate buffers and compile code, so they are made before
        // measuring; only repeated saves have to be free of allocation.
        for (int i = 0; i < 20; i++) keeper.SaveNow();
        Assert.Equal(0, Allocations.Least(() =>
        {
            // Twenty saves in one measurement, so that an allocation made only on some of them
            // still has a chance to show.
            for (int i = 0; i < 20; i++) keeper.SaveNow();
        }));
    }
}
