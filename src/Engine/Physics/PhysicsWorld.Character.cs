using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Physics;

/// <summary>
/// The body of a walking character for <see cref="PhysicsWorld.MoveCharacter(Vec3, in CharacterShape, Vec3, Transform?)"/>:
/// an upright capsule standing on the character's position, <see cref="Radius"/> wide, from
/// <see cref="Bottom"/> to <see cref="Top"/> above the position. It never tilts with the character.
/// The lowest <see cref="Step"/> of it touches nothing: what is lower than that (the ground, a
/// path, a kerb) is walked over, since a walking character's height never changes.
/// </summary>
public readonly struct CharacterShape
{
    /// <summary>What a character walks over unless told otherwise, in world units above its feet.</summary>
    public const float DefaultStep = 0.2f;

    public readonly float Radius;
    /// <summary>Height of the capsule's lowest point above the character's position.</summary>
    public readonly float Bottom;
    /// <summary>Height of its highest point above the character's position.</summary>
    public readonly float Top;
    /// <summary>Height above <see cref="Bottom"/> below which solids do not stand in the way.</summary>
    public readonly float Step;

    public CharacterShape(float radius, float bottom, float top, float step = DefaultStep)
    {
        Radius = MathF.Abs(radius);
        Bottom = MathF.Min(bottom, top);
        Top = MathF.Max(bottom, top);
        Step = Math.Clamp(step, 0f, Top - Bottom);
    }

    /// <summary>
    /// The upright capsule of a capsule collider's settings and its object's scale (the height by the
    /// Y scale, the radius by the larger of X and Z, as the collider itself). The centre's height
    /// counts; its sideways offset and the object's rotation do not.
    /// </summary>
    public static CharacterShape Of(CapsuleCollider capsule, float step = DefaultStep)
    {
        var s = Vec3.Abs(capsule.Transform.LossyScale);
        float r = MathF.Abs(capsule.Radius) * MathF.Max(s.X, s.Z);
        float half = MathF.Max(MathF.Abs(capsule.Height) * s.Y * 0.5f, r);
        float cy = capsule.Center.Y * s.Y;
        return new CharacterShape(r, cy - half, cy + half, step);
    }

    /// <summary>The same capsule, at least <paramref name="radius"/> wide (a rider takes the width of the mount).</summary>
    public CharacterShape Widened(float radius) => radius > Radius ? new CharacterShape(radius, Bottom, Top, Step) : this;

    public override string ToString() => $"CharacterShape(radius {Radius}, from {Bottom} to {Top}, step {Step})";
}

/// <summary>How a character's move ended.</summary>
public readonly struct CharacterMove
{
    /// <summary>Where the character is now.</summary>
    public readonly Vec3 Position;
    /// <summary>The first solid that stopped or turned the move (or pushed the character out), or null.</summary>
    public readonly Collider? Collider;
    /// <summary>The ground-plane unit normal of the first contact (a solid's or the field's edge); zero without one.</summary>
    public readonly Vec3 Normal;
    /// <summary>Whether the field's edge (<see cref="WorldBounds"/>) stopped or turned the move.</summary>
    public readonly bool HitBounds;

    public CharacterMove(Vec3 position, Collider? collider, Vec3 normal, bool hitBounds)
    {
        Position = position; Collider = collider; Normal = normal; HitBounds = hitBounds;
    }

    /// <summary>Something took part of the move away.</summary>
    public bool Blocked => Collider != null || HitBounds;
}

public sealed partial class PhysicsWorld
{
    /// <summary>The gap a character keeps from the solids it stops at, so that the next move starts clear of them.</summary>
    public const float CharacterSkin = 0.01f;
    /// <summary>Contacts taken per move: a wall, then a second one in a corner, and a little to spare.</summary>
    const int MaxSlides = 4;
    const int MaxPushOutPasses = 4;
    const int MaxSweepIterations = 16;
    /// <summary>A contact whose normal leans less than this toward the ground plane is the ground or a roof: it never pushes sideways.</summary>
    const float MinSideways = 0.3f;
    const float ContactTolerance = 1e-4f;

    readonly List<WorldBounds> worldBounds = new(1);
    readonly List<int> moveScratch = new(32);

    /// <summary>The field's edge that characters keep inside: the <see cref="Engine.WorldBounds"/> switched on last, or none.</summary>
    public WorldBounds? WorldBounds => worldBounds.Count > 0 ? worldBounds[^1] : null;

