/*
 * Checks the binding pass and the alias chunk that renames bound classes for scripts. The pass is
 * run on a plain VM to see its stack balance and log line. The chunk is examined first as text,
 * for its exact layout and line order, and then by its effect on the globals of a bound VM. The
 * alias run has to follow the binding, since it moves names that the binding made.
 */
using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace Hall.Tests;

/// <summary>The type registry and the alias chunk over the hall's real binding configuration.</summary>
public class RegistryTests
{
    [Fact]
    public void The_pass_leaves_the_stack_as_found_and_logs_its_time_once()
    {
        using var vm = new LuaState();
        // The 7 is a marker: finding it alone at index 1 afterwards shows that the pass popped
        // what it pushed and nothing below.
        lua_pushnumber(vm.L, 7);
        var lines = new List<string>();
        var info = vm.Host.Info;
        vm.Host.Info = lines.Add;
        try { LuaBinder.Bind(vm); }
        finally { vm.Host.Info = info; }
        Assert.Equal(1, lua_gettop(vm.L));
        Assert.Equal(7.0, lua_tonumber(vm.L, 1));
        Assert.Single(lines);
        Assert.StartsWith("Register lua type cost time: ", lines[0]);
        Assert.True(float.TryParse(lines[0]["Register lua type cost time: ".Length..], out float seconds) && seconds >= 0);
    }

    [Fact]
    public void The_alias_chunk_has_its_text_layout()
    {
        string chunk = LuaWrapCompatible.LuaWrapStr;
        Assert.StartsWith("\r\n", chunk);
        Assert.EndsWith("\r\n\t", chunk);
        // Cuts the leading break and the final tab, then drops the empty piece after the last
        // break. With lines A and B, the chunk has 3 breaks and 5 tabs, which the two counts below
        // expect as 2 + 1 and 2 * 2 + 1.
        string[] lines = chunk[2..^1].Split("\r\n")[..^1];
        Assert.All(lines, l => Assert.StartsWith("\t\t", l));
        Assert.Equal(lines.Length + 1, chunk.Split("\r\n").Length - 1);   // the leading break and one after each line
        Assert.Equal(2 * lines.Length + 1, chunk.Count(c => c == '\t'));
        var text = lines.Select(l => l[2..]).ToList();
        int guard = text.IndexOf("HallCore = HallCore or {}");
        int pair = text.IndexOf("HallCore.GameManager = HallCore.Tarvix_GameManager");
        // The table must exist before a field is moved within it, and the old name is cleared
        // right after the move.
        Assert.True(guard >= 0 && guard < pair);
        Assert.Equal("HallCore.Tarvix_GameManager = nil", text[pair + 1]);
        int mc = text.IndexOf("MessageCenter = Tarvix_MessageCenter");
        Assert.Equal("Tarvix_MessageCenter = nil", text[mc + 1]);
        Assert.Contains("HallCore.Util = HallCore.Util", text);
        Assert.Equal(text.IndexOf("LuaCallback = LuaCallback") + 1, text.IndexOf("PointerEventListener = PointerEventListener"));
        Assert.Contains("Engine.SceneObject = Engine.SceneObject", text);
        Assert.DoesNotContain(text, l => l.Contains("Tarvix_CSFunction"));
    }

    [Fact]
    public void The_alias_chunk_moves_prefixed_classes_leaves_the_rest_and_runs_once()
    {
        using var vm = DelegateVm.New();
        object before = vm.Eval("return Engine.SceneObject");
        LuaWrapCompatible.Run(vm);
        Assert.Equal(new object[] { true, true, true, true, true, true },
            vm.Eval(@"return MessageCenter ~= nil, Tarvix_MessageCenter == nil,
                HallCore.GameManager ~= nil, HallCore.Tarvix_GameManager == nil,
                NotificationToLua ~= nil and Tarvix_NotificationToLua == nil,
                type(NotificationToLua.DelegateOnPause) == 'function'", 6));
        Assert.Same(before, vm.Eval("return Engine.SceneObject"));
        Assert.Equal("function", vm.Eval("return type(Tarvix_CSFunction)"));
        // A repeat would copy from prefixed names that are already nil and so wipe the moved
        // classes; it is refused instead, and MessageCenter survives.
        Assert.Throws<InvalidOperationException>(() => LuaWrapCompatible.Run(vm));
        Assert.Equal(true, vm.Eval("return MessageCenter ~= nil"));
    }
}
