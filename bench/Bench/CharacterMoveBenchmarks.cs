using BenchmarkDotNet.Attributes;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Physics;

namespace ZooRanger.Bench;

/// <summary>
/// One character move, as the avatar makes once a frame, among N static solids (trees, rocks and
/// fence sections at the level's density) inside the field's edge: a walking step at boost speed on
/// a 60 Hz frame, and a long one on a 0.1 s frame. The walker turns a little every move and slides
/// along whatever it meets, so the figure includes contacts.
/// </summary>
[MemoryDiagnoser, InProcess]
public class CharacterMoveBenchmarks
{
    [Params(100, 1000, 10000)]
    public int N;

    World world = null!;
    PhysicsWorld physics = null!;
    readonly CharacterShape shape = new(0.4f, 0f, 1.8f);
    Vec3 position;
    float heading;
    int turn;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        physics = PhysicsWorld.Of(world);
        // One solid per 40 square units, about the level's own props around the fence and the cages.
        float half = MathF.Sqrt(N * 40f) * 0.5f;
        var random = new RandomSource(7);
        float R(float a, float b) => random.RandomFloat(a, b);
        var edge = world.CreateObject("edge");
        edge.AddComponent<WorldBounds>().Size = new Vec2(half * 2f, half * 2f);
        for (int i = 0; i < N; i++)
        {
            var o = world.CreateObject("prop");
            o.SetActive(false);
            o.Transform.Position = new Vec3(R(-half, half), 0f, R(-half, half));
            o.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, R(0f, 6.28f));
            switch (i % 3)
            {
                case 0:
                    var trunk = o.AddComponent<CapsuleCollider>();
                    trunk.Center = new Vec3(0f, 1.5f, 0f);
                    trunk.Radius = 0.45f;
                    trunk.Height = 3f;
                    break;
                case 1:
                    var rock = o.AddComponent<SphereCollider>();
                    rock.Center = new Vec3(0f, 0.3f, 0f);
                    rock.Radius = 0.8f;
                    break;
                default:
                    var fence = o.AddComponent<BoxCollider>();
                    fence.Center = new Vec3(0f, 0.6f, 0f);
                    fence.Size = new Vec3(6f, 1.2f, 0.3f);
                    break;
            }
            o.SetActive(true);
        }
        position = Vec3.Zero;
        for (int i = 0; i < 1000; i++) Walk(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    Vec3 Walk(float dt)
    {
        // A slow zigzag: a new heading every 30 moves, so that the walker meets props and walks on.
        if (++turn % 30 == 0) heading += 2.4f;
        var step = new Vec3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * (10f * dt);
        position = physics.MoveCharacter(position, shape, step).Position;
        return position;
    }

    [Benchmark(Baseline = true, Description = "walking step, 60 Hz")]
    public Vec3 Step() => Walk(1f / 60f);

    [Benchmark(Description = "long step, 0.1 s")]
    public Vec3 LongStep() => Walk(0.1f);
}
