/*
 * Runs one Lua handler, Reader, through three routes by which host code calls scripts: a scroll
 * view's change event, a message handler, and a message handler wrapped as a host function. Reader
 * turns each argument into a text and stores it in the Lua global got, which Got then fetches for
 * comparison. The type name comes from comparing metatables and the fields from rawget, so an
 * argument that arrives as a plain host object yields only its Lua type name and fails the
 * comparison.
 */
using Engine;
using Engine.Controls;
using HallCore;
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace Hall.Tests;

/// <summary>The engine's value types handed to scripts as host objects of unknown type still arrive as the scripts' value tables.</summary>
public sealed class ValuePushTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the globals got and scroll start out unset
    /// every time.
    /// </summary>
    readonly LuaState vm = DelegateVm.New(alias: true);

    public void Dispose() => vm.Dispose();

    // got: what the handler read from each argument, one text per argument; got.y: the first one's y
    // as a script reads it (or the error that reading it raised)
    const string Reader = @"function(...)
        local first = ...
        local ok, y = pcall(function() return first.y end)
        got = { y = y }
        for i = 1, select('#', ...) do
            local v = select(i, ...)
            local mt = getmetatable(v)
            local name = mt == Vector2 and 'Vector2' or mt == Vector3 and 'Vector3' or mt == Vector4 and 'Vector4'
                or mt == Quaternion and 'Quaternion' or mt == Color and 'Color' or mt == Rect and 'Rect' or type(v)
            local parts = {}
            for _, f in ipairs({ 'x', 'y', 'z', 'w', 'r', 'g', 'b', 'a', 'width', 'height' }) do
                if type(v) == 'table' and rawget(v, f) then parts[#parts + 1] = f .. '=' .. v[f] end
            end
            got[i] = name .. ' ' .. table.concat(parts, ',')
        end
    end";

    /// <summary>
    /// Fractions here are exact in binary, so float to double to text gives 0.25 and not a long
    /// tail. Keep new values exact too.
    /// </summary>
    static readonly object[] Values =
    {
        new Vector2(1, 2), new Vector3(1, 2, 3), new Color(0.5f, 0.25f, 1, 0.75f),
        new Vector4(1, 2, 3, 4), new Quaternion(0, 0, 0.5f, 1), new Rect(1, 2, 30, 40),
    };

    /// <summary>
    /// Matched to Values by position: a value added there needs its text at the same index here.
    /// </summary>
    static readonly string[] Read =
    {
        "Vector2 x=1,y=2", "Vector3 x=1,y=2,z=3", "Color r=0.5,g=0.25,b=1,a=0.75",
        "Vector4 x=1,y=2,z=3,w=4", "Quaternion x=0,y=0,z=0.5,w=1", "Rect x=1,y=2,width=30,height=40",
    };

    /// <summary>
    /// For n = 2 this evaluates "return got[1], got[2]" and asks for two results.
    /// </summary>
    string[] Got(int n) => vm.Eval("return " + string.Join(", ", Enumerable.Range(1, n).Select(i => $"got[{i}]")), n).Cast<string>().ToArray();

    [Fact]
    public void A_scroll_views_position_reaches_its_script_hook_as_a_vector()
    {
        var scroll = new SceneObject("scroll", true).AddComponent<ScrollView>();
        vm.SetGlobal("scroll", scroll.Transform);
        vm.Eval($"UIEvent.AddScrollRectOnValueChange(scroll, {Reader})");
        scroll.OnValueChanged.Invoke(new Vector2(0.25f, 0.75f));
        Assert.Equal(["Vector2 x=0.25,y=0.75"], Got(1));
        // Reader guards this read with pcall, so a failed index leaves the error text in got.y and
        // the comparison shows it.
        Assert.Equal(0.75, vm.Eval("return got.y"));
        // A value left on the Lua stack by the push or the call would make this non-zero.
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void Values_posted_to_a_script_handler_of_the_message_centre_arrive_as_value_tables()
    {
        vm.Eval($"MessageCenter.Register('values to script', MessageFunc.New({Reader}))");
        Tarvix_MessageCenter.Post("values to script", Values);
        Tarvix_MessageCenter.DealMessage();
        // Six texts are expected because the posted array reaches the handler as six separate
        // arguments, not as one.
        Assert.Equal(Read, Got(Values.Length));
        Assert.Equal(2.0, vm.Eval("return got.y"));
        Assert.Equal(0, lua_gettop(vm.L));
    }

    [Fact]
    public void Values_in_the_array_of_a_script_made_host_function_arrive_as_value_tables()
    {
        vm.Eval($"MessageCenter.Register('values to callback', MessageFunc.New(Tarvix_CSFunction({Reader})))");
        Tarvix_MessageCenter.Post("values to callback", Values);
        Tarvix_MessageCenter.DealMessage();
        Assert.Equal(Read, Got(Values.Length));
        Assert.Equal(2.0, vm.Eval("return got.y"));
        Assert.Equal(0, lua_gettop(vm.L));
    }
}
