using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Navigation;

/// <summary>
/// A navigation agent (the game's <c>NMA</c>): walks its object over the world's
/// <see cref="NavSurface"/> to a destination, around obstacles, giving way to agents that matter
/// more. Searches are made at once, inside <see cref="SetDestination"/>; the walking happens in the
/// agent's per-frame update. A switched-off agent does nothing and keeps no path.
/// Distances are measured on the ground (x and z); the agent stands at the surface's height.
/// </summary>
public sealed partial class NavAgent : Behaviour, ISlotted
{
    /// <summary>Top speed along the path, units per second.</summary>
    [ValueRange(0, Limits.Speed)] public float Speed = 3.5f;
    /// <summary>How fast the velocity may change, units per second per second; 0 or less changes it at once.</summary>
    public float Acceleration = 8f;
    /// <summary>Turning rate toward the way the agent walks, degrees per second (with <see cref="UpdateRotation"/>).</summary>
    public float AngularSpeed = 120f;
    /// <summary>The agent has arrived once it is this close to the end of its path.</summary>
    [ValueRange(0, Limits.Distance)] public float StoppingDistance;
    /// <summary>Slow down before the end so as to stop there instead of running through it.</summary>
    public bool AutoBraking = true;
    /// <summary>0 to 99; lower matters more. Agents give way to those that matter more, and share the way with equals.</summary>
    [ValueRange(0, 99)] public int AvoidancePriority = 50;
    /// <summary>Radius of the agent's body for avoidance (keeping clear of obstacles uses the surface's agent radius).</summary>
    [ValueRange(0, Limits.Size)] public float Radius = 0.5f;
    /// <summary>Write the walked position to the transform (and read it back each frame, so that moves from outside count).</summary>
    public bool UpdatePosition = true;
    /// <summary>Turn the transform toward the way the agent walks.</summary>
    public bool UpdateRotation = true;

    NavigationService? nav;
    // Emptied when the agent is switched off, so a copy the world kept brings it back empty.
    [KeptAcrossCopies] readonly NavPath path = new();
    int corner;                 // the path point being walked to
    bool hasPath;
    int pathVersion;            // the surface's version the path was made on
    NavPathStatus status = NavPathStatus.Invalid;
    Vec3 destination;
    bool hasDestination;
    bool arrived;
    Vec3 arrivedAt;
    int arrivedVersion;
    bool isStopped;

    Vec3 position;
    Vec3 plannedVelocity;        // what the agent itself steers at, after giving way and sliding; no pushes
    Vec3 velocity;
    Vec3 desiredVelocity;
    float bestRemaining;
    float stuckTime;

    int registryIndex = -1;
    int ISlotted.Slot { get => registryIndex; set => registryIndex = value; }
    internal int crowdSlot = -1;
    internal int crowdFrame = -1;
    /// <summary>Searches this agent made.</summary>
    internal int SearchCount { get; private set; }

    const float ArriveEpsilon = 1e-3f;
    /// <summary>An agent that has not come closer to its goal for this long searches again from where it stands.</summary>
    const float StuckSeconds = 1f;

    // ---- state others read ----

    public bool HasPath => hasPath;
    /// <summary>Searches finish inside <see cref="SetDestination"/>: never pending.</summary>
    public bool PathPending => false;
    /// <summary>How the last path found ends (complete, or short of an unreachable destination).</summary>
    public NavPathStatus PathStatus => status;

    /// <summary>The destination asked for last; setting it is <see cref="SetDestination"/>.</summary>
    public Vec3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>Length of the rest of the path along the ground; 0 without a path.</summary>
    public float RemainingDistance => hasPath ? Flat(position, path[corner]) + path.LengthFrom(corner) : 0f;

