/*
 * Checks how an Animator keeps clip time when a test forces it, runs it backwards or replays a
 * state. Rubbed builds the animator for each test around a one second clip that moves x from 0 to
 * 10, so x reads as ten times the normalised time. The tests then move time with the Driver and
 * compare both readings.
 */
using Engine;

namespace Engine.Tests;

public class AnimatorPlaybackTests : EngineTest
{
    // "rub": 1 s, x from 0 to 10, not looping; its speed is the float parameter "speed".
    static Animator Rubbed(out Transform t)
    {
        var clip = new MotionClip("rub").Add("", ClipProperty.PositionX, ClipCurve.Line(1f, 0f, 10f));
        var c = new AnimatorController("card").AddParameter("speed", ParameterKind.Float, 1f);
        c.Clips.Add(clip);
        c.AddLayer("Base").AddState("rub", clip).SpeedParameter = "speed";
        var go = new SceneObject("card");
        t = go.Transform;
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    [Fact]
    public void Playback_mode_holds_the_time_that_forced_normalised_times_set()
    {
        var a = Rubbed(out var t);
        Driver.StepSeconds(0.2f);
        a.StartPlayback();
        // The pose follows at once, before a step: 0.6 of the way from 0 to 10 is x = 6.
        a.ForceNormalizedTime(0.6f);
        Assert.Equal(6f, t.localPosition.x, 2);
        Driver.StepSeconds(0.3f);
        Assert.Equal(0.6f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(6f, t.localPosition.x, 2);
        a.StopPlayback();
        // Time runs on from the forced 0.6, not from where playback began: 0.6 + 0.2 gives x near
        // 8, with half a unit allowed either way.
        Driver.StepSeconds(0.2f);
        Assert.InRange(t.localPosition.x, 7.5f, 8.5f);
    }

    [Fact]
    public void A_negative_state_speed_runs_the_clip_back_to_its_start_and_stops_there()
    {
        var a = Rubbed(out var t);
        Driver.StepSeconds(0.5f);
        // From 0.5 s, 0.1 s at speed -3 goes back 0.3 s to 0.2 s, so x is near 2. The next 0.5 s
        // would pass zero, and the time is held there.
        a.SetFloat("speed", -3f);
        Driver.StepSeconds(0.1f);
        Assert.InRange(t.localPosition.x, 1.5f, 2.5f);
        Driver.StepSeconds(0.5f);
        Assert.Equal(0f, t.localPosition.x, 3);
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(new[] { ("rub", 1f) }, a.AnimationClips.Select(c => (c.Name, c.Length)));
    }

    [Fact]
    public void Playing_the_current_state_from_negative_infinity_keeps_its_time_and_other_states_start_over()
    {
        var a = Rubbed(out var t);
        var turn = new MotionClip("turn").Add("", ClipProperty.PositionY, ClipCurve.Line(1f, 0f, 1f));
        a.Controller.Clips.Add(turn);
        a.Controller.Layers[0].AddState("turn", turn);
        a.Rebind();
        Driver.StepSeconds(0.5f);
        a.Play("rub", -1, float.NegativeInfinity);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 1);
        a.Play("rub");                                  // a plain play starts over
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        a.Play("turn");
        Driver.StepSeconds(0.5f);
        a.Play("rub", -1, float.NegativeInfinity);      // from another state: at the start
        Assert.Equal("rub", a.GetCurrentStateInfo(0).Name);
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
    }
}
