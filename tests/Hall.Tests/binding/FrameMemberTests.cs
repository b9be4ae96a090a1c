/*
 * Checks the script members used every frame through the VMs that DelegateVm builds. One test
 * compares each listed enumeration's Lua table with the host's numbers and tries to write to it.
 * The other runs one Lua chunk, Frame, on the same scene objects in two fresh VMs, first with the
 * JIT on and then with it off, and compares the strings the chunk returns with each other and with
 * the expected text.
 */
using Engine;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>
/// The members the scripts call every frame, over the hall's real bindings: the enumerations as plain read-only
/// numbers, and the input, time, transform and active-flag members through the FFI, the same with the JIT on
/// and off.
/// </summary>
public class FrameMemberTests
{
    /// <summary>
    /// Each row pairs a host enum with the path of its table in the scripts; the two have to name
    /// the same enumeration.
    /// </summary>
    public static readonly TheoryData<Type, string> Enumerations = new()
    {
        { typeof(KeyCode), "Engine.KeyCode" },
        { typeof(TouchPhase), "Engine.TouchPhase" },
        { typeof(LogLevel), "Engine.LogLevel" },
        { typeof(Engine.Layout.ChildAlignment), "Engine.Layout.ChildAlignment" },
    };

    [Theory]
    [MemberData(nameof(Enumerations))]
    public void An_enumeration_is_a_read_only_table_of_the_hosts_numbers(Type type, string path)
    {
        using var vm = DelegateVm.New();
        // The host's value is turned into a double because Lua numbers come back as doubles.
        foreach (string name in Enum.GetNames(type))
            Assert.Equal(Convert.ToDouble(Enum.Parse(type, name)), vm.Eval($"return {path}['{name}']"));
        // Writing to an existing name and to an unknown one give different errors. The last read
        // shows that the refused 99 left the old number in place.
        string first = Enum.GetNames(type)[0];
        Assert.Contains("is read-only", vm.ErrorOf($"{path}.{first} = 99"));
        Assert.Contains("does not exist on", vm.ErrorOf($"{path}.NoSuchValue = 1"));
        Assert.Equal(Convert.ToDouble(Enum.Parse(type, first)), vm.Eval($"return {path}.{first}"));
    }

    /// <summary>
    /// The arguments are the root's transform, the child's rect transform and the child object. The
    /// loop runs 200 times so that the JIT has a hot loop to compile, and its last pass leaves x =
    /// 200 in the position and (200, -200) in the anchored position. The closing part asks
    /// debug.getinfo what kind of function each accessor is: "Lua" for one written in Lua, "C" for
    /// a C function.
    /// </summary>
    const string Frame = @"
        local t, r, o = ...
        local out = {}
        for i = 1, 200 do
            t.position = Vector3.New(i, 2, 3)
            t.localScale = Vector3.New(2, 2, 1)
            t.eulerAngles = Vector3.New(0, 0, 90)
            r.anchoredPosition = Vector2.New(i, -i)
            r.sizeDelta = Vector2.New(100, 50)
        end
        local p, s, e, a, d = t.position, t.localScale, t.eulerAngles, r.anchoredPosition, r.sizeDelta
        out[#out + 1] = string.format('%g %g %g|%g %g|%g|%g %g|%g %g|%s', p.x, p.y, p.z, s.x, s.z, e.z, a.x, a.y, d.x, d.y,
            tostring(getmetatable(p) == Vector3 and getmetatable(a) == Vector2))
        out[#out + 1] = tostring(Engine.Input.GetKeyDown(Engine.KeyCode.F)) .. tostring(Engine.Input.GetKey(Engine.KeyCode.F))
            .. tostring(Engine.Input.GetKeyDown(Engine.KeyCode.G)) .. tostring(Engine.Input.GetKeyDown(99999))
        out[#out + 1] = tostring(o.ActiveSelf) .. tostring(o.ActiveInHierarchy) .. Engine.Time.FrameCount
        out[#out + 1] = select(2, pcall(function() t.position = Vector2.New(1, 2) end))
        local function what(f) return debug.getinfo(f, 'S').what end
        out[#out + 1] = what(rawget(Engine.Transform, '.set').position) .. what(rawget(Engine.RectTransform, '.get').sizeDelta)
            .. what(Engine.Input.GetKeyDown) .. what(rawget(Engine.Time, '.get').FrameCount) .. what(rawget(Engine.SceneObject, '.get').ActiveSelf)
        return table.concat(out, ' / ')";

    [Fact]
    public void Per_frame_members_give_the_same_results_with_the_jit_on_and_off()
    {
        var driver = new HeadlessDriver();
        var root = new SceneObject("root", true);
        var child = new SceneObject("child", true);
        child.Transform.SetParent(root.Transform, false);
        // Only the parent is switched off, so the child reports ActiveSelf true but
        // ActiveInHierarchy false.
        root.SetActive(false);
        try
        {
            // The key is fed before the single step, and no further frame runs between the two
            // passes, so both see the same key-down state and frame count.
            Input.FeedKey(KeyCode.F, true);
            driver.Step();
            var results = new List<string>();
            foreach (string jit in new[] { "jit.on()", "jit.off() jit.flush()" })
            {
                using var vm = DelegateVm.New();
                vm.DoString(jit);
                // The chunk is compiled into a function value, so the host can pass its objects in
                // as the varargs that Frame unpacks.
                var f = (LuaFunction)vm.DoString("return function(...) " + Frame + " end", LuaState.ChunkName, 1)[0];
                results.Add((string)f.Invoke(root.Transform, child.Transform, child)[0]);
            }
            Assert.Equal(results[0], results[1]);
            // The key part reads F just pressed, F held, G not pressed, and false for 99999, a
            // number passed in place of a KeyCode.
            Assert.StartsWith("200 2 3|2 1|90|200 -200|100 50|true / truetruefalsefalse / truefalse" + Time.FrameCount
                + " / bad argument #2 (Vector3 expected, got Vector2)", results[0]);
            Assert.EndsWith(" / LuaLuaLuaLuaLua", results[0]);   // each through the FFI
        }
        finally
        {
            // Runs even after a failed assertion, so F does not stay held and the root does not
            // stay in the scene.
            Input.FeedKey(KeyCode.F, false);
            EngineObject.DestroyImmediate(root);
        }
    }
}
