using ZooRanger.Engine.Devices;

namespace ZooRanger.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Runs one frame that lasted <paramref name="deltaSeconds"/> of real time. This is the only
    /// place that defines a frame; docs/frame.md describes the order and the tests hold it:
    /// scene loads that were waiting complete; physics steps at a fixed rate (each: set-ups,
    /// fixed-step hooks, then trigger events); device events; set-ups; updates; late updates;
    /// routines waiting for a frame or for seconds; routines waiting for the end of the frame;
    /// the work that must see the frame's end (the interface's layering); then everything
    /// destroyed during the frame is freed.
    /// </summary>
    public void Advance(float deltaSeconds)
    {
        if (disposed) throw new ObjectDisposedException(nameof(World));
        current = this;
        var t = Time;

        float unscaled = float.IsFinite(deltaSeconds) ? Math.Clamp(deltaSeconds, 0f, t.MaximumDeltaTime) : 0f;
        float scaled = unscaled * t.TimeScale;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaled;
        t.UnscaledNow += unscaled;
        t.frameDelta = scaled;
        t.frameNow += scaled;

        Scenes.CompletePendingLoads();

        RunFixedSteps(scaled);

        t.InFixedStep = false;
        t.DeltaTime = scaled;
        t.Now = t.frameNow;

        // A frame without a physics step has run no set-ups yet: an element switched on since the last
        // frame (a level that just loaded) gets its set-up before its first pointer event.
        FlushStarts();
        for (int i = 0; i < eventSources.Count; i++)
        {
            try { eventSources[i].DispatchEvents(); }
            catch (Exception e) { ReportError(e, null); }
        }

        FlushStarts();
        updatePass.Run(this, PassKind.Update);
        latePass.Run(this, PassKind.LateUpdate);
        Routines.RunFramePass();
        Routines.RunEndOfFramePass();
        for (int i = 0; i < frameEndWork.Count; i++)
        {
            try { frameEndWork[i].AfterEndOfFrame(); }
            catch (Exception e) { ReportError(e, null); }
        }
        FlushDestroyed();
        Input.EndFrame();
    }

    void RunFixedSteps(float scaled)
    {
        var t = Time;
        float step = t.FixedDeltaTime;
        t.accumulator += scaled;
        // A hair of tolerance so that 0.02 s frames against a 0.02 s step give one step each, not 0 then 2.
        int steps = (int)((t.accumulator + 1e-6f) / step);
        if (steps > t.MaxFixedStepsPerFrame)
        {
            steps = t.MaxFixedStepsPerFrame;
            t.accumulator = steps * step;      // the rest is dropped: the game slows down instead of spiralling
        }
        for (int i = 0; i < steps; i++)
        {
            t.accumulator -= step;
            t.fixedNow += step;
            t.InFixedStep = true;
            t.DeltaTime = step;
            t.Now = t.fixedNow;
            FlushStarts();
            fixedPass.Run(this, PassKind.FixedUpdate);
            if (Physics != null)
            {
                try { Physics.Step(step); }
                catch (Exception e) { ReportError(e, null); }
            }
        }
        if (t.accumulator < 0) t.accumulator = 0;
    }

    /// <summary>
    /// Set-ups (<c>Awake</c> and <c>Start</c>) run since the world began: a new copy's, or a
    /// behaviour's switched on for the first time (a card shown for the first time wakes its labels
    /// in that frame, and starts them in the next). With <see cref="InstantiatedCount"/> it tells a
    /// steady frame, which must allocate nothing, from one that brought something new into play.
    /// </summary>
    public long SetUpCount { get; private set; }

    void FlushStarts()
    {
        // Set-ups may create objects whose set-up then runs in this same flush.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.started || !b.IsActiveAndEnabled) continue;
            b.started = true;
            SetUpCount++;
            try { b.Start(); }
            catch (Exception e) { ReportError(e, b); }
        }
        startQueue.Clear();
    }
}
