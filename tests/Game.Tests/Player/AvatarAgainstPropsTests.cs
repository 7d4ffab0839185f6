using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Player;
using ZooRanger.TestKit;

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

    public AvatarAgainstPropsTests()
    {
        world.Scenes.Source = GameAssets.Library();
        world.Scenes.LoadScene("Scene");
        p = LevelManager.Of(world)!.player!;
        // On foot throughout: a horse caught at the stable would widen the rider and spoil the gaps measured here.
        p.animal_detector.Enabled = false;
        // ... and alive: the walks north pass the wolves' den.
        var wolves = new List<Predator>();
        world.FindAll(wolves);
        foreach (var w in wolves) w.SceneObject.SetActive(false);
        world.Advance(Dt);
    }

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
