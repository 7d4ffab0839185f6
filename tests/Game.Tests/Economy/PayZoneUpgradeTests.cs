using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Economy;

public sealed class PayZoneUpgradeTests : IDisposable
{
    readonly PayRig rig = new();

    public void Dispose() => rig.Dispose();

    PlayLog Log => PlayLog.Of(rig.World);

    /// <summary>Three levels priced 0, 3 and 5: the top level is level 2.</summary>
    Cage SmallCage()
    {
        var cage = rig.Scene.AddCage(1);
        cage.UpgradeLevel[1].Cost = 3;
        cage.UpgradeLevel[2].Cost = 5;
        return cage;
    }

    PayZoneUpgrade ZoneBy(Cage cage) => rig.Zone<PayZoneUpgrade>(Vec3.Zero, z => z.MyCage = cage);

    static string Label(PayZoneBase zone) => zone.RemainCostText!.Value;

    [Fact]
    public void Each_full_payment_raises_the_cage_a_level_shows_the_next_price_at_once_and_pauses_before_taking_more()
    {
        var cage = SmallCage();
        var zone = ZoneBy(cage);
        rig.Wallet.Money = 100;
        rig.Enter(zone);
        rig.Frames(1);
        Assert.Equal("3", Label(zone));

        int frame = 1;
        while (cage.Level == 0 && frame < 200) { rig.Frames(1); frame++; }
        Assert.Equal(1, cage.Level);
        Assert.Equal("5", Label(zone));
        Assert.Equal(5, zone.Cost);
        Assert.Equal(0, zone.Payed);
        Assert.Equal(97, rig.Wallet.Money);

        int levelFrame = frame;
        while (rig.Wallet.Money == 97 && frame < 200) { rig.Frames(1); frame++; }
        float pause = (frame - levelFrame) * 0.02f;
        Assert.InRange(pause, 0.8f, 0.8f + 0.041f);
        Assert.Equal(1, Log.ZonesPaid);
    }

    [Fact]
    public void At_the_top_level_the_zone_shows_MAX_and_takes_nothing_however_long_the_player_stays()
    {
        var cage = SmallCage();
        var zone = ZoneBy(cage);
        rig.Wallet.Money = 100;
        rig.Enter(zone);
        rig.Frames(200);                      // both levels bought, then four more seconds in the zone
        Assert.Equal(2, cage.Level);
        Assert.Equal("MAX", Label(zone));
        Assert.Equal(92, rig.Wallet.Money);
        Assert.Equal(8, Log.MoneySpent);
        Assert.Equal(2, Log.ZonesPaid);
        Assert.Equal(0, rig.CoinsInTheAir);
    }

    [Theory]
    [InlineData(1, 0)]                        // a single level: nothing to sell from the start
    [InlineData(3, 2)]
    public void A_zone_by_a_cage_already_at_its_top_shows_MAX_from_the_start(int levels, int level)
    {
        var cage = rig.Scene.AddCage(1, levels);
        cage.SetLevel(level);
        var zone = ZoneBy(cage);
        rig.Wallet.Money = 100;
        rig.Enter(zone);
        rig.Frames(60);
        Assert.Equal("MAX", Label(zone));
        Assert.Equal(100, rig.Wallet.Money);
        Assert.Equal(level, cage.Level);
    }

    [Fact]
    public void A_level_bought_in_the_window_gives_back_what_the_zone_held_toward_it_and_the_zone_asks_the_new_price()
    {
        var cage = SmallCage();
        var zone = ZoneBy(cage);
        var window = rig.Scene.Inactive("Window").AddComponent<UI_UpgradeWindow>();
        rig.Wallet.Money = 2;
        rig.Enter(zone);
        // Two units of level 1's 3 paid: the first has landed, the second is in the air.
        for (int i = 0; i < 100 && zone.Payed < 1; i++) rig.Frames(1);
        Assert.Equal((1, 1), (zone.Payed, zone.InFlight));
        Assert.Equal("2", Label(zone));

        // Level 1 bought in the window meanwhile: the zone's payment toward it comes back, the landed
        // unit at once and the flying one as it lands, and the zone sells level 2 at its own price.
        rig.Leave();
        rig.Wallet.Money = 3;
        window.SetCage(cage);
        window.OnUpgradeClick();
        Assert.Equal((1, 0), (cage.Level, rig.Wallet.Money));
        rig.Frames(1);
        Assert.Equal((5, 0), (zone.Cost, zone.Payed));
        Assert.Equal("5", Label(zone));
        rig.Frames(30);
        Assert.Equal((0, 0), (zone.Payed, zone.InFlight));
        Assert.Equal("5", Label(zone));
        Assert.Equal(2, rig.Wallet.Money);
        Assert.Equal(1, cage.Level);

        // Level 2 through the zone costs its whole price.
        rig.Wallet.Money = 5;
        rig.Enter(zone);
        rig.Frames(60);
        Assert.Equal(2, cage.Level);
        Assert.Equal(0, rig.Wallet.Money);
        Assert.Equal("MAX", Label(zone));

        // At the top as well: units paid toward a level that the window sold meanwhile go back.
        var cage2 = SmallCage();
        cage2.SetLevel(1);
        var zone2 = rig.Zone<PayZoneUpgrade>(new Vec3(10, 0, 0), z => z.MyCage = cage2);
        rig.Wallet.Money = 5;
        rig.Enter(zone2);
        // The whole 5 of level 2 paid: four landed, the last lands after the purchase.
        for (int i = 0; i < 100 && zone2.Payed < 4; i++) rig.Frames(1);
        Assert.Equal((4, 1), (zone2.Payed, zone2.InFlight));
        rig.Leave();
        rig.Wallet.Money = 5;
        window.SetCage(cage2);
        window.OnUpgradeClick();
        Assert.Equal(2, cage2.Level);
        rig.Frames(30);
        Assert.Equal(2, cage2.Level);
        Assert.Equal("MAX", Label(zone2));
        Assert.Equal(5, rig.Wallet.Money);
        Assert.Equal(0, zone2.Payed);
        // Spent for good: 3 and 5 in the window, 5 through the first zone; everything else came back.
        Assert.Equal(3 + 5 + 5, Log.MoneySpent);
        Assert.Equal(1, Log.ZonesPaid);
    }
}
