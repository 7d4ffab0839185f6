using ZooRanger.Engine.Core;
using ZooRanger.Engine.Navigation;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>
/// Switched-off visitors (and the sold animals, which stay switched off for the rest of the
/// session) add nothing to a frame's work: on the shipped level, hundreds of them cost nothing.
/// </summary>
public sealed class GoneVisitorsTests : IDisposable
{
    readonly World world = new();

    public GoneVisitorsTests() => world.Scenes.Source = GameAssets.Library();

    public void Dispose() => world.Dispose();

    (int, int, int, int, int, int, int) Work() =>
        (world.PassCounts.Fixed, world.PassCounts.Update, world.PassCounts.Late, PhysicsWorld.Of(world).Colliders.Count,
         world.GetService<NavigationService>().Agents.Count, RenderList.Of(world).Models.Count, ZOO.Of(world)!.ActiveCustomers.Count);

    [Fact]
    public void Visitors_switched_off_leave_every_pass_the_physics_the_crowd_and_the_drawing()
    {
        world.Random.Seed(4);
        world.Scenes.LoadScene("Scene");
        for (int i = 0; i < 5; i++) world.Advance(1f / 60);
        var zoo = ZOO.Of(world)!;
        zoo.CustomerLimitPerCage = 0;           // no visitor of the director's own comes or goes meanwhile
        var before = Work();

        var visitors = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
            visitors.Add(world.Instantiate(zoo.CustomerPrefab!, zoo.CustomerStartPoint.Position + new Vec3(i % 20, 0, i / 20), Quat.Identity));
        for (int i = 0; i < 30; i++) world.Advance(1f / 60);     // set up and walking
        Assert.True(Work().Item2 > before.Item2 + 300, "the visitors were never busy");

        foreach (var v in visitors) v.SetActive(false);
        world.Advance(1f / 60);

        Assert.Equal(before, Work());
        Assert.Empty(world.Errors);
    }
}
