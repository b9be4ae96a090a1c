/*
 * Drives scene objects through frames by hand and checks which lifecycle callbacks ran and in what
 * order. A Recorder component writes "id:Callback" lines into the journal list that the tests
 * share with it. A test builds objects, steps Driver by a chosen time, then compares the journal,
 * often clearing it between frames so that each check covers one frame. The cases cover
 * activation, late adding, destruction, exceptions, fixed steps, pausing and frame systems.
 */
using Engine;

namespace Engine.Tests;

public class LifecycleTests : EngineTest
{
    readonly List<string> journal = new();

    /// <summary>
    /// The journal and id go into static fields before AddComponent because on an active object
    /// creation runs inside that call, so setting them on the returned component would miss the
    /// Create and Enable lines.
    /// </summary>
    Recorder Add(SceneObject o, string id)
    {
        Recorder.NextJournal = journal;
        Recorder.NextId = id;
        return o.AddComponent<Recorder>();
    }

    [Fact]
    public void Creation_runs_inside_the_activation_call_and_start_before_the_first_update()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        Add(o, "a");
        Assert.Empty(journal);                    // inactive: nothing runs yet

        o.SetActive(true);                        // creation and enable inside this call
        Assert.Equal(new[] { "a:Create", "a:Enable" }, journal);

        journal.Clear();
        Driver.Step(0.01f);                       // below the fixed step: no fixed update
        Assert.Equal(new[] { "a:Start", "a:Update", "a:Late" }, journal);

