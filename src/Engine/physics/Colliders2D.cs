namespace Engine.Physics;

/// <summary>A 2D contact area in the world's x-y plane; see <see cref="Collider"/>.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
    public Vector2 offset;

    internal World world;
    internal int serial;
    Rigidbody2D body;
    int bodyVersion = -1;

    protected override void OnEnable() => PhysicsWorld.Add(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);

    public Rigidbody2D attachedRigidbody
    {
        get
        {
            int v = world != null ? PhysicsWorld.StateOf(world).bodyVersion : -2;
            if (v != bodyVersion || (body != null && body.IsDestroyed))
            {
                body = SceneObject?.GetComponentInParent<Rigidbody2D>();
                bodyVersion = v;
            }
            return body;
        }
    }

    internal Vector2 WorldCenter { get { var p = Transform.TransformPoint(new Vector3(offset.x, offset.y, 0)); return new Vector2(p.x, p.y); } }

    public bool OverlapPoint(Vector2 point) => Contains(point);

    internal abstract void GetBounds(out Vector2 min, out Vector2 max);
    internal abstract bool Contains(Vector2 p);
    /// <summary>A circle of radius r (0: a ray) from o along the unit direction d.</summary>
    internal abstract bool Cast(Vector2 o, Vector2 d, float r, out float distance);
    internal abstract Vector2 Closest(Vector2 p);

    internal Vector2 NormalAt(Vector2 c, Vector2 d, float r)
    {
        var q = r > 0 ? c : c - d * 1e-3f;
        var n = q - Closest(q);
        return n.sqrMagnitude > 1e-14f ? n.normalized : -d;
    }
}

/// <summary>A rectangle, turned with its object about z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;

    internal void Frame(out Vector2 c, out Vector2 ax, out Vector2 ay, out Vector2 h)
    {
        var t = Transform;
        var s = t.lossyScale;
        c = WorldCenter;
        float a = t.rotation.eulerAngles.z * (MathF.PI / 180f);
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        ax = new Vector2(cs, sn);
        ay = new Vector2(-sn, cs);
        h = new Vector2(MathF.Abs(size.x * s.x), MathF.Abs(size.y * s.y)) * 0.5f;
    }

    static Vector2 ToLocal(Vector2 p, Vector2 c, Vector2 ax, Vector2 ay) { var v = p - c; return new Vector2(Vector2.Dot(v, ax), Vector2.Dot(v, ay)); }

    internal override void GetBounds(out Vector2 min, out Vector2 max)
    {
        Frame(out var c, out var ax, out var ay, out var h);
        var e = new Vector2(MathF.Abs(ax.x) * h.x + MathF.Abs(ay.x) * h.y, MathF.Abs(ax.y) * h.x + MathF.Abs(ay.y) * h.y);
        min = c - e;
        max = c + e;
    }

    internal override bool Contains(Vector2 p)
    {
        Frame(out var c, out var ax, out var ay, out var h);
        var l = ToLocal(p, c, ax, ay);
        return MathF.Abs(l.x) <= h.x && MathF.Abs(l.y) <= h.y;
    }

    internal override bool Cast(Vector2 o, Vector2 d, float r, out float distance)
    {
        Frame(out var c, out var ax, out var ay, out var h);
        var lo = ToLocal(o, c, ax, ay);
        var ld = new Vector2(Vector2.Dot(d, ax), Vector2.Dot(d, ay));
        if (r <= 0) return Shapes.RayRect(lo, ld, h, out distance);
        var q = new Vector2(Math.Clamp(lo.x, -h.x, h.x), Math.Clamp(lo.y, -h.y, h.y));
        if ((q - lo).sqrMagnitude <= r * r) { distance = 0; return true; }
        float best = float.PositiveInfinity;
        if (Shapes.RayRect(lo, ld, new Vector2(h.x + r, h.y), out float t1) && t1 < best) best = t1;
        if (Shapes.RayRect(lo, ld, new Vector2(h.x, h.y + r), out float t2) && t2 < best) best = t2;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2((k & 1) == 0 ? -h.x : h.x, (k & 2) == 0 ? -h.y : h.y);
            if (Shapes.RayCircle(lo, ld, corner, r, out float tc) && tc < best) best = tc;
        }
        distance = best;
        return best < float.PositiveInfinity;
    }

    internal override Vector2 Closest(Vector2 p)
    {
        Frame(out var c, out var ax, out var ay, out var h);
        var l = ToLocal(p, c, ax, ay);
        l = new Vector2(Math.Clamp(l.x, -h.x, h.x), Math.Clamp(l.y, -h.y, h.y));
        return c + ax * l.x + ay * l.y;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal float WorldRadius { get { var s = Transform.lossyScale; return radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)); } }

    internal override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        min = c - new Vector2(r, r);
        max = c + new Vector2(r, r);
    }

    internal override bool Contains(Vector2 p) => (p - WorldCenter).sqrMagnitude <= WorldRadius * WorldRadius;

    internal override bool Cast(Vector2 o, Vector2 d, float r, out float distance) => Shapes.RayCircle(o, d, WorldCenter, WorldRadius + r, out distance);

    internal override Vector2 Closest(Vector2 p)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        var v = p - c;
        return v.sqrMagnitude <= r * r ? p : c + v.normalized * r;
    }
}
