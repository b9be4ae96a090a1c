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

    public static void Run()
    {
        var (plain, bound, prop, hostToScript) = Measure();
        Console.WriteLine("runtime: plain C call from Lua         {0,8:F1} ns", plain);
        Console.WriteLine("runtime: bound static host call        {0,8:F1} ns  ({1:F2}x plain C, target <= 2x)", bound, bound / plain);
        Console.WriteLine("runtime: bound property read           {0,8:F1} ns  ({1:F2}x plain C, target <= 3x)", prop, prop / plain);
        Console.WriteLine("runtime: host call of a script function{0,8:F1} ns  (target < 150 ns)", hostToScript);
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

        vm.DoString("function scriptPlus1(x) return x + 1 end");
        LuaFunction f = vm.GetFunction("scriptPlus1");
        for (int i = 0; i < 100_000; i++) CallOnce(f, i);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Loops; i++) CallOnce(f, i);
        double hostToScript = sw.Elapsed.TotalNanoseconds / Loops;
        return new Figures(plain, bound, prop, hostToScript);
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
