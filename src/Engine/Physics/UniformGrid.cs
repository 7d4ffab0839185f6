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
/// also looks at.
/// </summary>
/// <remarks>
/// The columns are an open-addressed table (linear probing) of small records, each pointing at its
/// run of slots in one shared array: a look-up is a probe or two into the table and a read of the
/// run, not a chase through a dictionary's buckets and a list object. Runs that empty go back to a
/// free list of their size, and each registered collider sets aside as many columns as it could
/// cover wherever it moves, so colliders that wander into new ground allocate nothing: the table and
/// the runs are made when a collider is registered (a level load, a copy).
/// </remarks>
internal sealed class UniformGrid
{
    public const int MaxCellsPerCollider = 64;
    /// <summary>Columns made beyond what the registered colliders need.</summary>
    const int ColumnsAhead = 256;
    /// <summary>Room in a new column: a packed pen (ten times a level's herd) fits without the column growing.</summary>
    const int ColumnRoom = 32;
    /// <summary>Run sizes: ColumnRoom times a power of two, up to this many doublings.</summary>
    const int SizeClasses = 24;
    const int CoordLimit = 1 << 30;

    /// <summary>A column's first slots, kept in the table itself.</summary>
    [System.Runtime.CompilerServices.InlineArray(InlineRoom)]
    struct InlineSlots { int first; }

    /// <summary>Slots a column keeps in its own record before it needs a run.</summary>
    const int InlineRoom = 2;

    struct Column
    {
        public long Key;
        public int Count;
        /// <summary>0: the record is free; <see cref="InlineRoom"/>: the slots are in <see cref="Slots"/>; more: the size of its run.</summary>
        public int Room;
        /// <summary>The slots while they fit; once the column has a run, the first is where the run starts.</summary>
        public InlineSlots Slots;
        public readonly bool Used => Room != 0;
        public readonly bool HasRun => Room > InlineRoom;
        public int Start { readonly get => Slots[0]; set => Slots[0] = value; }
    }

    public ColliderEntry[] Entries = new ColliderEntry[256];
    Column[] table = new Column[256];
    int columns;                               // columns in use
    int[] runs = new int[0];                   // every column's slots, each column's run side by side
    int runsEnd;                               // runs beyond this were never handed out
    readonly Stack<int>[] freeRuns = new Stack<int>[SizeClasses];
    // Zones and big floors: a level has a few dozen at most.
    readonly List<int> oversized = new(64);
    int reserved;
    int runsHeld;                              // columns that hold a run
    float cellSize = 4f, inverse = 0.25f;
    int stamp;

    // The columns that have ever held a collider: rays are clipped to them.
    int usedMinX = int.MaxValue, usedMinZ = int.MaxValue, usedMaxX = int.MinValue, usedMaxZ = int.MinValue;

    public UniformGrid()
    {
        for (int i = 0; i < SizeClasses; i++) freeRuns[i] = new Stack<int>(i == 0 ? 1024 : 16);
    }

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

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>
    /// Where a key's probe starts. Columns go by blocks of 4 × 4: a block's key is mixed, so that
    /// blocks spread over the table, and its columns follow one another from there, so that a
    /// collider's few columns are read from one or two places of the table rather than from as
    /// many as it covers.
    /// </summary>
    int Home(long key)
    {
        int x = (int)(key >> 32), z = (int)key;
        long block = ((long)(x >> 2) << 32) | (uint)(z >> 2);
        int group = (int)(((ulong)block * 0x9E3779B97F4A7C15ul) >> 36);
        return ((group << 4) | ((x & 3) << 2) | (z & 3)) & (table.Length - 1);
    }

