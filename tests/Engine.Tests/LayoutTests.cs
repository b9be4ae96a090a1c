/*
 * Checks how layout components place and size their children. Group builds a canvas, a box with
 * the wanted layout component and child boxes with given preferences; the test then sets the
 * component's properties and has the layout done, by RebuildNow or by a frame step. Placed turns
 * the outcome into distances from the parent's top-left corner, so expected values read like a
 * page. Properties must be set before the rebuild, or the rectangles read afterwards do not
 * reflect them.
 */
using Engine;
using Engine.Layout;

namespace Engine.Tests;

public class LayoutTests : UiTest
{
    /// <summary>A child's rectangle relative to its parent's top-left corner: (x, y down, width, height).</summary>
    static (float x, float y, float w, float h) Placed(SceneObject o)
    {
        var rt = (RectTransform)o.Transform;
        var pr = ((RectTransform)rt.parent).rect;
        var r = rt.rect;
        var lp = rt.localPosition;
        // A rectangle is measured from its own pivot with y up, so the local position is added to
        // reach the parent's space, and y is flipped by measuring down from the parent's top. With
        // centred pivots, a parent 50 high has its top at 25; a child 40 high at y 1 has its top
        // at 21, so it lies 4 down.
        return (lp.x + r.xMin - pr.xMin, pr.yMax - (lp.y + r.yMax), r.width, r.height);
    }

    (SceneObject group, SceneObject[] kids) Group<T>(Vector2 size, params (float pref, float flex)[] kids) where T : LayoutGroup, new()
    {
        var canvas = NewCanvas();
        var g = Box(canvas, "group", Vector2.zero, size);
        g.AddComponent<T>();
        var list = new List<SceneObject>();
        foreach (var (pref, flex) in kids)
        {
            // Starts at 5 by 5, unlike the preferred sizes used here, so a test can tell a child
            // that was resized from one left alone.
            var k = Box(g.Transform, "k" + list.Count, Vector2.zero, new Vector2(5, 5));
            var li = k.AddComponent<LayoutItem>();
            li.PreferredWidth = li.PreferredHeight = pref;
            // The least size is half the preferred one: 20 for 40, 30 for 60.
            li.MinWidth = li.MinHeight = pref / 2;
            // A negative flex means not set and leaves the item's own default, which differs from
            // setting zero.
            if (flex >= 0) li.FlexibleWidth = li.FlexibleHeight = flex;
            list.Add(k);
        }
        return (g, list.ToArray());
    }

    [Fact]
    public void A_row_places_children_after_the_padding_with_spacing_and_aligns_the_run()
    {
        var (g, k) = Group<RowLayout>(new Vector2(200, 50), (40, -1), (60, -1));
        var row = g.GetComponent<RowLayout>();
        // The order is left, right, top, bottom.
        row.Padding = new RectPadding(10, 5, 4, 6);
        row.Spacing = 8;
        // With expansion off, the spare width is not handed to the children, so there is something
        // for the alignment to push.
        row.ExpandChildWidth = false;
        row.ExpandChildHeight = false;
        row.ChildAlignment = ChildAlignment.MiddleRight;
        LayoutSystem.RebuildNow();
        // Inner width 185, the run 40 + 8 + 60 = 108 pushed right: starts at 10 + 77.
        Assert.Equal((87f, 4f, 40f, 40f), Placed(k[0])); // 40 high: fills the inner height
        // Starts at 87 + 40 + 8 = 135. It would like to be 60 high but is held to the inner 40.
        Assert.Equal((135f, 4f, 60f, 40f), Placed(k[1]));
        // Widths add up along the row, to 123; across it the tallest child counts, so the height
        // is 10 + 60 = 70.
        Assert.Equal((10 + 5 + 40 + 8 + 60, 4 + 6 + 60f), (row.PreferredWidth, row.PreferredHeight));
    }

    [Theory]
    [InlineData(300f, 1f, 3f, 90f, 210f)]   // spare 200 split 1:3 over the preferred 40 and 60
    [InlineData(100f, 0f, 0f, 40f, 60f)]    // exactly the preferred sizes
    [InlineData(75f, 0f, 0f, 30f, 45f)]     // halfway between least (20, 30) and preferred
    public void A_row_shares_spare_width_by_flexibility_and_shrinks_towards_the_least_sizes(float width, float f0, float f1, float w0, float w1)
    {
        var (g, k) = Group<RowLayout>(new Vector2(width, 50), (40, f0), (60, f1));
        g.GetComponent<RowLayout>().ExpandChildWidth = false;
        LayoutSystem.RebuildNow();
        // For 75 the least sizes add to 50 and the preferred to 100, so each child gets (75 - 50)
        // / 50 = half of its own range: 20 + 10 = 30 and 30 + 15 = 45.
        Assert.Equal(w0, Placed(k[0]).w, 3);
        Assert.Equal(w1, Placed(k[1]).w, 3);
        // With no padding or spacing set, the second child starts where the first one ends.
        Assert.Equal(w0, Placed(k[1]).x, 3);
    }

