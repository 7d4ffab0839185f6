namespace ZooRanger.Engine.Core;

/// <summary>
/// Bounds shared by many level settings (see <see cref="ValueRangeAttribute"/>). Each is far beyond
/// what a level of this game uses (the field is 130 units across, animals walk a few units a
/// second), yet keeps every sum and product of them finite in 32-bit floats and every count the
/// engine derives from them small.
/// </summary>
public static class Limits
{
    /// <summary>Farthest a position or an offset may lie from the origin, and longest an area may be, in world units (100 km; floats still resolve a centimetre there).</summary>
    public const double Distance = 100_000;
    /// <summary>Largest radius of one body (an agent, a particle emitter), in world units.</summary>
    public const double Size = 1_000;
    /// <summary>Fastest anything may be told to move, in world units per second.</summary>
    public const double Speed = 10_000;
    /// <summary>Largest scale factor of an object on any axis.</summary>
    public const double Scale = 10_000;
    /// <summary>Smallest scale factor, on any axis, of an object that moves as a body (<see cref="PositiveScaleAttribute"/>).</summary>
    public const double MinBodyScale = 0.01;
    /// <summary>Largest Euler angle a level file may give, either way, in degrees (ten turns).</summary>
    public const double Angle = 3_600;
}
