/*
 * Runs a Session over a real loopback socket against a Peer whose replies depend on the request's
 * text, such as "code:321" or "bad:oversize". Calls on the session go through loop.On, which runs
 * them on the loop's thread and waits for them. The test's thread then looks at the outcome in
 * three places: the events of the dispatcher, the captured log, and the messages the server
 * received. The constructor connects, accepts and starts the session and takes the "open" event,
 * so each test begins with an empty event list.
 */
using mom;
using TestPeer;
using static Hall.Tests.Net.Net;

namespace Hall.Tests.Net;

/// <summary>A session over loopback against the test peer, run on a loop of the test's own.</summary>
public sealed class SessionTests : IDisposable
{
    // a fresh run: the library's counters, pools, logger and name resolution are the test's own
    readonly HallCore.HallRun hallRun = HallCore.HallRun.Begin();
    readonly LoopRun loop = new();
    readonly Peer peer = new();
    readonly EventLog events = new();
    /// <summary>
    /// Replaces the logger that is current when it is built, so it has to come after hallRun;
    /// Dispose puts that logger back before it ends the run.
    /// </summary>
    readonly LogCapture log = new();
    readonly Session session;
    readonly Peer.Connection server;

    public SessionTests()
    {
        session = new Session(Connect(peer.Port), 0, events, loop.Loop);
        server = peer.Accept();
        Assert.NotNull(server);
        loop.On(session.Start);
        Assert.Equal("open", events.Next());
    }

    public void Dispose()
    {
        // The close needs a running loop, so it comes before loop.Dispose. After a test that has
        // already closed the session, this second close has no effect.
        loop.On(() => session.Close(SessionCloseReason.Stop));
        peer.Dispose();
        loop.Dispose();
        log.Dispose();
        hallRun.Dispose();
    }

    /// <summary>Sends a request on the loop and waits for its result.</summary>
    Result Request(byte[] data)
    {
        // Call this from the test's thread: waiting on the loop would block the thread that has to
        // deliver the result.
        var done = new TaskCompletionSource<Result>();
        loop.On(() => session.Request(data, r => done.TrySetResult(r)));
        Assert.True(done.Task.Wait(5000), "no result");
        return done.Task.Result;
    }

    /// <summary>
    /// A slice holds up to 4095 bytes, so 9000 bytes of payload need a third one: two hold 8190.
    /// </summary>
    [Theory]
    [InlineData("hello", 0, "hello")]
    [InlineData("code:321", 321, "")]
    [InlineData("big:9000", 0, null)] // a response of three slices
    public void A_request_gets_the_servers_code_and_payload_under_its_serial(string command, int code, string payload)
    {
        var r = Request(Bytes(command));
        Assert.Equal(code, r.Err);
        if (payload != null) Assert.Equal(payload, Text(r.Data));
        else Assert.Equal(9000, r.Data.Length);
        // Next takes the pattern byte of the message wanted, here 1 for a request.
        var sent = server.Next(1);
        Assert.Equal((1, command), (sent.Serial, sent.Text));
    }

    [Fact]
    public void Many_requests_in_flight_at_once_each_get_their_own_payload_back_intact()
    {
        // the sends share pooled frame buffers: one reused too early would garble another's bytes
        const int count = 200;
        var answers = new string[count];
        var all = new CountdownEvent(count);
        // The fill runs from nothing at i = 0 to 8967 characters at i = 147, so requests of one,
        // two and three slices are mixed. The number in front and the changing letter make a
        // swapped payload visible.
        string Payload(int i) => "m" + i + new string((char)('a' + i % 26), i * 61 % 9000);
        loop.On(() =>
        {
            for (int i = 0; i < count; i++)
            {
                // The callbacks run after the for loop has moved on, and they would all share i;
                // each needs its own copy.
                int k = i;
                session.Request(Bytes(Payload(k)), r =>
                {
                    answers[k] = r.Err == 0 ? Text(r.Data) : "error " + r.Err;
                    all.Signal();
                });
            }
        });
        Assert.True(all.Wait(10_000), $"{all.CurrentCount} of {count} unanswered");
        for (int i = 0; i < count; i++) Assert.Equal(Payload(i), answers[i]);
    }

