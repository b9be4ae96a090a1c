using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using mom;

/// <summary>
/// The message library: frame extraction throughput, request round trips over one loopback
/// connection (sequential and 64 outstanding, dispatched by the network loop, not the main-thread
/// interval) and allocations per message. The server is the test peer in a process of its own, so
/// that the allocation figures are the client's alone.
/// </summary>
public static class NetBench
{
    public static void Run()
    {
        Extraction(4 * 1024);
        Extraction(64 * 1024);
        ReceiveAllocations();
        RoundTrips();
    }

    static void Extraction(int size)
    {
        var message = new byte[size];
        new Random(1).NextBytes(message);
        var frames = Framing.Frame(message);
        const int Copies = 64;
        var stream = new byte[frames.Length * Copies];
        for (int i = 0; i < Copies; i++) frames.CopyTo(stream, i * frames.Length);

        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);
        long bytes = 0;
        void Pass()
        {
            for (int at = 0; at < stream.Length;)
            {
                int n = Math.Min(buffer.WritableSize, stream.Length - at);
                Buffer.BlockCopy(stream, at, buffer.Buffer, buffer.Tail, n);
                buffer.MoveByWrite((ushort)n);
                at += n;
                ushort count = 0;
                extractor.Process(buffer, ref count);
                if (buffer.Overload) buffer.Arrange();
                while (extractor.Packages.TryDequeue(out var body)) Extractor.Release(body);
            }
            bytes += (long)size * Copies;
        }
        for (int i = 0; i < 50; i++) Pass();
        bytes = 0;
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 1500) Pass();
        double mbs = bytes / sw.Elapsed.TotalSeconds / 1e6;
        Console.WriteLine($"net: extraction of {size / 1024} KB messages: {mbs:F0} MB/s (target on 64 KB: at least 1000 MB/s)");
    }

    /// <summary>
    /// Bytes allocated per received frame on one thread, after warm-up: extraction into a pooled
    /// body and its release, then the decode of the message (a pong, and a response whose payload
    /// and result the session hands on to their owner).
    /// </summary>
    static void ReceiveAllocations()
    {
        var session = new Session(null, 0, new Quiet());
        Measure("pong", new byte[] { 4, 9 });
        Measure("response with 8 bytes", new byte[] { 2, 1, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8 });

        void Measure(string what, byte[] message)
        {
            var frame = Framing.Frame(message);
            var buffer = new CircularBuffer(4096);
            var extractor = new Extractor(4096);
            const int N = 200_000;
            void Extract(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    Buffer.BlockCopy(frame, 0, buffer.Buffer, buffer.Tail, frame.Length);
                    buffer.MoveByWrite((ushort)frame.Length);
                    ushort count = 0;
                    extractor.Process(buffer, ref count);
                    if (buffer.Overload) buffer.Arrange();
                    Extractor.Release(extractor.Packages.Dequeue());
                }
            }
            void Decode(int n)
            {
                for (int i = 0; i < n; i++) session.Dispatch(message);
            }
            long PerFrame(Action<int> run)
            {
                run(10_000);
                long before = GC.GetAllocatedBytesForCurrentThread();
                run(N);
                return (GC.GetAllocatedBytesForCurrentThread() - before) / N;
            }
            var log = Logger.Ins;
            Logger.Ins = new SilentLog(); // the unknown serials' warnings are not the receive path
            long extract = PerFrame(Extract), decode = PerFrame(Decode);
            Logger.Ins = log;
            Console.WriteLine($"net: receive path allocations, {what}: extraction {extract} + decode {decode} bytes per frame (target: 0 once warm)");
        }
    }

    /// <summary>Starts the test peer in a process of its own; null with a line when it does not start.</summary>
    internal static Process StartPeer(out int port)
    {
        string peerDll = Path.Combine(AppContext.BaseDirectory, "TestPeer.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{peerDll}\" --port 0") { RedirectStandardOutput = true, UseShellExecute = false };
        var peer = Process.Start(psi);
        string line = peer.StandardOutput.ReadLine() ?? "";
        var m = Regex.Match(line, @":(\d+)$");
        port = m.Success ? int.Parse(m.Groups[1].Value) : 0;
        if (!m.Success)
        {
            Console.WriteLine("net: the test peer did not start: " + line);
            try { peer.Kill(); } catch (Exception) { }
            peer.Dispose();
            return null;
        }
        _ = peer.StandardOutput.ReadToEndAsync();
        return peer;
    }

    static void RoundTrips()
    {
        string peerDll = Path.Combine(AppContext.BaseDirectory, "TestPeer.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{peerDll}\" --port 0") { RedirectStandardOutput = true, UseShellExecute = false };
        using var peer = Process.Start(psi);
        try
        {
            string line = peer.StandardOutput.ReadLine() ?? "";
            var m = Regex.Match(line, @":(\d+)$");
            if (!m.Success)
            {
                Console.WriteLine("net: the test peer did not start: " + line);
                return;
            }
            int port = int.Parse(m.Groups[1].Value);
            _ = peer.StandardOutput.ReadToEndAsync();
            var log = Logger.Ins;
            Logger.Ins = new SilentLog();
            var loopThread = new Thread(Loop.Ins.Run) { IsBackground = true };
            loopThread.Start();
            var socket = SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
            socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
            var session = new Session(socket, 0, new Quiet(), Loop.Ins);
            Loop.Ins.Enqueue(session.Start);

            Measure(session, 1, 5_000, out _, out _, out _);
            Measure(session, 1, 20_000, out double seqRate, out double seqMedian, out double seqP99);
            Console.WriteLine($"net: sequential round trips: {seqRate:F0}/s, median {seqMedian:F0} us, p99 {seqP99:F0} us");
            Measure(session, 64, 20_000, out _, out _, out _);
            Measure(session, 64, 200_000, out double rate, out double median, out double p99, out long allocated);
            double per = allocated / 200_000.0;
            Console.WriteLine($"net: round trips with 64 outstanding: {rate:F0}/s, median {median:F0} us, p99 {p99:F0} us (target: at least 50000/s)");
            for (int i = 0; i < 2; i++)
            {
                Measure(session, 64, 200_000, out rate, out median, out p99);
                Console.WriteLine($"net: again: {rate:F0}/s, median {median:F0} us, p99 {p99:F0} us");
            }
            // what the caller keeps of each response: its payload (a 16-byte array) and the Result holding it
            long kept = (24 + 16) + 48;
            Console.WriteLine($"net: client allocations per round trip (request sent, response received): {per:F1} bytes, {per - kept:F1} beyond the payload and its Result (target 0)");
            Loop.Ins.Enqueue(() => session.Close(SessionCloseReason.Stop));
            Loop.Ins.Enqueue(Loop.Ins.Stop);
            loopThread.Join(2000);
            Logger.Ins = log;
        }
        finally
        {
            try { peer.Kill(); } catch (Exception) { }
        }
    }

    /// <summary>
    /// Runs <paramref name="total"/> requests with <paramref name="outstanding"/> in flight; every
    /// callback runs on the loop. Each slot in flight keeps one callback for all its requests, so the
    /// benchmark itself allocates nothing per request.
    /// </summary>
    internal static void Measure(Session session, int outstanding, int total, out double rate, out double median, out double p99, int size = 16) =>
        Measure(session, outstanding, total, out rate, out median, out p99, out _, size);

    /// <summary>
    /// As above, with the bytes the whole process allocated while the requests ran: counted once the
    /// run's own bookkeeping (its latency array, one long a request) is made, so they are the
    /// requests' and the responses' alone.
    /// </summary>
    internal static void Measure(Session session, int outstanding, int total, out double rate, out double median, out double p99, out long allocated, int size = 16)
    {
        var run = new RequestRun(session, total, size);
        var slots = new RequestRun.Slot[outstanding];
        for (int i = 0; i < outstanding; i++) slots[i] = new RequestRun.Slot(run);
        Action start = () => { foreach (var slot in slots) slot.Send(); };
        long before = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        Loop.Ins.Enqueue(start);
        if (!run.Finished.Wait(60_000)) throw new TimeoutException($"{run.Done} of {total} round trips");
        sw.Stop();
        allocated = GC.GetTotalAllocatedBytes(true) - before;
        rate = total / sw.Elapsed.TotalSeconds;
        Array.Sort(run.Latencies);
        double us = 1e6 / Stopwatch.Frequency;
        median = run.Latencies[total / 2] * us;
        p99 = run.Latencies[(int)(total * 0.99)] * us;
    }

    sealed class RequestRun(Session session, int total, int size)
    {
        public readonly long[] Latencies = new long[total];
        public readonly ManualResetEventSlim Finished = new();
        readonly Session session = session;
        public int Done;
        int sent;
        readonly byte[] payload = new byte[size];

        public sealed class Slot
        {
            readonly RequestRun run;
            readonly Action<Result> answered;
            int index;
            long t0;

            public Slot(RequestRun run)
            {
                this.run = run;
                answered = Answered;
            }

            public void Send()
            {
                if (run.sent >= run.Latencies.Length) return;
                index = run.sent++;
                t0 = Stopwatch.GetTimestamp();
                run.session.Request(run.payload, answered);
            }

            void Answered(Result r)
            {
                run.Latencies[index] = Stopwatch.GetTimestamp() - t0;
                if (++run.Done == run.Latencies.Length) run.Finished.Set();
                else Send();
            }
        }
    }
}
