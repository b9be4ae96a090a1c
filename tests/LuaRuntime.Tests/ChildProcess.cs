using System.Diagnostics;

namespace LuaRuntime.Tests;

/// <summary>A script run by LuaChild in a process of its own: for faults that would end the test host.</summary>
public sealed class ChildProcess
{
    public int ExitCode { get; private init; }
    public string Output { get; private init; }

    /// <summary>Writes the files (name, text; the first is the script) to a fresh folder and runs the script there.</summary>
    public static ChildProcess Run(string[] extraArgs, params (string name, string text)[] files)
    {
        string dir = Directory.CreateTempSubdirectory("lua-child").FullName;
        try
        {
            foreach (var (name, text) in files) File.WriteAllText(Path.Combine(dir, name), text);
            var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "LuaChild"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = dir,
            };
            psi.ArgumentList.Add(Path.Combine(dir, files[0].name));
            foreach (string a in extraArgs) psi.ArgumentList.Add(a);
            using Process p = Process.Start(psi);
            Task<string> output = p.StandardOutput.ReadToEndAsync(), errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(true);
                p.WaitForExit();
                throw new TimeoutException("the child process did not end: " + output.Result + errors.Result);
            }
            return new ChildProcess { ExitCode = p.ExitCode, Output = output.Result + errors.Result };
        }
        finally { Directory.Delete(dir, true); }
    }

    public override string ToString() => $"exit code {ExitCode}: {Output}";
}