    [Fact]
    public void Request_serials_count_from_1_wrap_after_65535_and_a_pending_serial_is_refused()
    {
        var serials = new List<int>();
        server.Silent = true; // nothing is answered: every request stays pending
        var results = new List<int>();
        loop.On(() =>
        {
            // Request i gets serial (i + 1) modulo 65536, so the last of these gets 0. The whole
            // job has to finish within the 5 seconds that On allows.
            for (int i = 0; i < 65536; i++) session.Request(new byte[] { 1 }, r => results.Add(r.Err));
            session.Request(new byte[] { 2 }, r => results.Add(r.Err)); // serial 1 again: still pending
        });
        for (int i = 0; i < 65536; i++) serials.Add(server.Next(1).Serial);
        Assert.Equal(1, serials[0]);
        Assert.Equal(65535, serials[65534]);
        Assert.Equal(0, serials[65535]);
        // The refused request is the one that gets a result, code 5, and it never reaches the
        // server, as the next check shows.
        Assert.Equal(new[] { 5 }, results);
        Assert.Null(server.Next(1, 200));
    }

    [Fact]
    public void Every_message_the_session_sends_has_its_pattern_byte_and_little_endian_fields()
    {
        server.Silent = true;
        loop.On(() =>
        {
            session.Request(Bytes("ab"), null);
            session.Push(Bytes("ab"), null);
            session.Sub("s");
            session.Ping(null);
            session.Response(0x0102, 0x0304, Bytes("z"), null);
            session.Pong(200);
        });
        var raw = System.Linq.Enumerable.Range(0, 6).Select(_ => server.Received.TryTake(out var m, 5000) ? m.Raw : null).ToArray();
        Assert.Equal(new byte[] { 1, 1, 0, (byte)'a', (byte)'b' }, raw[0]);
        // A push has no serial: its payload follows the pattern byte directly.
        Assert.Equal(new byte[] { 0, (byte)'a', (byte)'b' }, raw[1]);
        Assert.Equal(new byte[] { 5, (byte)'s' }, raw[2]);
        // A ping's serial is a single byte, and it also counts from 1.
        Assert.Equal(new byte[] { 3, 1 }, raw[3]);
        // The second argument goes out before the first: 0x0304 becomes 4, 3 and then 0x0102
        // becomes 2, 1.
        Assert.Equal(new byte[] { 2, 4, 3, 2, 1, (byte)'z' }, raw[4]);
        Assert.Equal(new byte[] { 4, 200 }, raw[5]);
    }

    [Fact]
    public void Empty_requests_are_refused_with_4_and_an_empty_push_is_the_one_byte_message_0()
    {
        Assert.Equal(4, Request(Array.Empty<byte>()).Err);
        Assert.Equal(4, Request(null).Err);
        loop.On(() => session.Push(Array.Empty<byte>(), null));
        var push = server.Next(0);
        Assert.Empty(push.Payload);
        loop.On(() => session.Sub("room.1"));
        Assert.Equal("room.1", server.Next(5).Text);
    }

    [Fact]
    public void A_server_push_ping_and_request_are_handled_and_answered()
    {
        server.Push("新消息");
        Assert.Equal("push:新消息", events.Next());
        server.Ping(200);
        // The pong carries the ping's serial back.
        Assert.Equal(200, server.Next(4).Serial);
        server.Request(9, "who");
        Assert.Equal("request:who", events.Next());

        // the default dispatcher answers a request nobody handles with 6
        var plain = new Session(Connect(peer.Port), 0, null, loop.Loop);
        var other = peer.Accept();
        loop.On(plain.Start);
        other.Request(33, "x");
        var answer = other.Next(2);
        Assert.Equal((33, 6), (answer.Serial, answer.Err));
        Assert.Contains("Warn You should override OnRequest.", log.Lines);
        // Dispose closes the session field alone, so this second session has to be closed here.
        loop.On(() => plain.Close(SessionCloseReason.Stop));
    }

    [Fact]
    public void A_ping_measures_the_lag_and_its_pong_lowers_the_keep_alive_counter()
    {
        var lag = new System.Collections.Concurrent.BlockingCollection<int>();
        loop.On(() => session.Ping(lag.Add));
        Assert.True(lag.TryTake(out int ms, 5000));
        Assert.InRange(ms, 0, 1000);
        // Read on the loop, which owns the session, and polled because the lag may be reported
        // before the counter goes down.
        Assert.True(Eventually(() => loop.On(() => session.KeepAliveCounter) == 0));

        // unanswered pings stay counted; once all 256 serials wait, further pings are skipped silently
        server.Silent = true;
        // Of 300 pings, 256 take a one-byte serial and are counted; the other 44 find none free.
        int counted = loop.On(() =>
        {
            for (int i = 0; i < 300; i++) session.Ping(null);
            return session.KeepAliveCounter;
        });
        Assert.Equal(256, counted);
    }

