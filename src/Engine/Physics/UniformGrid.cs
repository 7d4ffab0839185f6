namespace ZooRanger.Engine.Physics;

/// <summary>What the broad phase reads of a collider, kept in one array so that a pass over candidates stays in the cache.</summary>
internal struct ColliderEntry
{
    public Bounds Bounds;
    public int MinX, MinZ, MaxX, MaxZ;      // the columns the bounds cover
    public int Registration;
    public int Stamp;                       // last query that looked at it
    public bool Trigger;
    public bool Oversized;
    public int Reserve;                     // columns set aside for it (see UniformGrid.Reserve)
}

/// <summary>
/// The broad phase: a sparse uniform grid of square columns over the ground plane, keyed by their
/// integer coordinates; the game is played on a plane, so heights share a column and a collider
/// that rests on the ground never straddles two layers. A collider is listed, by its slot, in every
/// column its bounds cover; one that would cover more than <see cref="MaxCellsPerCollider"/> (the
/// ground, a wide zone) is kept in a short list of oversized colliders instead, which every query
/// also looks at. Columns that empty go back to a pool, and each registered collider sets aside as
/// many columns as it could cover wherever it moves, so colliders that wander into new ground
/// allocate nothing: the columns are made when a collider is registered (a level load, a copy).
/// </summary>
internal sealed class UniformGrid
{
    public const int MaxCellsPerCollider = 64;
    /// <summary>Columns made beyond what the registered colliders need.</summary>
    const int ColumnsAhead = 256;
    /// <summary>Room in a new column: a packed pen (ten times a level's herd) fits without the column growing.</summary>
    const int ColumnRoom = 32;
    const int CoordLimit = 1 << 30;

    public ColliderEntry[] Entries = new ColliderEntry[256];
    readonly Dictionary<long, List<int>> cells = new(1024);
    readonly Stack<List<int>> pool = new();
    // Zones and big floors: a level has a few dozen at most.
    readonly List<int> oversized = new(64);
    int reserved;
    float cellSize = 4f, inverse = 0.25f;
    int stamp;

    // The columns that have ever held a collider: rays are clipped to them.
    int usedMinX = int.MaxValue, usedMinZ = int.MaxValue, usedMaxX = int.MinValue, usedMaxZ = int.MinValue;

    public float CellSize => cellSize;
    public List<int> Oversized => oversized;

    public void SetCellSize(float size)
    {
        cellSize = size;
        inverse = 1f / size;
    }

    public void EnsureCapacity(int count)
    {
        if (count > Entries.Length) Array.Resize(ref Entries, Math.Max(count, Entries.Length * 2));
    }

    public int Cell(float v)
    {
        float c = MathF.Floor(v * inverse);
        // NaN and far-away positions end up in the outermost columns rather than wrapping around.
        if (!(c > -CoordLimit)) return -CoordLimit;
        return c < CoordLimit ? (int)c : CoordLimit;
    }

    /// <summary>
    /// One key per column. The low half is z scrambled by x (a bijection for each x, so keys stay
    /// distinct), because the dictionary hashes a long as its two halves xor-ed together and plain
    /// halves would send whole diagonals of columns to one bucket.
    /// </summary>
    static long Key(int x, int z) => ((long)x << 32) | (uint)(z ^ (int)((uint)x * 0x9E3779B1u));

    public bool TryGetCell(int x, int z, out List<int> list) => cells.TryGetValue(Key(x, z), out list!);

