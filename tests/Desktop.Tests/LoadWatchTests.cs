using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;

namespace ZooRanger.Desktop.Tests;

/// <summary>What the front end makes of a scene load that fails during play.</summary>
public sealed class LoadWatchTests
{
    /// <summary>Scenes of empty objects; a scene named in <see cref="Broken"/> fails to build.</summary>
    sealed class Scenes : ISceneSource
    {
        public readonly HashSet<string> Broken = new();

        public bool HasScene(string name) => true;

        public IReadOnlyList<SceneObject> BuildScene(World world, string name)
        {
            if (Broken.Contains(name)) throw new LevelDataException($"assets/scenes/{name}.json", "$", 1, "broken");
            var o = world.CreateObject(name + " root");
            world.Destroy(o);
            return Array.Empty<SceneObject>();
        }
    }

    [Theory]
    [InlineData(false, "Level", false)]     // a restart of a level that loaded before: the game goes on in it
    [InlineData(false, "Next", true)]       // a level never loaded: nothing to play
    [InlineData(true, "Level", true)]       // headless: a script sees only the exit code
    [InlineData(true, "Next", true)]
    public void AFailedLoad_EndsTheRun_UnlessTheWindowCanGoOnInALevelThatLoadedBefore(bool headless, string reload, bool ends)
    {
        var scenes = new Scenes();
        using var world = new World { };
        world.Scenes.Source = scenes;
        var watch = new GameHost.LoadWatch(world, headless);
        world.Scenes.LoadScene("Level");
        world.Advance(1 / 60f);
        Assert.Null(watch.Fatal);

        scenes.Broken.Add(reload);
        world.Scenes.LoadSceneInBackground(reload);
        world.Advance(1 / 60f);
        world.Advance(1 / 60f);

        Assert.Equal(ends, watch.Fatal != null);
        if (ends) Assert.Contains($"assets/scenes/{reload}.json:1: broken", watch.Fatal!.Message);
        Assert.Equal("Level", world.Scenes.ActiveScene.Name);
        Assert.Equal(1, world.ErrorCount);                      // reported as an error either way
        Assert.Equal(reload, world.Scenes.LastFailedLoad?.SceneName);
    }
}
