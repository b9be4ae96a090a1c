/*
 * Points the static Application.UrlOpenerProgram at a shell script, opens an address and steps
 * frames until the request is done. The script's args file shows what was handed over, and the
 * request and the log show how it ended. xUnit makes a new instance for each case, so each gets
 * its own folder and no arguments are left from another.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The browser hand-over through a stand-in for xdg-open: what it was given and how it ended.</summary>
public sealed class OpenUrlTests : EngineTest
{
    readonly string dir = Directory.CreateTempSubdirectory("open-url").FullName;
    readonly string savedProgram = Application.UrlOpenerProgram;

    /// <summary>
    /// The program path is static, so it is put back before the folder holding the script goes;
    /// later tests would otherwise start a deleted file.
    /// </summary>
    public override void Dispose()
    {
        Application.UrlOpenerProgram = savedProgram;
        Directory.Delete(dir, true);
        base.Dispose();
    }

    /// <summary>A shell script that records its arguments, one a line, and ends with the code.</summary>
    string Opener(int exitCode)
    {
        string path = Path.Combine(dir, "opener-" + exitCode);
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do echo \"$a\" >> '{dir}/args'; done\nexit {exitCode}\n");
        // The mode is rwxr-xr-x: without the execute bit the script could not be started. The call
        // throws on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)0b111_101_101);
        return path;
    }

    UrlOpenRequest Open(string url)
    {
        UrlOpenRequest r = Application.OpenUrl(url);
        // Sleeping gives the opener process time and stepping keeps the frame loop going. The
        // limit is 1000 rounds of at least 5 ms, about five seconds, so a hung opener fails the
        // test.
        for (int i = 0; i < 1000 && !r.IsDone; i++) { Thread.Sleep(5); Driver.Step(); }
        Assert.True(r.IsDone);
        return r;
    }

    /// <summary>
    /// No file means that the opener never ran, which is what the refused schemes expect.
    /// </summary>
    string[] Args => File.Exists(Path.Combine(dir, "args")) ? File.ReadAllLines(Path.Combine(dir, "args")) : Array.Empty<string>();

    [Theory]
    [InlineData("https://example.com/a b?q=1;rm", 0, null, "https://example.com/a%20b?q=1;rm")]
    [InlineData("http://example.com/", 4, "exit code 4", "http://example.com/")]
    [InlineData("ftp://example.com/", 0, "only http and https", null)]
    [InlineData("file:///etc/passwd", 0, "only http and https", null)]
    public void The_opener_gets_one_address_and_its_outcome_reaches_the_caller(string url, int exitCode, string error, string handed)
    {
        Application.UrlOpenerProgram = Opener(exitCode);
        UrlOpenRequest r = Open(url);
        if (error == null)
        {
            Assert.Null(r.Error);
            Assert.True(r.Opened);
        }
        else
        {
            Assert.Contains(error, r.Error);
            Assert.False(r.Opened);
            Assert.Contains(Errors.Concat(Logged.Select(l => l.msg)), l => l.Contains(error));
        }
        Assert.Equal(handed == null ? Array.Empty<string>() : new[] { handed }, Args);
    }

    [Fact]
    public void A_missing_opener_is_a_failure_the_caller_sees()
    {
        Application.UrlOpenerProgram = Path.Combine(dir, "no-such-opener");
        UrlOpenRequest r = Open("https://example.com/");
        Assert.False(r.Opened);
        Assert.Contains("not found", r.Error);
        Assert.Contains(Errors, l => l.Contains("not found"));
    }
}
