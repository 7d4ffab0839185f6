using Raylib_cs;
using ZooRanger.Engine.Core;
using ZooRanger.Game.Shell;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop;

/// <summary>How the window opens and how long it runs.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>The window's icon, a PNG (the game's <c>assets/icon.png</c>); none when null or unreadable.</summary>
    public string? IconPath { get; init; }
    /// <summary>Quit after this many frames (null: until the window is closed).</summary>
    public int? Frames { get; init; }
    /// <summary>Write the last frame drawn to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Asked after every frame: a path to write this frame's picture to, or null.</summary>
    public Func<string?>? ExtraShot { get; init; }
    /// <summary>Overrides the game's target frame rate; 0 runs as fast as the machine can.</summary>
    public int? TargetFps { get; init; }
    /// <summary>Smooth edges (4× multisampling), except on software graphics, where it would halve the frame rate.</summary>
    public bool Antialiasing { get; init; } = true;
    /// <summary>Open with the debug overlay (F3) on.</summary>
    public bool DebugOverlay { get; init; }
    /// <summary>Runs after the devices are read and before the frame: the autoplay bot steers here.</summary>
    public Action? BeforeFrame { get; init; }
    /// <summary>Asked after every frame: true ends the run (the game has nothing left to play).</summary>
    public Func<bool>? ShouldStop { get; init; }
    /// <summary>Asked once the window is open, before the first frame: false ends the run with broken level data.</summary>
    public Func<bool>? BeforeFirstFrame { get; init; }
}

/// <summary>
/// The game's window: each frame reads the devices into the world, advances the world by the real
/// time that passed, then draws the 3D picture, the user interface over it and, while F3 is on, the
/// debug overlay. F11 switches between a window and the full screen. After each frame the game's
/// sound cues are played, where the machine has an audio device.
/// </summary>
public sealed partial class GameWindow
{
    public const string Title = "Zoo Ranger";

    readonly World world;
    readonly WindowOptions options;
    IUiDrawer ui;
    readonly List<IWorldDrawer> worldDrawers;
    readonly DebugOverlay overlay = new();
    readonly FrameClock clock = new();
    Audio.GameAudio? audio;
    bool fullscreen;

    public GameWindow(World world, WindowOptions options, IUiDrawer? ui = null, IEnumerable<IWorldDrawer>? worldDrawers = null)
    {
        this.world = world;
        this.options = options;
        this.ui = ui ?? NoUiDrawer.Instance;
        this.worldDrawers = worldDrawers?.ToList() ?? new List<IWorldDrawer>();
    }

    /// <summary>Opens the window and runs frames until it is closed, the game asks to quit, the frame count is reached or <paramref name="stop"/> fires.</summary>
    public int Run(RunReport report, CancellationToken stop)
    {
        _ = NativeCalls.BindAll();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Open()) return ExitCodes.NoDisplay;
        overlay.SetGraphics(Renderer, Antialiased);
        GlDriver.Load();
        report.Renderer = Renderer;
        // Escape belongs to the game (closing its windows), not to quitting.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 180);
        fullscreen = options.Fullscreen;
        if (fullscreen) ToggleBorderlessWindowed();

