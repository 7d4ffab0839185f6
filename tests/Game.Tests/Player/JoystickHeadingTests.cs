using ZooRanger.Engine;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Tests.Player;

public sealed class JoystickHeadingTests
{
    /// <summary>The ground direction at a yaw in degrees, positive clockwise from +Z.</summary>
    static Vec3 Heading(float degrees) => new(MathF.Sin(degrees * Motion.Deg2Rad), 0, MathF.Cos(degrees * Motion.Deg2Rad));

    static float Yaw(Vec3 f) => MathF.Atan2(f.X, f.Z) * Motion.Rad2Deg;

    [Theory]
    [InlineData(50, 0, 1, 0, 0)]       // right
    [InlineData(0, -50, 0, 0, -1)]     // down
    [InlineData(0, 50, 0, 0, 1)]       // up
    [InlineData(-50, 0, -1, 0, 0)]     // left
    [InlineData(0, 0, 0, 0, 1)]        // on the origin: straight up, the right half
    public void Camera_and_avatar_along_plus_Z(float dx, float dy, float x, float y, float z)
    {
        var h = JoystickController.HeadingFromDrag(new Vec2(dx, dy), Vec3.UnitZ, Vec3.UnitZ);
        Assert.Equal(x, h.X, 5);
        Assert.Equal(y, h.Y, 5);
        Assert.Equal(z, h.Z, 5);
    }

    [Fact]
    public void An_avatar_on_the_other_side_of_the_camera_axis_approaches_a_held_drag_over_several_events()
    {
        var drag = new Vec2(50, 0);
        var forward = Heading(-90);
        Assert.Equal(-90f, Yaw(JoystickController.HeadingFromDrag(drag, Vec3.UnitZ, forward)), 3);

        forward = Heading(-80);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            forward = JoystickController.HeadingFromDrag(drag, Vec3.UnitZ, forward);
            seen.Add(Yaw(forward));
        }
        Assert.Equal(new[] { -70f, -50f, -10f, 70f, 90f, 90f }, seen, new FloatComparer(1e-3f));
    }

    [Fact]
    public void The_heading_is_relative_to_the_camera()
    {
        // Camera looking east (+X), avatar along it: a drag up walks east, a drag right walks south.
        var up = JoystickController.HeadingFromDrag(new Vec2(0, 10), Vec3.UnitX, Vec3.UnitX);
        var right = JoystickController.HeadingFromDrag(new Vec2(10, 0), Vec3.UnitX, Vec3.UnitX);
        Assert.Equal(90f, Yaw(up), 3);
        Assert.Equal(180f, MathF.Abs(Yaw(right)), 3);
    }
}

public sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
    public int GetHashCode(float v) => 0;
}
