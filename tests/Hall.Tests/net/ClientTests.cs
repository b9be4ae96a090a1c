/*
 * Tests the reconnecting network client against a local peer, over real sockets. Each test builds
 * a client with Make, starts, stops or reconnects it through loop.On so that this happens on the
 * client's own loop, and then takes the reported events as texts, in order, from events.Next.
 * Since Next consumes what it returns, the sequence of asserts is itself the expected order of
 * events. Where no further event may come, the test waits a limited time for "(none)".
 */
using System.Net;
using System.Net.Sockets;
using mom;
using TestPeer;
using MomClient = mom.Client;

namespace Hall.Tests.Net;

public sealed class ClientTests : IDisposable
{
    // a fresh run: the library's counters, pools, logger and name resolution are the test's own
    readonly HallCore.HallRun hallRun = HallCore.HallRun.Begin();
    readonly LoopRun loop = new();
    readonly Peer peer = new();
    readonly EventLog events = new();
    readonly LogCapture log = new();
    /// <summary>
    /// The resolver is static, so the value found at construction is kept here and put back by
    /// Dispose after tests that replace it.
    /// </summary>
    readonly Func<string, IPAddress[]> resolver = MomClient.Resolver;
    MomClient client;

    /// <summary>
    /// The client is stopped first, while the loop that must run Stop still exists; hallRun was
    /// begun first and ends last. The client is null when a test fails before calling Make.
    /// </summary>
    public void Dispose()
    {
        if (client != null) loop.On(client.Stop);
        MomClient.Resolver = resolver;
        peer.Dispose();
        loop.Dispose();
        log.Dispose();
        hallRun.Dispose();
    }

    /// <summary>
    /// The defaults keep pings out of short tests and leave automatic reconnecting on. The client
    /// is stored in the field for Dispose to stop, so call this once per test.
    /// </summary>
    MomClient Make(string host, int port, uint keepAlive = 10000, uint deadLine = 5, uint reconnectDelay = 100, bool auto = true)
    {
        client = new MomClient(new MomClient.Config
        {
            Host = host,
            Port = port,
            KeepAliveInterval = keepAlive,
            KeepAliveCountDeadLine = deadLine,
            ReconnectDelay = reconnectDelay,
            AutoReconnectEnabled = auto,
            Dispatcher = events,
        }, loop.Loop);
        return client;
    }

    [Fact]
    public void Connects_to_an_address_literal_and_stops_with_Stop()
    {
        Make("127.0.0.1", peer.Port);
        loop.On(client.Start);
        Assert.Equal("open", events.Next());
        Assert.NotNull(peer.Accept());
        loop.On(client.Stop);
        Assert.Equal("close:Stop", events.Next());
        Assert.Null(client.Session);
        Assert.Contains("Debug Client stopped!", log.Lines);
        Assert.Throws<ArgumentNullException>(() => new MomClient(null)).Message.StartsWith("Config is null.");
    }

