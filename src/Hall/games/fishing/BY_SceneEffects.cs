using Engine;
using Engine.Tweening;
using Engine.UI;
using HallCore;

/// <summary>
/// A full-screen wave over its camera's picture. Each enable picks the game's or the hall's
/// parameters; every frame the picture is copied through a material made once from <see cref="_shader"/>.
/// </summary>
public class BY_ScreenWaveEffect : Behaviour, ICameraImageEffect
{
    public bool IsGameEffect;
    /// <summary>The wave shader's name (the backend's "effects/wave"); without one the picture passes unchanged.</summary>
    public string _shader;
    public float _Frequency = 40f;
    public float _Amplitude = 0.01f;
    public float _Speed = 3f;
    internal UiMaterial _material;

    protected override void OnEnable()
    {
        _Speed = 3f;
        if (IsGameEffect) { _Frequency = 50f; _Amplitude = 0.003f; }
        else { _Frequency = 40f; _Amplitude = 0.002f; }
    }

    void ICameraImageEffect.OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (string.IsNullOrEmpty(_shader)) { ImageEffects.Blit(source, destination); return; }
        _material ??= new UiMaterial(_shader);
        _material.SetFloat("_Frequency", _Frequency);
        _material.SetFloat("_Amplitude", _Amplitude);
        _material.SetFloat("_Speed", _Speed);
        _material.SetFloat("_WaveTime", Time.TimeSinceStart);
        ImageEffects.Blit(source, destination, _material);
    }
}

/// <summary>Makes the camera on its object draw every mesh with the fishing shadow shader, replaced by "RenderType".</summary>
public class BY_Shadow : Behaviour
{
    internal const string ShaderName = "BYShadow/BYShadowReplace";

    protected override void OnCreate() => GetComponent<Camera>()?.SetReplacementShader(Shader.Find(ShaderName), "RenderType");
}

/// <summary>The sea background: its picture switched from the archive "res_background", faded out across or in.</summary>
public class BY_SceneAnimController : Behaviour
{
    internal const string Archive = "res_background";

    internal Renderer background;
    internal Renderer[] particles = Array.Empty<Renderer>();

    protected override void OnCreate()
    {
        background = GetComponent<Renderer>();
        var holder = Transform.Find("particles");
        if (holder == null) { Log.Error($"BY_SceneAnimController: '{Name}' has no child 'particles'"); return; }
        // the objects' own switches: at creation the hierarchy may still be coming on
        particles = holder.SceneObject.GetComponentsInChildren<Renderer>(true).Where(r => r.Enabled && SwitchedOn(r.Transform, holder)).ToArray();
    }

    static bool SwitchedOn(Transform t, Transform upTo)
    {
        for (; t != null; t = t.parent)
        {
            if (!t.SceneObject.ActiveSelf) return false;
            if (t == upTo) return true;
        }
        return true;
    }

    public void SetScene(int index)
    {
        var tex = Tarvix_ResourceManager.LoadAsset(Archive, "background_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)) as Texture;
        background?.Material?.SetTexture("_MainTex", tex);
    }

    static Tween FadeAlpha(Material m, string property, float to, float seconds) =>
        Tweens.To(() => m.GetColor(property).a, a => { var c = m.GetColor(property); c.a = a; m.SetColor(property, c); }, to, seconds);

    public void SceneFadeCross()
    {
        if (background?.Material is { } m)
        {
            var bg = background;
            FadeAlpha(m, "_Color", 0f, 2f).OnComplete(() => { if (!EngineObject.IsNullOrDestroyed(bg)) Destroy(bg.SceneObject); });
        }
        foreach (var p in particles) if (p?.Material is { } pm) FadeAlpha(pm, "_TintColor", 0f, 2f);
    }

    public void SceneFadeIn()
    {
        if (background?.Material is { } m)
        {
            var c = m.Color;
            c.a = 0f;
            m.Color = c;
            FadeAlpha(m, "_Color", 1f, 2f);
        }
        foreach (var p in particles) if (p?.Material is { } pm) FadeAlpha(pm, "_TintColor", 0.5f, 2f);
    }
}
