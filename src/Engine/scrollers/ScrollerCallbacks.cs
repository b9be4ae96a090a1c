using Engine;

namespace Scrollers.Recycling
{
    /// <summary>A scroll list that reuses a few cell views for many data rows.</summary>
    public class RecyclingScroller : Component { }

    /// <summary>One visible cell of a recycling scroller.</summary>
    public class CellView : Component { }

    public delegate void CellVisibilityChanged(CellView cellView);
    public delegate void CellWillRecycle(CellView cellView);
    public delegate void ScrolledDelegate(RecyclingScroller scroller, Vector2 value, float scrollPosition);
    public delegate void SnappedDelegate(RecyclingScroller scroller, int cellIndex, int dataIndex);
    public delegate void ScrollingChanged(RecyclingScroller scroller, bool scrolling);
    public delegate void TweeningChanged(RecyclingScroller scroller, bool tweening);
}
