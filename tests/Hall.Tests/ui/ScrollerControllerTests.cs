/*
 * Tests the adapter that feeds rows to a recycling scroller, using a 250 high view and 90 high
 * cells with a spacing of 10, so row n starts at n x 100. The constructor wires view, content,
 * template and listeners once. A test then calls InitScroller, moves the scroll position and
 * compares the recorded fills and recycles with the rows that should be in view.
 */
using Engine;
using Engine.Controls;
using Engine.Scrollers;

namespace Hall.Tests;

public sealed class ScrollerControllerTests
{
    readonly HeadlessDriver driver = new();
    readonly ScrollerController adapter;
    readonly RecyclingScroller scroller;
    readonly RectTransform content;
    readonly List<(int data, int cell)> fills = [];
    readonly List<string> recycles = [];

    public ScrollerControllerTests()
    {
        var view = new SceneObject("scroller", true);
        ((RectTransform)view.Transform).sizeDelta = new Vector2(200, 250);
        var sv = view.AddComponent<ScrollView>();
        sv.Movement = ScrollMovement.Unrestricted;
        var c = new SceneObject("content", true);
        c.Transform.SetParent(view.Transform, false);
        content = (RectTransform)c.Transform;
        sv.Content = content;
        scroller = view.AddComponent<RecyclingScroller>();
        scroller.Spacing = 10;
        var template = new SceneObject("cell", true);
        ((RectTransform)template.Transform).sizeDelta = new Vector2(200, 90);
        adapter = view.AddComponent<ScrollerController>();
        adapter.myScroller = scroller;
        adapter.cellView = template.AddComponent<CellView>();
        adapter.returnHigh = true;
        // Renaming the cell on fill lets the recycle listener, which gets just the cell, tell
        // which row it was showing.
        adapter.AddChangeItemListener((t, d, cell) => { t.SceneObject.Name = "row" + d; fills.Add((d, cell)); });
        adapter.AddRycycleAction(t => recycles.Add(t.SceneObject.Name));
    }

    [Fact]
    public void Cells_in_view_are_filled_and_cells_that_leave_are_recycled_for_rows_that_enter()
    {
        adapter.InitScroller(20);
        Assert.Equal([(0, 0), (1, 1), (2, 2)], fills);       // 0..250 shows rows 0 (0-90), 1 (100-190), 2 (200-290)
        // Spacing lies between rows and not after the last one, hence 2000 - 10 = 1990.
        Assert.Equal(20 * 100 - 10, content.rect.height, 3);
        // Drops the initial fills so that the next check sees just the rows that entered.
        fills.Clear();
        // The view now covers 195 to 445, and row 4 starts at 400, so it is partly visible and
        // must be filled.
        scroller.ScrollPosition = 195;                        // rows 2..4: row 1 ends at 190
        Assert.Equal(["row1", "row0"], recycles);
        Assert.Equal([(3, 3), (4, 4)], fills);
        Assert.Equal((3, 0), (scroller.ActiveCellCount, scroller.RecycledCellCount));   // the two cells came back
        // Content grows downwards from its top, so row 3 sits at -3 x 100. The 0 for a transform
        // of another type makes the check fail instead of throwing.
        Assert.Equal(-300f, scroller.ActiveCells.First(c => c.dataIndex == 3).Transform is RectTransform rt ? rt.anchoredPosition.y : 0);
        adapter.RefreshScroller(20, 1);
        // Passing 1 as the second argument lands at the end of the list: 1990 high minus the 250
        // in view is 1740.
        Assert.Equal(20 * 100 - 10 - 250, scroller.ScrollPosition, 3);
        Assert.Equal(19, scroller.ActiveCells.Max(c => c.dataIndex));
    }

    [Fact]
    public void Every_index_has_the_template_size_and_a_jump_always_counts_the_spacing()
    {
        adapter.InitScroller(20);
        Assert.Equal(90f, adapter.GetCellViewSize(scroller, 0));
        Assert.Equal(90f, adapter.GetCellViewSize(scroller, 17));
        // This switches the reported size from the template's height to its width. The rows were
        // laid out before the switch, so the jumps below still count in steps of 100.
        adapter.returnHigh = false;
        Assert.Equal(200f, adapter.GetCellViewSize(scroller, 3));
        adapter.JumpToDataIndex(5, 0, 1, false);
        float withoutSpacing = scroller.ScrollPosition;
        adapter.JumpToDataIndex(5, 0, 1, true);
        Assert.Equal(600f, withoutSpacing);                   // 500 + 1 x (90 + 10)
        Assert.Equal(withoutSpacing, scroller.ScrollPosition);
        // Row 19 starts at 1900, but the last full view starts at 1740.
        adapter.JumpToDataIndex(19, 0, 0, true);              // clamped to the end
        Assert.Equal(2000 - 10 - 250, scroller.ScrollPosition, 3);
    }

    [Fact]
    public void A_looping_scroller_repeats_the_rows_and_stays_on_the_middle_copy()
    {
        adapter.InitScroller(5);
        adapter.ToggleLoop();
        Assert.True(scroller.Loop);
        Assert.Equal(500f, scroller.ScrollPosition);          // the middle copy's start
        scroller.ScrollPosition = 120;                        // far into the first copy: moved on by one copy
        // One copy of five rows is 5 x 100 = 500 long, so 120 becomes 620 and the same rows stay
        // in view.
        Assert.Equal(620f, scroller.ScrollPosition);
        // Cell indices run on through the copies while data indices repeat: cell 6 is 5 + 1, row 1
        // of the second copy.
        Assert.Contains(scroller.ActiveCells, c => c.dataIndex == 1 && c.cellIndex == 6);
        adapter.ClearAll();
        // ClearAll must empty the recycled pool too, not just the cells on show.
        Assert.Equal(0, scroller.ActiveCellCount + scroller.RecycledCellCount);
    }
}
