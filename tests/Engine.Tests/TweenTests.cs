/*
 * Drives tweens by hand, frame by frame, and checks the values, callbacks and counts they leave
 * behind. A test makes tweens through Tweens, usually over a Box by way of Float or over a scene
 * object, and then calls Driver.Step or StepFrames to advance the running ones by a given time.
 * Journal writes callbacks into a shared list, whose order the tests compare. The library's
 * defaults are static, so each test begins and ends by resetting them.
 */
using System.Globalization;
using Engine.Tweening;

namespace Engine.Tests;

/// <summary>The tweening library on a stepped clock: quarter-second frames unless a test says otherwise.</summary>
public class TweenTests : EngineTest
{
    /// <summary>
    /// A quarter is exact in binary, so sums of these frames carry no rounding and many checks can
    /// ask for equality.
    /// </summary>
    const float Q = 0.25f;
    readonly List<string> journal = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one and the journal
    /// starts empty.
    /// </summary>
    public TweenTests() => Tweens.ResetDefaults();

    public override void Dispose()
    {
        Tweens.ResetDefaults();
        base.Dispose();
    }

    sealed class Box { public float v; public int i; }

    /// <summary>
    /// Linear, so the expected value is just the elapsed share of the way: 0.25 s of 1 s towards 1
    /// gives 0.25.
    /// </summary>
    ValueTweener<float, Engine.Tweening.FloatOps> Float(Box b, float end, float seconds) =>
        Tweens.To(() => b.v, x => b.v = x, end, seconds).SetEase(Ease.Linear);

    /// <summary>
    /// Generic so that the concrete type survives for further chained calls. A hook set again later
    /// replaces the one set here, and the replacement has to write its own journal entry if the
    /// test wants one.
    /// </summary>
    T Journal<T>(T t, string name) where T : Tween => t
        .OnStart(() => journal.Add(name + ":start")).OnPlay(() => journal.Add(name + ":play"))
        .OnUpdate(() => journal.Add(name + ":update")).OnStepComplete(() => journal.Add(name + ":step"))
        .OnComplete(() => journal.Add(name + ":complete")).OnKill(() => journal.Add(name + ":kill"))
        .OnPause(() => journal.Add(name + ":pause")).OnRewind(() => journal.Add(name + ":rewind"));

