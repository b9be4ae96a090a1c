/*
 * Derives one side of a rectangle from the other, or sizes it against its parent, in the layout's
 * width pass (axis 0) and height pass (axis 1). Each Place call changes the size along its own
 * axis only, and a mode that does not apply to that axis or lacks a RectTransform parent changes
 * nothing. It runs before a layout group on the same object places its children, so they are laid
 * out in the new size.
 */
namespace Engine.Layout;

public enum RatioMode
{
    None,
    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,
    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,
    /// <summary>As large as fits inside the parent.</summary>
    FitInParent,
    /// <summary>As small as covers the parent.</summary>
    EnvelopeParent,
}

/// <summary>Keeps its rectangle at a width-to-height ratio.</summary>
public sealed class KeepRatio : LayoutController
{
    /// <summary>
    /// Kept at 0.001 or more by AspectRatio, since Place divides by it.
    /// </summary>
    float ratio = 1f;

    public RatioMode Mode { get; set; }
    /// <summary>Width divided by height.</summary>
    public float AspectRatio { get => ratio; set => ratio = Math.Max(0.001f, value); }

    internal override void Place(int axis)
    {
        if (RectTransform is not { } rt) return;
        switch (Mode)
        {
            case RatioMode.WidthControlsHeight when axis == 1:
                SetSize(rt, 1, rt.rect.width / ratio);
                break;
            case RatioMode.HeightControlsWidth when axis == 0:
                SetSize(rt, 0, rt.rect.height * ratio);
                break;
            case RatioMode.FitInParent or RatioMode.EnvelopeParent when rt.parent is RectTransform parent:
            {
                var ps = parent.rect.size;
                // ps.y * ratio is the width at full parent height. For a 200 by 100 parent and
                // ratio 1, 100 < 200 holds, so fitting goes by height (100 by 100) and enveloping
                // by width (200 by 200).
                bool byWidth = ps.y * ratio < ps.x ^ Mode == RatioMode.FitInParent;
                var size = byWidth ? new Vector2(ps.x, ps.x / ratio) : new Vector2(ps.y * ratio, ps.y);
                var centre = new Vector2(0.5f, 0.5f);
                if (rt.anchorMin != Vector2.zero || rt.anchorMax != Vector2.one) { rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one; }
                if (rt.anchoredPosition != Vector2.zero) rt.anchoredPosition = Vector2.zero;
                // With the anchors stretched over the parent, sizeDelta is the difference from the
                // parent's size, such as 100 - 200 = -100.
                var sd = size - ps;
                if (rt.sizeDelta[axis] != sd[axis]) { var cur = rt.sizeDelta; cur[axis] = sd[axis]; rt.sizeDelta = cur; }
                if (rt.pivot != centre) rt.pivot = centre;
                break;
            }
        }
    }

    static void SetSize(RectTransform rt, int axis, float size)
    {
        if (rt.rect.size[axis] != size) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
