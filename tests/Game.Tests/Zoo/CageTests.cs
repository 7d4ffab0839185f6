using ZooRanger.Engine;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Zoo;

public sealed class CageTests : IDisposable
{
    readonly ZooScene scene = new();

    public void Dispose() => scene.Dispose();

    static string Visuals(Cage cage) => string.Concat(cage.UpgradeLevel.Select(l => l.Visual!.ActiveSelf ? 'S' : '-'));

    // Three levels: capacity 4, 8, 12; cost 0, 80, 160; every visual starts hidden.
    [Theory]
    [InlineData(new int[0], 0, 4, 80, 0, "S--")]
    [InlineData(new[] { 1 }, 1, 8, 160, 1, "-S-")]
    [InlineData(new[] { 2 }, 2, 12, 160, 2, "--S")]      // at the last level the price is its own
    [InlineData(new[] { 5 }, 5, 12, 160, 2, "--S")]      // stored unclamped, read clamped
    [InlineData(new[] { 2, 1 }, 1, 8, 160, 1, "-SS")]    // going down never hides a higher level
    [InlineData(new[] { 1, 2, 3 }, 3, 12, 160, 2, "--S")]
    public void SetLevel_shows_the_current_level_hides_the_lower_ones_and_readers_clamp(
        int[] levels, int expectedLevel, int capacity, int upgradeCost, int current, string visuals)
    {
        var cage = scene.AddCage(1);
        foreach (var lv in levels) cage.SetLevel(lv);
        Assert.Equal(expectedLevel, cage.Level);
        Assert.Equal(capacity, cage.GetCapacity());
        Assert.Equal(upgradeCost, cage.GetUpgradeCost());
        Assert.Same(cage.UpgradeLevel[current], cage.CurrentUpgradeLevel());
        Assert.Equal(visuals, Visuals(cage));
    }

    [Fact]
    public void A_single_level_cage_asks_for_its_own_price()
    {
        var cage = scene.AddCage(1, levels: 1);
        cage.UpgradeLevel[0].Cost = 30;
        Assert.Equal(30, cage.GetUpgradeCost());
        cage.SetLevel(cage.Level + 1);
        Assert.Equal(1, cage.Level);
        Assert.Equal(30, cage.GetUpgradeCost());
    }

    [Fact]
    public void Every_enabling_lists_the_cage_again_and_restarts_it_at_level_0()
    {
        var cage = scene.AddCage(2, enable: false);
        cage.Level = 2;      // whatever the level data holds
        cage.SceneObject.SetActive(true);
        Assert.Equal(0, cage.Level);
        Assert.Equal("S--", Visuals(cage));

        cage.SetLevel(1);
        cage.SceneObject.SetActive(false);
        cage.SceneObject.SetActive(true);
        Assert.Equal(new[] { cage, cage }, scene.Zoo.ActiveCages);
        Assert.Equal(0, cage.Level);
        Assert.True(cage.UpgradeLevel[0].Visual!.ActiveSelf);
    }

    [Fact]
    public void A_cage_with_AutoAddAsActive_cleared_is_never_listed_but_still_starts_at_level_0()
    {
        var cage = scene.AddCage(3, autoAddAsActive: false, enable: false);
        cage.Level = 1;
        cage.SceneObject.SetActive(true);
        cage.SceneObject.SetActive(false);
        cage.SceneObject.SetActive(true);
        Assert.DoesNotContain(cage, scene.Zoo.ActiveCages);
        Assert.Equal(0, cage.Level);
    }

    [Fact]
    public void A_cage_without_levels_only_stores_its_level_and_its_readers_report_the_data_error()
    {
        var cage = scene.AddCage(1, levels: 0);
        cage.SetLevel(2);
        Assert.Equal(2, cage.Level);
        var e = Assert.Throws<InvalidOperationException>(() => cage.GetCapacity());
        Assert.Contains("no upgrade levels", e.Message);
    }
}
