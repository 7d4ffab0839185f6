using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>The shipped level's money road: from a stocked sheep cage to the wallet, and the rare visitors' coins onto the stack.</summary>
public sealed class CheckoutLevelTests : IDisposable
{
    const float Dt = 1f / 30;
    readonly World world = new();

    public CheckoutLevelTests() => world.Scenes.Source = GameAssets.Library();

    public void Dispose() => world.Dispose();

    void Run(float seconds, Func<bool> until)
    {
        // The condition is checked before each frame and running out of time is silent, so callers
        // assert the outcome themselves.
        for (int frame = 0; frame < seconds / Dt && !until(); frame++) world.Advance(Dt);
    }

    [Fact]
    public void With_sheep_in_their_cage_and_the_ranger_at_the_desk_visitors_buy_pay_and_the_coins_reach_the_wallet()
    {
        world.Random.Seed(2);
        world.Scenes.LoadScene("Scene");
        world.Advance(Dt);
        var zoo = ZOO.Of(world)!;
        var cage = zoo.ActiveCages[0];
        Assert.Equal(1, cage.AnimalType);
        var checkout = zoo.MainCheckout;
        var wallet = PlayerScript.Of(world)!;
        var collector = world.FindFirst<MoneyReducer>()!;
        var label = collector._counterMoney!;
        Assert.Equal(wallet.Money.ToString(), label.Value);

        // Four sheep walked into their cage, as the drop-off sends them.
        var sheep = new List<AnimalController>();
        world.FindAll(sheep);
        foreach (var a in sheep.Where(a => a.AnimalType == 1).Take(4))
        {
            a.Caged = true;
            a.ReadyToCapture = false;
            a.MyCage = cage;
            a.NMA.Warp(cage.GetRandomAnimalPoint());
        }
        // The ranger stands at the desk, in its volume.
        var desk = checkout.GetComponent<BoxCollider>()!;
        wallet.Transform.Position = desk.Transform.TransformPoint(desk.Center) with { Y = 0 };

        var log = PlayLog.Of(world);
        Run(150, () => log.Sales >= 2 && checkout.CustomerLine.Count == 0 && checkout.MoneyInZone.Count >= 2);
        Assert.True(log.Sales >= 2, $"sales: {log.Sales}");
        Assert.True(checkout.MoneyInZone.Count >= 2, $"stacked: {checkout.MoneyInZone.Count}");
        Assert.Equal(checkout.CellPosition(0), checkout.MoneyInZone[0].Transform.Position);

        // Through the collection zone: every stacked coin flies to the label and adds 10.
        int stacked = checkout.MoneyInZone.Count, before = wallet.Money;
        wallet.Transform.Position = collector.Transform.Position;
        Run(5, () => false);
        Assert.Empty(checkout.MoneyInZone);
        Assert.Equal(before + 10 * stacked, wallet.Money);
        Assert.Equal(wallet.Money.ToString(), label.Value);
        Assert.Equal(10 * stacked, log.MoneyEarned);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Rare_visitors_wait_in_line_at_the_empty_rare_cage_then_view_a_unicorn_and_pay_onto_the_stack()
    {
        world.Random.Seed(4);
        world.Scenes.LoadScene("Scene");
        world.Advance(Dt);
        var zoo = ZOO.Of(world)!;
        var cage = zoo.RareCage;
        var checkout = zoo.MainCheckout;

        // An empty cage holds a line of two (one share of two), standing at their slots.
        Run(150, () => zoo.RareCustomerLine.Count(v => v.InLine) == 2);
        var line = zoo.RareCustomerLine.ToArray();
        Assert.True(line.Length == 2 && line.All(v => v.InLine), $"line: {line.Length}");
        Assert.Equal(2, zoo.ActiveRareCustomers.Count);
        Run(3, () => false);
        Assert.Equal(line, zoo.RareCustomerLine);

        // A unicorn released to the rare cage walks in and comes to rest: the line steps out to view.
        var unicorn = new List<AnimalController>();
        world.FindAll(unicorn);
        var u = unicorn.First(a => a.AnimalType == -1);
        u.Caged = true;
        u.ReadyToCapture = false;
        u.MyCage = cage;
        u.NMA.Warp(cage.GetRandomAnimalPoint());
        Run(10, () => cage.CurrentAnimals.Count == 1);
        Assert.Equal(new[] { u }, cage.CurrentAnimals);
        world.Advance(Dt);
        Assert.All(line, v => Assert.True(v.InObservatory));

        // Both pay 2 to 4 coins at the rare exit (newcomers may have paid too); the coins settle in the stack's first cells.
        var log = PlayLog.Of(world);
        Run(60, () => line.All(v => !v.InObservatory));
        Assert.All(line, v => Assert.True(v.MoveToExit && !v.InObservatory));
        Assert.True(log.RarePaid >= 4, $"rare visitors paid {log.RarePaid}");
        Run(5, () => false);        // the coins fly some 55 units, across the zoo, at 15 units a second
        Assert.True(checkout.MoneyInZone.Count >= log.RarePaid);
        for (int i = 0; i < log.RarePaid; i++) Assert.Equal(checkout.CellPosition(i), checkout.MoneyInZone[i].Transform.Position);

        // And leave through the common exit.
        Run(60, () => line.All(v => !v.SceneObject.ActiveSelf));
        Assert.All(line, v => Assert.False(v.SceneObject.ActiveSelf));
        Assert.Empty(world.Errors);
    }
}
