/*
 * Compares three ways of fetching the same 64 MB body over loopback HTTP and reports speed and
 * allocation. Run starts a Server that answers from memory, then hands Measure three delegates
 * that each download to a .bin file in a temporary folder and return the file's length. Measure
 * warms them up, times them in turn and returns the medians in the order of the cases; Run divides
 * the other two by the first.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using HallCore;

/// <summary>
/// Download throughput of a 64 MB file from a loopback server in this process: a plain HttpClient
/// copy to a file with the same read size (the limit), the download job and the resumable download,
/// each in MB/s (median of nine) and bytes allocated per MB (the server's own allocations included, alike for all three).
/// Target: the hall's downloads within 10% of the plain copy.
/// </summary>
public static class DownloadBench
{
    /// <summary>
    /// 67,108,864 bytes. Rates divide by 1,048,576, so an MB in the output is 2^20 bytes and the
    /// file counts as 64.
    /// </summary>
    const int Size = 64 << 20;
    const int Rounds = 9;

    public static void Run()
    {
        string data = Directory.CreateTempSubdirectory("hall-bench-dl").FullName;
        Application.OverridePersistentDataPath(data);
        _ = new HeadlessDriver();
        bool log = Util.hasLog;
        Util.hasLog = false;
        var body = new byte[Size];
        new Random(7).NextBytes(body);
        using var server = new Server(body);
        string url = server.Root + "file.bin";
        try
        {
            var plainClient = new HttpClient();
            // The plain copy has to stay first, because the percentages below use rates[0] as the
            // divisor.
            var cases = new (string name, Func<long> once)[]
            {
                ("plain HttpClient copy", () =>
                {
                    string path = Path.Combine(data, "plain.bin");
                    // Returning at the headers lets the body be streamed; the default would first
                    // buffer all 64 MB in memory.
                    using var response = plainClient.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
                    using var stream = response.Content.ReadAsStreamAsync().GetAwaiter().GetResult();
                    // A buffer size of 1 turns off FileStream's own buffering, so each block goes
                    // to the file without a second copy.
                    using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan);
                    stream.CopyToAsync(file, Engine.Http.HttpDownload.BufferSize).GetAwaiter().GetResult();
                    return new FileInfo(path).Length;
                }),
                ("download job (HallCore.ThreadDownloadFile)", () =>
                {
                    string path = data.Replace('\\', '/') + "/job.bin";
                    // There is no separate start call: the loop below waits on the new object
                    // straight away. Its 1 ms sleeps can notice the end a little late, and that
                    // delay is part of the measured time.
                    var job = new Tarvix_ThreadDownloadFile(url, path, null, new Tarvix_MessageFunc(_ => { }));
                    while (!job.isComplete) Thread.Sleep(1);
                    Tarvix_MessageCenter.DealMessage();
                    if (job.error != null) throw new InvalidOperationException(job.error);
                    return new FileInfo(path).Length;
                }),
                ("resumable download (DownloadFile)", () =>
                {
                    string path = data.Replace('\\', '/') + "/ranged.bin";
                    DownloadRequest request = DownloadFile.StartDownload(url, path);
                    request.downloadHandler.RegisteProgressBack(_ => { });
                    while (!request.isDone)
                    {
                        Thread.Sleep(1);
                        Tarvix_MessageCenter.DealMessage();
                    }
                    // Each round asks for the same url, so the finished request is taken off the
                    // list, even after an error, before the next round starts.
                    DownloadFile.listRequest.Remove(url);
                    if (request.error != null) throw new InvalidOperationException(request.error);
                    return new FileInfo(path).Length;
                }),
            };
            double[] rates = Measure(cases, data);
            Console.WriteLine($"download: job at {rates[1] / rates[0]:P0} of the plain copy, resumable at {rates[2] / rates[0]:P0} (target: at least 90%)");
        }
        finally
        {
            Util.hasLog = log;
            Directory.Delete(data, true);
        }
    }

    /// <summary>Runs the cases in turn, round after round (so that a busy moment of the machine falls on all of them); the median rate of each.</summary>
    static double[] Measure((string name, Func<long> once)[] cases, string folder)
    {
        foreach (var c in cases) c.once(); // warm-up: connections, JIT
        var rates = cases.Select(_ => new List<double>()).ToArray();
        var allocated = new long[cases.Length];
        for (int round = 0; round < Rounds; round++)
            for (int i = 0; i < cases.Length; i++)
            {
                // each round writes a new file: no round pays for truncating the last one
                foreach (string old in Directory.GetFiles(folder, "*.bin")) File.Delete(old);
                // Counts the whole process, since downloads and server also work on other threads.
                // It is read outside the stopwatch's span, so the reading is not timed.
                long before = GC.GetTotalAllocatedBytes(true);
                var sw = Stopwatch.StartNew();
                long bytes = cases[i].once();
                sw.Stop();
                allocated[i] += GC.GetTotalAllocatedBytes(true) - before;
                // The rate assumes the full size, so a truncated file would otherwise pass as a
                // fast download.
                if (bytes != Size) throw new InvalidOperationException($"{cases[i].name}: {bytes} bytes instead of {Size}");
                rates[i].Add(Size / 1048576.0 / sw.Elapsed.TotalSeconds);
            }
        var medians = new double[cases.Length];
        for (int i = 0; i < cases.Length; i++)
        {
            rates[i].Sort();
            medians[i] = rates[i][Rounds / 2];
            double perMb = allocated[i] / (double)Rounds / (Size / 1048576.0);
            Console.WriteLine($"download: {cases[i].name,-45} {medians[i],8:0} MB/s   {perMb,10:0} bytes allocated per MB");
        }
        return medians;
    }

    /// <summary>Serves one file from memory on the loopback interface, honouring "Range".</summary>
    sealed class Server : IDisposable
    {
        readonly HttpListener listener = new();
        readonly byte[] body;
        public readonly string Root;

        public Server(byte[] body)
        {
            this.body = body;
            // HttpListener needs a definite port in its prefix, so a socket bound to port 0
            // obtains a free one from the system and is closed before the listener takes that
            // port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Root = "http://127.0.0.1:" + port + "/";
            listener.Prefixes.Add(Root);
            listener.Start();
            new Thread(Serve) { IsBackground = true }.Start();
        }

        void Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext c;
                // GetContext blocks until a request arrives and throws once Dispose stops the
                // listener, which ends this thread.
                try { c = listener.GetContext(); }
                catch { return; }
                ThreadPool.QueueUserWorkItem(_ => Answer(c));
            }
        }

        void Answer(HttpListenerContext c)
        {
            var res = c.Response;
            try
            {
                string range = c.Request.Headers["Range"];
                // Parses the open-ended form: "bytes=1000-" gives 1000, so the reply is 206 with
                // 67,107,864 bytes. A header without the final dash, or none, starts at 0.
                int from = range != null && range.StartsWith("bytes=") && range.EndsWith("-") ? int.Parse(range[6..^1]) : 0;
                if (range != null)
                {
                    res.StatusCode = 206;
                    res.AddHeader("Content-Range", $"bytes {from}-{body.Length - 1}/{body.Length}");
                }
                res.ContentLength64 = body.Length - from;
                res.OutputStream.Write(body, from, body.Length - from);
                res.Close();
            }
            catch
            {
                // A client that disconnects early, or a start beyond the end, leads here; aborting
                // drops the connection so that the client is not left waiting.
                try { res.Abort(); } catch { }
            }
        }

        public void Dispose()
        {
            try { listener.Stop(); listener.Close(); } catch { }
        }
    }
}