        int code = ExitCodes.Ok;
        SceneRenderer? renderer = null;
        try
        {
            audio = Audio.GameAudio.Open(world);
            renderer = new SceneRenderer();
            renderer.WorldDrawers.AddRange(worldDrawers);
            code = Loop(renderer, report, stop);
        }
        finally
        {
            report.Sound = new SoundReport { Device = audio != null, Played = audio?.Played ?? 0, Skipped = audio?.Skipped ?? 0 };
            audio?.Dispose();
            audio = null;
            renderer?.Dispose();
            (ui as IDisposable)?.Dispose();
            Ui.UiRenderer.Unload();
            CloseWindow();
        }
        report.FrameMedianMilliseconds = clock.MedianMilliseconds();
        report.AllocatedBytesPerFrame = clock.AllocatedBytesPerFrame();
        report.AllocatedBytesPerSteadyFrame = clock.AllocatedBytesPerSteadyFrame();
        report.DrawCallsPerFrame = clock.DrawCallsPerFrame() is double d ? Math.Round(d, 1) : null;
        report.SteadyFramesThatAllocated = clock.AllocatedBytesPerSteadyFrame() != null ? clock.SteadyFramesThatAllocated : null;
        return code;
    }

    /// <summary>The GL renderer drawing the window (Linux only), once it is open.</summary>
    public string? Renderer { get; private set; }
    public bool Antialiased { get; private set; }

    /// <summary>
    /// Opens the window. Multisampling must be chosen before a window exists, yet only an open
    /// window tells whether a graphics card draws it; on the CPU smoothing would cost about half
    /// the frame rate. So on Linux a hidden window asks first, and is either shown as it is
    /// (software) or replaced by a smoothed one. (raylib adds configuration flags up and never
    /// drops the multisampling one, hence hidden-first rather than smoothed-first.)
    /// </summary>
    bool Open()
    {
        bool probe = options.Antialiasing && OperatingSystem.IsLinux();
        var flags = ConfigFlags.ResizableWindow;
        if (probe) flags |= ConfigFlags.HiddenWindow;
        else if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        if (!Init()) return false;
        Renderer = GraphicsInfo.RendererName();
        Antialiased = options.Antialiasing && !probe;
        if (probe)
        {
            if (!GraphicsInfo.IsSoftware(Renderer))
            {
                CloseWindow();
                SetConfigFlags(ConfigFlags.Msaa4xHint);
                if (!Init()) return false;
                Antialiased = true;
            }
            ClearWindowState(ConfigFlags.HiddenWindow);
        }
        return true;
    }

    bool Init()
    {
        InitWindow(options.Width, options.Height, Title);
        if (IsWindowReady())
        {
            SetIcon();
            return true;
        }
        Console.Error.WriteLine("zoo-ranger: the window could not be opened");
        return false;
    }

    /// <summary>The game's picture in the title bar and the task switcher; a missing file leaves the system's own.</summary>
    void SetIcon()
    {
        if (options.IconPath == null || !File.Exists(options.IconPath)) return;
        var icon = LoadImage(options.IconPath);
        if (icon.Width <= 0) return;
        ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(icon);
        UnloadImage(icon);
    }

    int Loop(SceneRenderer renderer, RunReport report, CancellationToken stop)
    {
        if (options.BeforeFirstFrame?.Invoke() == false) return ExitCodes.BadLevelData;
        int limit = options.Frames ?? int.MaxValue;
        int appliedFps = int.MinValue;
        bool shot = false;
        if (options.DebugOverlay) overlay.Toggle(world);
        for (int frame = 0; frame < limit; frame++)
        {
            if (WindowShouldClose() || stop.IsCancellationRequested || world.QuitRequested) break;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long newBefore = NewThings(world);

            int fps = options.TargetFps ?? (world.TargetFrameRate > 0 ? world.TargetFrameRate : 60);
            if (fps != appliedFps) { SetTargetFPS(fps); appliedFps = fps; }

            DeviceInput.Read(world.Input);
            options.BeforeFrame?.Invoke();
            // The window's own keys, from the same queued presses the game sees.
            if (world.Input.GetKeyDown("F11")) ToggleFullscreen();
            if (world.Input.GetKeyDown("F3")) overlay.Toggle(world);
            overlay.Sync(world);

            float dt = GetFrameTime();
            clock.Record(dt);
            world.Advance(dt);
            report.FramesRun++;
            audio?.Update();
            if (options.ShouldStop?.Invoke() == true) break;

            bool capture = options.ScreenshotPath != null && frame == limit - 1;
            string? extra = options.ExtraShot?.Invoke();
            if (!DrawFrame(renderer, capture, extra)) return ExitCodes.Failure;
            // From the process's start (the runtime's own start-up included) to the first picture on the screen.
            if (frame == 0) report.StartToFirstFrameMilliseconds = Math.Round((DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds, 1);
            shot |= capture;
            clock.RecordDrawCalls(renderer.Stats.DrawCalls);
            clock.RecordAllocation(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, NewThings(world) != newBefore);
        }
        // Closed by the player (or no frame at all): the picture asked for is the one on screen now.
        if (options.ScreenshotPath != null && !shot && !DrawFrame(renderer, capture: true)) return ExitCodes.Failure;
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Copies made, set-ups run, routines started and levels asked for so far: a frame that adds to them
    /// brings something new into play (a coin, a visitor, a capture's jump, the level after the start-up
    /// screen) and is told apart from the steady frames, as the benchmark tells them apart.
    /// </summary>
    static long NewThings(World world) => world.InstantiatedCount + world.SetUpCount + world.Routines.StartedCount + world.Scenes.LoadsRequested;

    /// <summary>F11: the full screen or the window, and the choice is kept for the next start.</summary>
    void ToggleFullscreen()
    {
        ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        PlayerPreferences.Of(world).Fullscreen = fullscreen;
    }

    bool DrawFrame(SceneRenderer renderer, bool capture, string? extraShot = null)
    {
        bool ok = true;
        // The UI's camera views first, each into its own picture: the main pass is the last draw of the frame.
        try { ui.DrawCameraViews(world, renderer); }
        catch (Exception e) { UiFailed(e); }
        renderer.Mark(FrameSection.CameraViews);
        BeginDrawing();
        renderer.Draw(world, GetScreenWidth(), GetScreenHeight());
        Ui.UiRenderer.DrawCalls = 0;
        try { ui.Draw(world); }
        catch (Exception e) { UiFailed(e); }
        renderer.Stats.UiDrawCalls = Ui.UiRenderer.DrawCalls;
        renderer.Mark(FrameSection.Ui);
        if (overlay.Visible)
        {
            overlay.DrawWorld(world, renderer);
            overlay.DrawText(world, renderer, clock);
        }
        DrawLoadFailure();
        if (capture) ok = Screenshot(options.ScreenshotPath!);
        if (extraShot != null) ok &= Screenshot(extraShot);
        EndDrawing();
        renderer.Mark(FrameSection.Present);
        return ok;
    }

    void UiFailed(Exception e)
    {
        // One broken frame of UI would repeat every frame: say it once and go on without it.
        Console.Error.WriteLine($"zoo-ranger: frame {world.Time.FrameCount}: the user interface failed to draw and is switched off: {e}");
        ui = NoUiDrawer.Instance;
    }

    readonly TextLine loadFailure = new(400);
    SceneLoadOperation? shownFailure;

    /// <summary>
    /// A scene load that failed while the game went on (a restart of a level that loaded before):
    /// the player is told at the top of the screen, since the level then stays as it was.
    /// </summary>
    void DrawLoadFailure()
    {
        var failed = world.Scenes.LastFailedLoad;
        if (failed == null) return;
        if (failed != shownFailure)
        {
            shownFailure = failed;
            string why = failed.Error?.Message ?? "";
            loadFailure.Clear().Add("The level \"").Add(failed.SceneName).Add("\" could not be loaded again; play goes on as it was. ").Add(why.ReplaceLineEndings(" "));
        }
        var fonts = Ui.UiRenderer.Fonts;
        fonts.Load();
        float size = fonts.DrawSize(18f);
        float spacing = fonts.Spacing(size);
        var m = loadFailure.Measure(fonts.Font, size, spacing);
        DrawRectangle(0, GetScreenHeight() - (int)m.Y - 12, GetScreenWidth(), (int)m.Y + 12, new Raylib_cs.Color(120, 20, 20, 220));
        loadFailure.Draw(fonts.Font, new System.Numerics.Vector2(10, GetScreenHeight() - m.Y - 6), size, spacing, Raylib_cs.Color.RayWhite);
    }

    static bool Screenshot(string path)
    {
        // raylib's own screenshot call drops the folder; read the frame back before it is shown instead.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        bool ok;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ok = ExportImage(image, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ok = false;
        }
        finally { UnloadImage(image); }
        if (!ok) Console.Error.WriteLine($"zoo-ranger: cannot write the screenshot {path}");
        return ok;
    }
}
