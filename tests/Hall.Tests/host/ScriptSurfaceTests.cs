/*
 * Checks what scripts see of the host: message handlers made from script functions, read-only
 * constants, errors crossing from host to script, and the clean state a new run starts with. Most
 * tests make a VM with DelegateVm.New, run a chunk through Eval and compare the values it returns;
 * ErrorOf gives the text of the error a chunk raises. The message centre is static, so a handler
 * registered by a script runs when the host calls DealMessage.
 */
using System.Linq.Expressions;
using System.Reflection;
using HallCore;
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace Hall.Tests;

public class ScriptSurfaceTests
{
    [Fact]
    public void MessageFunc_New_with_a_script_function_makes_a_script_handler_that_takes_any_number_of_arguments()
    {
        using var vm = DelegateVm.New(alias: true);
        // The count from select is kept beside the arguments because it also tells a call with
        // none from a call with nils.
        object[] r = vm.Eval(@"
            local got = {}
            local mf = MessageFunc.New(function(...) got = { n = select('#', ...), ... } end)
            local kind = type(mf.luaFunc) .. ',' .. tostring(mf.csFunc)
            mf:Call(1, 'two', 3)
            local three = got.n .. ':' .. table.concat(got, ',')
            mf:Call()
            local none = got.n
            return kind, three, none", 3);
        Assert.Equal(new object[] { "function,nil", "3:1,two,3", 0.0 }, r);
        // An even stack shows that the calls left no values behind on it.
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void Handlers_and_posts_made_inside_a_coroutine_carry_the_coroutines_values()
    {
        using var vm = DelegateVm.New(alias: true);
        // The decoy argument and the locals a and b put other values on the coroutine's stack. A
        // binding that read the main state's stack or a wrong slot would hand over one of them,
        // and the identity test against posted would make seen false instead of 5.
        vm.Eval(@"
            seen = nil
            posted = { tag = 'posted' }
            local co = coroutine.wrap(function(pad)
                local a, b = {}, {}
                MessageCenter.Register('co', MessageFunc.New(function(t, x) seen = (t == posted) and x end))
                MessageCenter.Post('co', posted, 5)
            end)
            co({ 'decoy' })");
        Tarvix_MessageCenter.DealMessage();
        Assert.Equal(5.0, vm.Eval("return seen"));
    }

    [Fact]
    public void Constants_are_read_only_to_scripts()
    {
        using var vm = DelegateVm.New(alias: true);
        Assert.Equal(1280.0, vm.Eval("return AppInfo.width"));
        Assert.Contains("property width of AppInfo is read-only", vm.ErrorOf("AppInfo.width = 5"));
        // Read again after the refused write, to show that the value did not change.
        Assert.Equal(1280.0, vm.Eval("return AppInfo.width"));
        Assert.Contains("read-only", vm.ErrorOf("AppInfo.version = '7'"));
    }

    [Fact]
    public void A_raising_finaliser_while_byte_buffers_are_made_does_not_abort()
    {
        // An error in a finaliser surfaces in whichever allocation triggered the collection, so it
        // can be raised inside ByteBuffer.New. The first pcall is there because the loop that
        // makes the 200 proxies can trigger it as well.
        using var vm = DelegateVm.New(alias: true);
        // set past the prelude's wrapping of script finalisers, through the debug library
        object[] r = vm.Eval(@"
            pcall(function()
                for i = 1, 200 do
                    local p = newproxy(true)
                    rawset(debug.getmetatable(p), '__gc', function() error('finaliser says no') end)
                end
            end)
            local failures, last = 0, nil
            for i = 1, 200000 do
                local ok, err = pcall(HallCore.ByteBuffer.New)
                if not ok then failures = failures + 1 last = err end
            end
            return failures, last", 2);
        // With no failures at all, no finaliser would have run inside a creation and the test
        // would show nothing.
        Assert.True((double)r[0] > 0);
        Assert.Contains("finaliser says no", (string)r[1]);
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void A_host_exception_gives_its_type_and_message_to_the_script_and_its_stack_trace_to_the_log()
    {
        using var vm = DelegateVm.New(alias: true);
        var logged = new List<string>();
        var error = vm.Host.Error;
        // Swapped for a list to catch what goes to the log, and put back in finally even when an
        // assertion fails.
        vm.Host.Error = logged.Add;
        try
        {
            string e = vm.ErrorOf("HallCore.ByteBuffer.New():ReadInt()");
            Assert.DoesNotContain("   at ", e);
            // The script's text carries the exception's type on a line after the message, while
            // the "   at " lines of the trace are found only in the log.
            Assert.Matches(@"\r\nSystem\.[A-Za-z.]+Exception", e);
            Assert.Contains(logged, l => l.Contains("   at ") && l.Contains("Exception"));
        }
        finally { vm.Host.Error = error; }
    }

    [Fact]
    public void A_new_run_starts_with_an_empty_message_centre_and_empty_event_slots_and_keeps_Call()
    {
        int seen = 0, called = 0;
        Tarvix_MessageCenter.Register("r", new Tarvix_MessageFunc(_ => seen++));
        Tarvix_MessageCenter.Post("r");
        // every event slot of the hall holds a callback
        var slots = new[] { typeof(Tarvix_NotificationToLua), typeof(DGS_NotificationToLua), typeof(DDS_NotificationToLua), typeof(BY_NotificationToLua), typeof(Fenlo.CallLuaFunc) }
            .SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Static))
            .Where(f => typeof(Delegate).IsAssignableFrom(f.PropertyType))
            .ToList();
        foreach (PropertyInfo f in slots)
        {
            // The slots have different delegate types, so a callback is compiled for each: the
            // parameters copy its Invoke method, and the body is empty or returns the default of
            // the return type.
            MethodInfo invoke = f.PropertyType.GetMethod("Invoke");
            ParameterExpression[] ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
            f.SetValue(null, Expression.Lambda(f.PropertyType, body, ps).Compile());
        }
        // Assert.All passes on an empty list, so the count guards against a filter that finds no
        // slots.
        Assert.True(slots.Count > 50);
        Assert.All(slots, f => Assert.NotNull(f.GetValue(null)));
        HallRun.Begin();
        // Posted under the old name after Begin: seen stays 0 only if the registration has gone
        // too, not just the queued message.
        Tarvix_MessageCenter.Post("r");
        // Call needs no registration, so it works in the fresh centre and called becomes 1.
        Tarvix_MessageCenter.Call(new Tarvix_MessageFunc(_ => called++));
        Tarvix_MessageCenter.DealMessage();
        Assert.Equal((0, 1), (seen, called));
        Assert.All(slots, f => Assert.Null(f.GetValue(null)));
        Assert.Null(Tarvix_NotificationToLua.OnSocketMessage);
    }
}
