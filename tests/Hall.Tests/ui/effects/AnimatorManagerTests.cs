/*
 * Plays effects and panels through the animator manager, with its loader and routine host replaced
 * by delegates set in the constructor. Template registers prefabs under "archive/name", and the
 * manager's Load delegate instantiates them from there. Script callbacks made by Note append their
 * tag and frame number to a Lua table that Calls reads back, so tests can check both order and
 * timing. Nothing advances until the driver steps, and manager entries are keyed by archive and
 * asset name joined without a separator.
 */
using Engine;
using LuaRuntime;

namespace Hall.Tests.Effects;

/// <summary>Effect and panel playback on a headless world, with templates made in code and script callbacks in a bare VM.</summary>
public sealed class AnimatorManagerTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly LuaState vm = DelegateVm.New();
    readonly Tarvix_AnimatorManager m = new();
    readonly Dictionary<string, Template> templates = new();
    readonly Behaviour host;

    public AnimatorManagerTests()
    {
        Engine.Log.ConsoleEnabled = false;
        host = new SceneObject("entry").AddComponent<Probe>();
        // The manager's timed work runs on this behaviour, so it has to exist before anything is
        // played.
        m.RoutineHost = () => host;
        // An unknown name gives null, which is how the missing asset case below arises.
        m.Load = (ab, name) => templates.TryGetValue(ab + "/" + name, out var t) ? t.Instantiate().Transform : null;
        // note(tag) returns a function that records tag@frame:flag, where the flag tells whether
        // an object was passed.
        vm.DoString("calls = {} function note(tag) return function(go) calls[#calls + 1] = tag .. '@' .. Engine.Time.FrameCount .. ':' .. tostring(go ~= nil) end end");
    }

    public void Dispose() => vm.Dispose();

    sealed class Probe : Behaviour { }

    /// <summary>
    /// Builds an object, captures it as a template and destroys the source at once, so that just
    /// the instances made by Load remain in the world.
    /// </summary>
    void Template(string ab, string name, Action<SceneObject> build)
    {
        var o = new SceneObject(name);
        build(o);
        // The namespace is needed here: inside this class the bare name Template means the method
        // above.
        templates[ab + "/" + name] = Engine.Template.FromSceneObject(o);
        EngineObject.DestroyImmediate(o);
    }

    /// <summary>
    /// The text is a call, so the script function handed back is the recorder that note returns.
    /// </summary>
    LuaFunction Note(string tag) => vm.Function($"note('{tag}')");
    /// <summary>
    /// Joining an empty table gives an empty string, and dropping empty entries turns that into no
    /// calls instead of one blank call.
    /// </summary>
    string[] Calls() => ((string)vm.Eval("return table.concat(calls, '|')")).Split('|', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void An_effect_without_particles_shows_on_the_next_frame_and_completes_at_frame_three()
    {
        Template("fx", "boom", _ => { });
        int start = Time.FrameCount;
        var t = m.PlayEffect("fx", "boom", Note("start"), Note("done"));
        const string key = "fxboom";                                     // the archive name directly followed by the asset's
        Assert.False(t.SceneObject.ActiveSelf);                         // hidden in the frame it is made
        // The start function runs inside PlayEffect, in the same frame and while the object is
        // still hidden.
        Assert.Equal(new[] { $"start@{start}:true" }, Calls());
        Assert.True(m.playingEffects.ContainsKey(key));
        driver.Step();
        Assert.True(t.SceneObject.ActiveSelf);
        Assert.True(m.IsEffectActive(key));
        // An empty key reports true while an effect is playing.
        Assert.True(m.IsEffectActive(""));
        vm.SetGlobal("m", m);
        // Inserting a zero byte between the two names makes a different key, which must not match.
        Assert.Equal(new object[] { true, false }, vm.Eval("return m:IsEffectActive('fxboom'), m:IsEffectActive('fx\\0boom')", 2));
        driver.StepFrames(2);
        // Without particles there is nothing to wait for, so completion comes at a fixed three
        // frames after the start.
        Assert.Equal($"done@{start + 3}:true", Calls()[^1]);
        Assert.True(t.SceneObject.IsDestroyed || t.IsDestroyed);
        Assert.False(m.IsEffectActive(key));
        Assert.False(m.playingEffects.ContainsKey(key));
    }

    [Fact]
    public void Effects_end_when_their_systems_stop_or_after_three_seconds_and_stay_with_the_scripts_without_a_callback()
    {
        // Emission of 0.5 s plus a last particle of 0.2 s makes about 0.7 s, which lies between
        // the checks at 0.5 and 0.9.
        Template("fx", "once", o => { var e = o.AddComponent<ParticleEmitter>(); e.Looping = false; e.Duration = 0.5f; e.StartLifetime = 0.2f; });
        Template("fx", "loop", o => o.AddComponent<ParticleEmitter>());
        var once = m.PlayEffect("fx", "once", null, Note("once"));
        var loop = m.PlayEffect("fx", "loop", null, null);              // no completion function: the scripts' from then on
        driver.StepSeconds(0.5f);
        Assert.Empty(Calls());
        driver.StepSeconds(0.4f);                                       // the once-only system has stopped
        Assert.Single(Calls());
        Assert.True(once.IsDestroyed);
        Assert.False(loop.IsDestroyed);
        // The steps add up to 0.5 + 0.4 + 2.2 = 3.1 s, and without a completion function the
        // looping effect is still neither destroyed nor forgotten.
        driver.StepSeconds(2.2f);                                       // 3 s after showing the looping one
        Assert.False(loop.IsDestroyed);
        Assert.True(loop.SceneObject.ActiveSelf);
        Assert.Same(loop.SceneObject, Assert.Single(m.playingEffects).Value);
        Assert.True(m.IsEffectActive("fxloop"));
    }

    [Fact]
    public void The_same_effect_twice_keeps_the_first_key_and_the_timed_and_keep_alive_plays()
    {
        Template("fx", "a", _ => { });
        var first = m.PlayEffect("fx", "a", null, Note("1"));
        var second = m.PlayEffect("fx", "a", null, Note("2"));
        const string key = "fxa";
        // The dictionary holds one object per key, so the second play leaves the first entry in
        // place. Both instances still complete, as the two calls show.
        Assert.Same(first.SceneObject, m.playingEffects[key]);
        driver.StepFrames(3);
        Assert.Equal(2, Calls().Length);
        Assert.False(m.IsEffectActive(key));

        Template("ddz", "win", o => new SceneObject("s").Transform.SetParent(o.Transform));
        var timed = m.DDZPlayEffect("ddz", "win", 1f, null, Note("timed"));
        Assert.NotNull(timed.GetComponent<UIDepth>());
        // The wait of 1 s is bracketed: alive at 0.9 s, destroyed by 1.1 s.
        driver.StepSeconds(0.9f);
        Assert.False(timed.IsDestroyed);
        driver.StepSeconds(0.2f);
        Assert.True(timed.IsDestroyed);

        // Zero and a negative wait behave alike: no timer runs and the completion function is not
        // called.
        foreach (float wait in new[] { 0f, -1f })
        {
            var zero = m.DDZPlayEffect("ddz", "win", wait, null, Note("never"));   // no wait: shown from the next frame, then the scripts'
            Assert.False(zero.SceneObject.ActiveSelf);
            driver.Step();
            Assert.True(zero.SceneObject.ActiveSelf);
            driver.StepSeconds(4f);
            Assert.False(zero.IsDestroyed);
            Assert.True(m.IsEffectActive("ddzwin"));
            // Nothing ends this effect, so the test removes object and entry itself. Otherwise the
            // old entry would keep the key when the second pass plays the same effect.
            EngineObject.Destroy(zero.SceneObject);
            m.playingEffects.Remove("ddzwin");
            driver.Step();
        }
        Assert.DoesNotContain(Calls(), c => c.StartsWith("never"));

        var kept = m.PlayEffectKeepAlive("fx", "a", null, Note("kept"), true);
        Assert.True(kept.SceneObject.ActiveSelf);                        // shown as made
        driver.StepSeconds(4f);
        Assert.False(kept.IsDestroyed);
        Assert.True(m.IsEffectActive(key));
        // The completion function was supplied, but a play that is kept alive does not call it
        // even after 4 s.
        Assert.DoesNotContain(Calls(), c => c.StartsWith("kept"));
    }

    [Fact]
    public void Panels_are_cached_replayed_and_complete_by_event_or_polling()
    {
        // The state "pop" is not the first in its layer, so playing it shows that the state is
        // chosen by the asset's name. The clip's event at 0.5 s, its full length, triggers the
        // completion.
        var json = """
        { "clips": [ { "name": "pop", "length": 0.5, "tracks": [ { "path": "", "property": "localScale.x", "keys": [[0, 0], [0.5, 1]] } ],
                       "events": [ { "time": 0.5, "function": "OnComplete" } ] } ],
          "layers": [ { "states": [ { "name": "idle" }, { "name": "pop", "clip": "pop" } ] } ] }
        """;
        Template("ui", "pop", o => { o.AddComponent<Animator>().Controller = AnimatorControllerJson.Read(json); o.AddComponent<AnimatorComplete>(); });
        var t = m.PlayAnimator("ui", "pop", Note("start"), Note("end"));
        Assert.Equal("pop", t.GetComponent<Animator>().GetCurrentStateInfo(0).Name);
        // Slightly more than the clip's 0.5 s, so the event at its very end has fired.
        driver.StepSeconds(0.55f);
        Assert.Contains(Calls(), c => c.StartsWith("end@"));
        m.StopAnimator("uipop");
        // Stopping hides the panel without destroying it, which is what lets the next play reuse
        // the instance.
        Assert.False(t.SceneObject.ActiveSelf);
        var again = m.PlayAnimator_Complete("ui", "pop", null, Note("polled"));
        Assert.Same(t, again);                                           // the same instance, from the start of its state
        Assert.Equal(0f, again.GetComponent<Animator>().GetCurrentStateInfo(0).NormalizedTime);
        driver.StepSeconds(0.55f);
        Assert.Contains(Calls(), c => c.StartsWith("polled@"));

        Template("ui", "plain", _ => { });
        // LoadAnimator answers null for an asset without an animator, while PlayAnimator throws
        // for the same asset.
        Assert.Null(m.LoadAnimator("ui", "plain"));
        Assert.Throws<InvalidOperationException>(() => m.PlayAnimator("ui", "plain", null, null));
        Assert.Throws<InvalidOperationException>(() => m.PlayEffect("ui", "missing", null, null));
        // The failed play must not leave an entry behind, or its key would count as playing.
        Assert.Empty(m.playingEffects);
    }
}
