namespace Engine.Layout;

/// <summary>A row (children left to right) or a column (top to bottom), with spacing between children.</summary>
public abstract class LinearLayout : LayoutGroup
{
    protected abstract bool Vertical { get; }

    public float Spacing { get; set; }
    /// <summary>The group sets its children's widths (else it only moves them).</summary>
    public bool ControlChildWidth { get; set; } = true;
    public bool ControlChildHeight { get; set; } = true;
    /// <summary>Children take a share of spare width even when they ask for none.</summary>
    public bool ExpandChildWidth { get; set; } = true;
    public bool ExpandChildHeight { get; set; } = true;

    bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    bool Expands(int axis) => axis == 0 ? ExpandChildWidth : ExpandChildHeight;

    void ChildSizes(RectTransform c, int axis, out float cMin, out float cPref, out float cFlex)
    {
        if (Controls(axis)) LayoutSizes.Get(c, axis, out cMin, out cPref, out cFlex);
        else
        {
            cMin = cPref = c.rect.size[axis];
            cFlex = 0;
        }
        if (Expands(axis)) cFlex = Math.Max(cFlex, 1);
    }

    internal override void Measure(int axis)
    {
        GatherChildren();
        bool along = (axis == 1) == Vertical;
        float pad = PaddingTotal(axis);
        float tMin = 0, tPref = 0, tFlex = 0;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out float cMin, out float cPref, out float cFlex);
            if (along)
            {
                float gap = i > 0 ? Spacing : 0;
                tMin += cMin + gap;
                tPref += cPref + gap;
                tFlex += cFlex;
            }
            else
            {
                tMin = Math.Max(tMin, cMin);
                tPref = Math.Max(tPref, cPref);
                tFlex = Math.Max(tFlex, cFlex);
            }
        }
        SetTotals(axis, tMin + pad, tPref + pad, tFlex);
    }

    internal override void Place(int axis)
    {
        if (RectTransform is not { } rt) return;
        GatherChildren();
        float size = rt.rect.size[axis];
        float start = PaddingStart(axis);
        float inner = size - PaddingTotal(axis);
        float align = AlignmentOn(axis);
        bool along = (axis == 1) == Vertical;
        if (!along)
        {
            foreach (var c in children)
            {
                ChildSizes(c, axis, out float cMin, out float cPref, out float cFlex);
                float s = Controls(axis) ? Mathf.Clamp(inner, cMin, cFlex > 0 ? Math.Max(inner, cMin) : cPref) : c.rect.size[axis];
                SetChildAlongAxis(c, axis, start + (inner - s) * align, s);
            }
            return;
        }
        float tMin = min[axis], tPref = preferred[axis], tFlex = flexible[axis];
        // Between the least and the preferred sizes children grow together; beyond, the spare goes by flexibility.
        float lerp = tPref > tMin ? Mathf.Clamp01((size - tMin) / (tPref - tMin)) : 1f;
        float perFlex = tFlex > 0 && size > tPref ? (size - tPref) / tFlex : 0;
        float pos = start;
        if (tFlex <= 0 && size > tPref) pos += (size - tPref) * align; // no one takes the spare: align the run
        foreach (var c in children)
        {
            ChildSizes(c, axis, out float cMin, out float cPref, out float cFlex);
            float s = Controls(axis) ? cMin + (cPref - cMin) * lerp + cFlex * perFlex : c.rect.size[axis];
            SetChildAlongAxis(c, axis, pos, s);
            pos += s + Spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class RowLayout : LinearLayout { protected override bool Vertical => false; }

/// <summary>Children one under the other, top to bottom.</summary>
public sealed class ColumnLayout : LinearLayout { protected override bool Vertical => true; }
