/*
 * Checks that the physics world's character move stops an upright capsule at solids, slides it
 * along them, pushes it out of them and keeps it inside the field's edge. Many tests add a Walker,
 * which moves once per Update and records the outcome, then run Frames and compare where it stands
 * with a place worked out from the wall faces. Others call MoveCharacter directly for a single
 * move. At a flat solid the expected stop is the face less R and Skin; at the field's edge it is
 * less R alone.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;

namespace ZooRanger.Engine.Tests.Physics;

/// <summary>Walks its object at a velocity through the physics world's character move, once per frame.</summary>
sealed class Walker : Behaviour
{
    public Vec3 Velocity;
    /// <summary>
    /// The radius 0.4 and the height 1.8 are repeated in R and Gap below, so change them together.
    /// </summary>
    public CharacterShape Shape = new(0.4f, 0f, 1.8f);
    /// <summary>
    /// Tells of the latest frame only; a hit in an earlier frame has to be read from Trace or from
    /// the distance covered.
    /// </summary>
    public CharacterMove Last;
    /// <summary>
    /// One position per frame, so a test can catch a frame spent inside a wall even when the final
    /// place is right.
    /// </summary>
    public readonly List<Vec3> Trace = new();

    protected internal override void Update()
    {
        // Given the Transform, the move also writes the new position to it, which the next line
        // reads. The overload that takes a point only returns the position, and the caller has to
        // keep it.
        Last = PhysicsWorld.Of(World).MoveCharacter(Transform, Shape, Velocity * Time.DeltaTime);
        Trace.Add(Transform.Position);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// the other allocation tests in it.
/// </summary>
[Collection(FrameAllocations.Name)]
public sealed class CharacterMoveTests : IDisposable
{
    const float R = 0.4f;
    const float Skin = PhysicsWorld.CharacterSkin;
    readonly PhysicsScene scene = new();
    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Shares its name with the component: where a type is expected the name means the class, in a
    /// call it means this method.
    /// </summary>
    Walker Walker(Vec3 at, Vec3 velocity)
    {
        var o = scene.World.CreateObject("walker");
        o.Transform.Position = at;
        var w = o.AddComponent<Walker>();
        w.Velocity = velocity;
        return w;
    }

    /// <summary>
    /// At the default frame length 60 frames are one second, which the expected distances below
    /// rely on.
    /// </summary>
    void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) scene.World.Advance(dt);
    }

    /// <summary>The capsule's gap to a collider's surface: the distance from its core to the shape, less its radius.</summary>
    static float Gap(Walker w, Collider c)
    {
        var p = w.Transform.Position;
        float best = float.PositiveInfinity;
        // Samples the capsule's core every 0.1, starting above the step height because lower
        // things are walked over. The small addend keeps rounding from dropping the top sample. As
        // only samples are measured, the true gap can be slightly smaller than the result.
        for (float y = CharacterShape.DefaultStep + R; y <= 1.8f - R + 1e-4f; y += 0.1f)
        {
            var q = p + new Vec3(0, y, 0);
            best = MathF.Min(best, Vec3.Distance(q, c.ClosestPoint(q)));
        }
        return best - R;
    }

    [Fact]
    public void A_character_walking_into_a_wall_stops_just_short_of_it_and_stays_there()
    {
        var wall = scene.Box("wall", new Vec3(3f, 1f, 0f), new Vec3(1f, 2f, 10f));     // face at x = 2.5
        var w = Walker(Vec3.Zero, new Vec3(5f, 0f, 0f));
        Frames(120);
        // 2.5 - 0.4 leaves 2.1, less the skin. Two seconds at speed 5 would cover 10 units, so the
        // walker has long been pressing against the wall by now.
        Assert.Equal(2.5f - R - Skin, w.Transform.Position.X, 4);
        Assert.Equal(0f, w.Transform.Position.Z, 5);
        Assert.Same(wall, w.Last.Collider);
        Assert.Equal(-Vec3.UnitX, w.Last.Normal);
        Assert.All(w.Trace, p => Assert.True(p.X <= 2.5f - R, $"inside the wall at {p}"));
    }

    [Theory]
    [InlineData(0f)]        // a wall along the world axes
    [InlineData(30f)]       // a turned one
    public void Sliding_along_a_wall_keeps_all_of_the_motion_along_it(float yaw)
    {
        // Wall, normal and velocity are all turned about the origin together, so the face stays
        // 2.5 away and the same numbers hold for each yaw.
        var turn = Quat.CreateFromAxisAngle(Vec3.UnitY, yaw * MathF.PI / 180f);
        var normal = Vec3.Transform(-Vec3.UnitX, turn);          // the wall's face toward the walker
        var along = Vec3.Transform(Vec3.UnitZ, turn);
        scene.Box("wall", Vec3.Transform(new Vec3(3f, 1f, 0f), turn), new Vec3(1f, 2f, 40f), rotation: turn);
        // Into the wall at 45 degrees: half of the speed squared goes along it.
        var velocity = (along - normal) * 4f;
        // The velocity has 4 along the wall and 4 into it. Two seconds of sliding cover 8 units,
        // well within the 20 that the wall reaches to either side.
        var w = Walker(Vec3.Zero, velocity);
        Frames(60);                                             // reaches the wall within the first half second
        var before = w.Transform.Position;
        Frames(60);
        var moved = w.Transform.Position - before;
        Assert.Equal(4f, Vec3.Dot(moved, along), 3);             // one second at the full speed along the wall
        Assert.Equal(0f, Vec3.Dot(moved, normal), 4);
        Assert.Equal(2.5f - R - Skin, Vec3.Dot(w.Transform.Position, -normal), 3);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(10f)]
    [InlineData(80f)]
    public void A_corner_of_two_walls_holds_the_character_still_without_jitter(float heading)
    {
        var east = scene.Box("east", new Vec3(3f, 1f, 0f), new Vec3(1f, 2f, 10f));    // face at x = 2.5
        var north = scene.Box("north", new Vec3(0f, 1f, 3f), new Vec3(10f, 2f, 1f));  // face at z = 2.5
        float a = heading * MathF.PI / 180f;
        // The heading is measured from +z towards +x. At 10 degrees the speed along x is only
        // about 1.74, so the 2.1 units to the east wall take about 1.2 seconds; the 90 frames
        // leave time for that.
        var w = Walker(Vec3.Zero, new Vec3(MathF.Sin(a), 0f, MathF.Cos(a)) * 10f);
        Frames(90);
        var rest = w.Transform.Position;
        Frames(30);
        // Compared without a tolerance: even a tiny shift to and fro would fail.
        Assert.Equal(rest, w.Transform.Position);
        Assert.Equal(2.5f - R - Skin, rest.X, 3);
        Assert.Equal(2.5f - R - Skin, rest.Z, 3);
        Assert.True(Gap(w, east) > 0f && Gap(w, north) > 0f);
    }

    [Fact]
    public void A_wedge_sharper_than_a_right_angle_holds_the_character_too()
    {
        // Two walls meeting at 40 degrees, opening toward -z; the walker runs up the middle.
        var left = Quat.CreateFromAxisAngle(Vec3.UnitY, 20f * MathF.PI / 180f);
        var right = Quat.CreateFromAxisAngle(Vec3.UnitY, -20f * MathF.PI / 180f);
        var a = scene.Box("left", new Vec3(-1.2f, 1f, 0f), new Vec3(0.5f, 2f, 8f), rotation: left);
        var b = scene.Box("right", new Vec3(1.2f, 1f, 0f), new Vec3(0.5f, 2f, 8f), rotation: right);
        var w = Walker(new Vec3(0f, 0f, -6f), new Vec3(0f, 0f, 8f));
        Frames(120);
        var rest = w.Transform.Position;
        Frames(30);
        // Compared to five decimals, where the right-angled corner is compared exactly.
        Assert.Equal(rest.X, w.Transform.Position.X, 5);
        Assert.Equal(rest.Z, w.Transform.Position.Z, 5);
        Assert.True(Gap(w, a) > 0f && Gap(w, b) > 0f, $"in a wall at {rest}");
    }

    [Fact]
    public void The_field_edge_holds_a_character_and_lets_it_slide_along()
    {
        var edge = scene.World.CreateObject("edge");
        edge.AddComponent<WorldBounds>().Size = new Vec2(130f, 130f);
        var w = Walker(new Vec3(60f, 0f, 0f), new Vec3(10f, 0f, 5f));
        Frames(60);
        // The edge lies at 130 / 2 = 65 and holds the capsule at its radius, with no skin taken
        // off. HitBounds with a null Collider tells the edge from a solid.
        Assert.Equal(65f - R, w.Transform.Position.X, 4);
        Assert.True(w.Last.HitBounds);
        Assert.Null(w.Last.Collider);
        float z = w.Transform.Position.Z;
        Frames(60);
        Assert.Equal(z + 5f, w.Transform.Position.Z, 3);        // along the edge at the full speed along it
        // Fifteen seconds at speed 5 would add 75 to z, more than enough to reach the other edge
        // at 64.6.
        Frames(900);                                            // on into the field's corner
        Assert.Equal(65f - R, w.Transform.Position.X, 4);
        Assert.Equal(65f - R, w.Transform.Position.Z, 4);
        Assert.All(w.Trace, p => Assert.True(MathF.Abs(p.X) <= 65f - R + 1e-4f && MathF.Abs(p.Z) <= 65f - R + 1e-4f, $"past the edge at {p}"));
    }

    [Fact]
    public void A_character_put_outside_the_field_is_brought_back_and_any_mover_can_ask_for_the_clamp()
    {
        var edge = scene.World.CreateObject("edge");
        edge.Transform.Position = new Vec3(10f, 0f, 0f);
        edge.AddComponent<WorldBounds>().Size = new Vec2(20f, 40f);           // x from 0 to 20, z from -20 to 20
        var physics = scene.Physics;
        // Without a radius the point itself may lie on the edge, and the height is left alone. A
        // radius of 1 narrows the range to x from 1 to 19 and z from -19 to 19.
        Assert.Equal(new Vec3(20f, 3f, -20f), physics.ClampToWorld(new Vec3(50f, 3f, -30f)));
        Assert.Equal(new Vec3(1f, 0f, 19f), physics.ClampToWorld(new Vec3(-5f, 0f, 25f), radius: 1f));
        Assert.Equal(new Vec3(5f, 0f, 5f), physics.ClampToWorld(new Vec3(5f, 0f, 5f), radius: 1f));
        // A move of zero length still brings the character inside: from x = 30 to 20 - 0.4 = 19.6.
        var m = physics.MoveCharacter(new Vec3(30f, 0f, 0f), new CharacterShape(R, 0f, 1.8f), Vec3.Zero);
        Assert.Equal(new Vec3(20f - R, 0f, 0f), m.Position);
        Assert.True(m.HitBounds);

        edge.SetActive(false);                                              // no edge: nothing to keep inside
        Assert.Null(physics.WorldBounds);
        Assert.Equal(new Vec3(50f, 0f, 0f), physics.ClampToWorld(new Vec3(50f, 0f, 0f)));
    }

    [Theory]
    [InlineData(0)]     // a rail 5 cm thick
    [InlineData(1)]     // a post: a ball 5 cm across at knee height
    [InlineData(2)]     // a thin upright pole
    public void A_thin_solid_stops_a_fast_character_on_long_frames(int kind)
    {
        Collider thin = kind switch
        {
            0 => scene.Box("rail", new Vec3(0f, 0.6f, 2f), new Vec3(20f, 0.1f, 0.05f)),
            1 => scene.Sphere("post", new Vec3(0f, 0.6f, 2f), 0.025f),
            _ => scene.Capsule("pole", new Vec3(0f, 1f, 2f), 0.025f, 2f),
        };
        // Boost speed on frames of 0.1 s: a whole metre per move, more than the capsule and the rail together.
        var w = Walker(Vec3.Zero, new Vec3(0f, 0f, 10f));
        // In the open these three seconds would end at z = 30, so slipping past the solid in any
        // frame would show.
        Frames(30, dt: 0.1f);
        Assert.True(w.Transform.Position.Z < 2f, $"through the {thin.Name}: at {w.Transform.Position}");
        Assert.True(Gap(w, thin) > 0f);
        Assert.Same(thin, w.Last.Collider);
    }

    [Fact]
    public void One_long_move_stops_at_the_first_of_several_rails()
    {
        for (int i = 0; i < 5; i++) scene.Box($"rail{i}", new Vec3(0f, 0.6f, 3f + 2f * i), new Vec3(10f, 0.1f, 0.05f));
        // The move passes the places of all five rails, at z = 3 to 11, so the nearest hit has to
        // win. The expected stop is 3 - 0.025 - 0.4 = 2.575, less the skin.
        var m = scene.Physics.MoveCharacter(Vec3.Zero, new CharacterShape(R, 0f, 1.8f), new Vec3(0f, 0f, 50f));
        Assert.Equal(3f - 0.025f - R - Skin, m.Position.Z, 4);
        Assert.Equal("rail0", m.Collider!.Name);
    }

    [Fact]
    public void A_gap_between_fence_sections_lets_the_character_through()
    {
        // The gate: two sections with 8 units between them; a character 0.8 across walks through the middle
        // and one a little off the middle slides along a section's end into the gap.
        scene.Box("west", new Vec3(-7f, 0.6f, 2f), new Vec3(6f, 1.2f, 0.3f));
        scene.Box("east", new Vec3(7f, 0.6f, 2f), new Vec3(6f, 1.2f, 0.3f));
        var straight = Walker(new Vec3(0f, 0f, -4f), new Vec3(0f, 0f, 5f));
        // Meets the west section at about x = -4.6, short of the gap that begins at x = -4, so it
        // has to slide sideways before it can get through.
        var skew = Walker(new Vec3(-6f, 0f, -2f), new Vec3(2f, 0f, 5f));
        Frames(180);
        // Three seconds at speed 5 from z = -4 give 11 only if nothing slowed the walker.
        Assert.Equal(11f, straight.Transform.Position.Z, 3);
        Assert.False(straight.Last.Blocked);
        Assert.True(skew.Transform.Position.Z > 4f, $"held at {skew.Transform.Position}");
    }

    [Fact]
    public void Switched_off_colliders_triggers_and_colliders_carried_by_a_body_never_block()
    {
        var off = scene.Box("off", new Vec3(0f, 1f, 2f), new Vec3(4f, 2f, 0.5f));
        off.SceneObject.SetActive(false);
        var disabled = scene.Box("disabled", new Vec3(0f, 1f, 4f), new Vec3(4f, 2f, 0.5f));
        disabled.Enabled = false;
        scene.Box("zone", new Vec3(0f, 1f, 6f), new Vec3(4f, 2f, 0.5f), trigger: true);
        var carried = scene.Box("carried", new Vec3(0f, 1f, 8f), new Vec3(4f, 2f, 0.5f));
        carried.SceneObject.AddComponent<Rigidbody>();
        var w = Walker(Vec3.Zero, new Vec3(0f, 0f, 6f));
        Frames(120);
        // Two seconds at speed 6 lead past all four boxes, at z = 2, 4, 6 and 8. The full distance
        // shows that no frame was held up; Last could only vouch for the final one.
        Assert.Equal(12f, w.Transform.Position.Z, 3);
        Assert.False(w.Last.Blocked);

        // Switched on again (a cage unlocked), it blocks from the next move on.
        off.SceneObject.SetActive(true);
        w.Transform.Position = Vec3.Zero;
        Frames(60);
        // The box is 0.5 deep, so its near face is at 2 - 0.25 = 1.75.
        Assert.Equal(2f - 0.25f - R - Skin, w.Transform.Position.Z, 4);
    }

    [Fact]
    public void The_characters_own_colliders_the_ground_and_a_kerb_do_not_hold_it_back()
    {
        scene.Box("ground", new Vec3(0f, -0.5f, 0f), new Vec3(100f, 1f, 100f));
        scene.Box("kerb", new Vec3(0f, -0.4f, 5f), new Vec3(4f, 1f, 4f));    // 10 cm high: walked over
        var w = Walker(Vec3.Zero, new Vec3(0f, 0f, 5f));
        // Fills the same space as the moving shape, so it would block every move if it counted as
        // a solid. The hand checks the same for a collider on a child object.
        var body = w.SceneObject.AddComponent<CapsuleCollider>();
        body.Center = new Vec3(0f, 0.9f, 0f);
        body.Radius = R;
        body.Height = 1.8f;
        var child = scene.World.CreateObject("hand", w.Transform);
        child.AddComponent<SphereCollider>().Radius = 0.3f;
        Frames(120);
        Assert.Equal(10f, w.Transform.Position.Z, 3);
        Assert.False(w.Last.Blocked);
    }

    [Theory]
    [InlineData(0)]     // a box switched on around the character
    [InlineData(1)]     // a tree trunk
    public void A_character_standing_in_a_solid_is_pushed_out_sideways_the_shortest_way(int kind)
    {
        Collider c = kind == 0
            ? scene.Box("crate", new Vec3(0.5f, 0.5f, 0f), new Vec3(2f, 1f, 2f))     // sides at x = -0.5 and 1.5
            : scene.Capsule("trunk", new Vec3(0.3f, 1.5f, 0f), 0.45f, 3f);
        // The move has no length, so any change of place comes from the push out of the solid
        // alone.
        var m = scene.Physics.MoveCharacter(Vec3.Zero, new CharacterShape(R, 0f, 1.8f), Vec3.Zero);
        Assert.Same(c, m.Collider);
        Assert.Equal(0f, m.Position.Y);
        Assert.Equal(0f, m.Position.Z, 4);
        // From x = 0 the crate's side at -0.5 is nearer than the one at 1.5, so the way out is
        // towards -x: -0.5 - 0.4 = -0.9, less the skin. For the trunk it is 0.3 - 0.45 - 0.4 =
        // -0.55, less the skin.
        float expected = kind == 0 ? -0.5f - R - Skin : 0.3f - 0.45f - R - Skin;
        Assert.Equal(expected, m.Position.X, 3);
    }

    [Fact]
    public void Round_solids_turn_the_character_aside_and_it_walks_round_them()
    {
        // Stands 0.2 off the walker's line, so the contact has a sideways part to slide along; a
        // trunk met dead centre would give none.
        var tree = scene.Capsule("tree", new Vec3(0.2f, 1.5f, 5f), 0.45f, 3f);
        var w = Walker(Vec3.Zero, new Vec3(0f, 0f, 5f));
        Frames(180);
        Assert.True(w.Transform.Position.Z > 8f, $"held at {w.Transform.Position}");
        Assert.All(w.Trace, p =>
        {
            // Distance from the trunk's axis on the XZ plane; it may never fall below both radii
            // together, 0.85.
            float d = new Vec2(p.X - 0.2f, p.Z - 5f).Length();
            Assert.True(d >= 0.45f + R, $"in the tree at {p}");
        });
    }

    [Fact]
    public void Moves_allocate_nothing()
    {
        var edge = scene.World.CreateObject("edge");
        edge.AddComponent<WorldBounds>();
        for (int i = 0; i < 50; i++) scene.Capsule($"tree{i}", new Vec3(i % 10 * 3f - 15f, 1.5f, i / 10 * 3f), 0.45f, 3f);
        scene.Box("wall", new Vec3(0f, 1f, -3f), new Vec3(40f, 2f, 1f));
        var physics = scene.Physics;
        var shape = new CharacterShape(R, 0f, 1.8f);
        // Shared by both calls of Walk, so the measured moves go on from where the warm-up ended.
        var p = new Vec3(-16f, 0f, -1f);
        void Walk(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Turns the direction by 0.37 radians per move, a full circle in about 17 moves,
                // while the -0.2 below makes the path drift towards the wall at -z.
                float a = i * 0.37f;
                p = physics.MoveCharacter(p, shape, new Vec3(MathF.Cos(a), 0f, MathF.Sin(a) - 0.2f) * 0.17f).Position;
            }
        }
        // Warms up first, so that compiling the code and growing buffers do not count. The counter
        // covers this thread only, so work on other threads does not disturb it.
        Walk(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk(2000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
