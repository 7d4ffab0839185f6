using BenchmarkDotNet.Attributes;
using ZooRanger.Engine.Navigation;

namespace ZooRanger.Bench;

/// <summary>
/// One path search on the level's field: 130 × 130 units in cells of 0.5 (260 × 260 cells), agent
/// radius 0.5, with the fence line and its gate, the cages with their doorways, the desk, the
/// stable and a scatter of trees and rocks.
/// Runs in-process, like the other micro benchmarks here, so a run needs no separate build.
/// </summary>
[MemoryDiagnoser, InProcess]
public class PathSearchBenchmarks
{
    NavGrid grid = null!;
    PathFinder finder = null!;
    PathFinder shutFinder = null!;      // the same field with the doorway of cage 1 shut
    readonly NavPath path = new();

    /// <summary>With jumps (what the game uses) or cell by cell (plain A*), for comparison.</summary>
    [Params(true, false)]
    public bool Jumps { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        grid = new NavGrid();
        grid.Reset(-65f, -65f, 130f, 130f, 0.5f, 0.5f);
        foreach (var f in LevelObstacles()) grid.Stamp(f, +1);
        finder = new PathFinder(grid) { UseJumps = Jumps };
        finder.FindPath(new Vec3(-40f, 0f, 40f), new Vec3(9f, 0f, -22f), path);   // sizes the working arrays

        var shut = new NavGrid();
        shut.Reset(-65f, -65f, 130f, 130f, 0.5f, 0.5f);
        foreach (var f in LevelObstacles()) shut.Stamp(f, +1);
        shut.Stamp(NavFootprint.Box(-27f, -18f, 1.5f, 0.2f), +1);
        shutFinder = new PathFinder(shut) { UseJumps = Jumps };
        shutFinder.FindPath(new Vec3(-40f, 0f, 40f), new Vec3(-27f, 0f, -22f), path);
    }

    /// <summary>The layout of the main level, as the level file carves it.</summary>
    public static IEnumerable<NavFootprint> LevelObstacles()
    {
        // Fence along z = 2 with the gate gap from x = -4 to 4.
        yield return NavFootprint.Box(-34.5f, 2f, 30.5f, 0.15f);
        yield return NavFootprint.Box(34.5f, 2f, 30.5f, 0.15f);
        // Cages 10 wide, 8 deep, doorway of 3 in the north wall.
        foreach (float x in new[] { -27f, -9f, 9f, 27f }) foreach (var w in Cage(x, -22f)) yield return w;
        foreach (var w in Cage(44f, -24f)) yield return w;
        yield return NavFootprint.Box(-8f, -40f, 2f, 0.75f);        // checkout desk
        yield return NavFootprint.Box(-34f, -8f, 4f, 2.5f);         // stable
        // Trees and rocks on the wild field.
        float[] trees = { -50, 20, -30, 45, -12, 30, 5, 50, 20, 22, 38, 40, 55, 10, -45, 8, -20, 55, 30, 58 };
        for (int i = 0; i < trees.Length; i += 2) yield return NavFootprint.Circle(trees[i], trees[i + 1], 1.2f);
        yield return NavFootprint.Box(12f, 40f, 3f, 1.5f, 35f);
        yield return NavFootprint.Box(-38f, 28f, 2f, 2f, 15f);
    }

    static IEnumerable<NavFootprint> Cage(float x, float z)
    {
        yield return NavFootprint.Box(x, z - 4f, 5f, 0.2f);          // south wall
        yield return NavFootprint.Box(x - 5f, z, 0.2f, 4f);          // west
        yield return NavFootprint.Box(x + 5f, z, 0.2f, 4f);          // east
        yield return NavFootprint.Box(x - 3.25f, z + 4f, 1.75f, 0.2f);   // north, left of the doorway
        yield return NavFootprint.Box(x + 3.25f, z + 4f, 1.75f, 0.2f);   // north, right of it
    }

    /// <summary>A wild animal released far out in the north-west, walking through the gate into cage 3.</summary>
    [Benchmark]
    public NavPathStatus FieldThroughGateIntoCage() => finder.FindPath(new Vec3(-40f, 0f, 40f), new Vec3(9f, 0f, -23f), path);

    /// <summary>A visitor at the entrance heading for the viewing point in front of cage 2.</summary>
    [Benchmark]
    public NavPathStatus VisitorToCage() => finder.FindPath(new Vec3(-56f, 0f, -56f), new Vec3(-9f, 0f, -15f), path);

    /// <summary>A visitor walking from a cage to the checkout line, around the neighbouring cage.</summary>
    [Benchmark]
    public NavPathStatus CageToCheckout() => finder.FindPath(new Vec3(27f, 0f, -15f), new Vec3(-12f, 0f, -44f), path);

    /// <summary>Open ground in a straight line: no search at all beyond the line test.</summary>
    [Benchmark]
    public NavPathStatus AcrossOpenField() => finder.FindPath(new Vec3(-60f, 0f, 60f), new Vec3(60f, 0f, 15f), path);

    /// <summary>Into a cage whose doorway is shut: the nearest reachable point is found without searching the field.</summary>
    [Benchmark]
    public NavPathStatus IntoShutCage() => shutFinder.FindPath(new Vec3(-40f, 0f, 40f), new Vec3(-27f, 0f, -22f), path);

    /// <summary>A cage unlocked (its door obstacle switched off), then the next search: carving plus relabelling the regions.</summary>
    [Benchmark]
    public NavPathStatus UnlockThenSearch()
    {
        var door = NavFootprint.Box(-27f, -18f, 1.5f, 0.2f);
        grid.Stamp(door, +1);
        grid.Stamp(door, -1);
        return finder.FindPath(new Vec3(-40f, 0f, 40f), new Vec3(-27f, 0f, -22f), path);
    }
}
