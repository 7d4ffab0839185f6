using System.Diagnostics;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;
using ZooRanger.Engine.Navigation;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Bench;

/// <summary>
/// Runs the main level headless with a fixed step and N wandering animals (each with its trigger
/// collider, agent and animator), and prints the cost of a simulated frame after a warm-up.
/// Nothing is drawn: this is the simulation only.
/// </summary>
public static class LevelBenchmark
{
    static readonly string[] Kinds = { "Animal_Sheep", "Animal_Pig", "Animal_Giraffe", "Animal_Elephant" };
    const float Step = 1f / 60f;

    public static int Run(string[] args)
    {
        string? assets = AssetLibrary.FindAssetsFolder(AppContext.BaseDirectory) ?? AssetLibrary.FindAssetsFolder(Directory.GetCurrentDirectory());
        if (assets == null)
        {
            Console.Error.WriteLine("cannot find the assets folder");
            return 1;
        }
        var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 50, 500, 5000 };
        // Every field is set up and warmed first, then measured in rounds, a long block of frames of each
        // in turn (long enough that each block runs from its own warm caches): a machine busy with
        // other work for a while slows them alike, so their ratios hold. A large field waits on memory,
        // which other work on the machine shares; its rounds spread more than a small one's, so each
        // field's quickest round is printed too.
        var fields = counts.Select(n => new Field(assets, n)).ToArray();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        foreach (var f in fields) Warmup.UntilCompiled(f.Frame, minimumFrames: 300);
        for (int round = 0; round < Rounds; round++)
            foreach (var f in fields)
            {
                f.Measure(f.N >= 5000 ? 30 : 60);      // back into the caches, not counted
                f.Measure(f.N >= 5000 ? 150 : 300, count: true);
                f.EndRound();
            }
        var perAnimal = new List<(int n, double ms)>();
        var bestPerAnimal = new List<double>();
        foreach (var f in fields)
        {
            var r = f.Result();
            Console.WriteLine($"N = {f.N}: median {r.Median:0.00} ms, p99 {r.P99:0.00} ms, {r.SteadyBytesPerFrame:0.##} B a steady frame ({r.SteadyFrames} frames); "
                              + (r.OtherFrames == 0 ? "no frame brought a copy or started a routine" : $"{r.OtherFrames} frames brought a copy (a visitor) or started a routine, {r.OtherBytesPerFrame:0} B each"));
            perAnimal.Add((f.N, r.Median / f.N));
            bestPerAnimal.Add(r.BestRound / f.N);
            f.Dispose();
        }
        foreach (var (n, ms) in perAnimal)
            Console.WriteLine($"  per animal at N = {n}: {ms * 1000:0.00} µs");
        if (perAnimal.Count > 1)
        {
            Console.WriteLine($"  per animal at N = {perAnimal[^1].n} against N = {perAnimal[0].n}: {perAnimal[^1].ms / perAnimal[0].ms:0.00} (goal ≤ 1.2)");
            Console.WriteLine($"  the same from each field's quickest of {Rounds} rounds: {bestPerAnimal[^1] / bestPerAnimal[0]:0.00}"
                              + $" ({bestPerAnimal[0] * 1000:0.00} and {bestPerAnimal[^1] * 1000:0.00} µs)");
        }
        return 0;
    }

    const int Rounds = 4;

    sealed record Result(double Median, double BestRound, double P99, int SteadyFrames, double SteadyBytesPerFrame, int OtherFrames, double OtherBytesPerFrame);

    /// <summary>The main level with N wandering animals, its frames timed and their allocations counted.</summary>
    sealed class Field : IDisposable
    {
        public readonly int N;
        readonly World world = new();
        readonly List<double> times = new(4096);
        readonly List<double> roundMedians = new();
        int roundStart;
        long steadyBytes, otherBytes;
        int steady, other;
        readonly Stopwatch sw = new();

        public Field(string assets, int n)
        {
            N = n;
            world.Random.Seed(20261223);
            world.Scenes.Source = new AssetLibrary(assets);
            world.Scenes.LoadScene("Scene");

            // The animals roam at the same density whatever their number (one per 25 square units, about
            // the level's own herds), so that the figures show how the cost grows with the count and not
            // how crowding grows: the wild field north of the fence is widened to fit them.
            float side = MathF.Max(120f, MathF.Sqrt(n * 25f));
            var surface = world.FindFirst<NavSurface>()!;
            surface.Size = new Vec2(side + 20, side + 80);
            surface.Center = new Vec3(0, 0, side / 2 - 20);
            surface.Rebuild();
            var zone = world.FindFirst<ZOO>()!.WildAnimalWanderZone;
            zone.Transform.Position = new Vec3(0, 0, 4 + side / 2);
            zone.Size = new Vec3(side, 4, side);

            var existing = new List<AnimalController>();
            world.FindAll(existing);
            int wild = existing.Count(a => a.RandomWander);
            var library = (AssetLibrary)world.Scenes.Source;
            for (int i = wild; i < n; i++)
            {
                var template = library.GetTemplate(world, Kinds[i % Kinds.Length]);
                var at = new Vec3(world.Random.RandomFloat(-side / 2, side / 2), 0, world.Random.RandomFloat(6, 6 + side));
                world.Instantiate(template, at, Euler.FromEuler(0, world.Random.RandomFloat(0, 360), 0));
            }
        }

        public void Frame() => world.Advance(Step);

        /// <summary>
        /// Times each frame, and counts what the steady frames allocated apart from the frames that
        /// brought a copy into play or started a routine (a visitor arriving, a jump at a fence).
        /// </summary>
        public void Measure(int frames, bool count = false)
        {
            if (!count)
            {
                for (int i = 0; i < frames; i++) world.Advance(Step);
                return;
            }
            for (int i = 0; i < frames; i++)
            {
                long made = world.InstantiatedCount + world.SetUpCount + world.Routines.StartedCount;
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                world.Advance(Step);
                sw.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (world.InstantiatedCount + world.SetUpCount + world.Routines.StartedCount == made) { steady++; steadyBytes += bytes; }
                else { other++; otherBytes += bytes; }
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        /// <summary>Closes a round: the median of its counted frames.</summary>
        public void EndRound()
        {
            var round = times.GetRange(roundStart, times.Count - roundStart).ToArray();
            Array.Sort(round);
            roundMedians.Add(round[round.Length / 2]);
            roundStart = times.Count;
        }

        public Result Result()
        {
            var sorted = times.ToArray();
            Array.Sort(sorted);
            return new Result(sorted[sorted.Length / 2], roundMedians.Min(), sorted[(int)(sorted.Length * 0.99)], steady, steady > 0 ? (double)steadyBytes / steady : 0,
                other, other > 0 ? (double)otherBytes / other : 0);
        }

        public void Dispose() => world.Dispose();
    }
}
