namespace ZooRanger.Engine.Core;

/// <summary>
/// Runs the routines of every behaviour. Two queues: routines waiting for a frame or for seconds
/// (run after the updates) and routines waiting for the end of the frame (run last). Each pass
/// takes its queue and leaves a fresh one behind, so a routine that waits again during a pass is
/// never run twice in it.
/// </summary>
public sealed class RoutineScheduler
{
    // Scaled time rounds: 100 steps of 0.02f add up to a little under 2 s.
    const double TimeTolerance = 1e-5;

    readonly World world;
    List<Routine> frameQueue = new(64), frameSpare = new(64);
    List<Routine> endQueue = new(64), endSpare = new(64);

    internal RoutineScheduler(World world) { this.world = world; }

    public int Count => frameQueue.Count + endQueue.Count;

    /// <summary>
    /// Routines started so far. A start allocates the routine's handle and its steps, so a frame that
    /// starts one (a jump, a collection, a flight) is not a steady frame for allocation counts.
    /// </summary>
    public long StartedCount { get; private set; }

    internal Routine Start(Behaviour owner, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        StartedCount++;
        var routine = new Routine(owner, steps);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // A switched-off object runs no routines; refuse quietly, as its routines would be stopped anyway.
            routine.Finish();
            return routine;
        }
        (owner.routines ??= new List<Routine>(2)).Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Runs one step of the routine and queues it by what it yields.</summary>
    void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.steps.MoveNext();
        }
        catch (Exception e)
        {
            world.ReportError(e, r.Owner);
            more = false;
        }
        if (!r.IsRunning) return;              // it stopped itself
        if (!more) { r.Finish(); return; }

        var wait = r.steps.Current;
        var time = world.Time;
        switch (wait.Kind)
        {
            case WaitKind.NextFrame:
                r.readyFrame = time.FrameCount + 1;
                r.resumeAt = double.NegativeInfinity;
                frameQueue.Add(r);
                break;
            case WaitKind.Seconds:
                r.readyFrame = time.FrameCount + 1;
                r.resumeAt = time.frameNow + wait.Duration;
                frameQueue.Add(r);
                break;
            case WaitKind.EndOfFrame:
                endQueue.Add(r);
                break;
            default:
                world.ReportError(new InvalidOperationException($"routine of {r.Owner} yielded an unknown wait {wait}"), r.Owner);
                r.Stop();
                break;
        }
    }

    /// <summary>The pass after the updates: routines whose frame has come or whose seconds have passed.</summary>
    internal void RunFramePass()
    {
        var queue = frameQueue;
        frameQueue = frameSpare;
        int frame = world.Time.FrameCount;
        double now = world.Time.frameNow + TimeTolerance;
        for (int i = 0; i < queue.Count; i++)
        {
            var r = queue[i];
            if (!r.IsRunning) continue;
            if (frame < r.readyFrame || now < r.resumeAt) { frameQueue.Add(r); continue; }
            Step(r);
        }
        queue.Clear();
        frameSpare = queue;
    }

    /// <summary>The last pass of the frame: routines that waited for the end of the frame.</summary>
    internal void RunEndOfFramePass()
    {
        var queue = endQueue;
        endQueue = endSpare;
        for (int i = 0; i < queue.Count; i++)
        {
            var r = queue[i];
            if (r.IsRunning) Step(r);
        }
        queue.Clear();
        endSpare = queue;
    }
}
