using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>Visitors on the walking ground: a cage at the origin (visitors stand 6 units south of it) and the desk further south.</summary>
public sealed class CustomerTests : IDisposable
{
    const float Dt = 0.02f;
    static readonly Vec3 DeskAt = new(-8, 0, -30);
    static readonly Vec3 ViewingPoint = new(0, 0, -6);

    readonly ZooScene scene = new();
    readonly Cage cage;
    readonly Checkout checkout;

    public CustomerTests()
    {
        scene.AddGround();
        cage = scene.AddCage(1);
        cage.LookPoint = scene.World.CreateObject("LookPoint").Transform;
        checkout = scene.AddCheckout(DeskAt, new Vec3(-3, 0.2f, -30));
        scene.Zoo.CustomerExitPoint!.Position = new Vec3(12, 0, -34);
    }

    public void Dispose() => scene.Dispose();

    List<AnimalController> Resting(int count)
    {
        var animals = new List<AnimalController>();
        for (int i = 0; i < count; i++) animals.Add(scene.CagedAnimal(cage, new Vec3(-1.5f + 1.5f * i, 0, 1)));
        scene.Frames(30, Dt);
        Assert.Equal(animals, cage.CurrentAnimals);
        return animals;
    }

    int RunUntil(Func<bool> done, float seconds)
    {
        int frames = 0, limit = (int)(seconds / Dt);
        while (!done() && frames < limit) { scene.Frames(1, Dt); frames++; }
        Assert.True(done(), $"not within {seconds} s");
        return frames;
    }

    [Fact]
    public void A_visitor_never_buys_the_last_resting_animal_and_buys_one_of_two_as_soon_as_a_second_rests()
    {
        var first = Resting(1)[0];
        cage.CostPerAnimal = 3;
        var visitor = scene.AddVisitor(ViewingPoint, seeTime: 0.5f);
        var emoji = scene.World.CreateDetached("Heart");
        emoji.AddComponent<RiseAndFade>();
        visitor.EmojisPrefabs.Add(emoji);

        scene.Frames(1000, Dt);                  // 20 s of looking, a try every 3 to 4 s
        Assert.Null(visitor.asignedAnimal);
        Assert.Equal(0, visitor.ToPay);
        Assert.Equal(new[] { first }, cage.CurrentAnimals);

        var second = scene.CagedAnimal(cage, new Vec3(1, 0, 1));
        RunUntil(() => visitor.asignedAnimal != null, 5f);
        var bought = visitor.asignedAnimal!;
        Assert.Contains(bought, new[] { first, second });
        Assert.Equal(new[] { bought == first ? second : first }, cage.CurrentAnimals);
        // Owed from the moment of the purchase, not from the line.
        Assert.Equal(3, visitor.ToPay);
        Assert.False(visitor.headToCheckout);
        Assert.True(bought.Bought);
        var reactions = new List<RiseAndFade>();
        scene.World.FindAll(reactions);
        var reaction = Assert.Single(reactions);
        Assert.True(Vec3.Distance(visitor.Transform.Position, reaction.Transform.Position) < 0.1f);

        // The animal walks over and is handed over within 2 units: the visitor queues with it.
        RunUntil(() => visitor.headToCheckout, 15f);
        Assert.Equal(new[] { visitor }, checkout.CustomerLine);
        Assert.False(bought.NMA.Enabled);
        Assert.Equal(1, PlayLog.Of(scene.World).Sales);
        Assert.Empty(scene.World.Errors);
    }

    [Fact]
    public void An_animal_sold_to_one_visitor_never_goes_back_on_sale_even_if_it_comes_to_rest_before_it_gets_there()
    {
        Resting(3);
        var buyer = scene.AddVisitor(ViewingPoint, seeTime: 0.2f);
        var other = scene.AddVisitor(ViewingPoint + new Vec3(1.5f, 0, 0), seeTime: 3f);
        RunUntil(() => buyer.asignedAnimal != null, 5f);
        var sold = buyer.asignedAnimal!;
        Assert.Null(other.asignedAnimal);

        // It stops short: standing still in its cage, far from its buyer, for longer than its cage step waits.
        sold.NMA.ResetPath();
        for (int frame = 0; frame < 500; frame++)
        {
            if (sold.NMA.HasPath) sold.NMA.ResetPath();
            scene.Frames(1, Dt);
            Assert.DoesNotContain(sold, cage.CurrentAnimals);
            Assert.NotSame(sold, other.asignedAnimal);
        }
        // The other visitor bought one of the two others, leaving the last; the buyer still waits for its own.
        Assert.NotNull(other.asignedAnimal);
        Assert.Single(cage.CurrentAnimals);
        Assert.Same(sold, buyer.asignedAnimal);
        Assert.False(buyer.headToCheckout);
        Assert.True(sold.Bought);
    }

