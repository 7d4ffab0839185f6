using ZooRanger.Engine.Devices;

namespace ZooRanger.Engine.Core;

/// <summary>
/// A component with an enabled flag and the hooks the frame calls. Hooks are ordinary overridable
/// methods; a hook that a class does not override costs nothing per frame, because the world only
/// lists behaviours in the passes whose hook they override (looked up once per type).
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledHookCalled;     // OnEnable ran and OnDisable has not yet
    [KeptAcrossCopies] internal readonly int[] passSlots = { -1, -1, -1 };
    [KeptAcrossCopies] internal List<Routine>? routines;
    [KeptAcrossCopies] internal HookSet hooks;

    /// <summary>Switching a behaviour off stops its per-frame hooks but not its routines.</summary>
    public bool Enabled
    {
        get => enabled;
        set => World.SetEnabled(this, value);
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && IsAttached && SceneObject.ActiveInHierarchy;

    protected Time Time => World.Time;
    protected Input Input => World.Input;

    /// <summary>Uniform in [min, max], both ends included, from the world's random source.</summary>
    protected float RandomFloat(float min, float max) => World.Random.RandomFloat(min, max);
    /// <summary>Uniform whole number in [min, max), upper bound excluded (min when min ≥ max), from the world's random source.</summary>
    protected int RandomInt(int min, int max) => World.Random.RandomInt(min, max);

    // ---- hooks, in the order of an object's life ----

    /// <summary>Once, when the object first becomes active in a loaded scene.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first fixed step or update that this behaviour takes part in.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every physics step (0.02 s of scaled time), before the trigger events of that step.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every frame, after every update (cameras follow here).</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Each time the behaviour stops being active and enabled (also when destroyed).</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, at the end of the frame in which the behaviour or its object was destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    // ---- routines ----

    /// <summary>
    /// Starts a routine on this behaviour. Its first step runs at once, inside the caller; it then
    /// resumes as its waits say. It stops when this behaviour's object is switched off or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => World.Routines.Start(this, routine);

    /// <summary>Stops a routine of this behaviour; stopping a finished or null one is harmless.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        // Stop takes the routine out of this list, so stop from the end until none is left.
        while (routines.Count > 0) routines[^1].Stop();
    }
}

/// <summary>
/// A behaviour that hears of touches on its object (the trigger handlers are such): its object
/// lists it as it is added, so that a touch is told to it without a look at every component.
/// </summary>
public interface ITouchHearer { }

[Flags]
internal enum HookSet
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    /// <summary>Hears its object's trigger touches (one of the trigger handlers).</summary>
    Touches = 8,
}

internal static class HookTable
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookSet> cache = new();

    /// <summary>Which pass hooks a behaviour type overrides; looked up once per type, never per frame.</summary>
    public static HookSet For(Type type) => cache.GetOrAdd(type, static t =>
    {
        var set = HookSet.None;
        if (Overrides(t, nameof(Behaviour.Update))) set |= HookSet.Update;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) set |= HookSet.LateUpdate;
        if (Overrides(t, nameof(Behaviour.FixedUpdate))) set |= HookSet.FixedUpdate;
        if (typeof(ITouchHearer).IsAssignableFrom(t)) set |= HookSet.Touches;
        return set;
    });

    static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, null, args, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
