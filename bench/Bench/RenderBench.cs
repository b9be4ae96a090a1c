using System.Diagnostics;
using Engine;
using Engine.Backend;

/// <summary>
/// Time to build and draw one frame of 2,000 sprites and 300 text labels in a real window, then the
/// same scene drawn by LÖVE 11.4 (bench/love-render, Debian's `love` package, no dependency of the
/// project) in a window of the same size, for the paired figure.
/// </summary>
public static class RenderBench
{
    public static void Run()
    {
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.WriteLine("RenderBench: skipped (DISPLAY is not set)");
            return;
        }
        new HeadlessDriver();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.PixelSpace = true;
        var px = new byte[32 * 32 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 13);
        var sprite = Sprite.Create(Texture.FromPixels(32, 32, px), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 1f);
        var rng = new Random(1);
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("s" + i);
            o.Transform.position = new Vector3(rng.Next(-620, 620), rng.Next(-340, 340), 0);
            o.Transform.localEulerAngles = new Vector3(0, 0, rng.Next(360));
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 7;
        }
        var canvas = new SceneObject("canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("t" + i, rectTransform: true);
            o.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)o.Transform;
            rt.anchoredPosition = new Vector2(rng.Next(-600, 600), rng.Next(-340, 340));
            rt.sizeDelta = new Vector2(200, 30);
            var l = o.AddComponent<Label>();
            l.Text = (i % 2 == 0 ? "欢迎 " : "Score ") + i;
            l.FontSize = 20;
        }
        // in turn with LÖVE, three times: the software rasteriser's threads share the machine with
        // whatever else runs, so a single pair says little
        var ours = new List<double>();
        var oursCpu = new List<double>();
        var oursRaster = new List<double>();
        var oursBytes = new List<double>();
        var theirs = new List<double>();
        var theirsRaster = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            using (var window = new DesktopWindow("render bench", 1280, 720, resizable: false, audio: false))
            {
                window.Run(10); // warm up: uploads and glyph atlases
                const int frames = 200;
                double cpu = ThreadCpuMs(), raster = RasterCpuMs(Environment.ProcessId);
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                window.Run(10 + frames);
                sw.Stop();
                ours.Add(sw.Elapsed.TotalMilliseconds / frames);
                oursBytes.Add((GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames);
                oursCpu.Add((ThreadCpuMs() - cpu) / frames);
                oursRaster.Add((RasterCpuMs(Environment.ProcessId) - raster) / frames);
            }
            if (Love(out double loveRaster) is double t) { theirs.Add(t); theirsRaster.Add(loveRaster); }
        }
        ours.Sort();
        oursCpu.Sort();
        Console.WriteLine($"RenderBench: 2000 sprites + 300 labels: median {ours[1]:F2} ms per frame (runs {string.Join(", ", ours.Select(x => x.ToString("F2")))}; vsync may cap it)");
        // the main thread's own work (scene, draw calls, the driver's part on this thread), less
        // swayed by other load than the wall time; the rasteriser's threads are not in it
        Console.WriteLine($"RenderBench: our main thread's CPU: median {oursCpu[1]:F2} ms per frame (runs {string.Join(", ", oursCpu.Select(x => x.ToString("F2")))})");
        Console.WriteLine($"RenderBench: bytes allocated per frame on the main thread: {string.Join(", ", oursBytes.Select(x => x.ToString("F1")))} (target 0)");
        oursRaster.Sort();
        Console.WriteLine($"RenderBench: our rasteriser threads' CPU: median {oursRaster[1]:F1} ms per frame");
        if (theirs.Count == 0) return;
        theirs.Sort();
        double love = theirs[theirs.Count / 2];
        Console.WriteLine($"RenderBench: the same scene in LÖVE 11.4: median {love:F2} ms per frame (runs {string.Join(", ", theirs.Select(x => x.ToString("F2")))}); ours {ours[1] / love:F2}x (target: at most 1x)");
        theirsRaster.Sort();
        Console.WriteLine($"RenderBench: LÖVE's rasteriser threads' CPU: median {theirsRaster[theirsRaster.Count / 2]:F1} ms per frame (its whole run over its timed frames, start-up included)");
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>The calling thread's CPU time in milliseconds (NaN where it cannot be read).</summary>
    static double ThreadCpuMs() =>
        OperatingSystem.IsLinux() && ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;

    /// <summary>The CPU milliseconds so far of a process's rasteriser threads (the software GL driver's "llvmpipe-N"; 0 without them).</summary>
    static double RasterCpuMs(int pid)
    {
        double ticks = 0;
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
                catch (IOException) { continue; }
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                if (open < 0 || close < open || !stat.AsSpan(open + 1, close - open - 1).StartsWith("llvmpipe")) continue;
                var fields = stat[(close + 2)..].Split(' ');
                // after the name: state is field 3, utime 14 and stime 15 (clock ticks)
                ticks += double.Parse(fields[11]) + double.Parse(fields[12]);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return ticks * 10; // 100 ticks a second
    }

    /// <summary>LÖVE's milliseconds per frame for the scene, or null (said) when it cannot run; its rasteriser threads' CPU per timed frame.</summary>
    static double? Love(out double rasterMs)
    {
        rasterMs = double.NaN;
        string program = HallProcess.FindInCheckout(Path.Combine("bench", "love-render"));
        if (!File.Exists("/usr/bin/love") || program == null)
        {
            Console.WriteLine("RenderBench: LÖVE 11.4 not installed (apt-get install love): no yardstick");
            return null;
        }
        var psi = new ProcessStartInfo("/usr/bin/love", program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // the threads' times can be read only while it runs: the last reading before it quits
        double raster = 0;
        while (!p.WaitForExit(20)) raster = Math.Max(raster, RasterCpuMs(p.Id));
        _ = err.Result;
        rasterMs = raster / 200;
        string line = output.Result.Split('\n').FirstOrDefault(l => l.StartsWith("render-ms-per-frame ", StringComparison.Ordinal));
        if (line != null && double.TryParse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture, out double ms)) return ms;
        Console.WriteLine($"RenderBench: the LÖVE program gave no figure (exit code {p.ExitCode})");
        return null;
    }
}
