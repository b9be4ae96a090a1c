using System.Globalization;
using Engine;

/// <summary>
/// A cell of the baccarat lobby's table list. Each time the list fills it with an item index it
/// names itself "Cell " and the index, names the first child of its "Node" with the table number
/// (index + 1), shows that number as "001".."009", "010".."099", "0100".. in "Node"/"tableId",
/// and, when the list object two levels up carries <see cref="SG_BJL.BJL_InitOnStart"/>, calls
/// its callback and hides the road chart's 162 "result" objects (54 columns of 3, column by
/// column). It keeps nothing between fills: a recycled cell is named, numbered and cleared anew.
/// </summary>
public sealed class BJL_ScrollTableIndexCallback : Component
{
    public const int ChartColumns = 54, ChartRows = 3;

    // the chart's child names, made once and only read
    static readonly string[] ColumnNames = Enumerable.Range(1, ChartColumns).Select(c => "Node" + c.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] RowNames = Enumerable.Range(1, ChartRows).Select(r => "result" + r.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The table number as the cell shows it: two leading zeros up to 9, one from 10 on.</summary>
    public static string TableNumber(int number) => TableNumber(number, number.ToString(CultureInfo.InvariantCulture));

    static string TableNumber(int number, string digits) => (number <= 9 ? "00" : "0") + digits;

    public void ScrollCellIndex(int idx)
    {
        var so = SceneObject;
        if (so == null) return;
        int number = idx + 1;
        string digits = number.ToString(CultureInfo.InvariantCulture);
        so.Name = "Cell " + idx.ToString(CultureInfo.InvariantCulture);
        var node = Transform.Find("Node");
        if (node == null) Log.Error("BJL_ScrollTableIndexCallback: \"" + so.Name + "\" has no child \"Node\"");
        else
        {
            if (node.childCount > 0) node.GetChild(0).SceneObject.Name = digits;
            var id = node.Find("tableId")?.SceneObject.GetComponent<Label>();
            if (id != null) id.Text = TableNumber(number, digits);
            else Log.Error("BJL_ScrollTableIndexCallback: \"" + so.Name + "\" has no text at \"Node/tableId\"");
        }
        var list = Transform.parent?.parent;
        var start = list?.SceneObject.GetComponent<SG_BJL.BJL_InitOnStart>();
        if (start == null) return;
        var cb = start.callback;
        if (cb != null)
        {
            try { cb(); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (node != null) ResetChart(node);
    }

    /// <summary>Hides every "result" of the road chart, column by column.</summary>
    static void ResetChart(Transform node)
    {
        var chart = node.Find("chartGroup");
        if (chart == null) return;
        for (int c = 0; c < ChartColumns; c++)
        {
            var column = chart.Find(ColumnNames[c]);
            if (column == null) continue;
            for (int r = 0; r < ChartRows; r++) column.Find(RowNames[r])?.SceneObject.SetActive(false);
        }
    }
}
