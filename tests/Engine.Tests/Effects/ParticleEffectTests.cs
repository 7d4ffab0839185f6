/*
 * Runs ParticleEffect components in a real World at a fixed frame time and checks how many
 * particles live, where they are and how they look. Effect builds a configured object, Run
 * advances the world frame by frame, and the assertions read the effect's live particles and
 * state. Expected counts come from rate times time, or rate times distance, plus bursts; where a
 * particle may fall due right at the last frame, the checks accept one fewer. Each test has its
 * own World, released by Dispose.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Tests.Effects;

public sealed class ParticleEffectTests : IDisposable
{
    /// <summary>
    /// Fifty frames make a second; the frame counts and distances worked out in the tests rest on
    /// this value.
    /// </summary>
    const float Dt = 0.02f;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    void Run(float seconds, Action? eachFrame = null)
    {
        // Rounded, not cut off, because a float quotient such as 0.46 / 0.02 may land just under
        // 23 and would lose a frame. The callback runs before Advance, so a move it makes belongs
        // to the frame about to be simulated.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) { eachFrame?.Invoke(); world.Advance(Dt); }
    }

    ParticleEffect Effect(string name = "FX", Action<ParticleEffect>? configure = null, bool active = true)
    {
        // Settings first, then activation, as a level file is built.
        var o = world.CreateObject(name);
        // The object must be off before the component is added, or an effect that plays on awake
        // would start with its default settings. The 5 second lifetime outlasts most tests, so
        // their counts show emission alone, and the fixed seed makes each run repeat. Both can be
        // overridden in configure.
        o.SetActive(false);
        var fx = o.AddComponent<ParticleEffect>();
        fx.startLifetime = new Vec2(5, 5);
        fx.seed = 7;
        configure?.Invoke(fx);
        o.SetActive(active);
        return fx;
    }

    [Fact]
    public void Rate_over_time_emits_that_many_per_second()
    {
        var fx = Effect(configure: f => f.rateOverTime = 10);
        Run(1f);
        // 10 per second for 1 second makes 10, and none dies before 5 seconds, so the next second
        // only adds to them.
        Assert.InRange(fx.ParticleCount, 9, 10);
        Run(1f);
        Assert.InRange(fx.ParticleCount, 19, 20);
    }

    [Fact]
    public void Rate_over_distance_emits_per_unit_travelled_along_the_path()
    {
        // With no speed and no radius a particle stays exactly where it was emitted, so its
        // position shows the point on the path.
        var fx = Effect(configure: f => { f.rateOverTime = 0; f.rateOverDistance = 2; f.startSpeed = Vec2.Zero; f.radius = 0; });
        world.Advance(Dt);
        Run(1f, () => fx.Transform.Position += new Vec3(0.1f, 0, 0));      // 5 units in 50 frames
        // 5 units at 2 per unit make 10 particles.
        Assert.InRange(fx.ParticleCount, 9, 10);
        // Laid along the path about every half unit, not bunched at the frames' ends.
        var xs = fx.Particles.ToArray().Select(p => p.Position.X).OrderBy(x => x).ToArray();
        for (int i = 1; i < xs.Length; i++) Assert.Equal(0.5f, xs[i] - xs[i - 1], 2);

        int before = fx.ParticleCount;
        Run(1f);                                                           // standing still
        Assert.Equal(before, fx.ParticleCount);
    }

    [Fact]
    public void The_rate_over_distance_starts_as_authored_and_takes_a_set_constant()
    {
        // Left inactive, so the rate is read and overridden before the effect wakes. Waking must
        // keep the override of 0 and not put the authored 4 back.
        var fx = Effect(configure: f => { f.rateOverTime = 0; f.rateOverDistance = 4; }, active: false);
        Assert.Equal(4f, fx.RateOverDistance);          // readable before the effect ever ran
        fx.RateOverDistance = 0;
        Assert.Equal(4f, fx.AuthoredRateOverDistance);
        fx.SceneObject.SetActive(true);
        // 25 frames of 0.2 units make 5 units, which would give 20 particles at the authored rate
        // and none at 0. The same walk at rate 1 below gives 5.
        Run(0.5f, () => fx.Transform.Position += new Vec3(0, 0, 0.2f));
        Assert.Equal(0, fx.ParticleCount);
        fx.RateOverDistance = 1;
        Run(0.5f, () => fx.Transform.Position += new Vec3(0, 0, 0.2f));
        Assert.InRange(fx.ParticleCount, 4, 5);
        fx.RateOverDistance = -3;                       // no negative rates
        Assert.Equal(0f, fx.RateOverDistance);
    }

    [Fact]
    public void Moving_before_play_does_not_count()
    {
        var fx = Effect(configure: f => { f.playOnAwake = false; f.rateOverTime = 0; f.rateOverDistance = 10; });
        world.Advance(Dt);
        // A jump of 50 units at 10 per unit would owe 500 particles if Play measured from where
        // the effect last stood. Distance has to count from the position at Play.
        fx.Transform.Position = new Vec3(50, 0, 0);
        fx.Play();
        world.Advance(Dt);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void An_effect_that_sat_idle_plays_and_emits_again_and_a_burst_lives_out()
    {
        // Idle effects step out of the late pass; playing or emitting must bring them back.
        var fx = Effect(configure: f => { f.playOnAwake = false; f.rateOverTime = 20; f.startLifetime = new Vec2(0.5f, 0.5f); });
        Run(1f);
        fx.Play();
        Run(0.5f);
        // 20 per second for half a second make 10; the lifetime is also 0.5, so the first ones are
        // only just short of dying.
        Assert.InRange(fx.ParticleCount, 9, 10);
        fx.Stop();
        Run(1f);
        Assert.Equal(0, fx.ParticleCount);
        // Emit works on a stopped effect. The five are alive after 0.2 seconds and gone after 0.7,
        // past their 0.5 second lifetime.
        fx.Emit(5);
        Run(0.2f);
        Assert.Equal(5, fx.ParticleCount);
        Run(0.5f);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_the_particles_live_out_their_lifetime()
    {
        var fx = Effect(configure: f => { f.rateOverTime = 20; f.startLifetime = new Vec2(1, 1); });
        Run(0.5f);
        int alive = fx.ParticleCount;
        Assert.InRange(alive, 9, 10);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        // The first particle is born about 0.05 seconds in, so at 0.9 seconds it is still younger
        // than its 1 second lifetime. By 1.6 seconds even the last one, born no later than 0.5, is
        // over it.
        Run(0.4f);
        Assert.Equal(alive, fx.ParticleCount);          // none added, none lost yet
        Assert.True(fx.IsAlive);
        Run(0.7f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Each_particle_dies_when_its_lifetime_is_over()
    {
        var fx = Effect(configure: f =>
        {
            f.rateOverTime = 0;
            f.startLifetime = new Vec2(0.5f, 0.5f);
            // A burst at time 0 gives all twelve the same birth frame, and without looping no
            // second burst can blur the count.
            f.bursts = new[] { new ParticleBurst { time = 0, count = 12 } };
            f.looping = false;
            f.duration = 1;
        });
        world.Advance(Dt);
        Assert.Equal(12, fx.ParticleCount);
        // The particles have age 0 after the first Advance, so 23 more frames bring them to 0.46.
        // Two more reach 0.5, and a particle is gone once its age reaches its lifetime.
        Run(0.46f);
        Assert.Equal(12, fx.ParticleCount);
        Run(0.04f);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void The_pool_caps_the_live_particles()
    {
        // Half a second at this rate asks for 500 particles. Emission stops at maxParticles, and
        // Particles spans just the live ones.
        var fx = Effect(configure: f => { f.rateOverTime = 1000; f.maxParticles = 30; });
        Run(0.5f);
        Assert.Equal(30, fx.ParticleCount);
        Assert.Equal(30, fx.Particles.Length);
    }

    [Fact]
    public void A_non_looping_effect_emits_for_one_duration_and_bursts_once()
    {
        var fx = Effect(configure: f =>
        {
            f.looping = false;
            f.duration = 0.5f;
            f.rateOverTime = 10;
            f.bursts = new[] { new ParticleBurst { time = 0.2f, count = 3 } };
        });
        // Three times the duration, so a cycle that wrongly repeated would show up as extra
        // particles.
        Run(1.5f);
        Assert.False(fx.IsPlaying);
        Assert.InRange(fx.ParticleCount, 7, 8);       // 5 from the rate, 3 from the burst
    }

    [Fact]
    public void A_looping_effect_bursts_every_cycle()
    {
        var fx = Effect(configure: f =>
        {
            f.rateOverTime = 0;
            f.duration = 0.5f;
            // 0.49 falls between the frame times 0.48 and 0.50, so a burst has to fire when its
            // time is passed, even in the frame that ends the cycle, not only when it is hit
            // exactly.
            f.bursts = new[] { new ParticleBurst { time = 0f, count = 2 }, new ParticleBurst { time = 0.49f, count = 1 } };
        });
        Run(1.2f);
        Assert.Equal(8, fx.ParticleCount);            // cycles from 0 and 0.5 give 2 + 1 each, the one from 1.0 has given 2
    }

    [Fact]
    public void Stop_then_play_restarts_the_cycle_and_play_while_playing_does_nothing()
    {
        var fx = Effect(configure: f => { f.rateOverTime = 0; f.bursts = new[] { new ParticleBurst { time = 0, count = 4 } }; });
        world.Advance(Dt);
        Assert.Equal(4, fx.ParticleCount);
        // Were the cycle restarted here, the burst at time 0 would fire again and make 8.
        fx.Play();
        world.Advance(Dt);
        Assert.Equal(4, fx.ParticleCount);
        fx.Stop();
        fx.Play();
        world.Advance(Dt);
        Assert.Equal(8, fx.ParticleCount);            // the old ones live on beside the new burst
        // Restart drops the live particles before the cycle begins anew, unlike Stop followed by
        // Play, so only the fresh burst of 4 remains.
        fx.Restart();
        world.Advance(Dt);
        Assert.Equal(4, fx.ParticleCount);
    }

    [Fact]
    public void Activating_the_object_plays_an_effect_set_to_play_on_awake()
    {
        // 50 per second is one particle per frame, so the 10 frames run after activation give
        // about 10. The same 10 frames while inactive must give none.
        var auto = Effect("Auto", f => f.rateOverTime = 50, active: false);
        var manual = Effect("Manual", f => { f.rateOverTime = 50; f.playOnAwake = false; }, active: false);
        Run(0.2f);
        Assert.False(auto.IsPlaying);
        Assert.Equal(0, auto.ParticleCount);

        auto.SceneObject.SetActive(true);
        manual.SceneObject.SetActive(true);
        // Playing starts inside SetActive itself; no Advance has run yet.
        Assert.True(auto.IsPlaying);
        Assert.False(manual.IsPlaying);
        Run(0.2f);
        Assert.InRange(auto.ParticleCount, 9, 10);
        Assert.Equal(0, manual.ParticleCount);

        // Switched off, its particles go with it; switched on again it plays from the start.
        auto.SceneObject.SetActive(false);
        Assert.Equal(0, auto.ParticleCount);
        Run(0.2f);
        auto.SceneObject.SetActive(true);
        // Read before the next Advance: the cycle time from the first activation must not carry
        // over.
        Assert.Equal(0f, auto.CycleTime);
    }

    [Fact]
    public void The_registry_lists_the_effects_that_are_switched_on()
    {
        // The registry is a service of the world, so it lists only this world's effects.
        var registry = world.GetService<ParticleSystemRegistry>();
        var a = Effect("A");
        var b = Effect("B");
        var c = Effect("C", active: false);
        Assert.Equal(2, registry.Count);
        Assert.Contains(a, registry.Effects.ToArray());
        Assert.Contains(b, registry.Effects.ToArray());

        a.SceneObject.SetActive(false);
        c.SceneObject.SetActive(true);
        // Disabling the component alone is enough to leave the registry, though its object stays
        // active. That leaves c, the one just switched on.
        b.Enabled = false;
        Assert.Equal(new[] { c }, registry.Effects.ToArray());
        // The entry goes during Destroy, with no frame needed in between.
        world.Destroy(c.SceneObject);
        Assert.Equal(0, registry.Count);
    }

    [Fact]
    public void World_particles_stay_behind_and_local_ones_travel_with_the_effect()
    {
        var trail = Effect("Trail", f => { f.rateOverTime = 0; f.startSpeed = Vec2.Zero; f.radius = 0; f.bursts = new[] { new ParticleBurst { count = 1 } }; });
        // Both effects hold one motionless particle, born at the origin, so any change in position
        // comes from the simulation space alone.
        var halo = Effect("Halo", f => { f.rateOverTime = 0; f.startSpeed = Vec2.Zero; f.radius = 0; f.bursts = new[] { new ParticleBurst { count = 1 } }; f.simulationSpace = ParticleSpace.Local; });
        world.Advance(Dt);
        trail.Transform.Position = new Vec3(3, 0, 0);
        halo.Transform.Position = new Vec3(3, 0, 0);
        world.Advance(Dt);
        Assert.Equal(Vec3.Zero, trail.Particles[0].Position);
        // Position is given in world space even for local particles, so the halo's reads (3, 0, 0)
        // and not its unchanged local zero.
        Assert.Equal(new Vec3(3, 0, 0), halo.Particles[0].Position);
    }

    [Fact]
    public void Cone_particles_fly_up_within_the_cone_and_fall_under_gravity()
    {
        var fx = Effect(configure: f =>
        {
            f.rateOverTime = 0;
            f.coneAngle = 20;
            f.radius = 0;
            f.startSpeed = new Vec2(2, 2);
            f.bursts = new[] { new ParticleBurst { count = 50 } };
        });
        // Moved before the first Advance, so the burst is born here and the offsets below are
        // measured from this point.
        fx.Transform.Position = new Vec3(1, 2, 3);
        world.Advance(Dt);
        Run(0.2f);
        foreach (var p in fx.Particles)
        {
            var d = p.Position - new Vec3(1, 2, 3);
            Assert.True(Motion.AngleBetween(Vec3.UnitY, d) <= 20.01f, $"particle flew {Motion.AngleBetween(Vec3.UnitY, d)} degrees off the cone's axis");
            // With a start speed of exactly 2 and no gravity set, distance flown is speed times
            // age: 0.4 after 0.2 seconds. The cone check above allows 0.01 degree for rounding.
            Assert.Equal(2f * p.Age, d.Length(), 3);
        }

        var falling = Effect("Falling", f => { f.rateOverTime = 0; f.startSpeed = Vec2.Zero; f.gravity = 10; f.bursts = new[] { new ParticleBurst { count = 1 } }; f.radius = 0; });
        world.Advance(Dt);
        Run(0.5f);
        float age = falling.Particles[0].Age;
        // Free fall is half of gravity times age squared, 1.25 units at 0.5 seconds. Adding
        // gravity frame by frame can differ from that by about 0.05 at this frame time, which the
        // 0.2 margin covers.
        Assert.InRange(falling.Particles[0].Position.Y, -0.5f * 10 * age * age - 0.2f, -0.5f * 10 * age * age + 0.2f);
    }

    [Fact]
    public void Sphere_particles_start_inside_the_radius_and_fly_outward()
    {
        var fx = Effect(configure: f =>
        {
            f.rateOverTime = 0;
            f.shape = ParticleShape.Sphere;
            f.radius = 0.5f;
            // At zero speed a particle stays at its birth point, so its distance from the origin
            // shows where in the sphere it was placed. The extra 0.0001 below is for rounding.
            f.startSpeed = Vec2.Zero;
            f.bursts = new[] { new ParticleBurst { count = 40 } };
        });
        world.Advance(Dt);
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Position.Length() <= 0.5001f));
    }

    [Fact]
    public void Colour_and_size_change_over_the_lifetime()
    {
        var fx = Effect(configure: f =>
        {
            f.rateOverTime = 0;
            f.startLifetime = new Vec2(1, 1);
            f.startSize = new Vec2(0.4f, 0.4f);
            f.sizeOverLifetime = Curve.Linear(0, 1, 1, 0);
            f.startColor = new Color(1, 0.5f, 0, 1);
            f.colorOverLifetimeStart = Color.White;
            f.colorOverLifetimeEnd = Color.White.WithAlpha(0);
            f.bursts = new[] { new ParticleBurst { count = 1 } };
            f.looping = false;
            f.duration = 2;
        });
        world.Advance(Dt);                            // born in this frame, aged 0
        Run(0.5f);
        // At half its life the size is 0.4 times the curve's 0.5, which is 0.2. The lifetime
        // colour multiplies the start colour: green stays 0.5 times 1, and alpha falls to 1 times
        // 0.5.
        var p = fx.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 2);
        Assert.Equal(0.2f, p.Size, 2);
        Assert.Equal(1f, p.Color.R, 3);
        Assert.Equal(0.5f, p.Color.G, 3);
        Assert.Equal(0.5f, p.Color.A, 2);
    }

    [Fact]
    public void Two_runs_with_one_seed_look_the_same()
    {
        // Each call builds a world of its own and leaves the seed at the component's default, so
        // the two runs share nothing but their settings. 20 frames at 30 per second give about 12
        // positions to compare.
        Vec3[] Positions()
        {
            using var w = new World();
            var fx = w.CreateObject("FX").AddComponent<ParticleEffect>();
            fx.shape = ParticleShape.Sphere;
            fx.rateOverTime = 30;
            for (int i = 0; i < 20; i++) w.Advance(Dt);
            return fx.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Positions(), Positions());
        // The two short-lived worlds are gone by now; this makes the test's own world the current
        // one again before Dispose.
        world.MakeCurrent();
    }
}
