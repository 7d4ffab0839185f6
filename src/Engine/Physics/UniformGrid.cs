namespace ZooRanger.Engine;

/// <summary>
/// The broad phase: a sparse uniform grid of cubic cells keyed by their integer coordinates. A
/// collider is listed in every cell its bounds touch; one that would span more than
/// <see cref="MaxCellsPerCollider"/> cells (the ground, a big wander zone) is kept in a short list of
/// oversized colliders instead, which every query also looks at. Cells that empty are returned to a
/// pool, so a scene whose colliders wander settles to no allocation at all.
/// </summary>
internal sealed class UniformGrid
{
    public const int MaxCellsPerCollider = 64;
    // Cell coordinates are packed in 21 bits each; a level is far smaller than that many cells.
    const int CoordLimit = (1 << 20) - 1;

    readonly Dictionary<long, List<Collider>> cells = new(1024);
    readonly Stack<List<Collider>> pool = new();
    readonly List<Collider> oversizedList = new();
    float cellSize = 4f, inverse = 0.25f;
    int stamp;

    // The cell range that has ever held a collider: rays are clipped to it.
    int usedMinX = int.MaxValue, usedMinY = int.MaxValue, usedMinZ = int.MaxValue;
    int usedMaxX = int.MinValue, usedMaxY = int.MinValue, usedMaxZ = int.MinValue;

    public float CellSize => cellSize;
    public List<Collider> Oversized => oversizedList;
    public int CellCount => cells.Count;

    public void SetCellSize(float size)
    {
        cellSize = size;
        inverse = 1f / size;
    }

    public int Cell(float v)
    {
        float c = MathF.Floor(v * inverse);
        // NaN and far-away positions end up in the outermost cells rather than wrapping around.
        if (!(c > -CoordLimit)) return -CoordLimit;
        return c < CoordLimit ? (int)c : CoordLimit;
    }

    public static long Key(int x, int y, int z)
        => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    public bool TryGetCell(int x, int y, int z, out List<Collider> list)
        => cells.TryGetValue(Key(x, y, z), out list!);

    public void Insert(Collider c)
    {
        var b = c.shape.Bounds;
        int x0 = Cell(b.Min.X), y0 = Cell(b.Min.Y), z0 = Cell(b.Min.Z);
        int x1 = Cell(b.Max.X), y1 = Cell(b.Max.Y), z1 = Cell(b.Max.Z);
        c.cellMinX = x0; c.cellMinY = y0; c.cellMinZ = z0;
        c.cellMaxX = x1; c.cellMaxY = y1; c.cellMaxZ = z1;
        long span = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (span > MaxCellsPerCollider)
        {
            c.oversized = true;
            oversizedList.Add(c);
            return;
        }
        c.oversized = false;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long key = Key(x, y, z);
                    if (!cells.TryGetValue(key, out var list))
                    {
                        list = pool.Count > 0 ? pool.Pop() : new List<Collider>(8);
                        cells.Add(key, list);
                    }
                    list.Add(c);
                }
        if (x0 < usedMinX) usedMinX = x0;
        if (y0 < usedMinY) usedMinY = y0;
        if (z0 < usedMinZ) usedMinZ = z0;
        if (x1 > usedMaxX) usedMaxX = x1;
        if (y1 > usedMaxY) usedMaxY = y1;
        if (z1 > usedMaxZ) usedMaxZ = z1;
    }

    public void Remove(Collider c)
    {
        if (c.oversized)
        {
            oversizedList.Remove(c);
            c.oversized = false;
            return;
        }
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
            for (int y = c.cellMinY; y <= c.cellMaxY; y++)
                for (int z = c.cellMinZ; z <= c.cellMaxZ; z++)
                {
                    long key = Key(x, y, z);
                    if (!cells.TryGetValue(key, out var list)) continue;
                    int n = list.Count;
                    for (int i = 0; i < n; i++)
                    {
                        if (!ReferenceEquals(list[i], c)) continue;
                        list[i] = list[n - 1];
                        list.RemoveAt(n - 1);
                        break;
                    }
                    if (list.Count == 0)
                    {
                        cells.Remove(key);
                        pool.Push(list);
                    }
                }
    }

    /// <summary>Moves a collider whose shape was refreshed; nothing happens while it stays in the same cells.</summary>
    public void Update(Collider c)
    {
        var b = c.shape.Bounds;
        if (!c.oversized
            && Cell(b.Min.X) == c.cellMinX && Cell(b.Min.Y) == c.cellMinY && Cell(b.Min.Z) == c.cellMinZ
            && Cell(b.Max.X) == c.cellMaxX && Cell(b.Max.Y) == c.cellMaxY && Cell(b.Max.Z) == c.cellMaxZ)
            return;
        Remove(c);
        Insert(c);
    }

    public void Clear()
    {
        foreach (var list in cells.Values)
        {
            list.Clear();
            pool.Push(list);
        }
        cells.Clear();
        oversizedList.Clear();
        usedMinX = usedMinY = usedMinZ = int.MaxValue;
        usedMaxX = usedMaxY = usedMaxZ = int.MinValue;
    }

    /// <summary>A fresh mark for one query: a collider met in several cells is looked at once.</summary>
    public int NextStamp() => ++stamp;

    /// <summary>Every collider whose bounds touch <paramref name="bounds"/>, each once, appended to <paramref name="results"/>.</summary>
    public void Query(in Bounds bounds, List<Collider> results)
    {
        int mark = NextStamp();
        for (int i = 0; i < oversizedList.Count; i++)
        {
            var c = oversizedList[i];
            if (c.shape.Bounds.Intersects(bounds)) { c.queryStamp = mark; results.Add(c); }
        }
        int x0 = Math.Max(Cell(bounds.Min.X), usedMinX), x1 = Math.Min(Cell(bounds.Max.X), usedMaxX);
        int y0 = Math.Max(Cell(bounds.Min.Y), usedMinY), y1 = Math.Min(Cell(bounds.Max.Y), usedMaxY);
        int z0 = Math.Max(Cell(bounds.Min.Z), usedMinZ), z1 = Math.Min(Cell(bounds.Max.Z), usedMaxZ);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > 4L * cells.Count)
        {
            // A query larger than the occupied grid: walking the cells that exist is cheaper.
            foreach (var list in cells.Values) Collect(list, bounds, mark, results);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    if (cells.TryGetValue(Key(x, y, z), out var list)) Collect(list, bounds, mark, results);
    }

    static void Collect(List<Collider> list, in Bounds bounds, int mark, List<Collider> results)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.queryStamp == mark) continue;
            c.queryStamp = mark;
            if (c.shape.Bounds.Intersects(bounds)) results.Add(c);
        }
    }

    /// <summary>The occupied cell range, empty (min above max) when nothing was ever inserted.</summary>
    public void UsedRange(out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = usedMinX; y0 = usedMinY; z0 = usedMinZ;
        x1 = usedMaxX; y1 = usedMaxY; z1 = usedMaxZ;
    }
}
