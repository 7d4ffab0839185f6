using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Navigation;

/// <summary>
/// The world's navigation: the walking surface with its grid, the obstacles carved out of it and
/// the agents walking on it. Reached with <c>World.GetService&lt;NavigationService&gt;()</c>; the
/// level configures it through a <see cref="NavSurface"/> component. Surfaces, obstacles and agents
/// join when they are switched on and leave when they are switched off.
/// Without a surface the world is an open plane: agents walk straight to their destinations.
/// </summary>
public sealed class NavigationService
{
    readonly List<NavSurface> surfaces = new(1);
    readonly NavGrid grid = new();
    readonly PathFinder finder;
    readonly List<NavObstacle> obstacles = new();
    readonly List<NavObstacle> pending = new();
    readonly SlotList<NavAgent> agentSlots = new(Crowd.RoomAtStart);
    List<NavAgent> agents => agentSlots.Items;
    readonly Crowd crowd = new();
    int crowdFrame = -1;

    public NavigationService() { finder = new PathFinder(grid); }

    /// <summary>The surface agents walk on: the one switched on last, or none.</summary>
    public NavSurface? Surface { get; private set; }

    /// <summary>The grid of the current surface (null without one), with obstacles switched on so far carved out.</summary>
    public NavGrid? Grid
    {
        get
        {
            if (Surface == null) return null;
            Flush();
            return grid;
        }
    }

    /// <summary>The agents switched on, in no particular order.</summary>
    public IReadOnlyList<NavAgent> Agents => agents;
    /// <summary>The obstacles switched on.</summary>
    public IReadOnlyList<NavObstacle> Obstacles => obstacles;
    /// <summary>Path searches made so far, by anyone.</summary>
    public int SearchCount => finder.SearchCount + straightSearches;
    int straightSearches;

    /// <summary>Rises whenever walkable ground changes (an obstacle or a surface switched on or off).</summary>
    public int Version
    {
        get
        {
            Flush();
            return grid.Version;
        }
    }

    // ---- surfaces ----

    internal void AddSurface(NavSurface s)
    {
        if (!surfaces.Contains(s)) surfaces.Add(s);
        Activate(s);
    }

    internal void RemoveSurface(NavSurface s)
    {
        surfaces.Remove(s);
        if (Surface == s) Activate(surfaces.Count > 0 ? surfaces[^1] : null);
    }

    /// <summary>Lays the grid out again from the surface's settings and carves every obstacle switched on.</summary>
    internal void Rebuild(NavSurface s)
    {
        if (Surface == s) Activate(s);
    }

    void Activate(NavSurface? s)
    {
        Surface = s;
        pending.Clear();
        if (s == null)
        {
            foreach (var o in obstacles) o.isCarved = false;
            grid.Invalidate();
            return;
        }
        var c = s.Transform.Position + s.Center;
        try
        {
            grid.Reset(c.X - s.Size.X * 0.5f, c.Z - s.Size.Y * 0.5f, s.Size.X, s.Size.Y, s.CellSize, s.AgentRadius, c.Y);
        }
        catch (ArgumentException e)
        {
            Surface = null;
            throw new InvalidOperationException($"navigation surface '{s.SceneObject.Name}': {e.Message}", e);
        }
        // The search's working arrays are sized with the grid, so that the first agent that has to
        // go round something (long after the level loaded, perhaps) costs its frame nothing more.
        finder.EnsureCapacity();
        foreach (var o in obstacles) Carve(o);
    }

    // ---- obstacles ----

    internal void AddObstacle(NavObstacle o)
    {
        obstacles.Add(o);
        // Carved on the next query rather than now, so that an obstacle switched on and then placed
        // in the same frame is carved where it ends up.
        pending.Add(o);
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        obstacles.Remove(o);
        pending.Remove(o);
        if (o.isCarved && Surface != null) grid.Stamp(o.carved, -1);
        o.isCarved = false;
    }

    /// <summary>Takes an obstacle out and carves it again where it stands now.</summary>
    internal void Recarve(NavObstacle o)
    {
        if (!obstacles.Contains(o)) return;
        if (o.isCarved && Surface != null) grid.Stamp(o.carved, -1);
        o.isCarved = false;
        if (!pending.Contains(o)) pending.Add(o);
    }

    void Carve(NavObstacle o)
    {
        o.carved = o.Footprint;
        grid.Stamp(o.carved, +1);
        o.isCarved = true;
    }

