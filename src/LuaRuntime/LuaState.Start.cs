using System.Runtime.InteropServices;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>The host searcher for require, the prelude and the value-type functions.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The prelude functions the runtime calls for the value types it builds through the scripts.</summary>
    public static readonly string[] ValueFunctionNames =
    {
        "Bounds.New", "Bounds.Get", "Ray.New", "Ray.Get", "RayHit.New", "Touch.New",
    };

    readonly LuaFunction[] valueFunctions = new LuaFunction[6];

    public bool IsStarted { get; private set; }

    /// <summary>Bounds.New, Bounds.Get, Ray.New, Ray.Get, RayHit.New, Touch.New (after <see cref="Start"/>).</summary>
    public LuaFunction ValueFunction(int i) => valueFunctions[i];

    /// <summary>
    /// Starts the VM: runs the prelude read through the loader, opens the value-type libraries and takes
    /// references to the six value-type functions. Raises <see cref="LuaException"/> on any failure.
    /// </summary>
    public void Start()
    {
        RunPrelude(ReadScript(PreludeFile));
        OpenValueLibraries();
        for (int i = 0; i < ValueFunctionNames.Length; i++)
        {
            valueFunctions[i] = GetFunction(ValueFunctionNames[i], logMiss: false)
                ?? throw new LuaException("get lua function reference failed: " + ValueFunctionNames[i]);
        }
        IsStarted = true;
    }

    /// <summary>
    /// Runs the prelude with what it takes from the runtime as its two arguments: the value-type rows
    /// ({ name, kind, fields } in kind order) and the routine wait codes by name.
    /// </summary>
    void RunPrelude(byte[] prelude)
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, tracebackRef);
        int status = LoadBuffer(l, prelude, "@" + PreludeFile);
        if (status == 0)
        {
            lua_createtable(l, ValueTypeRows.All.Length, 0);
            for (int i = 0; i < ValueTypeRows.All.Length; i++)
            {
                ValueTypeRow row = ValueTypeRows.All[i];
                lua_createtable(l, 0, 3);
                PushString(l, row.Name);
                RawSetField(l, -2, "name");
                lua_pushnumber(l, row.Kind);
                RawSetField(l, -2, "kind");
                lua_createtable(l, row.Fields.Length, 0);
                for (int k = 0; k < row.Fields.Length; k++)
                {
                    PushString(l, row.Fields[k]);
                    lua_rawseti(l, -2, k + 1);
                }
                RawSetField(l, -2, "fields");
                lua_rawseti(l, -2, i + 1);
            }
            lua_createtable(l, 0, LuaRoutines.WaitCodes.Length);
            foreach (var (name, code) in LuaRoutines.WaitCodes)
            {
                lua_pushnumber(l, code);
                RawSetField(l, -2, name);
            }
            status = lua_pcall(l, 2, 0, top + 1);
        }
        if (status != 0)
        {
            string msg = LuaNative.ToString(l, -1) ?? "(error object is not a string)";
            lua_settop(l, top);
            throw new LuaException(msg);
        }
        lua_settop(l, top);
    }

    void OpenValueLibraries()
    {
        IntPtr l = L;
        foreach (ValueTypeRow row in ValueTypeRows.All)
        {
            RawGetField(l, LUA_GLOBALSINDEX, row.Name);
            if (lua_type(l, -1) == LUA_TTABLE) shim_set_value_metatable(l, row.Kind);
            else lua_pop(l, 1);
        }
    }

    // ------------------------------------------------------------------
    // Host searcher: second in package.loaders, after the preload searcher
    // ------------------------------------------------------------------

    void InstallSearcher()
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        if (PushPath("package.loaders") && lua_type(l, -1) == LUA_TTABLE)
        {
            int n = (int)lua_objlen(l, -1);
            for (int i = n; i >= 2; i--)
            {
                lua_rawgeti(l, -1, i);
                lua_rawseti(l, -2, i + 1);
            }
            PushHostFunction(l, &Searcher);
            lua_rawseti(l, -2, 2);
        }
        lua_settop(l, top);
    }

    /// <summary>The loader key of a required name: lower case, dots as folders, ".lua" appended.</summary>
    public static string LoaderKey(string rawName) => rawName.ToLowerInvariant().Replace('.', '/') + ".lua";

    [UnmanagedCallersOnly]
    static int Searcher(IntPtr l)
    {
        try
        {
            LuaState vm = Get(l);
            string raw = LuaNative.ToString(l, 1);
            if (raw == null || vm.Loader == null) return 0;
            byte[] bytes = vm.Loader.ReadFile(LoaderKey(raw), out bool isModule);
            if (bytes == null) return 0;
            // on a syntax error the error text takes the chunk's place; a finaliser that raised
            // while the chunk loaded is raised again from the shim's frame
            if (LoadBuffer(l, bytes, raw) == LuaErrorRun) return HostError;
            vm.ModuleCompiled?.Invoke(raw.Replace('/', '.'), isModule);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    // ------------------------------------------------------------------
    // Value types built through the prelude
    // ------------------------------------------------------------------

    /// <summary>Calls a value-type function with the pushed arguments; leaves its first result on the stack.</summary>
    internal void CallValueFunction(IntPtr l, int which, int nargs)
    {
        LuaFunction f = valueFunctions[which] ?? throw new LuaException("the VM is not started");
        int argBase = lua_gettop(l) - nargs;
        if (!EnterCall())
        {
            lua_settop(l, argBase);
            throw new LuaException(NestingError);
        }
        PushTraceback(l);
        lua_insert(l, argBase + 1);
        f.PushTo(l);
        lua_insert(l, argBase + 2);
        int status = lua_pcall(l, nargs, 2, argBase + 1);
        LeaveCall();
        if (status != 0)
        {
            string msg = LuaNative.ToString(l, -1);
            lua_settop(l, argBase);
            throw new LuaException(msg);
        }
        lua_remove(l, argBase + 1);  // the handler; the two results remain
    }
}
