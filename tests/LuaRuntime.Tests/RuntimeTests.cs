/*
 * Covers the runtime from the Lua side and the host side in turn: native modules, errors crossing
 * the boundary, registered classes, object and function lifetimes, number conversion, module
 * loading, and the start and beats. A test typically makes its own VM with Glue.NewVM, adds the
 * bindings with Glue.Register if it needs them, runs a chunk and compares the returned values, in
 * which Lua numbers appear as doubles. Releases take effect in a release pass, so lifetime tests
 * run one, directly or through a beat, before looking. Several tests replace the static
 * Glue.Factory and set it again.
 */
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace LuaRuntime.Tests;

public class NativeModuleTests
{
    [Fact]
    public void Every_native_module_opens_and_works()
    {
        using var vm = Glue.NewVM();
        NativeModules.OpenAll(vm);
        Assert.Equal(0, lua_gettop(vm.L));
        // cjson.safe returns nil for bad input where cjson would raise, so bad is nil without a
        // pcall. pb, sproto.core and protobuf.c are looked up in package.loaded rather than
        // required, which shows that OpenAll itself has put them there.
        object[] r = vm.DoString(@"
            local cjson = require('cjson')
            local safe = require('cjson.safe')
            local t = cjson.decode(cjson.encode({ a = 1, b = { 'x', 'y' } }))
            local bad = safe.decode('{oops')
            local lpeg = require('lpeg')
            local digits = lpeg.C(lpeg.R('09')^1)
            local socket = require('socket.core')
            return t.a, t.b[2], bad == nil, digits:match('123abc'), bit.band(0xff, 0x0f),
                   type(socket.gettime()), type(package.loaded.pb), type(package.loaded['sproto.core']),
                   type(package.loaded['protobuf.c'])", LuaState.ChunkName, 9);
        Assert.Equal(new object[] { 1.0, "y", true, "123", 15.0, "number", "table", "table", "table" }, r);
    }
}

public class ErrorBoundaryTests
{
    [Fact]
    public void Host_errors_become_script_errors_and_leave_the_stack_balanced()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        // The large number of rounds makes a stack slot lost per caught error add up, where a
        // single round would hide it.
        object[] r = vm.DoString(@"
            local caught, last = 0, nil
            for i = 1, 100000 do
                local ok, err = pcall(Fail)
                if not ok then caught = caught + 1; last = err end
            end
            return caught, last", LuaState.ChunkName, 2);
        Assert.Equal(100000.0, r[0]);
        // The exception's message comes first and is ended by a carriage return and line feed;
        // more detail may follow it.
        Assert.StartsWith("host says no\r\n", (string)r[1]);
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void A_script_error_surfaces_as_an_exception_with_its_text_and_restores_the_stack()
    {
        using var vm = Glue.NewVM();
        var e = Assert.Throws<LuaException>(() => vm.DoString("error('broken here')"));
        Assert.Contains("broken here", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(0, lua_gettop(vm.L));
        // This text fails while it is compiled, before any of it runs. The message then names the
        // chunk, here by its default name.
        var syntax = Assert.Throws<LuaException>(() => vm.DoString("this is not lua"));
        Assert.Contains("chunk", syntax.Message);
    }

    [Fact]
    public void Numbers_and_host_to_script_calls_read_alike_with_the_jit_on_and_off_in_coroutines_too()
    {
        // each value crosses twice: as a host function's argument and as a script function's result
        const string Chunk = @"
            local id = function(v) return v end
            local out = {}
            local function read(v)
                local ok, r = pcall(CallBack, id, v)
                return ok and (r == 0 and 1 / r < 0 and '-0' or tostring(r)) or r
            end
            local values = { 0, -0, 1.5, -7, 0 / 0, 1 / 0, '12', '0', ' 0x10 ', 'abc', true, int64.new(5), uint64.new(0) - 1 }
            for i = 1, 200 do
                for k, v in ipairs(values) do out[k] = read(v) end
                out[#values + 1] = read(nil)
                out[#values + 2] = coroutine.wrap(function() return CallBack(id, 41) + CallBack(function(x) return x + 1 end, 0) end)()
                out[#values + 3] = select(2, pcall(CallBack, function() error('inner') end, 1))
            end
            return table.concat(out, ' | ')";
        var results = new List<string>();
        // A fresh VM is used for each mode, so traces compiled in the first run can't serve the
        // second.
        foreach (string jit in new[] { "jit.on()", "jit.off() jit.flush()" })
        {
            using var vm = Glue.NewVM();
            Glue.Register(vm);
            vm.DoString(jit);
            results.Add((string)vm.DoString(Chunk, LuaState.ChunkName, 1)[0]);
            Assert.Equal(0, lua_gettop(vm.L));
        }
        Assert.Equal(results[0], results[1]);
        string[] got = results[0].Split(" | ");
        // Strings that Lua can read as numbers are converted, so '12' gives 12 and ' 0x10 ' gives
        // 16.
        Assert.Equal(new[] { "0", "-0", "1.5", "-7", "nan", "inf", "12", "0", "16" }, got[..9]);
        Assert.StartsWith("bad argument #2 (number expected, got string)", got[9]);
        Assert.StartsWith("bad argument #2 (number expected, got boolean)", got[10]);
        // The unsigned value is 2^64 - 1. It crosses as a double and prints with 14 significant
        // digits, whose last is a dropped zero.
        Assert.Equal(new[] { "5", "1.844674407371e+19" }, got[11..13]);
        Assert.StartsWith("bad argument #2 (number expected, got nil)", got[13]);
        // Inside the coroutine the first call returns 41 and the second 0 + 1, together 42.
        Assert.Equal("42", got[14]);
        Assert.StartsWith("[string \"chunk\"]:13: inner", got[15]);
        Assert.Contains("stack traceback", got[15]);
    }

    [Fact]
    public void Host_to_script_to_host_calls_nest()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        // f(1) calls back with 2, f(2) with 3, and the third call, at depth 3, returns 3 * 10 = 30
        // through both host calls.
        object[] r = vm.DoString(@"
            local depth = 0
            local function f(x)
                depth = depth + 1
                if depth < 3 then return CallBack(f, Plus1(x)) end
                return x * 10
            end
            return CallBack(f, 1)", LuaState.ChunkName, 1);
        Assert.Equal(30.0, r[0]);
        var err = Assert.Throws<LuaException>(() => vm.DoString("CallBack(function() error('inner') end, 1)"));
        Assert.Contains("inner", err.Message);
        Assert.Equal(0, lua_gettop(vm.L));
    }
}

public class RegistrationTests
{
    static LuaState Registered()
    {
        var vm = Glue.NewVM();
        Glue.Register(vm);
        return vm;
    }

    [Fact]
    public void A_late_base_and_a_reopened_class_are_both_reached()
    {
        using var vm = Registered();
        // Speak and Name come from Animal, which was registered after Dog, and Wag from the later
        // reopening. Dog == zoo.Dog shows that both names lead to one table.
        object[] r = vm.DoString(@"
            local d = zoo.Dog.New()
            return d:Speak(), d.Name, d.Legs, d:Wag(), Dog == zoo.Dog, tostring(d)", LuaState.ChunkName, 6);
        Assert.Equal(new object[] { "woof", "dog", 4.0, "wag", true, "LuaRuntime.Tests.Dog" }, r);
    }

    /// <summary>
    /// Secret has no getter for scripts, so its new value is read back through the ReadSecret
    /// method.
    /// </summary>
    [Theory]
    [InlineData("local d = zoo.Dog.New(); d.Legs = 3; return d.Legs", 3.0)]
    [InlineData("local d = zoo.Dog.New(); d.Secret = 42; return d:ReadSecret()", 42.0)]
    public void Variables_read_and_write(string chunk, double expected)
    {
        using var vm = Registered();
        Assert.Equal(expected, vm.DoString(chunk, LuaState.ChunkName, 1)[0]);
    }

    /// <summary>
    /// Each row pairs a misuse with the text a script author sees. Assigning to a property counts
    /// the object as argument 1, so the bad value is #2. An enum member reaches Lua as a plain
    /// number, which is why Mood.Calm is reported as such.
    /// </summary>
    [Theory]
    [InlineData("local d = zoo.Dog.New(); d.Name = 'x'", "property Name of LuaRuntime.Tests.Dog is read-only")]
    [InlineData("local d = zoo.Dog.New(); return d.Secret", "property Secret of LuaRuntime.Tests.Dog is write-only")]
    [InlineData("local d = zoo.Dog.New(); return d.Tail", "field or property Tail does not exist")]
    [InlineData("local d = zoo.Dog.New(); d.Legs = 'many'", "bad argument #2 (number expected, got string)")]
    [InlineData("return zoo.Dog.ReadSecret(zoo.Mood.Calm)", "bad argument #1 (LuaRuntime.Tests.Dog expected, got number)")]
    [InlineData("return zoo.Dog.New(1)", "invalid number of arguments: 0 expected, got 1")]
    public void Misuse_gives_clear_errors(string chunk, string expected)
    {
        using var vm = Registered();
        var e = Assert.Throws<LuaException>(() => vm.DoString(chunk));
        Assert.Contains(expected, e.Message);
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void A_class_table_stands_for_its_type()
    {
        using var vm = Registered();
        Assert.Equal(new object[] { "Dog", "Mood" }, vm.DoString("return TypeOf(zoo.Dog), TypeOf(zoo.Mood)", LuaState.ChunkName, 2));
        // A table that was not registered for a class is refused, so class tables are recognised
        // and not merely accepted for being tables.
        Assert.Contains("System.Type expected, got table", Assert.Throws<LuaException>(() => vm.DoString("TypeOf({})")).Message);
    }

    [Fact]
    public void Enumerations_round_trip()
    {
        using var vm = Registered();
        // An enum value has no userdata of its own: h is the number 3, and so compares equal to
        // zoo.Mood.Happy and can be passed on directly.
        object[] r = vm.DoString(@"
            local h = zoo.Mood.IntToEnum(3)
            return h == zoo.Mood.Happy, MoodValue(h), MoodValue(7), zoo.Mood.Calm", LuaState.ChunkName, 4);
        Assert.Equal(new object[] { true, 3.0, 7.0, 0.0 }, r);
    }

    [Fact]
    public void Registration_failures_name_the_problem()
    {
        using var vm = Glue.NewVM();
        Assert.Equal("must call BeginModule first",
            Assert.Throws<LuaException>(() => vm.BeginClass(typeof(Dog), typeof(Animal))).Message);
        // The global already holds a number, so a module of that name can neither be entered nor
        // created.
        vm.DoString("taken = 5");
        vm.BeginModule(null);
        Assert.Equal("create table taken fail", Assert.Throws<LuaException>(() => vm.BeginModule("taken")).Message);
        // The root module was still open when the inner BeginModule failed; the failure takes it
        // off the stack as well.
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void A_module_named_like_a_class_enters_the_class_table()
    {
        using var vm = Registered();
        vm.BeginModule(null);
        vm.BeginModule("zoo");
        // Dog already exists in zoo as a class, so this opens the class table, and Paws is then
        // found through an instance. The three EndModule calls match the three begins.
        vm.BeginModule("Dog");
        vm.RegConstant("Paws", 4);
        vm.EndModule();
        vm.EndModule();
        vm.EndModule();
        Assert.Equal(0, lua_gettop(vm.L));
        Assert.Equal(4.0, vm.DoString("return zoo.Dog.New().Paws", LuaState.ChunkName, 1)[0]);
    }
}

public class ObjectTests
{
    [Fact]
    public void The_same_object_pushed_twice_is_the_same_userdata_and_is_released_after_collection()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        var dog = new Dog();
        // Make now returns the same instance each time. That lets rawequal test for one userdata
        // and Same for one host object.
        Glue.Factory = () => dog;
        object[] r = vm.DoString("local a, b = Make(), Make(); return rawequal(a, b), Same(a, b)", LuaState.ChunkName, 2);
        Assert.Equal(new object[] { true, true }, r);
        Assert.Contains(dog, vm.HeldObjects);
        // The chunk's locals are out of reach by now. Both steps come before the check: the
        // collection finds the userdata dead, and the release pass lets go of the host objects.
        vm.Collect();
        vm.ReleasePass();
        Assert.DoesNotContain(dog, vm.HeldObjects);
        // pushed again after collection: a fresh userdata that works
        Assert.Equal("woof", vm.DoString("return Make():Speak()", LuaState.ChunkName, 1)[0]);
        // Factory is static, so it is set back to making new dogs for later tests.
        Glue.Factory = () => new Dog();
    }

    [Fact]
    public void Texts_read_from_the_scripts_are_the_scripts_texts_and_a_repeated_one_is_not_copied_again()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        Glue.Factory = () => new Dog();
        vm.DoString("Make()", LuaState.ChunkName, 0);   // a host call: the VM is this thread's current one
        // Evaluates a Lua expression and returns the string the host made of it, so two calls can
        // be compared by value and by reference.
        string Read(string expression) => (string)vm.DoString("return " + expression, LuaState.ChunkName, 1)[0];
        var cases = new[] { "'服务器：未连接'", "''", "string.rep('x', 300)", "'\\255\\254ok'", "'a' .. 'b'" };
        foreach (string e in cases) Assert.Equal(Read(e), Read(e));
        Assert.Equal("服务器：未连接", Read("'服务器：未连接'"));
        Assert.Equal(new string('x', 300), Read("string.rep('x', 300)"));
        // The bytes 255 and 254 can't occur in UTF-8, and each is read as one replacement
        // character.
        Assert.Equal("\uFFFD\uFFFDok", Read("'\\255\\254ok'"));
        Assert.Equal("ab", Read("'a' .. 'b'"));
        // Same compares references: the second read must return the string object made by the
        // first.
        Assert.Same(Read("'服务器：未连接'"), Read("'服务器：未连接'"));
        // 'ab' and 'ac' have the same length and differ in one character, and must not be taken
        // for one another.
        Assert.NotSame(Read("'a' .. 'b'"), Read("'a' .. 'c'"));
    }

    [Fact]
    public void A_text_the_scripts_make_anew_is_the_copy_kept_before_and_the_kept_copies_stay_right_past_their_bound()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        Glue.Factory = () => new Dog();
        vm.DoString("Make()", LuaState.ChunkName, 0);
        string Read(string expression) => (string)vm.DoString("return " + expression, LuaState.ChunkName, 1)[0];
        // a lag label's value: made by concatenation each time, collected by the VM in between,
        // and made again where other strings took its place
        string first = Read("'已连接 · 延迟 ' .. 3 .. ' ms'");
        // The collection lets Lua drop the first text, and the 2000 new strings may take over its
        // memory. A copy found by address alone could then be wrong or be missed.
        vm.DoString("collectgarbage() held = {} for i = 1, 2000 do held[i] = 'filler ' .. i end", LuaState.ChunkName, 0);
        Assert.Same(first, Read("'已连接 · 延迟 ' .. 3 .. ' ms'"));
        // read by a host call inside a coroutine (a state of its own), the first time on a fresh VM too
        string Kept(string chunk)
        {
            // Keep reads its argument on the state that called it, which is the coroutine's when
            // the chunk wraps the call in one. Kept holds what it read.
            vm.DoString(chunk, LuaState.ChunkName, 0);
            return Glue.Kept;
        }
        const string inCoroutine = "coroutine.wrap(function() Keep('协程 ' .. 7) end)()";
        Assert.Equal("协程 7", Kept(inCoroutine));
        Assert.Same(Kept(inCoroutine), Kept(inCoroutine));
        // far more distinct texts than are kept: each still reads as itself, before and after
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < 300; i++) Assert.Equal("第" + i + "号", Read("'第' .. " + i + " .. '号'"));
        Assert.NotSame(Read("'a' .. 'b'"), Read("'a' .. 'c'"));
    }

    [Fact]
    public void Releasing_a_whole_collection_cycle_of_objects_allocates_nothing()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        Glue.Factory = () => new Dog();
        // This first round of make, collect and release gets one-time allocations out of the way
        // before anything is measured.
        vm.DoString("Make()", LuaState.ChunkName, 0);
        vm.Collect();
        vm.ReleasePass();
        vm.DoString("held = {} for i = 1, 3000 do held[i] = Make() end held = nil", LuaState.ChunkName, 0);
        // The counter is read after the 3000 objects were made, so only the managed memory this
        // thread allocates while collecting and releasing them is measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        vm.Collect();
        vm.ReleasePass();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(vm.HeldObjects);
    }

    [Fact]
    public void Gone_objects_read_as_nil_through_checks()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        var dog = new Dog();
        Glue.Factory = () => dog;
        var saved = vm.Host.IsGone;
        try
        {
            // The dog itself still exists; only the rule says it is gone, and the rule is asked
            // when a check reads the object.
            vm.Host.IsGone = o => ReferenceEquals(o, dog);
            object[] r = vm.DoString("local d = Make(); return Same(d, nil)", LuaState.ChunkName, 1);
            Assert.Equal(true, r[0]);
            // Speak is found through Dog's base. Its check yields null for the gone dog, and the
            // method then throws the null reference error itself.
            var e = Assert.Throws<LuaException>(() => vm.DoString("return zoo.Dog.Speak(Make())"));
            Assert.Contains("Object reference not set", e.Message);
        }
        finally
        {
            vm.Host.IsGone = saved;
            Glue.Factory = () => new Dog();
        }
    }
}

public class HandleTests
{
    [Fact]
    public void A_script_function_always_maps_to_the_same_handle_until_released()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        vm.DoString("function f() return 1 end");
        // The first use comes from GetFunction and the second from Store, which is given the same
        // handle because the Lua function is the same. Each use needs its own Release.
        LuaFunction a = vm.GetFunction("f");
        vm.DoString("Store(f)");
        Assert.Same(a, Glue.Stored);
        Assert.Equal(2, a.Uses);
        a.Release();
        Assert.True(a.IsAlive);         // usable until the release pass
        vm.ReleasePass();
        Assert.True(a.IsAlive);         // one use left
        a.Release();
        vm.ReleasePass();
        Assert.False(a.IsAlive);
        // A dead handle throws and does not revive itself. A new lookup gives a new handle with a
        // use of its own, although the Lua function has stayed the same.
        Assert.Throws<ObjectDisposedException>(() => a.Call());
        LuaFunction b = vm.GetFunction("f");
        Assert.NotSame(a, b);
        Assert.True(b.IsAlive);
        Assert.Equal(1.0, b.Invoke()[0]);
    }

    [Fact]
    public void Release_from_another_thread_only_queues()
    {
        using var vm = Glue.NewVM();
        vm.DoString("function g() return 2 end");
        LuaFunction g = vm.GetFunction("g");
        // A Lua state must not be used from two threads at once, so Release may only note the wish
        // here. The handle stays alive until the VM's own thread runs the release pass.
        var t = new Thread(() => g.Release());
        t.Start();
        t.Join();
        Assert.True(g.IsAlive);
        vm.ReleasePass();
        Assert.False(g.IsAlive);
    }

    [Fact]
    public void Lookups_by_dotted_name_miss_quietly()
    {
        using var vm = Glue.NewVM();
        vm.DoString("a = { b = { c = function() end }, t = {} }");
        Assert.NotNull(vm.GetFunction("a.b.c"));
        Assert.NotNull(vm.GetTable("a.t"));
        var lines = new List<string>();
        var saved = vm.Host.Warning;
        vm.Host.Warning = lines.Add;
        try
        {
            // a.x is nil, so the lookup stops halfway. It returns null and writes one warning with
            // the full name asked for, and doesn't throw.
            Assert.Null(vm.GetFunction("a.x.c"));
            Assert.Null(vm.GetTable("nope.t"));
        }
        finally { vm.Host.Warning = saved; }
        Assert.Equal(new[] { "Lua function a.x.c not exists", "Lua table nope.t not exists" }, lines);
        Assert.Equal(0, lua_gettop(vm.L));
    }
}

public class NumberTests
{
    /// <summary>
    /// The fraction is dropped first and the low 32 bits are taken afterwards. So -2.9 becomes -2,
    /// which as unsigned is 2^32 - 2 = 4294967294, and 2^31 turns into the lowest int. NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(2.9, 2, 2u)]
    [InlineData(-2.9, -2, 4294967294u)]
    [InlineData(-1, -1, 4294967295u)]
    [InlineData(4294967301.0, 5, 5u)]            // 2^32 + 5 wraps
    [InlineData(2147483648.0, -2147483648, 2147483648u)]
    [InlineData(double.NaN, 0, 0u)]
    [InlineData(1e20, 1661992960, 1661992960u)]  // 1e20 mod 2^64, low 32 bits
    public void Numbers_truncate_toward_zero_and_wrap(double d, int asInt, uint asUInt)
    {
        Assert.Equal(asInt, unchecked((int)LuaStack.ToInt64Wrap(d)));
        Assert.Equal(asUInt, unchecked((uint)LuaStack.ToInt64Wrap(d)));
    }

    [Fact]
    public void Checks_read_numbers_chars_int64_and_strings()
    {
        using var vm = Glue.NewVM();
        IntPtr l = vm.L;
        // 65 + 65536 keeps only its low 16 bits as a char, which is 'A', and -1 becomes 65535. The
        // int64 is given as text because 9007199254740993 is 2^53 + 1, which a double can't hold.
        vm.DoString("v = { 65 + 65536, -1, int64.new('9007199254740993'), 12 }");
        var t = vm.GetTable("v");
        t.PushTo(l);
        // Each element is pushed, read at the top and popped, so that index -1 is the table again
        // for the next lua_rawgeti.
        lua_rawgeti(l, -1, 1); Assert.Equal('A', LuaStack.CheckChar(l, -1)); lua_pop(l, 1);
        lua_rawgeti(l, -1, 2); Assert.Equal((char)65535, LuaStack.CheckChar(l, -1)); lua_pop(l, 1);
        lua_rawgeti(l, -1, 3); Assert.Equal(9007199254740993L, LuaStack.CheckInt64(l, -1)); lua_pop(l, 1);
        lua_rawgeti(l, -1, 4); Assert.Equal("12", LuaStack.CheckString(l, -1)); lua_pop(l, 1);
        lua_pop(l, 1);
        // The two extremes would lose digits as doubles, so an exact match shows that they cross
        // as 64-bit integers.
        LuaStack.Push(l, long.MinValue);
        LuaStack.Push(l, ulong.MaxValue);
        Assert.Equal(long.MinValue, LuaStack.CheckInt64(l, -2));
        Assert.Equal(ulong.MaxValue, LuaStack.CheckUInt64(l, -1));
        lua_settop(l, 0);
        // 5 * 3 + 1 = 16, and the unsigned 0 - 1 wraps to 2^64 - 1.
        object[] r = vm.DoString("local a = int64.new(5) return tostring(a * 3 + 1), tostring(uint64.new(0) - 1), a < int64.new(6)", LuaState.ChunkName, 3);
        Assert.Equal(new object[] { "16", "18446744073709551615", true }, r);
    }
}

public class SearcherTests
{
    /// <summary>
    /// Serves scripts from a dictionary before looking in folders, and notes each name asked for.
    /// Names under game/ are flagged as module paths; the flag set by the base class is discarded
    /// so that this rule also holds for files found on disk.
    /// </summary>
    sealed class MapLoader : FolderFileLoader
    {
        public readonly Dictionary<string, string> Files = new();
        public readonly List<string> Asked = new();

        public override byte[] ReadFile(string fileName, out bool isModulePath)
        {
            Asked.Add(fileName);
            isModulePath = fileName.StartsWith("game/");
            if (Files.TryGetValue(fileName, out string s)) return System.Text.Encoding.UTF8.GetBytes(s);
            return base.ReadFile(fileName, out _);
        }
    }

    [Fact]
    public void Require_goes_through_the_loader_and_calls_the_hook_before_the_body()
    {
        // The VM isn't started, so require must already go through the loader without the prelude.
        using var vm = Glue.NewVM(start: false);
        var loader = new MapLoader();
        loader.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "lua"), false);
        vm.Loader = loader;
        loader.Files["game/hall/main.lua"] = "order = (order or '') .. 'body;' return { name = ... }";
        loader.Files["ui/panel.lua"] = "return 'panel'";
        loader.Files["broken.lua"] = "this is not lua";
        var hooks = new List<(string, bool)>();
        vm.ModuleCompiled = (name, module) => { hooks.Add((name, module)); vm.DoString("order = (order or '') .. 'hook;'"); };
        // order is evaluated last, after both requires. The first adds 'hook;' and then 'body;'
        // from the module itself, the second only 'hook;', as the panel's body leaves order alone.
        // The file is asked for in lower case, while the module receives its name as written.
        object[] r = vm.DoString("return require('Game.Hall.Main').name, require('ui/Panel'), order", LuaState.ChunkName, 3);
        Assert.Equal(new object[] { "Game.Hall.Main", "panel", "hook;body;hook;" }, r);
        // The hook is given the name with dots even where the script used a slash, and the flag
        // the loader returned for the file.
        Assert.Equal(new[] { ("Game.Hall.Main", true), ("ui.Panel", false) }, hooks);
        Assert.Contains("game/hall/main.lua", loader.Asked);
        Assert.Contains("ui/panel.lua", loader.Asked);

        // Dots in a module name stand for folders, so 'cfg.lua' is looked for as cfg/lua.lua.
        var missing = Assert.Throws<LuaException>(() => vm.DoString("require('cfg.lua')"));
        Assert.Contains("cfg.lua", missing.Message);
        Assert.Contains("cfg/lua.lua", loader.Asked);
        var broken = Assert.Throws<LuaException>(() => vm.DoString("require('broken')"));
        Assert.Contains("broken", broken.Message);
    }

