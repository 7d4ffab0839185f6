using ZooRanger.Engine.Mathematics;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Tests.Player;

public sealed class JoystickHeadingTests
{
    /// <summary>The ground direction at a yaw in degrees, positive clockwise from +Z.</summary>
    static Vec3 Heading(float degrees) => new(MathF.Sin(degrees * Motion.Deg2Rad), 0, MathF.Cos(degrees * Motion.Deg2Rad));

    /// <summary>The screen direction at an angle in degrees, positive clockwise from screen-up.</summary>
    static Vec2 Drag(float degrees, float length = 50f)
        => new Vec2(MathF.Sin(degrees * Motion.Deg2Rad), MathF.Cos(degrees * Motion.Deg2Rad)) * length;

    static float Yaw(Vec3 f) => MathF.Atan2(f.X, f.Z) * Motion.Rad2Deg;

    /// <summary>The difference of two angles in degrees, brought into [0, 180].</summary>
    static float AngleApart(float a, float b)
    {
        float d = MathF.Abs((a - b) % 360f);
        return d > 180f ? 360f - d : d;
    }

    [Theory]
    [InlineData(50, 0, 1, 0, 0)]       // right
    [InlineData(0, -50, 0, 0, -1)]     // down
    [InlineData(0, 50, 0, 0, 1)]       // up
    [InlineData(-50, 0, -1, 0, 0)]     // left
    [InlineData(0, 0, 0, 0, 1)]        // on the origin: straight up
    public void Camera_and_avatar_along_plus_Z(float dx, float dy, float x, float y, float z)
    {
        var h = JoystickController.HeadingFromDrag(new Vec2(dx, dy), Vec3.UnitZ, Vec3.UnitZ);
        Assert.Equal(x, h.X, 5);
        Assert.Equal(y, h.Y, 5);
        Assert.Equal(z, h.Z, 5);
    }

    public static TheoryData<float, float> HeadingsAndDrags()
    {
        var data = new TheoryData<float, float>();
        // Facings on either side of the camera's axis, on it, behind it and exactly opposite a drag;
        // drags on either side, straight up and straight down.
        float[] headings = { 0, 10, 80, 90, 135, 180, -10, -80, -90, -135, -179 };
        float[] drags = { 0, 45, 90, 180, -30, -90, -150 };
        foreach (var h in headings)
            foreach (var d in drags)
                data.Add(h, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(HeadingsAndDrags))]
    public void The_new_heading_is_the_drag_direction_whatever_the_avatar_faced(float heading, float drag)
    {
        var h = JoystickController.HeadingFromDrag(Drag(drag), Vec3.UnitZ, Heading(heading));
        Assert.Equal(1f, h.Length(), 4);
        Assert.Equal(0f, h.Y);
        Assert.True(AngleApart(drag, Yaw(h)) < 1e-2f, $"facing {heading}, drag {drag}: heading {Yaw(h)}");
    }

    [Theory]
    [InlineData(90, -90)]    // walking right, the finger now held to the left
    [InlineData(-90, 90)]
    [InlineData(0, 180)]     // walking away from the camera, the finger pulled straight down
    [InlineData(30, -150)]
    public void A_drag_exactly_opposite_the_facing_turns_the_avatar_round_at_once(float heading, float drag)
    {
        var h = JoystickController.HeadingFromDrag(Drag(drag), Vec3.UnitZ, Heading(heading));
        Assert.True(AngleApart(drag, Yaw(h)) < 1e-2f, $"heading {Yaw(h)}");
        // The same still finger again changes nothing.
        Assert.True(AngleApart(drag, Yaw(JoystickController.HeadingFromDrag(Drag(drag), Vec3.UnitZ, h))) < 1e-2f);
    }

    [Fact]
    public void The_heading_is_relative_to_the_camera_and_keeps_the_forwards_length_and_height()
    {
        // Camera looking east (+X), tilted down: a drag up walks east, a drag right walks south.
        var camera = Vec3.Normalize(new Vec3(1, -0.8f, 0));
        var up = JoystickController.HeadingFromDrag(new Vec2(0, 10), camera, Vec3.UnitX);
        var right = JoystickController.HeadingFromDrag(new Vec2(10, 0), camera, Heading(-120));
        Assert.Equal(90f, Yaw(up), 3);
        Assert.Equal(180f, MathF.Abs(Yaw(right)), 3);

        var tilted = new Vec3(0, 0.6f, 0.8f);
        var h = JoystickController.HeadingFromDrag(new Vec2(10, 0), Vec3.UnitZ, tilted);
        Assert.Equal(0.8f, h.X, 5);
        Assert.Equal(0.6f, h.Y, 5);
        Assert.Equal(0f, h.Z, 5);
    }

    [Fact]
    public void A_camera_looking_straight_down_makes_the_avatars_facing_screen_up()
    {
        var h = JoystickController.HeadingFromDrag(new Vec2(10, 0), -Vec3.UnitY, Heading(90));
        Assert.Equal(180f, MathF.Abs(Yaw(h)), 3);
    }

    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(0, 90, 1, 0)]
    [InlineData(0, -135, -0.70711f, -0.70711f)]
    [InlineData(90, 90, 0, 1)]        // camera looking east, avatar facing east: straight up the screen
    [InlineData(90, 0, -1, 0)]        // camera east, avatar north: to the left
    public void The_facing_on_the_screen(float cameraYaw, float avatarYaw, float x, float y)
    {
        var d = JoystickController.ScreenDirectionOfFacing(Heading(cameraYaw), Heading(avatarYaw));
        Assert.Equal(x, d.X, 4);
        Assert.Equal(y, d.Y, 4);
    }
}
