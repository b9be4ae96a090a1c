/*
 * Tests the life and lookup of scene objects: destruction, search by name and by component, deep
 * cloning and layers. Each test builds a small tree of named objects by hand and then asks the
 * engine about it. Link is the component used for cloning, with a field for each kind of reference
 * that has to be carried over, and it records when its creation hook ran. Activity matters
 * throughout, as inactive objects are passed over by several lookups and their components are not
 * created until they are activated.
 */
using Engine;

namespace Engine.Tests;

public class SceneObjectTests : EngineTest
{
    /// <summary>
    /// The fields that point to objects, transforms and components, alone or in an array or a list,
    /// give Instantiate one case each to remap.
    /// </summary>
    class Link : Behaviour
    {
        public SceneObject target;
        public Transform targetTransform;
        public Link peer;
        public Link[] peers;
        public List<SceneObject> list = new();
        public int value;
        /// <summary>
        /// Stays at -1 until OnCreate has run, which tells "not created yet" from "created while
        /// value was 0".
        /// </summary>
        public int createdWithValue = -1;
        protected override void OnCreate() => createdWithValue = value;
    }

    /// <summary>
    /// Has no content of its own, so the lookup tests can tell its instances apart by identity
    /// only.
    /// </summary>
    class Marker : Component { }

    [Fact]
    public void Destroyed_objects_equal_null_and_are_gone_for_the_predicate()
    {
        var o = new SceneObject("x");
        var c = o.AddComponent<Marker>();
        // Operators are chosen by the static type, so the comparison with null has to be checked
        // through the base type as well.
        EngineObject alias = o;
        Assert.True(o != null && (bool)o && !EngineObject.IsNullOrDestroyed(o));
        EngineObject.DestroyImmediate(o);
        Assert.True(o == null);
        Assert.True(alias == null);
        Assert.False((bool)o);
        // Calling a method on the destroyed object still works, because only its engine side is
        // gone.
        Assert.True(o.Equals(null));
        Assert.True(EngineObject.IsNullOrDestroyed(o));
        Assert.True(c == null);                       // components go with their object
        Assert.True(EngineObject.IsNullOrDestroyed(null));
        Assert.False(ReferenceEquals(o, null));       // the managed object itself is still there
    }

    [Fact]
    public void Find_by_name_skips_inactive_objects_and_path_walks_child_names()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b"); b.Transform.SetParent(a.Transform);
        var c = new SceneObject("c"); c.Transform.SetParent(b.Transform);
        // It hangs under an active parent and is inactive by itself, so only its own state can
        // hide it.
        var hidden = new SceneObject("hidden"); hidden.Transform.SetParent(a.Transform); hidden.SetActive(false);

