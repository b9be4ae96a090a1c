/*
 * Feeds mouse, touch, wheel and key input to the event router and compares the handler calls, in
 * exact order, with the expected ones. Boxes made by ImageBox carry an EventJournal that adds
 * "name:Event" lines to the shared Journal, while the hit tests ask Router.RaycastAll directly.
 * Input fed by hand is handled when Driver.Step runs a frame, so the steps between feeds shape the
 * order. At takes offsets from the centre of a 400 by 300 screen: At(50, 0) is pixel (250, 150).
 */
using Engine;
using Engine.Events;
using Engine.Masks;
using Engine.UI;

namespace Engine.Tests;

public class EventTests : UiTest
{
    /// <summary>
    /// The tap on "under" proves that taps arrive, which gives the missing "flat" lines their
    /// meaning. The second tap aims at the centre of the flattened box, where a scale of 0 leaves
    /// no inverse from screen to local space.
    /// </summary>
    [Fact]
    public void A_graphic_scaled_to_nothing_takes_no_pointer()
    {
        var canvas = NewCanvas();
        ImageBox(canvas, "under", Vector2.zero, new Vector2(100, 100));
        var flat = ImageBox(canvas, "flat", new Vector2(-150, 0), new Vector2(60, 60));
        flat.Transform.localScale = new Vector3(0, 0, 1);
        Tap(At(0, 0));
        Tap(At(-150, 0));
        Assert.Contains("under:Click", Journal);
        Assert.DoesNotContain(Journal, j => j.StartsWith("flat"));
    }

    List<UiHit> Hits(Vector2 p)
    {
        var hits = new List<UiHit>();
        Router.RaycastAll(p, hits);
        return hits;
    }

    string Top(Vector2 p) => Hits(p).FirstOrDefault().Target?.Name;

    [Fact]
    public void Hits_run_front_to_back_by_drawing_order()
    {
        var back = NewCanvas("back", 0);
        var front = NewCanvas("front", 1);
        ImageBox(back, "b1", Vector2.zero, new Vector2(100, 100));
        ImageBox(back, "b2", Vector2.zero, new Vector2(50, 50));       // later sibling: in front of b1
        ImageBox(front, "f", new Vector2(20, 0), new Vector2(20, 20)); // the higher canvas: in front of both
        // At x = 20 the point is inside f (10 to 30), b2 (-25 to 25) and b1 (-50 to 50); at 0 it
        // is outside f, at 120 outside all three.
        Assert.Equal(new[] { "f", "b2", "b1" }, Hits(At(20, 0)).Select(h => h.Target.Name));
        Assert.Equal(new[] { "b2", "b1" }, Hits(At(0, 0)).Select(h => h.Target.Name));
        Assert.Empty(Hits(At(120, 0)));
        front.SortingOrder = -1;
        Assert.Equal("b2", Top(At(20, 0)));
    }

    [Fact]
    public void Hits_skip_non_targets_filters_passing_groups_and_masked_areas()
    {
        var canvas = NewCanvas();
        var under = ImageBox(canvas, "under", Vector2.zero, new Vector2(200, 200));
        var a = ImageBox(canvas, "a", Vector2.zero, new Vector2(50, 50));
        a.RaycastTarget = false;
        Assert.Equal("under", Top(At(0, 0)));

        var b = ImageBox(canvas, "b", new Vector2(60, 0), new Vector2(50, 50));
        // b covers pixels 235 to 285 and the filter accepts x below 260, so 250 hits b while 270
        // is refused and falls through to the box behind.
        b.SceneObject.AddComponent<LeftHalfOnly>();
        Assert.Equal("b", Top(At(50, 0)));
        Assert.Equal("under", Top(At(70, 0)));

        var group = Box(canvas, "group", new Vector2(-60, 0), new Vector2(50, 50));
        group.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ImageBox(group.Transform, "ghost", Vector2.zero, new Vector2(50, 50));
        Assert.Equal("under", Top(At(-60, 0)));

        var viewport = Box(canvas, "viewport", new Vector2(0, 60), new Vector2(40, 20));
        viewport.AddComponent<RectMask>();
        ImageBox(viewport.Transform, "content", Vector2.zero, new Vector2(100, 20));
        // The content spans x -50 to 50 but its mask only -20 to 20: 10 is inside both, 40 only
        // inside the content.
        Assert.Equal("content", Top(At(10, 60)));
        Assert.Equal("under", Top(At(40, 60))); // outside the mask: the content is not there
    }

    class LeftHalfOnly : Behaviour, IHitFilter
    {
        public bool IsHitValid(Vector2 screenPoint, Camera camera) => screenPoint.x < 200 + 60;
    }

    [Fact]
    public void A_press_and_release_on_the_same_object_clicks()
    {
        var canvas = NewCanvas();
        ImageBox(canvas, "btn", Vector2.zero, new Vector2(100, 100));
        Move(At(0, 0));
        Down(At(0, 0));
        Up(At(3, 3)); // a small move is below the drag threshold
        Move(At(150, 0));
        Assert.Equal(new[] { "btn:Enter", "btn:Down", "btn:Up", "btn:Click", "btn:Exit" }, Journal);
    }

