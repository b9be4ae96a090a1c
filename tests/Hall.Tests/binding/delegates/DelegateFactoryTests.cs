/*
 * Sets up a bound VM for the binding tests and checks the factory that turns script functions into
 * typed callbacks. The tests follow a callback's life: the table of types, the script
 * constructors, the type check and push, the do-nothing callback, and reuse and removal. Functions
 * and tables are held through counted handles. A removal gives a use back, but a handle dies only
 * in a later ReleasePass, so tests run that pass before they check counts or liveness.
 */
using System.Security.Cryptography.X509Certificates;
using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace Hall.Tests;

/// <summary>A bare VM with the bindings and the delegate factory, as the VM owner sets it up.</summary>
static class DelegateVm
{
    /// <summary>
    /// The order matters: the loader is in place before Start, and the binding runs before rec and
    /// T are defined and before the optional alias chunk renames the bound classes. The caller owns
    /// the VM and disposes it.
    /// </summary>
    public static LuaState New(bool alias = false)
    {
        // IsGone tells the VM which host objects count as gone, here the destroyed engine objects;
        // the tests on destroyed objects depend on it.
        var vm = new LuaState(new LuaHost { IsGone = o => o is EngineObject e && e.IsDestroyed });
        var loader = new FolderFileLoader();
        loader.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "lua"), false);
        vm.Loader = loader;
        vm.Start();
        var info = vm.Host.Info;
        // Silences the pass's timing line while binding; the finally puts the handler back even if
        // the binding throws.
        vm.Host.Info = _ => { };
        try { LuaBinder.Bind(vm); } finally { vm.Host.Info = info; }
        DelegateFactory.Init();
        if (alias) LuaWrapCompatible.Run(vm);
        // got: the arguments of the last call of rec, with their count in n
        vm.DoString("function rec(...) got = { n = select('#', ...), ... } end T = {}");
        return vm;
    }

    /// <summary>
    /// Gives the first result alone, null when it is nil; use the overload with a count to get
    /// more.
    /// </summary>
    public static object Eval(this LuaState vm, string chunk) => vm.DoString(chunk, LuaState.ChunkName, 1)[0];

    public static object[] Eval(this LuaState vm, string chunk, int results) => vm.DoString(chunk, LuaState.ChunkName, results);

    /// <summary>The error text of the chunk body run protected, or "no error".</summary>
    public static string ErrorOf(this LuaState vm, string body) =>
        (string)vm.Eval($"local ok, e = pcall(function() {body} end) if ok then return 'no error' end return e");

    /// <summary>
    /// Chunk text cannot carry a host object, so it goes into the globals through the C API.
    /// </summary>
    public static void SetGlobal(this LuaState vm, string name, object o)
    {
        vm.PushObject(vm.L, o);
        RawSetField(vm.L, LUA_GLOBALSINDEX, name);
    }

    /// <summary>
    /// The text is put after return, so it must be an expression: a global's name or a whole
    /// function expression, not a statement.
    /// </summary>
    public static LuaFunction Function(this LuaState vm, string chunk) => (LuaFunction)vm.Eval("return " + chunk);
}

public class DelegateRegistryTests
{
    /// <summary>
    /// The count is fixed, so adding or removing a row means changing 131 here. The second Register
    /// must leave it the same, which shows that rows are replaced and not added twice.
    /// </summary>
    [Fact]
    public void Register_fills_the_table_and_the_three_runtime_slots_of_every_row_and_can_run_again()
    {
        DelegateFactory.Init();
        Assert.Equal(131, DelegateFactory.dict.Count);
        DelegateFactory.Register();
        Assert.Equal(131, DelegateFactory.dict.Count);
        foreach (Type t in DelegateFactory.dict.Keys)
        {
            // The slots are static fields of a generic class closed over each callback type, so
            // reflection is needed to reach them from a Type value.
            Type traits = typeof(DelegateTraits<>).MakeGenericType(t);
            foreach (string slot in new[] { "Create", "Check", "Push" })
                Assert.True(traits.GetField(slot).GetValue(null) != null, $"{t}: {slot}");
        }
        Assert.Contains(typeof(Action), DelegateFactory.dict.Keys);
        Assert.Contains(typeof(DDS_NotificationToLua.DelegateOnEmptyTriggerEnter), DelegateFactory.dict.Keys);
        Assert.DoesNotContain(typeof(ThreadCallFunc), DelegateFactory.dict.Keys);
    }

