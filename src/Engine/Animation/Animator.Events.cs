using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// The stretch of a one-shot clip covered by this frame, as fractions of the clip: (From, To],
    /// plus whether the clip started this frame (its events at time 0 are due then).
    /// </summary>
    struct OneShotSpan
    {
        public bool Ran;
        public float From, To;
        public bool Started;
    }

    OneShotSpan hopSpan, shakeSpan;
    const int MaxRepeatsPerFrame = 8;

    /// <summary>Runs a one-shot clip on; a running clip finishes before the next start is taken.</summary>
    void AdvanceOneShot(ref float time, float duration, int parameter, bool allowed, float dt, ref OneShotSpan span)
    {
        span = default;
        if (time >= 0f)
        {
            float from = duration > 0f ? time / duration : 0f;
            time += dt;
            span.Ran = true;
            span.From = from;
            if (duration <= 0f || time >= duration) { span.To = 1f; time = -1f; }
            else span.To = time / duration;
        }
        if (allowed && TakeStart(parameter, time >= 0f))
        {
            time = 0f;
            span.Started = true;
        }
    }

    void FireClipEvents(bool gaitOn, bool dead, float prevGait, float gaitStep, float prevIdle, float idleStep, float prevDead)
    {
        var list = events;
        for (int i = 0; i < list.Length; i++)
        {
            var e = list[i];
            if (e == null || string.IsNullOrEmpty(e.key)) continue;
            int times = e.clip switch
            {
                AnimatorClip.Walk => gaitOn ? LoopCrossings(prevGait, gaitStep, e.time) : 0,
                AnimatorClip.Idle => !gaitOn && !dead ? LoopCrossings(prevIdle, idleStep, e.time) : 0,
                AnimatorClip.Hop => OneShotCrossings(hopSpan, e.time),
                AnimatorClip.Shake => OneShotCrossings(shakeSpan, e.time),
                AnimatorClip.Dead => deadWeight > prevDead
                    ? ((prevDead <= 0f ? e.time >= 0f : e.time > prevDead) && e.time <= deadWeight ? 1 : 0)
                    : 0,
                _ => 0,
            };
            for (int k = 0; k < times; k++) FireEvent(e.key);
        }
    }

    /// <summary>How often a looping clip passed <paramref name="t"/> on its way from <paramref name="from"/> over <paramref name="step"/> cycles: points in [from, from + step).</summary>
    static int LoopCrossings(float from, float step, float t)
    {
        if (step <= 0f) return 0;
        int n = (int)(MathF.Ceiling(from + step - t) - MathF.Ceiling(from - t));
        return Math.Clamp(n, 0, MaxRepeatsPerFrame);
    }

    static int OneShotCrossings(in OneShotSpan span, float t)
    {
        int n = 0;
        if (span.Ran && t > span.From && t <= span.To) n++;
        if (span.Started && t <= 0f) n++;
        return n;
    }

    /// <summary>
    /// Sends an animation event now to every listener on this object that is switched on, as the
    /// clips do when they pass an event's time. A listener that throws is reported and the others still hear.
    /// </summary>
    public void FireEvent(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsAttached || IsDestroyed || SceneObject.IsDestroyed) return;
        var comps = SceneObject.Components;
        // Read the count each time round: a listener may add components.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IAnimationEventListener listener || !Listening(c)) continue;
            try { listener.OnAnimationEvent(key); }
            catch (Exception ex) { World.ReportError(ex, c); }
        }
    }

    void CallIKHandlers()
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A per-frame hook like the others: not before the handler's set-up has run.
            if (c is not IAnimatorIKHandler handler || !Listening(c) || c is Behaviour { started: false }) continue;
            try { handler.OnAnimatorIK(0); }
            catch (Exception ex) { World.ReportError(ex, c); }
        }
    }

    static bool Listening(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed;
}
