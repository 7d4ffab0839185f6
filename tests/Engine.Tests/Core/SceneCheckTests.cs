/*
 * Checks that `CheckScene` finds broken scene files before they are needed, and how a failed
 * background load is reported. Small scene files are written through `TempAssets`; `Link` builds
 * one whose gate names the next scene, so that the check has a chain to follow. The check reads
 * and builds without touching the running world, whereas a load replaces its scene.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;
using ZooRanger.TestKit;

namespace ZooRanger.Engine.Tests.Core;

/// <summary>The start-up check of the scenes a game will load later, and what a failed later load leaves.</summary>
public class SceneCheckTests
{
    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single braces of the JSON
    /// stand as they are.
    /// </summary>
    static string Link(string next) => $$"""
        { "objects": [ { "name": "Gate", "components": [ { "type": "Recorder" }, { "type": "LevelSceneLink", "next": "{{next}}" } ] } ] }
        """;

    const string Plain = """{ "objects": [ { "name": "Field", "components": [ { "type": "Recorder" } ] } ] }""";
    /// <summary>
    /// The misspelt type stands on the third line of this text, and the test expects that number in
    /// the error. Moving lines here changes it.
    /// </summary>
    const string Broken = """
        { "objects": [
            { "name": "Field",
              "components": [ { "type": "Recordr" } ] } ] }
        """;

    [Fact]
    public void TheCheck_FollowsSceneNamesFromSceneToScene_AndRefusesTheFirstBrokenOne()
    {
        // Start → Hall → Field, where Field is broken; Start alone is sound.
        using var assets = new TempAssets().Scene("Start", Link("Hall")).Scene("Hall", Link("Field")).Scene("Field", Broken);
        using var world = assets.NewWorld();

        var e = Assert.Throws<LevelDataException>(() => world.Scenes.CheckScene("Start"));

        Assert.Equal(("assets/scenes/Field.json", 3), (e.File, e.Line));
        Assert.Contains("Recordr", e.Reason);
        // Nothing was placed or woken: the world is as it was.
        Assert.Equal("Untitled", world.Scenes.ActiveScene.Name);
        Assert.Empty(world.Log().Entries);
        world.Advance(0.02f);
        Assert.Empty(world.Log().Entries);
        Assert.Null(world.FindObject("Gate"));
    }

    [Fact]
    public void TheCheck_EndsOnScenesThatNameEachOther_AndASoundChainLoadsAfterwards()
    {
        // The two scenes name each other, so a check that did not remember the scenes it had
        // visited would never return.
        using var assets = new TempAssets().Scene("Start", Link("Hall")).Scene("Hall", Link("Start"));
        using var world = assets.NewWorld();

        world.Scenes.CheckScene("Start");
        world.Scenes.LoadScene("Start");
        world.Advance(0.02f);

        // Woken once, by the load: the check built its own copy and woke nothing.
        Assert.Equal(new[] { "0 Awake", "0 OnEnable", "1 Start" }, world.Log().Of("Gate").Take(3));
        Assert.Single(world.Log().Of("Gate"), e => e.EndsWith("Awake"));
        Assert.Single(world.Scenes.ActiveScene.RootObjects);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AFailedBackgroundLoad_IsRaised_AndTellsWhetherTheSceneEverLoaded()
    {
        using var assets = new TempAssets().Scene("Field", Plain).Scene("Broken", Broken);
        using var world = assets.NewWorld();
        var failed = new List<SceneLoadOperation>();
        world.Scenes.SceneLoadFailed += failed.Add;

        // Loading `Field` first gives the test a scene that must stay active after the failure,
        // and a name for `LoadedBefore` to hold.
        world.Scenes.LoadScene("Field");
        var ok = world.Scenes.LoadSceneInBackground("Field");
        world.Frames(2);
        Assert.Null(ok.Error);
        Assert.Empty(failed);
        Assert.Null(world.Scenes.LastFailedLoad);

        var bad = world.Scenes.LoadSceneInBackground("Broken");
        world.Frames(2);

        // The event, `LastFailedLoad` and the caller all get the same operation object, so its
        // `Error` can be read from any of them.
        Assert.Equal(new[] { bad }, failed);
        Assert.Same(bad, world.Scenes.LastFailedLoad);
        Assert.IsType<LevelDataException>(bad.Error);
        Assert.Equal("Field", world.Scenes.ActiveScene.Name);
        Assert.Contains("Field", world.Scenes.LoadedBefore);
        Assert.DoesNotContain("Broken", world.Scenes.LoadedBefore);
    }
}
