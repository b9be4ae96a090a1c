/*
 * Drives the hand-written script members from Lua chunks and checks their effect on the host's
 * objects, then tests the trampoline pool that carries them. Most tests build a VM with Vm, make a
 * small object tree, hand transforms or components to the scripts as globals, run a chunk and read
 * the host side back. The pool tests work on TrampolinePool directly: one adds entries to the
 * shared pool and calls them from Lua, one fills a pool of its own past its end, and one registers
 * twice to see that entries are reused.
 */
using Engine;
using Engine.Controls;
using Engine.Events;
using HallCore;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>The hand-written members on transforms, buttons and components, and the trampoline pool under them.</summary>
public class ManualMemberTests
{
    /// <summary>
    /// Registers the hand-written members on top of the VM that DelegateVm builds. The caller owns
    /// the VM and has to dispose it.
    /// </summary>
    static LuaState Vm()
    {
        LuaState vm = DelegateVm.New();
        Tarvix_ManualWrap.Register(vm);
        return vm;
    }

    // root/A/B, each a UI object
    static (SceneObject root, SceneObject a, SceneObject b) Tree()
    {
        var root = new SceneObject("root", true);
        var a = new SceneObject("A", true);
        a.Transform.SetParent(root.Transform, false);
        var b = new SceneObject("B", true);
        b.Transform.SetParent(a.Transform, false);
        return (root, a, b);
    }

    /// <summary>
    /// Each row gives a chunk and the name of the one object it must switch off. An empty path, or
    /// a number in the path's place, means the object itself.
    /// </summary>
    [Theory]
    [InlineData("t:SetActive(false)", "root")]
    [InlineData("t:SetActive('A/B', false)", "B")]
    [InlineData("t:SetActive('A', false)", "A")]
    [InlineData("t:SetActive('', false)", "root")]
    [InlineData("t:SetActive(7, false)", "root")]
    [InlineData("t:Hide()", "root")]
    [InlineData("t:Hide('A/B')", "B")]
    [InlineData("img:Hide('A/B')", "root")]          // another component: its own object, the path ignored
    public void SetActive_and_Hide_act_on_the_object_or_the_child_the_path_names(string chunk, string hidden)
    {
        using var vm = Vm();
        var (root, a, b) = Tree();
        vm.SetGlobal("t", root.Transform);
        vm.SetGlobal("img", root.AddComponent<Image>());
        vm.DoString(chunk);
        // ActiveSelf is each object's own flag, so hiding the root must leave those of A and B on,
        // and exactly one of the three may be off.
        foreach (var o in new[] { root, a, b }) Assert.Equal(o.Name != hidden, o.ActiveSelf);
    }

    /// <summary>
    /// Argument numbers in the messages count the object before the colon as #1. SetActive('A')
    /// therefore finds a string at #2, where the boolean belongs. SetLocalPosition(1, 2) passes
    /// only three values, so the last three begin with the transform itself, and the error names
    /// #1.
    /// </summary>
    [Theory]
    [InlineData("t:SetActive('A/none', false)", "bad argument #1 (SetActive: no such object)")]
    [InlineData("t:Show('none')", "bad argument #1 (Show: no such object)")]
    [InlineData("t:SetActive('A')", "bad argument #2 (boolean expected, got string)")]
    [InlineData("t:SetLocalPosition(1, 2)", "bad argument #1 (number expected, got Engine.RectTransform)")]
    [InlineData("Engine.Transform.SetLocalPosition(img, 1, 2, 3)", "bad argument #1 (SetLocalPosition: argument 1 is not a transform)")]
    [InlineData("t:SetImage('')", "bad argument #1 (SetImage: no texture)")]
    [InlineData("t:SetImage(nil)", "bad argument #1 (SetImage: no texture)")]
    [InlineData("t.callback = print", "bad argument #1 (callback: no such LuaCallback component)")]
    [InlineData("return t.onClick", "property onClick of Engine.RectTransform is write-only")]
    [InlineData("t.rect = 1", "property rect of Engine.RectTransform is read-only")]
    public void Failures_are_script_errors_with_their_message(string chunk, string error)
    {
        using var vm = Vm();
        var (root, _, _) = Tree();
        vm.SetGlobal("t", root.Transform);
        vm.SetGlobal("img", root.AddComponent<Image>());
        Assert.Contains(error, vm.ErrorOf(chunk));
    }

