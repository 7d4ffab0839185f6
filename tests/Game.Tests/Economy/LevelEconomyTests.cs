/*
 * Buys the second cage in the shipped level and visits its upgrade spot, by setting the avatar's
 * position and letting frames pass. The steps of the one test depend on their order: the cage is
 * active only once its unlock zone is paid, and its upgrade zone and window are checked after
 * that.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Economy;

/// <summary>The shipped level's pay zones, upgrade spots and display, played by moving the avatar.</summary>
public sealed class LevelEconomyTests : IDisposable
{
    readonly World world = new();

    public LevelEconomyTests()
    {
        // Seed and source come before the load, because the scene is found through the source and
        // random draws made while loading should repeat.
        world.Random.Seed(1);
        world.Scenes.Source = GameAssets.Library();
        world.Scenes.LoadScene("Scene");
    }

    public void Dispose() => world.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Advance(0.02f);
    }

    [Fact]
    public void Paying_in_front_of_a_locked_cage_opens_it_with_its_upgrade_spots_and_the_display_follows_the_wallet()
    {
        // Select is lazy: the costs are read by the assertion below, while the zones are still
        // unpaid.
        var costs = new[] { "UnlockCage2", "UnlockCage3", "UnlockCage4" }.Select(n => world.FindObject(n)!.GetComponent<PayZone>()!.Cost);
        Assert.Equal(new[] { 35, 150, 300 }, costs);

        var wallet = PlayerScript.Of(world)!;
        var avatar = wallet.Transform;
        var unlock = world.FindObject("UnlockCage2")!;
        var cage = world.FindObject("Cage2")!.GetComponent<Cage>()!;
        Assert.False(cage.SceneObject.ActiveSelf);
        // 100 less the cost of 35 leaves the 65 expected below in both the wallet and the label.
        wallet.Money = 100;
        avatar.Position = unlock.Transform.Position;
        // 250 frames are 5 s, time for the payment to run and the label to settle.
        Frames(250);
        Assert.True(cage.SceneObject.ActiveSelf);
        Assert.Contains(cage, ZOO.Of(world)!.ActiveCages);
        Assert.False(unlock.ActiveSelf);                       // its locked plot goes with it
        Assert.Equal(65, wallet.Money);
        var money = world.FindObject("HUDCounters")!.GetComponent<UI_MainScreen>()!.MoneyText!;
        Assert.Equal("65", money.Value);

        var zone = cage.SceneObject.GetComponentInChildren<PayZoneUpgrade>()!;
        Assert.Equal("120", zone.RemainCostText!.Value);

        var window = LevelManager.Of(world)!.UpgradeWindow!;
        Assert.False(window.SceneObject.ActiveSelf);
        avatar.Position = cage.SceneObject.GetComponentInChildren<CageUpgradeTrigger>()!.Transform.Position;
        Frames(3);
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Equal(("Pigs", "LVL1", "120"), (window.CageName!.Value, window.CageLevel!.Value, window.CageUpgrade!.Value));
        avatar.Position = new Vec3(0, 0, -8);
        Frames(3);
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Empty(world.Errors);
        // Standing on the upgrade spot bought nothing: the unlock is the one zone paid, and the
        // levels are still 0, which the window shows as LVL1.
        Assert.Equal(1, PlayLog.Of(world).ZonesPaid);
        Assert.Equal(new[] { 0, 0 }, ZOO.Of(world)!.CageLevels());
    }
}
