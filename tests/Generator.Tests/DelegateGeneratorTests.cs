/*
 * Tests the glue for params arrays, the delegate table filled by DelegateFactory.Init, and event
 * members used from script. The table's rows come from the assembly's LuaDelegate attributes, and
 * each row gives a typed factory method and a script constructor that turns a Lua function into a
 * delegate of that type. The local New helpers bind a VM first and then call Init, which the
 * constructor and event tests rely on. Event handlers are changed by adding to or subtracting from
 * the event's value and assigning the result back to the same event.
 */
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace Generator.Tests;

public class ParamsGlueTests
{
    /// <summary>
    /// Sum adds whatever follows the text: 1 + 2 + 3 gives "x:6", and nothing gives 0 from an empty
    /// array. Count returns 4 for (1, nil, 'a', {}), so a nil in the middle takes a place and does
    /// not end the array.
    /// </summary>
    [Theory]
    [InlineData("return Plain.Sum('x', 1, 2, 3)", "x:6")]
    [InlineData("return Plain.Sum('x')", "x:0")]
    [InlineData("return Plain.Count(1, nil, 'a', {})", 4.0)]
    [InlineData("return Plain.Count()", 0.0)]
    [InlineData("return Plain.Pick(1)", "int 1")]          // an exact count goes first
    [InlineData("return Plain.Pick('a')", "params 1")]     // unless its types do not fit
    [InlineData("return Plain.Pick('a', 'b')", "params 2")]
    [InlineData("return Plain.Pick()", "params 0")]
    public void The_remaining_arguments_become_the_array(string chunk, object expected)
    {
        using var vm = Vm.New();
        Assert.Equal(expected, vm.Eval(chunk));
        Assert.Equal(0, lua_gettop(vm.L));
    }

    /// <summary>
    /// The fixed parameter is still required, hence "at least 1". Elements of the array are
    /// numbered by their place in the call, so 'y' is #2.
    /// </summary>
    [Theory]
    [InlineData("Plain.Sum()", "invalid number of arguments: at least 1 expected, got 0")]
    [InlineData("Plain.Sum('x', 'y')", "bad argument #2 (number expected, got string)")]
    public void Params_failures(string call, string start)
    {
        using var vm = Vm.New();
        Assert.StartsWith(start, vm.ErrorOf(call));
    }
}

public class DelegateTableTests
{
    static LuaState New()
    {
        var vm = Vm.New();
        DelegateFactory.Init();
        return vm;
    }

