/*
 * Turns overlapping colliders into enter, stay and exit calls. Step has Find3 and Find2 fill cur,
 * reports those pairs as enter or stay by looking up their keys in seen, then walks prev for pairs
 * not found again, reports their exits and swaps the lists. Finding ends before telling starts, so
 * handlers that enable or disable colliders can't disturb the indexes the sweeps use. Handlers can
 * still end a contact midway, so a pair carries its colliders' serials and Alive compares them
 * before a party is told. The handler lists and the two collision objects are reused across
 * deliveries.
 */
namespace Engine.Physics;

/// <summary>
/// One world's contacts, found each fixed step: a sweep over the colliders' boxes sorted along x
/// picks the pairs worth testing, the shapes decide, and both parties hear enter, stay or exit.
/// A contact whose collider was disabled, deactivated or destroyed (or disabled and enabled again)
/// ends without an exit; re-enabled inside, it begins anew. Nothing is allocated while no more
/// contacts are found at once than there is room for (<see cref="Reserve"/>, or the most found so far).
/// </summary>
sealed class Contacts
{
    enum Phase { Enter, Stay, Exit }

    struct Pair
    {
        public Behaviour a, b;
        /// <summary>
        /// The serials at the time the pair was found, the smaller in sa; Alive compares them with
        /// the present ones.
        /// </summary>
        public int sa, sb;
        public long key;
    }

    List<Pair> prev = [], cur = [];
    /// <summary>The step each live pair was last found in.</summary>
    readonly Dictionary<long, int> seen = [];
    int step;
    readonly Sweep sweep3 = new(), sweep2 = new();
    readonly List<ITriggerHandler> triggers3 = [];
    readonly List<ICollisionHandler> collisions3 = [];
    readonly List<ITrigger2DHandler> triggers2 = [];
    readonly List<ICollision2DHandler> collisions2 = [];
    readonly Collision collision = new();
    readonly Collision2D collision2 = new();

    /// <summary>Boxes sorted by their lower x, swept for overlaps.</summary>
    sealed class Sweep
    {
        /// <summary>
        /// Indexed by the collider's place in the live list, except that Sort reorders keys and
        /// order together.
        /// </summary>
        internal float[] keys = [], maxX = [], minY = [], maxY = [], minZ = [], maxZ = [];
        internal int[] order = [];

        internal void Ensure(int n)
        {
            if (keys.Length >= n) return;
            // Growing at least to double keeps resizes rare: from 8, a need of 9 gives 16 and a
            // need of 40 gives 40. The arrays grow together, so the length of keys stands for them
            // all.
            int size = Math.Max(n, keys.Length * 2);
            Array.Resize(ref keys, size);
            Array.Resize(ref maxX, size);
            Array.Resize(ref minY, size);
            Array.Resize(ref maxY, size);
            Array.Resize(ref minZ, size);
            Array.Resize(ref maxZ, size);
            Array.Resize(ref order, size);
        }

        internal void Set(int i, float x0, float x1, float y0, float y1, float z0, float z1)
        {
            keys[i] = x0; maxX[i] = x1; minY[i] = y0; maxY[i] = y1; minZ[i] = z0; maxZ[i] = z1;
            // The last step's sort left order shuffled, so it is set again along with the box.
            order[i] = i;
        }

        /// <summary>Sorts the order by lower x; keys become the sorted lower x values.</summary>
        internal void Sort(int n) => Array.Sort(keys, order, 0, n);
    }

    /// <summary>Room for the colliders' boxes and for one contact per collider, made now.</summary>
    internal void Reserve(int colliders3, int colliders2)
    {
        sweep3.Ensure(colliders3);
        sweep2.Ensure(colliders2);
        int pairs = colliders3 + colliders2;
        cur.EnsureCapacity(pairs);
        prev.EnsureCapacity(pairs);
        // during a step the contacts of the step before and this one's are both known; doubled, as
        // the lists grow, so that colliders made one by one resize it now and then only
        int room = seen.EnsureCapacity(0);
        // EnsureCapacity(0) above just reads the present capacity. With 12 pairs and room for 20,
        // the need is 24 and the request is 40.
        if (room < 2 * pairs) seen.EnsureCapacity(Math.Max(2 * pairs, 2 * room));
    }

