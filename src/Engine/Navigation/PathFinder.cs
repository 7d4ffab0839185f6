

namespace ZooRanger.Engine.Navigation;

/// <summary>
/// Finds paths on a <see cref="NavGrid"/>: A* over the cells (eight neighbours, no cutting past a
/// blocked corner, octile distance to the goal) that jumps along open rows, columns and diagonals
/// instead of putting every cell on its heap, then the corners pulled tight so that the path runs
/// in straight legs from corner to corner. A straight line that is clear needs no search at all,
/// and a goal that cannot be reached is known before searching (the grid's regions), so a search
/// never floods the whole surface. The working arrays are sized once for the grid and reused: a
/// search allocates nothing. One finder per grid; not for use from two threads.
/// </summary>
internal sealed class PathFinder
{
    readonly NavGrid grid;

    // Per cell, kept together so that looking at a neighbour touches one cache line, not four.
    // Valid for the current search only where Seen == searchId, so nothing is cleared between searches.
    struct Node
    {
        public int Seen;        // the search that last touched the cell; the rest is valid only for that search
        public float Cost;
        public int Parent;
        public int Slot;        // place in the heap, or Closed once taken off it (its cost is then final)
    }
    Node[] nodes = Array.Empty<Node>();
    Entry[] heap = Array.Empty<Entry>();
    int heapCount;
    int searchId;

    int[] cells = Array.Empty<int>();          // the path of the last search, start first: every cell, or the turning cells when jumping
    Vec2[] corners = Array.Empty<Vec2>();       // start, turning cells, goal

    const int Closed = -1;
    const float Diagonal = 1.41421356f;
    // A hair above 1: among equally short ways the search carries on with the cell nearer the goal,
    // which keeps it from widening into a diamond on open ground. Paths stay within 0.1 % of the shortest.
    const float GoalPull = 1.001f;

    public PathFinder(NavGrid grid) { this.grid = grid; }

    /// <summary>Searches made (every call of <see cref="FindPath"/>).</summary>
    public int SearchCount { get; private set; }
    /// <summary>Cells the last search took from its heap (turning cells only, when jumping); 0 when a straight line was clear.</summary>
    public int LastExpanded { get; private set; }
    /// <summary>Length in cells of the grid path the last search found, before its corners were pulled tight.</summary>
    internal float LastCellCost { get; private set; }
    /// <summary>Search with jumps (the default) or cell by cell; both find equally short grid paths. For comparing the two.</summary>
    internal bool UseJumps { get; set; } = true;

    /// <summary>
    /// A path over the surface from <paramref name="from"/> to <paramref name="to"/>. A start off
    /// the walkable ground first goes to the walkable point nearest to it. A destination that is
    /// blocked, off the surface or walled off from the start gives a path to the reachable point
    /// nearest to it (<see cref="NavPathStatus.Partial"/>). Points are at the surface's height.
    /// </summary>
    public NavPathStatus FindPath(Vec3 from, Vec3 to, NavPath path)
    {
        SearchCount++;
        LastExpanded = 0;
        LastCellCost = 0f;
        path.Clear();
        float y = grid.SurfaceY;

        var start = new Vec2(from.X, from.Z);
        int si = grid.IndexAt(start.X, start.Y);
        if (si < 0 || !grid.IsOpen(si))
        {
            if (!grid.TryNearest(start.X, start.Y, 0, float.MaxValue, out start, out si)) return NavPathStatus.Invalid;
        }
        int region = grid.RegionOf(si);

        var goal = new Vec2(to.X, to.Z);
        var status = NavPathStatus.Complete;
        int gi = grid.IndexAt(goal.X, goal.Y);
        if (gi < 0 || !grid.IsOpen(gi) || grid.RegionOf(gi) != region)
        {
            // Always found: the start cell itself is in the region.
            grid.TryNearest(goal.X, goal.Y, region, float.MaxValue, out goal, out gi);
            status = NavPathStatus.Partial;
        }

        path.Add(new Vec3(from.X, y, from.Z));
        path.Add(new Vec3(start.X, y, start.Y));
        if (si != gi && !grid.LineOfSight(start, goal))
        {
            int n = UseJumps ? SearchJumps(si, gi) : Search(si, gi);
            PullCorners(start, goal, n, path, y);
        }
        path.Add(new Vec3(goal.X, y, goal.Y));
        path.Finish(status);
        return status;
    }

