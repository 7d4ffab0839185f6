/*
 * Checks where the camera rig stands and looks while the avatar walks, rests and gains or loses a
 * mount. Each test takes an avatar from Avatar.Create and a CameraFollow from Rig, advances the
 * world by hand, and compares the rig's transform with positions worked out from the offset. A
 * baseline position is read only after one advance, because that first frame is what puts the rig
 * in its place.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Tests.Player;

public sealed class CameraFollowTests : IDisposable
{
    const float Dt = Avatar.Dt;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sharpness above 0 lets the rig trail the avatar, so tests that compare exact offsets pass 0.
    /// A null player leaves the rig to look the avatar up itself.
    /// </summary>
    CameraFollow Rig(PlayerController? player, float sharpness = 6f)
    {
        var rig = world.CreateObject("Main Camera").AddComponent<CameraFollow>();
        rig.player = player;
        rig.offset = new Vec3(0, 14, -11);
        rig.lookHeight = 1f;
        rig.sharpness = sharpness;
        return rig;
    }

    [Fact]
    public void Starts_behind_and_above_the_avatar_looking_north_and_down()
    {
        var p = Avatar.Create(world, new Vec3(0, 0, -8));
        var rig = Rig(p);
        world.Advance(Dt);
        // One frame suffices even at sharpness 6: the rig starts on its goal, z = -8 - 11 = -19,
        // rather than easing towards it.
        Assert.Equal(new Vec3(0, 14, -19), rig.Transform.Position);
        var f = rig.Transform.Forward;
        Assert.True(f.Z > 0 && f.Y < 0, $"forward {f}");
        Assert.Equal(0f, f.X, 5);
        // The aim point 1 unit above the avatar lies on the camera's line of sight.
        var toAim = Vec3.Normalize(new Vec3(0, 1, -8) - rig.Transform.Position);
        Assert.Equal(1f, Vec3.Dot(toAim, f), 5);
    }

    [Fact]
    public void Follows_smoothly_and_catches_up_when_the_avatar_stops()
    {
        var p = Avatar.Create(world, new Vec3(0, 0, -8));
        var rig = Rig(p);
        world.Advance(Dt);
        p.active_joystick = true;
        world.Frames(25);                          // 0.5 s north at 5 units per second
        float avatarZ = p.Transform.Position.Z;
        // Taking the offset of -11 back off gives the z the camera is centred on, which compares
        // directly with the avatar's.
        float cameraZ = rig.Transform.Position.Z - -11f;
        Assert.True(cameraZ < avatarZ - 0.1f, $"the rig lags: camera focus {cameraZ}, avatar {avatarZ}");
        Assert.True(cameraZ > -8f, "and it moved");

        p.active_joystick = false;
        // 150 frames are 3 s, long enough for the lag to shrink below the three decimals compared
        // next.
        world.Frames(150);
        Assert.Equal(p.Transform.Position.Z - 11f, rig.Transform.Position.Z, 3);
    }

    [Fact]
    public void Adds_the_overhead_objects_world_offset_and_falls_back_to_the_registered_avatar()
    {
        var p = Avatar.Create(world, new Vec3(2, 0, 0), yaw: 90);
        // The rig below gets no player, so this registration is its only way to the avatar and has
        // to exist before the world advances.
        world.CreateObject("LevelManager").AddComponent<LevelManager>().player = p;
        var rig = Rig(null, sharpness: 0f);        // rigid, so each frame shows the offset as it is
        p.CameraOverheadObj.LocalPosition = new Vec3(0, 0, 3);   // 3 ahead of an avatar facing east
        world.Advance(Dt);
        // The avatar at rest pulls its offset back by 5 · dt before the rig follows in the late update.
        Assert.Equal(new Vec3(2 + 2.9f, 14, -11), rig.Transform.Position, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void A_capture_landing_lunges_the_camera_along_its_view_and_back_and_getting_off_does_not()
    {
        var p = Avatar.Create(world, new Vec3(0, 0, -8));
        var rig = Rig(p, sharpness: 0f);
        rig.kickDistance = 1f;
        rig.kickTime = 0.3f;
        world.Advance(Dt);
        var rest = rig.Transform.Position;
        var view = rig.Transform.Forward;

        var sheep = world.CreateObject("Sheep");
        sheep.SetActive(false);
        // Going from no animal to one is what the rig reads as a landing, so no jump has to be
        // played.
        p.current_animal = sheep.AddComponent<ZooRanger.Game.Animals.AnimalController>();
        float deepest = 0f;
        // 20 frames last 0.4 s, so the 0.3 s kick is over when the loop ends.
        for (int i = 0; i < 20; i++)
        {
            world.Advance(Dt);
            var moved = rig.Transform.Position - rest;
            deepest = MathF.Max(deepest, Vec3.Dot(moved, view));
            // Subtracting the part that runs along the view leaves only sideways drift, which must
            // be nil.
            Assert.True((moved - view * Vec3.Dot(moved, view)).Length() < 1e-4f, "straight along the view");
            Assert.True(Vec3.Dot(rig.Transform.Forward, view) > 0.99999f, "the view keeps its direction");
        }
        // Frames sample the lunge every 0.02 s and can step over its peak, so slightly less than
        // kickDistance is accepted.
        Assert.InRange(deepest, 0.95f, 1f);
        Assert.False(rig.IsKicking);
        Assert.Equal(rest, rig.Transform.Position, new Vec3Comparer(1e-4f));

        p.current_animal = null;
        world.Advance(Dt);
        Assert.False(rig.IsKicking);
        Assert.Equal(rest, rig.Transform.Position, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void With_reduced_motion_a_capture_landing_leaves_the_camera_still()
    {
        // Set before the rig's first frame; the last assertion also checks that the choice reaches
        // the world's settings as 1.
        ZooRanger.Game.Shell.PlayerPreferences.Of(world).ReduceMotion = true;
        var p = Avatar.Create(world, new Vec3(0, 0, -8));
        var rig = Rig(p, sharpness: 0f);
        rig.kickDistance = 1f;
        world.Advance(Dt);
        var rest = rig.Transform.Position;
        var sheep = world.CreateObject("Sheep");
        sheep.SetActive(false);
        p.current_animal = sheep.AddComponent<ZooRanger.Game.Animals.AnimalController>();
        for (int i = 0; i < 20; i++)
        {
            world.Advance(Dt);
            Assert.False(rig.IsKicking);
            Assert.Equal(rest, rig.Transform.Position, new Vec3Comparer(1e-4f));
        }
        Assert.Equal(1, world.Settings.GetInt(ZooRanger.Game.Shell.PlayerPreferences.ReduceMotionKey));
    }
}
