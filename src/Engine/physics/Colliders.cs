namespace Engine.Physics;

/// <summary>
/// A 3D contact volume. Volumes do not move each other: each fixed step the contacts between
/// enabled volumes on active objects are found, and the handlers on both objects hear when a
/// contact begins, lasts and ends. A contact with a trigger volume is a trigger contact, any other
/// a collision. Boxes are aligned with the world axes (an object's rotation is not applied).
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    protected override void OnEnable() => PhysicsWorld.Add(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);
    internal Vector3 Scale => Transform.lossyScale;
    internal abstract bool RayHit(Ray ray, out float distance);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.one;

    internal void WorldBox(out Vector3 min, out Vector3 max)
    {
        var s = Scale;
        var c = Transform.position + new Vector3(center.x * s.x, center.y * s.y, center.z * s.z);
        var h = new Vector3(MathF.Abs(size.x * s.x), MathF.Abs(size.y * s.y), MathF.Abs(size.z * s.z)) * 0.5f;
        min = c - h;
        max = c + h;
    }

    internal override bool RayHit(Ray ray, out float distance)
    {
        WorldBox(out var min, out var max);
        return Shapes.RayBox(ray.origin, ray.direction, min, max, out distance);
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal Vector3 WorldCenter { get { var s = Scale; return Transform.position + new Vector3(center.x * s.x, center.y * s.y, center.z * s.z); } }
    internal float WorldRadius { get { var s = Scale; return radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z))); } }

    internal override bool RayHit(Ray ray, out float distance) => Shapes.RaySphere(ray.origin, ray.direction, WorldCenter, WorldRadius, out distance);
}

/// <summary>A 2D contact area in the world's x-y plane; see <see cref="Collider"/>.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
    public Vector2 offset;
    protected override void OnEnable() => PhysicsWorld.Add(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);
    internal Vector2 WorldCenter { get { var s = Transform.lossyScale; var p = Transform.position; return new Vector2(p.x + offset.x * s.x, p.y + offset.y * s.y); } }
    internal abstract bool Contains(Vector2 p);
    internal abstract bool RayHit(Vector2 origin, Vector2 dir, out float distance);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;

    internal void WorldBox(out Vector2 min, out Vector2 max)
    {
        var s = Transform.lossyScale;
        var h = new Vector2(MathF.Abs(size.x * s.x), MathF.Abs(size.y * s.y)) * 0.5f;
        var c = WorldCenter;
        min = c - h;
        max = c + h;
    }

    internal override bool Contains(Vector2 p)
    {
        WorldBox(out var min, out var max);
        return p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y;
    }

    internal override bool RayHit(Vector2 origin, Vector2 dir, out float distance)
    {
        WorldBox(out var min, out var max);
        return Shapes.RayBox(new Vector3(origin.x, origin.y, 0), new Vector3(dir.x, dir.y, 0), new Vector3(min.x, min.y, -1), new Vector3(max.x, max.y, 1), out distance);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal float WorldRadius { get { var s = Transform.lossyScale; return radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)); } }
    internal override bool Contains(Vector2 p) => (p - WorldCenter).sqrMagnitude <= WorldRadius * WorldRadius;

    internal override bool RayHit(Vector2 origin, Vector2 dir, out float distance)
    {
        var c = WorldCenter;
        return Shapes.RaySphere(new Vector3(origin.x, origin.y, 0), new Vector3(dir.x, dir.y, 0), new Vector3(c.x, c.y, 0), WorldRadius, out distance);
    }
}

/// <summary>The other party of a collision contact.</summary>
public sealed class Collision
{
    public Collider collider;
    public SceneObject gameObject => collider?.SceneObject;
    public Transform transform => collider?.Transform;
}

public sealed class Collision2D
{
    public Collider2D collider;
    public SceneObject gameObject => collider?.SceneObject;
    public Transform transform => collider?.Transform;
}

/// <summary>Hears the 3D trigger contacts of its object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}

public interface ICollisionHandler
{
    void OnCollisionEnter(Collision c);
    void OnCollisionStay(Collision c);
    void OnCollisionExit(Collision c);
}

public interface ITrigger2DHandler
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

public interface ICollision2DHandler
{
    void OnCollisionEnter2D(Collision2D c);
    void OnCollisionStay2D(Collision2D c);
    void OnCollisionExit2D(Collision2D c);
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    public readonly Transform transform => collider?.Transform;
}

public struct RaycastHit2D
{
    public Collider2D collider;
    public Vector2 point;
    public float distance;
    public readonly Transform transform => collider?.Transform;
}

static class Shapes
{
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float distance)
    {
        float tmin = 0, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i]) { distance = 0; return false; }
                continue;
            }
            float a = (min[i] - o[i]) / d[i], b = (max[i] - o[i]) / d[i];
            if (a > b) (a, b) = (b, a);
            tmin = MathF.Max(tmin, a);
            tmax = MathF.Min(tmax, b);
            if (tmin > tmax) { distance = 0; return false; }
        }
        distance = tmin;
        return true;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float distance)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = Vector3.Dot(m, m) - r * r;
        distance = 0;
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        distance = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }
}
