/*
 * Checks that Tarvix_VantorLogger passes log lines from other threads to the engine's log by way
 * of the UiLoop queue. A call on the relay adds a job to the queue, OnDispatch runs it on the
 * test's thread, and the engine raises MessageLogged, which OnLog records in lines. The test
 * thread stands for the main thread, so a test decides when the queue is drained. With no queue in
 * the run, the relay writes at once.
 */
using Engine;
using IO;

namespace Hall.Tests.Net;

public sealed class RelayTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the run exists before the UiLoop
    /// object is added to it. Its main module does nothing.
    /// </summary>
    readonly HostRun run = new(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
    readonly List<(string message, LogLevel level)> lines = new();
    readonly UiLoop ui;

    public RelayTests()
    {
        // The relay is never handed this queue, yet its jobs land here, so Pending and OnDispatch
        // are enough to follow a line.
        ui = new SceneObject("UiLoop").AddComponent<UiLoop>();
        Engine.Log.MessageLogged += OnLog;
    }

    void OnLog(string message, string stack, LogLevel level) => lines.Add((message, level));

    public void Dispose()
    {
        // The event is static: a handler left on it would go on collecting the lines of later
        // tests.
        Engine.Log.MessageLogged -= OnLog;
        run.Dispose();
    }

    static readonly Exception Failure = new InvalidOperationException("socket gone");

    /// <summary>
    /// Operation, expected level and expected text. Debug shares Info's level and Fatal shares
    /// Error's. Each name must match a case in Call, or nothing is queued and the Pending check
    /// fails.
    /// </summary>
    public static TheoryData<string, LogLevel, string> Levels => new()
    {
        { "Debug(text)", LogLevel.Info, "d" },
        { "Debug(value)", LogLevel.Info, "5" },
        { "Debug(format)", LogLevel.Info, "d 1" },
        { "Info(text)", LogLevel.Info, "i" },
        { "Info(value)", LogLevel.Info, "6" },
        { "Info(format)", LogLevel.Info, "i 1" },
        { "Warn(text)", LogLevel.Warning, "w" },
        { "Warn(value)", LogLevel.Warning, "7" },
        { "Warn(format)", LogLevel.Warning, "w 1" },
        { "Error(text)", LogLevel.Error, "e" },
        { "Error(value)", LogLevel.Error, "8" },
        { "Error(format)", LogLevel.Error, "e 1" },
        { "Fatal(text)", LogLevel.Error, "f" },
        { "Fatal(value)", LogLevel.Error, "9" },
        { "Fatal(format)", LogLevel.Error, "f 1" },
        { "Exception", LogLevel.Exception, "InvalidOperationException: socket gone" },
    };

    static void Call(Tarvix_VantorLogger r, string op)
    {
        switch (op)
        {
            case "Debug(text)": r.Debug("d"); break;
            case "Debug(value)": r.Debug((object)5); break;
            case "Debug(format)": r.Debug("d {0}", 1); break;
            case "Info(text)": r.Info("i"); break;
            case "Info(value)": r.Info((object)6); break;
            case "Info(format)": r.Info("i {0}", 1); break;
            case "Warn(text)": r.Warn("w"); break;
            case "Warn(value)": r.Warn((object)7); break;
            case "Warn(format)": r.Warn("w {0}", 1); break;
            case "Error(text)": r.Error("e"); break;
            case "Error(value)": r.Error((object)8); break;
            case "Error(format)": r.Error("e {0}", 1); break;
            case "Fatal(text)": r.Fatal("f"); break;
            case "Fatal(value)": r.Fatal((object)9); break;
            case "Fatal(format)": r.Fatal("f {0}", 1); break;
            // "OnPush" is not part of the expected line, which holds just the exception's type and
            // message.
            case "Exception": r.Exception("OnPush", Failure); break;
        }
    }

    [Theory, MemberData(nameof(Levels))]
    public void Each_operation_is_written_at_its_level_when_the_main_thread_drains(string op, LogLevel level, string text)
    {
        var relay = new Tarvix_VantorLogger();
        var t = new Thread(() => Call(relay, op));
        t.Start();
        // The call has returned by now, so an empty list and one pending job show that it queued
        // the line without writing it.
        t.Join();
        Assert.Empty(lines);
        Assert.Equal(1, ui.Pending);
        ui.OnDispatch();
        Assert.Equal(new[] { (text, level) }, lines);
    }

    [Fact]
    public void Values_are_formatted_when_the_job_runs_and_startup_queues_nothing()
    {
        var relay = new Tarvix_VantorLogger();
        // An object[] given to a params parameter is passed as it is, so the job sees the later
        // change. Formatting at the call would give "state before".
        var values = new object[] { "before" };
        relay.Warn("state {0}", values);
        values[0] = "after";
        relay.Startup();
        relay.Shutdown();
        Assert.Equal(1, ui.Pending);
        ui.OnDispatch();
        Assert.Equal(new[] { ("state after", LogLevel.Warning) }, lines);
    }

    [Fact]
    public void Without_a_queue_the_line_is_written_at_once()
    {
        HallCore.HallRun.Begin();   // a run with no queue yet
        // No dispatch follows: the line must be there when Error returns.
        new Tarvix_VantorLogger().Error("no queue");
        Assert.Equal(new[] { ("no queue", LogLevel.Error) }, lines);
    }

    [Fact]
    public void Scripts_pick_the_overload_by_their_arguments()
    {
        // One string, one number, and a format with arguments reach three different overloads. The
        // last call passes nothing but the object itself; pcall keeps its error in the global err,
        // which the later script returns.
        run.Lua(@"
            local r = IO.VantorLogger.New()
            r:Info('from script')
            r:Warn(42)
            r:Error('{0} of {1}', 'one', 2)
            ok, err = pcall(r.Debug, r)", 0);
        ui.OnDispatch();
        Assert.Equal(new[] { ("from script", LogLevel.Info), ("42", LogLevel.Warning), ("one of 2", LogLevel.Error) }, lines);
        Assert.Contains("invalid arguments to method: IO.Tarvix_VantorLogger.Debug", (string)run.Lua("return err")[0]);
    }
}
