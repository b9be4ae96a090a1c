/*
 * Tests the host's side of a VM: settings that belong to one LuaHost, release of a disposed VM,
 * the limit on nested calls, and the begin, push, run, read, end sequence of a LuaFunction. Most
 * tests finish by checking that the Lua stack is back at zero, since a slot left behind by one
 * call would upset later ones. Describe and PushEach work as a pair: one pushes host values by
 * kind, the other reports from Lua what arrived.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace LuaRuntime.Tests;

public class HostTests
{
    /// <summary>
    /// Answers null to everything, so the routine binding can be registered without a real
    /// scheduler.
    /// </summary>
    sealed class NoRoutines : IRoutineHost
    {
        public object StartRoutine(IEnumerator routine) => null;
        public void StopRoutine(object handle) { }
        public object WaitSeconds(float seconds) => null;
        public object WaitRealSeconds(float seconds) => null;
        public object WaitFixedStep() => null;
        public object WaitEndOfFrame() => null;
    }

    [Fact]
    public void Each_vm_keeps_its_own_gone_rule_and_log_sink()
    {
        var dog = new Dog();
        var linesA = new List<string>();
        var linesB = new List<string>();
        // Only VM a treats the dog as gone. The same object is a global in both, so a rule shared
        // between VMs would make the two answers below equal.
        using var a = new LuaState(new LuaHost { IsGone = o => ReferenceEquals(o, dog), Warning = linesA.Add });
        using var b = new LuaState(new LuaHost { Warning = linesB.Add });
        foreach (var vm in new[] { a, b })
        {
            Glue.Register(vm);
            vm.PushObject(vm.L, dog);
            RawSetField(vm.L, LUA_GLOBALSINDEX, "dog");
        }
        Assert.Equal(true, a.DoString("return Same(dog, nil)", LuaState.ChunkName, 1)[0]);
        Assert.Equal(false, b.DoString("return Same(dog, nil)", LuaState.ChunkName, 1)[0]);
        a.GetFunction("missing.a");
        b.GetFunction("missing.b");
        Assert.Equal(new[] { "Lua function missing.a not exists" }, linesA);
        Assert.Equal(new[] { "Lua function missing.b not exists" }, linesB);
    }

    /// <summary>
    /// The VM is made in a method of its own that is not inlined, so no local of the test keeps it
    /// reachable. Only the weak reference leaves.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference DisposedVmWithRoutines()
    {
        var vm = Glue.NewVM();
        LuaRoutines.Register(vm, new NoRoutines());
        vm.DoString("HostRoutineWait(1, 0, 1)");
        vm.Dispose();
        return new WeakReference(vm);
    }

    [Fact]
    public void A_disposed_vm_is_not_kept_reachable_by_its_routine_binding()
    {
        WeakReference vm = DisposedVmWithRoutines();
        // One collection may only queue finalisers, so the loop waits for them and collects again,
        // stopping as soon as the VM is gone.
        for (int i = 0; i < 3 && vm.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(vm.IsAlive);
    }
}

public class CallNestingTests
{
    [Fact]
    public void Host_to_script_calls_nest_up_to_the_limit_and_one_more_is_a_script_error()
    {
        using var vm = new LuaState(new LuaHost { MaxCallNesting = 10 });
        var loader = new FolderFileLoader();
        loader.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "lua"), false);
        vm.Loader = loader;
        vm.Start();
        Glue.Register(vm);
        // Each step passes through CallBack and so opens one more host call. The fresh closure
        // carries stop along, because CallBack passes a single number.
        vm.DoString(@"
            function down(n, stop)
                if n == stop then return n end
                return CallBack(function(m) return down(m, stop) end, n + 1)
            end");
        LuaFunction down = vm.GetFunction("down");
        // the host's own call is the first level
        Assert.Equal(new object[] { 10.0 }, down.Invoke(1, 10));
        // n equals the nesting level here: n = 10 is reached in the tenth call, while n = 11 would
        // need an eleventh.
        var e = Assert.Throws<LuaException>(() => down.Invoke(1, 11));
        Assert.Contains("host and script calls nested deeper than 10 levels (LuaHost.MaxCallNesting)", e.Message);
        // a script catches it where it likes, and every level is given back on the way out
        Assert.Equal(new object[] { false, 10.0 }, vm.DoString(@"
            local ok = pcall(down, 1, 11)
            return ok, down(1, 9) + 1", LuaState.ChunkName, 2));
        // Had the failed calls kept any levels, this call to the full depth would no longer fit.
        Assert.Equal(new object[] { 10.0 }, down.Invoke(1, 10));
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void One_handle_called_again_inside_its_own_call_keeps_each_levels_results_and_stack()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        // every level calls the same function through the host (one handle, 12 open calls nested) and reads
        // its own result once the deeper calls ended; with failAt set, a deeper level fails instead
        vm.DoString(@"
            function sumSelf(n)
                if n == failAt then error('failed at ' .. n) end
                if n == 0 then return 0 end
                return CallBack(sumSelf, n - 1) + n
            end");
        LuaFunction sumSelf = vm.GetFunction("sumSelf");
        // 12 + 11 + ... + 1 = 78. A level that read a deeper level's result in place of its own
        // would change the sum.
        Assert.Equal(new object[] { 78.0 }, sumSelf.Invoke(12));
        vm.DoString("failAt = 3");
        // With failAt at 3 the error rises through the open levels 12 to 4, each of which must be
        // closed on the way.
        var e = Assert.Throws<LuaException>(() => sumSelf.Invoke(12));
        Assert.Contains("failed at 3", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(0, lua_gettop(vm.L));
        // every level was given back on the way out: the same handle calls as before
        vm.DoString("failAt = nil");
        Assert.Equal(new object[] { 78.0 }, sumSelf.Invoke(12));
        Assert.Equal(0, lua_gettop(vm.L));
    }

    /// <summary>
    /// Reports the type as well as the text of each argument, so a number sent as a string would
    /// show. select('#', ...) counts the arguments even if some are nil.
    /// </summary>
    const string Describe = @"
        function describe(...)
            local t = {}
            for i = 1, select('#', ...) do
                local v = select(i, ...)
                t[i] = type(v) .. ':' .. tostring(v)
            end
            return table.concat(t, ' ')
        end";

    /// <summary>
    /// Picks the Push overload by the boxed value's runtime type. Calling Push through object would
    /// not do this, since C# chooses overloads at compile time.
    /// </summary>
    static void PushEach(LuaFunction f, object[] args)
    {
        foreach (object a in args)
        {
            switch (a)
            {
                case double d: f.Push(d); break;
                case int i: f.Push(i); break;
                case float x: f.Push(x); break;
                case bool b: f.Push(b); break;
                case string t: f.Push(t); break;
                case LuaRef r: f.Push(r); break;
                default: f.PushObject(a); break;
            }
        }
    }

    /// <summary>
    /// The cases cover the ways a handle keeps pushed arguments. Numbers and booleans can be held
    /// in the handle until it is full, whereas a string makes it place them on the Lua stack; order
    /// must survive the change.
    /// </summary>
    public static TheoryData<object[], string> Mixed => new()
    {
        // held only, held past the handle's room, booleans, held then stacked then held again
        { new object[] { 1.5, 2, 0.25f }, "number:1.5 number:2 number:0.25" },
        { new object[] { 1.0, 2.0, 3.0, 4.0, 5.0, 6.0 }, "number:1 number:2 number:3 number:4 number:5 number:6" },
        { new object[] { true, false, true, false, true }, "boolean:true boolean:false boolean:true boolean:false boolean:true" },
        { new object[] { 7, true, "s", 8, false }, "number:7 boolean:true string:s number:8 boolean:false" },
        { new object[] { "first", 1 }, "string:first number:1" },
        { new object[] { }, "" },
    };

    [Theory]
    [MemberData(nameof(Mixed))]
    public void Pushed_arguments_reach_the_script_in_order_and_kind(object[] args, string expected)
    {
        using var vm = Glue.NewVM();
        vm.DoString(Describe);
        LuaFunction f = vm.GetFunction("describe");
        f.BeginPCall();
        PushEach(f, args);
        f.PCall();
        Assert.Equal(1, f.ResultCount);
        Assert.Equal(expected, f.CheckString());
        f.EndPCall();
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void A_call_ended_before_it_ran_or_failing_gives_the_stack_back()
    {
        using var vm = Glue.NewVM();
        vm.DoString(Describe + @"
            function boom(n, flag) error('boom ' .. n .. ' ' .. tostring(flag)) end");
        LuaFunction f = vm.GetFunction("describe");
        // begun and ended without running: held only, then placed
        f.BeginPCall();
        f.Push(1);
        f.Push(true);
        f.EndPCall();
        Assert.Equal(0, lua_gettop(vm.L));
        f.BeginPCall();
        f.Push(1);
        f.Push("x");
        f.EndPCall();
        Assert.Equal(0, lua_gettop(vm.L));
        // the failure of a call with held arguments only carries the script's message and traceback
        LuaFunction boom = vm.GetFunction("boom");
        boom.BeginPCall();
        boom.Push(7);
        boom.Push(false);
        // No EndPCall follows: a PCall that throws has already ended the call, as the stack check
        // below shows.
        var e = Assert.Throws<LuaException>(boom.PCall);
        Assert.Contains("boom 7 false", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(0, lua_gettop(vm.L));
        // both handles still call as before
        f.BeginPCall();
        // The mix of a held number and a stacked string also shows that nothing from the abandoned
        // calls is still in the handle.
        PushEach(f, new object[] { 2, "y" });
        f.PCall();
        Assert.Equal("number:2 string:y", f.CheckString());
        f.EndPCall();
        Assert.Equal(0, lua_gettop(vm.L));
    }
}