    /// <summary>
    /// The message uses source-like names: int for System.Int32, angle brackets for type arguments,
    /// and a dot before a nested type.
    /// </summary>
    [Theory]
    [InlineData(typeof(ThreadCallFunc), "Delegate ThreadCallFunc not register")]
    [InlineData(typeof(Action<int, int>), "Delegate System.Action<int,int> not register")]
    [InlineData(typeof(Action<string[], DropdownOption>), "Delegate System.Action<string[],Engine.UI.DropdownOption> not register")]
    [InlineData(typeof(CallBack<int>), "Delegate CallBack<int> not register")]
    [InlineData(typeof(DelegateFactory.DelegateCreate), "Delegate DelegateFactory.DelegateCreate not register")]
    public void A_type_outside_the_table_is_refused_by_its_display_name(Type t, string text)
    {
        using var vm = DelegateVm.New();
        LuaFunction f = vm.Function("rec");
        Assert.Equal(text, Assert.Throws<LuaException>(() => DelegateFactory.CreateDelegate(t, f)).Message);
        // Even a null function is refused, so the table is consulted before the do-nothing
        // callback is given out.
        Assert.Equal(text, Assert.Throws<LuaException>(() => DelegateFactory.CreateDelegate(t, null, null)).Message);
    }

    [Fact]
    public void Adding_a_function_to_a_callback_of_an_unregistered_type_is_a_script_error()
    {
        using var vm = DelegateVm.New();
        // The host makes this callback, since scripts have no registered row to make one from; the
        // error then arises in the addition, when the function operand has to be converted.
        vm.SetGlobal("work", new ThreadCallFunc(() => { }));
        Assert.StartsWith("Delegate ThreadCallFunc not register\r\n", vm.ErrorOf("return work + rec"));
    }
}

public class DelegateConstructorTests
{
    const string C = "Tarvix_NotificationToLua.DelegatePickPhotoBack";

    /// <summary>
    /// count is the number of arguments the script function should get, and self says what the
    /// first should be. The host passes just "p", which must come last: with (rec, T) the function
    /// gets T and "p", so the count is 2.
    /// </summary>
    [Theory]
    [InlineData(C + "(rec)", 1, "none")]
    [InlineData(C + "(rec, T)", 2, "table")]
    [InlineData(C + "(rec, nil)", 2, "nil")]        // the with-self form without a table still passes a self argument
    [InlineData(C + "(rec, T, 5, 'x')", 2, "table")] // arguments after the second are ignored
    public void Constructor_makes_a_callback_of_its_row(string chunk, int count, string self)
    {
        using var vm = DelegateVm.New();
        var d = Assert.IsType<Tarvix_NotificationToLua.DelegatePickPhotoBack>(vm.Eval("return " + chunk));
        d("p");
        object[] r = vm.Eval("return got.n, got[got.n], got[1] == T, got[1] == nil", 4);
        // Script numbers come back as doubles, hence the cast of the expected count.
        Assert.Equal((double)count, r[0]);
        Assert.Equal("p", r[1]);
        if (self == "table") Assert.Equal(true, r[2]);
        if (self == "nil") Assert.Equal(true, r[3]);
        Assert.Equal(0, lua_gettop(vm.L));
    }

