/*
 * Exercises the launcher, its connection string parsing and the UI queue, partly from Lua and
 * partly by direct calls. Scripts start tagged connections to a local Peer; the launcher's loop
 * thread does the network work and hands results to the main thread, where they surface as frames
 * are stepped. Most checks therefore wait with Until for a Lua condition before reading the
 * recorded events. Tarvix_Launcher is static and outlives a test, so Dispose stops all its
 * connections before peer and host go.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using IO;
using TestPeer;

namespace Hall.Tests.Net;

/// <summary>The launcher as the scripts use it, over loopback against the test peer, with the hall booted headless.</summary>
public sealed class LauncherTests : IDisposable
{
    readonly HostRun run = new(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
    readonly Peer peer = new() { Welcome = "欢迎" };

    /// <summary>
    /// The scripts added in front supply trigger, which records into events. In args, auto ~= false
    /// means that leaving the argument out keeps reconnecting on; only an explicit false turns it
    /// off.
    /// </summary>
    public LauncherTests()
    {
        run.Lua(LauncherScripts.EventsAndUiLoop + @"
            function args(conn, auto)
                local a = IO.LauncherArgs.New()
                a.ConnectionStr = conn
                a.ReconnectDelay = 100
                a.AutoReconnectEnabled = auto ~= false
                return a
            end
            return true", 1);
        run.Driver.Step();
    }

    public void Dispose()
    {
        // The launcher stops first because its closing events are handed to the main loop of run,
        // which must still exist then.
        Tarvix_Launcher.StopAll();
        peer.Dispose();
        run.Dispose();
    }

    /// <summary>Steps frames (the queue drains every 0.2 s of game time) until the chunk answers true.</summary>
    bool Until(string condition, int timeoutMs = 5000) => run.Until(condition, timeoutMs, 3);

    /// <summary>
    /// The recorded events in order, separated by a bar, as in OnOpen:0:|OnPush:0:欢迎.
    /// </summary>
    string Events => run.Joined("events");

    [Fact]
    public void A_connection_opens_answers_requests_pushes_and_lag_on_the_main_thread_and_stops()
    {
        // Two colons in a row are accepted as one separator here, while a:b:c is refused further
        // down.
        run.Lua($"IO.Launcher.Start('hall', args('127.0.0.1::{peer.Port}'), trigger)", 0);
        Assert.True(Until("#events >= 2"), Events);
        Assert.Equal("OnOpen:0:|OnPush:0:欢迎", Events);
        // Each result is code=bytes. The empty request is answered with code 4 without reaching
        // the peer, so it lands ahead of hello, which was sent earlier. The push: request makes
        // the peer push the text back, which becomes the third event.
        run.Lua(@"
            results = {}
            IO.Launcher.Request('hall', 'hello', function(code, bytes) results[#results + 1] = code .. '=' .. bytes end)
            IO.Launcher.Request('hall', '', function(code, bytes) results[#results + 1] = code .. '=' .. bytes end)  -- answered without traffic, so first
            IO.Launcher.Request('hall', 'code:17', function(code, bytes) results[#results + 1] = code .. '=' .. bytes end)
            IO.Launcher.Request('hall', 'push:大厅公告', function(code, bytes) end)
            IO.Launcher.Lag('hall', function(ms) lag = ms end)
            IO.Launcher.Sub('hall', 'room')
            IO.Launcher.Push('hall', 'up')", 0);
        Assert.True(Until("#results == 3 and lag ~= nil and #events >= 3"));
        Assert.Equal("4=|0=hello|17=", (string)run.Lua("return table.concat(results, '|')")[0]);
        Assert.InRange(Convert.ToDouble(run.Lua("return lag")[0]), 0, 1000);
        Assert.EndsWith("|OnPush:0:大厅公告", Events);
        var server = peer.Connections.Single();
        // Sub and Push expect no answer, so they are checked at the peer, in the order the script
        // sent them.
        Assert.Equal("room", server.Next(5).Text);
        Assert.Equal("up", server.Next(0).Text);

        run.Lua("IO.Launcher.Stop('hall')", 0);
        Assert.True(Until("events[#events] == 'OnClose:Stop:'"), Events);
        run.Lua($"IO.Launcher.Start('hall', args('127.0.0.1:{peer.Port}'), trigger)", 0); // the tag is free again
        Assert.True(Until("events[#events] == 'OnPush:0:欢迎'"), Events);
    }

    // The main thread's bytes over the frames stepped until the chunk answers true (the checks between are not counted).
    long MainThreadBytesUntil(string condition)
    {
        long bytes = 0;
        var until = DateTime.UtcNow.AddSeconds(8);
        while (DateTime.UtcNow < until)
        {
            // The counter is per thread, so allocations by the network loop do not disturb it. It
            // is read around the frames only, because evaluating the condition allocates as well.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Driver.StepFrames(3);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (run.Lua("return " + condition)[0] is true) return bytes;
            Thread.Sleep(5);
        }
        Assert.Fail("never: " + condition);
        return -1;
    }

    [Fact]
    public void Reconnect_failures_and_lag_measurements_again_and_again_make_nothing_on_the_main_thread_once_warm()
    {
        // as the lobby does: each failure is logged by the script, and the lag is measured with one function
        int nobody = Loopback.FreePort();
        // The flag waiting keeps one lag measurement open at a time, and onLag is a single shared
        // function, so the script creates no new closure per measurement. The connection to nobody
        // fails again and again because args leaves reconnecting on.
        run.Lua($@"
            failures, lags = 0, 0
            function onNobody(evt, arg)
                if evt == 'OnError' then failures = failures + 1 HallCore.Util.Log('server: ' .. arg) end
            end
            function onLag(ms) lags = lags + 1 lastLag = ms waiting = false end
            UpdateBeat:Add(function() if measuring and not waiting then waiting = true IO.Launcher.Lag('hall', onLag) end end)
            IO.Launcher.Start('nobody', args('127.0.0.1:{nobody}'), onNobody)
            IO.Launcher.Start('hall', args('127.0.0.1:{peer.Port}'), trigger)", 0);
        Assert.True(Until("#events >= 2"), Events);
        run.Lua("measuring = true", 0);
        // The warm-up: three rounds of each let one-time allocations happen before counting
        // starts. The measured stretch then runs until both counters reach 8.
        Assert.True(Until("failures >= 3 and lags >= 3"));
        // a collection (other threads allocate) must not cost the next measurement a new callback
        GC.Collect();
        // Finalizers finish here so that their work does not overlap the measured frames.
        GC.WaitForPendingFinalizers();

        using (run.WithoutLines())
            Assert.Equal(0, MainThreadBytesUntil("failures >= 8 and lags >= 8"));

        Assert.InRange(Convert.ToDouble(run.Lua("return lastLag")[0]), 0, 1000);
        Assert.Contains(run.Lines, l => l.EndsWith("\t[Log]server: Connection failed, detail ConnectionRefused", StringComparison.Ordinal));
        // the run's log file has every failure's line, with its time stamp, as before
        using var file = new FileStream(HallCore.Util.logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // The sharing mode above lets the file be read while the host still has it open for
        // writing.
        var logged = new StreamReader(file).ReadToEnd().Split("\r\n");
        // The pattern wants a time stamp of one to four digits, perhaps negative, then a tab and
        // the whole message. At least 8 matches are needed because failures had reached 8.
        Assert.True(logged.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^-?\d{1,4}\t\[Log\]server: Connection failed, detail ConnectionRefused$")) >= 8,
            string.Join("\n", logged.TakeLast(20)));
    }

    // A stop that returned before the loop ended let the closes run later, when the main loop
    // they are handed to (and the test that made them) could be gone.
    [Fact]
    public void Stopping_everything_waits_for_the_loop_so_every_close_reaches_the_scripts()
    {
        run.Lua($"IO.Launcher.Start('hall', args('127.0.0.1:{peer.Port}'), trigger)", 0);
        Assert.True(Until("#events >= 2"), Events);
        Tarvix_Launcher.StopAll();
        // Once StopAll returns, the loop can queue nothing more, so the close event awaited next
        // was already handed over and needs only frames to show. Dispose calls StopAll again, so
        // repeating it must work.
        Assert.False(Tarvix_Launcher.LoopThread.IsAlive, "the loop still runs after the stop");
        Assert.True(Until("events[#events] == 'OnClose:Stop:'"), Events);
    }

    [Fact]
    public void Without_a_session_requests_answer_8_and_lag_answers_the_largest_int()
    {
        // Nobody listens on the free port and reconnecting is off, so there is exactly one error
        // event; with retries, the wait for a count of 1 could miss its moment.
        run.Lua($@"
            IO.Launcher.Start('down', args('127.0.0.1:{Loopback.FreePort()}', false), trigger)
            IO.Launcher.Request('down', 'x', function(code, bytes) code8 = code .. '=' .. bytes end)
            IO.Launcher.Lag('down', function(ms) lag = ms end)", 0);
        Assert.True(Until("code8 ~= nil and lag ~= nil"));
        Assert.Equal("8=", run.Lua("return code8")[0]);
        // 2147483647 is int.MaxValue, the value a script gets when there is no session to measure.
        Assert.Equal(2147483647.0, Convert.ToDouble(run.Lua("return lag")[0]));
        Assert.True(Until("#events == 1"));
        Assert.Equal("OnError:Connection failed, detail ConnectionRefused:", Events);
    }

    [Fact]
    public void Port_0_reaches_the_script_as_an_error_event()
    {
        // Port 0 parses as a number, so the string is accepted and the refusal comes as an event
        // instead of a log line. Reconnect meets the same refusal and adds a second, equal event.
        run.Lua("IO.Launcher.Start('zero', args('127.0.0.1:0'), trigger)", 0);
        Assert.True(Until("#events == 1"));
        Assert.Equal("OnError:Address must be setted before start!:", Events);
        run.Lua("IO.Launcher.Reconnect('zero')", 0);
        Assert.True(Until("#events == 2"));
        Assert.Equal("OnError:Address must be setted before start!:|OnError:Address must be setted before start!:", Events);
        var r = run.Lua("return pcall(IO.LauncherArgs.New, 1)", 2);
        Assert.Equal(false, r[0]);
        // The message names the class Tarvix_LauncherArgs, although scripts reach it as
        // IO.LauncherArgs.
        Assert.Contains("invalid arguments to ctor method: IO.Tarvix_LauncherArgs.New", (string)r[1]);
    }

    /// <summary>
    /// The rows cover a missing host, a missing port, too many parts and a port that is not a
    /// number or exceeds the int range. The part that failed decides which of the two messages is
    /// logged.
    /// </summary>
    [Theory]
    [InlineData(":5001", "Invalid connection string : :5001")]
    [InlineData("127.0.0.1", "Invalid connection string : 127.0.0.1")]
    [InlineData("a:b:c", "Invalid connection string : a:b:c")]
    [InlineData("[::1]:5001", "Invalid connection string : [::1]:5001")]
    [InlineData("", "Invalid connection string : ")]
    [InlineData("127.0.0.1:port", "Invalid port : port")]
    [InlineData("127.0.0.1:99999999999", "Invalid port : 99999999999")]
    public void Malformed_connection_strings_are_logged_and_start_nothing(string conn, string line)
    {
        // A bad string does not throw: the error is logged and no client is registered under the
        // tag.
        Tarvix_Launcher.Start("bad", new Tarvix_LauncherArgs { ConnectionStr = conn }, null);
        Assert.Null(Tarvix_Launcher.ClientOf("bad"));
        Assert.Contains(run.Lines, l => l.EndsWith("\t[Error]" + line));
        Assert.True(Tarvix_Launcher.LoopThread.IsAlive); // the loop runs all the same
    }

    [Theory]
    [InlineData("127.0.0.1: 42 ")]
    [InlineData("localhost:+42")]
    public void Ports_with_white_space_or_a_sign_are_accepted(string conn)
    {
        // Only the parsed port is checked, so nothing has to listen on 42.
        Tarvix_Launcher.Start("ok", new Tarvix_LauncherArgs { ConnectionStr = conn, AutoReconnectEnabled = false }, null);
        Assert.Equal(42, Tarvix_Launcher.ClientOf("ok").Port);
    }

    [Fact]
    public void A_tag_in_use_is_a_script_error_and_an_unknown_tag_only_logs()
    {
        run.Lua($"IO.Launcher.Start('t', args('127.0.0.1:{peer.Port}'), trigger)", 0);
        // The refusal crosses into Lua as an error that pcall catches, and the first connection
        // stays: the peer still sees just one below.
        var r = run.Lua($"return pcall(IO.Launcher.Start, 't', args('127.0.0.1:{peer.Port}'), trigger)", 2);
        Assert.Equal(false, r[0]);
        Assert.Contains("same key", (string)r[1]);
        run.Lua("IO.Launcher.Request('nobody', 'x', function() called = true end)", 0);
        Assert.Contains(run.Lines, l => l.EndsWith("\t[Error]No TcpClient Tag nobody"));
        Assert.True(Until("#events >= 2"));
        Assert.Single(peer.Connections);
        // For an unknown tag the request is dropped after logging, and its callback is not run.
        Assert.Null(run.Lua("return called")[0]);
    }

    [Fact]
    public void The_queue_runs_jobs_queued_during_a_drain_in_the_same_drain_and_skips_null_jobs()
    {
        var ui = UiLoop.Ins;
        var seen = new List<int>();
        // Job 1 queues job 2 while the drain is running, behind the null and job 3 already
        // waiting, hence 1, 3, 2. A drain that worked on a snapshot of the queue would end at 1,
        // 3.
        ui.Perform(() => { seen.Add(1); ui.Perform(() => seen.Add(2)); });
        ui.Perform(null);
        ui.Perform(() => seen.Add(3));
        ui.OnDispatch();
        Assert.Equal(new[] { 1, 3, 2 }, seen);
    }
}
