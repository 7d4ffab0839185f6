using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Player;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Animals;

/// <summary>The drop-off's count on the shipped level: what it says, and that saying it costs nothing once the level is up.</summary>
[Collection(FrameAllocations.Name)]
public sealed class DropOffCountTests : IDisposable
{
    const float Dt = 1f / 60;
    readonly World world = new();

    public DropOffCountTests() => world.Scenes.Source = GameAssets.Library();

    public void Dispose() => world.Dispose();

    readonly List<AnimalController> wild = new(), used = new();

    /// <summary>The shipped level after a first drop-off of a giraffe, so that what every first drop-off sets going has been set going.</summary>
    (PlayerController player, DropOffCount count) AfterAFirstDropOff()
    {
        world.Scenes.LoadScene("Scene");
        for (int i = 0; i < 120; i++) world.Advance(Dt);
        var player = LevelManager.Of(world)!.player!;
        world.FindAll(wild);
        var count = world.FindFirst<DropOffCount>()!;
        player.animals_in_zone.Add(Wild("Giraffe"));
        for (int i = 0; i < 180; i++) world.Advance(Dt);
        Assert.Null(count.Showing);
        return (player, count);
    }

    /// <summary>A wild animal whose name starts so, not taken before.</summary>
    AnimalController Wild(string name)
    {
        var a = wild.First(a => a.SceneObject.Name.StartsWith(name, StringComparison.Ordinal) && !a.Caged && !used.Contains(a));
        used.Add(a);
        return a;
    }

    /// <summary>The bytes the next frame allocates.</summary>
    long NextFrameAllocates()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Advance(Dt);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(new[] { "Sheep" }, "+1 sheep")]
    [InlineData(new[] { "Sheep", "Sheep", "Sheep" }, "+3 sheep")]
    [InlineData(new[] { "Sheep", "Pig", "Sheep" }, "+2 sheep  +1 pig")]
    [InlineData(new[] { "Pig", "Pig", "Pig", "Pig", "Pig", "Pig", "Pig" }, "+7 pigs")]
    public void A_drop_off_says_what_it_brought_without_a_new_string(string[] names, string said)
    {
        var (player, count) = AfterAFirstDropOff();

        // Released between two frames, as a drop-off's release lands in the zone's list; the next frame counts them.
        foreach (var name in names) player.animals_in_zone.Add(Wild(name));
        long allocated = NextFrameAllocates();
        Assert.Equal(said, count.Showing);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_chain_of_three_kinds_has_its_count_made_while_it_is_gathered()
    {
        var (player, count) = AfterAFirstDropOff();

        // Caught one by one (frames that copy an effect or start a jump), then led in and released in their order.
        var led = new[] { Wild("Sheep"), Wild("Pig"), Wild("Elephant") };
        foreach (var a in led)
        {
            player.animals_chain.Add(a);
            world.Advance(Dt);
        }
        foreach (var a in led) player.animals_in_zone.Add(a);
        long allocated = NextFrameAllocates();
        Assert.Equal("+1 sheep  +1 pig  +1 elephant", count.Showing);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_jump_onto_a_third_kind_has_the_count_made_as_it_starts()
    {
        var (player, count) = AfterAFirstDropOff();
        player.animals_chain.Add(Wild("Pig"));
        player.animals_chain.Add(Wild("Elephant"));
        world.Advance(Dt);
        // The sheep's cage is open from the start: a wild sheep can be caught.
        var sheep = Wild("Sheep");
        sheep.Stop();
        sheep.Transform.Position = player.Transform.Position + new Vec3(1f, 0f, 0f);
        // In the detector's reach after the next physics step, then aimed at with a full timer: the next frame starts the jump.
        world.Advance(Dt);
        world.Advance(Dt);
        Assert.True(player.animal_detector.AnimalIsDetected(sheep));
        player.target_animal = sheep;
        player.capture_timer = player.captureTime;
        world.Advance(Dt);
        Assert.Same(sheep, player.JumpTarget);

        // The jump's steps, the old mount joining and the landing, find the count made. Frames that
        // bring something new into play (a kind's card shown for the first time wakes its labels) are not counted.
        long jumping = 0;
        for (int i = 0; i < 60 && player.CurrentAnimal != sheep; i++)
        {
            long news = world.InstantiatedCount + world.SetUpCount + world.Routines.StartedCount;
            long allocated = NextFrameAllocates();
            if (world.InstantiatedCount + world.SetUpCount + world.Routines.StartedCount == news) jumping += allocated;
        }
        Assert.Same(sheep, player.CurrentAnimal);
        // The HUD shows the sheep's card (its first showing wakes it) before the ranger reaches the drop-off.
        world.Advance(Dt);
        var led = player.GetAnimalsList();
        foreach (var a in led) player.animals_in_zone.Add(a);
        long released = NextFrameAllocates();
        Assert.Equal("+1 pig  +1 elephant  +1 sheep", count.Showing);
        Assert.Equal((0L, 0L), (jumping, released));
    }
}
