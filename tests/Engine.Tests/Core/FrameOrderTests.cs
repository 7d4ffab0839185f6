using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void EveryHookComesInTheDocumentedOrder_OverThreeFrames()
    {
        using var world = new World();
        world.Physics = new RecordingPhysics(world);
        world.AddEventSource(new RecordingEvents(world));
        world.AddFrameEndWork(new RecordingFrameEnd(world));
        var a = world.Spawn("A");
        a.OnStartDo = r =>
        {
            r.StartRoutine(r.Logging("next", Wait.NextFrame));
            r.StartRoutine(r.Logging("end", Wait.EndOfFrame));
        };
        a.OnUpdateDo = r => { if (world.Time.FrameCount == 3) world.Destroy(r.SceneObject); };

        world.Frames(3);

        Assert.Equal(new[]
        {
            // created outside any frame: woken at once
            "0 A.Awake", "0 A.OnEnable",
            // frame 1: the physics step runs the set-up first; both routines take their first step inside Start
            "1 A.Start", "1 A.routine:next", "1 A.routine:end",
            "1 A.FixedUpdate", "1 physics.Step", "1 events.Dispatch",
            "1 A.Update", "1 A.LateUpdate",
            // the next-frame routine waits for frame 2; the end-of-frame one resumes in this frame's end pass
            "1 A.routine:end",
            // the interface's layering sees the frame as every routine left it
            "1 frameEnd.Work",
            "2 A.FixedUpdate", "2 physics.Step", "2 events.Dispatch",
            "2 A.Update", "2 A.LateUpdate", "2 A.routine:next", "2 A.routine:end", "2 frameEnd.Work",
            // frame 3: it destroys itself in Update: switched off at once, no late update, routines stopped, freed last
            "3 A.FixedUpdate", "3 physics.Step", "3 events.Dispatch",
            "3 A.Update", "3 A.OnDisable", "3 frameEnd.Work", "3 A.OnDestroy",
        }, world.Log().Entries);
    }

    [Fact]
    public void WithoutAPhysicsStep_SetUpStillComesBeforeTheFirstUpdate()
    {
        using var world = new World();
        world.AddEventSource(new RecordingEvents(world));
        world.Spawn("A");

        world.Advance(0.01f);          // half a physics step: no step this frame
        world.Advance(0.01f);          // the step comes due

        Assert.Equal(new[]
        {
            "0 A.Awake", "0 A.OnEnable",
            "1 A.Start", "1 events.Dispatch", "1 A.Update", "1 A.LateUpdate",
            "2 A.FixedUpdate", "2 events.Dispatch", "2 A.Update", "2 A.LateUpdate",
        }, world.Log().Entries);
    }

    [Fact]
    public void ObjectsCreatedInsideAFrame_AreWokenAtOnceAndSetUpBeforeTheirFirstStepOrUpdate()
    {
        using var world = new World();
        world.Physics = new RecordingPhysics(world);
        var spawner = world.Spawn("S");
        spawner.OnUpdateDo = r => { if (world.Time.FrameCount == 1) world.Spawn("B"); };

        world.Frames(2);

        Assert.Equal(new[]
        {
            "1 Awake", "1 OnEnable",
            // its first frame: set-up inside the physics step, then every hook in order
            "2 Start", "2 FixedUpdate", "2 Update", "2 LateUpdate",
        }, world.Log().Of("B"));
    }

    [Fact]
    public void AHookThatThrows_IsReportedAndTheFrameGoesOn()
    {
        using var world = new World();
        var a = world.Spawn("A");
        var b = world.Spawn("B");
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom");

        world.Frames(2);

        Assert.Equal(2, world.ErrorCount);
        Assert.Contains("boom", world.Errors[0].Message);
        Assert.Contains("A", world.Errors[0].Context);
        Assert.Equal(new[] { "1 Update", "2 Update" }, world.Log().Of("B").Where(e => e.EndsWith(" Update")));
        Assert.Equal(2, world.Log().Of("A").Count(e => e.EndsWith(" LateUpdate")));
    }
}
