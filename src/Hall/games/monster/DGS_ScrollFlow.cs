using Engine;
using Engine.Events;

/// <summary>
/// The monster game's carousel: the children of <see cref="Rect"/> that carry a <see cref="DGS_ScrollFlowItem"/> lie
/// along the position, scale and opacity curves by their item value (0.5 is the centre, neighbours
/// <see cref="offsetValue"/> apart). A drag moves the row and snaps it to the next slot in the drag's direction,
/// items leaving one end come back at the other (from three items on), a tap on a side item brings it to the
/// centre and a tap on the centred item reports a click.
/// </summary>
public class DGS_ScrollFlow : Component, IDragStart, IDrag, IDragEnd, IPointerUp, IPointerClick
{
    public RectTransform Rect;
    public List<DGS_ScrollFlowItem> allItems = new();
    public float width = 1000f;
    public float scale = 1f;
    public float offsetMin = 0.1f;
    public float offsetMax = 0.9f;
    public DGS_ScrollFlowItem curItem;
    public AnimationCurve PositionCurve;
    public AnimationCurve ScaleCurve;
    public AnimationCurve AlphaCurve;
    public bool animation;
    public float animationSpeed = 1f;
    internal float startValue = 0.5f;
    internal float offsetValue = 0.2f;
    internal float posValue;
    internal bool isCanDrag = true;
    // scratch lists of the wrap and sort steps, empty between calls
    internal readonly List<DGS_ScrollFlowItem> firstItems = new(), lastItems = new(), sortItems = new();
    internal Vector2 startPos, endPos, offsetPos;
    internal float addValue, valueKey, valueTotal, valueAll;

    const float CentreSlack = 1e-4f;

    /// <summary>Raised with the current item when a move has ended.</summary>
    public event CallBack<DGS_ScrollFlowItem> MoveEnd;
    /// <summary>Raised with the current item when it is tapped.</summary>
    public event ClickCallBack<DGS_ScrollFlowItem> ClickEnd;
    /// <summary>Raised when a drag has ended and its snap begins.</summary>
    public event DragCallBack DragEnd;

    /// <summary>The tag of the current item, -1 when there is none.</summary>
    public int CurTag => curItem != null ? curItem.tag : -1;

    public bool CanDrag { get => isCanDrag; set => isCanDrag = value; }

    public DGS_ScrollFlowItem CurItem => curItem;

    public float GetPosition(float value) => (PositionCurve?.Evaluate(value) ?? 0f) * width;

    public float GetScale(float value) => (ScaleCurve?.Evaluate(value) ?? 0f) * scale;

    public float GetAlpha(float value) => AlphaCurve?.Evaluate(value) ?? 0f;

    public void TestEnableDrag() => isCanDrag = true;

    public void TestDisEnableDrag() => isCanDrag = false;

    /// <summary>Builds the row from the active children of <see cref="Rect"/>, each moved on by its slot's value.</summary>
    public void Refresh()
    {
        allItems.Clear();
        if (Rect != null)
        {
            for (int i = 0; i < Rect.childCount; i++)
            {
                Transform child = Rect.GetChild(i);
                if (!child.SceneObject.ActiveInHierarchy) continue;
                var item = child.GetComponent<DGS_ScrollFlowItem>();
                if (item == null) continue;
                allItems.Add(item);
                item.Init(this);
                item.tag = i;
                item.itemValue += startValue + offsetValue * (allItems.Count - 1);
                item.Refresh();
                if (item.itemValue - 0.5f < 0.05f) curItem = item;
            }
        }
        int n = allItems.Count;
        if (n == 1 || n == 2) { offsetMin = 0.3f; offsetMax = 0.7f; }
        else if (n == 3) { offsetMin = 0.3f; offsetMax = 0.8f; }
        else if (n == 4) { offsetMin = -0.1f; offsetMax = 1.1f; }
        else if (n >= 5) { offsetMin = 0.1f; offsetMax = 0.9f + offsetValue * (n - 5); }
        LoopScroll(1f);
        for (int i = 0; i < allItems.Count; i++) allItems[i].Refresh();
        MoveEnd?.Invoke(curItem);
    }

    /// <summary>Deactivates and destroys every item of the row.</summary>
    public void ClearItem()
    {
        List<DGS_ScrollFlowItem> copy = lastItems;
        copy.AddRange(allItems);
        allItems.Clear();
        foreach (var item in copy)
        {
            if (item == null) continue;
            item.SceneObject.SetActive(false);
            EngineObject.Destroy(item.SceneObject);
        }
        copy.Clear();
    }

    /// <summary>Wraps the items that left one end to the other end (moving left: the left end's; right: the right end's).</summary>
    public void LoopScroll(float shift)
    {
        int n = allItems.Count;
        if (n < 3 || shift == 0f) return;
        if (shift < 0f)
        {
            for (int i = 0; i < n; i++)
                if (allItems[i].itemValue < offsetMin - offsetValue * 0.5f) firstItems.Add(allItems[i]);
            foreach (var item in firstItems)
            {
                item.itemValue = allItems[^1].itemValue + offsetValue;
                allItems.Remove(item);
                allItems.Add(item);
            }
            firstItems.Clear();
        }
        else
        {
            // the first item is not examined: it wraps in a later call, once it is no longer first
            for (int i = n - 1; i >= 1; i--)
                if (allItems[i].itemValue > offsetMax) lastItems.Add(allItems[i]);
            foreach (var item in lastItems)
            {
                item.itemValue = allItems[0].itemValue - offsetValue;
                allItems.Remove(item);
                allItems.Insert(0, item);
            }
            lastItems.Clear();
        }
    }