    /// <summary>Sizes the working arrays for the grid as it is laid out now; a search sizes them too, if the grid has changed size since.</summary>
    internal void EnsureCapacity()
    {
        int n = grid.CellCount;
        if (nodes.Length == n) return;
        nodes = new Node[n];
        heap = new Entry[n];
        cells = new int[n];
        corners = new Vec2[n + 2];
        arrival = new byte[n];
        searchId = 0;
    }

    /// <summary>
    /// Plain A*, cell by cell, from cell <paramref name="s"/> to cell <paramref name="g"/> of one
    /// region; fills <see cref="cells"/> and returns their count. The search with jumps is held
    /// to this one: it must find grid paths exactly as short.
    /// </summary>
    int Search(int s, int g)
    {
        EnsureCapacity();
        if (++searchId == int.MaxValue) { Array.Clear(nodes); searchId = 1; }
        int stride = grid.Stride;
        int gx = g % stride, gz = g / stride;
        var cover = grid.cover;
        heapCount = 0;

        Improve(s, 0f, -1, Estimate(s % stride - gx, s / stride - gz));
        int expanded = 0;
        while (heapCount > 0)
        {
            int cur = Pop();
            if (cur == g) break;
            nodes[cur].Slot = Closed;
            expanded++;
            float c = nodes[cur].Cost;
            // The neighbours' offsets from the goal, from the current cell's: one division per cell taken, none per neighbour.
            int dx = cur % stride - gx, dz = cur / stride - gz;

            bool e = cover[cur + 1] == 0, w = cover[cur - 1] == 0;
            bool n = cover[cur + stride] == 0, so = cover[cur - stride] == 0;
            if (e) Relax(cur + 1, c + 1f, cur, dx + 1, dz);
            if (w) Relax(cur - 1, c + 1f, cur, dx - 1, dz);
            if (n) Relax(cur + stride, c + 1f, cur, dx, dz + 1);
            if (so) Relax(cur - stride, c + 1f, cur, dx, dz - 1);
            // A diagonal step needs both cells beside it open, or a body would clip the corner between them.
            if (e && n && cover[cur + stride + 1] == 0) Relax(cur + stride + 1, c + Diagonal, cur, dx + 1, dz + 1);
            if (w && n && cover[cur + stride - 1] == 0) Relax(cur + stride - 1, c + Diagonal, cur, dx - 1, dz + 1);
            if (e && so && cover[cur - stride + 1] == 0) Relax(cur - stride + 1, c + Diagonal, cur, dx + 1, dz - 1);
            if (w && so && cover[cur - stride - 1] == 0) Relax(cur - stride - 1, c + Diagonal, cur, dx - 1, dz - 1);
        }
        LastExpanded = expanded;
        LastCellCost = nodes[g].Cost;

        int count = 0;
        for (int i = g; i >= 0; i = nodes[i].Parent) cells[count++] = i;
        Array.Reverse(cells, 0, count);
        return count;
    }

    /// <summary>
    /// The same search with jumps: from each cell taken off the heap it runs straight or
    /// diagonally over open ground until something forces a turn (a corner of blocked ground
    /// beside it, or the goal), and only those cells go on the heap. Same moves, same costs,
    /// same shortest paths as plain A*, with far fewer cells on the heap. Fills <see cref="cells"/>
    /// with the turning cells, start first, and returns their count.
    /// </summary>
    int SearchJumps(int s, int g)
    {
        EnsureCapacity();
        if (++searchId == int.MaxValue) { Array.Clear(nodes); searchId = 1; }
        int stride = grid.Stride;
        int gx = g % stride, gz = g / stride;
        heapCount = 0;
        goalCell = g;

        Improve(s, 0f, -1, Estimate(s % stride - gx, s / stride - gz));
        arrival[s] = 0;
        int expanded = 0;
        while (heapCount > 0)
        {
            int cur = Pop();
            if (cur == g) break;
            nodes[cur].Slot = Closed;
            expanded++;
            int a = arrival[cur];
            if (a == 0)
            {
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dz != 0) TryJump(cur, dx, dz, stride, gx, gz);
                continue;
            }
            int ax = a % 3 - 1, az = a / 3 - 1;
            if (ax != 0 && az != 0)
            {
                TryJump(cur, ax, 0, stride, gx, gz);
                TryJump(cur, 0, az, stride, gx, gz);
                TryJump(cur, ax, az, stride, gx, gz);
            }
            else if (ax != 0)
            {
                TryJump(cur, ax, 0, stride, gx, gz);
                TryJump(cur, 0, 1, stride, gx, gz);
                TryJump(cur, 0, -1, stride, gx, gz);
                TryJump(cur, ax, 1, stride, gx, gz);
                TryJump(cur, ax, -1, stride, gx, gz);
            }
            else
            {
                TryJump(cur, 0, az, stride, gx, gz);
                TryJump(cur, 1, 0, stride, gx, gz);
                TryJump(cur, -1, 0, stride, gx, gz);
                TryJump(cur, 1, az, stride, gx, gz);
                TryJump(cur, -1, az, stride, gx, gz);
            }
        }
        LastExpanded = expanded;
        LastCellCost = nodes[g].Cost;

