/*
 * Exercises the generated Lua glue end to end: script chunks call the fixture classes and the
 * tests compare the results or error texts that come back. Vm.New builds a started VM and normally
 * binds the types, Eval fetches one result, and ErrorOf turns a script error into a string. The
 * classes then cover method calls, variables, the binding pass itself, and the alias chunk that
 * LuaWrapCompatible runs on a VM already bound. Some state lives outside a VM, such as the
 * DelegateTraits hooks and Fx.Calc.Mode, so the tests that change it put it back before they end.
 */
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace Generator.Tests;

static class Vm
{
    /// <summary>
    /// The loader is assigned before Start, with a search path to the lua folder beside the test
    /// binaries. Pass bind: false when a test must prepare the VM first and call LuaBinder.Bind
    /// itself. The caller owns the returned VM and disposes it.
    /// </summary>
    public static LuaState New(bool bind = true)
    {
        var vm = new LuaState();
        var loader = new FolderFileLoader();
        loader.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "lua"), false);
        vm.Loader = loader;
        vm.Start();
        if (bind)
        {
            var info = vm.Host.Info;
            // Bind logs a timing line through Host.Info, so the callback is silenced for the pass
            // and restored in the finally, even when Bind throws.
            vm.Host.Info = _ => { };
            try { LuaBinder.Bind(vm); } finally { vm.Host.Info = info; }
        }
        return vm;
    }

    /// <summary>
    /// Requests one result and unwraps it. Lua numbers arrive boxed as double, which is why the
    /// expected values are written 3.0 and not 3: Assert.Equal on objects would tell an int from a
    /// double.
    /// </summary>
    public static object Eval(this LuaState vm, string body) => vm.DoString(body, LuaState.ChunkName, 1)[0];

    /// <summary>The raw error value of a protected call of the chunk body.</summary>
    public static string ErrorOf(this LuaState vm, string body) =>
        (string)vm.Eval($"local ok, e = pcall(function() {body} end) if ok then return 'no error' end return e");
}

public class MethodGlueTests
{
    /// <summary>
    /// Most rows return a text or number that tells which overload ran. The Move row packs three
    /// components into one number: (1, 2, 3) scaled by 2 is (2, 4, 6), and 2 + 4 * 10 + 6 * 100 =
    /// 642, so a swapped or lost component changes the sum. Its getmetatable test also requires the
    /// result to be a script Vector3.
    /// </summary>
    [Theory]
    [InlineData("return Fx.Calc.New():Add(1, 2)", "int 3")]
    [InlineData("return Fx.Calc.New():Add('a', 'b')", "string ab")]
    [InlineData("return Fx.Calc.New():Add(1.5)", "one 1.5")]
    [InlineData("return Fx.Calc.New():Add('2.5')", "one 2.5")]         // the only form of its count takes what its checks take
    [InlineData("return Fx.Calc.Add(1, 2, 3)", "static 6")]           // same count as the instance overloads: the object test decides
    [InlineData("return Fx.Calc.New():Greet('bo')", "hi bo")]          // optional parameter left out
    [InlineData("return Fx.Calc.New():Greet('bo', 'yo')", "yo bo")]
    [InlineData("return Fx.Calc.Twice(2.9)", 4.0)]                       // integers truncate toward zero
    [InlineData("return Fx.Calc.Twice(-2.9)", -4.0)]
    [InlineData("return Fx.Calc.New('x').Name", "x")]
    [InlineData("return Fx.Calc.New():Join({'a', 'b'})", "a,b")]
    [InlineData("return Fx.Calc.New():Length('abc')", 3.0)]
    [InlineData("return Fx.Calc.New():Length(nil)", -1.0)]
    [InlineData("return Fx.Calc.New():IsNil(nil, nil)", true)]
    [InlineData("return Fx.Calc.New():Bytes('hi')", "hi")]
    [InlineData("return tostring(Fx.Calc.New('t'))", "Calc(t)")]
    [InlineData("local v = Fx.Calc.New():Move(Vector3.New(1, 2, 3), 2) return getmetatable(v) == Vector3 and v.x + v.y * 10 + v.z * 100", 642.0)]
    [InlineData("return Fx.Vector3.Scale(Vector3.New(1, 1, 1), 3).z", 3.0)]
    [InlineData("return Fx.Geometry.Hypot(3, 4)", 5.0)]
    [InlineData("return Kit.Tools.Shout('a')", "A")]
    [InlineData("return Kit.Tools.Instance == nil and Kit.Tools.New == nil", true)]
    [InlineData("return Fx.Deep.Probe.New():Where()", "deep")]
    [InlineData("local s = Fx.Square.New() return s:Area() .. s.Kind", "4shape")]   // Kind from the added base
    public void Calls_reach_the_right_member(string chunk, object expected)
    {
        using var vm = Vm.New();
        Assert.Equal(expected, vm.Eval(chunk));
        // An empty stack after the call shows that the glue and DoString popped all they pushed.
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        using var vm = Vm.New();
        // Three results are requested: the method's own false comes first, followed by 4 and 6 for
        // the out and ref parameters.
        object[] r = vm.DoString("return Fx.Calc.New():TryHalf(9, 5)", LuaState.ChunkName, 3);
        Assert.Equal(new object[] { false, 4.0, 6.0 }, r);
    }

