namespace ZooRanger.Engine.Navigation;

/// <summary>
/// Finds paths on a <see cref="NavGrid"/>: A* over the cells (eight neighbours, no cutting past a
/// blocked corner, octile distance to the goal), then the corners pulled tight so that the path
/// runs in straight legs from corner to corner. The working arrays are sized once for the grid and
/// reused: a search allocates nothing. One finder per grid; not for use from two threads.
/// </summary>
public sealed class PathFinder
{
    readonly NavGrid grid;

    // Per cell; valid for the current search only where seen[i] == searchId, so nothing is cleared between searches.
    float[] cost = Array.Empty<float>();
    float[] rank = Array.Empty<float>();
    int[] parent = Array.Empty<int>();
    int[] seen = Array.Empty<int>();
    int[] heapSlot = Array.Empty<int>();
    int[] heap = Array.Empty<int>();
    int heapCount;
    int searchId;

    int[] cells = Array.Empty<int>();          // the cells of the last search, start first
    Vec2[] corners = Array.Empty<Vec2>();       // start, turning cells, goal

    const int Closed = -1;
    const float Diagonal = 1.41421356f;
    // A hair above 1: among equally short ways the search carries on with the cell nearer the goal,
    // which keeps it from widening into a diamond on open ground. Paths stay within 0.1 % of the shortest.
    const float GoalPull = 1.001f;

    public PathFinder(NavGrid grid) { this.grid = grid; }

    /// <summary>Searches made (every call of <see cref="FindPath"/>).</summary>
    public int SearchCount { get; private set; }
    /// <summary>Cells the last search took from its open list (0 when a straight line was clear).</summary>
    public int LastExpanded { get; private set; }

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
            int n = Search(si, gi);
            PullCorners(start, goal, n, path, y);
        }
        path.Add(new Vec3(goal.X, y, goal.Y));
        path.Finish(status);
        return status;
    }

    void EnsureCapacity()
    {
        int n = grid.CellCount;
        if (cost.Length == n) return;
        cost = new float[n];
        rank = new float[n];
        parent = new int[n];
        seen = new int[n];
        heapSlot = new int[n];
        heap = new int[n];
        cells = new int[n];
        corners = new Vec2[n + 2];
        searchId = 0;
    }

    /// <summary>A* from cell <paramref name="s"/> to cell <paramref name="g"/> of one region; fills <see cref="cells"/> and returns their count.</summary>
    int Search(int s, int g)
    {
        EnsureCapacity();
        if (++searchId == int.MaxValue) { Array.Clear(seen); searchId = 1; }
        int stride = grid.Stride;
        int gx = g % stride, gz = g / stride;
        var cover = grid.cover;
        heapCount = 0;

        Touch(s, 0f, -1);
        int expanded = 0;
        while (heapCount > 0)
        {
            int cur = Pop();
            if (cur == g) break;
            heapSlot[cur] = Closed;
            expanded++;
            float c = cost[cur];

            bool e = cover[cur + 1] == 0, w = cover[cur - 1] == 0;
            bool nn = cover[cur + stride] == 0, ss = cover[cur - stride] == 0;
            if (e) Relax(cur + 1, c + 1f, cur);
            if (w) Relax(cur - 1, c + 1f, cur);
            if (nn) Relax(cur + stride, c + 1f, cur);
            if (ss) Relax(cur - stride, c + 1f, cur);
            // A diagonal step needs both cells beside it open, or a body would clip the corner between them.
            if (e && nn && cover[cur + stride + 1] == 0) Relax(cur + stride + 1, c + Diagonal, cur);
            if (w && nn && cover[cur + stride - 1] == 0) Relax(cur + stride - 1, c + Diagonal, cur);
            if (e && ss && cover[cur - stride + 1] == 0) Relax(cur - stride + 1, c + Diagonal, cur);
            if (w && ss && cover[cur - stride - 1] == 0) Relax(cur - stride - 1, c + Diagonal, cur);
        }
        LastExpanded = expanded;

        int count = 0;
        for (int i = g; i >= 0; i = parent[i]) cells[count++] = i;
        Array.Reverse(cells, 0, count);
        return count;

        void Relax(int n, float c, int from)
        {
            if (seen[n] != searchId) { Touch(n, c, from); return; }
            if (heapSlot[n] == Closed || c >= cost[n] - 1e-5f) return;
            cost[n] = c;
            parent[n] = from;
            rank[n] = c + Estimate(n) * GoalPull;
            Up(heapSlot[n]);
        }

        void Touch(int n, float c, int from)
        {
            seen[n] = searchId;
            cost[n] = c;
            parent[n] = from;
            rank[n] = c + Estimate(n) * GoalPull;
            heap[heapCount] = n;
            heapSlot[n] = heapCount;
            Up(heapCount++);
        }

        float Estimate(int n)
        {
            int dx = Math.Abs(n % stride - gx), dz = Math.Abs(n / stride - gz);
            int lo = Math.Min(dx, dz);
            return dx + dz + (Diagonal - 2f) * lo;
        }
    }

    // ---- binary heap on rank ----

    int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount];
        if (heapCount > 0)
        {
            heap[0] = last;
            heapSlot[last] = 0;
            Down(0);
        }
        return top;
    }

    void Up(int k)
    {
        int n = heap[k];
        float r = rank[n];
        while (k > 0)
        {
            int p = (k - 1) >> 1;
            int pn = heap[p];
            if (rank[pn] <= r) break;
            heap[k] = pn;
            heapSlot[pn] = k;
            k = p;
        }
        heap[k] = n;
        heapSlot[n] = k;
    }

    void Down(int k)
    {
        int n = heap[k];
        float r = rank[n];
        while (true)
        {
            int l = 2 * k + 1;
            if (l >= heapCount) break;
            int best = l;
            if (l + 1 < heapCount && rank[heap[l + 1]] < rank[heap[l]]) best = l + 1;
            int bn = heap[best];
            if (rank[bn] >= r) break;
            heap[k] = bn;
            heapSlot[bn] = k;
            k = best;
        }
        heap[k] = n;
        heapSlot[n] = k;
    }

    // ---- straight legs ----

    /// <summary>
    /// Keeps only the cells where the path turns, then walks them from the start and drops every
    /// corner that the previous kept corner can see past: the path becomes straight legs that
    /// touch the obstacles' (grown) corners. Consecutive corners always see each other, because
    /// the cells between them form one straight or diagonal run.
    /// </summary>
    void PullCorners(Vec2 start, Vec2 goal, int n, NavPath path, float y)
    {
        int m = 0;
        corners[m++] = start;
        for (int i = 1; i < n - 1; i++)
        {
            int d0 = cells[i] - cells[i - 1], d1 = cells[i + 1] - cells[i];
            if (d0 != d1) corners[m++] = grid.CellCenter(cells[i]);
        }
        corners[m++] = goal;

        var anchor = corners[0];
        int kept = 1;
        for (int k = 1; k < m - 1; k++)
        {
            if (grid.LineOfSight(anchor, corners[k + 1])) continue;
            anchor = corners[k];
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