    [Fact]
    public void Close_happens_once_with_its_reason_and_later_sends_fail()
    {
        server.Silent = true;
        var pending = new List<int>();
        loop.On(() => session.Request(Bytes("never answered"), r => pending.Add(r.Err)));
        // The first reason wins: the WriteError close that follows raises no event.
        loop.On(() => session.Close(SessionCloseReason.ReadError));
        loop.On(() => session.Close(SessionCloseReason.WriteError));
        Assert.Equal("close:ReadError", events.Next());
        Assert.Equal("(none)", events.Next(200));
        Assert.False(loop.On(() => session.Send(new byte[] { 0 }, null)));
        Assert.Equal(2, Request(Bytes("after close")).Err);
        // Closing drops a waiting request without calling it back, whereas a request made after
        // the close is answered with 2.
        Assert.Empty(pending);
    }

    /// <summary>
    /// The request text that makes the peer misbehave, and the event it leads to. A zero length
    /// surfaces as ReadError, unlike the two framing errors.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "close", "close:ClosedByRemotePeer" },
        { "bad:oversize", "close:PackError" },
        { "bad:zero-slice", "close:PackError" },
        { "bad:zero-length", "close:ReadError" },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void A_peer_that_closes_or_sends_a_malformed_frame_closes_the_session_with_the_reason(string command, string expected)
    {
        loop.On(() => session.Request(Bytes(command), null));
        Assert.Equal(expected, events.Next());
        // The length counts the slice number too, so a full slice of 4095 bytes gives 4096, and
        // 4097 is one too many.
        if (command == "bad:oversize") Assert.True(log.Has("Warn Processing buffer size : 4097 bytes"));
        if (command == "bad:zero-length") Assert.True(log.Has("Exception Dispatch"));
    }

    [Fact]
    public void Malformed_messages_are_dropped_and_the_connection_stays_open()
    {
        server.Send(new byte[] { 1, 5 });          // a request without its whole serial
        server.Send(new byte[] { 7, 1, 2 });       // an unknown pattern
        Assert.Equal("bad:empty", Text(Request(Bytes("bad:empty")).Data)); // an empty message goes first
        Assert.True(Eventually(() => log.Lines.Count(l => l.StartsWith("Exception Dispatch")) == 2));
        // A normal answer after the bad messages shows that the stream is still in step.
        Assert.Equal("echo", Text(Request(Bytes("echo")).Data));
        Assert.Equal("(none)", events.Next(100));
    }

    [Fact]
    public void Slices_are_joined_in_arrival_order_and_a_message_beyond_255_slices_closes_the_session()
    {
        // numbers 3, 7 and 1: the count-down is not checked, the slices are joined as they come
        var slices = new[] { (3, "pu"), (7, "sh"), (1, "ed") };
        // The first slice carries pattern 0, a push. Number 1 ends the message, so "pu", "sh" and
        // "ed" become "pushed".
        server.SendRaw(slices.SelectMany(s => Frame(s.Item1, Bytes(s.Item2), s.Item1 == 3 ? (byte)0 : (byte?)null)).ToArray());
        Assert.Equal("push:pushed", events.Next());

        // Pattern and 4094 bytes fill a slice of 4095. Number 2 never ends the message, so the
        // 256th frame goes past the limit of 255.
        var frame = Frame(2, new byte[4094], 0);
        var flood = System.Linq.Enumerable.Range(0, 256).SelectMany(_ => frame).ToArray();
        server.SendRaw(flood);
        Assert.Equal("close:PackError", events.Next());
        Assert.True(log.Has("Warn Message longer than 255 slices"));
    }

    /// <summary>One raw frame; the first slice of a message starts with its pattern byte when given.</summary>
    static byte[] Frame(int number, byte[] slice, byte? pattern)
    {
        var body = pattern is { } p ? new[] { p }.Concat(slice).ToArray() : slice;
        var f = new byte[3 + body.Length];
        // The length covers the number byte and the body but not itself: "pu" with its pattern is
        // a body of 3, so the field is 4 and the frame is 6 bytes long.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(body.Length + 1));
        f[2] = (byte)number;
        body.CopyTo(f, 3);
        return f;
    }

    [Fact]
    public void A_message_too_long_for_the_slice_number_is_refused_on_send()
    {
        var sent = loop.On(() =>
        {
            // Stays null if the callback is not called, so false shows that Send called it before
            // returning.
            bool? cb = null;
            // MaxMessageSize is 255 slices of 4095 bytes, 1044225; this message is one byte
            // longer.
            bool r = session.Send(new byte[Framing.MaxMessageSize + 1], ok => cb = ok);
            return (r, cb);
        });
        Assert.Equal((false, (bool?)false), sent);
        Assert.True(log.Has("Error Send refused: a message of 1044226 bytes"));
        Assert.Equal("echo", Text(Request(Bytes("echo")).Data)); // nothing half-sent: the stream is intact
    }
}
