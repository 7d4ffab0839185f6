/*
 * Tests that a start-up scene hands over to the main level without losing its game manager. Two
 * tiny scenes are written to a temporary assets folder, the first is loaded, and two frames are
 * stepped one at a time to pin down when the switch happens.
 */
using ZooRanger.Engine;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Tests.Shell;

public sealed class StartupLoaderTests : IDisposable
{
    readonly World world = new();
    readonly TempAssets assets = new();

    public void Dispose()
    {
        // The world goes first, while the folder its scenes came from still exists.
        world.Dispose();
        assets.Dispose();
    }

    [Fact]
    public void The_start_up_scene_keeps_its_game_manager_and_loads_the_main_level_in_the_background()
    {
        world.Scenes.Source = assets
            .Scene("Boot", """
                {
                  "objects": [
                    { "name": "GameManager", "components": [ { "type": "GameManager" } ] },
                    { "name": "Loader", "components": [ { "type": "StartupLoader", "mainScene": "Level" } ] }
                  ]
                }
                """)
            .Scene("Level", """{ "objects": [ { "name": "Ground" } ] }""")
            .Library();
        world.Scenes.LoadScene("Boot");
        var manager = GameManager.Instance;
        Assert.NotNull(manager);

        world.Advance(0.02f);          // the loader asks for the level in its first frame ...
        Assert.Equal("Boot", world.Scenes.ActiveScene.Name);
        world.Advance(0.02f);          // ... and it is in place at the start of the next
        Assert.Equal("Level", world.Scenes.ActiveScene.Name);
        Assert.Same(manager, GameManager.Instance);
        // The loader went with its scene; the manager, checked just above, outlived it.
        Assert.Null(world.FindObject("Loader"));
        Assert.Empty(world.Errors);
    }
}
