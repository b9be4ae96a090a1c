using System.Diagnostics;
using Engine;
using HallCore;

/// <summary>
/// Start-up of the packaged hall in archive mode: a cold start (fresh data folder, the release
/// included) and a warm start (the release skipped), process start to the end of Main.Start;
/// and asset lookups per second through the resource manager's cache.
/// </summary>
public static class ResourceBench
{
    public static void Run()
    {
        CachedLookups();
        string exe = FindHall();
        if (exe == null)
        {
            Console.WriteLine("resources: build src/Hall first (dotnet build src/Hall -c Release)");
            return;
        }
        var cold = new List<double>();
        var warm = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            string data = Directory.CreateTempSubdirectory("hall-bench-data").FullName;
            try
            {
                if (StartTime(exe, data) is double c) cold.Add(c);
                if (StartTime(exe, data) is double w) warm.Add(w);
            }
            finally { Directory.Delete(data, true); }
        }
        Report("cold start (release included)", cold);
        Report("warm start (release skipped)", warm);
    }

    static void Report(string what, List<double> times)
    {
        if (times.Count == 0)
        {
            Console.WriteLine("resources: " + what + ": the hall did not report its start-up time");
            return;
        }
        times.Sort();
        Console.WriteLine("resources: {0} to end of Main.Start  median {1:F0} ms  (min {2:F0}, max {3:F0}, {4} runs)",
            what, times[times.Count / 2], times[0], times[^1], times.Count);
    }

    static double? StartTime(string exe, string dataHome)
    {
        var psi = new ProcessStartInfo(exe, "--startup-time") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi);
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        string line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup-ms "));
        if (line == null || line.Contains("did not start")) return null;
        return double.TryParse(line.Split(' ')[1], out double ms) ? ms : null;
    }

    /// <summary>Lookups of cached assets: the cache key and the dictionary, no archive read.</summary>
    static void CachedLookups()
    {
        _ = new HeadlessDriver();
        bool log = Util.hasLog;
        Util.hasLog = false;
        try
        {
            var b = new ArchiveBuilder();
            var names = new string[64];
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = "ui/panels/item" + i + ".txt";
                b.Add(names[i], AssetKind.Text, System.Text.Encoding.UTF8.GetBytes("item " + i));
            }
            Tarvix_ResourceManager.AddBundle("bench_ui.u3d", AssetArchive.LoadFromMemory(b.Build(), "bench_ui.u3d"));
            foreach (string name in names) Tarvix_ResourceManager.LoadAsset("bench_ui", name);

            const int n = 2_000_000;
            var sw = Stopwatch.StartNew();
            int hits = 0;
            for (int i = 0; i < n; i++)
                if (Tarvix_ResourceManager.LoadAsset("bench_ui", names[i & 63]) != null) hits++;
            sw.Stop();
            Console.WriteLine("resources: cached asset lookups  {0:F2} M/s  ({1} hits)", n / sw.Elapsed.TotalSeconds / 1e6, hits);
            Tarvix_ResourceManager.UnloadHallAssetBundles();
        }
        finally { Util.hasLog = log; }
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
