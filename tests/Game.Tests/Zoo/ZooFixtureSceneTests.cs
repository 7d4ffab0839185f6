using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>
/// A small level built from the shipped templates (ZooFixture.json beside this file): the director,
/// one open cage and three locked ones, the rare cage and an animal or two of each kind.
/// </summary>
public sealed class ZooFixtureSceneTests : IDisposable
{
    readonly TempAssets assets = new();
    readonly World world = new();

    public ZooFixtureSceneTests()
    {
        world.Random.Seed(3);
        // Level files name the game's kinds; they are found among the assemblies already loaded.
        _ = typeof(ZOO).Assembly;
        var shipped = GameAssets.Library().Root;
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "templates"), "*.json"))
            assets.Template(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        var fixture = Path.Combine(Path.GetDirectoryName(shipped)!, "tests", "Game.Tests", "Zoo", "ZooFixture.json");
        assets.Scene("ZooFixture", File.ReadAllText(fixture));
        world.Scenes.Source = assets.Library;
        world.Scenes.LoadScene("ZooFixture");
    }

    public void Dispose()
    {
        world.Dispose();
        assets.Dispose();
    }

    AnimalController Animal(string name) => world.FindObject(name)!.GetComponent<AnimalController>()!;

    [Fact]
    public void The_level_opens_with_its_first_cage_and_the_markers_tell_which_kinds_can_be_caught()
    {
        var zoo = ZOO.Of(world)!;
        Assert.Equal(new[] { "Cage1" }, zoo.ActiveCages.Select(c => c.SceneObject.Name));
        Assert.Equal(-1, zoo.RareCage.AnimalType);

        for (int i = 0; i < 10; i++) world.Advance(0.02f);
        Assert.False(Animal("Sheep1").BlockedIcon!.ActiveSelf);
        Assert.True(Animal("Pig1").BlockedIcon!.ActiveSelf);
        Assert.Null(Animal("Horse1").BlockedIcon);

        // A pay zone unlocks the pig cage: the pigs' marker goes within a second.
        world.FindObject("Cage2")!.SetActive(true);
        Assert.Equal(new[] { "Cage1", "Cage2" }, zoo.ActiveCages.Select(c => c.SceneObject.Name));
        for (int i = 0; i < 50; i++) world.Advance(0.02f);
        Assert.False(Animal("Pig1").BlockedIcon!.ActiveSelf);
        Assert.True(Animal("Elephant1").BlockedIcon!.ActiveSelf);

        // No visitors in this level yet: the limits are 0.
        for (int i = 0; i < 1500; i++) world.Advance(0.02f);
        Assert.Empty(zoo.ActiveCustomers);
        Assert.Empty(zoo.ActiveRareCustomers);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Wild_animals_wander_about_their_homes()
    {
        var names = new[] { "Sheep1", "Sheep2", "Pig1", "Giraffe1", "Elephant1", "Unicorn1" };
        var homes = names.ToDictionary(n => n, n => world.FindObject(n)!.Transform.Position);
        var farthest = names.ToDictionary(n => n, _ => 0f);
        for (int i = 0; i < 1000; i++)
        {
            world.Advance(0.02f);
            foreach (var n in names)
                farthest[n] = MathF.Max(farthest[n], Transform_Extension.DistanceXZ(homes[n], world.FindObject(n)!.Transform.Position));
        }
        foreach (var n in names)
        {
            var a = Animal(n);
            Assert.True(farthest[n] > 0.5f, $"{n} stood still");
            Assert.True(farthest[n] <= a.WanderRadius * MathF.Sqrt(2) + 1f, $"{n} went {farthest[n]} from home");
        }
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_released_animal_walks_in_through_the_gate_and_settles_in_its_cage()
    {
        var cage = world.FindObject("Cage1")!.GetComponent<Cage>()!;
        var sheep = Animal("Sheep1");
        sheep.NMA.Warp(new Vec3(-27, 0, -8));
        // What the release does: caged, not capturable again, sent to a point of its cage.
        sheep.ReadyToCapture = false;
        sheep.Caged = true;
        sheep.MyCage = cage;
        sheep.NMA.SetDestination(cage.GetRandomAnimalPoint());

        int frames = 0;
        while (!sheep.arrivedInCage && frames < 1500) { world.Advance(0.02f); frames++; }
        Assert.True(sheep.arrivedInCage, $"still at {sheep.Transform.Position}");
        Assert.Equal(new[] { sheep }, cage.CurrentAnimals);
        var p = sheep.Transform.Position;
        Assert.InRange(p.X, -31f, -23f);
        Assert.InRange(p.Z, -25.5f, -18.5f);

        // It stays inside while it strolls.
        for (int i = 0; i < 1000; i++)
        {
            world.Advance(0.02f);
            p = sheep.Transform.Position;
            Assert.InRange(p.X, -31f, -23f);
            Assert.InRange(p.Z, -25.5f, -18.5f);
        }
        Assert.Empty(world.Errors);
    }
}
