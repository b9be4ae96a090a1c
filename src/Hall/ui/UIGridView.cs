/*
 * Lays out a long list with a small pool of items. OnStart prepares the content and calls ReBuild,
 * which works out the number of live lines and the start position, then has SetChildCount create
 * items and size the content. UpdateRectItem decides which item shows which index, and
 * OnValueChanged calls it when scrolling reaches another line. The pool, the items' names and
 * scrollLineIndex are the shared state: a name is the record of the index an item shows. Layout
 * setters just store values, so ReBuild has to follow them.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Controls;

/// <summary>
/// A virtualised grid on the scroll view of its own object: it keeps alive only the items of the
/// lines the viewport shows plus one, names each by the data index it shows, and when the content
/// scrolls to another line moves the items that left the window to the indices that entered it,
/// asking the scripts to fill each of them.
/// </summary>
public class UIGridView : Component
{
    public enum Arrangement { Horizontal = 0, Vertical = 1 }
    public enum HorizontalAlign { Left = 0, Middle = 1, Right = 2 }
    public enum VerticalAlign { Top = 0, Middle = 1, Bottom = 2 }

    internal Action<Transform, int> _handle;
    public Arrangement arrangement = Arrangement.Vertical;
    public HorizontalAlign horizontalAlign = HorizontalAlign.Left;
    public VerticalAlign verticalAlign = VerticalAlign.Top;
    public Vector2 viewPort;
    public float rowSpace;
    public float columuSpace;
    public float marginTop, marginBottom, marginLeft, marginRight;
    public int maxPerLine;
    public int childCount;
    public SceneObject item;
    internal ScrollView scrollRect;
    internal RectTransform content;
    internal Vector2 itemSize;
    internal List<Transform> items;
    /// <summary>
    /// Maps a data index in the window to its position in items; rebuilt by each UpdateRectItem, as
    /// is outOfContains, which lists the positions free for reuse.
    /// </summary>
    internal Dictionary<int, int> contains;
    internal List<int> outOfContains;
    internal int scrollLineIndex;
    /// <summary>
    /// Number of lines kept alive, not of items. While it is 0, SetChildCount stores the count and
    /// does no layout.
    /// </summary>
    internal int totalCount;
    internal Vector2 startPos;
    internal int startIndex, endIndex;
    Action<Vector2> listener;

    public int MaxPerLine { get => maxPerLine; set => maxPerLine = value; }
    public SceneObject Child { get => item; set => SetItem(value); }
    public int ChildCount { get => childCount; set => SetChildCount(value, false); }
    public Vector2 ViewPort { get => viewPort; set => SetViewPort(value); }

    protected override void OnStart()
    {
        if (maxPerLine == 0) maxPerLine = 1;
        items = new List<Transform>();
        contains = new Dictionary<int, int>();
        outOfContains = new List<int>();
        scrollRect = GetComponent<ScrollView>();
        content = scrollRect?.Content;
        if (content == null)
        {
            // Stopping here leaves totalCount at 0, so later count changes are stored without
            // layout.
            Log.Info("ScrollRect " + (scrollRect != null ? scrollRect.Name : SceneObject.Name) + " Has No Content, Please Check And Retry.");
            return;
        }
        if (item != null) SetItem(item);
        // With anchor and pivot at the top left, the content's y grows as the user scrolls down
        // and its x falls as the user scrolls right. The line and limit calculations below depend
        // on these signs.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        ReBuild();
    }

    public void SetItem(SceneObject child)
    {
        if (child == null) return;
        item = child;
        if (child.Transform is RectTransform rt)
        {
            rt.pivot = new Vector2(0, 1);
            // Anchored at the content's top-left corner too, so that placed items stay put while the content grows.
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            // Measured here once; if the template's size changes later, SetItem has to be called
            // again before ReBuild.
            itemSize = rt.rect.size;
        }
    }

    public void SetViewPort(Vector2 port)
    {
        // Differences shorter than 0.00001 are ignored.
        if ((port - viewPort).sqrMagnitude >= 1e-10f) viewPort = port;
    }

    public void SetMaxPerLine(int max) => maxPerLine = max;
    public void SetArrangement(int arr) => arrangement = (Arrangement)arr;
    public void SetHorizontal(int h) => horizontalAlign = (HorizontalAlign)h;
    public void SetVerticle(int v) => verticalAlign = (VerticalAlign)v;
    public void AddChangeItemListener(Action<Transform, int> handle) => _handle = handle;

    public void ReBuild()
    {
        if (scrollRect == null || content == null || item == null || items == null) return;
        items.Clear();
        // Old items are hidden, not destroyed, because CreateItem picks them up again by their
        // child index.
        for (int c = 0; c < content.childCount; c++) content.GetChild(c).SceneObject.SetActive(false);
        float w = viewPort.x, h = viewPort.y, sx = itemSize.x, sy = itemSize.y;
        int n = maxPerLine, lines = 0;
        // One line more than fits is kept, for the lines cut at both edges: a viewport of 500 and
        // items of 120 give 5 + 1 = 6.
        if (arrangement == Arrangement.Vertical)
        {
            // A template of no height gives no line count: the grid lays nothing out rather than overflow.
            lines = sy > 0 ? (int)MathF.Ceiling(h / sy) + 1 : 0;
            // Positions run downwards, hence the minus. Middle centres a whole line: width 400
            // with three items of 100 and gaps of 10 starts at 200 - 160 = 40.
            startPos.y = -marginTop;
            startPos.x = horizontalAlign switch
            {
                HorizontalAlign.Middle => w * 0.5f - (columuSpace * (n - 1) + sx * n) * 0.5f,
                HorizontalAlign.Right => w - marginRight - sx * n - columuSpace * (n - 1),
                _ => marginLeft,
            };
        }
        else if (arrangement == Arrangement.Horizontal)
        {
            lines = sx > 0 ? (int)MathF.Ceiling(w / sx) + 1 : 0;
            startPos.x = marginLeft;
            startPos.y = verticalAlign switch
            {
                VerticalAlign.Middle => -(h * 0.5f - (rowSpace * (n - 1) + sy * n) * 0.5f),
                VerticalAlign.Bottom => -(h - marginBottom - sy * n - rowSpace * (n - 1)),
                _ => -marginTop,
            };
        }
        // Must be set before SetChildCount, which creates nothing while it is 0.
        totalCount = lines;
        SetChildCount(childCount, false);
        BackTop();
        var signal = scrollRect.OnValueChanged;
        // This clears the scroll view's whole event, so hookups by other code have to come after
        // ReBuild.
        signal.RemoveAllListeners();
        signal.AddListener(listener ??= OnValueChanged);
    }

    /// <summary>The local position of data index <paramref name="i"/> inside the content.</summary>
    internal Vector3 PositionOf(int i)
    {
        int n = Math.Max(maxPerLine, 1);
        int line = i / n, col = i - line * n;
        return arrangement == Arrangement.Vertical
            ? new Vector3(startPos.x + col * (itemSize.x + columuSpace), startPos.y - line * (itemSize.y + rowSpace), 0)
            : new Vector3(startPos.x + line * (itemSize.x + columuSpace), startPos.y - col * (itemSize.y + rowSpace), 0);
    }

    public void SetChildCount(int value, bool forceRender)
    {
        childCount = Math.Max(value, 0);
        if (totalCount <= 0 || items == null) return;
        // The pool stops at this size however long the data: 3 per line and 6 lines make 18 items
        // for 100 entries. It does not shrink when the count falls; spare items are hidden.
        int n = maxPerLine, cap = n * totalCount;
        if (items.Count < value && items.Count < cap)
        {
            int end = Math.Min(value, cap);
            for (int i = items.Count; i < end; i++) CreateItem(i).localPosition = PositionOf(i);
        }
        if (content == null) return;
        // A part-filled line counts as whole: 10 entries at 3 per line need 4 lines, with 3 gaps
        // between them.
        int lines = (int)MathF.Ceiling(childCount / (float)Math.Max(n, 1));
        if (arrangement == Arrangement.Vertical)
        {
            float height = marginTop + marginBottom + itemSize.y * lines + rowSpace * (lines - 1);
            content.sizeDelta = new Vector2(viewPort.x, height);
            var p = content.anchoredPosition;
            // Pulls the view back when a shorter list leaves it past the end: height 1000 and
            // viewport 400 limit y to 600.
            if (height > viewPort.y && p.y > height - viewPort.y) content.anchoredPosition = new Vector2(p.x, height - viewPort.y);
        }
        else if (arrangement == Arrangement.Horizontal)
        {
            float width = marginLeft + marginRight + itemSize.x * lines + columuSpace * (lines - 1);
            content.sizeDelta = new Vector2(width, viewPort.y);
            var p = content.anchoredPosition;
            // The same limit with negative x: width 1000 and viewport 400 allow no less than -600.
            if (width > viewPort.x && p.x < viewPort.x - width) content.anchoredPosition = new Vector2(viewPort.x - width, p.y);
        }
        UpdateRectItem(GetCurLineIndex(), true);
    }

    Transform CreateItem(int i)
    {
        Transform t;
        // Item i of the pool is child i of the content, so the order of the children must not be
        // changed.
        if (content.childCount > i) t = content.GetChild(i);
        else
        {
            t = EngineObject.Instantiate(item, content, true).Transform;
            t.localScale = Vector3.one;
        }
        t.SceneObject.Name = i.ToString(CultureInfo.InvariantCulture);
        items.Add(t);
        return t;
    }

    internal int GetCurLineIndex()
    {
        if (content == null) return 0;
        if (arrangement == Arrangement.Vertical)
        {
            float step = rowSpace + itemSize.y;
            if (step <= 0) return scrollLineIndex;   // no line size: stay where the grid is
            float y = content.anchoredPosition.y;
            return (int)MathF.Floor((y > -0.1f ? MathF.Abs(y) : MathF.Abs(-0.1f - marginTop)) / step);
        }
        if (arrangement == Arrangement.Horizontal)
        {
            float step = columuSpace + itemSize.x;
            if (step <= 0) return scrollLineIndex;
            float x = content.anchoredPosition.x;
            return (int)MathF.Floor((x < 0.1f ? MathF.Abs(x) : MathF.Abs(0.1f - marginLeft)) / step);
        }
        return 0;
    }

    internal void UpdateRectItem(int line, bool force)
    {
        if (line < 0 || items == null) return;
        int n = maxPerLine;
        startIndex = line * n;
        // The window runs from startIndex up to but not including endIndex, cut at the end of the
        // data.
        endIndex = Math.Min(n * (line + totalCount), childCount);
        contains.Clear();
        outOfContains.Clear();
        for (int p = 0; p < items.Count; p++)
        {
            var go = items[p].SceneObject;
            // An item renamed to something other than an index is free for reuse (it is renamed then).
            if (!int.TryParse(go.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) || k < startIndex || k >= endIndex)
            {
                outOfContains.Add(p);
                go.SetActive(false);
            }
            else
            {
                go.SetActive(true);
                contains[k] = p;
            }
        }
        int free = 0;
        for (int i = startIndex; i < endIndex; i++)
        {
            if (contains.TryGetValue(i, out int at))
            {
                // A kept item is refilled when forced but never moved, so a changed layout needs
                // ReBuild to take effect.
                if (force) _handle?.Invoke(items[at], i);
                continue;
            }
            // With no free item left, the index stays unshown.
            if (free >= outOfContains.Count) continue;
            var t = items[outOfContains[free++]];
            t.SceneObject.SetActive(true);
            t.localPosition = PositionOf(i);
            t.SceneObject.Name = i.ToString(CultureInfo.InvariantCulture);
            _handle?.Invoke(t, i);
        }
        // What remains are the items left hidden.
        outOfContains.RemoveRange(0, free);
        scrollLineIndex = line;
    }

    void OnValueChanged(Vector2 _)
    {
        int line = GetCurLineIndex();
        // The event also comes for movement within a line, where the window stays the same and
        // there is nothing to do.
        if (line != scrollLineIndex) UpdateRectItem(line, false);
    }

    public void BackTop()
    {
        if (content == null) return;
        content.localPosition = Vector3.zero;
        UpdateRectItem(0, true);
    }

    public void BackBottom()
    {
        if (content == null) return;
        var size = content.rect.size;
        content.localPosition = arrangement == Arrangement.Vertical
            ? new Vector3(0, size.y - viewPort.y, 0)
            : new Vector3(viewPort.x - size.x, 0, 0);
        int n = Math.Max(maxPerLine, 1);
        // Picks the line whose window ends one past the last: 100 entries at 3 per line with 6
        // live lines give 34 + 1 - 6 = 29, so indices 87 to 99 are shown. Short data gives a
        // negative line, which UpdateRectItem ignores.
        UpdateRectItem((int)MathF.Ceiling(childCount / (float)n) + 1 - totalCount, true);
    }

    public void AddChild(int index)
    {
        // The index is just a validity check: the count grows by one and the visible items are
        // refilled, so the script's data must already hold the new entry.
        if (index >= 0) SetChildCount(childCount + 1, false);
    }

    public void RemoveChild(int index)
    {
        // Likewise, the entry must be gone from the script's data before this call; an index
        // outside the list is ignored.
        if (index >= 0 && index < childCount) SetChildCount(childCount - 1, false);
    }

    /// <summary>
    /// For data that changed without changing its count: refills the visible items and keeps the
    /// scroll position.
    /// </summary>
    public void RefreshViewItem() => UpdateRectItem(scrollLineIndex, true);
}
