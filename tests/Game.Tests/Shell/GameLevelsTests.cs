/*
 * Loads the shipped scenes into a real world and checks what a player meets there: the hand-over
 * from start-up, the avatar and its speeds, steering, fence, camera and sun. The constructor gives
 * the world the shipped library as its scene source, so a test only names a scene and advances
 * frames. xUnit makes a new instance for each test, so no world is shared between them. Placed
 * objects are checked straight after LoadScene, but values that updates produce, such as the
 * camera's place, need at least one Advance first.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;
using ZooRanger.Engine.Rendering;
using ZooRanger.Game.Player;
using ZooRanger.Game.Shell;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>The shipped level files: they load, and the game starts the way a player sees it.</summary>
public sealed class GameLevelsTests : IDisposable
{
    readonly World world = new();

    public GameLevelsTests() => world.Scenes.Source = GameAssets.Library();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Start_up_keeps_the_game_manager_and_lands_in_the_main_level()
    {
        // Stored before the load, because without the consent start-up stops at its card and never
        // reaches the level.
        world.Settings.SetInt("PrivacyAgreed", 1);
        world.Scenes.LoadScene("Startup");
        Assert.NotNull(GameManager.Of(world));
        // Nine frames are 0.15 s, where 0.1 s alone takes six, so a start-up that takes longer
        // fails at the next check.
        for (int i = 0; i < 9; i++) world.Advance(1 / 60f);     // 0.1 s after set-up, and the frame the load completes in
        Assert.Equal("Scene", world.Scenes.ActiveScene.Name);
        // Asked again after the scene change, since the first check would also pass for a manager
        // that went away with the start-up scene.
        Assert.NotNull(GameManager.Of(world));
        Assert.Equal(60, world.TargetFrameRate);
        Assert.True(LevelManager.Of(world)?.player.IsPresent());
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_avatar_starts_inside_the_gate_facing_north_with_the_level_designs_speeds()
    {
        world.Scenes.LoadScene("Scene");
        var p = LevelManager.Of(world)?.player;
        Assert.NotNull(p);
        Assert.Same(world.FindFirst<PlayerController>(), p);
        Assert.Equal(new Vec3(0, 0, -8), p.Transform.Position);
        Assert.Equal(1f, p.Transform.Forward.Z, 5);
        Assert.Equal((5f, 7.5f, 10f), (p.speedWalk, p.speedRide, p.speedBoost));
        Assert.True(p.visual.IsChildOf(p.Transform));
        Assert.True(p.CameraOverheadObj.IsChildOf(p.Transform));
        Assert.True(p.timerProgress.IsPresent());
        Assert.True(p.RunFX.IsPresent() && p.BoostFX.IsPresent());

        world.Advance(1 / 60f);
        var camera = world.FindObject("Main Camera");
        Assert.NotNull(camera);
        Assert.Equal("MainCamera", camera.Tag);
        var c = camera.Transform.Position;
        // The avatar stands at Z -8 facing +Z, so a camera with a smaller Z is behind it.
        Assert.True(c.Y > 5 && c.Z < -8, $"the camera is behind and above the avatar: {c}");
        Assert.True(p.runStartEmissionPerDistance > 0 && p.boostStartEmissionPerDistance > 0);
        Assert.Equal(0f, p.RunFX.RateOverDistance);     // silent until the avatar rides
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_levels_joystick_steers_the_avatar_with_a_finger_and_with_the_keys()
    {
        world.Scenes.LoadScene("Scene");
        var p = LevelManager.Of(world)!.player!;
        world.Advance(1 / 60f);
        var joystick = world.FindFirst<JoystickController>()!;
        Assert.Same(p, joystick.player);
        Assert.Equal(95f, joystick.radius, 3);

        // One call is one frame of pointer state, so the press and the drag have to be separate
        // calls: the first sets the point that the second moves away from.
        void Pointer(bool held, float x, float y)
        {
            world.Input.PointerPosition = new Vec2(x, y);
            world.Input.PointerHeld = held;
            world.Advance(1 / 60f);
        }
        Pointer(true, 900, 300);                       // a press anywhere on the screen
        Pointer(true, 960, 300);                       // dragged to the right
        Assert.Equal(1f, p.Transform.Forward.X, 3);
        // Read after the drag frame, so that only the 30 held frames count: 0.5 s at the walking
        // speed of 5 is 2.5 units along X.
        var at = p.Transform.Position;
        for (int i = 0; i < 30; i++) Pointer(true, 960, 300);
        Assert.Equal(at.X + 30 * 5f / 60f, p.Transform.Position.X, 3);
        Pointer(false, 960, 300);
        Assert.False(p.active_joystick);

        world.Input.SetKey("W", true);
        for (int i = 0; i < 10; i++) world.Advance(1 / 60f);
        Assert.True(p.active_joystick);
        // The avatar faced east before, and a Z above 0.999 puts it within about 2.6 degrees of
        // north.
        Assert.True(p.Transform.Forward.Z > 0.999f, $"facing {p.Transform.Forward}");
        world.Input.SetKey("W", false);
        world.Advance(1 / 60f);
        world.Advance(1 / 60f);
        Assert.False(p.active_joystick);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_fence_runs_along_the_field_with_a_gate_in_the_middle()
    {
        world.Scenes.LoadScene("Scene");
        var colliders = new List<Collider>();
        world.FindAll(colliders);
        // Sorted by left edge, because the gap search compares each piece with the one before it
        // and the ends are read as first and last.
        var fence = colliders.Where(c => c.SceneObject.CompareTag("fence")).Select(c => c.Bounds).OrderBy(b => b.Min.X).ToList();
        Assert.NotEmpty(fence);
        Assert.All(fence, b => Assert.InRange((b.Min.Z + b.Max.Z) / 2, 1.9f, 2.1f));
        // A piece from 3.5 to 6 would fail: it ends right of -4 and starts left of 4.
        Assert.All(fence, b => Assert.True(b.Max.X <= -4f || b.Min.X >= 4f, $"fence across the gate: {b.Min.X}..{b.Max.X}"));
        Assert.True(fence[0].Min.X <= -63f && fence[^1].Max.X >= 63f);
        // Joints of up to 0.01 count as closed. Pieces ending at -4.2 and starting at 4.2 give the
        // one gap (-4.2, 4.2).
        var gaps = Enumerable.Range(1, fence.Count - 1)
            .Where(i => fence[i].Min.X > fence[i - 1].Max.X + 0.01f)
            .Select(i => (from: fence[i - 1].Max.X, to: fence[i].Min.X)).ToList();
        var gate = Assert.Single(gaps);                       // no hole but the gate
        Assert.InRange(gate.from, -4.5f, -4f);
        Assert.InRange(gate.to, 4f, 4.5f);
    }

    [Fact]
    public void The_main_camera_looks_north_and_down_and_the_sun_shines_from_the_south_east()
    {
        world.Scenes.LoadScene("Scene");
        world.Advance(1 / 60f);
        var camera = Cameras.Main(world);
        Assert.NotNull(camera);
        // For a unit vector these two limits mean a view between 30 and 60 degrees below the
        // horizon.
        Assert.True(camera.Forward.Z > 0.5f && camera.Forward.Y < -0.5f, $"camera forward {camera.Forward}");
        var sun = RenderList.Of(world).MainLight;
        Assert.NotNull(sun);
        // Direction is the way the light travels, so going west, north and down means it comes
        // from the south-east above.
        Assert.True(sun.Direction.X < 0 && sun.Direction.Z > 0 && sun.Direction.Y < 0, $"light travels {sun.Direction}");
    }
}