    public void Insert(int slot)
    {
        ref var e = ref Entries[slot];
        int x0 = Cell(e.Bounds.Min.X), z0 = Cell(e.Bounds.Min.Z), x1 = Cell(e.Bounds.Max.X), z1 = Cell(e.Bounds.Max.Z);
        e.MinX = x0; e.MinZ = z0; e.MaxX = x1; e.MaxZ = z1;
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > MaxCellsPerCollider)
        {
            e.Oversized = true;
            oversized.Add(slot);
            return;
        }
        e.Oversized = false;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list))
                {
                    list = pool.Count > 0 ? pool.Pop() : new List<int>(ColumnRoom);
                    cells.Add(key, list);
                }
                list.Add(slot);
            }
        if (x0 < usedMinX) usedMinX = x0;
        if (z0 < usedMinZ) usedMinZ = z0;
        if (x1 > usedMaxX) usedMaxX = x1;
        if (z1 > usedMaxZ) usedMaxZ = z1;
    }

    /// <summary>
    /// Sets aside, for a slot just inserted, the columns its bounds could cover at their size
    /// wherever they lie (one more each way than they cover now), and makes sure that the columns in
    /// use and in the pool are at least every registered collider's share together.
    /// </summary>
    public void Reserve(int slot)
    {
        ref var e = ref Entries[slot];
        e.Reserve = e.Oversized ? 0 : (int)Math.Min(MaxCellsPerCollider, ((long)e.MaxX - e.MinX + 2) * ((long)e.MaxZ - e.MinZ + 2));
        reserved += e.Reserve;
        int lists = cells.Count + pool.Count;
        if (lists >= reserved) return;
        // Some room beyond: colliders switched on one by one in play (a mount changing body, a zone
        // opening) then find the columns they need already made.
        int target = reserved + ColumnsAhead;
        cells.EnsureCapacity(target);
        pool.EnsureCapacity(target);
        for (; lists < target; lists++) pool.Push(new List<int>(ColumnRoom));
    }

    /// <summary>A slot leaves: its share of columns stays in the pool for the next one.</summary>
    public void Release(int slot)
    {
        reserved -= Entries[slot].Reserve;
        Entries[slot].Reserve = 0;
    }

    public void Remove(int slot)
    {
        ref var e = ref Entries[slot];
        if (e.Oversized)
        {
            oversized.Remove(slot);
            e.Oversized = false;
            return;
        }
        for (int x = e.MinX; x <= e.MaxX; x++)
            for (int z = e.MinZ; z <= e.MaxZ; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list)) continue;
                int n = list.Count;
                for (int i = 0; i < n; i++)
                {
                    if (list[i] != slot) continue;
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

    /// <summary>After the bounds of a slot changed: nothing to do while it covers the same columns.</summary>
    public void Update(int slot)
    {
        ref var e = ref Entries[slot];
        if (!e.Oversized
            && Cell(e.Bounds.Min.X) == e.MinX && Cell(e.Bounds.Min.Z) == e.MinZ
            && Cell(e.Bounds.Max.X) == e.MaxX && Cell(e.Bounds.Max.Z) == e.MaxZ)
            return;
        Remove(slot);
        Insert(slot);
    }

    /// <summary>A collider changes slot (another one left and the last took its place).</summary>
    public void Move(int from, int to)
    {
        ref var e = ref Entries[from];
        Entries[to] = e;
        if (e.Oversized)
        {
            oversized[oversized.IndexOf(from)] = to;
            return;
        }
        for (int x = e.MinX; x <= e.MaxX; x++)
            for (int z = e.MinZ; z <= e.MaxZ; z++)
            {
                var list = cells[Key(x, z)];
                list[list.IndexOf(from)] = to;
            }
    }

    public void Clear()
    {
        foreach (var list in cells.Values)
        {
            list.Clear();
            pool.Push(list);
        }
        cells.Clear();
        oversized.Clear();
        reserved = 0;
        usedMinX = usedMinZ = int.MaxValue;
        usedMaxX = usedMaxZ = int.MinValue;
    }

    /// <summary>A fresh mark for one query: a collider met in several columns is looked at once.</summary>
    public int NextStamp() => ++stamp;

    /// <summary>The slots whose bounds touch <paramref name="bounds"/>, each once, appended to <paramref name="results"/>.</summary>
    public void Query(in Bounds bounds, List<int> results)
    {
        int mark = NextStamp();
        var entries = Entries;
        for (int i = 0; i < oversized.Count; i++)
        {
            int s = oversized[i];
            if (entries[s].Bounds.Intersects(bounds)) results.Add(s);
        }
        int x0 = Math.Max(Cell(bounds.Min.X), usedMinX), x1 = Math.Min(Cell(bounds.Max.X), usedMaxX);
        int z0 = Math.Max(Cell(bounds.Min.Z), usedMinZ), z1 = Math.Min(Cell(bounds.Max.Z), usedMaxZ);
        if (x0 > x1 || z0 > z1) return;
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > 4L * cells.Count)
        {
            // A query larger than the occupied grid: walking the columns that exist is cheaper.
            foreach (var list in cells.Values) Collect(list, bounds, mark, results);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (cells.TryGetValue(Key(x, z), out var list)) Collect(list, bounds, mark, results);
    }

    void Collect(List<int> list, in Bounds bounds, int mark, List<int> results)
    {
        var entries = Entries;
        for (int i = 0; i < list.Count; i++)
        {
            int s = list[i];
            ref var e = ref entries[s];
            if (e.Stamp == mark) continue;
            e.Stamp = mark;
            if (e.Bounds.Intersects(bounds)) results.Add(s);
        }
    }

    /// <summary>The occupied columns; empty (min above max) when nothing was ever inserted.</summary>
    public void UsedRange(out int x0, out int z0, out int x1, out int z1)
    {
        x0 = usedMinX; z0 = usedMinZ; x1 = usedMaxX; z1 = usedMaxZ;
    }
}
