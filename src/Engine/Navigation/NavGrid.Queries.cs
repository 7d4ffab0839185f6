namespace ZooRanger.Engine.Navigation;

public sealed partial class NavGrid
{
    // ---- connected regions ----

    // Region number of every cell (0 for blocked cells), worked out again after a change, the next
    // time someone asks. A path search uses it to know before searching whether the goal can be
    // reached at all, so that an unreachable goal never makes the search flood the whole surface.
    int[] region = Array.Empty<int>();
    int[] fillStack = Array.Empty<int>();
    bool componentsDirty = true;

    /// <summary>Region of the cell at <paramref name="index"/>: cells of one region reach each other; 0 is blocked.</summary>
    internal int RegionOf(int index)
    {
        if (componentsDirty) LabelRegions();
        return region[index];
    }

    void LabelRegions()
    {
        int n = cover.Length;
        if (region.Length != n) { region = new int[n]; fillStack = new int[n]; }
        else Array.Clear(region);
        int next = 0;
        for (int start = 0; start < n; start++)
        {
            if (cover[start] != 0 || region[start] != 0) continue;
            next++;
            // Four neighbours are enough: a diagonal step needs both side cells open, so it never
            // joins cells that the straight steps do not join already.
            int top = 0;
            fillStack[top++] = start;
            region[start] = next;
            while (top > 0)
            {
                int i = fillStack[--top];
                Visit(i + 1); Visit(i - 1); Visit(i + Stride); Visit(i - Stride);
            }

            void Visit(int j)
            {
                if (cover[j] != 0 || region[j] != 0) return;
                region[j] = next;
                fillStack[top++] = j;
            }
        }
        componentsDirty = false;
    }

    // ---- nearest walkable point ----

    /// <summary>
    /// The walkable point nearest to (x, z) within <paramref name="maxDistance"/>, in region
    /// <paramref name="inRegion"/> (0: any). The point lies inside a walkable cell, a hair from its
    /// edges, so it tests walkable itself. Searches rings of cells outward and stops once no nearer
    /// cell can lie farther out.
    /// </summary>
    internal bool TryNearest(float x, float z, int inRegion, float maxDistance, out Vec2 point, out int index)
    {
        point = default;
        index = -1;
        int cc = ColumnAt(x), cr = RowAt(z);
        // Rings are counted from the cell under the point, clamped onto the surface when it lies off it.
        int oc = Math.Clamp(cc, 0, Columns - 1), or = Math.Clamp(cr, 0, Rows - 1);
        // Distances in doubles: from a point far off the surface (as far as floats go) they would overflow to infinity.
        double best = double.MaxValue;
        int maxRing = Math.Max(Columns, Rows);
        for (int k = 0; k <= maxRing; k++)
        {
            // Every cell of ring k is at least (k − 1) cells from the point.
            float ringNear = MathF.Max(0f, (k - 1) * CellSize);
            if (ringNear > best || ringNear > maxDistance) break;
            int r0 = or - k, r1 = or + k, c0 = oc - k, c1 = oc + k;
            for (int r = Math.Max(0, r0); r <= Math.Min(Rows - 1, r1); r++)
            {
                bool edgeRow = r == r0 || r == r1;
                int step = edgeRow ? 1 : Math.Max(1, c1 - c0);
                for (int c = c0; c <= c1; c += step)
                {
                    if ((uint)c >= (uint)Columns) continue;
                    int i = Index(c, r);
                    if (cover[i] != 0) continue;
                    if (inRegion != 0 && RegionOf(i) != inRegion) continue;
                    var p = ClampIntoCell(c, r, x, z);
                    double dx = (double)p.X - x, dz = (double)p.Y - z;
                    double d = Math.Sqrt(dx * dx + dz * dz);
                    if (d < best) { best = d; point = p; index = i; }
                }
            }
        }
        return index >= 0 && best <= maxDistance;
    }

    Vec2 ClampIntoCell(int c, int r, float x, float z)
    {
        float inset = CellSize * 1e-3f;
        float x0 = MinX + c * CellSize, z0 = MinZ + r * CellSize;
        return new Vec2(Math.Clamp(x, x0 + inset, x0 + CellSize - inset), Math.Clamp(z, z0 + inset, z0 + CellSize - inset));
    }

    // ---- line of sight ----