    [Fact]
    public void A_silent_server_is_pinged_given_up_as_ClosedByRemotePeer_and_reconnected()
    {
        // Set before the start, so that not even the first ping gets an answer.
        peer.AnswerPings = false;
        Make("127.0.0.1", peer.Port, keepAlive: 40, deadLine: 2);
        loop.On(client.Start);
        Assert.Equal("open", events.Next());
        var first = peer.Accept();
        Assert.Equal("close:ClosedByRemotePeer", events.Next());
        // the peer may still be reading the last pings when the client's close is seen
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (first.Received.Count(m => m.Pattern == 3) < 3 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(3, first.Received.Count(m => m.Pattern == 3)); // the third unanswered ping is one above the deadline
        // Nothing in the test asks for this second open; it comes from the automatic reconnect
        // that Make enables by default.
        Assert.Equal("open", events.Next());
        Assert.NotNull(peer.Accept());
    }

    [Fact]
    public void Any_message_resets_the_silence_but_only_pongs_lower_the_count()
    {
        // The long interval keeps timed pings away, so the explicit Ping below is the only one
        // counted.
        Make("127.0.0.1", peer.Port, keepAlive: 60000);
        loop.On(client.Start);
        Assert.Equal("open", events.Next());
        var server = peer.Accept();
        server.Silent = true;
        loop.On(() => client.Session.Ping(null));
        server.Push("tick");
        Assert.Equal("push:tick", events.Next());
        // The ping raised the counter to 1 and the push left it there, while the elapsed time
        // started again. Waiting for the push event first ensures the message was handled, and
        // reading both values in one loop call takes them from the same moment.
        Assert.Equal((1, true), loop.On(() => (client.Session.KeepAliveCounter, client.Session.ElapsedSinceLastResponse < 1000)));
    }

    [Fact]
    public void Reconnect_on_a_live_connection_reports_the_old_close_and_only_the_new_open()
    {
        Make("127.0.0.1", peer.Port);
        loop.On(client.Start);
        Assert.Equal("open", events.Next());
        loop.On(client.Reconnect);
        Assert.Equal("close:Stop", events.Next());
        Assert.Equal("open", events.Next());
        // The wait is four times the reconnect delay of 100, long enough for a wrongly scheduled
        // extra attempt to show up.
        Assert.Equal("(none)", events.Next(400));
        Assert.Equal(2, peer.Connections.Length);
    }

    [Fact]
    public void A_late_close_of_a_replaced_session_neither_reconnects_nor_stops_the_new_keep_alive()
    {
        Make("127.0.0.1", peer.Port, reconnectDelay: 100);
        loop.On(client.Start);
        Assert.Equal("open", events.Next());
        // Both calls share one loop callback, so the loop cannot process the close between them.
        // Split into two callbacks, the close could be handled first and the case would be lost.
        loop.On(() =>
        {
            // the old session's close is still queued when the new attempt begins
            client.Session.Close(SessionCloseReason.ReadError);
            client.Reconnect();
        });
        Assert.Equal("close:ReadError", events.Next());
        Assert.Equal("open", events.Next());
        Assert.Equal("(none)", events.Next(400));
        // Had the late close been taken for the new session's, keep-alive would be off or a
        // reconnect would be waiting.
        Assert.Equal((true, false), loop.On(() => (client.KeepAliveRunning, client.ReconnectPending)));
    }

    [Fact]
    public void A_name_is_connected_through_every_address_it_resolves_to_ipv6_first()
    {
        // the peer listens on IPv4 only: the IPv6 address fails and the IPv4 one is tried next
        MomClient.Resolver = name => name == "localhost" ? new[] { IPAddress.Loopback, IPAddress.IPv6Loopback } : throw new SocketException((int)SocketError.HostNotFound);
        Make("localhost", peer.Port);
        loop.On(client.Start);
        Assert.Equal("open", events.Next());
        // Address holds the one that connected. The resolver returned IPv4 first, so the logged
        // failure of ::1 shows that the client reordered the list.
        Assert.Equal(IPAddress.Loopback, client.Address);
        Assert.True(log.Has("Debug ParseAddress : InterNetworkV6 : ::1"));
        Assert.True(log.Has("Debug Connect to ::1 failed"));
    }

    [Fact]
    public void A_name_that_does_not_resolve_is_reported_every_reconnect_delay_until_stop()
    {
        MomClient.Resolver = _ => throw new SocketException((int)SocketError.HostNotFound);
        // The port is never contacted, as resolving fails first, but it must not be zero or Start
        // would throw.
        Make("nowhere.invalid", 5001, reconnectDelay: 50);
        loop.On(client.Start);
        Assert.Equal("error:Parse address nowhere.invalid:5001 failed.", events.Next());
        // The same text twice shows a retry; a single error could come from Start alone.
        Assert.Equal("error:Parse address nowhere.invalid:5001 failed.", events.Next());
        Assert.True(log.Has("Exception ParseAddress"));
        loop.On(client.Stop);
        // Errors reported before the stop may still be waiting and would be returned by Next, so
        // they are thrown away first. The 200 that follows covers four retry delays of 50.
        while (events.Events.TryTake(out _)) { }
        Assert.Equal("(none)", events.Next(200));
    }

    [Fact]
    public void A_refused_connect_is_retried_and_a_stop_during_the_wait_ends_the_retries()
    {
        int port;
        // Port 0 lets the system pick a free port. Disposing the listener frees it again, so
        // nothing listens there and the connect is refused.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        Make("127.0.0.1", port, reconnectDelay: 50);
        loop.On(client.Start);
        Assert.Equal("error:Connection failed, detail ConnectionRefused", events.Next());
        Assert.Equal("error:Connection failed, detail ConnectionRefused", events.Next());
        loop.On(client.Stop);
        while (events.Events.TryTake(out _)) { }
        Assert.Equal("(none)", events.Next(200));
        Assert.False(loop.On(() => client.ReconnectPending));
    }

    [Fact]
    public void A_start_without_a_port_fails_with_the_address_error()
    {
        Make("127.0.0.1", 0);
        // A zero port counts as no address. The failure is thrown by Start and carried by loop.On
        // to the caller, unlike connect and resolve failures, which are reported as events and
        // retried.
        var e = Assert.Throws<InvalidOperationException>(() => loop.On(client.Start));
        Assert.Equal("Address must be setted before start!", e.Message);
    }
}
