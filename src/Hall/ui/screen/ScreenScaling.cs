using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// Scales its node between a design and a background resolution: up on screens wider than the
/// design, up on screens narrower than the background, not at all in between. Recomputes whenever the
/// screen size changes.
/// </summary>
public class ScreenScaleFactor : Behaviour
{
    public float DesignResolution_Width = 1136;
    public float DesignResolution_Height = 640;
    public float BgResolution_Width = 1136;
    public float BgResolution_Height = 768;
    public float LastScreenX, LastScreenY;
    public Vector3 oralObjectScale;

    protected override void OnStart()
    {
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        oralObjectScale = Transform.localScale;
        Rescale();
    }

    protected override void OnUpdate()
    {
        if (LastScreenX == Screen.Width && LastScreenY == Screen.Height) return;
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        Rescale();
    }

    /// <summary>The factor for a screen of w x h, or null to keep the node's own scale.</summary>
    internal float? FactorFor(float w, float h)
    {
        double aspect = (double)w / h;
        if (aspect > (double)DesignResolution_Width / DesignResolution_Height)
            return DesignResolution_Height * w / (DesignResolution_Width * h);
        if (aspect < (double)BgResolution_Width / BgResolution_Height)
            return (float)((double)DesignResolution_Height / BgResolution_Height * ((double)DesignResolution_Width * h) / ((double)DesignResolution_Height * w));
        return null;
    }

    void Rescale()
    {
        var f = FactorFor(Screen.Width, Screen.Height);
        Transform.localScale = f is { } k ? oralObjectScale * k : oralObjectScale;
    }
}

/// <summary>Scales its node up uniformly on screens taller (relative to their width) than the design.</summary>
public class ScaleNode2Canva : Behaviour
{
    public float DesignResolution_Width = 1280;
    public float DesignResolution_Height = 720;
    public float LastScreenX, LastScreenY;

    protected override void OnStart() => Apply();

    protected override void OnUpdate()
    {
        if (LastScreenX != Screen.Width || LastScreenY != Screen.Height) Apply();
    }

    internal static float FactorFor(double designW, double designH, double w, double h)
    {
        double r = designH / designW;
        return h / w > r ? (float)(h / w / r) : 1f;
    }

    void Apply()
    {
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        float f = FactorFor(DesignResolution_Width, DesignResolution_Height, Screen.Width, Screen.Height);
        Transform.localScale = new Vector3(f, f, f);
    }
}

/// <summary>A particle system's transform with the local scale it had when recorded.</summary>
public class ScaleData
{
    public Transform transform;
    public Vector3 beginScale = Vector3.one;
}

/// <summary>Shrinks the particle systems under it on screens narrower than the design aspect.</summary>
public class UIParticleScale : Behaviour
{
    public float _designWidth = 1136;
    public float _designHeight = 640;
    public float LastScreenX, LastScreenY;
    public List<ScaleData> scaleDatas = new();

    protected override void OnCreate()
    {
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        foreach (var e in SceneObject.GetComponentsInChildren<ParticleEmitter>(true))
            scaleDatas.Add(new ScaleData { transform = e.Transform, beginScale = e.Transform.localScale });
    }

    protected override void OnStart() => Apply();

    protected override void OnUpdate()
    {
        if (LastScreenX == Screen.Width && LastScreenY == Screen.Height) return;
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        Apply();
    }

    void Apply()
    {
        float d = _designWidth / _designHeight;
        float s = (float)Screen.Width / Screen.Height;
        foreach (var sd in scaleDatas)
        {
            if (IsNullOrDestroyed(sd.transform)) continue;
            sd.transform.localScale = d > s ? sd.beginScale * (s / d) : sd.beginScale;
        }
    }
}

/// <summary>
/// Insets a UI rectangle on screens wider than 1791:828 and tells the scripts the inset through
/// <c>OnAdaptScreenListener</c>, at start and after every change of the screen size.
/// </summary>
public class AdaptScreenListener : Behaviour
{
    public const float SPECIAL_WIDHT = 1791;
    public const float SPRECAL_HEIGHT = 828;
    public const float DELTA_PIXEL = 90;

    public float DESIGN_WIDTH = 1136;
    public float DESIGN_HEIGHT = 640;
    public float _limitScsle;
    public float _screenWidth, _screenHeight;

    protected override void OnStart()
    {
        _limitScsle = SPECIAL_WIDHT / SPRECAL_HEIGHT;
        _screenWidth = Screen.Width;
        _screenHeight = Screen.Height;
        Apply();
    }

    protected override void OnUpdate()
    {
        if (_screenWidth == Screen.Width && _screenHeight == Screen.Height) return;
        _screenWidth = Screen.Width;
        _screenHeight = Screen.Height;
        Apply();
    }

    /// <summary>The horizontal inset for a screen of w x h (0 when none).</summary>
    internal float InsetFor(float w, float h) =>
        DESIGN_HEIGHT * (w / h) - _limitScsle * DESIGN_HEIGHT > 0 ? DESIGN_HEIGHT * DELTA_PIXEL / SPRECAL_HEIGHT * 2 : 0f;

    void Apply()
    {
        float delta = InsetFor(_screenWidth, _screenHeight);
        if (Transform is RectTransform rt) rt.sizeDelta = new Vector2(-delta, rt.sizeDelta.y);
        else HallCore.Util.LogError("AdaptScreenListener needs a UI rectangle on " + Name);
        EventSlots.Fire(Tarvix_NotificationToLua.OnAdaptScreenListener, delta, static (d, v) => d(v));
    }
}

/// <summary>Chooses the canvas scaler's match once at start: the height on screens at least as wide as <see cref="width"/>:<see cref="height"/>, else the width.</summary>
public class CanvasScalerManager : Behaviour
{
    public float width = 16;
    public float height = 9;
    public CanvasScaler canvasScaler;

    protected override void OnStart()
    {
        canvasScaler = SceneObject.GetComponent<CanvasScaler>();
        if (canvasScaler == null) { HallCore.Util.LogError("CanvasScalerManager needs a canvas scaler on " + Name); return; }
        canvasScaler.MatchWidthOrHeight = 0f;
        if ((float)Screen.Width / Screen.Height >= width / height) canvasScaler.MatchWidthOrHeight = 1f;
    }
}
