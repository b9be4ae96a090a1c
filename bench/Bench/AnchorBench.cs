using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

/// <summary>
/// The anchor: our crossings beside NLua's (NLua 1.6.0 on KeraLua 1.4.11, Lua 5.4) doing the same
/// operations on the same classes, in one run, as one table with the ratio to the plain C call
/// from LuaJIT and the limit each of ours is held to.
/// </summary>
/// <remarks>
/// NLua 1.6.0 asks for KeraLua 1.3.1, whose linux-x64 liblua54.so (Lua 5.4.3) is built without
/// optimisation (every argument spilled to the stack); KeraLua 1.4.11's (Lua 5.4.9) is an optimised
/// build, so the project pins 1.4.11 and uses its library as shipped.
/// NLua's plain C call is Lua 5.4's own math.abs, a C function of the same size as our PlainPlus1.
/// </remarks>
public static class AnchorBench
{
    /// <summary>NLua is slower per call than ours: fewer iterations keep the run short.</summary>
    const int NLuaLoops = 1_000_000;

    record struct NLuaFigures(double Plain, double Method, double Read, double Write, double Static, double HostToScript);

    public static double Plus1(double x) => x + 1;

    /// <summary>
    /// Lua 5.4 and LuaJIT export the same C names, and LuaJIT is open process-wide (RTLD_GLOBAL) for
    /// the native modules: KeraLua's library is opened with its own symbols first, or its internal
    /// calls would land in LuaJIT.
    /// </summary>
    static void BindLua54ToItself()
    {
        NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, (name, asm, path) =>
        {
            if (name != "lua54") return IntPtr.Zero;
            string file = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
            IntPtr h = dlopen(file, RTLD_NOW | RTLD_LOCAL | RTLD_DEEPBIND);
            if (h == IntPtr.Zero) throw new DllNotFoundException(file + ": " + Marshal.PtrToStringUTF8(dlerror()));
            return h;
        });
    }

    const int RTLD_NOW = 2, RTLD_LOCAL = 0, RTLD_DEEPBIND = 8;
    [DllImport("libc", EntryPoint = "dlopen")] static extern IntPtr dlopen(string file, int mode);
    [DllImport("libc", EntryPoint = "dlerror")] static extern IntPtr dlerror();

    public static void Run()
    {
        BindLua54ToItself();
        var rt = RuntimeBench.Measure();
        var bind = BindingBench.Measure(out double generatedStatic, out var fast, out double fastStatic);
        var nl = MeasureNLua();
        double c = bind.Plain;

        Console.WriteLine("anchor: ours (LuaJIT) beside NLua 1.6.0 on KeraLua 1.4.11 (Lua 5.4); x C = ratio to the plain C call from LuaJIT");
        Console.WriteLine("anchor: {0,-34} {1,9} {2,8} {3,9} | {4,9} {5,8} {6,12}", "operation", "ours ns", "x C", "limit", "NLua ns", "x C", "x Lua5.4 C");
        Row("plain C call", c, "", nl.Plain);
        Row("instance method, 2 arguments", bind.Method, "<= 2x", nl.Method);
        Row("property read", bind.Read, "<= 2x", nl.Read);
        Row("property write", bind.Write, "<= 2.5x", nl.Write);
        Row("property read, C API glue", BindingBench.Glue.Read, "<= 2x", nl.Read);
        Row("property write, C API glue", BindingBench.Glue.Write, "<= 2.5x", nl.Write);
        Row("static call", rt.Static, "<= 1.5x", nl.Static);
        Row("static call, generated glue", generatedStatic, "<= 1.5x", nl.Static);
        Row("static call, FFI path (FastCalls)", fastStatic, "<= 1.5x", nl.Static);
        Row("method, 2 arguments, FFI path", fast.Method, "<= 2x", nl.Method);
        Row("host to script function call", rt.HostToScript, "< 50 ns", nl.HostToScript);
        RuntimeBench.PrintHostCallParts("anchor");
        BindingBench.PrintTraces("anchor");

        void Row(string what, double ours, string limit, double theirs) =>
            Console.WriteLine("anchor: {0,-34} {1,9:F1} {2,7:F2}x {3,9} | {4,9:F1} {5,7:F2}x {6,11:F2}x",
                what, ours, ours / c, limit, theirs, theirs / c, theirs / nl.Plain);
    }

    /// <summary>The same operations through NLua: its reflection binding of BenchTarget, a registered static method, a script function called from the host.</summary>
    static NLuaFigures MeasureNLua()
    {
        using var lua = new NLua.Lua();
        lua["target"] = new BindingBench.BenchTarget();
        lua.RegisterFunction("HostPlus1", typeof(AnchorBench).GetMethod(nameof(Plus1), BindingFlags.Public | BindingFlags.Static));

        double plain = Loop(lua, "local f = math.abs local x = 0 for i = 1, N do x = f(x) end");
        double method = Loop(lua, "local o = target local x = 0 for i = 1, N do x = o:Add(x, 1) end");
        double read = Loop(lua, "local o = target local x = 0 for i = 1, N do x = o.Value end");
        double write = Loop(lua, "local o = target for i = 1, N do o.Value = i end");
        double stat = Loop(lua, "local f = HostPlus1 local x = 0 for i = 1, N do x = f(x) end");

        lua.DoString("function scriptPlus1(x) return x + 1 end");
        var f = lua.GetFunction("scriptPlus1");
        double x = 0;
        for (int i = 0; i < 100_000; i++) x = (double)f.Call(x)[0];
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < NLuaLoops; i++) x = (double)f.Call(x)[0];
        double hostToScript = sw.Elapsed.TotalNanoseconds / NLuaLoops;
        return new NLuaFigures(plain, method, read, write, stat, hostToScript);
    }

    static double Loop(NLua.Lua lua, string body)
    {
        lua.DoString($"N = 100000 {body}");  // warm up
        lua.DoString($"N = {NLuaLoops}");
        var sw = Stopwatch.StartNew();
        lua.DoString(body);
        return sw.Elapsed.TotalNanoseconds / NLuaLoops;
    }
}
