/*
 * Checks the components that pass pointer and contact events on to script functions or host
 * delegates, mostly by calling their handlers directly with made-up events. The script-facing
 * tests assign functions from the Lua state and read back what those recorded in globals. The
 * repeat and contact tests depend on time instead: they step the driver and compare which frames
 * or physics steps produced a callback. The physics test also covers ray and point queries against
 * the same world.
 */
using Engine;
using Engine.Controls;
using Engine.Events;
using Engine.Physics;
using LuaRuntime;

namespace Hall.Tests;

public sealed class PointerRelayTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    /// <summary>
    /// Owned by the test instance, and disposed after the test because the hooked script functions
    /// belong to it.
    /// </summary>
    readonly LuaState vm = DelegateVm.New(alias: true);

    public void Dispose() => vm.Dispose();

    [Fact]
    public void A_click_listener_is_set_once_per_object_and_skips_drags_and_controls_that_take_no_input()
    {
        vm.Eval("clicks = {}");
        var go = new SceneObject("button", true);
        var button = go.AddComponent<Button>();
        var hooks = go.AddComponent<PointerEventListener>();
        hooks.onClick = vm.Function("function(t, e) clicks[#clicks + 1] = 'first' end");
        // The second assignment replaces the function on the component the first one created. A
        // second component would make one click run both functions.
        hooks.onClick = vm.Function("function(t, e) clicks[#clicks + 1] = t.Name end");
        Assert.Single(go.GetComponents<OnClickFunc>());
        var click = go.GetComponent<OnClickFunc>();
        click.OnPointerClick(new PointerEvent());
        click.OnPointerClick(new PointerEvent { dragging = true });      // ends a drag
        button.Interactable = false;
        click.OnPointerClick(new PointerEvent());
        hooks.onClick = null;                                             // silenced, still attached
        button.Interactable = true;
        click.OnPointerClick(new PointerEvent());
        // Of the four clicks just the first gets through: the others end a drag, meet a control
        // with input off, or find no function. A single name also shows that 'first' was replaced.
        Assert.Equal("button", vm.Eval("return table.concat(clicks, ',')"));
        Assert.NotNull(go.GetComponent<OnClickFunc>());

        // Without a Button beside it there is no input switch to consult, so the click runs the
        // function and the count goes from 1 to 2.
        var plain = new SceneObject("plain", true).AddComponent<OnClickFunc>();
        plain.func = vm.Function("function() clicks[#clicks + 1] = 'plain' end");
        plain.OnPointerClick(new PointerEvent());
        Assert.Equal(2.0, vm.Eval("return #clicks"));
    }

    [Fact]
    public void Scripts_add_the_listener_facade_by_its_global_name_and_can_only_write_its_functions()
    {
        var go = new SceneObject("button", true);
        vm.SetGlobal("t", go.Transform);
        // The script reaches the component by its bare global name and assigns functions as
        // fields; the relay components appear on the object as a result.
        vm.DoString(@"clicked = nil
            local hooks = t.SceneObject:AddComponent(PointerEventListener)
            hooks.onClick = function(tr, e) clicked = tr.Name end
            hooks.onMove = function() end");
        go.GetComponent<OnClickFunc>().OnPointerClick(new PointerEvent());
        Assert.Equal("button", vm.Eval("return clicked"));
        Assert.NotNull(go.GetComponent<OnMoveFunc>());
        Assert.Equal(true, vm.Eval("return PointerEventListener.New == nil"));   // a component: added, never made
        // The function fields are write-only to scripts, so reading one back must raise an error.
        Assert.NotEqual("no error", vm.ErrorOf("local x = t.SceneObject:GetComponent(PointerEventListener).onClick"));
    }

    [Fact]
    public void A_touch_relay_hands_its_own_object_to_each_callback_and_Get_keeps_one()
    {
        var go = new SceneObject("relay", true);
        var relay = TouchTriggerUtility.Get(go.Transform);
        // Get adds the relay on first use and returns the same one afterwards, so callbacks set
        // through one call are not lost by another.
        Assert.Same(relay, TouchTriggerUtility.Get(go.Transform));
        var seen = new List<string>();
        relay.onClick = o => seen.Add("click " + o.Name);
        relay.onDrag = o => seen.Add("drag " + o.Name);
        // The event names another object as pressed, yet the callback receives the relay's own
        // object.
        relay.OnPointerClick(new PointerEvent { pointerPress = new SceneObject("other") });
        relay.OnDrag(new PointerEvent());
        relay.OnPointerDown(new PointerEvent());                         // no callback: nothing
        Assert.Equal(["click relay", "drag relay"], seen);
    }

    [Fact]
    public void Held_presses_repeat_after_more_than_an_interval_and_the_release_ends_them()
    {
        var go = new SceneObject("hold", true);
        var repeat = go.AddComponent<RepeatPressEventTrigger>();
        int repeats = 0, ends = 0;
        repeat.m_OnLongpress.AddListener(() => repeats++);
        repeat.m_OnMoveexit.AddListener(() => ends++);
        driver.Step(1 / 30f);
        repeat.OnPointerDown(new PointerEvent());
        var at = new List<int>();
        // Records the frame numbers in which the repeat count grew, so the assertion checks timing
        // as well as the total.
        for (int f = 1; f <= 8; f++) { int before = repeats; driver.Step(0.03f); if (repeats > before) at.Add(f); }
        // After three frames 0.09 s have passed, which is not yet over the interval. Counting
        // starts again after a repeat, which puts the next one at frame 8.
        Assert.Equal([4, 8], at);                                         // 0.12 s > 0.1 s, then 4 frames on
        repeat.OnPointerExit(new PointerEvent());
        repeat.OnPointerUp(new PointerEvent());
        driver.StepFrames(10, 1 / 30f);
        // Exit and up each raise the end event, giving 2. The ten further frames last about 0.33
        // s, long enough for more repeats had the press still been held.
        Assert.Equal((2, 2), (repeats, ends));
    }

    [Fact]
    public void Contacts_of_the_collider_layer_reach_the_relay_as_enter_stay_and_exit()
    {
        var me = new SceneObject("me");
        // As a trigger this collider reports overlaps through the trigger callbacks; a "collision"
        // entry would break the stay check below.
        me.AddComponent<BoxCollider2D>().isTrigger = true;
        var relay = CollisionTriggerUtility.Get(me.Transform);
        var it = new SceneObject("it");
        it.AddComponent<CircleCollider2D>();
        it.Transform.position = new Vector3(5, 0, 0);
        var seen = new List<string>();
        relay.onTriggerEnter2D = (a, b) => seen.Add("enter " + a.Name + " " + b.Name);
        relay.onTriggerStay2D = (a, b) => seen.Add("stay");
        relay.onTriggerExit2D = (a, b) => seen.Add("exit " + b.Name);
        relay.onCollisionEnter2D = (a, b) => seen.Add("collision");
        driver.StepSeconds(0.1f);
        Assert.Empty(seen);
        // The centres are 0.9 apart and the shapes reach 0.5 + 0.5 = 1, so they overlap by 0.1.
        it.Transform.position = new Vector3(0.9f, 0, 0);                  // circle 0.5 meets box half 0.5
        driver.StepSeconds(0.05f);
        Assert.Equal("enter me it", seen[0]);
        Assert.All(seen.Skip(1), s => Assert.Equal("stay", s));
        Assert.True(seen.Count >= 2);                                     // every fixed step while it lasts
        it.Transform.position = new Vector3(3, 0, 0);
        driver.StepSeconds(0.05f);
        Assert.Equal("exit it", seen[^1]);

        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        wall.Transform.position = new Vector3(0, 0, 10);
        // The wall is 2 deep and centred at z = 10, so its near face is at 10 - 1 = 9. The 2D
        // colliders at the origin do not stop the ray.
        Assert.True(PhysicsWorld.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit, 100));
        Assert.Equal(9f, hit.distance, 3);
        Assert.Same(wall, hit.collider.SceneObject);
        wall.Layer = 3;
        // The mask has every bit set except bit 3, the wall's new layer, so the same ray now finds
        // nothing.
        Assert.False(PhysicsWorld.Raycast(new Ray(Vector3.zero, Vector3.forward), out _, 100, ~(1 << 3)));
        // The circle is centred at x = 3 with radius 0.5, so a point 0.2 from its centre lies
        // inside.
        Assert.Same(it, PhysicsWorld.OverlapPoint(new Vector2(3.2f, 0))?.SceneObject);
    }

    [Fact]
    public void A_graphic_with_IgnoreRaycast_lets_the_pointer_through()
    {
        Assert.False(new SceneObject("x").AddComponent<IgnoreRaycast>().IsRaycastLocationValid(Vector2.zero, null));
    }
}