        journal.Clear();
        // The two frames now add up to 0.02 s, which reaches the fixed step, so one fixed update
        // runs ahead of the update. Start does not come again.
        Driver.Step(0.01f);
        Assert.Equal(new[] { "a:Fixed", "a:Update", "a:Late" }, journal);
    }

    [Fact]
    public void Component_added_during_an_update_starts_on_the_next_frame()
    {
        var o = new SceneObject("host");
        var spawner = o.AddComponent<Spawner>();
        spawner.Journal = journal;
        Driver.Step();
        Assert.Contains("late:Create", journal);
        Assert.DoesNotContain("late:Update", journal);
        journal.Clear();
        Driver.Step();
        Assert.Equal("late:Start", journal.First(j => j.StartsWith("late:")));
        Assert.Contains("late:Update", journal);
    }

    class Spawner : Behaviour
    {
        public List<string> Journal;
        bool done;
        protected override void OnUpdate()
        {
            // Spawns once, so the second frame's "late:" lines all come from the one recorder.
            if (done) return;
            done = true;
            var holder = new SceneObject("late");
            // The holder is inactive while the recorder gets its journal and id; activating it
            // then runs creation with both in place, still inside this update.
            holder.SetActive(false);
            var r = holder.AddComponent<Recorder>();
            r.Journal = Journal; r.Id = "late";
            holder.SetActive(true);
        }
    }

    [Fact]
    public void Disable_and_reenable_keep_start_to_once()
    {
        var o = new SceneObject("a");
        var r = Add(o, "a");
        Driver.Step(0.01f);
        r.Enabled = false;
        Driver.Step(0.01f);
        r.Enabled = true;
        Driver.Step(0.01f);
        // Three frames ran with the middle one disabled: updates in the first and third give two,
        // while Start came in the first alone.
        Assert.Single(journal, "a:Start");
        Assert.Equal(2, journal.Count(j => j == "a:Update"));
        Assert.Contains("a:Disable", journal);
    }

    [Fact]
    public void Parent_activation_reaches_inactive_children_only_when_they_are_active_themselves()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var on = new SceneObject("on");
        // Parenting comes before Add, so the child is already inactive in the hierarchy and its
        // creation waits for the parent.
        on.Transform.SetParent(parent.Transform);
        var off = new SceneObject("off");
        off.Transform.SetParent(parent.Transform);
        off.SetActive(false);
        Add(on, "on");
        Add(off, "off");
        Assert.Empty(journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "on:Create", "on:Enable" }, journal);
        Assert.False(off.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        // Two frames of 0.005 s stay below the fixed step, so no Fixed line gets in among the
        // first four lines checked below.
        Driver.Step(0.005f);
        journal.Clear();

        EngineObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);         // still alive for the rest of the frame
        Driver.Step(0.005f);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // the frame ran normally, then the teardown: disable before destroy
        Assert.Equal(new[] { "p:Update", "c:Update", "p:Late", "c:Late" }, journal.Take(4));
        Assert.True(journal.IndexOf("c:Disable") < journal.IndexOf("c:Destroy"));
        // The reference itself still points at the object, as the IsDestroyed calls show; the
        // type's own == reports a destroyed object as null. Assert.Null would compare the bare
        // reference and fail here.
        Assert.True(parent == null);
        Assert.Null(SceneObject.Find("p"));
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        var o = new SceneObject("a");
        EngineObject.Destroy(o, 0.5f);
        // Four frames make 0.4 s, short of the delay, and two more make 0.6 s. The checks stay off
        // 0.5 s itself, where float rounding could decide the result.
        Driver.StepFrames(4, 0.1f);
        Assert.False(o.IsDestroyed);
        Driver.StepFrames(2, 0.1f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Destroy_immediate_of_a_component_runs_its_teardown_inside_the_call()
    {
        var o = new SceneObject("a");
        var r = Add(o, "a");
        EngineObject.DestroyImmediate(r);
        Assert.Equal(new[] { "a:Create", "a:Enable", "a:Disable", "a:Destroy" }, journal);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.True(r == null);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        var bad = Add(new SceneObject("bad"), "bad");
        bad.ThrowInUpdate = true;
        Add(new SceneObject("good"), "good");
        Driver.Step(0.01f);
        Assert.Contains("good:Update", journal);
        // The late phase comes after the throw, so this line shows that the rest of the frame ran
        // too.
        Assert.Contains("good:Late", journal);
        var ex = Assert.Single(Logged, l => l.level == LogLevel.Exception);
        Assert.Contains("boom", ex.msg);
        Assert.Contains(nameof(Recorder.ThrowInUpdate) == "" ? "" : "OnUpdate", ex.stack);
    }

    [Theory]
    [InlineData(0.02f, 0.05f, 3, 7)]   // 0.15 s of frames at 0.02 s steps: 7 fixed steps
    [InlineData(0.1f, 0.05f, 4, 2)]    // slower fixed step than frames
    [InlineData(0.02f, 1.0f, 1, 16)]   // a stalled frame counts at most one third of a second
    public void Fixed_steps_follow_the_accumulated_game_time(float fixedStep, float dt, int frames, int expected)
    {
        Time.FixedDeltaTime = fixedStep;
        Add(new SceneObject("a"), "a");
        Driver.StepFrames(frames, dt);
        Assert.Equal(expected, journal.Count(j => j == "a:Fixed"));
    }

    [Fact]
    public void Pause_and_resume_reach_created_components()
    {
        Add(new SceneObject("a"), "a");
        Application.SetPaused(true);
        Application.SetPaused(true);   // repeated report: told once
        Application.SetPaused(false);
        // No frame is stepped, so both calls reach a component that is created but not yet
        // started.
        Assert.Equal(new[] { "a:Pause", "a:Resume" }, journal.Where(j => j.EndsWith("Pause") || j.EndsWith("Resume")));
    }

    [Fact]
    public void Frame_systems_run_at_their_phase_in_order()
    {
        var seen = new List<string>();
        Add(new SceneObject("a"), "a");
        // Registered ahead of the system with order 0 yet expected after it: the order number
        // decides, not the order of adding. The last journal line, read as each system runs, shows
        // that it follows the components' own callbacks of that phase.
        EngineLoop.AddSystem(FramePhase.AfterUpdate, () => seen.Add("after:" + journal.Last()), 1);
        EngineLoop.AddSystem(FramePhase.AfterUpdate, () => seen.Add("first"), 0);
        EngineLoop.AddSystem(FramePhase.LateUpdate, () => seen.Add("late:" + journal.Last()));
        Driver.Step(0.01f);
        Assert.Equal(new[] { "first", "after:a:Update", "late:a:Late" }, seen);
    }
}
