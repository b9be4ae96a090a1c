/*
 * Drives the battle's lens manager, lightmap controller and shadow manager on a headless driver,
 * mostly through Lua calls, and reads the results back from the C# components and the global
 * render settings. The constructor installs a camera as the run's main camera and collects logged
 * warnings; Dispose undoes both. The lens and shadow tests depend on order: a manager is added, a
 * driver step starts it, and just then do its effects or its light camera exist. The lightmap test
 * needs no step, because it calls its controller directly.
 */
using Engine;
using Engine.Backend;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>The battle's lens effects, shadow projector and day and night lighting.</summary>
public sealed class BattleLookTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so the driver, the run
    /// and the Lua state exist before the camera object is made.
    /// </summary>
    readonly HeadlessDriver driver = new();
    readonly HallCore.HallRun run = HallCore.HallRun.Begin();
    readonly LuaState vm = DelegateVm.New();
    readonly Camera cam;
    readonly List<string> warnings = new();

    /// <summary>
    /// The camera must be the main one before a lens manager is stepped, because starting without a
    /// main camera leaves the manager's effect fields null.
    /// </summary>
    public BattleLookTests()
    {
        cam = new SceneObject("MainCamera").AddComponent<Camera>();
        BattleKit.SetMainCamera(cam);
        Engine.Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can unsubscribe the same handler.
    /// </summary>
    void OnLog(string m, string s, LogLevel l) { if (l == LogLevel.Warning) warnings.Add(m); }

    /// <summary>
    /// The log event and the host instance outlive this object, so both are released here;
    /// otherwise a later test would still log into this list or find this camera.
    /// </summary>
    public void Dispose()
    {
        Engine.Log.MessageLogged -= OnLog;
        BattleKit.SetMainCamera(null);
        vm.Dispose();
    }

    /// <summary>
    /// The prefix covers just the first operation, so a case that chains a second one has to write
    /// out the instance itself. The effect fields are read after the call, so the text describes
    /// the set the manager holds at that moment.
    /// </summary>
    string Lens(string call)
    {
        vm.DoString("DGS_LensMgr.Instance:" + call);
        var m = DGS_LensMgr.Instance;
        var l = m.lensDistortionBlur; var k = m.kuwahara; var t = m.tvvignette; var g = m.gaussianBlur;
        static string On(Behaviour b) => b.Enabled ? "on" : "off";
        return $"{On(l)} {(int)l.Quality} {l.Distortion} {l.CubicDistortion} {l.Scale} | {On(k)} {k.Radius} | {On(t)} {t.Size} {t.Offset} | {On(g)} {g.Passes} {g.Downscaling}";
    }

    /// <summary>
    /// The four groups are lens distortion, Kuwahara, vignette and Gaussian blur. A first argument
    /// of false still writes the settings: OpenTVVignette(false, 10, 0.5) gives "off 10 0.5".
    /// Closing differs by effect: Kuwahara keeps its radius 5 and lens distortion its -0.5 0 1.2,
    /// while Gaussian blur goes from 3 2 back to 1 1.
    /// </summary>
    [Theory]
    [InlineData("OpenKuwahara()", "off 8 0.2 0.6 0.8 | on 3 | off 25 0.2 | off 1 1")]
    [InlineData("OpenKuwahara(true, 5) DGS_LensMgr.Instance:CloseKuwahara()", "off 8 0.2 0.6 0.8 | off 5 | off 25 0.2 | off 1 1")]
    [InlineData("OpenGaussianBlur(true, 3, 2) DGS_LensMgr.Instance:CloseGaussianBlur()", "off 8 0.2 0.6 0.8 | off 3 | off 25 0.2 | off 1 1")]
    [InlineData("OpenTVVignette(false, 10, 0.5)", "off 8 0.2 0.6 0.8 | off 3 | off 10 0.5 | off 1 1")]
    [InlineData("OpenLensDistortionBlur()", "on 8 0.2 0.6 0.8 | off 3 | off 25 0.2 | off 1 1")]
    [InlineData("OpenLensDistortionBlur(true, -0.5, 0, 1.2) DGS_LensMgr.Instance:CloseLensDistortionBlur()", "off 8 -0.5 0 1.2 | off 3 | off 25 0.2 | off 1 1")]
    [InlineData("OpenGaussianBlur(true, 2, 4)", "off 8 0.2 0.6 0.8 | off 3 | off 25 0.2 | on 2 4")]
    public void Lens_operations_switch_their_effect_and_write_their_settings_with_the_defaults(string call, string want)
    {
        new SceneObject("lens").AddComponent<DGS_LensMgr>();
        driver.Step();                                    // started: the first set is on the camera
        Assert.Equal(want, Lens(call));
    }

    [Fact]
    public void Init_again_stacks_a_second_set_that_the_operations_reach_and_bad_arguments_are_script_errors()
    {
        var lens = new SceneObject("lens").AddComponent<DGS_LensMgr>();
        Assert.Null(lens.kuwahara);
        vm.DoString("DGS_LensMgr.Instance:OpenKuwahara()");            // before Init: nothing to switch
        driver.Step();
        var first = lens.kuwahara;
        // Init adds four more effects to the same camera, 4 + 4 = 8, and points the manager's
        // fields at the new ones. Open then reaches the second Kuwahara, and the first stays
        // disabled.
        vm.DoString("DGS_LensMgr.Instance:Init() DGS_LensMgr.Instance:OpenKuwahara()");
        Assert.Equal(2, cam.SceneObject.GetComponents<Kuwahara>().Length);
        Assert.Equal(8, cam.SceneObject.GetComponents<LensEffect>().Length);
        Assert.NotSame(first, lens.kuwahara);
        Assert.False(first.Enabled);
        Assert.True(lens.kuwahara.Enabled);
        Assert.All(cam.SceneObject.GetComponents<LensEffect>(), e => Assert.Equal(e.DefaultShaderName, e.Shader.Name));
        Assert.Equal(new[] { typeof(LensDistortionBlur), typeof(Kuwahara), typeof(TVVignette), typeof(GaussianBlur) },
            cam.SceneObject.GetComponents<LensEffect>().Take(4).Select(e => e.GetType()));
        Assert.Equal("invalid arguments to method: DGS_LensMgr.OpenKuwahara", vm.ErrorOf("DGS_LensMgr.Instance:OpenKuwahara(true, 3, 4)"));

        // The new manager becomes Instance as soon as it is added, before any step, and starting
        // it with no main camera creates no effects.
        BattleKit.SetMainCamera(null);
        var alone = new SceneObject("lens 2").AddComponent<DGS_LensMgr>();
        Assert.Same(alone, DGS_LensMgr.Instance);
        driver.Step();
        Assert.Null(alone.gaussianBlur);
    }

    /// <summary>
    /// The effect is drawn twice, so a warning repeated on every draw would fail the Single check.
    /// The predicate counts the shader warning alone and ignores other warnings.
    /// </summary>
    [Fact]
    public void An_effect_without_its_shader_warns_once_and_leaves_the_picture_alone()
    {
        var k = cam.SceneObject.AddComponent<Kuwahara>();
        k.Shader = null;
        k.OnRenderImage(null, null);                    // outside a draw the copy is refused with an error line, nothing more
        k.OnRenderImage(null, null);
        Assert.Single(warnings, w => w.Contains("no shader \"effects/kuwahara\""));
    }

    /// <summary>
    /// The name is what matters here, since the controller picks a lightmap entry by the digit in
    /// it.
    /// </summary>
    static Texture Named(string name) => new RenderTexture(1, 1, 0) { Name = name };

    [Fact]
    public void Lightmaps_go_to_their_entry_by_the_digit_in_their_name_and_ApplyRender_switches_day_and_night()
    {
        var lc = new SceneObject("light").AddComponent<DGS_LightmapController>();
        Texture d0 = Named("day_0"), d1 = Named("day_1"), n10 = Named("night_10"), n1 = Named("night_1"), dirN = Named("dir_1"), odd = Named("x");
        lc.dayLightmapFar = new[] { d0, d1, odd };
        lc.nightLightmapFar = new[] { n10, n1 };
        // Far textures become an entry's colour map and near ones its direction map, so "dir_1"
        // fills the direction of entry 1 and leaves entry 0 without one.
        lc.nightLightmapNear = new[] { dirN };
        lc.daySkyboxMaterial = new Material(Shaders.Skybox) { Name = "day sky" };
        lc.nightSkyboxMaterial = new Material(Shaders.Skybox) { Name = "night sky" };

        var night = lc.GetLightmap(DGS_LightmapController.LightmapType.Night);
        Assert.Same(n10, night[0].LightmapColor);        // "10" holds a "0": entry 0
        Assert.Same(n1, night[1].LightmapColor);
        Assert.Same(dirN, night[1].LightmapDir);
        Assert.Null(night[0].LightmapDir);

        vm.SetGlobal("lc", lc);
        // InitLT chooses what the next ApplyRender puts up, here night; a further ApplyRender with
        // no InitLT in between switches to day.
        vm.DoString("lc:InitLT(1) lc:ApplyRender()");
        Assert.Equal(DGS_LightmapController.LightmapType.Night, lc.curLT);
        Assert.Same(n10, LightmapSettings.Lightmaps[0].LightmapColor);
        Assert.Same(lc.nightSkyboxMaterial, RenderSettings.Skybox);
        vm.DoString("lc:ApplyRender()");
        Assert.Equal(DGS_LightmapController.LightmapType.Day, lc.curLT);
        Assert.Same(d0, LightmapSettings.Lightmaps[0].LightmapColor);
        Assert.Same(d1, LightmapSettings.Lightmaps[1].LightmapColor);
        Assert.Same(lc.daySkyboxMaterial, RenderSettings.Skybox);

        lc.dayLightmapFar = null;                         // no textures: two empty entries, applied as they are
        // InitLT(0) makes this a day pass. The night textures are still set, so empty entries show
        // that the day arrays were the ones read.
        vm.DoString("lc:InitLT(0) lc:ApplyRender()");
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
        Assert.Null(LightmapSettings.Lightmaps[0].LightmapColor);
    }

    [Fact]
    public void The_shadow_manager_makes_its_light_camera_and_feeds_the_projector_unless_a_light_camera_is_preset()
    {
        var go = new SceneObject("projector");
        var projector = go.AddComponent<Projector>();
        projector.OrthographicSize = 7f;
        projector.Material = new Material(Shaders.ProjectorMultiply);
        var shadow = go.AddComponent<DGS_ShadowMgr>();
        driver.Step();
        var light = shadow.m_lightCamera;
        Assert.Same(go.GetComponent<Camera>(), light);
        Assert.True(light.Orthographic);
        Assert.Equal(7f, light.OrthographicSize);
        // 0x69200 sets bits 9, 12, 15, 17 and 18. The projector's 0x69601 below holds the same
        // bits plus 0 and 10, so the layers drawn into the shadow texture do not receive it.
        Assert.Equal(0x69200, light.CullingMask);
        Assert.Equal(new Color(0, 0, 0, 0), light.BackgroundColor);
        Assert.Equal("VantorEffects/ShadowReplace", light.ReplacementShader.Name);
        Assert.Same(shadow.m_shadowTex, light.TargetTexture);
        Assert.Equal((1024, 1024, 0), (shadow.m_shadowTex.Width, shadow.m_shadowTex.Height, shadow.m_shadowTex.DepthBits));
        Assert.Same(shadow.m_shadowTex, projector.Material.GetTexture("_ShadowTex"));
        Assert.Equal(0x69601, projector.IgnoreLayers);

        var go2 = new SceneObject("preset");
        var p2 = go2.AddComponent<Projector>();
        p2.Material = new Material(Shaders.ProjectorMultiply);
        var preset = new SceneObject("light").AddComponent<Camera>();
        var s2 = go2.AddComponent<DGS_ShadowMgr>();
        // Assigned after the component is added but before the step that starts it. With a camera
        // already there, the manager still finds its projector but makes no texture or camera and
        // leaves the projector's layers and material as they were.
        s2.m_lightCamera = preset;
        driver.Step();
        Assert.Same(p2, s2.m_projector);
        Assert.Null(s2.m_shadowTex);
        Assert.Null(p2.Material.GetTexture("_ShadowTex"));
        Assert.Equal(0, p2.IgnoreLayers);
        Assert.Null(go2.GetComponent<Camera>());
    }
}
