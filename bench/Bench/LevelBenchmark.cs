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
        var perAnimal = new List<(int n, double ms)>();
        foreach (int n in counts)
        {
            var (median, p99, bytes) = Measure(assets, n);
            Console.WriteLine($"N = {n}: median {median:0.00} ms, p99 {p99:0.00} ms, {bytes:0} B/frame");
            perAnimal.Add((n, median / n));
        }
        foreach (var (n, ms) in perAnimal)
            Console.WriteLine($"  per animal at N = {n}: {ms * 1000:0.00} µs");
        return 0;
    }

    static (double median, double p99, double bytesPerFrame) Measure(string assets, int n)
    {
        using var world = new World();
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

        // The level load leaves garbage behind: collect it now, as the game does after a load, so that a
        // background collection does not run through the measured frames.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        int warmup = 300, frames = n >= 5000 ? 300 : 600;
        Warmup.UntilCompiled(() => world.Advance(Step), minimumFrames: warmup);

        var times = new double[frames];
        long allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Advance(Step);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.99)], (double)allocated / frames);
    }
}
