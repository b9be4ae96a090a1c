/*
 * Checks the small components around the table games: cells that name and number themselves, the
 * component that starts their looping list, letter spacing on text meshes, and the fields and
 * events scripts can reach. Cell builds a table cell and BaccaratList an inactive list around it,
 * which a test activates and then steps once so that it fills. The spacing tests compare the left
 * edges of letters before and after a step is set. Log lines are collected from the constructor
 * on, because several checks are about what gets logged or doesn't.
 */
using Engine;
using Engine.UI;
using HallCore;
using LuaRuntime;

namespace Hall.Tests.Games;

/// <summary>The table games' helpers: the baccarat table cells and list start, the dice games' letter spacing, chips and the animation-event relay.</summary>
public sealed class TableTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly List<string> log = [];
    /// <summary>
    /// Held in a field so that Dispose unsubscribes the very delegate the constructor added.
    /// </summary>
    readonly LogHandler onLog;
    /// <summary>
    /// The loader is static and BaccaratList replaces it; the field initializer saves it before a
    /// test can, and Dispose puts it back.
    /// </summary>
    readonly Func<string, string, EngineObject> oldLoader = SG.ResourceItem.loadAsset;
    SceneObject template;

    public TableTests()
    {
        HallRun.Begin();
        Log.ConsoleEnabled = false;
        onLog = (m, _, _) => log.Add(m);
        Log.MessageLogged += onLog;
    }

    public void Dispose()
    {
        // The log event is static too, and a handler left on it would go on filling this test's
        // list during later tests.
        Log.MessageLogged -= onLog;
        SG.ResourceItem.loadAsset = oldLoader;
    }

    /// <summary>A table cell as the lobby's template has it: "Node" with a first child, "tableId" and a chart of 54 × 3 results, all shown.</summary>
    static SceneObject Cell(string name = "cell")
    {
        // The size of 100 by 100 decides how many cells the list tests expect to see in their
        // view.
        var cell = new SceneObject(name, true);
        ((RectTransform)cell.Transform).sizeDelta = new Vector2(100, 100);
        cell.AddComponent<BJL_ScrollTableIndexCallback>();
        var node = Child(cell, "Node");
        Child(node, "first");
        Child(node, "tableId").AddComponent<Label>();
        var chart = Child(node, "chartGroup");
        // 54 columns of 3 make the 162 objects a fill has to hide. New objects are active, so a
        // skipped clearing is noticed.
        for (int c = 1; c <= 54; c++)
        {
            var col = Child(chart, "Node" + c);
            for (int r = 1; r <= 3; r++) Child(col, "result" + r);
        }
        return cell;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, true);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    static Transform Node(SceneObject cell) => cell.Transform.Find("Node");
    static string Shown(SceneObject cell) => Node(cell).Find("tableId").SceneObject.GetComponent<Label>().Text;
    /// <summary>
    /// Walks the chart by name and not by child order, so a missing column or result fails here
    /// with a null.
    /// </summary>
    static IEnumerable<SceneObject> Results(SceneObject cell) =>
        from c in Enumerable.Range(1, 54) from r in Enumerable.Range(1, 3) select Node(cell).Find($"chartGroup/Node{c}/result{r}").SceneObject;

    [Theory]
    [InlineData(0, "001")]
    [InlineData(8, "009")]
    [InlineData(9, "010")]
    [InlineData(98, "099")]
    [InlineData(99, "0100")]
    public void A_filled_cell_is_named_and_numbered_calls_the_list_callback_and_then_hides_its_162_chart_objects(int index, string shown)
    {
        // The cell sits under content and content under the list, because the fill looks for the
        // start component on the cell's grandparent.
        var list = new SceneObject("list", true);
        var start = list.AddComponent<SG_BJL.BJL_InitOnStart>();
        var content = Child(list, "content");
        var cell = Cell();
        cell.Transform.SetParent(content.Transform, false);
        var shownAtCallback = new List<int>();
        // Records how many results are still shown at the moment of the call, which fixes the
        // order of callback and clearing.
        start.callback = () => shownAtCallback.Add(Results(cell).Count(o => o.ActiveSelf));

        cell.SendMessage("ScrollCellIndex", index);
        Assert.Equal("Cell " + index, cell.Name);
        // The first child of Node is renamed to the plain number without zeros, so it can't be
        // found by its old name after a fill.
        Assert.Equal((index + 1).ToString(), Node(cell).GetChild(0).SceneObject.Name);
        Assert.Equal(shown, Shown(cell));
        Assert.Equal([162], shownAtCallback);                          // the callback runs before the reset
        Assert.Equal(162, Results(cell).Count());
        Assert.All(Results(cell), o => Assert.False(o.ActiveSelf));

        start.callback = null;                                         // unset: the fill skips it and still clears
        // One result is shown again; without it the second fill would have nothing to clear and
        // the check would prove nothing.
        Results(cell).First().SetActive(true);
        cell.SendMessage("ScrollCellIndex", index + 1);
        Assert.All(Results(cell), o => Assert.False(o.ActiveSelf));
        Assert.Equal("Cell " + (index + 1), cell.Name);
    }

    [Fact]
    public void A_cell_that_is_not_two_levels_under_the_list_object_is_named_but_its_chart_is_kept_and_no_callback_runs()
    {
        int calls = 0;
        var list = new SceneObject("list", true);
        list.AddComponent<SG_BJL.BJL_InitOnStart>().callback = () => calls++;
        var direct = Cell();                                           // a child of the list: its grandparent is none
        direct.Transform.SetParent(list.Transform, false);
        var deep = Cell();                                             // three levels under it
        deep.Transform.SetParent(Child(Child(list, "content"), "extra").Transform, false);
        var alone = Cell();                                            // no parent at all

        // All three still get name and numbers, so those steps don't depend on the list. Clearing
        // does: the results stay shown.
        foreach (var cell in new[] { direct, deep, alone })
        {
            cell.SendMessage("ScrollCellIndex", 9);
            Assert.Equal("Cell 9", cell.Name);
            Assert.Equal("10", Node(cell).GetChild(0).SceneObject.Name);
            Assert.Equal("010", Shown(cell));
            Assert.All(Results(cell), o => Assert.True(o.ActiveSelf));
        }
        Assert.Equal(0, calls);
    }

    SG_BJL.BJL_InitOnStart BaccaratList(int? totalCount, float viewHeight = 450)
    {
        template = Cell("table");
        // Inactive, so the template itself takes no part in the scene while the list makes its
        // cells from it.
        template.SetActive(false);
        // Answers just the one bundle and name the list is set up with; any other request gets
        // null.
        SG.ResourceItem.loadAsset = (bundle, name) => bundle == "prefab" && name == "table" ? template : null;
        var list = new SceneObject("list", true);
        // Kept inactive while the view, the prefab name and the count are set, since the start
        // would otherwise run on a half-built list.
        list.SetActive(false);
        ((RectTransform)list.Transform).sizeDelta = new Vector2(100, viewHeight);
        var view = list.AddComponent<SG_BJL.BJL_LoopVerticalListView>();
        view.content = (RectTransform)Child(list, "content").Transform;
        view.prefabName = "table";
        var start = list.AddComponent<SG_BJL.BJL_InitOnStart>();
        // With null the field keeps its default, which one test checks to be -1.
        if (totalCount is int n) start.totalCount = n;
        return start;
    }

    [Fact]
    public void The_list_start_hands_over_the_count_fills_from_the_first_table_and_calls_back_once_more_than_the_cells()
    {
        var start = BaccaratList(20);
        int calls = 0;
        start.callback = () => calls++;
        // Activating the list and stepping a frame lets the start hand over the count and fill the
        // cells.
        start.SceneObject.SetActive(true);
        driver.Step();
        var view = start.GetComponent<SG_BJL.BJL_LoopVerticalListView>();
        Assert.Equal(20, view.totalCount);
        var content = view.content;
        // A view 450 high over cells of 100 needs five of them, the last one half visible.
        Assert.Equal(["Cell 0", "Cell 1", "Cell 2", "Cell 3", "Cell 4"], Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).SceneObject.Name));
        Assert.Equal(["001", "002", "003", "004", "005"], Enumerable.Range(0, content.childCount).Select(i => Shown(content.GetChild(i).SceneObject)));
        Assert.Equal(6, calls);                                        // one per fill, then the start's own

        // scrolling on fills the next tables; cells given back come out of the pool as other tables, numbered and cleared anew
        content.anchoredPosition = new Vector2(0, 250);
        driver.Step();
        Assert.Equal("Cell 6", content.GetChild(content.childCount - 1).SceneObject.Name);
        Assert.Equal("007", Shown(content.GetChild(content.childCount - 1).SceneObject));
        var before = Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).SceneObject).ToList();
        // Shows the charts again by hand, so that the reused cells have something to clear.
        foreach (var o in before.SelectMany(Results)) o.SetActive(true);
        view.RefillCells(10);
        var now = Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).SceneObject).ToList();
        // Five cells again, now starting at the index passed in.
        Assert.Equal(["Cell 10", "Cell 11", "Cell 12", "Cell 13", "Cell 14"], now.Select(c => c.Name));
        Assert.Contains(now, before.Contains);                         // recycled, not made anew
        Assert.All(now.SelectMany(Results), o => Assert.False(o.ActiveSelf));
        // The list fills cells by sending them a message; a complaint about a missing receiver
        // would mean that a cell didn't take it.
        Assert.DoesNotContain(log, l => l.Contains("receiver"));

        // the pool manager gone with its scene: the list sets its pool up again in the new one
        EngineObject.DestroyImmediate(SG_BJL.BJL_ResourceManager.Instance.SceneObject);
        // Must neither throw nor reuse the destroyed pool; the first cell shows that filling works
        // again.
        view.RefillCells(0);
        Assert.Equal("Cell 0", content.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void A_count_left_at_minus_one_is_handed_to_the_list_unchanged_and_no_list_is_said_plainly()
    {
        var start = BaccaratList(null);
        start.SceneObject.SetActive(true);
        driver.Step();
        Assert.Equal(-1, start.GetComponent<SG_BJL.BJL_LoopVerticalListView>().totalCount);

        var hall = new SceneObject("hall list", true);                  // the hall's looping list takes the count too
        hall.AddComponent<LoopVerticalListView>();
        hall.AddComponent<SG_BJL.BJL_InitOnStart>().totalCount = 7;
        driver.Step();
        Assert.Equal(7, hall.GetComponent<LoopVerticalListView>().totalCount);

        // No list component at all: the start logs the object's name and stops before its
        // callback.
        var bare = new SceneObject("bare", true);
        int calls = 0;
        bare.AddComponent<SG_BJL.BJL_InitOnStart>().callback = () => calls++;
        driver.Step();
        Assert.Contains("BJL_InitOnStart: \"bare\" has no looping list", log);
        Assert.Equal(0, calls);
    }

    // ---- letter spacing ---------------------------------------------------------------------

    static Label Title(string text, out SceneObject o)
    {
        o = new SceneObject("title", true);
        ((RectTransform)o.Transform).sizeDelta = new Vector2(400, 100);
        // The font is set by hand with a test face, so the letters' places don't depend on an
        // installed font.
        var label = o.AddComponent<Label>();
        label.DynamicFont = new DynamicFont("half", new HalfWidthFace());
        label.FontSize = 10;
        label.Text = text;
        return label;
    }

    /// <summary>The left edge of each quad of the mesh.</summary>
    static float[] Lefts(Graphic g) => g.GetMesh().Vertices.ToArray().Chunk(4).Select(q => q[0].position.x).ToArray();

    /// <summary>
    /// Both effects must behave alike, so each spacing test runs once per type.
    /// </summary>
    public static TheoryData<Type> Spacings => new() { typeof(SaiBao_TextSpacing), typeof(YuXiaXie_TextSpacing) };

    static void SetSpacing(Component fx, float step)
    {
        // The two effects declare their step separately, hence the cast per type. Setting the
        // field doesn't rebuild the mesh; the caller does that with SetVerticesDirty.
        if (fx is SaiBao_TextSpacing s) s._textSpacing = step;
        else ((YuXiaXie_TextSpacing)fx)._textSpacing = step;
    }

    [Theory]
    [MemberData(nameof(Spacings))]
    public void Letter_spacing_moves_each_letter_of_a_line_by_its_place_times_the_step(Type type)
    {
        var one = Title("ab", out var o1);
        // Measured before the effect is added, as the reference for the shift.
        float[] plain = Lefts(one);
        var fx = (MeshEffect)o1.AddComponent(type);
        SetSpacing(fx, 2);
        one.SetVerticesDirty();
        Assert.Equal([plain[0], plain[1] + 2], Lefts(one));            // the first stays, the second moves by 2

        // two lines: the first covers stream vertices 0-17 (its line feed's quad the third), the second 18-29
        var two = Title("ab\ncd", out var o2);
        // Step 0 leaves the letters where they are, so the effect is already in place when the
        // reference is taken.
        var fx2 = (MeshEffect)o2.AddComponent(type);
        SetSpacing(fx2, 0);
        float[] unmoved = Lefts(two);
        Assert.Equal(5, unmoved.Length);                               // a, b, line feed, c, d
        SetSpacing(fx2, 2);
        two.SetVerticesDirty();
        // The place counts from 0 in each line: a stays, b moves by 2 and the line feed by 4. Then
        // c starts again at 0 and d moves by 2.
        Assert.Equal([unmoved[0], unmoved[1] + 2, unmoved[2] + 4, unmoved[3], unmoved[4] + 2], Lefts(two));
        SetSpacing(fx2, -3);                                           // a negative step draws them closer
        two.SetVerticesDirty();
        Assert.Equal([unmoved[0], unmoved[1] - 3, unmoved[2] - 6, unmoved[3], unmoved[4] - 3], Lefts(two));

        // a new step shows from the next rebuild only
        SetSpacing(fx2, 5);
        // The field is 5 now, but without SetVerticesDirty the mesh still has the shift of -3.
        Assert.Equal(unmoved[1] - 3, Lefts(two)[1]);
    }

    [Theory]
    [MemberData(nameof(Spacings))]
    public void Spacing_without_a_text_logs_and_leaves_the_mesh_and_off_it_does_nothing(Type type)
    {
        var o = new SceneObject("box", true);
        ((RectTransform)o.Transform).sizeDelta = new Vector2(10, 10);
        // An image has a mesh but no text. The effect logs this when the mesh is built and passes
        // the vertices on unchanged.
        var image = o.AddComponent<Image>();
        o.AddComponent(type);
        var corners = image.GetMesh().Vertices.ToArray().Select(v => v.position).ToArray();
        Assert.Contains("Missing Text component", log);
        // The top left corner of a 10 by 10 box around its centre, so the quad is where it would
        // be without the effect.
        Assert.Equal(new Vector3(-5, 5, 0), corners[0]);

        var label = Title("abc", out var t);
        var fx = (MeshEffect)t.AddComponent(type);
        SetSpacing(fx, 4);
        // Switched off with a step of 4 still set, so any shift in the comparison would come from
        // an effect that ran anyway.
        fx.Enabled = false;
        Assert.Equal(Lefts(Title("abc", out _)), Lefts(label));           // as a text without the effect
    }

    // ---- the scripts' surface -----------------------------------------------------------------

    [Fact]
    public void Scripts_set_the_list_start_chips_and_spacing_and_get_the_animation_events_of_their_function()
    {
        // All components sit on one object, so a single message reaches the relay among the others
        // as an animation event would.
        using var vm = DelegateVm.New(alias: true);
        var o = new SceneObject("elf", true);
        var start = o.AddComponent<SG_BJL.BJL_InitOnStart>();
        var coin = o.AddComponent<SaiBao_Coin>();
        var chip = o.AddComponent<YuXiaXie_Coin>();
        var spacing = o.AddComponent<SaiBao_TextSpacing>();
        var elf = o.AddComponent<Elf_AnimatorEventHandle>();
        vm.SetGlobal("start", start);
        vm.SetGlobal("coin", coin);
        vm.SetGlobal("chip", chip);
        vm.SetGlobal("spacing", spacing);
        vm.SetGlobal("elf", elf);
        vm.Eval("""
            calls = 0
            start.callback = function() calls = calls + 1 end
            start.totalCount = 12
            coin.CoinType, coin.PlayerPos, coin.TableName = 3, 2, 'T1'
            chip.TableName = 'T2'
            spacing._textSpacing = 1.5
            events = {}
            elf:SetHandleEventFun(function(name) events[#events + 1] = name end)
            """);
        // Called from this side to show that the script's function became a working delegate.
        start.callback();
        Assert.Equal(1.0, vm.Eval("return calls"));
        Assert.Equal((12, 3, 2, "T1", "T2", 1.5f), (start.totalCount, coin.CoinType, coin.PlayerPos, coin.TableName, chip.TableName, spacing._textSpacing));
        // The class itself must be visible to scripts under its namespace, not just the instance
        // handed over above.
        Assert.Equal(-1.0, vm.Eval("return SG_BJL.BJL_InitOnStart ~= nil and -1"));

        o.SendMessage("HandleEvent", "open");
        // Setting a function again replaces the earlier one. "close" is therefore recorded once,
        // as "new close", and not a second time by the first function.
        vm.Eval("elf:SetHandleEventFun(function(name) events[#events + 1] = 'new ' .. name end)");
        o.SendMessage("HandleEvent", "close");
        Assert.Equal("open|new close", vm.Eval("return table.concat(events, '|')"));
        vm.Eval("elf:SetHandleEventFun(function() error('boom') end)");
        // The script's error must not come out of SendMessage; it ends up in the log, where the
        // next check finds it.
        o.SendMessage("HandleEvent", "bad");                            // a failing function is logged, the frame goes on
        Assert.Contains(log, l => l.Contains("boom"));
        Assert.Contains("HandleEvent", vm.ErrorOf("local f = elf.HandleEvent"));   // the engine's, not the scripts'

    }

    [Fact]
    public void A_relay_without_a_function_ignores_events()
    {
        var o = new SceneObject("elf", true);
        o.AddComponent<Elf_AnimatorEventHandle>();
        o.SendMessage("HandleEvent", "open");
        // Without a function the event is dropped silently: no exception and no log line.
        Assert.Empty(log);
    }
}