    [Fact]
    public void Every_ease_gives_the_independently_computed_values()
    {
        var bad = new List<string>();
        int rows = 0;
        foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "data", "eases.csv")))
        {
            if (line.StartsWith('#')) continue;
            var f = line.Split(',');
            var ease = Enum.Parse<Ease>(f[0]);
            float t = float.Parse(f[1], CultureInfo.InvariantCulture);
            double want = double.Parse(f[2], CultureInfo.InvariantCulture);
            float got = Eases.Evaluate(ease, t);
            rows++;
            if (Math.Abs(got - want) > 2e-5) bad.Add($"{ease}({t}) = {got}, want {want}");
        }
        // Guards against an empty or cut data file, with which the loop would find nothing wrong:
        // 35 * 7 = 245 rows.
        Assert.Equal(35 * 7, rows);
        Assert.Empty(bad);
        Assert.Equal(36, Enum.GetValues<Ease>().Length);
        Assert.Equal(35, (int)Ease.InOutFlash);
        Assert.Equal(23, (int)Ease.InElastic);
    }

    [Fact]
    public void A_float_tween_moves_linearly_completes_and_is_killed()
    {
        var b = new Box();
        var t = Float(b, 1f, 1f);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { Driver.Step(Q); seen.Add(b.v); }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        t.Restart(); // a killed tween is never driven again
        Driver.Step(Q);
        Assert.Equal(1f, b.v);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 1f, 0.5f, 1f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f, 2.5f, 3f })]
    public void Three_loops_of_each_type(LoopType type, float[] want)
    {
        var b = new Box();
        int steps = 0;
        // Each cycle lasts two frames. A frame that lands on a cycle's end shows the end value,
        // not the next start, hence the 1 at the second frame. Incremental starts each cycle where
        // the last one ended.
        var t = Float(b, 1f, 0.5f).SetLoops(3, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { Driver.Step(Q); seen.Add(b.v); }
        Assert.Equal(want, seen);
        Assert.Equal(3, steps);
        Assert.Equal(3, t.CompletedLoops);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Endless_loops_go_on_and_count_their_cycles()
    {
        var b = new Box();
        var t = Float(b, 2f, 1f).SetLoops(-1, LoopType.Yoyo);
        Driver.StepFrames(21, Q);
        Assert.Equal(5, t.CompletedLoops);
        Assert.Equal(1.5f, b.v, 4);   // cycle 5 runs back: 1/4 of the way from 2 to 0
        Assert.True(t.IsPlaying);
        // Duration counts the loops unless told otherwise, so an endless tween has no finite one.
        Assert.Equal(float.PositiveInfinity, t.Duration());
        t.Complete();                 // an endless tween cannot complete
        Assert.True(t.IsPlaying);
    }

    [Fact]
    public void Callbacks_run_in_order_start_play_update_step_complete_kill()
    {
        var b = new Box();
        Journal(Float(b, 1f, 0.5f).SetLoops(2), "a");
        // The tween is over after four frames; the fifth shows that nothing is called after the
        // kill. Within the last frame the order is update, step, complete, kill.
        Driver.StepFrames(5, Q);
        Assert.Equal(new[]
        {
            "a:start", "a:play", "a:update", "a:update", "a:step", "a:update", "a:update", "a:step", "a:complete", "a:kill",
        }, journal);
    }

    [Fact]
    public void Delay_then_start_pause_and_resume()
    {
        var b = new Box();
        var t = Journal(Float(b, 1f, 1f).SetDelay(0.5f), "a");
        Driver.Step(Q);
        Assert.Empty(journal);
        // The first of these frames ends the delay exactly and starts the tween at 0, which is why
        // the journal holds two updates before the pause.
        Driver.StepFrames(2, Q);      // 0.25 s past the delay
        Assert.Equal(0.25f, b.v, 4);
        t.Pause();
        Driver.StepFrames(4, Q);
        Assert.Equal(0.25f, b.v, 4);
        t.Play();
        Driver.Step(Q);
        Assert.Equal(0.5f, b.v, 4);
        Assert.Equal(new[] { "a:start", "a:play", "a:update", "a:update", "a:pause", "a:play", "a:update" }, journal);
    }

    [Fact]
    public void Kill_and_complete_from_inside_callbacks_end_the_update_there()
    {
        var b1 = new Box();
        Tween t1 = null;
        t1 = Journal(Float(b1, 1f, 1f), "a").OnUpdate(() => { journal.Add("a:update"); t1.Kill(); });
        var b2 = new Box();
        Tween t2 = null;
        // Completing from the start callback still plays, updates and steps on the way to the end
        // value, all in that one frame.
        t2 = Journal(Float(b2, 1f, 1f), "b").OnStart(() => { journal.Add("b:start"); t2.Complete(); });
        Driver.StepFrames(3, Q);
        Assert.Equal(new[] { "a:start", "a:play", "a:update", "a:kill", "b:start", "b:play", "b:update", "b:step", "b:complete", "b:kill" }, journal);
        Assert.Equal(0.25f, b1.v);
        Assert.Equal(1f, b2.v);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_touches_no_other_tween()
    {
        var a = new Box();
        var b = new Box();
        // Throws in each of the four frames, so four errors are expected. The exception must not
        // stop this tween's own progress or the frame's other tweens.
        Float(a, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("script error"));
        Float(b, 1f, 1f).OnComplete(null).OnStart(null);
        int completes = 0;
        Float(new Box(), 1f, 1f).OnComplete(() => completes++);
        Driver.StepFrames(4, Q);
        Assert.Equal(1f, a.v);            // the failing tween itself goes on too
        Assert.Equal(1f, b.v);
        Assert.Equal(1, completes);
        Assert.Equal(4, Errors.Count(e => e.Contains("script error")));
    }

    [Fact]
    public void Independent_tweens_ignore_the_time_scale()
    {
        var scaled = new Box();
        var free = new Box();
        Float(scaled, 1f, 1f);
        Float(free, 1f, 1f).SetUpdate(true);
        // At scale 0 only the independent tween moves. At scale 2 one frame is worth 0.5 s to the
        // scaled tween and still 0.25 s to the free one.
        Time.TimeScale = 0f;
        Driver.StepFrames(2, Q);
        Assert.Equal(0f, scaled.v);
        Assert.Equal(0.5f, free.v);
        Time.TimeScale = 2f;
        Driver.Step(Q);
        Assert.Equal(0.5f, scaled.v);
        Assert.Equal(0.75f, free.v);
        Tweens.DefaultIndependentOfTimeScale = true;
        Tweens.DefaultUpdatePhase = UpdatePhase.Late;
        var t = Float(new Box(), 1f, 1f);
        Assert.True(t.IsIndependentOfTimeScale);
        Assert.Equal(UpdatePhase.Late, t.UpdatePhase);
    }

    [Fact]
    public void A_late_tween_writes_after_the_late_update_beat()
    {
        var go = new SceneObject("probe");
        var probe = go.AddComponent<LateProbe>();
        Tweens.LocalMoveX(go.Transform, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdatePhase.Late);
        // The probe reads before the late tween writes, so it lags one frame: it sees 0 in the
        // first, and in the second the 0.25 written in the first.
        Driver.Step(Q);
        Assert.Equal(0f, probe.seen);
        Driver.Step(Q);
        Assert.Equal(0.25f, probe.seen, 4);
    }

    public class LateProbe : Behaviour
    {
        public float seen;
        protected override void OnLateUpdate() => seen = Transform.localPosition.x;
    }

    [Fact]
    public void Controls_by_target_and_by_id()
    {
        var a = new SceneObject("a").Transform;
        var c = new SceneObject("c").Transform;
        Tweens.LocalMoveX(a, 1f, 1f).SetEase(Ease.Linear);
        Tweens.Scale(a, 2f, 1f).SetEase(Ease.Linear).SetId("pulse");
        Tweens.LocalMoveX(c, 1f, 1f).SetEase(Ease.Linear).SetId("pulse");
        Driver.Step(Q);
        // The control calls return how many tweens they reached: a has its move and its scale.
        // While those are held, c goes on to 0.5.
        Assert.Equal(2, Tweens.Pause(a));
        Driver.Step(Q);
        Assert.Equal(0.25f, a.localPosition.x, 4);
        Assert.Equal(0.5f, c.localPosition.x, 4);
        Assert.Equal(2, Tweens.Play(a));
        // The id cuts across targets: it takes a's scale, left at 1 + 0.25 = 1.25, and c's move,
        // but not a's move.
        Assert.Equal(2, Tweens.KillById("pulse"));
        Driver.Step(Q);
        Assert.Equal(0.5f, a.localPosition.x, 4);
        Assert.Equal(1.25f, a.localScale.x, 4);
        Assert.Equal(0.5f, c.localPosition.x, 4);
        Assert.Equal(1, Tweens.CountOf(a));
    }

    [Fact]
    public void From_relative_speed_based_and_change_of_end()
    {
        var b = new Box { v = 3f };
        // From swaps the ends: the tween runs from 10 back to the 3 the box held.
        Float(b, 10f, 1f).From();
        Assert.Equal(10f, b.v);           // a from tween shows its start at once
        Driver.StepFrames(4, Q);
        Assert.Equal(3f, b.v);

        var r = new Box { v = 3f };
        Float(r, 2f, 1f).SetRelative();
        var s = new Box { v = 0f };
        var sp = Float(s, 8f, 4f).SetSpeedBased(); // 4 units a second: 2 s
        Driver.StepFrames(4, Q);
        Assert.Equal(5f, r.v);
        Assert.Equal(4f, s.v, 4);
        Assert.Equal(2f, sp.CycleDuration, 4);
    }

    [Fact]
    public void Rewind_restart_and_goto()
    {
        var b = new Box();
        // Auto-kill is off because the test goes on using the tween after it completes.
        var t = Journal(Float(b, 1f, 1f).SetDelay(0.5f).SetAutoKill(false), "a");
        Driver.StepFrames(4, Q);
        Assert.Equal(0.5f, b.v, 4);
        t.Rewind();
        Assert.Equal(0f, b.v);
        Assert.False(t.IsPlaying);
        // Goto counts from the end of the delay and runs neither update nor step callbacks; only
        // reaching the end below logs complete.
        t.Goto(0.75f);
        Assert.Equal(0.75f, b.v, 4);
        Assert.Equal(0.75f, t.Elapsed(), 4);
        t.Goto(1f, andPlay: true);
        Assert.True(t.IsComplete);
        t.Restart();
        Driver.StepFrames(3, Q);         // the delay again, then 0.25 s
        Assert.Equal(0.25f, b.v, 4);
        Assert.Equal(new[] { "a:start", "a:play", "a:update", "a:update", "a:update", "a:rewind", "a:complete", "a:start", "a:play", "a:update", "a:update" }, journal);
    }

    [Fact]
    public void A_sequence_places_appends_joins_inserts_and_callbacks_at_exact_times()
    {
        var a = new Box(); var b = new Box(); var c = new Box(); var d = new Box();
        // The timeline: a from 0 to 1, b from 1 to 2, c from 1 to 1.5, d from 0.5 to 1, then an
        // empty half second up to 2.5, where the last callback sits.
        var s = Tweens.Sequence()
            .Append(Float(a, 1f, 1f))
            .Append(Float(b, 1f, 1f))
            .Join(Float(c, 1f, 0.5f))      // with b, at 1
            .Insert(0.5f, Float(d, 1f, 0.5f))
            .AppendInterval(0.5f)
            .InsertCallback(1.5f, () => journal.Add($"cb {a.v} {b.v} {c.v} {d.v}"))
            .AppendCallback(() => journal.Add("end"));
        Journal(s, "s");
        Assert.Equal(2.5f, s.Duration(), 4);
        // The sequence drives its children itself, so they no longer count as active tweens of
        // their own.
        Assert.Equal(1, Tweens.ActiveCount);
        Driver.StepFrames(2, Q);
        Assert.Equal((0.5f, 0f, 0f, 0f), (a.v, b.v, c.v, d.v));
        Driver.StepFrames(2, Q);
        Assert.Equal((1f, 0f, 0f, 1f), (a.v, b.v, c.v, d.v));
        Driver.StepFrames(2, Q);
        Assert.Equal((1f, 0.5f, 1f, 1f), (a.v, b.v, c.v, d.v));
        Driver.StepFrames(4, Q);
        Assert.Equal((1f, 1f, 1f, 1f), (a.v, b.v, c.v, d.v));
        Assert.Equal(new[] { "s:start", "s:play" }, journal.Take(2));
        // The children are brought to 1.5 s before the callback there runs, so it sees b half-way
        // and c done.
        Assert.Contains("cb 1 0.5 1 1", journal);
        // The callback at the very end runs before the sequence's own update and completion.
        Assert.Equal(new[] { "end", "s:update", "s:step", "s:complete", "s:kill" }, journal.TakeLast(5));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Prepend_shifts_and_nested_sequences_loop_yoyo()
    {
        var a = new Box(); var b = new Box();
        var inner = Tweens.Sequence().Append(Float(b, 1f, 1f));
        // Prepend puts a at 0 to 1 and pushes the inner sequence back to 1 to 2.
        var s = Tweens.Sequence().Append(inner).Prepend(Float(a, 1f, 1f)).SetLoops(2, LoopType.Yoyo);
        Assert.Equal(2f, s.Duration(false), 4);
        Driver.StepFrames(6, Q);           // 1.5 s: a done, b half-way
        Assert.Equal((1f, 0.5f), (a.v, b.v));
        Driver.StepFrames(4, Q);           // 2.5 s: back half a second
        Assert.Equal((1f, 0.5f), (a.v, b.v));
        Driver.StepFrames(6, Q);           // 4 s: the yoyo ends at the start
        Assert.Equal((0f, 0f), (a.v, b.v));
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void A_restarting_sequence_replays_its_children_and_callbacks()
    {
        var a = new Box();
        int calls = 0;
        var s = Tweens.Sequence().Append(Float(a, 1f, 1f)).InsertCallback(0.5f, () => calls++).SetLoops(3);
        // 1.25 s: the second cycle has put a back to 0 and moved it by a quarter.
        Driver.StepFrames(5, Q);
        Assert.Equal(0.25f, a.v, 4);
        Driver.StepFrames(7, Q);
        Assert.Equal(1f, a.v);
        Assert.Equal(3, calls);
        Assert.Equal(3, s.CompletedLoops);
    }

    [Fact]
    public void Transform_moves_rotations_and_blends()
    {
        var t = new SceneObject("t").Transform;
        // Blendable moves add only their own change since their last frame, so three on one
        // transform sum to (1 + 3, 2, 0) whatever their eases.
        Tweens.BlendableLocalMoveBy(t, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        Tweens.BlendableLocalMoveBy(t, new Vector3(0, 2, 0), 1f).SetEase(Ease.Linear);
        Tweens.BlendableLocalMoveBy(t, new Vector3(3, 0, 0), 1f).SetEase(Ease.OutQuad);
        var r = new SceneObject("r").Transform;
        Tweens.LocalRotate(r, new Vector3(0, 0, 90), 1f, RotateMode.LocalAxisAdd);
        var spin = new SceneObject("spin").Transform;
        var beyond = Tweens.Rotate(spin, new Vector3(0, 0, 720), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        float midway = 0;
        beyond.OnUpdate(() => { if (beyond.Elapsed() == 0.5f) midway = spin.eulerAngles.z; });
        Driver.StepFrames(4, Q);
        Assert.True((t.localPosition - new Vector3(4, 2, 0)).magnitude < 1e-4f, t.localPosition.ToString());
        Tweens.LocalRotate(r, new Vector3(0, 0, 90), 1f, RotateMode.LocalAxisAdd);
        Driver.StepFrames(4, Q);
        Assert.True(Quaternion.Angle(r.localRotation, Quaternion.Euler(0, 0, 180)) < 0.01f);
        Assert.True(Math.Abs(Mathf.WrapAngle(midway)) < 0.01f, midway.ToString()); // 360 at half time
    }

    [Fact]
    public void Per_axis_and_anchored_moves_leave_the_other_axes_alone()
    {
        var go = new SceneObject("ui", true);
        var rt = (RectTransform)go.Transform;
        rt.anchoredPosition3D = new Vector3(1, 2, 3);
        // Both tweens write the same transform in each frame, so each must leave the other axes as
        // it finds them; writing back a whole stored vector would undo the other's move.
        Tweens.AnchoredMoveY(rt, 10f, 1f).SetEase(Ease.Linear);
        Tweens.LocalMoveZ(rt, 7f, 1f).SetEase(Ease.Linear);
        Driver.StepFrames(4, Q);
        Assert.Equal(new Vector3(1, 10, 7), rt.anchoredPosition3D);
    }

    [Fact]
    public void Shakes_and_punches_last_their_duration_and_end_where_they_began()
    {
        var t = new SceneObject("t").Transform;
        t.localPosition = new Vector3(5, 5, 0);
        var shake = Tweens.ShakePosition(t, 0.5f, 10f, 10, 90f).SetEase(Ease.Linear);
        bool moved = false;
        shake.OnUpdate(() => moved |= (t.localPosition - new Vector3(5, 5, 0)).magnitude > 0.5f);
        var p = new SceneObject("p").Transform;
        Tweens.PunchScale(p, new Vector3(1, 1, 1), 0.5f).SetEase(Ease.Linear);
        // 20 * 0.02 = 0.4 s, short of the 0.5 s; the five frames below reach it. The end must be
        // the exact starting value, with no offset left over.
        Driver.StepFrames(20, 0.02f);
        Assert.False(shake.IsComplete);
        Assert.True(moved);
        Driver.StepFrames(5, 0.02f);
        Assert.True(shake.IsComplete);
        Assert.Equal(new Vector3(5, 5, 0), t.localPosition);
        Assert.Equal(Vector3.one, p.localScale);
    }

    [Fact]
    public void A_jump_hops_its_arcs_and_lands_on_the_end()
    {
        var t = new SceneObject("t").Transform;
        Tweens.LocalJump(t, new Vector3(4, 0, 0), 2f, 2, 1f).SetEase(Ease.Linear);
        Driver.Step(Q);                   // the top of the first arc
        Assert.Equal(new Vector3(1, 2, 0), t.localPosition);
        Driver.Step(Q);                   // between the arcs: on the ground
        Assert.Equal(new Vector3(2, 0, 0), t.localPosition);
        Driver.StepFrames(2, Q);
        Assert.Equal(new Vector3(4, 0, 0), t.localPosition);
    }

    [Fact]
    public void Colours_and_fades_of_graphics_and_sprites()
    {
        var img = new SceneObject("img", true).AddComponent<Image>();
        var spr = new SceneObject("spr").AddComponent<SpriteRenderer>();
        img.Color = new Color(1, 0, 0, 1);
        // Fade touches alpha alone, so the red stays, while Colour blends all four channels.
        Tweens.Fade(img, 0f, 1f).SetEase(Ease.Linear);
        Tweens.Colour(spr, new Color(0, 0, 1, 0.5f), 1f).SetEase(Ease.Linear);
        Driver.StepFrames(2, Q);
        Assert.Equal(new Color(1, 0, 0, 0.5f), img.Color);
        Driver.StepFrames(2, Q);
        Assert.Equal(new Color(0, 0, 1, 0.5f), spr.Color);
        Assert.Throws<ArgumentException>(() => Tweens.Fade(new SceneObject("x").Transform, 0f, 1f));
    }

    [Fact]
    public void A_materials_named_colour_tweens_shared_by_its_graphics_and_its_main_colour_without_a_name()
    {
        var m = new Engine.UI.UiMaterial();
        m.SetColor("_TintColor", new Color(1, 1, 1, 1));
        var img = new SceneObject("img", true).AddComponent<Image>();
        img.Material = m;
        Assert.Same(m, Tweens.MaterialOf(img));
        Tweens.MaterialFade(Tweens.MaterialOf(img), 0f, 1f, "_TintColor").SetEase(Ease.Linear);
        // Without a name the tween works on _Color, which starts out white, so half-way to clear
        // black is 0.5 in each channel.
        Tweens.MaterialColour(m, new Color(0, 0, 0, 0), 1f).SetEase(Ease.Linear);
        Driver.StepFrames(2, Q);
        Assert.Equal(new Color(1, 1, 1, 0.5f), m.GetColor("_TintColor"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), m.GetColor("_Color"));
        Driver.StepFrames(2, Q);
        Assert.Equal(new Color(1, 1, 1, 0f), m.GetColor("_TintColor"));
        Assert.Null(Tweens.MaterialOf(new SceneObject("plain").Transform));
        Assert.Throws<ArgumentNullException>(() => Tweens.MaterialFade(null, 0f, 1f));
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens()
    {
        var go = new SceneObject("t");
        int kills = 0;
        Tweens.LocalMoveX(go.Transform, 1f, 1f).OnKill(() => kills++);
        var inner = new SceneObject("inner");
        var box = new Box();
        // Both joins start at 0, as nothing has been appended before them. Destroying the first
        // one's target ends only that child, which is the second kill counted below.
        var s = Tweens.Sequence().Join(Tweens.LocalMoveX(inner.Transform, 1f, 1f).OnKill(() => kills++)).Join(Float(box, 1f, 1f));
        Driver.Step(Q);
        EngineObject.DestroyImmediate(go);
        EngineObject.DestroyImmediate(inner);
        Driver.Step(Q);
        Assert.Equal(2, kills);
        Assert.Equal(1, Tweens.ActiveCount);   // the sequence goes on with its other tween
        Assert.Equal(0.5f, box.v);
    }

    [Fact]
    public void Integer_tweens_and_custom_curves()
    {
        var b = new Box();
        var seen = new List<int>();
        // Records only changes, by comparing with the old value before overwriting it. Each frame
        // covers a third of a unit, so no whole number from 1 to 10 may be skipped or come twice.
        Tweens.To(() => b.i, x => { if (x != b.i) seen.Add(x); b.i = x; }, 10, 1f).SetEase(Ease.Linear);
        var c = new Box();
        // The curve ends at 0, so the finished tween rests at its start value and not at the end
        // it was given.
        Float(c, 1f, 1f).SetEase(new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0)));
        var d = new Box();
        Float(d, 1f, 1f).SetEase(p => p * p);
        Driver.StepFrames(30, 1f / 30f);
        // Thirty thirtieths added up as floats can fall short of 1, so one more frame makes sure
        // of the end.
        Driver.Step(1f / 30f);
        Assert.Equal(Enumerable.Range(1, 10), seen);
        Assert.Equal(0f, c.v);
        Assert.Equal(1f, d.v);
    }
}
