/*
 * Checks that values passed to host functions from inside a coroutine are read from that
 * coroutine's own Lua stack and not from the main state's. Keep registers the host functions and
 * stores what they convert in static fields; CoroutineConversionTests runs a script body in a
 * coroutine and then uses the stored value from the host, after the coroutine has finished. A
 * fresh VM is made for a test by New, which must register Keep before a script can call its
 * functions.
 */
using System.Runtime.InteropServices;
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace LuaRuntime.Tests;

/// <summary>Host functions that keep what the scripts pass, for the conversions made inside coroutines.</summary>
public static unsafe class Keep
{
    /// <summary>
    /// Static because the native entry points below are static and have no instance to write to. A
    /// later call overwrites the earlier value.
    /// </summary>
    public static LuaFunction Function;
    public static LuaTable Table;
    public static Action<double> Callback;
    public static LuaFunction Slot;
    public static object[] Message;

    public static void Register(LuaState vm)
    {
        // Tells the conversion how to wrap a Lua function as an Action<double>. It is set before
        // any script runs, since KeepCallback needs it as soon as it converts its argument.
        DelegateTraits<Action<double>>.Create = (f, self, withSelf) => x => { f.BeginPCall(); f.Push(x); f.PCall(); f.EndPCall(); };
        vm.BeginModule(null);
        vm.RegFunction("KeepFunction", &KeepFunction);
        vm.RegFunction("KeepTable", &KeepTable);
        vm.RegFunction("KeepCallback", &KeepCallback);
        vm.RegFunction("KeepMessage", &KeepMessage);
        vm.BeginStaticLibrary("Slots");
        // A getter and setter pair, so that scripts read and assign Slots.OnEvent like a plain
        // field.
        vm.RegVar("OnEvent", &GetSlot, &SetSlot);
        vm.EndStaticLibrary();
        vm.EndModule();
    }

    [UnmanagedCallersOnly]
    static int KeepFunction(IntPtr l)
    {
        // The return value is the number of results left for Lua, here none. Exceptions must not
        // cross into native code, so they are caught and handed to LuaStack.Fail.
        try { Function = LuaStack.CheckLuaFunction(l, 1); return 0; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int KeepTable(IntPtr l)
    {
        try { Table = LuaStack.CheckLuaTable(l, 1); return 0; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int KeepCallback(IntPtr l)
    {
        try { Callback = LuaDelegateConversion.Check<Action<double>>(l, 1); return 0; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    /// <summary>KeepMessage(...): every argument as a host value, the way posted messages take them.</summary>
    [UnmanagedCallersOnly]
    static int KeepMessage(IntPtr l)
    {
        try
        {
            int n = lua_gettop(l);
            Message = new object[n];
            // Lua counts arguments from 1 and the array from 0, hence i + 1.
            for (int i = 0; i < n; i++) Message[i] = LuaStack.ToVariant(l, i + 1);
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int GetSlot(IntPtr l)
    {
        try { LuaStack.Push(l, Slot); return 1; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    static int SetSlot(IntPtr l)
    {
        // In a setter the assigned value is at index 2, not at 1 as in the functions above.
        try { Slot = LuaStack.CheckLuaFunction(l, 2); return 0; }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }
}

public class CoroutineConversionTests
{
    static LuaState New()
    {
        var vm = Glue.NewVM();
        Glue.Register(vm);
        Keep.Register(vm);
        return vm;
    }

    // Each chunk runs its host call inside a coroutine whose stack differs from the main state's at
    // the same index: the main state holds a different value there (or nothing at all).
    static void InCoroutine(LuaState vm, string body) =>
        vm.DoString("local decoy = { 'decoy' } local run = coroutine.wrap(function(pad) local a, b, c = 1, 2, 3 " + body + " end) run(decoy)");

    [Fact]
    public void A_function_passed_inside_a_coroutine_is_the_one_passed()
    {
        using var vm = New();
        InCoroutine(vm, "KeepFunction(function(x) return 'mine' end)");
        Keep.Function.BeginPCall();
        Keep.Function.PCall();
        // The result is read before EndPCall closes the call.
        Assert.Equal("mine", Keep.Function.CheckString());
        Keep.Function.EndPCall();
        // nothing on the main state's stack at all: no panic, the same function
        vm.DoString("co = coroutine.create(function() KeepFunction(function() return 7 end) end)");
        vm.DoString("assert(coroutine.resume(co))");
        Assert.Equal(new object[] { 7.0 }, Keep.Function.Invoke());
        // The host calls have to leave the main stack as empty as they found it.
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void A_table_passed_inside_a_coroutine_is_the_one_passed()
    {
        using var vm = New();
        InCoroutine(vm, "mine = { name = 'mine' } KeepTable(mine)");
        Assert.Equal("mine", Keep.Table["name"]);
        // The name alone would also match a copy; Same shows that both references lead to one
        // table.
        Assert.True(LuaRef.Same(Keep.Table, vm.GetTable("mine")));
    }

    [Fact]
    public void A_callback_made_inside_a_coroutine_calls_its_function()
    {
        using var vm = New();
        InCoroutine(vm, "KeepCallback(function(x) got = x * 2 end)");
        // The coroutine has already ended here, so the callback has to work without it.
        Keep.Callback(21);
        Assert.Equal(42.0, vm.DoString("return got", LuaState.ChunkName, 1)[0]);
    }

    [Fact]
    public void A_slot_set_inside_a_coroutine_holds_the_function()
    {
        using var vm = New();
        InCoroutine(vm, "Slots.OnEvent = function(x) return x + 1 end");
        // The slot is checked from both sides: the host invokes the stored function, 2 + 1 = 3,
        // and the script reads it back through the getter and calls it.
        Assert.Equal(new object[] { 3.0 }, Keep.Slot.Invoke(2.0));
        Assert.Equal(new object[] { true }, vm.DoString("return Slots.OnEvent(1) == 2", LuaState.ChunkName, 1));
    }

    [Fact]
    public void Message_values_taken_inside_a_coroutine_are_the_ones_passed()
    {
        using var vm = New();
        // One string, table, function and number, so that a mix of types is checked in its order.
        InCoroutine(vm, "posted = { n = 5 } KeepMessage('m', posted, function() return 'f' end, 4)");
        Assert.Equal("m", Keep.Message[0]);
        Assert.True(LuaRef.Same((LuaTable)Keep.Message[1], vm.GetTable("posted")));
        Assert.Equal(new object[] { "f" }, ((LuaFunction)Keep.Message[2]).Invoke());
        Assert.Equal(4.0, Keep.Message[3]);
    }
}
