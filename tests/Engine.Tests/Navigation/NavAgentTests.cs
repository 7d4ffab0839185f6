/*
 * Checks navigation end to end: agents walking, searching, avoiding each other and spreading out,
 * the cost in allocations, loading from level data, and switching surfaces. Most tests build a
 * NavFixture, lay a surface, add obstacles and agents, set a destination and then step the world
 * with Run or RunUntil. RunUntil also takes a callback, which the tests use to check or record
 * positions while the agents move, because an end position alone would hide a bad route. An agent
 * drops its path on arrival, so HasPath turning false is the usual sign that a walk is over.
 * SearchCount tells whether a path was searched anew or kept.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Navigation;

namespace ZooRanger.Engine.Tests.Navigation;

public class NavAgentWalkingTests
{
    [Fact]
    public void WalksAroundAWall_NeverSteppingOnBlockedGround_AndArrives()
    {
        using var f = new NavFixture();
        f.Surface();
        // The wall covers x from -0.5 to 0.5 and z from -6 to 6, so the straight line from x = -6
        // to x = 6 is cut and the path has to round one end.
        var wall = f.Box(0f, 0f, 1f, 12f);
        var a = f.Agent(-6f, 0f);
        Assert.True(a.SetDestination(new Vec3(6f, 0f, 0.5f)));
        Assert.True(a.HasPath);
        // Corners leaves out the start: a straight path has one corner, the goal. Two is therefore
        // the least for a path with a bend.
        Assert.InRange(a.Corners.Length, 2, 4);

        bool arrived = f.RunUntil(() => !a.HasPath, 20f, () =>
        {
            var p = a.Transform.Position;
            Assert.True(f.Grid.IsWalkable(p.X, p.Z), $"stepped onto blocked ground at {p}");
            // The centre has to stay more than 0.35 from the wall's footprint, which is 0.5 with
            // 0.15 of slack.
            Assert.True(wall.Footprint.DistanceTo(p.X, p.Z) > 0.5f - 0.15f);
        });
        Assert.True(arrived);
        Assert.True(Ground.Distance(new Vec3(6f, 0f, 0.5f), a.Transform.Position) < 0.01f);
        Assert.Equal(Vec3.Zero, a.DesiredVelocity);
        Assert.Equal(0f, a.RemainingDistance);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0f, false)]
    [InlineData(2f, true)]
    [InlineData(2f, false)]
    public void Arriving_ClearsThePath_AndStopsWithinTheStoppingDistance(float stopping, bool braking)
    {
        using var f = new NavFixture();
        f.Surface();
        var a = f.Agent(0f, 0f, speed: 4f);
        a.StoppingDistance = stopping;
        a.AutoBraking = braking;
        a.SetDestination(new Vec3(0f, 0f, 10f));
        Assert.Equal(10f, a.RemainingDistance, 1e-4f);

        float seconds = 0f;
        // Adding one step per callback measures simulated time, so the result does not depend on
        // how fast the machine runs.
        Assert.True(f.RunUntil(() => !a.HasPath, 10f, () => seconds += NavFixture.Step));
        // 10 units at 4 per second, reached after speeding up at 8 per second per second (and braking).
        Assert.InRange(seconds, (10f - stopping) / 4f, (10f - stopping) / 4f + 1.2f);
        float z = a.Transform.Position.Z;
        // A stopping distance of 2 allows z from 7.9 to 8.01: the agent may run on by a tenth but
        // may hardly stop short.
        Assert.InRange(z, 10f - stopping - 0.1f, 10f - stopping + 0.01f);

        f.Run(0.5f);
        Assert.Equal(z, a.Transform.Position.Z, 1e-4f);   // stays where it stopped
        Assert.Equal(Vec3.Zero, a.Velocity);
    }

    [Fact]
    public void Stopped_KeepsThePathButDoesNotWalk()
    {
        using var f = new NavFixture();
        f.Surface();
        var a = f.Agent(0f, 0f);
        a.SetDestination(new Vec3(10f, 0f, 0f));
        f.Run(0.5f);
        a.IsStopped = true;
        // The agent gets a second to lose its speed before x is read; only the half second after
        // that has to be motionless.
        f.Run(1f);
        float x = a.Transform.Position.X;
        f.Run(0.5f);
        Assert.Equal(x, a.Transform.Position.X, 1e-4f);
        Assert.True(a.HasPath);
        // No new destination is given, so the walk must resume on the path that was kept.
        a.IsStopped = false;
        Assert.True(f.RunUntil(() => !a.HasPath, 5f));
    }

    [Fact]
    public void TurnsTowardTheWayItWalks_AtItsAngularSpeed()
    {
        using var f = new NavFixture();
        f.Surface();
        var a = f.Agent(0f, 0f);
        a.AngularSpeed = 90f;
        a.Acceleration = 0f;            // full speed at once, so the heading is east from the first frame
        a.SetDestination(new Vec3(15f, 0f, 0f));   // facing +Z, walking +X: a quarter turn to the right
        f.Run(0.5f);
        float yaw = Euler.ToEuler(a.Transform.Rotation).Y;
        // At 90 degrees per second, half a second gives 45. The tolerance of 1.5 is a little under
        // one step's turn at 50 steps per second.
        Assert.Equal(45f, yaw, 1.5f);
        f.Run(0.6f);
        // Another 0.6 s would bring the turn to 99 degrees, so reading 90 shows that it ends at
        // the heading and does not overshoot.
        Assert.Equal(90f, Euler.ToEuler(a.Transform.Rotation).Y, 0.5f);

        // The agent now walks toward -Z, yet its yaw must stay at 90 because walking no longer
        // turns it.
        a.UpdateRotation = false;
        a.SetDestination(new Vec3(0f, 0f, -10f));
        f.Run(1f);
        Assert.Equal(90f, Euler.ToEuler(a.Transform.Rotation).Y, 0.5f);
    }

    [Fact]
    public void Move_SlidesAlongAWall_KeepingThePartAlongIt()
    {
        using var f = new NavFixture();
        f.Surface();
        f.Box(0f, 3f, 20f, 1f);             // south face at z = 2.5; walkable ground ends at z = 1.5
        var a = f.Agent(0f, 0f);
        // Ten moves ask for 3 units on each axis. The z part is used up at the edge of the
        // walkable ground near 1.5, while the x part must come through whole, so x ends at 3.
        for (int i = 0; i < 10; i++) a.Move(new Vec3(0.3f, 0f, 0.3f));
        var p = a.Transform.Position;
        Assert.Equal(3f, p.X, 1e-3f);
        Assert.InRange(p.Z, 1.49f, 1.5f);
        Assert.True(f.Grid.IsWalkable(p.X, p.Z));
    }

    [Fact]
    public void Warp_PutsTheAgentOnWalkableGround_AndDropsItsPath()
    {
        using var f = new NavFixture();
        f.Surface();
        f.Box(5f, 5f, 2f, 2f);
        var a = f.Agent(0f, 0f);
        a.SetDestination(new Vec3(-5f, 0f, 0f));
        Assert.True(a.Warp(new Vec3(5f, 3f, 5.2f)));     // inside the box, and above the ground
        var p = a.Transform.Position;
        Assert.False(a.HasPath);
        Assert.True(f.Grid.IsWalkable(p.X, p.Z));
        // The requested height of 3 is dropped and the agent lands at ground height.
        Assert.Equal(0f, p.Y);
        // The box's north face is at z = 6, only 0.8 from the requested point; the blocked margin
        // around the box accounts for the rest of the distance.
        Assert.InRange(Ground.Distance(p, new Vec3(5f, 0f, 5.2f)), 1.5f, 2.1f);
    }

    [Fact]
    public void SwitchedOff_DoesNothingAndKeepsNoPath()
    {
        using var f = new NavFixture();
        f.Surface();
        var a = f.Agent(0f, 0f);
        a.SetDestination(new Vec3(10f, 0f, 0f));
        f.Run(0.2f);
        // Disabling takes effect at once: the path is gone and the agent has left the service's
        // list before another frame runs.
        a.Enabled = false;
        Assert.False(a.HasPath);
        var p = a.Transform.Position;
        Assert.False(a.SetDestination(new Vec3(0f, 0f, 10f)));
        a.Move(new Vec3(1f, 0f, 0f));
        Assert.False(a.Warp(new Vec3(3f, 0f, 3f)));
        f.Run(0.5f);
        Assert.Equal(p, a.Transform.Position);
        Assert.DoesNotContain(a, f.Nav.Agents);

        a.Enabled = true;
        Assert.Contains(a, f.Nav.Agents);
        // Enabling registers the agent again but does not bring the old path back, so a caller has
        // to set the destination anew.
        Assert.False(a.HasPath);
        Assert.True(a.SetDestination(new Vec3(0f, 0f, 10f)));
    }

    [Fact]
    public void WithoutASurface_WalksStraightOnAnOpenPlane()
    {
        using var f = new NavFixture();
        var a = f.Agent(0f, 0f);
        // Raised to height 2 while the goal lies at height 0. Without a surface there is no ground
        // to settle on, so the final position keeps y = 2.
        a.Transform.Position = new Vec3(0f, 2f, 0f);
        Assert.True(a.SetDestination(new Vec3(3f, 0f, 4f)));
        // One corner plus the uncounted start makes two points, which is a straight line.
        Assert.Equal(2, a.Corners.Length + 1);
        Assert.True(f.RunUntil(() => !a.HasPath, 5f));
        Assert.Equal(new Vec3(3f, 2f, 4f), a.Transform.Position);
    }
}

public class NavAgentSearchTests
{
    [Fact]
    public void SameDestinationAgain_DoesNotSearchAgain()
    {
        using var f = new NavFixture();
        f.Surface();
        f.Box(0f, 0f, 1f, 10f);
        var a = f.Agent(-5f, 0f);
        var goal = new Vec3(5f, 0f, 0f);
        a.SetDestination(goal);
        Assert.Equal(1, a.SearchCount);
        // Asks through both the method and the property while the agent is walking, so neither may
        // treat an equal goal as new.
        for (int i = 0; i < 5; i++)
        {
            f.Run(0.2f);
            Assert.True(a.SetDestination(goal));
            a.Destination = goal;
        }
        Assert.Equal(1, a.SearchCount);

        // A shift of one unit makes it a different destination, which costs a second search.
        a.SetDestination(new Vec3(5f, 0f, 1f));
        Assert.Equal(2, a.SearchCount);

        // Standing where it arrived, asking again for the same spot searches nothing either...
        Assert.True(f.RunUntil(() => !a.HasPath, 20f));
        a.SetDestination(new Vec3(5f, 0f, 1f));
        Assert.Equal(2, a.SearchCount);
        Assert.False(a.HasPath);
        // ...but once pushed away from it, or after the path was dropped, it does.
        a.Move(new Vec3(0f, 0f, 2f));
        a.SetDestination(new Vec3(5f, 0f, 1f));
        Assert.Equal(3, a.SearchCount);
        // The path from the third search is still being walked here. Dropping it also ends the
        // match with the old goal, so the same point is searched a fourth time.
        a.ResetPath();
        a.SetDestination(new Vec3(5f, 0f, 1f));
        Assert.Equal(4, a.SearchCount);
    }

    [Fact]
    public void UnreachableDestination_WalksToTheNearestReachablePoint()
    {
        using var f = new NavFixture();
        f.Surface();
        f.Pen(8f, 0f, inner: 6f);              // walls from 4.5 to 11.5; the west wall's outer face at 4.5
        var a = f.Agent(-8f, 0f);
        var inside = new Vec3(6f, 0f, 0f);
        Assert.True(a.SetDestination(inside));
        // SetDestination returns true for a goal that cannot be reached; only the status tells a
        // partial path from a complete one.
        Assert.Equal(NavPathStatus.Partial, a.PathStatus);
        Assert.True(f.RunUntil(() => !a.HasPath, 10f));
        var p = a.Transform.Position;
        Assert.InRange(p.X, 3.4f, 3.5f);       // walkable ground ends a radius and up to a cell short of the wall
        Assert.Equal(0f, p.Z, 0.3f);
        // The status outlives the path, so a caller can still see after arrival that the agent
        // stopped short.
        Assert.Equal(NavPathStatus.Partial, a.PathStatus);
    }

    [Fact]
    public void ObstacleSwitchedOff_OpensTheWay_AndAnAgentWaitingOutsideWalksIn()
    {
        using var f = new NavFixture();
        f.Surface();
        // Pen hands back the wall that serves as the door, here the south one. With an inner width
        // of 6 its inside face is at z = -3, which is 1.5 from the goal, so the nearest reachable
        // point lies just outside it.
        var door = f.Pen(0f, 0f, inner: 6f);
        var a = f.Agent(0f, -10f);
        var inside = new Vec3(0f, 0f, -1.5f);   // nearer the door than any other wall
        a.SetDestination(inside);
        Assert.True(f.RunUntil(() => !a.HasPath, 10f));
        Assert.True(a.Transform.Position.Z < -3f);     // waits south of the door
        int searches = a.SearchCount;

        // Switching off the whole object must free its ground without a frame in between, as the
        // next line searches straight away.
        door.SceneObject.SetActive(false);
        // Standing where its partial path ended, the agent no longer counts as there: asked again, it searches and goes in.
        Assert.True(a.SetDestination(inside));
        Assert.Equal(searches + 1, a.SearchCount);
        Assert.Equal(NavPathStatus.Complete, a.PathStatus);
        Assert.True(f.RunUntil(() => !a.HasPath, 10f));
        Assert.True(Ground.Distance(a.Transform.Position, inside) < 0.01f);
    }

    [Fact]
    public void ObstacleSwitchedOff_WhileWalkingAPartialPath_TheAgentTakesTheNewWay()
    {
        using var f = new NavFixture();
        f.Surface();
        var door = f.Pen(0f, 0f, inner: 6f);
        var a = f.Agent(0f, -15f);
        var inside = new Vec3(0f, 0f, -1.5f);   // nearer the door than any other wall
        a.SetDestination(inside);
        f.Run(0.5f);
        // Here only the component is disabled, while the agent is still on its way, and nobody
        // sets the destination again. The agent has to notice the changed ground by itself.
        door.Enabled = false;
        Assert.True(f.RunUntil(() => !a.HasPath, 10f));
        Assert.True(Ground.Distance(a.Transform.Position, inside) < 0.01f);
        // One search comes from SetDestination and one from the door opening; more would mean that
        // the agent searches again without cause.
        Assert.Equal(2, a.SearchCount);
    }

    [Fact]
    public void ObstacleSwitchedOnAcrossThePath_TheAgentGoesAroundIt()
    {
        using var f = new NavFixture();
        f.Surface();
        var a = f.Agent(-8f, 0f);
        a.SetDestination(new Vec3(8f, 0f, 0f));
        Assert.Equal(1, a.Corners.Length);
        f.Run(0.3f);
        // Covers z from -4 to 4 across the line z = 0, in front of the agent, which has walked for
        // only 0.3 s from x = -8.
        var wall = f.Box(0f, 0f, 1f, 8f);
        // An obstacle switched on beside the path does not disturb it.
        f.Box(0f, 12f, 2f, 2f);
        Assert.True(f.RunUntil(() => !a.HasPath, 15f, () =>
            Assert.True(wall.Footprint.DistanceTo(a.Transform.Position.X, a.Transform.Position.Z) > 0.3f)));
        // The first search set the path and the second answers the wall. The box at z = 11 to 13
        // must add none.
        Assert.Equal(2, a.SearchCount);
        Assert.True(Ground.Distance(a.Transform.Position, new Vec3(8f, 0f, 0f)) < 0.01f);
    }

    [Fact]
    public void ObstacleSwitchedOnAndPlacedInTheSameFrame_IsCarvedWhereItEndsUp()
    {
        using var f = new NavFixture();
        f.Surface();
        var o = f.Box(0f, 0f, 2f, 2f);
        o.Transform.Position = new Vec3(10f, 0f, 0f);
        // Nothing asked about the ground between creating the box and moving it, so it is carved
        // only now, at x = 10. Carving it on creation would leave the origin blocked.
        Assert.True(f.Nav.IsWalkable(Vec3.Zero));
        Assert.False(f.Nav.IsWalkable(new Vec3(10f, 0f, 0f)));
        // Moved later, it must be told.
        o.Transform.Position = new Vec3(-10f, 0f, 0f);
        Assert.False(f.Nav.IsWalkable(new Vec3(10f, 0f, 0f)));
        // Refresh has to do both halves: free the ground at x = 10 and block it at x = -10.
        o.Refresh();
        Assert.True(f.Nav.IsWalkable(new Vec3(10f, 0f, 0f)));
        Assert.False(f.Nav.IsWalkable(new Vec3(-10f, 0f, 0f)));
    }
}

public class NavAgentAvoidanceTests
{
    /// <summary>
    /// One agent walks along z = 0 past another standing just beside its line. Whoever matters less
    /// (the higher number) gives way: the walker bends its way around, or the stander steps aside.
    /// </summary>
    [Theory]
    [InlineData(10, 90, false)]  // the walker matters more: it keeps its line, the stander moves
    [InlineData(90, 10, true)]   // the stander matters more: it stays put, the walker goes around
    public void TheLessImportantAgentYields(int walkerPriority, int standerPriority, bool walkerYields)
    {
        using var f = new NavFixture();
        f.Surface();
        var walker = f.Agent(-6f, 0f, priority: walkerPriority);
        // At only 0.2 from the walker's line, the two cannot keep the 0.9 between centres that is
        // checked below unless one of them gives way.
        var stander = f.Agent(0f, 0.2f, priority: standerPriority);
        var standAt = stander.Transform.Position;
        walker.SetDestination(new Vec3(6f, 0f, 0f));

        float walkerOff = 0f, standerOff = 0f, closest = float.MaxValue;
        Assert.True(f.RunUntil(() => !walker.HasPath, 10f, () =>
        {
            // The largest sideways offset is kept because the walker's goal is back on z = 0,
            // where its final position would show no bend.
            walkerOff = MathF.Max(walkerOff, MathF.Abs(walker.Transform.Position.Z));
            standerOff = MathF.Max(standerOff, Ground.Distance(stander.Transform.Position, standAt));
            closest = MathF.Min(closest, Ground.Distance(walker.Transform.Position, stander.Transform.Position));
        }));

        if (walkerYields)
        {
            Assert.True(walkerOff > 0.5f, $"walker kept its line ({walkerOff})");
            // The comparison is exact: the agent with the lower number may not be nudged at all,
            // not even by a rounding error.
            Assert.Equal(0f, standerOff);
        }
        else
        {
            Assert.Equal(0f, walkerOff);
            Assert.True(standerOff > 0.5f, $"stander stayed ({standerOff})");
        }
        Assert.True(closest > 0.9f, $"they overlapped: centres {closest} apart");
        Assert.True(Ground.Distance(walker.Transform.Position, new Vec3(6f, 0f, 0f)) < 0.01f);
    }

    [Fact]
    public void EqualsShareTheWay_HeadOn()
    {
        using var f = new NavFixture();
        f.Surface();
        // The two start on lines only 0.1 apart and with the same default priority. Their set-ups
        // mirror each other about the origin, so neither has a reason to take the whole detour.
        var a = f.Agent(-6f, 0.05f);
        var b = f.Agent(6f, -0.05f);
        a.SetDestination(new Vec3(6f, 0f, 0f));
        b.SetDestination(new Vec3(-6f, 0f, 0f));
        float aOff = 0f, bOff = 0f, closest = float.MaxValue;
        Assert.True(f.RunUntil(() => !a.HasPath && !b.HasPath, 15f, () =>
        {
            aOff = MathF.Max(aOff, MathF.Abs(a.Transform.Position.Z));
            bOff = MathF.Max(bOff, MathF.Abs(b.Transform.Position.Z));
            closest = MathF.Min(closest, Ground.Distance(a.Transform.Position, b.Transform.Position));
        }));
        // Both offsets must pass 0.2; a single large one would mean that one agent did the
        // yielding alone.
        Assert.True(aOff > 0.2f && bOff > 0.2f, $"both bend: {aOff}, {bOff}");
        Assert.True(closest > 0.9f, $"centres {closest} apart");
    }
}

/// <summary>
/// Covers agents that overlap from the start, where the distance between centres is zero and gives
/// no direction to push them apart.
/// </summary>
public class NavAgentCrowdingTests
{
    [Fact]
    public void AgentsDroppedOnOneSpot_SpreadOut()
    {
        using var f = new NavFixture();
        f.Surface();
        var agents = new NavAgent[12];
        for (int i = 0; i < agents.Length; i++) agents[i] = f.Agent(2f, 3f);
        f.Run(3f);
        for (int i = 0; i < agents.Length; i++)
        {
            var p = agents[i].Transform.Position;
            // Scaling a zero-length offset to unit length can yield NaN, which would then spread
            // into positions, so finite values are checked first.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z), $"agent {i} at {p}");
            Assert.True(f.Grid.IsWalkable(p.X, p.Z));
            // Starting j below i compares each pair once, 66 pairs for 12 agents.
            for (int j = 0; j < i; j++)
                Assert.True(Ground.Distance(p, agents[j].Transform.Position) > 0.5f, $"agents {i} and {j} still on top of each other");
        }
    }
}

/// <summary>
/// Counts the bytes allocated on the current thread around code that has been warmed up. Classes in
/// one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(FrameAllocations.Name)]
public class NavAgentCostTests
{
    [Fact]
    public void HundredAgentsWalkingAndReAiming_AllocateNothingPerFrame()
    {
        using var f = new NavFixture();
        f.Surface(size: 60f);
        f.Box(0f, 0f, 1f, 30f);
        f.Box(-15f, 10f, 6f, 6f, 30f);
        f.Circle(15f, -10f, 3f);
        var agents = new NavAgent[100];
        // Lays out ten columns 1.5 apart and ten rows 4 apart. Priority follows the column, from
        // 40 to 49, so the crowd mixes equal and unequal agents.
        for (int i = 0; i < agents.Length; i++)
            agents[i] = f.Agent(-25f + (i % 10) * 1.5f, -20f + (i / 10) * 4f, priority: 40 + i % 10);
        var goals = new[] { new Vec3(22f, 0f, 18f), new Vec3(22f, 0f, -18f), new Vec3(-22f, 0f, 20f), new Vec3(-22f, 0f, -22f) };

        int frame = 0;
        // Each call re-aims the ten agents whose index ends in frame % 10, so an agent's turn
        // comes once in ten calls. Its goal moves on by one each time: agent 0 gets goal 0 in
        // frame 0 and goal 1 in frame 10. The added offsets keep agents from sharing one exact
        // point.
        void Frame()
        {
            // Like visitors re-aiming five times a second, a fifth of them at a time, at changing goals.
            for (int i = frame % 10; i < agents.Length; i += 10)
                agents[i].SetDestination(goals[(i + frame / 10) % goals.Length] + new Vec3(i % 7, 0f, i % 5));
            f.World.Advance(NavFixture.Step);
            frame++;
        }

        // The first hundred frames are not counted; they let methods compile and buffers grow, and
        // go through each agent's turn ten times.
        for (int i = 0; i < 100; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty success: zero bytes would mean little if the agents were
        // standing still. At least one must move faster than 1 unit per second.
        Assert.Contains(agents, a => a.Velocity.LengthSquared() > 1f);
    }

    [Fact]
    public void TheFirstSearchRoundAWall_AllocatesNothing()
    {
        // A level may play for minutes before anyone has to go round something (a saved zoo whose
        // animals are all in their pens): that first search must not be the one that sizes the arrays.
        static NavPathStatus Round(NavFixture f, NavPath path) => f.Nav.FindPath(new Vec3(-10f, 0f, 0f), new Vec3(10f, 0f, 0f), path);
        // The same path object is filled in both worlds, so its own storage has already held this
        // route when the counted search begins.
        var path = new NavPath();
        // Warming up in a separate world compiles the code but leaves the second world's service
        // without a search of this kind, and that is the state to be measured.
        using (var warm = new NavFixture())
        {
            warm.Surface(size: 60f);
            warm.Box(0f, 0f, 1f, 30f);
            Round(warm, path);      // compiles the search
        }
        using var f = new NavFixture();
        f.Surface(size: 60f);
        f.Box(0f, 0f, 1f, 30f);
        f.Nav.FindPath(new Vec3(-10f, 0f, 5f), new Vec3(-12f, 0f, 5f), path);   // a straight line: no search
        long before = GC.GetAllocatedBytesForCurrentThread();
        var status = Round(f, path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(NavPathStatus.Complete, status);
        // More than two points shows that the route bent round the wall, so the counted call
        // really did search.
        Assert.True(path.Count > 2);
    }
}

public class NavLevelFileTests
{
    [Fact]
    public void SurfaceObstaclesAndAgentsComeFromLevelData()
    {
        // The random part keeps test runs that overlap from sharing a folder. The world is
        // declared inside the try block, so it is disposed before the finally block deletes the
        // folder.
        string root = Path.Combine(Path.GetTempPath(), "zr-nav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "scenes", "Nav.json"), """
            {"objects": [
              {"name": "Ground", "components": [{"type": "NavSurface", "Size": [30, 30], "CellSize": 0.25, "AgentRadius": 0.4}]},
              {"name": "Rock", "position": [0, 0, 0], "components": [{"type": "NavObstacle", "Shape": "Circle", "Radius": 2}]},
              {"name": "Fence", "position": [0, 0, 6], "rotation": [0, 90, 0], "components": [{"type": "NavObstacle", "Size": [8, 1, 0.5]}]},
              {"name": "Sheep", "position": [-6, 0, 0], "components": [{"type": "NavAgent", "Speed": 2.5, "AvoidancePriority": 45, "StoppingDistance": 0.5}]}
            ]}
            """);
            using var world = new World();
            world.Scenes.Source = new ZooRanger.Engine.Data.AssetLibrary(root);
            world.Scenes.LoadScene("Nav");
            var nav = world.GetService<NavigationService>();
            Assert.Equal(0.25f, nav.Grid!.CellSize);
            // The rock has radius 2 at the origin, so 1.9 lies inside it.
            Assert.False(nav.IsWalkable(new Vec3(1.9f, 0f, 0f)));
            Assert.False(nav.IsWalkable(new Vec3(0f, 0f, 9f)));   // the fence turned to run along z
            // The fence is 8 long around z = 6. Turned by 90 degrees it covers z from 2 to 10 at x
            // = 0, which blocks z = 9 and leaves x = 3 free; unturned, both answers would be the
            // other way round.
            Assert.True(nav.IsWalkable(new Vec3(3f, 0f, 6f)));

            var sheep = world.FindFirst<NavAgent>()!;
            Assert.Equal(2.5f, sheep.Speed);
            Assert.True(sheep.SetDestination(new Vec3(6f, 0f, 0f)));
            Assert.True(sheep.Corners.Length >= 2);
            // The cap of 500 steps is 10 s of simulated time. The straight 12 units less the
            // stopping distance take 4.6 s at speed 2.5, which leaves room for the way round the
            // rock.
            for (int i = 0; i < 500 && sheep.HasPath; i++) world.Advance(0.02f);
            Assert.False(sheep.HasPath);
            // The sheep stops 0.5 short as its level data asks; landing on the goal itself would
            // mean that the value was not read.
            Assert.InRange(Ground.Distance(sheep.Transform.Position, new Vec3(6f, 0f, 0f)), 0.4f, 0.51f);
        }
        finally { Directory.Delete(root, true); }
    }
}

public class NavSurfaceTests
{
    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(0.5f, -1f)]
    public void NonsenseSettings_AreReportedWithTheSurfacesName_AndLeaveNoSurface(float cell, float size)
    {
        using var world = new World();
        var o = world.CreateObject("Meadow");
        // The object is inactive while the component is set up, so the surface first meets its
        // settings, one bad value per case, when the object is switched on.
        o.SetActive(false);
        var s = o.AddComponent<NavSurface>();
        s.CellSize = cell;
        s.Size = new Vec2(size, 40f);
        o.SetActive(true);
        // The failure does not reach the caller of SetActive; it is collected in the world's error
        // list, exactly once.
        var error = Assert.Single(world.Errors);
        Assert.Contains("'Meadow'", error.Message);
        Assert.Null(world.GetService<NavigationService>().Grid);
    }

    [Fact]
    public void SwitchingTheSurfaceOff_AgentsWalkOnAnOpenPlane_AndBackOnItWhenItReturns()
    {
        using var f = new NavFixture();
        var surface = f.Surface();
        f.Box(0f, 0f, 1f, 10f);
        var a = f.Agent(-5f, 0f);
        a.SetDestination(new Vec3(5f, 0f, 0f));
        Assert.True(a.Corners.Length > 1);
        surface.Enabled = false;
        Assert.True(a.SetDestination(new Vec3(5f, 0f, 0.5f)));
        Assert.Single(a.Corners.ToArray());          // straight through: there is no ground to keep to
        surface.Enabled = true;
        // SetDestination is not called after the surface returns. One frame is enough for the
        // agent to swap its straight path for one that bends round the box.
        f.World.Advance(NavFixture.Step);             // the changed ground makes it search again
        Assert.True(a.Corners.Length > 1);
    }
}
