using ZooRanger.Engine.Core;
using ZooRanger.Engine.Navigation;
using ZooRanger.Engine.Physics;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Autoplay;

/// <summary>
/// The bot's map of where the avatar can walk: a grid over the walking surface whose cells are
/// blocked by solid props (trees, rocks, fences, walls, as the physics world holds them) and by the
/// navigation surface's obstacles (cages, the stable). Routes are searched on it with A*; the map
/// is drawn again when the level changes (a cage opens, the level is rebuilt).
/// </summary>
public sealed class BotRoutes
{
    /// <summary>Cell edge in world units; the avatar's radius is added around every solid.</summary>
    public float CellSize = 1f;
    public float Clearance = 0.6f;
    /// <summary>What a step through a blocked cell costs on top of its length, when a route must leave one.</summary>
    const float BlockedStepCost = 4f;

    int width, height;
    Vec2 origin;
    bool[] blocked = Array.Empty<bool>();
    /// <summary>Cells a solid itself reaches into, not only the avatar's clearance round one: no route enters them.</summary>
    bool[] core = Array.Empty<bool>();
    float[] cost = Array.Empty<float>();
    int[] cameFrom = Array.Empty<int>();
    int[] heapCells = Array.Empty<int>();
    float[] heapKeys = Array.Empty<float>();
    int heapCount;
    int[] stamp = Array.Empty<int>();
    int search;
    readonly List<Collider> overlaps = new(64);
    readonly List<Vec3> route = new(64);

    /// <summary>The corners of the last route found, from the avatar to the goal.</summary>
    public IReadOnlyList<Vec3> Route => route;

    /// <summary>Draws the map anew over the surface's rectangle (or 130 × 130 around the origin without one).</summary>
    public void Build(World world)
    {
        var navigation = world.GetService<NavigationService>();
        var surface = navigation.Surface;
        var size = surface != null ? surface.Size : new Vec2(130f, 130f);
        var center = surface != null ? surface.Transform.Position + surface.Center : Vec3.Zero;
        width = Math.Max(1, (int)MathF.Ceiling(size.X / CellSize));
        height = Math.Max(1, (int)MathF.Ceiling(size.Y / CellSize));
        origin = new Vec2(center.X - width * CellSize / 2f, center.Z - height * CellSize / 2f);
        int n = width * height;
        if (blocked.Length != n)
        {
            blocked = new bool[n];
            core = new bool[n];
            cost = new float[n];
            cameFrom = new int[n];
            stamp = new int[n];
            heapCells = new int[n * 2];
            heapKeys = new float[n * 2];
        }
        // Room for a route twice round the map's edge, made with the map rather than by the first long route in play.
        if (route.Capacity < 2 * (width + height)) route.Capacity = 2 * (width + height);
        var physics = PhysicsWorld.Of(world);
        var half = new Vec3(CellSize / 2f + Clearance, 0.5f, CellSize / 2f + Clearance);
        var inner = new Vec3(CellSize / 2f, 0.5f, CellSize / 2f);
        for (int z = 0; z < height; z++)
            for (int x = 0; x < width; x++)
            {
                var p = CellCenter(x, z);
                bool solid = !navigation.IsWalkable(p);
                bool inside = solid;
                if (!solid)
                {
                    overlaps.Clear();
                    physics.OverlapBox(p + new Vec3(0, 0.6f, 0), half, Quat.Identity, overlaps, TriggerFilter.SolidsOnly);
                    for (int i = 0; i < overlaps.Count && !solid; i++) solid = IsProp(overlaps[i]);
                    if (solid)
                    {
                        overlaps.Clear();
                        physics.OverlapBox(p + new Vec3(0, 0.6f, 0), inner, Quat.Identity, overlaps, TriggerFilter.SolidsOnly);
                        for (int i = 0; i < overlaps.Count && !inside; i++) inside = IsProp(overlaps[i]);
                    }
                }
                blocked[z * width + x] = solid;
                core[z * width + x] = inside;
            }
    }

