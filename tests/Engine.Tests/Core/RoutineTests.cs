/*
 * Checks how routines start, wait, resume and stop within the frames of a world. A routine is an
 * iterator of `Wait` values: its first step runs inside `StartRoutine`, and later steps run in the
 * frame pass after the late updates, or in the end pass after that. Most tests feed `Steps` a list
 * of waits and advance the world by a set number of frames. The length or content of the log then
 * tells how often and when the routine was resumed. The other tests stop a routine by its handle,
 * through its owner or object, or by an exception.
 */
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Logs once before the first wait and once after each, so n waits leave n + 1 entries if the
    /// routine runs to its end. With a single wait, a count of 1 means still waiting and 2 means
    /// resumed.
    /// </summary>
    static IEnumerator<Wait> Steps(List<string> log, string label, params Wait[] waits)
    {
        log.Add(label + " 0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"{label} {i + 1}");
        }
    }

    [Fact]
    public void TheFirstStepRunsInsideTheCaller_ThenNextFrameResumesInTheNextFramesRoutinePass()
    {
        using var world = new World();
        var a = world.Spawn("A");
        var b = world.Spawn("B");
        Routine? handle = null;
        a.OnUpdateDo = r =>
        {
            if (world.Time.FrameCount != 1) return;
            handle = r.StartRoutine(r.Logging("r", Wait.NextFrame, steps: 2));
            world.Log().Add(world, "A", "back in caller");
        };

        world.Frames(4);

        // Leaves only updates, late updates and the test's own entries, so the list below shows
        // the place of the routine pass. The first step falls between A's update and its `back in
        // caller`, and the next ones after both late updates.
        var log = world.Log().Entries.Where(e => !e.Contains("Fixed") && !e.Contains("Start") && !e.Contains("Awake") && !e.Contains("OnEnable"));
        Assert.Equal(new[]
        {
            "1 A.Update", "1 A.routine:r", "1 A.back in caller", "1 B.Update", "1 A.LateUpdate", "1 B.LateUpdate",
            "2 A.Update", "2 B.Update", "2 A.LateUpdate", "2 B.LateUpdate", "2 A.routine:r",
            "3 A.Update", "3 B.Update", "3 A.LateUpdate", "3 B.LateUpdate", "3 A.routine:r:done",
            "4 A.Update", "4 B.Update", "4 A.LateUpdate", "4 B.LateUpdate",
        }, log);
        Assert.False(handle!.IsRunning);
    }

    [Fact]
    public void EndOfFrame_ResumesInThisFramesEndPass_AfterUpdatesAndFrameRoutines()
    {
        using var world = new World();
        var a = world.Spawn("A");
        a.StartRoutine(a.Logging("frame", Wait.NextFrame));       // waits in the frame pass from frame 1 on
        a.OnLateUpdateDo = r =>
        {
            // Started in the late update of frame 1, the routine still catches that frame's end
            // pass. Its second wait is made during that pass, so it has to hold until the end pass
            // of frame 2.
            if (world.Time.FrameCount == 1) r.StartRoutine(r.Logging("end", Wait.EndOfFrame, steps: 2));
        };

        world.Frames(3);

        Assert.Equal(new[]
        {
            "0 routine:frame",
            "1 Start", "1 FixedUpdate", "1 Update", "1 LateUpdate", "1 routine:end", "1 routine:frame", "1 routine:end",
            "2 FixedUpdate", "2 Update", "2 LateUpdate", "2 routine:frame", "2 routine:end:done",
            "3 FixedUpdate", "3 Update", "3 LateUpdate", "3 routine:frame",
        }, world.Log().Of("A").Where(e => !e.Contains("Awake") && !e.Contains("OnEnable")));
    }

    /// <summary>
    /// The wait is divided by the scaled frame time and rounded up, with one frame as the least.
    /// For example, 2 s at 0.02 × 0.5 = 0.01 s a frame takes 200 frames, and 0.05 s at 0.02 is 2.5
    /// frames, so 3.
    /// </summary>
    [Theory]
    // wait, frame time, time scale: the routine resumes in the n-th frame after the one that started it
    [InlineData(2f, 0.02f, 1f, 100)]
    [InlineData(2f, 0.02f, 0.5f, 200)]
    [InlineData(1f, 1f / 60f, 1f, 60)]
    [InlineData(0.1f, 0.02f, 1f, 5)]
    [InlineData(0.3f, 0.02f, 1f, 15)]
    [InlineData(0.05f, 0.02f, 1f, 3)]
    [InlineData(0f, 0.02f, 1f, 1)]         // never in the same frame
    [InlineData(-1f, 0.02f, 1f, 1)]
    [InlineData(2f, 0.02f, 2f, 50)]
    public void Seconds_CountScaledTime_AndResumeInTheExactFrame(float seconds, float dt, float timeScale, int frames)
    {
        using var world = new World();
        world.Time.TimeScale = timeScale;
        var a = world.Spawn("A");
        var log = new List<string>();
        world.Frames(3, dt);
        a.OnUpdateDo = r => { if (world.Time.FrameCount == 4) r.StartRoutine(Steps(log, "s", Wait.Seconds(seconds))); };
        int resumedAt = -1;
        // The first turn runs frame 4, where the routine starts, and turn `frames` runs the
        // expected one. Four more turns let a late resume show up as a wrong frame number; if none
        // comes, `resumedAt` stays -1.
        for (int i = 0; i < frames + 5 && resumedAt < 0; i++)
        {
            world.Advance(dt);
            if (log.Count == 2) resumedAt = world.Time.FrameCount;
        }
        Assert.Equal(4 + frames, resumedAt);
    }

    [Fact]
    public void Seconds_LandOnTheExactFrame_AfterALongRun()
    {
        using var world = new World();
        var a = world.Spawn("A");
        // Single-precision numbers near 2000 lie about 0.0001 apart, so an error in the summed
        // time could shift the resume by a frame. The checks below allow none: still waiting after
        // 99 frames, resumed in the 100th.
        world.Frames(100_000);                // 2000 s of clock before the wait starts
        var log = new List<string>();
        a.StartRoutine(Steps(log, "s", Wait.Seconds(2f)));
        int start = world.Time.FrameCount;
        world.Frames(99);
        Assert.Single(log);
        world.Advance(0.02f);
        Assert.Equal(2, log.Count);
        Assert.Equal(start + 100, world.Time.FrameCount);
    }

    [Fact]
    public void Seconds_NeverResumeWhileTimeIsStopped()
    {
        using var world = new World();
        var a = world.Spawn("A");
        var log = new List<string>();
        a.StartRoutine(Steps(log, "s", Wait.Seconds(0.1f)));
        world.Time.TimeScale = 0;
        world.Frames(500);
        Assert.Single(log);
        world.Time.TimeScale = 1;
        // The 500 stopped frames must add nothing to the wait, so all of its 0.1 s is still to
        // run: five frames of 0.02 s.
        world.Frames(5);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void StopByHandle_StopsOnlyThatRoutine_AndStaleHandlesAreHarmless()
    {
        using var world = new World();
        var a = world.Spawn("A");
        var log = new List<string>();
        var first = a.StartRoutine(Steps(log, "a", Wait.NextFrame, Wait.NextFrame));
        // One wait more than `first`, so that this routine visibly goes on after the other is
        // stopped. It ends by itself in frame 3, which makes its handle the finished one used
        // below.
        var other = a.StartRoutine(Steps(log, "b", Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        world.Advance(0.02f);
        a.StopRoutine(first);
        Assert.False(first.IsRunning);
        world.Frames(5);
        Assert.Equal(new[] { "a 0", "b 0", "a 1", "b 1", "b 2", "b 3" }, log);
        Assert.False(other.IsRunning);

        // stopping twice, stopping a finished one, stopping null: nothing happens
        a.StopRoutine(first);
        a.StopRoutine(other);
        a.StopRoutine(null);
        first.Stop();

        // an old handle never names a new routine, even one started right after it ended
        log.Clear();
        var next = a.StartRoutine(Steps(log, "c", Wait.NextFrame, Wait.NextFrame));
        a.StopRoutine(other);
        other.Stop();
        world.Frames(3);
        Assert.Equal(new[] { "c 0", "c 1", "c 2" }, log);
        // Each start must hand out a handle object of its own. If a finished one were used again,
        // stopping `other` above would have ended `next`.
        Assert.NotSame(other, next);
    }

    [Fact]
    public void ARoutineMayStopItselfThroughItsHandle()
    {
        using var world = new World();
        var a = world.Spawn("A");
        var log = new List<string>();
        Routine? self = null;
        // `self` is assigned only when `StartRoutine` returns, and the first step runs before
        // that. The routine therefore has to wait once before it can use its own handle.
        IEnumerator<Wait> StopsItself()
        {
            log.Add("before");
            yield return Wait.NextFrame;
            // Stopping does not cut the running step short: the code goes on to its next `yield`,
            // so `after stop` is logged, and only the resume after it is dropped.
            self!.Stop();
            log.Add("after stop");
            yield return Wait.NextFrame;
            log.Add("never");
        }
        self = a.StartRoutine(StopsItself());
        world.Frames(4);
        Assert.Equal(new[] { "before", "after stop" }, log);
        Assert.False(self.IsRunning);
        Assert.Equal(0, world.ErrorCount);
    }

    /// <summary>
    /// `StopRoutine` acts only on routines of the behaviour it is called on, so a handle passed to
    /// another behaviour leaves the routine running.
    /// </summary>
    [Fact]
    public void StoppingAnotherBehavioursRoutine_NeedsItsOwner()
    {
        using var world = new World();
        var a = world.Spawn("A");
        var b = world.Spawn("B");
        var r = a.StartRoutine(a.Logging("x", Wait.NextFrame));
        b.StopRoutine(r);                 // not b's: ignored
        Assert.True(r.IsRunning);
        a.StopRoutine(r);
        Assert.False(r.IsRunning);
    }

    public enum Interruption { DisableBehaviour, SwitchOffObject, SwitchOffParent, DestroyObject, DestroyBehaviour, DestroyParent }

    [Theory]
    [InlineData(Interruption.DisableBehaviour, true)]
    [InlineData(Interruption.SwitchOffObject, false)]
    [InlineData(Interruption.SwitchOffParent, false)]
    [InlineData(Interruption.DestroyObject, false)]
    [InlineData(Interruption.DestroyBehaviour, false)]
    [InlineData(Interruption.DestroyParent, false)]
    public void RoutinesStopWithTheirObject_NotWhenOnlyTheBehaviourIsSwitchedOff(Interruption how, bool keepsRunning)
    {
        using var world = new World();
        var parent = world.CreateObject("P");
        var a = world.Spawn("A", parent.Transform);
        var log = new List<string>();
        // two of each wait kind, so that every one of them has to be stopped
        var routines = new[]
        {
            a.StartRoutine(Steps(log, "n1", Enumerable.Repeat(Wait.NextFrame, 50).ToArray())),
            a.StartRoutine(Steps(log, "n2", Enumerable.Repeat(Wait.NextFrame, 50).ToArray())),
            a.StartRoutine(Steps(log, "s", Enumerable.Repeat(Wait.Seconds(0.01f), 50).ToArray())),
            a.StartRoutine(Steps(log, "e", Enumerable.Repeat(Wait.EndOfFrame, 50).ToArray())),
        };
        world.Frames(2);
        switch (how)
        {
            case Interruption.DisableBehaviour: a.Enabled = false; break;
            case Interruption.SwitchOffObject: a.SceneObject.SetActive(false); break;
            case Interruption.SwitchOffParent: parent.SetActive(false); break;
            case Interruption.DestroyObject: world.Destroy(a.SceneObject); break;
            case Interruption.DestroyBehaviour: world.Destroy(a); break;
            case Interruption.DestroyParent: world.Destroy(parent); break;
        }
        int before = log.Count;
        world.Frames(3);

        Assert.All(routines, r => Assert.Equal(keepsRunning, r.IsRunning));
        // Four routines resuming once a frame for three frames add 12 entries. The two further
        // frames below bring that to 20.
        Assert.Equal(keepsRunning ? before + 12 : before, log.Count);

        // switching back on does not bring a stopped routine back
        if (how is Interruption.SwitchOffObject) a.SceneObject.SetActive(true);
        if (how is Interruption.SwitchOffParent) parent.SetActive(true);
        world.Frames(2);
        Assert.Equal(keepsRunning ? before + 20 : before, log.Count);
    }

    [Fact]
    public void ARoutineOnASwitchedOffObject_DoesNotStart()
    {
        using var world = new World();
        var a = world.Spawn("A");
        a.SceneObject.SetActive(false);
        var log = new List<string>();
        // The call still returns a handle, but one that is not running, and not even the first
        // step is executed. Callers can use the result without a null check.
        var r = a.StartRoutine(Steps(log, "x", Wait.NextFrame));
        world.Frames(2);
        Assert.Empty(log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void ARoutineThatThrows_IsReported_AndTheFrameGoesOn()
    {
        using var world = new World();
        var a = world.Spawn("A");
        var b = world.Spawn("B");
        var log = new List<string>();
        IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine broke");
        }
        var bad = a.StartRoutine(Throws());
        // The second routine belongs to another behaviour and waits in the same frame pass as the
        // failing one. Its full log shows that the exception did not end the pass.
        var good = b.StartRoutine(Steps(log, "g", Wait.NextFrame, Wait.NextFrame, Wait.EndOfFrame));

        world.Frames(3);

        Assert.Equal(1, world.ErrorCount);
        Assert.Contains("routine broke", world.Errors[0].Message);
        Assert.Equal(1, world.Errors[0].Frame);
        Assert.False(bad.IsRunning);
        Assert.Equal(new[] { "g 0", "g 1", "g 2", "g 3" }, log);
        // The space in front of `Update` keeps `LateUpdate` and `FixedUpdate` out of the count.
        // Three updates in three frames mean that the exception ended the routine but not its
        // behaviour.
        Assert.Equal(3, world.Log().Of("A").Count(e => e.EndsWith(" Update")));
    }

    [Fact]
    public void ARoutineThatWaitsAgainDuringAPass_IsNotRunTwiceInIt()
    {
        using var world = new World();
        var a = world.Spawn("A");
        var log = new List<string>();
        IEnumerator<Wait> StartsAnother()
        {
            yield return Wait.NextFrame;
            // started from the frame pass: its first step runs now, its next-frame wait is for the next frame
            a.StartRoutine(Steps(log, "inner", Wait.NextFrame, Wait.EndOfFrame));
            log.Add($"outer {world.Time.FrameCount}");
        }
        a.StartRoutine(StartsAnother());
        world.Advance(0.02f);
        Assert.Equal(new[] { "inner 0", "outer 1" }, log);
        world.Advance(0.02f);
        // In frame 2 the inner routine resumes in the frame pass and then waits for the end of the
        // frame. That pass is still to come, so both entries belong to the same frame.
        Assert.Equal(new[] { "inner 0", "outer 1", "inner 1", "inner 2" }, log);
    }
}
