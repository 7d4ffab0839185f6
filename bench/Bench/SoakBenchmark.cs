using System.Diagnostics;
using ZooRanger.Game.Common;

namespace ZooRanger.Bench;

/// <summary>
/// A long headless session: the bot plays from a first start for the given game time, frame after
/// frame at 60 Hz as fast as the machine runs them. Each minute of game time prints its frame cost,
/// the managed heap, what the level holds and what the bot achieved; the end compares the first
/// and the last minute. Switched-off visitors pile up by design: they must add no work per frame.
/// </summary>
public static class SoakBenchmark
{
    const int FramesPerMinute = 3600;

    public static int Run(int seed, double seconds)
    {
        int minutes = Math.Max(1, (int)Math.Round(seconds / 60));
        Console.WriteLine($"soak: seed {seed}, {minutes} minutes of bot play from a first start");
        using var level = PlayedLevel.Start(seed);
        var world = level.World;
        var log = PlayLog.Of(world);
        var times = new double[FramesPerMinute];
        var medians = new double[minutes];
        long[] heap = new long[minutes];
        var wall = Stopwatch.StartNew();
        Console.WriteLine("minute  median ms  p99 ms  heap MiB  allocated MiB  | population | captures caged sales coins zones");
        for (int m = 0; m < minutes; m++)
        {
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < FramesPerMinute; i++)
            {
                level.Bot.BeforeFrame();
                long start = Stopwatch.GetTimestamp();
                world.Advance(PlayedLevel.Step);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            // The live heap after a full collection: what the session holds, not what awaits collection.
            heap[m] = GC.GetTotalMemory(forceFullCollection: true);
            Array.Sort(times);
            medians[m] = times[FramesPerMinute / 2];
            var census = level.Count();
            Console.WriteLine($"{m + 1,6}  {medians[m],9:0.000}  {times[(int)(FramesPerMinute * 0.99)],6:0.000}  {heap[m] / 1048576.0,8:0.0}  {allocated / 1048576.0,13:0.00}  | {census} | "
                              + $"{log.Captures} {log.Caged} {log.Sales} {log.CoinsCollected} {log.ZonesPaid}");
        }
        int last = minutes - 1;
        Console.WriteLine($"soak over {wall.Elapsed.TotalSeconds:0} s of real time, {world.ErrorCount} errors");
        Console.WriteLine($"  frame median: first minute {medians[0]:0.000} ms, last minute {medians[last]:0.000} ms (last/first {medians[last] / medians[0]:0.00}; goal ≤ 1)");
        if (minutes > 2)
            Console.WriteLine($"  against the second minute (after the first minute's compilation): {medians[1]:0.000} ms → {medians[last]:0.000} ms ({medians[last] / medians[1]:0.00})");
        Console.WriteLine($"  live heap: after the first minute {heap[0] / 1048576.0:0.0} MiB, after the last {heap[last] / 1048576.0:0.0} MiB (last/first {(double)heap[last] / heap[0]:0.00})");
        return world.ErrorCount == 0 ? 0 : 1;
    }
}
