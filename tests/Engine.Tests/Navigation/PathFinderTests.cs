using ZooRanger.Engine.Navigation;

namespace ZooRanger.Engine.Tests.Navigation;

[Collection(FrameAllocations.Name)]
public class PathFinderTests
{
    /// <summary>A 40 × 40 grid on the origin, cells of 0.5, agent radius 0.5.</summary>
    static (NavGrid grid, PathFinder finder) Field(params NavFootprint[] obstacles)
    {
        var grid = new NavGrid();
        grid.Reset(-20f, -20f, 40f, 40f, 0.5f, 0.5f);
        foreach (var o in obstacles) grid.Stamp(o, +1);
        return (grid, new PathFinder(grid));
    }

    static Vec3 P(float x, float z) => new(x, 0f, z);

    [Fact]
    public void OpenGround_GivesOneStraightLeg()
    {
        var (_, finder) = Field();
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, finder.FindPath(P(-12.3f, 4.1f), P(15.2f, -9.7f), path));
        Assert.Equal(2, path.Count);
        Assert.Equal(P(-12.3f, 4.1f), path[0]);
        Assert.Equal(P(15.2f, -9.7f), path[1]);
        Assert.Equal(0, finder.LastExpanded);   // a clear line needs no search
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]    // turned walls are carved along their own axes
    [InlineData(-45f)]
    public void WallInTheWay_PathGoesAroundInFewStraightLegs(float yaw)
    {
        var wall = NavFootprint.Box(0f, 0f, 0.5f, 6f, yaw);
        var (grid, finder) = Field(wall);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, finder.FindPath(P(-6f, 0.5f), P(6f, -0.5f), path));

        Ground.AssertWalkable(grid, path.Points);
        // Around one end of the wall (its grown end is round, so a few corners), and hardly longer
        // than a string pulled tight around that end (the grown end stands about 1.25 farther out, and corners sit on cell centres).
        Assert.InRange(path.Count, 3, 5);
        var forward = new Vec3(-wall.RightZ, 0f, wall.RightX) * 6f;
        float viaEnd = MathF.Min(
            Vec3.Distance(path[0], forward) + Vec3.Distance(forward, path.End),
            Vec3.Distance(path[0], -forward) + Vec3.Distance(-forward, path.End));
        Assert.InRange(path.Length, viaEnd, viaEnd * 1.2f);
        // Every point along the way keeps the agent's radius (less the rounding of cells) from the wall.
        for (int i = 1; i < path.Count; i++)
            for (float t = 0f; t <= 1f; t += 0.01f)
            {
                var q = Vector3Lerp(path[i - 1], path[i], t);
                Assert.True(wall.DistanceTo(q.X, q.Z) > 0.5f - 0.15f, $"{q} is {wall.DistanceTo(q.X, q.Z)} from the wall");
            }
    }

    static Vec3 Vector3Lerp(Vec3 a, Vec3 b, float t) => a + (b - a) * t;

    [Fact]
    public void ManyObstacles_EveryLegIsClear_AndEndsAreKept()
    {
        var rng = new Random(7);
        for (int round = 0; round < 40; round++)
        {
            var obstacles = new NavFootprint[12];
            for (int i = 0; i < obstacles.Length; i++)
                obstacles[i] = rng.Next(3) == 0
                    ? NavFootprint.Circle(Next(rng, -15, 15), Next(rng, -15, 15), Next(rng, 0.3f, 2.5f))
                    : NavFootprint.Box(Next(rng, -15, 15), Next(rng, -15, 15), Next(rng, 0.2f, 4f), Next(rng, 0.2f, 4f), Next(rng, 0, 180));
            var (grid, finder) = Field(obstacles);
            var path = new NavPath();
            for (int k = 0; k < 10; k++)
            {
                var a = P(Next(rng, -19, 19), Next(rng, -19, 19));
                var b = P(Next(rng, -19, 19), Next(rng, -19, 19));
                var status = finder.FindPath(a, b, path);
                Assert.NotEqual(NavPathStatus.Invalid, status);
                Assert.Equal(a, path[0]);
                if (status == NavPathStatus.Complete) Assert.Equal(b, path.End);
                Ground.AssertWalkable(grid, path.Points[1..]);   // the first point may stand on blocked ground
                Assert.True(grid.IsWalkable(path.End.X, path.End.Z));
            }
        }
    }

    static float Next(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    [Fact]
    public void DestinationInsideAnObstacle_PathEndsAtTheNearestWalkablePoint()
    {
        var (grid, finder) = Field(NavFootprint.Box(5f, 0f, 2f, 2f));
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Partial, finder.FindPath(P(-5f, 0f), P(4.5f, 0.2f), path));
        // The box grown by radius and half a cell reaches x = 2; the first walkable column starts at 2.
        Assert.Equal(2f, path.End.X, 0.01f);
        Assert.Equal(0.2f, path.End.Z, 0.01f);
        Assert.True(grid.IsWalkable(path.End.X, path.End.Z));
    }

    [Fact]
    public void WalledOffDestination_PathEndsAtTheNearestReachablePoint_WithoutFloodingTheField()
    {
        // A closed ring of walls around (8, 0): its inside is walkable but cannot be reached.
        var (grid, finder) = Field(
            NavFootprint.Box(8f, 4f, 4.5f, 0.5f), NavFootprint.Box(8f, -4f, 4.5f, 0.5f),
            NavFootprint.Box(4f, 0f, 0.5f, 4.5f), NavFootprint.Box(12f, 0f, 0.5f, 4.5f));
        Assert.True(grid.IsWalkable(7f, 0f));
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Partial, finder.FindPath(P(-10f, 0f), P(7f, 0f), path));
        // Nearest reachable ground is just outside the west wall: its outer face at 3.5, walkable cells end at 2.5.
        Assert.Equal(2.5f, path.End.X, 0.01f);
        Assert.Equal(0f, path.End.Z, 0.3f);
        Assert.Equal(0, finder.LastExpanded);   // straight line to that point: no search at all
    }

    [Fact]
    public void StartOnBlockedGround_FirstStepsOntoTheNearestWalkablePoint()
    {
        var (grid, finder) = Field(NavFootprint.Box(0f, 0f, 1f, 1f));
        var path = new NavPath();
        finder.FindPath(P(0.9f, 0f), P(10f, 0f), path);
        Assert.Equal(P(0.9f, 0f), path[0]);
        Assert.False(grid.IsWalkable(0.9f, 0f));
        Assert.True(grid.IsWalkable(path[1].X, path[1].Z));
        Assert.Equal(2f, path[1].X, 0.01f);
    }

    [Fact]
    public void Searching_AllocatesNothing_OnceWarm()
    {
        var (_, finder) = Field(NavFootprint.Box(0f, 0f, 0.5f, 12f), NavFootprint.Box(8f, 8f, 3f, 3f, 20f));
        var path = new NavPath();
        void Searches()
        {
            for (int i = 0; i < 50; i++) finder.FindPath(P(-15f, i * 0.1f), P(15f, 3f - i * 0.1f), path);
        }
        Searches();     // the first time round sizes the buffers and compiles every branch taken
        long before = GC.GetAllocatedBytesForCurrentThread();
        Searches();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class NavGridTests
{
    [Fact]
    public void TakingFootprintsBack_RestoresTheGround_HoweverTheyOverlap()
    {
        var grid = new NavGrid();
        grid.Reset(-10f, -10f, 20f, 20f, 0.5f, 0.5f);
        var fresh = (ushort[])grid.cover.Clone();
        var a = NavFootprint.Box(0f, 0f, 3f, 1f, 25f);
        var b = NavFootprint.Circle(1f, 0.5f, 2f);
        Assert.True(grid.Stamp(a, +1));
        Assert.True(grid.Stamp(b, +1));
        Assert.False(grid.IsWalkable(1f, 0.5f));
        grid.Stamp(a, -1);
        Assert.False(grid.IsWalkable(1f, 0.5f));   // still under the circle
        grid.Stamp(b, -1);
        Assert.Equal(fresh, grid.cover);
    }

    [Theory]
    [InlineData(0f, 0f, false)]        // inside
    [InlineData(2.2f, 0f, false)]      // 0.2 off the face: within the radius
    [InlineData(2.7f, 0f, true)]       // past radius and half a cell
    [InlineData(0f, 1.6f, false)]
    [InlineData(0f, 2.4f, true)]
    [InlineData(-19.9f, 0f, false)]    // the surface's own edge is grown too
    [InlineData(-19.2f, 0f, true)]
    public void ObstaclesAndEdgesAreGrownByTheAgentRadius(float x, float z, bool walkable)
    {
        var grid = new NavGrid();
        grid.Reset(-20f, -20f, 40f, 40f, 0.5f, 0.5f);
        grid.Stamp(NavFootprint.Box(0f, 0f, 1.5f, 1f), +1);   // 3 wide, 2 deep
        Assert.Equal(walkable, grid.IsWalkable(x, z));
    }

    [Theory]
    [InlineData(1f, 1f)]     // diagonal into a wall on the +z side: the x part goes on
    [InlineData(-1f, 1f)]
    [InlineData(0.3f, 2f)]   // mostly into the wall
    public void Slide_KeepsThePartAlongTheWall(float dx, float dz)
    {
        var grid = new NavGrid();
        grid.Reset(-20f, -20f, 40f, 40f, 0.5f, 0.5f);
        grid.Stamp(NavFootprint.Box(0f, 2f, 10f, 0.5f), +1);     // wall face at z = 1.5; walkable ground ends at z = 0.5
        var from = new Vec2(0.1f, 0.3f);
        var to = grid.Slide(from, from + new Vec2(dx, dz));
        Assert.Equal(from.X + dx, to.X, 1e-3f);
        Assert.InRange(to.Y, 0.49f, 0.5f);    // pressed up to the edge of walkable ground, never into it
        Assert.True(grid.IsWalkable(to.X, to.Y));
    }

    [Fact]
    public void Slide_DoesNotJumpThinWalls()
    {
        var grid = new NavGrid();
        grid.Reset(-20f, -20f, 40f, 40f, 0.5f, 0.5f);
        grid.Stamp(NavFootprint.Box(0f, 0f, 0.05f, 10f), +1);
        var to = grid.Slide(new Vec2(-3f, 0f), new Vec2(3f, 0f));
        Assert.True(to.X < 0f, $"went through to {to}");
    }
}

public class JumpSearchTests
{
    /// <summary>The search with jumps must find grid paths exactly as short as plain A* does, on any ground.</summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.37f)]   // a grid whose rows are not a whole number of 64-cell words
    public void FindsPathsAsShortAsPlainAStar(int seed, float cell)
    {
        var rng = new Random(seed);
        var grid = new NavGrid();
        grid.Reset(-35f, -20f, 70f, 40f, cell, 0.4f);
        for (int i = 0; i < 40; i++)
        {
            float x = -33f + (float)rng.NextDouble() * 66f, z = -18f + (float)rng.NextDouble() * 36f;
            grid.Stamp(rng.Next(4) == 0
                ? NavFootprint.Circle(x, z, 0.2f + (float)rng.NextDouble() * 2f)
                : NavFootprint.Box(x, z, 0.1f + (float)rng.NextDouble() * 5f, 0.1f + (float)rng.NextDouble() * 1f, (float)rng.NextDouble() * 180f), +1);
        }
        var jumps = new PathFinder(grid);
        var plain = new PathFinder(grid) { UseJumps = false };
        var a = new NavPath();
        var b = new NavPath();
        int searched = 0;
        for (int k = 0; k < 200; k++)
        {
            var from = new Vec3(-34f + (float)rng.NextDouble() * 68f, 0f, -19f + (float)rng.NextDouble() * 38f);
            var to = new Vec3(-34f + (float)rng.NextDouble() * 68f, 0f, -19f + (float)rng.NextDouble() * 38f);
            Assert.Equal(plain.FindPath(from, to, b), jumps.FindPath(from, to, a));
            Assert.Equal(plain.LastCellCost, jumps.LastCellCost, 1e-3f);
            Assert.Equal(b.End, a.End);
            Ground.AssertWalkable(grid, a.Points[1..]);
            if (plain.LastExpanded > 0) searched++;
        }
        Assert.True(searched > 50, $"only {searched} of the cases needed a search");
    }
}
