/*
 * Checks input, time, scene loading, logging and quality settings by stepping frames and looking
 * at what each one shows. Input is fed between steps and becomes visible in the next frame;
 * several tests record it from a system run in the BeforeUpdate phase, one string per frame, and
 * compare the whole list. Scenes are registered as builder functions and then loaded by name, at
 * once or over several frames. These services are static, so the log and folder tests undo their
 * handlers and override in finally blocks.
 */
using Engine;

namespace Engine.Tests;

public class InputTimeSceneTests : EngineTest
{
    [Fact]
    public void Keys_report_down_held_and_up_on_the_right_frames()
    {
        var seen = new List<string>();
        // Writes one entry a frame, with D for went down, H for held and U for went up, and a dash
        // where the answer is no.
        EngineLoop.AddSystem(FramePhase.BeforeUpdate, () =>
            seen.Add($"{(Input.GetKeyDown(KeyCode.Escape) ? "D" : "-")}{(Input.GetKey(KeyCode.Escape) ? "H" : "-")}{(Input.GetKeyUp(KeyCode.Escape) ? "U" : "-")}"));
        Input.FeedKey(KeyCode.Escape, true);
        Driver.Step();
        // Nothing is fed before this step: the key stays held, but its down report lasted a single
        // frame.
        Driver.Step();
        Input.FeedKey(KeyCode.Escape, false);
        Driver.Step();
        Driver.Step();
        Input.FeedKey(KeyCode.Escape, true);       // press and release inside one frame
        Input.FeedKey(KeyCode.Escape, false);
        // Both edges show in this frame, yet the key does not count as held, because it is up
        // again by then: "D-U".
        Driver.Step();
        Assert.Equal(new[] { "DH-", "-H-", "--U", "---", "D-U" }, seen);
        Assert.Equal(27, (int)KeyCode.Escape);
    }

    /// <summary>Transitions fed between two frames come out in order, the ones a frame cannot show waiting for the next.</summary>
    [Fact]
    public void Transitions_fed_within_one_frame_are_kept_in_order_across_frames()
    {
        var seen = new List<string>();
        // An entry holds the key's three flags, then the mouse button's two, the pointer's x after
        // the @, and the first touch's phase if there is one.
        EngineLoop.AddSystem(FramePhase.BeforeUpdate, () => seen.Add(
            $"{(Input.GetKeyDown(KeyCode.A) ? "D" : "-")}{(Input.GetKey(KeyCode.A) ? "H" : "-")}{(Input.GetKeyUp(KeyCode.A) ? "U" : "-")}" +
            $" {(Input.GetMouseButtonDown(0) ? "D" : "-")}{(Input.GetMouseButtonUp(0) ? "U" : "-")}@{Input.MousePosition.x}" +
            (Input.TouchCount > 0 ? $" {Input.GetTouch(0).phase}" : "")));
        // Two key taps, a click at 10 then a move to 30, a touch that begins and ends: the second tap
        // waits a frame, and what was fed after it waits with it; the move waits for the click.
        Input.FeedKey(KeyCode.A, true); Input.FeedKey(KeyCode.A, false);
        Input.FeedKey(KeyCode.A, true); Input.FeedKey(KeyCode.A, false);
        Input.FeedPointer(new Vector2(10, 0)); Input.FeedMouseButton(0, true); Input.FeedMouseButton(0, false);
        Input.FeedPointer(new Vector2(30, 0));
        Input.FeedTouchDown(0, new Vector2(10, 0)); Input.FeedTouchUp(0, new Vector2(10, 0));
        // Frame one shows the first tap and the touch beginning, with the pointer still at 0.
        // Frame two shows the second tap, the click at 10 and the touch ending. Frame three has
        // the move to 30, and the fourth proves that nothing is left in the queue.
        Driver.StepFrames(4);
        Assert.Equal(new[] { "D-U --@0 Began", "D-U DU@10 Ended", "--- --@30", "--- --@30" }, seen);

        // A press, a move and a release in one frame: the press where it happened, then the move, then the release.
        seen.Clear();
        Input.FeedPointer(new Vector2(50, 0)); Input.FeedMouseButton(0, true);
        Input.FeedPointer(new Vector2(70, 0)); Input.FeedMouseButton(0, false);
        Driver.StepFrames(2);
        // The move to 70 may not share a frame with the press, or the press would seem to have
        // happened at 70. The release can share the move's frame, since it did happen there.
        Assert.Equal(new[] { "--- D-@50", "--- -U@70" }, seen);
    }

