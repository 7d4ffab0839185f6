/*
 * Checks how a pay zone moves money out of the wallet: a unit leaves the wallet when its coin
 * takes off, counts as in flight while the coin is in the air, and enters the paid sum and the
 * label when it lands. Each test builds a zone through the rig, sets the wallet, moves the avatar
 * in or out and runs a fixed number of frames. At 0.02 s a frame, the frame of arrival only enters
 * the zone, units leave from the next one, and a flight of 0.4 s lasts 20 frames. The frame counts
 * in the tests rest on these numbers.
 */
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;

namespace ZooRanger.Game.Tests.Economy;

public sealed class PayZoneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so wallet, zone and play log
    /// start fresh every time.
    /// </summary>
    readonly PayRig rig = new();

    public void Dispose() => rig.Dispose();

    PlayLog Log => PlayLog.Of(rig.World);

    static string Label(PayZoneBase zone) => zone.RemainCostText!.Value;

    [Fact]
    public void A_price_of_3_with_2_in_the_wallet_takes_both_waits_and_completes_when_the_player_comes_back_with_more()
    {
        var area = rig.Scene.Inactive("Cage2");
        var zone = rig.Zone<PayZone>(Vec3.Zero, z => { z.Cost = 3; z.EnableOnPay = area; });
        rig.Wallet.Money = 2;
        rig.Enter(zone);

        var labels = new List<string>();
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Wallet and label are read before the frame runs, so the check below compares
                // both sides of one frame. It holds only while no frame takes one unit and lands
                // another: here the units leave within the first few frames and land about 20
                // frames later.
                int before = rig.Wallet.Money;
                string label = Label(zone);
                rig.Frames(1);
                // The wallet pays when the coin leaves, the label changes only when it lands.
                if (rig.Wallet.Money < before) Assert.Equal(label, Label(zone));
                // Only changes are recorded, and the list carries over to the second call, so
                // coming back with the label still at 1 adds no second "1".
                if (labels.Count == 0 || labels[^1] != Label(zone)) labels.Add(Label(zone));
            }
        }

        Watch(60);
        Assert.Equal(new[] { "3", "2", "1" }, labels);
        Assert.Equal(0, rig.Wallet.Money);
        Assert.Equal(2, zone.Payed);
        Assert.Equal(0, rig.CoinsInTheAir);
        Assert.True(zone.SceneObject.ActiveSelf);
        Assert.False(area.ActiveSelf);

        // The frames spent away give the zone physics steps without the player, so the return is a
        // new entry. The two units paid stay credited: only one of the 10 is taken, leaving 9.
        rig.Leave();
        rig.Frames(5);
        rig.Wallet.Money = 10;
        rig.Enter(zone);
        Watch(40);
        Assert.Equal(new[] { "3", "2", "1", "0" }, labels);
        Assert.Equal(9, rig.Wallet.Money);
        Assert.False(zone.SceneObject.ActiveSelf);
        Assert.True(area.ActiveSelf);
        Assert.Equal(3, Log.MoneySpent);
        Assert.Equal(1, Log.ZonesPaid);
        Assert.Empty(rig.World.Errors);
    }

    [Fact]
    public void Nothing_is_taken_during_the_warm_up_and_the_warm_up_comes_once_per_zone()
    {
        rig.Wallet.Money = 100;
        var zone = rig.Zone<PayZone>(Vec3.Zero, z => { z.Cost = 50; z.StartDelay = 0.3f; });
        rig.Frames(5);                        // 0.1 s in: the player walks in during the warm-up
        rig.Enter(zone);
        rig.Frames(10);                       // up to 0.3 s
        Assert.Equal(100, rig.Wallet.Money);
        rig.Frames(3);
        // The upper bound proves that taking has begun. One or two units are accepted, so the
        // exact frame in which the warm-up ends is left open.
        Assert.InRange(rig.Wallet.Money, 98, 99);

        // Switched off and on again, the zone takes at once.
        rig.Leave();
        rig.Frames(1);
        zone.SceneObject.SetActive(false);
        zone.SceneObject.SetActive(true);
        // Read after the zone has been switched off and on, so the difference counts only what the
        // new entry takes.
        int before = rig.Wallet.Money;
        rig.Enter(zone);
        rig.Frames(2);                        // the enter, then the first stay
        Assert.Equal(before - 1, rig.Wallet.Money);
    }

    // One unit per physics step, then InterDelay seconds of pause, counted down by frames.
    [Theory]
    [InlineData(0.02f, 0f, 10, 10)]
    [InlineData(0.04f, 0f, 10, 20)]        // two steps a frame: two units a frame
    [InlineData(0.02f, 0.09f, 20, 4)]      // a unit every fifth frame
    public void The_zone_takes_one_unit_per_physics_step_then_pauses(float dt, float interDelay, int frames, int taken)
    {
        // Wallet and price are both far above the 20 units taken at most, so only the pace limits
        // the result.
        rig.Wallet.Money = 1000;
        var zone = rig.Zone<PayZone>(Vec3.Zero, z => { z.Cost = 1000; z.InterDelay = interDelay; });
        rig.Enter(zone);
        // The entering frame is run before the wallet is read, which keeps it out of the count.
        rig.Scene.Frames(1, dt);
        int before = rig.Wallet.Money;
        rig.Scene.Frames(frames, dt);
        Assert.Equal(taken, before - rig.Wallet.Money);
    }

    [Fact]
    public void Coins_arc_to_the_target_and_count_when_they_land_after_the_player_has_left()
    {
        var zone = rig.Zone<PayZone>(Vec3.Zero, z =>
        {
            z.Cost = 10;
            z.FlyTrajectory = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 2), new Keyframe(1, 0));
        });
        rig.Wallet.Money = 4;
        rig.Enter(zone, new Vec3(1.2f, 0, 0));
        rig.Frames(2);                        // the enter, then the first coin
        // Taken while a single coin is in the air; a frame later the search could return another
        // one.
        var first = rig.World.FindFirst<ModelRenderer>()!.SceneObject;
        rig.Frames(3);
        Assert.Equal(0, rig.Wallet.Money);
        rig.Leave();
        Assert.Equal(4, rig.CoinsInTheAir);
        Assert.Equal("10", Label(zone));

        // Half way (t = 0.5 after ten frames): above the middle of the line, lifted by the curve.
        rig.Frames(6);
        // Ten frames of flight are 0.2 s of 0.4 s. The line from (1.2, 0) to the target at (0,
        // 0.2) has its middle at (0.6, 0.1), and the curve adds its peak of 2 to the height.
        var p = first.Transform.Position;
        Assert.Equal(0.6f, p.X, 3);
        Assert.Equal(0.1f + 2f, p.Y, 3);

        // The fourth coin left in frame 5, so all have landed well before frame 31, and the label
        // shows 10 - 4 = 6.
        rig.Frames(20);
        Assert.Equal(0, rig.CoinsInTheAir);
        Assert.Equal(4, zone.Payed);
        Assert.Equal(0, zone.InFlight);
        Assert.Equal("6", Label(zone));
        Assert.True(zone.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Once_the_whole_price_is_in_the_air_no_more_is_taken_and_the_label_reaches_0_with_the_last_landing()
    {
        rig.Wallet.Money = 100;
        var zone = rig.Zone<PayZone>(Vec3.Zero, z => z.Cost = 5);
        rig.Enter(zone);
        rig.Frames(12);                       // five units by frame 6, none landed yet
        Assert.Equal(95, rig.Wallet.Money);
        Assert.Equal(5, zone.Payed + zone.InFlight);
        Assert.Equal("5", Label(zone));
        // The fifth unit leaves in frame 6 and needs 20 frames, so frame 25 is the first by which
        // the label can be expected at 0.
        rig.Frames(13);
        Assert.Equal("0", Label(zone));
        Assert.False(zone.SceneObject.ActiveSelf);
        Assert.Equal(95, rig.Wallet.Money);
    }

    /// <summary>
    /// With a price of 0 the paid sum equals the price from the start, and this must not count as a
    /// completed payment.
    /// </summary>
    [Fact]
    public void A_zone_without_a_price_takes_nothing_and_never_completes()
    {
        rig.Wallet.Money = 10;
        var zone = rig.Zone<PayZone>(Vec3.Zero, z => z.Cost = 0);
        rig.Enter(zone);
        rig.Frames(30);
        Assert.Equal(10, rig.Wallet.Money);
        Assert.True(zone.SceneObject.ActiveSelf);
        Assert.Equal("0", Label(zone));
    }
}
