/*
 * Hands each script to ChildProcess.Run as main.lua and judges the run by its exit code and
 * captured output, since a fault that ends the process can't be caught by an assertion inside it.
 * Two of the tests work with finalisers that raise while the collector runs, the third with
 * unbounded nesting between host and script. A run passes when the process ends normally and its
 * output shows what the script returned or that it completed.
 */
namespace LuaRuntime.Tests;

/// <summary>Faults that used to end the process, each run in a child process so that a return of one cannot take the test host down.</summary>
public class CrashTests
{
    // Userdata whose finaliser raises, set on the metatable the collector reads (past any wrapping
    // the prelude does for scripts), kept pending while chunks are loaded with the JIT off.
    const string RawRaisingGarbage = @"
        local function garbage(n)
            for i = 1, n do
                local p = newproxy(true)
                rawset(debug.getmetatable(p), '__gc', function() error('finaliser says no') end)
            end
            local t = {} for i = 1, 50 do t[i] = { i } end
        end";

    [Theory]
    [InlineData("script require")]
    [InlineData("host load")]
    public void Loading_a_chunk_while_raising_finalisers_are_pending_ends_in_errors_not_a_panic(string path)
    {
        // Clearing package.loaded.mod makes require load the chunk again in each round instead of
        // returning the cached module. Failed requires are counted under pcall, because a pending
        // finaliser may raise inside any of them and must not end the loop.
        string script = "jit.off()" + RawRaisingGarbage + @"
            pcall(garbage, 20)
            local failed = 0
            for i = 1, REQUIRES do
                pcall(garbage, 20)
                package.loaded.mod = nil
                if not pcall(require, 'mod') then failed = failed + 1 end
            end
            return failed";
        // For the host path REQUIRES becomes 0, so the script's own loop is skipped and the
        // loading is asked for through the child's arguments.
        bool viaRequire = path == "script require";
        // the fault shows in some runs only (where the collector's steps fall)
        for (int attempt = 0; attempt < 3; attempt++)
        {
            ChildProcess run = ChildProcess.Run(
                viaRequire ? [] : ["loads", "10000", RawRaisingGarbage + " garbage(20)"],
                ("main.lua", script.Replace("REQUIRES", viaRequire ? "10000" : "0")),
                ("mod.lua", "local t = {} for i = 1, 30 do t[i] = 'entry ' .. i end return t"));
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("completed", run.Output);
            Assert.DoesNotContain("PANIC", run.Output);
        }
    }

    [Fact]
    public void Raising_script_finalisers_collected_under_pcall_with_the_JIT_on_run_to_completion()
    {
        const string script = @"
            jit.on()
            local ffi = require('ffi')
            local lines = {}
            BeatErrorLog = function(text) lines[#lines + 1] = text end
            local n = 0
            for i = 1, 200000 do
                pcall(function()
                    local p = newproxy(true)
                    getmetatable(p).__gc = function() error('finaliser says no') end
                    if i % 10 == 0 then ffi.gc(ffi.new('int[4]'), function() error('ffi finaliser says no') end) end
                    local t = {}
                    for k = 1, 10 do t[k] = { k } end
                    n = n + #t
                end)
            end
            collectgarbage()
            return n, jit.status(), #lines, lines[1]";
        ChildProcess run = ChildProcess.Run([], ("main.lua", script));
        Assert.True(run.ExitCode == 0, run.ToString());
        // 200000 rounds each add #t = 10, which gives 2000000 only if no round was cut short by a
        // finaliser's error.
        Assert.Contains("results: 2000000 | True | ", run.Output);
        Assert.Contains("| finaliser (main.lua:10) failed: main.lua:10: finaliser says no", run.Output);
        Assert.Contains("completed", run.Output);
    }

    [Fact]
    public void Endless_recursion_through_a_host_callback_ends_in_a_script_error_the_process_survives()
    {
        // deepest is set before the next call is tried, so after the failure it holds the n of the
        // last level that got in.
        const string script = @"
            local deepest = 0
            local function down(n)
                deepest = n
                return CallBack(down, n + 1)
            end
            local ok, err = pcall(down, 1)
            return ok, deepest, (string.match(err, '^[^\n]*'))";
        ChildProcess run = ChildProcess.Run([], ("main.lua", script));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"results: False | {LuaHost.DefaultMaxCallNesting} | ", run.Output);
        Assert.Contains($"nested deeper than {LuaHost.DefaultMaxCallNesting} levels", run.Output);
    }
}
