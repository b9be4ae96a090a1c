namespace Engine.Layout;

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
