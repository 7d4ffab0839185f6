using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Tests.Player;

/// <summary>
/// The shipped level holds the avatar: held toward a prop it stops outside it and slides along it,
/// the gate lets it through the fence, and the field's edge keeps it (and its followers) inside.
/// The joystick's two fields are written as the joystick writes them, once per frame.
/// </summary>
public sealed class AvatarAgainstPropsTests : IDisposable
{
    const float Dt = 1f / 60f;
    const float Body = 0.4f;                  // the avatar's capsule radius in the level data
    const float Skin = PhysicsWorld.CharacterSkin;
    readonly World world = new();
    readonly PlayerController p;

    // On foot (a horse caught would widen the rider and spoil the gaps) and alive (the walks pass the wolves' den).
    public AvatarAgainstPropsTests() => p = Avatar.OnFootInShippedLevel(world);

    public void Dispose() => world.Dispose();

    static readonly Vec3 North = new(0, 0, 1), South = new(0, 0, -1), East = new(1, 0, 0), West = new(-1, 0, 0);

    void PlaceAt(float x, float z) => p.Transform.Position = new Vec3(x, 0, z);

    /// <summary>Holds the joystick toward <paramref name="heading"/> for some seconds; returns every position the avatar took.</summary>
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
        return trace;
    }

    /// <summary>The switched-on solid colliders of a prop and its parts.</summary>
    List<Collider> Solids(string objectName)
    {
        var o = world.FindObject(objectName) ?? throw new InvalidOperationException($"no {objectName} in the level");
        var all = new List<Collider>();
        o.GetComponentsInChildren(all);
        all.RemoveAll(c => c.IsTrigger || !c.IsActiveAndEnabled);
        Assert.NotEmpty(all);
        return all;
    }

    /// <summary>Gap between the avatar's capsule (where it meets solids: from the step up) and the nearest of some colliders.</summary>
    float Gap(List<Collider> solids, float radius = Body)
    {
        var at = p.Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var c in solids)
            for (float y = CharacterShape.DefaultStep + radius; y <= 1.8f - radius + 1e-4f; y += 0.05f)
            {
                var q = at + new Vec3(0, y, 0);
                best = MathF.Min(best, Vec3.Distance(q, c.ClosestPoint(q)));
            }
        return best - radius;
    }

    [Theory]
    [InlineData("Tree2", -12f, 26f)]             // a pine, approached from the south
    [InlineData("RoundTree11", 15f, 21f)]
    [InlineData("Rock0", -8f, 10f)]
    [InlineData("Stable", -34f, -8f)]            // the barn
    [InlineData("West6", -25f, -2f)]             // a fence section, from the zoo side
    [InlineData("Cage1", -27f, -30f)]            // the open cage's south fence, from outside
    public void Held_toward_a_solid_prop_the_avatar_stops_outside_it(string prop, float x, float z)
    {
        var solids = Solids(prop);
        PlaceAt(x, z);
        var trace = Hold(North, 4f);
        var rest = p.Transform.Position;
        Assert.True(rest.Z > z + 1f, $"the avatar did not walk: {rest}");
        Assert.InRange(Gap(solids), 0f, 0.05f);
        Assert.Equal(rest, trace[^1]);
        Assert.Equal(rest, trace[^30]);          // at rest, not shaking
        Assert.Equal(0f, rest.Y);
    }

    [Fact]
    public void Pressed_along_the_fence_the_avatar_slides_to_the_gate_and_through_it()
    {
        PlaceAt(-12f, -2f);
        Hold(North, 1f);                                        // up against the fence
        float atFence = p.Transform.Position.Z;
        Assert.Equal(2f - 0.15f - Body - Skin, atFence, 3);
        Hold(Vector(60f), 3f);                                  // north-east: pressed on it, sliding east
        var pos = p.Transform.Position;
        Assert.True(pos.Z > 2.5f, $"not through the gate: {pos}");
        Assert.InRange(pos.X, -4f, 4f + 10f);
    }

    static Vec3 Vector(float yawDegrees)
    {
        float a = yawDegrees * MathF.PI / 180f;
        return new Vec3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    [Fact]
    public void The_gate_lets_the_avatar_walk_from_the_zoo_into_the_wild_field()
    {
        PlaceAt(0f, -8f);
        Hold(North, 4f);
        Assert.Equal(-8f + 4f * p.speedWalk, p.Transform.Position.Z, 2);
        Assert.Equal(0f, p.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(0f, 40f, 0f, 1f)]          // north
    [InlineData(40f, 20f, 1f, 0f)]         // east
    [InlineData(-40f, -30f, -1f, 0f)]      // west
    [InlineData(10f, -45f, 0f, -1f)]       // south, past the visitors' road
    public void The_field_edge_holds_the_avatar(float x, float z, float dx, float dz)
    {
        PlaceAt(x, z);
        var trace = Hold(new Vec3(dx, 0, dz), 10f);
        var rest = p.Transform.Position;
        float reach = 65f - Body;
        Assert.Equal(reach, dx != 0 ? rest.X * dx : rest.Z * dz, 3);
        Assert.All(trace, q => Assert.True(MathF.Abs(q.X) <= reach + 1e-3f && MathF.Abs(q.Z) <= reach + 1e-3f, $"past the edge at {q}"));
    }

    [Fact]
    public void Riding_the_avatar_is_as_wide_as_its_mount()
    {
        var elephant = world.FindObject("Elephant1")!.GetComponent<AnimalController>()!;
        // Tree0 stands at (-50, 10), far from every herd.
        PlaceAt(-50f, 6f);
        elephant.Stop();
        elephant.Transform.SetParent(p.Transform, worldPositionStays: false);
        p.current_animal = elephant;
        Hold(North, 1f);
        float mount = elephant.NMA.Radius;
        Assert.True(mount > Body);
        Assert.Equal(10f - 0.45f - mount - Skin, p.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_follower_walking_at_a_point_past_the_edge_stops_inside_it()
    {
        var sheep = world.FindObject("Sheep1")!.GetComponent<AnimalController>()!;
        sheep.Stop();
        p.animals_chain.Add(sheep);
        sheep.speed = 20f;
        sheep.targetMovementPoint = new Vec3(120f, 0f, 8f);
        for (int i = 0; i < 300; i++) world.Advance(Dt);        // the joystick untouched: the avatar stands still
        Assert.Equal(65f - sheep.NMA.Radius, sheep.Transform.Position.X, 3);
    }

    /// <summary>Level sheep taken out of their herd as followers of the standing avatar, the first at <paramref name="at"/>.</summary>
    List<AnimalController> Followers(int count, Vec3 at, Vec3 apart)
    {
        var chain = new List<AnimalController>();
        for (int i = 0; i < count; i++)
        {
            var sheep = world.FindObject($"Sheep{i + 1}")!.GetComponent<AnimalController>()!;
            sheep.Stop();
            sheep.Transform.Position = at + apart * i;
            sheep.targetMovementPoint = sheep.Transform.Position;
            p.animals_chain.Add(sheep);
            chain.Add(sheep);
        }
        return chain;
    }

    /// <summary>How far an animal's body (its agent's radius, from the step up) stands clear of the nearest static solid; below 0 it is inside one.</summary>
    static float Clearance(AnimalController animal, List<Collider> solids)
    {
        var at = animal.Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var c in solids)
        {
            if (Transform_Extension.DistanceXZ(c.Bounds.Center, at) > c.Bounds.Extents.Length() + 3f) continue;
            for (float y = 0.3f; y <= 1.1f; y += 0.2f)
            {
                var q = at + new Vec3(0, y, 0);
                var onSolid = c.ClosestPoint(q);
                best = MathF.Min(best, onSolid == q ? -1f : Vec3.Distance(q, onSolid));
            }
        }
        return best - animal.NMA.Radius;
    }

    /// <summary>The static solids that stand in a walker's way: not the ground, which is lower than the step walked over.</summary>
    List<Collider> StaticSolids() => PhysicsWorld.Of(world).StaticSolids
        .Where(c => c.IsActiveAndEnabled && c.Bounds.Max.Y > CharacterShape.DefaultStep + 0.05f).ToList();

    [Theory]
    [InlineData("Tree2", -12.3f, 24f)]            // a pine, its trail point straight past it to the north
    [InlineData("West6", -25f, -1f)]              // a fence section, from the zoo side
    [InlineData("Cage1", -26.5f, -31f)]           // the open cage's south fence, from outside
    public void A_follower_whose_point_lies_past_a_solid_keeps_out_of_it(string prop, float x, float z)
    {
        var solids = Solids(prop);
        var sheep = Followers(1, new Vec3(x, 0, z), Vec3.Zero)[0];
        sheep.speed = 11.25f;
        sheep.targetMovementPoint = new Vec3(x, 0, z + 6f);
        float least = float.PositiveInfinity;
        for (int i = 0; i < 120; i++)                   // the joystick untouched: the avatar stands, the follower walks
        {
            world.Advance(Dt);
            least = MathF.Min(least, Clearance(sheep, solids));
        }
        Assert.True(sheep.Transform.Position.Z > z + 0.5f, $"the follower did not walk: {sheep.Transform.Position}");
        Assert.True(least >= -1e-3f, $"the follower went {-least} into {prop}");
        Assert.Equal(0f, sheep.Transform.Position.Y);
    }

    [Fact]
    public void A_chain_led_through_the_gate_and_along_the_fence_follows_through_the_gate_and_never_into_a_solid()
    {
        // North through the gate close by its east post, then east along the fence's far side:
        // a trail pulled straight would cut across the post's end and the fence behind it.
        PlaceAt(3f, -1f);
        var chain = Followers(5, new Vec3(3, 0, -2.6f), new Vec3(0, 0, -1.6f));
        var solids = StaticSolids();
        float least = float.PositiveInfinity;
        for (int leg = 0; leg < 3; leg++)
        {
            var heading = leg == 0 ? North : leg == 1 ? East : North;
            float seconds = leg == 0 ? 0.84f : leg == 1 ? 2.8f : 0f;
            for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            {
                Hold(heading, Dt);
                foreach (var a in chain) least = MathF.Min(least, Clearance(a, solids));
            }
        }
        // Let go, the followers walk up to their points and stand there.
        for (int i = 0; i < 60; i++)
        {
            world.Advance(Dt);
            foreach (var a in chain) least = MathF.Min(least, Clearance(a, solids));
        }
        var ranger = p.Transform.Position;
        Assert.True(ranger.X > 15f && ranger.Z > 3f, $"the ranger is at {ranger}");
        Assert.True(least >= -1e-3f, $"a follower went {-least} into a solid");
        for (int i = 0; i < chain.Count; i++)
        {
            var at = chain[i].Transform.Position;
            Assert.True(at.Z > 2.15f + chain[i].NMA.Radius, $"follower {i} was left behind the fence at {at}");
            Assert.True(Vec3.Distance(at, p.track_points[i]) < 0.05f, $"follower {i} at {at} short of its point {p.track_points[i]}");
            Assert.InRange(Vec3.Distance(at, ranger), 0.5f, (i + 1) * p.trackPointsDistance + 0.1f);
        }
    }

    [Fact]
    public void A_wild_animal_sent_past_the_edge_stops_on_the_field()
    {
        var sheep = world.FindObject("Sheep2")!.GetComponent<AnimalController>()!;
        sheep.RandomWander = false;
        sheep.NMA.SetDestination(new Vec3(200f, 0f, 15f));
        for (int i = 0; i < 60 * 30; i++) world.Advance(Dt);
        var at = sheep.Transform.Position;
        Assert.True(at.X > 60f && at.X < 65f, $"the sheep is at {at}");
    }
}
