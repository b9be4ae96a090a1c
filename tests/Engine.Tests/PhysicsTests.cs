/*
 * Exercises the physics world through its public calls: ray, sphere and overlap queries, contact
 * messages, character movement and the debug outlines. A test builds scene objects with colliders
 * and then asks the static PhysicsWorld, which finds enabled colliders without being handed them.
 * That world is shared state: it also holds the ignored layer pairs and the trigger setting, and a
 * new HeadlessDriver starts an empty one. Contact tests place objects, call PhysicsWorld.Step, and
 * read what an Ear component recorded. Most expected distances follow from default shapes reaching
 * half a unit sideways from their centre.
 */
using Engine.Physics;

namespace Engine.Tests;

public class PhysicsQueryTests : EngineTest
{
    /// <summary>
    /// Layer and position are set before the collider is added, so it joins the world already in
    /// place. Returns the collider rather than its object, since the tests resize it or compare it
    /// with a hit.
    /// </summary>
    static T Put<T>(string name, Vector3 at, int layer = 0) where T : Component, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.position = at;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Starts at the origin and has unit length along z, so a surface at z = 9 is hit at distance 9
    /// and the point's z equals the distance.
    /// </summary>
    static readonly Ray Forward = new(Vector3.zero, Vector3.forward);

    [Theory]
    // shape, placed at z = 10: distance along +z and the normal's z
    [InlineData("box", 9f)]
    [InlineData("sphere", 9.5f)]
    [InlineData("capsule", 9.5f)]
    [InlineData("mesh", 10f)]
    public void A_ray_meets_each_shape_at_its_surface_with_the_normal_facing_the_ray(string shape, float distance)
    {
        var at = new Vector3(0, 0, 10);
        // The near surface lies at 10 minus the half depth: 1 for the box of size 2, 0.5 for the
        // sphere and for the capsule, which direction 0 lays along x so that the ray meets its
        // side. The flat triangle has no depth and stays at 10.
        Collider c = shape switch
        {
            "box" => Put<BoxCollider>("b", at).Also(b => b.size = new Vector3(2, 2, 2)),
            "sphere" => Put<SphereCollider>("s", at),
            "capsule" => Put<CapsuleCollider>("c", at).Also(c => c.direction = 0),
            _ => Put<MeshCollider>("m", at).Also(m => m.sharedMesh = new Mesh([new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0)], [0, 1, 2])),
        };
        Assert.True(PhysicsWorld.Raycast(Forward, out var hit, 100));
        Assert.Same(c, hit.collider);
        Assert.Equal(distance, hit.distance, 3);
        Assert.Equal(distance, hit.point.z, 3);
        Assert.Equal(-1f, hit.normal.z, 2);
        // A maximum distance 0.01 short of the surface must miss, which shows that the limit is
        // applied to the surface and not to the collider's centre.
        Assert.False(PhysicsWorld.Raycast(Forward, out _, distance - 0.01f));
        // moved, and grown by its parent, since the last query
        var parent = new SceneObject("parent");
        // The new parent sits unscaled at the origin, so parenting alone moves nothing. No step
        // runs between these changes and the queries, so a query has to pick up transform changes
        // by itself.
        c.Transform.SetParent(parent.Transform);
        c.Transform.position = new Vector3(0, 0, 20);
        Assert.True(PhysicsWorld.Raycast(Forward, out hit, 100));
        Assert.Equal(distance + 10, hit.distance, 3);
        // Doubling the parent moves the centre from 20 to 40 and doubles the half depth too. The
        // box is then met at 40 - 2 * 1 = 38 and the sphere at 40 - 2 * 0.5 = 39.
        parent.Transform.localScale = new Vector3(2, 2, 2);
        Assert.True(PhysicsWorld.Raycast(Forward, out hit, 100));
        Assert.Equal(40 - 2 * (10 - distance), hit.distance, 3);
    }

    [Fact]
    public void A_turned_box_is_met_on_its_turned_face()
    {
        var box = Put<BoxCollider>("b", new Vector3(0, 0, 10));
        // Turned by 45 degrees, the unit box points a vertical edge at the ray. That edge is half
        // a diagonal from the centre, sqrt(0.5) or about 0.707, so the hit comes at about 9.293.
        box.Transform.rotation = Quaternion.Euler(0, 45, 0);
        Assert.True(PhysicsWorld.Raycast(Forward, out var hit, 100));
        Assert.Equal(10f - MathF.Sqrt(0.5f), hit.distance, 3);
        // beside the unturned box's edge, inside the turned one's corner
        Assert.True(PhysicsWorld.Raycast(new Ray(new Vector3(0.6f, 0, 0), Vector3.forward), out _, 100));
        // A new size must count at the next query while the rotation stays: half the diagonal of a
        // 4 by 4 square is sqrt(8), about 2.828, giving a distance of about 7.172.
        box.size = new Vector3(4, 4, 4);
        Assert.True(PhysicsWorld.Raycast(Forward, out hit, 100));
        Assert.Equal(10f - MathF.Sqrt(8f), hit.distance, 3);
    }

    /// <summary>
    /// Each row holds a label that the test ignores, the layer mask, and the name of the expected
    /// nearest collider, with an empty array for no hit. Bit n of the mask admits layer n, so -1
    /// admits every layer and ~(1 &lt;&lt; 3) all but the wall's.
    /// </summary>
    public static TheoryData<string, int, string[]> NearestCases => new()
    {
        // the wall (layer 3) stands in front of the target (layer 0)
        { "mask with the wall's layer: the wall hides the target", -1, ["wall"] },
        { "mask without it: the ray passes", ~(1 << 3), ["target"] },
        { "mask of neither", 1 << 5, [] },
    };

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void The_nearest_hit_is_the_nearest_on_the_mask(string _, int mask, string[] expected)
    {
        Put<BoxCollider>("wall", new Vector3(0, 0, 5), layer: 3);
        Put<BoxCollider>("target", new Vector3(0, 0, 10));
        bool hit = PhysicsWorld.Raycast(Forward, out var h, 100, mask);
        Assert.Equal(expected.Length > 0, hit);
        if (hit) Assert.Equal(expected[0], h.collider.Name);
        // all hits are not hidden by the nearest
        Assert.Equal(expected.Length == 0 ? 0 : mask == -1 ? 2 : 1, PhysicsWorld.RaycastAll(Forward, 100, mask).Length);
    }

    /// <summary>
    /// Creation order differs from distance order on purpose: "far" is made first and "near" last,
    /// so a list that merely kept the enabling order would fail.
    /// </summary>
    [Fact]
    public void All_hits_come_nearest_first_and_equal_distances_keep_the_enabling_order()
    {
        Put<SphereCollider>("far", new Vector3(0, 0, 20));
        // Offsets of -0.25 and 0.25 are mirror images, so the ray enters both spheres at the same
        // distance, 10 - sqrt(0.25 - 0.0625) or about 9.567. Only the tie rule can then order
        // them.
        var left = Put<SphereCollider>("left", new Vector3(-0.25f, 0, 10));
        var right = Put<SphereCollider>("right", new Vector3(0.25f, 0, 10));
        Put<SphereCollider>("near", new Vector3(0, 0, 5));
        Assert.Equal(["near", "left", "right", "far"], PhysicsWorld.RaycastAll(Forward, 100).Select(h => h.collider.Name));
        // enabled again: now listed after the other
        left.Enabled = false;
        left.Enabled = true;
        Assert.Equal(["near", "right", "left", "far"], PhysicsWorld.RaycastAll(Forward, 100).Select(h => h.collider.Name));
        Assert.Equal(["near", "right", "left", "far"], PhysicsWorld.SphereCastAll(Vector3.zero, 0.1f, Vector3.forward, 100).Select(h => h.collider.Name));
        // Four colliders lie on the ray but the buffer holds two. The call fills it with the two
        // nearest in order and returns the number written, not the number met.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, PhysicsWorld.RaycastNonAlloc(Forward, buffer, 100));
        Assert.Equal(["near", "right"], buffer.Select(h => h.collider.Name));
        Assert.Same(right, PhysicsWorld.RaycastAll(Forward, 100)[1].collider);
    }

    [Fact]
    public void A_sweep_meets_what_it_overlaps_at_the_start_at_distance_zero_and_the_rest_where_the_sphere_touches()
    {
        // The direction has length sqrt(3), yet the expected distances are in world units, so the
        // query has to normalise it.
        var dir = new Vector3(1, 1, 1);
        Put<SphereCollider>("start", new Vector3(0.5f, 0, 0));
        Put<BoxCollider>("box", new Vector3(10, 10, 10));
        // The offset is perpendicular to the sweep and about 0.849 long. That is less than the two
        // radii together, 0.5 + 0.5, so the sphere touches the capsule although the centre's path
        // passes outside it.
        Put<CapsuleCollider>("beside", new Vector3(5, 5, 5) + new Vector3(0.6f, 0, -0.6f));
        var hits = PhysicsWorld.SphereCastAll(Vector3.zero, 0.5f, dir, 100);
        Assert.Equal(["start", "beside", "box"], hits.Select(h => h.collider.Name));
        Assert.Equal(0f, hits[0].distance);
        Assert.Equal(Vector3.zero, hits[0].point);
        // the box's corner (9.5, 9.5, 9.5) is touched when the centre is 0.5 from it
        Assert.Equal(9.5f * MathF.Sqrt(3) - 0.5f, hits[2].distance, 2);
        Assert.Equal(9.5f, hits[2].point.x, 2);
        Assert.True(hits[2].normal.x < 0 && hits[2].normal.y < 0 && hits[2].normal.z < 0);
        Assert.Empty(PhysicsWorld.SphereCastAll(new Vector3(0, 50, 0), 0.5f, dir, 100));
    }

    [Fact]
    public void Queries_skip_disabled_colliders_and_triggers_when_told_and_report_the_rigid_bodys_transform()
    {
        // The body has no collider of its own. A hit on its child must still name the body and the
        // body's transform, while the collider field keeps naming the child.
        var body = new SceneObject("body").AddComponent<Rigidbody>();
        var part = Put<BoxCollider>("part", new Vector3(0, 0, 10));
        part.Transform.SetParent(body.Transform);
        var trigger = Put<SphereCollider>("trigger", new Vector3(0, 0, 5));
        trigger.isTrigger = true;
        Assert.True(PhysicsWorld.Raycast(Forward, out var h, 100));
        Assert.Same(trigger, h.collider);
        // With no rigid body above it, the collider's own transform is reported.
        Assert.Same(trigger.Transform, h.transform);
        // The trigger at z = 5 hid the box at z = 10. With triggers left out, the same ray reaches
        // the box.
        PhysicsWorld.QueriesHitTriggers = false;
        Assert.True(PhysicsWorld.Raycast(Forward, out h, 100));
        Assert.Same(part, h.collider);
        Assert.Same(body, h.rigidbody);
        Assert.Same(body.Transform, h.transform);
        part.Enabled = false;
        Assert.False(PhysicsWorld.Raycast(Forward, out _, 100));
        // "Ignore Raycast" is out of the default mask
        part.Enabled = true;
        // The layer is changed on a live object and must count at the next query. The ray passes
        // no mask first, which leaves layer 2 out, and then AllLayers, which includes it.
        part.SceneObject.Layer = 2;
        Assert.False(PhysicsWorld.Raycast(Forward, out _, 100));
        Assert.True(PhysicsWorld.Raycast(Forward, out _, 100, PhysicsWorld.AllLayers));
    }

    [Fact]
    public void Overlaps_find_the_colliders_touching_a_sphere_or_containing_a_point()
    {
        // Box and sphere both have their near side 1.5 from the origin, so radius 1.55 finds them
        // and 1.4 does not. The capsule's lower end must lie above 1.55, as the first query misses
        // it, and no higher than 2.1, which the second one reaches.
        Put<BoxCollider>("box", new Vector3(2, 0, 0));
        Put<SphereCollider>("sphere", new Vector3(-2, 0, 0));
        Put<CapsuleCollider>("capsule", new Vector3(0, 3, 0));
        Assert.Equal(["box", "sphere"], PhysicsWorld.OverlapSphere(Vector3.zero, 1.55f).Select(c => c.Name));
        Assert.Equal(["capsule"], PhysicsWorld.OverlapSphere(new Vector3(0, 1.6f, 0), 0.5f).Select(c => c.Name));
        Assert.Empty(PhysicsWorld.OverlapSphere(Vector3.zero, 1.4f));
        Assert.Equal(["box"], PhysicsWorld.OverlapPoint3D(new Vector3(2.4f, 0.4f, -0.4f)).Select(c => c.Name));

        // After the quarter turn the 4 by 0.5 box covers x from 9.75 to 10.25 and y from -2 to 2.
        // The point (11.5, 0) would be inside the unturned box, so finding nothing there proves
        // that the rotation is used.
        var turned = Put<BoxCollider2D>("turned", new Vector3(10, 0, 0));
        turned.size = new Vector2(4, 0.5f);
        turned.Transform.rotation = Quaternion.Euler(0, 0, 90);
        // The circle reaches down to y = 1.7, so the point (10, 1.9) lies in both shapes.
        Put<CircleCollider2D>("circle", new Vector3(10, 2.2f, 0));
        Assert.Same(turned, PhysicsWorld.OverlapPoint(new Vector2(10.1f, 1.5f)));
        Assert.Null(PhysicsWorld.OverlapPoint(new Vector2(11.5f, 0)));
        Assert.Equal(["turned", "circle"], PhysicsWorld.OverlapPointAll(new Vector2(10, 1.9f)).Select(c => c.Name));
        // The 3D box at x = 2 stands on this line too, yet the first hit is at 9.75: flat queries
        // see only 2D colliders.
        var hit = PhysicsWorld.Raycast2D(new Vector2(0, 0), Vector2.right, 100);
        Assert.Same(turned, hit.collider);
        Assert.Equal(9.75f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.x, 3);
        Assert.Equal(0f, PhysicsWorld.CircleCast2D(new Vector2(10, 0), 1, Vector2.right).distance);
    }

    [Fact]
    public void A_fresh_world_sees_only_its_own_colliders()
    {
        var old = Put<BoxCollider>("old", new Vector3(0, 0, 10));
        PhysicsWorld.IgnoreLayerCollision(3, 4);
        Assert.True(PhysicsWorld.Raycast(Forward, out _, 100));

        // Constructing the driver is enough to replace the current world, so the result is not
        // kept. The old collider is still enabled, yet neither it nor the ignored pair 3 and 4 may
        // show up afterwards.
        new HeadlessDriver();
        Assert.False(PhysicsWorld.Raycast(Forward, out _, 100));
        Assert.Empty(PhysicsWorld.OverlapSphere(new Vector3(0, 0, 10), 1));
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(3, 4));
        // Placed behind the old box's z = 10, so a leftover old collider would be hit first and
        // give itself away.
        var mine = Put<BoxCollider>("mine", new Vector3(0, 0, 20));
        // the old world's collider, switched off and on while this world runs, still belongs to its own world
        old.Enabled = false;
        Assert.True(PhysicsWorld.Raycast(Forward, out var h, 100));
        Assert.Same(mine, h.collider);
    }
}

