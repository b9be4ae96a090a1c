using System.Diagnostics;
using Engine.Backend;

namespace Hall.Tests;

/// <summary>The built hall run as a user or a CI job runs it, from a copy of its package folder.</summary>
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

    Process Start(string args)
    {
        var psi = new ProcessStartInfo(Path.Combine(package, "Hall"), args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = package,
        };
        return Process.Start(psi);
    }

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
}
