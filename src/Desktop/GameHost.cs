using System.Diagnostics;
using ZooRanger.Desktop.Platform;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;
using ZooRanger.Game.Shell;

namespace ZooRanger.Desktop;

/// <summary>
/// Builds the world with the real services (settings file, URL opener, level data on disk), loads
/// the first scene and runs frames. The only place besides the window that reads real time.
/// </summary>
public static class GameHost
{
    public const string StartupScene = "Startup";

    public static int Run(LaunchOptions options)
    {
        string? assets = options.AssetsPath ?? AssetLibrary.FindAssetsFolder(AppContext.BaseDirectory)
                         ?? AssetLibrary.FindAssetsFolder(Directory.GetCurrentDirectory());
        if (assets == null || !Directory.Exists(assets))
        {
            Console.Error.WriteLine("zoo-ranger: cannot find the game's assets folder (pass --assets PATH)");
            return ExitCodes.Failure;
        }
        var library = new AssetLibrary(assets);
        // A scene asked for by name is the command line's to get right: a wrong one is an option error, not broken level data.
        if (options.Scene != null && library.SceneProblem(options.Scene) is { } noScene)
        {
            Console.Error.WriteLine($"zoo-ranger: --scene {CommandLine.Shown(options.Scene)}: {noScene}");
            return ExitCodes.Usage;
        }
        string scene = options.Scene ?? StartupScene;

        // Checked before the world is made: opening a window without a display kills the process outright.
        if (!options.Headless && !Display.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine($"zoo-ranger: {why}; run with --headless to play the game's frames without a window");
            return ExitCodes.NoDisplay;
        }

        ZooRanger.Engine.Platform.ISettingsStore settings;
        string settingsPath = "(memory)";
        if (options.BenchWindow)
        {
            // A measurement, not play: the player's settings are neither read nor written, and consent is taken as given.
            settings = new ZooRanger.Engine.Platform.MemorySettingsStore();
            settings.SetInt("PrivacyAgreed", 1);
        }
        else
        {
            settingsPath = SettingsLocation.Resolve(options.SettingsPath);
            var file = new FileSettingsStore(settingsPath, report: line => Console.Error.WriteLine($"zoo-ranger: {line}"));
            if (file.LoadProblem != null)
                Console.Error.WriteLine($"zoo-ranger: ignoring the settings file {settingsPath}: {file.LoadProblem}");
            settings = file;
        }

        var savePath = SaveLocation.Resolve(options.SavePath);
        // The benchmark plays a new zoo of its own and leaves the player's alone.
        using var saves = new FileSaveStore(savePath, newGame: options.NewGame || options.BenchWindow);
        using var world = new World
        {
            Settings = settings,
            Saves = saves,
            // The consent window's documents ship in the assets folder; the opener says why it opens nothing.
            UrlOpener = new SystemUrlOpener(assets, report: message => Console.Error.WriteLine($"zoo-ranger: {message}")),
            Documents = new DocumentReader(assets),
        };
        // Headless, the interface is laid out for the screen a window of that size would have (--window).
        if (options.Headless) world.Input.ScreenSize = new Vec2(options.WindowWidth, options.WindowHeight);
        // A seed makes the run reproducible; without one, play differs from start to start.
        world.Random.Seed(options.Seed ?? Environment.TickCount);
        // Level files name the game's behaviours by kind; the kinds are found among the loaded
        // assemblies, so the game's assembly must be loaded before the first file is read.
        _ = typeof(ZooRanger.Game.Shell.GameManager).Assembly;
        world.Scenes.Source = library;
        // The keys of the player's choosing are read with the settings: a wrong one is said, as a wrong setting is.
        foreach (var problem in PlayerPreferences.Of(world).Keys.Problems)
            Console.Error.WriteLine($"zoo-ranger: settings file {settingsPath}: {problem}");
        world.ErrorReported += (err, ex) => Console.Error.WriteLine($"zoo-ranger: frame {err.Frame}: {err.Context}: {err.Message}");

        // What the player must know about the kept zoo (set aside, from a newer game, not saved) is printed too.
        ZooRanger.Game.Common.ZooSaves.Of(world).NoticeRaised += message => Console.Error.WriteLine($"zoo-ranger: {message}");
        var report = new RunReport();
        world.Scenes.SceneLoaded += (scene, _) =>
        {
            report.LastSceneLoaded = scene.Name;
            // A load is a moment the player already waits through: free what the old scene and the
            // level files left behind now, rather than in a collection during play.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        };
        // The first scene, and every level it will go on to load (the start-up scene's main level),
        // are built once before the first frame: a broken file stops the game with its place, rather
        // than leaving the player in an empty start-up scene. The check runs in a world of its own
        // on another thread while this one loads the first scene and the window opens, and the
        // first frame waits for it.
        var check = Task.Run(() => CheckLevels(assets, scene));
        bool LevelsAreSound()
        {
            var broken = check.GetAwaiter().GetResult();
            if (broken == null) return true;
            Console.Error.WriteLine($"zoo-ranger: broken level data: {broken.Message}");
            return false;
        }
        try
        {
            var sw = Stopwatch.StartNew();
            world.Scenes.LoadScene(scene);
            report.SceneLoadMilliseconds = sw.Elapsed.TotalMilliseconds;
        }
        catch (LevelDataException e)
        {
            Console.Error.WriteLine($"zoo-ranger: broken level data: {e.Message}");
            return ExitCodes.BadLevelData;
        }

        var bot = options.Autoplay || options.BenchWindow ? new ZooRanger.Game.Autoplay.Autopilot(world) : null;
        var loads = new LoadWatch(world, options.Headless);
        int code = options.BenchWindow ? (LevelsAreSound() ? RunBenchmark(world, options, report, assets, loads, bot!) : ExitCodes.BadLevelData)
            : options.Headless ? (LevelsAreSound() ? RunHeadless(world, options, report, loads, bot) : ExitCodes.BadLevelData)
            : RunWindow(world, options, report, assets, loads, bot, LevelsAreSound);
        // Broken level data found by the check: nothing was played, so nothing is kept or reported.
        if (code == ExitCodes.BadLevelData && loads.Fatal == null) return code;
        if (loads.Fatal != null)
        {
            Console.Error.WriteLine($"zoo-ranger: broken level data: {loads.Fatal.Message}");
            code = ExitCodes.BadLevelData;
        }

        // However the run ended, the zoo is kept as it stands, and on the disk before the game closes.
        world.NotifyQuitting();
        saves.Flush();
        report.Fill(world);
        report.Save = new SaveReport
        {
            Loaded = ZooRanger.Game.Common.ZooSaves.Of(world).Loaded,
            Writes = saves.Writes,
            Path = savePath,
            LongestWriteCallMs = Math.Round(saves.LongestWriteCallMs, 3),
            Problem = saves.Problem,
        };
        if (options.ReportPath != null)
        {
            try { report.Write(options.ReportPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"zoo-ranger: cannot write the report {options.ReportPath}: {e.Message}");
                return ExitCodes.Failure;
            }
        }
        return code;
    }

    /// <summary>
    /// Watches the scene loads made during play. A load that fails leaves the old scene in place;
    /// the game can go on only where that scene is a level the player was in (a restart that
    /// failed keeps the level as it is, with the error reported). A scene never loaded before (the
    /// main level after the start-up scene) leaves nothing to play: that ends the run, as does
    /// any failure in a headless run, whose exit code is all a script sees.
    /// </summary>
    internal sealed class LoadWatch
    {
        public Exception? Fatal { get; private set; }

        public LoadWatch(World world, bool headless)
        {
            world.Scenes.SceneLoadFailed += op =>
            {
                if (Fatal == null && (headless || !world.Scenes.LoadedBefore.Contains(op.SceneName))) Fatal = op.Error;
            };
        }
    }

    /// <summary>
    /// Full screen and edge smoothing for this run: what the command line says, else what the player
    /// chose before (F11, the pause menu). A command-line value holds for the run and is not kept.
    /// </summary>
    internal static (bool Fullscreen, bool Antialiasing) DisplayChoices(LaunchOptions options, PlayerPreferences preferences)
        => (options.Fullscreen ?? preferences.Fullscreen, options.Antialiasing ?? preferences.Antialiasing);

    /// <summary>Builds a scene and every level it goes on to load in a throwaway world: the first broken file found, or null.</summary>
    static LevelDataException? CheckLevels(string assets, string scene)
    {
        using var checker = new World();
        checker.Scenes.Source = new AssetLibrary(assets);
        try
        {
            checker.Scenes.CheckScene(scene);
            return null;
        }
        catch (LevelDataException e)
        {
            return e;
        }
    }

    static int RunWindow(World world, LaunchOptions options, RunReport report, string assets, LoadWatch loads, ZooRanger.Game.Autoplay.Autopilot? bot,
        Func<bool> levelsAreSound)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        var (fullscreen, antialiasing) = DisplayChoices(options, PlayerPreferences.Of(world));
        var window = new GameWindow(world, new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = fullscreen,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            TargetFps = options.TargetFps,
            Antialiasing = antialiasing,
            IconPath = Path.Combine(assets, "icon.png"),
            DebugOverlay = options.DebugOverlay,
            BeforeFrame = bot == null ? null : bot.BeforeFrame,
            ExtraShot = options.MilestoneShotsPath == null ? null : new MilestoneShots(world, options.MilestoneShotsPath).AfterFrame,
            ShouldStop = () => loads.Fatal != null,
            BeforeFirstFrame = levelsAreSound,
        }, new Ui.UiLayerDrawer(assets), new IWorldDrawer[] { new ParticleDrawer() });
        return window.Run(report, stop.Token);
    }

    /// <summary>Minutes of bot play before the window benchmark: the level as the finished-level benchmark measures it.</summary>
    const double BenchPlayMinutes = 10;

    /// <summary>
    /// The window benchmark: the bot plays headless for ten minutes (seconds of real time), as it
    /// does before the finished-level benchmark, then the window measures that level.
    /// </summary>
    static int RunBenchmark(World world, LaunchOptions options, RunReport report, string assets, LoadWatch loads, ZooRanger.Game.Autoplay.Autopilot bot)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        int frames = (int)(BenchPlayMinutes * 60 * 60);
        for (int i = 0; i < frames && !stop.IsCancellationRequested && loads.Fatal == null; i++)
        {
            bot.BeforeFrame();
            world.Advance(1f / 60f);
        }
        if (loads.Fatal != null) return ExitCodes.BadLevelData;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Console.WriteLine($"the bot played {BenchPlayMinutes} minutes of game time (seed {options.Seed?.ToString() ?? "from the clock"})");
        var window = new GameWindow(world, new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Antialiasing = options.Antialiasing ?? true,
        }, new Ui.UiLayerDrawer(assets), new IWorldDrawer[] { new ParticleDrawer() });
        return window.RunBenchmark(new GameWindow.BenchPlan(), bot.BeforeFrame, report, Console.Out, stop.Token);
    }

    /// <summary>Frames without a window, each a fixed step of the target frame rate, as fast as the machine runs them, until the frame count or the game's quit.</summary>
    static int RunHeadless(World world, LaunchOptions options, RunReport report, LoadWatch loads, ZooRanger.Game.Autoplay.Autopilot? bot)
    {
        int limit = options.Frames ?? int.MaxValue;
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        for (int i = 0; i < limit && !stop.IsCancellationRequested && !world.QuitRequested && loads.Fatal == null; i++)
        {
            float dt = world.TargetFrameRate > 0 ? 1f / world.TargetFrameRate : 1f / 60f;
            bot?.BeforeFrame();
            world.Advance(dt);
            report.FramesRun++;
        }
        return ExitCodes.Ok;
    }
}
