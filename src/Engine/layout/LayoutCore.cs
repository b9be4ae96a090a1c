namespace Engine.Layout;

/// <summary>
/// What an object asks of the layout around it, per axis: the least size, the size it would
/// like, and its share of space left over (0 takes none). Negative values mean "no opinion".
/// </summary>
public interface ILayoutSize
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several on one object, the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public struct RectPadding
{
    public int left, right, top, bottom;
    public RectPadding(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly int Horizontal => left + right;
    public readonly int Vertical => top + bottom;
}

/// <summary>Where children sit in a group's rectangle when they do not fill it.</summary>
public enum ChildAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Per-object overrides of the sizes the layout reads, or leaving the layout altogether.</summary>
public sealed class LayoutItem : Behaviour, ILayoutSize
{
    /// <summary>Laid-out groups skip this object and leave its rectangle alone.</summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
}

/// <summary>Reads an object's layout sizes from its layout components (and an image's sprite).</summary>
public static class LayoutSizes
{
    public static bool Ignores(RectTransform rt)
    {
        var cs = rt.SceneObject.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is LayoutItem { IgnoreLayout: true } li && li.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The least, preferred and flexible sizes along an axis, in one look at the object's components.</summary>
    public static void Get(RectTransform rt, int axis, out float min, out float preferred, out float flexible)
    {
        float bMin = -1, bPref = -1, bFlex = -1;
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        Image image = null;
        var cs = rt.SceneObject.components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c is Image im) { image = im; continue; }
            if (c is not ILayoutSize e || c.IsDestroyed) continue;
            if (c is Behaviour { IsActiveAndEnabled: false } || c is LayoutItem { IgnoreLayout: true }) continue;
            int p = e.LayoutPriority;
            Take(axis == 0 ? e.MinWidth : e.MinHeight, p, ref bMin, ref pMin);
            Take(axis == 0 ? e.PreferredWidth : e.PreferredHeight, p, ref bPref, ref pPref);
            Take(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, p, ref bFlex, ref pFlex);
        }
        // An image with nothing else to say would like its sprite's size.
        if (bPref < 0 && image is { IsActiveAndEnabled: true, Sprite: { IsDestroyed: false } s }) bPref = axis == 0 ? s.Rect.width : s.Rect.height;
        min = Math.Max(0, bMin);
        preferred = Math.Max(min, Math.Max(0, bPref));
        flexible = Math.Max(0, bFlex);
    }

    static void Take(float v, int priority, ref float best, ref int bestPriority)
    {
        if (v < 0) return;
        if (priority > bestPriority || (priority == bestPriority && v > best)) { best = v; bestPriority = priority; }
    }

    public static float Min(RectTransform rt, int axis) { Get(rt, axis, out var m, out _, out _); return m; }
    public static float Preferred(RectTransform rt, int axis) { Get(rt, axis, out _, out var p, out _); return p; }
    public static float Flexible(RectTransform rt, int axis) { Get(rt, axis, out _, out _, out var f); return f; }
}

/// <summary>
/// Base of the components that place rectangles: layout groups and size fitters. All of them
/// are laid out once per frame after the scripts' late update, in two passes (widths first,
/// then heights, each measuring children before placing them), and only rectangles whose values
/// change are written.
/// </summary>
public abstract class LayoutController : Behaviour
{
    internal World world;

    /// <summary>One world's layout controllers; its layout pass is added with the first one.</summary>
    internal sealed class State
    {
        internal readonly List<LayoutController> live = new();
        internal bool installed;
    }

    public RectTransform RectTransform => Transform as RectTransform;

    protected override void OnEnable()
    {
        world = World.Current;
        var state = world.Service<State>();
        state.live.Add(this);
        if (!state.installed)
        {
            state.installed = true;
            world.AddSystem(FramePhase.LateUpdate, LayoutSystem.RunFrame, 1000);
        }
    }

    protected override void OnDisable() => world?.Service<State>().live.Remove(this);

    /// <summary>Measures this object along an axis (groups: from their children).</summary>
    internal virtual void Measure(int axis) { }
    /// <summary>Places this object's children (groups) or this object (fitters) along an axis.</summary>
    internal abstract void Place(int axis);

    /// <summary>Writes a rectangle's place and size along one axis, measured from the parent's top-left, if they changed.</summary>
    internal static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var topLeft = new Vector2(0, 1);
        if (child.anchorMin != topLeft || child.anchorMax != topLeft)
        {
            // Keep the size while moving the anchors to the corner.
            var keep = child.rect.size;
            child.anchorMin = topLeft;
            child.anchorMax = topLeft;
            child.sizeDelta = keep;
        }
        var sd = child.sizeDelta;
        var ap = child.anchoredPosition;
        float p = axis == 0 ? pos + size * child.pivot.x : -pos - size * (1 - child.pivot.y);
        if (sd[axis] != size) { sd[axis] = size; child.sizeDelta = sd; }
        if (ap[axis] != p) { ap[axis] = p; child.anchoredPosition = ap; }
    }
}

/// <summary>Runs the layout of every layout controller of the current world.</summary>
public static class LayoutSystem
{
    // scratch of one pass, one per thread (worlds of tests side by side lay out on their own threads)
    [ThreadStatic] static List<LayoutController> roots;

    internal static void RunFrame() => RebuildNow();

    /// <summary>Lays everything out now (the frame does this after the late update).</summary>
    public static void RebuildNow()
    {
        var world = World.Current;
        SceneRenderer.FitCanvases(Screen.Width, Screen.Height);
        List<LayoutController> roots = LayoutSystem.roots ??= new List<LayoutController>();
        roots.Clear();
        foreach (var c in world.Service<LayoutController.State>().live)
        {
            if (!c.IsActiveAndEnabled || c.RectTransform == null) continue;
            // A root: nothing above it is laid out by a group.
            if (c.Transform.parent?.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true }) continue;
            if (!roots.Contains(c)) roots.Add(c);
        }
        for (int axis = 0; axis < 2; axis++)
            foreach (var r in roots)
            {
                MeasureTree(r.RectTransform, axis);
                PlaceTree(r.RectTransform, axis);
            }
    }

    static LayoutGroup GroupOf(RectTransform rt)
    {
        var cs = rt.SceneObject.components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is LayoutGroup { IsActiveAndEnabled: true } g) return g;
        return null;
    }

    /// <summary>Children first, then the object itself.</summary>
    static void MeasureTree(RectTransform rt, int axis)
    {
        if (GroupOf(rt) is { } g)
        {
            for (int i = 0; i < rt.childCount; i++)
                if (rt.GetChild(i) is RectTransform c && c.SceneObject.ActiveInHierarchy && HasController(c)) MeasureTree(c, axis);
            g.Measure(axis);
        }
    }

    /// <summary>The object itself (fitters, then its group placing the children), then the children.</summary>
    static void PlaceTree(RectTransform rt, int axis)
    {
        // Indexes, not a copy: placing writes rectangles, never components.
        var cs = rt.SceneObject.components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is LayoutController { IsActiveAndEnabled: true } c and not LayoutGroup) c.Place(axis);
        for (int i = 0; i < cs.Count; i++) if (cs[i] is LayoutGroup { IsActiveAndEnabled: true } g) g.Place(axis);
        for (int i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.SceneObject.ActiveInHierarchy && HasController(c)) PlaceTree(c, axis);
    }

    static bool HasController(RectTransform rt)
    {
        var cs = rt.SceneObject.components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is LayoutController { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
