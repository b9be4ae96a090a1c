/*
 * Drives the tween wrappers DGS_Kinevo and DGS_KinevoEx and the path wrapper DGS_DoPath from Lua
 * chunks. A typical test creates an object with Obj, which also makes it a Lua global, starts
 * tweens on it with Eval, steps the driver in fixed slices of time and then reads transforms,
 * images or Lua globals. Nothing moves between steps, so the number of steps decides whether a
 * tween is under way or finished. The constructor and Dispose reset the static tween defaults
 * around each case.
 */
using Engine;
using Engine.Tweening;
using LuaRuntime;

namespace Hall.Tests.Games;

/// <summary>The monster games' tween and path wrappers, driven from scripts on a stepped clock.</summary>
public sealed class MonsterTweenTests : IDisposable
{
    /// <summary>
    /// Seconds per step. Tests usually step somewhat past a tween's duration, for example 8 steps
    /// for 0.5 s, so that float rounding in the summed time cannot leave it just short of its end.
    /// </summary>
    const float F = 0.1f;
    readonly HeadlessDriver driver = new();
    readonly HallCore.HallRun run = HallCore.HallRun.Begin();
    readonly LuaState vm;
    readonly List<(string msg, LogLevel level)> log = new();

    public MonsterTweenTests()
    {
        Tweens.ResetDefaults();
        Engine.Log.ConsoleEnabled = false;
        Engine.Log.MessageLogged += OnLog;
        vm = DelegateVm.New();
    }

    void OnLog(string m, string s, LogLevel l) => log.Add((m, l));

    public void Dispose()
    {
        Engine.Log.MessageLogged -= OnLog;
        vm.Dispose();
        Tweens.ResetDefaults();
    }

    /// <summary>
    /// The object's name is also the name of the Lua global that holds its transform, so the chunks
    /// can refer to it directly. With ui set, the object gets a rect transform.
    /// </summary>
    Transform Obj(string name, bool ui = false)
    {
        var go = new SceneObject(name, ui);
        vm.SetGlobal(name, go.Transform);
        return go.Transform;
    }

