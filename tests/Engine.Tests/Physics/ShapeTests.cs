/*
 * Checks the geometry beneath the physics: which shapes overlap, the closest point on a collider,
 * and world bounds. The overlap table builds bare shapes and tests each pair in both orders,
 * without a world. The other tests place colliders through the scene helper, so position,
 * rotation, scale and centre offset all take part. Many cases sit a little to either side of
 * contact, so a small geometric error flips the expected answer.
 */
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Tests.Mathematics;

namespace ZooRanger.Engine.Tests.Physics;

public sealed class ShapeTests : IDisposable
{
    readonly PhysicsScene scene = new();
    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The distance from the centre of a default cube to its ridge once it is turned by 45°, where
    /// a face would be only 1 away.
    /// </summary>
    static readonly float Root2 = MathF.Sqrt(2f);
    /// <summary>
    /// The size is given as half extents, so the default cube is 2 wide with faces at ±1, and two
    /// unturned ones meet when their centres are 2 apart.
    /// </summary>
    static ColliderShape Cube(float x, float y, float z, Quat? r = null, float half = 1f) => ColliderShape.Box(new Vec3(x, y, z), r ?? Quat.Identity, new Vec3(half));
    static ColliderShape Ball(float x, float y, float z, float radius) => ColliderShape.Sphere(new Vec3(x, y, z), radius);
    /// <summary>A capsule whose end balls' centres are one unit either side of its centre, upright or lying along X.</summary>
    static ColliderShape Pill(float x, float y, float z, float radius, bool lying = false)
        => ColliderShape.Capsule(new Vec3(x, y, z), lying ? Near.Roll(90f) : Quat.Identity, radius, 1f);

