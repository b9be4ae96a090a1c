namespace Engine.Physics;

/// <summary>
/// The colliders of the current world: their queries (rays, sphere sweeps, overlaps), the layer
/// pairs that do not meet, and the fixed step that tells both parties of each contact's begin,
/// stay and end. Everything here belongs to <see cref="World.Current"/>: a fresh world starts with
/// no colliders, no contacts and every layer pair meeting.
/// </summary>
public static class PhysicsWorld
{
    /// <summary>Every layer but "Ignore Raycast" (2): what queries see when no mask is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>One world's colliders, contacts and layer pairs that do not meet; its fixed step is added with the first collider.</summary>
    internal sealed class State : IFrameSystemOwner
    {
        internal readonly List<Collider> live3 = [];
        internal readonly List<Collider2D> live2 = [];
        /// <summary>Bit b of ignore[a]: layers a and b do not meet.</summary>
        internal readonly int[] ignore = new int[32];
        internal int serials, bodyVersion;
        internal bool queriesHitTriggers = true;
        internal readonly Contacts contacts = new();
        internal readonly List<RaycastHit> hits3 = [];
        internal readonly List<RaycastHit2D> hits2 = [];
        internal readonly List<Collider> found3 = [];
        internal readonly List<Collider2D> found2 = [];
        internal readonly DebugRays debugRays = new();
        internal readonly QueryGrid grid3 = new(), grid2 = new();
        internal readonly List<int> candidates = [];
        /// <summary>Counts changes to the collider lists.</summary>
        internal int version;
        internal World world;
        bool stepping;
        /// <summary>The 3D and the 2D colliders made in this world and not yet destroyed.</summary>
        internal int made3, made2;

        /// <summary>
        /// A collider was made (or destroyed): the collider lists, the query grids and the contact step
        /// get room for every collider there is, with one contact each, so that enabling, disabling
        /// and the steps allocate nothing while no more touch at once.
        /// </summary>
        internal void Made(bool threeD, int delta)
        {
            if (threeD) made3 += delta;
            else made2 += delta;
            if (delta <= 0) return;
            live3.EnsureCapacity(made3);
            live2.EnsureCapacity(made2);
            grid3.Reserve(made3);
            grid2.Reserve(made2);
            contacts.Reserve(made3, made2);
        }

        void IFrameSystemOwner.Attach(World w) => world = w;


        internal void Install()
        {
            if (stepping) return;
            stepping = true;
            world.AddSystem(FramePhase.FixedStep, () => contacts.Step(this));
        }

        internal QueryGrid Grid3()
        {
            if (grid3.Stale(world, version))
            {
                grid3.Begin(live3.Count);
                for (int i = 0; i < live3.Count; i++) { live3[i].GetBounds(out var a, out var b); grid3.Set(i, a, b); }
                grid3.Finish(world, version);
            }
            return grid3;
        }

        internal QueryGrid Grid2()
        {
            if (grid2.Stale(world, version))
            {
                grid2.Begin(live2.Count);
                for (int i = 0; i < live2.Count; i++) { live2[i].GetBounds(out var a, out var b); grid2.Set(i, a, b); }
                grid2.Finish(world, version);
            }
            return grid2;
        }

        /// <summary>The 3D colliders near a ray or sweep, by index, in list order.</summary>
        internal List<int> Along3(Vector3 o, Vector3 d, float r, float maxDistance)
        {
            var g = Grid3();
            if (g.PathBox(o, d, r, maxDistance, out var lo, out var hi)) g.Candidates(lo, hi, candidates);
            else candidates.Clear();
            return candidates;
        }

        internal List<int> Along2(Vector2 o, Vector2 d, float r, float maxDistance)
        {
            var g = Grid2();
            if (g.PathBox(new Vector3(o.x, o.y, 0), new Vector3(d.x, d.y, 0), r, maxDistance, out var lo, out var hi)) g.Candidates(lo, hi, candidates);
            else candidates.Clear();
            return candidates;
        }

        internal List<int> Near3(Vector3 c, float r)
        {
            Grid3().Candidates(c - new Vector3(r, r, r), c + new Vector3(r, r, r), candidates);
            return candidates;
        }

        internal List<int> Near2(Vector2 c, float r)
        {
            Grid2().Candidates(new Vector3(c.x - r, c.y - r, 0), new Vector3(c.x + r, c.y + r, 0), candidates);
            return candidates;
        }

