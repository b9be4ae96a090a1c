using static LuaRuntime.LuaNative;

namespace LuaRuntime;

public sealed unsafe partial class LuaState
{
    // registry reference -> its handle; the handle may be collected, its reference is then freed in the release pass
    readonly Dictionary<int, WeakReference<LuaRef>> refs = new();

    /// <summary>
    /// The handle of the function or table at idx of l's stack, taking one use of it. The same value always
    /// gives the same handle while that handle lives. l is the state the value is on: the main state or
    /// the coroutine that made the host call (each has a stack of its own; the registry is shared).
    /// </summary>
    public LuaRef GetRef(IntPtr l, int idx, int luaType)
    {
        idx = AbsIndex(l, idx);
        lua_rawgeti(l, LUA_REGISTRYINDEX, refMapRef);
        lua_pushvalue(l, idx);
        lua_rawget(l, -2);
        if (lua_type(l, -1) == LUA_TNUMBER)
        {
            int r = (int)lua_tonumber(l, -1);
            lua_pop(l, 2);
            if (refs.TryGetValue(r, out var w) && w.TryGetTarget(out LuaRef h) && h.IsAlive)
            {
                h.AddUse();
                return h;
            }
            return NewHandle(r, luaType);
        }
        lua_pop(l, 1);
        lua_pushvalue(l, idx);
        int reference = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_pushvalue(l, idx);
        lua_pushnumber(l, reference);
        lua_rawset(l, -3);
        lua_pop(l, 1);
        return NewHandle(reference, luaType);
    }

    LuaRef NewHandle(int reference, int luaType)
    {
        LuaRef h = luaType == LUA_TFUNCTION ? new LuaFunction(this, reference) : new LuaTable(this, reference);
        refs[reference] = new WeakReference<LuaRef>(h);
        return h;
    }

    internal void ForgetRef(int reference, LuaRef handle)
    {
        if (refs.TryGetValue(reference, out var w) && w.TryGetTarget(out LuaRef cur) && !ReferenceEquals(cur, handle))
            return;
        FreeRef(reference);
    }

    void FreeRef(int reference)
    {
        if (IsDisposed || reference <= 0) return;
        refs.Remove(reference);
        IntPtr l = L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, refMapRef);
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        lua_pushnil(l);
        lua_rawset(l, -3);
        lua_pop(l, 1);
        luaL_unref(l, LUA_REGISTRYINDEX, reference);
    }

    internal void PushTraceback(IntPtr l) => lua_rawgeti(l, LUA_REGISTRYINDEX, tracebackRef);

    internal int TracebackRef => tracebackRef;

    /// <summary>Number of live script handles (functions and tables).</summary>
    public int LiveRefCount
    {
        get
        {
            int n = 0;
            foreach (var w in refs.Values) if (w.TryGetTarget(out LuaRef r) && r.IsAlive) n++;
            return n;
        }
    }
}
