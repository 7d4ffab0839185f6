using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.Tests.Mathematics;

namespace ZooRanger.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    static readonly Vec2 Hd = new(1280, 720);
    readonly World world = new();

    public void Dispose() => world.Dispose();

    Camera MakeCamera(Vec3 position, Quat rotation, float fov = 60f, string tag = Camera.MainCameraTag)
    {
        var o = world.CreateObject("Camera");
        o.Tag = tag;
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    // The world is left-handed (+X right, +Y up, +Z forward, positive yaw clockwise from above).
    // Each row: a camera yawed and pitched, a point, and which side of the screen's centre it must show on.
    [Theory]
    [InlineData(0f, 0f, 3f, 2f, 10f, +1, 0)]        // looking north: east is right
    [InlineData(0f, 0f, -3f, 2f, 10f, -1, 0)]       // west is left
    [InlineData(0f, 0f, 0f, 5f, 10f, 0, +1)]        // higher is above
    [InlineData(0f, 0f, 0f, -1f, 10f, 0, -1)]       // lower is below
    [InlineData(90f, 0f, 10f, 2f, -3f, +1, 0)]      // yawed to face east: south is on the right
    [InlineData(90f, 0f, 10f, 2f, 3f, -1, 0)]       // ...and north on the left
    [InlineData(180f, 0f, 3f, 2f, -10f, -1, 0)]     // facing south: east is on the left
    [InlineData(0f, 30f, 0f, 0f, 3.4641f, 0, 0)]    // pitched down 30° from 2 up: it looks at the ground 3.46 ahead
    public void Points_show_on_the_side_of_the_screen_they_are_on_in_the_world(float yaw, float pitch, float px, float py, float pz, int right, int above)
    {
        var cam = MakeCamera(new Vec3(0, 2, 0), Euler.FromEuler(pitch, yaw, 0));
        var s = cam.WorldToScreenPoint(new Vec3(px, py, pz), Hd);
        Assert.True(s.Z > 0, $"the point should be in front, z = {s.Z}");
        AssertSide(right, s.X - Hd.X / 2, "right of the centre");
        AssertSide(above, s.Y - Hd.Y / 2, "above the centre");
    }

    static void AssertSide(int expected, float offset, string what)
    {
        if (expected == 0) Assert.True(MathF.Abs(offset) < 0.5f, $"expected on the centre line, off by {offset}");
        else Assert.True(MathF.Sign(offset) == expected, $"expected {(expected > 0 ? "" : "not ")}{what}, offset {offset}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(60f)]
    public void A_farther_point_on_the_ground_shows_higher_on_the_screen(float pitch)
    {
        var cam = MakeCamera(new Vec3(0, 8, -10), Euler.FromEuler(pitch, 0, 0));
        float previous = float.NegativeInfinity;
        foreach (float z in new[] { 2f, 6f, 15f, 40f })
        {
            var s = cam.WorldToScreenPoint(new Vec3(0, 0, z), Hd);
            Assert.True(s.Y > previous, $"ground at z={z} is at y={s.Y}, not above the nearer {previous}");
            previous = s.Y;
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0.5f, 2f)]          // straight ahead of an unturned camera
    [InlineData(90f, 10f, 0f, 12f, 0.5f, -1f)]      // yawed east from (10,0,0): right is −Z, forward +X
    public void A_known_point_lands_where_the_projection_puts_it_by_hand(float yaw, float cx, float cz, float px, float py, float pz)
    {
        // Field of view 90° on a 200 × 100 screen: tan(45°) = 1 and aspect 2, so a view-space point
        // (1, 0.5, 2) is at ndc (1/2/2, 0.5/2) = (0.25, 0.25), that is pixels (125, 62.5), depth 2.
        var cam = MakeCamera(new Vec3(cx, 0, cz), Euler.FromEuler(0, yaw, 0), fov: 90f);
        var s = cam.WorldToScreenPoint(new Vec3(px, py, pz), new Vec2(200, 100));
        Near.Equal(new Vec3(125f, 62.5f, 2f), s, 1e-3f);
    }

    [Theory]
    // Measured with raylib's own projection in its right-handed space (camera at (0,30,25) looking at the
    // origin, fov 45, 1280×720, y down); here mirrored in z and with y counted up from the bottom.
    [InlineData(0f, 0f, 0f, 640f, 360f)]
    [InlineData(5f, 0f, 0f, 751f, 360f)]
    [InlineData(0f, 0f, 5f, 640f, 439f)]
    [InlineData(0f, 3f, 0f, 640f, 405f)]
    [InlineData(0f, 0f, -5f, 640f, 267f)]
    public void Matches_the_screen_positions_the_drawing_library_gives(float x, float y, float z, float sx, float sy)
    {
        var o = world.CreateObject("Camera");
        o.Transform.Position = new Vec3(0, 30, -25);
        o.Transform.LookAt(Vec3.Zero);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        var s = cam.WorldToScreenPoint(new Vec3(x, y, z), Hd);
        Assert.InRange(s.X, sx - 1f, sx + 1f);
        Assert.InRange(s.Y, sy - 1f, sy + 1f);
    }

    [Fact]
    public void Depth_is_negative_behind_the_camera_and_measured_along_its_forward()
    {
        var cam = MakeCamera(new Vec3(0, 1, 0), Quat.Identity);
        Assert.True(cam.WorldToScreenPoint(new Vec3(0, 1, -5), Hd).Z < 0);
        Assert.Equal(7f, cam.WorldToScreenPoint(new Vec3(3, -2, 7), Hd).Z, 3);
        var onPlane = cam.WorldToScreenPoint(new Vec3(2, 1, 0), Hd);
        Assert.True(float.IsFinite(onPlane.X) && float.IsFinite(onPlane.Y));
    }

    [Fact]
    public void Uses_the_screen_size_the_front_end_keeps()
    {
        world.Input.ScreenSize = new Vec2(800, 600);
        var cam = MakeCamera(new Vec3(0, 1, 0), Quat.Identity);
        var s = cam.WorldToScreenPoint(new Vec3(0, 1, 10));
        Assert.Equal(400f, s.X, 2);
        Assert.Equal(300f, s.Y, 2);
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(1280f, 720f)]
    [InlineData(900f, 220f)]
    public void A_screen_ray_passes_back_through_its_screen_point(float sx, float sy)
    {
        var cam = MakeCamera(new Vec3(3, 12, -20), Euler.FromEuler(35, 20, 0));
        var ray = cam.ScreenPointToRay(new Vec2(sx, sy), Hd);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        Assert.Equal(cam.NearClip, cam.WorldToScreenPoint(ray.Origin, Hd).Z, 3);
        foreach (float d in new[] { 1f, 10f, 80f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(d), Hd);
            Assert.InRange(back.X, sx - 0.01f, sx + 0.01f);
            Assert.InRange(back.Y, sy - 0.01f, sy + 0.01f);
        }
    }

    [Fact]
    public void Picks_the_ground_point_under_the_pointer()
    {
        // The drawing library's measurement, mirrored: pixel (900, 500 from the top) hits (10.30, 0, 7.22) in its space.
        var o = world.CreateObject("Camera");
        o.Transform.Position = new Vec3(0, 30, -25);
        o.Transform.LookAt(Vec3.Zero);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        var ray = cam.ScreenPointToRay(new Vec2(900, 720 - 500), Hd);
        Assert.True(ray.TryIntersectHorizontalPlane(0f, out var hit));
        Near.Equal(new Vec3(10.30f, 0, -7.22f), hit, 0.02f);
        Assert.False(new Ray(new Vec3(0, 5, 0), Vec3.UnitY).TryIntersectHorizontalPlane(0f, out _));
    }

    [Fact]
    public void The_frustum_keeps_what_the_camera_sees_and_drops_the_rest()
    {
        var cam = MakeCamera(new Vec3(0, 2, 0), Quat.Identity);
        cam.FarClip = 100f;
        var f = new Frustum(cam.ViewProjection(Hd));
        Assert.True(f.Intersects(new Vec3(0, 2, 10), 0.5f));          // ahead
        Assert.True(f.Intersects(new Vec3(0, 2, -0.5f), 1f));         // straddles the camera
        Assert.False(f.Intersects(new Vec3(0, 2, -10), 1f));          // behind
        Assert.False(f.Intersects(new Vec3(0, 2, 150), 1f));          // past the far clip
        Assert.False(f.Intersects(new Vec3(40, 2, 10), 1f));          // far off to the right
        Assert.True(f.Intersects(new Vec3(40, 2, 10), 35f));          // ...unless big enough to reach into view
    }
}

public sealed class MainCameraTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    Camera Add(string name, string tag = Camera.MainCameraTag, bool active = true)
    {
        var o = world.CreateObject(name);
        o.Tag = tag;
        if (!active) o.SetActive(false);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void Is_the_first_enabled_camera_tagged_MainCamera()
    {
        Assert.Null(Cameras.Main(world));
        var side = Add("Side", tag: "Untagged");
        Assert.Null(Cameras.Main(world));
        Assert.Same(side, Cameras.Of(world).Drawing);     // drawn from, but not the main camera

        var first = Add("First");
        var second = Add("Second");
        Assert.Same(first, Cameras.Main(world));
        Assert.Equal(new[] { side, first, second }, Cameras.Of(world).All);
    }

    [Fact]
    public void Follows_cameras_and_their_objects_being_switched_off_and_on()
    {
        var first = Add("First");
        var second = Add("Second");

        first.Enabled = false;
        Assert.Same(second, Cameras.Main(world));

        first.Enabled = true;                             // now enabled after the second
        Assert.Same(second, Cameras.Main(world));

        second.SceneObject.SetActive(false);
        Assert.Same(first, Cameras.Main(world));

        world.Destroy(first.SceneObject);
        Assert.Null(Cameras.Main(world));

        second.SceneObject.SetActive(true);
        Assert.Same(second, Cameras.Main(world));
        Assert.Single(Cameras.Of(world).All);
    }

    [Fact]
    public void A_camera_under_a_switched_off_parent_is_not_main_until_the_parent_is_on()
    {
        var rig = world.CreateObject("Rig");
        rig.SetActive(false);
        var o = world.CreateObject("Camera", rig.Transform);
        o.Tag = Camera.MainCameraTag;
        var cam = o.AddComponent<Camera>();
        Assert.Null(Cameras.Main(world));
        rig.SetActive(true);
        Assert.Same(cam, Cameras.Main(world));
    }
}