    /// <summary>
    /// The script's nil and the host's null lead to the same shared object. It has no script
    /// target, and since rec never ran, got is still nil.
    /// </summary>
    [Fact]
    public void Constructor_with_nil_gives_the_do_nothing_callback()
    {
        using var vm = DelegateVm.New();
        var d = (Delegate)vm.Eval("return " + C + "(nil)");
        Assert.Same(d, DelegateFactory.CreateDelegate(typeof(Tarvix_NotificationToLua.DelegatePickPhotoBack), null));
        Assert.False(d.Target is LuaDelegateTarget);
        ((Tarvix_NotificationToLua.DelegatePickPhotoBack)d)("p");
        Assert.Null(vm.Eval("return got"));
    }

    /// <summary>
    /// An absent first argument is an error, although an explicit nil is accepted and gives the
    /// do-nothing callback. The second may be nil or a table, nothing else. Each text is compared
    /// as a prefix because more follows the line break.
    /// </summary>
    [Theory]
    [InlineData(C + "()", "bad argument #1 (function expected, got no value)")]
    [InlineData(C + "(1)", "bad argument #1 (function expected, got number)")]
    [InlineData(C + "('rec')", "bad argument #1 (function expected, got string)")]
    [InlineData(C + "({})", "bad argument #1 (function expected, got table)")]
    [InlineData(C + "(rec, 'x')", "bad argument #2 (table expected, got string)")]
    [InlineData(C + "(rec, 3)", "bad argument #2 (table expected, got number)")]
    public void Constructor_argument_errors(string call, string text)
    {
        using var vm = DelegateVm.New();
        string e = vm.ErrorOf(call);
        Assert.StartsWith(text + "\r\n", e);
    }

    /// <summary>
    /// Script names flatten type arguments with underscores, and an array argument gets a trailing
    /// s, as in System.Action_Engine_EngineObjects. The VM is made with the alias chunk because
    /// NotificationToLua exists under that name only after it; Tarvix_CSFunction keeps its prefix.
    /// IsType demands the exact type, so a neighbouring type of the same signature would fail.
    /// </summary>
    [Theory]
    [InlineData("TouchTriggerUtility.VoidDelegate", typeof(TouchTriggerUtility.VoidDelegate))]
    [InlineData("CollisionTriggerUtility.VoidDelegate", typeof(CollisionTriggerUtility.VoidDelegate))]
    [InlineData("DGS_EventTriggerUtility.VoidDelegate", typeof(DGS_EventTriggerUtility.VoidDelegate))]
    [InlineData("DGS_NotificationToLua.DelegateOnMonsterTriggerEnter", typeof(DGS_NotificationToLua.DelegateOnMonsterTriggerEnter))]
    [InlineData("DDS_NotificationToLua.DelegateOnMonsterTriggerEnter", typeof(DDS_NotificationToLua.DelegateOnMonsterTriggerEnter))]
    [InlineData("NotificationToLua.DelegateOnPause", typeof(Tarvix_NotificationToLua.DelegateOnPause))]
    [InlineData("Tarvix_CSFunction", typeof(Tarvix_CSFunction))]
    [InlineData("CallBack_DGS_ScrollFlowItem", typeof(CallBack<DGS_ScrollFlowItem>))]
    [InlineData("ClickCallBack_DGS_ScrollFlowItem", typeof(ClickCallBack<DGS_ScrollFlowItem>))]
    [InlineData("DragCallBack", typeof(DragCallBack))]
    [InlineData("AnimCallback", typeof(AnimCallback))]
    [InlineData("System.Action_mom_Result", typeof(Action<mom.Result>))]
    [InlineData("System.Action_Engine_EngineObjects", typeof(Action<EngineObject[]>))]
    [InlineData("Engine.LogHandler", typeof(LogHandler))]
    [InlineData("Engine.AdvertisingIdCallback", typeof(AdvertisingIdCallback))]
    [InlineData("Engine.LowMemoryCallback", typeof(LowMemoryCallback))]
    [InlineData("Engine.DrivenLayoutCallback", typeof(DrivenLayoutCallback))]
    [InlineData("Engine.CameraEventCallback", typeof(CameraEventCallback))]
    [InlineData("Engine.SampleReadCallback", typeof(SampleReadCallback))]
    [InlineData("Engine.SamplePositionCallback", typeof(SamplePositionCallback))]
    [InlineData("Engine.FontAtlasRebuiltCallback", typeof(FontAtlasRebuiltCallback))]
    [InlineData("Engine.CanvasRebuildCallback", typeof(CanvasRebuildCallback))]
    [InlineData("Engine.UI.InputValidator", typeof(InputValidator))]
    [InlineData("Motion.Tweening.Core.ValueGetter_Engine_EdgeOffsets", typeof(ValueGetter<EdgeOffsets>))]
    [InlineData("Meshes.Simplification.ProgressDelegate", typeof(Engine.ProgressDelegate))]
    public void Each_constructor_name_in_its_module_makes_its_own_type(string path, Type t)
    {
        using var vm = DelegateVm.New(alias: true);
        Assert.IsType(t, vm.Eval($"return {path}(rec)"));
    }