        internal bool Meet(int la, int lb) => (uint)la >= 32 || (uint)lb >= 32 || (ignore[la] & (1 << lb)) == 0;
    }

    internal static State S => World.Current.Service<State>();
    internal static State StateOf(World w) => w.Service<State>();

    internal static void Add(Collider c)
    {
        var s = S;
        s.Install();
        c.world = World.Current;
        c.state = s;
        c.serial = ++s.serials;
        s.live3.Add(c);
        s.version++;
    }

    internal static void Remove(Collider c)
    {
        if (c.state != null && c.state.live3.Remove(c)) c.state.version++;
        c.serial = 0;
    }

    internal static void Add(Collider2D c)
    {
        var s = S;
        s.Install();
        c.world = World.Current;
        c.state = s;
        c.serial = ++s.serials;
        s.live2.Add(c);
        s.version++;
    }

    internal static void Remove(Collider2D c)
    {
        if (c.state != null && c.state.live2.Remove(c)) c.state.version++;
        c.serial = 0;
    }

    internal static void BodiesChanged() => S.bodyVersion++;

    /// <summary>Whether queries meet trigger colliders (true at the start of a world).</summary>
    public static bool QueriesHitTriggers { get => S.queriesHitTriggers; set => S.queriesHitTriggers = value; }

    /// <summary>Layers a and b stop meeting (or meet again): no contact between their colliders, and a character controller passes through.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) { Log.Error($"Layer number out of range: {a}, {b}"); return; }
        var m = S.ignore;
        if (ignore) { m[a] |= 1 << b; m[b] |= 1 << a; }
        else { m[a] &= ~(1 << b); m[b] &= ~(1 << a); }
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && (S.ignore[a] & (1 << b)) != 0;

    /// <summary>One contact step; the world runs it every fixed step.</summary>
    public static void Step()
    {
        var s = S;
        s.contacts.Step(s);
    }

    static bool Queryable(State s, Behaviour c, bool trigger, int mask) =>
        (mask & (1 << c.SceneObject.Layer)) != 0 && (!trigger || s.queriesHitTriggers);

    internal static RaycastHit MakeHit(Collider c, Vector3 o, Vector3 d, float r, float t)
    {
        var at = o + d * t;
        var point = r > 0 ? c.Closest(at) : at;
        var normal = t <= 0 && r > 0 ? -d : c.NormalAt(at, d, r);
        return new RaycastHit { collider = c, point = point, normal = normal, distance = t };
    }

    static RaycastHit2D MakeHit(Collider2D c, Vector2 o, Vector2 d, float r, float t)
    {
        var at = o + d * t;
        var point = r > 0 ? c.Closest(at) : at;
        var normal = t <= 0 && r > 0 ? -d : c.NormalAt(at, d, r);
        return new RaycastHit2D { collider = c, point = point, normal = normal, distance = t };
    }

    // ---- 3D queries ------------------------------------------------------------------------------

    /// <summary>The nearest hit of a sphere of radius r (0: a ray) within maxDistance on the mask's layers.</summary>
    static bool Nearest(State s, Vector3 o, Vector3 d, float r, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        d = d.normalized;
        if (d.sqrMagnitude == 0) return false;
        s.debugRays.Record(o, d, maxDistance);
        bool any = false;
        var live = s.live3;
        var near = s.Along3(o, d, r, maxDistance);
        for (int k = 0; k < near.Count; k++)
        {
            var c = live[near[k]];
            if (!Queryable(s, c, c.isTrigger, mask) || !c.Cast(o, d, r, out float t) || t > maxDistance) continue;
            // the first one listed keeps an equal distance
            if (any && t >= hit.distance) continue;
            hit = MakeHit(c, o, d, r, t);
            any = true;
        }
        return any;
    }

    /// <summary>Every hit, nearest first; equal distances in the order the colliders were enabled.</summary>
    static List<RaycastHit> All(State s, Vector3 o, Vector3 d, float r, float maxDistance, int mask)
    {
        var hits = s.hits3;
        hits.Clear();
        d = d.normalized;
        if (d.sqrMagnitude == 0) return hits;
        s.debugRays.Record(o, d, maxDistance);
        var live = s.live3;
        var near = s.Along3(o, d, r, maxDistance);
        for (int k = 0; k < near.Count; k++)
        {
            var c = live[near[k]];
            if (!Queryable(s, c, c.isTrigger, mask) || !c.Cast(o, d, r, out float t) || t > maxDistance) continue;
            var h = MakeHit(c, o, d, r, t);
            // insertion keeps equal distances in list order
            int at = hits.Count;
            while (at > 0 && hits[at - 1].distance > t) at--;
            hits.Insert(at, h);
        }
        return hits;
    }

