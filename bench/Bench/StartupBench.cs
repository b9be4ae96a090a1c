/// <summary>
/// Start-up of the sample hall with its scripts read from files: process start to the end of the
/// scripts' Main.Start over several runs of the hall's executable (headless, resources already
/// released), and the allocations of an entry-object frame with an empty inbox.
/// </summary>
public static class StartupBench
{
    public static void Run()
    {
        InboxFrameAllocations();
        string exe = HallProcess.Find();
        if (exe == null)
        {
            Console.WriteLine("startup: build src/Hall first (dotnet build src/Hall -c Release)");
            return;
        }
        string data = Directory.CreateTempSubdirectory("hall-bench-data").FullName;
        try
        {
            HallProcess.StartTime(exe, data, "--file-mode");   // the first run releases the resources
            var times = new List<double>();
            for (int i = 0; i < 5; i++)
                if (HallProcess.StartTime(exe, data, "--file-mode") is double ms) times.Add(ms);
            HallProcess.Report("startup: file mode, process start", times);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>An entry-object frame with an empty inbox and an empty message queue.</summary>
    static void InboxFrameAllocations()
    {
        string data = Directory.CreateTempSubdirectory("hall-bench-inbox").FullName;
        Engine.Application.OverridePersistentDataPath(data);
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
        finally
        {
            HallCore.Util.hasLog = true;
            Directory.Delete(data, true);
        }
    }
}