    /// <summary>The column's place in the table, or −1.</summary>
    int Find(long key)
    {
        var t = table;
        int mask = t.Length - 1;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ref var c = ref t[i];
            if (!c.Used) return -1;
            if (c.Key == key) return i;
        }
    }

    /// <summary>The slots listed in the column at (x, z); false when it holds none.</summary>
    public bool TryGetCell(int x, int z, out ReadOnlySpan<int> slots)
    {
        int i = Find(Key(x, z));
        if (i < 0)
        {
            slots = default;
            return false;
        }
        slots = SlotsOf(ref table[i]);
        return true;
    }

    ReadOnlySpan<int> SlotsOf(ref Column c)
        => c.HasRun ? new ReadOnlySpan<int>(runs, c.Start, c.Count) : ((ReadOnlySpan<int>)c.Slots)[..c.Count];

    Span<int> WritableSlotsOf(ref Column c)
        => c.HasRun ? runs.AsSpan(c.Start, c.Count) : ((Span<int>)c.Slots)[..c.Count];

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
                Add(Key(x, z), slot);
        if (x0 < usedMinX) usedMinX = x0;
        if (z0 < usedMinZ) usedMinZ = z0;
        if (x1 > usedMaxX) usedMaxX = x1;
        if (z1 > usedMaxZ) usedMaxZ = z1;
    }

    void Add(long key, int slot)
    {
        int i = Find(key);
        if (i < 0)
        {
            // More columns than set aside (a collider switched on without registering first): room is made now.
            if (2 * (columns + 1) > table.Length) Rehash(2 * table.Length);
            int mask = table.Length - 1;
            i = Home(key);
            while (table[i].Used) i = (i + 1) & mask;
            table[i] = new Column { Key = key, Count = 0, Room = InlineRoom };
            columns++;
        }
        ref var c = ref table[i];
        if (c.Count < InlineRoom && !c.HasRun)
        {
            c.Slots[c.Count++] = slot;
            return;
        }
        if (!c.HasRun)
        {
            // A column fuller than its record moves its slots to a run.
            int first = TakeRun(0);
            ((ReadOnlySpan<int>)c.Slots).CopyTo(runs.AsSpan(first, InlineRoom));
            c.Start = first;
            c.Room = ColumnRoom;
            runsHeld++;
        }
        else if (c.Count == c.Room)
        {
            // A column fuller than its run moves to a run twice the size.
            int size = SizeClass(c.Room) + 1;
            int start = TakeRun(size);
            Array.Copy(runs, c.Start, runs, start, c.Count);
            freeRuns[size - 1].Push(c.Start);
            c.Start = start;
            c.Room *= 2;
        }
        runs[c.Start + c.Count++] = slot;
    }

    static int SizeClass(int room) => System.Numerics.BitOperations.Log2((uint)(room / ColumnRoom));

    /// <summary>A free run of ColumnRoom × 2^size slots: one handed back earlier, or a new one at the end.</summary>
    int TakeRun(int size)
    {
        if (freeRuns[size].Count > 0) return freeRuns[size].Pop();
        int length = ColumnRoom << size;
        if (runsEnd + length > runs.Length) Array.Resize(ref runs, Math.Max(runsEnd + length, 2 * runs.Length));
        int start = runsEnd;
        runsEnd += length;
        return start;
    }

    void Rehash(int size)
    {
        var old = table;
        table = new Column[size];
        int mask = size - 1;
        foreach (var c in old)
        {
            if (!c.Used) continue;
            int i = Home(c.Key);
            while (table[i].Used) i = (i + 1) & mask;
            table[i] = c;
        }
    }

    /// <summary>Takes the column at <paramref name="i"/> out of the table, shifting back those that probed past it.</summary>
    void RemoveAt(int i)
    {
        var t = table;
        int mask = t.Length - 1;
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            if (!t[j].Used) break;
            int home = Home(t[j].Key);
            // An entry stays when its home lies cyclically in (i, j]: the gap at i is not on its probe.
            bool stays = i <= j ? i < home && home <= j : i < home || home <= j;
            if (stays) continue;
            t[i] = t[j];
            i = j;
        }
        t[i] = default;
        columns--;
    }

    /// <summary>
    /// Sets aside, for a slot just inserted, the columns its bounds could cover at their size
    /// wherever they lie (one more each way than they cover now), and makes sure that the columns in
    /// use and the free runs of a new column's room are at least every registered collider's share together.
    /// </summary>
    public void Reserve(int slot)
    {
        ref var e = ref Entries[slot];
        e.Reserve = e.Oversized ? 0 : (int)Math.Min(MaxCellsPerCollider, ((long)e.MaxX - e.MinX + 2) * ((long)e.MaxZ - e.MinZ + 2));
        reserved += e.Reserve;
        // Every column may come to need a run: those that hold one and the free ones cover them all.
        int lists = runsHeld + freeRuns[0].Count;
        if (lists >= reserved && 2 * reserved <= table.Length) return;
        // Some room beyond: colliders switched on one by one in play (a mount changing body, a zone
        // opening) then find the columns they need already made.
        int target = reserved + ColumnsAhead;
        int size = table.Length;
        while (size < 2 * target) size *= 2;
        if (size > table.Length) Rehash(size);
        if (lists >= target) return;
        int more = target - lists;
        if (runsEnd + more * ColumnRoom > runs.Length) Array.Resize(ref runs, runsEnd + more * ColumnRoom);
        var free = freeRuns[0];
        free.EnsureCapacity(free.Count + more);
        for (int k = 0; k < more; k++)
        {
            free.Push(runsEnd);
            runsEnd += ColumnRoom;
        }
    }

    /// <summary>A slot leaves: its share of columns stays free for the next one.</summary>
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
                int i = Find(Key(x, z));
                if (i < 0) continue;
                ref var c = ref table[i];
                var column = WritableSlotsOf(ref c);
                int at = column.IndexOf(slot);
                if (at < 0) continue;
                column[at] = column[^1];
                c.Count--;
                if (c.Count == 0)
                {
                    if (c.HasRun)
                    {
                        freeRuns[SizeClass(c.Room)].Push(c.Start);
                        runsHeld--;
                    }
                    RemoveAt(i);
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
                var column = WritableSlotsOf(ref table[Find(Key(x, z))]);
                column[column.IndexOf(from)] = to;
            }
    }

    public void Clear()
    {
        for (int i = 0; i < table.Length; i++)
        {
            ref var c = ref table[i];
            if (!c.Used) continue;
            if (c.HasRun) freeRuns[SizeClass(c.Room)].Push(c.Start);
            c = default;
        }
        columns = 0;
        runsHeld = 0;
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
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > 4L * columns)
        {
            // A query larger than the occupied grid: walking the columns that exist is cheaper.
            for (int i = 0; i < table.Length; i++)
            {
                ref var c = ref table[i];
                if (c.Used) Collect(SlotsOf(ref c), bounds, mark, results);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (TryGetCell(x, z, out var slots)) Collect(slots, bounds, mark, results);
    }

    void Collect(ReadOnlySpan<int> slots, in Bounds bounds, int mark, List<int> results)
    {
        var entries = Entries;
        for (int i = 0; i < slots.Length; i++)
        {
            int s = slots[i];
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
