/*
 * Exercises the questions a caller can put to the physics world: overlap tests, raycasts, the list
 * of static solids and the list of active colliders. Each test places its own colliders through
 * the scene helper, then asks and compares with positions worked out by hand or, for the grid,
 * with a plain loop over the colliders. Queries answer from the shapes the world last took in, so
 * a test that moves an object steps or syncs before it expects the new place. Overlap results land
 * in one shared list, which the query empties before filling.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Tests.Mathematics;

namespace ZooRanger.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so colliders and
    /// step counts never carry over between tests or between rows of a theory.
    /// </summary>
    readonly PhysicsScene scene = new();
    PhysicsWorld Physics => scene.Physics;
    readonly List<Collider> found = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_physics_world_is_made_on_first_use_and_runs_in_the_frame()
    {
        // Reads the world's own property, because scene.Physics goes through PhysicsWorld.Of and
        // would create what this line expects to be absent.
        Assert.Null(scene.World.Physics);
        var p = PhysicsWorld.Of(scene.World);
        Assert.Same(p, scene.World.Physics);
        Assert.Same(p, PhysicsWorld.Of(scene.World));
        // The frame is two fixed steps of 0.02 s long, so one Advance must run the physics twice.
        scene.World.Advance(0.04f);
        Assert.Equal(2, p.StepCount);
    }

    [Theory]
    [InlineData(TriggerFilter.All, "solid,zone")]
    [InlineData(TriggerFilter.SolidsOnly, "solid")]
    [InlineData(TriggerFilter.TriggersOnly, "zone")]
    public void Overlap_sphere_finds_what_it_touches_and_filters_triggers(TriggerFilter filter, string expected)
    {
        // The near face is at x = 1.5, just within the query radius of 1.6. The zone's nearest
        // point is 1 away and the far ball's is 8 away.
        scene.Box("solid", new Vec3(2f, 0f, 0f), new Vec3(1f));
        scene.Sphere("zone", new Vec3(0f, 0f, 2f), 1f, trigger: true);
        scene.Sphere("far", new Vec3(0f, 0f, 9f), 1f, trigger: true);
        // The nearest corner is at x = z = 1.35, which is about 1.91 from the origin and so
        // outside 1.6, though each coordinate alone is within it.
        scene.Box("corner", new Vec3(1.6f, 0f, 1.6f), new Vec3(0.5f));   // inside the query's bounds, not the ball
        // Switched off below, this box cannot be found by the query itself, so its name in the
        // result could only be a leftover in the list.
        found.Add(scene.Box("stale", Vec3.Zero, Vec3.One));              // results are cleared first
        found[0].SceneObject.SetActive(false);

        int n = Physics.OverlapSphere(Vec3.Zero, 1.6f, found, filter);

        Assert.Equal(n, found.Count);
        // Names are sorted because the test makes no demand on the order in which a query reports
        // its finds.
        Assert.Equal(expected, string.Join(",", found.Select(c => c.Name).Order()));
    }

    [Fact]
    public void Queries_see_a_collider_switched_on_this_frame_and_moved_ones_after_a_sync()
    {
        var box = scene.Box("new", new Vec3(10f, 0f, 0f), new Vec3(1f));
        // No step has run yet: switching the object on is enough to make it visible to queries.
        Assert.Equal(1, Physics.OverlapSphere(new Vec3(10f, 0f, 0f), 0.1f, found));
        box.Transform.Position = new Vec3(-10f, 0f, 0f);
        Assert.Equal(1, Physics.OverlapSphere(new Vec3(10f, 0f, 0f), 0.1f, found));   // where the last step left it
        // Takes in moved transforms without running a step, so no step is counted for it.
        Physics.SyncTransforms();
        Assert.Equal(0, Physics.OverlapSphere(new Vec3(10f, 0f, 0f), 0.1f, found));
        Assert.Equal(1, Physics.OverlapBox(new Vec3(-10f, 0f, 0f), new Vec3(0.1f), Quat.Identity, found));
    }

    [Fact]
    public void Changing_the_cell_size_keeps_every_touch_and_query_answer()
    {
        var zone = scene.Box("zone", Vec3.Zero, new Vec3(6f, 1f, 6f), trigger: true);
        scene.Sphere("ball", new Vec3(2f, 0f, 2f), 0.5f);
        var log = PhysicsScene.Log(zone);
        scene.Step();
        // Changing the size between steps must keep the known touches. If they were dropped, the
        // log would show a second enter where a stay is expected.
        Physics.CellSize = 0.5f;              // the zone now covers more columns than a collider may
        scene.Step();
        Physics.CellSize = 10f;
        scene.Step();
        Assert.Equal(new[] { "1 enter ball", "2 stay ball", "3 stay ball" }, log.Entries);
        // Zone and ball are both counted, so an overlap query without a filter includes triggers,
        // whereas a raycast without one passes through them.
        Assert.Equal(2, Physics.OverlapSphere(new Vec3(2f, 0f, 2f), 0.1f, found));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.CellSize = 0f);
    }

    [Fact]
    public void Raycast_hits_the_nearest_solid_with_point_and_normal()
    {
        scene.Box("wall", new Vec3(10f, 0f, 0f), new Vec3(2f, 4f, 4f));
        scene.Box("further", new Vec3(20f, 0f, 0f), new Vec3(2f));
        scene.Sphere("zone", new Vec3(5f, 0f, 0f), 1f, trigger: true);

        // The direction has length 2, yet the expected distance is 9, from the origin to the
        // wall's near face: distance is in world units, not in multiples of the direction.
        Assert.True(Physics.Raycast(Vec3.Zero, new Vec3(2f, 0f, 0f), out var hit));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.Equal(9f, hit.Distance, 4);
        Near.Equal(new Vec3(9f, 0f, 0f), hit.Point, 1e-4f);
        Near.Equal(-Vec3.UnitX, hit.Normal);

        Assert.True(Physics.Raycast(Vec3.Zero, Vec3.UnitX, out hit, filter: TriggerFilter.All));
        Assert.Equal("zone", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 4);

        // The wall begins at 9, so a limit of 8.9 ends the ray just short of it.
        Assert.False(Physics.Raycast(Vec3.Zero, Vec3.UnitX, out _, maxDistance: 8.9f));
        Assert.False(Physics.Raycast(Vec3.Zero, -Vec3.UnitX, out _));
        // A direction of zero length is answered with a miss, not an exception.
        Assert.False(Physics.Raycast(Vec3.Zero, Vec3.Zero, out _));
        // From inside the wall the wall is not hit; the next one is.
        Assert.True(Physics.Raycast(new Vec3(10f, 0f, 0f), Vec3.UnitX, out hit));
        Assert.Equal("further", hit.Collider.Name);
    }

    [Fact]
    public void Raycast_down_onto_a_ground_larger_than_the_grid_cells()
    {
        // The top face lies at y = 0, so a ray starting at y = 50 travels exactly 50.
        var ground = scene.Box("ground", new Vec3(0f, -0.5f, 0f), new Vec3(400f, 1f, 400f));
        scene.Capsule("post", new Vec3(30f, 1f, 30f), 0.5f, 2f);
        Assert.True(Physics.Raycast(new Vec3(-150f, 50f, 120f), -Vec3.UnitY, out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(50f, hit.Distance, 3);
        Assert.True(Physics.Raycast(new Vec3(30f, 50f, 30.2f), -Vec3.UnitY, out hit));
        Assert.Equal("post", hit.Collider.Name);
        // The post's upper end ball is centred at y = 2 - 0.5 = 1.5. The ray passes 0.2 beside its
        // axis, so it meets the ball sqrt(0.25 - 0.04), about 0.458, above that centre, at y of
        // about 1.958.
        Near.Equal(new Vec3(30f, 2f - 0.5f + MathF.Sqrt(0.25f - 0.04f), 30.2f), hit.Point, 1e-3f);
    }

    [Fact]
    [Trait("Kind", "Property")]
    public void Raycast_through_the_grid_agrees_with_testing_every_collider()
    {
        // A deterministic scatter without the shared random source: a simple LCG of our own.
        uint state = 12345;
        // The top 24 bits of the state, divided by 2^24, give a fraction that is scaled into the
        // range from a to b. Each call advances the state, so adding, removing or reordering calls
        // changes the whole scatter after that point.
        float R(float a, float b) { state = state * 1664525u + 1013904223u; return a + (b - a) * (state >> 8) / 16777216f; }
        for (int i = 0; i < 300; i++)
        {
            var p = new Vec3(R(-40f, 40f), R(-3f, 3f), R(-40f, 40f));
            switch (i % 3)
            {
                case 0: scene.Box($"b{i}", p, new Vec3(R(0.2f, 5f), R(0.2f, 5f), R(0.2f, 5f)), rotation: Euler.FromEuler(R(0, 360), R(0, 360), R(0, 360))); break;
                case 1: scene.Sphere($"s{i}", p, R(0.1f, 2f)); break;
                default: scene.Capsule($"c{i}", p, R(0.1f, 1f), R(0.5f, 4f), rotation: Euler.FromEuler(R(0, 360), 0f, R(0, 360))); break;
            }
        }
        for (int k = 0; k < 400; k++)
        {
            var o = new Vec3(R(-50f, 50f), R(-5f, 5f), R(-50f, 50f));
            // Unit length makes the t of the direct shape test a distance, comparable with the one
            // the world reports.
            var d = Vec3.Normalize(new Vec3(R(-1f, 1f), R(-0.3f, 0.3f), R(-1f, 1f)));
            float max = R(5f, 150f);
            float best = float.PositiveInfinity;
            Collider? bestC = null;
            // The reference answer: every collider is tested without the grid and the smallest
            // distance kept, under the same length limit as the query.
            foreach (var c in Physics.Colliders)
                if (ShapeMath.Raycast(c.Shape, o, d, max, out float t, out _) && t < best) { best = t; bestC = c; }
            // A grazing ray's distance moves with the last bit of its direction, hence the tolerance.
            bool hit = Physics.Raycast(o, d, out var h, max);
            // Agreement on hit or miss comes first; it also guarantees that bestC is set when the
            // message below is built. Only distances are compared after that, since two colliders
            // may lie equally far within the tolerance.
            Assert.Equal(bestC != null, hit);
            if (hit) Assert.True(MathF.Abs(best - h.Distance) < 1e-3f, $"{bestC!.Name} at {best}, the grid walk gave {h.Collider.Name} at {h.Distance}");
        }
    }

    [Fact]
    public void Static_solids_are_the_solids_no_body_carries()
    {
        var ground = scene.Box("ground", new Vec3(0f, -0.5f, 0f), new Vec3(100f, 1f, 100f));
        // The ground is still expected in the list below: this flag does not decide what counts as
        // a static solid.
        ground.IsNavigationObstacle = false;
        var rock = scene.Box("rock", new Vec3(3f, 0.5f, 3f), new Vec3(1f));
        scene.Box("zone", Vec3.Zero, new Vec3(2f), trigger: true);
        var animal = scene.Sphere("animal", Vec3.Zero, 0.5f);
        animal.SceneObject.AddComponent<Rigidbody>();
        // Has no body of its own but is a child of the animal, whose body carries it, so it is
        // left out as well.
        scene.Sphere("saddle", Vec3.Zero, 0.2f, parent: animal.Transform);
        var off = scene.Box("locked gate", Vec3.Zero, Vec3.One);
        off.SceneObject.SetActive(false);

        Assert.Equal(new[] { "ground", "rock" }, Physics.StaticSolids.Select(c => c.Name).Order());
        Assert.True(rock.IsNavigationObstacle);

        int v = Physics.StaticSolidsVersion;
        animal.Transform.Position = new Vec3(5f, 0f, 0f);
        scene.Step();
        Assert.Equal(v, Physics.StaticSolidsVersion);                 // a body walking about changes nothing
        off.SceneObject.SetActive(true);
        // Arguments are evaluated left to right: the first v is still the old version, then v
        // takes the new one, which the last check compares against. No step is needed for the gate
        // to count.
        Assert.NotEqual(v, v = Physics.StaticSolidsVersion);         // the gate appears
        rock.Transform.Position += Vec3.UnitX;
        scene.Step();
        Assert.NotEqual(v, Physics.StaticSolidsVersion);             // a rock moved
    }

    [Fact]
    public void The_debug_overlay_reads_every_active_collider_and_its_world_shape()
    {
        var zone = scene.Box("zone", new Vec3(1f, 0f, 0f), new Vec3(2f, 1f, 2f), trigger: true, rotation: Near.Yaw(30f));
        scene.Sphere("hidden", Vec3.Zero, 1f).SceneObject.SetActive(false);
        var c = Assert.Single(Physics.Colliders);
        Assert.Same(zone, c);
        var shape = c.Shape;
        Assert.Equal(ColliderShapeKind.Box, shape.Kind);
        // Half of the size (2, 1, 2), measured along the box's own axes; the turn is kept
        // separately in Rotation.
        Near.Equal(new Vec3(1f, 0.5f, 1f), shape.HalfExtents);
        Near.SameRotation(Near.Yaw(30f), shape.Rotation);
    }

    [Fact]
    public void A_copied_collider_keeps_its_settings_and_joins_on_its_own()
    {
        var zone = scene.Box("zone", Vec3.Zero, new Vec3(3f, 1f, 2f), trigger: true);
        var copy = scene.World.Instantiate(zone, null);
        Assert.Equal(new Vec3(3f, 1f, 2f), copy.Size);
        Assert.True(copy.IsTrigger);
        Assert.Equal(2, Physics.Colliders.Count);
        var ball = scene.Sphere("ball", Vec3.Zero, 0.5f);
        var log = PhysicsScene.Log(ball);
        scene.Step();
        // Both lines read the same because the copy keeps the name. They are two separate touches,
        // one with each zone, at the same place.
        Assert.Equal(new[] { "1 enter zone", "1 enter zone" }, log.Entries);
    }
}
