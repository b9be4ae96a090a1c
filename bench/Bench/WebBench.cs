using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using mom;

/// <summary>
/// The WebSocket transport and the HTTP layer over loopback against Kestrel in this process:
/// request round trips of 4 KB messages over WebSocket (sequential for the median latency, 64
/// outstanding for the rate) and GETs with 16 in flight, each beside the plain TCP transport's
/// figures for the same load against the test peer. A thread of its own stands in for the main
/// thread and runs the event pump without pause, so the figures are the transports' own and
/// not the frame rate's (in the hall, events wait for the next frame).
/// </summary>
public static class WebBench
{
    /// <summary>
    /// The payload of a "4 KB" message: the largest whose response (pattern, serial, code, payload)
    /// still fits one slice, since the WebSocket transport takes in only one-slice messages.
    /// </summary>
    const int Size = mom.Framing.SliceSize - 5;

    public static void Run()
    {
        var log = Logger.Ins;
        Logger.Ins = new SilentLog();
        using var server = new BenchServer();
        using var pump = new Pump();
        WebSocketRoundTrips(server);
        HttpGets(server);
        TcpBeside();
        Logger.Ins = log;
    }

    static void WebSocketRoundTrips(BenchServer server)
    {
        var args = new IO.Tarvix_LauncherArgs { ConnectionStr = server.Ws + "/mom", AutoReconnectEnabled = false };
        var socket = new Http.WebSocket(new Uri(args.ConnectionStr)) { MaxMessageLength = IO.Tarvix_WebSocketClient.MaxInboundLength };
        var client = new IO.Tarvix_WebSocketClient(socket, args, null, null);
        socket.Open();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!client.IsOpen && DateTime.UtcNow < until) Thread.Sleep(5);
        if (!client.IsOpen)
        {
            Console.WriteLine("web: the WebSocket did not open");
            return;
        }
        Measure((payload, done) => client.Request(payload, r => done()), 1, 2_000, out _, out _, out _);
        Measure((payload, done) => client.Request(payload, r => done()), 1, 10_000, out double seqRate, out double seqMedian, out double seqP99);
        Console.WriteLine($"web: WebSocket sequential 4 KB ({Size} B) round trips: {seqRate:F0}/s, median {seqMedian:F0} us, p99 {seqP99:F0} us");
        Measure((payload, done) => client.Request(payload, r => done()), 64, 20_000, out _, out _, out _);
        Measure((payload, done) => client.Request(payload, r => done()), 64, 100_000, out double rate, out double median, out double p99);
        Console.WriteLine($"web: WebSocket 4 KB ({Size} B) round trips with 64 outstanding: {rate:F0}/s ({rate * 2:F0} messages/s both ways), median {median:F0} us, p99 {p99:F0} us");
        client.Stop();
    }

    static void HttpGets(BenchServer server)
    {
        var uri = new Uri(server.Http + "/get");
        void Get(byte[] _, Action done)
        {
            var r = new Http.HttpRequest(uri, Http.HTTPMethods.Get, (req, resp) => done());
            r.Send();
        }
        Measure(Get, 16, 5_000, out _, out _, out _);
        Measure(Get, 16, 40_000, out double rate, out double median, out double p99);
        Console.WriteLine($"web: HTTP GETs with 16 concurrent: {rate:F0}/s, median {median:F0} us, p99 {p99:F0} us");
    }

    /// <summary>The TCP transport under the same loads, against the test peer in its own process.</summary>
    static void TcpBeside()
    {
        using var peer = NetBench.StartPeer(out int port);
        if (peer == null) return;
        try
        {
            var loopThread = new Thread(Loop.Ins.Run) { IsBackground = true };
            loopThread.Start();
            var socket = SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
            socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
            var session = new Session(socket, 0, new Quiet(), Loop.Ins);
            Loop.Ins.Enqueue(session.Start);
            NetBench.Measure(session, 1, 2_000, out _, out _, out _, Size);
            NetBench.Measure(session, 1, 10_000, out double seqRate, out double seqMedian, out double seqP99, Size);
            Console.WriteLine($"web: beside it, TCP sequential 4 KB ({Size} B) round trips: {seqRate:F0}/s, median {seqMedian:F0} us, p99 {seqP99:F0} us");
            NetBench.Measure(session, 64, 100_000, out double rate, out double median, out double p99, Size);
            Console.WriteLine($"web: beside it, TCP 4 KB ({Size} B) round trips with 64 outstanding: {rate:F0}/s, median {median:F0} us, p99 {p99:F0} us");
            NetBench.Measure(session, 16, 40_000, out rate, out median, out p99);
            Console.WriteLine($"web: beside it, TCP 16-byte requests with 16 outstanding: {rate:F0}/s, median {median:F0} us, p99 {p99:F0} us");
            Loop.Ins.Enqueue(() => session.Close(SessionCloseReason.Stop));
            Loop.Ins.Enqueue(Loop.Ins.Stop);
            loopThread.Join(2000);
        }
        finally
        {
            try { peer.Kill(); } catch (Exception) { }
        }
    }

    /// <summary>Runs <paramref name="total"/> operations with <paramref name="outstanding"/> in flight; each completion starts the next.</summary>
    static void Measure(Action<byte[], Action> start, int outstanding, int total, out double rate, out double median, out double p99)
    {
        var payload = new byte[Size];
        var latencies = new long[total];
        int sent = 0, done = 0;
        var finished = new ManualResetEventSlim();
        void One()
        {
            int index = Interlocked.Increment(ref sent) - 1;
            if (index >= total) return;
            long t0 = Stopwatch.GetTimestamp();
            start(payload, () =>
            {
                latencies[index] = Stopwatch.GetTimestamp() - t0;
                if (Interlocked.Increment(ref done) == total) finished.Set();
                else One();
            });
        }
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < outstanding; i++) One();
        if (!finished.Wait(120_000)) throw new TimeoutException($"{done} of {total}");
        sw.Stop();
        rate = total / sw.Elapsed.TotalSeconds;
        Array.Sort(latencies);
        double us = 1e6 / Stopwatch.Frequency;
        median = latencies[total / 2] * us;
        p99 = latencies[(int)(total * 0.99)] * us;
    }

    /// <summary>Runs the HTTP/WebSocket event pump without pause on a thread standing in for the main thread.</summary>
    sealed class Pump : IDisposable
    {
        volatile bool stop;
        readonly Thread thread;

        public Pump()
        {
            thread = new Thread(() =>
            {
                while (!stop)
                {
                    if (Http.HttpManager.Pending > 0) Http.HttpManager.OnUpdate();
                    else Thread.Yield();
                }
            })
            { IsBackground = true, Name = "bench main thread" };
            thread.Start();
        }

        public void Dispose()
        {
            stop = true;
            thread.Join();
        }
    }

    /// <summary>Kestrel on loopback: GET /get answers a short text; /mom answers every framed request with its payload.</summary>
    sealed class BenchServer : IDisposable
    {
        readonly WebApplication app;

        public BenchServer()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            app = builder.Build();
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            app.MapGet("/get", () => "大厅公告");
            app.Map("/mom", async (HttpContext c) =>
            {
                using var ws = await c.WebSockets.AcceptWebSocketAsync();
                var buf = new byte[1 << 20];
                while (ws.State == WebSocketState.Open)
                {
                    int n = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        try { r = await ws.ReceiveAsync(buf.AsMemory(n), default); } catch { return; }
                        n += r.Count;
                    }
                    while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    // one slice: [len][1][1 serial payload] -> [len][1][2 serial 0 0 payload]
                    if (n < 6 || buf[2] != 1 || buf[3] != 1) continue;
                    int payload = n - 6;
                    var answer = new byte[8 + payload];
                    BinaryPrimitives.WriteUInt16LittleEndian(answer, (ushort)(answer.Length - 2));
                    answer[2] = 1;
                    answer[3] = 2;
                    answer[4] = buf[4];
                    answer[5] = buf[5];
                    Buffer.BlockCopy(buf, 6, answer, 8, payload);
                    await ws.SendAsync(answer, WebSocketMessageType.Binary, true, default);
                }
            });
            app.StartAsync().GetAwaiter().GetResult();
            int port = new Uri(app.Urls.First()).Port;
            Http = "http://127.0.0.1:" + port;
            Ws = "ws://127.0.0.1:" + port;
        }

        public string Http { get; }
        public string Ws { get; }

        public void Dispose()
        {
            using var cts = new CancellationTokenSource(1000);
            app.StopAsync(cts.Token).GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
