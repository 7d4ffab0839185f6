/*
 * Checks loading scenes from files, both at once with `LoadScene` and in the background. Each test
 * writes its scene files through `Assets`, opens a world on them, loads by name and compares the
 * objects found and the hooks logged. A direct load swaps the scenes inside the call, so the new
 * objects are awake when it returns and start in the next frame. A background load does the same
 * work at the start of a later frame and reports through its operation. A file that cannot be read
 * leaves the running scene in place in both cases.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;
using ZooRanger.Engine.Tests.Data;
using ZooRanger.TestKit;

namespace ZooRanger.Engine.Tests.Core;

public class SceneLoadingTests
{
    const string One = """
        { "objects": [
            { "name": "A", "components": [ { "type": "Recorder" } ],
              "children": [ { "name": "A1", "components": [ { "type": "Recorder" } ] } ] },
            { "name": "B", "components": [ { "type": "Recorder" } ] } ] }
        """;
    const string Two = """
        { "objects": [
            { "name": "X", "components": [ { "type": "Recorder" } ],
              "children": [ { "name": "X1", "components": [ { "type": "Recorder" } ] } ] } ] }
        """;
    /// <summary>
    /// The sound object Y stands before the faulty Z, so a loader that woke objects while still
    /// reading would have woken Y by the time it met the error.
    /// </summary>
    const string Broken = """
        { "objects": [
            { "name": "Y", "components": [ { "type": "Recorder" } ] },
            { "name": "Z", "components": [ { "type": "Recordr" } ] } ] }
        """;

    /// <summary>
    /// `Early` looks for a `Recorder` in its `Awake`, and the only one sits on the last object.
    /// `Middle` shows that an object marked inactive in the file is not switched on with the rest.
    /// </summary>
    const string Lookup = """
        { "objects": [
            { "name": "Early", "components": [ { "type": "FindsTheLastObject" } ] },
            { "name": "Middle", "active": false },
            { "name": "Late", "components": [ { "type": "Recorder" } ] } ] }
        """;

    static TempAssets Assets() => new TempAssets().Scene("One", One).Scene("Two", Two).Scene("Broken", Broken).Scene("Lookup", Lookup);

    static List<string> Hooks(World world, params string[] names)
        => world.Log().Entries.Where(e => names.Any(n => e.Contains(" " + n + "."))).ToList();

    [Fact]
    public void LoadScene_ReplacesTheLoadedScene_OldObjectsAreDeadAtOnceAndGetOnDestroy()
    {
        using var assets = Assets();
        using var world = assets.NewWorld();
        var one = world.Scenes.LoadScene("One");
        world.Advance(0.02f);
        var a = world.FindObject("A")!;
        var a1 = world.FindObject("A1")!;
        Assert.Same(one, a.Scene);
        Assert.Same(one, a1.Scene);

        var two = world.Scenes.LoadScene("Two");

        // No frame has run since the load. The old objects must already be gone for callers,
        // although their `OnDestroy` is still to come.
        Assert.False(a.IsPresent());
        Assert.False(a1.IsPresent());
        Assert.False(one.IsLoaded);
        Assert.Same(two, world.Scenes.ActiveScene);
        Assert.Equal("Two", world.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { two }, world.Scenes.LoadedScenes);
        Assert.Same(two, world.FindObject("X1")!.Scene);
        Assert.Null(world.FindObject("A"));

        world.Advance(0.02f);
        // The old objects are disabled inside the load call, still in frame 1, and get `OnDestroy`
        // in frame 2. The child `A1` and the second root `B` follow the same order as `A`.
        foreach (var name in new[] { "A", "A1", "B" })
            Assert.Equal(new[] { "1 OnDisable", "2 OnDestroy" }, world.Log().Of(name).Where(e => e.EndsWith("OnDisable") || e.EndsWith("OnDestroy")));
        // X is woken by the load call in frame 1, after that frame's passes, so its `Start` and
        // first update belong to frame 2.
        Assert.Equal(new[] { "1 Awake", "1 OnEnable", "2 Start", "2 FixedUpdate", "2 Update", "2 LateUpdate" }, world.Log().Of("X"));
        Assert.Equal(new[] { world.FindObject("X")! }, two.RootObjects);
    }

    [Fact]
    public void ObjectsMarkedToSurvive_OutliveTheLoad_AndKeepTheirHooks()
    {
        using var assets = Assets();
        using var world = assets.NewWorld();
        world.Scenes.LoadScene("One");
        var a1 = world.FindObject("A1")!;
        world.DontDestroyOnLoad(a1);           // a child: its whole root goes
        var keeper = world.Spawn("K");
        world.DontDestroyOnLoad(keeper.SceneObject);
        world.Advance(0.02f);

        world.Scenes.LoadScene("Two");
        world.Frames(2);

        Assert.True(a1.IsPresent());
        // Marking the child `A1` moved its root `A` as well, so both must survive. `B` is a root
        // of its own that was not marked, and goes with its scene.
        Assert.True(world.FindObject("A")!.IsPresent());
        Assert.True(keeper.IsPresent());
        Assert.Same(world.Scenes.Persistent, keeper.SceneObject.Scene);
        Assert.Same(world.Scenes.Persistent, a1.Scene);
        Assert.False(world.FindObject("B").IsPresent());
        Assert.DoesNotContain(world.Log().Entries, e => e.Contains("K.OnDestroy") || e.Contains("A.OnDestroy") || e.Contains("A1.OnDestroy"));
        Assert.Contains("3 Update", world.Log().Of("K"));
        Assert.Contains("3 Update", world.Log().Of("A1"));
    }

    [Fact]
    public void AnObjectThatMarksItselfToSurviveWhileItsSceneLoads_OutlivesTheNextLoad()
    {
        using var assets = Assets().Scene("Start", """
            { "objects": [ { "name": "Manager", "components": [ { "type": "LevelKeeper" } ] }, { "name": "Splash" } ] }
            """);
        using var world = assets.NewWorld();
        var start = world.Scenes.LoadScene("Start");
        var manager = world.FindObject("Manager")!;
        Assert.Same(world.Scenes.Persistent, manager.Scene);
        // The object moved itself to the persistent scene while its own scene was still loading.
        // It must not stay listed as a root there as well, or the next load would destroy it along
        // with `Splash`.
        Assert.DoesNotContain(manager, start.RootObjects);

        world.Scenes.LoadScene("Two");
        world.Frames(3);

        Assert.True(manager.IsPresent());
        // One update for each of the three frames, all after the second load: the manager goes on
        // running without a gap or a second copy of its hooks.
        Assert.Equal(3, manager.GetComponent<LevelKeeper>()!.Updates);
        Assert.Null(world.FindObject("Splash"));
    }

    [Fact]
    public void SceneLoaded_ComesAfterTheNewObjectsAreAwake_AndTheHandlerCanFindThem()
    {
        using var assets = Assets();
        using var world = assets.NewWorld();
        Recorder? found = null;
        Scene? loaded = null;
        LoadSceneMode? loadedMode = null;
        world.Scenes.SceneLoaded += (scene, mode) =>
        {
            loaded = scene;
            // The lookup runs inside the handler, so it succeeds only if the event is raised after
            // the new objects are in place. The child `X1` is used because it is the last to wake.
            found = world.FindObject("X1")?.GetComponent<Recorder>();
            world.Log().Add(world, "handler", "SceneLoaded");
            loadedMode = mode;
        };

        world.Scenes.LoadScene("Two");

        Assert.NotNull(found);
        Assert.Same(world.Scenes.ActiveScene, loaded);
        Assert.Equal(LoadSceneMode.Single, loadedMode);
        // Parents are woken and enabled before their children, and the handler comes after all of
        // them. There is no `Start` yet, since that needs a frame.
        Assert.Equal(new[] { "0 X.Awake", "0 X.OnEnable", "0 X1.Awake", "0 X1.OnEnable", "0 handler.SceneLoaded" }, world.Log().Entries);
    }

    [Fact]
    public void AHandlerThatThrows_IsReported_AndTheOthersStillHearOfTheLoad()
    {
        using var assets = Assets();
        using var world = assets.NewWorld();
        int heard = 0;
        // Registered before the counting handler, so the exception would keep that one from being
        // called if the handlers were simply invoked together.
        world.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("handler broke");
        world.Scenes.SceneLoaded += (_, _) => heard++;

        world.Scenes.LoadScene("One");
        var op = world.Scenes.LoadSceneInBackground("Two");
        world.Advance(0.02f);

        Assert.Equal(2, heard);
        // One error for each of the two loads, the direct one and the one in the background. The
        // exception is reported to the world and does not reach the caller of `LoadScene`.
        Assert.Equal(2, world.ErrorCount);
        Assert.Contains("handler broke", world.Errors[0].Message);
        Assert.True(op.IsDone);
        // An exception in a handler does not count as a failed load: the scene is in place, so the
        // operation is done and carries no error.
        Assert.Null(op.Error);
        Assert.Equal("Two", world.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void ABackgroundLoad_CompletesAtTheStartOfALaterFrame_NeverTheSameOne()
    {
        using var assets = Assets();
        using var world = assets.NewWorld();
        world.Scenes.LoadScene("One");
        var a = world.FindObject("A")!.GetComponent<Recorder>()!;
        SceneLoadOperation? op = null;
        // Starts as true so that the check below also fails if the late update of frame 2 never
        // runs.
        bool doneInLateUpdate = true;
        a.OnUpdateDo = _ => { if (world.Time.FrameCount == 2) op = world.Scenes.LoadSceneInBackground("Two"); };
        a.OnLateUpdateDo = _ => { if (world.Time.FrameCount == 2) doneInLateUpdate = op!.IsDone; };
        world.Scenes.SceneLoaded += (_, _) => world.Log().Add(world, "handler", "SceneLoaded");

        // The load is asked for in the update of frame 2, and that whole frame must pass without
        // it. The old scene is still active and progress is still 0.
        world.Frames(2);
        Assert.False(doneInLateUpdate);
        Assert.False(op!.IsDone);
        Assert.Equal(0f, op.Progress);
        Assert.Equal("One", world.Scenes.ActiveScene.Name);

        world.Advance(0.02f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(op.Error);
        Assert.Equal("Two", world.Scenes.ActiveScene.Name);
        // frame 3: the load comes first, before any physics step or update
        Assert.Equal(new[] { "3 A.OnDisable", "3 A1.OnDisable", "3 B.OnDisable", "3 X.Awake", "3 X.OnEnable", "3 X1.Awake", "3 X1.OnEnable", "3 handler.SceneLoaded", "3 X.Start" },
            world.Log().Entries.Where(e => e.StartsWith("3 ")).Take(9));
        // The old scene is replaced before the update pass of frame 3, so its behaviours get an
        // `OnDisable` in that frame but no further update.
        Assert.DoesNotContain("3 A.Update", world.Log().Entries);
    }

    [Fact]
    public void ABackgroundLoadAskedBetweenFrames_CompletesInTheNextFrame()
    {
        using var assets = Assets();
        using var world = assets.NewWorld();
        world.Advance(0.02f);
        // Asked for after frame 1 has ended, so the start of frame 2 is already later and the load
        // need not wait a frame more.
        var op = world.Scenes.LoadSceneInBackground("Two");
        Assert.False(op.IsDone);
        world.Advance(0.02f);
        Assert.True(op.IsDone);
        Assert.NotNull(world.FindObject("X"));
    }

    [Fact]
    public void ABrokenSceneFile_LeavesTheRunningSceneUntouched()
    {
        using var assets = Assets();
        using var world = assets.NewWorld();
        var one = world.Scenes.LoadScene("One");
        world.Advance(0.02f);
        int entries = world.Log().Entries.Count;

        // A direct load throws to its caller and adds nothing to the world's errors. That is why
        // `ErrorCount` is 1 further down, after the background load has failed too.
        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Broken"));
        Assert.Contains("Recordr", e.Message);
        Assert.Same(one, world.Scenes.ActiveScene);
        Assert.True(one.IsLoaded);
        Assert.True(world.FindObject("A").IsPresent());
        Assert.Equal(entries, world.Log().Entries.Count);    // nothing of the broken file was woken

        var op = world.Scenes.LoadSceneInBackground("Broken");
        world.Frames(2);
        // A failed load also counts as done, so code that waits for `IsDone` does not hang; it
        // must look at `Error` to learn how the load ended.
        Assert.True(op.IsDone);
        Assert.IsType<LevelDataException>(op.Error);
        Assert.Equal(1, world.ErrorCount);
        Assert.Contains("assets/scenes/Broken.json", world.Errors[0].Message);
        Assert.Same(one, world.Scenes.ActiveScene);
        Assert.Contains("3 Update", world.Log().Of("A"));
        Assert.DoesNotContain(world.Log().Entries, x => x.Contains(" Y."));
    }

    /// <summary>
    /// Two kinds of refusal are told apart. `Nope` is well formed but has no scene file, whereas
    /// names that contain path parts are refused for their form.
    /// </summary>
    [Theory]
    [InlineData("Nope", "no scene named `Nope`")]
    [InlineData("../One", "is not a scene name")]
    [InlineData("/etc/passwd", "is not a scene name")]
    public void AMissingOrBadlyNamedScene_IsRefusedWithItsReason(string name, string reason)
    {
        using var assets = Assets();
        using var world = assets.NewWorld();
        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene(name));
        Assert.Contains(reason, e.Message);
        Assert.Equal("Untitled", world.Scenes.ActiveScene.Name);
        // The library answers false for the same names and does not throw, so it can be asked
        // about a name before loading it.
        Assert.False(assets.Library.HasScene(name));
    }

    [Fact]
    public void EveryObjectOfALoadingScene_IsActiveBeforeAnyWakes_SoAnEarlyObjectFindsALaterOne()
    {
        using var assets = Assets();
        using var world = assets.NewWorld();
        world.Scenes.LoadScene("Lookup");
        var early = world.FindObject("Early")!.GetComponent<FindsTheLastObject>()!;
        // The search skips objects that are not active, so `Late` can be found here only if it was
        // switched on before `Early` was woken. Waking objects one by one as they are switched on
        // would leave this null.
        Assert.NotNull(early.FoundInAwake);
        Assert.Equal("Late", early.FoundInAwake!.SceneObject.Name);
        Assert.False(world.FindObject("Middle")!.ActiveInHierarchy);     // switched off in the file: stays off
    }
}

/// <summary>
/// The `Lookup` scene refers to this class by its name, so renaming it means changing the text
/// there as well.
/// </summary>
public sealed class FindsTheLastObject : Behaviour
{
    [State] public Recorder? FoundInAwake;
    /// <summary>
    /// Keeps the result of a search made during `Awake`, because a search made by the test after
    /// the load would succeed whatever the order of waking.
    /// </summary>
    protected internal override void Awake() => FoundInAwake = World.FindFirst<Recorder>();
}
