/*
 * Exercises monsters, weapons, widgets and collision records from Lua and through physics
 * contacts. For the callback tests, Monster() builds a monster and publishes it to Lua as m, Add
 * registers a callback that appends a tag to the Lua table calls, and Calls() reads that table
 * back. Time moves only when the driver is stepped, so waits can be checked just before and just
 * after they end. The last test instead fills the static notification slots and moves trigger
 * bodies into each other.
 */
using Engine;
using Engine.Physics;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>The battle's monsters, weapons, widgets and hit volumes, from the scripts and through real contacts.</summary>
public sealed class BattleObjectTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly HallCore.HallRun run = HallCore.HallRun.Begin();
    readonly LuaState vm = DelegateVm.New();

    public void Dispose() => vm.Dispose();

    // clips idle (1 s), walk (1.5 s), ATTACK (2 s); parameters as the conditions
    const string Controller = """
    { "name": "Monster",
      "parameters": [ { "name": "die", "type": "Bool" }, { "name": "attack", "type": "Trigger" }, { "name": "move", "type": "Bool" }, { "name": "moveSpeed", "type": "Float" } ],
      "clips": [ { "name": "idle", "loop": true, "length": 1 }, { "name": "walk", "loop": true, "length": 1.5 }, { "name": "ATTACK", "length": 2 } ],
      "layers": [ { "name": "Base", "states": [
          { "name": "idle", "clip": "idle", "transitions": [ { "to": "hit", "conditions": [ { "parameter": "attack", "mode": "If" } ] } ] },
          { "name": "hit", "clip": "ATTACK" } ] } ] }
    """;

    /// <summary>
    /// The animator is added first because the monster fills its fields while it is being added.
    /// Each call rebinds the global m and empties calls, so after a second monster is made, scripts
    /// reach only the newer one.
    /// </summary>
    DGS_DObjectMonster Monster(string name = "monster", bool animator = true)
    {
        var go = new SceneObject(name);
        if (animator) go.AddComponent<Animator>().Controller = AnimatorControllerJson.Read(Controller);
        var m = go.AddComponent<DGS_DObjectMonster>();
        vm.SetGlobal("m", m);
        vm.DoString("calls = {}");
        return m;
    }

    /// <summary>
    /// Gives the tags in the order the callbacks ran, or an empty string if none did. Some tests
    /// split this on commas, so a tag must not contain one.
    /// </summary>
    string Calls() => (string)vm.Eval("return table.concat(calls, ',')");

    /// <summary>
    /// The number is pasted into Lua source, so it needs the invariant culture: with a decimal
    /// comma, 0.5 would become "0,5" and be read as two arguments.
    /// </summary>
    void Add(string condition, string tag, float progress) =>
        vm.DoString($"m:AddAnimationCallback('{condition}', function() calls[#calls + 1] = '{tag}' end, {progress.ToString(System.Globalization.CultureInfo.InvariantCulture)})");

    /// <summary>
    /// The wait is progress times clip length: 0.5 × 2 s = 1 s for ATTACK and 2 × 1.5 s = 3 s for
    /// walk. The search frames equal the clip's index in the controller, so idle at index 0 is
    /// already pending when Add returns.
    /// </summary>
    [Theory]
    [InlineData("Attack", 0.5f, 2, 1.0f)]      // any case; found after one frame per clip passed over (idle, walk)
    [InlineData("idle", 0f, 0, 0f)]
    [InlineData("WALK", 2f, 1, 3.0f)]          // beyond 1 waits longer than the clip
    public void A_clip_callback_fires_once_its_share_of_the_clip_after_the_clip_is_found(string condition, float progress, int searchFrames, float wait)
    {
        var m = Monster();
        Add(condition, "f", progress);
        driver.StepFrames(searchFrames, 0.01f);
        Assert.Single(m.pending);
        Assert.Equal(wait, m.pending[0].time, 4);
        if (wait > 0)
        {
            // Stops 0.05 s short of the end, where nothing may have run yet; the 0.1 s below then
            // carries time past it.
            driver.StepSeconds(wait - 0.05f, 0.01f);
            Assert.Equal("", Calls());
        }
        driver.StepSeconds(0.1f, 0.01f);
        Assert.Equal("f", Calls());
        // Three more seconds let the looping clips come round again, which must not repeat the
        // call.
        driver.StepSeconds(3f, 0.1f);
        Assert.Equal("f", Calls());
        Assert.Empty(m.pending);
        Assert.Equal(0, m.RoutineCount);
    }

    /// <summary>
    /// The controller has three clips and the search passes one per frame, so for "run" the routine
    /// is still alive after two frames and gone after the third.
    /// </summary>
    [Fact]
    public void A_condition_naming_no_clip_steps_through_the_clips_and_calls_nothing_and_without_an_animator_nothing_starts()
    {
        var m = Monster();
        Add("run", "f", 0.5f);
        driver.StepFrames(2);
        Assert.Equal(1, m.RoutineCount);
        driver.Step();
        Assert.Equal(0, m.RoutineCount);
        Assert.Empty(m.pending);

        // This also points m at the bare monster and empties calls, so the checks below concern it
        // alone.
        var bare = Monster("bare", animator: false);
        Add("idle", "f", 0f);
        driver.StepSeconds(1f);
        Assert.Equal(0, bare.RoutineCount);
        Assert.Equal("", Calls());
        vm.DoString("m:PlayAnimation('die') m:SetAnimatorSpeed() m:EnableAnimator()");   // all skipped
    }

    /// <summary>
    /// The two 0.25 waits are added first and take one cache entry between them. Once the cache is
    /// full, further durations still run but are not kept, which is why the call count,
    /// MaxCachedWaits + 4 + 2, exceeds the cache size.
    /// </summary>
    [Fact]
    public void Waits_of_one_duration_share_one_cached_wait_and_the_cache_is_bounded()
    {
        var m = Monster();
        Add("idle", "a", 0.25f);
        Add("IDLE", "b", 0.25f);
        // The longest wait is 0.01 s × (MaxCachedWaits + 4), which must fit in the one second
        // stepped below; a much larger limit needs a longer run.
        for (int i = 0; i < DGS_DObjectMonster.MaxCachedWaits + 4; i++) Add("idle", "i" + i, 0.01f * (i + 1));
        driver.StepSeconds(1f, 0.01f);
        Assert.Equal(DGS_DObjectMonster.MaxCachedWaits, m.waitDict.Count);
        Assert.Equal(DGS_DObjectMonster.MaxCachedWaits + 6, Calls().Split(',').Length);
        Assert.Contains("a", Calls().Split(','));
        Assert.Contains("b", Calls().Split(','));
        Assert.True(m.waitDict.ContainsKey(0.25f));
    }

    [Fact]
    public void Clear_and_hiding_release_the_waiting_callbacks_which_never_run()
    {
        var m = Monster();
        Add("idle", "cleared", 1f);
        driver.Step();
        // The record is held here so that its callback can be checked after the monster has let go
        // of it. A null callback means the Lua function was released and not merely skipped.
        var cleared = m.pending[0];
        vm.DoString("m:Clear()");
        Assert.Null(cleared.callback);
        Add("idle", "hidden", 1f);
        driver.Step();
        var hidden = m.pending[0];
        vm.DoString("m:Hide()");
        Assert.False(m.SceneObject.ActiveSelf);
        Assert.Null(hidden.callback);
        Assert.Empty(m.pending);
        vm.DoString("m:Show()");
        // Two seconds is longer than the 1 s wait, so a wait that had survived hiding would have
        // shown up in calls.
        driver.StepSeconds(2f);
        Assert.Equal("", Calls());
        Assert.Equal(0, m.RoutineCount);
    }

    [Fact]
    public void The_animator_front_sets_bools_triggers_floats_and_speed_and_rejects_other_argument_counts()
    {
        var m = Monster();
        // The same one-argument form serves both kinds of parameter: "die" is a bool and stays
        // set, while "attack" is a trigger that sends idle to the hit state on the next step.
        vm.DoString("m:PlayAnimation('die') m:PlayAnimation('attack')");
        Assert.True(m.animator.GetBool("die"));
        driver.Step();
        Assert.Equal("hit", m.animator.GetCurrentStateInfo(0).Name);
        vm.DoString("m:PlayAnimation('move', 'moveSpeed', 1.5) m:SetAnimatorSpeed(0.5)");
        Assert.True(m.animator.GetBool("move"));
        Assert.Equal(1.5f, m.animator.GetFloat("moveSpeed"));
        Assert.Equal(0.5f, m.animator.Speed);
        vm.DoString("m:SetAnimatorSpeed() m:DisableAnimator()");
        Assert.Equal(1f, m.animator.Speed);
        Assert.False(m.animator.Enabled);
        // PlayAnimation is called with one or three arguments in this test and AttackMaterial
        // elsewhere with three or four; a count that fits no form becomes a script error naming
        // the method.
        Assert.Equal("invalid arguments to method: DGS_DObjectMonster.PlayAnimation", vm.ErrorOf("m:PlayAnimation('a', 'b')"));
        Assert.Equal("invalid arguments to method: DGS_DObjectMonster.AttackMaterial", vm.ErrorOf("m:AttackMaterial(1, 2)"));
        Assert.Equal("invalid arguments to method: DGS_DObjectMonster.SetAnimatorSpeed", vm.ErrorOf("m:SetAnimatorSpeed(1, 2)"));
        Assert.Equal(3, m.animationClips.Length);
        Assert.Same(m.animator.Controller, m.runtimeAnimatorCtrl);
    }

    /// <summary>
    /// The walk goes down through body before it reaches the monster's later children, so the
    /// "zuiba" under body is met first and then replaced by the one directly under the monster.
    /// </summary>
    [Fact]
    public void Set_up_keeps_the_last_anchor_walked_the_first_renderer_and_the_hit_flash_tints_it()
    {
        var go = new SceneObject("monster");
        var body = new SceneObject("body");
        body.Transform.SetParent(go.Transform);
        var first = new SceneObject("zuiba");
        first.Transform.SetParent(body.Transform);
        var mesh = body.AddComponent<MeshRenderer>();
        mesh.SharedMaterial = new Material(Shaders.Lit);
        var second = new SceneObject("zuiba");
        second.Transform.SetParent(go.Transform);
        var tanhao = new SceneObject("tanhao");
        tanhao.Transform.SetParent(go.Transform);
        var m = go.AddComponent<DGS_DObjectMonster>();
        Assert.Same(second.Transform, m.zuiba);
        Assert.Same(tanhao.Transform, m.tanhao);
        Assert.Same(mesh, m.renderer);
        Assert.Equal(-1, m.uid);

        vm.SetGlobal("m", m);
        // With a fourth argument, the colour starts at red and fades to white over that many
        // seconds.
        vm.DoString("m:AttackMaterial(1, 0, 0, 0.5) m:OpenShader() m:SetPosition(1, 2, 3)");
        Assert.Equal(1f, mesh.Material.GetFloat("_kaiguan"));
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.localPosition);
        driver.StepSeconds(0.25f, 0.01f);
        var mid = mesh.Material.GetColor("_tex_cc");
        // Halfway through the 0.5 s fade, green has left 0 but not reached 1. The wide range
        // leaves the shape of the curve open.
        Assert.InRange(mid.g, 0.05f, 0.95f);
        driver.StepSeconds(0.5f, 0.01f);
        Assert.Equal(Color.white, mesh.Material.GetColor("_tex_cc"));
        // With three arguments the colour is set at once, with alpha 1, and can be read back
        // without a step.
        vm.DoString("m:AttackMaterial(0, 1, 0)");
        Assert.Equal(new Color(0, 1, 0, 1), mesh.Material.GetColor("_tex_cc"));
    }

    /// <summary>
    /// The position is set before the collider is added, so the body does not first appear at the
    /// origin and touch something there. Being triggers, the bodies overlap and report contacts
    /// without pushing each other apart.
    /// </summary>
    static T Body<T>(string name, Vector3 at, int layer) where T : Collider, new()
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.position = at;
        var c = go.AddComponent<T>();
        c.isTrigger = true;
        go.AddComponent<Rigidbody>();
        return c;
    }

    [Fact]
    public void Contacts_reach_the_slots_and_the_widget_and_a_volume_without_a_record_clears_the_last_one()
    {
        var heard = new List<string>();
        // The third argument is the Lua table of the record that was touched. It is nil in the
        // first contact because the controller's luaObject is not set until later.
        DGS_NotificationToLua.OnMonsterTriggerEnterCallback = (uid, layer, t) => heard.Add($"monster {uid} {layer} {(t == null ? "nil" : "table")}");
        DGS_NotificationToLua.OnWeaponTriggerEnterCallback = (uid, layer) => heard.Add($"weapon {uid} {layer}");

        var monster = Body<SphereCollider>("monster", new Vector3(0, 0, 0), 9).SceneObject.AddComponent<DGS_DObjectMonster>();
        monster.uid = 7;
        var volume = Body<SphereCollider>("volume", new Vector3(0.5f, 0, 0), 12);
        var ctrl = volume.SceneObject.AddComponent<DGS_DCollisionController>();
        Assert.Same(volume, ctrl.sphereCld);
        var weapon = volume.SceneObject.AddComponent<DGS_DObjectWeapon>();
        weapon.uid = 3;
        Assert.Same(volume, weapon.collider);
        driver.StepFrames(3);
        // Each side reports its own uid and the other's layer. Sorting makes the check independent
        // of which body reports first.
        Assert.Equal(new[] { "monster 7 12 nil", "weapon 3 9" }, heard.OrderBy(s => s));
        Assert.Same(ctrl, monster.m_dCollisionCtrl);

        // a widget owned by a table; the weapon's record carries the weapon's table this time
        vm.DoString("widget = { OnTriggerEnter = function(self, layer, weapon) calls[#calls + 1] = tostring(self == widget) .. ' ' .. layer .. ' ' .. weapon.name end } calls = {}");
        // The widget sits 20 units away, so it meets the volume only once that is moved there, and
        // the monster takes no part.
        var widget = Body<BoxCollider>("widget", new Vector3(20, 0, 0), 10).SceneObject.AddComponent<DGS_DObjectWidget>();
        vm.SetGlobal("w", widget);
        vm.SetGlobal("ctrl", ctrl);
        // The widget's own table arrives as self, and the controller's table arrives as the weapon
        // argument.
        vm.DoString("w.luaObject = widget ctrl.luaObject = { name = 'gun' }");
        volume.Transform.position = new Vector3(20.5f, 0, 0);
        driver.StepFrames(3);
        Assert.Equal("true 12 gun", Calls());

        // a bare volume (no record) touching the monster clears its last record and reports nothing
        heard.Clear();
        // It has the same layer as the earlier volume, so the missing collision controller is what
        // makes the monster drop its record and stay silent.
        var bare = Body<SphereCollider>("bare", new Vector3(0, 0.5f, 0), 12);
        driver.StepFrames(3);
        Assert.Null(monster.m_dCollisionCtrl);
        Assert.Empty(heard);
        vm.DoString("w:Clear() w:DisableCollider()");
        Assert.Null(widget.luaObject);
        Assert.False(widget.collider.Enabled);
    }
}
