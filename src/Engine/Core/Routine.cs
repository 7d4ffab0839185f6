namespace ZooRanger.Engine.Core;

public enum WaitKind : byte
{
    /// <summary>Resume in the routine pass of the next frame.</summary>
    NextFrame,
    /// <summary>Resume in the routine pass of the first frame at least this many seconds of scaled time later.</summary>
    Seconds,
    /// <summary>Resume at the end of this frame, after every update and routine.</summary>
    EndOfFrame,
}

/// <summary>What a routine yields: how long it waits before its next step. A value type, so waiting allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;

    Wait(WaitKind kind, float duration) { Kind = kind; Duration = duration; }

    public static Wait NextFrame => default;
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    public override string ToString() => Kind == WaitKind.Seconds ? $"Seconds({Duration})" : Kind.ToString();
}

/// <summary>
/// Handle of a running routine. Handles are never reused, so one that outlived its routine can
/// never stop another; stopping a finished routine does nothing.
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator<Wait> steps;
    internal int readyFrame;
    internal double resumeAt;

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal Routine(Behaviour owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.routines?.Remove(this);
        steps.Dispose();
    }

    internal void Finish()
    {
        IsRunning = false;
        Owner.routines?.Remove(this);
    }
}
