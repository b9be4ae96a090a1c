/*
 * Runs the same Lua chunks against classes bound with and without fast calls and checks that
 * results and error texts agree. Build compiles Source with its generated bindings and loads the
 * assembly once per mode; NewVm creates a VM and binds that assembly to it; Outcome runs a chunk
 * under pcall and returns text. The mode is a nullable flag: true and false set FastCalls on
 * Meter, null leaves it out, and false also drops the FastMembers marks on Probe. Other tests look
 * at which path a member takes, calls back into the VM, gone objects and trace compilation.
 */
using System.Reflection;
using Bindings.Generator;
using LuaRuntime;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using static LuaRuntime.LuaNative;

namespace Generator.Tests;

/// <summary>
/// A class bound with FastCalls against the same class bound without: every call gives the same result or
/// the same error text, with the JIT on and off.
/// </summary>
public class FastCallTests
{
    /// <summary>
    /// This is a template and not valid C# until Build replaces the words FAST and MARKS with
    /// attribute arguments. The replacement is case-sensitive and covers the whole text, so neither
    /// word may occur in capitals elsewhere in it. The types declared here exist only in the loaded
    /// assemblies, which is why the tests reach them through Lua or reflection.
    /// </summary>
    const string Source = @"using LuaRuntime;
[assembly: LuaBind(typeof(Meter)FAST)]
[assembly: LuaBind(typeof(Other))]
[assembly: LuaBind(typeof(Shade))]
[assembly: LuaBind(typeof(Probe)MARKS)]
[assembly: LuaGoneFlag(typeof(Meter), ""Broken"")]
public class Meter
{
    public double Level { get; set; } = 1.5;
    public bool Broken { get; set; }
    public int Count;
    public double Add(double a, int b) => a + b;
    public bool Flip(bool x) => !x;
    public static int Twice(int x) => x * 2;
    public void Fail(double x) => throw new System.InvalidOperationException(""bad "" + x);
    public string Name(double x) => ""n"" + x;
    public double Doubled { get => Level * 2; set => Level = value / 2; }
    public virtual double Tilt { get; set; }
    public bool Ready { get; set { field = value; Count++; } }
}
public class Other { }
public enum Shade { Dark = 1, Light = 2 }
public struct Vector2 { public float x, y; }
public struct Color { public float a, r, g, b; }   // not in its row's order: crosses field by field
public struct Vector3
{
    public float x, y, z;
    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
}
public interface IRunner { double Run(double x); }
public sealed class ScriptRunner : IRunner
{
    public LuaFunction F;
    public double Run(double x) { F.BeginPCall(); F.Push(x); F.PCall(); double r = F.CheckNumber(); F.EndPCall(); return r; }
}
public class Probe
{
    Vector3 pos;
    public Vector3 Pos { get => pos; set => pos = value; }
    public Vector2 Size;
    public Color Tint;
    public float Red => Tint.r;
    public static float Tick { get; set; } = 0.5f;
    static int calls;
    public static int Calls { get => calls; set => calls = value < 0 ? 0 : value; }
    public static Shade Next(Shade s) => s == Shade.Dark ? Shade.Light : Shade.Dark;
    public static bool IsLight(Shade s) => s == Shade.Light;
    public static Vector3 Scale(Vector3 v, float k) => new Vector3(v.x * k, v.y * k, v.z * k);
    public void Fail(Vector3 v) => throw new System.ArgumentException(""bad "" + v.x);
    public static IRunner Runner;
    public static void UseScript(LuaFunction f) => Runner = new ScriptRunner { F = f };
    // what it calls is not in sight at build time: the runtime refuses the call back
    public static double Relay(double x) => Runner.Run(x);
}
";
    /// <summary>
    /// Starts with a comma because it follows the typeof argument inside the attribute. UseScript
    /// is left out, and the path test relies on it as its unmarked example.
    /// </summary>
    const string Marks = @", FastMembers = new[] { ""Pos"", ""Size"", ""Tint"", ""Tick"", ""Calls"", ""Next"", ""IsLight"", ""Scale"", ""Fail"", ""Relay"" }";