    /// <summary>
    /// The rows bracket the drag threshold between 9 and 11 pixels. Past it, Drop and DragEnd
    /// replace Click, and the item receives its own Drop because the release at 11 is still within
    /// its half width of 50.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(11f, true)]
    public void A_drag_starts_past_the_threshold_and_takes_the_click_away(float move, bool drags)
    {
        var canvas = NewCanvas();
        ImageBox(canvas, "item", Vector2.zero, new Vector2(100, 100));
        Down(At(0, 0));
        Move(At(move, 0));
        Up(At(move, 0));
        var expected = drags
            ? new[] { "item:Enter", "item:Down", "item:DragStart", "item:Drag", "item:Up", "item:Drop", "item:DragEnd" }
            : new[] { "item:Enter", "item:Down", "item:Up", "item:Click" };
        Assert.Equal(expected, Journal);
    }

    [Fact]
    public void Dragging_from_a_button_inside_a_draggable_list_releases_the_button_without_a_click()
    {
        var canvas = NewCanvas();
        var list = Box(canvas, "list", Vector2.zero, new Vector2(200, 200));
        list.AddComponent<DragOnly>().Journal = Journal;
        var btn = Box(list.Transform, "btn", Vector2.zero, new Vector2(50, 50));
        btn.AddComponent<Image>();
        btn.AddComponent<ClickOnly>().Journal = Journal;
        // The press goes to the button, while the drag finds its handler further up, on the list.
        // The 30 pixel move passes the threshold, so the button gets its Up as the drag starts,
        // before the first Drag; the real release brings it no second Up and no Click.
        Down(At(0, 0));
        Move(At(0, 30));
        Up(At(0, 30));
        Assert.Equal(new[] { "btn:Down", "list:DragStart", "btn:Up", "list:Drag", "list:DragEnd" }, Journal);
    }

    class DragOnly : Behaviour, IDragStart, IDrag, IDragEnd
    {
        /// <summary>
        /// Has no default, so it must be set before the first event arrives, or Add throws.
        /// </summary>
        public List<string> Journal;
        public void OnDragStart(PointerEvent e) => Journal.Add("list:DragStart");
        public void OnDrag(PointerEvent e) => Journal.Add("list:Drag");
        public void OnDragEnd(PointerEvent e) => Journal.Add("list:DragEnd");
    }

    class ClickOnly : Behaviour, IPointerDown, IPointerUp, IPointerClick
    {
        public List<string> Journal;
        public void OnPointerDown(PointerEvent e) => Journal.Add("btn:Down");
        public void OnPointerUp(PointerEvent e) => Journal.Add("btn:Up");
        public void OnPointerClick(PointerEvent e) => Journal.Add("btn:Click");
    }

    [Fact]
    public void A_long_press_fires_once_and_no_click_follows()
    {
        var canvas = NewCanvas();
        ImageBox(canvas, "tile", Vector2.zero, new Vector2(100, 100));
        Down(At(0, 0));
        // Holding still for 0.6 seconds is enough for the long press, which uses up the press: the
        // release gives Up without Click.
        Driver.StepSeconds(0.6f);
        Up(At(0, 0));
        Assert.Equal(new[] { "tile:Enter", "tile:Down", "tile:LongPress", "tile:Up" }, Journal);
    }