    [Fact]
    public void Engine_constructors_sit_in_their_namespace_not_under_a_class_of_the_same_area()
    {
        using var vm = DelegateVm.New(alias: true);
        // InputField is tested for nil first, because indexing a nil class would raise an error
        // instead of giving a verdict.
        Assert.Equal(new object[] { true, true, true, true, true, true, true }, vm.Eval(@"return
            Engine.Application.LogHandler == nil, Engine.Application.AdvertisingIdCallback == nil,
            Engine.Application.LowMemoryCallback == nil, Engine.RectTransform.DrivenLayoutCallback == nil,
            Engine.Camera.CameraEventCallback == nil, Engine.AudioClip.SampleReadCallback == nil,
            Engine.UI.InputField == nil or Engine.UI.InputField.InputValidator == nil", 7));
        Assert.Equal(new object[] { true, true, true }, vm.Eval(@"return
            Engine.Font.FontAtlasRebuiltCallback == nil, Engine.Canvas.CanvasRebuildCallback == nil,
            Engine.AudioClip.SamplePositionCallback == nil", 3));
    }
}

public class DelegateCheckerTests
{
    /// <summary>
    /// The text runs after v = nil, so an empty one checks nil itself. The value is pushed alone
    /// and read at index -1, first by the factory's own checker and then through the traits slot,
    /// which must agree. Clearing the stack at the end lets one test call this repeatedly.
    /// </summary>
    static bool Check(LuaState vm, string value)
    {
        vm.DoString("v = nil " + value);
        RawGetField(vm.L, LUA_GLOBALSINDEX, "v");
        bool r = DelegateFactory.factory.Check_Tarvix_NotificationToLua_DelegateOnPause(vm.L, -1);
        Assert.Equal(r, DelegateTraits<Tarvix_NotificationToLua.DelegateOnPause>.Check(vm.L, -1));
        Assert.Equal(1, lua_gettop(vm.L));   // nothing changed on the stack
        lua_settop(vm.L, 0);
        return r;
    }

    /// <summary>
    /// The check goes by the exact callback type: nil passes, but a callback of another type fails
    /// even with an equal signature, and so does a bare function, which has to be converted first.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("v = Tarvix_NotificationToLua.DelegateOnPause(rec)", true)]
    [InlineData("v = Tarvix_NotificationToLua.DelegateOnResume(rec)", false)]   // same signature, another row
    [InlineData("v = System.Action(rec)", false)]
    [InlineData("v = rec", false)]
    [InlineData("v = {}", false)]
    [InlineData("v = 1", false)]
    [InlineData("v = 'x'", false)]
    [InlineData("v = io.stdout", false)]                                      // userdata that is no host object
    public void Checker_verdicts(string value, bool expected)
    {
        using var vm = DelegateVm.New();
        Assert.Equal(expected, Check(vm, value));
    }

    /// <summary>
    /// The same userdata changes its verdict when its object is destroyed: a live scene object is
    /// of the wrong type, but a gone one counts as nil, which the check accepts.
    /// </summary>
    [Fact]
    public void Checker_takes_a_stale_host_object_and_refuses_a_live_one()
    {
        using var vm = DelegateVm.New();
        var go = new SceneObject("gone");
        vm.SetGlobal("stale", go);
        Assert.False(Check(vm, "v = stale"));
        EngineObject.DestroyImmediate(go);
        Assert.True(Check(vm, "v = stale"));
    }

    [Fact]
    public void Pusher_pushes_nil_or_the_callback_with_the_callback_class_table()
    {
        using var vm = DelegateVm.New();
        var push = DelegateTraits<Tarvix_NotificationToLua.DelegateOnPause>.Push;
        // A null callback is pushed as nil and stays on the stack under the next value; lua_settop
        // clears both further down.
        push(vm.L, null);
        Assert.Equal(LUA_TNIL, lua_type(vm.L, -1));
        var d = (Tarvix_NotificationToLua.DelegateOnPause)DelegateFactory.CreateDelegate(typeof(Tarvix_NotificationToLua.DelegateOnPause), vm.Function("rec"));
        push(vm.L, d);
        Assert.True(DelegateFactory.factory.Check_Tarvix_NotificationToLua_DelegateOnPause(vm.L, -1));
        Assert.Same(d, vm.ToObject(vm.L, -1));
        RawSetField(vm.L, LUA_GLOBALSINDEX, "pushed");
        lua_settop(vm.L, 0);
        // Callbacks of different types share one metatable, so the metatable alone cannot tell
        // their types apart; the checker has to look at the object.
        Assert.Equal(true, vm.Eval("return getmetatable(pushed) == getmetatable(System.Action(rec))"));
    }
}

public class DelegateDoNothingTests
{
    /// <summary>
    /// Each row gives a callback type and its result when there is no function: false, zero or
    /// null, and a struct with zero in each field. The last type returns nothing, which
    /// DynamicInvoke reports as null.
    /// </summary>
    public static IEnumerable<object[]> Rows() => new[]
    {
        new object[] { typeof(Predicate<int>), false },
        new object[] { typeof(Comparison<int>), 0 },
        new object[] { typeof(ValueGetter<uint>), 0u },
        new object[] { typeof(ValueGetter<long>), 0L },
        new object[] { typeof(ValueGetter<ulong>), 0UL },
        new object[] { typeof(InputValidator), '\0' },
        new object[] { typeof(ValueGetter<float>), 0f },
        new object[] { typeof(ValueGetter<double>), 0d },
        new object[] { typeof(ValueGetter<string>), null },
        new object[] { typeof(ValueGetter<EdgeOffsets>), null },
        new object[] { typeof(ValueGetter<Quaternion>), new Quaternion(0, 0, 0, 0) },   // not the identity
        new object[] { typeof(ValueGetter<Color>), new Color(0, 0, 0, 0) },
        new object[] { typeof(ValueGetter<Rect>), new Rect(0, 0, 0, 0) },
        new object[] { typeof(Http.RedirectDelegate), false },
        new object[] { typeof(Func<Http.HttpRequest, X509Certificate, X509Chain, bool>), false },
        new object[] { typeof(Tarvix_NotificationToLua.DelegateOnPause), null },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Do_nothing_callback_returns_the_default_of_its_result_and_is_shared(Type t, object expected)
    {
        using var vm = DelegateVm.New();
        // Taken before the first creation, so the closing comparison shows that neither making nor
        // calling the do-nothing callback holds a script reference.
        int refs = vm.LiveRefCount;
        Delegate d = DelegateFactory.CreateDelegate(t, null);
        Assert.Same(d, DelegateFactory.CreateDelegate(t, null));
        Assert.Same(d, DelegateFactory.CreateDelegate(t, null, null));   // the self form gets the same one
        var args = t.GetMethod("Invoke").GetParameters()
            .Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
        Assert.Equal(expected, d.DynamicInvoke(args));
        Assert.Equal(refs, vm.LiveRefCount);
    }

    /// <summary>
    /// Release alone does not end the handle; ReleasePass does. A dead handle is then treated like
    /// null, so the shared do-nothing callback comes back and the predicate answers false.
    /// </summary>
    [Fact]
    public void A_released_function_counts_as_none()
    {
        using var vm = DelegateVm.New();
        LuaFunction f = vm.Function("function() end");
        f.Release();
        vm.ReleasePass();
        Assert.False(f.IsAlive);
        Assert.Same(DelegateFactory.CreateDelegate(typeof(Predicate<int>), null), DelegateFactory.CreateDelegate(typeof(Predicate<int>), f));
        Assert.False(DelegateTraits<Predicate<int>>.Create(f, null, false)(1));
    }
}

public class DelegateReuseAndRemovalTests
{
    /// <summary>
    /// Checks that the callback is backed by a script function and gives access to its handle; host
    /// and do-nothing callbacks would fail here.
    /// </summary>
    static LuaDelegateTarget TargetOf(Delegate d) => Assert.IsAssignableFrom<LuaDelegateTarget>(d.Target);

    /// <summary>
    /// Targets are compared and not the delegates, since two delegates may stand on one target.
    /// AddUse gives each further creation a use of its own to hold.
    /// </summary>
    [Fact]
    public void The_same_function_reuses_its_object_for_the_same_type_only()
    {
        using var vm = DelegateVm.New();
        vm.DoString("function twice(x) rec(x) return x * 2 end");
        LuaFunction f = vm.Function("twice");
        Delegate a = DelegateFactory.CreateDelegate(typeof(Action<int>), f);
        Delegate b = DelegateFactory.CreateDelegate(typeof(Action<int>), (LuaFunction)f.AddUse());
        Assert.Same(a.Target, b.Target);
        // another type with another signature: a new object, and it works
        var c = (Func<int, int>)DelegateFactory.CreateDelegate(typeof(Func<int, int>), (LuaFunction)f.AddUse());
        // Reusing the Action target here would give a call that returns no result; twice(4) = 8
        // shows that the new object reads one.
        Assert.NotSame(a.Target, c.Target);
        Assert.Equal(8, c(4));
        // the typed conversion shares the map with CreateDelegate
        Assert.Same(a.Target, LuaDelegateConversion.FromFunction<Action<int>>((LuaFunction)f.AddUse(), null, false).Target);
    }

    [Fact]
    public void Without_table_with_table_and_with_self_without_table_are_three_objects()
    {
        using var vm = DelegateVm.New();
        LuaFunction f = vm.Function("rec");
        var t = (LuaTable)vm.Eval("return T");
        var plain = (Action<int>)DelegateFactory.CreateDelegate(typeof(Action<int>), f);
        var withTable = (Action<int>)DelegateFactory.CreateDelegate(typeof(Action<int>), f, t);
        // The explicit null picks the overload with a self argument, so this is not the same as
        // leaving the table out: the function gets nil first and the count is 2, against 1 for the
        // plain form.
        var withNil = (Action<int>)DelegateFactory.CreateDelegate(typeof(Action<int>), f, null);
        // Compares by reference, because targets may also be equal by value, as the next check
        // uses.
        Assert.Equal(3, new[] { plain.Target, withTable.Target, withNil.Target }.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(TargetOf(withTable), TargetOf((Delegate)DelegateFactory.CreateDelegate(typeof(Action<int>), f, t)));

        plain(1);
        Assert.Equal(new object[] { 1.0, 1.0 }, vm.Eval("return got.n, got[1]", 2));
        withTable(2);
        Assert.Equal(new object[] { 2.0, true, 2.0 }, vm.Eval("return got.n, got[1] == T, got[2]", 3));
        withNil(3);
        Assert.Equal(new object[] { 2.0, true, 3.0 }, vm.Eval("return got.n, got[1] == nil, got[2]", 3));
    }

    /// <summary>cb holds, in order: f with T, g, f without a table; each handler appends its name to log.</summary>
    static LuaState Chain(out Action<int> cb)
    {
        var vm = DelegateVm.New();
        // The handler f tells its two forms apart by its arguments. Called with 7 and no table,
        // self is 7 and x is nil, so it logs f; called with T and 7, self is T and it logs fT.
        vm.DoString(@"
            log = {}
            function f(self, x) log[#log + 1] = (x == nil and 'f') or (self == T and 'fT') or 'f' end
            function g() log[#log + 1] = 'g' end
            function h() end
            cb = System.Action_int(f, T) + g + f");
        cb = (Action<int>)vm.Eval("return cb");
        return vm;
    }

    /// <summary>
    /// Empties the log before each call, so results do not add up across calls. A null callback
    /// runs nothing and gives an empty string.
    /// </summary>
    static string Log(LuaState vm, Delegate d)
    {
        vm.DoString("log = {}");
        ((Action<int>)d)?.Invoke(7);
        return (string)vm.Eval("return table.concat(log, ',')");
    }

    /// <summary>
    /// Removal by function does not look at the table: from fT, g, f the first entry goes, though
    /// it was made with T. The order of the others stays.
    /// </summary>
    [Fact]
    public void Removal_by_function_takes_the_first_entry_whatever_its_table_and_releases_one_use()
    {
        using var vm = Chain(out var cb);
        Assert.Equal("fT,g,f", Log(vm, cb));
        LuaFunction f = vm.Function("f");
        // Read after the handle was fetched, so that fetching it does not enter the difference;
        // the removal must then account for exactly one use.
        int uses = f.Uses;
        Delegate rest = DelegateFactory.RemoveDelegate(cb, f);
        Assert.Equal("fT,g,f", Log(vm, cb));   // callbacks are values: cb is unchanged
        Assert.Equal("g,f", Log(vm, rest));
        vm.ReleasePass();
        Assert.Equal(uses - 1, f.Uses);
        Assert.True(f.IsAlive);                // the last entry still holds the function
        Assert.Equal("g,f", Log(vm, rest));
    }

    /// <summary>
    /// A callback operand, unlike a bare function, is compared with its table as well. The new
    /// callback made from f and T equals the first entry, so that one goes and g, f remain.
    /// </summary>
    [Fact]
    public void Removal_by_callback_takes_the_first_equal_entry_and_releases_function_and_table()
    {
        using var vm = Chain(out var cb);
        var t = (LuaTable)vm.Eval("return T");
        LuaFunction f = vm.Function("f");
        // Both counts are read before the constructor call, which adds a use to each; the removal
        // and the release pass must bring them back to these values.
        int fUses = f.Uses, tUses = t.Uses;
        var same = (Delegate)vm.Eval("return System.Action_int(f, T)");   // a new callback on the same object
        Delegate rest = DelegateFactory.RemoveDelegate(cb, same);
        Assert.Equal("g,f", Log(vm, rest));
        vm.ReleasePass();
        // the constructor call above took one use of each, the removal gave one back
        Assert.Equal(fUses, f.Uses);
        Assert.Equal(tUses, t.Uses);
    }

    /// <summary>
    /// The script's minus with a bare function passes over entries that have a table, so cb - f
    /// gives fT, g, whereas the host's removal by function takes fT. To remove an entry with a
    /// table, a script has to subtract a callback made with that table.
    /// </summary>
    [Fact]
    public void Script_operators_add_last_and_subtract_the_first_entry_without_a_table()
    {
        using var vm = Chain(out _);
        Assert.Equal("fT,g", Log(vm, (Delegate)vm.Eval("return cb - f")));
        Assert.Equal("g,f", Log(vm, (Delegate)vm.Eval("return cb - System.Action_int(f, T)")));
        Assert.Equal("fT,g,f,g", Log(vm, (Delegate)vm.Eval("return cb + g")));
        Assert.Equal("fT,g,f,g", Log(vm, (Delegate)vm.Eval("return g + cb")));   // the function operand goes last
        Assert.Equal(true, vm.Eval("return (System.Action_int(g) - g) == nil"));  // the only entry
        // Subtracting h, which is not in the list, must return the very same callback and give
        // back the reference taken for h; equal counts after the release pass show that nothing
        // leaked.
        int refs = vm.LiveRefCount;
        Assert.Equal(true, vm.Eval("return rawequal(cb - h, cb)"));               // no match: the same callback
        vm.ReleasePass();
        Assert.Equal(refs, vm.LiveRefCount);
        Assert.StartsWith("bad argument #2 (function expected, got number)", vm.ErrorOf("return cb - 1"));
    }

    /// <summary>
    /// For callbacks without a script target, removal takes the last occurrence, as the platform
    /// does: a, b, a without a leaves a, b. Script entries go from the front instead.
    /// </summary>
    [Fact]
    public void Removal_of_host_and_do_nothing_callbacks_is_plain_and_releases_nothing()
    {
        using var vm = DelegateVm.New();
        var calls = new List<string>();
        Action<int> a = _ => calls.Add("a"), b = _ => calls.Add("b");
        var nop = (Action<int>)DelegateFactory.CreateDelegate(typeof(Action<int>), null);
        var removed = (Action<int>)DelegateFactory.RemoveDelegate(a + b + a, a);
        removed(0);
        Assert.Equal(new[] { "a", "b" }, calls);   // the last occurrence went
        Assert.Same(b, DelegateFactory.RemoveDelegate(nop + b, nop));
        // A null list stays null when a callback is removed from it, but removing a function from
        // it throws, and so does removing a null callback from a real list.
        Assert.Null(DelegateFactory.RemoveDelegate(null, b));
        Assert.Throws<NullReferenceException>(() => DelegateFactory.RemoveDelegate(null, vm.Function("rec")));
        Assert.Throws<NullReferenceException>(() => DelegateFactory.RemoveDelegate(a, (Delegate)null));
    }

    [Fact]
    public void One_function_behind_two_callbacks_stays_alive_until_its_last_removal()
    {
        using var vm = DelegateVm.New();
        try
        {
            // One function is assigned to two static callbacks of different types, so it has two
            // uses. Taking it off OnPause gives back one, and after the release pass OnResume must
            // still run, setting n to 1.
            vm.DoString(@"
                n = 0
                function f() n = n + 1 end
                Tarvix_NotificationToLua.OnPause = f
                Tarvix_NotificationToLua.OnResume = f
                Tarvix_NotificationToLua.OnPause = Tarvix_NotificationToLua.OnPause - f");
            Assert.Null(Tarvix_NotificationToLua.OnPause);
            vm.ReleasePass();
            Tarvix_NotificationToLua.OnResume();
            Assert.Equal(1.0, vm.Eval("return n"));

            var removed = Tarvix_NotificationToLua.OnResume;
            // The handle is fetched while the callback is still assigned, so its end can be
            // watched after the removal.
            LuaFunction handle = TargetOf(removed).Function;
            vm.DoString("Tarvix_NotificationToLua.OnResume = Tarvix_NotificationToLua.OnResume - f");
            removed();                                   // released handles work until the next release pass
            Assert.Equal(2.0, vm.Eval("return n"));
            // This pass ends the handle, because the last use was given back. A host copy of the
            // callback does not keep it alive, so calling that copy now throws.
            vm.ReleasePass();
            Assert.False(handle.IsAlive);
            Assert.Throws<ObjectDisposedException>(() => removed());
        }
        finally
        {
            // These fields are static and outlive the VM; left set after a failed check, they
            // would hold callbacks into a disposed VM for later tests.
            Tarvix_NotificationToLua.OnPause = null;
            Tarvix_NotificationToLua.OnResume = null;
        }
    }
}
