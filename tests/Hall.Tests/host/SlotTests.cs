/*
 * Checks the event slots from both ends: scripts assign a function or a constructed callback, and
 * the host fires it through EventSlots.Fire, which returns false for an empty slot and true after
 * a call. The slots are static while each test has its own VM, so Dispose empties them before it
 * closes the VM their callbacks belong to. The globals rec, got and T come with the VM: rec stores
 * its arguments in got, with their count in got.n.
 */
using Engine;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>Event slots assigned by scripts and fired by host code.</summary>
public sealed class SlotTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so no script state passes from one
    /// test to the next.
    /// </summary>
    readonly LuaState vm = DelegateVm.New(alias: true);

    public void Dispose()
    {
        Tarvix_NotificationToLua.OnPause = null;
        Tarvix_NotificationToLua.OnResume = null;
        Tarvix_NotificationToLua.OnPickPhotoBack = null;
        Tarvix_NotificationToLua.OnIOSPurchesResult = null;
        Tarvix_NotificationToLua.OnSocketMessage = null;
        BY_NotificationToLua.FishInScreen = null;
        Fenlo.CallLuaFunc.PlaySpeedUpAudioEffect = null;
        // With the id back at 0 no main thread is known, and later tests may fire from whichever
        // pool thread runs them.
        EventSlots.MainThreadId = 0;
        vm.Dispose();
    }

    /// <summary>
    /// The slot is read at each call, so the result follows the latest assignment. The static
    /// lambda cannot capture anything, which is why the other forms pass their arguments through
    /// Fire.
    /// </summary>
    static bool FirePause() => EventSlots.Fire(Tarvix_NotificationToLua.OnPause, static d => d());

    [Fact]
    public void A_script_function_in_a_slot_is_called_per_event_until_cleared()
    {
        vm.DoString("n = 0 NotificationToLua.OnPause = function(...) n = n + 1 rec(...) end");
        Assert.True(FirePause());
        // One call, and no arguments reached the function: n is 1 and got.n is 0.
        Assert.Equal(new object[] { 1.0, 0.0 }, vm.Eval("return n, got.n", 2));
        vm.DoString("NotificationToLua.OnPause = nil");
        Assert.Null(Tarvix_NotificationToLua.OnPause);
        Assert.False(FirePause());   // empty: skipped
        // The count is still 1, so clearing the slot did stop the calls.
        Assert.Equal(1.0, vm.Eval("return n"));
    }

    [Fact]
    public void Empty_slots_are_skipped_by_every_firing_form()
    {
        Assert.False(EventSlots.Fire(Tarvix_NotificationToLua.OnPickPhotoBack, "p", static (d, s) => d(s)));
        Assert.False(EventSlots.Fire(BY_NotificationToLua.FishInScreen, 5));
        Assert.False(EventSlots.Fire(Fenlo.CallLuaFunc.PlaySpeedUpAudioEffect, "a", 1f));
    }

    [Fact]
    public void A_constructed_callback_with_a_table_and_joined_handlers_run_in_order()
    {
        // The table given to the constructor arrives as the function's first argument, hence the
        // comparison with T. The plus reads the slot, joins a plain function behind the callback
        // and assigns the result back.
        vm.DoString(@"
            log = {}
            NotificationToLua.OnResume = NotificationToLua.DelegateOnResume(function(self) log[#log + 1] = self == T and 'self' or 'other' end, T)
            NotificationToLua.OnResume = NotificationToLua.OnResume + function() log[#log + 1] = 'second' end");
        Assert.True(EventSlots.Fire(Tarvix_NotificationToLua.OnResume, static d => d()));
        Assert.Equal("self,second", vm.Eval("return table.concat(log, ',')"));
    }

    [Fact]
    public void Library_action_slots_take_functions_and_arguments()
    {
        vm.DoString("BY_NotificationToLua.FishInScreen = rec");
        Assert.True(EventSlots.Fire(BY_NotificationToLua.FishInScreen, 5));
        Assert.Equal(new object[] { 1.0, 5.0 }, vm.Eval("return got.n, got[1]", 2));
        vm.DoString("Fenlo.CallLuaFunc.PlaySpeedUpAudioEffect = rec");
        Assert.True(EventSlots.Fire(Fenlo.CallLuaFunc.PlaySpeedUpAudioEffect, "reel", 1.5f));
        // 1.5 is exact in single precision, so the float argument compares equal to the script's
        // double.
        Assert.Equal(new object[] { "reel", 1.5 }, vm.Eval("return got[1], got[2]", 2));
    }

    /// <summary>
    /// The third case is a callback that also takes no arguments but has another delegate type: the
    /// type decides, not the shape.
    /// </summary>
    [Theory]
    [InlineData("1", "number")]
    [InlineData("{}", "table")]
    [InlineData("NotificationToLua.DelegateOnResume(rec)", "Tarvix_NotificationToLua.DelegateOnResume")]
    public void A_value_of_another_kind_is_refused_and_the_slot_keeps_its_callback(string value, string kind)
    {
        vm.DoString("NotificationToLua.OnPause = rec");
        var before = Tarvix_NotificationToLua.OnPause;
        Assert.Contains($"Tarvix_NotificationToLua.DelegateOnPause expected, got {kind}", vm.ErrorOf($"NotificationToLua.OnPause = {value}"));
        // The same object must still be there: the refusal comes before the slot is written.
        Assert.Same(before, Tarvix_NotificationToLua.OnPause);
    }

    [Fact]
    public void Slots_read_back_what_was_assigned_and_the_socket_slot_takes_functions_only()
    {
        // rawequal bypasses any __eq metamethod, so it proves that the slot hands back the very
        // object assigned.
        Assert.Equal(true, vm.Eval("local cb = NotificationToLua.DelegateOnIOSPurchesResult(rec, T) NotificationToLua.OnIOSPurchesResult = cb return rawequal(NotificationToLua.OnIOSPurchesResult, cb)"));
        vm.DoString("NotificationToLua.OnSocketMessage = rec");
        Assert.True(Tarvix_NotificationToLua.OnSocketMessage.IsAlive);
        Assert.Equal(true, vm.Eval("return NotificationToLua.OnSocketMessage == rec"));
        Assert.Contains("function expected, got table", vm.ErrorOf("NotificationToLua.OnSocketMessage = {}"));
        vm.DoString("NotificationToLua.OnSocketMessage = nil");
        Assert.Null(Tarvix_NotificationToLua.OnSocketMessage);
    }

    [Fact]
    public void New_takes_no_arguments()
    {
        Assert.Equal("invalid arguments to ctor method: Tarvix_NotificationToLua.New", vm.ErrorOf("NotificationToLua.New(1)"));
        Assert.Equal("invalid arguments to ctor method: Fenlo.CallLuaFunc.New", vm.ErrorOf("Fenlo.CallLuaFunc.New(1)"));
        Assert.Equal("userdata", vm.Eval("return type(NotificationToLua.New())"));
    }

    [Fact]
    public void Firing_from_another_thread_is_refused_once_the_main_thread_is_known()
    {
        vm.DoString("NotificationToLua.OnPause = rec");
        EventSlots.MainThreadId = Environment.CurrentManagedThreadId;
        Exception seen = null;
        // The exception is caught on the thread itself, since one left unhandled there would end
        // the process.
        var t = new Thread(() => { try { FirePause(); } catch (Exception e) { seen = e; } });
        t.Start();
        // Join also makes the write to seen visible here before it is read.
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
        // The same callback fires on the known main thread, so the refusal did not clear or damage
        // the slot.
        Assert.True(FirePause());
    }
}