    [Fact]
    public void Positions_take_the_last_three_numbers_and_coordinates_keep_the_rest()
    {
        using var vm = Vm();
        var (root, a, _) = Tree();
        vm.SetGlobal("t", root.Transform);
        vm.SetGlobal("a", a.Transform);
        // The second call has a leading 'x' that is not a coordinate; only 4, 5 and 6 are used.
        vm.DoString("t:SetLocalPosition(1, 2, 3) a:SetLocalPosition('x', 4, 5, 6)");
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.localPosition);
        Assert.Equal(new Vector3(4, 5, 6), a.Transform.localPosition);
        // Setting one coordinate keeps the other two, and the numeric string '7' is accepted as a
        // number.
        vm.DoString("t.x = 10 a.z = '7'");
        Assert.Equal(new Vector3(10, 2, 3), root.Transform.localPosition);
        Assert.Equal(new Vector3(4, 5, 7), a.Transform.localPosition);
        // The cast holds because Tree makes UI objects. Width and height each write one half of
        // sizeDelta: 300 replaces the 100 and leaves the 50, then 20 replaces the 50.
        var rt = (RectTransform)root.Transform;
        rt.sizeDelta = new Vector2(100, 50);
        vm.DoString("t.width = 300");
        Assert.Equal(new Vector2(300, 50), rt.sizeDelta);
        vm.DoString("t.height = 20");
        Assert.Equal(new Vector2(300, 20), rt.sizeDelta);
        Assert.Equal(new object[] { 300.0, 20.0, 10.0 }, vm.Eval("return t.width, t.height, t.x", 3));
        Assert.Equal(new object[] { 300.0, 20.0 }, vm.Eval("local s = t.size return s.x, s.y", 2));
        vm.DoString("t.size = Vector2.New(8, 9)");
        Assert.Equal(new Vector2(8, 9), rt.sizeDelta);
    }

    [Fact]
    public void Text_goes_to_the_label_else_the_input_field_else_nowhere()
    {
        using var vm = Vm();
        // The root has neither a label nor an input field, A has a label and B an input field, so
        // each of the three outcomes has its own object.
        var (root, a, b) = Tree();
        var label = a.AddComponent<Label>();
        label.Text = "old";
        var field = b.AddComponent<InputField>();
        vm.SetGlobal("t", root.Transform);
        vm.SetGlobal("a", a.Transform);
        vm.SetGlobal("b", b.Transform);

        // An unknown path is passed over silently here, whereas SetActive and Show raise an error
        // for it. The last call has no path and aims at the root; A's label must not pick up
        // 'neither', so the children are not searched.
        vm.DoString("t:SetText('A', 'label') t:SetText('A/B', 'field') t:SetText('none', 'x') t:SetText('neither')");
        Assert.Equal("label", label.Text);
        Assert.Equal("field", field.Text);
        // Assigning nil leaves the old text in place, and reading text from an object with neither
        // component gives an empty string.
        vm.DoString("a.text = nil t:SetText('A', nil)");
        Assert.Equal("label", label.Text);
        Assert.Equal(new object[] { "label", "field", "" }, vm.Eval("return a.text, b.text, t.text", 3));
        vm.DoString("b.text = 42");
        Assert.Equal("42", field.Text);
    }

    [Fact]
    public void AddComponent_and_SubGet_reach_only_bound_classes()
    {
        using var vm = Vm();
        var (root, a, _) = Tree();
        a.AddComponent<OnClickFunc>();                  // a host class the scripts are not given
        vm.SetGlobal("t", root.Transform);
        // The second AddComponent hands back the component already there, and rawequal below
        // demands the very same Lua object, not just an equal one.
        vm.DoString("img = t:AddComponent('A', Engine.Image) again = t:AddComponent('A', Engine.Image)");
        Assert.NotNull(a.GetComponent<Image>());
        Assert.Equal(true, vm.Eval("return rawequal(img, again) and img ~= nil"));
        // A component is found by its short class name as well as by its full one.
        Assert.Equal(true, vm.Eval("return t:SubGet('A', 'Image') == img and t:SubGet('A', 'Engine.Image') == img"));
        // A does carry an OnClickFunc, yet the scripts get nil for it, just as for a missing path.
        Assert.Equal(new object[] { true, true, true }, vm.Eval(
            "return t:SubGet('A', 'OnClickFunc') == nil, t:SubGet('none', 'Image') == nil, t:FindChild('A/none') == nil", 3));
        // Several names are followed one after another, so 'A', 'B' leads to the same child as
        // 'A/B'.
        Assert.Equal(true, vm.Eval("return t:FindChild('A', 'B') == t:FindChild('A/B') and t:FindChild('A/B') ~= nil"));
        // The class must be passed as its bound table: a type name in a string and a plain table
        // are both refused. Vector3 is bound but fails a later test, since it is not a component.
        Assert.Contains("bad argument #3 (bound class expected, got string)", vm.ErrorOf("t:AddComponent('A', 'System.IO.File')"));
        Assert.Contains("bad argument #2 (bound class expected, got table)", vm.ErrorOf("t:AddComponent({})"));
        Assert.Contains("is not a component type", vm.ErrorOf("t:AddComponent(Engine.Vector3)"));
    }

    [Fact]
    public void Interactable_enabled_colour_and_SetBtnEnable_reach_the_objects_components()
    {
        using var vm = Vm();
        var go = new SceneObject("btn", true);
        // The image is added before the button on purpose: t.enabled below reaches the first
        // behaviour in component order, which is then the image.
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        vm.SetGlobal("t", go.Transform);
        vm.SetGlobal("b", button);
        vm.DoString("Engine.Controls.Button.SetBtnEnable(t, false)");      // any component of the button's object
        Assert.False(button.Interactable);
        vm.DoString("b:SetBtnEnable(true)");
        Assert.Equal(true, vm.Eval("return t.interactable"));
        vm.DoString("t.interactable = false t.enabled = false");
        Assert.False(button.Interactable);
        Assert.False(image.Enabled);                    // the first behaviour in component order
        vm.DoString("t.color = Color.New(1, 0, 0, 0.5)");
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
        // The colour is read through the button but comes from the image on the same object.
        Assert.Equal(new object[] { 1.0, 0.5 }, vm.Eval("local c = b.color return c.r, c.a", 2));
        Assert.Equal(true, vm.Eval("return t.activeSelf"));
    }

    [Fact]
    public void Pointer_functions_are_replaced_or_silenced_and_clicks_respect_the_control_and_drags()
    {
        using var vm = Vm();
        var go = new SceneObject("tile", true);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        vm.SetGlobal("t", go.Transform);
        // The second assignment replaces the first function, so 'first' must never be recorded.
        // The handler also checks that it is given the same Lua object as t, and records 'wrong'
        // if not.
        vm.DoString("calls = {} t.onClick = function() calls[#calls + 1] = 'first' end " +
                    "t.onClick = function(tr, e) calls[#calls + 1] = rawequal(tr, t) and 'second' or 'wrong' end");
        // The test never adds this component itself; assigning t.onClick put it on the object.
        var click = go.GetComponent<OnClickFunc>();
        var e = new PointerEvent();
        // Of the four clicks up to the next check only this one counts. The others come during a
        // drag, with the button not interactable, and with it disabled, so #calls stays at 1.
        click.OnPointerClick(e);
        e.dragging = true;
        click.OnPointerClick(e);                        // part of a drag: not a click
        e.dragging = false;
        button.Interactable = false;
        click.OnPointerClick(e);
        button.Interactable = true;
        button.Enabled = false;
        click.OnPointerClick(e);
        button.Enabled = true;
        Assert.Equal(new object[] { 1.0, "second" }, vm.Eval("return #calls, calls[1]", 2));
        vm.DoString("t.onClick = nil");
        click.OnPointerClick(e);                        // nothing called, nothing raised
        Assert.Equal(1.0, vm.Eval("return #calls"));
        // Two functions and a nil were assigned, and still there is one component: assignments
        // reuse it, and nil only takes the function away.
        Assert.Single(go.GetComponents<OnClickFunc>());

        // With true in place of a function, a drag moves the object by the event's delta: from the
        // origin to (10, 5, 0). The event's position (30, 40) plays no part.
        vm.DoString("t.onMove = true");
        var move = go.GetComponent<OnMoveFunc>();
        move.OnDrag(new PointerEvent { position = new Vector2(30, 40), delta = new Vector2(10, 5) });
        Assert.Equal(new Vector3(10, 5, 0), go.Transform.position);
    }

    [Fact]
    public void A_body_yields_its_own_results_even_when_a_nested_member_call_runs_inside_it()
    {
        using var vm = Vm();
        var go = new SceneObject("n", true);
        go.Transform.localPosition = new Vector3(3, 0, 0);
        vm.SetGlobal("t", go.Transform);
        // Reading t.x is itself a call through the bindings, so running inner from a body nests
        // one member call in another.
        vm.DoString("function inner() seen = t.x end");
        LuaFunction inner = vm.Function("inner");
        var pool = TrampolinePool.Shared;
        pool.classType = typeof(Transform);
        // Quiet yields nothing, while Loud yields its argument count after the nested call.
        // Results or arguments of the inner call leaking into the outer one would change either.
        TryCatch quiet = pool.Add(_ => inner.Call(), "Quiet", false);
        TryCatch loud = pool.Add(i => { inner.Call(); i.Out(i.ArgsCount()); }, "Loud", false);
        // Has to hold before the registration below, which passes the raw pointers to the VM; an
        // entry added once the trampolines have run out has none.
        Assert.True(quiet.HasFunction && loud.HasFunction);
        unsafe
        {
            // With a null module name the functions land among the globals, where the chunks below
            // call them by bare name.
            vm.BeginModule(null);
            vm.RegFunction("Quiet", (delegate* unmanaged<IntPtr, int>)quiet.luaCsFunc);
            vm.RegFunction("Loud", (delegate* unmanaged<IntPtr, int>)loud.luaCsFunc);
            vm.EndModule();
        }
        // Quiet must return 0 values although inner read a 3 meanwhile, and that 3 shows inner did
        // run. Loud must return one value, 3, for the arguments t, 1 and 2.
        Assert.Equal(new object[] { 0.0, 3.0 }, vm.Eval("return select('#', Quiet(t, 'a')), seen", 2));
        Assert.Equal(new object[] { 1.0, 3.0 }, vm.Eval("return select('#', Loud(t, 1, 2)), Loud(t, 1, 2)", 2));
    }

    [Fact]
    public void The_pool_binds_entries_to_trampolines_in_order_and_the_entry_past_them_gets_none()
    {
        IntPtr[] funcs = Trampolines.All();
        Assert.Equal(100, funcs.Length);
        Assert.Equal(100, funcs.Distinct().Count());
        // A separate pool over the same trampolines, so that filling it up leaves the shared
        // pool's entries alone.
        var pool = new TrampolinePool(funcs);
        var lines = new List<string>();
        void OnLog(string m, string s, LogLevel l) => lines.Add(m);
        Engine.Log.MessageLogged += OnLog;
        try
        {
            // Entries 0 to 99 take one trampoline each. Entry 100 is still added to the list, but
            // without a function, and the pool logs an error instead of throwing.
            for (int k = 0; k < 101; k++) pool.Add(_ => { }, "m" + k, false);
        }
        finally { Engine.Log.MessageLogged -= OnLog; }
        Assert.Equal(funcs[0], pool.Entries[0].luaCsFunc);
        Assert.Equal(funcs[99], pool.Entries[99].luaCsFunc);
        Assert.False(pool.Entries[100].HasFunction);
        Assert.Equal(101, pool.Entries.Count);
        // Exactly one line may mention TryCatch; the filter lets other log messages pass.
        string line = Assert.Single(lines, l => l.Contains("TryCatch"));
        Assert.EndsWith("[Error]TryCatch has no more LuaCSFunction, Please add more！", line);
        // registering it fails rather than handing the VM a null function
        var e = Assert.Throws<LuaException>(() => { unsafe { _ = Tarvix_ManualWrap.Trampoline(pool.Entries[100]); } });
        Assert.Equal("TryCatch has no more LuaCSFunction, Please add more！", e.Message);
    }

    [Fact]
    public void Registering_again_on_a_new_vm_reuses_the_entries()
    {
        // A first VM is registered and disposed so that the shared pool is filled whichever test
        // runs first. The count taken after it must not grow with the second registration.
        using (Vm()) { }
        int before = TrampolinePool.Shared.Entries.Count;
        using var vm = Vm();
        Assert.Equal(before, TrampolinePool.Shared.Entries.Count);
        // At most 60 entries means at least 40 of the 100 trampolines remain free. The count can
        // include the two that the nested-call test adds to the same shared pool.
        Assert.True(before <= 60);
    }
}
