using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;

namespace ZooRanger.Engine.Physics;

/// <summary>
/// The physics of one world: the colliders and bodies that are active, the broad phase that finds
/// which of them touch, and the trigger events. <see cref="Of"/> creates it on first use and
/// installs it as <see cref="World.Physics"/>, so the frame runs <see cref="Step"/> once per fixed step,
/// right after the fixed-step hooks.
/// </summary>
/// <remarks>
/// One step, in order:
/// <list type="number">
/// <item>bodies that are not kinematic move by their velocity (and gravity, when they use it);</item>
/// <item>every collider whose transform or settings changed gets its world shape refreshed and
/// its place in the grid updated; colliders that did not move cost one comparison;</item>
/// <item>solid colliders of non-kinematic bodies are pushed out of the static solids they overlap;</item>
/// <item>the pairs that touch and where at least one side is a trigger are found;</item>
/// <item>trigger events are delivered: every leave first, then enters and stays in the order the
/// pairs were found. A pair gets enter on the first step it touches, stay on every later step
/// while it lasts (not on the first), and leave on the first step it no longer touches.</item>
/// </list>
/// Each event goes to every enabled behaviour on both colliders' objects that overrides a trigger
/// hook, and also to those on the object of the collider's <see cref="Collider.AttachedRigidbody"/>
/// when that is another object (a child collider informs the body it belongs to); of a pair, the
/// side switched on earlier hears first. Two colliders on one object or carried by one body never
/// touch each other.
/// A collider switched off or destroyed leaves silently: neither side hears a leave, and a hook
/// that switches off or destroys an object ends every event still due to or about that object in
/// the step. Switched on again, it enters anew.
/// Queries (<see cref="OverlapSphere"/>, <see cref="Raycast"/> ...) see colliders where the last step
/// left them, or where they were when they were switched on; <see cref="SyncTransforms"/> brings
/// every moved collider up to date at once.
/// </remarks>
public sealed partial class PhysicsWorld : IPhysicsStep
{
    readonly List<Collider> colliders = new(256);
    readonly List<Rigidbody> bodies = new(64);
    readonly UniformGrid grid = new();
    int registrations;
    bool stepping;

    public World World { get; }

    /// <summary>Acceleration of bodies that use gravity, in units per second squared.</summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Every collider taking part in physics now, for the debug overlay and tools; read it, do not hold it across frames.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Every enabled rigid body.</summary>
    public IReadOnlyList<Rigidbody> Bodies => bodies;

    internal BroadPhaseMode BroadPhase { get; set; } = BroadPhaseMode.Grid;

    /// <summary>Changes whenever a body of this world is switched on or off, so that colliders know to look up their body again.</summary>
    internal int BodyVersion;

    PhysicsWorld(World world) { World = world; }

