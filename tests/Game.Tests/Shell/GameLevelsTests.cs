using ZooRanger.Engine;
using ZooRanger.Game.Player;
using ZooRanger.Game.Shell;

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
        world.Scenes.LoadScene("Startup");
        Assert.NotNull(GameManager.Instance);
        world.Advance(1 / 60f);
        world.Advance(1 / 60f);
        Assert.Equal("Scene", world.Scenes.ActiveScene.Name);
        Assert.NotNull(GameManager.Instance);
        Assert.Equal(60, world.TargetFrameRate);
        Assert.True(LevelManager.Instance?.player.IsPresent());
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_avatar_starts_inside_the_gate_facing_north_with_the_level_designs_speeds()
    {
        world.Scenes.LoadScene("Scene");
        var p = LevelManager.Instance?.player;
        Assert.NotNull(p);
        Assert.Same(world.FindFirst<PlayerController>(), p);
        Assert.Equal(new Vec3(0, 0, -8), p.Transform.Position);
        Assert.Equal(1f, p.Transform.Forward.Z, 5);
        Assert.Equal((5f, 7.5f, 10f), (p.speedWalk, p.speedRide, p.speedBoost));
        Assert.True(p.visual.IsChildOf(p.Transform));
        Assert.True(p.CameraOverheadObj.IsChildOf(p.Transform));

        world.Advance(1 / 60f);
        var camera = world.FindObject("Main Camera");
        Assert.NotNull(camera);
        Assert.Equal("MainCamera", camera.Tag);
        var c = camera.Transform.Position;
        Assert.True(c.Y > 5 && c.Z < -8, $"the camera is behind and above the avatar: {c}");
        Assert.Empty(world.Errors);
    }
}
