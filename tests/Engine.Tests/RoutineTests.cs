/*
 * Tests routines, iterators that a behaviour starts and the engine's frame loop resumes when the
 * yielded wait is over. Host writes each step into a list with the frame number, so a test can
 * tell both the order and the frame of a resume. A start call runs the routine to its first yield
 * at once; after that only Driver steps move it on. The tests cover the kinds of wait, nesting,
 * the ways a routine is stopped, and what the state of its host does to it.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class RoutineTests : EngineTest
{
    class Host : Behaviour
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// The first entry is added inside the start call and the second on resume; the label tells
        /// apart routines that share one host.
        /// </summary>
        public IEnumerator Run(object wait, string label = "after")
        {
            Steps.Add("before@" + Time.FrameCount);
            yield return wait;
            Steps.Add(label + "@" + Time.FrameCount);
        }
        /// <summary>
        /// Started and stopped through the string "Named", so renaming it breaks those tests at run
        /// time, not at compile time. It never ends by itself, and each entry stands for one
        /// resume.
        /// </summary>
        IEnumerator Named()
        {
            while (true) { Steps.Add("named@" + Time.FrameCount); yield return null; }
        }
        protected override void OnLateUpdate() => Steps.Add("late@" + Time.FrameCount);
    }

    Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// The last number counts from the frame of the start, which is frame 1. The scaled wait of 0.5
    /// s needs five frames of 0.1 s and so logs after@6; the real wait of 0.25 s ends on the third
    /// frame, at 0.3 s.
    /// </summary>
    public static IEnumerable<object[]> Waits()
    {
        // wait, frame step (s), frames to step, frame on which the routine resumes
        yield return new object[] { "next frame", 0.1f, 3, 1 };
        yield return new object[] { "scaled 0.5 s", 0.1f, 8, 5 };
        yield return new object[] { "real 0.25 s", 0.1f, 5, 3 };
        yield return new object[] { "end of frame", 0.1f, 2, 1 };
        yield return new object[] { "fixed step", 0.01f, 3, 1 };
    }

    static object Make(string kind) => kind switch
    {
        "next frame" => null,
        "scaled 0.5 s" => new WaitSeconds(0.5f),
        "real 0.25 s" => new WaitRealSeconds(0.25f),
        "end of frame" => WaitEndOfFrame.Instance,
        "fixed step" => WaitFixedStep.Instance,
        _ => throw new ArgumentException(kind)
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_on_the_expected_frame(string kind, float dt, int frames, int resumeFrame)
    {
        Driver.Step(dt);                  // frame 1 begins the test, routine starts inside frame 1's aftermath
        var h = NewHost();
        h.StartRoutine(h.Run(Make(kind)));
        Assert.Equal(new[] { "before@1" }, h.Steps);   // first step inside the start call
        Driver.StepFrames(frames, dt);
        Assert.Contains($"after@{1 + resumeFrame}", h.Steps);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_late_update()
    {
        var h = NewHost();
        Driver.Step();
        // Drops the late@1 entry of the first frame, so the list holds only what follows the
        // start.
        h.Steps.Clear();
        h.StartRoutine(h.Run(WaitEndOfFrame.Instance));
        Driver.Step();
        Assert.Equal(new[] { "before@1", "late@2", "after@2" }, h.Steps);
    }

    [Fact]
    public void Time_scale_zero_halts_scaled_waits_only()
    {
        var h = NewHost();
        h.StartRoutine(h.Run(new WaitSeconds(0.2f), "scaled"));
        h.StartRoutine(h.Run(new WaitRealSeconds(0.2f), "real"));
        // Set after both starts, so both waits are already pending when scaled time stops. Ten
        // frames give 1 s of real time and no scaled time, against waits of 0.2 s.
        Time.TimeScale = 0f;
        Driver.StepFrames(10, 0.1f);
        Assert.Contains(h.Steps, s => s.StartsWith("real@"));
        Assert.DoesNotContain(h.Steps, s => s.StartsWith("scaled@"));
        Time.TimeScale = 1f;
        Driver.StepFrames(3, 0.1f);
        Assert.Contains(h.Steps, s => s.StartsWith("scaled@"));
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var h = NewHost();
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner1"); yield return null; order.Add("inner2"); }
        IEnumerator Outer() { order.Add("outer1"); yield return Inner(); order.Add("outer2"); }
        // The start call runs through the outer routine into the inner one, up to the inner yield.
        // One frame later the inner routine ends and the outer goes on in that same frame, with no
        // frame lost between them.
        var r = h.StartRoutine(Outer());
        Assert.Equal(new[] { "outer1", "inner1" }, order);
        Driver.Step();
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, order);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routine_waits_for_an_asynchronous_operation()
    {
        SceneManager.Register("next", _ => new SceneObject("in-next"));
        var h = NewHost();
        // The load would otherwise take the host away, and its routine with it, before "loaded"
        // could be logged.
        h.SceneObject.KeepAcrossLoads();
        var op = SceneManager.LoadSceneAsync("next");
        h.StartRoutine(h.Run(op, "loaded"));
        Driver.Step();
        // After one frame the operation stands at 0.9 and is not done, so the routine must still
        // be waiting.
        Assert.Equal(0.9f, op.Progress);
        Assert.DoesNotContain(h.Steps, s => s.StartsWith("loaded"));
        Driver.StepFrames(2);
        Assert.True(op.IsDone);
        Assert.Contains(h.Steps, s => s.StartsWith("loaded"));
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_and_all()
    {
        var h = NewHost();
        var a = h.StartRoutine(h.Run(new WaitSeconds(1f), "a"));
        h.StartRoutine("Named");
        h.StartRoutine(h.Run(new WaitSeconds(1f), "c"));
        h.StopRoutine(a);
        h.StopRoutine("Named");
        Driver.StepFrames(3);
        Assert.Equal(1, h.Steps.Count(s => s.StartsWith("named@")));   // only the first step ran
        // Only "c" is left: "a" was stopped by its handle and "Named" by its name.
        Assert.Equal(1, h.RoutineCount);
        h.StopAllRoutines();
        // Runs past the 1 s waits, so a routine that had survived its stop would show up in the
        // list.
        Driver.StepSeconds(1.5f);
        Assert.DoesNotContain(h.Steps, s => s.StartsWith("a@") || s.StartsWith("c@"));
    }

    [Fact]
    public void Deactivating_or_destroying_the_host_ends_its_routines()
    {
        var h1 = NewHost();
        var h2 = NewHost();
        var r1 = h1.StartRoutine("Named");
        var r2 = h2.StartRoutine("Named");
        h1.SceneObject.SetActive(false);
        EngineObject.DestroyImmediate(h2.SceneObject);
        // The handles stay readable after the host is gone, and report done although Named has no
        // end of its own.
        Assert.True(r1.IsDone);
        Assert.True(r2.IsDone);
        h1.SceneObject.SetActive(true);     // reactivation does not bring them back
        Driver.StepFrames(2);
        Assert.Equal(1, h1.Steps.Count(s => s.StartsWith("named@")));
    }

    [Fact]
    public void Disabling_the_host_keeps_its_routines_running()
    {
        var h = NewHost();
        h.StartRoutine("Named");
        h.Enabled = false;
        Driver.StepFrames(2);
        // One step inside the start call and one in each of the two frames.
        Assert.Equal(3, h.Steps.Count(s => s.StartsWith("named@")));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_log_line()
    {
        var h = NewHost();
        h.SceneObject.SetActive(false);
        // The refusal comes back as null, not as an exception.
        Assert.Null(h.StartRoutine(h.Run(null)));
        Assert.Contains(Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void An_exception_inside_a_routine_ends_it_and_is_logged()
    {
        var h = NewHost();
        // The yield comes first so that the throw happens inside the frame step. Driver.Step must
        // catch it, or the test would end there.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        var r = h.StartRoutine(Bad());
        Driver.Step();
        Assert.True(r.IsDone);
        Assert.Contains(Errors, e => e.Contains("routine failed"));
    }
}
