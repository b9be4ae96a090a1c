/*
 * Lays out children in rows, columns or grids, one axis per call, with axis 0 for widths and axis
 * 1 for heights. LayoutSystem calls Measure on nested groups before the group that holds them, so
 * a parent reads finished totals through ILayoutSize; Place then runs from the parent down.
 * LinearLayout.Place reads the totals that Measure stored for the same axis, so Measure has to
 * come first. GridLayout.Place does not use those totals but works out its cells anew. Both write
 * through SetChildAlongAxis, which skips values that have not changed.
 */
namespace Engine.Layout;

/// <summary>
/// Base of the groups that place their children (the active ones that do not ignore layout)
/// inside their own rectangle, less the padding, and report the space the children need as
/// their own layout size.
/// </summary>
public abstract class LayoutGroup : LayoutController, ILayoutSize
{
    /// <summary>
    /// Refilled by GatherChildren at the start of each Measure and in Place, in sibling order,
    /// which is also the placing order.
    /// </summary>
    internal List<RectTransform> children = new();
    /// <summary>
    /// Indexed by axis. The values stay 0 until SetTotals has run for that axis.
    /// </summary>
    internal float[] min = new float[2], preferred = new float[2], flexible = new float[2];

    public RectPadding Padding { get; set; }
    /// <summary>
    /// AlignmentOn depends on the order of the enum's members, three per row: MiddleRight is 5, so
    /// 5 % 3 = 2 gives 1 across and 5 / 3 = 1 gives 0.5 down.
    /// </summary>
    public ChildAlignment ChildAlignment { get; set; } = ChildAlignment.UpperLeft;

    public float MinWidth => min[0];
    public float PreferredWidth => preferred[0];
    public float FlexibleWidth => flexible[0];
    public float MinHeight => min[1];
    public float PreferredHeight => preferred[1];
    public float FlexibleHeight => flexible[1];
    /// <summary>
    /// Lower than LayoutItem's default of 1, so a LayoutItem on the same object overrides the
    /// group's own totals wherever its value is not negative.
    /// </summary>
    public int LayoutPriority => 0;

    /// <summary>
    /// Takes direct children only. Inactive objects and those with an enabled LayoutItem that
    /// ignores layout are left out, so they take up neither space nor spacing.
    /// </summary>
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

