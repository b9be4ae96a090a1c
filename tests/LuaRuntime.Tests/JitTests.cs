using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace LuaRuntime.Tests;

public class JitTests
{
    // Runs the loop under LuaJIT's trace events and returns, for the traces that start at the loop's
    // line, how many completed and the abort reasons met on the way.
    const string Traced = @"
        local util, vmdef = require('jit.util'), require('jit.vmdef')
        local stopped, aborts, startLine = 0, {}, {}
        local function on(what, tr, func, pc, code, info)
            if what == 'start' then startLine[tr] = util.funcinfo(func, pc).currentline end
            if what == 'stop' and startLine[tr] == LOOP_LINE then stopped = stopped + 1 end
            if what == 'abort' then
                local text = vmdef.traceerr[code] or tostring(code)
                if type(info) == 'number' and text:find('%%d') then text = text:format(info) end
                if type(info) == 'string' and text:find('%%s') then text = text:format(info) end
                aborts[#aborts + 1] = text
            end
        end
        jit.flush()
        jit.attach(on, 'trace')
        local d = zoo.Dog.New()
        local n = 0
        for i = 1, 1000 do d.Legs = 4 n = n + d.Legs + #d:Speak() + #d.Name + Plus1(0) end
        jit.attach(on)
        return stopped, table.concat(aborts, '; '), n";

    // LuaJIT places machine code within 1 GB of itself; in a process hosting the .NET JIT that
    // range can be all reserved, and the VM then runs interpreted. That is the process, not the
    // binding, so the test is skipped rather than failed.
    [SkippableFact]
    public void A_loop_of_bound_calls_compiles_into_a_trace()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        int loopLine = Array.FindIndex(Traced.Split('\n'), l => l.Contains("for i = 1, 1000")) + 1;
        object[] r = vm.DoString(Traced.Replace("LOOP_LINE", loopLine.ToString()), LuaState.ChunkName, 3);
        Assert.Equal(1000.0 * (4 + 4 + 3 + 1), r[2]);
        Skip.If(((string)r[1]).Contains("mcode"), "no machine-code memory within LuaJIT's reach in this process: " + r[1]);
        Assert.DoesNotContain("loop", (string)r[1]);
        Assert.True((double)r[0] >= 1, "no trace of the loop completed; aborts: " + r[1]);
        Assert.Equal(0, lua_gettop(vm.L));
    }
}

public unsafe class ClassLookupTests
{
    [Theory]
    [InlineData("zoo.Animal.Extra = function(self) return 'extra' end return zoo.Dog.New():Extra()", "extra")]
    [InlineData("zoo.Dog.Wag = function() return 'patched' end return zoo.Dog.New():Wag()", "patched")]
    [InlineData("local d = zoo.Dog.New() zoo.Dog.Later = 'later' return d.Later", "later")]
    [InlineData("return zoo.Dog.Speak == zoo.Animal.Speak and zoo.Dog.New().Name", "dog")]
    public void Members_added_or_replaced_by_scripts_are_seen_through_every_class_deriving_from_them(string chunk, string expected)
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        Assert.Equal(expected, vm.DoString(chunk, LuaState.ChunkName, 1)[0]);
    }

    [Fact]
    public void A_base_reopened_after_objects_exist_passes_its_new_members_on()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        vm.DoString("d = zoo.Dog.New()");
        vm.BeginModule(null);
        vm.BeginModule("zoo");
        vm.BeginClass(typeof(Animal), typeof(object));
        vm.RegFunction("Plus", &Glue.Plus1);
        vm.RegConstant("Eyes", 2);
        vm.EndClass();
        vm.EndModule();
        vm.EndModule();
        Assert.Equal(new object[] { 2.0, 2.0 }, vm.DoString("return d.Plus(1), d.Eyes", LuaState.ChunkName, 2));
        var e = Assert.Throws<LuaException>(() => vm.DoString("d.Eyes = 3"));
        Assert.Contains("property Eyes of LuaRuntime.Tests.Dog is read-only", e.Message);
        Assert.Equal(0, lua_gettop(vm.L));
    }
}