    /// <summary>Starts moving the row by shift item-value units (nothing for 0).</summary>
    public void AnimToEnd(float shift)
    {
        addValue = shift;
        if (shift == 0f) return;
        valueTotal = 0f;
        valueKey = shift > 0f ? 1f : -1f;
        animation = true;
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
        if (!isCanDrag) return;
        startPos = eventData.position;
        offsetPos = Vector2.zero;
        animation = false;
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (!isCanDrag) return;
        endPos = eventData.position;
        offsetPos = endPos - startPos;
        posValue = eventData.delta.x * 0.5f / width;
        for (int i = 0; i < allItems.Count; i++) allItems[i].Drag(posValue);
        LoopScroll(posValue);
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        if (!isCanDrag) return;
        int n = allItems.Count;
        if (n == 0) return;
        if (n < 5)
        {
            // past an end: back to the bound; the drag offset stays, so taps wait for the next drag
            float last = allItems[n - 1].itemValue, first = allItems[0].itemValue;
            if (last > offsetMax)
            {
                AnimToEnd(offsetMax - last);
                return;
            }
            if (first < offsetMin)
            {
                AnimToEnd(offsetMin - first);
                return;
            }
        }
        float shift = 0f;
        for (int i = 0; i < n; i++)
        {
            float v = allItems[i].itemValue;
            if (v < offsetMin) continue;
            float r = (v - offsetMin) % offsetValue;
            shift = offsetPos.x >= 0f ? offsetValue - r : -r;
            break;
        }
        offsetPos = Vector2.zero;
        AnimToEnd(shift);
        DragEnd?.Invoke();
    }

    void IDragStart.OnDragStart(PointerEvent e) => OnBeginDrag(e);
    void IDragEnd.OnDragEnd(PointerEvent e) => OnEndDrag(e);

    /// <summary>A release on the centred item, without a drag and while nothing moves, reports its click.</summary>
    public void OnPointerUp(PointerEvent eventData)
    {
        if (offsetPos.sqrMagnitude > 1f) return;
        var item = eventData.rawPointerPress?.GetComponent<DGS_ScrollFlowItem>();
        // the item itself, not its name: clones of one template share a name
        if (item != null && curItem != null && item == curItem && item.itemValue - 0.5f < 0.05f && ClickEnd != null && !animation)
            ClickEnd(curItem);
    }

    /// <summary>A tap brings the tapped item to the centre.</summary>
    public void OnPointerClick(PointerEvent eventData)
    {
        if (offsetPos.sqrMagnitude > 1f) return;
        var item = eventData.rawPointerPress?.GetComponent<DGS_ScrollFlowItem>();
        if (item == null) return;
        // the centred item stays put: the rounding its value gathered on the way is no move (and no move end)
        float shift = 0.5f - item.itemValue;
        AnimToEnd(MathF.Abs(shift) < CentreSlack ? 0f : shift);
    }

    /// <summary>Moves the row one slot left: the current item's right neighbour comes to the centre.</summary>
    public void ToNext()
    {
        int n = allItems.Count;
        if (n == 0 || curItem == null) return;
        if (n <= 2 && allItems[0].itemValue - offsetMin < 0.05f) return;
        AnimToEnd(0.5f - offsetValue - curItem.itemValue);
    }

    /// <summary>Moves the row one slot right: the current item's left neighbour comes to the centre.</summary>
    public void ToBefore()
    {
        int n = allItems.Count;
        if (n == 0 || curItem == null) return;
        if (n <= 2 && allItems[n - 1].itemValue - offsetMax > -0.05f) return;
        AnimToEnd(offsetValue + 0.5f - curItem.itemValue);
    }

    /// <summary>Makes the item of that tag current and reports it; nothing moves.</summary>
    public void ToIndex(int index)
    {
        if (allItems.Count < 3) return;
        for (int i = 0; i < allItems.Count; i++)
        {
            if (allItems[i].tag != index) continue;
            curItem = allItems[i];
            MoveEnd?.Invoke(curItem);
        }
    }

    protected override void OnUpdate()
    {
        if (!animation) return;
        float step = Time.DeltaTime * animationSpeed * valueKey;
        valueAll = valueTotal + step;
        bool done = false;
        if ((valueKey > 0f && valueAll >= addValue) || (valueKey < 0f && valueAll <= addValue))
        {
            step = addValue - valueTotal;
            done = true;
        }
        for (int i = 0; i < allItems.Count; i++)
        {
            var item = allItems[i];
            item.Drag(step);
            if (item.itemValue - 0.5f < 0.05f) curItem = item;
        }
        LoopScroll(step);
        valueTotal = valueAll;
        if (!done) return;
        animation = false;
        MoveEnd?.Invoke(curItem);
    }

    // the items in the middle band go first among the container's children, the largest last (drawn on top)
    protected override void OnLateUpdate()
    {
        for (int i = 0; i < allItems.Count; i++)
        {
            var item = allItems[i];
            if (item.itemValue < 0.1f || item.itemValue > 0.9f) continue;
            int at = sortItems.Count;
            while (at > 0 && sortItems[at - 1].scaleValue > item.scaleValue) at--;
            sortItems.Insert(at, item);
        }
        for (int i = 0; i < sortItems.Count; i++) sortItems[i].Transform.SetSiblingIndex(i);
        sortItems.Clear();
    }
}