    [Fact]
    public void A_visitor_whose_animal_cannot_come_gives_it_back_unsold_after_its_wait_and_leaves_freeing_its_place()
    {
        Resting(3);
        var buyer = scene.AddVisitor(ViewingPoint, seeTime: 0.2f);
        RunUntil(() => buyer.asignedAnimal != null, 5f);
        var sold = buyer.asignedAnimal!;
        Assert.Equal(30f, buyer.AnimalWaitLimit);

        // The animal cannot get to its buyer: it stands where it is, however long the buyer waits.
        void Held(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (sold.NMA.HasPath) sold.NMA.ResetPath();
                scene.Frames(1, Dt);
            }
        }
        Held((int)(29f / Dt));
        Assert.Same(sold, buyer.asignedAnimal);
        Assert.True(sold.Bought);
        Held((int)(2f / Dt));
        Assert.Null(buyer.asignedAnimal);
        Assert.False(sold.Bought);
        Assert.Equal(0, buyer.ToPay);
        Assert.False(buyer.headToCheckout);

        // Back in its cage for sale again, and the visitor gone by the exit without joining the line.
        RunUntil(() => cage.CurrentAnimals.Contains(sold), 10f);
        Assert.Equal(3, cage.CurrentAnimals.Count);
        RunUntil(() => !buyer.SceneObject.ActiveSelf, 60f);
        Assert.Empty(scene.Zoo.ActiveCustomers);
        Assert.Empty(checkout.CustomerLine);
        Assert.True(sold.SceneObject.ActiveSelf);
        Assert.Equal(0, PlayLog.Of(scene.World).Sales);

        // It can be sold again.
        var next = scene.AddVisitor(ViewingPoint, seeTime: 0.2f);
        RunUntil(() => next.headToCheckout, 20f);
        Assert.Equal(1, PlayLog.Of(scene.World).Sales);
        Assert.Empty(scene.World.Errors);
    }

    [Fact]
    public void Two_visitors_queue_pay_coin_by_coin_and_leave_with_their_animals_the_second_moving_up_a_slot()
    {
        Resting(4);
        cage.CostPerAnimal = 2;
        var player = scene.AddWallet(DeskAt + new Vec3(0, 0, 20));
        var first = scene.AddVisitor(ViewingPoint, seeTime: 0.2f);
        var second = scene.AddVisitor(ViewingPoint + new Vec3(1.5f, 0, 0), seeTime: 2.5f);

        RunUntil(() => first.headToCheckout && second.headToCheckout, 40f);
        Assert.Equal(new[] { first, second }, checkout.CustomerLine);
        var animal = first.asignedAnimal!;
        player.Transform.Position = DeskAt;         // the desk serves from now on

        // In line: the animal is carried at the visitor's side, the second visitor heads for slot 1.
        bool sawSecondSlot = false;
        RunUntil(() =>
        {
            if (!first.Paid && checkout.CustomerLine.Count == 2)
            {
                var gap = Vec3.Distance(animal.Transform.Position, first.AnimalPoint.Position);
                if (gap > 35 * Dt + 1e-3f && Vec3.Distance(first.Transform.Position, checkout.GetCustomerPos(0)) < 0.5f)
                    Assert.Fail($"the carried animal lags {gap} behind its point");
                sawSecondSlot |= second.NMA.Destination == checkout.GetCustomerPos(1);
            }
            return first.Paid;
        }, 60f);
        Assert.True(sawSecondSlot);
        Assert.Equal(0, first.ToPay);

        // The first is removed on the next frame; the second's destination moves up within 0.2 s.
        scene.Frames(1, Dt);
        Assert.Equal(new[] { second }, checkout.CustomerLine);
        scene.Frames(11, Dt);
        Assert.True(second.Paid || second.NMA.Destination == checkout.GetCustomerPos(0));
        Assert.Equal(scene.Zoo.CustomerExitPoint!.Position, first.NMA.Destination);

        RunUntil(() => !first.SceneObject.ActiveSelf && !second.SceneObject.ActiveSelf, 60f);
        Assert.False(animal.SceneObject.ActiveSelf);
        Assert.False(second.asignedAnimal!.SceneObject.ActiveSelf);
        Assert.True(Vec3.DistanceSquared(first.Transform.Position, scene.Zoo.CustomerExitPoint.Position) < 6f);
        Assert.Empty(scene.Zoo.ActiveCustomers);
        Assert.Empty(checkout.CustomerLine);
        Assert.Equal(4, checkout.MoneyInZone.Count);
        var log = PlayLog.Of(scene.World);
        Assert.Equal(2, log.Sales);
        Assert.Equal(4, log.CoinsStacked);
        Assert.Empty(scene.World.Errors);
    }
}