    /// <summary>Stands still on its path (slowing at its acceleration) while set; the path is kept.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set => isStopped = value;
    }

    /// <summary>How the agent actually moved in its last update, units per second (on the ground).</summary>
    public Vec3 Velocity => velocity;
    /// <summary>The velocity the agent wants: along its path at its speed, braking near the end, bent to give way to others; zero when it has nowhere to go.</summary>
    public Vec3 DesiredVelocity => desiredVelocity;
    /// <summary>Where the agent is on the surface (the transform follows it while <see cref="UpdatePosition"/> is set).</summary>
    public Vec3 NextPosition => position;
    /// <summary>The corner the agent walks toward, or its position without a path.</summary>
    public Vec3 SteeringTarget => hasPath ? path[corner] : position;
    /// <summary>The corners still ahead, the next first and the end of the path last; empty without a path. For drawing.</summary>
    public ReadOnlySpan<Vec3> Corners => hasPath ? path.Points[corner..] : ReadOnlySpan<Vec3>.Empty;

    internal Vec3 CurrentPosition => UpdatePosition && IsAttached ? Transform.Position : position;
    internal Vec2 PlannedVelocity => new(plannedVelocity.X, plannedVelocity.Z);

    // ---- hooks ----

    protected internal override void OnEnable()
    {
        nav = World.GetService<NavigationService>();
        nav.AddAgent(this);
        position = Transform.Position;
        // An agent switched on off the walkable ground is put on the nearest walkable point.
        if (nav.SamplePosition(position, float.MaxValue, out var onSurface)) Place(onSurface);
    }

    protected internal override void OnDisable()
    {
        nav?.RemoveAgent(this);
        ClearPath();
        status = NavPathStatus.Invalid;
        plannedVelocity = velocity = desiredVelocity = Vec3.Zero;
    }

    // ---- operations ----

    /// <summary>
    /// Puts the agent at the walkable point nearest to <paramref name="point"/> at once, dropping its
    /// path and its speed. False for a switched-off agent, or when there is no walkable ground.
    /// </summary>
    public bool Warp(Vec3 point)
    {
        if (!IsActiveAndEnabled || nav == null) return false;
        ClearPath();
        status = NavPathStatus.Invalid;
        plannedVelocity = velocity = desiredVelocity = Vec3.Zero;
        if (!nav.SamplePosition(point, float.MaxValue, out var onSurface)) return false;
        Place(onSurface);
        return true;
    }

    /// <summary>
    /// Sends the agent to <paramref name="target"/>: searches a path now, from where the agent stands.
    /// Asking again for the destination it already walks to (or has just reached and still stands
    /// at) changes nothing and searches nothing. A destination that cannot be reached gives a path to
    /// the reachable point nearest to it. False for a switched-off agent or when no path can start.
    /// </summary>
    public bool SetDestination(Vec3 target)
    {
        if (!IsActiveAndEnabled || nav == null) return false;
        SyncPosition();
        if (hasDestination && (target - destination).LengthSquared() < 1e-8f)
        {
            if (hasPath) return true;
            if (arrived && arrivedVersion == nav.Version
                && Flat(position, arrivedAt) <= MathF.Max(StoppingDistance, ArriveEpsilon) + 1e-3f)
                return true;
        }
        destination = target;
        hasDestination = true;
        return Plan();
    }

    /// <summary>Drops the path; the agent slows to a stop at its acceleration.</summary>
    public void ResetPath()
    {
        ClearPath();
    }

    /// <summary>
    /// Moves the agent by a ground offset now (the height is ignored), sliding along blocked ground
    /// instead of entering it. The path, if any, is kept and followed from the new place.
    /// </summary>
    public void Move(Vec3 offset)
    {
        if (!IsActiveAndEnabled || nav == null) return;
        SyncPosition();
        var to = position + new Vec3(offset.X, 0f, offset.Z);
        Place(nav.Slide(position, to));
    }

    // ---- inside ----

    bool Plan()
    {
        SearchCount++;
        status = nav!.FindPath(position, destination, path);
        arrived = false;
        stuckTime = 0f;
        bestRemaining = float.MaxValue;
        if (status == NavPathStatus.Invalid)
        {
            ClearPath();
            return false;
        }
        hasPath = true;
        corner = 1;
        pathVersion = nav.Version;
        return true;
    }

    void ClearPath()
    {
        hasPath = false;
        arrived = false;
        corner = 0;
        path.Clear();
    }

    void Arrive()
    {
        var end = path.End;
        ClearPath();
        arrived = true;
        arrivedAt = end;
        arrivedVersion = nav!.Version;
        plannedVelocity = Vec3.Zero;
        desiredVelocity = Vec3.Zero;
    }

    void SyncPosition()
    {
        if (UpdatePosition) position = Transform.Position;
    }

    void Place(Vec3 p)
    {
        position = p;
        if (UpdatePosition) Transform.Position = p;
    }

    static float Flat(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);
}
