/*
 * Counts the managed bytes allocated by complete frames. AllocatedOver repeats one action and
 * world advance through a warm-up and then a measured stretch, and each test gives it an action
 * that keeps features starting and stopping, so the transitions are measured as well as the steady
 * motion. After the count, each test also checks that events or particles really occurred, because
 * an idle world would reach zero bytes too.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Tests.Animation;

/// <summary>Animated and effect-laden frames, once warmed up, allocate nothing.</summary>
[Collection(FrameAllocations.Name)]
public sealed class SteadyStateAllocationTests : IDisposable
{
    const float Dt = 0.02f;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    long AllocatedOver(int frames, Action eachFrame)
    {
        // 60 frames are 1.2 s of play, in which buffers can grow and first-use work can happen.
        // The action's own frame counter is not reset, so the measured frames continue where these
        // end.
        for (int i = 0; i < 60; i++) { eachFrame(); world.Advance(Dt); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) { eachFrame(); world.Advance(Dt); }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Walking_hopping_pinned_and_event_sending_animators_allocate_nothing_per_frame()
    {
        var animals = new List<Quadruped>();
        for (int i = 0; i < 4; i++)
        {
            var q = new Quadruped(world, "Animal" + i, a =>
            {
                a.cycleDuration = 0.3f;
                a.hopDuration = 0.2f;
                a.events = new[]
                {
                    new AnimatorEvent { clip = AnimatorClip.Walk, time = 0.5f, key = "step" },
                    new AnimatorEvent { clip = AnimatorClip.Hop, time = 0.5f, key = "top" },
                    new AnimatorEvent { clip = AnimatorClip.Idle, time = 0.1f, key = "breathe" },
                };
                a.poses = new[] { new AnimatorPose { parameter = "movement_blend", parts = new[] { new AnimatorPosePart { part = a.head, rotation = Euler.FromEuler(20, 0, 0) } } } };
                // The right foot has a chain of a single part, while the left gets upper, lower
                // and tip below, so both forms are measured.
                a.rightFootIK = new IKChain { upper = a.legs[1], tip = a.legs[1] };
            });
            var shin = Quadruped.Child(world, "Shin", q.Legs[0], new Vec3(0, -0.3f, 0));
            var hoof = Quadruped.Child(world, "Hoof", shin, new Vec3(0, -0.3f, 0));
            // Set after construction, because shin and hoof hang from a leg that the Quadruped
            // constructor creates.
            q.Animator.leftFootIK = new IKChain { upper = q.Legs[0], lower = shin, tip = hoof };
            var saddle = world.CreateObject("Saddle" + i).Transform;
            saddle.Position = q.Root.Transform.Position + new Vec3(-0.3f, 0.2f, 0.5f);
            var pinner = q.Root.AddComponent<FootPinner>();
            pinner.Target = saddle;
            q.Root.AddComponent<CountingListener>();
            animals.Add(q);
        }
        int frame = 0;
        long bytes = AllocatedOver(100, () =>
        {
            frame++;
            foreach (var q in animals)
            {
                var a = q.Animator;
                // 25 frames on and 15 off, so the measured 100 frames include the gait's fades
                // both in and out.
                a.SetBool("walk", frame % 40 < 25);
                a.SetFloat("movement_blend", (frame % 30) / 30f);
                // Every 17 frames is 0.34 s, longer than the 0.2 s hop, so a hop can end before
                // the next trigger arrives.
                if (frame % 17 == 0) a.SetTrigger("jump");
                a.SetIKPosition(AvatarIKGoal.LeftFoot, q.Root.Transform.Position + new Vec3(-0.25f, 0.2f, 0.6f));
                a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1);
                q.Root.Transform.Position += new Vec3(0, 0, 0.05f);
            }
        });
        Assert.True(animals[0].Root.GetComponent<CountingListener>()!.Count > 0);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Emitting_and_dying_particles_allocate_nothing_per_frame()
    {
        var trail = world.CreateObject("Trail").AddComponent<ParticleEffect>();
        trail.rateOverTime = 40;
        trail.rateOverDistance = 3;
        trail.startLifetime = new Vec2(0.3f, 0.8f);
        trail.sizeOverLifetime = Curve.Linear(0, 1, 1, 0);
        trail.gravity = 2;
        trail.drag = 0.5f;
        trail.bursts = new[] { new ParticleBurst { time = 0.1f, count = 5 } };
        trail.duration = 0.5f;
        var halo = world.CreateObject("Halo").AddComponent<ParticleEffect>();
        halo.shape = ParticleShape.Sphere;
        halo.simulationSpace = ParticleSpace.Local;
        halo.gravity = 1;
        int frame = 0;
        long bytes = AllocatedOver(100, () =>
        {
            frame++;
            trail.Transform.Position += new Vec3(0.1f, 0, 0.05f);
            halo.Transform.Rotate(Vec3.UnitY, 5);
            trail.RateOverDistance = frame % 20;
            // Falls on frames 66, 99 and 132 of the measured stretch (61 to 160), so restarting an
            // effect has to be free of allocations too.
            if (frame % 33 == 0) { halo.Stop(); halo.Play(); }
        });
        Assert.True(trail.ParticleCount > 10);
        Assert.True(halo.ParticleCount > 0);
        Assert.Equal(0, bytes);
    }
}
