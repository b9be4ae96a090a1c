/*
 * Drives DGS_ScrollFlow, a row of items whose itemValue sets their place, scale and alpha through
 * curves, with 0.5 as the centre and 0.2 between neighbours. Build makes the row without laying it
 * out, so a test first calls Refresh, then drags, taps or steps it, and lets Settle run frames
 * until the animation stops. The results are read from the items' values, from CurTag and from the
 * events MoveEnd, DragEnd and ClickEnd. Handlers are attached from C#, from Lua or through the
 * DGS_ScrollRefresh binder. One test sends mouse input through the event router instead of calling
 * the pointer methods directly.
 */
using Engine;
using Engine.Events;
using LuaRuntime;

namespace Hall.Tests;

public sealed class CarouselTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly LuaState vm = DelegateVm.New(alias: true);

    public void Dispose() => vm.Dispose();

    /// <summary>A carousel over n children ("item" each: clones of one template share a name); curves peak at the centre.</summary>
    static DGS_ScrollFlow Build(int n, float speed = 1f)
    {
        // The second argument gives the object a RectTransform, which the cast for flow.Rect below
        // depends on.
        var root = new SceneObject("flow", true);
        var container = new SceneObject("content", true);
        container.Transform.SetParent(root.Transform, false);
        for (int i = 0; i < n; i++)
        {
            var child = new SceneObject("item", true);
            child.Transform.SetParent(container.Transform, false);
            // The object names are all the same, so itemName and the tag are what tell the
            // children apart.
            child.AddComponent<DGS_ScrollFlowItem>().itemName = "hammer" + i;
        }
        var flow = root.AddComponent<DGS_ScrollFlow>();
        flow.Rect = (RectTransform)container.Transform;
        // Turns value 0 to 1 into -1 to 1, so 0.5 falls on 0. The flow multiplies this by its
        // width: at the default 1000, value 0.1 stands at -800.
        flow.PositionCurve = AnimationCurve.Linear(0, -1, 1, 1);
        // Full size at the centre and nothing at 0.1 and 0.9, so the outermost of five items are
        // invisible.
        flow.ScaleCurve = new AnimationCurve(new Keyframe(0.1f, 0), new Keyframe(0.5f, 1), new Keyframe(0.9f, 0));
        flow.AlphaCurve = AnimationCurve.Linear(0, 1, 1, 1);
        flow.animationSpeed = speed;
        return flow;
    }

    /// <summary>
    /// Lists tag and value in the order of allItems, which runs from left to right and not by child
    /// index once the row has wrapped.
    /// </summary>
    static string Values(DGS_ScrollFlow f) => string.Join(" ", f.allItems.Select(i => i.tag + ":" + Math.Round(i.itemValue, 3)));

    // the drawing order moves the children about: items are found by their tag
    static PointerEvent On(DGS_ScrollFlow f, int tag) =>
        new() { rawPointerPress = f.allItems.First(i => i.tag == tag).SceneObject };

    /// <summary>
    /// Allows 200 frames, about 3.3 seconds, so an animation that never ends fails the assertion
    /// instead of hanging the test.
    /// </summary>
    void Settle(DGS_ScrollFlow f)
    {
        for (int i = 0; i < 200 && f.animation; i++) driver.Step(1 / 60f);
        Assert.False(f.animation);
    }

    [Theory]
    [InlineData(5, "3:0.1 4:0.3 0:0.5 1:0.7 2:0.9", 0)]
    [InlineData(4, "0:0.5 1:0.7 2:0.9 3:1.1", 0)]
    [InlineData(3, "2:0.3 0:0.5 1:0.7", 0)]
    [InlineData(2, "0:0.5 1:0.7", 0)]
    public void Refresh_lays_the_row_out_and_wraps_from_three_items_on(int n, string values, int curTag)
    {
        // Child i starts at 0.5 + 0.2 i. With five, the children due at 1.1 and 1.3 go in front of
        // child 0, at 0.1 and 0.3. With three, the last goes from 0.9 to 0.3. Four stay unwrapped,
        // the last at 1.1, and so do two.
        var flow = Build(n);
        flow.Refresh();
        Assert.Equal(values, Values(flow));
        Assert.Equal(curTag, flow.CurTag);
        Assert.Equal(1000f * (2 * flow.allItems[0].itemValue - 1), flow.allItems[0].Transform.localPosition.x, 2);
    }

    [Fact]
    public void A_second_Refresh_adds_each_slot_to_the_value_already_there_and_an_inactive_child_keeps_its_index()
    {
        var flow = Build(5);
        flow.Refresh();
        // With the values back at zero, adding the slots gives the first layout again.
        foreach (var item in flow.allItems) item.itemValue = 0;
        flow.Refresh();
        Assert.Equal("3:0.1 4:0.3 0:0.5 1:0.7 2:0.9", Values(flow));
        flow.Refresh();                                                        // child 0: 0.5 -> 1.0, then the rest wraps in front of it
        // Child 0 stands at 0.5 + 0.5 = 1, and the other four line up before it in steps of 0.2,
        // down to 0.2.
        Assert.Equal("1:0.2 2:0.4 3:0.6 4:0.8 0:1", Values(flow));

        var gaps = Build(6);
        // The tag is the child's place in the container, not its place among the active ones, so
        // switching off child 1 leaves tags 0, 2, 3, 4 and 5.
        gaps.Rect.GetChild(1).SceneObject.SetActive(false);
        gaps.Refresh();
        Assert.DoesNotContain(gaps.allItems, i => i.tag == 1);
        Assert.Contains(gaps.allItems, i => i.tag == 5);
        Assert.Equal(0.9f, gaps.offsetMax, 5);                                // five active items
    }

    [Fact]
    public void The_largest_items_of_the_middle_band_are_drawn_last()
    {
        var flow = Build(5);
        flow.Refresh();
        // The children are put in drawing order during a frame, not by Refresh itself.
        driver.Step();
        var order = Enumerable.Range(0, 5).Select(i => flow.Rect.GetChild(i).GetComponent<DGS_ScrollFlowItem>()).ToList();
        // Comparing with the sorted scales lets the two equal pairs, left and right of the centre,
        // come in either order.
        Assert.Equal(order.Select(i => i.scaleValue).Order(), order.Select(i => i.scaleValue));
        Assert.Equal(0, order[^1].tag);                                       // the centred one on top
    }

    [Theory]
    [InlineData(100f, 4)]      // rightward: the left neighbour comes to the centre
    [InlineData(-100f, 1)]     // leftward: the right neighbour
    [InlineData(20f, 4)]       // however short the drag, never back
    public void A_drag_snaps_forward_to_the_next_slot_and_reports_its_end_and_the_move(float dx, int centred)
    {
        var flow = Build(5);
        vm.SetGlobal("flow", flow);
        // Attached before Refresh, which itself reports the centred item; that is the leading
        // "move 0" in the log.
        vm.DoString(@"log = {}
            flow.MoveEnd = flow.MoveEnd + function(item) log[#log + 1] = 'move ' .. item.tag end
            flow.DragEnd = flow.DragEnd + DragCallBack(function() log[#log + 1] = 'drag end' end)");
        flow.Refresh();
        flow.OnBeginDrag(new PointerEvent { position = new Vector2(500, 300) });
        // A drag of dx pixels shifts values by dx / 2000 at the default width: 100 pixels move
        // item 4 from 0.3 to 0.35, and the release carries it on to 0.5.
        flow.OnDrag(new PointerEvent { position = new Vector2(500 + dx, 300), delta = new Vector2(dx, 0) });
        flow.OnEndDrag(new PointerEvent());
        Settle(flow);
        Assert.Equal(centred, flow.CurTag);
        Assert.Equal(0.5f, flow.CurItem.itemValue, 4);
        // The end of the drag is reported at release, before the snap has run, and the move once
        // the new item is centred.
        Assert.Equal($"move 0,drag end,move {centred}", (string)vm.Eval("return table.concat(log, ',')"));
    }

    [Fact]
    public void Past_an_end_a_short_row_bounces_back_without_a_drag_end_and_ignores_taps_until_the_next_drag()
    {
        var flow = Build(2);
        int dragEnds = 0, clicks = 0;
        flow.DragEnd += () => dragEnds++;
        flow.ClickEnd += _ => clicks++;
        flow.Refresh();
        flow.OnBeginDrag(new PointerEvent { position = new Vector2(500, 300) });
        flow.OnDrag(new PointerEvent { position = new Vector2(700, 300), delta = new Vector2(200, 0) });
        // 200 pixels to the right add 0.1, which takes the first item past the centre with nothing
        // on its left to follow.
        Assert.Equal("0:0.6 1:0.8", Values(flow));
        flow.OnEndDrag(new PointerEvent());
        Settle(flow);
        Assert.Equal("0:0.5 1:0.7", Values(flow));
        Assert.Equal(0, dragEnds);

        // Item 0 is centred again and would normally click, and item 1 would be brought to the
        // centre, but after a bounce both taps are dropped.
        flow.OnPointerUp(On(flow, 0));
        flow.OnPointerClick(On(flow, 1));
        Assert.False(flow.animation);
        Assert.Equal(0, clicks);
        // A drag without movement is enough to make taps count again.
        flow.OnBeginDrag(new PointerEvent { position = new Vector2(500, 300) });
        flow.OnEndDrag(new PointerEvent());
        Settle(flow);
        // OnPointerUp alone raises the click; no OnPointerClick is needed for it.
        flow.OnPointerUp(On(flow, 0));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(1 / 16f, 4)]   // the frame times reach the shift exactly
    [InlineData(0.1f, 3)]      // the last step is cut to land on it
    public void An_animation_ends_on_the_first_frame_that_reaches_its_shift_and_lands_exactly(float dt, int frames)
    {
        var flow = Build(5);
        flow.Refresh();
        var centre = flow.allItems.First(i => i.tag == 0);
        float before = centre.itemValue;
        int moves = 0;
        // Attached after Refresh, so the move that Refresh reports is not counted.
        flow.MoveEnd += _ => moves++;
        flow.AnimToEnd(0.25f);
        int n = 0;
        // At speed 1 a frame shifts the row by its own length in seconds. Four frames of 1/16 make
        // 0.25 exactly; with 0.1 the third frame would reach 0.3 and is cut to the remaining 0.05.
        while (flow.animation && n < 20) { driver.Step(dt); n++; }
        Assert.Equal(frames, n);
        Assert.Equal(0.25f, centre.itemValue - before, 5);
        Assert.Equal(1, moves);
    }

    [Fact]
    public void Two_items_step_to_the_end_and_no_further()
    {
        var flow = Build(2);
        flow.Refresh();
        flow.ToNext();
        Settle(flow);
        Assert.Equal(1, flow.CurTag);
        // Item 1 is the last of two, and a row this short does not wrap, so no animation starts.
        flow.ToNext();
        Assert.False(flow.animation);
        flow.ToBefore();
        Settle(flow);
        Assert.Equal(0, flow.CurTag);
        flow.ToIndex(1);                                                      // fewer than three: nothing
        Assert.Equal(0, flow.CurTag);
    }

    [Fact]
    public void A_tap_centres_a_side_item_and_a_tap_on_the_centred_one_reports_its_click_though_all_share_a_name()
    {
        var flow = Build(5);
        var refresh = flow.SceneObject.AddComponent<DGS_ScrollRefresh>();
        refresh._ScrollFlow = flow;
        vm.SetGlobal("r", refresh);
        vm.DoString(@"log = {}
            r:SetMoveEndCallback(function(tag, name) log[#log + 1] = 'move ' .. tag .. ' ' .. name end)
            r:SetClickEndCallback(function(tag) log[#log + 1] = 'click ' .. tag end)");
        // The binder subscribes to the flow's events in this frame; a Refresh before it would go
        // unreported.
        driver.Step();                                                        // the binder joins at start
        refresh.Refresh();
        flow.OnPointerUp(On(flow, 1));                                        // a side item: no click
        flow.OnPointerClick(On(flow, 1));
        Settle(flow);
        Assert.Equal(1, flow.CurTag);
        // The same two calls on the item now centred give a click and no second move.
        flow.OnPointerUp(On(flow, 1));
        flow.OnPointerClick(On(flow, 1));
        Settle(flow);
        Assert.Equal(1, flow.CurTag);
        Assert.Equal("move 0 hammer0,move 1 hammer1,click 1", (string)vm.Eval("return table.concat(log, ',')"));

        // ToIndex takes effect within the call, so no frames are needed before reading CurTag.
        flow.ToIndex(3);
        Assert.Equal(3, flow.CurTag);
        EngineObject.Destroy(refresh);
        // Destruction is carried out by this frame. The binder drops its handlers then, so the
        // next move leaves the log as it was.
        driver.Step();
        flow.ToIndex(4);                                                      // the binder has left
        Assert.Equal("move 3 hammer3", (string)vm.Eval("return log[#log]"));
    }

    [Fact]
    public void Items_out_of_sight_are_paused_on_every_refresh_and_shown_ones_resumed()
    {
        var flow = Build(5);
        flow.Refresh();
        var edge = flow.allItems[0];                                          // at 0.1: scale 0
        vm.SetGlobal("edge", edge);
        vm.DoString(@"calls = {}
            edge.sa = { OnPause = function(self, go) calls[#calls + 1] = 'pause ' .. go.Name end }
            edge.sh = { OnResume = function() calls[#calls + 1] = 'resume' end, OnPause = function() calls[#calls + 1] = 'sh pause' end }");
        // Hidden items call OnPause on each Refresh, not just on the change to hidden: two calls
        // give two pairs. The later drag brings one resume, and sa, which has no OnResume, is
        // passed over.
        edge.Refresh();
        edge.Refresh();
        edge.Drag(0.2f);                                                      // to 0.3: visible
        Assert.Equal("pause item,sh pause,pause item,sh pause,resume", (string)vm.Eval("return table.concat(calls, ',')"));
    }

    [Theory]
    [InlineData("MoveEnd", "function() end")]
    [InlineData("ClickEnd", "nil")]
    [InlineData("DragEnd", "DragCallBack(function() end)")]
    public void Assigning_an_event_is_refused(string ev, string value)
    {
        // Plain assignment is refused whatever the value, nil included. Scripts attach by adding
        // to the event and storing the sum, as the other tests do.
        vm.SetGlobal("flow", Build(1));
        Assert.StartsWith($"The event 'DGS_ScrollFlow.{ev}' can only appear on the left hand side of += or -= when used outside of the type 'DGS_ScrollFlow'",
            vm.ErrorOf($"flow.{ev} = {value}"));
    }

    [Fact]
    public void Scripts_drive_the_carousel_through_its_binding()
    {
        var flow = Build(5);
        vm.SetGlobal("flow", flow);
        // The wrapped function is kept in a local because removal needs the same delegate. It
        // hears the move from Refresh and, once removed, not the one from ToIndex(2).
        object[] r = vm.Eval(@"log = {}
            local moved = CallBack_DGS_ScrollFlowItem(function(item) log[#log + 1] = 'move ' .. item.tag end)
            flow.MoveEnd = flow.MoveEnd + moved
            flow.ClickEnd = flow.ClickEnd + ClickCallBack_DGS_ScrollFlowItem(function(item) log[#log + 1] = 'click ' .. item.tag end)
            flow:Refresh()
            flow.MoveEnd = flow.MoveEnd - moved
            flow:ToIndex(2)
            flow.CanDrag = false
            return flow.CurTag, flow.CurItem.itemName, flow.allItems.Count, flow:GetScale(0.5), flow.CanDrag", 5);
        Assert.Equal(new object[] { 2.0, "hammer2", 5.0, 1.0, false }, r);
        Assert.Equal("move 0", (string)vm.Eval("return table.concat(log, ',')"));
        flow.OnBeginDrag(new PointerEvent());
        flow.OnDrag(new PointerEvent { delta = new Vector2(100, 0) });       // dragging is off
        Assert.Equal("3:0.1 4:0.3 0:0.5 1:0.7 2:0.9", Values(flow));
    }

    [Fact]
    public void Through_the_event_router_a_drag_snaps_the_row_and_a_tap_on_the_centred_item_clicks()
    {
        Screen.SetSize(400, 300);
        new SceneObject("router").AddComponent<EventRouter>().Source = PointerSource.Mouse;
        var canvas = new SceneObject("canvas", true).AddComponent<Canvas>();
        var flow = Build(5);
        flow.Transform.SetParent(canvas.Transform, false);
        // Value 0.3 now stands at 200 x (2 x 0.3 - 1) = -80, which is where the mouse goes down.
        flow.width = 200f;                                                    // slots 80 px apart
        for (int i = 0; i < flow.Rect.childCount; i++)
        {
            Transform child = flow.Rect.GetChild(i);
            ((RectTransform)child).sizeDelta = new Vector2(60, 60);
            // The image gives the router something to hit on each 60 x 60 child.
            child.SceneObject.AddComponent<Image>();
        }
        int clicks = 0;
        // Any item but 4 adds 100, so a total of 1 proves both one click and the right item. It
        // also shows that the drag's own release did not click.
        flow.ClickEnd += item => clicks += item.tag == 4 ? 1 : 100;
        flow.Refresh();
        driver.Step();
        // Feeds position and button together and then runs one frame, with x counted from the
        // middle of the 400-pixel screen.
        void Mouse(float x, bool down) { Input.FeedPointer(new Vector2(200 + x, 150)); Input.FeedMouseButton(0, down); driver.Step(); }
        Mouse(-80, true);                                                     // on child 4, left of the centre
        for (int x = -70; x <= -40; x += 10) Mouse(x, true);
        Mouse(-40, false);
        Settle(flow);
        Assert.Equal(4, flow.CurTag);
        Mouse(0, true);
        Mouse(0, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClearItem_destroys_the_row_and_the_current_item_reads_as_gone()
    {
        var flow = Build(3);
        flow.Refresh();
        flow.ClearItem();
        // The children are destroyed by this frame, so the count is read only after it.
        driver.Step();
        Assert.Empty(flow.allItems);
        Assert.Equal(0, flow.Rect.childCount);
        Assert.Equal(-1, flow.CurTag);
    }
}
