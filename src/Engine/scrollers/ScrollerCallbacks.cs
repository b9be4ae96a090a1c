/*
 * Declares the delegate types for scroller notices: two hand over only a cell view, the other four
 * pass the scroller first and then its new values.
 */
using Engine;

namespace Engine.Scrollers
{
    public delegate void CellVisibilityChanged(CellViewBase cellView);
    public delegate void CellWillRecycle(CellViewBase cellView);
    public delegate void ScrolledDelegate(RecyclingScroller scroller, Vector2 value, float scrollPosition);
    public delegate void SnappedDelegate(RecyclingScroller scroller, int cellIndex, int dataIndex);
    public delegate void ScrollingChanged(RecyclingScroller scroller, bool scrolling);
    public delegate void TweeningChanged(RecyclingScroller scroller, bool tweening);
}