    [Fact]
    public void A_zero_timer_completes_at_its_first_update_and_a_counter_reports_each_new_value_once()
    {
        Obj("t");
        vm.Eval(@"done = 0 k = DGS_Kinevo.NoneTo(t, 0):OnComplete(function(w) done = done + 1 ; same = (w == k) end)
                  seen = {} DGS_Kinevo.To(t, 0, 3, 0.5, function(v) seen[#seen + 1] = v end)");
        var k = (DGS_Kinevo)vm.Eval("return k");
        // NoneTo turns a duration of zero into a tiny positive one, so the timer completes in the
        // first 0.1 s step and not inside the call, when OnComplete is not yet attached.
        Assert.Equal(0.00001f, k.current.Duration(), 7);
        Assert.Equal(Ease.Linear, k.current.Ease);
        driver.Step(F);
        Assert.Equal(1.0, vm.Eval("return done"));
        Assert.Equal(true, vm.Eval("return same"));
        driver.StepFrames(8, F);
        // The counter runs for about five steps but reports only when its whole number changes,
        // and the starting 0 is not reported.
        Assert.Equal("1,2,3", vm.Eval("return table.concat(seen, ',')"));
    }

    [Fact]
    public void RotateBy_turns_about_the_world_axes_by_default_and_about_its_own_in_mode_3()
    {
        var world = Obj("w");
        var own = Obj("o");
        // With this tilt the object's own y axis points along world -x, so the two modes end in
        // clearly different rotations.
        var tilt = Quaternion.Euler(0, 0, 90);
        world.rotation = tilt;
        own.rotation = tilt;
        vm.Eval("DGS_Kinevo.RotateBy(w, Vector3.New(0, 90, 0), 0.5) DGS_Kinevo.RotateBy(o, Vector3.New(0, 90, 0), 0.5, 3)");
        driver.StepFrames(8, F);
        // A turn about the world axes is multiplied on the left of the starting rotation, a turn
        // about the object's own axes on the right.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0) * tilt, world.rotation) < 0.1f, world.eulerAngles.ToString());
        Assert.True(Quaternion.Angle(tilt * Quaternion.Euler(0, 90, 0), own.rotation) < 0.1f, own.eulerAngles.ToString());
    }

    [Fact]
    public void ShakeTo_shakes_along_the_given_axes_only_and_lasts_exactly_its_duration()
    {
        var t = Obj("t");
        t.position = new Vector3(1, 2, 3);
        vm.Eval("k = DGS_KinevoEx.ShakeTo(t, 0.5, Vector3.New(1, 0, 0))");
        var k = (DGS_KinevoEx)vm.Eval("return k");
        Assert.Equal(0.5f, k.current.Duration());
        bool moved = false;
        for (int i = 0; i < 4; i++)
        {
            driver.Step(F);
            // Collected over several steps, since a single sample of a shake may happen to lie at
            // the starting position.
            moved |= t.position.x != 1f;
            Assert.Equal(2f, t.position.y, 5);
            Assert.Equal(3f, t.position.z, 5);
        }
        Assert.True(moved);
        // 0.7 s in all, past the 0.5 s duration: the shake has ended and x is back at its starting
        // value.
        driver.StepFrames(3, F);
        Assert.True(k.current.IsComplete);
        Assert.Equal(1f, t.position.x, 4);
    }

    [Fact]
    public void FadeToAll_fades_the_children_at_start_unless_a_later_OnStart_replaced_that()
    {
        Transform Panel(string name)
        {
            var p = Obj(name, ui: true);
            p.SceneObject.AddComponent<Image>();
            var child = new SceneObject(name + "Child", true);
            child.Transform.SetParent(p, false);
            child.AddComponent<Image>();
            return p;
        }
        var a = Panel("a");
        var b = Panel("b");
        var c = Panel("c");
        // The fade of the children hangs on the start callback, and a wrapper keeps only the last
        // one set. The script's OnStart on b therefore takes its place, and only the panel itself
        // fades. Alpha and colour are given from 0 to 255, so 128 becomes about 0.502.
        vm.Eval(@"DGS_Kinevo.FadeToAll(a, 128, 1)
                  started = 0 DGS_Kinevo.FadeToAll(b, 128, 1):OnStart(function() started = started + 1 end)
                  DGS_Kinevo.ColorToAll(c, Color.New(128, 128, 128, 255), 1)");
        driver.StepFrames(13, F);
        float half = 128f / 255f;
        Assert.Equal(half, a.GetChild(0).SceneObject.GetComponent<Image>().Color.a, 3);
        Assert.Equal(half, a.SceneObject.GetComponent<Image>().Color.a, 3);
        Assert.Equal(1f, b.GetChild(0).SceneObject.GetComponent<Image>().Color.a);   // the children kept their alpha
        Assert.Equal(half, b.SceneObject.GetComponent<Image>().Color.a, 3);
        Assert.Equal(1.0, vm.Eval("return started"));
        var grey = c.GetChild(0).SceneObject.GetComponent<Image>().Color;
        Assert.Equal(half, grey.r, 3);
        Assert.Equal(1f, grey.a, 3);
        Assert.Equal(half, c.SceneObject.GetComponent<Image>().Color.g, 3);
    }

    [Fact]
    public void DOKill_stops_the_tweens_of_the_transform_but_not_fades_counters_or_timers()
    {
        var t = Obj("t", ui: true);
        t.SceneObject.AddComponent<Image>();
        vm.Eval(@"m = DGS_Kinevo.MoveTo(t, Vector3.New(10, 0, 0), 1) j = DGS_Kinevo.JumpTo(t, Vector3.New(0, 0, 5), 1, 1, 1)
                  f = DGS_Kinevo.FadeTo(t, 0, 1) c = DGS_Kinevo.To(t, 0, 5, 1, function() end) n = DGS_Kinevo.NoneTo(t, 1)
                  p = DGS_DoPath.DOPath(t, { Vector3.New(0, 5, 0) }, 1, Motion.Tweening.PathType.Linear, Motion.Tweening.PathMode.Full3D)");
        // Only 0.1 s of tweens lasting 1 s, so a false below comes from the kill and not from a
        // normal end.
        driver.Step(F);
        vm.Eval("DGS_Kinevo.DOKill(t)");
        Assert.Equal("false false false true true true", vm.Eval(
            "return tostring(m:IsPlaying()) .. ' ' .. tostring(j:IsPlaying()) .. ' ' .. tostring(p:IsPlaying()) .. ' ' .. tostring(f:IsPlaying()) .. ' ' .. tostring(c:IsPlaying()) .. ' ' .. tostring(n:IsPlaying())"));
    }

    [Fact]
    public void A_jump_loops_as_a_sequence_and_a_second_OnComplete_replaces_the_first()
    {
        Obj("t");
        // Three rounds of 0.3 s take 0.9 s, and the 12 steps below cover 1.2 s. The callback runs
        // once, after the last round, not once per round.
        vm.Eval(@"first, second = 0, 0
                  j = DGS_Kinevo.JumpTo(t, Vector3.New(2, 0, 0), 1, 1, 0.3):Loop(3, 1)
                      :OnComplete(function() first = first + 1 end):OnComplete(function() second = second + 1 end)");
        var j = (DGS_Kinevo)vm.Eval("return j");
        Assert.NotNull(j.sequence);
        Assert.Equal(3, j.current.Loops);
        Assert.Equal(LoopType.Restart, j.current.LoopType);
        driver.StepFrames(12, F);
        Assert.Equal(0.0, vm.Eval("return first"));
        Assert.Equal(1.0, vm.Eval("return second"));
    }

    [Fact]
    public void MoveBy_converts_a_screen_delta_with_the_init_camera_and_fails_without_one()
    {
        var t = Obj("t");
        // Has to come before Init: MoveBy needs the camera that Init stores, and the error names
        // the missing call.
        Assert.Contains("Init", vm.ErrorOf("DGS_Kinevo.MoveBy(t, Vector3.New(10, 0, 0), 1)"));
        var cam = new SceneObject("ui").AddComponent<Camera>();
        vm.SetGlobal("cam", cam);
        vm.Eval("DGS_Kinevo.Init(cam) DGS_Kinevo.MoveBy(t, Vector3.New(10, 4, 0), 0.5)");
        // Init also changes the static tween defaults, which is why Dispose has to reset them.
        Assert.True(Tweens.DefaultIndependentOfTimeScale);
        Assert.Equal(UpdatePhase.Late, Tweens.DefaultUpdatePhase);
        driver.StepFrames(8, F);
        // The delta is in pixels, so it is the difference of two converted points; subtracting the
        // converted origin removes the camera's own position.
        var want = cam.ScreenToWorldPoint(new Vector3(10, 4, 0)) - cam.ScreenToWorldPoint(Vector3.zero);
        Assert.True((want - t.position).magnitude < 1e-3f, t.position.ToString());
    }

    [Fact]
    public void A_path_wrapper_from_nil_logs_and_returns_itself_and_a_path_reports_its_waypoints()
    {
        // A wrapper without a tween still returns itself from its setters, so a script's call
        // chain goes on; the log entry is the sign that something was wrong.
        Assert.Equal(true, vm.Eval("local w = DGS_DoPath.New(nil) return w:SetEase(Motion.Tweening.Ease.OutQuad) == w"));
        Assert.Contains(log, l => l.msg == "tweener is null" && l.level == LogLevel.Error);

        var t = Obj("t");
        // SetOptions(true) closes the path, so three points and the start make a loop of four
        // sides. The waypoint numbers run from 0 for the start to 4 for the return to it. done
        // becomes -1 if the callback is given anything but the wrapper itself.
        vm.Eval(@"hits = {} done = 0
                  p = DGS_DoPath.DOPath(t, { Vector3.New(4, 0, 0), Vector3.New(4, 0, 4), Vector3.New(0, 0, 4) }, 1,
                          Motion.Tweening.PathType.CatmullRom, Motion.Tweening.PathMode.Full3D)
                  p:SetOptions(true):SetEase(Motion.Tweening.Ease.Linear):SetLookAt(0.05)
                   :OnWaypointChange(function(i) hits[#hits + 1] = i end):OnComplete(function(w) done = (w == p) and 1 or -1 end)");
        driver.StepFrames(6, F);
        Assert.True(t.position.z > 3f, t.position.ToString());                         // past half way round, on the far side
        driver.StepFrames(6, F);
        Assert.Equal("0,1,2,3,4", vm.Eval("return table.concat(hits, ',')"));
        Assert.Equal(1.0, vm.Eval("return done"));
        Assert.True(t.position.magnitude < 1e-3f, t.position.ToString());              // the loop closed at its start
    }
}
