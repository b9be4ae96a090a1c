/*
 * Arranges a group's children in equal cells and reports the space such a grid needs. Measure
 * turns the child count and the constraint into a number of columns or rows, and Span turns that
 * number into a length. Place works out columns and rows again, then writes the position and size
 * of the children along one axis per call. Widths have to be placed before heights are measured,
 * because a flexible grid counts its rows from its current width.
 */
namespace Engine.Layout;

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
    /// Used as a divisor, so a ConstraintCount of 0 or less counts as 1.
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
                case GridConstraint.FixedRowCount: minCols = prefCols = (n + Count - 1) / Count; break;
                // Aims for a roughly square grid: 5 children prefer Ceiling(2.24) = 3 columns,
                // while the least is a single column.
                default: minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
            }
            SetTotals(0, Span(0, minCols), Span(0, prefCols), 0);
        }
        else
        {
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
    /// Each cell brings one gap and the last gap is taken off again: 3 cells of 100 with spacing 10
    /// give 330 - 10 = 320, plus padding. With 0 cells only the padding remains.
    /// </summary>
    float Span(int axis, int cells) => PaddingTotal(axis) + (CellSize[axis] + Spacing[axis]) * cells - (cells > 0 ? Spacing[axis] : 0);

    int FitsAcross()
    {
        float w = RectTransform?.rect.width ?? 0;
        // The extra spacing stands for the gap the last cell lacks: a width of 320 gives 330 / 110
        // = 3 cells. The 0.001 keeps rounding from dropping a cell that fits exactly, and the
        // minimum of 1 keeps callers from dividing by zero.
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
        int perLine = Fill == GridFill.Rows ? cols : rows;
        // Leaves out empty columns so that alignment works on the occupied block: 3 children
        // filled by rows into 5 fixed columns use 3.
        int usedCols = Math.Min(cols, Fill == GridFill.Rows ? n : (n + rows - 1) / rows);
        int usedRows = Math.Min(rows, Fill == GridFill.Columns ? n : (n + cols - 1) / cols);
        int used = axis == 0 ? usedCols : usedRows;
        float need = used * CellSize[axis] + (used - 1) * Spacing[axis];
        float inner = rt.rect.size[axis] - PaddingTotal(axis);
        float start = PaddingStart(axis) + (inner - need) * AlignmentOn(axis);
        bool flip = axis == 0 ? StartCorner is GridCorner.UpperRight or GridCorner.LowerRight : StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x = Fill == GridFill.Rows ? i % perLine : i / perLine;
            int y = Fill == GridFill.Rows ? i / perLine : i % perLine;
            int cell = axis == 0 ? x : y;
            if (flip) cell = used - 1 - cell;
            SetChildAlongAxis(children[i], axis, start + cell * (CellSize[axis] + Spacing[axis]), CellSize[axis]);
        }
    }
}
