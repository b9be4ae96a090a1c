using LuaRuntime;
using static LuaRuntime.LuaNative;

[assembly: LuaBind(typeof(ScriptTextBench.TextTarget), FastCalls = false)]

/// <summary>
/// A short text handed from the scripts to the host, as a label's text: the same literal every time,
/// and a text made anew each time from a few values (a lag label), with the bytes the host makes for it.
/// </summary>
public static class ScriptTextBench
{
    /// <summary>The bound class whose text the scripts set.</summary>
    public sealed class TextTarget
    {
        public string Text { get; set; }
    }

    public static void Run()
    {
        using var vm = new LuaState();
        vm.BeginModule(null);
        Tarvix_ScriptTextBench_TextTargetWrap.Register(vm);
        vm.EndModule();
        RuntimeBench.AddPlainFunction(vm);
        vm.PushObject(vm.L, new TextTarget());
        RawSetField(vm.L, LUA_GLOBALSINDEX, "target");

        double plain = Best(vm, "local f = PlainPlus1 local x = 0 for i = 1, N do x = f(x) end", out _);
        double same = Best(vm, "local o = target for i = 1, N do o.Text = '服务器 127.0.0.1:9000：未连接，正在重连……' end", out double sameBytes);
        double anew = Best(vm, "local o = target for i = 1, N do o.Text = '已连接 · 延迟 ' .. (i % 4) .. ' ms' end", out double anewBytes);
        Console.WriteLine("texts: plain C call from Lua                    {0,8:F1} ns", plain);
        Console.WriteLine("texts: the same literal as a property           {0,8:F1} ns  {1,6:F1} bytes per call", same, sameBytes);
        Console.WriteLine("texts: a text made anew from 4 values           {0,8:F1} ns  {1,6:F1} bytes per call (the concatenation included)", anew, anewBytes);
    }

    // The best of five timed loops (the machine is shared), and the bytes per call of one more run of 100,000.
    static double Best(LuaState vm, string body, out double bytesPerCall)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++) best = Math.Min(best, RuntimeBench.LuaLoop(vm, body));
        vm.DoString("N = 100000");
        long before = GC.GetAllocatedBytesForCurrentThread();
        vm.DoString(body);
        bytesPerCall = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / 100_000;
        return best;
    }
}
