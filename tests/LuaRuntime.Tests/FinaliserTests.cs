using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace LuaRuntime.Tests;

public class FinaliserTests
{
    // Script finalisers that raise, left for the collector: a userdata one and an FFI one. (The
    // collector may already run some of them here, in the script: that error is the script's.)
    const string RaisingGarbage = @"
        local ffi = require('ffi')
        pcall(function()
            for i = 1, 200 do
                local p = newproxy(true)
                getmetatable(p).__gc = function() error('finaliser says no') end
                ffi.gc(ffi.new('int[4]'), function() error('ffi finaliser says no') end)
            end
        end)";

    [Fact]
    public void A_raising_finaliser_during_host_pushes_is_a_script_error_not_an_abort()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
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
        vm.DoString(RaisingGarbage);
        LuaFunction f = vm.GetFunction("f");
        var failures = new List<string>();
        for (int i = 0; i < 200000; i++)
        {
            try
            {
                f.BeginPCall();
                f.Push("text " + i);
                f.PushObject(new Dog());
                f.PCall();
                f.EndPCall();
            }
            catch (LuaException e) { failures.Add(e.Message); }
            Assert.Equal(0, lua_gettop(vm.L));
        }
        try { vm.Collect(); } catch (LuaException e) { failures.Add(e.Message); }
        Assert.NotEmpty(failures);
        Assert.All(failures, m => Assert.Contains("finaliser says no", m));
        Assert.Equal(0, lua_gettop(vm.L));
    }
}
