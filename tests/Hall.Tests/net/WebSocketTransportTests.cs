/*
 * Runs the launcher API that scripts use (start, request, push, subscribe, lag, reconnect, stop)
 * over real WebSockets to the "/mom" endpoint of `WebServer`. The constructor loads the Lua event
 * log and an `args` helper; `Open` starts a tagged connection and waits for its open event. Tests
 * then compare three views: the script's `events`, the raw frames in `server.Received` and the
 * client object from `ClientOf`. Launcher state is static and outlives a test, so `Dispose` stops
 * the connections.
 */
using System.Text;
using IO;

namespace Hall.Tests.Net;

/// <summary>The message protocol over WebSocket as the scripts use it, against Kestrel on loopback.</summary>
public sealed class WebSocketTransportTests : IDisposable
{
    readonly HostRun run = new(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
    readonly WebServer server = new();

    public WebSocketTransportTests()
    {
        // `args` turns auto-reconnect on unless `auto` is exactly false, and leaves the keep-alive
        // settings at their defaults when omitted. The delay of 100 ms sets the scale for the
        // sleeps below: a wait of 300 or 400 ms would expose an unwanted reconnect.
        run.Lua(LauncherScripts.EventsAndUiLoop + @"
            IO.WebSocketLauncher.Init()
            function args(conn, auto, interval, deadline)
                local a = IO.LauncherArgs.New()
                a.ConnectionStr = conn
                a.ReconnectDelay = 100
                a.AutoReconnectEnabled = auto ~= false
                if interval then a.KeepAliveInterval = interval end
                if deadline then a.KeepAliveCountDeadLine = deadline end
                return a
            end
            return true", 1);
        run.Driver.Step();
    }

    public void Dispose()
    {
        // Clients are stopped before the server cuts their sockets, since a cut would otherwise
        // set off reconnects.
        Tarvix_WebSocketLauncher.StopAll();
        server.Dispose();
        run.Dispose();
    }

    bool Until(string condition, int timeoutMs = 5000) => run.Until(condition, timeoutMs, 3);

    string Events => run.Joined("events");

    /// <summary>
    /// Waits for one more open than were logged before, so it also works with several connections
    /// in one test. `extra` is Lua text for the remaining `args` parameters: ", true, 100, 2" means
    /// auto-reconnect, interval 100 and deadline 2. gsub's second result is the number of matches.
    /// </summary>
    void Open(string tag, string extra = "")
    {
        int opens = Events.Split('|').Count(e => e == "OnOpen:0:");
        run.Lua($"IO.WebSocketLauncher.Start('{tag}', args('{server.Ws}/mom'{extra}), trigger)", 0);
        Assert.True(Until($"select(2, table.concat(events, '|'):gsub('OnOpen:0:', '')) == {opens + 1}"), Events);
    }

    [Fact]
    public void A_connection_answers_before_open_then_requests_pushes_and_lag_then_stops()
    {
        var r = run.Lua($@"
            IO.WebSocketLauncher.Start('hall', args('{server.Ws}/mom'), trigger)
            local early
            IO.WebSocketLauncher.Request('hall', 'x', function(code, bytes) early = code .. '=' .. bytes end)
            return early", 1);
        Assert.Equal("2=", r[0]);   // answered inside the call: the socket is not open yet
        Assert.True(Until("events[#events] == 'OnOpen:0:'"), Events);
        // Four requests use `add`, but three results come: the empty request adds none. The
        // unknown tag is answered with code 4 inside its own call, hence ahead of the replies that
        // cross the network.
        run.Lua(@"
            results = {}
            local function add(code, bytes) results[#results + 1] = code .. '=' .. bytes end
            IO.WebSocketLauncher.Request('hall', 'hello', add)
            IO.WebSocketLauncher.Request('hall', '', add)
            IO.WebSocketLauncher.Request('hall', 'code:17', add)
            IO.WebSocketLauncher.Request('hall', 'push:大厅公告', function() end)
            IO.WebSocketLauncher.Lag('hall', function(ms) lag = ms end)
            IO.WebSocketLauncher.Push('hall', '')
            IO.WebSocketLauncher.Push('hall', 'up')
            IO.WebSocketLauncher.Sub('hall', 'room')
            IO.WebSocketLauncher.Request('nobody', 'x', add)", 0);
        // The server sends this push after the echo of the same request, so it is the last event
        // to wait for.
        Assert.True(Until("#results == 3 and lag ~= nil and events[#events] == 'OnPush:0:大厅公告'"), Events);
        Assert.Equal("4=|0=hello|17=", run.Lua("return table.concat(results, '|')")[0]);
        Assert.InRange(Convert.ToDouble(run.Lua("return lag")[0]), 0, 1000);
        Assert.Contains(run.Lines, l => l.Contains("Request No WebSocketClient Tag nobody"));
        // Six bytes: length (2), slice number, pattern 0 and "up". Enumerating Received leaves the
        // messages in place for the checks that follow.
        Assert.True(Net.Eventually(() => server.Received.Any(m => m.Length == 6 && m[3] == 0 && Encoding.ASCII.GetString(m, 4, 2) == "up")));
        Assert.Contains(server.Received, m => m.SequenceEqual(new byte[] { 2, 0, 1, 0 }));   // an empty push is the pattern byte alone
        // A subscription is pattern 5 followed by the name.
        Assert.Contains(server.Received, m => m[3] == 5 && Encoding.ASCII.GetString(m, 4, m.Length - 4) == "room");

        run.Lua("IO.WebSocketLauncher.Stop('hall')", 0);
        Assert.True(Until("events[#events] == 'OnClose:Stop:'"), Events);
        Thread.Sleep(300);
        run.Driver.StepFrames(10);
        Assert.Equal(1, server.MomConnections);   // a stopped connection does not come back
    }

    /// <summary>
    /// These two sizes sit on either side of the split: a slice carries at most 4095 body bytes, so
    /// 4096 becomes 4095 + 1.
    /// </summary>
    [Theory]
    [InlineData(4095, new[] { 4095 })]
    [InlineData(4096, new[] { 4095, 1 })]
    public void A_message_goes_as_one_websocket_message_of_its_frames(int size, int[] slices)
    {
        Open("f");
        var payload = new byte[size];
        for (int i = 0; i < size; i++) payload[i] = (byte)i;
        // Empties the queue so that the next message taken is the one sent below.
        while (server.Received.TryTake(out _)) { }
        Tarvix_WebSocketLauncher.ClientOf("f").Send(payload, ok => Assert.Fail("sent"));
        Assert.True(server.Received.TryTake(out var m, 5000));
        // Each slice adds a three-byte header: 4096 bytes in two slices make 4102.
        Assert.Equal(size + 3 * slices.Length, m.Length);
        int at = 0;
        for (int i = 0; i < slices.Length; i++)
        {
            // The length is little-endian and includes the slice number, so the two slices read
            // 4096 and 2. The shift binds tighter than the `|`.
            Assert.Equal(slices[i] + 1, m[at] | m[at + 1] << 8);
            // Slice numbers count down to 1, so the last slice is recognisable by its number.
            Assert.Equal(slices.Length - i, m[at + 2]);
            at += 3 + slices[i];
        }
    }

    [Fact]
    public void Received_messages_of_one_slice_count_and_the_rest_is_ignored()
    {
        Open("p");
        // The length here is 1 although a pattern byte follows, and the message still counts as a
        // push: the slice number and the bytes after it decide, not the length.
        server.SendToAll(new byte[] { 1, 0, 1, 0 });                  // a push with no payload
        server.SendToAll(new byte[] { 3, 0, 2, 0, (byte)'x' });      // slice 2: ignored
        server.SendToAll(new byte[] { 9, 0, 1, 7, (byte)'x' });      // a publication: ignored
        server.SendTextToAll("hello");                                // ordinary text: its third byte is no slice number 1
        server.SendTextToAll("\u0004\0\u0001\0文");                   // text that holds a frame is read as its UTF-8 bytes
        server.SendToAll(WebServer.Frame(Encoding.UTF8.GetBytes("\0last")));
        // Messages arrive in order, so once "last" is logged the earlier ones have been handled
        // and an ignored one can no longer appear.
        Assert.True(Until("events[#events] == 'OnPush:0:last'"), Events);
        Assert.Equal("OnOpen:0:|OnPush:0:|OnPush:0:文|OnPush:0:last", Events);
        // Calls the dispatcher directly, without a connection, to check how it reports each kind
        // of callback.
        run.Lua("local d = IO.WebSocketDispatcher.New(trigger) d:OnRequest('x', function() end) d:OnClose('Stop') d:OnError('e')", 0);
        Assert.True(Until("events[#events] == 'OnError:e:'"), Events);
        Assert.EndsWith("|OnClose:Stop:|OnError:e:", Events);   // a server request is only warned about
    }

    [Fact]
    public void Silence_pings_and_unanswered_pings_close_with_ClosedByRemotePeer_then_it_reconnects()
    {
        server.AnswerPings = false;
        // Pings go out every 100 ms and stay unanswered, so the deadline of 2 is soon passed.
        Open("k", ", true, 100, 2");
        Assert.True(Until("events[#events] == 'OnClose:ClosedByRemotePeer:'", 8000), Events);
        // A ping message has 5 bytes: the three-byte header, pattern 3 and one more byte.
        Assert.True(server.Received.Count(m => m.Length == 5 && m[3] == 3) >= 3, "pings went out");
        Assert.True(Until("events[#events] == 'OnOpen:0:'"), Events);
        // The second accepted connection is the automatic reconnect.
        Assert.Equal(2, server.MomConnections);
    }

    [Fact]
    public void Reconnect_of_an_open_connection_reports_only_the_new_open_and_leaves_another_connection_alone()
    {
        // Without pongs, the ping sent by Lag stays pending, which gives both clients a counter to
        // compare.
        server.AnswerPings = false;
        Open("a", ", false");
        Open("b", ", false");
        var a = Tarvix_WebSocketLauncher.ClientOf("a");
        var b = Tarvix_WebSocketLauncher.ClientOf("b");
        run.Lua("IO.WebSocketLauncher.Lag('a', function() end) IO.WebSocketLauncher.Lag('b', function() end)", 0);
        Assert.Equal((1, 1), (a.PendingPings, b.PendingPings));
        long before = b.Now;
        run.Lua("IO.WebSocketLauncher.Reconnect('a')", 0);
        // Two opens from the setup and one from the reconnect; a close event for the replaced
        // socket would make a fourth.
        Assert.True(Until("#events == 3"), Events);
        Thread.Sleep(200);
        run.Driver.StepFrames(10);
        Assert.Equal("OnOpen:0:|OnOpen:0:|OnOpen:0:", Events);
        // The new connection starts with no pending pings, while b keeps its own, so the counter
        // belongs to one client.
        Assert.Equal(0, a.PendingPings);
        Assert.Equal(1, b.PendingPings);
        Assert.True(b.Now >= before);
    }

    [Fact]
    public void A_stop_wins_over_a_reconnect_timer_that_fires_after_it()
    {
        Open("s");
        // Fetched before the stop, so the test can still call the client afterwards.
        var client = Tarvix_WebSocketLauncher.ClientOf("s");
        // the client may see its open before the server has listed the accepted socket
        var listed = DateTime.UtcNow.AddSeconds(5);
        while (server.MomConnections < 1 && DateTime.UtcNow < listed) Thread.Sleep(5);
        server.AbortAll();
        // Once something other than an open is the latest event, the client has noticed the cut,
        // which is the state that leads to a reconnect.
        Assert.True(Until("events[#events]:sub(1, 7) ~= 'OnOpen:'"), Events);
        run.Lua("IO.WebSocketLauncher.Stop('s')", 0);
        client.ScheduledReconnect();   // as if the timer had fired before its cancellation ran
        // No socket was created, so the late timer callback respected the stop.
        Assert.Null(client.webSocket);
        // Four reconnect delays, enough for a wrongly armed timer to show in the connection count.
        Thread.Sleep(400);
        run.Driver.StepFrames(10);
        Assert.Equal(1, server.MomConnections);
    }

    [Fact]
    public void A_message_over_the_frame_limit_is_an_error_event()
    {
        Open("big", ", false");
        // One byte above the limit is the smallest message that must be refused.
        server.SendToAll(new byte[Tarvix_WebSocketClient.MaxInboundLength + 1]);
        Assert.True(Until("events[#events]:sub(1, 8) == 'OnError:'"), Events);
        Assert.Contains("longer than", Events);
    }

    [Fact]
    public void Log_lines_show_no_query_and_StopAll_ends_the_shared_loop()
    {
        run.Lua($"IO.WebSocketLauncher.Start('q', args('{server.Ws}/mom?token=secret'), trigger)", 0);
        Assert.True(Until("events[#events] == 'OnOpen:0:'"), Events);
        // The address is logged up to the path; the query, which can carry a token, is left out.
        Assert.Contains(run.Lines, l => l.Contains($"{server.Ws}/mom connected!"));
        Assert.DoesNotContain(run.Lines, l => l.Contains("secret"));
        run.Lua("IO.WebSocketLauncher.StopAll()", 0);
        // The loop ends asynchronously, so its state is polled.
        Assert.True(Net.Eventually(() => Tarvix_Launcher.Loop.IsStopped));
    }
}
