using System.Diagnostics;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Navigation;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Autoplay;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Bench;

/// <summary>
/// The cost of a simulated frame of the level as ten minutes of bot play leave it, and of the same
/// level with ten times that population; and what a steady frame allocates.
/// </summary>
/// <remarks>
/// The population is what the frame's work grows with: animals, visitors in the zoo, coins, and the
/// visitors switched off after they left (which must cost nothing). Coins come and go within
/// seconds, so the level's coin count is the most that were out at once during the ten minutes,
/// and the measured level is given that many on the desk's stack. Ten times the population is the
/// same level with each kind multiplied in its own place: nine more animals of each animal's kind
/// where it is (wild ones at random in the wild field, which stays sparser than a herd; caged ones
/// in their cage), nine more visitors beside each visitor (the director's limit raised to match),
/// nine more switched-off visitors for each, and ten times the coins on the stack. During the
/// measured frames the bot plays on but leaves the stack alone, so that the coins stay counted;
/// the census is taken before and after the measured frames and the mean of the two is the count.
/// Only <see cref="World.Advance"/> is timed; the bot's own cost is shown apart.
/// </remarks>
public static class FinishedLevelBenchmark
{
    const int Frames = 1800;             // 30 s of game time
    const int WarmupFrames = 300;

    public static int Run(int seed, double playSeconds)
    {
        Console.WriteLine($"finished level: seed {seed}, {playSeconds / 60:0.#} minutes of bot play from a first start");
        var one = MeasureLevel(seed, playSeconds, factor: 1);
        var ten = MeasureLevel(seed, playSeconds, factor: 10);
        Print("level's population", one);
        Print("ten times", ten);
        double perOne = one.Median / one.Entities, perTen = ten.Median / ten.Entities;
        Console.WriteLine($"  cost per entity: {perOne * 1000:0.00} µs at 1×, {perTen * 1000:0.00} µs at 10× (ratio {perTen / perOne:0.00}; goal ≤ 1.5)");
        bool ok = one.Median <= 0.5 && ten.Median <= 5 && perTen / perOne <= 1.5 && one.SteadyBytes == 0 && ten.SteadyBytes == 0;
        Console.WriteLine($"  goals (≤ 0.5 ms, ≤ 5 ms, ≤ 1.5×, 0 B on steady frames): {(ok ? "met" : "NOT met")}");
        // Beside it, the zoo at its end: every hire, every rare animal, every cage full.
        CompletedZooBenchmark.Run(seed);
        return 0;
    }

    /// <summary>Frames of one kind that were not steady: how many, and the most and the mean bytes one allocated.</summary>
    public sealed class Kind
    {
        public int Frames, OverOneKilobyte;
        public long Bytes, Most;

        public void Add(long bytes)
        {
            Frames++;
            Bytes += bytes;
            Most = Math.Max(Most, bytes);
            if (bytes > 1024) OverOneKilobyte++;
        }

        public override string ToString() => Frames == 0 ? "none" : $"{Frames} frames, {Bytes / (double)Frames:0} B mean, {Most} B at most, {OverOneKilobyte} over 1 KB";
    }

    public sealed record Result(Census Before, Census After, double Median, double P99, double BotMedian,
        int SteadyFrames, long SteadyBytes, int SteadyAllocating, int CopyFrames, long Copies, double CopyFrameBytes, long BotBytes,
        Kind Reused, Kind Built, Kind Started)
    {
        public double Entities => (Before.Live + After.Live) / 2.0;
    }

    static void Print(string what, Result r)
    {
        Console.WriteLine($"{what}: {r.Before}");
        if (r.After != r.Before) Console.WriteLine($"  after the measured frames: {r.After}");
        Console.WriteLine($"  simulation: median {r.Median:0.000} ms, p99 {r.P99:0.000} ms per frame over {Frames} frames; the bot's own step: median {r.BotMedian * 1000:0.0} µs, {r.BotBytes} B allocated in all");
        Console.WriteLine($"  allocated: {r.SteadyBytes} B in all on the {r.SteadyFrames} steady frames ({(double)r.SteadyBytes / Math.Max(1, r.SteadyFrames):0.##} B per frame; {r.SteadyAllocating} frames allocated anything); "
                          + $"the other {r.CopyFrames} frames made {r.Copies} copies (coins, visitors, effects), set them up or started a routine (a jump, a collection, a flight), {r.CopyFrameBytes:0} B per such frame");
        Console.WriteLine($"    of which copies made from kept ones only: {r.Reused}; copies built anew (visitors, and coins past what was made ahead): {r.Built}; no copy, only set-ups or routines started: {r.Started}");
    }

