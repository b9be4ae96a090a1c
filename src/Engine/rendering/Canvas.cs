namespace Engine;

public enum CanvasMode
{
    /// <summary>Drawn over everything, after all cameras, in screen pixels.</summary>
    Overlay,
    /// <summary>Drawn by <see cref="Canvas.WorldCamera"/> after its sprites, in that camera's pixels.</summary>
    Camera,
}

/// <summary>
/// The root of a UI tree. Its graphics draw in hierarchy order (parents before children, then
/// siblings in order). Root canvases draw in order of <see cref="SortingOrder"/>; a nested
/// canvas with <see cref="OverrideSorting"/> draws its subtree as a canvas of its own.
/// A root canvas sizes its rect transform to the target, so UI positions are pixels from the
/// bottom-left.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal static readonly List<Canvas> enabled = new();

    public CanvasMode RenderMode { get; set; } = CanvasMode.Overlay;
    public Camera WorldCamera { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>For nested canvases: draw apart from the parent canvas, by this canvas's own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>True when this canvas draws on its own (a root canvas, or nested with its own sorting).</summary>
    public bool IsRootCanvas => Transform.parent == null || OverrideSorting || ParentCanvas == null;

    internal Canvas ParentCanvas => Transform.parent?.SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The sorting order that applies: its own for root canvases, else the parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas ? SortingOrder : ParentCanvas?.EffectiveSortingOrder ?? SortingOrder;

    protected override void OnEnable() { if (!enabled.Contains(this)) enabled.Add(this); }
    protected override void OnDisable() => enabled.Remove(this);
    protected override void OnDestroy() => enabled.Remove(this);

    /// <summary>Canvases enabled on active objects.</summary>
    public static IEnumerable<Canvas> AllCanvases
    {
        get { foreach (var c in enabled) if (c.IsActiveAndEnabled) yield return c; }
    }

    /// <summary>Fits a root canvas's rect transform to a target of that size (kept when already fitting).</summary>
    internal void FitTo(int width, int height)
    {
        if (Transform is not RectTransform rt || Transform.parent != null) return;
        var size = new Vector2(width, height);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        var pos = new Vector3(width * 0.5f, height * 0.5f, 0);
        if (rt.position != pos) rt.position = pos;
        if (rt.localScale != Vector3.one) rt.localScale = Vector3.one;
        if (rt.rotation != Quaternion.identity) rt.rotation = Quaternion.identity;
    }
}