    [Fact]
    public void Moving_between_nested_objects_exits_and_enters_only_what_changed()
    {
        var canvas = NewCanvas();
        var outer = ImageBox(canvas, "outer", Vector2.zero, new Vector2(200, 200));
        ImageBox(outer.Transform, "inner", new Vector2(50, 0), new Vector2(40, 40));
        // inner covers x 30 to 70 inside outer's -100 to 100. Moving onto the child keeps its
        // parent entered, so outer exits only when the pointer goes to 300, outside both.
        Move(At(-50, 0));
        Move(At(50, 0));
        Move(At(-50, 0));
        Move(At(300, 0));
        Assert.Equal(new[] { "outer:Enter", "inner:Enter", "inner:Exit", "outer:Exit" }, Journal);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_still_run()
    {
        var canvas = NewCanvas();
        var img = ImageBox(canvas, "a", Vector2.zero, new Vector2(100, 100));
        img.GetComponent<EventJournal>().Throw = true;
        // Both recorders write the same name, and the first records its line before it throws, so
        // a count of 2 needs both to have run. This one is not connected by ImageBox and gets the
        // journal by hand.
        var second = img.SceneObject.AddComponent<EventJournal>();
        second.Journal = Journal;
        Tap(At(0, 0));
        Assert.Equal(2, Journal.Count(j => j == "a:Click"));
        Assert.Contains(Errors, e => e.Contains("handler failed"));
    }

    [Fact]
    public void Scroll_goes_to_the_object_under_the_pointer_and_keys_to_the_selected_one()
    {
        var canvas = NewCanvas();
        var a = ImageBox(canvas, "a", Vector2.zero, new Vector2(100, 100));
        Move(At(0, 0));
        Input.FeedScroll(new Vector2(0, 1));
        Driver.Step();
        // Keys follow the selection, not the pointer: Return arrives as Submit, Escape as Cancel.
        // Return is released in the frame that presses Escape, and that release adds no line.
        Router.SetSelected(a.SceneObject);
        Input.FeedKey(KeyCode.Return, true);
        Driver.Step();
        Input.FeedKey(KeyCode.Return, false);
        Input.FeedKey(KeyCode.Escape, true);
        Driver.Step();
        Tap(At(150, 0)); // pressing on nothing takes the selection away
        Assert.Equal(new[] { "a:Enter", "a:Scroll", "a:Select", "a:Submit", "a:Cancel", "a:Exit", "a:Deselect" }, Journal);
        Assert.Null(Router.Selected);
    }

    [Fact]
    public void Two_fingers_press_and_release_two_objects_independently()
    {
        // Each finger keeps its own pressed object, so finger 1 can click while finger 2 still
        // holds. A lifted finger also exits, as no pointer stays behind.
        Router.Source = PointerSource.Touch;
        var canvas = NewCanvas();
        ImageBox(canvas, "left", new Vector2(-100, 0), new Vector2(50, 50));
        ImageBox(canvas, "right", new Vector2(100, 0), new Vector2(50, 50));
        Input.FeedTouchDown(1, At(-100, 0));
        Driver.Step();
        Input.FeedTouchDown(2, At(100, 0));
        Driver.Step();
        Input.FeedTouchUp(1, At(-100, 0));
        Driver.Step();
        Input.FeedTouchUp(2, At(100, 0));
        Driver.Step();
        Assert.Equal(new[] { "left:Enter", "left:Down", "right:Enter", "right:Down", "left:Up", "left:Click", "left:Exit", "right:Up", "right:Click", "right:Exit" }, Journal);
    }
    /// <summary>
    /// An immediate-GUI window over a scene object keeps the pointer: a press on the frame the pointer
    /// lands there, the wheel, resting on it; by mouse and by finger. Without the window the same
    /// press clicks.
    /// </summary>
    [Theory]
    [InlineData(PointerSource.Mouse)]
    [InlineData(PointerSource.Touch)]
    public void An_immediate_gui_window_keeps_the_pointer_from_the_scene_under_it(PointerSource source)
    {
        Router.Source = source;
        var canvas = NewCanvas();
        ImageBox(canvas, "tile", Vector2.zero, new Vector2(100, 100));
        var window = new TestDrawer(() => Gui.Window(0, new Rect(100, 50, 200, 200), _ => { }, "debug"));
        ImmediateGui.Current.Add(window);
        Move(At(-190, -140));   // outside both
        // Feeds position and button together before running one frame, so the GUI has to claim the
        // pointer in the very frame it arrives.
        void Press(bool down)
        {
            if (source == PointerSource.Mouse) { Input.FeedPointer(At(0, 0)); Input.FeedMouseButton(0, down); }
            else if (down) Input.FeedTouchDown(1, At(0, 0));
            else Input.FeedTouchUp(1, At(0, 0));
            Driver.Step();
        }
        Press(true);             // lands on the window and presses in one frame
        Driver.Step();
        Input.FeedScroll(new Vector2(0, -1));
        Driver.Step();
        Press(false);
        Driver.Step();
        Assert.Empty(Journal);

        ImmediateGui.Current.Remove(window);
        Driver.Step();
        Journal.Clear();
        Press(true);
        Press(false);
        // Only four lines are compared because a lifted finger adds an Exit, while a released
        // mouse stays over the tile.
        Assert.Equal(new[] { "tile:Enter", "tile:Down", "tile:Up", "tile:Click" }, Journal.Take(4));
    }
    /// <summary>While a GUI control holds a press that began on it, the scene under the moving pointer gets nothing.</summary>
    [Fact]
    public void A_press_held_by_a_gui_control_keeps_the_scene_out_until_it_ends()
    {
        var canvas = NewCanvas();
        ImageBox(canvas, "tile", new Vector2(-150, 0), new Vector2(60, 60));   // left of the window
        ImmediateGui.Current.Add(new TestDrawer(() => Gui.Window(0, new Rect(100, 50, 200, 200), _ => Gui.Button(new Rect(10, 30, 100, 30), "hold"), "debug")));
        Move(At(-190, -140));
        // The button sits at (10, 30) in a window at (100, 50), so it covers x 110 to 210 and y 80
        // to 110 from the top; 300 - 95 turns that y into the bottom-up pointer coordinate.
        Down(new Vector2(150, 300 - 95));   // on the button
        Move(At(-150, 0));                  // dragged off the window onto the tile
        Assert.Empty(Journal);
        Up(At(-150, 0));
        // With the press over, the pointer merely rests on the tile: it gets Enter, but no Down,
        // Up or Click.
        Driver.Step();
        Assert.Equal(new[] { "tile:Enter" }, Journal);
    }
}
