using System;
using System.Collections.Generic;
using Engine;
using Engine.Controls;

namespace Engine.Scrollers
{
    /// <summary>What a recycling scroller asks of the code that owns the data.</summary>
    public interface IRecyclingDataSource
    {
        int GetNumberOfCells(RecyclingScroller scroller);
        /// <summary>The cell's size along the scrolling axis.</summary>
        float GetCellViewSize(RecyclingScroller scroller, int dataIndex);
        CellViewBase GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex);
    }

    /// <summary>One visible cell of a recycling scroller.</summary>
    public class CellViewBase : Component
    {
        /// <summary>The data row shown, and the cell's place in the (possibly repeated) run of cells.</summary>
        public int dataIndex, cellIndex;
        internal CellViewBase template;
    }

    /// <summary>
    /// A scroll list on the scroll view of its own object that shows many data rows through a few
    /// cell objects: cells that leave the view wait in a recycle list and come back for rows that
    /// enter it. In looping mode the rows repeat three times and the view jumps between the copies
    /// unseen, so the list never ends.
    /// </summary>
    public class RecyclingScroller : Component
    {
        readonly List<CellViewBase> active = [];
        readonly List<CellViewBase> recycled = [];
        float[] starts = [];
        float[] sizes = [];
        int dataCount;
        bool loop;
        bool listening;

        public IRecyclingDataSource Delegate { get; set; }
        /// <summary>Scrolls vertically (top to bottom) when true, else horizontally (left to right).</summary>
        public bool Vertical { get; set; } = true;
        /// <summary>The gap between two cells.</summary>
        public float Spacing { get; set; }
        /// <summary>Called for every cell just before it goes to the recycle list.</summary>
        public CellWillRecycle cellViewWillRecycle;

        public bool Loop { get => loop; set { if (loop != value) { loop = value; ReloadData(0); } } }
        public int ActiveCellCount => active.Count;
        public int RecycledCellCount => recycled.Count;
        public IReadOnlyList<CellViewBase> ActiveCells => active;

        ScrollView View => GetComponent<ScrollView>();
        RectTransform Content => View?.Content;

        float ViewSize
        {
            get
            {
                var v = View;
                if (v == null) return 0;
                var r = v.Viewport.rect;
                return Vertical ? r.height : r.width;
            }
        }

        /// <summary>How far the content is scrolled from its start, in content units.</summary>
        public float ScrollPosition
        {
            get { var c = Content; return c == null ? 0 : Vertical ? c.anchoredPosition.y : -c.anchoredPosition.x; }
            set
            {
                var c = Content;
                if (c == null) return;
                value = Math.Clamp(value, 0, ScrollSize);
                c.anchoredPosition = Vertical ? new Vector2(c.anchoredPosition.x, value) : new Vector2(-value, c.anchoredPosition.y);
                Refresh();
            }
        }

        /// <summary>How far the content can scroll.</summary>
        public float ScrollSize => Math.Max(0, ContentSize - ViewSize);

        float ContentSize => starts.Length == 0 ? 0 : starts[^1] + sizes[^1];

        public void ToggleLoop() => Loop = !loop;

        /// <summary>Recycles every live cell, asks the data source again and scrolls to <paramref name="scrollPositionFactor"/> (0 start, 1 end) of the scrollable size.</summary>
        public void ReloadData(float scrollPositionFactor = 0)
        {
            RecycleAll();
            var content = Content;
            dataCount = Delegate == null ? 0 : Math.Max(0, Delegate.GetNumberOfCells(this));
            int copies = loop && dataCount > 0 ? 3 : 1;
            int n = dataCount * copies;
            starts = new float[n];
            sizes = new float[n];
            float at = 0;
            for (int i = 0; i < n; i++)
            {
                float s = i < dataCount ? Math.Max(0, Delegate.GetCellViewSize(this, i)) : sizes[i % dataCount];
                starts[i] = at;
                sizes[i] = s;
                at += s + Spacing;
            }
            if (content == null) return;
            content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
            float size = ContentSize;
            var viewRect = View.Viewport.rect;
            content.sizeDelta = Vertical ? new Vector2(viewRect.width, size) : new Vector2(size, viewRect.height);
            if (!listening)
            {
                View.OnValueChanged.AddListener(_ => Refresh());
                listening = true;
            }
            float factor = Math.Clamp(scrollPositionFactor, 0, 1);
            if (loop && dataCount > 0)
            {
                float copy = starts[dataCount];
                ScrollPosition = copy + factor * Math.Max(0, copy - Spacing - ViewSize);
            }
            else ScrollPosition = factor * ScrollSize;
        }

        /// <summary>A cell of <paramref name="template"/>: a recycled one of that template, or a new copy.</summary>
        public CellViewBase GetCellView(CellViewBase template)
        {
            for (int i = recycled.Count - 1; i >= 0; i--)
            {
                if (recycled[i].template != template) continue;
                var c = recycled[i];
                recycled.RemoveAt(i);
                return c;
            }
            var copy = EngineObject.Instantiate(template, Content, false);
            copy.template = template;
            return copy;
        }

        /// <summary>
        /// Brings the point <paramref name="cellOffset"/> (0..1 along the cell and its spacing) of the
        /// cell showing <paramref name="dataIndex"/> to the point <paramref name="scrollerOffset"/> (0..1
        /// along the view), clamped to the scrollable range; in looping mode to the nearest copy.
        /// </summary>
        public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true)
        {
            if (dataCount == 0 || dataIndex < 0 || dataIndex >= dataCount) return;
            float Target(int cell) => starts[cell] + cellOffset * (sizes[cell] + (useSpacing ? Spacing : 0)) - scrollerOffset * ViewSize;
            float best = Target(dataIndex);
            if (loop)
            {
                float now = ScrollPosition;
                for (int k = 1; k < 3; k++)
                {
                    float t = Target(dataIndex + k * dataCount);
                    if (MathF.Abs(t - now) < MathF.Abs(best - now)) best = t;
                }
            }
            var v = View;
            if (v != null) v.Velocity = Vector2.zero;
            ScrollPosition = best;
        }

        public void ClearAll() { ClearActive(); ClearRecycled(); }

        public void ClearActive()
        {
            foreach (var c in active) if (c) EngineObject.DestroyImmediate(c.SceneObject);
            active.Clear();
        }

        public void ClearRecycled()
        {
            foreach (var c in recycled) if (c) EngineObject.DestroyImmediate(c.SceneObject);
            recycled.Clear();
        }

        void RecycleAll()
        {
            for (int i = active.Count - 1; i >= 0; i--) Recycle(active[i]);
            active.Clear();
        }

        void Recycle(CellViewBase c)
        {
            cellViewWillRecycle?.Invoke(c);
            c.SceneObject.SetActive(false);
            recycled.Add(c);
        }

        /// <summary>Shows the cells that lie in the view and recycles those that left it.</summary>
        public void Refresh()
        {
            var content = Content;
            if (content == null || Delegate == null || starts.Length == 0) return;
            if (loop && dataCount > 0)
            {
                // Stay within the middle copy: a jump by one copy's length looks the same.
                float copy = starts[dataCount], p = ScrollPosition;
                if (p < copy * 0.5f || p > copy * 1.5f)
                {
                    float moved = p < copy * 0.5f ? p + copy : p - copy;
                    content.anchoredPosition = Vertical ? new Vector2(content.anchoredPosition.x, moved) : new Vector2(-moved, content.anchoredPosition.y);
                }
            }
            float from = ScrollPosition, to = from + ViewSize;
            int first = FirstEndingAfter(from), last = first;
            while (last + 1 < starts.Length && starts[last + 1] < to) last++;
            for (int i = active.Count - 1; i >= 0; i--)
            {
                var c = active[i];
                if (c.cellIndex >= first && c.cellIndex <= last) continue;
                active.RemoveAt(i);
                Recycle(c);
            }
            for (int cell = first; cell <= last && cell < starts.Length; cell++)
            {
                if (Shown(cell)) continue;
                var c = Delegate.GetCellView(this, cell % dataCount, cell);
                if (c == null) continue;
                c.dataIndex = cell % dataCount;
                c.cellIndex = cell;
                var t = c.Transform;
                if (t.parent != content) t.SetParent(content, false);
                if (t is RectTransform rt)
                {
                    rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
                    rt.anchoredPosition = Vertical ? new Vector2(0, -starts[cell]) : new Vector2(starts[cell], 0);
                }
                c.SceneObject.SetActive(true);
                active.Add(c);
            }
        }

        bool Shown(int cell)
        {
            foreach (var c in active) if (c.cellIndex == cell) return true;
            return false;
        }

        int FirstEndingAfter(float p)
        {
            int lo = 0, hi = starts.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (starts[mid] + sizes[mid] <= p) lo = mid + 1; else hi = mid;
            }
            return lo;
        }
    }
}