    /// <summary>
    /// Raises the preferred size to at least the least size, so LinearLayout.Place can interpolate
    /// from one to the other without shrinking a run.
    /// </summary>
    protected void SetTotals(int axis, float tMin, float tPreferred, float tFlexible)
    {
        min[axis] = tMin;
        preferred[axis] = Math.Max(tMin, tPreferred);
        flexible[axis] = tFlexible;
    }
}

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

    /// <summary>
    /// A child whose size the group does not control reports its current size as both least and
    /// preferred, so it counts towards the totals but is not resized.
    /// </summary>
    void ChildSizes(RectTransform c, int axis, out float cMin, out float cPref, out float cFlex)
    {
        if (Controls(axis)) LayoutSizes.Get(c, axis, out cMin, out cPref, out cFlex);
        else
        {
            cMin = cPref = c.rect.size[axis];
            cFlex = 0;
        }
        // Raises only shares below 1: a child asking for 0 gets 1, while one asking for 3 keeps 3
        // and so takes three times as much of the spare space.
        if (Expands(axis)) cFlex = Math.Max(cFlex, 1);
    }

    internal override void Measure(int axis)
    {
        GatherChildren();
        // True when this axis is the one the children are lined up on: axis 0 for a row, axis 1
        // for a column.
        bool along = (axis == 1) == Vertical;
        float pad = PaddingTotal(axis);
        float tMin = 0, tPref = 0, tFlex = 0;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out float cMin, out float cPref, out float cFlex);
            if (along)
            {
                // The first child has no gap before it, so three children of 50 with spacing 10
                // add up to 170.
                float gap = i > 0 ? Spacing : 0;
                tMin += cMin + gap;
                tPref += cPref + gap;
                tFlex += cFlex;
            }
            else
            {
                // Across the run the children share the same space, so the largest one decides.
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
                // A child with a flexible share fills the inner space, others stop at their
                // preferred size, and neither goes below its least size. With least 50 and
                // preferred 120, an inner space of 200 gives 200 or 120, and one of 30 gives 50,
                // which overflows.
                float s = Controls(axis) ? Mathf.Clamp(inner, cMin, cFlex > 0 ? Math.Max(inner, cMin) : cPref) : c.rect.size[axis];
                SetChildAlongAxis(c, axis, start + (inner - s) * align, s);
            }
            return;
        }
        // These totals include the padding, so they are compared below with the full size and not
        // with inner.
        float tMin = min[axis], tPref = preferred[axis], tFlex = flexible[axis];
        // Between the least and the preferred sizes children grow together; beyond, the spare goes by flexibility.
        float lerp = tPref > tMin ? Mathf.Clamp01((size - tMin) / (tPref - tMin)) : 1f;
        // Spare space per unit of flexibility: size 400 with a preferred total of 300 and a
        // flexible total of 4 gives 25, so a child with a share of 3 gains 75.
        float perFlex = tFlex > 0 && size > tPref ? (size - tPref) / tFlex : 0;
        float pos = start;
        if (tFlex <= 0 && size > tPref) pos += (size - tPref) * align; // no one takes the spare: align the run
        foreach (var c in children)
        {
            ChildSizes(c, axis, out float cMin, out float cPref, out float cFlex);
            // Only one of the two terms grows at a time, as perFlex is 0 until lerp reaches 1.
            // With totals of 100 and 200 and a size of 150, lerp is 0.5 and a child of 50 to 100
            // gets 75. Below the least total, lerp is 0 and the run overflows.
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

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridFill { Rows, Columns }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    /// <summary>Rows: fill a row before starting the next; Columns: fill a column first.</summary>
    public GridFill Fill { get; set; } = GridFill.Rows;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// At least 1, because the row and column counts divide by it.
    /// </summary>
    int Count => Math.Max(1, ConstraintCount);

    internal override void Measure(int axis)
    {
        GatherChildren();
        int n = children.Count;
        if (axis == 0)
        {
            int minCols, prefCols;
            switch (Constraint)
            {
                case GridConstraint.FixedColumnCount: minCols = prefCols = Count; break;
                // Integer division rounded up: 7 children in 3 rows need (7 + 3 - 1) / 3 = 3
                // columns.
                case GridConstraint.FixedRowCount: minCols = prefCols = (n + Count - 1) / Count; break;
                default: minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
            }
            SetTotals(0, Span(0, minCols), Span(0, prefCols), 0);
        }
        else
        {
            // The flexible case reads the rectangle's current width through FitsAcross, so the
            // width pass must be complete by now.
            int rows = Constraint switch
            {
                GridConstraint.FixedColumnCount => (n + Count - 1) / Count,
                GridConstraint.FixedRowCount => Count,
                _ => (n + FitsAcross() - 1) / FitsAcross(),
            };
            SetTotals(1, Span(1, rows), Span(1, rows), 0);
        }
    }

    /// <summary>
    /// There is one gap fewer than cells, and none to take off when there are no cells.
    /// </summary>
    float Span(int axis, int cells) => PaddingTotal(axis) + (CellSize[axis] + Spacing[axis]) * cells - (cells > 0 ? Spacing[axis] : 0);

    /// <summary>
    /// Counts whole cells in the padded width. Without a RectTransform the width is taken as 0, and
    /// the result is still at least 1.
    /// </summary>
    int FitsAcross()
    {
        float w = RectTransform?.rect.width ?? 0;
        return Math.Max(1, (int)MathF.Floor((w - Padding.Horizontal + Spacing.x + 0.001f) / (CellSize.x + Spacing.x)));
    }

    int FitsDown()
    {
        float h = RectTransform?.rect.height ?? 0;
        return Math.Max(1, (int)MathF.Floor((h - Padding.Vertical + Spacing.y + 0.001f) / (CellSize.y + Spacing.y)));
    }

    internal override void Place(int axis)
    {
        if (RectTransform is not { } rt) return;
        GatherChildren();
        int n = children.Count;
        if (n == 0) return;
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = Count; rows = (n + cols - 1) / cols; break;
            case GridConstraint.FixedRowCount: rows = Count; cols = (n + rows - 1) / rows; break;
            default:
                if (Fill == GridFill.Rows) { cols = FitsAcross(); rows = (n + cols - 1) / cols; }
                else { rows = FitsDown(); cols = (n + rows - 1) / rows; }
                break;
        }
        // Number of cells filled before the next line starts: child 5 with 3 per line lands at x
        // 2, y 1 when filling rows, and at x 1, y 2 when filling columns.
        int perLine = Fill == GridFill.Rows ? cols : rows;
        // Empty columns are not counted: 5 children in 4 fixed columns, filled by columns, make 2
        // rows and use only 3 columns.
        int usedCols = Math.Min(cols, Fill == GridFill.Rows ? n : (n + rows - 1) / rows);
        int usedRows = Math.Min(rows, Fill == GridFill.Columns ? n : (n + cols - 1) / cols);
        int used = axis == 0 ? usedCols : usedRows;
        float need = used * CellSize[axis] + (used - 1) * Spacing[axis];
        float inner = rt.rect.size[axis] - PaddingTotal(axis);
        // Shifts the block by a share of the spare space: inner 400 and need 320 start 40 past the
        // padding when centred. If need exceeds inner the shift is negative, and a centred block
        // overflows on both sides.
        float start = PaddingStart(axis) + (inner - need) * AlignmentOn(axis);
        bool flip = axis == 0 ? StartCorner is GridCorner.UpperRight or GridCorner.LowerRight : StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x = Fill == GridFill.Rows ? i % perLine : i / perLine;
            int y = Fill == GridFill.Rows ? i / perLine : i % perLine;
            int cell = axis == 0 ? x : y;
            // Mirrors the index among the used cells, so with 3 used, cell 0 becomes 2. The block
            // stays where alignment put it and only the order inside it turns round.
            if (flip) cell = used - 1 - cell;
            SetChildAlongAxis(children[i], axis, start + cell * (CellSize[axis] + Spacing[axis]), CellSize[axis]);
        }
    }
}
