using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Effects;

/// <summary>
/// One live particle as the renderer draws it: <see cref="Position"/> is always in world space
/// (also for an effect simulated in its local space), <see cref="Color"/> and <see cref="Size"/>
/// are this frame's, after the over-lifetime changes.
/// </summary>
public struct Particle
{
    public Vec3 Position;
    public Color Color;
    /// <summary>Diameter in world units.</summary>
    public float Size;
    /// <summary>Seconds since the particle was born, and the seconds it lives.</summary>
    public float Age, Lifetime;

    // In the simulation space: world, or the effect's own frame for a local effect.
    internal Vec3 SimPosition, Velocity;
    internal Color StartColor;
    internal float StartSize;

    /// <summary>Age as a fraction of the lifetime, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}

/// <summary>Where new particles start and which way they fly, in the effect's own frame.</summary>
public enum ParticleShape
{
    /// <summary>From the effect's position, in every direction.</summary>
    Point,
    /// <summary>From anywhere inside a ball of <c>radius</c>, outward from its centre.</summary>
    Sphere,
    /// <summary>From a disc of <c>radius</c> across the effect's up axis, up through a cone of <c>coneAngle</c> degrees.</summary>
    Cone,
}

/// <summary>World: particles stay where they were born while the effect moves on (trails). Local: they move with the effect.</summary>
public enum ParticleSpace { World, Local }

/// <summary>A number of particles emitted at once, <c>time</c> seconds into each cycle of the effect.</summary>
public sealed class ParticleBurst
{
    public float time;
    [ValueRange(0, ParticleEffect.MaxPool)] public int count = 10;
}
