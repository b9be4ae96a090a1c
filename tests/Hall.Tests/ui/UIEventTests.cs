/*
 * Covers the static UI helpers that scripts call, the custom dropdown and the toggle label
 * colouring, on UI trees assembled in code. Node makes the UI objects and NewDropdown joins them
 * into a complete dropdown. Some tests call the helpers from C#, others run script text in the Lua
 * state to check what a script sees, including the error text it gets. Log messages are collected
 * because several failures are reported there and not thrown.
 */
using Engine;
using Engine.Controls;
using LuaRuntime;

namespace Hall.Tests;

public sealed class UIEventTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly LuaState vm = DelegateVm.New(alias: true);
    readonly List<string> log = [];
    readonly LogHandler onLog;

    public UIEventTests()
    {
        onLog = (m, _, _) => log.Add(m);
        Log.MessageLogged += onLog;
        // The dictionary is static, so entries left by an earlier test would still be there.
        LoopListView.rectDic.Clear();
    }

    public void Dispose()
    {
        Log.MessageLogged -= onLog;
        vm.Dispose();
    }

    /// <summary>
    /// Makes a UI object, which has a RectTransform. A null parent leaves it at the root, and a
    /// height of 0 leaves its size untouched.
    /// </summary>
    static SceneObject Node(string name, Transform parent, float height = 0)
    {
        var o = new SceneObject(name, true);
        if (parent != null) o.Transform.SetParent(parent, false);
        if (height > 0) ((RectTransform)o.Transform).sizeDelta = new Vector2(200, height);
        return o;
    }

    /// <summary>A dropdown under a canvas with the standard child names: Template/Viewport/Content/Item/Item Label.</summary>
    static CustomDropdown NewDropdown()
    {
        var canvas = Node("canvas", null);
        canvas.AddComponent<Canvas>();
        var root = Node("dropdown", canvas.Transform, 40);
        var d = root.AddComponent<CustomDropdown>();
        d.CaptionText = Node("Label", root.Transform).AddComponent<Label>();
        var template = Node("Template", root.Transform, 200);
        var viewport = Node("Viewport", template.Transform, 200);
        var content = Node("Content", viewport.Transform, 400);
        var item = Node("Item", content.Transform, 40);
        var irt = (RectTransform)item.Transform;                         // the first entry at the content's top
        irt.anchorMin = irt.anchorMax = new Vector2(0.5f, 1);
        irt.anchoredPosition = new Vector2(0, -20);
        item.AddComponent<Toggle>();
        d.ItemText = Node("Item Label", item.Transform).AddComponent<Label>();
        // Switched off so the template does not show; Show works on a separate "Dropdown List"
        // object.
        template.SetActive(false);
        d.Template = (RectTransform)template.Transform;
        return d;
    }

    [Fact]
    public void Children_are_found_by_their_number()
    {
        var parent = Node("parent", null);
        // The names include a negative number and one padded with blanks, and both must be read as
        // numbers.
        foreach (var n in new[] { "1", "-2", " 3 " }) Node(n, parent.Transform);
        Assert.Same(parent.Transform.GetChild(2), Tarvix_UIEvent.GetChildTrans(parent.Transform, 3));
        Assert.Same(parent.Transform.GetChild(1), Tarvix_UIEvent.GetChildTrans(parent.Transform, -2));
        // A number without a child gives null and not an error, so callers have to check the
        // result.
        Assert.Null(Tarvix_UIEvent.GetChildTrans(parent.Transform, 9));
        Assert.Null(Tarvix_UIEvent.TableKey(4));
    }

    [Theory]
    [InlineData("icon", "child \"icon\" of parent is not named by a number")]
    [InlineData("2", "two children of parent are named 2")]
    [InlineData("plain", "child \"3\" of parent is not a UI node")]
    public void A_child_that_is_no_numbered_UI_node_fails_the_call_in_the_script(string odd, string text)
    {
        var parent = Node("parent", null);
        foreach (var n in new[] { "1", "2" }) Node(n, parent.Transform);
        // Created without the UI flag, so the name is a valid number and the node type alone is at
        // fault.
        if (odd == "plain") new SceneObject("3").Transform.SetParent(parent.Transform, false);
        else Node(odd, parent.Transform);
        vm.SetGlobal("p", parent.Transform);
        string e = vm.ErrorOf("UIEvent.GetChildTrans(p, 1)");
        Assert.Contains(text, e);
    }

    [Fact]
    public void Hooking_a_toggle_twice_calls_both_functions_in_order()
    {
        vm.Eval("got = {}");
        var toggle = Node("t", null).AddComponent<Toggle>();
        Tarvix_UIEvent.AddToggleValueChange(toggle.Transform, vm.Function("function(on) got[#got + 1] = 'a' .. tostring(on) end"));
        Tarvix_UIEvent.AddToggleValueChange(toggle.Transform, vm.Function("function(on) got[#got + 1] = 'b' .. tostring(on) end"));
        Tarvix_UIEvent.AddSliderOnValueChange(toggle.Transform, vm.Function("function() end"));   // no slider: silent
        // Flipping the current value guarantees a change whatever the toggle started with; the
        // expected text is then built from the new value.
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal("a" + (toggle.IsOn ? "true" : "false") + ",b" + (toggle.IsOn ? "true" : "false"), vm.Eval("return table.concat(got, ',')"));
        Tarvix_UIEvent.SetScrollRectVerticalNormalizedPosition(toggle.Transform, 0.5f);
        // On an object without a scroll view the setter catches the failure and logs it, so the
        // caller carries on.
        Assert.Contains(log, l => l.StartsWith("function SetScrollRectVerticalNormalizedPosition is error: System.InvalidOperationException"));
    }

    [Fact]
    public void SetDropdown_builds_options_from_texts_and_pictures_and_shows_the_chosen_one()
    {
        var d = NewDropdown();
        vm.Eval("picked = -1");
        // Hooked before SetDropdown so that the function hears the value 1 which that call
        // selects.
        Tarvix_DropdownUI.AddDropdownOnValueChange(d.Transform, vm.Function("function(i) picked = i end"));
        Tarvix_DropdownUI.SetDropdown(d.Transform, 1, ["a", "b", "c"], null);
        Assert.Equal(["a", "b", "c"], d.Options.Select(o => o.text));
        Assert.All(d.Options, o => Assert.Null(o.image));
        Assert.Equal(1, d.Value);
        Assert.Equal("b", ((Label)d.CaptionText).Text);
        Assert.Equal(1.0, vm.Eval("return picked"));

        Tarvix_DropdownUI.SetDropdown(d.Transform, 0, ["x"], ["p", "q", "r"]);
        // The longer list sets the number of options: one text and three pictures give three
        // options, the last two without text.
        Assert.Equal(["x", null, null], d.Options.Select(o => o.text));
        Tarvix_DropdownUI.SetDropdown(d.Transform, 0, null, null);
        // With both lists null the old options are still removed, and the log records the call.
        Assert.Empty(d.Options);
        Assert.Contains("SetDropdown  null", log);
    }

    /// <summary>An empty list has no first name for the caption: the script gets an error, and the old options are gone.</summary>
    [Fact]
    public void UpdateDropdownView_with_an_empty_list_clears_the_options_then_raises_a_script_error()
    {
        var d = NewDropdown();
        vm.SetGlobal("d", d);
        vm.SetGlobal("names", new List<string>());
        // Tries a list handed over by the host and one the script makes itself.
        foreach (var call in new[] { "d:UpdateDropdownView(names)", "d:UpdateDropdownView(System.Collections.Generic.List.New())" })
        {
            // Refilled on each pass, so that the empty check proves this call cleared the options.
            d.UpdateDropdownView(["a", "b"]);
            Assert.Contains("ArgumentOutOfRange", vm.ErrorOf(call));
            Assert.Empty(d.Options);
        }
    }

    [Fact]
    public void Scripts_build_a_host_list_of_options_and_show_it_in_the_dropdown()
    {
        var d = NewDropdown();
        vm.SetGlobal("d", d);
        // The list goes from room 1, room 2 to room 0, room 1, room 2 by the insert at 0. Index 1
        // is read before it is replaced, which is why second is still 'room 1' while the dropdown
        // shows 'room one'.
        vm.DoString(@"
            local List, Option = System.Collections.Generic.List, Engine.UI.DropdownOption
            options = List.New()
            options:Add(Option.New('room 1'))
            local o = Option.New() o.text = 'room 2' options:Add(o)
            options:Insert(0, Option.New('room 0'))
            n, second = options.Count, options:get_Item(1).text
            options:set_Item(1, Option.New('room one'))
            found = options:Find(function(x) return x.text == 'room 2' end).text
            d:UpdateDropdownView(options)
            options:Clear()");
        Assert.Equal(new object[] { 3.0, "room 1", "room 2", 0.0 }, vm.Eval("return n, second, found, options.Count", 4));
        // The script cleared its list after handing it over, and the dropdown still has three
        // options, so it does not depend on that list afterwards.
        Assert.Equal(["room 0", "room one", "room 2"], d.Options.Select(o => o.text));
        Assert.Equal("room 0", ((Label)d.CaptionText).Text);
        Assert.Contains("ArgumentOutOfRange", vm.ErrorOf("options:get_Item(0)"));
        // In a colon call the list itself is argument 1, so the rejected text is argument 2: a
        // plain string is not turned into an option.
        Assert.Contains("bad argument #2", vm.ErrorOf("options:Add('room 3')"));
    }

    [Fact]
    public void Show_opens_the_list_at_the_chosen_entry_and_tints_its_label()
    {
        var d = NewDropdown();
        d.UpdateDropdownView(Enumerable.Range(0, 10).Select(i => "room " + i).ToList());
        Assert.Equal("room 0", ((Label)d.CaptionText).Text);
        d.Value = 7;
        // There is no list object to sort yet, so the call must pass quietly. The same call is
        // repeated below with the list open.
        d.SetCanvasSoringOrder("UI", 0);                                 // closed: nothing
        d.SetHighlightedColor(new Color(1, 0, 0, 1));
        d.Show();
        var content = d.Transform.Find("Dropdown List/Viewport/Content");
        // The opened list keeps its model entry "Item" next to the numbered entries made from it.
        Assert.NotNull(d.Transform.Find("Dropdown List/Viewport/Content/Item"));
        // The chosen entry at the top of the view; a frame later the view stops at its last entry
        // rather than showing empty space below it.
        static float Top(Transform t) { var c = new Vector3[4]; ((RectTransform)t).GetWorldCorners(c); return c[1].y; }
        // Of the four corners, 0 is taken as a bottom one and 1 as a top one.
        static float Bottom(Transform t) { var c = new Vector3[4]; ((RectTransform)t).GetWorldCorners(c); return c[0].y; }
        var view = d.Transform.Find("Dropdown List/Viewport");
        // Rows are 40 high and the view 200. Entry 7 at the top leaves three rows, 120, and a gap
        // of 80 below, which the next frame closes by scrolling back to the end.
        Assert.Equal(Top(view), Top(content.Find("Item 7: room 7")), 2);
        driver.Step();
        Assert.Equal(Bottom(view), Bottom(content.Find("Item 9: room 9")), 2);
        var chosen = content.Find("Item 7: room 7/Item Label").SceneObject.GetComponent<Label>();
        Assert.Equal(new Color(1, 0, 0, 1), chosen.Color);
        d.SetCanvasSoringOrder("UI", 0);
        Assert.Equal(3000, d.Transform.Find("Dropdown List").SceneObject.GetComponent<Canvas>().SortingOrder);
    }

    [Fact]
    public void A_toggle_label_without_a_shadow_logs_once_and_is_never_recoloured()
    {
        var go = Node("toggle", null);
        var toggle = go.AddComponent<Toggle>();
        var change = go.AddComponent<ToggleChange>();
        // The label gets no shadow component, the condition that makes the colouring give up.
        change._text = Node("label", go.Transform).AddComponent<Label>();
        change._dstTxtColor = new Color(0, 1, 0, 1);
        var before = change._text.Color;
        driver.Step();
        // The change comes after the first frame, so it would bring a second log entry or the new
        // colour if the missing shadow were handled again at each change.
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(before, change._text.Color);
        Assert.Single(log, "ToggleTextColor Error No GetComponent ");
    }
}
