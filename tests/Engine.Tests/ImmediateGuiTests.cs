/*
 * Drives the immediate GUI from outside and checks what it did. A test registers drawers whose
 * body is a lambda, feeds pointer, wheel, text or key input, and steps the frame driver so that
 * the GUI runs with that input. Results come back by two ways: locals the lambda captured, such as
 * click counts and the window's rectangle, and the draw commands left in G.Commands. Fed input
 * shows its effect after a step, so a feed without a step before the assertion proves nothing.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A drawer whose OnGui is a test's lambda.</summary>
sealed class TestDrawer : IGuiDrawer
{
    /// <summary>
    /// Run again on every OnGui call, so state that must last between calls lives in the locals the
    /// lambda captures.
    /// </summary>
    public Action Body;
    public TestDrawer(Action body) => Body = body;
    public void OnGui() => Body();
}

public class ImmediateGuiTests : EngineTest
{
    /// <summary>
    /// Read afresh at each use, so it follows whatever Current is at that moment.
    /// </summary>
    static ImmediateGui G => ImmediateGui.Current;

    /// <summary>Moves the pointer to (x, y) in GUI pixels (top-left origin).</summary>
    static void PointAt(float x, float y) => Input.FeedPointer(new Vector2(x, Screen.Height - y));

    /// <summary>
    /// The pointer moves before the button changes, so the press lands at (x, y). The button then
    /// stays down until Release, which puts press and release in separate frames.
    /// </summary>
    void Press(float x, float y) { PointAt(x, y); Input.FeedMouseButton(0, true); Driver.Step(); }
    void Release(float x, float y) { PointAt(x, y); Input.FeedMouseButton(0, false); Driver.Step(); }

    /// <summary>
    /// The button covers x 10 to 110 and y 10 to 50, so (50, 30) is on it and (500, 300) is off it.
    /// </summary>
    [Theory]
    [InlineData(50, 30, 50, 30, 1)]    // press and release on the button
    [InlineData(50, 30, 500, 300, 0)]  // released elsewhere: no click
    [InlineData(500, 300, 50, 30, 0)]  // pressed elsewhere
    public void A_button_clicks_when_a_press_on_it_is_released_on_it(float px, float py, float rx, float ry, int clicks)
    {
        int n = 0;
        G.Add(new TestDrawer(() => { if (Gui.Button(new Rect(10, 10, 100, 40), "OK")) n++; }));
        Press(px, py);
        Release(rx, ry);
        // A further frame with the button up must not count the same click again.
        Driver.Step();
        Assert.Equal(clicks, n);
        // Single throws on a second match, so this also shows that three frames of drawing do not
        // pile up in Commands.
        var text = G.Commands.Single(c => c.Draw.Kind == DrawKind.Text).Draw;
        Assert.Equal(("OK", TextAlignment.MiddleCenter), (text.Text, text.Alignment));
    }

    /// <summary>
    /// The window covers (100, 100) to (300, 250) and is added after the button at (150, 150) to
    /// (250, 190), so it lies over that button.
    /// </summary>
    [Fact]
    public void A_window_takes_the_pointer_from_what_lies_under_it_and_its_strip_drags_it()
    {
        int under = 0, inside = 0;
        var rect = new Rect(100, 100, 200, 150);
        G.Add(new TestDrawer(() => { if (Gui.Button(new Rect(150, 150, 100, 40), "under")) under++; }));
        // The window returns its rectangle and the lambda stores it back; without that assignment
        // a drag would be lost at the next call.
        G.Add(new TestDrawer(() => rect = Gui.Window(0, rect, _ =>
        {
            // Coordinates inside the window start at its own corner. The strip is 20 high and far
            // wider than the window, so its whole top edge drags.
            Gui.DragWindow(new Rect(0, 0, 10000, 20));
            if (Gui.Button(new Rect(10, 80, 80, 30), "in")) inside++;
        }, "W")));
        Driver.Step();
        PointAt(160, 160);
        Driver.Step();
        Assert.True(G.WantsPointer);
        // At (60, 60) inside the window this point is over the covered button but above the
        // window's own one, which starts at y 80, so neither may count.
        Press(160, 160);
        Release(160, 160);
        Press(150, 195);   // the window's own button, at (110, 180) on the screen
        Release(150, 195);
        Assert.Equal((0, 1), (under, inside));

        Press(150, 110);   // the title strip
        PointAt(450, 410);
        // Moves with the button still held: the pointer goes by (300, 300), which takes the corner
        // from (100, 100) to (400, 400).
        Driver.Step();
        Release(450, 410);
        Assert.Equal(new Rect(400, 400, 200, 150), rect);
        PointAt(20, 20);
        Driver.Step();
        Assert.False(G.WantsPointer);
        Press(160, 160);   // the button under the window, where the window no longer is
        Release(160, 160);
        Assert.Equal(1, under);
    }

    [Fact]
    public void Layout_stacks_in_columns_and_shares_a_rows_spare_width_among_its_buttons()
    {
        G.Add(new TestDrawer(() => Gui.Window(0, new Rect(0, 0, 400, 300), _ =>
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("A", GuiOption.Height(30));
            GuiLayout.Button("BBBB", GuiOption.Height(30));
            GuiLayout.EndHorizontal();
            GuiLayout.Label("below");
        }, "")));
        Driver.StepFrames(2);
        Rect Box(string text)
        {
            // For a button this is the rectangle of its text, which sits inside the button by the
            // skin's padding; the assertions below add or subtract that padding to get back to the
            // button's edges.
            var d = G.Commands.First(c => c.Draw.Text == text).Draw;
            return new Rect(d.Position, d.Size);
        }
        Rect a = Box("A"), b = Box("BBBB"), label = Box("below");
        float pad = GuiSkin.Button.PaddingX;
        Assert.Equal(GuiSkin.WindowPadding + pad, a.x, 2);
        // both buttons grew by the same share; together with the spacing they fill the row
        float rowEnd = b.xMax + pad;
        Assert.Equal(400 - GuiSkin.WindowPadding, rowEnd, 1);
        Assert.Equal(a.y, b.y);
        // a.y less the padding is the button's top, and 30 more is its bottom edge, so the label
        // must start below that.
        Assert.True(label.y > a.y + 30 - GuiSkin.Button.PaddingY, "the label sits under the row");
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_scrolls_by_the_wheel_up_to_its_end()
    {
        var scroll = Vector2.zero;
        G.Add(new TestDrawer(() =>
        {
            GuiLayout.BeginVertical(GuiOption.Width(300));
            // The view hands back the new offset, and the captured local carries it to the next
            // call.
            scroll = GuiLayout.BeginScrollView(scroll, GuiOption.Height(100));
            for (int i = 0; i < 20; i++) GuiLayout.Label("line " + i);
            GuiLayout.EndScrollView();
            GuiLayout.EndVertical();
        }));
        Driver.StepFrames(2);
        var line0 = G.Commands.First(c => c.Draw.Text == "line 0");
        Assert.Equal(new Rect(0, 0, 300, 100), line0.Clip);
        Assert.Contains(G.Commands, c => c.Draw.Kind == DrawKind.Quad && c.Draw.Position.x >= 300 - GuiSkin.ScrollBarWidth); // the bar

        PointAt(50, 50);
        Input.FeedScroll(new Vector2(0, -1));
        Driver.Step();
        // One notch down (-1) moves the content by 40 pixels.
        Assert.Equal(40, scroll.y);
        // Thirty more notches would ask for 1200 pixels, more than the content has, so the offset
        // must stop at the end.
        for (int i = 0; i < 30; i++) { Input.FeedScroll(new Vector2(0, -1)); Driver.Step(); }
        float lastY = G.Commands.First(c => c.Draw.Text == "line 19").Draw.Position.y;
        Assert.InRange(lastY, 80 - 20, 100);   // the last line shows at the bottom, no further
        // A turn far larger than the distance back to the top must stop at zero, not go negative.
        Input.FeedScroll(new Vector2(0, 100));
        Driver.Step();
        Assert.Equal(0, scroll.y);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_text_field_takes_typing_once_clicked()
    {
        bool on = false;
        string text = "ab";
        G.Add(new TestDrawer(() =>
        {
            on = Gui.Toggle(new Rect(0, 0, 100, 20), on, "t");
            text = Gui.TextField(new Rect(0, 40, 200, 24), text);
        }));
        // Typed with no field focused, the "x" is dropped rather than saved up: it is missing from
        // the final text as well.
        Input.FeedText("x");
        Driver.Step();
        Assert.Equal("ab", text);   // not focused yet
        Press(10, 10);
        Release(10, 10);
        Assert.True(on);
        Press(50, 50);
        Release(50, 50);
        // Both characters arrive in one feed and go after "ab"; the single Backspace then takes
        // the "c" and leaves "ab中".
        Input.FeedText("中c");
        Driver.Step();
        Input.FeedKey(KeyCode.Backspace, true);
        Driver.Step();
        Input.FeedKey(KeyCode.Backspace, false);
        Driver.Step();
        Assert.Equal(("ab中", true), (text, on));
    }

    [Fact]
    public void Colours_tint_backgrounds_and_text_and_a_failing_drawer_leaves_the_others_drawing()
    {
        // Registered ahead of the good drawer, so an exception that escaped would keep the second
        // one from drawing.
        G.Add(new TestDrawer(() => throw new InvalidOperationException("broken drawer")));
        G.Add(new TestDrawer(() =>
        {
            Gui.Color = Color.gray;
            Gui.ContentColor = Color.red;
            Gui.Button(new Rect(0, 0, 50, 20), "r");
        }));
        Driver.Step();
        var text = G.Commands.Single(c => c.Draw.Kind == DrawKind.Text).Draw;
        var back = G.Commands.Single(c => c.Draw.Kind == DrawKind.Quad).Draw;
        // Color multiplies text and background alike, ContentColor the text alone: red (1, 0, 0)
        // times gray 0.5 gives (0.5, 0, 0), while the background is tinted by gray only.
        Assert.Equal(new Color(0.5f, 0, 0, 1), text.Color);
        Assert.Equal(GuiSkin.Button.BackgroundColor * Color.gray, back.Color);
        Assert.Contains(Errors, e => e.Contains("broken drawer"));
    }
}