        Assert.Same(c, SceneObject.Find("a/b/c"));
        Assert.Same(c, SceneObject.Find("/a/b/c"));
        // A name without a slash is looked up at any depth, while a path must name each step from
        // the root.
        Assert.Same(c, SceneObject.Find("c"));
        Assert.Null(SceneObject.Find("b/c"));             // a path starts at a root
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Null(SceneObject.Find("a/hidden"));
        Assert.Same(hidden.Transform, a.Transform.Find("hidden"));   // relative lookup sees inactive children
        Assert.Same(c.Transform, a.Transform.Find("b/c"));
        Assert.Null(a.Transform.Find("b/x"));
    }

    [Fact]
    public void Component_lookups_in_children_and_parents()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid"); mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf"); leaf.Transform.SetParent(mid.Transform);
        var m1 = root.AddComponent<Marker>();
        var m2 = root.AddComponent<Marker>();
        var m3 = leaf.AddComponent<Marker>();
        // Makes leaf inactive in the tree too, although its own switch is still on.
        mid.SetActive(false);

        Assert.Equal(new[] { m1, m2 }, root.GetComponents<Marker>());
        // The search starts with the object itself, and the default form leaves out m3 below the
        // inactive object.
        Assert.Equal(new[] { m1, m2 }, root.GetComponentsInChildren<Marker>());
        Assert.Equal(new[] { m1, m2, m3 }, root.GetComponentsInChildren<Marker>(true));
        Assert.Same(m1, leaf.GetComponentInParent<Marker>());        // leaf and mid are inactive: skipped
        Assert.Same(m3, leaf.GetComponentInParent<Marker>(true));
        Assert.Null(root.GetComponentInChildren<Link>(true));
        Assert.Same(m3, mid.GetComponentInChildren<Marker>(true));
        // The object the search starts from is inactive itself, so nothing below it counts.
        Assert.Null(mid.GetComponentInChildren<Marker>());
    }

    [Fact]
    public void Instantiate_deep_clones_and_remaps_references_inside_the_tree()
    {
        // Stands outside the cloned tree. Links to it must be kept as they are, while links to
        // root or child must turn to their clones.
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child"); child.Transform.SetParent(root.Transform);
        child.Transform.localPosition = new Vector3(1, 2, 3);
        var rl = root.AddComponent<Link>();
        var cl = child.AddComponent<Link>();
        rl.target = child; rl.targetTransform = child.Transform; rl.peer = cl; rl.peers = new[] { cl, rl };
        rl.list.Add(outside); rl.list.Add(root);
        rl.value = 7;
        cl.target = outside;

        var clone = EngineObject.Instantiate(root);
        var cc = clone.Transform.GetChild(0).SceneObject;
        var crl = clone.GetComponent<Link>();
        var ccl = cc.GetComponent<Link>();

        // Only the top object gets the suffix; the child below keeps its name.
        Assert.Equal("root(Clone)", clone.Name);
        Assert.Equal("child", cc.Name);
        Assert.NotEqual(root.InstanceId, clone.InstanceId);
        Assert.NotEqual(rl.InstanceId, crl.InstanceId);
        Assert.Same(cc, crl.target);
        Assert.Same(cc.Transform, crl.targetTransform);
        Assert.Same(ccl, crl.peer);
        // The element order is kept, and each entry now points into the clone.
        Assert.Equal(new[] { ccl, crl }, crl.peers);
        // A shared array would let a write to the clone change the original.
        Assert.NotSame(rl.peers, crl.peers);
        // A mixed list is settled entry by entry: the outside object stays and the root becomes
        // its clone.
        Assert.Equal(new[] { outside, clone }, crl.list);
        Assert.Same(outside, ccl.target);                     // a reference out of the tree stays
        Assert.Equal(7, crl.createdWithValue);                // creation saw the copied fields
        Assert.Equal(new Vector3(1, 2, 3), cc.Transform.localPosition);
        Assert.Same(rl, root.GetComponent<Link>());           // the original is untouched
        Assert.Same(child, rl.target);
    }

    [Fact]
    public void Instantiating_an_inactive_object_creates_nothing_until_activation()
    {
        var root = new SceneObject("root");
        // Switched off before the component is added, so the original's OnCreate has not run
        // either when the clone is made.
        root.SetActive(false);
        root.AddComponent<Link>();
        var clone = EngineObject.Instantiate(root);
        Assert.False(clone.ActiveSelf);
        Assert.Equal(-1, clone.GetComponent<Link>().createdWithValue);
        clone.SetActive(true);
        // Activation runs OnCreate, which replaces the -1 with the value of 0.
        Assert.Equal(0, clone.GetComponent<Link>().createdWithValue);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_or_world_placement()
    {
        var parent = new SceneObject("p");
        parent.Transform.position = new Vector3(10, 0, 0);
        var src = new SceneObject("s");
        src.Transform.position = new Vector3(1, 0, 0);
        // Without keeping the world placement, the local (1, 0, 0) is taken under the parent at x
        // = 10 and ends at 11. With it, the next case stays at 1.
        Assert.Equal(new Vector3(11, 0, 0), EngineObject.Instantiate(src, parent.Transform, false).Transform.position);
        Assert.Equal(new Vector3(1, 0, 0), EngineObject.Instantiate(src, parent.Transform, true).Transform.position);
    }

    /// <summary>
    /// Besides fixed names, "layer" and a number maps to that number. An unknown or empty name
    /// gives -1, which is not a layer.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("layer8", 8)]
    [InlineData("layer27", 27)]
    [InlineData("nope", -1)]
    [InlineData("", -1)]
    public void Layer_names_map_to_numbers(string name, int layer) => Assert.Equal(layer, Layers.NameToLayer(name));

    [Fact]
    public void Layer_out_of_range_is_refused()
    {
        var o = new SceneObject("x") { Layer = 8 };
        // Refused because a layer mask has 32 bits, for layers 0 to 31. The old value stays and an
        // error is logged; nothing is thrown.
        o.Layer = 32;
        Assert.Equal(8, o.Layer);
        Assert.NotEmpty(Errors);
    }
}
