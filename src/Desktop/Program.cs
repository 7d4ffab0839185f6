using System.CommandLine;

namespace ZooRanger.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cli = new CommandLine();
        var parse = cli.Root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            Console.Error.WriteLine($"zoo-ranger: {parse.Errors[0].Message} (see --help)");
            return ExitCodes.Usage;
        }
        int code = ExitCodes.Ok;
        cli.Root.SetAction(result => { code = GameHost.Run(cli.Read(result)); });
        int invoke = parse.Invoke();
        return invoke != 0 ? invoke : code;
    }
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int Usage = 2;
    public const int BadLevelData = 3;
}

/// <summary>What the player or a script asked for on the command line.</summary>
public sealed record LaunchOptions
{
    public int? Seed { get; init; }
    public string? SettingsPath { get; init; }
    public string Scene { get; init; } = GameHost.StartupScene;
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ReportPath { get; init; }
    public string? AssetsPath { get; init; }
}

internal sealed class CommandLine
{
    readonly Option<int?> seed = new("--seed") { Description = "Seed of the shared random source, for a reproducible run." };
    readonly Option<string?> settings = new("--settings") { Description = "Settings file to use instead of the one in the user's configuration folder (also ZOO_RANGER_SETTINGS)." };
    readonly Option<string?> scene = new("--scene") { Description = "Scene to start in (default: the start-up scene)." };
    readonly Option<bool> headless = new("--headless") { Description = "Run the game's frames without a window." };
    readonly Option<int?> frames = new("--frames") { Description = "Quit after this many frames." };
    readonly Option<string?> report = new("--report") { Description = "On exit, write a JSON report of the run to this file." };
    readonly Option<string?> assets = new("--assets") { Description = "Folder of the level data (default: the assets folder beside the game)." };

    public RootCommand Root { get; }

    public CommandLine()
    {
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 0) r.AddError("--frames must be 0 or more");
        });
        Root = new RootCommand("Zoo Ranger: ride wild animals, fill the cages, run the zoo.")
        {
            seed, settings, scene, headless, frames, report, assets,
        };
    }

    public LaunchOptions Read(ParseResult r) => new()
    {
        Seed = r.GetValue(seed),
        SettingsPath = r.GetValue(settings),
        Scene = r.GetValue(scene) ?? GameHost.StartupScene,
        Headless = r.GetValue(headless),
        Frames = r.GetValue(frames),
        ReportPath = r.GetValue(report),
        AssetsPath = r.GetValue(assets),
    };
}
