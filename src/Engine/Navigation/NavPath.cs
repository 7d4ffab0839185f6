namespace ZooRanger.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: the start is nowhere near walkable ground.</summary>
    Invalid,
    /// <summary>The path ends at the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached (blocked, or walled off); the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>
/// A path as straight legs between corners: the first point is where it starts, the last where it
/// ends. Its buffers are kept and reused by the next search, so searching allocates nothing once
/// the buffers are big enough.
/// </summary>
public sealed class NavPath
{
    // Room for more corners than a walk across this game's field turns, so that a long path found in
    // play does not grow the buffers on a frame that is otherwise steady.
    Vec3[] points = new Vec3[32];
    float[] toEnd = new float[32];    // length of the path from each point to the end

    public int Count { get; private set; }
    public NavPathStatus Status { get; internal set; }
    public ReadOnlySpan<Vec3> Points => points.AsSpan(0, Count);
    public Vec3 this[int i] => (uint)i < (uint)Count ? points[i] : throw new ArgumentOutOfRangeException(nameof(i));
    public Vec3 End => Count > 0 ? points[Count - 1] : throw new InvalidOperationException("the path is empty");

    /// <summary>Length along the path from point <paramref name="i"/> to the end.</summary>
    public float LengthFrom(int i) => (uint)i < (uint)Count ? toEnd[i] : 0f;
    public float Length => LengthFrom(0);

    internal void Clear()
    {
        Count = 0;
        Status = NavPathStatus.Invalid;
    }

    /// <summary>Appends a corner, skipping one that repeats the last.</summary>
    internal void Add(Vec3 p)
    {
        if (Count > 0 && (points[Count - 1] - p).LengthSquared() < 1e-12f) return;
        if (Count == points.Length)
        {
            Array.Resize(ref points, Count * 2);
            Array.Resize(ref toEnd, Count * 2);
        }
        points[Count++] = p;
    }

    /// <summary>A one-leg path; the end repeats the start when they are the same point, so the path still has two points.</summary>
    internal void SetStraight(Vec3 from, Vec3 to, NavPathStatus status)
    {
        Clear();
        points[0] = from;
        points[1] = to;
        Count = 2;
        Finish(status);
    }

    internal void Finish(NavPathStatus status)
    {
        Status = status;
        if (Count == 1) { points[1] = points[0]; Count = 2; }
        float sum = 0f;
        for (int i = Count - 1; i >= 0; i--)
        {
            toEnd[i] = sum;
            if (i > 0) sum += Vec3.Distance(points[i], points[i - 1]);
        }
    }
}
