/*
 * Checks the curve tween components by stepping a headless driver by hand and reading the
 * transform, size, rotation or alpha after a known number of frames. Make builds an object around
 * one component, configures it while inactive and then activates it, which asks for a start; the
 * alpha tests build theirs by hand because a group must sit beside the tween. With a delay of zero
 * the first frame only starts the run and shows its first value, and progress begins with the next
 * frame, so frame counts here are often one higher than the played time suggests.
 */
using Corvane;
using Engine;

namespace Hall.Tests;

/// <summary>The curve tween components on a clock of tenth-second frames.</summary>
public sealed class CurveTweenTests : IDisposable
{
    const float F = 0.1f;
    readonly HeadlessDriver driver = new();

    /// <summary>
    /// The time scale is static and outlives a test, so it goes back to 1 for whichever test runs
    /// next.
    /// </summary>
    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>Configured while its object is inactive, then enabled, as a template's component would be.</summary>
    static T Make<T>(Action<T> configure, Vector3 at = default) where T : UITweenBase, new()
    {
        var go = new SceneObject(typeof(T).Name, true);
        go.Transform.localPosition = at;
        // Deactivated before the component is added, so that configure has set the fields, delay
        // included, by the time SetActive(true) enables it.
        go.SetActive(false);
        var c = go.AddComponent<T>();
        configure(c);
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void A_default_once_run_starts_after_a_second_and_takes_two_easing_in_and_out()
    {
        var p = Make<UITweenPosition>(c => c.tagetPosition = new Vector3(10, 0, 0));
        driver.StepFrames(10, F);                  // the delay
        Assert.True(p.isplay);
        Assert.Equal(0f, p.TargetObj.localPosition.x);
        // Five frames are 0.5 s of a two-second run, so s = 0.25 and the progress is 0.1875 -
        // 0.03125 = 0.15625 of the way to 10.
        driver.StepFrames(5, F);                   // a quarter of the run: 3s^2 - 2s^3 at s 0.25
        Assert.Equal(1.5625f, p.TargetObj.localPosition.x, 3);
        driver.StepFrames(14, F);
        Assert.True(p.isplay);
        driver.Step(F);                            // the twentieth frame of the run
        Assert.False(p.isplay);
        Assert.Equal(10f, p.TargetObj.localPosition.x, 3);
    }

    [Fact]
    public void Backward_runs_from_the_end_to_the_begin_value()
    {
        var p = Make<UITweenPosition>(c => c.tagetPosition = new Vector3(12, 0, 0), new Vector3(2, 0, 0));
        // Ten frames of delay and twenty of play bring the forward run to its end, with two to
        // spare. The backward run below goes through the same delay before it moves.
        driver.StepFrames(32, F);
        p.Play(false);
        driver.StepFrames(10, F);
        Assert.Equal(12f, p.TargetObj.localPosition.x, 3);     // the start step shows the end
        driver.StepFrames(21, F);
        // The begin value is the 2 that the object stood at when the tween was enabled, not zero.
        Assert.False(p.isplay);
        Assert.Equal(2f, p.TargetObj.localPosition.x, 3);
        Assert.Equal(-1, p.onceDirection);
    }

    [Fact]
    public void Once_ends_on_the_first_progress_at_the_last_value()
    {
        var over = Make<UITweenPosition>(c =>
        {
            // The curve climbs past 1 to a peak of 1.2 at time 0.5 and then settles at 1, so its
            // last value is first met on the climb. A run that waited for the curve's end time
            // would still be playing there.
            c.curve = new AnimationCurve(new Keyframe(0, 0, 0, 6), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
            c.tagetPosition = new Vector3(1, 0, 0);
            c.delay = 0f;
            c.Speed = 1f;
        });
        var bump = Make<UITweenPosition>(c =>
        {
            // This curve ends at 0, the value it also begins with, so the end condition already
            // holds on the first played frame.
            c.curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
            c.tagetPosition = new Vector3(1, 0, 0);
            c.delay = 0f;
        });
        driver.Step(F);                             // both start
        driver.Step(F);
        Assert.False(bump.isplay);                  // progress >= 0 at once
        int frames = 1;
        // The cap of 20 frames keeps a run that fails to end from hanging the test.
        while (over.isplay && frames < 20) { driver.Step(F); frames++; }
        Assert.True(over.curveSpeed >= 1f);
        Assert.True(over.timeSpeed < 0.5f, over.timeSpeed.ToString());   // on the way up
    }

    [Fact]
    public void NeedBack_goes_on_to_the_back_position_and_stays_there()
    {
        var p = Make<UITweenPosition>(c =>
        {
            c.tagetPosition = new Vector3(4, 0, 0);
            c.BackPosition = new Vector3(4, 8, 0);
            c.needBack = true;
            c.delay = 0f;
            c.Speed = 1f;
        });
        driver.StepFrames(11, F);                  // the start frame, then a second of play
        Assert.Equal(new Vector3(4, 0, 0), p.TargetObj.localPosition);
        driver.StepFrames(10, F);
        Assert.Equal(new Vector3(4, 8, 0), p.TargetObj.localPosition);
        // With needBack set, isplay stays true after the back position is reached, so it can't
        // serve as a sign that the movement is over.
        driver.StepFrames(25, F);
        Assert.True(p.isplay);
        Assert.Equal(new Vector3(4, 8, 0), p.TargetObj.localPosition);
    }

    [Fact]
    public void A_timed_scale_pulse_snaps_back_after_its_game_time_and_hides_its_object()
    {
        var s = Make<UITweenScale>(c =>
        {
            c.TargetObj = c.Transform;
            c.playType = TweenType.pingPangByTime;
            c.pingPangTime = 3f;
            c.pingPangTimeStartScale = Vector3.one;
            c.tagetScale = new Vector3(2, 2, 2);
            c.pingPangAutoDisable = true;
            c.delay = 0f;
            c.Speed = 2f;
        });
        var go = s.SceneObject;
        driver.Step(F);
        float biggest = 0f;
        // The start frame has passed, so these 29 frames are 2.9 s of the 3 s pulse. The peak is
        // collected on the way because the scale has snapped back by the time the pulse is over.
        for (int i = 0; i < 29; i++) { driver.Step(F); biggest = MathF.Max(biggest, go.Transform.localScale.x); }
        Assert.True(s.isplay);
        Assert.Equal(2f, biggest, 2);
        driver.StepFrames(2, F);
        Assert.False(s.isplay);
        Assert.Equal(Vector3.one, go.Transform.localScale);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Alpha_like_runs_loop_and_ping_pong_turn_on_exact_end_values()
    {
        var l = Make<UITweenSize>(c =>
        {
            c.targetSize = new Vector2(300, 0);
            c.playType = TweenType.loop;
            c.delay = 0f;
            c.Speed = 1f;
        });
        var pp = Make<UITweenAnchoredPosition3D>(c =>
        {
            c.targetPosition = new Vector3(0, 10, 0);
            c.playType = TweenType.pingPang;
            c.delay = 0f;
            c.Speed = 1f;
        });
        driver.StepFrames(12, F);          // 1.1 s played: the loop restarted, the ping-pong turned
        // A tenth of a second into its second run the width is small again; a run that had stopped
        // at its end would show 300.
        Assert.True(((RectTransform)l.Transform).sizeDelta.x < 120f, ((RectTransform)l.Transform).sizeDelta.ToString());
        Assert.Equal(-1f, pp.pingpangDirection);
        // 2.3 s played by now: the second turn, at about 2 s, has set the direction forward again.
        driver.StepFrames(12, F);
        Assert.Equal(1f, pp.pingpangDirection);
    }

    [Fact]
    public void Several_plays_during_the_delay_start_once_and_direction_changes_restart_after_the_delay_while_the_run_goes_on()
    {
        // Enabling the object already asked for a start, so the two calls below are the second and
        // third requests within one delay.
        var r = Make<UITweenRotation>(c => c.tagetRotation = new Vector3(0, 0, 180));
        r.Play(true);
        r.Play(true);
        driver.StepFrames(10, F);
        Assert.True(r.isplay);
        Assert.False(r.IsStartPending);
        // Turns the sign of the target's z negative and asks for a new start, which waits out the
        // delay like the first one.
        r.ChangeRotationDirection(true);
        Assert.Equal(-180f, r.tagetRotation.z);
        Assert.True(r.IsStartPending);
        driver.StepFrames(5, F);           // the run goes on, towards the new end, while the start waits
        Assert.Equal(0.5f, r.timeSpeed, 4);
        // Euler angles are read back between 0 and 360, so a turn from 0 towards -180 shows as a
        // value falling from 360 towards 180.
        Assert.True(r.Transform.eulerAngles.z is > 180f and < 359f, r.Transform.eulerAngles.ToString());
        // Ten frames after the direction change the delay is over, and the restart sets the run's
        // time back to 0.
        driver.StepFrames(5, F);
        Assert.False(r.IsStartPending);
        Assert.Equal(0f, r.timeSpeed);
        r.ChangeRotationDirection(false);
        Assert.Equal(180f, r.tagetRotation.z);
    }

    /// <summary>
    /// A bare implementation of the interface, which shows that the alpha tween finds its group by
    /// IAlphaGroup and not only as the engine's canvas group.
    /// </summary>
    public class Group : Behaviour, IAlphaGroup
    {
        public float Alpha { get; set; } = 1f;
    }

    [Theory]
    [InlineData(1f, 0.2f, 1f, 1f - 0.8f * 0.028f)]     // falling: 1 - 0.8 p, p = 3s^2 - 2s^3 at s 0.1
    [InlineData(0.2f, 1f, 0.2f, 0.028f)]               // rising: target x p, so the first frame drops below the begin value
    public void Alpha_runs_rise_through_target_times_progress_and_fall_from_one(float begin, float target, float atStart, float firstFrame)
    {
        var go = new SceneObject("fade", true);
        go.SetActive(false);
        var g = go.AddComponent<Group>();
        var a = go.AddComponent<UITweenAlpha>();
        a.beginAlpha = begin;
        a.targetAlpha = target;
        a.delay = 0f;
        a.speed = 0.5f;
        go.SetActive(true);
        // This frame only starts the run and shows the begin value. The next one plays 0.2 s at
        // speed 0.5, giving s = 0.1 and p = 0.03 - 0.002 = 0.028.
        driver.Step(0.2f);
        Assert.Equal(atStart, g.Alpha, 4);
        driver.Step(0.2f);
        Assert.Equal(firstFrame, g.Alpha, 4);
        Assert.Same(g, a.CGroup);
    }

    [Fact]
    public void An_alpha_run_fades_the_engines_canvas_group()
    {
        var go = new SceneObject("fade", true);
        go.SetActive(false);
        var g = go.AddComponent<Engine.UI.CanvasGroup>();
        var a = go.AddComponent<UITweenAlpha>();
        a.beginAlpha = 1f;
        a.targetAlpha = 0.2f;
        a.delay = 0f;
        a.speed = 0.5f;
        go.SetActive(true);
        driver.Step(0.2f);
        driver.Step(0.2f);
        Assert.Equal(1f - 0.8f * 0.028f, g.Alpha, 4);
    }

    [Fact]
    public void An_alpha_run_without_a_group_never_starts()
    {
        var go = new SceneObject("fade", true);
        go.SetActive(false);
        var a = go.AddComponent<UITweenAlpha>();
        a.delay = 0f;
        go.SetActive(true);
        // The delay is zero, so three frames would be more than enough for a start if a group were
        // there.
        driver.StepFrames(3, F);
        Assert.False(a.isplay);
    }

    [Fact]
    public void Scripts_reach_the_rotation_tween()
    {
        using var vm = DelegateVm.New(alias: true);
        var r = Make<UITweenRotation>(c => { });
        vm.SetGlobal("r", r);
        // The target is set before the direction call, which turns its 90 into -90.
        vm.Eval("r.tagetRotation = Vector3.New(0, 0, 90) r.delay = 0 r:ChangeRotationDirection(true) r.playType = Corvane.TweenType.loop");
        Assert.Equal(new Vector3(0, 0, -90), r.tagetRotation);
        Assert.Equal(TweenType.loop, r.playType);
        Assert.Equal(1.0, vm.Eval("return r.curve:Evaluate(2)"));
        // The key added by the script is seen by the host below, so both hold the same curve
        // object. The run is playing straight after ResetStart, with no frame stepped.
        vm.Eval("r.curve:AddKey(2, 3) r:ResetStart()");
        Assert.True(r.isplay);
        Assert.Equal(3f, r.curve.Evaluate(2f));
    }
}
