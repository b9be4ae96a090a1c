using Engine;

/// <summary>
/// The reel slot's grid: five columns of 3, 4, 4, 4 and 3 rows, each centred on y = 0. Places the
/// columns' strips, puts effects on cells and answers cell and line-end positions.
/// </summary>
public class Fenlo_ItemLayout : Behaviour
{
    public float _xDelta;
    public float _yDelta;
    public float _lineEdgeOffset;

    Fenlo_ItemRoller roller;
    Fenlo_ItemRoller Roller => roller ??= GetComponent<Fenlo_ItemRoller>();

    protected override void OnStart() => AdjustPos(_xDelta, _yDelta);

    /// <summary>Stores the spacings and lays out every column's strips and rows.</summary>
    public void AdjustPos(float xDelta, float yDelta)
    {
        _xDelta = xDelta;
        _yDelta = yDelta;
        var cols = Roller._colList;
        for (int i = 0; i < cols.Length; i++)
        {
            var col = cols[i];
            col.localPosition = new Vector3((i - 2) * _xDelta, 0f, 0f);
            var temp = col.Find("Temp");
            int n = temp.childCount;
            temp.localPosition = new Vector3(0f, n * _yDelta, 0f);
            for (int k = 0; k < n; k++)
                GetChild(temp, k).localPosition = new Vector3(0f, ((n - 1) * 0.5f - k) * _yDelta, 0f);
            var final = col.Find("Final");
            final.localPosition = Vector3.zero;
            int m = final.childCount;
            // half a row higher than centred: with one row more than the column shows, rows 1.. sit on the cells
            for (int k = 0; k < m; k++)
                GetChild(final, k).localPosition = new Vector3(0f, (m * 0.5f - k) * _yDelta, 0f);
        }
    }

    /// <summary>Puts an effect on the centre of cell (col, row), row counted from 0 at the top.</summary>
    public void AdjustPos(SceneObject obj, int col, int row) => obj.Transform.localPosition = GetLinePosition(col, row);

    /// <summary>Puts both strips of a column back to their start and writes the column's spin range into the roller.</summary>
    public void ResetColPos(int col)
    {
        var r = Roller;
        float v = r._colTempList[col].childCount * _yDelta;
        r._tempBeginY[col] = v;
        r._colTempList[col].localPosition = new Vector3(0f, v, 0f);
        r._tempEndY[col] = 0f;
        r._deltaY[col] = -v;
        r._finalBeginY[col] = 0f;
        r._colFinalList[col].localPosition = Vector3.zero;
        r._finalEndY[col] = -v;
    }

    /// <summary>The centre of cell (col, row): the outer columns sit half a row lower than the middle ones.</summary>
    public Vector3 GetLinePosition(int col, int row)
    {
        float k = col == 0 || col == 4 ? 1.0f : 1.5f;
        return new Vector3((col - 2) * _xDelta, (k - row) * _yDelta, 0f);
    }

    /// <summary>A line's end beside row <paramref name="row"/>: col -1 the left end, any other the right end.</summary>
    public Vector3 GetLineEdgePosition(int col, int row)
    {
        float x = col == -1 ? _lineEdgeOffset - 2.5f * _xDelta : 2.5f * _xDelta - _lineEdgeOffset;
        return new Vector3(x, (1 - row) * _yDelta, 0f);
    }

    /// <summary>The child named "Row" and the index, or null.</summary>
    internal static Transform GetChild(Transform parent, int index) => parent.Find(index < RowNames.Length ? RowNames[index] : "Row" + index);

    // the cells' names, made once (a pass end looks cells up without building strings)
    static readonly string[] RowNames = Enumerable.Range(0, 10).Select(i => "Row" + i).ToArray();
}
