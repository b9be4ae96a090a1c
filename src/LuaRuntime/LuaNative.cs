using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaRuntime;

/// <summary>
/// LuaJIT's C API and the native shim, through P/Invoke with blittable signatures.
/// Calls marked <see cref="SuppressGCTransitionAttribute"/> neither allocate in the VM
/// (so they cannot run a finaliser) nor raise. A call that allocates may run a collection step and
/// with it a script finaliser that raises; an error must never unwind through a managed frame, so
/// the allocating calls here go through the shim's protected entries and throw
/// <see cref="LuaException"/> with the script's error text instead.
/// </summary>
public static unsafe class LuaNative
{
    public const string Lib = "libluajit-5.1.so.2";
    public const string Shim = "libluashim.so";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3;
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    /// <summary>The status of a run-time error (here: a finaliser that raised while a chunk loaded).</summary>
    public const int LuaErrorRun = 2;

    /// <summary>What a host function returns to have the shim raise the error value it pushed.</summary>
    public const int HostError = -1;

    const int RTLD_NOW = 2, RTLD_GLOBAL = 0x100;

    static readonly IntPtr luajit;
    static readonly IntPtr shim;

    static LuaNative()
    {
        // LuaJIT must be in the global symbol scope before anything else: the native Lua modules
        // link no Lua library and resolve its symbols from there (the runtime's own loader opens
        // libraries locally).
        luajit = dlopen(Lib, RTLD_NOW | RTLD_GLOBAL);
        if (luajit == IntPtr.Zero)
            throw new DllNotFoundException($"cannot load {Lib}: {Marshal.PtrToStringUTF8(dlerror())}");
        string shimPath = Path.Combine(AppContext.BaseDirectory, Shim);
        if (!File.Exists(shimPath))
            shimPath = Path.Combine(Path.GetDirectoryName(typeof(LuaNative).Assembly.Location) ?? "", Shim);
        shim = dlopen(shimPath, RTLD_NOW | RTLD_GLOBAL);
        if (shim == IntPtr.Zero)
            throw new DllNotFoundException($"cannot load {shimPath}: {Marshal.PtrToStringUTF8(dlerror())}");
        NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
        p_lua_gettop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int>)Need(luajit, "lua_gettop");
        p_lua_settop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)Need(luajit, "lua_settop");
        p_lua_type = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)Need(luajit, "lua_type");
        p_lua_tonumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, double>)Need(luajit, "lua_tonumber");
        p_lua_toboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)Need(luajit, "lua_toboolean");
        p_lua_touserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)Need(luajit, "lua_touserdata");
        p_lua_pushnil = (delegate* unmanaged[SuppressGCTransition]<IntPtr, void>)Need(luajit, "lua_pushnil");
        p_lua_pushnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void>)Need(luajit, "lua_pushnumber");
        p_lua_pushboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)Need(luajit, "lua_pushboolean");
        p_lua_rawgeti = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void>)Need(luajit, "lua_rawgeti");
        p_shim_object_index = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)Need(shim, "shim_object_index");
        p_shim_begin_call = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int, int, double*, int>)Need(shim, "shim_begin_call");
        p_shim_call_values = (delegate* unmanaged<IntPtr, int, int, int, int, double*, long>)Need(shim, "shim_call_values");
        p_shim_pcall_from = (delegate* unmanaged<IntPtr, int, int>)Need(shim, "shim_pcall_from");
    }

    // The calls made on every crossing, through function pointers read once: under Native AOT a DllImport
    // goes through a stub that costs about as much again as the call itself.
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int> p_lua_gettop;
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> p_lua_settop;
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> p_lua_type;
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, double> p_lua_tonumber;
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> p_lua_toboolean;
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> p_lua_touserdata;
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, void> p_lua_pushnil;
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void> p_lua_pushnumber;
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> p_lua_pushboolean;
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void> p_lua_rawgeti;
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> p_shim_object_index;
    static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int, int, double*, int> p_shim_begin_call;
    static readonly delegate* unmanaged<IntPtr, int, int, int, int, double*, long> p_shim_call_values;
    static readonly delegate* unmanaged<IntPtr, int, int> p_shim_pcall_from;

    static IntPtr Need(IntPtr library, string symbol)
    {
        IntPtr p = dlsym(library, symbol);
        return p != IntPtr.Zero ? p : throw new EntryPointNotFoundException(symbol);
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) => name switch
    {
        Lib => luajit,
        Shim => shim,
        _ => IntPtr.Zero,
    };

    /// <summary>Loads the native libraries (idempotent). Call before touching any other API.</summary>
    public static void EnsureLoaded() => RuntimeHelpers.RunClassConstructor(typeof(LuaNative).TypeHandle);

    /// <summary>Address of an exported symbol of LuaJIT, the shim or a native module file.</summary>
    public static IntPtr Symbol(string library, string symbol)
    {
        IntPtr h = library == null ? luajit : dlopen(library, RTLD_NOW | RTLD_GLOBAL);
        if (h == IntPtr.Zero) return IntPtr.Zero;
        return dlsym(h, symbol);
    }

    public static IntPtr ShimSymbol(string symbol) => dlsym(shim, symbol);

    [DllImport("libc", EntryPoint = "dlopen")] static extern IntPtr dlopen(string file, int mode);
    [DllImport("libc", EntryPoint = "dlsym")] static extern IntPtr dlsym(IntPtr handle, string name);
    [DllImport("libc", EntryPoint = "dlerror")] static extern IntPtr dlerror();

    // ---- state ----
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    /// <summary>lua_gc, protected: a full collection runs finalisers.</summary>
    public static int lua_gc(IntPtr L, int what, int data)
    {
        if (shim_p_gc(L, what, data, out int result) != 0) throw Raised(L);
        return result;
    }

    // ---- stack ----
    public static int lua_gettop(IntPtr L) => p_lua_gettop(L);
    public static void lua_settop(IntPtr L, int idx) => p_lua_settop(L, idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int sz);

    public static int lua_type(IntPtr L, int idx) => p_lua_type(L, idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isstring(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    public static double lua_tonumber(IntPtr L, int idx) => p_lua_tonumber(L, idx);
    public static int lua_toboolean(IntPtr L, int idx) => p_lua_toboolean(L, idx);
    /// <summary>Only for strings here: a number would be converted in place, which allocates (see <see cref="ToString(IntPtr, int)"/>).</summary>
    [DllImport(Lib), SuppressGCTransition] static extern IntPtr lua_tolstring(IntPtr L, int idx, out UIntPtr len);
    [DllImport(Lib), SuppressGCTransition] public static extern UIntPtr lua_objlen(IntPtr L, int idx);
    public static IntPtr lua_touserdata(IntPtr L, int idx) => p_lua_touserdata(L, idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    public static void lua_pushnil(IntPtr L) => p_lua_pushnil(L);
    public static void lua_pushnumber(IntPtr L, double n) => p_lua_pushnumber(L, n);
    public static void lua_pushboolean(IntPtr L, int b) => p_lua_pushboolean(L, b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    public static void lua_pushlstring(IntPtr L, byte* s, UIntPtr len)
    {
        if (shim_p_pushlstring(L, s, len) != 0) throw Raised(L);
    }
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    // ---- tables (raw access only: the metamethod paths may raise) ----
    public static void lua_createtable(IntPtr L, int narr, int nrec)
    {
        if (shim_p_createtable(L, narr, nrec) != 0) throw Raised(L);
    }
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    public static void lua_rawgeti(IntPtr L, int idx, int n) => p_lua_rawgeti(L, idx, n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    // ---- calls and chunks ----
    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>luaL_loadbuffer, protected (a finaliser may run after the parse): 0 with the chunk pushed, or the error status with the error value.</summary>
    public static int luaL_loadbuffer(IntPtr L, byte* buff, UIntPtr sz, byte* name) => shim_p_loadbuffer(L, buff, sz, name);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    public static IntPtr lua_newthread(IntPtr L)
    {
        if (shim_p_newthread(L) != 0) throw Raised(L);
        return lua_tothread(L, -1);
    }
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    // ---- shim ----
    [DllImport(Shim)] public static extern void shim_open(IntPtr L);
    [DllImport(Shim)] public static extern void shim_close(IntPtr L);
    public static void shim_push_hostfn(IntPtr L, IntPtr fn)
    {
        if (shim_p_push_hostfn(L, fn) != 0) throw Raised(L);
    }
    [DllImport(Shim)] public static extern void shim_push_bench_plain(IntPtr L);
    public static void shim_push_cfunction(IntPtr L, IntPtr fn)
    {
        if (shim_p_push_cfunction(L, fn) != 0) throw Raised(L);
    }
    [DllImport(Shim)] public static extern int shim_open_library(IntPtr L, IntPtr opener);
    [DllImport(Shim)] public static extern void shim_push_traceback(IntPtr L);
    public static void shim_init_class(IntPtr L, byte* name)
    {
        if (shim_p_init_class(L, name) != 0) throw Raised(L);
    }
    public static void shim_new_object(IntPtr L, int index, int mtref)
    {
        if (shim_p_new_object(L, index, mtref) != 0) throw Raised(L);
    }
    public static int shim_object_index(IntPtr L, int idx) => p_shim_object_index(L, idx);
    [DllImport(Shim), SuppressGCTransition] public static extern int shim_drain_gc(IntPtr L, int* buf, int max);
    [DllImport(Shim), SuppressGCTransition] public static extern int shim_gc_pending(IntPtr L);
    [DllImport(Shim), SuppressGCTransition] public static extern int shim_to_int64(IntPtr L, int idx, out long value);
    [DllImport(Shim), SuppressGCTransition] public static extern int shim_is_int64(IntPtr L, int idx);
    [DllImport(Shim), SuppressGCTransition] public static extern int shim_is_uint64(IntPtr L, int idx);
    public static int shim_begin_call(IntPtr L, int handler, int fn, int n, int booleans, double* args) =>
        p_shim_begin_call(L, handler, fn, n, booleans, args);
    public static long shim_call_values(IntPtr L, int handler, int fn, int n, int booleans, double* args) =>
        p_shim_call_values(L, handler, fn, n, booleans, args);
    public static int shim_pcall_from(IntPtr L, int baseTop) => p_shim_pcall_from(L, baseTop);
    public static void shim_push_int64(IntPtr L, long v)
    {
        if (shim_p_push_int64(L, v) != 0) throw Raised(L);
    }
    public static void shim_push_uint64(IntPtr L, ulong v)
    {
        if (shim_p_push_uint64(L, v) != 0) throw Raised(L);
    }
    [DllImport(Shim)] public static extern void shim_set_value_metatable(IntPtr L, int kind);
    /// <summary>Defines the fields of a value kind; only while the VM is set up (it allocates unprotected).</summary>
    [DllImport(Shim)] public static extern void shim_define_value(IntPtr L, int kind, int n, string f0, string f1, string f2, string f3);
    public static void shim_push_value(IntPtr L, int kind, float a, float b, float c, float d)
    {
        if (shim_p_push_value(L, kind, a, b, c, d) != 0) throw Raised(L);
    }
    [DllImport(Shim), SuppressGCTransition] public static extern int shim_value_kind(IntPtr L, int idx);
    [DllImport(Shim), SuppressGCTransition] public static extern void shim_read_value(IntPtr L, int idx, int kind, float* outv);

    // ---- the shim's protected entries: 0 with the result pushed, or the error value pushed ----
    [DllImport(Shim)] static extern int shim_p_pushlstring(IntPtr L, byte* s, UIntPtr len);
    [DllImport(Shim)] static extern int shim_p_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Shim)] static extern int shim_p_push_hostfn(IntPtr L, IntPtr fn);
    [DllImport(Shim)] static extern int shim_p_push_cfunction(IntPtr L, IntPtr fn);
    [DllImport(Shim)] static extern int shim_p_new_object(IntPtr L, int index, int mtref);
    [DllImport(Shim)] static extern int shim_p_push_int64(IntPtr L, long v);
    [DllImport(Shim)] static extern int shim_p_push_uint64(IntPtr L, ulong v);
    [DllImport(Shim)] static extern int shim_p_push_value(IntPtr L, int kind, float a, float b, float c, float d);
    [DllImport(Shim)] static extern int shim_p_tostring(IntPtr L, int idx);
    [DllImport(Shim)] static extern int shim_p_gc(IntPtr L, int what, int data, out int result);
    [DllImport(Shim)] static extern int shim_p_init_class(IntPtr L, byte* name);
    [DllImport(Shim)] static extern int shim_p_newthread(IntPtr L);
    [DllImport(Shim)] static extern int shim_p_loadbuffer(IntPtr L, byte* buff, UIntPtr sz, byte* name);

    /// <summary>The error a protected entry left on top, popped, as an exception.</summary>
    static LuaException Raised(IntPtr L)
    {
        string msg = ErrorText(L, -1);
        lua_settop(L, -2);
        return new LuaException(msg);
    }

    /// <summary>The text of an error value (a string, or a word on what it is), read without allocating in the VM.</summary>
    public static string ErrorText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            IntPtr p = lua_tolstring(L, idx, out UIntPtr len);
            return System.Text.Encoding.UTF8.GetString((byte*)p, (int)len);
        }
        if (t == LUA_TNUMBER) return lua_tonumber(L, idx).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return t == LUA_TNIL ? "(error object is nil)" : $"(error object is a {TypeName(t)} value)";
    }

    /// <summary>Pushes a string; returns false with the error value pushed in its place when a finaliser raised.</summary>
    public static bool TryPushString(IntPtr L, string s)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s ?? "");
        fixed (byte* p = bytes) return shim_p_pushlstring(L, p == null ? (byte*)1 : p, (UIntPtr)bytes.Length) == 0;
    }

    // ---- small helpers over the API ----
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    public static void PushString(IntPtr L, string s)
    {
        if (s == null) { lua_pushnil(L); return; }
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (UIntPtr)n);
        }
        else
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (UIntPtr)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)1 : p, (UIntPtr)bytes.Length);
    }

    /// <summary>The string at idx (a number reads as its text), or null for other kinds.</summary>
    public static string ToString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            IntPtr p = lua_tolstring(L, idx, out UIntPtr len);
            return LuaState.TextOf(L, (byte*)p, (int)len);
        }
        if (t != LUA_TNUMBER) return null;
        // the VM's own number format, on a copy (the value in its slot stays a number)
        if (shim_p_tostring(L, idx) != 0) throw Raised(L);
        string s = ToString(L, -1);
        lua_settop(L, -2);
        return s;
    }

    public static byte[] ToBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            IntPtr p = lua_tolstring(L, idx, out UIntPtr len);
            return new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
        }
        return t == LUA_TNUMBER ? System.Text.Encoding.UTF8.GetBytes(ToString(L, idx)) : null;
    }

    /// <summary>rawget(t, key) for a string key, t at idx.</summary>
    public static void RawGetField(IntPtr L, int idx, string key)
    {
        idx = AbsIndex(L, idx);
        PushString(L, key);
        lua_rawget(L, idx);
    }

    /// <summary>rawset(t, key, top) for a string key, t at idx; pops the value.</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        idx = AbsIndex(L, idx);
        PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    public static int AbsIndex(IntPtr L, int idx) =>
        idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    public static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "unknown",
    };
}
