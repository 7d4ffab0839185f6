using ZooRanger.Engine.Core;
using ZooRanger.Engine.Platform;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>The shipped level's hires, each bought through its own pay zone and then at work beside the ranger.</summary>
public sealed class HireTests : IDisposable
{
    const float Dt = 0.02f;
    readonly ShippedGames games = new();
    readonly World world;

    public HireTests()
    {
        world = games.NewWorld();
        world.Saves = new MemorySaveStore();
        world.Random.Seed(2);
        world.Scenes.LoadScene("Scene");
        Frames(2);
    }

    public void Dispose() => games.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Advance(Dt);
    }

    PlayerScript Wallet => PlayerScript.Of(world)!;
    Checkout Desk => ZOO.Of(world)!.MainCheckout;
    static readonly Vec3 Away = new(0, 0, -8);

    /// <summary>Buys the hire of the zone named <paramref name="zone"/> as a player does: stands in its ring with the money.</summary>
    T Hire<T>(string zone) where T : Hire
    {
        var pay = world.FindObject(zone)!.GetComponent<PayZone>()!;
        var hire = pay.EnableOnPay!.GetComponent<T>()!;
        Assert.False(hire.SceneObject.ActiveInHierarchy);
        Wallet.Money = pay.Cost;
        Wallet.Transform.Position = pay.Transform.Position;
        for (int i = 0; i < 5000 && !pay.Unlocked; i++) world.Advance(Dt);
        Assert.True(pay.Unlocked, $"paid {pay.Payed} of {pay.Cost}, ranger at {Wallet.Transform.Position}, money {Wallet.Money}");
        Assert.Equal(0, Wallet.Money);
        Wallet.Transform.Position = Away;
        Assert.True(hire.SceneObject.ActiveInHierarchy);
        var log = PlayLog.Of(world);
        Assert.Equal(hire.Title, log.Hires[^1]);
        Assert.Equal(pay.SellsName, log.Purchases[^1].What);
        return hire;
    }

    /// <summary>A visitor standing at the head of the line owing <paramref name="coins"/>, its own walking switched off.</summary>
    Customer Queue(int coins)
    {
        var zoo = ZOO.Of(world)!;
        var c = world.Instantiate(zoo.CustomerPrefab!, Desk.GetCustomerPos(0), Quat.Identity).GetComponent<Customer>()!;
        c.Enabled = false;
        c.ToPay = coins;
        Desk.CustomerLine.Add(c);
        return c;
    }

    int StackedIn(float seconds)
    {
        int before = Desk.MoneyInZone.Count;
        Frames((int)MathF.Round(seconds / Dt));
        return Desk.MoneyInZone.Count - before;
    }

    [Fact]
    public void The_cashier_serves_the_line_at_half_the_rangers_pace_while_the_ranger_is_away_and_the_ranger_still_at_the_full_pace()
    {
        // Before the hire nobody serves while the ranger is away.
        var visitor = Queue(coins: 40);
        Assert.Equal(0, StackedIn(2f));

        var cashier = Hire<Cashier>("HireCashier");
        for (int i = 0; i < 1500 && !cashier.AtPost; i++) world.Advance(Dt);
        Assert.True(cashier.AtPost);
        // A coin every 0.4 s: ten in four seconds.
        Assert.InRange(StackedIn(4f), 9, 11);

        // The ranger at the desk: a coin every 0.2 s, as the design has it; the cashier only stands by.
        Wallet.Transform.Position = world.FindObject("Desk")!.GetComponent<ZooRanger.Engine.Physics.BoxCollider>()!.Bounds.Center;
        Frames(5);
        Assert.True(Desk.CheckoutWorking);
        Assert.False(Desk.Assisted);
        Assert.InRange(StackedIn(2f), 9, 11);
        Assert.True(visitor.ToPay < 40 - 18);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_keeper_carries_the_stacks_coins_to_the_wallet_on_its_rounds_each_flying_to_the_money_label()
    {
        var keeper = Hire<Keeper>("HireKeeper");
        Desk.PayMoney(6, Desk.MoneyZone.Position + new Vec3(0, 1, 0));
        Frames(60);
        Assert.Equal(6, Desk.MoneyInZone.Count);
        int money = Wallet.Money, earned = PlayLog.Of(world).MoneyEarned;
        var collection = world.FindFirst<MoneyReducer>()!;
        bool flew = false;
        for (int i = 0; i < (int)((keeper.RoundInterval + 30) / Dt) && Desk.MoneyInZone.Count > 0; i++)
        {
            world.Advance(Dt);
            flew |= collection.CoinsInFlight > 0;
        }
        Assert.Empty(Desk.MoneyInZone);
        Assert.True(flew, "the coins fly to the money label as a collection's do");
        Frames(60);
        // Each coin is the wallet's on arrival: 10 a coin, through the wallet's books.
        Assert.Equal(money + 60, Wallet.Money);
        Assert.Equal(6, keeper.CoinsCarried);
        Assert.Equal(KeeperRound.Resting, keeper.Round);
        Assert.Equal(earned + 60, PlayLog.Of(world).MoneyEarned);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_stable_hand_keeps_a_horse_saddled_on_the_way_out_and_brings_strays_back_to_the_stable()
    {
        var hand = Hire<StableHand>("HireStableHand");
        for (int i = 0; i < 60 * 50 && hand.Waiting == null; i++) world.Advance(Dt);
        var waiting = hand.Waiting!;
        Assert.NotNull(waiting);
        Assert.Equal(0, waiting.AnimalType);
        Frames(150);
        Assert.True(Transform_Extension.DistanceXZ(waiting.Transform.Position, hand.SaddleSpot.Position) < 2.5f, $"{waiting.Transform.Position}");
        Assert.False(waiting.RandomWander);               // it stands there, ready

        // The ranger mounts it: the next one is saddled.
        var player = LevelManager.Of(world)!.player!;
        player.Transform.Position = waiting.Transform.Position + new Vec3(1.5f, 0, 0);
        if (!player.animal_detector.animals.Contains(waiting)) player.animal_detector.animals.Add(waiting);
        player.target_animal = waiting;
        player.capture_timer = player.captureTime;
        Frames(40);
        Assert.Same(waiting, player.CurrentAnimal);
        player.Transform.Position = new Vec3(25, 0, 25);          // rides off into the field
        for (int i = 0; i < 60 * 50 && (hand.Waiting == null || hand.Waiting == waiting); i++) world.Advance(Dt);
        Assert.NotNull(hand.Waiting);
        Assert.NotSame(waiting, hand.Waiting);
        Assert.Equal(2, hand.Saddled);

        // A horse that wandered far from the stable is led back to it.
        var all = new List<AnimalController>();
        world.FindAll(all);
        var stray = all.First(a => a.AnimalType == 0 && a != hand.Waiting && a != player.CurrentAnimal);
        var field = new Vec3(-6, 0, -9);
        stray.NMA.Warp(field);
        stray.SpawnPos = field;
        Assert.True(Transform_Extension.DistanceXZ(field, hand.Stable.Position) > hand.StrayDistance);
        bool led = false;
        for (int i = 0; i < 60 * 80 && Transform_Extension.DistanceXZ(stray.SpawnPos, hand.Stable.Position) > 3f; i++)
        {
            world.Advance(Dt);
            led |= hand.Horse == stray && hand.Leading;
        }
        Assert.True(led, "the hand leads the stray");
        Assert.True(Transform_Extension.DistanceXZ(stray.Transform.Position, hand.Stable.Position) < hand.StrayDistance, $"{stray.Transform.Position}");
        // Home again, it wanders about the stable from now on.
        Assert.True(stray.RandomWander);
        Assert.True(Transform_Extension.DistanceXZ(stray.SpawnPos, hand.Stable.Position) <= 3f);
        Assert.Empty(world.Errors);
    }
}
