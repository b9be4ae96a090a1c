/*
 * Drives screen-dependent and sorting components through a headless engine and checks the values
 * they leave on transforms, canvases, renderers and callbacks. A typical case sets the static
 * Screen, builds scene objects, then calls driver.Step() so that component code runs before the
 * asserts. Several components take their starting values in that first step, so their inputs are
 * set before it. Screen, the log event and the Tarvix_NotificationToLua callbacks are static and
 * outlive a test, so the constructor and Dispose bracket each case.
 */
using Engine;

namespace Hall.Tests.Effects;

/// <summary>The screen-adaptation and sorting components against a screen size set by the test.</summary>
public sealed class ScreenAdaptationTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly List<string> logged = new();
    /// <summary>
    /// Read while the test object is being built, before a test body can call SetSize, so Dispose
    /// has the earlier size to return to. xUnit builds a new instance for each case.
    /// </summary>
    readonly (int w, int h) screen = (Screen.Width, Screen.Height);
    readonly ScreenOrientation orientation = Screen.Orientation;

    public ScreenAdaptationTests()
    {
        Engine.Log.ConsoleEnabled = false;
        Engine.Log.MessageLogged += Note;
    }

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can unsubscribe the very handler the
    /// constructor added.
    /// </summary>
    void Note(string m, string s, LogLevel l) => logged.Add(m);

    public void Dispose()
    {
        Engine.Log.MessageLogged -= Note;
        Screen.SetSize(screen.w, screen.h);
        Screen.Orientation = orientation;
        // These callbacks capture a test's local list; left in place, they would receive reports
        // caused by later tests.
        Tarvix_NotificationToLua.OnAdaptScreenListener = null;
        Tarvix_NotificationToLua.OnSupportScreenRotate = null;
    }

    [Theory]
    [InlineData(2000, 1000, 2f / 1.775f)]                        // wider than the design: aspect over 1.775
    [InlineData(1024, 768, (float)(640.0 / 768 * (1136.0 * 768) / (640.0 * 1024)))] // narrower than the background
    [InlineData(1600, 1000, 1f)]                                  // 16:10 lies in between: the node's own scale
    public void Screen_scale_factor_follows_the_aspect(int w, int h, float factor)
    {
        Screen.SetSize(w, h);
        var s = new SceneObject("node").AddComponent<ScreenScaleFactor>();
        // A start scale other than one shows that the factor multiplies the node's own scale: at
        // 2000x1000 the result is 2 * 1.1268 = 2.2535.
        s.Transform.localScale = new Vector3(2, 2, 2);
        driver.Step();
        Assert.Equal(2f * factor, s.Transform.localScale.x, 5);
        Assert.Equal(2f * factor, s.Transform.localScale.z, 5);
        Screen.SetSize(1600, 1000);                                // a change of size rescales from the scale at start
        driver.Step();
        // Exactly 2 again proves that factors do not pile up. Multiplying the current scale by 1
        // would have left 2.2535 in the first row.
        Assert.Equal(new Vector3(2, 2, 2), s.Transform.localScale);
    }

    [Fact]
    public void The_wide_screen_inset_is_applied_and_reported_at_start_and_on_every_size_change()
    {
        var got = new List<float>();
        // Must be set before the first step, because the report made at start is part of what is
        // checked.
        Tarvix_NotificationToLua.OnAdaptScreenListener = d => got.Add(d);
        Screen.SetSize(1791, 828);                                 // exactly the limit: no inset
        var rect = new SceneObject("panel", rectTransform: true);
        ((RectTransform)rect.Transform).sizeDelta = new Vector2(10, 33);
        rect.AddComponent<AdaptScreenListener>();
        driver.Step();
        Assert.Equal(new[] { 0f }, got);
        // The aspect 2340 / 1080 = 2.1667 is just above the limit of 1791 / 828 = 2.1630.
        Screen.SetSize(2340, 1080);                                // 19.5:9
        driver.Step();
        Assert.Equal(139.13043f, got[^1], 4);
        // The width delta is replaced by the negated inset, not reduced by it: 10 is gone, where
        // subtraction would give -129.13. The height delta of 33 is untouched.
        Assert.Equal(new Vector2(-139.13043f, 33), ((RectTransform)rect.Transform).sizeDelta);
        Screen.SetSize(1080, 2340);                                // turned to portrait: no inset any more
        driver.Step();
        // Three entries for three steps: each size change adds one report, even when the inset
        // returns to 0.
        Assert.Equal(new[] { 0f, 139.13043f, 0f }, got.Select(v => MathF.Round(v, 5)));
    }

    [Fact]
    public void Node_and_particle_scaling_on_tall_and_narrow_screens()
    {
        Screen.SetSize(1000, 1000);
        var node = new SceneObject("node").AddComponent<ScaleNode2Canva>();
        var root = new SceneObject("fx");
        var child = new SceneObject("sparks");
        child.Transform.SetParent(root.Transform);
        child.Transform.localScale = new Vector3(2, 2, 2);
        // The emitter sits on a child, so the test also shows that UIParticleScale on the root
        // reaches down the hierarchy.
        child.AddComponent<ParticleEmitter>();
        root.AddComponent<UIParticleScale>();
        driver.Step();
        // At aspect 1 the node grows by 1280 / 720 = 1.7778, while the particle child shrinks from
        // 2 to 2 * 640 / 1136 = 1.1268.
        Assert.Equal((float)(1.0 / (720.0 / 1280.0)), node.Transform.localScale.x, 5);
        Assert.Equal(2f * (1f / (1136f / 640f)), child.Transform.localScale.x, 5);
        Screen.SetSize(2000, 1000);
        driver.Step();
        Assert.Equal(Vector3.one, node.Transform.localScale);
        // Back to the child's own 2, not to one, so the scale from the start has to be remembered.
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.localScale);
    }

    [Fact]
    public void Sorting_orders_go_to_canvases_and_renderers()
    {
        var withCanvas = new SceneObject("a", rectTransform: true);
        var canvas = withCanvas.AddComponent<Canvas>();
        var reset = withCanvas.AddComponent<SortLayerReset>();
        reset.InitOrder = 4;
        driver.Step();
        Assert.Equal(4, canvas.SortingOrder);
        Assert.False(canvas.OverrideSorting);                       // an existing canvas keeps its setting
        reset.InitOrder = 9;                                         // a script's write shows the next frame
        driver.Step();
        Assert.Equal(9, canvas.SortingOrder);

        var bare = new SceneObject("b", rectTransform: true).AddComponent<SortLayerReset>();
        // No step follows: the call itself must add the missing canvas and set its order. Unlike
        // the existing canvas above, this new one gets OverrideSorting.
        bare.ResetSortLayer(2);
        Assert.True(bare.SceneObject.GetComponent<Canvas>() is { OverrideSorting: true, SortingOrder: 2 });

        var fx = new SceneObject("fx");
        var sprite = new SceneObject("s");
        sprite.Transform.SetParent(fx.Transform);
        var sr = sprite.AddComponent<SpriteRenderer>();
        var em = fx.AddComponent<ParticleEmitter>();
        var depth = fx.AddComponent<UIDepth>();
        // With isUI off, the order goes to renderers: the emitter on the same object and the
        // sprite on its child.
        depth.isUI = false;
        depth.order = 3;
        driver.Step();
        Assert.Equal((3, 3), (sr.SortingOrder, em.SortingOrder));
        depth.order = 5;                                             // later changes have no effect
        driver.Step();
        Assert.Equal(3, sr.SortingOrder);
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1600, 1200, 0f)]
    public void The_canvas_scaler_matches_the_height_on_wide_screens(int w, int h, float match)
    {
        Screen.SetSize(w, h);
        var o = new SceneObject("canvas", rectTransform: true);
        var scaler = o.AddComponent<Engine.UI.CanvasScaler>();
        // Starts at neither expected value, so both rows prove that the manager wrote it. The
        // aspects are 1.778 for a match of 1 and 1.333 for 0.
        scaler.MatchWidthOrHeight = 0.5f;
        o.AddComponent<CanvasScalerManager>();
        driver.Step();
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(SupportScreenRotate_Orientations.Portrait, true, true, false, false, 1, ScreenOrientation.Portrait, ScreenOrientation.Portrait, false)]
    [InlineData(SupportScreenRotate_Orientations.AutoRotation, true, true, false, false, 1, ScreenOrientation.Portrait, ScreenOrientation.AutoRotation, false)]
    [InlineData(SupportScreenRotate_Orientations.AutoRotation, true, true, true, true, 0, ScreenOrientation.LandscapeLeft, ScreenOrientation.AutoRotation, true)]
    [InlineData(SupportScreenRotate_Orientations.AutoRotation, false, false, true, false, 0, ScreenOrientation.LandscapeLeft, ScreenOrientation.AutoRotation, false)]
    public void The_start_up_orientation_is_set_reported_and_later_freed(SupportScreenRotate_Orientations o, bool p, bool pud, bool lr, bool ll,
        int reported, ScreenOrientation atStart, ScreenOrientation later, bool logsMuddle)
    {
        Screen.SetSize(1280, 720);
        // A known starting point; the portrait rows have to move away from it.
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        var got = new List<int>();
        Tarvix_NotificationToLua.OnSupportScreenRotate = r => got.Add(r);
        var go = new SceneObject("rotate");
        // Kept inactive while the fields are filled, so that the component's start-up code sees
        // this row's settings instead of the defaults.
        go.SetActive(false);
        var s = go.AddComponent<SupportScreenRotate>();
        (s.Orientation, s.Portrait, s.PortraitUpsideDown, s.LandscapeRight, s.LandscapeLeft) = (o, p, pud, lr, ll);
        go.SetActive(true);
        driver.Step();
        Assert.Equal(new[] { reported }, got);
        Assert.Equal(atStart, Screen.Orientation);
        Assert.Equal(logsMuddle, logged.Any(l => l.Contains("允许横竖屏自动切换，乱七八糟，不做处理!!!")));
        // Automatic rotation is released only after a delay, so the orientation is checked once
        // before and once after this wait. A fixed Portrait setting must survive it.
        driver.StepSeconds(0.6f);
        Assert.Equal(later, Screen.Orientation);
    }
}
