using BenchmarkDotNet.Running;

namespace ZooRanger.Bench;

/// <summary>
/// With no arguments: the finished level (its population after ten minutes of bot play, then ten
/// times that): frame cost, cost per entity and bytes allocated per steady frame.
/// --seed N and --play MINUTES change the play before the measurement.
/// --soak MINUTES: the bot plays that long headless; frame cost and memory, first minute against last.
/// --wander [N ...]: the main level with N wandering animals (50, 500 and 5000 by default).
/// --save-cost: what keeping the zoo costs the frame that keeps it, after --play MINUTES.
/// --micro [BenchmarkDotNet arguments]: the micro benchmarks.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--micro")
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
            return 0;
        }
        if (args.Length > 0 && args[0] == "--wander") return LevelBenchmark.Run(args[1..]);

        int seed = 1;
        double play = 10, soak = 0;
        bool saveCost = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seed": seed = int.Parse(Next()); break;
                case "--play": play = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--soak": soak = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--save-cost": saveCost = true; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --seed N, --play MINUTES, --soak MINUTES, --wander [N ...] or --micro [...]");
                    return 2;
            }
        }
        if (saveCost) return SaveBenchmark.Run(seed, play * 60);
        return soak > 0 ? SoakBenchmark.Run(seed, soak * 60) : FinishedLevelBenchmark.Run(seed, play * 60);
    }
}
