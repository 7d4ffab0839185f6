using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop;

/// <summary>
/// The window benchmark (<c>--bench-window</c>): one window draws, in turn, an empty frame, the lit
/// ground alone, the level without the bot and the level with the bot playing, several rounds
/// each, so that the level's frame is judged against what this machine draws at best in the same
/// run, whatever else the machine is doing at the time. The level's parts advance the world by a
/// fixed step a frame and every part runs a fixed number of frames, so that each run sees the same
/// views in the same order and two builds are compared on the same pictures.
/// </summary>
public sealed partial class GameWindow
{
    public enum BenchPart { Empty, Ground, Level, LevelWithBot }

    static readonly string[] PartNames = { "empty frame", "lit ground alone", "level, no bot", "level, bot playing" };

    /// <summary>How the benchmark runs: rounds of every part in turn, each part this many frames, its first frames left out.</summary>
    public sealed record BenchPlan
    {
        public int Rounds { get; init; } = 3;
        public int PartFrames { get; init; } = 600;
        public int SettleFrames { get; init; } = 60;
        /// <summary>Frames of the level with the bot playing before the rounds, to compile the drawing code.</summary>
        public int WarmFrames { get; init; } = 600;
        /// <summary>Game time a frame of the level's parts advances the world by, whatever the frame took.</summary>
        public float Step { get; init; } = 1f / 60f;
        /// <summary>Frames counted with the driver's own counters (fragments, vertices) for each part.</summary>
        public int CountedFrames { get; init; } = 30;
        /// <summary>Frames of the level with the bot whose parts are timed one by one.</summary>
        public int ProfiledFrames { get; init; } = 300;
    }

    /// <summary>What one part of the benchmark measured over all rounds.</summary>
    public sealed class BenchResult
    {
        public string Part { get; init; } = "";
        public double MedianMs { get; set; }
        public double Fps => MedianMs > 0 ? 1000.0 / MedianMs : 0;
        public double[] RoundMedianMs { get; set; } = Array.Empty<double>();
        public int Frames { get; set; }
        public double DrawCallsPerFrame { get; set; }
        public double AllocatedBytesPerFrame { get; set; }
        /// <summary>Frames that brought nothing new into play (no copy, set-up, routine or level load), and the bytes they allocated.</summary>
        public int SteadyFrames { get; set; }
        public long SteadyBytes { get; set; }
        public double FragmentsPerFrame { get; set; }
        public double VerticesPerFrame { get; set; }
    }

