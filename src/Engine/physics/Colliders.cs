namespace Engine.Physics;

/// <summary>
/// A 3D contact volume. Volumes do not move each other: each fixed step the contacts between
/// enabled volumes on active objects are found, and the handlers on both objects (and on their
/// rigid bodies' objects) hear when a contact begins, lasts and ends. A contact with a trigger
/// volume is a trigger contact, any other a collision. Volumes follow their object's position,
/// rotation and scale.
/// </summary>
public abstract class Collider : Behaviour, IClosestPoint
{
    public bool isTrigger;

    internal World world;
    internal PhysicsWorld.State state;
    /// <summary>Numbers this enabling within the world; 0 while not live. A contact remembers it, so a contact of an earlier enabling ends silently.</summary>
    internal int serial;
    Rigidbody body;
    int bodyVersion = -1;
    int shapeStamp = -1;
    internal Vector3 boundsMin, boundsMax;

    /// <summary>Brings the cached world shape up to date when a transform or a shape changed since.</summary>
    internal void Fresh()
    {
        int e = (world ?? World.Current).shapeEdits;
        if (e == shapeStamp && world != null) return;
        Refresh();
        shapeStamp = e;
    }

    /// <summary>Computes the world shape and <see cref="boundsMin"/>/<see cref="boundsMax"/> from the transform.</summary>
    private protected abstract void Refresh();

    /// <summary>A shape setting changed: every cached shape is looked at again.</summary>
    private protected static void Touched() => World.Current.shapeEdits++;

    // the world this collider was made in: it keeps room for it until it is destroyed
    PhysicsWorld.State madeIn;

    protected override void OnCreate()
    {
        madeIn = PhysicsWorld.S;
        madeIn.Made(true, 1);
    }

    protected override void OnDestroy() => madeIn?.Made(true, -1);

    protected override void OnEnable() => PhysicsWorld.Add(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        // the clone's shape and body are its own, found again at first use
        shapeStamp = -1;
        body = null;
        bodyVersion = -1;
    }

    /// <summary>The rigid body on this object or the nearest parent that has one, or null.</summary>
    public Rigidbody attachedRigidbody
    {
        get
        {
            int v = state != null ? state.bodyVersion : -2;
            if (v != bodyVersion || (body != null && body.IsDestroyed))
            {
                body = SceneObject?.GetComponentInParent<Rigidbody>();
                bodyVersion = v;
            }
            return body;
        }
    }

    /// <summary>The world box around the volume.</summary>
    public Bounds bounds
    {
        get
        {
            GetBounds(out var min, out var max);
            var b = new Bounds();
            b.SetMinMax(min, max);
            return b;
        }
    }

    /// <summary>The point of the volume nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => Closest(position);

    /// <summary>Casts a ray at this volume only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!Cast(ray.origin, ray.direction, 0, out float t) || t > maxDistance) return false;
        hitInfo = PhysicsWorld.MakeHit(this, ray.origin, ray.direction, 0, t);
        return true;
    }

    internal void GetBounds(out Vector3 min, out Vector3 max)
    {
        Fresh();
        min = boundsMin;
        max = boundsMax;
    }

    /// <summary>A sphere of radius r (0: a ray) from o along the unit direction d: the distance where it first touches, 0 when it starts touching.</summary>
    internal abstract bool Cast(Vector3 o, Vector3 d, float r, out float distance);
    internal abstract Vector3 Closest(Vector3 p);
    Vector3 IClosestPoint.Closest(Vector3 p) => Closest(p);

    /// <summary>The surface normal where a sphere of radius r centred at c touches (a ray: r = 0 and c on the surface).</summary>
    internal virtual Vector3 NormalAt(Vector3 c, Vector3 d, float r)
    {
        var q = r > 0 ? c : c - d * 1e-3f;
        var n = q - Closest(q);
        return n.sqrMagnitude > 1e-14f ? n.normalized : -d;
    }

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
}

