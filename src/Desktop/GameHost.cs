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

        var settingsPath = SettingsLocation.Resolve(options.SettingsPath);
        var settings = new FileSettingsStore(settingsPath, report: line => Console.Error.WriteLine($"zoo-ranger: {line}"));
        if (settings.LoadProblem != null)
            Console.Error.WriteLine($"zoo-ranger: ignoring the settings file {settingsPath}: {settings.LoadProblem}");

        var savePath = SaveLocation.Resolve(options.SavePath);
        using var saves = new FileSaveStore(savePath, options.NewGame);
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
        try
        {
            var sw = Stopwatch.StartNew();
            // The first scene, and every level it will go on to load (the start-up scene's main
            // level), are built once before the first frame: a broken file stops the game here,
            // with its place, rather than leaving the player in an empty start-up scene.
            world.Scenes.CheckScene(scene);
            world.Scenes.LoadScene(scene);
            report.SceneLoadMilliseconds = sw.Elapsed.TotalMilliseconds;
        }
        catch (LevelDataException e)
        {
            Console.Error.WriteLine($"zoo-ranger: broken level data: {e.Message}");
            return ExitCodes.BadLevelData;
        }

        var bot = options.Autoplay ? new ZooRanger.Game.Autoplay.Autopilot(world) : null;
        var loads = new LoadWatch(world, options.Headless);
        int code = options.Headless ? RunHeadless(world, options, report, loads, bot) : RunWindow(world, options, report, assets, loads, bot);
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

    static int RunWindow(World world, LaunchOptions options, RunReport report, string assets, LoadWatch loads, ZooRanger.Game.Autoplay.Autopilot? bot)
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
            DebugOverlay = options.DebugOverlay,
            BeforeFrame = bot == null ? null : bot.BeforeFrame,
            ExtraShot = options.MilestoneShotsPath == null ? null : new MilestoneShots(world, options.MilestoneShotsPath).AfterFrame,
            ShouldStop = () => loads.Fatal != null,
        }, new Ui.UiLayerDrawer(assets), new IWorldDrawer[] { new ParticleDrawer() });
        return window.Run(report, stop.Token);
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
