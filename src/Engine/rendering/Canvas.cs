using Engine.UI;

namespace Engine;

public enum CanvasMode
{
    /// <summary>Drawn over everything, after all cameras, in screen pixels.</summary>
    Overlay,
    /// <summary>Drawn by <see cref="Canvas.WorldCamera"/> among its sprites (by sorting layer and order), in that camera's pixels.</summary>
    Camera,
}

/// <summary>
/// Something drawn in a camera's shared order: sprites, particles and camera canvases sort
/// together by <see cref="SortingLayer"/>, then <see cref="SortingOrder"/> (lower first).
/// </summary>
public interface ISortedDrawable
{
    /// <summary>The sorting layer's place (lower layers draw first); 0 is the default layer.</summary>
    int SortingLayer { get; set; }
    int SortingOrder { get; set; }
}

/// <summary>
/// The root of a UI tree. Its graphics draw in hierarchy order (parents before children, then
/// siblings in order). Root canvases draw in order of sorting layer and <see cref="SortingOrder"/>;
/// a nested canvas with <see cref="OverrideSorting"/> draws its subtree as a canvas of its own,
/// in the mode of the root canvas above it.
/// A root canvas sizes its rect transform to the target divided by its scale (see
/// <see cref="CanvasScaler"/>), so UI positions are canvas units from the bottom-left.
/// </summary>
public sealed class Canvas : Behaviour, ISortedDrawable
{
    internal List<CanvasItem> items = new();
    internal int enableSerial;
    internal World world;

    /// <summary>The current world's enabled canvases.</summary>
    internal static List<Canvas> enabled => LiveComponents<Canvas>.Current;

    public CanvasMode RenderMode { get; set; } = CanvasMode.Overlay;
    public Camera WorldCamera { get; set; }
    public int SortingOrder { get; set; }
    public int SortingLayer { get; set; }
    /// <summary>For nested canvases: draw apart from the parent canvas, by this canvas's own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>True when this canvas draws on its own (a root canvas, or nested with its own sorting).</summary>
    public bool IsRootCanvas => Transform.parent == null || OverrideSorting || ParentCanvas == null;

    internal Canvas ParentCanvas => Transform.parent?.SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The outermost canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The sorting order that applies: its own for root canvases, else the parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas ? SortingOrder : ParentCanvas?.EffectiveSortingOrder ?? SortingOrder;

    internal int EffectiveSortingLayer => IsRootCanvas ? SortingLayer : ParentCanvas?.EffectiveSortingLayer ?? SortingLayer;

    /// <summary>Canvas units per target pixel of the root canvas (its scaler's choice, 1 without one).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    protected override void OnEnable()
    {
        world = World.Current;
        var live = LiveComponents<Canvas>.Of(world);
        enableSerial = live.NextSerial();
        if (!live.items.Contains(this)) live.items.Add(this);
    }

    /// <summary>Enabled on an active object of the current world (a fresh world leaves the old one's canvases behind).</summary>
    internal bool IsLive => world == World.Current && IsActiveAndEnabled;
    protected override void OnDisable() => LiveComponents<Canvas>.Remove(world, this);
    protected override void OnDestroy() => LiveComponents<Canvas>.Remove(world, this);

    protected internal override void OnCloned(Component source, CloneMap map) => items = new List<CanvasItem>();

    /// <summary>Canvases enabled on active objects.</summary>
    public static IEnumerable<Canvas> AllCanvases
    {
        get { foreach (var c in enabled) if (c.IsLive) yield return c; }
    }

    /// <summary>Fills <paramref name="into"/> with the canvases that draw on their own, in drawing order.</summary>
    public static void GetDrawnCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in enabled) if (c.IsLive && c.IsRootCanvas) into.Add(c);
        into.Sort(static (a, b) =>
        {
            int r = a.EffectiveSortingLayer.CompareTo(b.EffectiveSortingLayer);
            if (r == 0) r = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
            return r != 0 ? r : a.enableSerial.CompareTo(b.enableSerial);
        });
    }

    /// <summary>The mode and camera that apply: a nested canvas draws where its root canvas draws.</summary>
    internal Canvas ModeSource => Transform.parent == null ? this : RootCanvas;

    /// <summary>The camera this canvas draws with, or null when it draws over the screen.</summary>
    public Camera DrawingCamera => ModeSource is { RenderMode: CanvasMode.Camera, WorldCamera: { IsActiveAndEnabled: true } cam } ? cam : null;

    /// <summary>Fits a root canvas's rect transform to a target of that size (kept when already fitting).</summary>
    internal void FitTo(int width, int height)
    {
        if (Transform is not RectTransform rt || ParentCanvas != null) return;
        float k = GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } sc ? sc.ScaleFor(width, height) : 1f;
        ScaleFactor = k;
        var size = new Vector2(width / k, height / k);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        var pos = new Vector3(width * 0.5f, height * 0.5f, 0);
        if (rt.position != pos) rt.position = pos;
        var scale = new Vector3(k, k, k);
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.rotation != Quaternion.identity) rt.rotation = Quaternion.identity;
    }
}
