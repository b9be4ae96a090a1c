using System.Diagnostics;

/// <summary>
/// The whole process from its start to the lobby's first drawn frame in a window, the first with
/// the scripts started (`Hall --after-start 1`, the shipped hall built by scripts/run.sh), against
/// a LÖVE 11.4 program with a window of the same size, the hall's font and two frames, quitting
/// after its second (bench/love-startup), taken in turn, 7 runs each,
/// with each run's peak memory from /usr/bin/time. Each run is timed from its start to the frame
/// (both programs print the wall-clock moment their frame was presented: "frame-stamp MS") and to
/// its exit, which adds each program's own teardown. Needs a display (run under xvfb-run) and
/// Debian's `love` package, which is no dependency of the project.
/// </summary>
public static class WindowStartupBench
{
    const int Runs = 7;
    const string HallArgs = "--after-start 1 --frame-stamp";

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
            Once(hall, HallArgs, data);   // the first run releases the resources; not counted
            if (love != null) Once(love, loveProgram, data);
            var ours = new List<(double s, double frame, double mib)>();
            var theirs = new List<(double s, double frame, double mib)>();
            for (int i = 0; i < Runs; i++)
            {
                if (Once(hall, HallArgs, data) is { } a) ours.Add(a);
                if (love != null && Once(love, loveProgram, data) is { } b) theirs.Add(b);
            }
            Report("hall, shipped build", ours);
            if (love == null) Console.WriteLine("startup-window: LÖVE 11.4 not installed (apt-get install love): no yardstick");
            else Report("LÖVE 11.4 program   ", theirs);
            Console.WriteLine("startup-window: target: the hall to the lobby no slower than the LÖVE program to its second frame, peak no more than 133 MiB");
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>Wall seconds from start to exit and to the frame (NaN when not printed), and peak resident MiB of one run; null when it failed.</summary>
    static (double, double, double)? Once(string exe, string args, string dataHome)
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
            double startMs = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi);
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            double s = sw.Elapsed.TotalSeconds;
            double frame = double.NaN;
            foreach (string line in output.Split('\n'))
                if (line.StartsWith("frame-stamp ", StringComparison.Ordinal)
                    && double.TryParse(line.AsSpan(12).Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double at))
                    frame = (at - startMs) / 1000;
            _ = err.Result;
            if (p.ExitCode != 0) return null;
            string kib = File.ReadAllLines(timeFile).LastOrDefault(l => l.Trim().Length > 0);
            return (s, frame, double.TryParse(kib, out double k) ? k / 1024 : double.NaN);
        }
        finally { File.Delete(timeFile); }
    }

    static void Report(string what, List<(double s, double frame, double mib)> runs)
    {
        if (runs.Count == 0)
        {
            Console.WriteLine($"startup-window: {what}: no run finished");
            return;
        }
        var s = runs.Select(r => r.s).Order().ToList();
        var f = runs.Select(r => r.frame).Where(v => !double.IsNaN(v)).Order().ToList();
        var m = runs.Select(r => r.mib).Order().ToList();
        string toFrame = f.Count == 0 ? "no frame-stamp printed" : string.Format("median {0:F3} s (min {1:F3}, max {2:F3})", f[f.Count / 2], f[0], f[^1]);
        Console.WriteLine("startup-window: {0} start to its frame  {1};  to its exit  median {2:F3} s (min {3:F3}, max {4:F3})  peak median {5:F1} MiB  ({6} runs)",
            what, toFrame, s[s.Count / 2], s[0], s[^1], m[m.Count / 2], runs.Count);
    }
}
