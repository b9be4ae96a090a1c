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
    [ThreadStatic] static List<ILayoutSize> scratch;

    public static bool Ignores(RectTransform rt)
    {
        var li = rt.SceneObject.GetComponent<LayoutItem>();
        return li != null && li.IsActiveAndEnabled && li.IgnoreLayout;
    }

    static float Pick(RectTransform rt, int kind, int axis)
    {
        var list = scratch ??= new List<ILayoutSize>();
        rt.SceneObject.GetComponents(list);
        float best = -1;
        int bestPriority = int.MinValue;
        foreach (var e in list)
        {
            if (e is Behaviour { IsActiveAndEnabled: false }) continue;
            if (e is LayoutItem { IgnoreLayout: true }) continue;
            float v = (kind, axis) switch
            {
                (0, 0) => e.MinWidth, (0, _) => e.MinHeight,
                (1, 0) => e.PreferredWidth, (1, _) => e.PreferredHeight,
                (_, 0) => e.FlexibleWidth, _ => e.FlexibleHeight,
            };
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority || (e.LayoutPriority == bestPriority && v > best)) { best = v; bestPriority = e.LayoutPriority; }
        }
        list.Clear();
        if (best < 0 && kind == 1 && rt.SceneObject.GetComponent<Image>() is { IsActiveAndEnabled: true, Sprite: { IsDestroyed: false } s })
            best = axis == 0 ? s.Rect.width : s.Rect.height;
        return best;
    }

    public static float Min(RectTransform rt, int axis) => Math.Max(0, Pick(rt, 0, axis));
    public static float Preferred(RectTransform rt, int axis) => Math.Max(Min(rt, axis), Math.Max(0, Pick(rt, 1, axis)));
    public static float Flexible(RectTransform rt, int axis) => Math.Max(0, Pick(rt, 2, axis));
}

/// <summary>
/// Base of the components that place rectangles: layout groups and size fitters. All of them
/// are laid out once per frame after the scripts' late update, in two passes (widths first,
/// then heights, each measuring children before placing them), and only rectangles whose values
/// change are written.
/// </summary>
public abstract class LayoutController : Behaviour
{
    internal static readonly List<LayoutController> live = new();
    internal World world;
    static World installed;

    public RectTransform RectTransform => Transform as RectTransform;

    protected override void OnEnable()
    {
        world = World.Current;
        live.Add(this);
        if (installed != world)
        {
            installed = world;
            world.AddSystem(FramePhase.LateUpdate, LayoutSystem.RunFrame, 1000);
        }
    }

    protected override void OnDisable() => live.Remove(this);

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
    static readonly List<LayoutController> roots = new();

    internal static void RunFrame() => RebuildNow();

    /// <summary>Lays everything out now (the frame does this after the late update).</summary>
    public static void RebuildNow()
    {
        var world = World.Current;
        SceneRenderer.FitCanvases(Screen.Width, Screen.Height);
        roots.Clear();
        foreach (var c in LayoutController.live)
        {
            if (c.world != world || !c.IsActiveAndEnabled || c.RectTransform == null) continue;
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

    static void Controllers(RectTransform rt, List<LayoutController> into)
    {
        rt.SceneObject.GetComponents(into);
        for (int i = into.Count - 1; i >= 0; i--) if (!into[i].IsActiveAndEnabled) into.RemoveAt(i);
    }

    /// <summary>Children first, then the object itself.</summary>
    static void MeasureTree(RectTransform rt, int axis)
    {
        if (rt.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g)
        {
            for (int i = 0; i < rt.childCount; i++)
                if (rt.GetChild(i) is RectTransform c && c.SceneObject.ActiveInHierarchy && HasController(c)) MeasureTree(c, axis);
            g.Measure(axis);
        }
    }

    /// <summary>The object itself (fitters, then its group placing the children), then the children.</summary>
    static void PlaceTree(RectTransform rt, int axis)
    {
        var list = new PooledList();
        Controllers(rt, list.Items);
        foreach (var c in list.Items) if (c is not LayoutGroup) c.Place(axis);
        foreach (var c in list.Items) if (c is LayoutGroup) c.Place(axis);
        list.Dispose();
        for (int i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.SceneObject.ActiveInHierarchy && HasController(c)) PlaceTree(c, axis);
    }

    static bool HasController(RectTransform rt) => rt.SceneObject.GetComponent<LayoutController>() is { IsActiveAndEnabled: true };

    /// <summary>A list rented for one recursion level, so nested calls do not share it.</summary>
    readonly struct PooledList : IDisposable
    {
        [ThreadStatic] static Stack<List<LayoutController>> pool;
        public readonly List<LayoutController> Items;
        public PooledList() => Items = (pool ??= new()).Count > 0 ? pool.Pop() : new List<LayoutController>();
        public void Dispose() { Items.Clear(); pool.Push(Items); }
    }
}
