using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Physics;

/// <summary>Which colliders a query looks at.</summary>
public enum TriggerFilter
{
    /// <summary>Solids and triggers alike.</summary>
    All,
    SolidsOnly,
    TriggersOnly,
}

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public readonly Collider Collider;
    public readonly Vec3 Point;
    /// <summary>The surface's outward unit normal at <see cref="Point"/>.</summary>
    public readonly Vec3 Normal;
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public readonly float Distance;

    public RaycastHit(Collider collider, Vec3 point, Vec3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }
}

public sealed partial class PhysicsWorld
{
    readonly List<int> queryScratch = new(64);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders that overlap or touch the
    /// ball, and returns how many there are. No allocation once the list has grown.
    /// </summary>
    public int OverlapSphere(Vec3 center, float radius, List<Collider> results, TriggerFilter filter = TriggerFilter.All)
        => Overlap(ColliderShape.Sphere(center, radius), results, filter);

    /// <summary>As <see cref="OverlapSphere"/>, for a box of half size <paramref name="halfExtents"/> turned by <paramref name="rotation"/>.</summary>
    public int OverlapBox(Vec3 center, Vec3 halfExtents, Quat rotation, List<Collider> results, TriggerFilter filter = TriggerFilter.All)
        => Overlap(ColliderShape.Box(center, rotation, halfExtents), results, filter);

    /// <summary>As <see cref="OverlapSphere"/>, for any world shape (a collider's <see cref="Collider.Shape"/>, say).</summary>
    public int Overlap(in ColliderShape shape, List<Collider> results, TriggerFilter filter = TriggerFilter.All)
    {
        results.Clear();
        queryScratch.Clear();
        grid.Query(shape.Bounds, queryScratch);
        for (int i = 0; i < queryScratch.Count; i++)
        {
            var c = colliders[queryScratch[i]];
            if (Passes(c, filter) && ShapeMath.Overlap(shape, c.shape)) results.Add(c);
        }
        queryScratch.Clear();
        return results.Count;
    }

    static bool Passes(Collider c, TriggerFilter filter) => filter switch
    {
        TriggerFilter.SolidsOnly => !c.IsTrigger,
        TriggerFilter.TriggersOnly => c.IsTrigger,
        _ => true,
    };

    /// <summary>
    /// The nearest collider that the ray meets within <paramref name="maxDistance"/>; by default
    /// solids only. A collider that contains the ray's origin is not hit (a ray cast from inside the
    /// avatar does not stop at the avatar). A zero direction hits nothing.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, TriggerFilter filter = TriggerFilter.SolidsOnly)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;

        Collider? best = null;
        float bestT = maxDistance;
        Vec3 bestN = default;
        int mark = grid.NextStamp();

        var oversized = grid.Oversized;
        for (int i = 0; i < oversized.Count; i++)
            TestRay(oversized[i], origin, dir, filter, mark, ref best, ref bestT, ref bestN);

        grid.UsedRange(out int ux0, out int uz0, out int ux1, out int uz1);
        // Walk the columns the ray passes over, nearest first, and stop once the best hit lies before
        // the next column (Amanatides and Woo, on the ground plane). The walk is clipped to the
        // occupied columns; a ray straight up or down stays in its column.
        float cs = grid.CellSize;
        if (ux0 <= ux1 && ClipToColumns(origin, dir, ux0 * cs, uz0 * cs, (ux1 + 1) * cs, (uz1 + 1) * cs, bestT, out float tStart, out float tEnd))
        {
            var p = origin + dir * tStart;
            int x = Math.Clamp(grid.Cell(p.X), ux0, ux1), z = Math.Clamp(grid.Cell(p.Z), uz0, uz1);
            int sx = Math.Sign(dir.X), sz = Math.Sign(dir.Z);
            float nextX = Boundary(origin.X, dir.X, x, sx, cs), nextZ = Boundary(origin.Z, dir.Z, z, sz, cs);
            float stepX = sx != 0 ? cs / MathF.Abs(dir.X) : float.PositiveInfinity;
            float stepZ = sz != 0 ? cs / MathF.Abs(dir.Z) : float.PositiveInfinity;
            while (true)
            {
                if (grid.TryGetCell(x, z, out var list))
                    for (int i = 0; i < list.Length; i++)
                        TestRay(list[i], origin, dir, filter, mark, ref best, ref bestT, ref bestN);
                float leave = MathF.Min(nextX, nextZ);
                if (leave >= bestT || leave > tEnd) break;
                if (nextX <= nextZ) { x += sx; nextX += stepX; if (x < ux0 || x > ux1) break; }
                else { z += sz; nextZ += stepZ; if (z < uz0 || z > uz1) break; }
            }
        }

        if (best == null) return false;
        hit = new RaycastHit(best, origin + dir * bestT, bestN, bestT);
        return true;
    }

    void TestRay(int slot, Vec3 origin, Vec3 dir, TriggerFilter filter, int mark, ref Collider? best, ref float bestT, ref Vec3 bestN)
    {
        ref var e = ref grid.Entries[slot];
        if (e.Stamp == mark) return;
        e.Stamp = mark;
        var c = colliders[slot];
        if (!Passes(c, filter)) return;
        if (ShapeMath.Raycast(c.shape, origin, dir, bestT, out float t, out var n) && (best == null || t < bestT))
        {
            best = c;
            bestT = t;
            bestN = n;
        }
    }

    /// <summary>Distance along the ray to the first boundary of cell <paramref name="cell"/> in the direction of travel.</summary>
    static float Boundary(float o, float d, int cell, int sign, float cs)
    {
        if (sign == 0) return float.PositiveInfinity;
        float edge = (sign > 0 ? cell + 1 : cell) * cs;
        return (edge - o) / d;
    }

    /// <summary>The stretch of the ray, within [0, maxT], that lies over the rectangle of the ground plane.</summary>
    static bool ClipToColumns(Vec3 o, Vec3 d, float x0, float z0, float x1, float z1, float maxT, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxT;
        return Slab.Clip(o.X, d.X, x0, x1, ref t0, ref t1) && Slab.Clip(o.Z, d.Z, z0, z1, ref t0, ref t1);
    }
}
