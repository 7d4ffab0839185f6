/*
 * Checks the limits on settings that size memory or loops, from two sides. The theory over Bounds
 * writes each component entry into a scene, loads it through the world and expects either a clean
 * run or a refusal naming file, line and range. The other tests set extreme values straight from
 * code, where the loader's checks play no part, and expect the grids, agents and effects to cope
 * or throw by themselves. Work that might loop for very long goes through Bounded, which turns a
 * hang into a failed test.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Navigation;
using ZooRanger.Engine.Physics;
using ZooRanger.TestKit;

namespace ZooRanger.Engine.Tests.Data;

/// <summary>
/// The engine's settings that size memory or loops: a value at its bound loads and plays, one past
/// it is refused with its place and the range; and the engine holds where code sets what no file may.
/// </summary>
public class LevelBoundsTests
{
    /// <summary>A component entry at a bound, the same entry past it, and what the refusal says.</summary>
    public static TheoryData<string, string, string> Bounds => new()
    {
        { """{ "type": "BoxCollider", "Size": [100000, 1, 1] }""", """{ "type": "BoxCollider", "Size": [3.4e38, 1, 1] }""", "`Size` must be from 0 to 100000, not 3.4e38" },
        { """{ "type": "BoxCollider", "Center": [-100000, 0, 0] }""", """{ "type": "BoxCollider", "Center": [-100001, 0, 0] }""", "`Center` must be from -100000 to 100000" },
        { """{ "type": "SphereCollider", "Radius": 100000 }""", """{ "type": "SphereCollider", "Radius": 100001 }""", "`Radius` must be from 0 to 100000" },
        { """{ "type": "CapsuleCollider", "Height": 100000 }""", """{ "type": "CapsuleCollider", "Height": -1 }""", "`Height` must be from 0 to 100000, not -1" },
        { """{ "type": "NavAgent", "Radius": 1000 }""", """{ "type": "NavAgent", "Radius": 3.4e38 }""", "`Radius` must be from 0 to 1000" },
        { """{ "type": "NavAgent", "Speed": 10000 }""", """{ "type": "NavAgent", "Speed": 10001 }""", "`Speed` must be from 0 to 10000" },
        { """{ "type": "NavAgent", "AvoidancePriority": 99 }""", """{ "type": "NavAgent", "AvoidancePriority": 100 }""", "`AvoidancePriority` must be from 0 to 99" },
        { """{ "type": "NavObstacle", "Size": [100000, 1, 1] }""", """{ "type": "NavObstacle", "Size": [1, 1, 1e9] }""", "`Size` must be from 0 to 100000" },
        { """{ "type": "NavSurface", "Size": [100000, 10], "CellSize": 10 }""", """{ "type": "NavSurface", "Size": [100000, 100000], "CellSize": 10 }""", "would need 1E+08 cells; the limit is 16000000" },
        { """{ "type": "NavSurface", "Size": [1, 1], "CellSize": 0.01 }""", """{ "type": "NavSurface", "Size": [130, 130], "CellSize": 0.005 }""", "`CellSize` must be from 0.01 to 1000" },
        { """{ "type": "NavSurface", "Size": [100000, 1] }""", """{ "type": "NavSurface", "Size": [-3.4e38, 130] }""", "`Size` must be from 0 to 100000" },
        { """{ "type": "ParticleEffect", "maxParticles": 10000, "rateOverTime": 100000 }""", """{ "type": "ParticleEffect", "maxParticles": 2147483647 }""", "`maxParticles` must be from 0 to 10000" },
        { """{ "type": "ParticleEffect", "rateOverDistance": 100000 }""", """{ "type": "ParticleEffect", "rateOverTime": 3.4e38 }""", "`rateOverTime` must be from 0 to 100000" },
        { """{ "type": "ParticleEffect", "bursts": [ { "count": 10000 } ] }""", """{ "type": "ParticleEffect", "bursts": [ { "count": 10001 } ] }""", "`count` must be from 0 to 10000" },
    };

    static string SceneWith(string component) => $$"""
        { "objects": [
            { "name": "A",
              "components": [ {{component}} ] } ] }
        """;

    [Theory]
    [MemberData(nameof(Bounds))]
    public void AtTheBound_Loads_AndPastIt_IsRefusedWithTheRange(string atBound, string pastBound, string reason)
    {
        using var assets = new TempAssets().Scene("Edge", SceneWith(atBound)).Scene("Past", SceneWith(pastBound));
        using var world = assets.NewWorld();

        world.Scenes.LoadScene("Edge");
        // Loading alone does not show that a bound is workable; two frames let the components run
        // with it, and whatever they report lands in world.Errors.
        world.Advance(1 / 60f);
        world.Advance(1 / 60f);
        Assert.Empty(world.Errors);

        // A value can be within its own range and still be refused: a surface of 100000 by 100000
        // with cells of 10 needs 10000 * 10000 = 100 million cells, past the limit of 16 million.
        var e = Assert.Throws<LevelDataException>(() => world.Scenes.LoadScene("Past"));
        Assert.Equal(("assets/scenes/Past.json", 3), (e.File, e.Line));
        Assert.Contains(reason, e.Reason);
    }

    // ---- what code may set: the roots hold without the load's bounds ----

    /// <summary>Runs a piece that once looped about 2³¹ times; a generous guard, not a speed goal.</summary>
    static void Bounded(Action action)
    {
        // A runaway loop cannot be stopped from outside, so the action runs on another thread and
        // the test gives up on it after 20 seconds.
        var run = Task.Run(action);
        Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "did not finish");
        run.GetAwaiter().GetResult();
    }

    [Fact]
    public void ABoxWiderThanTheGridsCoordinates_IsKeptAsOversized_NotListedInTwoBillionColumns()
    {
        var grid = new UniformGrid();
        // Room for the entry has to exist before it is written, and Insert then takes the entry's
        // index rather than the entry.
        grid.EnsureCapacity(1);
        // The box is 3.4e38 wide, just below the largest float, so its width is still finite while
        // no int column number could reach its ends.
        grid.Entries[0] = new ColliderEntry { Bounds = new Bounds(new Vec3(-1.7e38f, 0, -1), new Vec3(1.7e38f, 1, 1)) };

        Bounded(() => grid.Insert(0));

        Assert.True(grid.Entries[0].Oversized);
        Assert.Equal(new[] { 0 }, grid.Oversized);
    }

    [Fact]
    public void AnAbsurdMoveOverTheSurface_TakesNoMoreStepsThanCrossingIt_AndStaysOnIt()
    {
        var grid = new NavGrid();
        grid.Reset(0f, 0f, 20f, 20f, 0.5f, 0.5f);
        var p = Vec2.Zero;

        Bounded(() => p = grid.Slide(new Vec2(10f, 10f), new Vec2(3.4e38f, 10f)));

        // Both checks are needed: the point must not leave the surface, and it must have travelled
        // from 10 to near the far edge at 20 instead of staying put.
        Assert.True(grid.IsWalkable(p.X, p.Y), $"left the surface: {p}");
        Assert.True(p.X > 18f, $"slid to the edge: {p}");
    }

    [Theory]
    [InlineData(3.4e38f, 130f, 0.5f)]
    [InlineData(1e9f, 1e9f, 0.5f)]
    [InlineData(130f, 130f, 1e-30f)]
    public void ASurfaceTooLargeToLayOut_IsRefused_NotWrappedAroundAnInt(float sizeX, float sizeZ, float cell)
    {
        // The cell count must not be worked out in int: 1e9 / 0.5 is 2 billion cells a side, which
        // still fits, but the product of the two sides does not. In the first row 3.4e38 / 0.5 is
        // already past the largest float.
        var e = Assert.Throws<ArgumentException>(() => new NavGrid().Reset(0f, 0f, sizeX, sizeZ, cell, 0.5f));
        Assert.Contains("the limit is 16000000", e.Message);
    }

    [Theory]
    [InlineData(3.4e38f, -3.4e38f, 0.5f)]
    [InlineData(-3.4e38f, 3.4e38f, 3.4e38f)]
    [InlineData(1e9f, 1e9f, 1e9f)]
    public void AnAgentSentFarOffTheSurfaceWithAHugeBody_WalksToItsEdge_WithoutAnError(float x, float z, float radius)
    {
        using var f = new ZooRanger.Engine.Tests.Navigation.NavFixture();
        f.Surface(40f);
        var a = f.Agent(0f, 0f);
        var b = f.Agent(0.2f, 0f);
        // The agents stand 0.2 apart, so with these radii their bodies overlap from the first
        // frame while only a has somewhere to go.
        a.Radius = b.Radius = radius;

        Bounded(() =>
        {
            a.SetDestination(new Vec3(x, 0f, z));
            // 120 frames of a sixtieth are two seconds of play, in which a must get more than 5
            // units from the origin.
            for (int i = 0; i < 120; i++) f.World.Advance(1 / 60f);
        });

        Assert.Empty(f.World.Errors);
        Assert.True(f.Grid.IsWalkable(a.Transform.Position.X, a.Transform.Position.Z), $"off the surface: {a.Transform.Position}");
        Assert.True(a.Transform.Position.Length() > 5f, $"did not walk: {a.Transform.Position}");
    }

    [Fact]
    public void AnEffectToldByCodeToEmitWithoutLimit_FillsItsBoundedPoolAndNoMore()
    {
        using var world = new World();
        var fx = world.CreateObject("Fx").AddComponent<ParticleEffect>();
        fx.maxParticles = int.MaxValue;
        fx.rateOverTime = float.MaxValue;
        fx.bursts = new[] { new ParticleBurst { time = 0f, count = int.MaxValue } };
        // Restart comes after the settings, so the effect begins again with them in place and the
        // burst at time 0 is due at once.
        fx.Restart();

        Bounded(() => { for (int i = 0; i < 3; i++) world.Advance(1 / 60f); });
        // The pool has had three frames to fill, so this asks for more on top of what is there;
        // the count must end at exactly MaxPool.
        Bounded(() => fx.Emit(int.MaxValue));

        Assert.Equal(ParticleEffect.MaxPool, fx.ParticleCount);
        Assert.Empty(world.Errors);
    }
}
