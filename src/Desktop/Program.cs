using System.CommandLine;
using ZooRanger.Desktop.Platform;

namespace ZooRanger.Desktop;

public static class Program
{
    /// <summary>
    /// The run's result leaves the action through the captured `code`, since an action set this way
    /// returns nothing. With --help the library's own action runs instead, so `code` keeps its Ok.
    /// </summary>
    public static int Main(string[] args)
    {
        var cli = new CommandLine();
        var parse = cli.Root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // Only the first error is printed, so several bad options come to light one run at a
            // time.
            Console.Error.WriteLine($"zoo-ranger: {OneLine(parse.Errors[0].Message)} (see --help)");
            return ExitCodes.Usage;
        }
        int code = ExitCodes.Ok;
        cli.Root.SetAction(result =>
        {
            var options = cli.Read(result);
            // Checked before the run, so that an hour of play never ends in a report nobody can write.
            if (CommandLine.CheckOutputs(options) is { } problem)
            {
                Console.Error.WriteLine($"zoo-ranger: {problem}");
                code = ExitCodes.Usage;
                return;
            }
            code = GameHost.Run(options);
        });
        int invoke = parse.Invoke();
        // A non-zero result from Invoke means the library's own handling failed, for instance on
        // an exception that escaped the action; it wins because `code` may then still be Ok.
        return invoke != 0 ? invoke : code;
    }

    /// <summary>
    /// Keeps a library message that spans lines to a single one: "a\nb " becomes "a b".
    /// </summary>
    static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int Usage = 2;
    public const int BadLevelData = 3;
    /// <summary>A window was asked for and there is no display to open it on.</summary>
    public const int NoDisplay = 4;
}

