namespace ZooRanger.Engine.Navigation;

/// <summary>
/// Local avoidance between agents. Once a frame, before the first agent moves, the crowd takes a
/// picture of every agent (ground position, intended velocity, radius, priority) and sorts it into
/// a spatial hash; each agent then steers against that picture, so the result does not depend on
/// which agent updates first, and the cost grows with the number of agents, not its square.
/// Priority: lower numbers matter more. An agent gives way only to agents that matter as much as
/// it does (sharing the effort half and half) or more (taking all of it); it ignores the others.
/// </summary>
internal sealed class Crowd
{
    /// <summary>
    /// Agents the picture has room for from the start: a level's herds, visitors and hands. More
    /// grow the arrays on the frame the crowd first passes this, which may be any frame of play
    /// (a rare animal's rider getting off); this many cost 15 kB once.
    /// </summary>
    internal const int RoomAtStart = 256;

    Vec2[] pos = new Vec2[RoomAtStart];
    Vec2[] vel = new Vec2[RoomAtStart];
    float[] radius = new float[RoomAtStart];
    int[] priority = new int[RoomAtStart];
    int count;
    float maxRadius;

    int[] bucketStart = new int[2 * RoomAtStart + 1];
    int[] cursor = new int[2 * RoomAtStart];
    int[] bucketOf = new int[RoomAtStart];

    // The picture again, in bucket order: the agents a query looks at lie side by side in memory.
    struct Member
    {
        public Vec2 Position, Velocity;
        public float Radius;
        public int Priority;
        public int CellX, CellZ;   // to tell apart cells that share a bucket
        public int Slot;           // place in the picture as taken
    }
    Member[] members = new Member[RoomAtStart];
    int mask = 127;
    float cell = 1f, inverseCell = 1f;

    /// <summary>Seconds ahead that a walking agent looks for someone it would run into.</summary>
    internal const float LookAhead = 0.6f;
    /// <summary>At most this many neighbours are weighed by one agent in a frame; enough for a packed queue.</summary>
    const int MaxNeighbours = 24;
    /// <summary>At most this many agents near it are looked at, so that a packed herd costs no more per agent than a loose one.</summary>
    const int MaxExamined = 64;

    public int Count => count;

    /// <summary>Starts a new picture; agents are then added with <see cref="Add"/> and the hash sorted by <see cref="Seal"/>.</summary>
    public void Begin(int expected)
    {
        count = 0;
        if (pos.Length < expected)
        {
            int n = Math.Max(expected, pos.Length * 2);
            Array.Resize(ref pos, n);
            Array.Resize(ref vel, n);
            Array.Resize(ref radius, n);
            Array.Resize(ref priority, n);
            Array.Resize(ref bucketOf, n);
            Array.Resize(ref members, n);
        }
    }

    public int Add(Vec2 position, Vec2 velocity, float bodyRadius, int prio)
    {
        int i = count++;
        pos[i] = position;
        vel[i] = velocity;
        radius[i] = MathF.Max(0f, bodyRadius);
        priority[i] = Math.Clamp(prio, 0, 99);
        return i;
    }

    /// <summary>Sorts the picture into buckets (a counting sort: no allocation once the arrays are big enough).</summary>
    public void Seal(float fastestSpeed)
    {
        maxRadius = 0f;
        for (int i = 0; i < count; i++) maxRadius = MathF.Max(maxRadius, radius[i]);
        // A cell is as wide as the widest reach of any agent, so that a query looks at 3 × 3 cells at most.
        cell = MathF.Max(MathF.Max(3f * maxRadius, 0.5f), Reach(maxRadius, maxRadius, fastestSpeed));
        inverseCell = 1f / cell;

        int table = 128;
        while (table < 2 * count) table <<= 1;
        if (bucketStart.Length < table + 1) { bucketStart = new int[table + 1]; cursor = new int[table]; }
        mask = table - 1;
        Array.Clear(bucketStart, 0, table + 1);
        for (int i = 0; i < count; i++)
        {
            int b = Bucket(Cell(pos[i].X), Cell(pos[i].Y));
            bucketOf[i] = b;
            bucketStart[b + 1]++;
        }
        for (int b = 0; b < table; b++)
        {
            bucketStart[b + 1] += bucketStart[b];
            cursor[b] = bucketStart[b];
        }
        for (int i = 0; i < count; i++)
        {
            ref var m = ref members[cursor[bucketOf[i]]++];
            m.Position = pos[i];
            m.Velocity = vel[i];
            m.Radius = radius[i];
            m.Priority = priority[i];
            m.CellX = Cell(pos[i].X);
            m.CellZ = Cell(pos[i].Y);
            m.Slot = i;
        }
    }

    int Cell(float v) => (int)MathF.Floor(v * inverseCell);
    /// <summary>
    /// Cells go by blocks of 4 × 4: a block's place in the table is hashed, its cells follow one
    /// another from there, so that the cells around an agent are read from one or two places of
    /// the table and their agents lie side by side in the sorted picture.
    /// </summary>
    int Bucket(int cx, int cz) => (((((cx >> 2) * 73856093) ^ ((cz >> 2) * 19349663)) << 4) | ((cx & 3) << 2) | (cz & 3)) & mask;