    /// <summary>Carves the obstacles switched on since the last query.</summary>
    internal void Flush()
    {
        if (pending.Count == 0) return;
        if (Surface != null)
            for (int i = 0; i < pending.Count; i++)
                if (!pending[i].isCarved) Carve(pending[i]);
        pending.Clear();
    }

    // ---- queries ----

    /// <summary>
    /// Finds a path over the surface into <paramref name="path"/>: straight legs between corners,
    /// around obstacles. A start off the walkable ground first steps onto the walkable point nearest
    /// to it; a destination that is blocked, off the surface or walled off gives a path to the
    /// reachable point nearest to it (<see cref="NavPathStatus.Partial"/>). Without a surface the
    /// path is the straight line, at the start's height.
    /// </summary>
    public NavPathStatus FindPath(Vec3 from, Vec3 to, NavPath path)
    {
        Flush();
        if (Surface == null)
        {
            straightSearches++;
            path.SetStraight(from, new Vec3(to.X, from.Y, to.Z), NavPathStatus.Complete);
            return NavPathStatus.Complete;
        }
        return finder.FindPath(from, to, path);
    }

    /// <summary>Whether a ground point is on walkable ground (everywhere, without a surface).</summary>
    public bool IsWalkable(Vec3 p)
    {
        Flush();
        return Surface == null || grid.IsWalkable(p.X, p.Z);
    }

    /// <summary>The walkable point nearest to <paramref name="p"/> within <paramref name="maxDistance"/>, at the surface's height.</summary>
    public bool SamplePosition(Vec3 p, float maxDistance, out Vec3 hit)
    {
        Flush();
        if (Surface == null) { hit = p; return true; }
        if (grid.IsWalkable(p.X, p.Z)) { hit = new Vec3(p.X, grid.SurfaceY, p.Z); return true; }
        if (grid.TryNearest(p.X, p.Z, 0, maxDistance, out var q, out _))
        {
            hit = new Vec3(q.X, grid.SurfaceY, q.Y);
            return true;
        }
        hit = p;
        return false;
    }

    /// <summary>Whether the straight line between two ground points stays on walkable ground.</summary>
    public bool LineOfSight(Vec3 a, Vec3 b)
    {
        Flush();
        return Surface == null || grid.LineOfSight(new Vec2(a.X, a.Z), new Vec2(b.X, b.Z));
    }

    /// <summary>Moves a ground point toward another, sliding along blocked cells instead of entering them.</summary>
    public Vec3 Slide(Vec3 from, Vec3 to)
    {
        Flush();
        if (Surface == null) return new Vec3(to.X, from.Y, to.Z);
        var p = grid.Slide(new Vec2(from.X, from.Z), new Vec2(to.X, to.Z));
        return new Vec3(p.X, grid.SurfaceY, p.Y);
    }

    internal bool NeedsNewPath(int sinceVersion, Vec3 at, ReadOnlySpan<Vec3> rest, bool partial)
    {
        if (sinceVersion == Version) return false;
        if (Surface == null) return true;
        return grid.NeedsNewPath(sinceVersion, new Vec2(at.X, at.Z), rest, partial);
    }

    // ---- agents ----

    internal void AddAgent(NavAgent a) => agentSlots.Add(a);

    internal void RemoveAgent(NavAgent a)
    {
        if (agentSlots.Remove(a)) a.crowdSlot = -1;
    }

    /// <summary>Agents asked for ahead of their turn in the crowd's picture (see <see cref="Prefetch"/>).</summary>
    const int PrefetchAhead = 4;

    /// <summary>Takes the crowd's picture for this frame, once, before the first agent moves in it.</summary>
    internal Crowd PrepareCrowd(int frame)
    {
        if (crowdFrame == frame) return crowd;
        crowdFrame = frame;
        Flush();
        crowd.Begin(agents.Count);
        float fastest = 0f;
        int n = agents.Count;
        for (int i = 0; i < n; i++)
        {
            // Asked for ahead: the agents, then (once those have come) their transforms.
            if (i + 2 * PrefetchAhead < n) Prefetch.Object(agents[i + 2 * PrefetchAhead]);
            if (i + PrefetchAhead < n) Prefetch.Object(agents[i + PrefetchAhead].AttachedTransform);
            var a = agents[i];
            var p = a.CurrentPosition;
            a.crowdSlot = crowd.Add(new Vec2(p.X, p.Z), a.PlannedVelocity, a.Radius, a.AvoidancePriority);
            a.crowdFrame = frame;
            if (a.Speed > fastest) fastest = a.Speed;
        }
        crowd.Seal(fastest);
        return crowd;
    }
}