    [Fact]
    public void Search_paths_are_checked_and_edit_package_path()
    {
        using var vm = Glue.NewVM();
        string dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "extra.lua"), "return 'extra'");
            Assert.Equal("Lua config path not exists: /no/such/dir",
                Assert.Throws<LuaException>(() => vm.AddSearchPath("/no/such/dir")).Message);
            vm.AddSearchPath(dir);
            // The folder goes to the end of package.path as a search pattern, so entries already
            // there are tried first.
            Assert.EndsWith(";" + dir + "/?.lua", vm.GetPackagePath());
            Assert.Equal("extra", vm.DoString("return require('extra')", LuaState.ChunkName, 1)[0]);
            vm.RemoveSearchPath(dir);
            Assert.DoesNotContain(dir, vm.GetPackagePath());
            // Only full paths are accepted; a relative one is refused and not ignored.
            Assert.Equal("lua is not a full path", Assert.Throws<LuaException>(() => vm.RemoveSearchPath("lua")).Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class StartTests
{
    [Fact]
    public void A_sample_script_loaded_through_the_host_searcher_calls_a_host_class_and_catches_its_errors()
    {
        using var vm = Glue.NewVM();
        Glue.Register(vm);
        vm.Loader.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "scripts"), false);
        // The script is found only because the scripts folder was added to the started VM's loader
        // just before.
        object[] r = vm.DoString("return require('Sample').Run()", LuaState.ChunkName, 5);
        Assert.Equal(new object[] { "woof", 3.0, false, true, false }, r);
    }

