/*
 * Builds small navigation scenes in a private World for tests and drives them in frames of one
 * fixed length. A test lays out a surface, obstacles and agents as scene objects, then calls Run
 * or RunUntil to advance the world. Grid throws while the navigation service has no grid. The
 * Ground helpers drop the height of points, so that paths can be checked on the XZ plane.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Navigation;

namespace ZooRanger.Engine.Tests.Navigation;

/// <summary>A world with a walking surface centred on the origin, and helpers to place obstacles and agents.</summary>
sealed class NavFixture : IDisposable
{
    public const float Step = 0.02f;
    public readonly World World = new();
    public NavigationService Nav => World.GetService<NavigationService>();
    public NavGrid Grid => Nav.Grid ?? throw new InvalidOperationException("no surface");

    public NavSurface Surface(float size = 40f, float cell = 0.5f, float radius = 0.5f)
    {
        var s = World.CreateObject("Surface").AddComponent<NavSurface>();
        s.Size = new Vec2(size, size);
        s.CellSize = cell;
        s.AgentRadius = radius;
        // Called after all three settings, so the grid is built from them.
        s.Rebuild();
        return s;
    }

    public NavObstacle Box(float x, float z, float sizeX, float sizeZ, float yaw = 0f, string name = "Box")
    {
        var o = World.CreateObject(name);
        o.Transform.Position = new Vec3(x, 0f, z);
        o.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, yaw * Motion.Deg2Rad);
        var ob = o.AddComponent<NavObstacle>();
        ob.Size = new Vec3(sizeX, 1f, sizeZ);
        return ob;
    }

    public NavObstacle Circle(float x, float z, float radius)
    {
        var o = World.CreateObject("Circle");
        o.Transform.Position = new Vec3(x, 0f, z);
        var ob = o.AddComponent<NavObstacle>();
        ob.Shape = NavShape.Circle;
        ob.Radius = radius;
        return ob;
    }

    /// <summary>A closed square pen of four walls around (x, z); the south wall is returned as the door.</summary>
    public NavObstacle Pen(float x, float z, float inner, float wall = 0.5f)
    {
        // h runs from the pen's centre to the middle of a wall. With inner 4 and wall 0.5, h is
        // 2.25 and the walls are 5 long: inner faces stand at 2, and the walls overlap at the
        // corners, leaving no gap.
        float h = inner * 0.5f + wall * 0.5f, len = inner + 2f * wall;
        Box(x, z + h, len, wall, name: "PenNorth");
        Box(x - h, z, wall, len, name: "PenWest");
        Box(x + h, z, wall, len, name: "PenEast");
        return Box(x, z - h, len, wall, name: "PenDoor");
    }

    public NavAgent Agent(float x, float z, float speed = 3.5f, int priority = 50)
    {
        var o = World.CreateObject("Agent");
        o.Transform.Position = new Vec3(x, 0f, z);
        var a = o.AddComponent<NavAgent>();
        a.Speed = speed;
        a.AvoidancePriority = priority;
        return a;
    }

    public void Run(float seconds)
    {
        // Rounded, not cut off, because a float quotient can land just below a whole number; one
        // second gives 50 frames.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) World.Advance(Step);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(maxSeconds / Step);
        for (int i = 0; i < frames; i++)
        {
            // Tested before the frame, so a condition that already holds costs no time.
            if (done()) return true;
            World.Advance(Step);
            eachFrame?.Invoke();
        }
        // Looks once more, since the last frame may have been the one that met the condition.
        return done();
    }

    public void Dispose() => World.Dispose();
}

static class Ground
{
    /// <summary>
    /// World Z lands in Vec2.Y, so read Y as Z in grid results.
    /// </summary>
    public static Vec2 Xz(Vec3 v) => new(v.X, v.Z);

    public static float Distance(Vec3 a, Vec3 b) => Vec2.Distance(Xz(a), Xz(b));

    /// <summary>Fails unless every leg of the path runs over walkable ground only.</summary>
    public static void AssertWalkable(NavGrid grid, ReadOnlySpan<Vec3> points)
    {
        for (int i = 1; i < points.Length; i++)
            Assert.True(grid.LineOfSight(Xz(points[i - 1]), Xz(points[i])),
                $"leg {i - 1}→{i} from {points[i - 1]} to {points[i]} crosses blocked ground");
    }
}
