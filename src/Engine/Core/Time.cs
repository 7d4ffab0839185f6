namespace ZooRanger.Engine.Core;

/// <summary>The world's clock. Only the front end reads real time; the frame is given its step.</summary>
public sealed class Time
{
    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>A frame longer than this (a hitch, a debugger pause) counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    /// <summary>Upper bound on physics steps in one frame, so that a slow machine slows down instead of spiralling.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }
    float timeScale = 1f;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the scaled fixed step.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the world began, at the start of this frame (or of this fixed step).</summary>
    public double Now { get; internal set; }
    public double UnscaledNow { get; internal set; }
    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    internal float frameDelta;     // scaled frame step, restored after the fixed steps
    internal double frameNow;
    internal double fixedNow;
    internal float accumulator;
}
