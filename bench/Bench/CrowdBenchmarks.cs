using BenchmarkDotNet.Attributes;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Navigation;

namespace ZooRanger.Bench;

/// <summary>
/// One frame of many agents on the level's field (its fence, cages, desk and stable carved out):
/// each wanders around its own home point, and on the frame it arrives it picks a new destination
/// there, as the wild animals do, so searches are part of the cost. Runs in-process.
/// </summary>
[MemoryDiagnoser, InProcess]
public class CrowdBenchmarks
{
    [Params(100, 1000, 5000)]
    public int Agents { get; set; }

    World world = null!;
    NavAgent[] agents = null!;
    Vec3[] homes = null!;
    Random random = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var surface = world.CreateObject("Ground").AddComponent<NavSurface>();
        surface.Size = new Vec2(130f, 130f);
        surface.Rebuild();
        foreach (var f in PathSearchBenchmarks.LevelObstacles())
        {
            var o = world.CreateObject("Obstacle");
            o.Transform.Position = new Vec3(f.CenterX, 0f, f.CenterZ);
            o.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.Atan2(-f.RightZ, f.RightX));
            var ob = o.AddComponent<NavObstacle>();
            if (f.Shape == ZooRanger.Engine.Navigation.NavShape.Circle) { ob.Shape = f.Shape; ob.Radius = f.Radius; }
            else ob.Size = new Vec3(f.HalfX * 2f, 1f, f.HalfZ * 2f);
        }
        random = new Random(5);
        agents = new NavAgent[Agents];
        homes = new Vec3[Agents];
        var nav = world.GetService<NavigationService>();
        for (int i = 0; i < Agents; i++)
        {
            nav.SamplePosition(new Vec3(Next(-60f, 60f), 0f, Next(-60f, 60f)), 100f, out homes[i]);
            var o = world.CreateObject("Agent");
            o.Transform.Position = homes[i];
            agents[i] = o.AddComponent<NavAgent>();
            agents[i].Speed = 2.5f;
            agents[i].AvoidancePriority = 40 + i % 20;
        }
        // Walk a while so that the crowd is spread over its ways and the buffers have grown.
        for (int f = 0; f < 200; f++) Frame();
    }

    float Next(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < agents.Length; i++)
            if (!agents[i].HasPath) agents[i].SetDestination(homes[i] + new Vec3(Next(-8f, 8f), 0f, Next(-8f, 8f)));
        world.Advance(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
