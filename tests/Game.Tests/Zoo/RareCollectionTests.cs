/*
 * Plays the shipped level to check when its rare animals come out, when they count as home, and
 * what their visitors pay. `Level` loads the scene with a fixed random seed and an in-memory save;
 * the tests then reach milestones directly, by unlocking pay zones or setting cage levels, instead
 * of playing up to them. The collection looks at the zoo only at intervals, so each change is
 * followed by some frames before the result is read. A second class measures the memory allocated
 * while a homecoming is noticed and logged.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Platform;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>The shipped level's rare animals: each comes out once at its own place when its milestone is reached, is found once home, and draws visitors of its own.</summary>
public sealed class RareCollectionTests : IDisposable
{
    const float Dt = 0.02f;
    readonly ShippedGames games = new();

    public void Dispose() => games.Dispose();

    World Level(MemorySaveStore? store = null)
    {
        var world = games.NewWorld();
        // The save store and the seed are set before the scene loads, so the level's set-up
        // already runs with them. The 20 frames afterwards are 0.4 s, time enough for the first
        // animals to come out.
        world.Saves = store ?? new MemorySaveStore();
        world.Random.Seed(3);
        world.Scenes.LoadScene("Scene");
        Frames(world, 20);
        return world;
    }

    static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Advance(Dt);
    }

    /// <summary>The rare animals of a species on the field (active, not sent home).</summary>
    static List<AnimalController> OnTheField(World world, string species)
    {
        var all = new List<AnimalController>();
        world.FindAll(all);
        // Being home is decided by `Caged` and not by position: an animal still walking to its
        // enclosure is already off this list.
        return all.Where(a => a.Species == species && !a.Caged).ToList();
    }

    /// <summary>
    /// Finds the marker by name among the children of `RareAnimals`; `First` throws if there is
    /// none of that name.
    /// </summary>
    static Vec3 SpawnPlace(World world, string name) => world.FindObject("RareAnimals")!.Transform.Children.First(c => c.Name == name).Position;

    /// <summary>
    /// Unlocks the three zones without a ranger or money. With the cage that is open from the start
    /// this makes four.
    /// </summary>
    static void OpenEveryCage(World world)
    {
        foreach (var name in new[] { "UnlockCage2", "UnlockCage3", "UnlockCage4" })
            world.FindObject(name)!.GetComponent<PayZone>()!.RestoreUnlocked();
    }

    [Fact]
    public void Each_rare_animal_comes_out_once_at_its_place_when_its_milestone_is_reached()
    {
        var world = Level();
        var zoo = ZOO.Of(world)!;
        Assert.Equal(2, OnTheField(world, "unicorn").Count);
        foreach (var species in new[] { "panda", "tiger", "flamingo" }) Assert.Empty(OnTheField(world, species));

        // Three cages open of four: not yet.
        world.FindObject("UnlockCage2")!.GetComponent<PayZone>()!.RestoreUnlocked();
        world.FindObject("UnlockCage3")!.GetComponent<PayZone>()!.RestoreUnlocked();
        // 30 frames are 0.6 s. The collection looks four times a second, so at least two looks
        // pass before the empty field is taken as proof.
        Frames(world, 30);
        Assert.Empty(OnTheField(world, "panda"));
        world.FindObject("UnlockCage4")!.GetComponent<PayZone>()!.RestoreUnlocked();
        Frames(world, 30);
        var panda = Assert.Single(OnTheField(world, "panda"));
        Assert.True(Transform_Extension.DistanceXZ(panda.Transform.Position, SpawnPlace(world, "Panda")) < 2f);
        Assert.Empty(OnTheField(world, "tiger"));

        // A cage at its top level brings the white tiger out, beside the wolves' den.
        var sheep = world.FindObject("Cage1")!.GetComponent<Cage>()!;
        // Cage levels count from zero: level 1 is not yet the top of this cage, level 2 is.
        sheep.SetLevel(1);
        Frames(world, 30);
        Assert.Empty(OnTheField(world, "tiger"));
        sheep.SetLevel(2);
        Frames(world, 30);
        var tiger = Assert.Single(OnTheField(world, "tiger"));
        var den = world.FindObject("WolfDen")!.Transform.Children.First(c => c.Name == "Floor").Position;
        Assert.InRange(Transform_Extension.DistanceXZ(tiger.Transform.Position, den), 15f, 35f);

        // The flamingo waits for the rare enclosure's pond (its top level).
        Assert.Empty(OnTheField(world, "flamingo"));
        // One step is enough here, as this enclosure's top level is 1, whereas `Cage1` had to
        // reach 2.
        zoo.RareCage.SetLevel(1);
        Frames(world, 30);
        var flamingo = Assert.Single(OnTheField(world, "flamingo"));
        Assert.True(Transform_Extension.DistanceXZ(flamingo.Transform.Position, SpawnPlace(world, "Flamingo")) < 3f);

        // Once each: however long the milestones stand, no second one comes.
        Frames(world, 200);
        // The two unicorns were out from the start; the other three species must still have one
        // each after another 4 s.
        Assert.Equal(new[] { 1, 1, 1, 2 }, new[] { "panda", "tiger", "flamingo", "unicorn" }.Select(s => OnTheField(world, s).Count));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_spawn_after_another_comes_out_once_that_ones_animal_is_home()
    {
        var world = Level();
        var spawns = world.FindObject("RareAnimals")!.GetComponent<RareCollection>()!.Spawns;
        var tiger = spawns.Single(s => s.SceneObject.Name == "Tiger");
        var flamingo = spawns.Single(s => s.SceneObject.Name == "Flamingo");
        // Replaces the flamingo's own milestone in the loaded level. The rare enclosure is never
        // raised in this test, so only the tiger's homecoming can bring the flamingo out.
        flamingo.Milestone = RareMilestone.AfterHome;
        flamingo.After = tiger;
        world.FindObject("Cage1")!.GetComponent<Cage>()!.SetLevel(2);
        Frames(world, 30);
        var out1 = Assert.Single(OnTheField(world, "tiger"));
        // The tiger being out in the field does not count; it has to be home first.
        Assert.Empty(OnTheField(world, "flamingo"));
        out1.SettleIn(ZOO.Of(world)!.RareCage);
        Frames(world, 30);
        Assert.Single(OnTheField(world, "flamingo"));
    }

    [Fact]
    public void A_rare_animal_sent_home_is_found_logged_once_and_the_collection_complete_only_with_every_one()
    {
        var world = Level();
        var zoo = ZOO.Of(world)!;
        var collection = RareCollection.Of(world)!;
        var log = PlayLog.Of(world);
        OpenEveryCage(world);
        world.FindObject("Cage1")!.GetComponent<Cage>()!.SetLevel(2);
        zoo.RareCage.SetLevel(1);
        Frames(world, 30);
        Assert.False(collection.IsHome("panda"));
        Assert.False(collection.AllHome);

        // Sent to the enclosure as a drop-off sends it (it walks there on its own): home from then on.
        var panda = Assert.Single(OnTheField(world, "panda"));
        panda.Caged = true;
        panda.MyCage = zoo.RareCage;
        Frames(world, 30);
        Assert.True(collection.IsHome("panda"));
        Assert.Contains(log.Purchases, p => p.What == "home panda");
        Assert.Equal(new[] { "panda" }, log.RareHome);
        Assert.False(collection.AllHome);

        // Settles in all that are still out, both unicorns included, since the collection is
        // complete only when no rare animal is left on the field.
        foreach (var species in new[] { "unicorn", "tiger", "flamingo" })
            foreach (var a in OnTheField(world, species)) a.SettleIn(zoo.RareCage);
        Frames(world, 30);
        Assert.True(collection.AllHome);
        // The panda has been home through two rounds of frames and is still logged once. The log
        // goes by animal and not by species, so the two unicorns give two entries.
        Assert.Equal(1, log.Purchases.Count(p => p.What == "home panda"));
        Assert.Equal(2, log.Purchases.Count(p => p.What == "home unicorn"));
        Assert.Null(collection.OnTheField(out _));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_rare_animal_led_in_the_chain_at_a_death_comes_out_again_at_its_place_in_the_level_that_comes_back()
    {
        var store = new MemorySaveStore();
        var world = Level(store);
        OpenEveryCage(world);
        Frames(world, 30);
        var panda = Assert.Single(OnTheField(world, "panda"));
        var player = LevelManager.Of(world)!.player!;
        // Put into the chain by hand. The panda is following the player but is not `Caged`, so it
        // is not home at the moment of death.
        player.animals_chain.Add(panda);
        player.KillPlayer();
        Frames(world, 5);

        // The level built again, as the restart does: the zoo of the death's moment, and the panda out in the field.
        world.Scenes.LoadScene("Scene");
        Frames(world, 30);
        // The test does not unlock the cages again: all four come back with the level, and that
        // meets the panda's milestone anew. `Single` below also rules out a second panda.
        Assert.Equal(4, ZOO.Of(world)!.ActiveCages.Count);
        var again = Assert.Single(OnTheField(world, "panda"));
        Assert.True(Transform_Extension.DistanceXZ(again.Transform.Position, SpawnPlace(world, "Panda")) < 2f);
        Assert.Empty(world.Errors);
    }

    /// <summary>Each rare animal found later pays more for the view than the one before: the unicorns' visitors 2 to 4 coins, then panda, tiger, flamingo.</summary>
    [Fact]
    public void Each_later_rare_animal_pays_more_for_the_view_than_the_one_before()
    {
        var world = Level();
        // The list runs in the order the animals are found. The unicorns' 2 to 4 is written out
        // and put in front because their template has no `RareAttraction` to read it from, as the
        // last check confirms.
        var prices = new[] { "Animal_Panda", "Animal_Tiger", "Animal_Flamingo" }
            .Select(t => GameAssets.Library().GetTemplate(world, t).GetComponent<RareAttraction>()!)
            .Select(a => (a.ViewPriceMin, a.ViewPriceMax)).Prepend((2, 4)).ToList();
        // Both ends of the range must rise strictly from one animal to the next; an equal minimum
        // or maximum fails.
        for (int i = 1; i < prices.Count; i++)
            Assert.True(prices[i].Item1 > prices[i - 1].Item1 && prices[i].Item2 > prices[i - 1].Item2, string.Join(" ", prices));
        Assert.Null(GameAssets.Library().GetTemplate(world, "Animal_Unicorn").GetComponent<RareAttraction>());
    }

    [Fact]
    public void A_rare_animal_at_home_draws_visitors_of_its_own_who_pay_more_than_the_unicorns_visitors()
    {
        var world = Level();
        var zoo = ZOO.Of(world)!;
        var log = PlayLog.Of(world);
        // The director's own rare visitors (the unicorns') stay away for this test.
        zoo.RareCustomerLimitPerAnimal = 0;
        // The panda is placed straight into the enclosure, so no milestone has to be reached for
        // it.
        var panda = world.Instantiate(GameAssets.Library().GetTemplate(world, "Animal_Panda"), zoo.RareCage.GetRandomAnimalPoint(), Quat.Identity)
            .GetComponent<AnimalController>()!;
        panda.SettleIn(zoo.RareCage);
        var attraction = panda.GetComponent<RareAttraction>()!;

        var paid = new List<int>();
        int before = log.RarePaid;
        int mostAtOnce = 0;
        // At 0.02 s a frame, 60 * 50 frames are one minute, so the three payments have three
        // minutes to come in.
        for (int i = 0; i < 60 * 50 * 3 && paid.Count < 3; i++)
        {
            world.Advance(Dt);
            if (log.RarePaid != before)
            {
                // `RarePaid` is a running total, so one payment is the difference from the last
                // value seen: a total going from 0 to 5 to 11 gives 5 and 6. Two payments in the
                // same frame would be recorded as one sum.
                paid.Add(log.RarePaid - before);
                before = log.RarePaid;
            }
            mostAtOnce = Math.Max(mostAtOnce, zoo.ActiveRareCustomers.Count(v => v.DrawnBy == attraction));
        }
        Assert.Equal(3, paid.Count);
        Assert.All(paid, coins => Assert.InRange(coins, attraction.ViewPriceMin, attraction.ViewPriceMax));
        // The peak over all frames is checked, not the number at the end. The lower bound of 1
        // makes sure that visitors drawn by the panda were seen at all.
        Assert.InRange(mostAtOnce, 1, attraction.VisitorLimit);
        // Passes on an empty list too, so it only says that nobody drawn by something else is
        // among the visitors left.
        Assert.All(zoo.ActiveRareCustomers, v => Assert.Same(attraction, v.DrawnBy));
        Assert.Empty(world.Errors);
    }
}

/// <summary>What finding a rare animal home costs once the level is up.</summary>
[Collection(FrameAllocations.Name)]
public sealed class RareHomeAllocationTests : IDisposable
{
    const float Dt = 0.02f;
    readonly ShippedGames games = new();

    public void Dispose() => games.Dispose();

    [Fact]
    public void A_rare_animal_found_home_is_logged_without_a_new_string()
    {
        var world = games.NewWorld();
        world.Saves = new MemorySaveStore();
        world.Random.Seed(3);
        world.Scenes.LoadScene("Scene");
        // All milestones are met and 60 frames run before measuring, so that the rare animals
        // coming out is not counted in the result.
        foreach (var name in new[] { "UnlockCage2", "UnlockCage3", "UnlockCage4" })
            world.FindObject(name)!.GetComponent<PayZone>()!.RestoreUnlocked();
        world.FindObject("Cage1")!.GetComponent<Cage>()!.SetLevel(2);
        var zoo = ZOO.Of(world)!;
        zoo.RareCage.SetLevel(1);
        for (int i = 0; i < 60; i++) world.Advance(Dt);
        var all = new List<AnimalController>();
        world.FindAll(all);
        // Searching allocates as well, so the panda is picked out before the counter is read.
        var panda = all.Single(a => a.Species == "panda" && !a.Caged);

        // Sent to the enclosure as a drop-off sends it; the collection looks four times a second.
        panda.Caged = true;
        panda.MyCage = zoo.RareCage;
        // Counts the bytes allocated by this thread only, so work on other threads does not
        // disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 15 frames are 0.3 s, just over the quarter second between two looks, so at least one
        // look falls inside the measurement.
        for (int i = 0; i < 15; i++) world.Advance(Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without these two checks a zero could simply mean that the homecoming was not noticed
        // yet. They come after the measurement because they allocate themselves.
        Assert.True(RareCollection.Of(world)!.IsHome("panda"));
        Assert.Contains(PlayLog.Of(world).Purchases, p => p.What == "home panda");
        // Covers everything the world does in those 15 frames, not just the log entry: any
        // allocation by another part of the level fails this too.
        Assert.Equal(0, allocated);
    }
}
