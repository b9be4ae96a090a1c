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
        string exe = HallProcess.Find();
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
                if (HallProcess.StartTime(exe, data) is double c) cold.Add(c);
                if (HallProcess.StartTime(exe, data) is double w) warm.Add(w);
            }
            finally { Directory.Delete(data, true); }
        }
        HallProcess.Report("resources: cold start (release included)", cold);
        HallProcess.Report("resources: warm start (release skipped)", warm);
    }

    /// <summary>Lookups of cached assets: the cache key and the dictionary, no archive read.</summary>
    static void CachedLookups()
    {
        string data = Directory.CreateTempSubdirectory("hall-bench-lookups").FullName;
        Application.OverridePersistentDataPath(data);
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
        finally
        {
            Util.hasLog = log;
            Directory.Delete(data, true);
        }
    }
}
