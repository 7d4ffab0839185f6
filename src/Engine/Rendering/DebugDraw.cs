using System.Runtime.InteropServices;
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Rendering;

/// <summary>Something that shows its workings on the debug overlay (trigger volumes, navigation paths...).</summary>
public interface IDebugDrawSource
{
    /// <summary>Called once per drawn frame while the overlay is shown.</summary>
    void DrawDebug(DebugDraw draw);
}

/// <summary>One segment of the debug overlay, in world space.</summary>
public struct DebugLine
{
    public Vec3 A;
    public Vec3 B;
    public Color Color;
}

/// <summary>
/// Lines, boxes, circles and paths drawn over the world while the debug overlay is on (F3 in the
/// window). What is drawn lasts one frame: the buffer starts empty in each new frame of its world.
/// The buffer is a growable array of plain structs, so a steady scene draws without allocating.
/// Drawing while the overlay is hidden costs nothing and keeps nothing.
/// </summary>
public sealed class DebugDraw
{
    const int CircleSegments = 24;

    DebugLine[] lines = new DebugLine[256];
    int count;
    int frame = -1;
    int sourcesAskedFrame = -1;
    World? world;
    readonly List<IDebugDrawSource> sources = new(8);

    /// <summary>The debug drawing of <paramref name="world"/>.</summary>
    public static DebugDraw Of(World world)
    {
        var d = world.GetService<DebugDraw>();
        d.world ??= world;
        return d;
    }

    /// <summary>Is the overlay shown? While it is not, nothing is recorded and sources are not asked.</summary>
    public bool Visible { get; set; }

    /// <summary>This frame's lines.</summary>
    public ReadOnlySpan<DebugLine> Lines
    {
        get
        {
            SyncFrame();
            return new ReadOnlySpan<DebugLine>(lines, 0, count);
        }
    }

    public int Count { get { SyncFrame(); return count; } }

    public IReadOnlyList<IDebugDrawSource> Sources => sources;

    public void AddSource(IDebugDrawSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public void RemoveSource(IDebugDrawSource source) => sources.Remove(source);

    /// <summary>Asks every source to draw, once per frame however often it is called. The overlay calls this before reading <see cref="Lines"/>.</summary>
    public void CollectSources()
    {
        if (!Visible) return;
        SyncFrame();
        if (world != null)
        {
            if (sourcesAskedFrame == frame) return;
            sourcesAskedFrame = frame;
        }
        for (int i = 0; i < sources.Count; i++)
        {
            try { sources[i].DrawDebug(this); }
            catch (Exception e) when (world != null)
            {
                world.ReportError(e, sources[i] as EngineObject);
            }
        }
    }

    /// <summary>Forgets this frame's lines now (a world-less buffer is cleared only this way).</summary>
    public void Clear() => count = 0;

    // ---- shapes ----

    public void Line(Vec3 a, Vec3 b, Color color)
    {
        if (!Visible) return;
        SyncFrame();
        if (count == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        ref var l = ref lines[count++];
        l.A = a; l.B = b; l.Color = color;
    }

    public void Ray(Vec3 origin, Vec3 direction, Color color) => Line(origin, origin + direction, color);

    /// <summary>The twelve edges of a box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public void WireBox(Vec3 center, Vec3 size, Quat rotation, Color color)
    {
        if (!Visible) return;
        var h = size * 0.5f;
        Span<Vec3> c = stackalloc Vec3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vec3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            c[i] = center + Vec3.Transform(local, rotation);
        }
        for (int i = 0; i < 8; i++)
        {
            // Each corner joins the corners that differ from it in one axis bit higher than its own.
            if ((i & 1) == 0) Line(c[i], c[i | 1], color);
            if ((i & 2) == 0) Line(c[i], c[i | 2], color);
            if ((i & 4) == 0) Line(c[i], c[i | 4], color);
        }
    }

    public void WireBox(Vec3 center, Vec3 size, Color color) => WireBox(center, size, Quat.Identity, color);

    /// <summary>A circle of <paramref name="radius"/> about <paramref name="normal"/> (lying flat on the ground when the normal is up).</summary>
    public void Circle(Vec3 center, float radius, Vec3 normal, Color color)
    {
        if (!Visible) return;
        var n = normal.LengthSquared() > 1e-12f ? Vec3.Normalize(normal) : Vec3.UnitY;
        var u = Vec3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX);
        u = Vec3.Normalize(u);
        var v = Vec3.Cross(n, u);
        var prev = center + u * radius;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float a = 2f * MathF.PI * i / CircleSegments;
            var p = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            Line(prev, p, color);
            prev = p;
        }
    }

    /// <summary>A circle lying flat on the ground.</summary>
    public void Circle(Vec3 center, float radius, Color color) => Circle(center, radius, Vec3.UnitY, color);

    /// <summary>Three great circles: a sphere in wire.</summary>
    public void WireSphere(Vec3 center, float radius, Color color)
    {
        if (!Visible) return;
        Circle(center, radius, Vec3.UnitY, color);
        Circle(center, radius, Vec3.UnitX, color);
        Circle(center, radius, Vec3.UnitZ, color);
    }

    /// <summary>Joins the points in order.</summary>
    public void Path(ReadOnlySpan<Vec3> points, Color color)
    {
        if (!Visible) return;
        for (int i = 1; i < points.Length; i++) Line(points[i - 1], points[i], color);
    }

    public void Path(List<Vec3> points, Color color) => Path(CollectionsMarshal.AsSpan(points), color);

    /// <summary>A new frame of the world starts a fresh buffer.</summary>
    void SyncFrame()
    {
        if (world == null) return;
        int now = world.Time.FrameCount;
        if (now == frame) return;
        frame = now;
        count = 0;
    }
}
