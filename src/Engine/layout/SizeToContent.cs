namespace Engine.Layout;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content asks for (its layout group, image or layout item), per axis.</summary>
public sealed class SizeToContent : LayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal override void Place(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained || RectTransform is not { } rt) return;
        // Measure a group on this object (or none) first: fitting runs before the group places the children.
        if (GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) g.Measure(axis);
        float size = mode == FitMode.MinSize ? LayoutSizes.Min(rt, axis) : LayoutSizes.Preferred(rt, axis);
        if (rt.rect.size[axis] != size) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
