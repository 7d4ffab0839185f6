using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Physics;

namespace ZooRanger.Bench;

/// <summary>
/// One physics step of a field of wandering animals (one collider each, every other one a trigger
/// volume) among static rocks and the ground, found through the uniform grid and by testing every
/// pair. The field grows with the count so that the crowd stays as dense as in the level.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessShortRun))]
public class BroadPhaseBenchmarks
{
    /// <summary>
    /// In process: the generated project of an out-of-process run looks for a project file named
    /// like the assembly (ZooRanger.Bench) and does not find Bench.csproj.
    /// </summary>
    sealed class InProcessShortRun : ManualConfig
    {
        public InProcessShortRun()
            => AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance));
    }

    [Params(100, 1000, 5000)]
    public int N;

    sealed class Field
    {
        public World World = null!;
        public PhysicsWorld Physics = null!;
        public Transform[] Movers = null!;
        public Vec3[] Velocity = null!;
        public float Half;
    }

    Field grid = null!, allPairs = null!;

    [GlobalSetup]
    public void Setup()
    {
        grid = Build(N, useGrid: true);
        allPairs = Build(N, useGrid: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        grid.World.Dispose();
        allPairs.World.Dispose();
    }

    static Field Build(int n, bool useGrid)
    {
        var f = new Field { World = new World() };
        f.Physics = PhysicsWorld.Of(f.World);
        if (!useGrid) f.Physics.BroadPhase = BroadPhaseMode.AllPairs;
        f.Half = MathF.Sqrt(n * 16f) * 0.5f;          // one animal per 16 square units
        var random = new RandomSource(2024);
        float R(float a, float b) => random.RandomFloat(a, b);

        var ground = Hidden(f.World, "ground", new Vec3(0f, -0.5f, 0f));
        var g = ground.AddComponent<BoxCollider>();
        g.Size = new Vec3(f.Half * 2f + 10f, 1f, f.Half * 2f + 10f);
        ground.SetActive(true);

        for (int i = 0; i < n / 10; i++)
        {
            var rock = Hidden(f.World, "rock", new Vec3(R(-f.Half, f.Half), 0.5f, R(-f.Half, f.Half)));
            rock.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, R(0f, 6.28f));
            rock.AddComponent<BoxCollider>().Size = new Vec3(R(0.5f, 3f), 1f, R(0.5f, 3f));
            rock.SetActive(true);
        }

        f.Movers = new Transform[n];
        f.Velocity = new Vec3[n];
        for (int i = 0; i < n; i++)
        {
            var o = Hidden(f.World, "animal", new Vec3(R(-f.Half, f.Half), 0.6f, R(-f.Half, f.Half)));
            var c = o.AddComponent<SphereCollider>();
            c.Radius = R(0.4f, 1f);
            c.IsTrigger = i % 2 == 0;
            o.AddComponent<Rigidbody>();
            o.SetActive(true);
            f.Movers[i] = o.Transform;
            float a = R(0f, 6.28f), speed = R(1f, 4f);
            f.Velocity[i] = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * speed;
        }
        for (int i = 0; i < 10; i++) StepField(f);
        return f;
    }

    static SceneObject Hidden(World w, string name, Vec3 position)
    {
        var o = w.CreateObject(name);
        o.SetActive(false);
        o.Transform.Position = position;
        return o;
    }

    static void StepField(Field f)
    {
        const float dt = 0.02f;
        var movers = f.Movers;
        for (int i = 0; i < movers.Length; i++)
        {
            var p = movers[i].Position + f.Velocity[i] * dt;
            if (MathF.Abs(p.X) > f.Half) f.Velocity[i].X = -f.Velocity[i].X;
            if (MathF.Abs(p.Z) > f.Half) f.Velocity[i].Z = -f.Velocity[i].Z;
            movers[i].Position = p;
        }
        f.Physics.Step(dt);
    }

    [Benchmark(Baseline = true, Description = "all pairs")]
    public int AllPairs()
    {
        StepField(allPairs);
        return allPairs.Physics.TouchCount;
    }

    [Benchmark(Description = "uniform grid")]
    public int Grid()
    {
        StepField(grid);
        return grid.Physics.TouchCount;
    }
}