/// <summary>
/// Covers the messages a step sends: when a contact begins, lasts or ends, who hears of it, and
/// that stepping allocates nothing once enough colliders exist.
/// </summary>
public class PhysicsContactTests : EngineTest
{
    /// <summary>Writes every contact message its object hears as "Enter other" and so on.</summary>
    sealed class Ear : Behaviour, ITriggerHandler, ICollisionHandler, ITrigger2DHandler, ICollision2DHandler
    {
        /// <summary>
        /// Messages in the order heard. The 2D and 3D handlers write the same words, so one
        /// expected list serves both kinds of collider.
        /// </summary>
        public readonly List<string> Heard = [];
        public void OnTriggerEnter(Collider o) => Heard.Add("TriggerEnter " + o.Name);
        public void OnTriggerStay(Collider o) => Heard.Add("TriggerStay " + o.Name);
        public void OnTriggerExit(Collider o) => Heard.Add("TriggerExit " + o.Name);
        /// <summary>
        /// The name is that of the object carrying the other collider, not of its rigid body: the
        /// wall hears "part" and "other", never "body".
        /// </summary>
        public void OnCollisionEnter(Collision c) => Heard.Add("CollisionEnter " + c.gameObject.Name);
        public void OnCollisionStay(Collision c) => Heard.Add("CollisionStay " + c.gameObject.Name);
        public void OnCollisionExit(Collision c) => Heard.Add("CollisionExit " + c.gameObject.Name);
        public void OnTriggerEnter2D(Collider2D o) => Heard.Add("TriggerEnter " + o.Name);
        public void OnTriggerStay2D(Collider2D o) => Heard.Add("TriggerStay " + o.Name);
        public void OnTriggerExit2D(Collider2D o) => Heard.Add("TriggerExit " + o.Name);
        public void OnCollisionEnter2D(Collision2D c) => Heard.Add("CollisionEnter " + c.gameObject.Name);
        public void OnCollisionStay2D(Collision2D c) => Heard.Add("CollisionStay " + c.gameObject.Name);
        public void OnCollisionExit2D(Collision2D c) => Heard.Add("CollisionExit " + c.gameObject.Name);
    }

