namespace Engine.Physics;

/// <summary>
/// Finds the contacts between the live volumes each fixed step and tells both objects' handlers
/// of the contacts that began, lasted and ended. Pairs of layers can be told not to meet.
/// </summary>
public static class PhysicsWorld
{
    /// <summary>One world's volumes, contacts and layer pairs that do not meet; its fixed step is added with the first volume.</summary>
    internal sealed class State : IFrameSystemOwner
    {
        internal readonly List<Collider> live3 = [];
        internal readonly List<Collider2D> live2 = [];
        internal HashSet<(Behaviour, Behaviour)> contacts = [], next = [];
        internal readonly List<(Behaviour, Behaviour)> ended = [];
        internal readonly bool[,] ignored = new bool[32, 32];
        World world;
        bool stepping;

        void IFrameSystemOwner.Attach(World w) => world = w;

        internal void Install()
        {
            if (stepping) return;
            stepping = true;
            world.AddSystem(FramePhase.FixedStep, Step);
        }
    }

    static State S => World.Current.Service<State>();
    static List<Collider> live3 => S.live3;
    static List<Collider2D> live2 => S.live2;

    static void Install() => S.Install();

    internal static void Add(Collider c) { Install(); live3.Add(c); }
    internal static void Remove(Collider c) => live3.Remove(c);
    internal static void Add(Collider2D c) { Install(); live2.Add(c); }
    internal static void Remove(Collider2D c) => live2.Remove(c);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) return;
        var ignored = S.ignored;
        ignored[a, b] = ignored[b, a] = ignore;
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && S.ignored[a, b];

    static bool Meet(bool[,] ignored, Behaviour a, Behaviour b)
    {
        if (a.SceneObject == b.SceneObject) return false;
        int la = a.SceneObject.Layer, lb = b.SceneObject.Layer;
        return (uint)la >= 32 || (uint)lb >= 32 || !ignored[la, lb];
    }

    /// <summary>One contact step; the world runs it every fixed step.</summary>
    public static void Step()
    {
        var s = S;
        var (live3, live2, ignored, next, ended) = (s.live3, s.live2, s.ignored, s.next, s.ended);
        next.Clear();
        for (int i = 0; i < live3.Count; i++)
            for (int j = i + 1; j < live3.Count; j++)
                if (Meet(ignored, live3[i], live3[j]) && Overlap(live3[i], live3[j])) next.Add((live3[i], live3[j]));
        for (int i = 0; i < live2.Count; i++)
            for (int j = i + 1; j < live2.Count; j++)
                if (Meet(ignored, live2[i], live2[j]) && Overlap(live2[i], live2[j])) next.Add((live2[i], live2[j]));
        ended.Clear();
        foreach (var p in s.contacts) if (!next.Contains(p)) ended.Add(p);
        (s.contacts, s.next) = (next, s.contacts);
        foreach (var p in s.contacts) Tell(p.Item1, p.Item2, s.next.Contains(p) ? Phase.Stay : Phase.Enter);
        foreach (var p in ended) Tell(p.Item1, p.Item2, Phase.Exit);
    }

    enum Phase { Enter, Stay, Exit }

    static void Tell(Behaviour a, Behaviour b, Phase ph)
    {
        bool trigger = a is Collider ca ? ca.isTrigger || ((Collider)b).isTrigger : ((Collider2D)a).isTrigger || ((Collider2D)b).isTrigger;
        TellOne(a, b, ph, trigger);
        TellOne(b, a, ph, trigger);
    }

    static void TellOne(Behaviour me, Behaviour other, Phase ph, bool trigger)
    {
        if (EngineObject.IsNullOrDestroyed(me) || EngineObject.IsNullOrDestroyed(me.SceneObject) || EngineObject.IsNullOrDestroyed(other)) return;
        var go = me.SceneObject;
        try
        {
            if (other is Collider o3)
            {
                if (trigger)
                {
                    foreach (var h in go.GetComponents<ITriggerHandler>())
                        if (ph == Phase.Enter) h.OnTriggerEnter(o3); else if (ph == Phase.Stay) h.OnTriggerStay(o3); else h.OnTriggerExit(o3);
                }
                else
                {
                    var c = new Collision { collider = o3 };
                    foreach (var h in go.GetComponents<ICollisionHandler>())
                        if (ph == Phase.Enter) h.OnCollisionEnter(c); else if (ph == Phase.Stay) h.OnCollisionStay(c); else h.OnCollisionExit(c);
                }
            }
            else if (other is Collider2D o2)
            {
                if (trigger)
                {
                    foreach (var h in go.GetComponents<ITrigger2DHandler>())
                        if (ph == Phase.Enter) h.OnTriggerEnter2D(o2); else if (ph == Phase.Stay) h.OnTriggerStay2D(o2); else h.OnTriggerExit2D(o2);
                }
                else
                {
                    var c = new Collision2D { collider = o2 };
                    foreach (var h in go.GetComponents<ICollision2DHandler>())
                        if (ph == Phase.Enter) h.OnCollisionEnter2D(c); else if (ph == Phase.Stay) h.OnCollisionStay2D(c); else h.OnCollisionExit2D(c);
                }
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    static bool Overlap(Collider a, Collider b)
    {
        switch (a, b)
        {
            case (BoxCollider x, BoxCollider y):
                x.WorldBox(out var amin, out var amax);
                y.WorldBox(out var bmin, out var bmax);
                return amin.x <= bmax.x && amax.x >= bmin.x && amin.y <= bmax.y && amax.y >= bmin.y && amin.z <= bmax.z && amax.z >= bmin.z;
            case (SphereCollider x, SphereCollider y):
                float r = x.WorldRadius + y.WorldRadius;
                return (x.WorldCenter - y.WorldCenter).sqrMagnitude <= r * r;
            case (BoxCollider x, SphereCollider y): return BoxSphere(x, y);
            case (SphereCollider x, BoxCollider y): return BoxSphere(y, x);
            default: return false;
        }
    }

    static bool BoxSphere(BoxCollider box, SphereCollider s)
    {
        box.WorldBox(out var min, out var max);
        var c = s.WorldCenter;
        var p = new Vector3(Math.Clamp(c.x, min.x, max.x), Math.Clamp(c.y, min.y, max.y), Math.Clamp(c.z, min.z, max.z));
        return (p - c).sqrMagnitude <= s.WorldRadius * s.WorldRadius;
    }

    static bool Overlap(Collider2D a, Collider2D b)
    {
        switch (a, b)
        {
            case (BoxCollider2D x, BoxCollider2D y):
                x.WorldBox(out var amin, out var amax);
                y.WorldBox(out var bmin, out var bmax);
                return amin.x <= bmax.x && amax.x >= bmin.x && amin.y <= bmax.y && amax.y >= bmin.y;
            case (CircleCollider2D x, CircleCollider2D y):
                float r = x.WorldRadius + y.WorldRadius;
                return (x.WorldCenter - y.WorldCenter).sqrMagnitude <= r * r;
            case (BoxCollider2D x, CircleCollider2D y): return BoxCircle(x, y);
            case (CircleCollider2D x, BoxCollider2D y): return BoxCircle(y, x);
            default: return false;
        }
    }

    static bool BoxCircle(BoxCollider2D box, CircleCollider2D c)
    {
        box.WorldBox(out var min, out var max);
        var cc = c.WorldCenter;
        var p = new Vector2(Math.Clamp(cc.x, min.x, max.x), Math.Clamp(cc.y, min.y, max.y));
        return (p - cc).sqrMagnitude <= c.WorldRadius * c.WorldRadius;
    }

    static bool InMask(Behaviour c, int mask) => (mask & (1 << c.SceneObject.Layer)) != 0;

    /// <summary>The nearest 3D volume the ray meets within <paramref name="maxDistance"/>, on a layer of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        bool any = false;
        var dir = ray.direction.normalized;
        var r = new Ray(ray.origin, dir);
        foreach (var c in live3)
        {
            if (!InMask(c, layerMask) || !c.RayHit(r, out float d) || d > maxDistance) continue;
            if (any && d >= hit.distance) continue;
            hit = new RaycastHit { collider = c, distance = d, point = ray.origin + dir * d };
            any = true;
        }
        return any;
    }

    /// <summary>Every 3D volume the ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        var dir = ray.direction.normalized;
        var r = new Ray(ray.origin, dir);
        var hits = new List<RaycastHit>();
        foreach (var c in live3)
            if (InMask(c, layerMask) && c.RayHit(r, out float d) && d <= maxDistance)
                hits.Add(new RaycastHit { collider = c, distance = d, point = ray.origin + dir * d });
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return [.. hits];
    }

    /// <summary>The nearest 2D area the ray meets; an area containing the origin is met at distance 0.</summary>
    public static RaycastHit2D Raycast2D(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        var best = default(RaycastHit2D);
        var dir = direction.normalized;
        foreach (var c in live2)
        {
            if (!InMask(c, layerMask) || !c.RayHit(origin, dir, out float d) || d > distance) continue;
            if (best.collider != null && d >= best.distance) continue;
            best = new RaycastHit2D { collider = c, distance = d, point = origin + dir * d };
        }
        return best;
    }

    /// <summary>The first 2D area that contains the point.</summary>
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = -1)
    {
        foreach (var c in live2) if (InMask(c, layerMask) && c.Contains(point)) return c;
        return null;
    }
}
