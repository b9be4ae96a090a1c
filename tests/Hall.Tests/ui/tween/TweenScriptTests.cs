/*
 * Runs Lua snippets against the tween API (Kinevo) and the ActionManager helpers, then steps the
 * clock and checks the scene objects from the host side. Obj creates an object and publishes its
 * transform as a script global, so a snippet and the test share it by name. Most tweens last
 * 0.00001 s longer than asked, so a one-second tween is unfinished after four quarter-second
 * frames and the tests step at least one more before they check its end. Log messages are
 * collected in a list, because errors in callbacks are logged and do not reach the caller.
 */
using Engine;
using Engine.Tweening;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>The script tween API and the action helpers, driven from scripts on a stepped clock.</summary>
public sealed class TweenScriptTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly LuaState vm;
    readonly List<(string msg, LogLevel level)> log = new();

    /// <summary>
    /// Tween defaults are static, so they are reset before a test as well as after it, whatever ran
    /// earlier. The log handler hangs on a static event and has to be removed in Dispose, or this
    /// instance would stay referenced and go on collecting messages.
    /// </summary>
    public TweenScriptTests()
    {
        Tweens.ResetDefaults();
        Engine.Log.ConsoleEnabled = false;
        Engine.Log.MessageLogged += OnLog;
        vm = DelegateVm.New(alias: true);
    }

    void OnLog(string m, string s, LogLevel l) => log.Add((m, l));

    public void Dispose()
    {
        Engine.Log.MessageLogged -= OnLog;
        vm.Dispose();
        Tweens.ResetDefaults();
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The name serves twice, as the object's name and as the script global that holds its
    /// transform.
    /// </summary>
    Transform Obj(string name, bool ui = false)
    {
        var go = new SceneObject(name, ui);
        vm.SetGlobal(name, go.Transform);
        return go.Transform;
    }

    [Fact]
    public void FadeTo_takes_0_255_and_lasts_a_hundred_thousandth_longer_linearly()
    {
        var t = Obj("t", ui: true);
        var img = t.SceneObject.AddComponent<Image>();
        vm.Eval("k = Kinevo.FadeTo(t, 128, 1)");
        var k = (Tarvix_Kinevo)vm.Eval("return k");
        Assert.Equal(1.00001f, k.Current.Duration(), 6);
        Assert.Equal(Ease.Linear, k.Current.Ease);
        // Half a second in, the alpha has covered about half the way from 1 to 128/255 = 0.502, so
        // it is close to 0.751.
        driver.StepFrames(2, 0.25f);
        Assert.Equal(1f - (1f - 128f / 255f) * 0.5f / 1.00001f, img.Color.a, 4);
        driver.StepFrames(3, 0.25f);
        Assert.Equal(128f / 255f, img.Color.a, 5);
    }

    [Fact]
    public void Fades_of_a_target_without_a_graphic_are_timers_whose_callbacks_run()
    {
        Obj("bare");
        vm.Eval("done = 0 Kinevo.FadeTo(bare, 10, 1):OnComplete(function(k) done = done + 1 ; last = k end)");
        // Four frames make exactly 1 s, just short of the padded 1.00001 s, so completion falls on
        // the fifth. The callback receives the tween's wrapper, which the script keeps in last.
        driver.StepFrames(4, 0.25f);
        Assert.Equal(0.0, vm.Eval("return done"));
        driver.Step(0.25f);
        Assert.Equal(1.0, vm.Eval("return done"));
        Assert.Equal(true, vm.Eval("return last:IsComplete()"));
    }

    [Fact]
    public void To_passes_each_new_whole_value_once_and_never_the_start()
    {
        Obj("t");
        vm.Eval(@"seen = {} Kinevo.To(t, 0, 10, 1, function(v) seen[#seen + 1] = v end)
                  same = 0 Kinevo.To(t, 5, 5, 1, function(v) same = same + 1 end)");
        // A frame moves the value by a third, so a whole number lasts for several frames, yet the
        // callback runs only when it changes. The 32 frames make 1.067 s, enough to pass the
        // padded end.
        driver.StepFrames(32, 1f / 30f);
        Assert.Equal("1,2,3,4,5,6,7,8,9,10", vm.Eval("return table.concat(seen, ',')"));
        Assert.Equal(0.0, vm.Eval("return same"));
    }

    [Fact]
    public void Shakes_keep_their_duration_and_other_tweens_get_the_pad()
    {
        Obj("t");
        var shake = (Tarvix_Kinevo)vm.Eval("return Kinevo.ShakePosition(t, 0.5, 10, 10, 90, false)");
        var perAxis = (Tarvix_Kinevo)vm.Eval("return Kinevo.ShakePosition(t, 0.5, Vector3.New(1, 2, 0), 10, 90, true)");
        var scale = (Tarvix_Kinevo)vm.Eval("return Kinevo.ShakeScale(t, 0.25, 1, 10, 90)");
        // A timer of zero length still gets the pad, so its duration is 0.00001 and not 0.
        var timer = (Tarvix_Kinevo)vm.Eval("return Kinevo.NoneTo(t, 0)");
        Assert.Equal(0.5f, shake.Current.Duration());
        Assert.Equal(0.5f, perAxis.Current.Duration());
        Assert.Equal(0.25f, scale.Current.Duration());
        Assert.Equal(0.00001f, timer.Current.Duration());
    }

    [Fact]
    public void Loop_3_1_is_a_yoyo_on_a_tweener_and_restarts_on_a_sequence()
    {
        var a = Obj("a");
        var b = Obj("b");
        vm.Eval(@"Kinevo.LocalMoveTo(a, Vector3.New(1, 0, 0), 1):Loop(3, 1)
                  Kinevo.Sequence():Append(Kinevo.LocalMoveTo(b, Vector3.New(1, 0, 0), 1)):Loop(3, 1)");
        driver.StepFrames(6, 0.25f);   // 1.5 s: a on its way back, b on its second run forward
        Assert.Equal(0.5f, a.localPosition.x, 3);
        Assert.Equal(0.5f, b.localPosition.x, 3);
        // Three is an odd number of cycles, so the yoyo's last one runs forward and it too comes
        // to rest at 1.
        driver.StepFrames(8, 0.25f);   // 3.5 s: both past their third cycle
        Assert.Equal(1f, a.localPosition.x, 3);
        Assert.Equal(1f, b.localPosition.x, 3);
    }

    [Fact]
    public void Sequences_take_appends_inserts_and_intervals_and_ignore_them_on_tweeners()
    {
        var a = Obj("a");
        var b = Obj("b");
        // On the sequence's time line a moves from 0 to 1, the interval lasts until 1.5 and b
        // moves from 1.5 to 2. The scale inserted at 0.5 runs beside the first move and does not
        // push back what is appended after it.
        vm.Eval(@"s = Kinevo.Sequence()
                  s:Append(Kinevo.LocalMoveTo(a, Vector3.New(1, 0, 0), 1)):AppendInterval(0.5)
                   :InsertTime(0.5, Kinevo.ScaleTo(b, Vector3.New(3, 3, 3), 0.5)):Append(Kinevo.LocalMoveTo(b, Vector3.New(0, 2, 0), 0.5))
                  solo = Kinevo.NoneTo(a, 1)
                  same = solo:Append(Kinevo.NoneTo(a, 1)) == solo");
        Assert.Equal(true, vm.Eval("return same"));
        // A nil tween is refused with an error the script can see, unlike an append to a plain
        // tweener, which is ignored and returns the same wrapper.
        Assert.Contains("ArgumentNullException", vm.ErrorOf("s:Append(nil)"));
        driver.StepFrames(4, 0.25f);
        Assert.Equal(3f, b.localScale.x, 3);
        Assert.Equal(0f, b.localPosition.y);
        driver.StepFrames(6, 0.25f);   // the interval ends at 1.5, the move of b at 2
        Assert.Equal(2f, b.localPosition.y, 3);
    }

    [Fact]
    public void ColorToAll_colours_the_target_and_fades_every_active_graphic_under_it()
    {
        var t = Obj("t", ui: true);
        var own = t.SceneObject.AddComponent<Image>();
        var child = new SceneObject("c", true);
        child.Transform.SetParent(t, false);
        var under = child.AddComponent<Image>();
        var hidden = new SceneObject("h", true);
        hidden.Transform.SetParent(t, false);
        var off = hidden.AddComponent<Image>();
        // Inactive before the call, so its graphic is passed over and stays white.
        hidden.SetActive(false);
        vm.Eval("Kinevo.ColorToAll(t, Color.New(255, 0, 0, 128), 2)");
        driver.StepFrames(9, 0.25f);
        // Script colours run from 0 to 255 and are divided by 255 here. The child ends on the
        // whole colour, red included, and not only on its alpha.
        var want = new Color(1, 0, 0, 128f / 255f);
        Assert.Equal(want, own.Color);
        Assert.Equal(want, under.Color);
        Assert.Equal(Color.white, off.Color);
    }

    [Fact]
    public void After_Init_tweens_run_at_full_speed_with_the_game_stopped()
    {
        var t = Obj("t");
        vm.Eval("Kinevo.Init() Kinevo.LocalMoveTo(t, Vector3.New(1, 0, 0), 1)");
        Time.TimeScale = 0f;
        driver.StepFrames(2, 0.25f);
        // With the time scale at 0 the move can only have got half way by running on unscaled
        // time.
        Assert.Equal(0.5f, t.localPosition.x, 3);
    }

    [Fact]
    public void A_nil_or_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        var a = Obj("a");
        var b = Obj("b");
        // One tween gets nil as its update callback, the other a start callback that raises an
        // error. Both must still reach their ends, and the second must still run its completion
        // callback.
        vm.Eval(@"Kinevo.LocalMoveTo(a, Vector3.New(1, 0, 0), 0.5):OnUpdate(nil)
                  Kinevo.LocalMoveTo(b, Vector3.New(1, 0, 0), 0.5):OnStart(function() error('boom') end):OnComplete(function() doneB = true end)");
        driver.StepFrames(3, 0.25f);
        Assert.Equal(1f, a.localPosition.x, 3);
        Assert.Equal(1f, b.localPosition.x, 3);
        Assert.Equal(true, vm.Eval("return doneB"));
        Assert.Contains(log, l => l.level == LogLevel.Exception && l.msg.Contains("boom"));
        Assert.Contains(log, l => l.level == LogLevel.Exception && l.msg.Contains("nil"));
    }

    [Fact]
    public void A_wrapper_kept_after_its_tween_was_killed_drives_nothing()
    {
        var a = Obj("a");
        vm.Eval("old = Kinevo.LocalMoveTo(a, Vector3.New(1, 0, 0), 0.25)");
        // Half a second finishes the 0.25 s tween, which is then killed on its own, while the
        // script still holds its wrapper.
        driver.StepFrames(2, 0.25f);
        // The calls on the old wrapper can still be chained but have no effect. Had they reached
        // the new tween, it could not be half way from 1 to 0 and playing after the next two
        // frames.
        vm.Eval("new = Kinevo.LocalMoveTo(a, Vector3.New(0, 0, 0), 1) old:Pause():Complete():Kill(false):Restart()");
        Assert.Equal(false, vm.Eval("return old:IsPlaying()"));
        driver.StepFrames(2, 0.25f);
        Assert.Equal(0.5f, a.localPosition.x, 3);
        Assert.Equal(true, vm.Eval("return new:IsPlaying()"));
    }

    [Fact]
    public void FadeParticleColor_needs_a_renderer()
    {
        var t = Obj("t");
        Assert.Contains("has no renderer", vm.ErrorOf("Kinevo.FadeParticleColor(t, Color.New(0, 0, 0, 0), 1)"));
        var r = t.SceneObject.AddComponent<SpriteRenderer>();
        // The alpha of 51 becomes 51/255 = 0.2. The comparison below allows a small rounding
        // error.
        vm.Eval("Kinevo.FadeParticleColor(t, Color.New(0, 255, 0, 51), 0.5)");
        driver.StepFrames(3, 0.25f);
        Assert.True(((Vector4)(r.Color - new Color(0, 1, 0, 0.2f))).magnitude < 1e-5f, r.Color.ToString());
    }

    [Fact]
    public void Controls_callbacks_and_goto_from_scripts()
    {
        var a = Obj("a");
        // Note returns a callback that appends its name to ev, which records the order of events.
        // SetAutoKill(false) keeps the tween alive past Complete, so the kill event comes from the
        // explicit Kill.
        vm.Eval(@"ev = {}
                  local function note(name) return function(k) ev[#ev + 1] = name end end
                  k = Kinevo.LocalMoveTo(a, Vector3.New(4, 0, 0), 1):Ease(5):Delay(0.25):SetAutoKill(false)
                      :OnStart(note('start')):OnPlay(note('play')):OnPause(note('pause')):OnRewind(note('rewind'))
                      :OnStepComplete(note('step')):OnComplete(note('complete')):OnKill(note('kill'))");
        driver.StepFrames(2, 0.25f);
        vm.Eval("k:Pause():Goto(0.5, false)");
        // Goto counts from the end of the delay: half of the one-second run gives 0.5 squared =
        // 0.25 of the way to 4.
        Assert.Equal(4f * 0.25f, a.localPosition.x, 3);   // in-quad at half time
        vm.Eval("k:Rewind() k:Restart() k:Complete() k:Kill(false)");
        // Restart raises start and play a second time but no second rewind, and Complete raises
        // the step event before the complete one.
        Assert.Equal("start,play,pause,rewind,start,play,step,complete,kill", vm.Eval("return table.concat(ev, ',')"));
        Assert.Equal(4f, a.localPosition.x, 3);
    }

    [Fact]
    public void Action_helpers_tween_call_back_once_and_pause_by_transform()
    {
        var a = Obj("a", ui: true);
        var img = a.SceneObject.AddComponent<Image>();
        // The two rotations of 90 degrees are relative and add up to 180. A nil callback is
        // accepted, and a move of a nil transform is ignored together with its callback, so n
        // never gets the 100.
        vm.Eval(@"n = 0
                  local am = ActionManager.inst
                  am:RotateTo(a, Vector3.New(0, 0, 90), 0.5, function() n = n + 1 end)
                  am:RotateTo(a, Vector3.New(0, 0, 90), 0.5, nil)
                  am:FadeTo(a, 0, 0.5, nil)
                  am:MoveTo(nil, Vector3.New(1, 1, 1), 0.5, function() n = n + 100 end)");
        driver.Step(0.25f);
        // Pausing goes by the tween's target, here the transform, so both rotations stop half way
        // until Tweens.Play(a) resumes them.
        vm.Eval("ActionManager.inst:Pause(a)");
        driver.StepFrames(4, 0.25f);
        Assert.Equal(0f, img.Color.a, 4);      // the fade targets the graphic: not paused
        Assert.Equal(0.0, vm.Eval("return n"));
        Tweens.Play(a);
        driver.StepFrames(2, 0.25f);
        Assert.Equal(1.0, vm.Eval("return n"));
        Assert.True(Quaternion.Angle(a.localRotation, Quaternion.Euler(0, 0, 180)) < 0.05f);
        Assert.Contains("ArgumentNullException", vm.ErrorOf("ActionManager.inst:SetAlpha(nil, 1, 1, 1, 1)"));
        vm.SetGlobal("img", img);
        // Unlike the Kinevo colours these parts are taken as 0 to 1, and the call sets the whole
        // colour, not only the alpha.
        vm.Eval("ActionManager.inst:SetAlpha(img, 0.5, 0.5, 0.5, 0.25)");
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), img.Color);
    }

    [Fact]
    public void Vibration_is_a_desktop_stand_in_that_says_so()
    {
        // The message is logged by the call itself, so no frame is stepped.
        vm.Eval("ActionManager.inst:PlayShakeEff()");
        Assert.Contains(log, l => l.msg.Contains("no vibration motor"));
    }
}
