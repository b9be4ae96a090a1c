/*
 * Checks that a tree of scene objects survives being written to template text and built again, and
 * that faulty text is refused or built as far as it can be. Spinner is the component under test;
 * the static constructor registers its fields, and only registered types and fields can travel
 * through the text. Template.FromSceneObject writes a tree and Instantiate builds a copy, while
 * TemplateJson.Read builds objects straight from text. The last test hands a template to
 * SceneManager, which loads it as a scene.
 */
using Engine;

namespace Engine.Tests;

public class TemplateTests : EngineTest
{
    public class Spinner : Behaviour
    {
        public float speed;
        public string label;
        public Color tint = Color.white;
        public Vector3 axis;
        public Mode mode;
        public Spinner other;
        public Transform pivot;
        public SceneObject[] items = Array.Empty<SceneObject>();
        /// <summary>
        /// Neither this nor pivotAtCreate is registered, so a template does not carry them: a value
        /// found in a copy was put there by the copy's own OnCreate. The -1 tells "never ran" from
        /// a speed of 0.
        /// </summary>
        public float speedAtCreate = -1;
        public Transform pivotAtCreate;
        public enum Mode { Idle, Fast }
        protected override void OnCreate() { speedAtCreate = speed; pivotAtCreate = pivot; }
    }

    /// <summary>
    /// Runs once, before the first test instance is made. Field stores plain values, while Ref and
    /// RefList store links to other objects or components, which must be resolved again in each
    /// copy.
    /// </summary>
    static TemplateTests()
    {
        ComponentRegistry.Register<Spinner>("Spinner")
            .Field("speed", c => c.speed, (c, v) => c.speed = v)
            .Field("label", c => c.label, (c, v) => c.label = v)
            .Field("tint", c => c.tint, (c, v) => c.tint = v)
            .Field("axis", c => c.axis, (c, v) => c.axis = v)
            .Field("mode", c => c.mode, (c, v) => c.mode = v)
            .Ref("other", c => c.other, (c, v) => c.other = v)
            .Ref("pivot", c => c.pivot, (c, v) => c.pivot = v)
            .RefList("items", c => c.items, (c, v) => c.items = v);
    }

