/*
 * Gives host objects their text and lets scripts read, write and measure live arrays. The entry
 * points take their arguments from the Lua stack by position, push any result and return how many
 * values they pushed. A managed exception must not cross an unmanaged boundary, so their bodies
 * run inside a try whose catch hands it to LuaStack.Fail.
 */
using System.Runtime.InteropServices;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>Host functions the runtime installs itself.</summary>
static unsafe class Builtins
{
    [UnmanagedCallersOnly]
    public static int ToStringObject(IntPtr l)
    {
        try
        {
            object o = LuaStack.ToObjectRaw(l, 1);
            if (o == null && lua_type(l, 1) == LUA_TTABLE)
            {
                // A table with no host object behind it shows its metatable's .name; returning 1
                // hands over only the top value, not the metatable beneath.
                lua_getmetatable(l, 1);
                RawGetField(l, -1, ".name");
                return 1;
            }
            PushString(l, o == null ? "null" : LuaState.IsGone(l, o) ? "null" : Text(l, o));
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    /// <summary>An object's text; the default one (its type's name) names the type as the scripts see it.</summary>
    static string Text(IntPtr l, object o)
    {
        string s = o.ToString();
        Type t = o.GetType();
        LuaState vm = LuaState.Get(l);
        // Text from an overridden ToString differs from the type's name, so it passes through
        // unchanged.
        if (vm.ScriptNamespace(t) == (t.Namespace ?? "") || s != t.ToString()) return s;
        return vm.InScriptNamespace(t, s);
    }

    // Arrays pushed as live objects: a[i] reads and writes element i (0-based), #a is the length.
    [UnmanagedCallersOnly]
    public static int ArrayIndex(IntPtr l)
    {
        try
        {
            var arr = (Array)LuaStack.ToObjectRaw(l, 1);
            if (lua_type(l, 2) == LUA_TNUMBER)
            {
                // The cast drops the fraction before the range check, so 2.9 reads element 2.
                int i = (int)lua_tonumber(l, 2);
                if (i < 0 || i >= arr.Length) throw new LuaException($"array index {i} out of range 0..{arr.Length - 1}");
                LuaStack.PushVariant(l, arr.GetValue(i));
                return 1;
            }
            string key = LuaNative.ToString(l, 2);
            if (key == "Length") { lua_pushnumber(l, arr.Length); return 1; }
            lua_pushnil(l);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    public static int ArrayNewIndex(IntPtr l)
    {
        try
        {
            var arr = (Array)LuaStack.ToObjectRaw(l, 1);
            int i = (int)LuaStack.CheckNumber(l, 2);
            if (i < 0 || i >= arr.Length) throw new LuaException($"array index {i} out of range 0..{arr.Length - 1}");
            Type et = arr.GetType().GetElementType();
            object v = LuaStack.ToVariant(l, 3);
            // SetValue won't narrow a double, so it is converted first. Float is cast directly to
            // keep its fraction; other primitives go through a 64-bit integer, and ChangeType
            // throws when that doesn't fit, as with 300 for a byte.
            if (v is double d && et != typeof(double) && et.IsPrimitive)
                v = et == typeof(float) ? (float)d : Convert.ChangeType(LuaStack.ToInt64Wrap(d), et);
            arr.SetValue(v, i);
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    [UnmanagedCallersOnly]
    public static int ArrayLength(IntPtr l)
    {
        try
        {
            lua_pushnumber(l, ((Array)LuaStack.ToObjectRaw(l, 1)).Length);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }
}