    internal void Step(PhysicsWorld.State s)
    {
        step++;
        cur.Clear();
        Find3(s);
        Find2(s);
        for (int i = 0; i < cur.Count; i++)
        {
            var p = cur[i];
            // Stay means the key was stamped in the step directly before this one; a missing key
            // means the contact is new.
            bool stay = seen.TryGetValue(p.key, out int last) && last == step - 1;
            // Stamped even if a handler has just ended the contact, so the loop below doesn't take
            // it for a pair that was not found. It is then dropped silently in the next step,
            // through prev.
            seen[p.key] = step;
            if (Alive(p)) Tell(p, stay ? Phase.Stay : Phase.Enter);
        }
        for (int i = 0; i < prev.Count; i++)
        {
            var p = prev[i];
            if (seen.TryGetValue(p.key, out int last) && last == step) continue;
            // Removed whether or not an exit is told, so that ended contacts don't pile up in
            // seen.
            seen.Remove(p.key);
            if (Alive(p)) Tell(p, Phase.Exit);
        }
        (prev, cur) = (cur, prev);
        // After the swap cur holds the older pairs; clearing it now lets go of their colliders
        // instead of holding them until the next step.
        cur.Clear();
    }

    static int SerialOf(Behaviour c) => c is Collider c3 ? c3.serial : ((Collider2D)c).serial;

    /// <summary>
    /// Disabling, or disabling and enabling again, must change a collider's serial for this to
    /// notice it. A pair found with a zero serial is never alive.
    /// </summary>
    static bool Alive(in Pair p) => SerialOf(p.a) == p.sa && SerialOf(p.b) == p.sb && p.sa != 0 && p.sb != 0;

    void Add(Behaviour a, Behaviour b)
    {
        int sa = SerialOf(a), sb = SerialOf(b);
        // The sweep may meet the same two colliders in either order from step to step. Putting the
        // smaller serial first gives them one key, and also makes that collider the first to be
        // told.
        if (sa > sb) { (a, b) = (b, a); (sa, sb) = (sb, sa); }
        // Serials 3 and 7 give 3 * 2^32 + 7 = 12884901895. The uint cast keeps the lower half from
        // spreading a sign into the upper one. 3D and 2D pairs share seen, so serials must not
        // repeat between the two kinds.
        cur.Add(new Pair { a = a, b = b, sa = sa, sb = sb, key = ((long)sa << 32) | (uint)sb });
    }

    // ---- Finding pairs -----------------------------------------------------------------------------

    void Find3(PhysicsWorld.State s)
    {
        var live = s.live3;
        int n = live.Count;
        var w = sweep3;
        w.Ensure(n);
        for (int i = 0; i < n; i++)
        {
            live[i].GetBounds(out var min, out var max);
            w.Set(i, min.x, max.x, min.y, max.y, min.z, max.z);
        }
        // the sort moves the lower x values (keys) with the order; the other sides stay by original index
        var maxX = w.maxX;
        w.Sort(n);
        var keys = w.keys;
        var order = w.order;
        for (int k = 0; k < n; k++)
        {
            int ia = order[k];
            float right = maxX[ia];
            // The lower x values are sorted, so the first one past the right side ends the search
            // for this box. With x ranges 0..2, 1..3 and 5..6, the first box is compared with the
            // second and stops at the third. Starting at k + 1 visits a pair once, and boxes that
            // just touch are kept.
            for (int m = k + 1; m < n && keys[m] <= right; m++)
            {
                int ib = order[m];
                if (w.minY[ia] > w.maxY[ib] || w.minY[ib] > w.maxY[ia] || w.minZ[ia] > w.maxZ[ib] || w.minZ[ib] > w.maxZ[ia]) continue;
                Collider a = live[ia], b = live[ib];
                // The object, body and layer checks come before the shape test, which can be far
                // more costly for a mesh.
                if (!Meet(s, a, b, a.attachedRigidbody, b.attachedRigidbody)) continue;
                if (Overlap(a, b)) Add(a, b);
            }
        }
    }

