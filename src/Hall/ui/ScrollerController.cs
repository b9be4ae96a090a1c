using System;
using Engine;
using Engine.Scrollers;

/// <summary>The cell type the scripts' recycling lists hand out: its size is its own rectangle's.</summary>
public class CellView : CellViewBase
{
    public float GetCellWidth() => Transform is RectTransform rt ? rt.rect.size.x : 0;
    public float GetCellHigh() => Transform is RectTransform rt ? rt.rect.size.y : 0;
}

/// <summary>
/// Answers a recycling scroller's questions for the scripts: the number of cells, one size for
/// every cell (the template's), and the cell for a data index, which a script callback fills.
/// </summary>
public class ScrollerController : Component, IRecyclingDataSource
{
    public RecyclingScroller myScroller;
    public CellView cellView;
    internal CellView tempcell;
    public bool returnHigh;
    internal int cellCount;
    internal Action<Transform, int, int> _handle;
    internal Action<Transform> _RecycleAction;
    CellWillRecycle recycleHandler;

    public int GetNumberOfCells(RecyclingScroller scroller) => cellCount;

    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex)
        => cellView == null ? 0 : returnHigh ? cellView.GetCellHigh() : cellView.GetCellWidth();

    public CellViewBase GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
    {
        if (scroller == null || cellView == null) return null;
        tempcell = scroller.GetCellView(cellView) as CellView;
        if (tempcell == null) return null;
        tempcell.SceneObject.SetActive(true);
        _handle?.Invoke(tempcell.Transform, dataIndex, cellIndex);
        return tempcell;
    }

    public void AddChangeItemListener(Action<Transform, int, int> handle) => _handle = handle;

    public void InitScroller(int count)
    {
        cellCount = count;
        if (myScroller == null) return;
        myScroller.Delegate = this;
        myScroller.ReloadData(0);
    }

    public void RefreshScroller(int count, float scrollPositionFactor)
    {
        cellCount = count;
        myScroller?.ReloadData(scrollPositionFactor);
    }

    public void ClearAll() => myScroller?.ClearAll();
    public void ClearActive() => myScroller?.ClearActive();
    public void ClearRecycled() => myScroller?.ClearRecycled();
    public void ToggleLoop() => myScroller?.ToggleLoop();

    /// <summary>Jumps at once; the spacing always counts, whatever <paramref name="useSpacing"/> says.</summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset, float cellOffset, bool useSpacing)
        => myScroller?.JumpToDataIndex(dataIndex, scrollerOffset, cellOffset, true);

    public void AddRycycleAction(Action<Transform> RecycleAction)
    {
        if (myScroller != null) myScroller.cellViewWillRecycle = recycleHandler ??= OnRecycle;
        _RecycleAction = RecycleAction;
    }

    void OnRecycle(CellViewBase cell)
    {
        if (cell != null) _RecycleAction?.Invoke(cell.Transform);
    }
}
