/*
 * Checks Lua finalisers that raise, from two sides. FinaliserTests sets them past the prelude's
 * wrapping, so the error comes out wherever the collector happens to step, and the tests can only
 * ask that some failures were seen, that they carry the finaliser's text and that the stack is
 * level. ScriptFinaliserTests sets them as scripts do, expects the errors in BeatErrorLog instead,
 * and forces full collections so that it can count the lines exactly.
 */
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace LuaRuntime.Tests;

public class FinaliserTests
{
    // Finalisers that raise, left for the collector: set on the metatable itself through the debug
    // library, past the prelude's wrapping of script finalisers. (The collector may already run some
    // of them here, in the script: that error is the script's.)
    const string RaisingGarbage = @"
        pcall(function()
            for i = 1, 200 do
                local p = newproxy(true)
                rawset(debug.getmetatable(p), '__gc', function() error('finaliser says no') end)
            end
        end)";

    [Fact]
    public void A_raising_finaliser_during_host_pushes_is_a_script_error_not_an_abort()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        // Where the collector steps is not under the test's control, so many rounds of host calls
        // run under pcall and the script keeps a count and the latest error. A single failure is
        // enough to pass.
        object[] r = vm.DoString(RaisingGarbage + @"
            local failures, last = 0, nil
            for i = 1, 300000 do
                local ok, err = pcall(zoo.Dog.New)
                if not ok then failures = failures + 1 last = err end
                local ok2, err2 = pcall(Plus1, i)
                if not ok2 then failures = failures + 1 last = err2 end
            end
            return failures, last", LuaState.ChunkName, 2);
        Assert.True((double)r[0] > 0);
        Assert.Contains("finaliser says no", (string)r[1]);
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void A_raising_finaliser_during_pushes_from_host_code_throws_to_the_host()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        vm.DoString("function f(s) return s end");
        LuaFunction f = vm.GetFunction("f");
        // The garbage is made after f was fetched, so that it is still pending when the pushes
        // below begin.
        vm.DoString(RaisingGarbage);
        var failures = new List<string>();
        for (int i = 0; i < 200000; i++)
        {
            try
            {
                // Any step from here to EndPCall may throw, and then the remaining ones are
                // skipped. The stack check after the catch therefore also covers calls left half
                // built.
                f.BeginPCall();
                f.Push("text " + i);
                f.PushObject(new Dog());
                f.PCall();
                f.EndPCall();
            }
            catch (LuaException e) { failures.Add(e.Message); }
            Assert.Equal(0, lua_gettop(vm.L));
        }
        // Finalisers still pending can raise in this collection too, so its error is counted with
        // the others.
        try { vm.Collect(); } catch (LuaException e) { failures.Add(e.Message); }
        Assert.NotEmpty(failures);
        Assert.All(failures, m => Assert.Contains("finaliser says no", m));
        Assert.Equal(0, lua_gettop(vm.L));
    }
}

public class ScriptFinaliserTests
{
    /// <summary>
    /// Makes a VM whose log lines go to the Lua global named lines, which Lines reads back.
    /// BeatErrorLog is replaced after the start, once the prelude has run.
    /// </summary>
    static (LuaState vm, List<string> lines) NewVM()
    {
        LuaState vm = Glue.NewVM();
        var lines = new List<string>();
        vm.DoString("jit.off() lines = {} BeatErrorLog = function(text) lines[#lines + 1] = text end");
        return (vm, lines);
    }

    /// <summary>
    /// Entries are joined with line breaks in Lua and split again here, so an entry holding a line
    /// break would count as two. An empty log gives an empty array, not one empty entry.
    /// </summary>
    static string[] Lines(LuaState vm) =>
        vm.DoString("return table.concat(lines, '\\n')", LuaState.ChunkName, 1)[0] is string s && s.Length > 0 ? s.Split('\n') : [];

    [Fact]
    public void A_raising_finaliser_is_logged_once_with_where_it_was_made_then_counted()
    {
        var (vm, _) = NewVM();
        using (vm)
        {
            vm.DoString(@"
                local ffi = require('ffi')
                local point = ffi.metatype('struct { int x; }', { __gc = function() error('metatype finaliser says no') end })
                for i = 1, 12 do
                    getmetatable(newproxy(true)).__gc = function() error('proxy finaliser says no') end
                    ffi.gc(ffi.new('int[1]'), function() error('ffi finaliser says no') end)
                    point(i)
                end
                collectgarbage()
                collectgarbage()", "@fin.lua");
            string[] lines = Lines(vm);
            // Each site fails 12 times and yields two lines: the first failure with its text, and
            // a count once there were 11. The twelfth adds none, so three sites give six lines.
            foreach (var (line, what) in new[] { (5, "proxy"), (6, "ffi"), (3, "metatype") })
            {
                string site = $"finaliser (fin.lua:{line})";
                Assert.Single(lines, l => l.StartsWith(site + " failed: ") && l.Contains($"fin.lua:{line}: {what} finaliser says no"));
                Assert.Single(lines, l => l.StartsWith(site + " failed again, 11 times in all: ") && l.Contains(what + " finaliser says no"));
            }
            Assert.Equal(6, lines.Length);
            Assert.Equal(0, lua_gettop(vm.L));
        }
    }

    [Fact]
    public void A_proxy_metatable_still_reads_and_works_as_the_script_set_it()
    {
        var (vm, _) = NewVM();
        using (vm)
        {
            // newproxy(p) shares p's metatable, so the one finaliser runs for both p and q and
            // finalised ends at 2. Reading mt.__gc back must give the script's own function,
            // although the prelude wraps finalisers.
            object[] r = vm.DoString(@"
                local p = newproxy(true)
                local mt = getmetatable(p)
                local fin = function() finalised = (finalised or 0) + 1 end
                mt.__gc = fin
                mt.__index = { answer = 42 }
                mt.__tostring = function() return 'a proxy' end
                local q = newproxy(p)
                local same = getmetatable(q) == mt
                p, q = nil, nil
                collectgarbage()
                return mt.__gc == fin, same, newproxy(true) ~= nil and newproxy(false) ~= nil, finalised", LuaState.ChunkName, 4);
            Assert.Equal(new object[] { true, true, true, 2.0 }, r);
            // The extra parentheses keep only pcall's status: false, as the proxy's metatable
            // refuses a new metatable.
            Assert.Equal(new object[] { 42.0, "a proxy", false }, vm.DoString(@"
                local p = newproxy(true)
                getmetatable(p).__index = { answer = 42 }
                getmetatable(p).__tostring = function() return 'a proxy' end
                return p.answer, tostring(p), (pcall(setmetatable, getmetatable(p), {}))", LuaState.ChunkName, 3));
            Assert.Empty(Lines(vm));
        }
    }
}
