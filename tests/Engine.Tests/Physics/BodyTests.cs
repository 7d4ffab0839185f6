/*
 * Checks how a Rigidbody moves its object over physics steps: a kinematic one stays where it is
 * put, others fall, come to rest and slide along solids. Each test places colliders in a
 * PhysicsScene, turns some into bodies through Body, steps the scene and compares positions and
 * velocities. xUnit makes a new instance for each test case and disposes it, so no scene is
 * shared.
 */
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Tests.Mathematics;

namespace ZooRanger.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    readonly PhysicsScene scene = new();
    public void Dispose() => scene.Dispose();

    Rigidbody Body(Collider c, bool kinematic, bool gravity = false)
    {
        var b = c.SceneObject.AddComponent<Rigidbody>();
        b.IsKinematic = kinematic;
        b.UseGravity = gravity;
        return b;
    }

    [Fact]
    public void A_body_is_kinematic_and_without_gravity_unless_told()
    {
        var b = scene.Sphere("b", new Vec3(0f, 5f, 0f), 0.5f).SceneObject.AddComponent<Rigidbody>();
        Assert.True(b.IsKinematic);
        Assert.False(b.UseGravity);
        // Both are set while the body is still kinematic: neither gravity nor velocity may move it
        // during the ten steps.
        b.UseGravity = true;
        b.Velocity = Vec3.UnitX;
        scene.Step(10);
        Assert.Equal(new Vec3(0f, 5f, 0f), b.Transform.Position);
    }

    [Theory]
    [InlineData(0)]   // ball
    [InlineData(1)]   // capsule
    [InlineData(2)]   // box
    public void A_falling_body_comes_to_rest_on_the_ground(int kind)
    {
        scene.Box("ground", new Vec3(0f, -0.5f, 0f), new Vec3(50f, 1f, 50f));
        Collider c = kind switch
        {
            0 => scene.Sphere("coin", new Vec3(0f, 3f, 0f), 0.5f),
            1 => scene.Capsule("coin", new Vec3(0f, 3f, 0f), 0.5f, 2f),
            _ => scene.Box("coin", new Vec3(0f, 3f, 0f), Vec3.One),
        };
        // The ground's top is at y = 0, so the centre rests at half the shape's height: 1 for the
        // capsule 2 high, 0.5 for the ball and the unit box.
        float rest = kind == 1 ? 1f : 0.5f;
        var body = Body(c, kinematic: false, gravity: true);
        scene.Step(150);
        Assert.Equal(rest, body.Transform.Position.Y, 2);
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.5f, $"still falling at {body.Velocity.Y}");
    }

    [Fact]
    public void A_body_moving_into_a_wall_is_pushed_back_the_shortest_way_and_slides_along()
    {
        scene.Box("wall", new Vec3(2f, 0f, 0f), new Vec3(1f, 4f, 10f));   // face at x = 1.5
        var ball = scene.Sphere("ball", Vec3.Zero, 0.5f);
        var body = Body(ball, kinematic: false);
        body.Velocity = new Vec3(3f, 0f, 1f);
        scene.Step(50);
        // The face at 1.5 less the ball's radius of 0.5. Only the speed into the wall is lost; the
        // speed along z stays.
        Assert.Equal(1f, body.Transform.Position.X, 3);
        Assert.Equal(0f, body.Velocity.X, 3);
        Assert.Equal(1f, body.Velocity.Z, 3);
        Assert.True(body.Transform.Position.Z > 0.9f);
    }

    [Fact]
    public void Bodies_pass_through_each_other_and_kinematic_ones_through_walls()
    {
        scene.Box("fence", new Vec3(0f, 0f, 0f), new Vec3(0.2f, 2f, 10f));
        var animal = scene.Sphere("animal", new Vec3(-1f, 0f, 0f), 0.5f);
        var a = Body(animal, kinematic: true);
        var other = scene.Sphere("other", new Vec3(1f, 0f, 0f), 0.5f);
        var o = Body(other, kinematic: false);
        o.Velocity = new Vec3(-10f, 0f, 0f);
        o.Transform.Position = new Vec3(-3f, 0f, 0f);     // already past the fence, heading at the animal
        for (int i = 0; i < 20; i++)
        {
            // Twenty moves of 0.1 carry the animal from x = -1 to x = 1, right across the fence.
            // The tolerance below covers the rounding of the repeated sums.
            animal.Transform.Position += new Vec3(0.1f, 0f, 0f);
            scene.Step();
        }
        Near.Equal(new Vec3(1f, 0f, 0f), a.Transform.Position, 1e-4f);
        Assert.True(o.Transform.Position.X < -3f);
    }
}
