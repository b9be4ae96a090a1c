using Engine;
using LuaRuntime;
using static LuaRuntime.LuaNative;

/// <summary>
/// What the scripts call every frame, over the hall's own bindings, in script syntax: enumeration reads, input
/// queries, time, active flags, and transform and rect-transform reads and writes with value-type arguments,
/// each against a plain C function as the limit (target: at most 2x).
/// </summary>
public static class MemberBench
{
    static readonly (string What, string Body)[] Loops =
    {
        ("KeyCode.F read", "local K = Engine.KeyCode local x for i = 1, N do x = K.F end"),
        ("Input.GetKeyDown(KeyCode.F)", "local I, K = Engine.Input, Engine.KeyCode local x = 0 for i = 1, N do if I.GetKeyDown(K.F) then x = x + 1 end end"),
        ("Time.DeltaTime read", "local T = Engine.Time local x = 0 for i = 1, N do x = x + T.DeltaTime end"),
        ("gameObject.ActiveSelf read", "local o = obj local x = 0 for i = 1, N do if o.ActiveSelf then x = x + 1 end end"),
        ("position read (.x)", "local t = tr local x = 0 for i = 1, N do x = x + t.position.x end"),
        ("position = Vector3.New(...)", "local t, V = tr, Vector3 for i = 1, N do t.position = V.New(i, 0, 0) end"),
        ("localPosition read (.x)", "local t = tr local x = 0 for i = 1, N do x = x + t.localPosition.x end"),
        ("localPosition = Vector3.New(...)", "local t, V = tr, Vector3 for i = 1, N do t.localPosition = V.New(i, 1, 0) end"),
        ("localScale = Vector3.New(...)", "local t, V = tr, Vector3 for i = 1, N do t.localScale = V.New(i, i, 1) end"),
        ("eulerAngles = Vector3.New(...)", "local t, V = tr, Vector3 for i = 1, N do t.eulerAngles = V.New(0, 0, i) end"),
        ("anchoredPosition read (.x)", "local t = tr local x = 0 for i = 1, N do x = x + t.anchoredPosition.x end"),
        ("anchoredPosition = Vector2.New(...)", "local t, V = tr, Vector2 for i = 1, N do t.anchoredPosition = V.New(i, 0) end"),
        ("sizeDelta = Vector2.New(...)", "local t, V = tr, Vector2 for i = 1, N do t.sizeDelta = V.New(i, 10) end"),
    };

    public static void Run()
    {
        var driver = new HeadlessDriver();
        // a root object: what a member costs beside its own work (a child's world position goes through its parent's inverse)
        var o = new SceneObject("member", true);
        Input.FeedKey(KeyCode.F, true);
        driver.Step();

        // the hall's own gone rule, which the FFI entries read in place
        using var vm = new LuaState(new LuaHost { IsGone = HallCore.LuaManager.NewHost().IsGone });
        var loader = new FolderFileLoader();
        loader.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "lua"), false);
        vm.Loader = loader;
        vm.Start();
        vm.BeginModule(null);
        vm.BeginModule("Engine");
        Tarvix_Engine_EngineObjectWrap.Register(vm);
        Tarvix_Engine_SceneObjectWrap.Register(vm);
        Tarvix_Engine_ComponentWrap.Register(vm);
        Tarvix_Engine_TransformWrap.Register(vm);
        Tarvix_Engine_RectTransformWrap.Register(vm);
        Tarvix_Engine_InputWrap.Register(vm);
        Tarvix_Engine_TimeWrap.Register(vm);
        Tarvix_Engine_KeyCodeWrap.Register(vm);
        vm.EndModule();
        vm.EndModule();
        RuntimeBench.AddPlainFunction(vm);
        vm.PushObject(vm.L, o.Transform);
        RawSetField(vm.L, LUA_GLOBALSINDEX, "tr");
        vm.PushObject(vm.L, o);
        RawSetField(vm.L, LUA_GLOBALSINDEX, "obj");

        double plain = Best(vm, "local f = PlainPlus1 local x = 0 for i = 1, N do x = f(x) end");
        Console.WriteLine("members: plain C call from Lua                 {0,8:F1} ns", plain);
        var traces = new List<string>();
        foreach (var (what, body) in Loops)
        {
            double ns = Best(vm, body);
            Console.WriteLine("members: {0,-38} {1,8:F1} ns  ({2:F2}x plain C, target <= 2x)", what, ns, ns / plain);
            traces.Add($"members: trace: {what}: {RuntimeBench.TraceOf(vm, body)}");
        }
        foreach (string t in traces) Console.WriteLine(t);
        Input.FeedKey(KeyCode.F, false);
        EngineObject.DestroyImmediate(o);
    }

    /// <summary>The best of five timed runs: the machine is shared.</summary>
    static double Best(LuaState vm, string body)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++) best = Math.Min(best, RuntimeBench.LuaLoop(vm, body));
        return best;
    }
}
