using ZooRanger.Engine;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Zoo;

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
        RandomSource.Seed(3);
        var shipped = GameAssets.Library().Root;
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "templates"), "*.json"))
            assets.Template(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        var fixture = Path.Combine(Path.GetDirectoryName(shipped)!, "tests", "Game.Tests", "Zoo", "ZooFixture.json");
        assets.Scene("ZooFixture", File.ReadAllText(fixture));
        world.Scenes.Source = assets.Library();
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
        var zoo = ZOO.Instance!;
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
}
