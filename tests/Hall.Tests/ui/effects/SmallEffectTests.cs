/*
 * Checks small visual effects and the tutorial mask by building their components in a bare scene,
 * feeding them input and reading back positions, meshes, render passes or hit tests. In the coin
 * and tilt tests time moves only when the headless driver is stepped, so arrivals and smoothing
 * can be worked out frame by frame. Burst and Mask build the scenes for the coin and mask tests.
 * The log hook, the coins' random source and the tilt reading are static, so the constructor sets
 * up the first two and Dispose removes the hook and levels the tilt.
 */
using Engine;
using Engine.UI;
using LuaRuntime;

namespace Hall.Tests.Effects;

/// <summary>The coin burst, the tilt parallax, the blur and the mesh simplification, and the tutorial mask's hit tests.</summary>
public sealed class SmallEffectTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly LuaState vm = DelegateVm.New();
    /// <summary>
    /// Filled by Note with the text of each engine log message; the mesh test searches it for a
    /// warning.
    /// </summary>
    readonly List<string> logged = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the seed is set again each time and the coins
    /// scatter the same way on every run.
    /// </summary>
    public SmallEffectTests()
    {
        Engine.Log.ConsoleEnabled = false;
        Engine.Log.MessageLogged += Note;
        Hall_CoinMotion.Random = new Random(5);
    }

    void Note(string m, string s, LogLevel l) => logged.Add(m);

    /// <summary>
    /// The log event is static and would hold on to a finished test through Note, and a tilt left
    /// in Input would become the start reading of a later test.
    /// </summary>
    public void Dispose()
    {
        Engine.Log.MessageLogged -= Note;
        Input.FeedAcceleration(new Vector3(0, 0, -1));
        vm.Dispose();
    }

    /// <summary>
    /// The coin is built live, captured as a template and destroyed at once, so the burst's
    /// children are only the copies it makes itself. The speeds are phases per second: 1 / 4 = 0.25
    /// s to spread and 1 / 2 = 0.5 s to fly.
    /// </summary>
    HallCoinEffect Burst()
    {
        var coin = new SceneObject("coin");
        var motion = coin.AddComponent<Hall_CoinMotion>();
        (motion._expandSpeed, motion._moveSpeed) = (4f, 2f);   // a quarter second out, half a second in
        var template = Template.FromSceneObject(coin);
        EngineObject.DestroyImmediate(coin);
        var fx = new SceneObject("burst").AddComponent<HallCoinEffect>();
        fx.coinPrefab = template;
        fx.baseNode = new SceneObject("base").Transform;
        fx.aimNode = new SceneObject("aim").Transform;
        fx.aimNode.position = new Vector3(300, 200, 0);
        return fx;
    }

    [Fact]
    public void A_coin_arrives_after_its_delay_spread_and_flight_and_the_first_arrival_calls_once()
    {
        vm.DoString("arrived = {} function onArrive() arrived[#arrived + 1] = Engine.Time.FrameCount end");
        var fx = Burst();
        fx.ActiveEffect(3, 0.1f, vm.Function("onArrive"));
        int start = Time.FrameCount;
        // Five frames make 0.25 s, so the coins due at 0.1 and 0.2 s exist and the one due at 0.3
        // s does not.
        driver.StepFrames(5, 0.05f);                                 // created at 0.1, 0.2 (and 0.3) s
        Assert.Equal(2, fx.Transform.childCount);
        // Three more seconds are enough for all three coins to land, yet the script function must
        // have run only once.
        driver.StepFrames(60, 0.05f);
        Assert.Equal(1.0, (double)vm.Eval("return #arrived"));
        // 0.1 s until the first coin, then its phases end in the frames where their progress reaches 1
        double frame = (double)vm.Eval("return arrived[1]") - start;
        // The earliest arrival is 0.1 + 0.25 + 0.5 = 0.85 s. The 0.15 s on top allows three
        // frames, since a phase can end only on a frame.
        Assert.InRange(frame * 0.05, 0.1 + 0.25 + 0.5, 0.1 + 0.25 + 0.5 + 0.15);
        Assert.Equal(0, fx.Transform.childCount);                    // every coin destroyed itself at its aim

        fx.ActiveEffect(0, 0.1f, vm.Function("onArrive"));          // no coins: no call
        driver.StepFrames(40, 0.05f);
        Assert.Equal(1.0, (double)vm.Eval("return #arrived"));
    }

    /// <summary>
    /// Both curves meet 0 and 1 at their ends. Halfway they mirror each other, 1.0876975 +
    /// (-0.0876975) = 1: one has run past its goal by the amount the other has backed off below its
    /// start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1.0876975f, -0.0876975f)]
    public void Back_eases_overshoot_as_their_formulas_say(float t, float outV, float inV)
    {
        Assert.Equal(outV, Tarvix_Hall_EaseFunc.BackEaseOut(t), 5);
        Assert.Equal(inV, Tarvix_Hall_EaseFunc.BackEaseIn(t), 5);
    }

    [Fact]
    public void The_tilt_follows_the_smoothed_reading_within_its_clamps_and_ignores_small_changes()
    {
        // Fed before the component exists, so the start reading is (0, 0.1) and the clamps are
        // measured from there.
        Input.FeedAcceleration(new Vector3(0, 0.1f, -1));
        var g = new SceneObject("tilt").AddComponent<GravityEffect>();
        (g.rangeWidth, g.rangeHeight) = (30f, 15f);
        g.Transform.localPosition = new Vector3(5, 5, 2);
        driver.Step();
        Input.FeedAcceleration(new Vector3(0.005f, 0.105f, -1));     // within 0.01: nothing moves
        driver.Step();
        Assert.Equal(new Vector3(5, 5, 2), g.Transform.localPosition);
        Input.FeedAcceleration(new Vector3(1f, 1f, -1));             // far: a smoothing step, then the clamps
        driver.Step();
        Assert.Equal(0.3f, g._currAccelX, 5);                         // 0.3 of the way is 0.3, also the clamp
        // Smoothing alone would give 0.1 + 0.3 × (1 - 0.1) = 0.37, so here the clamp at 0.3
        // decides.
        Assert.Equal(0.1f + 0.2f, g._currAccelY, 5);                  // clamped at the start reading + 0.2
        // The offsets are added to the position held before the first frame, (5, 5), and z is left
        // as it was.
        Assert.Equal(5f + 30f, g.Transform.localPosition.x, 4);
        Assert.Equal(5f + 0.2f / 0.15f * 15f, g.Transform.localPosition.y, 3);  // 4/3 of the range at the clamp
        Assert.Equal(2f, g.Transform.localPosition.z);
    }

    [Fact]
    public void The_blur_copies_through_without_a_material_and_clamps_its_down_sample()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var blur = cam.SceneObject.AddComponent<GaussBlur>();
        // Filtering by camera keeps cameras that other tests may have left in the scene out of the
        // count.
        var passes = new SceneRenderer().BuildFrame(640, 480).Where(p => p.Camera == cam).ToList();
        Assert.Equal(2, passes.Count);                              // the picture, then straight to the screen
        Assert.Null(passes[1].Commands[0].Material);

        blur._Material = new UiMaterial(Shaders.GaussBlur);
        blur.downSample = 40;                                         // would make a target of 0 pixels
        blur.iteration = 2;
        blur.BlurRadius = 1.5f;
        passes = new SceneRenderer().BuildFrame(640, 480).Where(p => p.Camera == cam).ToList();
        // Seven passes: the picture, the reduced copy, two for each of the 2 iterations, and the
        // last one to the screen.
        Assert.Equal(1 + 1 + 4 + 1, passes.Count);
        // The reduced target keeps at least one pixel on each side, however large the down-sample
        // setting.
        Assert.Equal((1, 1), (passes[1].Target.Width, passes[1].Target.Height));
        Assert.Equal(1.5f, blur._Material.GetFloat("_BlurRadius"));
        EngineObject.DestroyImmediate(cam.SceneObject);
    }

    /// <summary>
    /// The flat grid has 11 × 11 = 121 vertices and 10 × 10 cells of two triangles. The cell at i =
    /// 0 gives (0, 1, 12) and (0, 12, 11), where 11 is the step to the next row.
    /// </summary>
    [Fact]
    public void Mesh_simplification_clusters_vertices_and_skips_a_fraction_already_applied()
    {
        var root = new SceneObject("model");
        var part = new SceneObject("part");
        part.Transform.SetParent(root.Transform);
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int y = 0; y <= 10; y++) for (int x = 0; x <= 10; x++) verts.Add(new Vector3(x, y, 0));
        for (int y = 0; y < 10; y++) for (int x = 0; x < 10; x++) { int i = y * 11 + x; tris.AddRange(new[] { i, i + 1, i + 12, i, i + 12, i + 11 }); }
        var original = new Mesh(verts.ToArray(), tris.ToArray());
        part.AddComponent<SkinnedMeshRenderer>().SharedMesh = original;
        part.AddComponent<MeshSimplify>().OriginalMesh = original;
        var mgr = root.AddComponent<MeshSimplifyMgr>();
        mgr.ComputeMesh(0.25f);
        var simplified = part.GetComponent<SkinnedMeshRenderer>().SharedMesh;
        // A quarter of 121 is 30.25, so at most 30 vertices may remain; clustering may leave
        // fewer.
        Assert.InRange(simplified.VertexCount, 1, (int)MathF.Round(121 * 0.25f));
        Assert.True(simplified.TriangleCount > 0);
        Assert.Same(simplified, part.GetComponent<MeshSimplify>().SimplifiedMesh);
        // Putting the full mesh back by hand makes a second computation visible: if it ran, the
        // renderer would hold a simplified mesh again.
        part.GetComponent<SkinnedMeshRenderer>().SharedMesh = original;
        mgr.ComputeMesh(0.25f);                                      // the same fraction: nothing happens
        Assert.Same(original, part.GetComponent<SkinnedMeshRenderer>().SharedMesh);

        // With no simplifiable part below it the manager logs a message instead of throwing.
        var lonely = new SceneObject("empty").AddComponent<MeshSimplifyMgr>();
        lonely.ComputeMesh(0.5f);
        Assert.Contains(logged, l => l.Contains("You should delete and reCompute the data on the prefab!!!"));
    }

    /// <summary>
    /// The mask fills a 1280 × 720 area and gets its Image before the GuideLayer, which shares its
    /// material with that image. One frame is stepped before the mask is handed out.
    /// </summary>
    GuideLayer Mask()
    {
        var canvas = new SceneObject("canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("mask", rectTransform: true);
        o.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)o.Transform).sizeDelta = new Vector2(1280, 720);
        o.AddComponent<Image>();
        var g = o.AddComponent<GuideLayer>();
        driver.Step();
        return g;
    }

    /// <summary>
    /// The two shapes treat their edge differently: a press exactly 50 from the centre of a circle
    /// of radius 50 hits the mask, while one exactly on the corner of the 200 × 100 rectangle,
    /// (100, 50) from its centre, passes through.
    /// </summary>
    [Theory]
    // shape, press offset from the hole's centre (local units), lands on the mask
    [InlineData("circle", 49.9f, 0f, false)]
    [InlineData("circle", 50f, 0f, true)]
    [InlineData("rect", 100f, 50f, false)]       // the corner itself counts as inside, rounding or not
    [InlineData("rect", 100.1f, 0f, true)]
    [InlineData("three", 0f, 0f, true)]          // three holes are drawn, but every press lands
    [InlineData("reset", 0f, 0f, true)]
    public void The_mask_lets_presses_through_only_inside_a_circle_or_rectangle_hole(string shape, float dx, float dy, bool onMask)
    {
        var g = Mask();
        // The setters and the hit test take world positions, so the hole's local centre (100, 50)
        // is converted first; the press below is converted the same way to keep its offset in
        // local units.
        var centre = g.Transform.TransformPoint(new Vector3(100, 50, 0));
        switch (shape)
        {
            case "circle": g.SetCircleShape(centre.x, centre.y, 50); break;
            case "rect": g.SetRectangleShape(centre.x, centre.y, 200, 100, 10); break;
            case "three": g.SetMultiCircle(centre.x, centre.y, 50, 0, 0, 20, 10, 10, 20); break;
            default: g.SetRectangleShape(centre.x, centre.y, 200, 100, 10); g.Reset(); break;
        }
        var press = g.Transform.TransformPoint(new Vector3(100 + dx, 50 + dy, 0));
        Assert.Equal(onMask, g.IsRaycastLocationValid(new Vector2(press.x, press.y), null));
        if (shape == "reset")
        {
            // Reset closes the hole by setting its sizes to zero.
            Assert.Equal((0f, 0f), (g.m_guideMaterial.GetFloat("_Width"), g.m_guideMaterial.GetFloat("_Radius")));
            Assert.Equal(1f, g.m_guideMaterial.GetFloat("_RoundMode"));       // keeps its last value
        }
    }

    [Fact]
    public void Set_center_moves_the_hole_without_changing_its_shape_and_the_image_shares_the_material()
    {
        var g = Mask();
        var img = g.GetComponent<Image>();
        Assert.Same(img.Material, g.m_guideMaterial);
        Assert.Equal(Shaders.GuideMask, img.Material.Shader);
        g.SetCircleShape(640, 360, 30);
        g.SetCenter(700, 360);
        Assert.Equal(0, g.shape);
        Assert.Equal(30f, g.m_guideMaterial.GetFloat("_Radius"));
        Assert.Equal(g.Transform.InverseTransformPoint(new Vector3(700, 360, 0)).x, g.m_guideMaterial.GetFloat("_CenterX"), 4);
        // The hole moved 60 to the right with a radius of 30, so its old centre now lies outside
        // it and catches presses again.
        Assert.False(g.IsRaycastLocationValid(new Vector2(700, 360), null));
        Assert.True(g.IsRaycastLocationValid(new Vector2(640, 360), null));
    }
}