        int count = 0;
        for (int i = g; i >= 0; i = nodes[i].Parent) cells[count++] = i;
        Array.Reverse(cells, 0, count);
        return count;
    }

    int goalCell;
    byte[] arrival = Array.Empty<byte>();    // direction of the jump that reached a cell: (dx + 1) + 3 (dz + 1); 0 for the start

    void TryJump(int from, int dx, int dz, int stride, int gx, int gz)
    {
        int fz = from / stride, fx = from - fz * stride;
        int jx = fx, jz = fz;
        int j;
        if (dx != 0 && dz != 0) j = JumpDiagonal(from, dx, dz, ref jx, ref jz, stride, gx, gz);
        else if (dx != 0)
        {
            int p = grid.Scan(true, fz, fx, dx, fz == gz ? gx : -1);
            j = p < 0 ? -1 : fz * stride + p;
            jx = p;
        }
        else
        {
            int p = grid.Scan(false, fx, fz, dz, fx == gx ? gz : -1);
            j = p < 0 ? -1 : p * stride + fx;
            jz = p;
        }
        if (j < 0) return;
        int ex = Math.Abs(jx - fx), ez = Math.Abs(jz - fz);
        float c = nodes[from].Cost + Math.Max(ex, ez) + (Diagonal - 1f) * Math.Min(ex, ez);
        if (!Improve(j, c, from, Estimate(jx - gx, jz - gz))) return;
        arrival[j] = (byte)((dx + 1) + 3 * (dz + 1));
    }

    /// <summary>
    /// Runs diagonally (each step needs both cells beside it open) to the first cell from which a
    /// straight run along its row or column finds something; −1 when it runs into blocked ground.
    /// </summary>
    int JumpDiagonal(int n, int dx, int dz, ref int x, ref int z, int stride, int gx, int gz)
    {
        var cover = grid.cover;
        int across = dz * stride;
        while (true)
        {
            if (cover[n + dx] != 0 || cover[n + across] != 0) return -1;
            n += dx + across;
            x += dx;
            z += dz;
            if (cover[n] != 0) return -1;
            if (n == goalCell) return n;
            if (grid.Scan(true, z, x, dx, z == gz ? gx : -1) >= 0 || grid.Scan(false, x, z, dz, x == gx ? gz : -1) >= 0) return n;
        }
    }

    /// <summary>Octile distance in cells, stretched by <see cref="GoalPull"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static float Estimate(int dx, int dz)
    {
        if (dx < 0) dx = -dx;
        if (dz < 0) dz = -dz;
        int lo = dx < dz ? dx : dz;
        return (dx + dz + (Diagonal - 2f) * lo) * GoalPull;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Relax(int n, float c, int from, int dx, int dz) => Improve(n, c, from, Estimate(dx, dz));

    /// <summary>Puts a cell on the heap, or moves it up when reached more cheaply than before; false when nothing changed.</summary>
    bool Improve(int n, float c, int from, float estimate)
    {
        ref var node = ref nodes[n];
        if (node.Seen != searchId)
        {
            node.Seen = searchId;
            node.Cost = c;
            node.Parent = from;
            heap[heapCount] = new Entry(c + estimate, n);
            Up(heapCount++);
            return true;
        }
        int slot = node.Slot;
        if (slot == Closed || c >= node.Cost - 1e-5f) return false;
        heap[slot].Rank = c + estimate;
        node.Cost = c;
        node.Parent = from;
        Up(slot);
        return true;
    }

    // ---- binary heap on rank ----

    struct Entry
    {
        public float Rank;
        public int Cell;
        public Entry(float rank, int cell) { Rank = rank; Cell = cell; }
    }

    int Pop()
    {
        int top = heap[0].Cell;
        var last = heap[--heapCount];
        if (heapCount > 0)
        {
            heap[0] = last;
            Down(0);
        }
        return top;
    }

    void Up(int k)
    {
        var item = heap[k];
        while (k > 0)
        {
            int p = (k - 1) >> 1;
            var parentEntry = heap[p];
            if (parentEntry.Rank <= item.Rank) break;
            heap[k] = parentEntry;
            nodes[parentEntry.Cell].Slot = k;
            k = p;
        }
        heap[k] = item;
        nodes[item.Cell].Slot = k;
    }

    void Down(int k)
    {
        var item = heap[k];
        int count = heapCount;
        while (true)
        {
            int l = 2 * k + 1;
            if (l >= count) break;
            int best = l;
            if (l + 1 < count && heap[l + 1].Rank < heap[l].Rank) best = l + 1;
            var child = heap[best];
            if (child.Rank >= item.Rank) break;
            heap[k] = child;
            nodes[child.Cell].Slot = k;
            k = best;
        }
        heap[k] = item;
        nodes[item.Cell].Slot = k;
    }

    // ---- straight legs ----

    /// <summary>Direction from cell a to cell b, as one of the eight steps (cells may be several steps apart in a straight or diagonal line).</summary>
    int Heading(int a, int b)
    {
        int stride = grid.Stride;
        int dx = Math.Sign(b % stride - a % stride), dz = Math.Sign(b / stride - a / stride);
        return (dx + 1) + 3 * (dz + 1);
    }

    /// <summary>
    /// Keeps only the cells where the path turns, then walks them from the start and drops every
    /// corner that the previous kept corner can see past: the path becomes straight legs that
    /// touch the obstacles' (grown) corners. Consecutive corners always see each other, because
    /// the cells between them form one straight or diagonal run, and a corner only ever moves
    /// along that run.
    /// </summary>
    void PullCorners(Vec2 start, Vec2 goal, int n, NavPath path, float y)
    {
        int m = 0;
        corners[m++] = start;
        for (int i = 1; i < n - 1; i++)
        {
            if (Heading(cells[i - 1], cells[i]) != Heading(cells[i], cells[i + 1])) corners[m++] = grid.CellCenter(cells[i]);
        }
        corners[m++] = goal;

        var anchor = corners[0];
        int kept = 1;
        for (int k = 1; k < m - 1; k++)
        {
            var next = corners[k + 1];
            if (grid.LineOfSight(anchor, next)) continue;
            // Corner k must stay, but the anchor may see past it some way along the next leg: the
            // corner moves as far along that leg as the anchor still sees (halving the step each time).
            var at = corners[k];
            float seen = 0f, step = 0.5f;
            for (int i = 0; i < 6; i++, step *= 0.5f)
                if (grid.LineOfSight(anchor, Vec2.Lerp(at, next, seen + step))) seen += step;
            anchor = seen > 0f ? Vec2.Lerp(at, next, seen) : at;
            corners[kept++] = anchor;
        }
        corners[kept++] = corners[m - 1];

        // The single pass leaves steps where the path runs along a slanted wall (cells make it a
        // staircase); a corner whose neighbours see each other is one of those and goes.
        bool dropped = true;
        while (dropped && kept > 2)
        {
            dropped = false;
            for (int k = 1; k < kept - 1; k++)
            {
                if (!grid.LineOfSight(corners[k - 1], corners[k + 1])) continue;
                Array.Copy(corners, k + 1, corners, k, kept - k - 1);
                kept--;
                dropped = true;
            }
        }
        for (int k = 1; k < kept - 1; k++) path.Add(new Vec3(corners[k].X, y, corners[k].Y));
    }
}