/// <summary>What the player or a script asked for on the command line.</summary>
public sealed record LaunchOptions
{
    public int? Seed { get; init; }
    public string? SettingsPath { get; init; }
    public string? SavePath { get; init; }
    /// <summary>A new zoo for this run; the save is neither read nor written.</summary>
    public bool NewGame { get; init; }
    /// <summary>The scene asked for on the command line; null: the start-up scene.</summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ReportPath { get; init; }
    public string? AssetsPath { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>True: full screen, false: a window, for this run only; null: as the player last chose (F11).</summary>
    public bool? Fullscreen { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? TargetFps { get; init; }
    /// <summary>False: no edge smoothing, for this run only; null: as the player chose in the pause menu.</summary>
    public bool? Antialiasing { get; init; }
    public bool DebugOverlay { get; init; }
    public bool Autoplay { get; init; }
    public string? MilestoneShotsPath { get; init; }
    /// <summary>The window benchmark instead of play: the level after ten minutes of the bot, against the ground alone.</summary>
    public bool BenchWindow { get; init; }
}

internal sealed class CommandLine
{
    readonly Option<int?> seed = WholeNumber("--seed", "Seed of the shared random source, for a reproducible run.", int.MinValue, int.MaxValue);
    readonly Option<string?> settings = new("--settings") { Description = "Settings file to use instead of the one in the user's configuration folder (also ZOO_RANGER_SETTINGS)." };
    readonly Option<string?> save = new("--save") { Description = "Save file of the zoo to use instead of the one in the user's data folder (also ZOO_RANGER_SAVE)." };
    readonly Option<bool> newGame = new("--new-game") { Description = "Start a new zoo for this run, leaving the saved one as it is." };
    readonly Option<string?> scene = new("--scene") { Description = "Scene to start in (default: the start-up scene)." };
    readonly Option<bool> headless = new("--headless") { Description = "Run the game's frames without a window." };
    readonly Option<int?> frames = WholeNumber("--frames", "Quit after this many frames.", 0, int.MaxValue);
    readonly Option<string?> report = new("--report") { Description = "On exit, write a JSON report of the run to this file (its folder is made if need be)." };
    readonly Option<string?> assets = new("--assets") { Description = "Folder of the level data (default: the assets folder beside the game)." };
    readonly Option<string?> window = new("--window") { Description = "Size of the window, WIDTHxHEIGHT in pixels (default 1280x720); headless, the screen the interface is laid out for." };
    readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Start on the full screen this time, whatever was chosen before (F11 switches and keeps the choice)." };
    readonly Option<bool> windowed = new("--windowed") { Description = "Start in a window this time, even if the full screen was chosen before." };
    readonly Option<string?> screenshot = new("--screenshot") { Description = "Write the last frame drawn to this PNG file (its folder is made if need be)." };
    readonly Option<int?> targetFps = WholeNumber("--target-fps", "Frames per second to aim for instead of the game's own; 0 runs as fast as the machine can.", 0, 1000);
    readonly Option<bool> debugOverlay = new("--debug-overlay") { Description = "Open with the debug overlay (F3) on." };
    readonly Option<string?> milestoneShots = new("--milestone-shots") { Description = "Write a picture of each first milestone of play (capture, caged, sale, coins collected, zone paid, death) into this folder." };
    readonly Option<bool> autoplay = new("--autoplay") { Description = "Let the bot play, through the joystick as a player would (an attract mode in the window)." };
    readonly Option<bool> noAntialiasing = new("--no-antialiasing") { Description = "Draw without smoothing the edges this time (faster on software graphics); the pause menu's choice stays as it is." };
    readonly Option<bool> benchWindow = new("--bench-window") { Description = "Measure the window: the bot plays ten minutes headless, then one window draws an empty frame, the lit ground alone and the level without and with the bot, in turns, and prints the frame rates and their ratios (settings stay untouched)." };

    public RootCommand Root { get; }

    public CommandLine()
    {
        window.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !TryParseSize(v, out _, out _)) r.AddError($"--window takes WIDTHxHEIGHT, from 320x180 up, such as 1280x720 (not `{Shown(v)}`)");
        });
        screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--screenshot writes a PNG: give a file name ending in .png");
        });
        assets.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && string.IsNullOrWhiteSpace(v)) r.AddError("--assets needs a folder name");
            else if (v != null && !Directory.Exists(Path.Combine(v, "scenes"))) r.AddError($"--assets {Shown(v)}: no level data there (a folder with a `scenes` folder in it)");
        });
        // A blank name would quietly stand for the usual file: a script that meant a file of its own is told.
        settings.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && string.IsNullOrWhiteSpace(v)) r.AddError("--settings needs a file name (leave the option out for the usual settings file)");
        });
        scene.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && string.IsNullOrWhiteSpace(v)) r.AddError("--scene needs a scene name, such as Startup");
        });
        Root = new RootCommand("Zoo Ranger: ride wild animals, fill the cages, run the zoo.")
        {
            seed, settings, save, newGame, scene, headless, frames, report, assets, window, fullscreen, windowed, screenshot, targetFps, noAntialiasing, debugOverlay, autoplay, milestoneShots, benchWindow,
        };
        Root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) != null) r.AddError("--screenshot needs a window: leave out --headless");
            if (r.GetValue(headless) && r.GetValue(milestoneShots) != null) r.AddError("--milestone-shots needs a window: leave out --headless");
            if (r.GetValue(fullscreen) && r.GetValue(windowed)) r.AddError("--fullscreen and --windowed ask for opposite things: give one");
            if (r.GetResult(save) != null && string.IsNullOrWhiteSpace(r.GetValue(save))) r.AddError("--save takes the path of a save file, not an empty one");
            if (r.GetValue(benchWindow) && r.GetValue(headless)) r.AddError("--bench-window measures the window: leave out --headless");
        });
    }

    public LaunchOptions Read(ParseResult r) => new()
    {
        Seed = r.GetValue(seed),
        SettingsPath = r.GetValue(settings),
        SavePath = r.GetValue(save),
        NewGame = r.GetValue(newGame),
        Scene = r.GetValue(scene),
        Headless = r.GetValue(headless),
        Frames = r.GetValue(frames),
        ReportPath = r.GetValue(report),
        AssetsPath = r.GetValue(assets),
        WindowWidth = TryParseSize(r.GetValue(window), out int w, out _) ? w : 1280,
        WindowHeight = TryParseSize(r.GetValue(window), out _, out int h) ? h : 720,
        Fullscreen = r.GetValue(fullscreen) ? true : r.GetValue(windowed) ? false : null,
        ScreenshotPath = r.GetValue(screenshot),
        TargetFps = r.GetValue(targetFps),
        Antialiasing = r.GetValue(noAntialiasing) ? false : null,
        DebugOverlay = r.GetValue(debugOverlay),
        Autoplay = r.GetValue(autoplay),
        MilestoneShotsPath = r.GetValue(milestoneShots),
        BenchWindow = r.GetValue(benchWindow),
    };

    /// <summary>An option that takes a whole number from <paramref name="min"/> to <paramref name="max"/>; anything else is one clear line.</summary>
    internal static Option<int?> WholeNumber(string name, string description, int min, int max)
    {
        // The wording follows the limits: 0 to int.MaxValue reads "from 0 up", 0 to 1000 reads
        // "from 0 to 1000", and --seed, open at both ends, shows both int limits.
        string range = min != int.MinValue && max == int.MaxValue ? $"a whole number from {min} up" : $"a whole number from {min} to {max}";
        return new Option<int?>(name)
        {
            Description = description,
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The invariant culture makes the result independent of the machine's locale. "-5"
                // and "+5" parse, while "1,000", " 5" and a number too big for an int fail and get
                // the same message as one out of range.
                if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value)
                    && value >= min && value <= max)
                    return value;
                r.AddError($"{name} takes {range}, not `{Shown(text)}`");
                // The null only fills the return value; the error just added is what makes Main
                // stop.
                return null;
            },
        };
    }

    /// <summary>
    /// Whether the files and the folder the run will write can be written, looked at before the
    /// first frame, so that neither an hour of play ends in a report nobody can write nor a run
    /// stops part-way: a missing folder is made, and each file is opened for writing once (and
    /// removed again if it was not there). What lies at a path is looked at before it is opened:
    /// opening a named pipe to write waits for a reader for ever. Returns the problem as one line,
    /// or null.
    /// </summary>
    internal static string? CheckOutputs(LaunchOptions options)
    {
        foreach (var (option, path) in new[] { ("--report", options.ReportPath), ("--screenshot", options.ScreenshotPath) })
        {
            if (path == null) continue;
            if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a file name";
            if (CheckWritable(path) is { } why) return $"{option} {Shown(path)}: cannot write there: {why}";
        }
        if (options.MilestoneShotsPath is { } folder)
        {
            if (string.IsNullOrWhiteSpace(folder)) return "--milestone-shots needs a folder name";
            if (CheckFolder(folder) is { } why) return $"--milestone-shots {Shown(folder)}: {why}";
        }
        return null;
    }

    static string? CheckWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            switch (FileKind.Of(full))
            {
                case FileKind.Kind.Directory: return "it is a folder";
                case FileKind.Kind.Other: return $"it is {FileKind.Describe(full)}, not a regular file";
            }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A link is left in place, even one that leads nowhere yet.
            bool existed = File.Exists(full) || new FileInfo(full).LinkTarget != null;
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>The milestone pictures' folder: made if it is missing, written into once, and none of the pictures' names taken by anything but a picture.</summary>
    static string? CheckFolder(string folder)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            switch (FileKind.Of(full))
            {
                case FileKind.Kind.Regular: return "that is a file, not a folder";
                case FileKind.Kind.Other: return $"that is {FileKind.Describe(full)}, not a folder";
            }
            try { Directory.CreateDirectory(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot make the folder: " + e.Message; }
            foreach (var name in MilestoneShots.FileNames())
                if (CheckWritable(Path.Combine(full, name)) is { } why) return $"cannot write {name} there: {why}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>A value from the command line as a message quotes it: one line, not too long.</summary>
    internal static string Shown(string text)
    {
        text = text.ReplaceLineEndings(" ");
        return text.Length <= 80 ? text : text[..80] + "…";
    }

    /// <summary>
    /// "1280x720" and "1280X720" pass; "1280" has one part, and "+1280x720" fails because no sign
    /// or space is allowed. Rely on the sizes only when the result is true: "800x100" returns false
    /// yet leaves 800 and 100 in them.
    /// </summary>
    internal static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text == null) return false;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 16384 && height is >= 180 and <= 16384;
    }
}
