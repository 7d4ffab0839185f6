using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Navigation;
using ZooRanger.Game.Common;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>
/// Rare visitors on the walking ground: the rare cage at the origin (its visitors view from a strip
/// 6 units south of it), the rare line running south from (8, 0, -8) facing north, the rare exit
/// point at (12, 0, -14) and the common exit a little further on.
/// </summary>
public sealed class RareCustomerTests : IDisposable
{
    const float Dt = 0.02f;
    static readonly Vec3 CommonExit = new(16, 0, -20);

    readonly ZooScene scene = new();
    readonly Checkout checkout;
    ZOO Zoo => scene.Zoo;

    public RareCustomerTests()
    {
        scene.AddGround();
        scene.RareCage.LookPoint = scene.World.CreateObject("RareLookPoint").Transform;
        checkout = scene.AddCheckout(new Vec3(-8, 0, -30), new Vec3(-3, 0.2f, -30));
        Zoo.CustomerExitPoint!.Position = CommonExit;
    }

    public void Dispose() => scene.Dispose();

    int RunUntil(Func<bool> done, float seconds)
    {
        int frames = 0, limit = (int)(seconds / Dt);
        while (!done() && frames < limit) { scene.Frames(1, Dt); frames++; }
        Assert.True(done(), $"not within {seconds} s");
        return frames;
    }

    static bool Walking(RareCustomer v) => v.Anmtr!.GetBool("walk");

    Vec3 Slot(int k) => Zoo.RareLineStart!.Position - Zoo.RareLineStart.Forward * (Zoo.RareLineDistance * k);

    static void InViewingStrip(Vec3 p)
    {
        Assert.InRange(p.X, -2.01f, 2.01f);
        Assert.InRange(p.Z, -6.51f, -5.49f);
    }