    static Result MeasureLevel(int seed, double playSeconds, int factor)
    {
        using var level = PlayedLevel.Start(seed);
        int peakCoins = 0;
        int frames = (int)Math.Round(playSeconds / PlayedLevel.Step);
        for (int i = 0; i < frames; i++)
        {
            level.Frame();
            if (i % 30 == 0) peakCoins = Math.Max(peakCoins, Census.Of(level.World).Coins);
        }
        // The measured coins are the stack's: the bot stops collecting and paying, and the frames go on
        // until no coin flies into a pay zone, so that both levels hold the same mix (a payment under
        // way at the moment of the count would put a burst of coins in flight in one and not the other).
        level.Bot.Goals.RemoveAll(g => g is CollectCoins or PayIntoZone);
        var zones = new List<ZooRanger.Game.Economy.PayZoneBase>();
        level.World.FindAll(zones);
        for (int calm = 0, i = 0; calm < 120 && i < 60 * 120; i++)
        {
            level.Frame();
            calm = zones.Sum(z => z.InFlight) == 0 ? calm + 1 : 0;
        }
        var census = level.Count();
        var zoo = ZOO.Of(level.World) ?? throw new InvalidOperationException("the level has no zoo director");
        int stackTo = Math.Max(peakCoins, census.Coins) * factor;
        if (factor > 1) Multiply(level, zoo, factor);
        var checkout = zoo.MainCheckout;
        int add = stackTo - checkout.MoneyInZone.Count;
        if (add > 0) checkout.PayMoney(add, checkout.MoneyZone.Position + new Vec3(0, 1, 0));

        // What the set-up left behind is collected now, as the game does after a load.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Warmup.UntilCompiled(level.Frame, minimumFrames: WarmupFrames);
        // The warm-up runs longer in the first level (more to compile), and visitors go on paying
        // onto the stack meanwhile: bring the stack back to the count measured, so that both levels
        // start the measurement with the coins they are meant to have.
        while (checkout.MoneyInZone.Count > stackTo) level.World.Destroy(checkout.GetOneMoney);
        if (checkout.MoneyInZone.Count < stackTo) checkout.PayMoney(stackTo - checkout.MoneyInZone.Count, checkout.MoneyZone.Position + new Vec3(0, 1, 0));
        return Measure(level, Frames);
    }

    /// <summary>Times each frame's simulation and counts what it allocated, telling frames that made a copy from the rest.</summary>
    internal static Result Measure(PlayedLevel level, int frames)
    {
        var world = level.World;
        var before = level.Count();
        var times = new double[frames];
        var bot = new double[frames];
        long steadyBytes = 0, copyBytes = 0, copies = 0;
        int steadyFrames = 0, copyFrames = 0, steadyAllocating = 0;
        long botBytes = 0;
        Kind reused = new(), built = new(), startedOnly = new();
        for (int i = 0; i < frames; i++)
        {
            long botAllocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            level.Bot.BeforeFrame();
            long mid = Stopwatch.GetTimestamp();
            botBytes += GC.GetAllocatedBytesForCurrentThread() - botAllocated;
            long made = world.InstantiatedCount, setUps = world.SetUpCount, started = world.Routines.StartedCount, reusedBefore = world.ReusedCount;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            world.Advance(PlayedLevel.Step);
            long end = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            times[i] = Stopwatch.GetElapsedTime(mid, end).TotalMilliseconds;
            bot[i] = Stopwatch.GetElapsedTime(start, mid).TotalMilliseconds;
            long n = world.InstantiatedCount - made;
            if (n == 0 && world.SetUpCount == setUps && world.Routines.StartedCount == started) { steadyFrames++; steadyBytes += bytes; if (bytes > 0) steadyAllocating++; }
            else
            {
                copyFrames++; copyBytes += bytes; copies += n;
                long fromKept = world.ReusedCount - reusedBefore;
                (n == 0 ? startedOnly : fromKept == n ? reused : built).Add(bytes);
            }
        }
        var after = level.Count();
        Array.Sort(times);
        Array.Sort(bot);
        return new Result(before, after, times[frames / 2], times[(int)(frames * 0.99)], bot[frames / 2],
            steadyFrames, steadyBytes, steadyAllocating, copyFrames, copies,
            copyFrames > 0 ? (double)copyBytes / copyFrames : 0, botBytes, reused, built, startedOnly);
    }

    /// <summary>Each kind of the population (factor − 1) times more, each copy where its original lives.</summary>
    static void Multiply(PlayedLevel level, ZOO zoo, int factor)
    {
        var world = level.World;
        var templates = new Dictionary<int, SceneObject>();
        foreach (var name in new[] { "Animal_Sheep", "Animal_Pig", "Animal_Giraffe", "Animal_Elephant", "Animal_Horse", "Animal_Unicorn" })
        {
            var t = level.Library.GetTemplate(world, name);
            var a = t.GetComponent<AnimalController>()!;
            templates[a.AnimalType] = t;
        }

        var animals = new List<AnimalController>();
        world.FindAll(animals);
        foreach (var a in animals)
        {
            if (a.Bought) continue;           // carried by a visitor: the visitors' copies stand for it
            var template = templates[a.AnimalType];
            for (int k = 1; k < factor; k++)
            {
                var cage = a.Caged ? a.MyCage : null;
                var at = cage != null ? cage.GetRandomAnimalPoint() : zoo.GetRandomAnimalPoint();
                var copy = world.Instantiate(template, at, Euler.FromEuler(0, world.Random.RandomFloat(0, 360), 0)).GetComponent<AnimalController>()!;
                if (cage == null) continue;
                // Released into its cage as the drop-off does it.
                copy.ReadyToCapture = false;
                copy.Caged = true;
                copy.MyCage = cage;
                copy.NMA.SetDestination(cage.GetRandomAnimalPoint());
            }
        }

        var visitors = new List<Customer>();
        world.FindAll(visitors, includeInactive: true);
        var prefab = zoo.CustomerPrefab!;
        var nav = world.GetService<NavigationService>();
        foreach (var v in visitors)
        {
            bool on = v.SceneObject.ActiveInHierarchy;
            for (int k = 1; k < factor; k++)
            {
                var p = v.Transform.Position + new Vec3(world.Random.RandomFloat(-3, 3), 0, world.Random.RandomFloat(-3, 3));
                if (!nav.SamplePosition(p, 5f, out p)) p = v.Transform.Position;
                var copy = world.Instantiate(prefab, p, prefab.Transform.LocalRotation);
                if (!on) copy.SetActive(false);
            }
        }
        zoo.CustomerLimitPerCage *= factor;
    }
}
