/*
 * Calls script functions from the host through typed callbacks and checks how arguments go in, how
 * results come back and what happens on failure. Most scripts use the global function rec, which
 * stores its arguments in the global got with their count in n, so a second chunk can inspect
 * them. The stack top is compared after calls, because a callback has to leave the VM's stack as
 * it found it, also when it throws.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace Hall.Tests;

/// <summary>Host code calling script functions through the callbacks of the table.</summary>
public class DelegateCallTests
{
    /// <summary>
    /// The text may be a global's name or a function expression. With the table, the global T is
    /// handed over as self and arrives before the declared arguments; without it, the overload with
    /// no self form is used.
    /// </summary>
    static T Make<T>(LuaState vm, string function, bool withTable = false) where T : Delegate
    {
        LuaFunction f = vm.Function(function);
        return (T)(withTable ? DelegateFactory.CreateDelegate(typeof(T), f, (LuaTable)vm.Eval("return T")) : DelegateFactory.CreateDelegate(typeof(T), f));
    }

    [Fact]
    public void Arguments_arrive_typed_after_the_self_table()
    {
        using var vm = DelegateVm.New();
        Make<Action<int, bool>>(vm, "rec", withTable: true)(3, true);
        Assert.Equal(new object[] { 3.0, true, 3.0, true }, vm.Eval("return got.n, got[1] == T, got[2], got[3]", 4));
        Make<Action<int, bool>>(vm, "rec")(3, true);
        Assert.Equal(new object[] { 2.0, 3.0, true }, vm.Eval("return got.n, got[1], got[2]", 3));

        // 65535 is the largest ushort. The byte string holds a zero byte, so a length of 3 shows
        // that it is not cut there.
        Make<Action<ushort, LuaByteString>>(vm, "rec")(65535, new LuaByteString(new byte[] { 97, 0, 98 }));
        Assert.Equal(new object[] { 65535.0, 3.0, "a\0b" }, vm.Eval("return got[1], #got[2], got[2]", 3));

        // This callback returns a char, so rec, which returns nothing, is wrapped to give a
        // number. The char argument arrives as its code, 65.
        Make<InputValidator>(vm, "function(...) rec(...) return 0 end")("t", 4, 'A');
        Assert.Equal(new object[] { "t", 4.0, 65.0 }, vm.Eval("return got[1], got[2], got[3]", 3));

        // A long arrives as userdata and not as a number, and reads back as the same long, 2^40.
        Make<ValueSetter<long>>(vm, "rec")(1L << 40);
        Assert.Equal(new object[] { "userdata", 1099511627776L }, vm.Eval("return type(got[1]), got[1]", 2));

        // The digits encode the fields: 1 + 2 * 10 + 3 * 100 = 321, so swapped components would
        // show.
        Make<DGS_NotificationToLua.DelegateOnIsMousePointBossIndex>(vm, "rec")(7, new Vector3(1, 2, 3));
        Assert.Equal(new object[] { 7.0, true, 321.0 }, vm.Eval("return got[1], getmetatable(got[2]) == Vector3, got[2].x + got[2].y * 10 + got[2].z * 100", 3));

        Make<LogHandler>(vm, "rec")("m", null, LogLevel.Warning);
        Assert.Equal(new object[] { "m", true, true }, vm.Eval("return got[1], got[2] == nil, got[3] == Engine.LogLevel.Warning", 3));

        Make<DGS_NotificationToLua.DelegateOnMonsterTriggerEnter>(vm, "rec", withTable: true)(1, 2, (LuaTable)vm.Eval("return { k = 'other' }"));
        Assert.Equal(new object[] { 4.0, true, 1.0, 2.0, "other" }, vm.Eval("return got.n, got[1] == T, got[2], got[3], got[4].k", 5));
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void Destroyed_engine_objects_arrive_as_nil_except_for_the_sealed_classes()
    {
        using var vm = DelegateVm.New();
        var go = new SceneObject("x");
        Transform tr = go.Transform;
        EngineObject.DestroyImmediate(go);
        // The destroyed transform still takes up its argument place: the count is 1 although the
        // value is nil.
        Make<Action<Transform>>(vm, "rec")(tr);
        Assert.Equal(new object[] { 1.0, true }, vm.Eval("return got.n, got[1] == nil", 2));
        // The destroyed scene object stays userdata, so a script handler gets a value here that it
        // cannot tell from a live one by a nil test; a real null still arrives as nil.
        Make<TouchTriggerUtility.VoidDelegate>(vm, "rec")(go);
        Assert.Equal("userdata", vm.Eval("return type(got[1])"));
        Make<TouchTriggerUtility.VoidDelegate>(vm, "rec")(null);
        Assert.Equal(new object[] { 1.0, true }, vm.Eval("return got.n, got[1] == nil", 2));
    }

    [Fact]
    public void Arrays_go_as_live_objects_and_the_message_handler_spreads_its_array()
    {
        using var vm = DelegateVm.New();
        var bytes = new byte[] { 1, 2, 3 };
        // The script writes into the host's own array, with indexes from 0, so the change is
        // visible here without any copying back.
        Make<Tarvix_NotificationToLua.DelegatePickPhotoBytesBack>(vm, "function(b) rec(b) b[0] = 9 end")(bytes);
        Assert.Equal(9, bytes[0]);
        Assert.Equal(3.0, vm.Eval("return #got[1]"));

        // Each element becomes an argument of its own. The count comes from select('#'), so the
        // trailing null is still counted, and an empty array gives no arguments, or just the self
        // table.
        Make<Tarvix_CSFunction>(vm, "rec")(new object[] { 1, "x", null });
        Assert.Equal(new object[] { 3.0, 1.0, "x", true }, vm.Eval("return got.n, got[1], got[2], got[3] == nil", 4));
        Make<Tarvix_CSFunction>(vm, "rec")(Array.Empty<object>());
        Assert.Equal(0.0, vm.Eval("return got.n"));
        Make<Tarvix_CSFunction>(vm, "rec", withTable: true)(Array.Empty<object>());
        Assert.Equal(new object[] { 1.0, true }, vm.Eval("return got.n, got[1] == T", 2));
    }

    /// <summary>
    /// Each row has a callback type, a function body and the expected value. Fractions are cut
    /// towards zero, so -2.9 gives -2. Integers wrap to the width of the result: -1 gives
    /// 4294967295 for uint, and 65 + 65536 keeps its low 16 bits, 65, for a char.
    /// </summary>
    public static IEnumerable<object[]> Results() => new[]
    {
        new object[] { typeof(ValueGetter<int>), "return 2.9", 2 },
        new object[] { typeof(ValueGetter<int>), "return -2.9", -2 },
        new object[] { typeof(ValueGetter<uint>), "return -1", 4294967295u },
        new object[] { typeof(InputValidator), "return 65 + 65536", 'A' },
        new object[] { typeof(InputValidator), "return -1", '\uffff' },
        new object[] { typeof(Func<int, int>), "return 7, 8", 7 },               // the first of several results
        new object[] { typeof(ValueGetter<float>), "return 0.1", 0.1f },
        new object[] { typeof(ValueGetter<long>), "return 2^40", 1L << 40 },
        new object[] { typeof(ValueGetter<ulong>), "return -1", ulong.MaxValue },
        new object[] { typeof(ValueGetter<string>), "return 'text'", "text" },
        new object[] { typeof(ValueGetter<EdgeOffsets>), "return nil", null },
        new object[] { typeof(ValueGetter<Quaternion>), "return Quaternion.New(1, 2, 3, 4)", new Quaternion(1, 2, 3, 4) },
        new object[] { typeof(ValueGetter<Rect>), "return Rect.New(1, 2, 3, 4)", new Rect(1, 2, 3, 4) },
        new object[] { typeof(Func<bool>), "return true", true },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Results_are_read_by_the_result_type(Type t, string body, object expected)
    {
        using var vm = DelegateVm.New();
        Delegate d = DelegateFactory.CreateDelegate(t, vm.Function($"function() {body} end"));
        // DynamicInvoke needs the right number of arguments, so value types get their zero value
        // and reference types null; the bodies ignore them.
        var args = t.GetMethod("Invoke").GetParameters()
            .Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
        Assert.Equal(expected, d.DynamicInvoke(args));
        Assert.Equal(0, lua_gettop(vm.L));
    }

    /// <summary>
    /// DynamicInvoke wraps whatever the callback throws, so the inner exception is the one of
    /// interest.
    /// </summary>
    static Exception Failure(Action call) => Assert.Throws<System.Reflection.TargetInvocationException>(() => call()).InnerException;

    [Fact]
    public void Wrong_results_and_script_errors_reach_the_invoker_with_the_stack_restored()
    {
        using var vm = DelegateVm.New();
        var p = Make<Predicate<int>>(vm, "function(x) if x > 0 then return true end end");
        // The marker makes the wanted stack top 1 from here on; a call that left a value behind or
        // removed one too many would change it.
        lua_pushnumber(vm.L, 42);
        Assert.Contains("boolean expected, got no value", Assert.ThrowsAny<LuaException>(() => p(0)).Message);
        Assert.Equal(1, lua_gettop(vm.L));
        Assert.True(p(1));                      // the same callback works again
        var e = Assert.Throws<LuaException>(() => Make<Action<int>>(vm, "function(x) error('broken ' .. x) end")(5));
        Assert.Contains("broken 5", e.Message);
        Assert.Equal(1, lua_gettop(vm.L));
        // Nil cannot become a struct such as Rect, whereas in the rows above a callback returning
        // EdgeOffsets turns it into null.
        var rect = Make<ValueGetter<Rect>>(vm, "function() return nil end");
        Assert.Throws<NullReferenceException>(() => rect());
        Assert.Equal(1, lua_gettop(vm.L));
        Assert.NotNull(Failure(() => Make<ValueGetter<int>>(vm, "function() return 'x' end").DynamicInvoke()));
        Assert.Equal(1, lua_gettop(vm.L));
    }

    [Fact]
    public void A_callback_can_reenter_itself_through_a_host_function()
    {
        using var vm = DelegateVm.New();
        // Each call runs inside the one before through mf, so the out entries appear in reverse
        // order. Their correct n shows that an inner call does not disturb the outer one's
        // arguments.
        object[] r = vm.Eval(@"
            local seen = {}
            local mf
            mf = Tarvix_MessageFunc.New(Tarvix_CSFunction(function(n)
                seen[#seen + 1] = n
                if n > 0 then mf:Call(n - 1) end
                seen[#seen + 1] = 'out' .. n
            end))
            mf:Call(3)
            return table.concat(seen, ',')", 1);
        Assert.Equal("3,2,1,0,out0,out1,out2,out3", r[0]);
        Assert.Equal(0, lua_gettop(vm.L));
    }
}