    internal void AddBounds(WorldBounds b)
    {
        if (!worldBounds.Contains(b)) worldBounds.Add(b);
    }

    internal void RemoveBounds(WorldBounds b) => worldBounds.Remove(b);

    /// <summary>
    /// The place nearest to <paramref name="point"/> where a body of <paramref name="radius"/> stands
    /// inside the field's edge (the point itself without a <see cref="Engine.WorldBounds"/>). Only x and z
    /// change. For movers that walk by their transforms, such as followers walking at a point.
    /// </summary>
    public Vec3 ClampToWorld(Vec3 point, float radius = 0f)
    {
        var b = WorldBounds;
        if (b == null) return point;
        b.GetRectangle(out float minX, out float minZ, out float maxX, out float maxZ);
        radius = MathF.Max(0f, radius);
        return new Vec3(ClampAxis(point.X, minX, maxX, radius), point.Y, ClampAxis(point.Z, minZ, maxZ, radius));
    }

    static float ClampAxis(float v, float min, float max, float r)
    {
        float lo = min + r, hi = max - r;
        if (lo > hi) return (min + max) * 0.5f;
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>
    /// Walks <paramref name="mover"/> by <paramref name="displacement"/> as
    /// <see cref="MoveCharacter(Vec3, in CharacterShape, Vec3, Transform?)"/> does, and puts it where the
    /// move ends. Colliders on the mover and below it are never in its way.
    /// </summary>
    public CharacterMove MoveCharacter(Transform mover, in CharacterShape shape, Vec3 displacement)
    {
        var start = mover.Position;
        var m = MoveCharacter(start, shape, displacement, mover);
        if (m.Position != start) mover.Position = m.Position;
        return m;
    }

    /// <summary>
    /// Moves a walking character, an upright capsule at <paramref name="position"/>, by
    /// <paramref name="displacement"/> on the ground plane, among the static solids (solid colliders
    /// that no rigid body carries) and inside the field's edge. First a character found standing in a
    /// solid is pushed out sideways, the shortest way, and one found outside the edge is put back.
    /// Then the move is swept: the character stops <see cref="CharacterSkin"/> short of the first
    /// solid in its way and goes on along its surface with what is left of the move, losing only the
    /// part that ran into it, so it slides along walls and round trees; in a corner that both walls
    /// close, it stops. However long the move, nothing is passed through. Triggers, switched-off
    /// colliders, colliders carried by bodies and those on <paramref name="self"/> or below it never
    /// block. A contact from straight below or above (the ground, a roof) does not hold the
    /// character back, and solids lower than the shape's <see cref="CharacterShape.Step"/> are walked
    /// over. The vertical part of the displacement is added as it is.
    /// Static solids are seen where the last step left them (see <see cref="SyncTransforms"/>).
    /// No allocation.
    /// </summary>
    public CharacterMove MoveCharacter(Vec3 position, in CharacterShape shape, Vec3 displacement, Transform? self = null)
    {
        float r = shape.Radius;
        // The part of the capsule that meets solids, from the step up, by its core: the segment its
        // ball sweeps, as heights above the position.
        float bottom = shape.Bottom + shape.Step;
        float lo = bottom + r, hi = shape.Top - r;
        if (lo > hi) lo = hi = (bottom + shape.Top) * 0.5f;

        Collider? first = null;
        Vec3 firstNormal = default;
        bool hitEdge = false;
        var p = position;

        // Out of whatever the character was put into (a landing, a prop switched on around it).
        Gather(p, lo, hi, r, 0f, self);
        PushOut(ref p, lo, hi, r, ref first, ref firstNormal);

        var bounds = WorldBounds;
        float minX = 0f, minZ = 0f, maxX = 0f, maxZ = 0f;
        if (bounds != null)
        {
            bounds.GetRectangle(out minX, out minZ, out maxX, out maxZ);
            var inside = new Vec3(ClampAxis(p.X, minX, maxX, r), p.Y, ClampAxis(p.Z, minZ, maxZ, r));
            if (inside != p)
            {
                if (first == null) firstNormal = Vec3.Normalize(inside - p);
                hitEdge = true;
                p = inside;
            }
        }

        var move = new Vec3(displacement.X, 0f, displacement.Z);
        float length = move.Length();
        if (length > 0f && float.IsFinite(length))
        {
            Gather(p, lo, hi, r, length, self);
            Vec3 previous = default;
            bool hasPrevious = false;
            for (int slide = 0; slide < MaxSlides && move.LengthSquared() > 1e-14f; slide++)
            {
                float t = 1f;
                Vec3 n = default;
                Collider? hit = null;
                bool edge = false;
                for (int i = 0; i < moveScratch.Count; i++)
                {
                    var c = colliders[moveScratch[i]];
                    if (Sweep(p, lo, hi, r, move, c.shape, t, out float tc, out var nc))
                    {
                        t = tc;
                        n = nc;
                        hit = c;
                    }
                }
                if (bounds != null)
                {
                    SweepEdge(p.X, move.X, minX + r, maxX - r, -Vec3.UnitX, Vec3.UnitX, ref t, ref n, ref hit, ref edge);
                    SweepEdge(p.Z, move.Z, minZ + r, maxZ - r, -Vec3.UnitZ, Vec3.UnitZ, ref t, ref n, ref hit, ref edge);
                }
                p += move * t;
                if (hit == null && !edge) break;

                if (first == null && !hitEdge)
                {
                    first = hit;
                    firstNormal = n;
                }
                hitEdge |= edge;
                var rest = move * (1f - t);
                rest -= n * Vec3.Dot(rest, n);
                // Along the new surface into the one met before: an inside corner, which on the ground
                // plane leaves no way on.
                if (hasPrevious && Vec3.Dot(rest, previous) < -1e-6f * rest.Length()) break;
                previous = n;
                hasPrevious = true;
                move = rest;
            }
        }
        moveScratch.Clear();
        p.Y = position.Y + displacement.Y;
        return new CharacterMove(p, first, firstNormal, hitEdge);
    }

    /// <summary>Fills the move's scratch list with the static solids near the capsule, within <paramref name="reach"/> on the ground.</summary>
    void Gather(Vec3 p, float lo, float hi, float r, float reach, Transform? self)
    {
        moveScratch.Clear();
        float h = r + reach + CharacterSkin;
        var area = new Bounds(new Vec3(p.X - h, p.Y + lo - r, p.Z - h), new Vec3(p.X + h, p.Y + hi + r, p.Z + h));
        grid.Query(area, moveScratch);
        int kept = 0;
        for (int i = 0; i < moveScratch.Count; i++)
        {
            var c = colliders[moveScratch[i]];
            if (c.IsTrigger || c.AttachedRigidbody != null || IsUnder(c.Transform, self)) continue;
            moveScratch[kept++] = moveScratch[i];
        }
        moveScratch.RemoveRange(kept, moveScratch.Count - kept);
    }

    static bool IsUnder(Transform t, Transform? root)
    {
        if (root == null) return false;
        for (var x = t; x != null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    /// <summary>Pushes the capsule sideways out of every gathered solid it overlaps.</summary>
    void PushOut(ref Vec3 p, float lo, float hi, float r, ref Collider? first, ref Vec3 firstNormal)
    {
        for (int pass = 0; pass < MaxPushOutPasses; pass++)
        {
            bool moved = false;
            for (int i = 0; i < moveScratch.Count; i++)
            {
                var c = colliders[moveScratch[i]];
                float d = Separation(p, lo, hi, r, c.shape, out var n);
                if (d >= 0f) continue;
                float side = MathF.Sqrt(n.X * n.X + n.Z * n.Z);
                if (side < MinSideways) continue;
                var dir = new Vec3(n.X / side, 0f, n.Z / side);
                // Sideways by depth / side clears a surface that leans by side; a curved one may take another pass.
                p += dir * ((CharacterSkin - d) / side);
                if (first == null)
                {
                    first = c;
                    firstNormal = dir;
                }
                moved = true;
            }
            if (!moved) break;
        }
    }

    /// <summary>
    /// The first fraction of <paramref name="move"/> (below <paramref name="before"/>) at which the
    /// capsule comes within the skin of <paramref name="s"/> while moving into it, with the contact's
    /// ground-plane normal.
    /// </summary>
    /// <remarks>
    /// The gap between two convex shapes, one of them moving in a straight line, is a convex function
    /// of the time, so a Newton step from below never overshoots the first contact: each step goes to
    /// where the gap's tangent reaches the skin, which is never past it. A gap that does not shrink
    /// now never will. A flat face is met in one step, a round one in a few.
    /// </remarks>
    static bool Sweep(Vec3 p, float lo, float hi, float r, Vec3 move, in ColliderShape s, float before, out float t, out Vec3 normal)
    {
        t = 0f;
        normal = default;
        float speed = move.Length();
        float slow = 1e-5f * speed;        // moving into a surface slower than this is moving along it
        for (int k = 0; k < MaxSweepIterations; k++)
        {
            float gap = Separation(p + move * t, lo, hi, r, s, out var n) - CharacterSkin;
            float closing = -Vec3.Dot(n, move);
            if (gap <= ContactTolerance)
            {
                if (closing <= slow) return false;
                normal = Flat(n) / MathF.Sqrt(n.X * n.X + n.Z * n.Z);
                return true;
            }
            if (closing <= slow) return false;
            t += gap / closing;
            if (t >= before) return false;
            normal = Flat(n);
        }
        // Still closing in after many steps (a graze along a curve): stop where it is known to be clear.
        float l = normal.Length();
        if (l < 1e-6f) return false;
        normal /= l;
        return true;
    }

    /// <summary>One pair of the field's sides on one axis: the centre keeps within [low, high].</summary>
    static void SweepEdge(float at, float step, float low, float high, Vec3 highNormal, Vec3 lowNormal, ref float t, ref Vec3 n, ref Collider? hit, ref bool edge)
    {
        if (step > 0f && at + step * t > high)
        {
            t = MathF.Max(0f, (high - at) / step);
            n = highNormal;
            hit = null;
            edge = true;
        }
        else if (step < 0f && at + step * t < low)
        {
            t = MathF.Max(0f, (low - at) / step);
            n = lowNormal;
            hit = null;
            edge = true;
        }
    }

    /// <summary>
    /// The gap between the capsule's surface and the shape's (negative where they overlap) and the
    /// unit direction from the shape toward the capsule at their nearest points. A core that lies
    /// inside a box leaves through the nearest side face; one that lies on a round shape's core
    /// leaves along +X.
    /// </summary>
    static float Separation(Vec3 p, float lo, float hi, float r, in ColliderShape s, out Vec3 normal)
    {
        var a = new Vec3(p.X, p.Y + lo, p.Z);
        var b = new Vec3(p.X, p.Y + hi, p.Z);
        if (s.IsBox)
        {
            float d2 = ShapeMath.SegmentBox(a, b, s.Center, s.Rotation, s.HalfExtents, out var onSegment, out var onBox);
            if (d2 > 1e-10f)
            {
                float d = MathF.Sqrt(d2);
                normal = (onSegment - onBox) / d;
                return d - r;
            }
            return InsideBox(onSegment, r, s, out normal);
        }
        Vec3 ca, cb;
        float rr = r + s.Radius;
        if (s.Kind == ColliderShapeKind.Sphere)
        {
            cb = s.Center;
            ca = Vec3.Lerp(a, b, ShapeMath.ClosestOnSegment(a, b, cb));
        }
        else ShapeMath.SegmentSegment(a, b, s.PointA, s.PointB, out ca, out cb);
        var between = ca - cb;
        float dd = between.LengthSquared();
        if (dd > 1e-10f)
        {
            float d = MathF.Sqrt(dd);
            normal = between / d;
            return d - rr;
        }
        normal = Vec3.UnitX;
        return -rr;
    }

    static float InsideBox(Vec3 point, float r, in ColliderShape box, out Vec3 normal)
    {
        var local = Vec3.Transform(point - box.Center, Quat.Conjugate(box.Rotation));
        float bestPush = float.PositiveInfinity, bestDepth = 0f;
        normal = Vec3.UnitX;
        for (int i = 0; i < 3; i++)
        {
            var axis = Vec3.Transform(i == 0 ? Vec3.UnitX : i == 1 ? Vec3.UnitY : Vec3.UnitZ, box.Rotation);
            float side = MathF.Sqrt(axis.X * axis.X + axis.Z * axis.Z);
            // Of any box's three axes at least one leans at least 0.8 toward the ground plane.
            if (side < MinSideways) continue;
            float l = i == 0 ? local.X : i == 1 ? local.Y : local.Z;
            float h = i == 0 ? box.HalfExtents.X : i == 1 ? box.HalfExtents.Y : box.HalfExtents.Z;
            float depth = h - MathF.Abs(l);
            float push = (depth + r) / side;
            if (push < bestPush)
            {
                bestPush = push;
                bestDepth = depth;
                normal = l >= 0f ? axis : -axis;
            }
        }
        return -(bestDepth + r);
    }

    static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);
}
