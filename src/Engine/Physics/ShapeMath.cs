namespace ZooRanger.Engine.Physics;

/// <summary>
/// Overlap, distance, ray and push-out tests between world shapes. Touching counts as overlapping.
/// A sphere is a segment of zero length with a radius, so there are three pairings: box-box
/// (separating axes), round-box (segment to box distance) and round-round (segment to segment).
/// </summary>
internal static class ShapeMath
{
    const float TinySq = 1e-12f;

    // ---- closest points ----

    public static Vec3 ClosestPointOnBox(Vec3 center, Quat rotation, Vec3 half, Vec3 p)
    {
        var local = Vec3.Transform(p - center, Quat.Conjugate(rotation));
        return center + Vec3.Transform(Vec3.Clamp(local, -half, half), rotation);
    }

    /// <summary>Parameter in [0, 1] of the point of segment a-b nearest to p.</summary>
    public static float ClosestOnSegment(Vec3 a, Vec3 b, Vec3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < TinySq) return 0f;
        return Math.Clamp(Vec3.Dot(p - a, ab) / l2, 0f, 1f);
    }

    public static Vec3 ClosestPoint(in ColliderShape s, Vec3 p)
    {
        if (s.IsBox) return ClosestPointOnBox(s.Center, s.Rotation, s.HalfExtents, p);
        var q = Vec3.Lerp(s.PointA, s.PointB, ClosestOnSegment(s.PointA, s.PointB, p));
        var d = p - q;
        float l2 = d.LengthSquared();
        if (l2 <= s.Radius * s.Radius) return p;
        return q + d * (s.Radius / MathF.Sqrt(l2));
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2, with the nearest points on each.</summary>
    public static float SegmentSegment(Vec3 p1, Vec3 q1, Vec3 p2, Vec3 q2, out Vec3 c1, out Vec3 c2)
    {
        Vec3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vec3.Dot(d1, d1), e = Vec3.Dot(d2, d2), f = Vec3.Dot(d2, r);
        float s, t;
        if (a <= TinySq && e <= TinySq) { s = 0f; t = 0f; }
        else if (a <= TinySq) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vec3.Dot(d1, r);
            if (e <= TinySq) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vec3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments: any s works; take 0 and let t follow.
                s = denom > 1e-9f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>
    /// Squared distance between segment a-b and an oriented box, exact: along the segment the
    /// squared distance is a piecewise quadratic whose pieces change where the segment crosses a
    /// face plane, so each piece is minimised in closed form.
    /// </summary>
    public static float SegmentBox(Vec3 a, Vec3 b, Vec3 center, Quat rotation, Vec3 half, out Vec3 onSegment, out Vec3 onBox)
    {
        var inv = Quat.Conjugate(rotation);
        var p0 = Vec3.Transform(a - center, inv);
        var d = Vec3.Transform(b - a, inv);

        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        AddCrossings(p0.X, d.X, half.X, ts, ref n);
        AddCrossings(p0.Y, d.Y, half.Y, ts, ref n);
        AddCrossings(p0.Z, d.Z, half.Z, ts, ref n);
        for (int i = 1; i < n; i++)           // insertion sort of at most 8 values
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }

        float best = float.PositiveInfinity, bestT = 0f;
        for (int i = 0; i + 1 < n; i++)
        {
            float t0 = ts[i], t1 = ts[i + 1];
            float tm = 0.5f * (t0 + t1);
            float qa = 0f, qb = 0f;
            Piece(p0.X, d.X, half.X, tm, ref qa, ref qb);
            Piece(p0.Y, d.Y, half.Y, tm, ref qa, ref qb);
            Piece(p0.Z, d.Z, half.Z, tm, ref qa, ref qb);
            float t = qa > 1e-20f ? Math.Clamp(-qb / (2f * qa), t0, t1) : t0;
            float f = OutsideSq(p0 + d * t, half);
            if (f < best) { best = f; bestT = t; }
        }
        var pl = p0 + d * bestT;
        onSegment = center + Vec3.Transform(pl, rotation);
        onBox = center + Vec3.Transform(Vec3.Clamp(pl, -half, half), rotation);
        return best;
    }

    static void AddCrossings(float p, float d, float h, Span<float> ts, ref int n)
    {
        if (MathF.Abs(d) < 1e-12f) return;
        float t = (-h - p) / d;
        if (t > 0f && t < 1f) ts[n++] = t;
        t = (h - p) / d;
        if (t > 0f && t < 1f) ts[n++] = t;
    }

    /// <summary>Adds this axis's term of the squared distance, (p + d t - bound)², for the piece around tm.</summary>
    static void Piece(float p, float d, float h, float tm, ref float qa, ref float qb)
    {
        float x = p + d * tm;
        float bound;
        if (x < -h) bound = -h;
        else if (x > h) bound = h;
        else return;
        float o = p - bound;
        qa += d * d;
        qb += 2f * o * d;
    }

    static float OutsideSq(Vec3 p, Vec3 half) => (p - Vec3.Clamp(p, -half, half)).LengthSquared();

    // ---- overlap ----

    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        if (a.IsBox)
            return b.IsBox ? BoxBox(a, b, false, out _, out _) : RoundBox(b, a);
        if (b.IsBox) return RoundBox(a, b);
        float r = a.Radius + b.Radius;
        return RoundRoundDistanceSq(a, b, out _, out _) <= r * r;
    }

    static float RoundRoundDistanceSq(in ColliderShape a, in ColliderShape b, out Vec3 ca, out Vec3 cb)
    {
        bool aPoint = a.Kind == ColliderShapeKind.Sphere, bPoint = b.Kind == ColliderShapeKind.Sphere;
        if (aPoint && bPoint) { ca = a.Center; cb = b.Center; }
        else if (aPoint) { ca = a.Center; cb = Vec3.Lerp(b.PointA, b.PointB, ClosestOnSegment(b.PointA, b.PointB, ca)); }
        else if (bPoint) { cb = b.Center; ca = Vec3.Lerp(a.PointA, a.PointB, ClosestOnSegment(a.PointA, a.PointB, cb)); }
        else return SegmentSegment(a.PointA, a.PointB, b.PointA, b.PointB, out ca, out cb);
        return (ca - cb).LengthSquared();
    }

    static bool RoundBox(in ColliderShape round, in ColliderShape box)
    {
        float r2 = round.Radius * round.Radius;
        if (round.Kind == ColliderShapeKind.Sphere)
            return (ClosestPointOnBox(box.Center, box.Rotation, box.HalfExtents, round.Center) - round.Center).LengthSquared() <= r2;
        return SegmentBox(round.PointA, round.PointB, box.Center, box.Rotation, box.HalfExtents, out _, out _) <= r2;
    }

    /// <summary>
    /// Separating-axis test of two oriented boxes over the 15 candidate axes. With
    /// <paramref name="wantPush"/> it also finds the axis of least overlap: the way out for
    /// <paramref name="a"/> (pointing from b toward a) and how deep it is.
    /// </summary>
    public static bool BoxBox(in ColliderShape a, in ColliderShape b, bool wantPush, out Vec3 push, out float depth)
    {
        Span<Vec3> ua = stackalloc Vec3[3];
        Span<Vec3> ub = stackalloc Vec3[3];
        ua[0] = Vec3.Transform(Vec3.UnitX, a.Rotation); ua[1] = Vec3.Transform(Vec3.UnitY, a.Rotation); ua[2] = Vec3.Transform(Vec3.UnitZ, a.Rotation);
        ub[0] = Vec3.Transform(Vec3.UnitX, b.Rotation); ub[1] = Vec3.Transform(Vec3.UnitY, b.Rotation); ub[2] = Vec3.Transform(Vec3.UnitZ, b.Rotation);
        var t = b.Center - a.Center;
        Vec3 ha = a.HalfExtents, hb = b.HalfExtents;

        push = Vec3.UnitY;
        depth = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
            if (!Axis(ua[i], ua, ub, ha, hb, t, wantPush, ref push, ref depth)) return false;
        for (int i = 0; i < 3; i++)
            if (!Axis(ub[i], ua, ub, ha, hb, t, wantPush, ref push, ref depth)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vec3.Cross(ua[i], ub[j]);
                float l2 = l.LengthSquared();
                // Parallel edges give no new axis: the face axes already decide.
                if (l2 < 1e-8f) continue;
                if (!Axis(l / MathF.Sqrt(l2), ua, ub, ha, hb, t, wantPush, ref push, ref depth)) return false;
            }
        if (!wantPush) depth = 0f;
        return true;
    }

    static bool Axis(Vec3 l, Span<Vec3> ua, Span<Vec3> ub, Vec3 ha, Vec3 hb, Vec3 t, bool wantPush, ref Vec3 push, ref float depth)
    {
        float ra = ha.X * MathF.Abs(Vec3.Dot(ua[0], l)) + ha.Y * MathF.Abs(Vec3.Dot(ua[1], l)) + ha.Z * MathF.Abs(Vec3.Dot(ua[2], l));
        float rb = hb.X * MathF.Abs(Vec3.Dot(ub[0], l)) + hb.Y * MathF.Abs(Vec3.Dot(ub[1], l)) + hb.Z * MathF.Abs(Vec3.Dot(ub[2], l));
        float s = Vec3.Dot(t, l);
        float overlap = ra + rb - MathF.Abs(s);
        // A hair of slack so that faces that exactly touch are not split by rounding.
        if (overlap < -1e-5f * (ra + rb)) return false;
        if (wantPush && overlap < depth)
        {
            depth = overlap;
            push = s > 0f ? -l : l;       // t runs from a to b; a leaves the other way
        }
        return true;
    }

    // ---- push-out ----

    /// <summary>
    /// When <paramref name="moving"/> overlaps <paramref name="fixedShape"/>: the shortest way out for
    /// the moving shape (a unit direction) and the distance to go along it.
    /// </summary>
    public static bool Penetration(in ColliderShape moving, in ColliderShape fixedShape, out Vec3 direction, out float depth)
    {
        if (moving.IsBox && fixedShape.IsBox)
        {
            bool hit = BoxBox(moving, fixedShape, true, out direction, out depth);
            return hit && depth > 0f;
        }
        if (moving.IsBox)
        {
            // Pushing the box out of the ball is pushing the ball out of the box, the other way round.
            bool hit = RoundOutOfBox(fixedShape, moving, out direction, out depth);
            direction = -direction;
            return hit;
        }
        if (fixedShape.IsBox) return RoundOutOfBox(moving, fixedShape, out direction, out depth);

        float r = moving.Radius + fixedShape.Radius;
        float d2 = RoundRoundDistanceSq(moving, fixedShape, out var cm, out var cf);
        direction = Vec3.UnitY;
        depth = 0f;
        if (d2 >= r * r) return false;
        float d = MathF.Sqrt(d2);
        if (d > 1e-6f) direction = (cm - cf) / d;
        depth = r - d;
        return true;
    }

    static bool RoundOutOfBox(in ColliderShape round, in ColliderShape box, out Vec3 direction, out float depth)
    {
        direction = Vec3.UnitY;
        depth = 0f;
        float d2 = SegmentBox(round.PointA, round.PointB, box.Center, box.Rotation, box.HalfExtents, out var onSeg, out var onBox);
        float r = round.Radius;
        if (d2 >= r * r) return false;
        float d = MathF.Sqrt(d2);
        if (d > 1e-5f)
        {
            direction = (onSeg - onBox) / d;
            depth = r - d;
            return true;
        }
        // The core is inside the box: leave through the nearest face.
        var half = (round.PointB - round.PointA) * 0.5f;
        var mid = round.PointA + half;
        depth = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var axis = Vec3.Transform(i == 0 ? Vec3.UnitX : i == 1 ? Vec3.UnitY : Vec3.UnitZ, box.Rotation);
            float h = i == 0 ? box.HalfExtents.X : i == 1 ? box.HalfExtents.Y : box.HalfExtents.Z;
            float s = Vec3.Dot(mid - box.Center, axis);
            float overlap = h + r + MathF.Abs(Vec3.Dot(half, axis)) - MathF.Abs(s);
            if (overlap < depth)
            {
                depth = overlap;
                direction = s >= 0f ? axis : -axis;
            }
        }
        return depth > 0f;
    }

    // ---- rays ----

    /// <summary>
    /// First hit of a ray (unit <paramref name="dir"/>) on the shape's surface within
    /// <paramref name="maxDistance"/>. A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool Raycast(in ColliderShape s, Vec3 origin, Vec3 dir, float maxDistance, out float distance, out Vec3 normal)
        => s.IsBox ? RayBox(s, origin, dir, maxDistance, out distance, out normal)
                   : RayRound(s, origin, dir, maxDistance, out distance, out normal);

    static bool RayBox(in ColliderShape s, Vec3 origin, Vec3 dir, float maxDistance, out float distance, out Vec3 normal)
    {
        distance = 0f;
        normal = default;
        var inv = Quat.Conjugate(s.Rotation);
        var o = Vec3.Transform(origin - s.Center, inv);
        var d = Vec3.Transform(dir, inv);
        var h = s.HalfExtents;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float enter = MathF.Min(t1, t2), exit = MathF.Max(t1, t2);
            if (enter > tMin) { tMin = enter; axis = i; sign = di > 0f ? -1f : 1f; }
            if (exit < tMax) tMax = exit;
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin < 0f || tMin > maxDistance) return false;
        distance = tMin;
        var n = axis == 0 ? Vec3.UnitX : axis == 1 ? Vec3.UnitY : Vec3.UnitZ;
        normal = Vec3.Transform(n * sign, s.Rotation);
        return true;
    }

    static bool RayRound(in ColliderShape s, Vec3 origin, Vec3 dir, float maxDistance, out float distance, out Vec3 normal)
    {
        distance = 0f;
        normal = default;
        Vec3 pa = s.PointA, pb = s.PointB;
        float r = s.Radius;
        float inside = (origin - Vec3.Lerp(pa, pb, ClosestOnSegment(pa, pb, origin))).LengthSquared();
        if (inside <= r * r) return false;

        float t = float.PositiveInfinity;
        var ba = pb - pa;
        float baba = Vec3.Dot(ba, ba);
        if (baba > TinySq)
        {
            // The side of the cylinder first, in the segment's own measure (y runs 0..baba along it).
            var oa = origin - pa;
            float bard = Vec3.Dot(ba, dir), baoa = Vec3.Dot(ba, oa), rdoa = Vec3.Dot(dir, oa), oaoa = Vec3.Dot(oa, oa);
            float a = baba - bard * bard;
            if (a > 1e-9f * baba)
            {
                float b = baba * rdoa - baoa * bard;
                float c = baba * oaoa - baoa * baoa - r * r * baba;
                float h = b * b - a * c;
                if (h >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(h)) / a;
                    float y = baoa + tc * bard;
                    if (tc >= 0f && y > 0f && y < baba) t = tc;
                }
            }
            if (float.IsPositiveInfinity(t))
            {
                t = MathF.Min(RaySphere(origin, dir, pa, r), RaySphere(origin, dir, pb, r));
            }
        }
        else t = RaySphere(origin, dir, pa, r);

        if (!(t <= maxDistance)) return false;
        distance = t;
        var p = origin + dir * t;
        var q = Vec3.Lerp(pa, pb, ClosestOnSegment(pa, pb, p));
        var n = p - q;
        normal = n.LengthSquared() > TinySq ? Vec3.Normalize(n) : -dir;
        return true;
    }

    /// <summary>Distance along the ray to a ball's surface, or +infinity; the origin is known to be outside.</summary>
    static float RaySphere(Vec3 origin, Vec3 dir, Vec3 center, float r)
    {
        var oc = origin - center;
        float b = Vec3.Dot(dir, oc);
        float c = Vec3.Dot(oc, oc) - r * r;
        float h = b * b - c;
        if (h < 0f) return float.PositiveInfinity;
        float t = -b - MathF.Sqrt(h);
        return t >= 0f ? t : float.PositiveInfinity;
    }
}
