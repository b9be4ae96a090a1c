/*
 * Tests three components that scripts use to play animations: the sprite-frame player
 * DGS_FrameAnimation and two fronts over a RigGraphic, DGS_SkeletonAnimation and
 * DGS_CloundAnimation. Frame tests build a player with Frames, step the driver with chosen times,
 * and read back which sprite the image shows. Skeleton tests build an object with Rig, register
 * Lua functions that append to a global list named log, and compare the notices after fixed
 * amounts of animation time. Log empties that list at each read, and errors collects engine errors
 * that would not otherwise fail a test.
 */
using System.Text;
using Engine;
using Engine.Skeletons;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>The monster games' sprite-frame player and the two skeleton players' fronts for the scripts.</summary>
public sealed class PlayerTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly LuaState vm = DelegateVm.New(alias: true);
    readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field because a lambda can only be unsubscribed through the same delegate
    /// instance, and the event is static.
    /// </summary>
    readonly LogHandler onLog;

    public PlayerTests()
    {
        // Only errors and exceptions are kept; ordinary messages and warnings do not count against
        // a test.
        onLog = (m, _, level) => { if (level is LogLevel.Error or LogLevel.Exception) errors.Add(m); };
        Engine.Log.MessageLogged += onLog;
        vm.DoString("log = {}");
    }

    public void Dispose()
    {
        Engine.Log.MessageLogged -= onLog;
        vm.Dispose();
    }

    /// <summary>
    /// Returns the entries joined by spaces and starts a new list, so each comparison covers only
    /// what happened since the last one.
    /// </summary>
    string Log() => (string)vm.Eval("local s = table.concat(log, ' ') log = {} return s");

    // ---- Sprite frames ----------------------------------------------------------------------------

    static readonly Texture sheet = Texture.FromPixels(8, 8, new byte[8 * 8 * 4]);

    /// <summary>
    /// Builds a player with count sprites, each a different width, and leaves it unstarted. The
    /// settings are in place before the first step because auto-play in the start already uses
    /// them. A count of 0 leaves the list empty.
    /// </summary>
    static DGS_FrameAnimation Frames(int count, bool loop, float fps = 5f)
    {
        var o = new SceneObject("stars", true);
        o.AddComponent<Image>();
        var f = o.AddComponent<DGS_FrameAnimation>();
        for (int i = 0; i < count; i++) f.m_spriteFrames.Add(Sprite.Create(sheet, new Rect(0, 0, i + 1, 1), new Vector2(0.5f, 0.5f)));
        f.m_loop = loop;
        f.m_fps = fps;
        return f;
    }

    /// <summary>
    /// Finds the position of the image's sprite in the player's list; -1 means the image shows none
    /// of them.
    /// </summary>
    static int Shown(DGS_FrameAnimation f) => f.m_spriteFrames.IndexOf(f.GetComponent<Image>().Sprite);

    // each update of a quarter second is one step at 5 frames a second
    static string Run(DGS_FrameAnimation f, HeadlessDriver d, int updates)
    {
        // The frame shown before the first update is recorded too, so n updates give n + 1
        // numbers.
        var shown = new List<int> { Shown(f) };
        for (int i = 0; i < updates; i++)
        {
            // At 5 frames a second a frame lasts 0.2 s, so 0.25 s is enough for one step.
            d.Step(0.25f);
            shown.Add(Shown(f));
        }
        return string.Join(",", shown);
    }

    [Theory]
    [InlineData(4, true, true, 5, "0,1,2,3,0,1")]
    [InlineData(4, true, false, 4, "0,3,2,1,0")]
    [InlineData(3, false, true, 4, "0,1,2,2,2")]
    [InlineData(3, false, false, 2, "0,0,0")]
    public void Frames_run_forwards_backwards_wrap_when_looping_and_stop_at_the_end_otherwise(int count, bool loop, bool forwards, int updates, string expected)
    {
        var f = Frames(count, loop);
        driver.Step(0);                                                       // start: auto-play shows frame 0
        if (!forwards) f.PlayReverse();
        Assert.Equal(expected, Run(f, driver, updates));
        // The non-looping cases get enough updates to run past their end, so only a looping player
        // is still playing.
        Assert.Equal(loop, f.m_isPlaying);
    }

    [Fact]
    public void Play_shows_frame_0_until_the_next_update_then_at_5_fps_and_60_Hz_every_13th_frame_steps()
    {
        var f = Frames(4, loop: true);
        driver.Step(0);
        // The start has already run, so turning auto-play off now leaves the explicit Play below
        // as what starts the run.
        f.m_autoPlay = false;
        f.Play();
        Assert.Equal(0, Shown(f));
        // The first update after Play steps at once, although only a sixtieth of a second has
        // passed; the 0.2 s wait applies from the second step on.
        driver.Step(1f / 60f);
        Assert.Equal(1, Shown(f));
        int frames = 0;
        // The limit of 100 keeps a player that never steps from hanging the test.
        while (Shown(f) == 1 && frames < 100)
        {
            driver.Step(1f / 60f);
            frames++;
        }
        Assert.Equal(13, frames);                                              // twelve sixtieths do not exceed 0.2 in single precision
        Assert.Equal(2, Shown(f));
    }

    [Fact]
    public void Pause_Resume_Stop_and_a_resumed_run_that_ended_ends_again_at_its_next_step()
    {
        var f = Frames(3, loop: false);
        driver.Step(0);
        // The third update runs over the end: the counter goes to 3 while the last sprite, 2,
        // stays shown.
        Assert.Equal("0,1,2,2", Run(f, driver, 3));
        Assert.Equal(3, f.m_curFrame);                                         // left past the end
        f.PlayReverse();                                                        // turned: from past the end back onto the last frame
        // Going backwards, the counter falls from 3 to 2, which shows the same sprite again, and
        // then to 1. That is why 2 appears twice.
        Assert.Equal("2,2,1", Run(f, driver, 2));
        // The direction is changed on a running player without a call to Play; the next step
        // already follows it. The run then ends again with the counter at 3.
        f.m_foward = true;
        Assert.Equal("1,2,2", Run(f, driver, 2));
        // Resume keeps the counter and direction, so the next step takes it from 3 to 4 and ends
        // the run.
        f.Resume();                                                             // resumed without turning: it ends again at once
        Assert.Equal("2,2", Run(f, driver, 1));
        Assert.False(f.m_isPlaying);
        f.PlayReverse();                                                        // turned once more: still past the end (4, then 3)
        Assert.Equal("2,2", Run(f, driver, 1));
        // Goes back to frame 0 and plays forwards, even though the player had just been turned
        // backwards.
        f.Rewind();
        Assert.Equal("0,1", Run(f, driver, 1));
        f.Pause();
        Assert.Equal("1,1", Run(f, driver, 1));
        // Unlike Pause, which held frame 1, Stop also returns to frame 0. The Rewind from Lua
        // below sets the stopped player going again.
        f.Stop();
        Assert.Equal(0, Shown(f));
        Assert.False(f.m_isPlaying);
        vm.SetGlobal("f", f);
        Assert.Equal(3, Convert.ToInt32(vm.Eval("f:Rewind() return f.FrameCount")));
        Assert.Equal("0,1", Run(f, driver, 1));
    }

    [Theory]
    [InlineData(0, 5f)]                                                      // auto-play with no frames
    [InlineData(3, 0f)]                                                      // no frame rate
    [InlineData(3, -2f)]
    public void A_player_without_frames_or_with_a_frame_rate_of_0_or_less_never_steps(int count, float fps)
    {
        var f = Frames(count, loop: true, fps);
        driver.Step(0);
        // Two and a half seconds pass here and again after Play and Rewind, so neither auto-play
        // nor an explicit start gets such a player to step.
        driver.StepFrames(10, 0.25f);
        f.Play();
        f.Rewind();
        driver.StepFrames(10, 0.25f);
        Assert.Equal(0, f.m_curFrame);
        // An empty list has no sprite to show, hence -1; a player with frames but no usable rate
        // stays on frame 0.
        Assert.Equal(count == 0 ? -1 : 0, Shown(f));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_frame_player_from_a_template_keeps_its_settings()
    {
        // Auto-play and forward play are on by default, as the other tests rely on, so the two
        // false values can only come from the template. Nothing is stepped before the fields are
        // read.
        var o = Template.FromJson("""
            { "format": 1, "root": { "id": 1, "name": "Stars", "active": true, "components": [
              { "id": 2, "type": "DGS_FrameAnimation", "enabled": true, "fields": { "m_fps": 12, "m_autoPlay": false, "m_foward": false, "m_loop": true } } ] } }
            """, "stars").Instantiate();
        var f = o.GetComponent<DGS_FrameAnimation>();
        Assert.Equal((12f, false, false, true), (f.m_fps, f.m_autoPlay, f.m_foward, f.m_loop));
    }

    // ---- Skeletons --------------------------------------------------------------------------------

    // "swing" (1 s, an event "hit" at 0.5 s), "short" (0.25 s)
    const string Skeleton = """
    {
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "y": 10 } ],
      "slots": [],
      "events": [ "hit" ],
      "animations": {
        "swing": { "bones": { "arm": { "rotate": [[0, 0], [1, 90]] } }, "events": [[0.5, "hit"]] },
        "short": { "bones": { "arm": { "rotate": [[0, 0], [0.25, 10]] } } }
      }
    }
    """;

    /// <summary>
    /// Parsed anew at each call, so no two rigs share skeleton data.
    /// </summary>
    static SkeletonData Data() => SkeletonData.Read(Encoding.UTF8.GetBytes(Skeleton), "hammer");

    /// <summary>
    /// Creates an object with a RigGraphic and publishes it to Lua under its own name. Without data
    /// the graphic has no skeleton to animate, which is how the tests set up the late and missing
    /// cases.
    /// </summary>
    SceneObject Rig(string name, bool withData = true)
    {
        var o = new SceneObject(name, true);
        var g = o.AddComponent<RigGraphic>();
        if (withData) g.SkeletonData = Data();
        vm.SetGlobal(name, o);
        return o;
    }

    [Fact]
    public void Skeleton_notices_reach_the_function_of_their_code_replaced_functions_are_not_called_and_removed_codes_stop()
    {
        var o = Rig("hammer");
        o.AddComponent<DGS_SkeletonAnimation>();
        // Each code holds one function: the second START function replaces the first, and passing
        // nil afterwards leaves it in place. IntToEnum(4) yields COMPLETE. The noted arguments are
        // animation, track and a third value that depends on the notice.
        vm.DoString(@"
            sa = hammer:GetComponent(DGS_SkeletonAnimation)
            local C = DGS_SkeletonCode
            local function note(tag) return function(a, b, c) log[#log + 1] = tag .. '(' .. tostring(a) .. ',' .. tostring(b) .. ',' .. tostring(c) .. ')' end end
            sa:SetSkeletonListener(C.START, note('old start'))
            sa:SetSkeletonListener(C.START, note('start'))
            sa:SetSkeletonListener(C.START, nil)
            sa:SetSkeletonListener(C.EVENT, note('event'))
            sa:SetSkeletonListener(C.INTERRUPT, note('interrupt'))
            sa:SetSkeletonListener(C.END, note('end'))
            sa:SetSkeletonListener(DGS_SkeletonCode.IntToEnum(4), note('complete'))
            sa:PlayAnimation('swing', false)");
        Assert.Equal("", string.Join("|", errors));
        Assert.Equal("start(swing,0,nil)", Log());
        // 1.1 s in all, past the event at 0.5 s and the end at 1 s. The third argument is the
        // event's name for the one and the loop flag for the other.
        driver.StepFrames(11, 0.1f);
        Assert.Equal("event(swing,0,hit) complete(swing,0,false)", Log());
        // The first call names track 1, which is empty, so only a start follows. The second uses
        // track 0 by default and displaces swing: interrupt of the old, start of the new, then end
        // of the old, all within the call.
        vm.DoString("sa:PlayAnimation(1, 'short', true) sa:PlayAnimation('short', false)");
        Assert.Equal("start(short,1,nil) interrupt(swing,0,nil) start(short,0,nil) end(swing,0,nil)", Log());

        // Short on track 0 is displaced in the same way, but with INTERRUPT removed only the start
        // and the end are heard.
        vm.DoString("sa:RemoveSkeletonListener(DGS_SkeletonCode.INTERRUPT) sa:RemoveSkeletonListener(DGS_SkeletonCode.COMPLETE) sa:PlayAnimation('swing', false)");
        Assert.Equal("start(swing,0,nil) end(short,0,nil)", Log());
        // Arguments that match no overload raise a Lua error naming the method, rather than being
        // ignored.
        Assert.StartsWith("invalid arguments to method: DGS_SkeletonAnimation.PlayAnimation", vm.ErrorOf("sa:PlayAnimation(true)"));
        Assert.StartsWith("invalid arguments to method: DGS_SkeletonAnimation.SetMix", vm.ErrorOf("sa:SetMix('x')"));
    }

    [Fact]
    public void A_looping_entry_reports_complete_with_its_loop_flag_at_every_loop_end()
    {
        Rig("hammer").AddComponent<DGS_SkeletonAnimation>();
        vm.DoString(@"
            sa = hammer:GetComponent(DGS_SkeletonAnimation)
            sa:SetSkeletonListener(DGS_SkeletonCode.COMPLETE, function(name, track, loop) log[#log + 1] = name .. track .. tostring(loop) end)
            sa:PlayAnimation('short', true)");
        // Short lasts 0.25 s, so a loop ends at every fifth step of 0.05 s.
        driver.StepFrames(20, 0.05f);                                           // one second: four loops
        Assert.Equal("short0true short0true short0true short0true", Log());
    }

    [Fact]
    public void The_track_settings_reach_the_current_entry_and_do_nothing_without_an_entry_or_a_graphic()
    {
        var o = Rig("hammer");
        var sa = o.AddComponent<DGS_SkeletonAnimation>();
        var g = o.GetComponent<RigGraphic>();
        // The settings take an optional leading track number. The first row addresses tracks
        // without an entry and must have no effect; the later calls leave the track out and so act
        // on track 0, where Play has put swing.
        vm.DoString(@"
            sa = hammer:GetComponent(DGS_SkeletonAnimation)
            sa:SetMix(2, 0.5) sa:SetAlpha(3, 0.5) sa:SetTimeScale(1, 2) sa:SetAnimationTime(4, 0, 1)   -- empty tracks
            sa:SetAnimName('swing')
            sa:Play()
            sa:AddAnimation('short', true, 0.5)
            sa:SetAnimationTime(0.25, 0.75) sa:SetTimeScale(2) sa:SetAlpha(0.5) sa:SetMix(0.3)
            sa:SetColor(Color.New(1, 0, 0, 1))");
        // The settings are expected on the entry that is playing, not on the queued one, which is
        // reached through Next and keeps its own loop flag and delay.
        var e = g.State.GetCurrent(0);
        Assert.Equal(("swing", false, 0.25f, 0.75f, 2f, 0.5f, 0.3f), (e.AnimationName, e.Loop, e.AnimationStart, e.AnimationEnd, e.TimeScale, e.Alpha, e.MixDuration));
        Assert.Equal(("short", true, 0.5f), (e.Next.AnimationName, e.Next.Loop, e.Next.Delay));
        Assert.Equal("swing", g.StartingAnimation);
        Assert.Equal(new Color(1, 0, 0, 1), g.Color);

        // no graphic: nothing subscribed, every call harmless
        Rig("bare", withData: false);
        // Two cases: bare has a graphic without skeleton data, and plain has no graphic at all.
        vm.DoString(@"
            local b = bare:AddComponent(DGS_SkeletonAnimation)
            b:SetSkeletonListener(DGS_SkeletonCode.START, function() log[#log + 1] = 'never' end)
            b:SetAnimName('swing') b:Play() b:PlayAnimation('swing', true) b:AddAnimation(1, 'swing', true, 0) b:SetAlpha(0.5)
            local plain = Engine.SceneObject.New('plain', true):AddComponent(DGS_SkeletonAnimation)
            plain:Play() plain:SetColor(Color.New(1, 1, 1, 1)) plain:SetMix(1, 0.2)");
        driver.StepFrames(3);
        Assert.Equal("", Log());
        Assert.Empty(errors);
    }

    [Fact]
    public void A_graphic_given_another_skeleton_later_is_still_heard_and_a_destroyed_front_releases_its_functions()
    {
        var o = Rig("hammer", withData: false);
        var sa = o.AddComponent<DGS_SkeletonAnimation>();
        // The data arrives only after the front was added, so the front must also hear the
        // animation state that comes with the new data.
        o.GetComponent<RigGraphic>().SkeletonData = Data();
        vm.DoString(@"
            sa = hammer:GetComponent(DGS_SkeletonAnimation)
            sa:SetSkeletonListener(DGS_SkeletonCode.START, function(name) log[#log + 1] = 'start ' .. name end)
            sa:PlayAnimation('short', false)");
        Assert.Equal("start short", Log());
        // Taken before the destruction, so that the Lua function can still be examined once its
        // owner is gone.
        var f = sa.m_startCallback;
        EngineObject.Destroy(sa);
        driver.Step();
        // The destroyed front only lets go of its functions; this pass is run before checking that
        // the Lua side has really freed them.
        vm.ReleasePass();
        Assert.False(f.IsAlive);
        // The graphic outlives the front and starts an animation directly; an empty log shows that
        // the front no longer listens.
        o.GetComponent<RigGraphic>().State.SetAnimation(0, "swing", false);
        Assert.Equal("", Log());
    }

    [Fact]
    public void The_transition_player_reports_completions_from_its_start_on_and_the_three_markers()
    {
        var o = Rig("cloud");
        var ca = o.AddComponent<DGS_CloundAnimation>();
        // There is a single listener here as well: the second call replaces the first, so no entry
        // beginning with "old" may appear.
        vm.DoString(@"
            ca = cloud:GetComponent(DGS_CloundAnimation)
            ca:AddEventListener(function(what) log[#log + 1] = 'old ' .. what end)
            ca:AddEventListener(function(what) log[#log + 1] = what end)");
        o.GetComponent<RigGraphic>().State.SetAnimation(0, "short", false);
        o.GetComponent<RigGraphic>().State.Update(1);                           // completes before the first frame: not told
        // The first step runs the component's start, from which point completions are reported.
        driver.Step();
        vm.DoString("ca:SetAnimName('short') ca:Play() ca:StartCallback() ca:CenterCallback() ca:EndCallback()");
        // 0.3 s, enough for short to complete once at 0.25 s. The 1.1 s below likewise takes the
        // looping swing past its end just once, and each completion passes on the animation's
        // name.
        driver.StepFrames(6, 0.05f);
        vm.DoString("ca:PlayAnimation('swing', true)");
        driver.StepFrames(11, 0.1f);
        Assert.Equal("START CENTER END short swing", Log());
        Assert.Empty(errors);
    }
}
