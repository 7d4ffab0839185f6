/*
 * Places a tagged main camera and an object with LookAtCamera, advances the world by one frame and
 * reads where the object's forward axis points. The first test goes through the facing settings,
 * the second through the distance beyond which the object is left alone. The object starts out
 * turned by one radian in both, so a rotation that was applied can be told from one that was not.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Animals;

namespace ZooRanger.Game.Tests.Animals;

public sealed class LookAtCameraTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    // The camera looks north and 45° down; the object stands at the origin.
    [Theory]
    [InlineData(0, 10, -10, false, false, false, 0, 0.7071, -0.7071)]    // toward the camera
    [InlineData(0, 10, -10, false, true, false, 0, 0, -1)]               // flat: yaw only
    [InlineData(0, 10, -10, false, true, true, 0, 0, 1)]                 // flat and inverted: away from the camera
    [InlineData(0, 10, -10, true, false, false, 0, -0.7071, 0.7071)]     // along the view
    [InlineData(0, 10, 0, false, true, false, 0, 0, 1)]                  // flat, camera straight above: no direction, no turn
    public void The_object_faces_as_its_settings_say(float cx, float cy, float cz, bool useForward, bool flat, bool inverted, float fx, float fy, float fz)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(cx, cy, cz);
        cam.Transform.EulerAngles = new Vec3(45, 0, 0);
        cam.AddComponent<Camera>();
        var sign = world.CreateObject("Sign").AddComponent<LookAtCamera>();
        sign.UseCameraForward = useForward;
        sign.Flat = flat;
        sign.Inverted = inverted;
        // No row expects this starting turn, so each row shows that the rotation was set. That
        // includes the camera straight above: the object ends unturned, facing (0, 0, 1), and does
        // not keep the radian.
        sign.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 1f);
        world.Advance(0.02f);
        var f = sign.Transform.Forward;
        Assert.Equal(fx, f.X, 3);
        Assert.Equal(fy, f.Y, 3);
        Assert.Equal(fz, f.Z, 3);
    }

    [Theory]
    [InlineData(89f, true)]
    [InlineData(91f, false)]
    public void Beyond_its_distance_from_the_camera_it_keeps_its_turn_until_the_camera_comes_near(float distance, bool turnsAtOnce)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        // The camera stands on the negative z axis, so an object facing it has a forward Z of -1.
        cam.Transform.Position = new Vec3(0, 0, -distance);
        cam.AddComponent<Camera>();
        var sign = world.CreateObject("Sign").AddComponent<LookAtCamera>();
        var away = Quat.CreateFromAxisAngle(Vec3.UnitY, 1f);
        sign.Transform.Rotation = away;
        world.Advance(0.02f);
        // The far case compares the whole rotation with the starting one, so even a slight turn
        // toward the camera would fail. The rows at 89 and 91 place the default limit between
        // them.
        if (turnsAtOnce) Assert.Equal(-1f, sign.Transform.Forward.Z, 3);
        else Assert.Equal(away, sign.Transform.Rotation);

        // The distance has to be judged again in a later frame: an object once left alone must
        // still turn when the camera arrives.
        cam.Transform.Position = new Vec3(0, 0, -10);
        world.Advance(0.02f);
        Assert.Equal(-1f, sign.Transform.Forward.Z, 3);
    }
}