    /// <summary>
    /// Keys are "True", "False" and "default". Loading from bytes makes separate types with their
    /// own static variables, so the VMs of one mode share one assembly and, with it, the values of
    /// Probe.Tick, Probe.Calls and Probe.Runner.
    /// </summary>
    static readonly Dictionary<string, Assembly> built = new();
    static readonly CSharpParseOptions Parse = new(LanguageVersion.Preview);   // for the field keyword in a property

    /// <summary>The generated bindings of the source, compiled and loaded (once per flag; null: FastCalls not given).</summary>
    static Assembly Build(bool? fast)
    {
        // The lock is held through compiling and loading, so a second caller for the same mode
        // waits and then finds the finished entry.
        lock (built)
        {
            if (built.TryGetValue(fast?.ToString() ?? "default", out var a)) return a;
            var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")).Split(Path.PathSeparator)
                .Select(p => MetadataReference.CreateFromFile(p)).ToList();
            refs.Add(MetadataReference.CreateFromFile(typeof(LuaBindAttribute).Assembly.Location));
            var compilation = CSharpCompilation.Create("meter_" + (fast?.ToString() ?? "default"),
                new[] { CSharpSyntaxTree.ParseText(Source.Replace("FAST", fast == null ? "" : fast == true ? ", FastCalls = true" : ", FastCalls = false")
                    .Replace("MARKS", fast == false ? "" : Marks),
                    Parse) }, refs,
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, optimizationLevel: OptimizationLevel.Release));
            // The driver needs the same parse options as the source tree: a compilation refuses
            // trees of differing language versions, and the generated files are parsed with what
            // the driver is given.
            CSharpGeneratorDriver.Create(new[] { new BindingGenerator().AsSourceGenerator() }, parseOptions: Parse).RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
            using var ms = new MemoryStream();
            var result = output.Emit(ms);
            Assert.True(result.Success, string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
            return built[fast?.ToString() ?? "default"] = Assembly.Load(ms.ToArray());
        }
    }

    /// <summary>
    /// The bindings must come from the assembly built for this mode, so its LuaBinder is looked up
    /// by name and called by reflection; Bind is static, hence the null target. The caller disposes
    /// of the VM.
    /// </summary>
    static LuaState NewVm(bool? fast)
    {
        var vm = Vm.New(bind: false);
        vm.Host.Info = _ => { };
        Build(fast).GetType("LuaBinder").GetMethod("Bind").Invoke(null, new object[] { vm });
        return vm;
    }

    /// <summary>The chunk's result as text, or its error's first line (the rest is the host's stack trace).</summary>
    static string Outcome(LuaState vm, string chunk) =>
        (string)vm.Eval($"local ok, r = pcall(function() {chunk} end) r = tostring(r) if ok then return r end return 'error: ' .. (r:match('^[^\\r\\n]*') or r)");

