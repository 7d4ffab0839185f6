using System.Diagnostics;
using ZooRanger.Game.Saving;

namespace ZooRanger.Bench;

/// <summary>
/// What keeping the zoo costs the frame that keeps it: the level after some minutes of bot play, its
/// zoo written a thousand times as the keeper writes it (the snapshot and the hand-over to the store),
/// with the time of each and the bytes allocated.
/// </summary>
public static class SaveBenchmark
{
    public static int Run(int seed, double playSeconds)
    {
        using var level = PlayedLevel.Start(seed);
        level.Play(playSeconds);
        var keeper = ZooKeeper.Of(level.World) ?? throw new InvalidOperationException("the level has no zoo keeper");
        for (int i = 0; i < 200; i++) keeper.SaveNow();            // warm-up: the code compiled, the buffers grown
        var times = new double[1000];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            keeper.SaveNow();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"save of the zoo after {playSeconds / 60:0.#} minutes of play ({level.Count()}):");
        Console.WriteLine($"  median {times[times.Length / 2]:0.000} ms, p99 {times[(int)(times.Length * 0.99)]:0.000} ms, max {times[^1]:0.000} ms; {allocated / (double)times.Length:0.#} B a save");
        return 0;
    }
}
