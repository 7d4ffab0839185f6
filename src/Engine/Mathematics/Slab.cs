namespace ZooRanger.Engine.Mathematics;

/// <summary>Clipping a line against an axis-aligned box one axis (slab) at a time.</summary>
internal static class Slab
{
    /// <summary>
    /// Narrows [t0, t1] to the parameters at which p + t·d lies in [lo, hi] on one axis; false when
    /// nothing is left. A line parallel to the axis keeps the interval when it runs inside the slab.
    /// </summary>
    public static bool Clip(float p, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return p >= lo && p <= hi;
        float a = (lo - p) / d, b = (hi - p) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
