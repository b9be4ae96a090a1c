/*
 * Checks two components that hold Lua values for scripts: one calls a stored function with its
 * transform and a state, the other keeps a table until it is destroyed. Each test has its own
 * script state, where the function rec leaves its arguments in the global got.
 */
using Engine;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>The script holder components.</summary>
public class CallbackHolderTests
{
    [Fact]
    public void LuaCallback_calls_its_function_with_the_transform_and_the_state()
    {
        using var vm = DelegateVm.New(alias: true);
        var go = new SceneObject("holder");
        var holder = go.AddComponent<LuaCallback>();
        vm.SetGlobal("c", holder);
        vm.SetGlobal("tr", go.Transform);
        vm.DoString("c:Call('idle')");                     // unset: nothing
        Assert.Null(vm.Eval("return got"));
        vm.DoString("c.func = rec c:Call('run')");
        // rawequal skips metamethods, so the first argument must be the very value held in tr. The
        // count arrives as the double 2.0.
        Assert.Equal(new object[] { 2.0, true, "run" }, vm.Eval("return got.n, rawequal(got[1], tr), got[2]", 3));
        vm.DoString("got = nil c.func = nil c:Call('run')");
        Assert.Null(vm.Eval("return got"));
        Assert.Null(holder.func);
    }

    /// <summary>
    /// The counts include the receiver passed by the colon: c:Call() sends one value and
    /// c:Call('a', 'b') three, where two are expected.
    /// </summary>
    [Theory]
    [InlineData("c:Call()", "invalid number of arguments: 2 expected, got 1")]
    [InlineData("c:Call('a', 'b')", "invalid number of arguments: 2 expected, got 3")]
    [InlineData("return LuaCallback.func", "attempt to index func on a nil value")]
    [InlineData("c.func = 3", "bad argument #2 (function expected, got number)")]
    public void LuaCallback_binding_errors(string chunk, string start)
    {
        using var vm = DelegateVm.New(alias: true);
        var holder = new SceneObject("holder").AddComponent<LuaCallback>();
        vm.SetGlobal("c", holder);
        // A working function is set first, so an empty got really shows that the failing chunk did
        // not call it.
        vm.DoString("c.func = rec");
        Assert.StartsWith(start, vm.ErrorOf(chunk));
        Assert.Null(vm.Eval("return got"));               // func was not called
    }

    [Fact]
    public void LuaCachedTable_lets_go_of_its_table_when_destroyed()
    {
        using var vm = DelegateVm.New();
        var go = new SceneObject("cache");
        var cache = go.AddComponent<LuaCachedTable>();
        cache.table = (LuaTable)vm.Eval("return T");
        EngineObject.DestroyImmediate(go);
        Assert.Null(cache.table);
    }
}
