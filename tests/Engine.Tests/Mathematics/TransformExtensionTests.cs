/*
 * Checks the ground-plane helpers for transforms and the visibility rule of scene objects against
 * a real world. Each test gets its own world, since xUnit builds a new instance of the class for
 * each case and disposes it afterwards. The tests place transforms through At, call a helper, and
 * compare yaw, distance or the chosen transform. Heights are varied so that a helper that let Y
 * into its result would fail.
 */
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Mathematics;

public sealed class TransformExtensionTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    Transform At(float x, float z, float yaw = 0)
    {
        var t = world.CreateObject("t").Transform;
        t.Position = new Vec3(x, 0, z);
        t.EulerAngles = new Vec3(0, yaw, 0);
        return t;
    }

    [Theory]
    [InlineData(0, 10, 5, 0, 90)]      // facing +Z, point to the right: +90
    [InlineData(0, 10, -5, 0, 270)]    // to the left: -90, read back in [0, 360)
    [InlineData(0, 10, 0, -5, 180)]    // straight behind turns by +180
    [InlineData(90, 0, 0, 5, 0)]       // facing +X, point ahead on +Z: -90 back to 0
    public void LookXZ_turns_the_flattened_forward_onto_the_point(float startYaw, float y, float px, float pz, float expectedYaw)
    {
        var t = At(0, 0, startYaw);
        t.LookXZ(new Vec3(px, y, pz));
        Assert.Equal(expectedYaw, t.EulerAngles.Y, 2);
        var f = t.Forward;
        var d = Vec3.Normalize(new Vec3(px, 0, pz));
        Assert.Equal(d.X, f.X, 3);
        Assert.Equal(d.Z, f.Z, 3);
    }

    [Fact]
    public void LookXZ_at_its_own_ground_position_keeps_the_yaw_and_pitch_stays()
    {
        var t = At(2, 3, 37);
        t.EulerAngles = new Vec3(10, 37, 0);
        // The target is straight overhead, so its flattened direction has no length and the yaw of
        // 37 has to survive.
        t.LookXZ(new Vec3(2, 50, 3));
        Assert.Equal(37, t.EulerAngles.Y, 3);
        t.LookXZ(new Vec3(12, 0, 3));
        Assert.Equal(10, t.EulerAngles.X, 2);
    }

    /// <summary>
    /// The offsets are 3 in x and 4 in z, which gives 5; the height difference of 7 must not count.
    /// </summary>
    [Fact]
    public void DistanceXZ_ignores_heights() =>
        Assert.Equal(5f, Transform_Extension.DistanceXZ(new Vec3(0, 5, 0), new Vec3(3, -2, 4)), 5);

    [Fact]
    public void NearestTransformXZ_rules()
    {
        var origin = Vec3.Zero;
        Assert.Null(Transform_Extension.NearestTransformXZ(origin, Array.Empty<Transform?>()));

        var far1 = At(100, 0);
        var far2 = At(0, 150);
        // With null in front, the search starts from a limit instead of a candidate, and neither
        // 100 nor 150 units gets under it.
        Assert.Null(Transform_Extension.NearestTransformXZ(origin, new Transform?[] { null, far1, far2 }));

        var a = At(3, 4);
        var b = At(-4, 3);                        // same distance as a: the earlier one wins
        Assert.Same(a, Transform_Extension.NearestTransformXZ(origin, new Transform?[] { a, b }));

        // A first entry that is present sets the starting best, however far it is.
        Assert.Same(far1, Transform_Extension.NearestTransformXZ(origin, new Transform?[] { far1, far2 }));

        var dead = At(1, 0);
        // At distance 1 it would beat a at distance 5, so getting a back shows that destroyed
        // transforms are passed over.
        world.Destroy(dead.SceneObject);
        Assert.Same(a, Transform_Extension.NearestTransformXZ(origin, new Transform?[] { a, dead }));
    }

    [Fact]
    public void IsVisible_needs_the_parent_active_too()
    {
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        Assert.True(child.IsVisible());
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.IsVisible());
    }
}
