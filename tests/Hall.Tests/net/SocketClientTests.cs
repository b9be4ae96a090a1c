/*
 * Drives the Lua-facing SocketClient against a TcpListener in the test. The client reports through
 * the message centre, and the handler registered in the constructor adds each message to the Lua
 * table got as "code=payload". Negative codes tell of the connection: -1 connected, -2 failed, -3
 * closed; the others are commands from packets. Until keeps the run going while it polls a Lua
 * condition, and ConnectScript is the common start for tests that need an open connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hall.Tests.Net;

/// <summary>The legacy TCP client against a loopback listener that speaks its packets, with the scripts receiving through the message centre.</summary>
public sealed class SocketClientTests : IDisposable
{
    readonly HostRun run = new(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
    readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public SocketClientTests()
    {
        listener.Start();
        Tarvix_SocketClient.ConnectTimeoutMs = 10000;
        run.Lua(@"
            got = {}
            MessageCenter.Register('Socket', MessageFunc.New(function(client, code, payload)
                got[#got + 1] = code .. '=' .. (payload or 'nil')
                last = client
            end))", 0);
    }

    public void Dispose()
    {
        // The timeout is static, so the shorter value one test sets would otherwise stay for later
        // tests.
        Tarvix_SocketClient.ConnectTimeoutMs = 10000;
        run.Lua("if sc then sc:Close() end", 0);
        listener.Stop();
        run.Dispose();
    }

    int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    bool Until(string condition, int timeoutMs = 5000) => run.Until(condition, timeoutMs);

    string Got => run.Joined("got");

    /// <summary>A packet as the server sends it: length, 1 + 4 + 4 ignored bytes, a u16 command (and the real one after 1039), payload.</summary>
    static byte[] Packet(int cmd, string payload, int? real = null, int bodyLength = -1)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write((byte)9);
        w.Write(1);
        w.Write(2);
        w.Write((ushort)cmd);
        if (real != null) w.Write(real.Value);
        w.Write(Encoding.UTF8.GetBytes(payload));
        var b = body.ToArray();
        // The length prefix is taken after the cut, so the packet is consistent but too short for
        // its fields: command 21 without payload has 11 bytes, and 10 leave half a command.
        if (bodyLength >= 0) b = b[..bodyLength];
        return BitConverter.GetBytes(b.Length).Concat(b).ToArray();
    }

    /// <summary>
    /// Leaves "-1=nil" as got[1], so a test's first packet is got[2]. The caller owns the returned
    /// socket.
    /// </summary>
    Socket ConnectScript()
    {
        run.Lua($"sc = SocketClient.New() sc:Connect('127.0.0.1', {Port})", 0);
        var server = listener.AcceptSocket();
        Assert.True(Until("#got == 1"), Got);
        Assert.Equal("-1=nil", Got);
        Assert.Equal(1.0, Convert.ToDouble(run.Lua("return sc.ConnectionStatus")[0]));
        Assert.Equal(true, run.Lua("return last == sc and SocketClient.GetSocketClient() == sc")[0]);
        return server;
    }

    /// <summary>
    /// The length leaves out its own four bytes: 9 of header, 2 of command and 3 of payload make
    /// 14. For target 39 the command field holds 15, 4, which is 1039, and the real command 5
    /// follows in four bytes, making 18.
    /// </summary>
    [Theory]
    [InlineData(39u, new byte[] { 18, 0, 0, 0, 4, 7, 0, 0, 0, 0, 0, 0, 0, 15, 4, 5, 0, 0, 0, 1, 2, 3 })]
    [InlineData(2u, new byte[] { 14, 0, 0, 0, 2, 7, 0, 0, 0, 0, 0, 0, 0, 5, 0, 1, 2, 3 })]
    public void Packets_carry_the_header_of_their_target_type(uint target, byte[] expected)
    {
        using var server = ConnectScript();
        run.Lua($"sc:Send(5, '\\1\\2\\3', 3, {target}, 7)", 0);
        var buf = new byte[64];
        server.ReceiveTimeout = 5000;
        // TCP may deliver the packet in pieces, so the loop reads until enough bytes are in; the
        // larger buffer lets surplus bytes show up in the comparison.
        int n = 0;
        while (n < expected.Length) n += server.Receive(buf, n, buf.Length - n, SocketFlags.None);
        Assert.Equal(expected, buf[..n]);
    }

    [Fact]
    public void Received_packets_are_cut_unwrapped_and_filtered_then_the_close_is_minus_3()
    {
        using var server = ConnectScript();
        // Two packets in one send have to be cut apart, and the one marked 1039 is reported under
        // its real command, 30.
        var two = Packet(20, "a").Concat(Packet(1039, "b", real: 30)).ToArray();
        server.Send(two);
        // Neither this packet nor the 10-byte one after it produces a message.
        server.Send(Packet(10147, "voice"));
        server.Send(Packet(21, "", bodyLength: 10));
        var split = Packet(22, "拆分");
        // Five bytes are the length and the first byte of the body; the pause lets them arrive
        // before the rest.
        server.Send(split[..5]);
        Thread.Sleep(100);
        server.Send(split[5..]);
        Assert.True(Until("#got == 4"), Got);
        Assert.Equal("-1=nil|20=a|30=b|22=拆分", Got);
        server.Shutdown(SocketShutdown.Both);
        server.Close();
        Assert.True(Until("#got == 5"), Got);
        Assert.Equal("-3=nil", run.Lua("return got[5]")[0]);
    }

    [Fact]
    public void An_unreachable_server_and_a_bad_host_post_minus_2()
    {
        // refused at once
        int closed;
        // The listener is closed again at once, which leaves a port where nobody listens.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); closed = ((IPEndPoint)l.LocalEndpoint).Port; }
        run.Lua($"sc = SocketClient.New() sc:Connect('127.0.0.1', {closed})", 0);
        Assert.True(Until("#got == 1"), Got);
        Assert.Equal("-2=nil", Got);
        Assert.Equal(0.0, Convert.ToDouble(run.Lua("return sc.ConnectionStatus")[0]));
        run.Lua("sc:Connect('no-such-host.invalid', 1)", 0);
        // A longer wait, because resolving the name can take a while before it fails; names under
        // .invalid never resolve.
        Assert.True(Until("#got == 2", 15000), Got);
        Assert.Contains(run.Lines, l => l.Contains("Parse ip from no-such-host.invalid failed"));
    }

    [Fact]
    public void A_connect_that_is_never_answered_is_reported_by_the_watch()
    {
        Tarvix_SocketClient.ConnectTimeoutMs = 500;
        using var full = new UnansweredListener();   // a connect to it is never answered
        int port = full.Port;
        // Time for the fillers' connects to take up the queue, so that the client's own connect is
        // left waiting.
        Thread.Sleep(200);
        run.Lua($"sc = SocketClient.New() sc:Connect('127.0.0.1', {port})", 0);
        Assert.True(Until("#got == 1"), Got);
        Assert.Equal("-2=nil", Got);
        // logged on the watch's thread just after the post: the line reaches the log a frame later
        Assert.True(Net.Eventually(() =>
        {
            run.Driver.Step();
            return run.Lines.Any(l => l.Contains("Socket Connect Timeout."));
        }));
        // A second report would have time to arrive here before got is compared again.
        Thread.Sleep(200);
        run.Driver.StepFrames(3);
        Assert.Equal("-2=nil", Got);   // reported once
    }
}
