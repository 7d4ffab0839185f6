using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Navigation;

/// <summary>A rectangle on the ground in world units (x and z).</summary>
public readonly record struct NavRect(float MinX, float MinZ, float MaxX, float MaxZ);

/// <summary>
/// The walking surface as a grid of square cells on the ground plane. Each cell counts the
/// obstacle footprints (grown by the agent radius) that cover it; a cell is walkable while its
/// count is 0. Counting lets an obstacle switched off take back exactly the cells it covered,
/// without rebuilding the rest, however obstacles overlap.
/// Cells are addressed by column (x) and row (z) from the surface's minimum corner. The arrays keep
/// a ring of always-blocked cells around the surface, so that neighbour look-ups need no bounds test.
/// </summary>
public sealed partial class NavGrid
{
    /// <summary>Cells across (x) and along (z), without the ring.</summary>
    public int Columns { get; private set; }
    public int Rows { get; private set; }
    public float CellSize { get; private set; }
    public float MinX { get; private set; }
    public float MinZ { get; private set; }
    /// <summary>Height of the surface: where agents stand.</summary>
    public float SurfaceY { get; private set; }
    public float AgentRadius { get; private set; }

    /// <summary>Rises whenever a cell turns walkable or blocked; paths remember the number they were made at.</summary>
    public int Version { get; private set; }

    internal int Stride;           // Columns + 2
    internal ushort[] cover = Array.Empty<ushort>();
    float inverseCell;

    public float MaxX => MinX + Columns * CellSize;
    public float MaxZ => MinZ + Rows * CellSize;
    internal int CellCount => cover.Length;

    /// <summary>
    /// Lays out an empty surface: the rectangle from (minX, minZ) of the given size, cut into cells.
    /// Cells within the agent radius (plus half a cell, see <see cref="Stamp"/>) of the surface's
    /// edge are blocked, so that an agent's body stays on the surface.
    /// </summary>
    internal void Reset(float minX, float minZ, float sizeX, float sizeZ, float cellSize, float agentRadius, float surfaceY = 0f)
    {
        CheckLayout(sizeX, sizeZ, cellSize, out int cols, out int rows);
        Columns = Math.Max(1, cols);
        Rows = Math.Max(1, rows);
        CellSize = cellSize;
        inverseCell = 1f / cellSize;
        MinX = minX;
        MinZ = minZ;
        SurfaceY = surfaceY;
        AgentRadius = MathF.Max(0f, agentRadius);
        Stride = Columns + 2;
        int n = Stride * (Rows + 2);
        if (cover.Length != n) cover = new ushort[n];
        else Array.Clear(cover);

        float reach = AgentRadius + 0.5f * CellSize;
        for (int r = -1; r <= Rows; r++)
        for (int c = -1; c <= Columns; c++)
        {
            bool ring = r < 0 || c < 0 || r >= Rows || c >= Columns;
            if (!ring)
            {
                float x = MinX + (c + 0.5f) * CellSize, z = MinZ + (r + 0.5f) * CellSize;
                float edge = MathF.Min(MathF.Min(x - MinX, MaxX - x), MathF.Min(z - MinZ, MaxZ - z));
                if (edge >= reach) continue;
            }
            cover[Index(c, r)] = 1;
        }
        RebuildBits();
        componentsDirty = true;
        Version++;
        LogChange(new ChangeRect(-1, -1, Columns, Rows), blocked: true, opened: true, everything: true);
    }

