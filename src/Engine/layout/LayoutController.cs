namespace Engine.Layout;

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