    [Fact]
    public void Rows_get_their_members_and_constructors_named_after_the_type()
    {
        using var vm = New();
        // Five rows, one for each LuaDelegate attribute in this assembly.
        Assert.Equal(5, DelegateFactory.dict.Count);
        // members named after the full type name with its type arguments, checked by the compiler
        Func<int, int> nop = DelegateFactory.factory.System_Func_int_int(null, null, false);
        // Built without a script function, the delegate can still be called and returns the
        // default of its result type, 0.
        Assert.Equal(0, nop(5));
        lua_pushnil(vm.L);
        // A nil passes the type check, so a script may hand nil where this delegate is expected.
        // The stack is then cleared before the chunk below.
        Assert.True(DelegateFactory.factory.Check_System_Action_strings_Fx_Colour(vm.L, -1));
        lua_settop(vm.L, 0);
        Assert.Equal(typeof(LuaDelegateTarget), typeof(DelegateFactory.Fx_Calc_Mapper_Event).BaseType);
        Assert.Equal(typeof(LuaDelegateTarget), typeof(DelegateFactory.Fx_Signals_Ping_Event).BaseType);

        // Ping was given the module Kit.Signals, so no Fx.Signals table appears. Shout is still
        // present, which shows that the constructors were added to the existing Kit module and did
        // not replace it.
        object[] r = vm.DoString(@"
            return type(System.Func_int_int), type(System.Action_strings_Fx_Colour), type(Kit.Signals.Ping),
                   Fx.Signals == nil, type(Kit.Tools.Shout)", LuaState.ChunkName, 5);
        Assert.Equal(new object[] { "function", "function", "function", true, "function" }, r);
    }

    [Fact]
    public void Constructors_convert_through_the_factory()
    {
        using var vm = New();
        var twice = (Func<int, int>)vm.Eval("return System.Func_int_int(function(x) return x * 2 end)");
        Assert.Equal(8, twice(4));
        // With a table as second argument, the function receives it as self ahead of the
        // delegate's own argument: 10 * 3 gives 30.
        var scaled = (Fx.Calc.Mapper)vm.Eval("return Fx.Calc.Mapper(function(self, x) return self.k * x end, { k = 10 })");
        Assert.Equal(30, scaled(3));
        Assert.Equal(6.0, vm.Eval("return Fx.Calc.New():Apply(function(x) return x * 3 end, 2)"));
        Assert.Equal(true, vm.Eval("local p = Kit.Signals.Ping(print) return p == Kit.Signals.Ping(print)"));   // one object per function
        Assert.StartsWith("bad argument #1 (function expected, got no value)", vm.ErrorOf("System.Func_int_int()"));
    }

    [Fact]
    public void Arguments_reach_the_script_in_order_whatever_their_kinds()
    {
        // numbers and booleans wait in the handle until the string goes straight onto the stack
        using var vm = New();
        // The function declares one parameter more than the delegate has; type(extra) must be nil,
        // so a sixth value pushed by mistake would show in the text.
        var describe = (Func<double, string, bool, int, float, string>)vm.Eval(@"
            return System.Func_double_string_bool_int_float_string(function(a, s, b, i, x, extra)
                return table.concat({ type(a), a, type(s), s or '-', type(b), tostring(b), type(i), i, type(x), x, type(extra) }, ' ')
            end)");
        Assert.Equal("number 1.5 string s boolean true number 7 number 0.25 nil", describe(1.5, "s", true, 7, 0.25f));
        // The null string arrives as nil and prints as '-', and the arguments after it keep their
        // places.
        Assert.Equal("number -2 nil - boolean false number 0 number -1 nil", describe(-2, null, false, 0, -1));
        Assert.Equal(0, lua_gettop(vm.L));
    }
}

public class EventMemberTests
{
    static LuaState New()
    {
        var vm = Vm.New();
        DelegateFactory.Init();
        // Fx.Bell.Any is static, so handlers left by an earlier test would still be attached and
        // point into that test's VM.
        Fx.Bell.Reset();
        return vm;
    }

    [Fact]
    public void Handlers_are_added_and_removed_with_plus_and_minus_in_order()
    {
        using var vm = New();
        // Ring raises Rung before Any. Ring 1 reaches a, c and k; ring 2 runs without a; ring 3
        // logs c3 twice, first from Rung and then from Any; ring 4 is back to c and k. Handlers
        // counts Rung alone, which leaves 2.
        object[] r = vm.DoString(@"
            local b, log = Fx.Bell.New(), {}
            local function a(n) log[#log + 1] = 'a' .. n end
            local function c(n) log[#log + 1] = 'c' .. n end
            b.Rung = b.Rung + a
            b.Rung = b.Rung + c
            b.Rung = b.Rung + Kit.Signals.Ping(function(n) log[#log + 1] = 'k' .. n end)
            b:Ring(1)
            b.Rung = b.Rung - a
            b:Ring(2)
            Fx.Bell.Any = Fx.Bell.Any + c
            b:Ring(3)
            Fx.Bell.Any = Fx.Bell.Any - c
            b:Ring(4)
            return table.concat(log, ' '), b.Handlers", LuaState.ChunkName, 2);
        Assert.Equal(new object[] { "a1 c1 k1 c2 k2 c3 k3 c3 c4 k4", 2.0 }, r);
    }

    /// <summary>
    /// A plain function, nil or a ready delegate cannot be assigned, and neither can a sum built
    /// from another event, as in the Any to Rung row. In the last row the addition itself rejects
    /// the number, so its error comes before any assignment.
    /// </summary>
    [Theory]
    [InlineData("local b = Fx.Bell.New() b.Rung = function() end", "The event 'Fx.Bell.Rung' can only appear on the left hand side of += or -= when used outside of the type 'Fx.Bell'")]
    [InlineData("local b = Fx.Bell.New() b.Rung = nil", "The event 'Fx.Bell.Rung' can only appear on the left hand side of += or -= when used outside of the type 'Fx.Bell'")]
    [InlineData("Fx.Bell.Any = Kit.Signals.Ping(print)", "The event 'Fx.Bell.Any' can only appear on the left hand side of += or -= when used outside of the type 'Fx.Bell'")]
    [InlineData("local b = Fx.Bell.New() b.Rung = Fx.Bell.Any + print", "The event 'Fx.Bell.Rung' can only appear on the left hand side of += or -= when used outside of the type 'Fx.Bell'")]
    [InlineData("local b = Fx.Bell.New() local x = b.Rung + 1", "bad argument #2 (function expected, got number)")]
    public void Anything_but_an_addition_or_removal_is_refused(string chunk, string start)
    {
        using var vm = New();
        Assert.StartsWith(start, vm.ErrorOf(chunk));
        // After a refused assignment, which pcall swallows, the event still has no handlers.
        Assert.Equal(0.0, vm.Eval("local b = Fx.Bell.New() pcall(function() b.Rung = print end) return b.Handlers"));
    }
}
