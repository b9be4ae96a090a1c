using System.Diagnostics;

/// <summary>
/// The whole process from its start to the lobby's first drawn frame in a window, the first with
/// the scripts started (`Hall --after-start 1`, the shipped hall built by scripts/run.sh), against
/// a LÖVE 11.4 program with a window of the same size, the hall's font and two frames, quitting
/// after its second (bench/love-startup), taken in turn, 7 runs each,
/// with each run's peak memory from /usr/bin/time. Needs a display (run under xvfb-run) and
/// Debian's `love` package, which is no dependency of the project.
/// </summary>
public static class WindowStartupBench
{
    const int Runs = 7;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup-window: needs a display; run under xvfb-run -a");
            return;
        }
        string hall = HallProcess.FindShipped();
        if (hall == null)
        {
            Console.WriteLine("startup-window: publish the hall first (bash scripts/run.sh, or dotnet publish src/Hall -c Release -p:HallAot=true -o src/Hall/bin/Release/publish)");
            return;
        }
        string love = File.Exists("/usr/bin/love") ? "/usr/bin/love" : null;
        string loveProgram = HallProcess.FindInCheckout(Path.Combine("bench", "love-startup"));
        string data = Directory.CreateTempSubdirectory("hall-bench-window").FullName;
        try
        {
            Once(hall, "--after-start 1", data);   // the first run releases the resources; not counted
            if (love != null) Once(love, loveProgram, data);
            var ours = new List<(double s, double mib)>();
            var theirs = new List<(double s, double mib)>();
            for (int i = 0; i < Runs; i++)
            {
                if (Once(hall, "--after-start 1", data) is { } a) ours.Add(a);
                if (love != null && Once(love, loveProgram, data) is { } b) theirs.Add(b);
            }
            Report("hall, shipped build", ours);
            if (love == null) Console.WriteLine("startup-window: LÖVE 11.4 not installed (apt-get install love): no yardstick");
            else Report("LÖVE 11.4 program   ", theirs);
            Console.WriteLine("startup-window: target: the hall to the lobby no slower than the LÖVE program to its second frame, peak no more than 133 MiB");
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>Wall seconds from start to exit and peak resident MiB of one run; null when it failed.</summary>
    static (double, double)? Once(string exe, string args, string dataHome)
    {
        string timeFile = Path.GetTempFileName();
        try
        {
            var psi = new ProcessStartInfo("/usr/bin/time", $"-f %M -o {timeFile} {exe} {args}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment["XDG_DATA_HOME"] = dataHome;
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi);
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            double s = sw.Elapsed.TotalSeconds;
            _ = err.Result;
            if (p.ExitCode != 0) return null;
            string kib = File.ReadAllLines(timeFile).LastOrDefault(l => l.Trim().Length > 0);
            return (s, double.TryParse(kib, out double k) ? k / 1024 : double.NaN);
        }
        finally { File.Delete(timeFile); }
    }

    static void Report(string what, List<(double s, double mib)> runs)
    {
        if (runs.Count == 0)
        {
            Console.WriteLine($"startup-window: {what}: no run finished");
            return;
        }
        var s = runs.Select(r => r.s).Order().ToList();
        var m = runs.Select(r => r.mib).Order().ToList();
        Console.WriteLine("startup-window: {0} start to its frame  median {1:F3} s (min {2:F3}, max {3:F3})  peak median {4:F1} MiB  ({5} runs)",
            what, s[s.Count / 2], s[0], s[^1], m[m.Count / 2], runs.Count);
    }
}