    static float Reach(float r, float maxR, float speed) => r + maxR + MathF.Max(speed * LookAhead, r + maxR);

    /// <summary>
    /// How an agent at <paramref name="p"/> that wants to move at <paramref name="desired"/> should
    /// move to give way to those it must: the steered velocity (no faster than
    /// <paramref name="speed"/>; for a standing agent, its step out of a walker's way) and the
    /// displacement that takes back its share of any overlap. <paramref name="self"/> is its own
    /// place in the picture, or −1 when it joined after the picture was taken.
    /// </summary>
    public void Steer(int self, Vec2 p, Vec2 desired, float speed, float bodyRadius, int prio,
        out Vec2 steered, out Vec2 push)
    {
        steered = desired;
        push = Vec2.Zero;
        if (count == 0 || (count == 1 && self == 0)) return;
        prio = Math.Clamp(prio, 0, 99);
        bodyRadius = MathF.Max(0f, bodyRadius);
        speed = MathF.Max(0f, speed);
        bool walking = desired.LengthSquared() > 1e-6f;
        // Never wider than the hash was sized for, so the query stays within 3 × 3 cells.
        float reach = MathF.Min(Reach(bodyRadius, maxRadius, walking ? speed : 0f), cell);

        int x0 = Cell(p.X - reach), x1 = Cell(p.X + reach);
        int z0 = Cell(p.Y - reach), z1 = Cell(p.Y + reach);
        var steer = Vec2.Zero;
        int weighed = 0;

        // The agent's own cell first: in a packed herd, where the budget runs out, the nearest are weighed.
        int ox = Cell(p.X), oz = Cell(p.Y);
        int nx = x1 - x0 + 1, cellCount = nx * (z1 - z0 + 1);
        int examined = 0;
        for (int q = -1; q < cellCount && weighed < MaxNeighbours && examined < MaxExamined; q++)
        {
            int cx = ox, cz = oz;
            if (q >= 0)
            {
                cx = x0 + q % nx;
                cz = z0 + q / nx;
                if (cx == ox && cz == oz) continue;
            }
            int b = Bucket(cx, cz);
            for (int k = bucketStart[b], end = bucketStart[b + 1]; k < end && weighed < MaxNeighbours && examined < MaxExamined; k++)
            {
                ref readonly var other = ref members[k];
                examined++;
                // Cells that share a bucket: each agent counts only in its own cell, so none is weighed twice.
                if (other.CellX != cx || other.CellZ != cz || other.Slot == self) continue;
                int pj = other.Priority;
                float share = pj < prio ? 1f : pj == prio ? 0.5f : 0f;
                if (share == 0f) continue;

                var d = other.Position - p;           // from me to the other
                float dist2 = d.LengthSquared();
                float contact = bodyRadius + other.Radius;
                float limit = walking ? reach : contact * 1.5f;
                if (dist2 > limit * limit) continue;
                weighed++;

                float dist = MathF.Sqrt(dist2);
                Vec2 away;
                if (dist < 1e-5f)
                {
                    // Standing on the same spot: split along x, the lower slot to the left, so both agree.
                    away = new Vec2(self < other.Slot ? -1f : 1f, 0f);
                    dist = 0f;
                }
                else away = -d / dist;

                if (dist < contact) push += away * ((contact - dist) * share);

                if (walking)
                {
                    // Where will the other be, seen from me, when we are closest over the next moments?
                    var rel = desired - other.Velocity;
                    float rel2 = rel.LengthSquared();
                    if (rel2 < 1e-6f) continue;
                    float t = Math.Clamp(Vec2.Dot(d, rel) / rel2, 0f, LookAhead);
                    var closest = d - rel * t;
                    float gap = closest.Length();
                    float comfort = contact * 1.2f;
                    if (gap >= comfort) continue;
                    Vec2 side = gap > 1e-4f ? -closest / gap : RightOf(rel);
                    steer += side * (share * (1f - gap / comfort) * (1f - 0.5f * t / LookAhead));
                }
                else
                {
                    // Standing: step aside, across the way the other walks, when it comes close.
                    var vj = other.Velocity;
                    float s2 = vj.LengthSquared();
                    if (s2 < 1e-4f) continue;
                    var dir = vj / MathF.Sqrt(s2);
                    if (Vec2.Dot(d, dir) > 0f) continue;   // it walks away from me
                    var across = away - dir * Vec2.Dot(away, dir);
                    float a2 = across.LengthSquared();
                    across = a2 > 1e-6f ? across / MathF.Sqrt(a2) : RightOf(dir);
                    steer += across * (share * (1f - dist / (contact * 1.5f)));
                }
            }
        }

        if (steer == Vec2.Zero) return;
        steered = desired + steer * speed;
        float s = steered.Length();
        if (s > speed && s > 0f) steered *= speed / s;
    }

    /// <summary>The ground direction to the right of <paramref name="d"/> (+Y up, yaw turns +Z toward +X).</summary>
    static Vec2 RightOf(Vec2 d)
    {
        float l = d.Length();
        return l > 1e-6f ? new Vec2(d.Y, -d.X) / l : new Vec2(1f, 0f);
    }
}