    /// <summary>
    /// Worked margins: the turned twin's ridge reaches x = 2.3 - 1.414 = 0.886, inside the face at
    /// 1. The ball at (1.3, 1.3, 1.3) is 0.3 * sqrt(3) = 0.520 from the corner, between the radii
    /// 0.5 and 0.55. The lying capsule at 1.4, 1.4 is 0.4 * sqrt(2) = 0.566 from the edge, between
    /// 0.5 and 0.6. Exact contact counts as overlap, as the touching balls show.
    /// </summary>
    public static TheoryData<string, ColliderShape, ColliderShape, bool> Pairs => new()
    {
        { "cubes overlapping", Cube(0, 0, 0), Cube(1.9f, 0, 0), true },
        { "cubes apart", Cube(0, 0, 0), Cube(2.1f, 0, 0), false },
        { "cube apart, its turned twin reaches in", Cube(0, 0, 0), Cube(2.3f, 0, 0, Near.Yaw(45f)), true },
        // Two ridges crossing at right angles: only the cross product of the edges separates them.
        { "crossed ridges apart", Cube(0, 0, 0, Near.Roll(45f)), Cube(0, 2 * Root2 + 0.05f, 0, Near.Pitch(45f)), false },
        { "crossed ridges touching", Cube(0, 0, 0, Near.Roll(45f)), Cube(0, 2 * Root2 - 0.05f, 0, Near.Pitch(45f)), true },
        { "ball into a face", Cube(0, 0, 0), Ball(1.4f, 0, 0, 0.5f), true },
        { "ball off a face", Cube(0, 0, 0), Ball(1.6f, 0, 0, 0.5f), false },
        { "ball off a corner, inside the bounds", Cube(0, 0, 0), Ball(1.3f, 1.3f, 1.3f, 0.5f), false },
        { "ball on a corner", Cube(0, 0, 0), Ball(1.3f, 1.3f, 1.3f, 0.55f), true },
        { "ball at the corner of a turned cube", Cube(0, 0, 0, Near.Yaw(45f)), Ball(1.8f, 0, 0, 0.5f), true },
        { "ball inside a cube", Cube(0, 0, 0, half: 5f), Ball(1f, 1f, 1f, 0.1f), true },
        { "balls apart", Ball(0, 0, 0, 1f), Ball(2.1f, 0, 0, 1f), false },
        { "balls touching", Ball(0, 0, 0, 1f), Ball(2f, 0, 0, 1f), true },
        { "ball above a capsule's top", Pill(0, 0, 0, 0.5f), Ball(0, 2.2f, 0, 0.5f), false },
        { "ball on a capsule's top", Pill(0, 0, 0, 0.5f), Ball(0, 1.9f, 0, 0.5f), true },
        { "ball against a capsule's side", Pill(0, 0, 0, 0.5f), Ball(0.9f, 0.5f, 0, 0.5f), true },
        { "capsules crossing", Pill(0, 0, 0, 0.5f), Pill(0, 0, 0.9f, 0.5f, lying: true), true },
        { "capsules crossing apart", Pill(0, 0, 0, 0.5f), Pill(0, 0, 1.1f, 0.5f, lying: true), false },
        { "parallel capsules", Pill(0, 0, 0, 0.5f), Pill(0.99f, 1.5f, 0, 0.5f), true },
        { "capsule against a face", Cube(0, 0, 0), Pill(1.4f, 0, 0, 0.5f), true },
        { "capsule off a face", Cube(0, 0, 0), Pill(1.6f, 0, 0, 0.5f), false },
        { "lying capsule reaching a face", Cube(0, 0, 0), Pill(2.3f, 0, 0, 0.5f, lying: true), true },
        { "capsule along an edge, apart", Cube(0, 0, 0), Pill(0, 1.4f, 1.4f, 0.5f, lying: true), false },
        { "capsule along an edge, touching", Cube(0, 0, 0), Pill(0, 1.4f, 1.4f, 0.6f, lying: true), true },
        { "capsule through a cube", Cube(0, 0, 0, half: 0.2f), Pill(0, 0, 0, 0.1f), true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Overlap_table(string name, ColliderShape a, ColliderShape b, bool expected)
    {
        // Both orders are asked because the two shapes may be of different kinds, and the answer
        // must not depend on which one is the receiver. The name goes in the message to tell the
        // rows apart.
        Assert.True(expected == a.Overlaps(b), name);
        Assert.True(expected == b.Overlaps(a), name + ", the other way round");
    }

    [Fact]
    public void A_box_turned_into_its_neighbour_starts_touching()
    {
        var a = scene.Box("a", Vec3.Zero, new Vec3(2f), trigger: true);
        var b = scene.Box("b", new Vec3(2.3f, 0f, 0f), new Vec3(2f));
        var log = PhysicsScene.Log(a);
        scene.Step();
        Assert.Empty(log.Entries);
        // Only the rotation changes. The gap was 0.3, from a's face at 1 to b's at 1.3; the turned
        // ridge reaches 0.886, so the step must take in a turn even when the position stays put.
        b.Transform.Rotation = Near.Yaw(45f);
        scene.Step();
        Assert.Equal(new[] { "2 enter b" }, log.Entries);
    }

    [Theory]
    // box at (10, 0, 0) turned 90°: its local +Z runs along world +X, its local +X along world -Z
    [InlineData(20f, 0f, 0f, 1f, 0f, 12f, 0f, 0f)]
    [InlineData(10f, 0f, 5f, 1f, 0f, 10f, 0f, 1f)]
    [InlineData(10f, 0f, -5f, 1f, 0f, 10f, 0f, -1f)]
    [InlineData(20f, 5f, 5f, 1f, 0f, 12f, 1f, 1f)]            // beyond a corner: the corner
    [InlineData(10.5f, 0.5f, -0.2f, 1f, 0f, 10.5f, 0.5f, -0.2f)]  // inside: the point itself
    [InlineData(10f, 0f, 5f, 2f, 0f, 10f, 0f, 2f)]            // scale 2 along local X: twice as wide across
    [InlineData(20f, 0f, 0f, 1f, 1f, 13f, 0f, 0f)]            // centre one unit forward
    [InlineData(0f, 0f, 0f, 1f, 1f, 9f, 0f, 0f)]
    public void Box_closest_point(float px, float py, float pz, float scaleX, float centerZ, float ex, float ey, float ez)
    {
        // The half extents are (1, 1, 2); after the turn the box reaches 2 along world X and 1
        // along world Z. The first row's point at x = 20 is therefore pulled back to 10 + 2 = 12.
        var box = scene.Box("zone", new Vec3(10f, 0f, 0f), new Vec3(2f, 2f, 4f), trigger: true, rotation: Near.Yaw(90f));
        box.Transform.LocalScale = new Vec3(scaleX, 1f, 1f);
        // Scale and centre are changed after the box has joined, and no step or sync follows, so
        // ClosestPoint has to work from the current values. With centerZ = 1 the box spans x from
        // 9 to 13.
        box.Center = new Vec3(0f, 0f, centerZ);
        Near.Equal(new Vec3(ex, ey, ez), box.ClosestPoint(new Vec3(px, py, pz)), 1e-4f);
    }

    [Fact]
    public void Closest_point_of_rounded_shapes_lies_on_their_surface()
    {
        var ball = scene.Sphere("ball", new Vec3(0f, 1f, 0f), 2f);
        Near.Equal(new Vec3(2f, 1f, 0f), ball.ClosestPoint(new Vec3(7f, 1f, 0f)));
        // A point inside the ball comes back unchanged; it is not pushed out to the surface.
        Near.Equal(new Vec3(0.5f, 1f, 0f), ball.ClosestPoint(new Vec3(0.5f, 1f, 0f)));
        var pill = scene.Capsule("pill", Vec3.Zero, 0.5f, 3f);
        // Height includes the round ends: 3 in all, so the top is at 1.5 and the end balls are
        // centred at ±1. The next point, at height 0.3, lies beside the straight part and lands
        // one radius from the axis.
        Near.Equal(new Vec3(0f, 1.5f, 0f), pill.ClosestPoint(new Vec3(0f, 9f, 0f)));
        Near.Equal(new Vec3(0.5f, 0.3f, 0f), pill.ClosestPoint(new Vec3(4f, 0.3f, 0f)));
    }

    [Fact]
    public void World_bounds_follow_position_rotation_scale_and_centre()
    {
        var box = scene.Box("box", new Vec3(1f, 2f, 3f), new Vec3(2f, 2f, 4f), rotation: Near.Yaw(45f));
        // Half extents 1 and 2, each turned by 45°, add up to (1 + 2) / sqrt(2), about 2.12, along
        // both X and Z. The height is untouched by the turn.
        float reach = (1f + 2f) / Root2;
        Near.Equal(new Vec3(1f - reach, 1f, 3f - reach), box.Bounds.Min);
        Near.Equal(new Vec3(1f + reach, 3f, 3f + reach), box.Bounds.Max);

        var parent = scene.World.CreateObject("parent");
        parent.Transform.LocalScale = new Vec3(1f, 3f, 2f);
        var ball = scene.Sphere("ball", Vec3.Zero, 0.5f, parent: parent.Transform);
        ball.Center = new Vec3(0f, 1f, 0f);                  // three units up in world
        // The parent's scale is (1, 3, 2), and a ball stays round by taking the largest factor:
        // 0.5 * 3 = 1.5. Around the centre at y = 3 that gives 1.5 to 4.5.
        Near.Equal(new Vec3(-1.5f, 1.5f, -1.5f), ball.Bounds.Min);
        Near.Equal(new Vec3(1.5f, 4.5f, 1.5f), ball.Bounds.Max);

        var pill = scene.Capsule("pill", new Vec3(0f, 0f, 10f), 0.5f, 2f, rotation: Near.Roll(90f));  // lying along X
        pill.Transform.LocalScale = new Vec3(1f, 2f, 1f);    // height 4, radius 0.5
        Near.Equal(new Vec3(-2f, -0.5f, 9.5f), pill.Bounds.Min);
        Near.Equal(new Vec3(2f, 0.5f, 10.5f), pill.Bounds.Max);
    }

    [Fact]
    public void A_capsule_no_taller_than_wide_is_a_ball()
    {
        // Height 1 is less than twice the radius, so the straight part shrinks to zero instead of
        // going negative. Both end points coincide, and the radius stays 1 in spite of the smaller
        // height.
        var pill = scene.Capsule("pill", Vec3.Zero, 1f, 1f);
        var s = pill.Shape;
        Assert.Equal(s.PointA, s.PointB);
        Near.Equal(new Vec3(-1f), s.Bounds.Min);
    }
}
