using LuaRuntime;
using static LuaRuntime.LuaNative;

[assembly: LuaBind(typeof(BindingBench.BenchTarget))]
[assembly: LuaBind(typeof(BindingBench.FastTarget), FastCalls = true)]
[assembly: LuaBind(typeof(BindingBench.GlueTarget), FastCalls = false)]

/// <summary>
/// Costs of generated glue (the bindings generator's own output for BenchTarget): an instance method with two
/// arguments, a property read, a property write and a static call, each against a plain C function as the limit.
/// BenchTarget is bound as a class is by default (its auto-property takes the FFI, its methods the C API glue);
/// FastTarget with FastCalls (every member through the FFI); GlueTarget with FastCalls = false (none).
/// </summary>
public static unsafe class BindingBench
{
    /// <summary>The bound class the benchmark calls.</summary>
    public sealed class BenchTarget
    {
        public double Value { get; set; } = 1.5;
        public double Add(double a, double b) => a + b;
        public static double Plus1(double x) => x + 1;
    }

    /// <summary>The same members, bound with FastCalls: called through the FFI.</summary>
    public sealed class FastTarget
    {
        public double Value { get; set; } = 1.5;
        public double Add(double a, double b) => a + b;
        public static double Plus1(double x) => x + 1;
    }

    /// <summary>The same members, bound with FastCalls = false: every call through the C API glue.</summary>
    public sealed class GlueTarget
    {
        public double Value { get; set; } = 1.5;
        public double Add(double a, double b) => a + b;
        public static double Plus1(double x) => x + 1;
    }

    /// <summary>The figures of the C API glue (GlueTarget) in the last <see cref="Measure()"/>.</summary>
    public static Figures Glue;

    /// <summary>The best of five timed runs: the machine is shared, and the fastest run is the glue's own cost.</summary>
    static double Best(LuaState vm, string body)
    {
        Traces.Add((body, RuntimeBench.TraceOf(vm, body)));
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++) best = Math.Min(best, RuntimeBench.LuaLoop(vm, body));
        return best;
    }

    /// <summary>What LuaJIT made of each timed loop in the last <see cref="Measure()"/>: its body and its trace outcome.</summary>
    public static readonly List<(string Body, string Trace)> Traces = new();

    /// <summary>Prints the trace outcome of each timed loop: a loop that is not compiled runs interpreted.</summary>
    public static void PrintTraces(string prefix)
    {
        foreach (var (body, trace) in Traces) Console.WriteLine("{0}: trace: {1}: {2}", prefix, body, trace);
    }

    /// <summary>Nanoseconds per call: plain C call, generated two-argument method, property read, property write.</summary>
    public record struct Figures(double Plain, double Method, double Read, double Write);

    public static void Run()
    {
        var (plain, method, read, write) = Measure(out double stat, out Figures fast, out double fastStat);
        Console.WriteLine("binding: plain C call from Lua          {0,8:F1} ns", plain);
        Console.WriteLine("binding: generated method, 2 arguments  {0,8:F1} ns  ({1:F2}x plain C, target <= 2x)", method, method / plain);
        Console.WriteLine("binding: generated property read        {0,8:F1} ns  ({1:F2}x plain C, target <= 2x)", read, read / plain);
        Console.WriteLine("binding: generated property write       {0,8:F1} ns  ({1:F2}x plain C, target <= 2.5x)", write, write / plain);
        Console.WriteLine("binding: generated static call          {0,8:F1} ns  ({1:F2}x plain C, target <= 1.5x)", stat, stat / plain);
        Console.WriteLine("binding: C API glue, property read       {0,8:F1} ns  ({1:F2}x plain C, target <= 2x)", Glue.Read, Glue.Read / plain);
        Console.WriteLine("binding: C API glue, property write      {0,8:F1} ns  ({1:F2}x plain C, target <= 2.5x)", Glue.Write, Glue.Write / plain);
        Console.WriteLine("binding: FFI path, method, 2 arguments  {0,8:F1} ns  ({1:F2}x plain C, target <= 2x)", fast.Method, fast.Method / plain);
        Console.WriteLine("binding: FFI path, property read        {0,8:F1} ns  ({1:F2}x plain C, target <= 2x)", fast.Read, fast.Read / plain);
        Console.WriteLine("binding: FFI path, property write       {0,8:F1} ns  ({1:F2}x plain C, target <= 2.5x)", fast.Write, fast.Write / plain);
        Console.WriteLine("binding: FFI path, static call          {0,8:F1} ns  ({1:F2}x plain C, target <= 1.5x)", fastStat, fastStat / plain);
        PrintTraces("binding");
    }

    public static Figures Measure() => Measure(out _, out _, out _);

    /// <summary>The figures of the ordinary glue with its static call; those of the FFI path (FastTarget, bound with FastCalls) beside them.</summary>
    public static Figures Measure(out double stat, out Figures fast, out double fastStat)
    {
        Traces.Clear();
        using var vm = new LuaState();
        vm.BeginModule(null);
        Tarvix_BindingBench_BenchTargetWrap.Register(vm);
        Tarvix_BindingBench_FastTargetWrap.Register(vm);
        Tarvix_BindingBench_GlueTargetWrap.Register(vm);
        vm.EndModule();
        RuntimeBench.AddPlainFunction(vm);
        vm.PushObject(vm.L, new BenchTarget());
        RawSetField(vm.L, LUA_GLOBALSINDEX, "target");
        vm.PushObject(vm.L, new FastTarget());
        RawSetField(vm.L, LUA_GLOBALSINDEX, "fast");
        vm.PushObject(vm.L, new GlueTarget());
        RawSetField(vm.L, LUA_GLOBALSINDEX, "glue");

        double plain = Best(vm, "local f = PlainPlus1 local x = 0 for i = 1, N do x = f(x) end");
        double method = Best(vm, "local o = target local x = 0 for i = 1, N do x = o:Add(x, 1) end");
        double read = Best(vm, "local o = target local x = 0 for i = 1, N do x = o.Value end");
        double write = Best(vm, "local o = target for i = 1, N do o.Value = i end");
        stat = Best(vm, "local f = BenchTarget.Plus1 local x = 0 for i = 1, N do x = f(x) end");
        fast = new Figures(plain,
            Best(vm, "local o = fast local x = 0 for i = 1, N do x = o:Add(x, 1) end"),
            Best(vm, "local o = fast local x = 0 for i = 1, N do x = o.Value end"),
            Best(vm, "local o = fast for i = 1, N do o.Value = i end"));
        Glue = new Figures(plain,
            Best(vm, "local o = glue local x = 0 for i = 1, N do x = o:Add(x, 1) end"),
            Best(vm, "local o = glue local x = 0 for i = 1, N do x = o.Value end"),
            Best(vm, "local o = glue for i = 1, N do o.Value = i end"));
        fastStat = Best(vm, "local f = FastTarget.Plus1 local x = 0 for i = 1, N do x = f(x) end");
        return new Figures(plain, method, read, write);
    }
}