    /// <summary>The window benchmark: opens the window, runs the plan and prints what it measured. <paramref name="bot"/> steers in the last part.</summary>
    public int RunBenchmark(BenchPlan plan, Action bot, RunReport report, TextWriter output, CancellationToken stop)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Open()) return ExitCodes.NoDisplay;
        report.Renderer = Renderer;
        SetExitKey(KeyboardKey.Null);
        SceneRenderer? renderer = null;
        try
        {
            renderer = new SceneRenderer();
            renderer.WorldDrawers.AddRange(worldDrawers);
            GlDriver.Load();
            SetTargetFPS(0);
            return Bench(renderer, plan, bot, report, output, stop);
        }
        finally
        {
            renderer?.Dispose();
            (ui as IDisposable)?.Dispose();
            Ui.UiRenderer.Unload();
            CloseWindow();
        }
    }

    int Bench(SceneRenderer renderer, BenchPlan plan, Action bot, RunReport report, TextWriter output, CancellationToken stop)
    {
        int parts = PartNames.Length;
        var times = new List<double>[parts];
        var roundMedians = new double[parts][];
        var draws = new long[parts];
        var bytes = new long[parts];
        var steadyBytes = new long[parts];
        var steadyFrames = new int[parts];
        var counted = new int[parts];
        for (int p = 0; p < parts; p++) { times[p] = new List<double>(1 << 16); roundMedians[p] = new double[plan.Rounds]; }
        var round = new List<double>(1 << 14);

        // The drawing code is compiled first, so that no round measures the unoptimised code (the
        // simulation's was, in the headless play before): a fixed number of the level's frames with
        // the bot playing, then the level standing still until nothing new has been compiled for a
        // second. However long the compiler takes, the rounds start from the same level.
        for (int i = 0; i < plan.WarmFrames && !stop.IsCancellationRequested; i++)
            if (!BenchFrame(renderer, BenchPart.LevelWithBot, bot, plan.Step)) return ExitCodes.Failure;
        var warm = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietSince = warm.Elapsed;
        while (warm.Elapsed.TotalSeconds < 20 && !stop.IsCancellationRequested)
        {
            if (!DrawFrame(renderer, capture: false)) return ExitCodes.Failure;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quietSince = warm.Elapsed; }
            else if (warm.Elapsed.TotalSeconds > 2 && (warm.Elapsed - quietSince).TotalSeconds > 1) break;
        }

        for (int r = 0; r < plan.Rounds; r++)
            for (int p = 0; p < parts; p++)
            {
                round.Clear();
                var part = (BenchPart)p;
                long last = Stopwatch.GetTimestamp();
                for (int f = 0; f < plan.SettleFrames + plan.PartFrames; f++)
                {
                    if (stop.IsCancellationRequested || WindowShouldClose()) return ExitCodes.Ok;
                    long allocated = GC.GetAllocatedBytesForCurrentThread();
                    long newBefore = NewThings(world);
                    if (!BenchFrame(renderer, part, bot, plan.Step)) return ExitCodes.Failure;
                    long now = Stopwatch.GetTimestamp();
                    if (f >= plan.SettleFrames)
                    {
                        round.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                        draws[p] += renderer.Stats.DrawCalls;
                        long made = GC.GetAllocatedBytesForCurrentThread() - allocated;
                        bytes[p] += made;
                        if (NewThings(world) == newBefore) { steadyFrames[p]++; steadyBytes[p] += made; }
                        counted[p]++;
                    }
                    last = now;
                }
                times[p].AddRange(round);
                roundMedians[p][r] = Median(round);
            }

        var results = new BenchResult[parts];
        for (int p = 0; p < parts; p++)
            results[p] = new BenchResult
            {
                Part = PartNames[p],
                MedianMs = Median(times[p]),
                RoundMedianMs = roundMedians[p],
                Frames = counted[p],
                DrawCallsPerFrame = counted[p] > 0 ? (double)draws[p] / counted[p] : 0,
                AllocatedBytesPerFrame = counted[p] > 0 ? (double)bytes[p] / counted[p] : 0,
                SteadyFrames = steadyFrames[p],
                SteadyBytes = steadyBytes[p],
            };

        // The driver's own counts of the work: the same whatever else the machine is doing.
        if (GlDriver.Available)
            for (int p = 0; p < parts; p++)
            {
                long fragments = 0, vertices = 0;
                for (int i = 0; i < plan.CountedFrames; i++)
                {
                    GlDriver.Begin();
                    if (!BenchFrame(renderer, (BenchPart)p, bot, plan.Step)) return ExitCodes.Failure;
                    var (f, v) = GlDriver.End();
                    fragments += f;
                    vertices += v;
                }
                results[p].FragmentsPerFrame = (double)fragments / plan.CountedFrames;
                results[p].VerticesPerFrame = (double)vertices / plan.CountedFrames;
            }

        // Where the level's frame goes: each part of the frame waited for before the next begins.
        var profile = new SectionClock();
        renderer.Sections = profile;
        for (int i = 0; i < plan.ProfiledFrames && !stop.IsCancellationRequested; i++)
        {
            profile.BeginFrame();
            if (!BenchFrame(renderer, BenchPart.LevelWithBot, bot, plan.Step, profile)) return ExitCodes.Failure;
        }
        renderer.Sections = null;

        Print(output, plan, results, profile);
        report.WindowBenchmark = results;
        report.FramesRun = world.Time.FrameCount;
        return ExitCodes.Ok;
    }

    /// <summary>One frame of a part. Only the level's parts read the devices and advance the world (by <paramref name="step"/>); the bot steers only in the last.</summary>
    bool BenchFrame(SceneRenderer renderer, BenchPart part, Action bot, float step, SectionClock? profile = null)
    {
        switch (part)
        {
            case BenchPart.Empty:
                BeginDrawing();
                ClearBackground(RaylibSpace.Color(Cameras.Of(world).Drawing?.ClearColor ?? Engine.Core.Color.White));
                EndDrawing();
                renderer.Stats = default;
                return true;
            case BenchPart.Ground:
                BeginDrawing();
                renderer.Draw(world, GetScreenWidth(), GetScreenHeight(), passes: ScenePasses.GroundOnly);
                EndDrawing();
                return true;
        }
        DeviceInput.Read(world.Input);
        if (part == BenchPart.LevelWithBot) bot();
        world.Advance(step);
        audio?.Update();
        profile?.Mark(FrameSection.Simulation);
        return DrawFrame(renderer, capture: false);
    }

    void Print(TextWriter o, BenchPlan plan, BenchResult[] results, SectionClock profile)
    {
        var inv = CultureInfo.InvariantCulture;
        o.WriteLine(string.Format(inv, "window benchmark: {0}x{1}, {2}, {3}; {4} rounds of {5} frames per part, the parts taking turns, the level's {6:0.###} s of game time a frame",
            GetScreenWidth(), GetScreenHeight(), Renderer ?? "graphics not known", Antialiased ? "smoothed edges" : "no edge smoothing",
            plan.Rounds, plan.PartFrames, plan.Step));
        foreach (var r in results)
        {
            o.Write(string.Format(inv, "  {0,-20} {1,7:0} FPS  median frame {2,6:0.00} ms  (rounds:", r.Part, r.Fps, r.MedianMs));
            foreach (var m in r.RoundMedianMs) o.Write(string.Format(inv, " {0:0.00}", m));
            o.Write(string.Format(inv, ")  {0,5:0.0} draws, {1:0.#} B allocated a frame ({2} B on {3} steady frames)", r.DrawCallsPerFrame, r.AllocatedBytesPerFrame, r.SteadyBytes, r.SteadyFrames));
            if (r.FragmentsPerFrame > 0) o.Write(string.Format(inv, ", {0:0.00} M fragments, {1:0.0} k vertices", r.FragmentsPerFrame / 1e6, r.VerticesPerFrame / 1e3));
            o.WriteLine();
        }
        var ground = results[(int)BenchPart.Ground];
        o.WriteLine(string.Format(inv, "  frame rate against the lit ground alone: empty {0:0.00}, level {1:0.00}, level with the bot {2:0.00} (goal ≥ 0.6)",
            results[(int)BenchPart.Empty].Fps / ground.Fps, results[(int)BenchPart.Level].Fps / ground.Fps, results[(int)BenchPart.LevelWithBot].Fps / ground.Fps));
        o.WriteLine("  where the level's frame goes, with the bot (each part waited for; median ms, of which until its draws were sent):");
        o.Write("   ");
        for (int s = 0; s < SectionClock.Count; s++)
            o.Write(string.Format(inv, " {0} {1:0.00} ({2:0.00})", (FrameSection)s, profile.MedianMs(s), profile.MedianCpuMs(s)));
        o.WriteLine();
    }

    static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    /// <summary>Times each part of a frame, waiting for the driver to finish it before the clock is read.</summary>
    sealed class SectionClock : IFrameSections
    {
        public static readonly int Count = Enum.GetValues<FrameSection>().Length;
        readonly List<double>[] samples = Enumerable.Range(0, Count).Select(_ => new List<double>(1024)).ToArray();
        readonly List<double>[] cpuSamples = Enumerable.Range(0, Count).Select(_ => new List<double>(1024)).ToArray();
        readonly double[] frame = new double[Count];
        readonly double[] cpu = new double[Count];
        long last;

        public void BeginFrame()
        {
            GlDriver.Finish();
            last = Stopwatch.GetTimestamp();
            Array.Clear(frame);
            Array.Clear(cpu);
        }

        public void Mark(FrameSection finished)
        {
            // What raylib still holds in its own batch (the interface's quads and text) belongs to this part.
            Rlgl.DrawRenderBatchActive();
            long issued = Stopwatch.GetTimestamp();
            GlDriver.Finish();
            long now = Stopwatch.GetTimestamp();
            frame[(int)finished] += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            cpu[(int)finished] += Stopwatch.GetElapsedTime(last, issued).TotalMilliseconds;
            last = now;
            if (finished == FrameSection.Present)
                for (int s = 0; s < Count; s++) { samples[s].Add(frame[s]); cpuSamples[s].Add(cpu[s]); }
        }

        /// <summary>The part's whole time, its own work and the wait for the driver to draw it.</summary>
        public double MedianMs(int section) => Median(samples[section]);
        /// <summary>The time until the part had sent its draws (the rest is the driver drawing them).</summary>
        public double MedianCpuMs(int section) => Median(cpuSamples[section]);
    }
}
