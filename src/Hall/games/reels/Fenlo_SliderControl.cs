/*
 * Gives each child of the content an evenly spaced scroll position and eases the view towards the
 * one in targetPagePosition. Drags, ToLeft, ToRight and SetCurrentPageIndex choose that target;
 * OnUpdate does the moving and holds off while isDrag is set, so it does not pull against the
 * pointer. currentPage and targetPagePosition must change together, because the next turn starts
 * from the first and the view travels to the second.
 */
using Engine;
using Engine.Controls;
using Engine.Events;

/// <summary>A paged horizontal scroll view: a drag longer than <see cref="scrollSmooth"/> turns one page, then it snaps.</summary>
public class Fenlo_SliderControl : Behaviour, IDragStart, IDragEnd
{
    public float scrollSpeed = 8f;
    /// <summary>
    /// Compared with a change in normalized position (0 to 1), not pixels. Five pages lie 0.25
    /// apart, so 0.1 turns the page after two fifths of a page.
    /// </summary>
    public float scrollSmooth;
    public Transform content;
    public Scrollbar scrollbar;
    internal ScrollView scrollRect;
    internal float[] pageArray = Array.Empty<float>();
    internal float targetPagePosition;
    internal bool isDrag;
    internal int pageCount;
    internal int currentPage;
    internal float dragBeginPosX, dragEndPosX;

    protected override void OnCreate()
    {
        scrollRect = GetComponent<ScrollView>();
        // the engine project names the pages' parent; without one the scroll view's content holds them
        if (content == null) content = scrollRect?.Content;
        BuildPages();
    }

    protected override void OnEnable() => BuildPages();

    /// <summary>
    /// Runs at creation and on enable, so children added in between are not counted until the next
    /// enable.
    /// </summary>
    void BuildPages()
    {
        if (content == null) return;
        pageCount = content.childCount;
        if (pageArray.Length != pageCount) pageArray = new float[pageCount];
        // one page: it sits at position 0 (i / (n - 1) has no value there)
        for (int i = 0; i < pageCount; i++) pageArray[i] = pageCount > 1 ? (float)i / (pageCount - 1) : 0f;
    }

    float Position
    {
        get => scrollRect.NormalizedPosition.x;
        set => scrollRect.NormalizedPosition = new Vector2(value, scrollRect.NormalizedPosition.y);
    }

    protected override void OnUpdate()
    {
        if (scrollRect == null) return;
        if (isDrag)
        {
            if (scrollbar != null) scrollbar.Value = Position;
            return;
        }
        // At 60 frames per second the default speed covers about 0.13 of the remaining way per
        // frame. The clamp makes a long frame stop at the target instead of passing it.
        float k = Mathf.Clamp01(scrollSpeed * Time.DeltaTime);
        float pos = Mathf.Lerp(Position, targetPagePosition, k);
        Position = pos;
        // Lerps a second time from the new position, so the bar runs one step ahead of the content
        // until both settle.
        if (scrollbar != null) scrollbar.Value = Mathf.Lerp(pos, targetPagePosition, k);
    }

    public void OnDragStart(PointerEvent e)
    {
        isDrag = true;
        dragBeginPosX = Position;
    }

    public void OnDragEnd(PointerEvent e)
    {
        isDrag = false;
        dragEndPosX = Position;
        float d = dragEndPosX - dragBeginPosX;
        if (d > 0 && d > scrollSmooth) { if (currentPage < pageCount - 1) currentPage++; }
        else if (d < 0 && d < -scrollSmooth) { if (currentPage > 0) currentPage--; }
        targetPagePosition = pageCount > 0 ? pageArray[currentPage] : 0f;
    }

    public void ToLeft()
    {
        if (currentPage <= 0) return;
        currentPage--;
        targetPagePosition = pageArray[currentPage];
    }

    public void ToRight()
    {
        if (currentPage >= pageCount - 1) return;
        currentPage++;
        targetPagePosition = pageArray[currentPage];
    }

    public int GetCurrentPageIndex() => currentPage;

    /// <summary>No range check: an index outside the pages fails with an index error.</summary>
    public void SetCurrentPageIndex(int index)
    {
        // Read before currentPage is set, so a failing index leaves the current page as it was.
        targetPagePosition = pageArray[index];
        currentPage = index;
    }

    public int GetTotalPages() => pageCount;
}
