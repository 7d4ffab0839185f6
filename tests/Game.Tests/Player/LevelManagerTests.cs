/*
 * Checks that a world has one LevelManager, found through LevelManager.Of, and that it follows the
 * scene that is loaded. One test adds two managers by hand; the others load scenes written by
 * TempAssets, and so set Scenes.Source before loading. The reload test keeps the old manager and
 * player references to prove that the new level brings its own objects.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Game.Player;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Player;

public sealed class LevelManagerTests : IDisposable
{
    readonly World world = new();
    readonly TempAssets assets = new();

    public void Dispose()
    {
        // The world goes first because its scene source may have been built from the temporary
        // assets.
        world.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// The smallest level with a wired avatar: references are paths by object name, such as
    /// "Avatar/visual" for a child, so renaming an object here means changing its references too.
    /// The manager's player reference names the avatar's object and yields its PlayerController.
    /// </summary>
    const string Level = """
        {
          "objects": [
            { "name": "Avatar", "position": [1, 0, 2],
              "components": [ { "type": "Animator" }, { "type": "PlayerController", "animator": { "ref": "Avatar" }, "visual": { "ref": "Avatar/visual" }, "CameraOverheadObj": { "ref": "Avatar/overhead" },
                                "TargetedAnimalDesignator": { "ref": "Avatar/marker" }, "timerProgress": { "ref": "Avatar/progress" },
                                "animal_detector": { "ref": "Avatar/detector" } } ],
              "children": [ { "name": "visual" }, { "name": "overhead" }, { "name": "marker" },
                            { "name": "detector", "components": [ { "type": "AnimalDetector" } ] },
                            { "name": "progress", "components": [ { "type": "Image" } ] } ] },
            { "name": "LevelManager", "components": [ { "type": "LevelManager", "player": { "ref": "Avatar" } } ] }
          ]
        }
        """;

    [Fact]
    public void A_second_registry_removes_its_own_component_and_keeps_its_object()
    {
        var first = world.CreateObject("LevelManager").AddComponent<LevelManager>();
        var second = world.CreateObject("Another").AddComponent<LevelManager>();
        Assert.Same(first, LevelManager.Of(world));
        Assert.False(second.IsPresent());
        Assert.True(second.SceneObject.IsPresent());
        // A frame is run so that the first registration is shown to outlast the removal of the
        // second component.
        world.Advance(0.02f);
        Assert.Same(first, LevelManager.Of(world));
    }

    [Fact]
    public void After_a_reload_the_new_levels_registry_and_avatar_are_registered()
    {
        world.Scenes.Source = assets.Scene("Level", Level).Library;
        world.Scenes.LoadScene("Level");
        // Read straight after LoadScene with no frame between, so the registry and its player must
        // be in place when loading returns.
        var oldRegistry = LevelManager.Of(world);
        var oldPlayer = oldRegistry?.player;
        Assert.NotNull(oldPlayer);
        Assert.Same(world.FindFirst<PlayerController>(), oldPlayer);
        world.Advance(0.02f);

        world.Scenes.LoadSceneInBackground("Level");
        // The background load is asked for above, and this one frame must be enough for the new
        // level to replace the old.
        world.Advance(0.02f);

        var registry = LevelManager.Of(world);
        Assert.NotNull(registry);
        Assert.NotSame(oldRegistry, registry);
        // The old reference is still held here, so presence is what tells a removed component from
        // a live one.
        Assert.False(oldRegistry.IsPresent());
        Assert.True(registry.player.IsPresent());
        Assert.NotSame(oldPlayer, registry.player);
        Assert.Same(world.FindFirst<PlayerController>(), registry.player);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Before_a_level_exists_there_is_no_registry()
    {
        // This manager belongs to the objects that loading replaces, and the empty scene brings no
        // other, so the lookup must return null and not the removed one.
        world.CreateObject("LevelManager").AddComponent<LevelManager>();
        world.Scenes.Source = assets.Scene("Empty", """{ "objects": [] }""").Library;
        world.Scenes.LoadScene("Empty");
        Assert.Null(LevelManager.Of(world));
    }
}
