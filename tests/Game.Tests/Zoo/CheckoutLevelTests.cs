/*
 * Follows the money through the shipped level: visitors buy, their coins stack at the checkout,
 * and the ranger brings them into the wallet by standing in the collection zone. The test sets the
 * stage by hand, moving four sheep into their cage and the ranger to the desk, then lets frames
 * pass through Run until the sales are done.
 */
using ZooRanger.Engine;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Shell;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>The shipped level's money road, from a stocked sheep cage to the wallet.</summary>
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
        RandomSource.Seed(2);
        world.Scenes.LoadScene("Scene");
        world.Advance(Dt);
        var zoo = ZOO.Instance!;
        var cage = zoo.ActiveCages[0];
        Assert.Equal(1, cage.AnimalType);
        var checkout = zoo.MainCheckout;
        var wallet = PlayerScript.Instance!;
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
        // Allows up to 150 s, 4500 frames. The empty line is awaited too, so no queued visitor is
        // left unserved when the ranger leaves the desk.
        Run(150, () => log.Sales >= 2 && checkout.CustomerLine.Count == 0 && checkout.MoneyInZone.Count >= 2);
        Assert.True(log.Sales >= 2, $"sales: {log.Sales}");
        Assert.True(checkout.MoneyInZone.Count >= 2, $"stacked: {checkout.MoneyInZone.Count}");
        Assert.Equal(checkout.CellPosition(0), checkout.MoneyInZone[0].Transform.Position);

        // Through the collection zone: every stacked coin flies to the label and adds 10.
        int stacked = checkout.MoneyInZone.Count, before = wallet.Money;
        wallet.Transform.Position = collector.Transform.Position;
        // The condition never holds, so the full 5 s run: time for the coins to land and for any
        // payment too many to show.
        Run(5, () => false);
        Assert.Empty(checkout.MoneyInZone);
        Assert.Equal(before + 10 * stacked, wallet.Money);
        Assert.Equal(wallet.Money.ToString(), label.Value);
        Assert.Equal(10 * stacked, log.MoneyEarned);
        Assert.Empty(world.Errors);
    }
}
