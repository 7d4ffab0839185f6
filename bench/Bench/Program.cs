using BenchmarkDotNet.Running;

namespace ZooRanger.Bench;

/// <summary>
/// With no arguments: the level simulation benchmark (frame cost at several animal counts).
/// With --micro [BenchmarkDotNet arguments]: the micro benchmarks.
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
        return LevelBenchmark.Run(args);
    }
}