    /// <summary>
    /// Only moving apart gives an exit message. Switching off, deactivating or destroying drops the
    /// contact silently, and off and on again between two steps counts as a new contact: enter,
    /// then stay. The flag picks 2D colliders, which must follow the same rules as 3D ones.
    /// </summary>
    public static TheoryData<string, bool, string[]> Rules => new()
    {
        // after two steps in contact, what the screen trigger hears of the fish from the change on
        { "moved out", false, ["TriggerExit fish"] },
        { "disabled", false, [] },
        { "deactivated", false, [] },
        { "destroyed", false, [] },
        { "disabled and enabled again inside", false, ["TriggerEnter fish", "TriggerStay fish"] },
        { "layer pair ignored from the start", false, [] },
        { "moved out", true, ["TriggerExit fish"] },
        { "disabled", true, [] },
        { "deactivated", true, [] },
        { "destroyed", true, [] },
        { "disabled and enabled again inside", true, ["TriggerEnter fish", "TriggerStay fish"] },
        { "layer pair ignored from the start", true, [] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Contact_rules(string change, bool flat, string[] heardAfter)
    {
        var screen = new SceneObject("screen") { Layer = 11 };
        var fish = new SceneObject("fish") { Layer = 10 };
        // Typed as the base class because 2D and 3D colliders are both stored here, and the cases
        // below need only Enabled.
        Behaviour fishCollider;
        if (flat)
        {
            var area = screen.AddComponent<BoxCollider2D>();
            area.size = new Vector2(10, 10);
            area.isTrigger = true;
            fishCollider = fish.AddComponent<CircleCollider2D>();
        }
        else
        {
            var volume = screen.AddComponent<BoxCollider>();
            volume.size = new Vector3(10, 10, 10);
            volume.isTrigger = true;
            fishCollider = fish.AddComponent<SphereCollider>();
        }
        var ear = screen.AddComponent<Ear>();
        var fishEar = fish.AddComponent<Ear>();
        // The pair must be ignored before the first step, so this row is prepared here. It matches
        // no case in the switch further down and simply runs two more steps.
        bool ignored = change.StartsWith("layer");
        if (ignored) PhysicsWorld.IgnoreLayerCollision(10, 11);

        PhysicsWorld.Step();
        PhysicsWorld.Step();
        Assert.Equal(ignored ? [] : ["TriggerEnter fish", "TriggerStay fish"], ear.Heard);
        Assert.Equal(ignored ? [] : ["TriggerEnter screen", "TriggerStay screen"], fishEar.Heard);
        // Forgets the first enter and stay, so the last comparison sees only what the change
        // caused.
        ear.Heard.Clear();

        switch (change)
        {
            case "moved out": fish.Transform.position = new Vector3(20, 0, 0); break;
            case "disabled": fishCollider.Enabled = false; break;
            case "deactivated": fish.SetActive(false); break;
            case "destroyed": EngineObject.DestroyImmediate(fish); break;
            case "disabled and enabled again inside": fishCollider.Enabled = false; fishCollider.Enabled = true; break;
        }
        PhysicsWorld.Step();
        PhysicsWorld.Step();
        Assert.Equal(heardAfter, ear.Heard);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Adds a collider with default measures. Any name other than the three listed gets the
    /// triangle, which has no thickness along x.
    /// </summary>
    static void Shape(SceneObject o, string shape)
    {
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule": o.AddComponent<CapsuleCollider>(); break;
            // a triangle across x = 0
            default: o.AddComponent<MeshCollider>().sharedMesh = new Mesh([new(0, -1, -1), new(0, 1, -1), new(0, 0, 1)], [0, 1, 2]); break;
        }
    }

    /// <summary>
    /// The touching distance is the sum of both half widths along x: 0.5 + 0.5 for two solid
    /// shapes, 0.5 + 0 against the flat triangle.
    /// </summary>
    [Theory]
    // the second shape at x = touch - 0.01 meets the first at the origin; at touch + 0.01 it does not
    [InlineData("box", "box", 1f)]
    [InlineData("box", "sphere", 1f)]
    [InlineData("box", "capsule", 1f)]
    [InlineData("sphere", "capsule", 1f)]
    [InlineData("capsule", "capsule", 1f)]
    [InlineData("box", "mesh", 0.5f)]
    [InlineData("sphere", "mesh", 0.5f)]
    [InlineData("capsule", "mesh", 0.5f)]
    public void Shapes_meet_when_they_touch(string first, string second, float touch)
    {
        var a = new SceneObject("a");
        Shape(a, first);
        var ear = a.AddComponent<Ear>();
        var b = new SceneObject("b");
        Shape(b, second);
        // The order matters. Both rounds use the same two objects, and the exit expected in the
        // second exists only because the first left them in contact.
        foreach (var (at, meets) in new[] { (touch - 0.01f, true), (touch + 0.01f, false) })
        {
            b.Transform.position = new Vector3(at, 0, 0);
            ear.Heard.Clear();
            PhysicsWorld.Step();
            Assert.Equal(meets ? ["CollisionEnter b"] : ["CollisionExit b"], ear.Heard);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steps_allocate_nothing_while_no_more_colliders_touch_at_once_than_were_made(bool flat)
    {
        // the screen and forty fish (which never meet each other): one in it, the others made
        // switched off far from it
        PhysicsWorld.IgnoreLayerCollision(10, 10);
        var screen = new SceneObject("screen");
        if (flat) screen.AddComponent<BoxCollider2D>().Also(a => { a.size = new Vector2(10, 10); a.isTrigger = true; });
        else screen.AddComponent<BoxCollider>().Also(a => { a.size = new Vector3(10, 10, 10); a.isTrigger = true; });
        var fish = new Behaviour[40];
        for (int i = 0; i < fish.Length; i++)
        {
            var o = new SceneObject("fish") { Layer = 10 };
            o.Transform.position = new Vector3(100, 0, 0);
            fish[i] = flat ? o.AddComponent<CircleCollider2D>() : o.AddComponent<SphereCollider>();
            // Each collider is enabled once by being added and only then switched off, so the
            // world has already met all forty before the measurement starts.
            fish[i].Enabled = false;
        }
        fish[0].Enabled = true;
        fish[0].Transform.position = Vector3.zero;
        // Runs one step with a single contact before counting, so that first-use allocations stay
        // out of the measured span.
        PhysicsWorld.Step();

        // Counts the bytes allocated by this thread alone. The span includes enabling and moving
        // the fish as well as the steps, and no handler is attached that could allocate on its
        // own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // all the others in at once, staying, and all out again
        foreach (var f in fish)
        {
            f.Enabled = true;
            f.Transform.position = Vector3.zero;
        }
        PhysicsWorld.Step();
        PhysicsWorld.Step();
        foreach (var f in fish) f.Transform.position = new Vector3(100, 0, 0);
        PhysicsWorld.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Solid_contacts_are_collisions_and_reach_the_rigid_bodys_object_too()
    {
        var body = new SceneObject("body");
        body.AddComponent<Rigidbody>();
        var bodyEar = body.AddComponent<Ear>();
        var part = new SceneObject("part");
        part.Transform.SetParent(body.Transform);
        part.AddComponent<CapsuleCollider>();
        var partEar = part.AddComponent<Ear>();
        var wall = new SceneObject("wall");
        // The capsule's radius and the wall's half width add up to 1, so at 0.9 they overlap by
        // 0.1. The sphere added below overlaps the wall by the same amount.
        wall.Transform.position = new Vector3(0.9f, 0, 0);
        wall.AddComponent<BoxCollider>();
        var wallEar = wall.AddComponent<Ear>();
        // a second collider of the same body never meets the first
        var other = new SceneObject("other");
        other.Transform.SetParent(body.Transform);
        other.AddComponent<SphereCollider>();

        PhysicsWorld.Step();
        Assert.Equal(["CollisionEnter wall"], partEar.Heard);
        // The body hears one message for each of its two colliders that touches the wall, though
        // it carries no collider itself. The wall's list is sorted because the order of those two
        // contacts is not part of the rule.
        Assert.Equal(["CollisionEnter wall", "CollisionEnter wall"], bodyEar.Heard);
        Assert.Equal(["CollisionEnter other", "CollisionEnter part"], wallEar.Heard.Order());
    }

    /// <summary>
    /// The handler on "a" runs first and disables b's collider, so b must not hear the enter that
    /// was still due to it. The second step shows that neither a stay nor an exit follows.
    /// </summary>
    [Fact]
    public void A_handler_that_switches_the_other_party_off_ends_the_contact_silently()
    {
        var a = new SceneObject("a");
        a.AddComponent<CircleCollider2D>().isTrigger = true;
        var b = new SceneObject("b");
        var bc = b.AddComponent<CircleCollider2D>();
        var bEar = b.AddComponent<Ear>();
        var relay = a.AddComponent<Switcher>();
        relay.Target = bc;
        PhysicsWorld.Step();
        PhysicsWorld.Step();
        Assert.Empty(bEar.Heard);
        Assert.Equal(1, relay.Calls);
    }

    /// <summary>
    /// Counts all three kinds of message, so a late stay or exit would raise Calls above 1. Target
    /// must be set before the first step, because the enter handler uses it unchecked.
    /// </summary>
    sealed class Switcher : Behaviour, ITrigger2DHandler
    {
        public Behaviour Target;
        public int Calls;
        public void OnTriggerEnter2D(Collider2D other) { Calls++; Target.Enabled = false; }
        public void OnTriggerStay2D(Collider2D other) => Calls++;
        public void OnTriggerExit2D(Collider2D other) => Calls++;
    }
}

public class CharacterControllerTests : EngineTest
{
    [Fact]
    public void A_controller_lands_on_the_floor_slides_along_a_wall_and_passes_triggers()
    {
        // The floor's top lies at y = 0 and the wall's near face at x = 2.5. The trigger sits
        // right in the path of the fall and must not stop it.
        var floor = new SceneObject("floor").AddComponent<BoxCollider>();
        floor.size = new Vector3(20, 1, 20);
        floor.Transform.position = new Vector3(0, -0.5f, 0);
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        wall.size = new Vector3(1, 4, 20);
        wall.Transform.position = new Vector3(3, 2, 0);
        var trigger = new SceneObject("trigger").AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.Transform.position = new Vector3(0, 1, 0);
        var cc = new SceneObject("hero").AddComponent<CharacterController>();
        cc.Transform.position = new Vector3(0, 3, 0);

        // The fall asks for 5 units but ends near y = 1, where the controller's lower end meets
        // the floor. The check allows one decimal, which leaves room for a small gap.
        var flags = cc.Move(new Vector3(0, -5, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(4, (int)flags);
        Assert.True(cc.isGrounded);
        Assert.Equal(1f, cc.Transform.position.y, 1);

        // The small downward part keeps the floor in contact. The wall stops x at about 2, its
        // face less the controller's radius of 0.5, while the full z movement of 1 survives: that
        // is the slide.
        flags = cc.Move(new Vector3(5, -0.1f, 1));
        Assert.Equal(CollisionFlags.Below | CollisionFlags.Sides, flags);
        Assert.Equal(2f, cc.Transform.position.x, 1);
        Assert.Equal(1f, cc.Transform.position.z, 2);

        // Moving level, away from the wall, still reports the floor although nothing pushes down.
        flags = cc.Move(new Vector3(-2, 0, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        // Writing the transform places the controller directly, and the next Move starts from
        // there. At 1.5 its lower end is half a unit above the floor, so a short rise touches
        // nothing.
        cc.Transform.position = new Vector3(-5, 1.5f, 0);
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, 0.1f, 0)));
    }
}

public class PhysicsDebugViewTests : EngineTest
{
    [Fact]
    public void F9_outlines_the_colliders_through_the_camera_and_the_casts_of_the_frame()
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.position = new Vector3(0, 0, -10);
        new SceneObject("debug").AddComponent<PhysicsDebugView>();
        new SceneObject("box").AddComponent<BoxCollider>();
        new SceneObject("circle").AddComponent<CircleCollider2D>().isTrigger = true;
        Driver.Step();
        Assert.Empty(ImmediateGui.Current.Commands);

        // One press switches the view on, and it stays on after the release. The key has to be let
        // go before the next press can count as a new one and switch the view off.
        Input.FeedKey(KeyCode.F9, true);
        Driver.Step();
        Input.FeedKey(KeyCode.F9, false);
        // the box's 8 edges across the view (those along the view vanish) and 24 circle segments, a pixel and a half thick
        Assert.Equal(32, ImmediateGui.Current.Commands.Count);
        var edge = ImmediateGui.Current.Commands[0].Draw;
        Assert.Equal(1.5f, edge.Size.y);
        // The first line drawn starts at the box's lower left front corner. Screen points measure
        // y from the bottom and the interface from the top, hence Screen.Height - c.y.
        var c = cam.WorldToScreenPoint(new Vector3(-0.5f, -0.5f, -0.5f));
        Assert.Equal(new Vector2(c.x, Screen.Height - c.y), edge.Position);

        // Cast between two frames, so the next frame draws it as one extra line, 32 + 1 = 33.
        PhysicsWorld.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.right), out _, 20);
        Driver.Step();
        Assert.Equal(33, ImmediateGui.Current.Commands.Count);
        Driver.Step();
        Assert.Equal(32, ImmediateGui.Current.Commands.Count);   // the cast was drawn once

        Input.FeedKey(KeyCode.F9, true);
        Driver.Step();
        Assert.Empty(ImmediateGui.Current.Commands);
    }
}

static class Fluent
{
    /// <summary>
    /// Runs the action and returns the same value, so an object can be set up inside an expression
    /// such as a switch arm. It suits reference types: a struct would reach the action as a copy
    /// and its changes would be lost.
    /// </summary>
    public static T Also<T>(this T t, Action<T> a) { a(t); return t; }
}