    /// <summary>
    /// Throws <see cref="ArgumentException"/> unless a surface of this size in cells of this side
    /// can be laid out: both positive and finite, and no more than <see cref="MaxCells"/> cells.
    /// </summary>
    public static void CheckLayout(float sizeX, float sizeZ, float cellSize, out int columns, out int rows)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentException($"the cell size must be above 0, not {cellSize}");
        if (!(sizeX > 0f) || !(sizeZ > 0f) || !float.IsFinite(sizeX) || !float.IsFinite(sizeZ))
            throw new ArgumentException($"the surface size must be above 0 on both axes, not ({sizeX}, {sizeZ})");
        // Counted in doubles: a surface far too large must be refused, not wrap around an int.
        double c = Math.Ceiling((double)sizeX / cellSize - 1e-4), r = Math.Ceiling((double)sizeZ / cellSize - 1e-4);
        if ((c + 2) * (r + 2) > MaxCells)
            throw new ArgumentException($"a surface of {sizeX} by {sizeZ} in cells of {cellSize} would need {c * r:G3} cells; the limit is {MaxCells}: use larger cells");
        columns = (int)c;
        rows = (int)r;
    }

    /// <summary>More cells than this would take more memory than any level here needs (about 4000 × 4000).</summary>
    public const long MaxCells = 16_000_000;

    // ---- cells ----

    internal int Index(int col, int row) => (row + 1) * Stride + col + 1;
    internal int ColumnOf(int index) => index % Stride - 1;
    internal int RowOf(int index) => index / Stride - 1;

    /// <summary>Column of a world x; may fall outside [0, Columns).</summary>
    public int ColumnAt(float x) => (int)MathF.Floor((x - MinX) * inverseCell);
    public int RowAt(float z) => (int)MathF.Floor((z - MinZ) * inverseCell);

    public bool IsInside(int col, int row) => (uint)col < (uint)Columns && (uint)row < (uint)Rows;

    public bool IsWalkable(int col, int row) => IsInside(col, row) && cover[Index(col, row)] == 0;

    public bool IsWalkable(float x, float z) => IsWalkable(ColumnAt(x), RowAt(z));

    internal bool IsOpen(int index) => cover[index] == 0;

    /// <summary>Index of the cell under a world point, or −1 when the point is off the surface.</summary>
    internal int IndexAt(float x, float z)
    {
        int c = ColumnAt(x), r = RowAt(z);
        return IsInside(c, r) ? Index(c, r) : -1;
    }

    public Vec2 CellCenter(int col, int row) => new(MinX + (col + 0.5f) * CellSize, MinZ + (row + 0.5f) * CellSize);
    internal Vec2 CellCenter(int index) => CellCenter(ColumnOf(index), RowOf(index));

    // ---- obstacles ----

    /// <summary>
    /// Adds (<paramref name="delta"/> +1) or takes back (−1) an obstacle's footprint. A cell is
    /// covered when its centre lies within the agent radius plus half a cell of the shape: with
    /// the half cell, an agent anywhere inside a walkable cell keeps nearly its whole radius from
    /// the shape, not only one standing at the centre. Returns whether any cell changed walkability.
    /// </summary>
    internal bool Stamp(in NavFootprint footprint, int delta)
    {
        if (delta != 1 && delta != -1) throw new ArgumentOutOfRangeException(nameof(delta), "a footprint is added (+1) or taken back (−1)");
        float reach = AgentRadius + 0.5f * CellSize;
        footprint.GetBounds(reach, out float minX, out float minZ, out float maxX, out float maxZ);
        int c0 = Math.Max(0, ColumnAt(minX)), c1 = Math.Min(Columns - 1, ColumnAt(maxX));
        int r0 = Math.Max(0, RowAt(minZ)), r1 = Math.Min(Rows - 1, RowAt(maxZ));
        bool blocked = false, opened = false;
        int bc0 = int.MaxValue, br0 = int.MaxValue, bc1 = int.MinValue, br1 = int.MinValue;
        for (int r = r0; r <= r1; r++)
        {
            float z = MinZ + (r + 0.5f) * CellSize;
            int row = Index(0, r);
            for (int c = c0; c <= c1; c++)
            {
                float x = MinX + (c + 0.5f) * CellSize;
                if (footprint.DistanceTo(x, z) > reach) continue;
                int i = row + c;
                int before = cover[i];
                int after = before + delta;
                if (after < 0) throw new InvalidOperationException("a footprint was taken back from cells it never covered");
                if (after > ushort.MaxValue) throw new InvalidOperationException("too many obstacles overlap one cell");
                cover[i] = (ushort)after;
                if ((before == 0) == (after == 0)) continue;
                SetBits(i, after != 0);
                if (after == 0) opened = true; else blocked = true;
                if (c < bc0) bc0 = c;
                if (c > bc1) bc1 = c;
                if (r < br0) br0 = r;
                if (r > br1) br1 = r;
            }
        }
        if (!blocked && !opened) return false;
        componentsDirty = true;
        Version++;
        LogChange(new ChangeRect(bc0, br0, bc1, br1), blocked, opened, everything: false);
        return true;
    }

    /// <summary>Tells every path made so far that it was made on ground that is gone (the surface was switched off).</summary>
    internal void Invalidate()
    {
        Version++;
        LogChange(new ChangeRect(-1, -1, Columns, Rows), blocked: true, opened: true, everything: true);
    }

    // ---- what changed since a version ----

    readonly record struct ChangeRect(int MinCol, int MinRow, int MaxCol, int MaxRow);
    readonly record struct Change(int Version, ChangeRect Cells, bool Blocked, bool Opened, bool Everything);

    const int ChangeLogSize = 32;
    readonly Change[] changeLog = new Change[ChangeLogSize];
    int changeCount;   // all changes ever logged; the log keeps the last ChangeLogSize

    void LogChange(ChangeRect cells, bool blocked, bool opened, bool everything)
    {
        changeLog[changeCount % ChangeLogSize] = new Change(Version, cells, blocked, opened, everything);
        changeCount++;
    }

    /// <summary>
    /// Whether a path made at <paramref name="sinceVersion"/> should be searched again: some cell it
    /// runs over may have been blocked since, or (for a path that stops short of its destination)
    /// some cell has opened and may let it through now. Tests the rest of the path, from
    /// <paramref name="from"/> (where the agent is) over <paramref name="points"/>.
    /// </summary>
    internal bool NeedsNewPath(int sinceVersion, Vec2 from, ReadOnlySpan<Vec3> points, bool partial)
    {
        if (sinceVersion == Version) return false;
        int kept = Math.Min(changeCount, ChangeLogSize);
        int oldest = kept == 0 ? Version : changeLog[(changeCount - kept) % ChangeLogSize].Version;
        if (sinceVersion < oldest - 1) return true;      // older than the log remembers
        for (int k = 0; k < kept; k++)
        {
            ref readonly var ch = ref changeLog[(changeCount - 1 - k) % ChangeLogSize];
            if (ch.Version <= sinceVersion) break;
            if (ch.Everything) return true;
            if (ch.Opened && partial) return true;
            if (ch.Blocked && PathTouches(ch.Cells, from, points)) return true;
        }
        return false;
    }

    bool PathTouches(ChangeRect cells, Vec2 from, ReadOnlySpan<Vec3> points)
    {
        float minX = MinX + cells.MinCol * CellSize, maxX = MinX + (cells.MaxCol + 1) * CellSize;
        float minZ = MinZ + cells.MinRow * CellSize, maxZ = MinZ + (cells.MaxRow + 1) * CellSize;
        var a = from;
        for (int i = 0; i < points.Length; i++)
        {
            var b = new Vec2(points[i].X, points[i].Z);
            if (SegmentTouchesRect(a, b, minX, minZ, maxX, maxZ)) return true;
            a = b;
        }
        return false;
    }

    /// <summary>Slab test of a segment against a rectangle.</summary>
    static bool SegmentTouchesRect(Vec2 a, Vec2 b, float minX, float minZ, float maxX, float maxZ)
    {
        float t0 = 0f, t1 = 1f;
        return Slab.Clip(a.X, b.X - a.X, minX, maxX, ref t0, ref t1) && Slab.Clip(a.Y, b.Y - a.Y, minZ, maxZ, ref t0, ref t1);
    }
}