/// <summary>A box, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 centerValue, sizeValue = Vector3.one;
    Vector3 wc, wh;
    Quaternion wq = Quaternion.identity, winv = Quaternion.identity;

    public Vector3 center { get => centerValue; set { centerValue = value; Touched(); } }
    public Vector3 size { get => sizeValue; set { sizeValue = value; Touched(); } }

    private protected override void Refresh()
    {
        var t = Transform;
        var s = t.lossyScale;
        wc = t.TransformPoint(centerValue);
        wq = t.rotation;
        winv = Quaternion.Inverse(wq);
        wh = new Vector3(MathF.Abs(sizeValue.x * s.x), MathF.Abs(sizeValue.y * s.y), MathF.Abs(sizeValue.z * s.z)) * 0.5f;
        var ax = wq * new Vector3(wh.x, 0, 0);
        var ay = wq * new Vector3(0, wh.y, 0);
        var az = wq * new Vector3(0, 0, wh.z);
        var e = new Vector3(MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x), MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y), MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
        boundsMin = wc - e;
        boundsMax = wc + e;
    }

    internal void Frame(out Vector3 c, out Quaternion q, out Vector3 h)
    {
        Fresh();
        c = wc;
        q = wq;
        h = wh;
    }

    internal override bool Cast(Vector3 o, Vector3 d, float r, out float distance)
    {
        Fresh();
        return Shapes.RayRoundedBox(winv * (o - wc), winv * d, wh, r, out distance);
    }

    internal override Vector3 Closest(Vector3 p)
    {
        Fresh();
        return wc + wq * Shapes.Clamp(winv * (p - wc), wh);
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;
    Vector3 wc;
    float wr;

    public Vector3 center { get => centerValue; set { centerValue = value; Touched(); } }
    public float radius { get => radiusValue; set { radiusValue = value; Touched(); } }

    internal Vector3 WorldCenter { get { Fresh(); return wc; } }
    internal float WorldRadius { get { Fresh(); return wr; } }

    private protected override void Refresh()
    {
        wc = Transform.TransformPoint(centerValue);
        wr = radiusValue * MaxAbs(Transform.lossyScale);
        boundsMin = wc - new Vector3(wr, wr, wr);
        boundsMax = wc + new Vector3(wr, wr, wr);
    }

    internal override bool Cast(Vector3 o, Vector3 d, float r, out float distance)
    {
        Fresh();
        return Shapes.RaySphere(o, d, wc, wr + r, out distance);
    }

    internal override Vector3 Closest(Vector3 p)
    {
        Fresh();
        var v = p - wc;
        return v.sqrMagnitude <= wr * wr ? p : wc + v.normalized * wr;
    }

    internal override Vector3 NormalAt(Vector3 c, Vector3 d, float r)
    {
        var n = c - WorldCenter;
        return n.sqrMagnitude > 1e-14f ? n.normalized : -d;
    }
}

/// <summary>A capsule: a segment of <see cref="height"/> (caps included) along an axis of its object (0 x, 1 y, 2 z), grown by <see cref="radius"/>.</summary>
public class CapsuleCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f, heightValue = 2f;
    int directionValue = 1;
    Vector3 wa, wb;
    float wr;

    public Vector3 center { get => centerValue; set { centerValue = value; Touched(); } }
    public float radius { get => radiusValue; set { radiusValue = value; Touched(); } }
    public float height { get => heightValue; set { heightValue = value; Touched(); } }
    public int direction { get => directionValue; set { directionValue = value; Touched(); } }

    private protected override void Refresh()
    {
        var t = Transform;
        var s = t.lossyScale;
        int axis = Math.Clamp(directionValue, 0, 2);
        float sa = MathF.Abs(s[axis]);
        float across = axis switch { 0 => MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)), 1 => MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z)), _ => MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)) };
        wr = radiusValue * across;
        float half = MathF.Max(0, heightValue * sa * 0.5f - wr);
        var c = t.TransformPoint(centerValue);
        var dir = Vector3.zero;
        dir[axis] = 1;
        var w = t.rotation * dir * half;
        wa = c - w;
        wb = c + w;
        var e = new Vector3(wr, wr, wr);
        boundsMin = Vector3.Min(wa, wb) - e;
        boundsMax = Vector3.Max(wa, wb) + e;
    }

    internal void Segment(out Vector3 a, out Vector3 b, out float r)
    {
        Fresh();
        a = wa;
        b = wb;
        r = wr;
    }

    internal override bool Cast(Vector3 o, Vector3 d, float r, out float distance)
    {
        Fresh();
        return Shapes.RayCapsule(o, d, wa, wb, wr + r, out distance);
    }

    internal override Vector3 Closest(Vector3 p)
    {
        Fresh();
        var s = Shapes.ClosestOnSegment(p, wa, wb);
        var v = p - s;
        return v.sqrMagnitude <= wr * wr ? p : s + v.normalized * wr;
    }

    internal override Vector3 NormalAt(Vector3 c, Vector3 d, float r)
    {
        Fresh();
        var n = c - Shapes.ClosestOnSegment(c, wa, wb);
        return n.sqrMagnitude > 1e-14f ? n.normalized : -d;
    }
}

