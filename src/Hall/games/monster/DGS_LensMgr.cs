using Engine;
using Engine.Physics;

/// <summary>
/// Puts four picture effects on the monster game's main camera (a lens-distortion blur, a Kuwahara
/// filter, a television vignette and a Gaussian blur), all off, and lets the scripts switch each.
/// </summary>
public class DGS_LensMgr : Behaviour
{
    internal LensDistortionBlur m_lensDistortionBlur;
    internal Shader m_lensDistortionBlurShader;
    internal Kuwahara m_kuwahara;
    internal Shader m_kuwaharaShader;
    internal TVVignette m_tvvignette;
    internal Shader m_tvvignetteShader;
    internal GaussianBlur m_gaussianBlur;
    internal Shader m_gaussianBlurShader;

    public static DGS_LensMgr Instance
    {
        get => HallCore.HallRun.Current.Battle.LensMgr;
        set => HallCore.HallRun.Current.Battle.LensMgr = value;
    }

    public LensDistortionBlur lensDistortionBlur => m_lensDistortionBlur;
    public Kuwahara kuwahara => m_kuwahara;
    public TVVignette tvvignette => m_tvvignette;
    public GaussianBlur gaussianBlur => m_gaussianBlur;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => Init();

    /// <summary>
    /// Adds a set of the four effects, off, to the host's main camera. Each call adds another set (the
    /// older ones stay on the camera as they were); the operations then reach the newest set.
    /// </summary>
    public void Init()
    {
        var cam = DGS_GlobalMgr.Instance?.MainCamera;
        if (cam is null) return;
        var go = cam.SceneObject;
        m_lensDistortionBlur = Add<LensDistortionBlur>(go);
        m_kuwahara = Add<Kuwahara>(go);
        m_tvvignette = Add<TVVignette>(go);
        m_gaussianBlur = Add<GaussianBlur>(go);
    }

    static T Add<T>(SceneObject go) where T : LensEffect, new()
    {
        var e = go.AddComponent<T>();
        e.UseDefaultShader();
        e.Enabled = false;
        return e;
    }

    static void Switch(LensEffect e, bool enabled)
    {
        if (!EngineObject.IsNullOrDestroyed(e)) e.Enabled = enabled;
    }

    public void OpenLensDistortionBlur(bool enabled = true, float distortion = 0.2f, float cubicDistortion = 0.6f, float scale = 0.8f)
    {
        var e = m_lensDistortionBlur;
        if (EngineObject.IsNullOrDestroyed(e)) return;
        e.Enabled = enabled;
        e.Quality = LensDistortionQuality.Medium;
        e.Distortion = distortion;
        e.CubicDistortion = cubicDistortion;
        e.Scale = scale;
    }

    public void CloseLensDistortionBlur(bool enabled = false) => Switch(m_lensDistortionBlur, enabled);

    public void OpenKuwahara(bool enabled = true, int radius = 3)
    {
        var e = m_kuwahara;
        if (EngineObject.IsNullOrDestroyed(e)) return;
        e.Enabled = enabled;
        e.Radius = radius;
    }

    public void CloseKuwahara(bool enabled = false) => Switch(m_kuwahara, enabled);

    public void OpenTVVignette(bool enabled = true, float size = 25f, float offset = 0.2f)
    {
        var e = m_tvvignette;
        if (EngineObject.IsNullOrDestroyed(e)) return;
        e.Enabled = enabled;
        e.Size = size;
        e.Offset = offset;
    }

    public void CloseTVVignette(bool enabled = false) => Switch(m_tvvignette, enabled);

    public void OpenGaussianBlur(bool enabled = true, int passes = 1, int downscaling = 1)
    {
        var e = m_gaussianBlur;
        if (EngineObject.IsNullOrDestroyed(e)) return;
        e.Enabled = enabled;
        e.Passes = passes;
        e.Downscaling = downscaling;
    }

    /// <summary>As <see cref="OpenGaussianBlur"/>, off by default; the passes and downscaling are written too.</summary>
    public void CloseGaussianBlur(bool enabled = false, int passes = 1, int downscaling = 1) => OpenGaussianBlur(enabled, passes, downscaling);
}

