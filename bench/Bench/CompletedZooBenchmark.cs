using ZooRanger.Engine.Core;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Autoplay;
using ZooRanger.Game.Common;
using ZooRanger.Game.Zoo;

namespace ZooRanger.Bench;

/// <summary>
/// The cost of a frame of the completed zoo, beside the finished level: the bot plays from a first
/// start until the zoo is complete (every cage at its top level, every rare animal home and drawing
/// its visitors, every hire at work), every cage is then filled to its capacity, and the frames are
/// measured as the finished level's are (median, 99th percentile, bytes on steady frames).
/// </summary>
/// <remarks>
/// As in the finished level's measurement the wallet holds still while the frames are measured: the
/// bot stops collecting and paying, and the keeper rests between two rounds (the cashier serves, the
/// stable hand saddles, the rare animals draw their visitors). A wallet that grows shows numbers the
/// money label has never shown, and each costs its digits once (a string, and a place in the label's
/// store of them): the frames with the keeper's rounds are measured after, and shown apart.
/// </remarks>
public static class CompletedZooBenchmark
{
    const int Frames = 1800;             // 30 s of game time
    const double MostPlay = 90 * 60;     // the bot completes the zoo in well under an hour; give up after an hour and a half

    public static bool Run(int seed)
    {
        using var level = PlayedLevel.Start(seed);
        var log = PlayLog.Of(level.World);
        int frames = 0, most = (int)(MostPlay / PlayedLevel.Step);
        while (log.ZooCompletedAt == null && frames < most)
        {
            level.Frame();
            frames++;
        }
        if (log.ZooCompletedAt is not double done)
        {
            Console.WriteLine($"completed zoo: seed {seed}: the bot did not complete the zoo in {MostPlay / 60:0} minutes");
            return false;
        }
        Console.WriteLine($"completed zoo: seed {seed}, complete after {done / 60:0.#} minutes of bot play; hires {string.Join(", ", log.Hires)}; rare animals home {string.Join(", ", log.RareHome)}");
        FillEveryCage(level);
        level.Bot.Goals.RemoveAll(g => g is CollectCoins or PayIntoZone);
        var keeper = level.World.FindFirst<Keeper>();
        float rounds = keeper?.RoundInterval ?? 0f;
        if (keeper != null) keeper.RoundInterval = 1e6f;
        // The card comes and goes with the completion; the measured frames are the zoo playing on.
        level.Play(25);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Warmup.UntilCompiled(level.Frame, minimumFrames: 300);
        var r = FinishedLevelBenchmark.Measure(level, Frames);
        FinishedLevelBenchmark.Result? rounding = null;
        if (keeper != null)
        {
            keeper.RoundInterval = rounds;
            level.Play(rounds + 5);
            rounding = FinishedLevelBenchmark.Measure(level, Frames);
        }

        Console.WriteLine($"completed zoo: {r.Before}");
        Console.WriteLine($"  simulation: median {r.Median:0.000} ms, p99 {r.P99:0.000} ms per frame over {Frames} frames; the bot's own step: median {r.BotMedian * 1000:0.0} µs");
        Console.WriteLine($"  allocated: {r.SteadyBytes} B in all on the {r.SteadyFrames} steady frames ({r.SteadyAllocating} frames allocated anything); "
                          + $"the other {r.CopyFrames} frames made {r.Copies} copies, {r.CopyFrameBytes:0} B per such frame");
        if (rounding != null)
            Console.WriteLine($"  with the keeper's rounds: median {rounding.Median:0.000} ms; {rounding.SteadyBytes} B on {rounding.SteadyAllocating} of {rounding.SteadyFrames} steady frames");
        bool ok = r.Median <= 0.5 && r.SteadyBytes == 0 && (rounding == null || rounding.SteadyBytes == 0);
        Console.WriteLine($"  goals (≤ 0.5 ms, 0 B on steady frames): {(ok ? "met" : "NOT met")}");
        return ok;
    }

    /// <summary>Each open cage up to its level's capacity, the newcomers settled in it as a kept zoo's are.</summary>
    static void FillEveryCage(PlayedLevel level)
    {
        var world = level.World;
        var zoo = ZOO.Of(world) ?? throw new InvalidOperationException("the level has no zoo director");
        var templates = new Dictionary<int, SceneObject>();
        foreach (var name in new[] { "Animal_Sheep", "Animal_Pig", "Animal_Giraffe", "Animal_Elephant" })
        {
            var t = level.Library.GetTemplate(world, name);
            templates[t.GetComponent<AnimalController>()!.AnimalType] = t;
        }
        foreach (var cage in zoo.ActiveCages)
        {
            if (!templates.TryGetValue(cage.AnimalType, out var template)) continue;
            for (int n = cage.CurrentAnimals.Count; n < cage.GetCapacity(); n++)
                world.Instantiate(template, cage.GetRandomAnimalPoint(), Quat.Identity).GetComponent<AnimalController>()!.SettleIn(cage);
        }
    }
}
