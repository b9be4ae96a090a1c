namespace Engine.Physics;

/// <summary>
/// The geometry behind the queries and contacts. Rays take a unit direction; a "fat" ray of radius r
/// is a sphere swept along it, so every cast below is a ray against the shape grown by r. A ray that
/// starts inside (the grown shape) meets it at distance 0.
/// </summary>
static class Shapes
{
    const float Eps = 1e-7f;

    /// <summary>Ray against an axis-aligned box (min, max); entry distance, 0 when the origin is inside.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float distance)
    {
        float tmin = 0, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) { distance = 0; return false; }
                continue;
            }
            float a = (min[i] - oi) / di, b = (max[i] - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > tmin) tmin = a;
            if (b < tmax) tmax = b;
            if (tmin > tmax) { distance = 0; return false; }
        }
        distance = tmin;
        return true;
    }

    /// <summary>Ray against a sphere; 0 when the origin is inside.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float distance)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = Vector3.Dot(m, m) - r * r;
        distance = 0;
        if (cc <= 0) return true;
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        distance = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Ray against the capsule around segment a-b; 0 when the origin is inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float distance)
    {
        if ((ClosestOnSegment(o, a, b) - o).sqrMagnitude <= r * r) { distance = 0; return true; }
        float best = float.PositiveInfinity;
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
        float qa = baba - bard * bard, qb = baba * rdoa - baoa * bard, qc = baba * oaoa - baoa * baoa - r * r * baba;
        float h = qb * qb - qa * qc;
        if (qa > Eps * baba && h >= 0)
        {
            float t = (-qb - MathF.Sqrt(h)) / qa;
            float y = baoa + t * bard;
            if (t >= 0 && y > 0 && y < baba) best = t;
        }
        if (RaySphere(o, d, a, r, out float ta) && ta < best) best = ta;
        if (RaySphere(o, d, b, r, out float tb) && tb < best) best = tb;
        distance = best;
        return best < float.PositiveInfinity;
    }

    /// <summary>Ray against an axis-aligned box of half size h around the origin, grown by r (a rounded box).</summary>
    public static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 h, float r, out float distance)
    {
        if (r <= 0) return RayBox(o, d, -h, h, out distance);
        var q = Clamp(o, h);
        if ((q - o).sqrMagnitude <= r * r) { distance = 0; return true; }
        float best = float.PositiveInfinity;
        // the box grown along one axis at a time, and a capsule along each of its 12 edges
        for (int axis = 0; axis < 3; axis++)
        {
            var g = h;
            g[axis] += r;
            if (RayBox(o, d, -g, g, out float t) && t < best) best = t;
        }
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int s = 0; s < 4; s++)
            {
                var a = Vector3.zero;
                a[u] = (s & 1) == 0 ? -h[u] : h[u];
                a[v] = (s & 2) == 0 ? -h[v] : h[v];
                var b = a;
                a[axis] = -h[axis];
                b[axis] = h[axis];
                if (RayCapsule(o, d, a, b, r, out float t) && t < best) best = t;
            }
        }
        distance = best;
        return best < float.PositiveInfinity;
    }

    /// <summary>Ray against a triangle, either side (r = 0), or against the triangle grown by r.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float r, out float distance)
    {
        if (r <= 0) return RayFlatTriangle(o, d, a, b, c, out distance);
        if ((ClosestOnTriangle(o, a, b, c) - o).sqrMagnitude <= r * r) { distance = 0; return true; }
        float best = float.PositiveInfinity;
        var n = Vector3.Cross(b - a, c - a).normalized;
        if (n.sqrMagnitude > 0)
        {
            var off = n * r;
            if (RayFlatTriangle(o, d, a + off, b + off, c + off, out float t1) && t1 < best) best = t1;
            if (RayFlatTriangle(o, d, a - off, b - off, c - off, out float t2) && t2 < best) best = t2;
        }
        if (RayCapsule(o, d, a, b, r, out float e1) && e1 < best) best = e1;
        if (RayCapsule(o, d, b, c, r, out float e2) && e2 < best) best = e2;
        if (RayCapsule(o, d, c, a, r, out float e3) && e3 < best) best = e3;
        distance = best;
        return best < float.PositiveInfinity;
    }

    static bool RayFlatTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0) return false;
        distance = t;
        return true;
    }

    public static Vector3 Clamp(Vector3 p, Vector3 h) =>
        new(Math.Clamp(p.x, -h.x, h.x), Math.Clamp(p.y, -h.y, h.y), Math.Clamp(p.z, -h.z, h.z));

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = Vector3.Dot(ab, ab);
        if (l < 1e-20f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The closest points of two segments (p1-q1 and p2-q2), their distance squared.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { s = t = 0; }
        else if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).sqrMagnitude;
    }

    /// <summary>The point of triangle abc closest to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// The point of segment a-b nearest to a convex shape (given by its closest-point function) and
    /// the squared distance there: the distance is convex along the segment, so a ternary search finds it.
    /// </summary>
    public static float SegmentToConvex<TShape>(Vector3 a, Vector3 b, TShape shape, out Vector3 onSegment) where TShape : IClosestPoint
    {
        float lo = 0, hi = 1;
        for (int i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (DistSq(Vector3.LerpUnclamped(a, b, m1), shape) <= DistSq(Vector3.LerpUnclamped(a, b, m2), shape)) hi = m2;
            else lo = m1;
        }
        onSegment = Vector3.LerpUnclamped(a, b, (lo + hi) * 0.5f);
        return DistSq(onSegment, shape);
    }

    static float DistSq<TShape>(Vector3 p, TShape shape) where TShape : IClosestPoint => (shape.Closest(p) - p).sqrMagnitude;

    /// <summary>Separating-axis test of two oriented boxes (centre, axes, half sizes).</summary>
    public static bool BoxesOverlap(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb)
    {
        Span<Vector3> a = [qa * Vector3.right, qa * Vector3.up, qa * Vector3.forward];
        Span<Vector3> b = [qb * Vector3.right, qb * Vector3.up, qb * Vector3.forward];
        var t = cb - ca;
        for (int i = 0; i < 3; i++)
            if (Separates(a[i], t, a, ha, b, hb)) return false;
        for (int i = 0; i < 3; i++)
            if (Separates(b[i], t, a, ha, b, hb)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                if (axis.sqrMagnitude < 1e-10f) continue;
                if (Separates(axis, t, a, ha, b, hb)) return false;
            }
        return true;
    }

    static bool Separates(Vector3 axis, Vector3 t, ReadOnlySpan<Vector3> a, Vector3 ha, ReadOnlySpan<Vector3> b, Vector3 hb)
    {
        float ra = MathF.Abs(Vector3.Dot(a[0], axis)) * ha.x + MathF.Abs(Vector3.Dot(a[1], axis)) * ha.y + MathF.Abs(Vector3.Dot(a[2], axis)) * ha.z;
        float rb = MathF.Abs(Vector3.Dot(b[0], axis)) * hb.x + MathF.Abs(Vector3.Dot(b[1], axis)) * hb.y + MathF.Abs(Vector3.Dot(b[2], axis)) * hb.z;
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    /// <summary>Separating-axis test of a triangle and an axis-aligned box of half size h around the origin.</summary>
    public static bool TriangleBoxOverlap(Vector3 a, Vector3 b, Vector3 c, Vector3 h)
    {
        // the box's own axes
        for (int i = 0; i < 3; i++)
            if (MathF.Min(a[i], MathF.Min(b[i], c[i])) > h[i] || MathF.Max(a[i], MathF.Max(b[i], c[i])) < -h[i]) return false;
        // the triangle's plane
        var n = Vector3.Cross(b - a, c - a);
        float r = h.x * MathF.Abs(n.x) + h.y * MathF.Abs(n.y) + h.z * MathF.Abs(n.z);
        if (MathF.Abs(Vector3.Dot(n, a)) > r) return false;
        // each edge crossed with each box axis
        Span<Vector3> edges = [b - a, c - b, a - c];
        for (int e = 0; e < 3; e++)
            for (int i = 0; i < 3; i++)
            {
                var unit = Vector3.zero;
                unit[i] = 1;
                var axis = Vector3.Cross(unit, edges[e]);
                if (axis.sqrMagnitude < 1e-12f) continue;
                float pa = Vector3.Dot(a, axis), pb = Vector3.Dot(b, axis), pc = Vector3.Dot(c, axis);
                float rr = h.x * MathF.Abs(axis.x) + h.y * MathF.Abs(axis.y) + h.z * MathF.Abs(axis.z);
                if (MathF.Min(pa, MathF.Min(pb, pc)) > rr || MathF.Max(pa, MathF.Max(pb, pc)) < -rr) return false;
            }
        return true;
    }

    /// <summary>2D ray against a circle; 0 when the origin is inside.</summary>
    public static bool RayCircle(Vector2 o, Vector2 d, Vector2 c, float r, out float distance) =>
        RaySphere(new Vector3(o.x, o.y, 0), new Vector3(d.x, d.y, 0), new Vector3(c.x, c.y, 0), r, out distance);

    /// <summary>2D ray against an axis-aligned rectangle of half size h around the origin.</summary>
    public static bool RayRect(Vector2 o, Vector2 d, Vector2 h, out float distance) =>
        RayBox(new Vector3(o.x, o.y, 0), new Vector3(d.x, d.y, 0), new Vector3(-h.x, -h.y, -1), new Vector3(h.x, h.y, 1), out distance);
}

/// <summary>A convex shape's closest point to a world point (the point itself when inside).</summary>
interface IClosestPoint
{
    Vector3 Closest(Vector3 p);
}
