/*
 * Places 2D boxes and circles in the world and answers containment, cast and closest-point
 * questions about them. The world centre, shape and bounds are cached: Fresh compares the world's
 * shapeEdits count with the stamp of its last run and, if they differ, sets wc and calls the
 * subclass's Refresh. Setters just raise the count through Touched, so the work waits for the next
 * query. Code that reads wc, the bounds or a subclass's world fields must therefore call Fresh
 * first, directly or through Frame.
 */
namespace Engine.Physics;

/// <summary>A 2D contact area in the world's x-y plane; see <see cref="Collider"/>.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
    Vector2 offsetValue;
    public Vector2 offset { get => offsetValue; set { offsetValue = value; Touched(); } }

    internal World world;
    internal PhysicsWorld.State state;
    internal int serial;
    Rigidbody2D body;
    /// <summary>
    /// Differs from the -2 that attachedRigidbody uses while state is null, so the first read does
    /// a lookup even then.
    /// </summary>
    int bodyVersion = -1;
    int shapeStamp = -1;
    internal Vector2 boundsMin, boundsMax, wc;

    internal void Fresh()
    {
        int e = (world ?? World.Current).shapeEdits;
        // With no world assigned the shape is computed again at each call, because a stamp taken
        // from World.Current may belong to another world's count.
        if (e == shapeStamp && world != null) return;
        var p = Transform.TransformPoint(new Vector3(offsetValue.x, offsetValue.y, 0));
        wc = new Vector2(p.x, p.y);
        Refresh();
        // Stores the count read at the start, so an edit made during Refresh leaves the stamp
        // behind and causes another refresh.
        shapeStamp = e;
    }

    /// <summary>Computes the world shape (the centre is in wc already) and the bounds.</summary>
    private protected abstract void Refresh();

    private protected static void Touched() => World.Current.shapeEdits++;

    // the world this collider was made in: it keeps room for it until it is destroyed
    PhysicsWorld.State madeIn;

    protected override void OnCreate()
    {
        madeIn = PhysicsWorld.S;
        madeIn.Made(false, 1);
    }

    /// <summary>
    /// Gives the room back to the state noted at creation, whatever PhysicsWorld.S is by now.
    /// </summary>
    protected override void OnDestroy() => madeIn?.Made(false, -1);

    protected override void OnEnable() => PhysicsWorld.Add(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        // the clone's shape and body are its own, found again at first use
        shapeStamp = -1;
        body = null;
        bodyVersion = -1;
    }

    public Rigidbody2D attachedRigidbody
    {
        get
        {
            int v = state != null ? state.bodyVersion : -2;
            // A null body is cached too: while the version matches, a collider without a body
            // doesn't search its parents again.
            if (v != bodyVersion || (body != null && body.IsDestroyed))
            {
                body = SceneObject?.GetComponentInParent<Rigidbody2D>();
                bodyVersion = v;
            }
            return body;
        }
    }

    internal Vector2 WorldCenter { get { Fresh(); return wc; } }

    public bool OverlapPoint(Vector2 point) => Contains(point);

    internal void GetBounds(out Vector2 min, out Vector2 max)
    {
        Fresh();
        min = boundsMin;
        max = boundsMax;
    }

    internal abstract bool Contains(Vector2 p);
    /// <summary>A circle of radius r (0: a ray) from o along the unit direction d.</summary>
    internal abstract bool Cast(Vector2 o, Vector2 d, float r, out float distance);
    internal abstract Vector2 Closest(Vector2 p);

    internal Vector2 NormalAt(Vector2 c, Vector2 d, float r)
    {
        // A ray's hit point lies on the surface, where its closest point is itself and gives no
        // direction, so it is moved back 0.001 first. A ray going right that meets a side at x = 2
        // uses x = 1.999, and the normal comes out as (-1, 0). A start inside the shape still
        // gives zero, and -d is returned.
        var q = r > 0 ? c : c - d * 1e-3f;
        var n = q - Closest(q);
        return n.sqrMagnitude > 1e-14f ? n.normalized : -d;
    }
}

/// <summary>A rectangle, turned with its object about z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 sizeValue = Vector2.one;
    Vector2 wax = Vector2.right, way = Vector2.up, wh;

    public Vector2 size { get => sizeValue; set { sizeValue = value; Touched(); } }

    private protected override void Refresh()
    {
        var t = Transform;
        var s = t.lossyScale;
        float a = t.rotation.eulerAngles.z * (MathF.PI / 180f);
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        wax = new Vector2(cs, sn);
        way = new Vector2(-sn, cs);
        // The absolute values keep the half sizes positive under a mirroring scale: size (2, 1) at
        // scale (-3, 1) gives (3, 0.5).
        wh = new Vector2(MathF.Abs(sizeValue.x * s.x), MathF.Abs(sizeValue.y * s.y)) * 0.5f;
        // Projects both half sides on the world axes. Half sizes (2, 1) turned by 90 degrees give
        // extents (1, 2).
        var e = new Vector2(MathF.Abs(wax.x) * wh.x + MathF.Abs(way.x) * wh.y, MathF.Abs(wax.y) * wh.x + MathF.Abs(way.y) * wh.y);
        boundsMin = wc - e;
        boundsMax = wc + e;
    }

    internal void Frame(out Vector2 c, out Vector2 ax, out Vector2 ay, out Vector2 h)
    {
        Fresh();
        c = wc;
        ax = wax;
        ay = way;
        h = wh;
    }

    static Vector2 ToLocal(Vector2 p, Vector2 c, Vector2 ax, Vector2 ay) { var v = p - c; return new Vector2(Vector2.Dot(v, ax), Vector2.Dot(v, ay)); }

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
        // A circle that already touches the box at its start hits at distance 0.
        if ((q - lo).sqrMagnitude <= r * r) { distance = 0; return true; }
        float best = float.PositiveInfinity;
        // The box grown by r has round corners, so it is tested as two rectangles, each grown
        // along one axis, and four corner circles. One rectangle grown both ways would hit too
        // early: with h = (1, 1) and r = 1 its corner (2, 2) is 1.41 from the box.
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
        // A point inside is left as it is by the clamp, so the result is the point itself.
        l = new Vector2(Math.Clamp(l.x, -h.x, h.x), Math.Clamp(l.y, -h.y, h.y));
        return c + ax * l.x + ay * l.y;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    float radiusValue = 0.5f, wr;

    public float radius { get => radiusValue; set { radiusValue = value; Touched(); } }

    internal float WorldRadius { get { Fresh(); return wr; } }

    private protected override void Refresh()
    {
        var s = Transform.lossyScale;
        // The larger scale keeps the shape a circle: radius 0.5 at scale (2, -3) gives 1.5.
        wr = radiusValue * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        boundsMin = wc - new Vector2(wr, wr);
        boundsMax = wc + new Vector2(wr, wr);
    }

    internal override bool Contains(Vector2 p)
    {
        Fresh();
        return (p - wc).sqrMagnitude <= wr * wr;
    }

    internal override bool Cast(Vector2 o, Vector2 d, float r, out float distance)
    {
        Fresh();
        // Sweeping a circle against a circle equals casting a ray against one with the summed
        // radius.
        return Shapes.RayCircle(o, d, wc, wr + r, out distance);
    }

    internal override Vector2 Closest(Vector2 p)
    {
        Fresh();
        var v = p - wc;
        return v.sqrMagnitude <= wr * wr ? p : wc + v.normalized * wr;
    }
}
