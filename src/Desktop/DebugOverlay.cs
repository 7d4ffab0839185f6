using System.Numerics;
using Raylib_cs;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace ZooRanger.Desktop;

/// <summary>
/// The F3 overlay: the world's debug lines (and those of every registered debug source) drawn over
/// everything, an axis cross at the origin, and a diagnostic line with the frame rate and what the
/// renderer drew. Hidden, it costs nothing.
/// </summary>
internal sealed class DebugOverlay
{
    readonly TextLine line1 = new();
    readonly TextLine line2 = new();
    readonly TextLine line3 = new();

    /// <summary>What draws the window, for the third line; set once the window is open.</summary>
    public void SetGraphics(string? renderer, bool antialiased)
        => line3.Clear().Add("graphics ").Add(renderer ?? "(not known)").Add(antialiased ? "   smoothed edges" : "   no edge smoothing")
            .Add("   F3 overlay   F11 full screen");
    static readonly RlColor Panel = new(0, 0, 0, 150);

    public bool Visible { get; private set; }

    public void Toggle(World world)
    {
        Visible = !Visible;
        DebugDraw.Of(world).Visible = Visible;
    }

    /// <summary>Keeps the world's debug drawing in step with the overlay (a scene load may bring a new world service).</summary>
    public void Sync(World world) => DebugDraw.Of(world).Visible = Visible;

    public void DrawWorld(World world, SceneRenderer renderer)
    {
        var draw = DebugDraw.Of(world);
        draw.CollectSources();
        if (!renderer.BeginWorldPass()) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();            // gizmos show through what hides them
        DrawLine3D(RaylibSpace.Point(Vec3.Zero), RaylibSpace.Point(Vec3.UnitX * 2f), new RlColor(230, 60, 60, 255));
        DrawLine3D(RaylibSpace.Point(Vec3.Zero), RaylibSpace.Point(Vec3.UnitY * 2f), new RlColor(60, 200, 60, 255));
        DrawLine3D(RaylibSpace.Point(Vec3.Zero), RaylibSpace.Point(Vec3.UnitZ * 2f), new RlColor(70, 110, 240, 255));
        foreach (ref readonly var l in draw.Lines)
            DrawLine3D(RaylibSpace.Point(l.A), RaylibSpace.Point(l.B), RaylibSpace.Color(l.Color));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        renderer.EndWorldPass();
    }

    public void DrawText(World world, SceneRenderer renderer, FrameClock clock)
    {
        var s = renderer.Stats;
        line1.Clear().Add("FPS ").Add(GetFPS()).Add("   ").Add(clock.LastFrameMilliseconds, 1).Add(" ms")
            .Add("   draw calls ").Add(s.DrawCalls).Add(" (meshes ").Add(s.MeshDraws).Add(", batches ").Add(s.BatchDraws).Add(", UI ").Add(s.UiDrawCalls).Add(")   models ").Add(s.ModelsDrawn).Add(" (culled ").Add(s.ModelsCulled).Add(")")
            .Add("   shadows ").Add(s.Shadows).Add("   debug lines ").Add(DebugDraw.Of(world).Count);
        line2.Clear().Add("scene ").Add(world.Scenes.ActiveScene.Name).Add("   frame ").Add(world.Time.FrameCount)
            .Add("   errors ").Add(world.ErrorCount).Add("   alloc ").Add((int)Math.Min(clock.LastFrameAllocated, int.MaxValue)).Add(" B/frame   ");
        var input = world.Input;
        line2.Add("pointer ").Add(input.PointerPosition.X, 0).Add(", ").Add(input.PointerPosition.Y, 0).Add(input.PointerHeld ? " held   " : "   ");
        var cam = Cameras.Of(world).Drawing;
        if (cam.IsPresent()) line2.Add("camera ").Add(cam.Transform.Position).Add(cam == Cameras.Main(world) ? "" : " (not tagged MainCamera)");
        else line2.Add("no camera: tag one \"MainCamera\"");

        // The overlay writes with the user interface's font: one font found and loaded per run.
        var fonts = Ui.UiRenderer.Fonts;
        fonts.Load();
        var font = fonts.Font;
        float size = fonts.DrawSize(18f);
        float spacing = fonts.Spacing(size);
        var m1 = line1.Measure(font, size, spacing);
        var m2 = line2.Measure(font, size, spacing);
        var m3 = line3.Measure(font, size, spacing);
        DrawRectangle(6, 6, (int)MathF.Max(m1.X, MathF.Max(m2.X, m3.X)) + 16, (int)(m1.Y + m2.Y + m3.Y) + 16, Panel);
        line1.Draw(font, new Vector2(14, 10), size, spacing, RlColor.RayWhite);
        line2.Draw(font, new Vector2(14, 12 + m1.Y), size, spacing, RlColor.RayWhite);
        line3.Draw(font, new Vector2(14, 14 + m1.Y + m2.Y), size, spacing, new RlColor(200, 200, 200, 255));
    }
}