    [Fact]
    public void Start_runs_the_prelude_and_builds_value_types()
    {
        using var vm = Glue.NewVM();
        IntPtr l = vm.L;
        LuaValues.PushBounds(l, 1, 2, 3, 4, 4, 4);
        LuaValues.CheckBounds(l, -1, out var center, out var size);
        Assert.Equal((1f, 2f, 3f), center);
        Assert.Equal((4f, 4f, 4f), size);
        lua_settop(l, 0);
        // The vector (1, 2, 2) has length sqrt(1 + 4 + 4) = 3, a whole number that can be compared
        // exactly. The metatable test shows that the host builds the same type as the scripts use.
        LuaStack.PushValue(l, LuaValueKind.Vector3, 1, 2, 2);
        vm.DoString("function mag(v) return v:Magnitude(), getmetatable(v) == Vector3 end");
        object[] r = vm.GetFunction("mag").Invoke(LuaStack.ToVariant(l, 1));
        Assert.Equal(new object[] { 3.0, true }, r);
        lua_settop(l, 0);
    }

    [Fact]
    public void A_missing_prelude_fails_the_start_with_the_loader_text()
    {
        using var vm = new LuaState { Loader = new FolderFileLoader() };
        vm.Loader.AddSearchPath("/nowhere", false);
        var e = Assert.Throws<LuaException>(() => vm.Start());
        // The text lists each place searched, in the form Lua uses for a module it can't find.
        Assert.Equal("cannot open prelude.lua: No such file or directory\n\tno file '/nowhere/prelude.lua'", e.Message);
    }

