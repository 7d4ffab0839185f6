using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Player;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>The shipped level wires the catch-ride-drop-off loop: the pieces are there, and the rider sits on every kind.</summary>
public sealed class LoopLevelTests : IDisposable
{
    readonly World world = new();
    readonly ZooRanger.Engine.Data.AssetLibrary assets = GameAssets.Library();

    public LoopLevelTests() => world.Scenes.Source = assets;

    public void Dispose() => world.Dispose();

    static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Advance(1 / 60f);
    }

    /// <summary>Stands the avatar beside the animal with a full timer and lets the capture jump land.</summary>
    static void Ride(World world, PlayerController p, AnimalController a)
    {
        p.Transform.Position = a.Transform.Position + new Vec3(1.5f, 0, 0);
        if (!p.animal_detector.animals.Contains(a)) p.animal_detector.animals.Add(a);
        p.target_animal = a;
        p.capture_timer = p.captureTime;
        Frames(world, 40);
        Assert.Same(a, p.CurrentAnimal);
    }

    [Fact]
    public void The_level_has_the_drop_off_the_pick_ups_the_bushes_the_wallet_and_the_riders_legs()
    {
        world.Scenes.LoadScene("Scene");
        Frames(world, 1);
        var p = LevelManager.Of(world)!.player!;

        // One drop-off, untyped, in front of the gate on the zoo side; the avatar starts just outside it.
        var collectors = new List<AnimalsCollector>();
        world.FindAll(collectors);
        var dropOff = Assert.Single(collectors);
        Assert.False(dropOff.TypedCollector);
        Assert.Equal(new Vec3(0, 0, -5), dropOff.Transform.Position);
        var zone = dropOff.GetComponent<BoxCollider>()!;
        Assert.True(zone.IsTrigger);
        var box = zone.Bounds;
        Assert.True(box.Size.X >= 4 && box.Size.Z >= 4, $"zone {box.Size}");
        var avatar = p.GetComponent<CapsuleCollider>()!.Bounds;
        Assert.False(avatar.Intersects(box), "the avatar starts inside the drop-off");
        // Far from every cage's volume, so nothing it does meets an animal walking in.
        var cages = new List<ZooRanger.Game.Zoo.Cage>();
        world.FindAll(cages, includeInactive: true);
        Assert.NotEmpty(cages);
        Assert.All(cages, c => Assert.False(c.GetComponent<BoxCollider>()!.Bounds.Intersects(box)));

        // Four pick-ups of 5 seconds in the field, north of the fence.
        var pickups = new List<SpeedPowerup>();
        world.FindAll(pickups);
        Assert.Equal(4, pickups.Count);
        Assert.All(pickups, u =>
        {
            Assert.Equal(5f, u.BoostTime);
            Assert.True(u.Transform.Position.Z > 2f);
            Assert.True(u.GetComponent<SphereCollider>()!.IsTrigger);
        });

        // Bushes that shake on "hit" and drop leaves, out among the trees.
        var bushes = new List<AnimatedObstacle>();
        world.FindAll(bushes);
        Assert.True(bushes.Count >= 8, $"{bushes.Count} bushes");
        Assert.All(bushes, b =>
        {
            Assert.NotNull(b.Anmtr);
            Assert.Equal("hit", b.Anmtr.shakeParameter);
            Assert.NotNull(b.Particles);
            Assert.False(b.Particles.playOnAwake);
            Assert.True(b.GetComponent<SphereCollider>()!.IsTrigger);
        });

        // The wallet with its default, and foot placement on the animated model with two-bone legs.
        var wallet = p.GetComponent<PlayerScript>();
        Assert.NotNull(wallet);
        Assert.Equal(25, wallet.Money);
        Assert.Same(wallet, PlayerScript.Of(world));
        var ik = p.GetComponent<IKController>();
        Assert.NotNull(ik);
        Assert.Same(p.animator, ik.animator);
        Assert.Same(p.SceneObject, p.animator.SceneObject);
        foreach (var leg in new[] { p.animator.leftFootIK, p.animator.rightFootIK })
        {
            Assert.NotNull(leg?.lower);
            Assert.True(leg.tip!.IsChildOf(leg.lower!) && leg.lower.IsChildOf(leg.upper!));
        }

        // Released horses go home to the stable's door.
        var stable = world.FindObject("Stable")!.Transform.Position;
        var home = ZooRanger.Game.Zoo.ZOO.RequiredIn(world).HorsePoint!.Position;
        Assert.InRange(home.X - stable.X, -2f, 2f);
        Assert.InRange(stable.Z - home.Z, 2f, 8f);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Running_into_a_bush_shakes_it_and_taking_a_pick_up_gives_boost()
    {
        world.Scenes.LoadScene("Scene");
        Frames(world, 1);
        var p = LevelManager.Of(world)!.player!;
        var bush = world.FindObject("Bushes")!.Transform.Find("Bush1")!.SceneObject.GetComponent<AnimatedObstacle>()!;
        p.Transform.Position = bush.Transform.Position + new Vec3(0, 0, -4);
        Frames(world, 3);
        Assert.False(bush.Anmtr!.IsShaking);
        p.Transform.Position = bush.Transform.Position + new Vec3(0, 0, -1);
        Frames(world, 3);
        Assert.True(bush.Anmtr.IsShaking);
        Assert.True(bush.Particles!.ParticleCount > 0);

        var pickup = world.FindObject("Pickups")!.Transform.Find("Pickup1")!.SceneObject;
        p.Transform.Position = pickup.Transform.Position;
        Frames(world, 3);
        Assert.False(pickup.ActiveSelf);
        Assert.InRange(p.CurrentBoostTime, 4.8f, 5f);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Walking_into_the_drop_off_with_a_chain_releases_it_and_dismounts()
    {
        world.Scenes.LoadScene("Scene");
        Frames(world, 1);
        var p = LevelManager.Of(world)!.player!;
        var sheep = new List<AnimalController>();
        world.FindAll(sheep);
        sheep.RemoveAll(a => a.AnimalType != 1);
        // Ride one sheep with two more in the chain, as after three captures, just north of the zone.
        foreach (var a in sheep.Take(3)) Ride(world, p, a);
        Assert.Equal(2, p.animals_chain.Count);
        p.Transform.Position = new Vec3(0, 0, 0);
        Frames(world, 2);
        Assert.Equal(2, p.animals_chain.Count);
        p.Transform.Position = new Vec3(0, 0, -4);
        Frames(world, 40);
        Assert.Empty(p.animals_chain);
        Assert.Null(p.CurrentAnimal);
        Assert.All(sheep.Take(3), a => Assert.True(a.Caged && a.MyCage != null, $"{a.SceneObject.Name} not sent to its cage"));
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData("Animal_Horse")]
    [InlineData("Animal_Sheep")]
    [InlineData("Animal_Pig")]
    [InlineData("Animal_Giraffe")]
    [InlineData("Animal_Elephant")]
    [InlineData("Animal_Unicorn")]
    public void Riding_puts_the_riders_feet_on_the_mounts_foot_points(string template)
    {
        world.Scenes.LoadScene("Scene");
        var p = LevelManager.Of(world)!.player!;
        var mount = world.Instantiate(assets.GetTemplate(world, template), new Vec3(0, 0, -30), Quat.Identity).GetComponent<AnimalController>()!;
        Frames(world, 1);
        Ride(world, p, mount);
        Frames(world, 20);

        var anim = p.animator;
        foreach (var (chain, point) in new[] { (anim.rightFootIK!, mount.PointForFoot_R!), (anim.leftFootIK!, mount.PointForFoot_L!) })
        {
            Assert.True(Vec3.Distance(chain.tip!.Position, point.Position) < 0.02f, $"{template}: foot at {chain.tip.Position}, point at {point.Position}, hip at {chain.upper!.Position}");
            // The knee bends forward, as a rider's does.
            var knee = p.Transform.InverseTransformPoint(chain.lower!.Position);
            var hip = p.Transform.InverseTransformPoint(chain.upper.Position);
            Assert.True(knee.Z > hip.Z, $"{template}: knee {knee} behind the hip {hip}");
            // The seat is on the saddle: the hips just above it, over its middle.
            var seat = mount.SaddlePoint!.Position;
            Assert.InRange(chain.upper.Position.Y - seat.Y, 0f, 0.2f);
            Assert.True(Transform_Extension.DistanceXZ(chain.upper.Position, seat) < 0.3f, $"{template}: hip {chain.upper.Position}, saddle {seat}");
        }
        Assert.Empty(world.Errors);
    }
}
