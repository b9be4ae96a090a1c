/*
 * Runs the animator's state machine end to end: clips and their events, transitions, crossfades,
 * layers, templates and the refusal of malformed controllers. Make reads ControllerJson into an
 * animator on a "hero" object with a "Body" child. Tests then set parameters, step the Driver and
 * read back poses, state names and the calls kept by EventSink and Journal. Most expected numbers
 * come from the key times in that JSON, so a change there moves them too.
 */
using System.Text.Json;
using Engine;

namespace Engine.Tests;

public class AnimatorTests : EngineTest
{
    /// <summary>Receives clip events by name.</summary>
    public class EventSink : Behaviour
    {
        /// <summary>
        /// Each call is stored with its frame number, so a test sees when an event fired as well as
        /// how often.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnHit(string arg) => Calls.Add($"hit:{arg}@{Time.FrameCount}");
        public void OnComplete() => Calls.Add($"complete@{Time.FrameCount}");
    }

    sealed class Journal : StateObserver
    {
        /// <summary>
        /// Static because the registered factory makes the observers and the test holds no instance
        /// of them. It outlives a test, so Make clears it.
        /// </summary>
        public static readonly List<string> Lines = new();
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int layer) => Lines.Add("enter " + s.Name);
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int layer) => Lines.Add("exit " + s.Name);
    }

    // idle (loops, 1 s) -> walk when "walking"; any state -> die on the trigger "kill"; walk -> idle at its end (exit time 1).
    const string ControllerJson = """
    { "name": "Hero",
      "parameters": [ { "name": "walking", "type": "Bool" }, { "name": "kill", "type": "Trigger" }, { "name": "pace", "type": "Float", "default": 1 } ],
      "clips": [
        { "name": "idle", "loop": true, "tracks": [ { "path": "", "property": "localPosition.x", "keys": [[0, 0], [1, 10]] } ],
          "events": [ { "time": 0.5, "function": "OnHit", "argument": "idle" } ] },
        { "name": "walk", "loop": false, "tracks": [ { "path": "Body", "property": "localScale.y", "keys": [[0, 1], [2, 3]] },
                                                      { "path": "Body", "property": "active", "keys": [[0, 1], [1.5, 0]] } ],
          "events": [ { "time": 2, "function": "OnComplete" } ] },
        { "name": "die", "length": 0.5 } ],
      "layers": [ { "name": "Base", "states": [
          { "name": "idle", "clip": "idle", "observers": [ { "type": "Journal" } ],
            "transitions": [ { "to": "walk", "conditions": [ { "parameter": "walking", "mode": "If" } ] } ] },
          { "name": "walk", "clip": "walk", "speedParameter": "pace", "observers": [ { "type": "Journal" } ],
            "transitions": [ { "to": "idle", "hasExitTime": true, "exitTime": 1 } ] },
          { "name": "die", "clip": "die" } ],
        "anyState": [ { "to": "die", "conditions": [ { "parameter": "kill", "mode": "If" } ] } ] } ] }
    """;

    (Animator anim, EventSink sink, Transform body) Make()
    {
        // The name must match the "type" of the observers in ControllerJson. The journal is
        // cleared before the controller is set, so "enter idle" is its first line.
        StateObserver.Register("Journal", _ => new Journal());
        Journal.Lines.Clear();
        var go = new SceneObject("hero");
        // The walk clip's tracks have the path "Body", so the child must carry that name. The sink
        // sits on the animator's own object, where the clip events find OnHit and OnComplete by
        // name.
        var body = new SceneObject("Body").Transform;
        body.SetParent(go.Transform);
        var sink = go.AddComponent<EventSink>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = AnimatorControllerJson.Read(ControllerJson);
        return (anim, sink, body);
    }

    [Fact]
    public void States_run_their_clips_and_take_transitions_on_parameters_exit_times_and_triggers()
    {
        var (anim, sink, body) = Make();
        Assert.Equal("idle", anim.GetCurrentStateInfo(0).Name);
        Driver.StepFrames(3, 0.25f);                          // idle at 0.75 s: x follows the curve, the 0.5 s event fired once
        Assert.Equal(7.5f, anim.Transform.localPosition.x, 3);
        Assert.Equal(0.75f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(new[] { "hit:idle@3" }, sink.Calls);
        Driver.StepFrames(4, 0.25f);                          // a second pass fires the event again
        Assert.Equal(new[] { "hit:idle@3", "hit:idle@7" }, sink.Calls);

        // The step that takes the transition leaves walk at its start. The two steps after it, at
        // pace 2, give 2 x 0.25 x 2 = 1 s of clip time, half of walk, so the scale is halfway from
        // 1 to 3.
        anim.SetBool("walking", true);
        anim.SetFloat("pace", 2f);                            // walk runs at twice its speed
        Driver.Step(0.25f);
        Assert.Equal("walk", anim.GetCurrentStateInfo(0).Name);
        Assert.Equal(new[] { "enter idle", "exit idle", "enter walk" }, Journal.Lines);
        Driver.StepFrames(2, 0.25f);                          // 1 s of clip time
        Assert.Equal(2f, body.localScale.y, 3);
        Assert.True(body.SceneObject.ActiveSelf);
        Driver.Step(0.25f);                                   // 1.5 s: the active track turns the body off
        Assert.False(body.SceneObject.ActiveSelf);
        var completed = new List<string>();
        // Subscribed only now, so the list starts with walk's completion and later receives die's.
        anim.StateCompleted += (a, layer, state) => completed.Add(state + "@" + Time.FrameCount);
        Driver.Step(0.25f);                                   // 2 s: the end event, complete, and the exit-time transition back
        Assert.Equal("complete@" + Time.FrameCount, sink.Calls[^1]);
        Assert.Equal("idle", anim.GetCurrentStateInfo(0).Name);

        // Idle would go back to walk on the next step if this stayed true. The trigger then
        // reaches die through the any-state transition.
        anim.SetBool("walking", false);
        anim.SetTrigger("kill");
        Driver.Step(0.1f);
        Assert.Equal("die", anim.GetCurrentStateInfo(0).Name);
        Driver.Step(0.1f);                                    // the trigger was consumed: die does not restart itself
        Assert.Equal(0.2f, anim.GetCurrentStateInfo(0).NormalizedTime, 3);
        // The step that entered die added no time, so one step of 0.1 s stood at 0.1 / 0.5 = 0.2.
        // Four more reach 0.5 s, the clip's length, and with no transition out of it die stays
        // current and complete.
        Driver.StepFrames(4, 0.1f);
        Assert.True(anim.IsComplete(0));
        Assert.Contains(completed, c => c.StartsWith("die@"));
        Assert.True(anim.GetCurrentStateInfo(0).NormalizedTime >= 1f);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalised_time_and_crossfade_blends()
    {
        var (anim, _, body) = Make();
        anim.Play("walk", -1, 0.5f);                          // 1 s into the 2 s clip
        // A step of zero seconds applies the pose without moving time, so the values belong
        // exactly to the time given to Play.
        anim.Step(0f);
        Assert.Equal(2f, body.localScale.y, 3);
        Assert.Equal(0.5f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);

        anim.Play("idle", 0, 0.5f);
        anim.Step(0f);
        Assert.Equal(5f, anim.Transform.localPosition.x, 3);
        anim.CrossFade("walk", 0.5f);
        Assert.True(anim.IsInTransition(0));
        // Walk at 0.25 s has the scale 1 + 2 x 0.25 / 2 = 1.25. Half of the 0.5 s fade has passed,
        // so the result is 2 - 0.75 x 0.5 = 1.625. Until the fade ends walk is the next state, not
        // the current one.
        Driver.Step(0.25f);                                   // halfway through the fade: idle has no scale track, so it blends from its value (2) to walk's at 0.25 s
        Assert.Equal("walk", anim.GetNextStateInfo(0).Name);
        Assert.Equal(2f + (1.25f - 2f) * 0.5f, body.localScale.y, 3);
        Driver.Step(0.25f);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("walk", anim.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void A_higher_layer_blends_over_the_base_by_its_weight()
    {
        var c = new AnimatorController("layers");
        var move = new MotionClip("move").Add("", ClipProperty.PositionX, ClipCurve.Line(1f, 0f, 10f));
        // A flat curve, so the upper layer gives 100 at whatever time it is sampled and only the
        // weight changes its share.
        var lift = new MotionClip("lift").Add("", ClipProperty.PositionX, ClipCurve.Line(1f, 100f, 100f));
        c.Clips.Add(move); c.Clips.Add(lift);
        c.AddLayer("Base").AddState("move", move);
        var top = c.AddLayer("Top");
        top.DefaultWeight = 0.25f;
        top.AddState("lift", lift);
        var anim = new SceneObject("o").AddComponent<Animator>();
        anim.Controller = c;
        // At 0.5 s the base gives 5 and the top layer 100, so a weight of 0.25 yields 5 + 95 x
        // 0.25 = 28.75.
        Driver.StepFrames(2, 0.25f);
        Assert.Equal(5f + (100f - 5f) * 0.25f, anim.Transform.localPosition.x, 3);
        // With no weight the top layer adds nothing: the base alone, at 0.6 s, gives 6.
        anim.SetLayerWeight(1, 0f);
        Driver.Step(0.1f);
        Assert.Equal(6f, anim.Transform.localPosition.x, 3);
        Assert.Equal(1f, anim.GetLayerWeight(0));
    }

    [Fact]
    public void A_template_stores_the_controller_and_instances_run_apart()
    {
        var (anim, _, _) = Make();
        var template = Template.FromSceneObject(anim.SceneObject);
        Assert.Contains("\"controller\"", template.Json);
        var a = template.Instantiate().GetComponent<Animator>();
        var b = template.Instantiate().GetComponent<Animator>();
        // Only one instance gets the parameter. If the two shared parameter values or state, the
        // other would leave idle as well.
        a.SetBool("walking", true);
        Driver.Step(0.1f);
        Assert.Equal("walk", a.GetCurrentStateInfo(0).Name);
        Assert.Equal("idle", b.GetCurrentStateInfo(0).Name);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The cases break three different rules: a property name that is not known, key times that
    /// fall from 1 to 0, and a state naming a clip that the controller does not list.
    /// </summary>
    [Theory]
    [InlineData("""{ "clips": [ { "name": "c", "tracks": [ { "property": "wobble", "keys": [] } ] } ] }""", "unknown property 'wobble'")]
    [InlineData("""{ "clips": [ { "name": "c", "tracks": [ { "property": "active", "keys": [[1, 0], [0, 1]] } ] } ] }""", "must rise")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "s", "clip": "nope" } ] } ] }""", "no clip 'nope'")]
    public void A_malformed_controller_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => AnimatorControllerJson.Read(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_bad_controller_in_a_template_is_logged_and_the_object_still_builds()
    {
        // The track's property "x" is the fault here. Read on its own such a controller throws,
        // but inside a template the reason goes to the error log and Instantiate still returns the
        // object with its Animator.
        var json = """{ "format": 1, "root": { "id": 1, "name": "R", "components": [ { "id": 2, "type": "Animator", "fields": { "controller": { "clips": [ { "name": "c", "tracks": [ { "property": "x" } ] } ] } } } ] } }""";
        var o = Template.FromJson(json, "bad").Instantiate();
        Assert.NotNull(o.GetComponent<Animator>());
        Assert.Contains(Errors, m => m.Contains("controller") && m.Contains("unknown property"));
    }
}
