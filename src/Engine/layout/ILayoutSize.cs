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