    [Fact]
    public void A_column_that_does_not_size_its_children_only_stacks_them()
    {
        var (g, k) = Group<ColumnLayout>(new Vector2(100, 200), (40, -1), (60, -1));
        var col = g.GetComponent<ColumnLayout>();
        // The children keep their 5 by 5, and their preferred 40 and 60 play no part in the
        // stacking.
        col.ControlChildWidth = col.ControlChildHeight = false;
        col.Spacing = 3;
        col.ChildAlignment = ChildAlignment.UpperCenter;
        LayoutSystem.RebuildNow();
        // Centred across: (100 - 5) / 2 = 47.5. The next child starts at 5 + 3 = 8 down.
        Assert.Equal((47.5f, 0f, 5f, 5f), Placed(k[0]));
        Assert.Equal((47.5f, 8f, 5f, 5f), Placed(k[1]));
    }

    [Theory]
    [InlineData(GridCorner.UpperLeft, GridFill.Rows, 4, 0f, 0f, 0f, 30f)]
    [InlineData(GridCorner.UpperRight, GridFill.Rows, 4, 50f, 0f, 50f, 30f)]
    [InlineData(GridCorner.UpperLeft, GridFill.Columns, 4, 0f, 0f, 25f, 30f)]
    public void A_grid_fills_cells_from_its_corner(GridCorner corner, GridFill fill, int n, float x0, float y0, float x3, float y3)
    {
        var (g, k) = Group<GridLayout>(new Vector2(100, 100), Enumerable.Repeat((10f, -1f), n).ToArray());
        var grid = g.GetComponent<GridLayout>();
        grid.CellSize = new Vector2(20, 25);
        grid.Spacing = new Vector2(5, 5);
        grid.StartCorner = corner;
        grid.Fill = fill;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        LayoutSystem.RebuildNow();
        Assert.Equal((x0, y0, 20f, 25f), Placed(k[0]));
        // Cells repeat every 25 across and 30 down. Three columns take 70 of the 100, and that
        // block stays at the left, so the upper right start is x 50, not 80. Filled by columns,
        // four children make two rows, which puts the fourth in the second column and second row,
        // at (25, 30).
        Assert.Equal((x3, y3), (Placed(k[3]).x, Placed(k[3]).y));
    }

    [Fact]
    public void Content_that_fits_its_column_grows_with_its_children_and_layout_follows_changes()
    {
        var (g, k) = Group<ColumnLayout>(new Vector2(100, 10), (40, -1), (60, -1));
        g.GetComponent<ColumnLayout>().Spacing = 10;
        var fit = g.AddComponent<SizeToContent>();
        fit.VerticalFit = FitMode.PreferredSize;
        Driver.Step(); // laid out by the frame
        // The starting height of 10 is replaced by 40 + 10 + 60 = 110.
        Assert.Equal(110f, ((RectTransform)g.Transform).rect.height, 3);
        k[1].SetActive(false);
        Driver.Step();
        // A hidden child takes its spacing with it, leaving 40, and the change is picked up by the
        // frame with no explicit rebuild.
        Assert.Equal(40f, ((RectTransform)g.Transform).rect.height, 3);
    }

    [Theory]
    [InlineData(RatioMode.WidthControlsHeight, 2f, 80f, 40f)]
    [InlineData(RatioMode.HeightControlsWidth, 2f, 120f, 60f)]
    [InlineData(RatioMode.FitInParent, 1f, 100f, 100f)]
    [InlineData(RatioMode.EnvelopeParent, 1f, 200f, 200f)]
    public void Keep_ratio_sizes_by_its_mode(RatioMode mode, float ratio, float w, float h)
    {
        var canvas = NewCanvas();
        var parent = Box(canvas, "parent", Vector2.zero, new Vector2(200, 100));
        var o = Box(parent.Transform, "o", Vector2.zero, new Vector2(80, 60));
        var ka = o.AddComponent<KeepRatio>();
        ka.Mode = mode;
        ka.AspectRatio = ratio;
        LayoutSystem.RebuildNow();
        var r = ((RectTransform)o.Transform).rect;
        // The ratio is width over height. From 80 by 60, a ratio of 2 gives 80 / 2 = 40 high or 60
        // * 2 = 120 wide. The last two modes go by the 200 by 100 parent: the largest square
        // inside it, and the smallest that covers it.
        Assert.Equal((w, h), (r.width, r.height));
    }
}
