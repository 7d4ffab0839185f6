using ZooRanger.Engine.Devices;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Platform;

namespace ZooRanger.Engine.Core;

/// <summary>An exception a hook or routine threw; the frame goes on without it.</summary>
public sealed record EngineError(string Message, string Context, int Frame);

/// <summary>Something that delivers device events (pointer presses, drags) at its place in the frame.</summary>
public interface IFrameEvents
{
    void DispatchEvents();
}

/// <summary>
/// Work that must see the frame as every hook and routine left it (the interface's layering over
/// the world, once the labels have followed their points): runs after the end-of-frame routines,
/// before destroyed objects are freed.
/// </summary>
public interface IFrameEndWork
{
    void AfterEndOfFrame();
}

/// <summary>The physics world: one fixed step, sending trigger events as it finds them.</summary>
public interface IPhysicsStep
{
    void Step(float fixedDeltaTime);
}

/// <summary>
/// Everything that lives: the loaded scenes with their objects, the clock, the routines, the
/// devices' state and the services the game reaches through the engine. One thread, one world
/// at a time per thread; <see cref="Current"/> is the world whose frame runs.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] static World? current;

    /// <summary>The world running on this thread. Behaviours normally use their own <c>World</c>.</summary>
    public static World Current => current ?? throw new InvalidOperationException("no world has been created on this thread");
    public static World? CurrentOrNull => current;

    public Time Time { get; } = new();
    /// <summary>
    /// The world's one random source: every draw of its game comes from here, so a seed given by the
    /// host (<c>Random.Seed</c>) makes a run reproducible. Starts on seed 0.
    /// </summary>
    public RandomSource Random { get; } = new(0);
    public Input Input { get; } = new();
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>Frames per second the front end should aim for; -1 lets it run as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// The game asked to end the run (the player chose Quit). The front end finishes the frame under
    /// way and ends as it would when its window is closed; nothing here stops by itself.
    /// </summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Heard once when the run ends, however it ends (Quit, the window closed, the frame count
    /// reached), before the world is torn down: the moment to keep what must outlive the run.
    /// </summary>
    public event Action? Quitting;
    bool quitNotified;

    /// <summary>The host's call as the run ends; later calls are ignored. A listener that throws is reported and the others still hear.</summary>
    public void NotifyQuitting()
    {
        if (quitNotified) return;
        quitNotified = true;
        var handlers = Quitting;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { ReportError(e, null); }
        }
    }

    public IPhysicsStep? Physics { get; set; }
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();
    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();
    /// <summary>The game's own documents as text, for showing them inside the game; the host's reads them from its assets.</summary>
    public IDocumentReader Documents { get; set; } = new MemoryDocumentReader();
    /// <summary>Where the player's game is kept between runs; in memory unless the host gives a real store.</summary>
    public ISaveStore Saves { get; set; } = new MemorySaveStore();

    /// <summary>Services of the engine's subsystems by kind (the UI canvas list, the navigation surface, ...).</summary>
    readonly Dictionary<Type, object> services = new();
    readonly List<IFrameEvents> eventSources = new(2);
    readonly List<IFrameEndWork> frameEndWork = new(2);

    readonly BehaviourPass fixedPass = new(PassKind.FixedUpdate);
    readonly BehaviourPass updatePass = new(PassKind.Update);
    readonly BehaviourPass latePass = new(PassKind.LateUpdate);
    readonly List<Behaviour> startQueue = new(64);

    /// <summary>How many behaviours each per-frame pass calls: what a frame's work is made of, for tests and tools.</summary>
    internal (int Fixed, int Update, int Late) PassCounts => (fixedPass.Count, updatePass.Count, latePass.Count);
    readonly List<EngineObject> destroyQueue = new(64);

    const int MaxKeptErrors = 100;
    readonly List<EngineError> errors = new();
    public IReadOnlyList<EngineError> Errors => errors;
    public int ErrorCount { get; private set; }
    public event Action<EngineError, Exception>? ErrorReported;

    bool disposed;

    public World()
    {
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        current = this;
    }

    /// <summary>Makes this the world that <see cref="Current"/> names on this thread.</summary>
    public void MakeCurrent() => current = this;

    public bool IsDisposed => disposed;

    // ---- services ----

    public T GetService<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var s)) services[typeof(T)] = s = new T();
        return (T)s;
    }

    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public void AddEventSource(IFrameEvents source)
    {
        if (!eventSources.Contains(source)) eventSources.Add(source);
    }

    public void AddFrameEndWork(IFrameEndWork work)
    {
        if (!frameEndWork.Contains(work)) frameEndWork.Add(work);
    }

    // ---- errors ----

    internal void ReportError(Exception e, EngineObject? context)
    {
        var err = new EngineError($"{e.GetType().Name}: {e.Message}", context?.ToString() ?? "", Time.FrameCount);
        ErrorCount++;
        if (errors.Count < MaxKeptErrors) errors.Add(err);
        ErrorReported?.Invoke(err, e);
    }

    public void Dispose()
    {
        if (disposed) return;
        Scenes.UnloadEverything();
        FlushDestroyed();
        disposed = true;
        if (current == this) current = null;
    }
}