    [Fact]
    public void Touches_move_through_their_phases_and_multi_touch_can_be_off()
    {
        Input.FeedTouchDown(1, new Vector2(10, 10));
        Input.FeedTouchDown(2, new Vector2(50, 50));
        Driver.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Input.FeedTouchMove(1, new Vector2(15, 10));
        Driver.Step();
        // The delta is the step since the last frame, 15 - 10 = 5 across. Finger 2, for which
        // nothing was fed, turns from Began to Stationary.
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (Input.GetTouch(0).phase, Input.GetTouch(0).deltaPosition));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(1).phase);
        // Switched off while two fingers are down: from here one touch is reported at a time,
        // first finger 1 as it ends, then finger 2, which was hidden but not forgotten.
        Input.MultiTouchEnabled = false;
        Input.FeedTouchUp(1, new Vector2(15, 10));
        Driver.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Driver.Step();
        Assert.Equal(1, Input.TouchCount);                       // finger 2 is still down
        Assert.Equal(2, Input.GetTouch(0).fingerId);
        Assert.Equal(new Vector3(0, 0, -1), Input.Acceleration);   // the desktop stand-in: a device lying still, face up
    }

    [Fact]
    public void Time_tracks_scaled_unscaled_and_frame_count()
    {
        Driver.StepFrames(2, 0.1f);
        // Applies from the next step on; time already counted is not rescaled.
        Time.TimeScale = 0.5f;
        Driver.Step(0.1f);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        // Two frames of 0.1 at full speed and one at half speed: 0.1 + 0.1 + 0.05 = 0.25, against
        // 0.3 of real time.
        Assert.Equal(0.25f, Time.TimeSinceStart, 5);
        Assert.Equal(0.3f, Time.RealTimeSinceStartup, 5);
    }

    [Fact]
    public void Single_load_keeps_only_objects_marked_kept_and_additive_adds()
    {
        SceneManager.Register("A", _ => new SceneObject("inA"));
        SceneManager.Register("B", _ => new SceneObject("inB"));
        var kept = new SceneObject("kept");
        var child = new SceneObject("keptChild");
        child.Transform.SetParent(kept.Transform);
        // Called on the child, yet it is the parent that reports being kept below, and the child
        // survives as part of it.
        child.KeepAcrossLoads();                       // the root is what is kept
        var dropped = new SceneObject("dropped");

        SceneManager.LoadScene("A");
        // The variable still refers to an object, so this relies on SceneObject's own == operator,
        // which treats a destroyed object as null. Assert.Null would look at the bare reference
        // and fail.
        Assert.True(dropped == null);
        Assert.False(kept == null);
        Assert.True(kept.IsKeptAcrossLoads);
        Assert.NotNull(SceneObject.Find("kept/keptChild"));
        Assert.Equal("A", SceneManager.ActiveSceneName);

        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        Assert.NotNull(SceneObject.Find("inA"));
        Assert.NotNull(SceneObject.Find("inB"));
        // An additive load leaves the active scene as it was, and the kept objects do not add to
        // the count of two.
        Assert.Equal("A", SceneManager.ActiveSceneName);
        Assert.Equal(2, SceneManager.LoadedSceneCount);

        // An unknown name gives null and a logged error, not an exception.
        Assert.Null(SceneManager.LoadScene("A/B"));     // a name is a name; unknown names are logged
        Assert.Contains(Errors, e => e.Contains("A/B"));
    }

    [Fact]
    public void Asynchronous_load_holds_at_point_nine_until_activation_is_allowed()
    {
        int built = 0;
        SceneManager.Register("Lobby", _ => { built++; new SceneObject("lobby"); });
        var op = SceneManager.LoadSceneAsync("Lobby");
        // Set before any frame runs, so the load cannot finish ahead of the hold.
        op.AllowActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;
        Driver.StepFrames(5);
        // However many frames pass, progress waits at 0.9 and the builder has not run, so no
        // object of the new scene exists yet.
        Assert.Equal((0.9f, false, 0), (op.Progress, op.IsDone, built));
        op.AllowActivation = true;
        // One frame after permission is enough to build the scene, raise Completed and make it the
        // active one.
        Driver.Step();
        Assert.True(op.IsDone && completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Lobby", SceneManager.ActiveSceneName);
        Assert.Same(SceneManager.ActiveScene, op.Scene);
    }

    [Fact]
    public void Objects_created_in_a_scene_builder_activate_when_the_load_completes()
    {
        var order = new List<string>();
        SceneManager.Register("S", s =>
        {
            var o = new SceneObject("o");
            // Order is assigned after AddComponent returns. If OnCreate ran inside AddComponent,
            // it would find Order null and throw; holding activation back until the builder is
            // done lets builders set fields first.
            o.AddComponent<Probe>().Order = order;
            order.Add("built");
        });
        SceneManager.LoadScene("S");
        // LoadScene has already run OnCreate by the time it returns, with no frame step between.
        Assert.Equal(new[] { "built", "create" }, order);
    }

    class Probe : Behaviour
    {
        public List<string> Order;
        protected override void OnCreate() => Order.Add("create");
    }

    [Fact]
    public void Lines_logged_on_other_threads_are_raised_on_the_main_thread_next_frame()
    {
        var threads = new List<int>();
        // Filters by text, since other lines may be raised while the handler is attached.
        LogHandler h = (m, s, l) => { if (m == "from worker") threads.Add(Environment.CurrentManagedThreadId); };
        Log.MessageLogged += h;
        try
        {
            var t = new Thread(() => Log.Info("from worker"));
            // Join makes sure the line has been logged before the list is checked, so an empty
            // list means it is waiting, not late.
            t.Start(); t.Join();
            Assert.Empty(threads);
            // The step raises the waiting line on the thread that calls it, which is this test's
            // own.
            Driver.Step();
            Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
        }
        finally { Log.MessageLogged -= h; }
    }

    [Fact]
    public void A_failing_log_handler_does_not_keep_the_line_from_the_others()
    {
        var seen = new List<string>();
        LogHandler bad = (m, s, l) => { if (m == "to all") throw new InvalidOperationException("handler broke"); };
        LogHandler good = (m, s, l) => { if (m == "to all") seen.Add(m); };
        // The failing handler goes first: a plain call of the event would stop at its exception
        // and never reach the second, so the line arriving there shows that handlers are called
        // separately.
        Log.MessageLogged += bad;
        Log.MessageLogged += good;
        try
        {
            Log.Info("to all");
            Assert.Equal(new[] { "to all" }, seen);
        }
        finally { Log.MessageLogged -= bad; Log.MessageLogged -= good; }
    }

    [Fact]
    public void Quality_levels_by_name_and_platform_folders()
    {
        foreach (var n in new[] { "DGSLowQuality", "BuYuHighLevel", "BuYuLowLevel" }) Assert.True(Quality.IndexOf(n) >= 0, n);
        Assert.True(Quality.SetLevel("BuYuLowLevel"));
        Assert.Equal("BuYuLowLevel", Quality.LevelName);
        // An unknown name is refused with false.
        Assert.False(Quality.SetLevel("nope"));
        // With the list cut to two names, the level reads 1, the last valid index.
        Quality.Names = new[] { "Low", "High" };
        Assert.Equal(1, Quality.Level);
        Assert.Equal(RuntimePlatform.LinuxDesktop, Application.Platform);
        string dir = Path.Combine(Path.GetTempPath(), "engine-folder-" + Guid.NewGuid().ToString("N"));
        // The test does not create this folder itself, so its existence comes from the override or
        // from reading the path. The GUID keeps runs from sharing a folder, and the override is
        // cleared before the folder is deleted.
        Application.OverridePersistentDataPath(dir);
        try { Assert.True(Directory.Exists(Application.PersistentDataPath)); }
        finally { Application.OverridePersistentDataPath(null); Directory.Delete(dir, true); }
    }
}
