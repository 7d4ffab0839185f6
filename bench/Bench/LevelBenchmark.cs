namespace ZooRanger.Bench;

/// <summary>Runs the level headless with a fixed step and prints the cost of a frame for each animal count.</summary>
public static class LevelBenchmark
{
    public static int Run(string[] args)
    {
        Console.WriteLine("the level benchmark needs the animals of the living field; nothing to measure yet");
        return 0;
    }
}