/// <summary>Frame times of a window run, for the diagnostic line and the run report. Fixed storage: no allocation per frame.</summary>
internal sealed class FrameClock
{
    const int Warmup = 30;
    readonly float[] samples = new float[8192];
    int count, seen;
    long steadyAllocated;
    int steadyAllocationFrames;

    public float LastFrameMilliseconds { get; private set; }
    /// <summary>Managed bytes the last whole frame (input, world, drawing) allocated on the main thread.</summary>
    public long LastFrameAllocated { get; private set; }

    public void Record(float seconds)
    {
        LastFrameMilliseconds = seconds * 1000f;
        // The first frames load shaders and fill caches: they say nothing about the steady rate.
        if (seen++ < Warmup || !(seconds > 0)) return;
        samples[count % samples.Length] = seconds;
        count++;
    }

    /// <param name="bytes">What the whole frame allocated.</param>
    /// <param name="broughtNew">The frame made a copy or set one up (a coin, a visitor, an effect): the one kind of frame that may allocate.</param>
    /// <summary>Draw calls of a frame, for the run report's mean.</summary>
    public void RecordDrawCalls(int calls)
    {
        if (seen <= Warmup) return;
        drawCalls += calls;
        drawFrames++;
    }

    long drawCalls;
    int drawFrames;

    public double? DrawCallsPerFrame() => drawFrames > 0 ? (double)drawCalls / drawFrames : null;

    public void RecordAllocation(long bytes, bool broughtNew)
    {
        LastFrameAllocated = bytes;
        if (seen <= Warmup) return;
        steadyAllocated += bytes;
        steadyAllocationFrames++;
        if (broughtNew) return;
        quietAllocated += bytes;
        quietFrames++;
        if (bytes > 0) quietAllocating++;
    }

    long quietAllocated;
    int quietFrames, quietAllocating;

    /// <summary>Mean managed bytes allocated per frame after the first frames, or null when there were none.</summary>
    public double? AllocatedBytesPerFrame() => steadyAllocationFrames > 0 ? (double)steadyAllocated / steadyAllocationFrames : null;

    /// <summary>Mean bytes per frame over the frames that brought nothing new into play; these should allocate nothing.</summary>
    public double? AllocatedBytesPerSteadyFrame() => quietFrames > 0 ? (double)quietAllocated / quietFrames : null;

    /// <summary>How many of those frames allocated anything at all.</summary>
    public int SteadyFramesThatAllocated => quietAllocating;

    /// <summary>Median frame time in milliseconds over the recent steady frames, or null when there were too few.</summary>
    public double? MedianMilliseconds()
    {
        int n = Math.Min(count, samples.Length);
        if (n == 0) return null;
        var copy = samples[..n];
        Array.Sort(copy);
        return copy[n / 2] * 1000.0;
    }
}
