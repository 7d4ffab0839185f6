using ZooRanger.Engine.Core;
using ZooRanger.Engine.Physics;

namespace ZooRanger.Engine.Tests.Physics;

[Collection(FrameAllocations.Name)]
public sealed class AllocationTests
{
    /// <summary>Walks its object round a circle, one step per physics step, and hears every touch.</summary>
    sealed class CircleWalker : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
    {
        public Vec3 Around;
        public float Radius, Phase;
        public int Heard;
        int step;

        protected internal override void FixedUpdate()
        {
            step = (step + 1) % 100;            // a full turn every 100 steps, so the scene repeats exactly
            float a = Phase + step * (MathF.Tau / 100f);
            Transform.Position = Around + new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * Radius;
        }

        public void OnTriggerEnter(Collider other) => Heard++;
        public void OnTriggerStay(Collider other) => Heard++;
        public void OnTriggerExit(Collider other) => Heard++;
    }

    [Fact]
    public void Steady_state_physics_steps_allocate_nothing()
    {
        using var world = new World();
        var physics = PhysicsWorld.Of(world);
        var walkers = new List<CircleWalker>();
        for (int i = 0; i < 400; i++)
        {
            var o = world.CreateObject($"animal{i}");
            o.SetActive(false);
            var w = o.AddComponent<CircleWalker>();
            w.Around = new Vec3(i % 20 * 3f, 0f, i / 20 * 3f);
            w.Radius = 2f + i % 3;
            w.Phase = i;
            var body = o.AddComponent<SphereCollider>();
            body.Radius = 0.5f;
            var sense = o.AddComponent<BoxCollider>();   // two colliders on one object: never a pair
            sense.IsTrigger = true;
            sense.Size = new Vec3(1.5f);
            o.AddComponent<Rigidbody>();
            o.SetActive(true);
            walkers.Add(w);
        }
        for (int i = 0; i < 30; i++)
        {
            var zone = world.CreateObject($"zone{i}");
            zone.Transform.Position = new Vec3(i * 2f, 0f, 30f);
            zone.AddComponent<BoxCollider>().IsTrigger = true;
        }
        var ground = world.CreateObject("ground").AddComponent<BoxCollider>();
        ground.Size = new Vec3(200f, 1f, 200f);

        // Five full turns: every cell and pair has been seen, and the pooled cell lists have grown to
        // the most colliders a cell ever holds.
        for (int i = 0; i < 500; i++) world.Advance(0.02f);

        int heard = walkers.Sum(w => w.Heard);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) world.Advance(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(physics.TouchCount > 400, $"only {physics.TouchCount} touches");
        Assert.True(walkers.Sum(w => w.Heard) - heard > 100_000);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Colliders_that_spread_over_ground_never_covered_before_allocate_nothing()
    {
        using var world = new World();
        var physics = PhysicsWorld.Of(world);
        var movers = new List<Transform>();
        for (int i = 0; i < 150; i++)
        {
            var o = world.CreateObject($"animal{i}");
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.5f;
            c.IsTrigger = i % 2 == 0;
            o.AddComponent<Rigidbody>().IsKinematic = true;
            movers.Add(o.Transform);
        }
        void Place(float reach)
        {
            for (int i = 0; i < movers.Count; i++)
            {
                float a = i * (MathF.Tau / movers.Count);
                movers[i].Position = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * reach;
            }
            world.Advance(0.02f);
        }

        // A herd in a ring that stepped out a little and back: every step of the grid has run. (The ring
        // is about as crowded as the herd will be: a column's list keeps the room it grew to.)
        for (int i = 0; i < 10; i++) Place(i % 2 == 0 ? 10f : 11f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Then it scatters over the field: the columns in use grow from a few dozen to hundreds.
        for (int i = 1; i <= 100; i++) Place(10f + i * 0.6f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(150, physics.Colliders.Count);
    }
}
