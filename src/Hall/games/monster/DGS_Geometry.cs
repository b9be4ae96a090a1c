using Engine;
using Engine.UI;

/// <summary>The point list of a quadratic Bézier curve for the scripts.</summary>
public sealed class DGS_BezierMgr
{
    /// <summary>The curve points at t = i / segmentNum for i = 1 .. segmentNum (the start point left out), each logged.</summary>
    public static Vector3[] GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        if (segmentNum < 0) throw new ArgumentOutOfRangeException(nameof(segmentNum), segmentNum, "GetBeizerList: a negative number of segments");
        var pts = new Vector3[segmentNum];
        for (int i = 1; i <= segmentNum; i++)
        {
            float t = i / (float)segmentNum;
            var p = CalculateCubicBezierPoint(t, startPoint, controlPoint, endPoint);
            pts[i - 1] = p;
            Log.Info(p);
        }
        return pts;
    }

    // named as the scripts' tooling knows it, though the curve is quadratic
    internal static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }
}

/// <summary>Get-or-add of a component, for the game hosts attaching their managers.</summary>
public static class DGS_GameObjectEx
{
    public static T CheckAddComponent<T>(this SceneObject go) where T : Component, new()
    {
        var c = go.GetComponent<T>();
        if (c is not null) return c;
        go.AddComponent<T>();
        c = go.GetComponent<T>();
        if (c is null) Log.Error("fail to add component ");
        return c;
    }
}

/// <summary>
/// Scales its object by the screen's aspect ratio between a design and a background resolution, and
/// again whenever the screen size changes. The scale replaces any the object had.
/// </summary>
public class DGS_ScreenScaleFactor : Behaviour
{
    public float DesignResolution_Width = 1136;
    public float DesignResolution_Height = 640;
    public float BgResolution_Width = 1136;
    public float BgResolution_Height = 768;
    internal float LastScreenX, LastScreenY;

    protected override void OnStart()
    {
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        ResetScale();
    }

    protected override void OnUpdate()
    {
        if (Screen.Width == LastScreenX && Screen.Height == LastScreenY) return;
        LastScreenX = Screen.Width;
        LastScreenY = Screen.Height;
        ResetScale();
    }

    /// <summary>The factor for a screen of w x h pixels.</summary>
    internal float FactorFor(float w, float h)
    {
        double a = (double)w / h;
        double aD = (double)DesignResolution_Width / DesignResolution_Height;
        double aB = (double)BgResolution_Width / BgResolution_Height;
        if (a > aD) return DesignResolution_Height * w / (DesignResolution_Width * h);
        if (a < aB) return DesignResolution_Height / BgResolution_Height * (DesignResolution_Width * h) / (DesignResolution_Height * w);
        return 1f;
    }

    void ResetScale()
    {
        float s = FactorFor(Screen.Width, Screen.Height);
        Transform.localScale = new Vector3(s, s, s);
    }
}

/// <summary>
/// When it starts, puts its UI subtree on a canvas of its own with the sorting order <see cref="order"/>,
/// or gives every renderer under it that order. Later changes have no effect.
/// </summary>
public class DGS_UIDepth : Behaviour
{
    public int order;
    public bool isUI = true;
    public Canvas canvas;
    /// <summary>
    /// The nested canvas's raycaster. The engine's event router hits every drawn canvas itself, so a
    /// nested canvas stays clickable without one; the field stays as the scene or a script sets it.
    /// </summary>
    public Component graphicRaycaster;

    protected override void OnStart()
    {
        if (isUI)
        {
            canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            return;
        }
        foreach (var s in SceneObject.GetComponentsInChildren<SpriteRenderer>(false)) s.SortingOrder = order;
        foreach (var e in SceneObject.GetComponentsInChildren<ParticleEmitter>(false)) e.SortingOrder = order;
    }
}