    static int Copy<T>(List<T> from, T[] into)
    {
        if (into == null) return 0;
        int n = Math.Min(from.Count, into.Length);
        for (int i = 0; i < n; i++) into[i] = from[i];
        return n;
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>, on a layer of <paramref name="layerMask"/>; a ray starting inside one meets it at 0.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Nearest(S, ray.origin, ray.direction, 0, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Nearest(S, origin, direction, 0, maxDistance, layerMask, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Nearest(S, ray.origin, ray.direction, 0, maxDistance, layerMask, out _);

    /// <summary>Every collider the ray meets, nearest first (a new array).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        [.. All(S, ray.origin, ray.direction, 0, maxDistance, layerMask)];

    /// <summary>The nearest hits into <paramref name="results"/>, nearest first; the count written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Copy(All(S, ray.origin, ray.direction, 0, maxDistance, layerMask), results);

    /// <summary>The nearest collider a sphere swept from <paramref name="origin"/> touches; one it overlaps at the start is met at 0.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Nearest(S, origin, direction, MathF.Max(0, radius), maxDistance, layerMask, out hit);

    /// <summary>
    /// Every collider a sphere swept from <paramref name="origin"/> along <paramref name="direction"/>
    /// (used as a unit vector) touches within <paramref name="maxDistance"/>, nearest first; one it
    /// overlaps at the start is met at distance 0 (its point the start, its normal against the sweep).
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        [.. All(S, origin, direction, MathF.Max(0, radius), maxDistance, layerMask)];

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        SphereCastAll(ray.origin, radius, ray.direction, maxDistance, layerMask);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Copy(All(S, origin, direction, MathF.Max(0, radius), maxDistance, layerMask), results);

    static List<Collider> Overlapping(State s, Vector3 center, float radius, int mask)
    {
        var found = s.found3;
        found.Clear();
        var live = s.live3;
        float rr = radius * radius;
        var near = s.Near3(center, radius);
        for (int k = 0; k < near.Count; k++)
        {
            var c = live[near[k]];
            if (Queryable(s, c, c.isTrigger, mask) && (c.Closest(center) - center).sqrMagnitude <= rr) found.Add(c);
        }
        return found;
    }

    /// <summary>The colliders touching or inside a sphere, in enabling order (a new array).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers) => [.. Overlapping(S, position, radius, layerMask)];

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers) => Copy(Overlapping(S, position, radius, layerMask), results);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers) => Overlapping(S, position, radius, layerMask).Count > 0;

    /// <summary>The colliders that contain a point (a mesh, having no inside, only on its surface).</summary>
    public static Collider[] OverlapPoint3D(Vector3 point, int layerMask = AllLayers) => [.. Overlapping(S, point, 0, layerMask)];

    // ---- 2D queries ------------------------------------------------------------------------------

    static bool Nearest2D(State s, Vector2 o, Vector2 d, float r, float maxDistance, int mask, out RaycastHit2D hit)
    {
        hit = default;
        d = d.normalized;
        if (d.sqrMagnitude == 0) return false;
        s.debugRays.Record(o, d, maxDistance);
        bool any = false;
        var live = s.live2;
        var near = s.Along2(o, d, r, maxDistance);
        for (int k = 0; k < near.Count; k++)
        {
            var c = live[near[k]];
            if (!Queryable(s, c, c.isTrigger, mask) || !c.Cast(o, d, r, out float t) || t > maxDistance) continue;
            if (any && t >= hit.distance) continue;
            hit = MakeHit(c, o, d, r, t);
            any = true;
        }
        return any;
    }

    static List<RaycastHit2D> All2D(State s, Vector2 o, Vector2 d, float r, float maxDistance, int mask)
    {
        var hits = s.hits2;
        hits.Clear();
        d = d.normalized;
        if (d.sqrMagnitude == 0) return hits;
        s.debugRays.Record(o, d, maxDistance);
        var live = s.live2;
        var near = s.Along2(o, d, r, maxDistance);
        for (int k = 0; k < near.Count; k++)
        {
            var c = live[near[k]];
            if (!Queryable(s, c, c.isTrigger, mask) || !c.Cast(o, d, r, out float t) || t > maxDistance) continue;
            var h = MakeHit(c, o, d, r, t);
            int at = hits.Count;
            while (at > 0 && hits[at - 1].distance > t) at--;
            hits.Insert(at, h);
        }
        return hits;
    }

    /// <summary>The nearest 2D collider the ray meets (no collider: a hit whose collider is null); one containing the origin is met at 0.</summary>
    public static RaycastHit2D Raycast2D(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Nearest2D(S, origin, direction, 0, distance, layerMask, out var hit);
        return hit;
    }

    public static RaycastHit2D[] RaycastAll2D(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        [.. All2D(S, origin, direction, 0, distance, layerMask)];

    /// <summary>The nearest 2D collider a swept circle touches; one it overlaps at the start is met at 0.</summary>
    public static RaycastHit2D CircleCast2D(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Nearest2D(S, origin, direction, MathF.Max(0, radius), distance, layerMask, out var hit);
        return hit;
    }

    public static RaycastHit2D[] CircleCastAll2D(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        [.. All2D(S, origin, direction, MathF.Max(0, radius), distance, layerMask)];

    static List<Collider2D> Overlapping2D(State s, Vector2 center, float radius, int mask)
    {
        var found = s.found2;
        found.Clear();
        var live = s.live2;
        float rr = radius * radius;
        var near = s.Near2(center, MathF.Max(0, radius));
        for (int k = 0; k < near.Count; k++)
        {
            var c = live[near[k]];
            if (!Queryable(s, c, c.isTrigger, mask)) continue;
            if (radius <= 0 ? c.Contains(center) : (c.Closest(center) - center).sqrMagnitude <= rr) found.Add(c);
        }
        return found;
    }

    /// <summary>The first 2D collider (in enabling order) that contains the point, or null.</summary>
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var f = Overlapping2D(S, point, 0, layerMask);
        return f.Count > 0 ? f[0] : null;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers) => [.. Overlapping2D(S, point, 0, layerMask)];

    public static Collider2D OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
    {
        var f = Overlapping2D(S, point, radius, layerMask);
        return f.Count > 0 ? f[0] : null;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers) => [.. Overlapping2D(S, point, radius, layerMask)];

    /// <summary>For the pointer: every 2D collider under a point on the mask's layers, in enabling order, into a list.</summary>
    internal static void CollidersAt(Vector2 point, int mask, List<Collider2D> into)
    {
        into.Clear();
        into.AddRange(Overlapping2D(S, point, 0, mask));
    }

    /// <summary>For the pointer: every 3D hit of a ray, nearest first, into a list.</summary>
    internal static void HitsAlong(Ray ray, float maxDistance, int mask, List<RaycastHit> into)
    {
        into.Clear();
        into.AddRange(All(S, ray.origin, ray.direction, 0, maxDistance, mask));
    }

    // ---- Character controllers ---------------------------------------------------------------------

    /// <summary>Pushes a controller out of the solid colliders it entered; what it touched, by side.</summary>
    internal static CollisionFlags Separate(CharacterController cc, Vector3 step)
    {
        var s = cc.state ?? S;
        var flags = CollisionFlags.None;
        float cosSlope = MathF.Cos(Math.Clamp(cc.slopeLimit, 0f, 90f) * (MathF.PI / 180f));
        float skin = MathF.Max(0, cc.skinWidth);
        var live = s.live3;
        for (int iter = 0; iter < 4; iter++)
        {
            bool pushed = false;
            for (int i = 0; i < live.Count; i++)
            {
                var other = live[i];
                if (other == cc || other.isTrigger || other.SceneObject == cc.SceneObject) continue;
                if (!s.Meet(cc.SceneObject.Layer, other.SceneObject.Layer)) continue;
                cc.Segment(out var a, out var b, out float r);
                float dsq = Contacts.SegmentToCore(other, a, b, out var p, out var q, out float coreR);
                float reach = r + coreR + skin, touch = reach + 1e-4f;
                if (dsq >= touch * touch) continue;
                float dist = MathF.Sqrt(dsq);
                var n = dist > 1e-6f ? (p - q) / dist : step.sqrMagnitude > 0 ? -step.normalized : Vector3.up;
                flags |= n.y >= cosSlope - 1e-4f ? CollisionFlags.Below : n.y <= -cosSlope + 1e-4f ? CollisionFlags.Above : CollisionFlags.Sides;
                float depth = reach - dist;
                if (depth <= 1e-6f) continue;
                cc.Transform.position += n * depth;
                pushed = true;
            }
            if (!pushed) break;
        }
        return flags;
    }
}
