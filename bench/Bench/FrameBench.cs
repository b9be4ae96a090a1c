using System.Diagnostics;
using Engine;

/// <summary>
/// What one frame costs the main thread: bytes allocated (target 0 once warm) and CPU time of a
/// paced frame, in the lobby and in the Fish module of the hall in a window (`Hall --measure`),
/// and the bytes of an empty engine frame, headless. The hall runs on a fresh data folder with
/// the first-start guide already done, so that F enters the Fish module.
/// </summary>
public static class FrameBench
{
    public static void Run()
    {
        EmptyFrame();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("frame: the lobby and Fish figures need a display");
            return;
        }
        string hall = HallProcess.Find();
        if (hall == null)
        {
            Console.WriteLine("frame: build or publish the hall first");
            return;
        }
        // with nobody at the server's port: the lobby reconnects every two seconds
        Scene(hall, "lobby", "--frames 400 --measure 200-400", "lobby.server=127.0.0.1:" + UnusedPort());
        // the lobby connected to the test peer (its lag measured every two seconds) instead of reconnecting to nobody
        using (var peer = new TestPeer.Peer(0) { Welcome = "欢迎光临游戏大厅" })
            Scene(hall, "lobby, connected", "--frames 400 --measure 200-400", "lobby.server=127.0.0.1:" + peer.Port);
        Scene(hall, "Fish ", "--press F@100 --frames 500 --measure 300-500");
        // its spawn pools are still growing at first (each new fish is made once): warm, they only recycle
        Scene(hall, "Fish, warm", "--press F@100 --frames 1400 --measure 1000-1400");
        Console.WriteLine("frame: target: 0 bytes per frame once warm; CPU per paced lobby frame at most half of 3.6-4.1 ms");
    }

    static void EmptyFrame()
    {
        const int warmup = 60, frames = 600;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        driver.StepFrames(warmup);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) driver.Step(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.ConsoleEnabled = console;
        World.Reset();
        Console.WriteLine($"frame: empty engine frame, headless: {(double)bytes / frames:F1} bytes per frame (target 0)");
    }

    static int UnusedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static void Scene(string hall, string what, string args, string setting = null)
    {
        string home = Directory.CreateTempSubdirectory("hall-bench-frame").FullName;
        try
        {
            // the first start's guide holds the lobby's keys until its tile is pressed: done already
            string folder = Path.Combine(home, "HallHost");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "preferences.json"), "{ \"lobby_guide_done\": { \"t\": \"i\", \"v\": 1 } }");
            if (setting != null) File.WriteAllText(Path.Combine(folder, "platform.cfg"), setting + "\n");
            var psi = new ProcessStartInfo(hall, args)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment["XDG_DATA_HOME"] = home;
            using var p = Process.Start(psi);
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            _ = err.Result;
            string line = output.Split('\n').FirstOrDefault(l => l.StartsWith("frame-stats ", StringComparison.Ordinal));
            Console.WriteLine(line == null
                ? $"frame: {what}: no figures (exit code {p.ExitCode})"
                : $"frame: {what} in the window, paced: {line["frame-stats ".Length..]}");
        }
        finally { Directory.Delete(home, true); }
    }
}
