/*
 * Drives the Lua-facing `IO.WebSocketDelegate` and the `Http.WebSocket` behind it against live
 * local servers. The constructor defines a Lua helper, `socket(path)`, whose handlers append one
 * string per event to the global `got`. Tests open sockets through it, wait with `Until` while the
 * host is stepped, and compare the joined log. The ping tests use a `FrameCountingServer` instead,
 * because they need the number of control frames on the wire.
 */
namespace Hall.Tests.Net;

/// <summary>Plain WebSocket connections of the scripts against Kestrel's echo socket.</summary>
public sealed class WebSocketDelegateTests : IDisposable
{
    readonly HostRun run = new(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
    readonly WebServer server = new();

    public WebSocketDelegateTests()
    {
        // The handlers look up the global `got` when they run, so a test can replace the table and
        // later events land in the new one. A binary event logs its length, first byte and last
        // byte, which is enough to see that the content survived.
        run.Lua($@"
            got = {{}}
            local D = IO.WebSocketDelegate
            function socket(path)
                local ws = D.CreateWebSocket('{server.Ws}' .. path)
                D.WebSocketOnOpenDelegate(ws, function(s) got[#got + 1] = 'open' end)
                D.WebSocketOnMessageDelegate(ws, function(s, text) got[#got + 1] = 'text:' .. text end)
                D.WebSocketOnBinaryDelegate(ws, function(s, bytes) got[#got + 1] = 'binary:' .. #bytes .. ':' .. bytes:byte(1) .. ':' .. bytes:byte(#bytes) end)
                D.WebSocketOnClosedDelegate(ws, function(s, code, text) got[#got + 1] = 'closed:' .. code .. ':' .. text end)
                D.WebSocketOnErrorDelegate(ws, function(s, text) got[#got + 1] = 'error:' .. text end)
                return ws
            end", 0);
    }

    public void Dispose()
    {
        server.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// The condition is a Lua expression. The result is false on timeout, and callers pass Got as
    /// the assertion message to show what did arrive.
    /// </summary>
    bool Until(string condition, int timeoutMs = 5000) => run.Until(condition, timeoutMs);

    string Got => run.Joined("got");

    [Fact]
    public void Text_and_binary_round_trip_and_a_handler_attached_twice_is_called_twice()
    {
        // Together with the handler from `socket` this makes three text handlers, called in the
        // order they were attached.
        run.Lua(@"
            local D = IO.WebSocketDelegate
            ws = socket('/raw')
            local twice = function(s, text) got[#got + 1] = 'again:' .. text end
            D.WebSocketOnMessageDelegate(ws, twice)
            D.WebSocketOnMessageDelegate(ws, twice)
            D.Open(ws)", 0);
        Assert.True(Until("got[1] == 'open'"), Got);
        run.Lua(@"
            local D = IO.WebSocketDelegate
            D.Send(ws, '你好')
            D.Send(ws, '\0\255\254x')   -- not UTF-8: goes as binary, bytes kept
            local buf = HallCore.ByteBuffer.New()", 0);
        // Five entries: the open, three for the one text and one for the binary message.
        Assert.True(Until("#got == 5"), Got);
        // The bytes 0, 255, 254 and 'x' read as length 4, first byte 0 and last byte 120.
        Assert.Equal("open|text:你好|again:你好|again:你好|binary:4:0:120", Got);
        // The server answers this word by closing with code 4001 and does not echo it, so the next
        // entry is the close.
        run.Lua("IO.WebSocketDelegate.Send(ws, 'close')", 0);
        Assert.True(Until("#got == 6"), Got);
        Assert.Equal("closed:4001:asked to", run.Lua("return got[6]")[0]);
    }

    [Fact]
    public void Close_while_opening_and_a_refused_socket_each_end_with_one_event()
    {
        run.Lua(@"
            local D = IO.WebSocketDelegate
            early = socket('/raw')
            D.Open(early)
            D.Close(early)", 0);
        Assert.True(Until("#got >= 1"), Got);
        // The first entry being the close shows that no open event was reported for a socket
        // closed while connecting.
        Assert.StartsWith("closed:", Got);
        // "/missing" is a plain HTTP endpoint that answers 404, so the upgrade is refused.
        run.Lua("got = {} refused = socket('/missing') IO.WebSocketDelegate.Open(refused)", 0);
        Assert.True(Until("#got >= 1"), Got);
        // Gives a late second event time to surface before the single-event check.
        Thread.Sleep(100);
        run.Driver.StepFrames(3);
        Assert.Single(Got.Split('|'));
        Assert.StartsWith("error:", Got);
    }

    [Fact]
    public void An_error_without_a_failure_reads_error_and_bad_shapes_raise_the_binding_error()
    {
        var ws = (Http.WebSocket)run.Lua("w = socket('/raw') return w")[0];
        // With no exception to describe, the text falls back to "error!".
        ws.RaiseErrorForTests(null);
        Assert.True(Until("#got == 1"));
        Assert.Equal("error:error!", Got);
        // pcall turns the binding error into two results, false and the message.
        var r = run.Lua("return pcall(IO.WebSocketDelegate.CreateWebSocket, 1, 2)", 2);
        Assert.Equal(false, r[0]);
        Assert.Contains("invalid arguments to method: IO.Tarvix_WebSocketDelegate.CreateWebSocket", (string)r[1]);
        Assert.Equal(false, run.Lua("return pcall(IO.WebSocketDelegate.Open, 'x')")[0]);
        r = run.Lua("return pcall(IO.WebSocketDelegate.CreateWebSocket, 'not a uri')", 2);
        Assert.Equal(false, r[0]);
        // The frequency takes effect only together with the ping flag: true with 250 sets it,
        // while false with 250 leaves 1000.
        var w2 = (Http.WebSocket)run.Lua($"return IO.WebSocketDelegate.CreateWebSocket('{server.Ws}/raw', true, 250, 0)")[0];
        Assert.True(w2.StartPingThread);
        Assert.Equal(250, w2.PingFrequency);
        var w3 = (Http.WebSocket)run.Lua($"return IO.WebSocketDelegate.CreateWebSocket('{server.Ws}/raw', false, 250, 0)")[0];
        Assert.Equal(1000, w3.PingFrequency);   // left at the default
        // A nil socket is accepted: unlike the rejected calls above, these run without pcall.
        run.Lua("IO.WebSocketDelegate.Open(nil) IO.WebSocketDelegate.WebSocketOnOpenDelegate(nil, function() end)", 0);
    }

    [Fact]
    public void A_socket_created_with_ping_pings_at_its_frequency_and_the_others_send_no_control_frames()
    {
        using var frames = new FrameCountingServer();
        // Each socket has its own path, so the server can count frames per socket. Doubled braces
        // are literal ones inside the interpolated string.
        run.Lua($@"
            local D = IO.WebSocketDelegate
            for _, ws in ipairs({{ D.CreateWebSocket('{frames.Ws}/ping', true, 200, 0),
                                  D.CreateWebSocket('{frames.Ws}/plain'),
                                  D.CreateWebSocket('{frames.Ws}/off', false, 200, 0) }}) do
                D.WebSocketOnOpenDelegate(ws, function() got[#got + 1] = 'open' end)
                D.Open(ws)
            end", 0);
        Assert.True(Until("#got == 3"), Got);
        var until = DateTime.UtcNow.AddMilliseconds(1500);
        // Stepping has to go on while time passes, because the script side runs on the driver.
        while (DateTime.UtcNow < until)
        {
            run.Driver.Step();
            Thread.Sleep(10);
        }
        var ping = frames.Of("/ping");
        // 1500 ms at one ping per 200 ms gives about 7; the range allows for slow machines and for
        // pings sent before the wait.
        Assert.InRange(ping.Pings, 3, 9);    // one every 200 ms, each answered
        Assert.Equal(0, ping.Pongs);         // pings, not unasked pongs
        foreach (string path in new[] { "/plain", "/off" })
            Assert.Equal((0, 0), (frames.Of(path).Pings, frames.Of(path).Pongs));
    }

    [Fact]
    public void A_ping_left_without_its_pong_ends_the_socket_with_one_error_event()
    {
        using var frames = new FrameCountingServer { AnswerPings = false };
        // The pong timeout spans four ping intervals, so a client that kept pinging without
        // waiting would be caught by the count at the end.
        var ws = new Http.WebSocket(new Uri(frames.Ws + "/deaf")) { StartPingThread = true, PingFrequency = 100, PongTimeout = 400 };
        var events = new List<string>();
        ws.OnOpen += _ => events.Add("open");
        ws.OnError += (_, e) => events.Add("error");
        ws.OnClosed += (_, _, _) => events.Add("closed");
        ws.Open();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (events.Count < 2 && DateTime.UtcNow < until)
        {
            run.Driver.Step();
            Thread.Sleep(10);
        }
        // Extra frames let a stray closed event show up, which the exact comparison would then
        // catch.
        run.Driver.StepFrames(5);
        Assert.Equal(new[] { "open", "error" }, events);
        Assert.Equal(1, frames.Of("/deaf").Pings);   // the next ping waits for the pong that never came
    }
}
