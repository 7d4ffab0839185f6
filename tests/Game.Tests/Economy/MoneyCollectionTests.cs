/*
 * Follows coins from the checkout's stack, through a flight across the screen, into the wallet.
 * The collector zone takes coins while the player stands in it and launches one screen coin for
 * each, and the wallet is credited when that coin arrives. Stack, Enter and Leave change the state
 * and run the frames it needs, so the tests can check stack, flights and wallet after each step.
 * The last two flight tests leave the zone's process out and run a single movement as a routine on
 * a RoutineHost.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Tests.Zoo;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Economy;

public sealed class MoneyCollectionTests : IDisposable
{
    const float Dt = 0.02f;

    /// <summary>
    /// The two places are ten units apart, so a move between them takes the player right into or
    /// out of the zone.
    /// </summary>
    static readonly Vec3 ZoneAt = new(2, 0, -40);
    static readonly Vec3 Away = new(2, 0, -30);

    readonly ZooScene scene = new();
    readonly Checkout checkout;
    readonly PlayerScript wallet;
    readonly MoneyReducer zone;

    public MoneyCollectionTests()
    {
        checkout = scene.AddCheckout(new Vec3(-8, 0, -40), new Vec3(-3, 0.2f, -40));
        wallet = scene.AddWallet(Away);
        // In frames of 0.02 s, a coin leaves every 5 frames and flies for about 25.
        zone = scene.AddCollector(checkout, ZoneAt, delay: 0.1f, duration: 0.5f);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Coins in flight are this container's children, so a count of 0 means that all have landed.
    /// </summary>
    Transform Container => zone._container;
    string Label => zone._counterMoney!.Value;

    void Stack(int coins)
    {
        checkout.PayMoney(coins, new Vec3(-8, 1.2f, -42));
        // 60 frames are 1.2 s, enough for the coins to come to rest on the stack. If the player is
        // in the zone they are also being taken during this time.
        scene.Frames(60, Dt);
    }

    /// <summary>
    /// The move takes effect only in the frame that follows, when the zone notices the player; that
    /// same frame already takes a coin if one is stacked.
    /// </summary>
    void Enter() { wallet.Transform.Position = ZoneAt; scene.Frames(1, Dt); }
    void Leave() { wallet.Transform.Position = Away; scene.Frames(1, Dt); }

    [Fact]
    public void The_stack_leaves_from_the_top_one_coin_every_delay_from_the_frame_of_entry_and_each_arrival_adds_10()
    {
        Stack(4);
        // A copy, since the checkout's own list shrinks; it shows which coins went and in what
        // order.
        var stacked = checkout.MoneyInZone.ToArray();

        Enter();
        // The first coin is taken in the frame the player walks in, the most recently stacked one.
        Assert.Equal(stacked[..3], checkout.MoneyInZone);
        Assert.False(stacked[3].IsPresent());
        Assert.Equal(1, Container.ChildCount);
        Assert.Equal(25, wallet.Money);

        // left[i] is the count i + 1 frames after the entry frame. Coins are due at frames 5, 10
        // and 15, and the indices checked lie a frame to either side of those, so rounding in the
        // summed time does not decide the result.
        var left = new List<int>();
        for (int frame = 0; frame < 20; frame++) { scene.Frames(1, Dt); left.Add(checkout.MoneyInZone.Count); }
        // One more every 0.1 s: after 5, 10 and 15 frames more.
        Assert.Equal(3, left[3]);
        Assert.Equal(2, left[5]);
        Assert.Equal(1, left[10]);
        Assert.Equal(0, left[15]);
        Assert.False(stacked[0].IsPresent());

        // The last coin leaves about 15 frames after entry and needs 25 more; these 40 on top of
        // the 20 above leave room for its landing.
        scene.Frames(40, Dt);
        Assert.Equal(65, wallet.Money);
        Assert.Equal("65", Label);
        Assert.Equal(0, Container.ChildCount);
        var log = PlayLog.Of(scene.World);
        Assert.Equal(4, log.CoinsCollected);
        Assert.Equal(40, log.MoneyEarned);
        Assert.Empty(scene.World.Errors);
    }

    [Fact]
    public void Every_arrival_pops_its_amount_at_the_money_label_and_a_collection_starts_with_a_burst()
    {
        var hud = scene.World.CreateObject("Pops");
        hud.AddComponent<Canvas>();
        var pops = hud.AddComponent<UI_MoneyPops>();
        for (int i = 0; i < 3; i++)
        {
            var o = scene.World.CreateObject("Pop" + i, hud.Transform);
            o.AddComponent<RectTransform>();
            pops.Pops.Add(o.AddComponent<Text>());
        }
        zone.Pops = pops;
        var burst = scene.World.CreateObject("Burst").AddComponent<ZooRanger.Engine.Effects.ParticleEffect>();
        // With no play on awake, a playing burst can only have been started by the collection.
        burst.playOnAwake = false;
        burst.looping = false;
        zone.StartBurst = burst;
        var cues = ZooRanger.Engine.Audio.SoundCues.Of(scene.World);
        cues.Enabled = true;
        Stack(2);
        scene.Frames(1, Dt);
        // Cues raised while the coins were stacking are dropped, so the one found below belongs to
        // the entry.
        cues.Clear();

        Enter();
        Assert.True(burst.IsPlaying);
        Assert.Contains(cues.Pending.ToArray(), c => c.Name == Sfx.CollectStart);
        // Pops belong to arrivals, and the first coin has only just left.
        Assert.Equal(0, pops.Showing);
        scene.Frames(30, Dt);                                  // both coins have landed
        Assert.Equal(2, pops.Showing);
        // Two arrivals use two of the three texts; the third is never needed.
        Assert.All(pops.Pops.Take(2), p => Assert.Equal("+10", p.Value));
        Assert.All(pops.Pops.Take(2), p => Assert.True(p.SceneObject.ActiveSelf));
        scene.Frames(40, Dt);                                  // their time is up
        Assert.Equal(0, pops.Showing);
        Assert.All(pops.Pops, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Equal(45, wallet.Money);
    }

    [Fact]
    public void Coins_in_flight_when_the_player_leaves_still_land_and_pay_and_a_return_starts_again_at_once()
    {
        Stack(6);
        Enter();
        scene.Frames(11, Dt);                    // 0.24 s: three coins have left
        Leave();
        Assert.Equal(3, checkout.MoneyInZone.Count);
        // Leaving ends the taking of coins but not the flights, which carry on without the zone's
        // process.
        Assert.Null(zone._process);
        Assert.Equal(25, wallet.Money);          // credited on arrival, not on leaving the stack

        scene.Frames(50, Dt);
        Assert.Equal(3, checkout.MoneyInZone.Count);
        // Three landed coins bring 25 to 55, while the three left on the stack are untouched.
        Assert.Equal(55, wallet.Money);

        // Back in, with coins still to take: the next one leaves in the frame of the entry.
        Enter();
        Assert.Equal(2, checkout.MoneyInZone.Count);
        // Stepping out and straight back in does not wait out the 0.1 s delay: the second entry
        // takes a coin at once too, from 2 to 1.
        Leave();
        Enter();
        Assert.Single(checkout.MoneyInZone);
    }

    [Fact]
    public void Coins_that_land_on_an_empty_stack_while_the_player_stands_in_the_zone_are_taken()
    {
        Enter();
        // The process starts on an empty stack as well and stays running, which is how coins that
        // land later get noticed.
        Assert.NotNull(zone._process);
        Assert.Equal(0, Container.ChildCount);

        // Stacked while he stands there, after the stack ran dry: each is taken once it is on the stack.
        Stack(3);
        Assert.Empty(checkout.MoneyInZone);
        scene.Frames(30, Dt);
        Assert.Equal(55, wallet.Money);

        // And again after the stack emptied a second time.
        Stack(2);
        Assert.Empty(checkout.MoneyInZone);
        scene.Frames(30, Dt);
        Assert.Equal(75, wallet.Money);

        // Someone else walking through the zone neither starts nor stops the collection.
        Leave();
        Assert.Null(zone._process);
        var sheep = scene.World.CreateObject("Sheep");
        sheep.Transform.Position = Away;
        // The collider makes the sheep something the zone can detect, so the test covers an entry
        // by a body that is not the player.
        sheep.AddComponent<SphereCollider>().Radius = 0.5f;
        scene.Frames(2, Dt);
        sheep.Transform.Position = ZoneAt;
        // The coins land while the sheep stands inside, and both must remain.
        Stack(2);
        Assert.Equal(2, checkout.MoneyInZone.Count);
        Assert.Null(zone._process);
        // The sheep's exit is tried as well, since it must not set off a collection either.
        sheep.Transform.Position = Away;
        scene.Frames(2, Dt);
        Assert.Equal(2, checkout.MoneyInZone.Count);

        Enter();
        Assert.Single(checkout.MoneyInZone);
    }

    [Fact]
    public void A_flying_coin_appears_at_the_desks_place_on_the_screen_under_its_container()
    {
        Stack(1);
        // The offset is set before the entry because the coin is placed in the entry frame. It is
        // in screen units, added after the desk's position is projected.
        zone._offset = new Vec3(0, 30, 0);
        Enter();
        var coin = Assert.Single(Container.Children);
        var camera = Cameras.Main(scene.World)!;
        var expected = camera.WorldToScreenPoint(checkout.Transform.Position) + new Vec3(0, 30, 0);
        Assert.True(Vec3.Distance(expected, coin.Position) < 1e-2f, $"{coin.Position} instead of {expected}");
        Assert.Equal(zone._container.Rotation, coin.Rotation);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    public void A_flight_goes_straight_at_constant_speed_and_reports_once_on_the_first_frame_its_time_is_up(float duration)
    {
        var (element, target) = FlightRig(duration);
        var start = element.Transform.Position;
        var end = target.Position;
        int arrivals = 0, arrivedAt = -1;
        // StartRoutine begins the flight without waiting for a frame, so the target is read here
        // and the move made below comes too late to bend the path.
        Host().StartRoutine(element.Launch(target, () => arrivals++));
        Assert.Equal(start, element.Transform.Position);       // the first position shown is the start

        target.Position += new Vec3(500, 0, 0);                // read once, at launch
        var seen = new List<Vec3>();
        for (int frame = 1; frame <= 60; frame++)
        {
            scene.Frames(1, Dt);
            seen.Add(element.Transform.Position);
            if (arrivals > 0 && arrivedAt < 0) arrivedAt = frame;
        }
        Assert.Equal(1, arrivals);
        int steps = (int)MathF.Round(duration / Dt);
        // Frame times are summed as floats and can fall just short of the duration, which costs
        // one more frame: 25 or 26 for 0.5 s, 5 or 6 for 0.1 s.
        Assert.InRange(arrivedAt, steps, steps + 1);
        // seen[k - 1] is the position after k frames; with a duration of 0.1 s, frame 2 stands at
        // 2 * 0.02 / 0.1 = 0.4 of the way.
        for (int k = 1; k < steps; k++)
            Assert.True(Vec3.Distance(Vec3.Lerp(start, end, k * Dt / duration), seen[k - 1]) < 1e-2f, $"frame {k}: {seen[k - 1]}");
        // The arrival frame makes no move of its own: the coin is taken away from where it last stood.
        Assert.Equal(seen[arrivedAt - 2], seen[arrivedAt - 1]);
    }

    [Fact]
    public void A_flight_of_no_duration_stays_where_it_began_and_reports_on_the_next_frame()
    {
        var (element, target) = FlightRig(0f);
        int arrivals = 0;
        var start = element.Transform.Position;
        Host().StartRoutine(element.Launch(target, () => arrivals++));
        // Even a flight of no length does not report from inside StartRoutine; the caller gets
        // control back first.
        Assert.Equal(0, arrivals);
        scene.Frames(1, Dt);
        Assert.Equal(1, arrivals);
        Assert.Equal(start, element.Transform.Position);
        scene.Frames(5, Dt);
        // Further frames must not repeat the report, since each report is what pays for a coin.
        Assert.Equal(1, arrivals);
    }

    Behaviour Host() => scene.World.CreateObject("Host").AddComponent<RoutineHost>();

    /// <summary>A coin on the canvas, a frame into the run so that the launch step sees a frame's time.</summary>
    (UiElementLinerMovement element, Transform target) FlightRig(float duration)
    {
        scene.Frames(1, Dt);
        var element = scene.World.CreateObject("Coin", Container);
        element.AddComponent<RectTransform>();
        element.Transform.Position = new Vec3(100, 100, 0);
        var flight = element.AddComponent<UiElementLinerMovement>();
        flight._duration = duration;
        // The target is the zone's own, so a test that moves it changes it for that zone as well.
        return (flight, zone._target);
    }
}

/// <summary>Runs routines for a test; does nothing itself.</summary>
public sealed class RoutineHost : Behaviour { }
