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

    [Theory]
    [InlineData(new[] { "Sheep" }, "+1 sheep")]
    [InlineData(new[] { "Sheep", "Sheep", "Sheep" }, "+3 sheep")]
    [InlineData(new[] { "Sheep", "Pig", "Sheep" }, "+2 sheep  +1 pig")]
    [InlineData(new[] { "Pig", "Pig", "Pig", "Pig", "Pig", "Pig", "Pig" }, "+7 pigs")]
    public void A_drop_off_says_what_it_brought_without_a_new_string(string[] names, string said)
    {
        world.Scenes.LoadScene("Scene");
        for (int i = 0; i < 120; i++) world.Advance(Dt);
        var player = LevelManager.Of(world)!.player!;
        var all = new List<AnimalController>();
        world.FindAll(all);
        var released = new List<AnimalController>();
        foreach (var name in names)
            released.Add(all.First(a => a.SceneObject.Name.StartsWith(name, StringComparison.Ordinal) && !a.Caged && !released.Contains(a)));
        var count = world.FindFirst<DropOffCount>()!;
        // A first drop-off of another kind, so that what every first drop-off sets going has been set going.
        player.animals_in_zone.Add(all.First(a => a.SceneObject.Name.StartsWith("Giraffe", StringComparison.Ordinal) && !a.Caged));
        for (int i = 0; i < 180; i++) world.Advance(Dt);
        Assert.Null(count.Showing);

        // Released between two frames, as a drop-off's release lands in the zone's list; the next frame counts them.
        foreach (var a in released) player.animals_in_zone.Add(a);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Advance(Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(said, count.Showing);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_chain_of_three_kinds_has_its_count_made_while_it_is_gathered()
    {
        world.Scenes.LoadScene("Scene");
        for (int i = 0; i < 120; i++) world.Advance(Dt);
        var player = LevelManager.Of(world)!.player!;
        var all = new List<AnimalController>();
        world.FindAll(all);
        var used = new List<AnimalController>();
        AnimalController Wild(string name)
        {
            var a = all.First(a => a.SceneObject.Name.StartsWith(name, StringComparison.Ordinal) && !a.Caged && !used.Contains(a));
            used.Add(a);
            return a;
        }
        var count = world.FindFirst<DropOffCount>()!;
        player.animals_in_zone.Add(Wild("Giraffe"));
        for (int i = 0; i < 180; i++) world.Advance(Dt);
        Assert.Null(count.Showing);

        // Caught one by one (frames that copy an effect or start a jump), then led in and released in their order.
        var led = new[] { Wild("Sheep"), Wild("Pig"), Wild("Elephant") };
        foreach (var a in led)
        {
            player.animals_chain.Add(a);
            world.Advance(Dt);
        }
        foreach (var a in led) player.animals_in_zone.Add(a);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Advance(Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("+1 sheep  +1 pig  +1 elephant", count.Showing);
        Assert.Equal(0, allocated);
    }
}
