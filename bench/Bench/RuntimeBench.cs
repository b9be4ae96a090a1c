using System.Diagnostics;
using System.Runtime.InteropServices;
using LuaRuntime;
using static LuaRuntime.LuaNative;

/// <summary>Costs of crossing between the scripts and the host, against a plain C function as the limit.</summary>
public static unsafe class RuntimeBench
{
    sealed class Sample
    {
        public double Value = 1.5;
    }

    const int Loops = 5_000_000;

    /// <summary>Nanoseconds per crossing: plain C call, bound static host call, bound property read, host call of a script function.</summary>
    public record struct Figures(double Plain, double Static, double PropertyRead, double HostToScript);

    /// <summary>
    /// Where a host call of a script function spends its time: the call protocol's stack work alone (no call),
    /// a protected call of the plain C function (the native transition and LuaJIT's protected call, no script),
    /// and a protected call of an empty script function.
    /// </summary>
    public record struct HostCallParts(double StackWork, double PCallOfC, double PCallOfEmptyScript);

    /// <summary>The parts of a host call of a script function, each over the same number of loops.</summary>
    public static HostCallParts MeasureHostCallParts()
    {
        using var vm = new LuaState();
        AddPlainFunction(vm);
        vm.DoString("function scriptEmpty() end");
        IntPtr l = vm.L;
        RawGetField(l, LUA_GLOBALSINDEX, "PlainPlus1");
        int plainRef = luaL_ref(l, LUA_REGISTRYINDEX);
        RawGetField(l, LUA_GLOBALSINDEX, "scriptEmpty");
        int emptyRef = luaL_ref(l, LUA_REGISTRYINDEX);

        double Time(Action<int> once)
        {
            for (int i = 0; i < 100_000; i++) once(i);
            double best = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < Loops; i++) once(i);
                best = Math.Min(best, sw.Elapsed.TotalNanoseconds / Loops);
            }
            return best;
        }

        double stack = Time(i =>
        {
            int top = lua_gettop(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, plainRef);
            lua_rawgeti(l, LUA_REGISTRYINDEX, plainRef);
            lua_pushnumber(l, i);
            lua_settop(l, top);
        });
        double c = Time(i =>
        {
            int top = lua_gettop(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, plainRef);
            lua_pushnumber(l, i);
            lua_pcall(l, 1, 1, 0);
            lua_settop(l, top);
        });
        double empty = Time(i =>
        {
            int top = lua_gettop(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, emptyRef);
            lua_pushnumber(l, i);
            lua_pcall(l, 1, 1, 0);
            lua_settop(l, top);
        });
        return new HostCallParts(stack, c, empty);
    }

    public static void Run()
    {
        var (plain, bound, prop, hostToScript) = Measure();
        Console.WriteLine("runtime: plain C call from Lua         {0,8:F1} ns", plain);
        Console.WriteLine("runtime: bound static host call        {0,8:F1} ns  ({1:F2}x plain C, target <= 2x)", bound, bound / plain);
        Console.WriteLine("runtime: bound property read           {0,8:F1} ns  ({1:F2}x plain C, target <= 3x)", prop, prop / plain);
        Console.WriteLine("runtime: host call of a script function{0,8:F1} ns  (target < 150 ns)", hostToScript);
        PrintHostCallParts("runtime");
    }

    internal static void PrintHostCallParts(string prefix)
    {
        var parts = MeasureHostCallParts();
        Console.WriteLine("{0}: host call, its parts: stack work alone {1:F1} ns; lua_pcall of the plain C function {2:F1} ns; lua_pcall of an empty script function {3:F1} ns",
            prefix, parts.StackWork, parts.PCallOfC, parts.PCallOfEmptyScript);
    }

    public static Figures Measure()
    {
        using var vm = new LuaState();
        vm.BeginModule(null);
        vm.RegFunction("HostPlus1", &HostPlus1);
        vm.BeginClass(typeof(Sample), typeof(object));
        vm.RegVar("Value", &GetValue, null);
        vm.EndClass();
        vm.EndModule();
        AddPlainFunction(vm);
        vm.PushObject(vm.L, new Sample());
        RawSetField(vm.L, LUA_GLOBALSINDEX, "sample");

        double plain = LuaLoop(vm, "local f = PlainPlus1 local x = 0 for i = 1, N do x = f(x) end");
        double bound = LuaLoop(vm, "local f = HostPlus1 local x = 0 for i = 1, N do x = f(x) end");
        double prop = LuaLoop(vm, "local o = sample local x = 0 for i = 1, N do x = o.Value end");

        return new Figures(plain, bound, prop, MeasureHostToScript(vm));
    }

    /// <summary>Nanoseconds per host call of the script function x + 1.</summary>
    static double MeasureHostToScript(LuaState vm)
    {
        vm.DoString("function scriptPlus1(x) return x + 1 end");
        LuaFunction f = vm.GetFunction("scriptPlus1");
        for (int i = 0; i < 100_000; i++) CallOnce(f, i);
        // the best of five, as for the loops in Lua: the machine is shared
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Loops; i++) CallOnce(f, i);
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / Loops);
        }
        return best;
    }

    /// <summary>
    /// The host call of a script function alone, with its parts: a quick loop for work on that path. Besides the
    /// figure of the runtime benchmark it gives the best of many short rounds, each beside a round of the same
    /// LuaJIT calls made from C (bench/Bench/native/hostcalls.c): their ratio shifts less with the machine's load.
    /// </summary>
    public static void RunHostCall()
    {
        using (var vm = new LuaState())
            Console.WriteLine("hostcall: host call of a script function{0,8:F1} ns  (target < 50 ns under Native AOT)", MeasureHostToScript(vm));
        var (host, c) = MeasureBesideC();
        Console.WriteLine("hostcall: best of 100 rounds of 200,000 calls: {0:F1} ns; the same calls from C {1:F1} ns ({2:F2}x)", host, c, host / c);
        PrintHostCallParts("hostcall");
    }

    static (double Host, double C) MeasureBesideC()
    {
        const int rounds = 100, loops = 200_000;
        var calls = (delegate* unmanaged<IntPtr, int, int, double>)NativeLibrary.GetExport(
            NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "libbenchcalls.so")), "bench_host_calls");
        using var vm = new LuaState();
        vm.DoString("function scriptPlus1(x) return x + 1 end");
        LuaFunction f = vm.GetFunction("scriptPlus1");
        IntPtr l = vm.L;
        int fn = f.Reference;
        for (int i = 0; i < 100_000; i++) CallOnce(f, i);
        calls(l, fn, 100_000);
        double host = double.MaxValue, c = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < loops; i++) CallOnce(f, i);
            host = Math.Min(host, sw.Elapsed.TotalNanoseconds / loops);
            sw.Restart();
            calls(l, fn, loops);
            c = Math.Min(c, sw.Elapsed.TotalNanoseconds / loops);
        }
        return (host, c);
    }

    static double CallOnce(LuaFunction f, double x)
    {
        f.BeginPCall();
        f.Push(x);
        f.PCall();
        double r = f.CheckNumber();
        f.EndPCall();
        return r;
    }

    /// <summary>The limit every crossing is measured against: a plain C function PlainPlus1(x) = x + 1.</summary>
    internal static void AddPlainFunction(LuaState vm)
    {
        shim_push_bench_plain(vm.L);
        RawSetField(vm.L, LUA_GLOBALSINDEX, "PlainPlus1");
    }

    /// <summary>Nanoseconds per iteration of a Lua loop body that runs N times.</summary>
    internal static double LuaLoop(LuaState vm, string body)
    {
        vm.DoString($"N = 100000 {body}");  // warm up
        vm.DoString($"N = {Loops}");
        var sw = Stopwatch.StartNew();
        vm.DoString(body);
        return sw.Elapsed.TotalNanoseconds / Loops;
    }

    // The loop body run under LuaJIT's trace events: whether a trace of it completed and the abort
    // reasons met on the way ("mcode" ones mean the process left LuaJIT no machine code within reach).
    const string Traced = @"
        local util, vmdef = require('jit.util'), require('jit.vmdef')
        local stopped, aborts = 0, {}
        local function on(what, tr, func, pc, code, info)
            if what == 'stop' then stopped = stopped + 1 end
            if what == 'abort' then
                local text = vmdef.traceerr[code] or tostring(code)
                if type(info) == 'number' and text:find('%d') then text = text:format(info) end
                if type(info) == 'string' and text:find('%s') then text = text:format(info) end
                aborts[text] = true
            end
        end
        local body = assert(loadstring(BODY))
        N = 1000
        jit.flush()
        jit.attach(on, 'trace')
        body()
        jit.attach(on)
        local list = {}
        for k in pairs(aborts) do list[#list + 1] = k end
        table.sort(list)
        return (stopped > 0 and 'compiled' or 'not compiled') .. (#list > 0 and ' (aborts: ' .. table.concat(list, '; ') .. ')' or '')";

    /// <summary>What LuaJIT made of a loop body: "compiled" or "not compiled", with the abort reasons.</summary>
    internal static string TraceOf(LuaState vm, string body)
    {
        string quoted = "'" + body.Replace("\\", "\\\\").Replace("'", "\\'") + "'";
        return (string)vm.DoString(Traced.Replace("BODY", quoted), LuaState.ChunkName, 1)[0];
    }

    [UnmanagedCallersOnly]
    static int HostPlus1(IntPtr l)
    {
        try
        {
            lua_pushnumber(l, LuaStack.CheckNumber(l, 1) + 1);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int GetValue(IntPtr l)
    {
        try
        {
            lua_pushnumber(l, ((Sample)LuaStack.ToObjectRaw(l, 1)).Value);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }
}
