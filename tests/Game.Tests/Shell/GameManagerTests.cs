/*
 * Checks that a world registers one GameManager, that it lives in the persistent scene, and that
 * its timers run on the world's advanced time. Create adds a manager to a new object, and
 * GameManager.Of(world) must answer correctly at once, with no frame in between.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Tests.Shell;

public sealed class GameManagerTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    GameManager Create(string name = "GameManager")
    {
        var o = world.CreateObject(name);
        return o.AddComponent<GameManager>();
    }

    [Fact]
    public void Registers_survives_scene_loads_and_fixes_the_frame_rate()
    {
        var gm = Create();
        Assert.Same(gm, GameManager.Of(world));
        Assert.Equal(60, world.TargetFrameRate);
        // No scene is loaded here: survival is judged by the object's place in the persistent
        // scene.
        Assert.Same(world.Scenes.Persistent, gm.SceneObject.Scene);
    }

    [Fact]
    public void A_second_manager_removes_its_own_component_and_keeps_its_object()
    {
        var first = Create();
        var second = Create("Another");
        Assert.Same(first, GameManager.Of(world));
        Assert.False(second.IsPresent());
        Assert.True(second.SceneObject.IsPresent());
    }

    [Fact]
    public void After_the_registered_manager_is_destroyed_a_new_one_registers()
    {
        var first = Create();
        world.Destroy(first.SceneObject);
        // Gives the destruction a frame to finish before the next manager registers.
        world.Advance(0.02f);
        var second = Create();
        Assert.Same(second, GameManager.Of(world));
    }

    [Theory]
    [InlineData(2f, 100, 1)]     // 2 s at 0.02 s per frame: on the 100th frame, once
    [InlineData(0f, 200, 0)]
    [InlineData(-1f, 200, 0)]
    public void StartTimer_runs_the_action_once_after_the_delay(float delay, int frameOfAction, int expectedRuns)
    {
        var gm = Create();
        int runs = 0, ranAt = -1;
        gm.StartTimer(delay, () => { runs++; ranAt = world.Time.FrameCount; });
        // 200 frames are 4 s, twice the longest delay, so a repeating timer would show up as a
        // second run.
        for (int i = 0; i < 200; i++) world.Advance(0.02f);
        Assert.Equal(expectedRuns, runs);
        if (expectedRuns > 0) Assert.Equal(frameOfAction, ranAt);
    }

    [Fact]
    public void StartTimer_without_an_action_does_nothing_and_timers_run_side_by_side()
    {
        var gm = Create();
        gm.StartTimer(1, null);
        var fired = new List<string>();
        gm.StartTimer(0.5f, () => fired.Add("short"));
        gm.StartTimer(0.3f, () => fired.Add("shorter"));
        // 60 frames are 1.2 s, so the timer without an action also comes due in this loop. The
        // other two were started longest first, so the expected order follows the delays, not the
        // calls.
        for (int i = 0; i < 60; i++) world.Advance(0.02f);
        Assert.Equal(new[] { "shorter", "short" }, fired);
    }
}