    void Find2(PhysicsWorld.State s)
    {
        var live = s.live2;
        int n = live.Count;
        var w = sweep2;
        w.Ensure(n);
        for (int i = 0; i < n; i++)
        {
            live[i].GetBounds(out var min, out var max);
            // Z is filled with zeros and isn't read in this sweep; y alone is compared below.
            w.Set(i, min.x, max.x, min.y, max.y, 0, 0);
        }
        var maxX = w.maxX;
        w.Sort(n);
        var keys = w.keys;
        var order = w.order;
        for (int k = 0; k < n; k++)
        {
            int ia = order[k];
            float right = maxX[ia];
            for (int m = k + 1; m < n && keys[m] <= right; m++)
            {
                int ib = order[m];
                if (w.minY[ia] > w.maxY[ib] || w.minY[ib] > w.maxY[ia]) continue;
                Collider2D a = live[ia], b = live[ib];
                if (!Meet(s, a, b, a.attachedRigidbody, b.attachedRigidbody)) continue;
                if (Overlap(a, b)) Add(a, b);
            }
        }
    }

    static bool Meet(PhysicsWorld.State s, Behaviour a, Behaviour b, Behaviour bodyA, Behaviour bodyB)
    {
        if (a.SceneObject == b.SceneObject) return false;
        // Colliders of one body don't meet. The null check matters: without it, two colliders that
        // both have no body would compare equal and be skipped.
        if (bodyA != null && bodyA == bodyB) return false;
        return s.Meet(a.SceneObject.Layer, b.SceneObject.Layer);
    }

    // ---- Shapes ------------------------------------------------------------------------------------

    static bool Round(Collider c, out Vector3 a, out Vector3 b, out float r)
    {
        switch (c)
        {
            case SphereCollider sp:
                // A sphere is treated as a segment of no length, so spheres and capsules share the
                // same distance code.
                a = b = sp.WorldCenter;
                r = sp.WorldRadius;
                return true;
            case CapsuleCollider cap:
                cap.Segment(out a, out b, out r);
                return true;
            default:
                a = b = default;
                r = 0;
                return false;
        }
    }

    static bool Overlap(Collider x, Collider y)
    {
        if (x is BoxCollider bx && y is BoxCollider by)
        {
            bx.Frame(out var ca, out var qa, out var ha);
            by.Frame(out var cb, out var qb, out var hb);
            return Shapes.BoxesOverlap(ca, qa, ha, cb, qb, hb);
        }
        // Puts the mesh first so that one MeshBox call serves both orders.
        if (x is BoxCollider && y is MeshCollider) (x, y) = (y, x);
        if (x is MeshCollider mx && y is BoxCollider box) return MeshBox(mx, box);
        if (!Round(x, out var a, out var b, out float r))
        {
            if (!Round(y, out a, out b, out r)) return false; // mesh and mesh: not found
            // The segment now describes the round collider that was passed as y, so y has to
            // become the other one.
            y = x;
        }
        float d = SegmentToCore(y, a, b, out _, out _, out float coreR);
        // Both distances are compared squared, without a root. Spheres of radius 0.5 and 1 with
        // centres 1.5 apart give 2.25 <= 2.25 and count as touching.
        float reach = r + coreR;
        return d <= reach * reach;
    }

    static bool MeshBox(MeshCollider mesh, BoxCollider box)
    {
        mesh.GetBounds(out var mmin, out var mmax);
        box.GetBounds(out var bmin, out var bmax);
        if (mmin.x > bmax.x || bmin.x > mmax.x || mmin.y > bmax.y || bmin.y > mmax.y || mmin.z > bmax.z || bmin.z > mmax.z) return false;
        box.Frame(out var c, out var q, out var h);
        // Turning the triangles into the box's frame makes the box axis-aligned about the origin,
        // so its half sizes alone describe it.
        var inv = Quaternion.Inverse(q);
        var w = mesh.Place();
        // A collider without a mesh has no triangles and so meets nothing. The loop bound also
        // ignores one or two indexes left over at the end.
        var tris = mesh.sharedMesh?.Triangles ?? [];
        for (int i = 0; i + 2 < tris.Length; i += 3)
            if (Shapes.TriangleBoxOverlap(inv * (w[tris[i]] - c), inv * (w[tris[i + 1]] - c), inv * (w[tris[i + 2]] - c), h)) return true;
        return false;
    }