    [Fact]
    public void Round_trip_keeps_values_hierarchy_and_internal_references()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root") { Tag = "Player", Layer = 8 };
        var ui = new SceneObject("ui", true);
        ui.Transform.SetParent(root.Transform, false);
        var rt = (RectTransform)ui.Transform;
        rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 1); rt.sizeDelta = new Vector2(-10, -20); rt.anchoredPosition = new Vector2(3, 4);
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(root.Transform);
        arm.Transform.localPosition = new Vector3(1, 2, 3);
        arm.Transform.localEulerAngles = new Vector3(0, 90, 0);
        arm.SetActive(false);
        var s1 = root.AddComponent<Spinner>();
        var s2 = arm.AddComponent<Spinner>();
        s1.speed = 2.5f; s1.label = "top"; s1.tint = new Color(1, 0, 0, 0.5f); s1.axis = Vector3.up; s1.mode = Spinner.Mode.Fast;
        s1.other = s2; s1.pivot = arm.Transform; s1.items = new[] { arm, outside };
        s2.Enabled = false;
        // The two components now point at each other, and the root's points at a child further
        // down. No building order could satisfy both directly, so links have to be resolved once
        // all the objects exist.
        s2.other = s1;

        var template = Template.FromSceneObject(root);
        Assert.NotNull(template);
        var copy = template.Instantiate();

        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal(("Player", 8), (copy.Tag, copy.Layer));
        var carm = copy.Transform.Find("arm").SceneObject;
        var cui = (RectTransform)copy.Transform.Find("ui");
        var c1 = copy.GetComponent<Spinner>();
        var c2 = carm.GetComponent<Spinner>();
        Assert.Equal((2.5f, "top", Spinner.Mode.Fast), (c1.speed, c1.label, c1.mode));
        Assert.Equal(new Color(1, 0, 0, 0.5f), c1.tint);
        Assert.Equal(Vector3.up, c1.axis);
        Assert.Same(c2, c1.other);                          // internal references point into the copy
        Assert.Same(c1, c2.other);
        Assert.Same(carm.Transform, c1.pivot);
        Assert.Equal(new SceneObject[] { carm, null }, c1.items);   // a reference out of the tree is stored as null
        Assert.Equal(2.5f, c1.speedAtCreate);               // creation ran after every field was set
        Assert.Same(carm.Transform, c1.pivotAtCreate);
        Assert.False(carm.ActiveSelf);
        Assert.False(c2.Enabled);
        Assert.Equal(new Vector3(1, 2, 3), carm.Transform.localPosition);
        Assert.Equal(90f, carm.Transform.localEulerAngles.y, 3);
        Assert.Equal((new Vector2(1, 1), new Vector2(-10, -20), new Vector2(3, 4)), (cui.anchorMax, cui.sizeDelta, cui.anchoredPosition));

        // writing the copy gives the same text but for the root name
        var again = Template.FromSceneObject(copy);
        // The comma in the pattern limits the replacement to the name's value and spares the
        // "root" key, which is followed by a colon. Equal text also means that ids do not depend
        // on which objects were written, and that the link stored as null is written as null
        // again.
        Assert.Equal(template.Json.Replace("\"root\",", "\"root(Clone)\","), again.Json);
    }

    /// <summary>
    /// The three texts fail at different depths: one does not parse, one parses to an array, and
    /// one has a root that is not an object. The log line must give the reason and the template's
    /// name.
    /// </summary>
    [Theory]
    [InlineData("{ nope", "not valid JSON")]
    [InlineData("[1,2]", "no root")]
    [InlineData("{\"root\": 5}", "no root")]
    public void Malformed_templates_are_refused_with_a_log_line(string json, string expected)
    {
        Assert.Null(Template.FromJson(json, "bad"));
        Assert.Contains(Errors, e => e.Contains(expected) && e.Contains("bad"));
    }

    [Fact]
    public void Unknown_types_and_bad_fields_are_skipped_and_the_rest_is_built()
    {
        string json = """
        { "root": { "id": 1, "name": "r", "components": [
            { "id": 2, "type": "NoSuchType", "fields": {} },
            { "id": 3, "type": "Spinner", "fields": { "speed": "fast", "label": "ok", "other": { "ref": 99 } } } ] } }
        """;
        // Three faults in one object: a type nobody registered, text where speed needs a number,
        // and a link to id 99, which no object has. The bad fields keep their defaults of 0 and
        // null, and label, which stands between them, is still set.
        var o = TemplateJson.Read(json);
        var s = o.GetComponent<Spinner>();
        Assert.Equal("ok", s.label);
        Assert.Equal(0f, s.speed);
        Assert.Null(s.other);
        Assert.Contains(Logged, l => l.msg.Contains("NoSuchType"));
        Assert.Contains(Errors, e => e.Contains("speed"));
    }

    [Fact]
    public void A_scene_can_come_from_a_template()
    {
        var src = new SceneObject("level");
        src.AddComponent<Spinner>().speed = 1;
        // The template is taken before the load, which destroys src; the scene is built from the
        // template alone.
        var t = Template.FromSceneObject(src);
        SceneManager.Register("Level", t);
        var scene = SceneManager.LoadScene("Level");
        Assert.Equal("Level", SceneManager.ActiveSceneName);
        var root = Assert.Single(scene.GetRootObjects());
        // A scene's root keeps its plain name, where Instantiate would add "(Clone)".
        Assert.Equal("level", root.Name);
        // The variable still holds its reference, so this relies on the engine's own == treating a
        // destroyed object as null; Assert.Null would fail here.
        Assert.True(src == null);            // a single load replaced the previous scene
    }
}
