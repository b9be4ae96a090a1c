namespace Engine.Layout;

/// <summary>
/// Base of the groups that place their children (the active ones that do not ignore layout)
/// inside their own rectangle, less the padding, and report the space the children need as
/// their own layout size.
/// </summary>
public abstract class LayoutGroup : LayoutController, ILayoutSize
{
    internal List<RectTransform> children = new();
    internal float[] min = new float[2], preferred = new float[2], flexible = new float[2];

    public RectPadding Padding { get; set; }
    public ChildAlignment ChildAlignment { get; set; } = ChildAlignment.UpperLeft;

    public float MinWidth => min[0];
    public float PreferredWidth => preferred[0];
    public float FlexibleWidth => flexible[0];
    public float MinHeight => min[1];
    public float PreferredHeight => preferred[1];
    public float FlexibleHeight => flexible[1];
    public int LayoutPriority => 0;

    internal void GatherChildren()
    {
        children.Clear();
        var t = Transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform c && c.SceneObject.ActiveInHierarchy && !LayoutSizes.Ignores(c)) children.Add(c);
    }

    /// <summary>The alignment along an axis as a fraction: 0 left or top, 0.5 centre, 1 right or bottom.</summary>
    protected float AlignmentOn(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    protected float PaddingStart(int axis) => axis == 0 ? Padding.left : Padding.top;
    protected float PaddingTotal(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    protected void SetTotals(int axis, float tMin, float tPreferred, float tFlexible)
    {
        min[axis] = tMin;
        preferred[axis] = Math.Max(tMin, tPreferred);
        flexible[axis] = tFlexible;
    }
}