    /// <summary>
    /// A row is a chunk and the text Outcome must give for it. Argument counts include the object
    /// of an instance method, so Add(1) on a Meter reads as 2 of 3. Numbers pass through the C#
    /// type: Count = 3.7 stores 3, and with Level at 4 the sum is 7. In the Pos loop a pass adds i
    /// - (-i) = 2i, which over 1 to 300 makes 300 * 301 = 90300. Static variables outlive a VM, so
    /// a row whose result depends on one must set it first.
    /// </summary>
    public static readonly TheoryData<string, string> Calls = new()
    {
        { "local m = Meter.New() local x = 0 for i = 1, 300 do x = m:Add(x, 1) end return x", "300" },   // long enough to be compiled
        { "return Meter.New():Add(1.5, 2.9)", "3.5" },                       // integers truncate toward zero
        { "return Meter.New():Add(1, -1.5)", "0" },
        { "return Meter.New():Add('1', 2)", "3" },                           // a numeric string: the ordinary path reads it
        { "return Meter.New():Flip(true)", "false" },
        { "return Meter.Twice(2.9)", "4" },
        { "return Meter.Twice(4294967297)", "2" },                           // two's-complement wrap
        { "local m = Meter.New() m.Level = 4 m.Count = 3.7 return m.Level + m.Count", "7" },
        { "local m = Meter.New() for i = 1, 300 do m.Level = m.Level + 1 end return m.Level", "301.5" },
        { "return Meter.New():Name(2)", "n2" },
        { "return Meter.New():Add(1)", "error: invalid number of arguments: 3 expected, got 2" },
        { "return Meter.New():Add(1, 2, 3)", "error: invalid number of arguments: 3 expected, got 4" },
        { "return Meter.New():Add(nil, 2)", "error: bad argument #2 (number expected, got nil)" },
        { "return Meter.New():Flip(1)", "error: bad argument #2 (boolean expected, got number)" },
        { "return Meter.Add(Other.New(), 1, 2)", "error: bad argument #1 (Meter expected, got Other)" },
        { "return Meter.Add(nil, 1, 2)", "error: Object reference not set to an instance of an object." },
        { "return Meter.Twice()", "error: invalid number of arguments: 1 expected, got 0" },
        { "return Meter.New():Fail(2)", "error: bad 2" },
        { "Meter.New().Count = 'x'", "error: bad argument #2 (number expected, got string)" },
        { "return Meter.New().Level()", "error: [string \"chunk\"]:1: attempt to call field 'Level' (a number value)" },
        // members marked one by one: value types, enumerations, static variables
        { "local p = Probe.New() p.Pos = Vector3.New(1, 2.5, 3) local q = p.Pos return tostring(getmetatable(q) == Vector3) .. ' ' .. q.x .. ' ' .. q.y .. ' ' .. q.z", "true 1 2.5 3" },
        { "local p, s = Probe.New(), 0 for i = 1, 300 do p.Pos = Vector3.New(i, 0, -i) s = s + p.Pos.x - p.Pos.z end return s", "90300" },
        { "local p = Probe.New() p.Pos = { x = 1, y = 2, z = 3 } return p.Pos.z", "3" },            // a table without a metatable
        { "local p = Probe.New() p.Pos = { x = '4', y = 2 } local q = p.Pos return q.x + q.y + q.z", "6" },   // text and missing components
        { "local p = Probe.New() p.Pos = Vector3.New(0.1, 0, 0) return p.Pos.x", "0.10000000149012" },     // narrowed to a float
        { "local p = Probe.New() p.Size = Vector2.New(3, 4) return p.Size.x * p.Size.y", "12" },
        { "local p = Probe.New() p.Tint = Color.New(0.25, 0.5, 0.75, 0.125) local c = p.Tint return c.r .. ' ' .. c.g .. ' ' .. c.b .. ' ' .. c.a .. ' ' .. p.Red", "0.25 0.5 0.75 0.125 0.25" },
        { "Probe.New().Pos = Vector2.New(1, 2)", "error: bad argument #2 (Vector3 expected, got Vector2)" },
        { "Probe.New().Pos = 5", "error: bad argument #2 (Vector3 expected, got number)" },
        { "return Probe.Scale(Vector3.New(1, 2, 3), 2).z", "6" },
        { "return Probe.Scale(Vector3.New(1, 2, 3))", "error: invalid number of arguments: 2 expected, got 1" },
        { "return Probe.New():Fail(Vector3.New(7, 0, 0))", "error: bad 7" },
        { "return tostring(Probe.Next(Shade.Dark) == Shade.Light) .. Probe.Next(2)", "true1" },
        { "return Probe.IsLight(2.9)", "true" },
        { "return Probe.IsLight('2')", "error: bad argument #1 (Shade expected, got string)" },
        { "return Probe.IsLight(nil)", "error: bad argument #1 (Shade expected, got nil)" },
        { "Probe.Tick = 2 local t = 0 for i = 1, 300 do t = t + Probe.Tick end return t", "600" },
        { "Probe.Calls = -3 return Probe.Calls", "0" },
        { "Probe.Tick = 'x'", "error: bad argument #2 (number expected, got string)" },
        { "return Probe.Tick()", "error: [string \"chunk\"]:1: attempt to call field 'Tick' (a number value)" },
    };

    /// <summary>
    /// A chunk runs five times: once on the ordinary path, then twice in each fast mode, first with
    /// the JIT as the VM starts and then with it off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Fast_calls_give_the_ordinary_results_and_errors(string chunk, string expected)
    {
        using var plain = NewVm(false);
        Assert.Equal(expected, Outcome(plain, chunk));
        foreach (bool? mode in new bool?[] { true, null })
        {
            using var fast = NewVm(mode);
            Assert.Equal(expected, Outcome(fast, chunk));
            // Turning the JIT off stops new traces, and the flush drops those of the first run;
            // without it the second run could still execute compiled code.
            fast.DoString("jit.off() jit.flush()");
            Assert.Equal(expected, Outcome(fast, chunk));
            Assert.Equal(0, lua_gettop(fast.L));
        }
    }