    /// <summary>
    /// These messages are compared whole, so an overload mismatch carries no stack trace, unlike
    /// the argument failures in the next test. Constructors have their own wording, "ctor method",
    /// and report the script name New.
    /// </summary>
    [Theory]
    [InlineData("Fx.Calc.New():Add()", "invalid arguments to method: Fx.Calc.Add")]
    [InlineData("Fx.Calc.New():Add(true, false)", "invalid arguments to method: Fx.Calc.Add")]
    [InlineData("Fx.Calc.New():Add('x')", "invalid arguments to method: Fx.Calc.Add")]   // the only form of its count, wrong type
    [InlineData("Fx.Calc.New():Greet()", "invalid arguments to method: Fx.Calc.Greet")]
    [InlineData("Fx.Calc.New(1, 2)", "invalid arguments to ctor method: Fx.Calc.New")]
    [InlineData("Fx.Tarvix_Store.New('a', 'b')", "invalid arguments to ctor method: Fx.Tarvix_Store.New")]
    public void No_matching_overload_raises_the_full_name(string call, string text)
    {
        using var vm = Vm.New();
        Assert.Equal(text, vm.ErrorOf(call));
    }

    /// <summary>
    /// Argument numbers count the object of an instance call as #1. That is why Next(true)
    /// complains about #2, while the static Twice('x') complains about #1.
    /// </summary>
    [Theory]
    [InlineData("Fx.Calc.Twice()", "invalid number of arguments: 1 expected, got 0")]
    [InlineData("Fx.Calc.New().ReadSecret()", "invalid number of arguments: 1 expected, got 0")]   // instance method without its object
    [InlineData("Fx.Calc.ReadSecret(nil)", "Object reference not set")]
    [InlineData("Fx.Calc.ReadSecret(Fx.Square.New())", "bad argument #1 (Fx.Calc expected, got Fx.Square)")]
    [InlineData("Fx.Calc.Twice('x')", "bad argument #1 (number expected, got string)")]
    [InlineData("Fx.Calc.New():Next(true)", "bad argument #2 (Fx.Colour expected, got boolean)")]
    public void Argument_failures_become_script_errors(string call, string start)
    {
        using var vm = Vm.New();
        string e = vm.ErrorOf(call);
        Assert.StartsWith(start, e);
        Assert.Contains("\r\n", e);   // the failure's text is followed by its stack trace
    }

    [Fact]
    public void An_indexer_is_reached_through_get_Item_and_set_Item()
    {
        using var vm = Vm.New();
        // Setting item 2 to 7 leaves Count at 5, and item 1 then reads 6: both numbers fit item i
        // being Count + i. The index therefore has to reach both accessors, and the value the
        // setter.
        object[] r = vm.DoString("local c = Tarvix_Counter.New() c:set_Item(2, 7) return c.Count, c:get_Item(1)", LuaState.ChunkName, 2);
        Assert.Equal(new object[] { 5.0, 6.0 }, r);
        Assert.StartsWith("bad argument #2 (number expected", vm.ErrorOf("Tarvix_Counter.New():get_Item('x')"));
        Assert.StartsWith("invalid number of arguments", vm.ErrorOf("Tarvix_Counter.New():set_Item(1)"));
    }