    /// <summary>
    /// Squared distance from segment a-b to a collider's core (a sphere's centre, a capsule's
    /// segment, a box, a mesh's triangles), the closest points on each, and the core's own radius.
    /// </summary>
    internal static float SegmentToCore(Collider other, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onCore, out float coreRadius)
    {
        switch (other)
        {
            case SphereCollider sp:
                onCore = sp.WorldCenter;
                coreRadius = sp.WorldRadius;
                onSegment = Shapes.ClosestOnSegment(onCore, a, b);
                return (onSegment - onCore).sqrMagnitude;
            case CapsuleCollider cap:
                cap.Segment(out var c1, out var c2, out coreRadius);
                return Shapes.SegmentSegment(a, b, c1, c2, out onSegment, out onCore);
            case MeshCollider mesh:
            {
                coreRadius = 0;
                var w = mesh.Place();
                var tris = mesh.sharedMesh?.Triangles ?? [];
                float best = float.PositiveInfinity;
                onSegment = a;
                // Gives the out point a value when there are no triangles; the returned distance
                // is then infinite, so Overlap finds no contact.
                onCore = w.Length > 0 ? w[0] : mesh.Transform.position;
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    var tri = new Triangle(w[tris[i]], w[tris[i + 1]], w[tris[i + 2]]);
                    float d = Shapes.SegmentToConvex(a, b, tri, out var s);
                    // Keeps the nearest triangle so far, and works out the point on the mesh just
                    // for a triangle that beats the earlier ones.
                    if (d < best) { best = d; onSegment = s; onCore = tri.Closest(s); }
                }
                return best;
            }
            case BoxCollider box:
            {
                // in the box's own frame, where its closest point is a clamp
                coreRadius = 0;
                box.Frame(out var c, out var q, out var h);
                var inv = Quaternion.Inverse(q);
                var la = inv * (a - c);
                var lb = inv * (b - c);
                var local = new LocalBox(h);
                // A sphere gives two equal ends, so its centre is the point on the segment and no
                // search is needed.
                if (la.Equals(lb)) onSegment = a;
                else { Shapes.SegmentToConvex(la, lb, local, out var ls); onSegment = c + q * ls; }
                // The point is found in world space first and then taken back to the box's frame,
                // so both branches share the clamp below. Rotation keeps lengths, so the distance
                // can be measured in world space.
                var lp = inv * (onSegment - c);
                onCore = c + q * local.Closest(lp);
                return (onSegment - onCore).sqrMagnitude;
            }
            default:
                coreRadius = 0;
                // Other kinds are measured through their own Closest, with no core radius. Equal
                // ends skip the search here too.
                if (a.Equals(b)) onSegment = a;
                else Shapes.SegmentToConvex(a, b, other, out onSegment);
                onCore = other.Closest(onSegment);
                return (onSegment - onCore).sqrMagnitude;
        }
    }

    readonly struct LocalBox(Vector3 h) : IClosestPoint
    {
        public Vector3 Closest(Vector3 p) => Shapes.Clamp(p, h);
    }

    readonly struct Triangle(Vector3 a, Vector3 b, Vector3 c) : IClosestPoint
    {
        public Vector3 Closest(Vector3 p) => Shapes.ClosestOnTriangle(p, a, b, c);
    }

    static bool Overlap(Collider2D x, Collider2D y)
    {
        if (x is BoxCollider2D bx && y is BoxCollider2D by) return Boxes2D(bx, by);
        if (x is CircleCollider2D cx) return Touches(cx, y);
        if (y is CircleCollider2D cy) return Touches(cy, x);
        return false;
    }

    static bool Touches(CircleCollider2D c, Collider2D other)
    {
        var p = c.WorldCenter;
        float r = c.WorldRadius;
        // Closest returns the point itself when it is inside the other shape, so a circle whose
        // centre lies within a box gives 0 and touches.
        return (other.Closest(p) - p).sqrMagnitude <= r * r;
    }

    static bool Boxes2D(BoxCollider2D x, BoxCollider2D y)
    {
        x.Frame(out var ca, out var ax, out var ay, out var ha);
        y.Frame(out var cb, out var bx, out var by, out var hb);
        var t = cb - ca;
        // Two rectangles are apart exactly when a gap shows along one of their side directions.
        // Opposite sides are parallel, so two axes from each box are enough.
        return !Separates(ax, t, ax, ay, ha, bx, by, hb) && !Separates(ay, t, ax, ay, ha, bx, by, hb)
            && !Separates(bx, t, ax, ay, ha, bx, by, hb) && !Separates(by, t, ax, ay, ha, bx, by, hb);
    }

    static bool Separates(Vector2 axis, Vector2 t, Vector2 ax, Vector2 ay, Vector2 ha, Vector2 bx, Vector2 by, Vector2 hb)
    {
        float ra = MathF.Abs(Vector2.Dot(ax, axis)) * ha.x + MathF.Abs(Vector2.Dot(ay, axis)) * ha.y;
        float rb = MathF.Abs(Vector2.Dot(bx, axis)) * hb.x + MathF.Abs(Vector2.Dot(by, axis)) * hb.y;
        // Compares the centres' distance along the axis with the sum of both boxes' reach. For two
        // upright unit boxes 1.2 apart in x, 1.2 > 0.5 + 0.5 separates them; at exactly 1 they
        // still touch.
        return MathF.Abs(Vector2.Dot(t, axis)) > ra + rb;
    }

    // ---- Telling -----------------------------------------------------------------------------------

    void Tell(in Pair p, Phase ph)
    {
        // One trigger makes the whole contact a trigger. This is decided once, so both parties
        // hear the same kind of call even if a handler changes isTrigger. The casts of b hold
        // because a pair never mixes 3D and 2D.
        bool trigger = p.a is Collider ca ? ca.isTrigger || ((Collider)p.b).isTrigger : ((Collider2D)p.a).isTrigger || ((Collider2D)p.b).isTrigger;
        TellOne(p, p.a, p.b, ph, trigger);
        // the first party's handlers may have ended the contact
        if (Alive(p)) TellOne(p, p.b, p.a, ph, trigger);
    }

    void TellOne(in Pair p, Behaviour me, Behaviour other, Phase ph, bool trigger)
    {
        var go = me.SceneObject;
        if (go == null || go.IsDestroyed) return;
        Deliver(go, other, ph, trigger);
        var body = me is Collider c3 ? (Behaviour)c3.attachedRigidbody : ((Collider2D)me).attachedRigidbody;
        // The body's object hears the contact too, unless it is the collider's own object, which
        // would hear it twice. Alive is asked again because the handlers just called may have
        // ended the contact.
        if (body != null && body.SceneObject != go && !body.SceneObject.IsDestroyed && Alive(p))
            Deliver(body.SceneObject, other, ph, trigger);
    }

    void Deliver(SceneObject go, Behaviour other, Phase ph, bool trigger)
    {
        if (other is Collider o3)
        {
            if (trigger)
            {
                go.GetComponents(triggers3);
                for (int i = 0; i < triggers3.Count; i++)
                {
                    var h = triggers3[i];
                    // Caught per handler, so one that throws doesn't keep the others, or the rest
                    // of the step, from running.
                    try { if (ph == Phase.Enter) h.OnTriggerEnter(o3); else if (ph == Phase.Stay) h.OnTriggerStay(o3); else h.OnTriggerExit(o3); }
                    catch (Exception e) { Log.Exception(e); }
                }
                // Empties the shared list so that it doesn't hold on to handlers between
                // deliveries.
                triggers3.Clear();
            }
            else
            {
                go.GetComponents(collisions3);
                for (int i = 0; i < collisions3.Count; i++)
                {
                    var h = collisions3[i];
                    // Set again for each handler, since the instance is shared and an earlier
                    // handler could have changed its public field.
                    collision.collider = o3;
                    try { if (ph == Phase.Enter) h.OnCollisionEnter(collision); else if (ph == Phase.Stay) h.OnCollisionStay(collision); else h.OnCollisionExit(collision); }
                    catch (Exception e) { Log.Exception(e); }
                }
                collisions3.Clear();
            }
        }
        else if (other is Collider2D o2)
        {
            // The same steps as in 3D, with the 2D lists, handlers and collision object.
            if (trigger)
            {
                go.GetComponents(triggers2);
                for (int i = 0; i < triggers2.Count; i++)
                {
                    var h = triggers2[i];
                    try { if (ph == Phase.Enter) h.OnTriggerEnter2D(o2); else if (ph == Phase.Stay) h.OnTriggerStay2D(o2); else h.OnTriggerExit2D(o2); }
                    catch (Exception e) { Log.Exception(e); }
                }
                triggers2.Clear();
            }
            else
            {
                go.GetComponents(collisions2);
                for (int i = 0; i < collisions2.Count; i++)
                {
                    var h = collisions2[i];
                    collision2.collider = o2;
                    try { if (ph == Phase.Enter) h.OnCollisionEnter2D(collision2); else if (ph == Phase.Stay) h.OnCollisionStay2D(collision2); else h.OnCollisionExit2D(collision2); }
                    catch (Exception e) { Log.Exception(e); }
                }
                collisions2.Clear();
            }
        }
    }
}
