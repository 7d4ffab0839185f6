using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Core;

/// <summary>Every hook call of a world, in order, as "frame name.hook". One per world (a service), so copies log too.</summary>
public sealed class HookLog
{
    public readonly List<string> Entries = new();
    public void Add(World world, string who, string what) => Entries.Add($"{world.Time.FrameCount} {who}.{what}");

    /// <summary>The entries of one object, without its name: "1 Start", "1 Update"...</summary>
    public List<string> Of(string who)
    {
        var result = new List<string>();
        foreach (var e in Entries)
        {
            int space = e.IndexOf(' ');
            int dot = e.IndexOf('.', space);
            if (e.AsSpan(space + 1, dot - space - 1).SequenceEqual(who)) result.Add(e[..space] + " " + e[(dot + 1)..]);
        }
        return result;
    }

    public int Count(string entrySuffix) => Entries.Count(e => e.EndsWith(entrySuffix, StringComparison.Ordinal));
}

/// <summary>
/// Logs every hook it gets. What a hook should also do is given by code through properties (not fields,
/// so that they are not settings and copies start without them).
/// </summary>
public class Recorder : Behaviour
{
    public Action<Recorder>? OnAwakeDo { get; set; }
    public Action<Recorder>? OnStartDo { get; set; }
    public Action<Recorder>? OnUpdateDo { get; set; }
    public Action<Recorder>? OnLateUpdateDo { get; set; }
    public Action<Recorder>? OnFixedUpdateDo { get; set; }
    public Action<Recorder>? OnDisableDo { get; set; }
    public Action<Recorder>? OnDestroyDo { get; set; }

    HookLog Log => World.GetService<HookLog>();
    void Note(string hook) => Log.Add(World, SceneObject.Name, hook);

    protected internal override void Awake() { Note("Awake"); OnAwakeDo?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStartDo?.Invoke(this); }
    protected internal override void FixedUpdate() { Note("FixedUpdate"); OnFixedUpdateDo?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() { Note("LateUpdate"); OnLateUpdateDo?.Invoke(this); }
    protected internal override void OnDisable() { Note("OnDisable"); OnDisableDo?.Invoke(this); }
    protected internal override void OnDestroy() { Note("OnDestroy"); OnDestroyDo?.Invoke(this); }

    /// <summary>A routine that logs "routine:label" at each resumption, waiting as told between steps.</summary>
    public IEnumerator<Wait> Logging(string label, Wait wait, int steps = int.MaxValue)
    {
        for (int i = 0; i < steps; i++)
        {
            Note("routine:" + label);
            yield return wait;
        }
        Note("routine:" + label + ":done");
    }
}

/// <summary>A physics world that only records that its step ran.</summary>
public sealed class RecordingPhysics : IPhysicsStep
{
    readonly World world;
    public int Steps;
    public RecordingPhysics(World world) { this.world = world; }
    public void Step(float fixedDeltaTime)
    {
        Steps++;
        world.GetService<HookLog>().Add(world, "physics", "Step");
    }
}

/// <summary>A device-event source that only records that it was asked to dispatch.</summary>
public sealed class RecordingEvents : IFrameEvents
{
    readonly World world;
    public RecordingEvents(World world) { this.world = world; }
    public void DispatchEvents() => world.GetService<HookLog>().Add(world, "events", "Dispatch");
}

public sealed class RecordingFrameEnd : IFrameEndWork
{
    readonly World world;
    public RecordingFrameEnd(World world) { this.world = world; }
    public void AfterEndOfFrame() => world.GetService<HookLog>().Add(world, "frameEnd", "Work");
}

public static class WorldKit
{
    public static Recorder Spawn(this World world, string name, Transform? parent = null)
        => world.CreateObject(name, parent).AddComponent<Recorder>();

    public static HookLog Log(this World world) => world.GetService<HookLog>();

    public static void Frames(this World world, int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) world.Advance(dt);
    }
}
