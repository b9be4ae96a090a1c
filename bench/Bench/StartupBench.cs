using System.Diagnostics;

/// <summary>
/// Start-up of the sample hall in file mode: process start to the end of the scripts' Main.Start,
/// over several runs of the hall's executable (headless), and the allocations of an entry-object
/// frame with an empty inbox.
/// </summary>
public static class StartupBench
{
    public static void Run()
    {
        InboxFrameAllocations();
        string exe = FindHall();
        if (exe == null)
        {
            Console.WriteLine("startup: build src/Hall first (dotnet build src/Hall -c Release)");
            return;
        }
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var psi = new ProcessStartInfo(exe, "--startup-time") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup-ms "));
            if (line != null && double.TryParse(line.Split(' ')[1], out double ms)) times.Add(ms);
        }
        if (times.Count == 0)
        {
            Console.WriteLine("startup: the hall did not report its start-up time");
            return;
        }
        times.Sort();
        Console.WriteLine("startup: process start to end of Main.Start  median {0:F0} ms  (min {1:F0}, max {2:F0}, {3} runs)",
            times[times.Count / 2], times[0], times[^1], times.Count);
    }

    /// <summary>An entry-object frame with an empty inbox and an empty message queue.</summary>
    static void InboxFrameAllocations()
    {
        var driver = new Engine.HeadlessDriver();
        var o = new Engine.SceneObject("Main");
        o.SetActive(false);
        o.AddComponent<HallCore.Main>();
        HallCore.Util.hasLog = false;   // no log file for the benchmark
        try
        {
            o.SetActive(true);
            // its start hands over to the game manager, which finds no VM owner here: that is logged, and the frames go on
            driver.StepFrames(100);
            long before = GC.GetAllocatedBytesForCurrentThread();
            driver.StepFrames(1000);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine("startup: entry-object frame with an empty inbox  {0:F1} bytes allocated per frame", bytes / 1000.0);
        }
        finally { HallCore.Util.hasLog = true; }
    }

    static string FindHall()
    {
        string root = AppContext.BaseDirectory;
        for (int i = 0; i < 8 && root != null; i++, root = Path.GetDirectoryName(root))
        {
            foreach (string config in new[] { "Release", "Debug" })
            {
                string candidate = Path.Combine(root, "src", "Hall", "bin", config, "net10.0", "Hall");
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