    /// <summary>
    /// Whether the straight line from a to b crosses only walkable cells. Where the line passes
    /// exactly through a cell corner, both cells beside the corner must be walkable, the same rule
    /// as for a diagonal step of a path search.
    /// </summary>
    public bool LineOfSight(Vec2 a, Vec2 b)
    {
        float u0 = (a.X - MinX) * inverseCell, v0 = (a.Y - MinZ) * inverseCell;
        float u1 = (b.X - MinX) * inverseCell, v1 = (b.Y - MinZ) * inverseCell;
        int cx = (int)MathF.Floor(u0), cz = (int)MathF.Floor(v0);
        int ex = (int)MathF.Floor(u1), ez = (int)MathF.Floor(v1);
        if (!IsWalkable(cx, cz) || !IsWalkable(ex, ez)) return false;
        float du = u1 - u0, dv = v1 - v0;
        int sx = du > 0 ? 1 : du < 0 ? -1 : 0;
        int sz = dv > 0 ? 1 : dv < 0 ? -1 : 0;
        float dtx = sx != 0 ? 1f / MathF.Abs(du) : float.PositiveInfinity;
        float dtz = sz != 0 ? 1f / MathF.Abs(dv) : float.PositiveInfinity;
        float tx = sx > 0 ? (cx + 1 - u0) * dtx : sx < 0 ? (u0 - cx) * dtx : float.PositiveInfinity;
        float tz = sz > 0 ? (cz + 1 - v0) * dtz : sz < 0 ? (v0 - cz) * dtz : float.PositiveInfinity;
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        const float tie = 1e-6f;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            if (tx < tz - tie) { cx += sx; tx += dtx; }
            else if (tz < tx - tie) { cz += sz; tz += dtz; }
            else
            {
                if (!IsWalkable(cx + sx, cz) || !IsWalkable(cx, cz + sz)) return false;
                cx += sx; cz += sz; tx += dtx; tz += dtz;
            }
            if (!IsWalkable(cx, cz)) return false;
        }
        return true;
    }

    // ---- moving along the surface ----

    /// <summary>
    /// Moves a ground point from <paramref name="from"/> toward <paramref name="to"/> without
    /// entering blocked cells: the part of the move that would cross into a blocked cell is cut
    /// at the cell edge on that axis and the rest of the move goes on, so a body pressed against a
    /// wall slides along it. Long moves go in steps of half a cell, so thin walls cannot be jumped.
    /// A point that already stands in a blocked cell (put there from outside) moves freely until
    /// it is back on walkable ground.
    /// </summary>
    public Vec2 Slide(Vec2 from, Vec2 to)
    {
        var d = to - from;
        if (IsInside(ColumnAt(from.X), RowAt(from.Y)))
        {
            // From the surface no move can get farther than across it on either axis (the edge is
            // blocked): a longer one is cut to that on each axis, which ends where it would have.
            float spanX = (Columns + 2) * CellSize, spanZ = (Rows + 2) * CellSize;
            d = new Vec2(Math.Clamp(d.X, -spanX, spanX), Math.Clamp(d.Y, -spanZ, spanZ));
        }
        float len = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        if (len == 0f || !float.IsFinite(len)) return from;
        // Off the surface a move goes freely; its steps are capped all the same, so that no length
        // makes the loop run longer than crossing the surface does.
        float most = 2f * (Columns + Rows) + 8f;
        int steps = (int)Math.Clamp(MathF.Ceiling(len / (0.5f * CellSize)), 1f, most);
        var step = d / steps;
        var p = from;
        for (int i = 0; i < steps; i++)
        {
            if (!IsWalkable(p.X, p.Y)) { p += step; continue; }
            // The larger part of the step goes first, so that a glancing move along a wall keeps most of its way.
            if (MathF.Abs(step.X) >= MathF.Abs(step.Y)) { p.X = SlideX(p, step.X); p.Y = SlideZ(p, step.Y); }
            else { p.Y = SlideZ(p, step.Y); p.X = SlideX(p, step.X); }
        }
        return p;
    }

    float SlideX(Vec2 p, float dx)
    {
        if (dx == 0f) return p.X;
        float nx = p.X + dx;
        if (IsWalkable(nx, p.Y)) return nx;
        int c = ColumnAt(p.X);
        float inset = CellSize * 1e-3f;
        // Stop at the edge of the cell the point is in, never behind where it already is.
        return dx > 0 ? MathF.Max(p.X, MinX + (c + 1) * CellSize - inset) : MathF.Min(p.X, MinX + c * CellSize + inset);
    }

    float SlideZ(Vec2 p, float dz)
    {
        if (dz == 0f) return p.Y;
        float nz = p.Y + dz;
        if (IsWalkable(p.X, nz)) return nz;
        int r = RowAt(p.Y);
        float inset = CellSize * 1e-3f;
        return dz > 0 ? MathF.Max(p.Y, MinZ + (r + 1) * CellSize - inset) : MathF.Min(p.Y, MinZ + r * CellSize + inset);
    }

    // ---- for the debug overlay ----

    readonly List<NavRect> blockedRects = new();
    int blockedRectsVersion = -1;

    /// <summary>
    /// The blocked cells as rectangles: one per run of blocked cells along a row. Worked out again
    /// only after the surface changed; meant for drawing, not for per-frame logic.
    /// </summary>
    public IReadOnlyList<NavRect> BlockedRects()
    {
        if (blockedRectsVersion == Version) return blockedRects;
        blockedRects.Clear();
        for (int r = 0; r < Rows; r++)
        {
            int c = 0;
            while (c < Columns)
            {
                if (cover[Index(c, r)] == 0) { c++; continue; }
                int start = c;
                while (c < Columns && cover[Index(c, r)] != 0) c++;
                blockedRects.Add(new NavRect(MinX + start * CellSize, MinZ + r * CellSize, MinX + c * CellSize, MinZ + (r + 1) * CellSize));
            }
        }
        blockedRectsVersion = Version;
        return blockedRects;
    }
}
