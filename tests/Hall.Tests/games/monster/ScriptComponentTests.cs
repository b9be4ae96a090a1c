/*
 * Runs the components that game scripts attach to scene objects against a live Lua state: class
 * tables added as components, the pointer-event relay, the click and move listeners and the
 * contact bridge. Lua functions append short strings to a global table named log, and the C# side
 * reads them back as one joined string to check which calls happened and in what order. Work that
 * waits for a frame, such as Start and destruction, shows up after a step of the headless driver.
 * Since xUnit builds a new instance for each test case, the constructor gives each one its own
 * driver and script state.
 */
using Engine;
using Engine.Controls;
using Engine.Events;
using HallCore;
using LuaRuntime;

namespace Hall.Tests;

public sealed class ScriptComponentTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the driver exists by the time the
    /// constructor makes its first scene object.
    /// </summary>
    readonly HeadlessDriver driver = new();
    readonly LuaState vm;

    public ScriptComponentTests()
    {
        // the run's own VM owner: LuaManager.GetTable answers the class lookups by name
        new SceneObject("lua").AddComponent<LuaManager>();
        vm = LuaManager.inst.lua;
        // Mole is its own __index, so an instance made by New finds Awake, Start, OnDestroy and
        // Print through its metatable. New copies the class name into the instance, which is what
        // Print reads back through self.
        vm.DoString(@"
            log = {}
            Mole = { name = 'Mole' }
            Mole.__index = Mole
            function Mole.New(cls) return setmetatable({ name = cls.name }, cls) end
            function Mole:Awake(go) log[#log + 1] = 'awake ' .. go.Name end
            function Mole:Start(go) log[#log + 1] = 'start ' .. go.Name end
            function Mole:OnDestroy(go) log[#log + 1] = 'destroy ' .. go.Name end
            function Mole:Print() log[#log + 1] = 'print ' .. self.name end");
    }

    /// <summary>
    /// Joins the entries with commas and swaps in a fresh table in the same chunk, so each call
    /// gives just what was logged since the previous one. The script functions look log up as a
    /// global on each call and so write to the new table.
    /// </summary>
    string Log() => (string)vm.Eval("local s = table.concat(log, ',') log = {} return s");

    [Fact]
    public void Add_twice_attaches_two_Get_answers_the_first_and_Remove_destroys_both()
    {
        var go = new SceneObject("hole", true);
        vm.SetGlobal("go", go);
        // The class is given once as a table and once as a string, and both forms must lead to the
        // same first component. The trailing 3 asks Eval for three results, which come back as an
        // array.
        object[] r = vm.Eval(@"
            local a = DGS_LuaComponent.Add(go, Mole)
            local b = DGS_LuaComponent.Add(go, 'Mole')
            return a ~= b, DGS_LuaComponent.Get(go, Mole) == a, DGS_LuaComponent.Get(go, 'Mole') == a", 3);
        Assert.Equal(new object[] { true, true, true }, r);
        Assert.Equal(2, go.GetComponents<DGS_LuaComponent>().Length);
        // No frame has passed yet, so Awake must have run inside Add. Start is logged after the
        // step below.
        Assert.Equal("awake hole,awake hole", Log());
        driver.Step();
        Assert.Equal("start hole,start hole", Log());
        vm.DoString("go:GetComponent(DGS_LuaComponent):Print()");
        Assert.Equal("print Mole", Log());

        vm.DoString("DGS_LuaComponent.Remove(go, Mole)");
        // The step comes before the count, so that removal has finished and both OnDestroy calls
        // are in the log.
        driver.Step();
        Assert.Empty(go.GetComponents<DGS_LuaComponent>());
        Assert.Equal("destroy hole,destroy hole", Log());
    }

    [Fact]
    public void Remove_by_name_needs_no_global_table_while_Get_by_name_does()
    {
        var go = new SceneObject("hole", true);
        vm.SetGlobal("go", go);
        // Hidden is a local, so no global named Ghost exists for a lookup by name to find, though
        // the instance carries that name. The instance also lacks Awake and Start, and attaching
        // it must still work.
        vm.DoString(@"
            local Hidden = { name = 'Ghost' }
            function Hidden.New(cls) return { name = cls.name } end
            DGS_LuaComponent.Add(go, Hidden)");
        Assert.Equal(true, vm.Eval("return DGS_LuaComponent.Get(go, 'Ghost') == nil and DGS_LuaComponent.Get(nil, Mole) == nil"));
        // An unknown name and a nil object must both pass without an error and leave the Ghost
        // component attached, which the single component after the step shows.
        vm.DoString("DGS_LuaComponent.Remove(go, 'Nobody') DGS_LuaComponent.Remove(nil, 'Ghost')");
        driver.Step();
        Assert.Single(go.GetComponents<DGS_LuaComponent>());
        vm.DoString("DGS_LuaComponent.Remove(go, 'Ghost')");
        driver.Step();
        Assert.Empty(go.GetComponents<DGS_LuaComponent>());
    }

    [Theory]
    [InlineData("function(cls) end")]                               // no value
    [InlineData("function(cls) return { name = 'a' }, 2 end")]      // two values
    public void A_New_that_gives_no_value_or_two_attaches_nothing(string make)
    {
        var go = new SceneObject("hole", true);
        vm.SetGlobal("go", go);
        // Doubled braces are literal ones in an interpolated string, so the chunk reads { name =
        // 'C', New = function... }. New has to return exactly one value; with none or two, Add
        // answers nil and no component stays behind.
        Assert.Equal(true, vm.Eval($"local C = {{ name = 'C', New = {make} }} return DGS_LuaComponent.Add(go, C) == nil"));
        Assert.Empty(go.GetComponents<DGS_LuaComponent>());
    }

    [Fact]
    public void Failed_attachments_give_nil_or_a_script_error()
    {
        var go = new SceneObject("hole", true);
        vm.SetGlobal("go", go);
        Assert.Equal(true, vm.Eval(@"return DGS_LuaComponent.Add(go, '') == nil and DGS_LuaComponent.Add(go, 'NoSuchClass') == nil
            and DGS_LuaComponent.Add(go, { name = 'x' }) == nil"));
        // A New that returns a non-table raises an error naming the problem, and a class argument
        // that is neither table nor string fails earlier, in the argument check. Neither may leave
        // a component on the object.
        Assert.Contains("not a table", vm.ErrorOf("DGS_LuaComponent.Add(go, { New = function() return 5 end })"));
        Assert.StartsWith("invalid arguments to method: DGS_LuaComponent.Add", vm.ErrorOf("DGS_LuaComponent.Add(go, 5)"));
        Assert.Empty(go.GetComponents<DGS_LuaComponent>());
    }

    [Fact]
    public void A_script_error_in_a_forwarded_step_is_logged_and_later_steps_still_run()
    {
        var errors = new List<string>();
        // The Engine prefix on the next line is needed because this class has a method called Log,
        // which would otherwise take the name. The handler is removed in the finally block, as a
        // static event would keep calling it after the test.
        LogHandler onLog = (m, _, level) => { if (level == LogLevel.Error) errors.Add(m); };
        Engine.Log.MessageLogged += onLog;
        try
        {
            var go = new SceneObject("hole", true);
            vm.SetGlobal("go", go);
            // made is assigned after Add returns, so a non-nil value proves that the error in
            // Awake did not travel out of Add.
            vm.DoString(@"
                Bad = { name = 'Bad' }
                Bad.__index = Bad
                function Bad.New(cls) return setmetatable({ name = 'Bad' }, cls) end
                function Bad:Awake() error('awake broke') end
                function Bad:Start(o) log[#log + 1] = 'start ' .. o.Name end
                made = DGS_LuaComponent.Add(go, Bad)");
            Assert.Equal(true, vm.Eval("return made ~= nil"));
            driver.Step();
            Assert.Equal("start hole", Log());
            Assert.Contains(errors, e => e.Contains("awake broke"));
        }
        finally { Engine.Log.MessageLogged -= onLog; }
    }

    [Fact]
    public void A_relay_is_got_once_calls_its_slots_with_the_event_and_is_emptied_when_destroyed()
    {
        var go = new SceneObject("mole", true);
        vm.SetGlobal("t", go.Transform);
        // A function wrapped by VoidDelegate together with a table gets that table as its first
        // argument, so self.tag gives 'self'. The plain function put in onDrag gets the event
        // alone.
        vm.DoString(@"
            local relay = DGS_EventTriggerUtility.Get(t)
            local me = { tag = 'self' }
            relay.onDown = DGS_EventTriggerUtility.VoidDelegate(function(self, e) log[#log + 1] = self.tag .. ' down ' .. e.position.x end, me)
            relay.onDrag = function(e) log[#log + 1] = 'drag' end
            same = DGS_EventTriggerUtility.Get(t) == relay");
        Assert.Equal(true, vm.Eval("return same"));
        var relay = go.GetComponent<DGS_EventTriggerUtility>();
        Assert.Single(go.GetComponents<DGS_EventTriggerUtility>());
        relay.OnPointerDown(new PointerEvent { position = new Vector2(120, 480) });
        ((IDrag)relay).OnDrag(new PointerEvent());
        relay.OnPointerUp(new PointerEvent());                                 // empty slot: nothing
        // The nil event reaches the slot as it is, which works here because the drag function does
        // not read e. With the interface call above, this gives the two drag entries.
        vm.DoString("DGS_EventTriggerUtility.Get(t):OnDrag(nil)");           // fired by hand
        Assert.Equal("self down 120,drag,drag", Log());

        EngineObject.Destroy(relay);
        driver.Step();
        // The C# object can still be read after its destruction, so the test can see that its
        // slots were emptied. Asking for the relay again must not bring the old functions back.
        Assert.Null(relay.onDown);
        Assert.Null(relay.onDrag);
        Assert.Null(DGS_EventTriggerUtility.Get(go.Transform).onDown);
    }

    [Fact]
    public void Listeners_are_set_once_per_kind_skip_drags_and_disabled_controls_and_release_what_they_replace()
    {
        var go = new SceneObject("button", true);
        var button = go.AddComponent<Button>();
        vm.SetGlobal("t", go.Transform);
        // Setting onClick puts a DGS_OnClickFunc component on the same object, and its func is the
        // script function. Setting it again must reuse that component and let go of the first
        // function.
        vm.DoString(@"
            local hooks = t.SceneObject:AddComponent(DGS_PointerEventListener)
            hooks.onClick = function(tr, e) log[#log + 1] = 'first' end");
        LuaFunction first = go.GetComponent<DGS_OnClickFunc>().func;
        vm.DoString("t.SceneObject:GetComponent(DGS_PointerEventListener).onClick = function(tr, e) log[#log + 1] = 'click ' .. tr.Name end");
        var click = Assert.Single(go.GetComponents<DGS_OnClickFunc>());
        // The release pass runs before IsAlive is read, so a reference that was let go has been
        // dealt with by then.
        vm.ReleasePass();
        Assert.False(first.IsAlive);                                         // the replaced function is released
        Assert.Same(button, click.selectable);
        click.OnPointerClick(new PointerEvent());
        click.OnPointerClick(new PointerEvent { dragging = true });          // a click that ends a drag
        // Interactable goes back to true before Enabled is cleared, so the last click tests
        // Enabled alone. Of the five clicks' worth of conditions tried here, just the plain first
        // one may reach the log.
        button.Interactable = false;
        click.OnPointerClick(new PointerEvent());
        button.Interactable = true;
        button.Enabled = false;
        click.OnPointerClick(new PointerEvent());
        Assert.Equal("click button", Log());
        Assert.NotEqual("no error", vm.ErrorOf("local x = t.SceneObject:GetComponent(DGS_PointerEventListener).onClick"));

        // The function is fetched before the listener is destroyed, so its state can be checked
        // afterwards.
        LuaFunction f = click.func;
        EngineObject.Destroy(click);
        driver.Step();
        vm.ReleasePass();
        Assert.False(f.IsAlive);                                             // released with its listener
    }

    [Fact]
    public void The_move_listener_without_a_press_camera_moves_by_overlay_pixels_before_calling()
    {
        var go = new SceneObject("piece", true);
        go.Transform.position = new Vector3(10, 20, 0);
        vm.SetGlobal("t", go.Transform);
        vm.DoString(@"t.SceneObject:AddComponent(DGS_PointerEventListener).onMove = function(tr, e) log[#log + 1] = 'moved ' .. tr.position.x end");
        // The delta moves the piece from (10, 20) to (15, 10); the pointer's own position plays no
        // part. The script reads the x of the transform when called, so 'moved 15' shows that the
        // move came first.
        go.GetComponent<DGS_OnMoveFunc>().OnDrag(new PointerEvent { position = new Vector2(105, 210), delta = new Vector2(5, -10) });
        Assert.Equal(new Vector3(15, 10, 0), go.Transform.position);
        Assert.Equal("moved 15", Log());
    }

    [Fact]
    public void The_bridge_looks_each_contact_function_up_anew_and_stops_after_Clear()
    {
        var go = new SceneObject("monster", true);
        var sprite = new SceneObject("body", true);
        // The sprite and its renderer are in place before the bridge is added, and the bridge then
        // finds the renderer on this child object. With no animator present, that field stays
        // null.
        sprite.Transform.SetParent(go.Transform, false);
        var drawn = sprite.AddComponent<SpriteRenderer>();
        var bridge = go.AddComponent<DGS_LuaBridge>();
        Assert.Same(drawn, bridge.renderer);
        Assert.Null(bridge.animator);
        var other = new SceneObject("bullet", true).AddComponent<Engine.Physics.BoxCollider>();
        vm.SetGlobal("b", bridge);
        vm.DoString(@"b.luaObject = { tag = 'm' }
            function b.luaObject:OnTriggerEnter(o) log[#log + 1] = self.tag .. ' enter ' .. o.Name end");
        bridge.OnTriggerEnter(other);
        bridge.OnTriggerStay(other);                                          // no such function: skipped
        // The function is defined after a contact was already skipped for lack of it. A bridge
        // that remembered the earlier miss would not log 'stay' for the next contact.
        vm.DoString("function b.luaObject:OnTriggerStay(o) log[#log + 1] = 'stay' end");
        bridge.OnTriggerStay(other);
        vm.DoString("b:Clear()");
        bridge.OnTriggerEnter(other);
        Assert.Equal("m enter bullet,stay", Log());
        vm.ReleasePass();
        Assert.False(bridge.m_onTriggerEnterFunc.IsAlive);                   // no handle kept between contacts
    }
}
