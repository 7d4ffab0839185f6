using System.Diagnostics;

namespace ZooRanger.Bench;

/// <summary>
/// Runs frames until the code they run is the optimised one. The runtime first compiles a method
/// quickly and unoptimised, and recompiles the busy ones in the background once it has gone a while
/// without compiling anything new, so a few hundred fast frames can measure the first code: five to
/// ten times slower. This waits until nothing has been compiled for a second of frames.
/// </summary>
public static class Warmup
{
    public static void UntilCompiled(Action frame, int minimumFrames = 300, double quietSeconds = 1.0, double maximumSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietSince = clock.Elapsed;
        for (int i = 0; ; i++)
        {
            frame();
            if (i % 30 != 0) continue;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quietSince = clock.Elapsed; continue; }
            if (i >= minimumFrames && (clock.Elapsed - quietSince).TotalSeconds >= quietSeconds) return;
            if (clock.Elapsed.TotalSeconds > maximumSeconds) return;
        }
    }
}
