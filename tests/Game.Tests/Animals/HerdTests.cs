/*
 * Runs a herd of two through a whole cycle: no arrivals while both animals roam free, one arrival
 * per interval once they stop counting, and none after the number is made up. An animal stops
 * counting either when it is caged or when it joins the player's chain, and the test uses one of
 * each. The places of the newcomers are checked at the end against the herd's radius and the
 * distance to the ranger.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Tests.Player;

namespace ZooRanger.Game.Tests.Animals;

public sealed class HerdTests : IDisposable
{
    readonly RideRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_herd_brings_a_newcomer_each_interval_while_fewer_than_its_count_roam_free_and_never_near_the_ranger()
    {
        var template = rig.Scene.Template<AnimalController>("SheepTemplate");
        template.GetComponent<AnimalController>()!.AnimalType = 1;
        var a = rig.Animal(1, new Vec3(20, 0, 20), inReach: false);
        var b = rig.Animal(1, new Vec3(22, 0, 20), inReach: false);
        // Created inactive so that the template, count, interval and radii are all set before the
        // herd first runs.
        var o = rig.Scene.Inactive("Herd");
        o.Transform.Position = new Vec3(20, 0, 30);
        var herd = o.AddComponent<Herd>();
        herd.Template = template;
        herd.Count = 2;
        herd.Interval = 1f;
        herd.Radius = 5f;
        herd.KeepAwayFromPlayer = 6f;
        o.SetActive(true);
        // 10 from the herd's centre: its ground of radius 5 comes as near as 5 to the ranger,
        // inside the 6 to be kept clear, so some spots must be refused.
        rig.Player.Transform.Position = new Vec3(20, 0, 20);   // close to part of the herd's ground

        rig.World.Frames(200);                                 // both roam free: nobody comes
        Assert.Equal(0, herd.Arrivals);

        a.Caged = true;                                        // one sent to its cage,
        rig.Player.animals_chain.Add(b);                       // one led by the ranger
        rig.World.Frames(51);
        Assert.Equal(1, herd.Arrivals);
        rig.World.Frames(50);
        Assert.Equal(2, herd.Arrivals);
        rig.World.Frames(200);
        Assert.Equal(2, herd.Arrivals);                        // the herd is whole again

        var all = new List<AnimalController>();
        rig.World.FindAll(all);
        // With the two hand-made animals taken out, what is left must be exactly the arrivals.
        var newcomers = all.Where(x => x != a && x != b).ToList();
        Assert.Equal(2, newcomers.Count);
        foreach (var n in newcomers)
        {
            // The extra 0.001 allows for rounding when a newcomer lands on the rim.
            Assert.True(Vec3.Distance(n.Transform.Position, o.Transform.Position) <= 5.001f);
            Assert.True(Transform_Extension.DistanceXZ(n.Transform.Position, rig.Player.Transform.Position) >= herd.KeepAwayFromPlayer);
        }
        Assert.Empty(rig.World.Errors);
    }
}