    /// <summary>The physics of <paramref name="world"/>, created and installed as its <see cref="World.Physics"/> on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        var p = world.FindService<PhysicsWorld>();
        if (p != null) return p;
        p = new PhysicsWorld(world);
        world.SetService(p);
        world.Physics = p;
        DebugDraw.Of(world).AddSource(new PhysicsDebugSource(p));
        return p;
    }

    /// <summary>
    /// Edge length of the broad phase's cells, in world units (default 4). About twice the size of
    /// the common moving collider is a good value. Changing it re-sorts every collider.
    /// </summary>
    public float CellSize
    {
        get => grid.CellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "cell size must be a positive number");
            if (value == grid.CellSize) return;
            grid.Clear();
            grid.SetCellSize(value);
            for (int i = 0; i < colliders.Count; i++)
            {
                grid.Insert(i);
                grid.Reserve(i);
            }
        }
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.physics == this && c.registration != 0) return;
        c.physics = this;
        int slot = colliders.Count;
        c.slot = slot;
        colliders.Add(c);
        c.registration = ++registrations;
        if (registrations == int.MaxValue) registrations = 0;   // ids only need to differ from recent ones
        c.Refresh();
        grid.EnsureCapacity(colliders.Count);
        grid.Entries[slot] = new ColliderEntry { Bounds = c.shape.Bounds, Registration = c.registration, Trigger = c.IsTrigger };
        grid.Insert(slot);
        grid.Reserve(slot);
        if (c.IsStaticSolid) StaticSolidsVersion++;
    }

    internal void Unregister(Collider c)
    {
        if (c.physics != this || c.registration == 0) return;
        int slot = c.slot, last = colliders.Count - 1;
        grid.Release(slot);
        grid.Remove(slot);
        if (slot != last)
        {
            var moved = colliders[last];
            grid.Move(last, slot);
            colliders[slot] = moved;
            moved.slot = slot;
        }
        colliders.RemoveAt(last);
        // Touches of this collider are now stale: the pair bookkeeping drops them unheard.
        c.registration = 0;
        c.slot = -1;
        if (c.IsStaticSolid) StaticSolidsVersion++;
    }

    internal void Register(Rigidbody b)
    {
        if (b.physics == this && b.slot >= 0) return;
        b.physics = this;
        b.slot = bodies.Count;
        bodies.Add(b);
        StaticSolidsVersion++;      // colliders under it are no longer static
    }

    internal void Unregister(Rigidbody b)
    {
        if (b.physics != this || b.slot < 0) return;
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[b.slot] = moved;
        moved.slot = b.slot;
        bodies.RemoveAt(last);
        b.slot = -1;
        StaticSolidsVersion++;
    }

    // ---- the step ----

    public void Step(float fixedDeltaTime)
    {
        if (stepping) throw new InvalidOperationException("a physics step cannot run inside another");
        stepping = true;
        try
        {
            StepCount++;
            MoveBodies(fixedDeltaTime);
            SyncTransforms();
            if (PushOutOfStaticSolids()) SyncTransforms();
            FindTouchingPairs();
            EndLostTouches();
            DeliverEvents();
        }
        finally
        {
            stepping = false;
        }
    }

    /// <summary>Colliders asked for ahead of their turn (see <see cref="Prefetch"/>).</summary>
    const int Ahead = 4;

    /// <summary>Refreshes the world shape and grid place of every collider whose transform or settings changed.</summary>
    public void SyncTransforms()
    {
        var entries = grid.Entries;
        int n = colliders.Count;
        for (int i = 0; i < n; i++)
        {
            // Asked for ahead: the colliders, then (once those have come) their transforms.
            if (i + 2 * Ahead < n) Prefetch.Object(colliders[i + 2 * Ahead]);
            if (i + Ahead < n) Prefetch.Object(colliders[i + Ahead].AttachedTransform);
            var c = colliders[i];
            ref var e = ref entries[i];
            e.Trigger = c.IsTrigger;
            if (!c.RefreshIfChanged()) continue;
            e.Bounds = c.shape.Bounds;
            grid.Update(i);
            if (c.IsStaticSolid) StaticSolidsVersion++;
        }
    }

    void MoveBodies(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic) continue;
            if (b.UseGravity) b.Velocity += g * dt;
            if (b.Velocity != Vec3.Zero) b.Transform.Position += b.Velocity * dt;
        }
    }

    readonly List<int> scratch = new(64);

    /// <summary>Returns whether anything was moved.</summary>
    bool PushOutOfStaticSolids()
    {
        if (bodies.Count == 0) return false;
        bool movedAny = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger) continue;
            var body = c.AttachedRigidbody;
            if (body == null || body.IsKinematic) continue;
            scratch.Clear();
            grid.Query(c.shape.Bounds, scratch);
            for (int k = 0; k < scratch.Count; k++)
            {
                var s = colliders[scratch[k]];
                if (s.IsTrigger || s.AttachedRigidbody != null) continue;
                if (!ShapeMath.Penetration(c.shape, s.shape, out var dir, out float depth)) continue;
                var t = body.Transform;
                t.Position += dir * depth;
                float into = Vec3.Dot(body.Velocity, dir);
                if (into < 0f) body.Velocity -= dir * into;
                c.Refresh();
                grid.Entries[i].Bounds = c.shape.Bounds;
                grid.Update(i);
                movedAny = true;
            }
        }
        scratch.Clear();
        return movedAny;
    }

    // ---- the level's fixed geometry ----

    /// <summary>Changes whenever the set of static solids or the place of one of them changes: a cue to rebuild what was built from them.</summary>
    public int StaticSolidsVersion { get; private set; }

    /// <summary>
    /// The solid colliders that no rigid body carries: the level's ground, fences and obstacles. The
    /// navigation surface is built from them (walking around those with
    /// <see cref="Collider.IsNavigationObstacle"/>). Not for per-frame use.
    /// </summary>
    public IEnumerable<Collider> StaticSolids
    {
        get
        {
            for (int i = 0; i < colliders.Count; i++)
                if (colliders[i].IsStaticSolid) yield return colliders[i];
        }
    }
}

/// <summary>How the step finds candidate pairs: the grid, or every pair (the reference that tests and benchmarks compare with).</summary>
internal enum BroadPhaseMode { Grid, AllPairs }
