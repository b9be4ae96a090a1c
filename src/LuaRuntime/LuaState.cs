using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>
/// One Lua VM: the native state with the standard libraries, the host objects the scripts hold,
/// script handles, class registration, chunk loading and the host searcher.
/// Used on one thread at a time: the one that created it, or one it was handed to once the creator
/// was done with it (a host may make its VM on a worker); only <see cref="LuaRef.Release"/> may be
/// called from elsewhere meanwhile.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>The one chunk name under which text chunks run.</summary>
    public const string ChunkName = "chunk";

    /// <summary>The prelude's file name, read through the file loader.</summary>
    public const string PreludeFile = "prelude.lua";

    /// <summary>Folder of the runtime's own scripts, relative to the framework root.</summary>
    public const string ScriptFolder = "LuaRuntime/lua";


    static readonly IntPtr VmKey = (IntPtr)0x4C55_4131;
    static readonly ConcurrentDictionary<IntPtr, LuaState> byMainState = new();
    static readonly Dictionary<int, LuaState> byId = new();
    static int nextId;
    [ThreadStatic] static IntPtr lastL;
    [ThreadStatic] static LuaState lastState;

    public IntPtr L { get; private set; }
    public int Id { get; }

    /// <summary>The host's rules for this VM (gone objects, value pushers, log sink, routines).</summary>
    public LuaHost Host { get; }

    /// <summary>True when o is a host object the host counts as gone (it reads as nil), by the rules of l's VM.</summary>
    public static bool IsGone(IntPtr l, object o) => o != null && Get(l).Host.IsGone(o);
    public bool IsDisposed => L == IntPtr.Zero;

    /// <summary>The script loader; the host searcher and <see cref="DoFile"/> read through it.</summary>
    public ILuaFileLoader Loader { get; set; }

    /// <summary>Called after a module found by the host searcher compiled and before its body runs: dotted name, module flag.</summary>
    public Action<string, bool> ModuleCompiled { get; set; }

    readonly int tracebackRef;
    readonly int udTableRef;   // index -> userdata, weak values
    readonly int refMapRef;    // function or table -> registry ref

    public LuaState() : this(null) { }

    public LuaState(LuaHost host)
    {
        Host = host ?? new LuaHost();
        EnsureLoaded();
        IntPtr l = luaL_newstate();
        if (l == IntPtr.Zero) throw new LuaException("cannot create a Lua state");
        L = l;
        luaL_openlibs(l);
        shim_open(l);
        foreach (ValueTypeRow row in ValueTypeRows.All)
        {
            string[] f = row.Fields;
            shim_define_value(l, row.Kind, f.Length, f[0], f.Length > 1 ? f[1] : null, f.Length > 2 ? f[2] : null, f.Length > 3 ? f[3] : null);
        }
        lock (byId) { Id = ++nextId; byId[Id] = this; }
        byMainState[l] = this;
        lua_pushlightuserdata(l, VmKey);
        lua_pushnumber(l, Id);
        lua_rawset(l, LUA_REGISTRYINDEX);

        shim_push_traceback(l);
        tracebackRef = luaL_ref(l, LUA_REGISTRYINDEX);

        lua_newtable(l);
        lua_newtable(l);
        PushString(l, "v");
        RawSetField(l, -2, "__mode");
        lua_setmetatable(l, -2);
        udTableRef = luaL_ref(l, LUA_REGISTRYINDEX);

        lua_newtable(l);
        refMapRef = luaL_ref(l, LUA_REGISTRYINDEX);

        RegisterBuiltinClasses();
        InstallSearcher();
        lua_settop(l, 0);
    }

    /// <summary>The VM that owns a native state (the main state or one of its coroutines).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState Get(IntPtr l)
    {
        if (l == lastL && lastState != null && !lastState.IsDisposed) return lastState;
        return GetSlow(l);
    }

    static LuaState GetSlow(IntPtr l)
    {
        if (!byMainState.TryGetValue(l, out LuaState vm))
        {
            lua_pushlightuserdata(l, VmKey);
            lua_rawget(l, LUA_REGISTRYINDEX);
            int id = (int)lua_tonumber(l, -1);
            lua_pop(l, 1);
            lock (byId) byId.TryGetValue(id, out vm);
            if (vm == null) throw new LuaException("the Lua state belongs to no live VM");
            if (l != vm.L) return vm; // a coroutine: do not cache, there are many
        }
        lastL = l;
        lastState = vm;
        return vm;
    }

    // ------------------------------------------------------------------
    // Chunks
    // ------------------------------------------------------------------

    /// <summary>Runs a text chunk under the traceback handler; returns nothing, raises <see cref="LuaException"/>.</summary>
    public void DoString(string chunk, string chunkName = ChunkName) =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, 0);

    /// <summary>Runs a chunk and returns its results as host values.</summary>
    public object[] DoString(string chunk, string chunkName, int results) =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, results);

    /// <summary>Reads a script through the loader and runs it.</summary>
    public object[] DoFile(string fileName)
    {
        byte[] bytes = ReadScript(fileName);
        return DoBuffer(bytes, "@" + fileName, LUA_MULTRET);
    }

    /// <summary>The bytes of a script file through the loader, or the VM's not-found error.</summary>
    public byte[] ReadScript(string fileName)
    {
        byte[] bytes = Loader?.ReadFile(fileName, out _);
        if (bytes == null)
            throw new LuaException($"cannot open {fileName}: No such file or directory" + (Loader?.FindFileError(fileName) ?? ""));
        return bytes;
    }

    object[] DoBuffer(byte[] bytes, string chunkName, int results)
    {
        IntPtr l = L;
        if (!EnterCall()) throw new LuaException(NestingError);
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, tracebackRef);
        int status = LoadBuffer(l, bytes, chunkName);
        if (status == 0) status = lua_pcall(l, 0, results, top + 1);
        LeaveCall();
        if (status != 0)
        {
            string msg = LuaNative.ToString(l, -1) ?? "(error object is not a string)";
            lua_settop(l, top);
            throw new LuaException(msg);
        }
        object[] ret = Array.Empty<object>();
        int n = lua_gettop(l) - top - 1;
        if (n > 0)
        {
            ret = new object[n];
            for (int i = 0; i < n; i++) ret[i] = LuaStack.ToVariant(l, top + 2 + i);
        }
        lua_settop(l, top);
        return ret;
    }

    internal static int LoadBuffer(IntPtr l, byte[] bytes, string chunkName)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* p = bytes)
        fixed (byte* n = name)
            return luaL_loadbuffer(l, p == null ? (byte*)1 : p, (UIntPtr)bytes.Length, n);
    }

    // ------------------------------------------------------------------
    // Nesting of host calls into the scripts
    // ------------------------------------------------------------------

    int callNesting;

    /// <summary>Counts a host call into the scripts; false (nothing counted) when it would pass <see cref="LuaHost.MaxCallNesting"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool EnterCall()
    {
        if (callNesting >= Host.MaxCallNesting || fastCalls != 0) return false;
        callNesting++;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveCall() => callNesting--;

    internal string NestingError => fastCalls != 0 ? FastReentryError :
        $"host and script calls nested deeper than {Host.MaxCallNesting} levels (LuaHost.MaxCallNesting): endless recursion through a host function?";

    // ------------------------------------------------------------------
    // Lookups by dotted name
    // ------------------------------------------------------------------

    /// <summary>Pushes the value at a dotted name from the globals (raw lookups); false and nothing pushed when a table on the way is missing.</summary>
    bool PushPath(string dotted)
    {
        IntPtr l = L;
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = dotted.IndexOf('.', start);
            string part = dot < 0 ? dotted[start..] : dotted[start..dot];
            if (lua_type(l, -1) != LUA_TTABLE) { lua_pop(l, 1); return false; }
            RawGetField(l, -1, part);
            lua_remove(l, -2);
            if (dot < 0) return true;
            start = dot + 1;
        }
    }

    /// <summary>The script function at a dotted name, or null (logged as "Lua function {0} not exists").</summary>
    public LuaFunction GetFunction(string dotted, bool logMiss = true)
    {
        int top = lua_gettop(L);
        LuaFunction f = null;
        try { if (PushPath(dotted) && lua_type(L, -1) == LUA_TFUNCTION) f = (LuaFunction)GetRef(L, -1, LUA_TFUNCTION); }
        finally { lua_settop(L, top); }
        if (f == null && logMiss) Host.Warning(string.Format("Lua function {0} not exists", dotted));
        return f;
    }

    /// <summary>The script table at a dotted name, or null (logged as "Lua table {0} not exists").</summary>
    public LuaTable GetTable(string dotted, bool logMiss = true)
    {
        int top = lua_gettop(L);
        LuaTable t = null;
        try { if (PushPath(dotted) && lua_type(L, -1) == LUA_TTABLE) t = (LuaTable)GetRef(L, -1, LUA_TTABLE); }
        finally { lua_settop(L, top); }
        if (t == null && logMiss) Host.Warning(string.Format("Lua table {0} not exists", dotted));
        return t;
    }

    /// <summary>Runs a full garbage collection (collect, data 0).</summary>
    public void Collect()
    {
        lua_gc(L, LUA_GCCOLLECT, 0);
        DrainCollected();
    }

    public int MemoryKilobytes => lua_gc(L, LUA_GCCOUNT, 0);

    // ------------------------------------------------------------------
    // Search paths
    // ------------------------------------------------------------------

    /// <summary>Adds a full, existing folder to the loader's list and to package.path.</summary>
    public void AddSearchPath(string folder)
    {
        if (!Directory.Exists(folder)) throw new LuaException(string.Format("Lua config path not exists: {0}", folder));
        if (!Path.IsPathRooted(folder)) throw new LuaException(folder + " is not a full path");
        folder = folder.Replace('\\', '/');
        Loader?.AddSearchPath(folder, false);
        string path = GetPackagePath();
        SetPackagePath(string.Format("{0};{1}/?.lua", path, folder));
    }

    /// <summary>Removes a folder from the loader's list and its entry from package.path.</summary>
    public void RemoveSearchPath(string folder)
    {
        if (!Path.IsPathRooted(folder)) throw new LuaException(folder + " is not a full path");
        folder = folder.Replace('\\', '/');
        Loader?.RemoveSearchPath(folder);
        string entry = folder + "/?.lua";
        string path = GetPackagePath();
        SetPackagePath(path.Replace(";" + entry, "").Replace(entry, ""));
    }

    public string GetPackagePath()
    {
        int top = lua_gettop(L);
        string s = PushPath("package.path") ? LuaNative.ToString(L, -1) : null;
        lua_settop(L, top);
        return s ?? "";
    }

    void SetPackagePath(string value)
    {
        int top = lua_gettop(L);
        if (PushPath("package"))
        {
            PushString(L, value);
            RawSetField(L, -2, "path");
        }
        lua_settop(L, top);
    }

    // ------------------------------------------------------------------
    // Native modules
    // ------------------------------------------------------------------

    /// <summary>Runs a native opener protected; its module value stays on the stack.</summary>
    public void OpenLibrary(IntPtr opener, string what)
    {
        if (opener == IntPtr.Zero) throw new LuaException($"native opener {what} not found");
        if (shim_open_library(L, opener) != 0)
        {
            string msg = LuaNative.ToString(L, -1);
            lua_pop(L, 1);
            throw new LuaException($"{what}: {msg}");
        }
    }

    /// <summary>Registers a host function as package.preload[name].</summary>
    public void RegisterPreload(string name, IntPtr hostFunction)
    {
        int top = lua_gettop(L);
        if (PushPath("package.preload") && lua_type(L, -1) == LUA_TTABLE)
        {
            shim_push_hostfn(L, hostFunction);
            RawSetField(L, -2, name);
        }
        lua_settop(L, top);
    }

    /// <summary>Stores the value on top in the loaded-module table under name and pops it.</summary>
    public void SetLoaded(string name)
    {
        RawGetField(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_insert(L, -2);
        RawSetField(L, -2, name);
        lua_pop(L, 1);
    }

    // ------------------------------------------------------------------
    // Release pass and disposal
    // ------------------------------------------------------------------

    readonly ConcurrentQueue<LuaRef> releaseQueue = new();
    readonly ConcurrentQueue<(int reference, LuaRef owner)> finalisedRefs = new();

    internal void QueueRelease(LuaRef r) => releaseQueue.Enqueue(r);
    internal void QueueFinalised(int reference) => finalisedRefs.Enqueue((reference, null));

    /// <summary>Frees queued handles and collected objects; main thread, after each update beat.</summary>
    public void ReleasePass()
    {
        if (IsDisposed) return;
        while (releaseQueue.TryDequeue(out LuaRef r)) r.DropUse();
        while (finalisedRefs.TryDequeue(out var f))
        {
            // A finalised handle gives its reference back unless a newer handle took the same one over.
            if (refs.TryGetValue(f.reference, out var w) && w.TryGetTarget(out _)) continue;
            FreeRef(f.reference);
        }
        DrainCollected();
    }

    public void Dispose()
    {
        IntPtr l = L;
        if (l == IntPtr.Zero) return;
        Loader?.Dispose();
        L = IntPtr.Zero;
        byMainState.TryRemove(l, out _);
        lock (byId) byId.Remove(Id);
        ForgetOwner();
        if (lastState == this) { lastState = null; lastL = IntPtr.Zero; }
        shim_close(l);
        foreach (var w in refs.Values) if (w.TryGetTarget(out LuaRef r)) r.MarkGone();
        refs.Clear();
        Array.Clear(objects);
        objectIndex.Clear();
        Host.Routines = null;
    }
}