    // Without FastCalls only members that are a plain memory access take the FFI, since an FFI call must
    // never re-enter the VM: fields and auto-implemented accessors that cannot be overridden.
    [Fact]
    public void By_default_only_fields_and_auto_accessors_take_the_fast_path()
    {
        using var vm = NewVm(null);
        // The accessor tables are read with rawget so that no metamethod steps in. For a function,
        // getinfo's what is "Lua" when it is written in Lua, here the fast path, and "C" when it
        // is native, the ordinary glue.
        object[] r = vm.DoString(@"
            local function what(f) return f and debug.getinfo(f, 'S').what or 'none' end
            local get, set = rawget(Meter, '.get'), rawget(Meter, '.set')
            return what(get.Level), what(set.Level), what(get.Count), what(set.Count), what(get.Ready), what(set.Ready),
                what(get.Doubled), what(set.Doubled), what(get.Tilt), what(Meter.Add), what(Meter.Twice)", LuaState.ChunkName, 11);
        // Level and Count are fast both ways, and so is the getter of Ready, but its setter has a
        // body that also raises Count. Doubled computes its value, Tilt is virtual, and Add and
        // Twice are methods, so these stay C.
        Assert.Equal(new object[] { "Lua", "Lua", "Lua", "Lua", "Lua", "C", "C", "C", "C", "C", "C" }, r);
        // Doubled = 6 stores Level = 3, and the setter of Ready raises Count from 0 to 1, so
        // members on both paths work on the same object.
        Assert.Equal("6 3 true 1", vm.Eval("local m = Meter.New() m.Doubled = 6 m.Ready = true return m.Doubled .. ' ' .. m.Level .. ' ' .. tostring(m.Ready) .. ' ' .. m.Count"));
    }

    [Fact]
    public void Only_number_and_boolean_members_take_the_fast_path()
    {
        using var fast = NewVm(true);
        object[] r = fast.DoString(@"
            local function what(f) return debug.getinfo(f, 'S').what end
            local get = rawget(Meter, '.get')
            return what(Meter.Add), what(Meter.Twice), what(get.Level), what(Meter.Name), what(Meter.New)", LuaState.ChunkName, 5);
        // Name returns a string and New an object, so both stay C even with FastCalls = true,
        // while Add and Twice are Lua here and C in the default mode.
        Assert.Equal(new object[] { "Lua", "Lua", "Lua", "C", "C" }, r);
        using var plain = NewVm(false);
        Assert.Equal("C", plain.Eval("return debug.getinfo(Meter.Add, 'S').what"));
    }

    [Fact]
    public void Marked_members_take_the_fast_path_and_unmarked_ones_the_glue()
    {
        // Gives seven marked members, a space, then the unmarked UseScript. A mark goes beyond the
        // default rule: the setter of Calls has a body, and Next and Scale are methods, yet they
        // come out as Lua.
        const string Paths = @"
            local function what(f) return f and debug.getinfo(f, 'S').what or 'none' end
            local get, set = rawget(Probe, '.get'), rawget(Probe, '.set')
            return what(get.Pos) .. what(set.Pos) .. what(get.Size) .. what(get.Tick) .. what(set.Calls) .. what(Probe.Next)
                .. what(Probe.Scale) .. ' ' .. what(Probe.UseScript)";
        using var fast = NewVm(null);
        Assert.Equal("LuaLuaLuaLuaLuaLuaLua C", fast.Eval(Paths));
        using var plain = NewVm(false);
        Assert.Equal("CCCCCCC C", plain.Eval(Paths));
    }

    [Fact]
    public void A_marked_member_that_calls_back_into_the_scripts_fails_and_the_vm_goes_on()
    {
        using (var plain = NewVm(false))
        {
            plain.DoString("Probe.UseScript(function(x) return x * 2 end)");
            Assert.Equal("6", Outcome(plain, "return Probe.Relay(3)"));
        }
        using var fast = NewVm(true);
        // UseScript runs again because this mode's assembly has its own Runner, and a LuaFunction
        // belongs to the VM it came from.
        fast.DoString("Probe.UseScript(function(x) return x * 2 end)");
        foreach (string jit in new[] { "jit.on()", "jit.off() jit.flush()" })
        {
            fast.DoString(jit);
            // Makes sure Relay really is on the fast path; otherwise the refusal expected next
            // would prove nothing about it.
            Assert.Equal("Lua", fast.Eval("return debug.getinfo(Probe.Relay, 'S').what"));
            Assert.Equal("error: " + LuaState.FastReentryError, Outcome(fast, "for i = 1, 300 do Probe.Relay(i) end"));
            Assert.Equal("6", Outcome(fast, "return Probe.Scale(Vector3.New(1, 2, 3), 2).z"));
            Assert.Equal(0, lua_gettop(fast.L));
        }
    }

    [Fact]
    public void A_gone_object_takes_the_ordinary_path()
    {
        foreach (bool fast in new[] { true, false })
        {
            using var vm = NewVm(fast);
            vm.DoString("gone = Meter.New()");
            // Meter is matched by name since its type exists only in the loaded assembly. The rule
            // is set after the object is made, so creating it is not affected.
            vm.Host.IsGone = o => o.GetType().Name == "Meter";
            Assert.Equal("error: attempt to index Level on a nil value", Outcome(vm, "return gone.Level"));
            Assert.Equal("error: Object reference not set to an instance of an object.", Outcome(vm, "return gone:Add(1, 2)"));
        }
    }

    [Fact]
    public void With_the_bindings_gone_rule_the_declared_flag_decides_on_both_paths()
    {
        foreach (bool? mode in new bool?[] { true, null, false })
        {
            using var vm = NewVm(mode);
            // GoneRule is a static field of the generated LuaBinder, hence GetValue(null). It
            // follows the LuaGoneFlag row in Source: a Meter counts as gone once its Broken is
            // true.
            vm.Host.IsGone = (Func<object, bool>)Build(mode).GetType("LuaBinder").GetField("GoneRule").GetValue(null);
            vm.DoString("m = Meter.New() m.Level = 2 other = Probe.New()");
            // Broken is still false here: Level is 2, 1 + 2 is 3, and Pos.x is the default 0.
            // Probe has no gone flag, so the rule must let it through.
            Assert.Equal("2 3 0", Outcome(vm, "return m.Level .. ' ' .. m:Add(1, 2) .. ' ' .. other.Pos.x"));
            vm.DoString("m.Broken = true");
            foreach (string jit in new[] { "jit.on()", "jit.off() jit.flush()" })
            {
                vm.DoString(jit);
                Assert.Equal("error: attempt to index Level on a nil value", Outcome(vm, "local s = 0 for i = 1, 300 do s = s + m.Level end return s"));
                Assert.Equal("error: Object reference not set to an instance of an object.", Outcome(vm, "return m:Add(1, 2)"));
            }
        }
    }

    [SkippableFact]
    public void A_loop_of_a_thousand_fast_static_calls_compiles_into_one_looping_trace()
    {
        using var vm = NewVm(true);
        // The trace callback counts finished traces that loop back to themselves and collects the
        // reason of an abort. The flush comes first so that the loop is compiled afresh. Twice(1)
        // - 1 adds 1 per pass, so x ends at 1000.
        object[] r = vm.DoString(@"
            local util, vmdef = require('jit.util'), require('jit.vmdef')
            local loops, aborts = 0, {}
            jit.flush()
            jit.attach(function(what, tr, func, pc, code)
                if what == 'stop' and util.traceinfo(tr).linktype == 'loop' then loops = loops + 1 end
                if what == 'abort' then aborts[#aborts + 1] = vmdef.traceerr[code] or tostring(code) end
            end, 'trace')
            local f, x = Meter.Twice, 0
            for i = 1, 1000 do x = x + f(1) - 1 end
            jit.attach(function() end)
            return loops, table.concat(aborts, ', '), x", LuaState.ChunkName, 3);
        // Where LuaJIT cannot get machine-code memory, traces abort for a reason unrelated to the
        // bindings, so the test is skipped; this check must stand before the asserts, which would
        // fail on such an abort.
        Skip.If(((string)r[1]).Contains("mcode"), "no machine-code memory within LuaJIT's reach in this process: " + r[1]);
        Assert.Equal(1.0, r[0]);
        Assert.Equal("", r[1]);
        Assert.Equal(1000.0, r[2]);
    }
}
