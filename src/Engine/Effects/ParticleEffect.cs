using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Effects;

/// <summary>
/// A particle effect simulated on the CPU: puffs, sparkles and trails drawn by the renderer from
/// <see cref="Particles"/>. It emits while playing, by time (<see cref="RateOverTime"/>), by the
/// distance its object travels (<see cref="RateOverDistance"/>) and in bursts; every particle lives
/// out its lifetime, also after <see cref="Stop"/>. The pool is made once with room for
/// <see cref="maxParticles"/>; when it is full, new particles are dropped. Nothing is allocated per frame.
/// </summary>
/// <remarks>
/// The effect simulates in <see cref="LateUpdate"/>, after the updates have moved its object, so the
/// distance it counts is this frame's movement. Activating its object plays it when
/// <see cref="playOnAwake"/> is set; switching the object off clears its particles.
/// </remarks>
public sealed partial class ParticleEffect : Behaviour, ISlotted
{
    // ---- settings: playing ----

    /// <summary>Play from the start each time the effect is switched on.</summary>
    public bool playOnAwake = true;
    /// <summary>Emit cycle after cycle; otherwise emission ends after one <see cref="duration"/>.</summary>
    public bool looping = true;
    /// <summary>Seconds of one emission cycle; bursts repeat each cycle.</summary>
    public float duration = 5f;
    /// <summary>Room in the pool; the most particles alive at once (at most <see cref="MaxPool"/>).</summary>
    [ValueRange(0, MaxPool)] public int maxParticles = 100;

    /// <summary>The largest pool an effect makes, whatever <see cref="maxParticles"/> asks: a few hundred kilobytes.</summary>
    public const int MaxPool = 10_000;

    // ---- settings: emission ----

    /// <summary>Particles per second while playing, as authored.</summary>
    [ValueRange(0, 100_000)] public float rateOverTime = 10f;
    /// <summary>Particles per world unit the effect moves while playing, as authored.</summary>
    [ValueRange(0, 100_000)] public float rateOverDistance;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    // ---- settings: each particle ----

    /// <summary>Seconds a particle lives: a random value between the two numbers.</summary>
    public Vec2 startLifetime = new(1f, 1f);
    /// <summary>Units per second at birth along the shape's direction: random between the two numbers.</summary>
    public Vec2 startSpeed = new(1f, 1f);
    /// <summary>Diameter at birth: random between the two numbers.</summary>
    public Vec2 startSize = new(0.2f, 0.2f);
    /// <summary>Factor on the start size over the particle's life (time 0 to 1); none keeps the size.</summary>
    public Curve? sizeOverLifetime;
    public Color startColor = Color.White;
    /// <summary>Tint over the particle's life, from the first colour at birth to the second at death (an alpha of 0 fades it out).</summary>
    public Color colorOverLifetimeStart = Color.White;
    public Color colorOverLifetimeEnd = Color.White;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float gravity;
    /// <summary>Share of its speed a particle loses per second (0: none).</summary>
    public float drag;

    // ---- settings: shape and space ----

    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Radius of the sphere or of the cone's base disc.</summary>
    public float radius = 0.2f;
    /// <summary>Half-angle of the cone in degrees, from the effect's up axis.</summary>
    public float coneAngle = 25f;
    public ParticleSpace simulationSpace = ParticleSpace.World;
    /// <summary>Seed of the effect's own random numbers; 0 takes the next one of the world's sequence.</summary>
    public int seed;

    // ---- runtime ----

    int registryIndex = -1;
    int ISlotted.Slot { get => registryIndex; set => registryIndex = value; }
    ParticleSystemRegistry? registry;
    // A kept copy brings its room into the next life (its count starts at 0 again): an animal sold
    // and brought back by a herd allocates nothing for its effects.
    [KeptAcrossCopies] Particle[]? pool;
    int count;
    bool emitting;
    float cycleTime, timeCredit, distanceCredit;
    Vec3 lastPosition;
    bool hasLastPosition;
    float? rateOverTimeNow, rateOverDistanceNow;
    uint random;

    /// <summary>The live particles, dense from index 0; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => pool == null ? ReadOnlySpan<Particle>.Empty : pool.AsSpan(0, count);
    public int ParticleCount => count;
    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a non-looping cycle: the effect emits.</summary>
    public bool IsPlaying => emitting;
    /// <summary>Playing, or particles still living out their lives.</summary>
    public bool IsAlive => emitting || count > 0;
    /// <summary>Seconds into the present cycle.</summary>
    public float CycleTime => cycleTime;

    /// <summary>Particles per second now; starts at the authored <see cref="rateOverTime"/>.</summary>
    public float RateOverTime
    {
        get => rateOverTimeNow ?? rateOverTime;
        set => rateOverTimeNow = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Particles per unit travelled now; starts at the authored <see cref="rateOverDistance"/>, which stays readable as <see cref="AuthoredRateOverDistance"/>.</summary>
    public float RateOverDistance
    {
        get => rateOverDistanceNow ?? rateOverDistance;
        set => rateOverDistanceNow = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public float AuthoredRateOverTime => rateOverTime;
    public float AuthoredRateOverDistance => rateOverDistance;

    protected internal override void Awake()
    {
        registry = World.GetService<ParticleSystemRegistry>();
        EnsureSeed();
        EnsurePool();
    }

    protected internal override void OnEnable()
    {
        registry ??= World.GetService<ParticleSystemRegistry>();
        registry.Add(this);
        hasLastPosition = false;
        if (playOnAwake)
        {
            emitting = false;
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        registry?.Remove(this);
        count = 0;
    }

    protected internal override void LateUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Starts emitting from the start of a cycle; does nothing while already playing. Particles alive from before go on living.</summary>
    public void Play()
    {
        if (emitting) return;
        EnsurePool();
        emitting = true;
        World.SetLateUpdateActive(this, true);
        cycleTime = 0f;
        timeCredit = 0f;
        distanceCredit = 0f;
        // Only movement from now on counts toward the emission over distance.
        lastPosition = Transform.Position;
        hasLastPosition = true;
    }

    /// <summary>Stops emitting; the live particles live out their lifetimes.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every live particle at once; playing goes on.</summary>
    public void Clear() => count = 0;

    /// <summary>Stops, clears and plays again from the start.</summary>
    public void Restart()
    {
        Stop();
        Clear();
        Play();
    }

    /// <summary>Emits <paramref name="n"/> particles now from the effect's shape, as many as there is room for.</summary>
    public void Emit(int n)
    {
        EnsurePool();
        n = Math.Min(n, pool!.Length - count);
        for (int i = 0; i < n; i++) Spawn(Transform.Position, 0f);
        Refresh(count - Math.Max(0, Math.Min(n, count)));
        if (count > 0) World.SetLateUpdateActive(this, true);
    }

    // An effect may be played before its object was ever switched on, so before its Awake.
    void EnsureSeed()
    {
        if (random != 0) return;
        registry ??= World.GetService<ParticleSystemRegistry>();
        random = seed != 0 ? (uint)seed : registry.NextSeed();
    }

    void EnsurePool()
    {
        EnsureSeed();
        int size = Math.Clamp(maxParticles, 0, MaxPool);
        if (pool != null && pool.Length == size) return;
        var next = new Particle[size];
        if (pool != null)
        {
            count = Math.Min(count, size);
            Array.Copy(pool, next, count);
        }
        pool = next;
    }
}
