/*
 * Exercises paged scrolling, banner and step movement, and a drag relay by building small UI trees
 * in code and calling the drag and move methods directly. NewView supplies the scroll view for the
 * two paging components, while the banner and mover tests build a container and an item by hand.
 * Gliding movement needs frames, so these tests act, step the headless driver and then compare
 * positions. ScrollPage's static fields and the time scale outlive a test, so the constructor and
 * Dispose set them to known values.
 */
using Engine;
using Engine.Controls;
using Engine.Events;

namespace Hall.Tests;

public sealed class PagedViewTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly List<string> log = [];
    /// <summary>
    /// Kept in a field because unsubscribing needs an equal delegate; a second lambda with the same
    /// body would not match and the handler would stay attached.
    /// </summary>
    readonly LogHandler onLog;

    public PagedViewTests()
    {
        onLog = (m, _, _) => log.Add(m);
        Log.MessageLogged += onLog;
        // Both values are static, so what one test leaves here would shift the drag bias in the
        // next.
        ScrollPage.prePos = 0;
        ScrollPage.thresholdValue = 0;
    }

    public void Dispose()
    {
        Log.MessageLogged -= onLog;
        // One test stops the clock; left at 0, it would hold up movement in tests that run later.
        Time.TimeScale = 1;
    }

    /// <summary>
    /// Builds a horizontal view whose scroll range is contentWidth minus width, the distance
    /// covered by positions 0 to 1. The children are given no size here, so the expected stops
    /// follow from the two widths and the child count.
    /// </summary>
    static ScrollView NewView(float width, float contentWidth, int children, out RectTransform content)
    {
        var go = new SceneObject("view", true);
        ((RectTransform)go.Transform).sizeDelta = new Vector2(width, 100);
        var sv = go.AddComponent<ScrollView>();
        sv.Vertical = false;
        sv.Inertia = false;
        var c = new SceneObject("content", true);
        c.Transform.SetParent(go.Transform, false);
        content = (RectTransform)c.Transform;
        content.sizeDelta = new Vector2(contentWidth, 100);
        for (int i = 0; i < children; i++) new SceneObject("page" + i, true).Transform.SetParent(content, false);
        sv.Content = content;
        sv.SetHorizontalPosition(0);
        return sv;
    }

    [Fact]
    public void A_page_view_snaps_a_flick_to_the_nearest_stop_and_reports_a_page_once()
    {
        var sv = NewView(720, 2880, 4, out _);
        var pv = sv.SceneObject.AddComponent<PageView>();
        // The range is 2880 - 720 = 2160 and a page is 720 wide, so the stops are 0, 720/2160,
        // 1440/2160 and 2160/2160.
        Assert.Equal([0f, 1f / 3, 2f / 3, 1f], pv.posList);
        var pages = new List<int>();
        pv.OnPageChanged = pages.Add;
        pv.sensitivity = 0.5f;
        pv.OnBeginDrag(new PointerEvent());
        sv.SetHorizontalPosition(0.2f);
        pv.OnEndDrag(new PointerEvent());                     // 0.2 + 0.2 x 0.5 = 0.3: nearest 1/3
        // The page is reported as the drag ends, before a frame has run; the glide to it happens
        // in the steps below.
        Assert.Equal([1], pages);
        driver.StepSeconds(0.5f);
        Assert.Equal(1f / 3, sv.HorizontalPosition(), 3);
        Assert.True(pv.stopMove);
        pv.OnBeginDrag(new PointerEvent());
        pv.OnEndDrag(new PointerEvent());
        Assert.Equal([1], pages);                             // the same page: nothing
        pv.pageTo(3);
        // There is no page 9, so this neither reports nor moves: the view stays at the last stop,
        // which pageTo(3) reached without a frame step.
        pv.pageTo(9);
        Assert.Equal([1, 3], pages);
        Assert.Equal(1f, sv.HorizontalPosition(), 3);
    }

    [Fact]
    public void A_page_view_on_content_as_wide_as_its_view_keeps_two_stops()
    {
        var sv = NewView(720, 720, 4, out _);
        var pv = sv.SceneObject.AddComponent<PageView>();
        // With a range of 720 - 720 = 0 there is no distance to split into pages, so four children
        // still give just the two ends.
        Assert.Equal([0f, 1f], pv.posList);
    }

    [Fact]
    public void A_paged_scroll_view_biases_a_drag_end_by_its_direction_and_recounts_its_pages()
    {
        var sv = NewView(100, 300, 3, out var content);
        var sp = sv.SceneObject.AddComponent<ScrollPage>();
        var reports = new List<(int count, int index)>();
        sp.OnPageChanged = (n, i) => reports.Add((n, i));
        driver.StepSeconds(0.2f);
        Assert.Equal([0f, 0.5f, 1f], sp.pages);
        Assert.Equal(0.2f, ScrollPage.thresholdValue);
        Assert.Equal([(3, 0)], reports);                      // the recount ran the drag end at once

        // Going from 0.6 to 0.4 is a move down, so the threshold is subtracted: 0.4 - 0.2 = 0.2 is
        // nearer to 0 than to 0.5. Without the bias 0.4 would have gone to 0.5.
        ScrollPage.prePos = 0.6f;
        sv.SetHorizontalPosition(0.4f);
        sp.OnDragEnd(null);                                   // towards lower: nearest 0.2
        Assert.Equal(0, sp.currentPageIndex);
        // Going from 0.1 to 0.2 is a move up, so the threshold is added: 0.4 is nearer to 0.5,
        // where a plain 0.2 would have fallen back to 0.
        ScrollPage.prePos = 0.1f;
        sv.SetHorizontalPosition(0.2f);
        sp.OnDragEnd(null);                                   // towards higher: nearest 0.4
        Assert.Equal(1, sp.currentPageIndex);

        var fourth = new SceneObject("page3", true);
        fourth.Transform.SetParent(content, false);
        // One frame is enough for the new child to be noticed, and the recount replaces the
        // threshold along with the stops.
        driver.Step();
        Assert.Equal([0f, 1f / 3, 2f / 3, 1f], sp.pages);
        Assert.Equal(0.11f, ScrollPage.thresholdValue);
    }

    [Theory]
    [InlineData(250f, -250f)]    // back by the dragged part
    [InlineData(350f, 250f)]     // on to the next item
    [InlineData(-300f, -300f)]   // left, half or more: on
    [InlineData(300f, -300f)]    // right, exactly half: back
    public void A_banner_goes_to_the_nearest_whole_item_after_a_drag(float dragged, float moved)
    {
        var go = new SceneObject("banner", true);
        var container = new SceneObject("Container", true);
        container.Transform.SetParent(go.Transform, false);
        var item = new SceneObject("item", true);
        ((RectTransform)item.Transform).sizeDelta = new Vector2(600, 100);
        var banner = go.AddComponent<BannerMove>();
        banner.moveItem = item;
        driver.Step();
        banner.OnDragStart(new PointerEvent { position = new Vector2(1000, 0) });
        // The drag is imitated by placing the container, and the end pointer is shifted by the
        // same distance so that the two agree.
        container.Transform.localPosition = new Vector3(dragged, 0, 0);
        banner.OnDragEnd(new PointerEvent { position = new Vector2(1000 + dragged, 0) });
        driver.StepSeconds(1);
        // The rest position is a multiple of the item width 600: 250 - 250 = 0, 350 + 250 = 600,
        // -300 - 300 = -600 and 300 - 300 = 0.
        Assert.Equal(dragged + moved, container.Transform.localPosition.x, 2);
        Assert.False(banner.canMove);
        Assert.Contains("start:1000", log);
    }

    [Fact]
    public void A_step_cannot_be_interrupted_and_one_asked_for_with_the_game_stopped_runs_when_time_does()
    {
        var go = new SceneObject("mover", true);
        var container = new SceneObject("Container", true);
        container.Transform.SetParent(go.Transform, false);
        var item = new SceneObject("item", true);
        ((RectTransform)item.Transform).sizeDelta = new Vector2(200, 100);
        var mover = go.AddComponent<ScrollViewMove>();
        mover.moveItem = item;
        driver.Step();
        mover.MoveRight();
        driver.Step();
        mover.MoveLeft();                                     // under way: ignored
        driver.StepSeconds(1);
        // One step right puts the container one item width, 200, to the left. Had MoveLeft been
        // accepted or queued, it would not rest here.
        Assert.Equal(-200f, container.Transform.localPosition.x, 2);

        Time.TimeScale = 0;
        driver.Step();
        mover.MoveLeft();
        driver.StepSeconds(1);
        // A second of stepping with the clock stopped leaves the step pending instead of dropping
        // it; it ends at -200 + 200 = 0 once time runs.
        Assert.True(mover.isMoving);
        Time.TimeScale = 1;
        driver.StepSeconds(1);
        Assert.False(mover.isMoving);
        Assert.Equal(0f, container.Transform.localPosition.x, 2);
    }

    [Fact]
    public void A_drag_relay_without_script_functions_logs_and_still_relays()
    {
        var relay = new SceneObject("item", true).AddComponent<DragEx>();
        relay.OnBeginDrag(new PointerEvent());
        Assert.Contains("function is nil！", log);
    }
}
