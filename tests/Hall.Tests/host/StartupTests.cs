/*
 * Boots whole runs through HostRun, which takes script modules as pairs of file name and text, and
 * checks start-up, the frame loop, the inbox of pending work and the log file. A test advances
 * frames by hand through run.Driver, reads script state with run.Lua and finds logged text in
 * run.Lines. Much of the state is static, such as LuaManager, Util.logPath and Time.TimeScale, so
 * a test that changes a setting restores it in finally and disposes its run before it ends. The
 * last class checks that a disposed run takes its hooks with it.
 */
using System.Text.RegularExpressions;
using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other. These need that, because
/// they boot runs over the same static state and write the same log file.
/// </summary>
[Collection(SerialTests.Name)]
public class StartupTests
{
    /// <summary>
    /// The usual script: order records the calls of Init and Start, and beats rises by one per
    /// frame once Start has added its handler.
    /// </summary>
    const string RecordingMain = @"
        order = {}
        beats = 0
        local Main = {}
        function Main.Init() order[#order + 1] = 'init' end
        function Main.Start()
            order[#order + 1] = 'start'
            UpdateBeat:Add(function() beats = beats + 1 end)
        end
        return Main";

    [Fact]
    public void The_start_scene_brings_the_scripts_up_and_gives_them_frame_beats()
    {
        using var run = new HostRun(("main.lua", RecordingMain));
        Assert.True(LuaManager.isStartOk);
        Assert.Null(StartupFailure.Current);
        Assert.NotNull(Main.Inst.SceneObject.GetComponent<LuaLooper>());
        Assert.Same(LuaManager.inst.loop, Main.Inst.SceneObject.GetComponent<LuaLooper>());
        Assert.Equal(new object[] { "init", "start" }, run.Lua("return order[1], order[2]", 2));
        // Start-up may already have stepped frames, so the count is compared with its value here
        // and not with zero.
        double before = (double)run.Lua("return beats")[0];
        run.Driver.StepFrames(4);
        Assert.Equal(before + 4, (double)run.Lua("return beats")[0]);
        // the VM owner sits under the entry object, so both outlive scene loads
        Assert.Same(Main.Inst.Transform, LuaManager.inst.Transform.parent);
    }

    [Fact]
    public void A_failing_start_leaves_no_beats_but_messages_pause_and_resume_still_work()
    {
        // Init succeeds and Start raises, so the VM exists but the start does not count as done
        // and no looper is attached.
        using var run = new HostRun(("main.lua", "local M = {} function M.Init() end function M.Start() error('no lobby today') end return M"));
        Assert.False(LuaManager.isStartOk);
        Assert.Null(LuaManager.inst.loop);
        Assert.Null(Main.Inst.SceneObject.GetComponent<LuaLooper>());
        Assert.Contains(run.Lines, l => l.Contains("no lobby today"));

        var got = new List<object>();
        Tarvix_MessageCenter.Register("t", new Tarvix_MessageFunc(args => got.AddRange(args)));
        Tarvix_MessageCenter.Post("t", 1, "two");
        int pauses = 0, resumes = 0, backs = 0;
        Tarvix_NotificationToLua.OnPause = () => pauses++;
        Tarvix_NotificationToLua.OnResume = () => resumes++;
        Tarvix_NotificationToLua.OnMenuBack = () => backs++;
        // Each change of the pause state gets a frame of its own, so pause and resume are seen one
        // after the other.
        Application.SetPaused(true);
        run.Driver.Step();
        Application.SetPaused(false);
        run.Driver.Step();
        PressEscape(run);
        Assert.Equal(new object[] { 1, "two" }, got);
        // Pause and resume reach their slots without a started script, but the back key does not:
        // backs stays 0 though its slot is filled.
        Assert.Equal((1, 1, 0), (pauses, resumes, backs));
        Assert.Contains(run.Lines, l => l.EndsWith("\t[Log]游戏暂停 一切停止"));
        Assert.Contains(run.Lines, l => l.EndsWith("\t[Log]游戏开始  万物生机"));
    }

    // A start-up that fails says so in the window: what failed, the error's first lines and where
    // the log file is, in labels of the host's own canvas above the splash.
    [Theory]
    [InlineData("local M = {} function M.Init() end function M.Start() error('no lobby today') end return M", "no lobby today")]
    [InlineData(null, "module 'Main' not found")]
    [InlineData("local M = {} function M.Init() end return M", "Start")]
    public void A_failed_start_is_shown_in_the_window(string main, string error)
    {
        // Without text for main the run gets only an unrelated module, so the loader itself fails
        // to find Main. The other two cases load Main and fail in Start, which raises in one and
        // is missing in the other.
        using var run = main == null ? new HostRun(("other.lua", "return 1")) : new HostRun(("main.lua", main));
        Assert.False(LuaManager.isStartOk);
        StartupFailure shown = StartupFailure.Current;
        Assert.NotNull(shown);
        // The notice's text is spread over several labels, so they are joined before the search.
        Label[] labels = shown.SceneObject.GetComponentsInChildren<Label>();
        string text = string.Join("\n", labels.Select(l => l.Text));
        Assert.Contains("脚本没有启动", text);
        Assert.Contains(error, text);
        Assert.Contains(Util.logPath, text);
        Assert.All(labels, l => Assert.False(l.RichText));    // an error's "<...>" is shown as it stands
        Canvas canvas = shown.SceneObject.GetComponent<Canvas>();
        // A higher sorting order draws later, so the notice is not hidden behind the splash.
        Assert.True(canvas.SortingOrder > SceneObject.Find("SplashCanvas").GetComponent<Canvas>().SortingOrder);
        Assert.Contains(run.Lines, l => l.StartsWith("start-up failed: ") && l.Contains(error));
    }

    [Fact]
    public void The_back_key_reaches_the_scripts_once_they_started()
    {
        using var run = new HostRun(("main.lua", RecordingMain));
        PressEscape(run);   // empty slot: nothing, no error
        int backs = 0;
        Tarvix_NotificationToLua.OnMenuBack = () => backs++;
        PressEscape(run);
        Assert.Equal(1, backs);
    }

    // A failing message handler costs that message only: the frame still fires the back key and
    // drains the inbox; the messages behind the failed one wait for the next drain.
    [Fact]
    public void A_failing_message_handler_leaves_the_rest_of_the_frame_running()
    {
        using var run = new HostRun(("main.lua", RecordingMain));
        int backs = 0, actions = 0, fine = 0;
        Tarvix_NotificationToLua.OnMenuBack = () => backs++;
        Tarvix_MessageCenter.Register("boom", new Tarvix_MessageFunc(_ => throw new InvalidOperationException("handler broke")));
        Tarvix_MessageCenter.Register("fine", new Tarvix_MessageFunc(_ => fine++));
        // The press has a frame to itself; the release, the failing message and the action then
        // share the next one.
        Input.FeedKey(KeyCode.Escape, true);
        run.Driver.Step();
        Tarvix_MessageCenter.Post("boom");
        Tarvix_MessageCenter.Post("fine");
        Main.PendingAction(() => actions++);
        Input.FeedKey(KeyCode.Escape, false);
        run.Driver.Step();
        // The throw ended the drain before "fine" was reached, so that count is still 0 while the
        // back key and the action have both run.
        Assert.Equal((1, 1, 0), (backs, actions, fine));
        Assert.Contains(run.Lines, l => l.Contains("handler broke"));
        run.Driver.Step();
        Assert.Equal(1, fine);
    }

    [Fact]
    public void A_failing_beat_handler_is_logged_once_and_the_others_keep_their_beats()
    {
        using var run = new HostRun(("main.lua", RecordingMain));
        // The failing handler is added between the two that count, so the last one shows that the
        // beat goes on past the error.
        run.Lua("UpdateBeat:Add(function() error('beat broke') end) UpdateBeat:Add(function() beats = beats + 100 end)");
        double before = (double)run.Lua("return beats")[0];
        run.Driver.StepFrames(5);
        // Each frame adds 1 from the start script and 100 from the new handler, so five frames add
        // 505.
        Assert.Equal(before + 5 * 101, (double)run.Lua("return beats")[0]);
        // Five frames ran the beat, yet Single allows just one line about the failure.
        string failure = Assert.Single(run.Lines, l => l.Contains("beat broke"));
        Assert.Contains("UpdateBeat handler failed", failure);
        Assert.Contains("stack traceback", failure);
    }

    /// <summary>
    /// A key stroke takes two frames, one with the key down and one with it up, so code watching
    /// either edge gets a frame to see it.
    /// </summary>
    static void PressEscape(HostRun run)
    {
        Input.FeedKey(KeyCode.Escape, true);
        run.Driver.Step();
        Input.FeedKey(KeyCode.Escape, false);
        run.Driver.Step();
    }

    [Fact]
    public void The_inbox_starts_routines_before_actions_and_runs_actions_queued_by_actions()
    {
        using var run = new HostRun(("main.lua", RecordingMain));
        var log = new List<string>();
        Main.PendingAction(() =>
        {
            // Queued from inside a running action, which lands behind a2 but still runs in the
            // same step.
            log.Add("a1");
            Main.PendingAction(() => log.Add("a1 queued"));
        });
        Main.PendingAction(() => log.Add("a2"));
        // The list is filled directly here, so the caller takes the lock that guards the inbox.
        // The second argument runs after the routine has ended.
        lock (Main.SyncRoot) Main.PendingCoroutineInfos.Add(new CoroutineCommand(Routine(log), () => log.Add("r done")));
        run.Driver.Step();
        // Although added last, the routine takes its first step before any action. Its end
        // callback is missing because the routine has only reached its yield.
        Assert.Equal(new[] { "r step", "a1", "a2", "a1 queued" }, log);
        run.Driver.StepFrames(3);
        Assert.Equal(new[] { "r step", "a1", "a2", "a1 queued", "r done" }, log);   // nothing runs twice
    }

    [Fact]
    public void A_failing_action_is_logged_and_dropped_and_the_rest_run_on_the_next_frame()
    {
        using var run = new HostRun(("main.lua", RecordingMain));
        var log = new List<string>();
        Main.PendingAction(() => log.Add("a1"));
        Main.PendingAction(() => throw new InvalidOperationException("bad action"));
        Main.PendingAction(() => log.Add("a3"));
        run.Driver.Step();
        // The throw ends this frame's pass: a3 has not run yet.
        Assert.Equal(new[] { "a1" }, log);
        Assert.Contains(run.Lines, l => l.Contains("bad action"));
        // The first of these frames runs a3; the second shows that neither the failed action nor
        // the finished ones come back.
        run.Driver.Step();
        run.Driver.Step();
        Assert.Equal(new[] { "a1", "a3" }, log);
    }

    static System.Collections.IEnumerator Routine(List<string> log)
    {
        log.Add("r step");
        yield return null;
    }

    [Fact]
    public void DelayRun_counts_scaled_time_and_waits_while_time_stands_still()
    {
        using var run = new HostRun(("main.lua", RecordingMain));
        bool ran = false;
        // At scale 0 the five stepped seconds add nothing to the delay. The scale is static, so
        // finally sets it back to 1.
        Time.TimeScale = 0;
        try
        {
            Main.DelayRun(2f, () => ran = true);
            run.Driver.StepSeconds(5f, 0.1f);
            Assert.False(ran);
            Time.TimeScale = 1;
            run.Driver.StepSeconds(1.5f, 0.1f);
            Assert.False(ran);
            // 1.5 s and 0.7 s make 2.2 s of scaled time against a delay of 2 s, which leaves two
            // frames of 0.1 s for rounding.
            run.Driver.StepSeconds(0.7f, 0.1f);
            Assert.True(ran);
        }
        finally { Time.TimeScale = 1; }
    }

    // The hall makes its VM on a worker while the window opens; the VM owner takes it on the main thread.
    [Theory]
    [InlineData("owner")]
    [InlineData("worker")]
    [InlineData("failing worker")]
    public void A_VM_made_while_the_window_opens_starts_the_scripts_as_one_the_owner_makes(string madeBy)
    {
        // Managed thread ids are never 0, so 0 at the end means that the maker did not run.
        int madeOn = 0;
        void Prepare()
        {
            if (madeBy == "owner") return;
            PreparedVm.Start(host =>
            {
                madeOn = Environment.CurrentManagedThreadId;
                // Thrown after madeOn is set, so the failing case still counts as one in which the
                // maker ran.
                if (madeBy == "failing worker") throw new InvalidOperationException("no native state");
                return LuaManager.MakeVm(host);
            });
        }
        using (var run = new HostRun(Prepare, ("main.lua", RecordingMain)))
        {
            Assert.True(LuaManager.isStartOk);
            // Once the owner has taken the prepared VM the run no longer holds it.
            Assert.Null(HallRun.Current.Host.PreparedVm);
            // The third value is a bound engine method, which shows that the bindings were
            // registered in this VM too, not only the scripts loaded.
            Assert.Equal(new object[] { "init", "start", "function" }, run.Lua("return order[1], order[2], type(Engine.Transform.SetLocalPosition)", 3));
            // (the owner may run a making that has not begun yet on its own thread: it waits for it anyway)
            Assert.Equal(madeBy != "owner", madeOn != 0);
            const string failed = "the script host made while the window opened failed (no native state); making it again";
            // Only the failing worker logs this line, once, and the owner then makes a VM itself.
            // EndsWith is used because a logged line can have a prefix.
            Assert.Equal(madeBy == "failing worker" ? 1 : 0, run.Lines.Count(l => l.EndsWith(failed, StringComparison.Ordinal)));
            // what the registration logged on the worker reaches the run's log once, as the owner's own VM logs it
            Assert.Single(run.Lines, l => l.Contains("Register lua type cost time: "));
        }
        // The file is checked as well as run.Lines, since a line can reach one of them and miss or
        // double in the other.
        Assert.Single(ReadShared(Util.logPath).Split("\r\n"), l => l.Contains("Register lua type cost time: "));
    }

    [Fact]
    public void A_VM_made_on_a_worker_and_never_taken_is_closed_with_its_run()
    {
        HallRun.BeginKeepingSettings();
        PreparedVm.Start();
        // The handle is kept because the next Begin replaces the current run, through which it
        // could no longer be reached.
        PreparedVm prepared = HallRun.Current.Host.PreparedVm;
        Assert.NotNull(prepared);
        // Beginning another run ends the first, and nobody has taken its VM, so the run itself has
        // to close it.
        HallRun.BeginKeepingSettings();
        Assert.True(prepared.Made.IsDisposed);
    }

    [Fact]
    public void The_log_file_starts_with_its_run_line_and_takes_one_line_per_engine_message()
    {
        using (var run = new HostRun(("main.lua", RecordingMain)))
        {
            Engine.Log.Info("first message");
            Engine.Log.Warning("second message");
        }
        string[] lines = ReadShared(Util.logPath).Split("\r\n");
        // The first line is a stamp, a bar and some text. The stamp lies between -9999 and 9999,
        // hence the optional sign and at most four digits.
        Assert.Matches(new Regex(@"^-?\d{1,4}\|\S.*$"), lines[0]);
        // Searched as whole array elements, so the message must stand on its line without a
        // prefix.
        Assert.Contains("first message", lines);
        Assert.Contains("second message", lines);
        Assert.DoesNotContain(lines, l => l.Contains("at Engine.")); // stack traces are not written
    }

    // Folding repeats is the console's business: the file is the run's full record.
    [Fact]
    public void The_log_file_keeps_every_repeat_of_a_message()
    {
        using (var run = new HostRun(("main.lua", RecordingMain)))
        {
            for (int i = 0; i < 12; i++) Engine.Log.Info("same line again");
            Engine.Log.Info("a different line");
            Engine.Log.Info("same line again");
        }
        string[] lines = ReadShared(Util.logPath).Split("\r\n");
        // Twelve in a row and one after the different line make 13.
        Assert.Equal(13, lines.Count(l => l == "same line again"));
        Assert.DoesNotContain(lines, l => l.Contains("repeated"));
    }

    [Fact]
    public void With_logging_off_the_log_file_is_left_alone()
    {
        // Known content is put in the file first, so both emptying it and appending to it would be
        // noticed.
        File.WriteAllText(Util.logPath, "kept");
        Util.hasLog = false;
        try
        {
            using var run = new HostRun(("main.lua", RecordingMain));
            Engine.Log.Info("not written");
            Util.Log("not logged either");
            // The switch also silences Util.Log towards the engine log, not only the file.
            Assert.DoesNotContain(run.Lines, l => l.Contains("not logged either"));
        }
        finally { Util.hasLog = true; }
        Assert.Equal("kept", ReadShared(Util.logPath));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_turns_file_logging_off_and_the_host_goes_on()
    {
        string saved = Util.logPath;
        string folder = Directory.CreateTempSubdirectory("not-a-file").FullName;
        Util.logPath = folder;   // a folder: the file cannot be created
        var console = new StringWriter();
        var savedError = Console.Error;
        // The notice that file logging is off goes to the error console, which is captured here.
        Console.SetError(console);
        try
        {
            using var run = new HostRun(("main.lua", RecordingMain));
            Engine.Log.Info("still logged to the engine");
            run.Driver.Step();
            Assert.True(LuaManager.isStartOk);
            Assert.Contains("file logging is off", console.ToString());
        }
        finally
        {
            // Console and path are restored first, so that nothing still points at the folder when
            // it is deleted.
            Console.SetError(savedError);
            Util.logPath = saved;
            Directory.Delete(folder, true);
        }
    }

    static string ReadShared(string path)
    {
        // The log's writer may still have the file open, and sharing must allow its write access
        // or the open can fail.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// The ticks are milliseconds, so a hundredth of a second is ten of them: 123456789 / 10 =
    /// 12345678, and modulo 10000 gives 5678. 100000 becomes 10000 and wraps to 0. An int tick
    /// count turns negative once it overflows, and the remainder then keeps the minus sign.
    /// </summary>
    [Theory]
    [InlineData(123456789, 5678)]
    [InlineData(-123456789, -5678)]
    [InlineData(99999, 9999)]
    [InlineData(100000, 0)]
    public void The_log_stamp_is_the_tick_count_in_hundredths_modulo_10000(int ticks, int stamp) =>
        Assert.Equal(stamp, Util.Stamp(ticks));
}

/// <summary>What a booted run hooks into the process must go with it: a later test would get its lines and reports.</summary>
public class HostRunTests
{
    [Fact]
    public void A_disposed_run_leaves_nothing_listening_to_the_engine_log()
    {
        DGS_DetailDebugger debugger;
        using (new HostRun(("main.lua", "local M = {} function M.Init() end function M.Start() end return M")))
        {
            // Taken while the run is alive, so the same object can be inspected after the run has
            // gone.
            debugger = DGS_DetailDebugger.Instance;
            debugger.allowDebugging = true;   // as the lobby's debug key does
            // Without this precondition the later check that the handlers are off could pass
            // without proving anything.
            Assert.True(BuglyAgent.handlersOn, "the start scene's crash agent is on");
        }
        // The count is taken after disposal and before the exception is logged, so a handler still
        // attached would raise it.
        int lines = debugger._logInformations.Count;
        Log.Exception(new InvalidDataException("after the run"));
        Assert.Equal(lines, debugger._logInformations.Count);
        Assert.False(BuglyAgent.handlersOn);
        Assert.Null(BuglyAgent.LastReport);
    }

    // xunit runs each test on whichever pool thread is free: the thread of a run that has ended
    // is not the main thread of the next.
    [Fact]
    public void After_a_run_on_another_thread_the_event_slots_fire_on_this_one()
    {
        // The run's main thread is another one. Had its id been kept, the Fire below would be
        // refused with an InvalidOperationException as a call from a foreign thread.
        Platform.OffThread.Run(() => new HostRun(("main.lua", "local M = {} function M.Init() end function M.Start() end return M")).Dispose());
        bool fired = false;
        Assert.True(EventSlots.Fire(() => fired = true));
        Assert.True(fired);
    }
}
