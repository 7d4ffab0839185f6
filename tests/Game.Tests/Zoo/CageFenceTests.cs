using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Player;
using ZooRanger.Game.Tests.Player;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>
/// A cage's fence is solid to the ranger whatever the cage's state: locked (the plot waiting for its
/// pay zone), open, or bought up to its top level. The ranger is walked at every cage of the shipped
/// level from all four sides, down the middle of each side (where the animals' gate is) and near both
/// corners, and must stop at the fence without ever standing inside it.
/// </summary>
public sealed class CageFenceTests : IDisposable
{
    const float Dt = 1f / 60f;
    const int Locked = -1;
    readonly World world = new();
    readonly PlayerController p;

    // On foot (a horse caught would widen the rider and spoil the gaps) and alive (the walks pass the wolves' den).
    public CageFenceTests() => p = Avatar.OnFootInShippedLevel(world);

    public void Dispose() => world.Dispose();

    public static TheoryData<string, int> Cages => new()
    {
        { "Cage1", 0 }, { "Cage1", 1 }, { "Cage1", 2 },
        { "Cage2", Locked }, { "Cage2", 0 }, { "Cage2", 2 },
        { "Cage3", Locked }, { "Cage3", 1 },
        { "Cage4", Locked }, { "Cage4", 0 }, { "Cage4", 2 },
        { "RareCage", 0 },
    };

    [Theory]
    [MemberData(nameof(Cages))]
    public void Walked_at_from_every_side_the_ranger_stops_at_the_fence_and_never_gets_in(string name, int level)
    {
        var fence = Fence(name, level);
        var (min, max) = Rectangle(fence);
        var centre = (min + max) * 0.5f;
        var failures = new List<string>();
        foreach (var (heading, side) in new[] { (new Vec3(0, 0, -1), "north"), (new Vec3(0, 0, 1), "south"), (new Vec3(-1, 0, 0), "east"), (new Vec3(1, 0, 0), "west") })
        {
            var across = new Vec3(heading.Z, 0, heading.X);
            float half = MathF.Abs(Vec3.Dot(max - min, across)) * 0.5f;
            foreach (float lane in new[] { 0f, -0.8f, 0.8f })
            {
                // From 2.5 units outside the middle of the side (or beside a corner), straight at the fence.
                float reach = MathF.Abs(Vec3.Dot(max - min, heading)) * 0.5f;
                var start = centre - heading * (reach + 2.5f) + across * (lane * half);
                p.Transform.Position = new Vec3(start.X, 0, start.Z);
                var trace = Hold(heading, 2.5f);
                var inside = trace.FirstOrDefault(q => q.X > min.X && q.X < max.X && q.Z > min.Z && q.Z < max.Z, new Vec3(float.NaN));
                if (!float.IsNaN(inside.X)) failures.Add($"from the {side} (lane {lane}): inside at {inside}");
                float walked = Vec3.Dot(trace[^1] - start, heading);
                if (walked < 2.5f - 0.4f - 0.15f - 0.1f) failures.Add($"from the {side} (lane {lane}): stopped short, {walked} units in");
            }
        }
        Assert.True(failures.Count == 0, $"{name} at level {level}: " + string.Join("; ", failures));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Keys_held_from_the_start_south_then_west_stop_the_ranger_at_the_locked_pig_plot()
    {
        Assert.False(world.FindObject("Cage2")!.ActiveSelf);
        world.Input.SetKey("S", true);
        Frames(162);                                    // 2.7 s south: level with the middle of the cage row
        world.Input.SetKey("S", false);
        world.Input.SetKey("A", true);
        var trace = new List<Vec3>();
        for (int i = 0; i < 180; i++) { world.Advance(Dt); trace.Add(p.Transform.Position); }
        world.Input.SetKey("A", false);
        Assert.InRange(p.Transform.Position.Z, -22f - 3.5f, -22f + 3.5f);
        // The plot's east fence is at x = -9 + 4: the ranger stops against it, outside.
        Assert.Equal(-5f + 0.15f + 0.4f + PhysicsWorld.CharacterSkin, p.Transform.Position.X, 2);
        Assert.All(trace, q => Assert.True(q.X > -5f, $"inside the plot at {q}"));
    }

    [Fact]
    public void Animals_released_at_the_drop_off_still_walk_in_through_the_gate_and_settle()
    {
        var cage = world.FindObject("Cage1")!.GetComponent<Cage>()!;
        var sheep = new List<AnimalController>();
        world.FindAll(sheep);
        sheep.RemoveAll(a => a.AnimalType != cage.AnimalType);
        Assert.True(sheep.Count >= 2);
        // Two followers, released at the drop-off collector as the ranger does it.
        p.Transform.Position = new Vec3(0, 0, -5);
        foreach (var a in sheep.Take(2))
        {
            a.Transform.Position = new Vec3(0, 0, -3);
            p.animals_chain.Add(a);
        }
        p.ReleaseAllAnimals();
        for (int i = 0; i < 60 * 30 && cage.CurrentAnimals.Count < 2; i++) world.Advance(Dt);
        Assert.Equal(2, cage.CurrentAnimals.Count);
        var (min, max) = Rectangle(Fence("Cage1", 0));
        Assert.All(cage.CurrentAnimals, a => Assert.True(
            a.Transform.Position.X > min.X && a.Transform.Position.X < max.X && a.Transform.Position.Z > min.Z && a.Transform.Position.Z < max.Z,
            $"settled outside its fence at {a.Transform.Position}"));
    }

    void Frames(int n) { for (int i = 0; i < n; i++) world.Advance(Dt); }

    List<Vec3> Hold(Vec3 heading, float seconds)
    {
        var trace = new List<Vec3>();
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            p.active_joystick = true;
            p.targetForward = heading;
            p.Movement();
            world.Advance(Dt);
            trace.Add(p.Transform.Position);
        }
        p.active_joystick = false;
        return trace;
    }

    /// <summary>Puts the cage in the state asked for and returns what draws its fence: the locked plot, or the shown level's look.</summary>
    SceneObject Fence(string name, int level)
    {
        var cageObject = world.FindObject(name)!;
        var unlock = new List<PayZone>();
        world.FindAll(unlock);
        var plot = unlock.FirstOrDefault(z => z.EnableOnPay == cageObject);
        if (level == Locked)
        {
            Assert.False(cageObject.ActiveSelf);
            return plot!.SceneObject.Transform.Children.Single(c => c.Name == "LockedPlot").SceneObject;
        }
        if (!cageObject.ActiveSelf)
        {
            // Paid for, as the zone does it: the zone (and the plot on it) off, the cage on.
            plot!.SceneObject.SetActive(false);
            cageObject.SetActive(true);
        }
        var cage = cageObject.GetComponent<Cage>()!;
        if (level > 0) cage.SetLevel(level);
        Frames(60);                                     // the new level's pop settles
        return cage.CurrentUpgradeLevel().Visual!;
    }

    /// <summary>The ground rectangle the fence's posts stand on: inside it is inside the cage.</summary>
    static (Vec3 Min, Vec3 Max) Rectangle(SceneObject fence)
    {
        var posts = fence.Transform.Children.Where(c => c.Name.StartsWith("Post")).Select(c => c.Position).ToList();
        Assert.True(posts.Count >= 8, $"{fence.Name} has {posts.Count} posts");
        var min = new Vec3(posts.Min(q => q.X), 0, posts.Min(q => q.Z));
        var max = new Vec3(posts.Max(q => q.X), 0, posts.Max(q => q.Z));
        return (min, max);
    }
}
