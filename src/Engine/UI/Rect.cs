namespace ZooRanger.Engine.UI;

/// <summary>
/// An axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is its lower-left corner (y up),
/// <see cref="Width"/> and <see cref="Height"/> its size. Used in an element's local units and
/// in screen pixels alike.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(X + Width, Y + Height);
    public Vec2 Size => new(Width, Height);
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>Edges count as inside, so that two rectangles that touch both take a point on the seam.</summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

public static class RectOverlap
{
    /// <summary>How far two rectangles overlap along each axis (0 where they do not).</summary>
    public static Vec2 Overlap(in Rect a, in Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? new Vec2(w, h) : Vec2.Zero;
    }

    /// <summary>The rectangle grown by <paramref name="margin"/> on every side (shrunk for a negative one).</summary>
    public static Rect Grown(in Rect r, float margin) => new(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin);
}