    [Fact]
    public void With_the_cage_empty_the_line_fills_up_to_its_limit_and_the_whole_line_leaves_on_the_frame_after_an_animal_arrives()
    {
        Zoo.CustomerStartPoint.Position = new Vec3(8, 0, -20);
        Zoo.RareCustomerLimitPerAnimal = 3;
        Zoo.RareCustomerSpawnInterval = new Vec2(0.5f, 0.5f);
        scene.Frames((int)(30 / Dt), Dt);

        // Three in the line, in the order they came, at their slots, facing along the line, not walking.
        var line = Zoo.RareCustomerLine.ToArray();
        Assert.Equal(3, line.Length);
        Assert.Equal(line, Zoo.ActiveRareCustomers);
        for (int k = 0; k < 3; k++)
        {
            var v = line[k];
            Assert.True(v.InLine);
            Assert.False(v.InObservatory);
            Assert.True(Vec3.Distance(Slot(k), v.Transform.Position) < 1e-3f, $"slot {k}: {v.Transform.Position}");
            Assert.True(Motion.AngleBetween(Zoo.RareLineStart!.Forward, v.Transform.Forward) < 0.5f);
            Assert.False(Walking(v));
        }

        // A rare animal comes to rest in the cage: on the next frame the whole line steps out to view.
        scene.RareCage.CurrentAnimals.Add(scene.DormantAnimal(-1));
        scene.Frames(1, Dt);
        Assert.Empty(Zoo.RareCustomerLine);
        foreach (var v in line)
        {
            Assert.True(v.InObservatory && !v.InLine && v.PointGot);
            InViewingStrip(v.TargetPoint);
            Assert.Equal(v.TargetPoint, v.NMA.Destination);
        }

        // With an animal on show the line is no queue: newcomers step out to view at most 0.4 s after reaching their slot.
        var seen = new HashSet<RareCustomer>(line);
        var waited = new Dictionary<RareCustomer, int>();
        RunUntil(() =>
        {
            foreach (var v in Zoo.RareCustomerLine)
                if (v.InLine) waited[v] = waited.GetValueOrDefault(v) + 1;
            return Zoo.ActiveRareCustomers.Count(v => !seen.Contains(v) && v.InObservatory) >= 2;
        }, 20f);
        Assert.NotEmpty(waited);
        Assert.All(waited.Values, frames => Assert.InRange(frames, 1, (int)(0.4f / Dt) + 1));
        Assert.Empty(scene.World.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_visitor_views_from_moves_places_then_pays_at_the_rare_exit_onto_the_stack_and_leaves(int moves)
    {
        // Five ordinary coins already on the stack; nobody serves at the desk.
        var coin = scene.World.CreateDetached("Coin");
        for (int i = 0; i < 5; i++)
            checkout.MoneyInZone.Add(scene.World.Instantiate(coin, checkout.CellPosition(i), Quat.Identity));
        scene.RareCage.CurrentAnimals.Add(scene.DormantAnimal(-1));
        var visitor = scene.AddRareVisitor(new Vec3(8, 0, -12), moves);
        Assert.Equal(new[] { visitor }, Zoo.ActiveRareCustomers);

        // It views from `moves` places, standing more than 6 s at each, and leaves for the rare exit.
        var places = new List<Vec3>();
        float viewingStarted = -1;
        int frame = 0;
        RunUntil(() =>
        {
            frame++;
            if (visitor.InObservatory && viewingStarted < 0) viewingStarted = frame * Dt;
            if (visitor.InObservatory && !visitor.MoveToExit && (places.Count == 0 || places[^1] != visitor.TargetPoint))
                places.Add(visitor.TargetPoint);
            return visitor.MoveToExit;
        }, 60f);
        Assert.Equal(moves, places.Count);
        places.ForEach(InViewingStrip);
        Assert.True(frame * Dt - viewingStarted > 6f * moves);
        Assert.Equal(Zoo.RareCustomerExitPoint!.Position, visitor.TargetPoint);
        Assert.Equal(0, visitor.moves);

        // It pays on arrival: 2 to 4 coins, created at one point above it, flying to the cells after the ordinary coins.
        Assert.False(checkout.CheckoutWorking);
        RunUntil(() => !visitor.InObservatory, 20f);
        Assert.True(Vec3.DistanceSquared(visitor.Transform.Position, Zoo.RareCustomerExitPoint.Position) < 2f);
        int paid = checkout.MoneyInZone.Count - 5;
        Assert.InRange(paid, 2, 4);
        Assert.Equal(paid, PlayLog.Of(scene.World).RarePaid);
        Assert.Empty(Zoo.ActiveRareCustomers);
        var from = checkout.MoneyInZone[5].Transform.Position;
        Assert.True(Vec3.Distance(visitor.Transform.Position + new Vec3(0, 1.4f, 0), from) < 0.1f, $"coins start at {from}");
        for (int i = 6; i < 5 + paid; i++) Assert.Equal(from, checkout.MoneyInZone[i].Transform.Position);
        scene.Frames(100, Dt);
        for (int i = 0; i < 5 + paid; i++) Assert.Equal(checkout.CellPosition(i), checkout.MoneyInZone[i].Transform.Position);

        // Then out through the common exit, where it is switched off; it pays only once.
        RunUntil(() => !visitor.SceneObject.ActiveSelf, 20f);
        Assert.True(Vec3.DistanceSquared(visitor.Transform.Position, CommonExit) < 2f);
        Assert.Equal(5 + paid, checkout.MoneyInZone.Count);
        Assert.Equal(paid, PlayLog.Of(scene.World).RarePaid);
        Assert.Empty(scene.World.Errors);
    }

    /// <summary>
    /// A crowd at one viewing spot keeps nudging everyone, so nobody ever stands still for its six
    /// seconds; past its viewing limit each visitor moves on all the same, and the viewing area
    /// empties instead of filling up for good.
    /// </summary>
    [Fact]
    public void Visitors_jostling_at_one_viewing_spot_move_on_once_their_viewing_limit_is_up()
    {
        scene.RareCage.CurrentAnimals.Add(scene.DormantAnimal(-1));
        var strip = scene.RareCage.CustomerWalkingZone!;
        strip.Size = new Vec3(0.01f, 1, 0.01f);
        var crowd = Enumerable.Range(0, 6).Select(i => scene.AddRareVisitor(new Vec3(8 - i * 0.8f, 0, -12), moves: 1)).ToList();
        float limit = crowd[0].ViewingLimit;
        RunUntil(() => crowd.All(v => v.MoveToExit), limit + 30f);
        RunUntil(() => crowd.All(v => !v.InObservatory), 30f);
        Assert.InRange(PlayLog.Of(scene.World).RarePaid, 2 * crowd.Count, 4 * crowd.Count);
        Assert.Empty(scene.World.Errors);
    }

    [Fact]
    public void A_visitor_that_stopped_short_of_the_rare_exit_walks_on_and_pays_once_its_way_is_clear()
    {
        scene.RareCage.CurrentAnimals.Add(scene.DormantAnimal(-1));
        var visitor = scene.AddRareVisitor(new Vec3(8, 0, -12), moves: 1);
        // A crowd stands around the pay point: nobody gets within 2 units of it.
        var crowd = scene.World.CreateObject("Crowd");
        crowd.Transform.Position = Zoo.RareCustomerExitPoint!.Position;
        crowd.AddComponent<NavObstacle>().Size = new Vec3(4, 1, 4);

        RunUntil(() => visitor.MoveToExit, 30f);
        scene.Frames((int)(10 / Dt), Dt);
        Assert.True(visitor.InObservatory, "paid with the way blocked");
        Assert.False(visitor.NMA.HasPath);
        Assert.True(Vec3.DistanceSquared(visitor.Transform.Position, Zoo.RareCustomerExitPoint.Position) >= 2f);

        // The crowd moves off: the visitor asks for its way again within 0.4 s, walks up and pays.
        crowd.SetActive(false);
        scene.Frames(21, Dt);
        Assert.True(visitor.NMA.HasPath || !visitor.InObservatory);
        RunUntil(() => !visitor.InObservatory, 5f);
        Assert.InRange(PlayLog.Of(scene.World).RarePaid, 2, 4);
        Assert.Empty(scene.World.Errors);
    }
}
