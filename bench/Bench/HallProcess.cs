using System.Diagnostics;

/// <summary>Runs the built hall executable headless and reads the start-up time it reports.</summary>
static class HallProcess
{
    /// <summary>
    /// The hall's executable, said on the console: the shipped build when published (scripts/run.sh
    /// publishes it; publish again after a change), else this checkout's build output (Release first), or null.
    /// </summary>
    public static string Find()
    {
        if (FindShipped() is string shipped)
        {
            Console.WriteLine("bench: the shipped build (ahead of time, " + File.GetLastWriteTime(shipped).ToString("yyyy-MM-dd HH:mm") + "): " + shipped);
            return shipped;
        }
        foreach (string config in new[] { "Release", "Debug" })
            if (FindInCheckout(Path.Combine("src", "Hall", "bin", config, "net10.0", "Hall")) is string built)
            {
                Console.WriteLine("bench: the IL build: " + built);
                return built;
            }
        return null;
    }

    /// <summary>The shipped build: the hall compiled ahead of time by scripts/run.sh, or null.</summary>
    public static string FindShipped() => FindInCheckout(Path.Combine("src", "Hall", "bin", "Release", "publish", "Hall"));

    /// <summary>A file or folder at that path below this checkout's root, or null.</summary>
    public static string FindInCheckout(string relative)
    {
        string root = AppContext.BaseDirectory;
        for (int i = 0; i < 10 && root != null; i++, root = Path.GetDirectoryName(root))
        {
            string candidate = Path.Combine(root, relative);
            if (File.Exists(candidate) || Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Milliseconds from process start to the end of Main.Start, with the data folder under dataHome; null when the scripts did not start.</summary>
    public static double? StartTime(string exe, string dataHome, string extraArgs = "")
    {
        var psi = new ProcessStartInfo(exe, ("--startup-time " + extraArgs).Trim())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi);
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = stderr.Result;
        string line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup-ms "));
        if (line == null || line.Contains("did not start")) return null;
        return double.TryParse(line.Split(' ')[1], out double ms) ? ms : null;
    }

    public static void Report(string what, List<double> times)
    {
        if (times.Count == 0)
        {
            Console.WriteLine(what + ": the hall did not report its start-up time");
            return;
        }
        times.Sort();
        Console.WriteLine("{0} to end of Main.Start  median {1:F0} ms  (min {2:F0}, max {3:F0}, {4} runs)",
            what, times[times.Count / 2], times[0], times[^1], times.Count);
    }
}
