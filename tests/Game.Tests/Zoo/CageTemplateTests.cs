/*
 * Places cage templates from the game's asset library in a fresh ZooScene and checks the data they
 * carry: prices, capacities, looks and walking zones. Place builds the cage, then each test raises
 * it with SetLevel and compares the new level with the one before. The test framework makes a new
 * instance for each case, so no cage or level carries over, and Dispose releases the scene. Both
 * tests end by running a few frames and requiring an empty error list.
 */
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>The shipped cage templates load, open in a zoo at level 0 and grow with each level.</summary>
public sealed class CageTemplateTests : IDisposable
{
    readonly ZooScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The template is placed unrotated, so the world axes are also the cage's own, and the tests
    /// can compare plain Z values to tell north from south.
    /// </summary>
    Cage Place(string template, Vec3 position)
    {
        var prototype = GameAssets.Library().GetTemplate(scene.World, template);
        return scene.World.Instantiate(prototype, position, Quat.Identity).GetComponent<Cage>()!;
    }

    [Theory]
    [InlineData("Cage_Sheep", 1, 1, new[] { 0, 80, 200 }, true)]
    [InlineData("Cage_Pig", 2, 1, new[] { 0, 120, 300 }, false)]
    [InlineData("Cage_Giraffe", 3, 2, new[] { 0, 160, 400 }, false)]
    [InlineData("Cage_Elephant", 4, 3, new[] { 0, 240, 600 }, false)]
    public void A_kinds_cage_opens_at_level_0_and_each_level_shows_a_bigger_look_and_zones(string template, int kind, int costPerAnimal, int[] costs, bool firstVisitorsAtTheGate)
    {
        // The visitor checks below measure from this Z of -22: a zone 6 deep would span -25 to
        // -19.
        var cage = Place(template, new Vec3(-27, 0, -22));
        Assert.Equal(kind, cage.AnimalType);
        Assert.Equal(costPerAnimal, cage.CostPerAnimal);
        Assert.Equal(new[] { cage }, scene.Zoo.ActiveCages);
        Assert.Equal(costs, cage.UpgradeLevel.Select(l => l.Cost));
        Assert.Equal(new[] { 4, 8, 12 }, cage.UpgradeLevel.Select(l => l.Capacity));
        Assert.NotNull(cage.LookPoint);
        Assert.True(cage.GetComponent<BoxCollider>()!.IsTrigger);

        float lastArea = 0;
        for (int level = 0; level < 3; level++)
        {
            // Placing the cage already put it at level 0, so only levels 1 and 2 need a call.
            if (level > 0) cage.SetLevel(cage.Level + 1);
            for (int i = 0; i < 3; i++)
                Assert.Equal(i == level, cage.UpgradeLevel[i].Visual!.ActiveSelf);
            Assert.Same(cage.UpgradeLevel[level].AnimalZone, cage.AnimalWalkingZone);
            var zone = cage.AnimalWalkingZone!;
            Assert.False(zone.IsRegistered);       // a plain volume, out of physics
            // Floor area only; height plays no part in the growth check.
            float area = zone.Size.X * zone.Size.Z;
            Assert.True(area > lastArea);
            lastArea = area;

            var look = cage.UpgradeLevel[level].Visual!.Transform;
            var trigger = cage.GetComponent<BoxCollider>()!;
            for (int k = 0; k < 50; k++)
            {
                // Animal points lie inside the cage volume; visitor points in front of it, on the south side
                // (the first cage's first visitors watch from its gate, north, a short way for the first sale).
                var p = cage.GetRandomAnimalPoint();
                // ClosestPoint gives back a point unchanged when it is already within the box, so
                // equality means containment. The points are random, hence the 50 draws at each
                // level.
                Assert.Equal(p, trigger.ClosestPoint(p));
                var c = cage.GetRandomCustomerPoint();
                if (firstVisitorsAtTheGate && level == 0) Assert.True(c.Z > -22 + zone.Size.Z / 2, $"{c}");
                else Assert.True(c.Z < -22 - zone.Size.Z / 2, $"{c}");
            }
            Assert.True(look.ChildCount > 10);
        }
        scene.Frames(5);
        Assert.Empty(scene.World.Errors);
    }

    [Fact]
    public void The_rare_cage_keeps_the_rare_animals_is_not_open_to_ordinary_visitors_and_grows_once_for_the_last_of_them()
    {
        var cage = Place("Cage_Unicorn", new Vec3(44, 0, -24));
        Assert.Equal(-1, cage.AnimalType);
        Assert.False(cage.AutoAddAsActive);
        Assert.DoesNotContain(cage, scene.Zoo.ActiveCages);
        // Room for the unicorns, the panda and the tiger; the grown enclosure (with its pond) takes the flamingo too.
        Assert.Equal(new[] { 4, 6 }, cage.UpgradeLevel.Select(l => l.Capacity));
        Assert.Equal(550, cage.UpgradeLevel[1].Cost);
        Assert.True(cage.UpgradeLevel[0].Visual!.ActiveSelf);
        Assert.False(cage.UpgradeLevel[1].Visual!.ActiveSelf);
        // Kept before the upgrade, because AnimalWalkingZone answers for the current level and
        // would return the larger zone afterwards.
        var small = cage.AnimalWalkingZone!;
        Assert.False(cage.IsTopLevel);
        Assert.NotNull(cage.GetComponentInChildren<ZooRanger.Game.Economy.PayZoneUpgrade>());

        cage.SetLevel(1);
        Assert.True(cage.IsTopLevel);
        Assert.False(cage.UpgradeLevel[0].Visual!.ActiveSelf);
        Assert.True(cage.UpgradeLevel[1].Visual!.ActiveSelf);
        Assert.True(cage.AnimalWalkingZone!.Size.X * cage.AnimalWalkingZone.Size.Z > small.Size.X * small.Size.Z);
        scene.Frames(5);
        Assert.Empty(scene.World.Errors);
    }
}