/// <summary>
/// The triangles of a <see cref="Mesh"/> as a surface (either side, no inside). Its contacts are
/// found with boxes, spheres, capsules and character controllers; two meshes do not meet.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh mesh;
    Vector3[] worldVerts = [];
    Matrix4x4 placedWith;
    Vector3 min, max;
    bool placed;

    public Mesh sharedMesh
    {
        get => mesh;
        set { mesh = value; placed = false; Touched(); }
    }

    /// <summary>The mesh's vertices in world space, placed again when the object moved.</summary>
    internal Vector3[] Place()
    {
        if (mesh == null || mesh.IsDestroyed) { worldVerts = []; return worldVerts; }
        var m = Transform.localToWorldMatrix;
        if (placed && m.Equals(placedWith) && worldVerts.Length == mesh.VertexCount) return worldVerts;
        var v = mesh.Vertices;
        if (worldVerts.Length != v.Length) worldVerts = new Vector3[v.Length];
        var lo = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        var hi = -lo;
        for (int i = 0; i < v.Length; i++)
        {
            var w = m.MultiplyPoint3x4(v[i]);
            worldVerts[i] = w;
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        (min, max) = v.Length > 0 ? (lo, hi) : (m.MultiplyPoint3x4(Vector3.zero), m.MultiplyPoint3x4(Vector3.zero));
        placedWith = m;
        placed = true;
        return worldVerts;
    }

    private protected override void Refresh()
    {
        Place();
        boundsMin = min;
        boundsMax = max;
    }

    internal override bool Cast(Vector3 o, Vector3 d, float r, out float distance)
    {
        var w = Place();
        distance = float.PositiveInfinity;
        if (w.Length == 0) return false;
        // the box around the mesh first: most rays miss it
        if (!Shapes.RayBox(o, d, min - new Vector3(r, r, r), max + new Vector3(r, r, r), out _)) return false;
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
            if (Shapes.RayTriangle(o, d, w[tris[i]], w[tris[i + 1]], w[tris[i + 2]], r, out float t) && t < distance) distance = t;
        return distance < float.PositiveInfinity;
    }

    internal override Vector3 Closest(Vector3 p)
    {
        var w = Place();
        if (w.Length == 0) return Transform.position;
        var tris = mesh.Triangles;
        var best = w[0];
        float bestD = float.PositiveInfinity;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var q = Shapes.ClosestOnTriangle(p, w[tris[i]], w[tris[i + 1]], w[tris[i + 2]]);
            float dd = (q - p).sqrMagnitude;
            if (dd < bestD) { bestD = dd; best = q; }
        }
        return best;
    }

    internal override Vector3 NormalAt(Vector3 c, Vector3 d, float r)
    {
        if (r > 0) return base.NormalAt(c, d, r);
        // a ray: the face it met, turned towards where the ray came from
        var w = Place();
        var tris = mesh?.Triangles ?? [];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            Vector3 a = w[tris[i]], b = w[tris[i + 1]], e = w[tris[i + 2]];
            if ((Shapes.ClosestOnTriangle(c, a, b, e) - c).sqrMagnitude > 1e-8f) continue;
            var n = Vector3.Cross(b - a, e - a).normalized;
            return Vector3.Dot(n, d) > 0 ? -n : n;
        }
        return -d;
    }
}