    /// <summary>Movers are not props: animals, the avatar and what hangs under them never block a route.</summary>
    static bool IsProp(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.TryGetComponent<AnimalController>(out _) || o.TryGetComponent<PlayerController>(out _)) return false;
        }
        return true;
    }

    Vec3 CellCenter(int x, int z) => new(origin.X + (x + 0.5f) * CellSize, 0f, origin.Y + (z + 0.5f) * CellSize);

    bool CellOf(Vec3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - origin.Y) / CellSize);
        bool inside = x >= 0 && z >= 0 && x < width && z < height;
        x = Math.Clamp(x, 0, width - 1);
        z = Math.Clamp(z, 0, height - 1);
        return inside;
    }

    public bool IsBlocked(Vec3 p) => CellOf(p, out int x, out int z) && blocked[z * width + x];

    /// <summary>
    /// Searches a route from <paramref name="from"/> to <paramref name="to"/> (to the open cell
    /// nearest the goal when the goal itself is blocked or cut off) into <see cref="Route"/>.
    /// A start in a blocked cell (in the margin around a prop, where a capture jump may land the
    /// avatar) leaves it by the shortest way out: blocked cells may be crossed from blocked cells only,
    /// at a price, so the route steps out of the margin and then keeps to open ground; it never
    /// crosses the solid itself, so a ranger in a fence's margin walks round by the gate.
    /// </summary>
    public bool Find(Vec3 from, Vec3 to)
    {
        route.Clear();
        if (blocked.Length == 0) return false;
        CellOf(from, out int sx, out int sz);
        CellOf(to, out int gx, out int gz);
        int start = sz * width + sx, goal = gz * width + gx;
        search++;
        heapCount = 0;
        Visit(start, 0f, -1, Heuristic(start, gx, gz));
        int best = start;
        float bestH = Heuristic(start, gx, gz);
        while (heapCount > 0)
        {
            int cell = Pop();
            if (cell == goal) { best = goal; break; }
            float h = Heuristic(cell, gx, gz);
            bool escaping = blocked[cell];
            if (h < bestH && (!escaping || cell == start)) { bestH = h; best = cell; }
            int cx = cell % width, cz = cell / width;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (nx < 0 || nz < 0 || nx >= width || nz >= height) continue;
                    int next = nz * width + nx;
                    if (blocked[next] && next != goal && !escaping) continue;
                    // Out of a margin, never through the solid it surrounds (a fence between the avatar and its goal).
                    if (core[next] && next != goal) continue;
                    // No corner cutting: a diagonal step needs both straight neighbours open.
                    if (!escaping && dx != 0 && dz != 0 && (blocked[cz * width + nx] || blocked[nz * width + cx])) continue;
                    float g = cost[cell] + (dx != 0 && dz != 0 ? 1.4142135f : 1f) + (blocked[next] && next != goal ? BlockedStepCost : 0f);
                    if (stamp[next] == search && cost[next] <= g) continue;
                    Visit(next, g, cell, g + Heuristic(next, gx, gz));
                }
        }
        for (int c = best; c >= 0; c = cameFrom[c]) route.Add(CellCenter(c % width, c / width));
        route.Reverse();
        if (best == goal && route.Count > 0) route[^1] = new Vec3(to.X, 0f, to.Z);
        return route.Count > 0;
    }

    float Heuristic(int cell, int gx, int gz)
    {
        int dx = Math.Abs(cell % width - gx), dz = Math.Abs(cell / width - gz);
        return Math.Max(dx, dz) + 0.41421357f * Math.Min(dx, dz);
    }

    void Visit(int cell, float g, int from, float key)
    {
        stamp[cell] = search;
        cost[cell] = g;
        cameFrom[cell] = from;
        if (heapCount == heapCells.Length) return;
        int i = heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (heapKeys[parent] <= key) break;
            heapCells[i] = heapCells[parent];
            heapKeys[i] = heapKeys[parent];
            i = parent;
        }
        heapCells[i] = cell;
        heapKeys[i] = key;
    }

    int Pop()
    {
        int top = heapCells[0];
        int lastCell = heapCells[--heapCount];
        float lastKey = heapKeys[heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapKeys[child + 1] < heapKeys[child]) child++;
            if (heapKeys[child] >= lastKey) break;
            heapCells[i] = heapCells[child];
            heapKeys[i] = heapKeys[child];
            i = child;
        }
        if (heapCount > 0)
        {
            heapCells[i] = lastCell;
            heapKeys[i] = lastKey;
        }
        return top;
    }
}