    // A failing handler is reported once (then with a count at 10, 100... repeats) with its
    // traceback and stops no other handler; one that removes itself while the beat fires makes
    // no other handler miss the frame.
    [Fact]
    public void Beat_handlers_run_protected_and_may_remove_themselves()
    {
        using var vm = Glue.NewVM();
        vm.DoString(@"
            errs, hits = {}, { a = 0, b = 0, c = 0 }
            BeatErrorLog = function(t) errs[#errs + 1] = t end
            local function a() hits.a = hits.a + 1 UpdateBeat:Remove(a) end
            UpdateBeat:Add(a)
            UpdateBeat:Add(function() hits.b = hits.b + 1 end)
            UpdateBeat:Add(function() error('beat failed') end)
            UpdateBeat:Add(function(self) hits.c = hits.c + self.k end, { k = 1 })");
        var beats = new LuaBeats(vm);
        beats.Start();
        for (int i = 0; i < 12; i++) beats.Update(0.1f, 0.1f);
        object[] got = vm.DoString("return hits.a, hits.b, hits.c, #errs, errs[1], errs[2]", LuaState.ChunkName, 6);
        // Over 12 beats, a counts once because it removes itself in the first, while b and c count
        // all 12. The failing handler logs twice: its first error, and a count at 11 failures,
        // which leaves out the traceback.
        Assert.Equal(new object[] { 1.0, 12.0, 12.0, 2.0 }, got[..4]);
        Assert.Contains("beat failed", (string)got[4]);
        Assert.Contains("stack traceback", (string)got[4]);
        Assert.Contains("11 times", (string)got[5]);
        Assert.DoesNotContain("\n", (string)got[5]);
    }

    [Fact]
    public void Beats_reach_the_scripts_and_a_missing_beat_table_fails_the_start()
    {
        using var vm = Glue.NewVM();
        vm.DoString("log = {} UpdateBeat:Add(function(dt, u) log[#log+1] = dt + u end) FixedUpdateBeat:Add(function(self, s) log[#log+1] = self.k * s end, { k = 10 })");
        var beats = new LuaBeats(vm);
        beats.Start();
        // Both times reach the handler: 0.25 + 0.5 = 0.75. The fixed handler was added with an
        // object, which comes first as self, so it logs 10 * 0.5 = 5.
        beats.Update(0.25f, 0.5f);
        beats.FixedUpdate(0.5f);
        beats.LateUpdate();
        Assert.Equal(new object[] { 0.75, 5.0 }, vm.DoString("return log[1], log[2]", LuaState.ChunkName, 2));
        // a failing beat still ends with the release pass
        vm.DoString("function g() end");
        LuaFunction g = vm.GetFunction("g");
        g.Release();
        vm.DoString("UpdateBeat:Add(function() error('beat failed') end)");
        beats.Update(0.1f, 0.1f);
        Assert.False(g.IsAlive);
        vm.DoString("LateUpdateBeat = nil");
        // Start is where the beat tables are looked up, so a missing one is reported there and not
        // at the first frame.
        Assert.Equal("Lua table LateUpdateBeat not exists", Assert.Throws<LuaException>(() => new LuaBeats(vm).Start()).Message);
    }
}
