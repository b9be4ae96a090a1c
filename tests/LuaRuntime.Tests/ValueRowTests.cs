/*
 * Checks how values and waits cross between the host and the Lua prelude. The first test sends
 * each row type into Lua and reads back one that the script built. The second passes boxed
 * structs, an enum and an object through both ways of calling a LuaFunction, expecting the same
 * text from each. The last runs the coroutine helpers against a Recorder that only logs what the
 * runtime asks of it.
 */
using System.Collections;
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace LuaRuntime.Tests;

public class ValueRowTests
{
    /// <summary>
    /// Unused trailing components are zero. The fractions are exact in binary, so the cast to float
    /// and back loses nothing and the test can compare for equality.
    /// </summary>
    public static TheoryData<string, double, double, double, double> Rows => new()
    {
        { "Vector2", 1, 2, 0, 0 },
        { "Vector3", 1, 2, 3, 0 },
        { "Vector4", 1, 2, 3, 4 },
        { "Quaternion", 1, 2, 3, 4 },
        { "Color", 0.25, 0.5, 0.75, 1 },
        { "Rect", 1, 2, 30, 40 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_value_type_round_trips_between_the_host_and_its_prelude_library(string name, double a, double b, double c, double d)
    {
        using var vm = Glue.NewVM();
        var kind = Enum.Parse<LuaValueKind>(name);
        LuaStack.PushValue(vm.L, kind, (float)a, (float)b, (float)c, (float)d);
        RawSetField(vm.L, LUA_GLOBALSINDEX, "v");
        // The number of components that count: pairs must find this many fields, and later only
        // the first n floats are compared.
        int n = name == "Vector2" ? 2 : name == "Vector3" ? 3 : 4;
        object[] r = vm.DoString($"local n = 0 for k in pairs(v) do n = n + 1 end return getmetatable(v) == {name}, n", LuaState.ChunkName, 2);
        // The first component is carried over from the pushed value, and the rest become 2, 3, 4.
        // For Color the script reads 0.25 from r, so the host must get back 0.25, 2, 3, 4.
        Assert.Equal(new object[] { true, (double)n }, r);
        // a value the script made with its library's constructor, read by the host
        vm.DoString($"v = {name}.New(v.{(name == "Color" ? "r" : "x")}, 2, 3, 4)");
        RawGetField(vm.L, LUA_GLOBALSINDEX, "v");
        Assert.Equal(kind, LuaStack.ValueKind(vm.L, -1));
        LuaStack.CheckValue(vm.L, -1, kind, out float x, out float y, out float z, out float w);
        Assert.Equal(new[] { a, 2, 3, 4 }.Take(n), new double[] { x, y, z, w }.Take(n));
        // Drops the value that RawGetField left on the stack.
        lua_settop(vm.L, 0);
    }

    // Structs of the host: one shaped like a row, one named like a row with other fields, one of its own.
    public struct Vector2 { public float x, y; }
    /// <summary>
    /// Shares its name with a row type but holds doubles, so it must arrive as userdata and not as
    /// a Vector3 value.
    /// </summary>
    public struct Vector3 { public double x, y, z; }
    public struct Point { public int X; }

    [Fact]
    public void A_boxed_struct_pushed_as_an_object_goes_as_its_row_value_or_by_the_hosts_pusher()
    {
        var host = new LuaHost();
        // The pusher is added before the LuaState is built from this host. It turns Point 7 into
        // the string "point 7", which the script passes through unchanged.
        host.ValuePushers[typeof(Point)] = (l, o) => LuaStack.Push(l, "point " + ((Point)o).X);
        using var vm = new LuaState(host);
        var loader = new FolderFileLoader();
        loader.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "lua"), false);
        vm.Loader = loader;
        vm.Start();
        Glue.Register(vm);
        var f = (LuaFunction)vm.DoString(@"return function(...)
            local out = {}
            for i = 1, select('#', ...) do
                local v = select(i, ...)
                out[i] = getmetatable(v) == Vector2 and ('Vector2 ' .. v.x .. ',' .. v.y) or type(v) == 'string' and v or type(v)
            end
            return table.concat(out, ' | ')
        end", LuaState.ChunkName, 1)[0];
        object[] args = [new Vector2 { x = 1, y = 2.5f }, new Vector3 { x = 1 }, new Point { X = 7 }, Mood.Happy, new Dog()];
        Assert.Equal("Vector2 1,2.5 | userdata | point 7 | number | userdata", f.Invoke(args)[0]);
        // Repeats the call by hand: open the call, push the arguments in order, run it, read the
        // result, then close it. The stack must be empty afterwards.
        f.BeginPCall();
        foreach (object a in args) f.PushObject(a);
        f.PCall();
        Assert.Equal("Vector2 1,2.5 | userdata | point 7 | number | userdata", f.CheckString());
        f.EndPCall();
        Assert.Equal(0, lua_gettop(vm.L));
    }

    /// <summary>
    /// Never advances the routine it is given, so each coroutine gets only as far as its first
    /// wait.
    /// </summary>
    sealed class Recorder : IRoutineHost
    {
        public readonly List<string> Calls = new();
        public object StartRoutine(IEnumerator routine) { Calls.Add("start"); return null; }
        public void StopRoutine(object handle) { }
        public object WaitSeconds(float seconds) { Calls.Add("seconds " + seconds); return null; }
        public object WaitRealSeconds(float seconds) { Calls.Add("real " + seconds); return null; }
        public object WaitFixedStep() { Calls.Add("fixed"); return null; }
        public object WaitEndOfFrame() { Calls.Add("end"); return null; }
    }

    [Fact]
    public void The_preludes_routine_helpers_use_the_runtimes_wait_codes()
    {
        using var vm = Glue.NewVM();
        var host = new Recorder();
        LuaRoutines.Register(vm, host);
        vm.DoString(@"
            coroutine.start(function() coroutine.wait(2) end)
            coroutine.start(function() coroutine.waitreal(3) end)
            coroutine.start(function() coroutine.waitforfixedupdate() end)
            coroutine.start(function() coroutine.waitforendofframe() end)
            coroutine.start(function() coroutine.step(2) end)");
        // Each wait is logged before its "start" because the script runs up to its first yield
        // before the routine reaches StartRoutine. The step(2) call asks the host for no wait
        // object, so it adds only the final "start".
        Assert.Equal(new[] { "seconds 2", "start", "real 3", "start", "fixed", "start", "end", "start", "start" }, host.Calls);
    }
}