/// <summary>
/// Turns the projector on its object into the moving objects' shadow: a light camera draws the
/// shadow-casting layers flat into a texture that the projector's material casts onto the rest.
/// </summary>
public class DGS_ShadowMgr : Behaviour
{
    internal Projector m_projector;
    internal Camera m_lightCamera;
    internal RenderTexture m_shadowTex;
    internal List<Renderer> m_shadowCasterList = new();
    internal BoxCollider m_boundsCollider;
    internal float m_boundsOffset = 1f;
    internal Shader m_shadowReplaceShader;
    internal int m_width = 1024;
    internal int m_height = 1024;
    /// <summary>The texture's format (0: colour, 8 bits a channel, the only one the renderer makes).</summary>
    internal int m_format;
    /// <summary>Samples per pixel asked for; the renderer's targets are not multisampled.</summary>
    internal int m_antiAliasing = 2;

    protected override void OnStart()
    {
        m_projector = GetComponent<Projector>();
        if (m_lightCamera is not null) return;   // set in the template: nothing else is configured
        var cam = m_lightCamera = SceneObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.CullingMask = BattleHost.LayerShadowIndex;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        if (m_projector is not null) cam.OrthographicSize = m_projector.OrthographicSize;
        cam.Depth = -100;                        // before the cameras that show the shadow
        m_shadowTex = new RenderTexture(Math.Max(1, m_width), Math.Max(1, m_height), 0) { Name = "shadow" };
        cam.TargetTexture = m_shadowTex;
        m_shadowReplaceShader = Shader.Find("VantorEffects/ShadowReplace");
        if (m_shadowReplaceShader is not null) cam.SetReplacementShader(m_shadowReplaceShader, "RenderType");
        if (m_projector is null) return;
        m_projector.Material?.SetTexture("_ShadowTex", m_shadowTex);
        m_projector.IgnoreLayers = BattleHost.LayerShadowCullingIndex;
    }
}

/// <summary>Switches the scene between its day and night lightmaps and skies.</summary>
public class DGS_LightmapController : Behaviour
{
    public enum LightmapType { Day = 0, Night = 1 }

    public Texture[] dayLightmapFar;
    public Texture[] dayLightmapNear;
    public Material daySkyboxMaterial;
    public Texture[] nightLightmapFar;
    public Texture[] nightLightmapNear;
    public Material nightSkyboxMaterial;
    public LightmapType curLT = LightmapType.Day;

    /// <summary>Marks day when <paramref name="timeline"/> is 1, else night, without applying anything.</summary>
    public void InitLT(int timeline) => curLT = timeline == 1 ? LightmapType.Day : LightmapType.Night;

    /// <summary>
    /// Two lightmap entries from the lighting's textures: a far (colour) or near (direction) texture whose name
    /// holds "0" goes to entry 0, else one holding "1" to entry 1 (so "10" goes to 0); later ones replace earlier.
    /// </summary>
    public LightmapData[] GetLightmap(LightmapType lt)
    {
        var e0 = new LightmapData();
        var e1 = new LightmapData();
        bool night = lt != LightmapType.Day;
        foreach (var t in (night ? nightLightmapFar : dayLightmapFar) ?? Array.Empty<Texture>())
        {
            if (t is null) continue;
            if (t.Name.Contains('0')) e0.LightmapColor = t;
            else if (t.Name.Contains('1')) e1.LightmapColor = t;
        }
        foreach (var t in (night ? nightLightmapNear : dayLightmapNear) ?? Array.Empty<Texture>())
        {
            if (t is null) continue;
            if (t.Name.Contains('0')) e0.LightmapDir = t;
            else if (t.Name.Contains('1')) e1.LightmapDir = t;
        }
        return new[] { e0, e1 };
    }

    public void ApplyLightmap(LightmapData[] lightmaps) => LightmapSettings.Lightmaps = lightmaps;

    public Material GetSkybox(LightmapType lt) => lt != LightmapType.Day ? nightSkyboxMaterial : daySkyboxMaterial;

    public void ApplySkybox(Material material) => RenderSettings.Skybox = material;

    /// <summary>Switches to the other lighting and applies its lightmaps and sky.</summary>
    public void ApplyRender()
    {
        curLT = curLT == LightmapType.Day ? LightmapType.Night : LightmapType.Day;
        ApplyLightmap(GetLightmap(curLT));
        ApplySkybox(GetSkybox(curLT));
    }
}
