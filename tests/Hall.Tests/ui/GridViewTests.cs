/*
 * Checks which cells UIGridView keeps live at a scroll offset, which indexes it refills and where
 * it places them. xUnit builds the class anew for each test, so the constructor's grid, template
 * and fills start fresh. A test sets the grid's properties first, because the driver step that
 * follows starts the grid and lays it out with them. It then scrolls or changes the count and
 * compares fills with the expected indexes.
 */
using Engine;
using Engine.Controls;

namespace Hall.Tests;

public sealed class GridViewTests
{
    readonly HeadlessDriver driver = new();
    readonly UIGridView grid;
    readonly RectTransform content;
    readonly SceneObject template;
    /// <summary>
    /// Keeps the cell's name as it was during the callback, so a pair such as ("18", 18) also
    /// proves that the grid renames a cell before it tells the listener.
    /// </summary>
    readonly List<(string name, int index)> fills = [];

    public GridViewTests()
    {
        var view = new SceneObject("list", true);
        ((RectTransform)view.Transform).sizeDelta = new Vector2(300, 500);
        var scroll = view.AddComponent<ScrollView>();
        // With free movement and no inertia the content stays at the offset a test sets, so a
        // correction such as 1500 to 700 comes from the grid.
        scroll.Movement = ScrollMovement.Unrestricted;
        scroll.Inertia = false;
        var c = new SceneObject("content", true);
        c.Transform.SetParent(view.Transform, false);
        content = (RectTransform)c.Transform;
        scroll.Content = content;
        template = new SceneObject("cell", true);
        ((RectTransform)template.Transform).sizeDelta = new Vector2(100, 100);
        grid = view.AddComponent<UIGridView>();
        grid.item = template;
        grid.viewPort = new Vector2(300, 500);
        grid.AddChangeItemListener((t, i) => fills.Add((t.SceneObject.Name, i)));
    }

    void Scroll(float y)
    {
        content.anchoredPosition = new Vector2(0, y);
        driver.Step();
    }

    /// <summary>
    /// A cell must be active exactly when its index, read back from its name, lies from startIndex
    /// up to but not including endIndex.
    /// </summary>
    void AssertLiveItemsNamedByWindow()
    {
        foreach (var t in grid.items)
        {
            int k = int.Parse(t.SceneObject.Name);
            Assert.Equal(k >= grid.startIndex && k < grid.endIndex, t.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_vertical_grid_keeps_one_line_more_than_it_shows_and_refills_only_the_entering_line()
    {
        grid.maxPerLine = 3;
        grid.childCount = 100;
        grid.rowSpace = 2;
        grid.marginTop = 5;
        grid.marginBottom = 7;
        driver.Step();
        // Lines are 102 apart (100 plus rowSpace 2), so a view 500 high touches five; one spare
        // makes 6, and 6 * 3 = 18 cells.
        Assert.Equal(6, grid.totalCount);
        Assert.Equal(18, grid.items.Count);
        Assert.Equal(18, content.childCount);
        // 100 cells in threes need 34 lines with 33 gaps: 12 + 3400 + 66 = 3478.
        Assert.Equal(5 + 7 + 100 * 34 + 2 * 33, content.rect.height, 3);
        Assert.Equal(new Vector3(200, -5 - 102, 0), grid.items[5].localPosition);
        fills.Clear();

        Scroll(103);                          // one line down
        Assert.Equal([("18", 18), ("19", 19), ("20", 20)], fills);
        Assert.Equal(3, grid.startIndex);
        Assert.Equal(21, grid.endIndex);
        Assert.Equal(new Vector3(0, -5 - 6 * 102, 0), grid.items[0].localPosition);
        AssertLiveItemsNamedByWindow();
        fills.Clear();
        Scroll(103.5f);                       // same line: nothing refilled
        Assert.Empty(fills);
        Scroll(0);
        Assert.Equal([("0", 0), ("1", 1), ("2", 2)], fills);
        Assert.Equal(18, grid.items.Count);   // scrolling never creates items
    }

    [Fact]
    public void A_grid_with_no_items_per_line_lays_out_one_per_line_and_a_count_set_before_start_waits_for_it()
    {
        grid.SetChildCount(4, false);
        Assert.Empty(fills);
        driver.Step();
        Assert.Equal(1, grid.maxPerLine);
        // Laying the count out and going back to the top both refill the window.
        Assert.Equal([("0", 0), ("1", 1), ("2", 2), ("3", 3), ("0", 0), ("1", 1), ("2", 2), ("3", 3)], fills);
        Assert.Equal(new Vector3(0, -300, 0), grid.items[3].localPosition);
    }

    [Fact]
    public void Shrinking_the_count_near_the_end_moves_the_content_back_and_refills_the_window()
    {
        grid.maxPerLine = 1;
        grid.childCount = 20;
        driver.Step();
        Scroll(1500);                          // the end: lines 15..19 shown
        fills.Clear();
        grid.SetChildCount(12, false);
        Assert.Equal(700f, content.anchoredPosition.y, 3);   // 1200 - 500
        Assert.Equal(12, grid.endIndex);
        Assert.Equal(Enumerable.Range(7, 5).ToArray(), fills.Select(f => f.index).Where(i => i >= 7 && i < 12).Distinct().ToArray());
        AssertLiveItemsNamedByWindow();
        Assert.All(grid.items, t => Assert.True(int.Parse(t.SceneObject.Name) < 12 || !t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void BackBottom_with_fewer_lines_than_the_view_refills_nothing_and_counts_below_zero_are_zero()
    {
        grid.childCount = 3;
        driver.Step();
        fills.Clear();
        grid.BackBottom();
        Assert.Empty(fills);
        grid.SetChildCount(-4, false);
        Assert.Equal(0, grid.childCount);
        grid.RemoveChild(0);                   // outside [0, 0): nothing
        grid.AddChild(-1);
        Assert.Equal(0, grid.childCount);
        grid.AddChild(0);
        Assert.Equal(1, grid.childCount);
        // This is the one fill since the Clear: dropping to zero and the two ignored calls reached
        // no listener.
        Assert.Equal([("0", 0)], fills);
    }

    [Fact]
    public void A_template_of_no_height_leaves_the_view_still()
    {
        ((RectTransform)template.Transform).sizeDelta = new Vector2(100, 0);
        grid.childCount = 10;
        grid.rowSpace = 0;
        driver.Step();
        // No height and no spacing give a line pitch of 0, which cannot divide the view into
        // lines, so no cells are made.
        Assert.Equal(0, grid.totalCount);
        Scroll(300);
        Assert.Empty(fills);
        Assert.Empty(grid.items);
    }

    [Fact]
    public void A_grid_without_content_logs_and_stays_inert()
    {
        var lines = new List<string>();
        LogHandler h = (m, _, _) => lines.Add(m);
        Log.MessageLogged += h;
        try
        {
            var bare = new SceneObject("bare", true);
            bare.AddComponent<ScrollView>();
            var g = bare.AddComponent<UIGridView>();
            g.item = template;
            driver.Step();
            g.ReBuild();
            Assert.Contains("ScrollRect bare Has No Content, Please Check And Retry.", lines);
        }
        finally { Log.MessageLogged -= h; }
    }
}