    [Fact]
    public void Enumerations_are_read_only_tables_of_numbers_that_members_take_and_give()
    {
        using var vm = Vm.New();
        // Tint starts as 2 (Green). Next takes Blue (4) round to Red (1), and takes the bare
        // number 2 to 4, so a plain number is accepted wherever the enumeration is expected. The
        // last result checks that Red has no entry in the table's '.get' list.
        object[] r = vm.DoString(@"
            local c = Fx.Calc.New()
            local before = c.Tint
            c.Tint = Fx.Colour.Blue
            return Fx.Colour.Red, Fx.Colour.Green, Fx.Colour.Blue, Fx.Colour.IntToEnum(2), before, c:Next(Fx.Colour.Blue),
                c:Next(2), c.Tint, rawget(rawget(Fx.Colour, '.get'), 'Red') == nil", LuaState.ChunkName, 9);
        // the values are the host's numbers; no value is a getter (a host call per read)
        Assert.Equal(new object[] { 1.0, 2.0, 4.0, 2.0, 2.0, 1.0, 4.0, 4.0, true }, r);
        // Three kinds of write are tried: changing a member, adding one, and clearing one through
        // a table fetched with rawget. Either refusal text is accepted.
        foreach (string write in new[] { "Fx.Colour.Red = 3", "Fx.Colour.Purple = 8", "rawget(Fx, 'Colour').Blue = nil" })
            Assert.Matches("is read-only|does not exist on Fx.Colour", vm.ErrorOf(write));
        // Read back after the refused writes: Red is still 1, and rawget finds no Purple that
        // slipped in.
        Assert.Equal(new object[] { 1.0, null }, vm.DoString("return Fx.Colour.Red, rawget(Fx.Colour, 'Purple')", LuaState.ChunkName, 2));
    }

    [Fact]
    public void Callback_parameters_and_nested_callback_constructors_go_through_the_delegate_traits()
    {
        // The hooks are static per delegate type, so they outlive the VM and are cleared in the
        // finally. A script number comes back as a boxed double, hence the cast to double before
        // the one to int. The Mapper hook passes the table as first argument when withSelf is
        // true.
        DelegateTraits<Func<int, int>>.Create = (f, self, withSelf) => x => (int)(double)f.Invoke(x)[0];
        DelegateTraits<Fx.Calc.Mapper>.Create = (f, self, withSelf) => x => withSelf ? (int)(double)f.Invoke(self, x)[0] : (int)(double)f.Invoke(x)[0];
        try
        {
            using var vm = Vm.New();
            // Apply calls the script function with 2, and 2 * 3 gives 6.
            Assert.Equal(6.0, vm.Eval("return Fx.Calc.New():Apply(function(x) return x * 3 end, 2)"));
            // a constructor for every nested callback type; one without a creation hook fails when called
            Assert.Equal(true, vm.Eval("return type(Fx.Calc.Mapper) == 'function' and type(Fx.Calc.Finished) == 'function'"));
            // The constructor exists in the table even without a hook; the failure comes when it
            // is called. The plus sign is how .NET writes a nested type's full name.
            Assert.StartsWith("no creation hook for Fx.Calc+Finished", vm.ErrorOf("Fx.Calc.Finished(print)"));
            object[] r = vm.DoString(@"
                local plain = Fx.Calc.Mapper(function(x) return x + 1 end)
                local withSelf = Fx.Calc.Mapper(function(t, x) return t.k * x end, { k = 10 })
                return type(plain), withSelf ~= nil", LuaState.ChunkName, 2);
            // A built callback is a host object to the script, so its type is userdata and not
            // function.
            Assert.Equal(new object[] { "userdata", true }, r);
            // The function is required and the table is optional, but a second argument that is
            // present must be a table: 3 is refused.
            Assert.StartsWith("bad argument #1 (function expected", vm.ErrorOf("Fx.Calc.Mapper()"));
            Assert.StartsWith("bad argument #2 (table expected", vm.ErrorOf("Fx.Calc.Mapper(print, 3)"));
        }
        finally
        {
            DelegateTraits<Func<int, int>>.Create = null;
            DelegateTraits<Fx.Calc.Mapper>.Create = null;
        }
    }

    [Fact]
    public void Equality_operator_and_text()
    {
        using var vm = Vm.New();
        // The two S.New(1) calls make separate objects, so they can be equal only through the
        // type's own operator. Fx.Calc exposes no __eq entry.
        object[] r = vm.DoString(@"
            local S = Fx.Tarvix_Store
            return S.New(1) == S.New(1), S.New(1) == S.New(2), tostring(Fx.Calc.New('q')), Fx.Calc.__eq == nil",
            LuaState.ChunkName, 4);
        Assert.Equal(new object[] { true, false, "Calc(q)", true }, r);
    }
}

// the one class that changes a fixture's static (Fx.Calc.Mode): its tests run one at a time, as in any class
public class VariableGlueTests
{
    [Fact]
    public void Instance_static_constant_read_only_and_write_only_variables()
    {
        // Mode is static and survives the VM, so it is set to a known value here and put back at
        // the end.
        Fx.Calc.Mode = "idle";
        using var vm = Vm.New();
        // Secret can be written but not read, so its value is observed through others: 21 comes
        // back from ReadSecret and as 42 from Doubled. Limit is read both from the class table and
        // from an instance.
        object[] r = vm.DoString(@"
            local c = Fx.Calc.New()
            c.Name = 'renamed'
            c.Secret = 21
            Fx.Calc.Mode = 'busy'
            c.Position = Vector3.New(1, 2, 3)
            return c.Name, c:ReadSecret(), c.Doubled, Fx.Calc.Mode, Fx.Calc.Limit, Fx.Calc.Label, c.Position.y, c.Limit",
            LuaState.ChunkName, 8);
        Assert.Equal(new object[] { "renamed", 21.0, 42.0, "busy", 10.0, "calc", 2.0, 10.0 }, r);
        Assert.Equal("busy", Fx.Calc.Mode);
        Assert.Contains("read-only", vm.ErrorOf("Fx.Calc.New().Doubled = 1"));
        Assert.Contains("write-only", vm.ErrorOf("return Fx.Calc.New().Secret"));
        // An exception from a getter reaches the script as its message, then a line break and more
        // text, hence StartsWith.
        Assert.StartsWith("no value today\r\n", vm.ErrorOf("return Fx.Calc.New().Throws"));
        Assert.StartsWith("bad argument #2 (number expected", vm.ErrorOf("Fx.Calc.New().Secret = 'x'"));
        Fx.Calc.Mode = "idle";
    }

    [Fact]
    public void Variables_of_a_nil_or_destroyed_object_raise_attempt_to_index()
    {
        using var vm = Vm.New();
        var gone = new Fx.Calc();
        vm.PushObject(vm.L, gone);
        // Storing the pushed object as the global "gone" lets the chunks below reach this exact
        // instance by name.
        RawSetField(vm.L, LUA_GLOBALSINDEX, "gone");
        var saved = vm.Host.IsGone;
        try
        {
            // Matching by reference makes this one object count as destroyed, so the new Fx.Calc
            // made further down still answers normally.
            vm.Host.IsGone = o => ReferenceEquals(o, gone);
            Assert.Equal("attempt to index Name on a nil value", vm.ErrorOf("return gone.Name"));
            Assert.Equal("attempt to index Name on a nil value", vm.ErrorOf("gone.Name = 'x'"));
            Assert.Equal("attempt to index Throws on a nil value", vm.ErrorOf("return gone.Throws"));   // not the getter's own failure
            Assert.Equal("null", vm.Eval("return tostring(gone)"));
            Assert.Equal("calc", vm.Eval("return Fx.Calc.New().Name"));                             // live objects are untouched
        }
        finally { vm.Host.IsGone = saved; }
        // no object at all: the class table itself
        Assert.Equal("attempt to index Name on a nil value", vm.ErrorOf("return Fx.Calc.Name"));
    }
}

public class RegistryTests
{
    [Fact]
    public void Bind_leaves_the_stack_as_found_and_logs_one_timing_line()
    {
        using var vm = Vm.New(bind: false);
        // Two values are put on the stack before binding. Afterwards the top must still be 2 and
        // slot 2 must still hold "kept", which catches both leftovers and pops that go too far.
        lua_pushnumber(vm.L, 7);
        PushString(vm.L, "kept");
        var lines = new List<string>();
        var info = vm.Host.Info;
        vm.Host.Info = lines.Add;
        try { LuaBinder.Bind(vm); } finally { vm.Host.Info = info; }
        Assert.Equal(2, lua_gettop(vm.L));
        Assert.Equal("kept", LuaNative.ToString(vm.L, 2));
        string line = Assert.Single(lines);
        Assert.StartsWith("Register lua type cost time: ", line);
        // What follows the prefix must parse as a non-negative number in the invariant culture, so
        // a decimal comma from the machine's locale would not pass as a decimal point.
        Assert.True(float.TryParse(line["Register lua type cost time: ".Length..], System.Globalization.CultureInfo.InvariantCulture, out float s) && s >= 0);
    }

    [Fact]
    public void Modules_nest_by_namespace_and_added_bases_sit_in_their_module()
    {
        using var vm = Vm.New();
        // Tools is found under Kit and not under Fx. ShapeBase was added as a base, so it has a
        // table and a name, but no New.
        object[] r = vm.DoString(@"
            return type(Tarvix_Counter), type(Plain), type(Fx.Calc), type(Fx.Deep.Probe), type(Kit.Tools), type(Fx.ShapeBase),
                   Fx.Tools == nil, tostring(Fx.ShapeBase), Fx.ShapeBase.New == nil", LuaState.ChunkName, 9);
        Assert.Equal(new object[] { "table", "table", "table", "table", "table", "table", true, "Fx.ShapeBase", true }, r);
    }

    [Fact]
    public void A_module_name_already_taken_ends_the_pass_without_the_timing_line()
    {
        using var vm = Vm.New(bind: false);
        // With the global Fx already a number, the binder cannot make its module table there and
        // the pass throws.
        vm.DoString("Fx = 5");
        var lines = new List<string>();
        var info = vm.Host.Info;
        vm.Host.Info = lines.Add;
        try
        {
            var e = Assert.Throws<LuaException>(() => LuaBinder.Bind(vm));
            Assert.Equal("create table Fx fail", e.Message);
        }
        finally { vm.Host.Info = info; }
        // The timing line is logged for a completed pass, so a failed one leaves the list empty.
        Assert.Empty(lines);
    }
}

public class AliasChunkTests
{
    [Fact]
    public void Text_layout_one_line_per_listed_type_in_configuration_order()
    {
        string s = LuaWrapCompatible.LuaWrapStr;
        Assert.StartsWith("\r\n", s);
        Assert.EndsWith("\r\n\t", s);
        // The slice drops the leading line break (two characters) and the final tab. The text then
        // ends in a line break, so Split yields one empty last entry, which [..^1] removes.
        string[] lines = s[2..^1].Split("\r\n")[..^1];
        Assert.All(lines, l => Assert.Matches("^\t\t[^\t\r\n]+$", l));
        // Order matters: a new name must be assigned before the old one is set to nil. With
        // "Tarvix_Counter = nil" first, Counter would receive nil and the class would be lost.
        Assert.Equal(new[]
        {
            "Counter = Tarvix_Counter",
            "Tarvix_Counter = nil",
            "Fx.Calc = Fx.Calc",
            "Fx = Fx or {}",
            "Fx.Store = Fx.Tarvix_Store",
            "Fx.Tarvix_Store = nil",
            "Fx.Deep.Probe = Fx.Deep.Probe",
            "Fx.Colour = Fx.Colour",
            "Fx.Square = Fx.Square",
            "Fx.Geometry = Fx.Geometry",
            "Fx.Vector3 = Fx.Vector3",
            "Plain = Plain",
            "Kit.Tools = Kit.Tools",
            "Fx.Bell = Fx.Bell",
        }, lines.Select(l => l[2..]));   // no line for the added base Fx.ShapeBase
    }

    [Fact]
    public void Alias_pairs_move_prefixed_classes_and_identity_lines_change_nothing()
    {
        using var vm = Vm.New();
        // Keeps references to the class tables before the chunk runs, so the checks below can
        // compare identity and not just contents.
        vm.DoString("keepCalc, keepCounter, keepProbe = Fx.Calc, Tarvix_Counter, Fx.Deep.Probe");
        LuaWrapCompatible.Run(vm);
        // The alias moves the table without renaming it: Counter is the very table kept above, and
        // tostring still gives Tarvix_Counter.
        object[] r = vm.DoString(@"
            local c = Counter.New()
            c:Increment()
            return Tarvix_Counter == nil, Counter == keepCounter, c.Count, Fx.Tarvix_Store == nil, Fx.Store.New(3).Id,
                   rawequal(Fx.Calc, keepCalc), rawequal(Fx.Deep.Probe, keepProbe), tostring(Counter)", LuaState.ChunkName, 8);
        Assert.Equal(new object[] { true, true, 1.0, true, 3.0, true, true, "Tarvix_Counter" }, r);
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void The_chunk_runs_once_per_VM()
    {
        using var vm = Vm.New();
        LuaWrapCompatible.Run(vm);
        Assert.Throws<InvalidOperationException>(() => LuaWrapCompatible.Run(vm));
        Assert.Equal("table", vm.Eval("return type(Counter)"));   // the refused run changed nothing
        using var other = Vm.New();
        // The first VM has already run the chunk, so a false here shows that the mark belongs to a
        // VM and not to the process.
        Assert.False(LuaWrapCompatible.HasRun(other));
        LuaWrapCompatible.Run(other);
        Assert.True(LuaWrapCompatible.HasRun(other));
    }
}
