using System.Diagnostics;
using Engine.Backend;

namespace Hall.Tests;

/// <summary>The built hall run as a user or a CI job runs it, from a copy of its package folder.</summary>
[Collection(SerialTests.Name)]
public sealed class HallProcessTests : IDisposable
{
    string package;

    /// <summary>Skips without a built hall or a display; otherwise copies the package folder.</summary>
    void Prepare()
    {
        string built = FindBuiltHall();
        Skip.If(built == null, "the hall is not built beside the tests");
        Skip.IfNot(DesktopWindow.DisplayAvailable, "no display: the hall's window cannot open");
        package = Directory.CreateTempSubdirectory("hall-package").FullName;
        Copy(built, package);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(package, "Hall"), (UnixFileMode)0b111_101_101);
    }

    public void Dispose()
    {
        if (package != null) Directory.Delete(package, true);
    }

    static string FindBuiltHall()
    {
        string config = AppContext.BaseDirectory.Contains("/Debug/") ? "Debug" : "Release";
        for (string dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "src", "Hall", "bin", config, "net10.0");
            if (File.Exists(Path.Combine(candidate, "Hall"))) return candidate;
        }
        return null;
    }

    static void Copy(string from, string to)
    {
        foreach (string d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    void WriteMain(string start)
    {
        Prepare();
        File.WriteAllText(Path.Combine(package, "content", "_GameCenter", "ClientLua", "main.lua"),
            "print('printed by the scripts') local M = {} function M.Init() end function M.Start() " + start + " end return M");
    }

    Process Start(string args, string display = null)
    {
        var psi = new ProcessStartInfo(Path.Combine(package, "Hall"), args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = package,
        };
        // a data folder of the run's own: its release, its log file
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(package, "xdg-data");
        if (display != null) psi.Environment["DISPLAY"] = display;
        return Process.Start(psi);
    }

    /// <summary>The run's log file (file logging is on in every run).</summary>
    string LogFile => Path.Combine(package, "xdg-data", "HallHost", "outLog.txt");

    /// <summary>The colours of a screenshot written by the hall (unfiltered RGBA rows), with their pixel counts.</summary>
    static Dictionary<int, int> Colours(string png)
    {
        var (w, h, at) = Png.Read(png);
        var counts = new Dictionary<int, int>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = at(x, y);
                int rgb = r << 16 | g << 8 | b;
                counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
            }
        return counts;
    }

    // The window library crashes the process when it cannot reach the display; the hall says so and ends instead.
    [SkippableFact]
    public void A_display_that_cannot_be_reached_ends_the_run_with_a_line_saying_so()
    {
        Prepare();
        using Process p = Start("--frames 2", display: ":" + (900 + Environment.ProcessId % 90));
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(4, p.ExitCode);
        Assert.Contains("Hall: the window could not be opened: no X display at", errors.Result);
    }

    // A damaged script archive stops the start-up: the window says what failed, with the error and
    // the log file's place, instead of staying one blank colour, and the run ends with exit code 3.
    [SkippableFact]
    public void A_broken_script_archive_is_shown_in_the_window_and_the_run_ends_non_zero()
    {
        Prepare();
        File.WriteAllText(Path.Combine(package, "hall_lua.u3d"), "PK this is no archive");
        string shot = Path.Combine(package, "failed.png");
        using Process p = Start("--screenshot " + shot);
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("start-up failed: ", output + errors.Result);
        Assert.Contains("hall_lua.u3d", File.ReadAllText(LogFile));

        // text on the panel: many colours (glyph edges), not one flat fill
        Dictionary<int, int> colours = Colours(shot);
        int pixels = colours.Values.Sum();
        Assert.True(colours.Count > 20, colours.Count + " colours");
        Assert.True(colours.Values.Max() < pixels * 0.99, "one colour covers the screen");
    }

    // Closed by the user, a run whose start-up failed still ends with exit code 3.
    [SkippableFact]
    public void A_run_whose_start_up_failed_ends_non_zero_when_it_is_closed()
    {
        Prepare();
        Skip.If(Which("xdotool") == null, "xdotool is not installed: the window cannot be closed from outside");
        File.WriteAllText(Path.Combine(package, "hall_lua.u3d"), "");
        using Process p = Start("");
        var failed = new TaskCompletionSource();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("start-up failed: ")) failed.TrySetResult(); };
        p.OutputDataReceived += (_, e) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            Assert.True(failed.Task.Wait(30_000), "no start-up failure was reported");
            // the failure screen's Escape, as the window's close does, ends the run: the pointer is
            // put on the window (the key goes where the pointer is) and the key held for some frames
            for (int i = 0; i < 10 && !p.HasExited; i++)
            {
                string window = Run("xdotool", "search --pid " + p.Id).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (window != null) Run("xdotool", "mousemove --window " + window + " 200 200 keydown Escape sleep 0.2 keyup Escape");
                p.WaitForExit(1_000);
            }
            Assert.True(p.WaitForExit(20_000));
            Assert.Equal(3, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    static string Run(string program, string args)
    {
        using var run = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true });
        _ = run.StandardError.ReadToEndAsync();
        string output = run.StandardOutput.ReadToEnd();
        run.WaitForExit(10_000);
        return output;
    }

    static string Tail(string text) => text.Length <= 4000 ? text : text[^4000..];

    static string Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    [SkippableFact]
    public void A_frames_run_whose_scripts_did_not_start_ends_with_a_non_zero_code()
    {
        WriteMain("error('Start broke')");
        using Process p = Start("--file-mode --frames 60");
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("Start broke", output + errors.Result);
        Assert.Contains("the scripts had not started", errors.Result);
    }

    // Piped output is block-buffered by the C library: without line buffering the scripts' line
    // would wait in the buffer until the process ends.
    [SkippableFact]
    public void What_the_scripts_print_reaches_a_pipe_while_the_hall_runs()
    {
        WriteMain("");
        using Process p = Start("--file-mode --frames 100000");
        _ = p.StandardError.ReadToEndAsync();
        var seen = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("printed by the scripts")) seen.TrySetResult(); };
        p.BeginOutputReadLine();
        bool arrived = seen.Task.Wait(30_000);
        p.Kill();
        p.WaitForExit(10_000);
        Assert.True(arrived);
    }

    // The top bar's turning coin is the 3D model drawn by its own perspective camera: with the flat
    // picture switched off, its gold in the bar comes from the lit model alone.
    [SkippableFact]
    public void The_lobby_shows_its_turning_coin_as_a_lit_3D_model()
    {
        Prepare();
        // The coin turns a quarter a second, by the frames' real times, so where it stands at a given
        // frame depends on the machine; it is edge-on twice a turn. Pictures at three frames some
        // 60 degrees apart: at least one shows a face to the light.
        var seen = new List<string>();
        // counted from the frame in which the scripts started: the loading frames before it are not
        // paced, so how many there are says nothing of the time
        foreach (int frames in new[] { 40, 60, 80 })
        {
            string shot = Path.Combine(package, $"lobby{frames}.png");
            using Process p = Start("--screenshot " + shot + " --after-start " + frames);
            Task<string> errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            Assert.True(File.Exists(shot), $"no screenshot {frames} frames after the start: exit code {p.ExitCode}\n{Tail(output + errors.Result)}");
            var (w, h, at) = Png.Read(shot);
            int gold = 0, light = 0;
            // the coin's place: 52 px from the left, in the middle of the 84 px bar (at 1280 x 720)
            int cx = 52 * w / 1280, cy = 42 * h / 720;
            for (int y = cy - 32; y < cy + 32; y++)
                for (int x = Math.Max(0, cx - 32); x < cx + 32; x++)
                {
                    var (r, g, b) = at(x, y);
                    if (r > 90 && r > g && g > b + 20) gold++;
                    if (r > 120 && g > 120 && b > 100 && Math.Abs(r - g) < 25) light++;   // the star's white, lit
                }
            if (gold > 300 && light > 20) return;
            seen.Add($"frame {frames} after the start: {gold} gold pixels, {light} light pixels (the lit star)");
        }
        Assert.Fail("the lit coin was not seen: " + string.Join("; ", seen));
    }
}
