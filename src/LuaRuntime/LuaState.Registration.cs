using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>
/// Registration of modules, classes, enumerations and static libraries.
/// Modules and classes are opened on the VM stack and closed in reverse order.
/// </summary>
public sealed unsafe partial class LuaState
{
    int moduleDepth;
    readonly Dictionary<IntPtr, Type> typeByTable = new();

    /// <summary>The host type of the class table at idx, or null: scripts pass a class table where a type is asked for.</summary>
    public Type TypeOfClassTable(IntPtr l, int idx) =>
        lua_type(l, idx) == LUA_TTABLE && typeByTable.TryGetValue(lua_topointer(l, idx), out Type t) ? t : null;
    readonly Stack<int> openTops = new();
    readonly Dictionary<Type, List<int>> waitingForBase = new();

    /// <summary>Opens a module: null or empty names the global module; an existing table is entered.</summary>
    public void BeginModule(string name)
    {
        IntPtr l = L;
        if (string.IsNullOrEmpty(name))
        {
            lua_pushvalue(l, LUA_GLOBALSINDEX);
            moduleDepth++;
            return;
        }
        if (moduleDepth == 0) lua_pushvalue(l, LUA_GLOBALSINDEX); else lua_pushvalue(l, -1);
        RawGetField(l, -1, name);
        if (lua_type(l, -1) != LUA_TTABLE)
        {
            bool taken = lua_type(l, -1) != LUA_TNIL;
            lua_pop(l, 1);
            if (taken || lua_type(l, -1) != LUA_TTABLE)
            {
                lua_settop(l, 0);
                moduleDepth = 0;
                throw new LuaException(string.Format("create table {0} fail", name));
            }
            lua_newtable(l);
            lua_pushvalue(l, -1);
            RawSetField(l, -3, name);
        }
        lua_remove(l, -2);
        moduleDepth++;
    }

    public void EndModule()
    {
        if (moduleDepth == 0) return;
        // a module may be a class table entered by name: its lookup sees what was added
        if (moduleDepth > 1 || lua_topointer(L, -1) != globalsPointer) CallClassLookup(L, classRefillRef, -1, 0);
        lua_pop(L, 1);
        moduleDepth--;
    }

    /// <summary>Begins a class in the open module; the base may be registered later. Reopening a bound class adds to it.</summary>
    public void BeginClass(Type type, Type baseType, string name = null)
    {
        if (moduleDepth == 0) throw new LuaException("must call BeginModule first");
        IntPtr l = L;
        name ??= ScriptName(type);
        if (classRefs.TryGetValue(type, out int existing))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, existing);
            RawGetField(l, -2, name);
            bool present = lua_type(l, -1) != LUA_TNIL;
            lua_pop(l, 1);
            if (!present)
            {
                lua_pushvalue(l, -1);
                RawSetField(l, -3, name);
            }
            return;
        }
        NewClassTable(l, name, ScriptFullName(type) ?? name);
        lua_pushvalue(l, -1);
        int reference = luaL_ref(l, LUA_REGISTRYINDEX);
        classRefs[type] = reference;
        typeByTable[lua_topointer(l, -1)] = type;
        metatableCache.Clear();
        lua_pushvalue(l, -1);
        RawSetField(l, -3, name);

        // The base: now if it is bound, otherwise when it is.
        if (baseType != null)
        {
            if (classRefs.TryGetValue(baseType, out int baseRef)) SetBase(reference, baseRef);
            else
            {
                if (!waitingForBase.TryGetValue(baseType, out var list)) waitingForBase[baseType] = list = new List<int>();
                list.Add(reference);
            }
        }
        if (waitingForBase.Remove(type, out var children))
            foreach (int child in children) SetBase(child, reference);
    }

    void SetBase(int classRef, int baseRef)
    {
        IntPtr l = L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, classRef);
        lua_rawgeti(l, LUA_REGISTRYINDEX, baseRef);
        RawSetField(l, -2, ".base");
        CallClassLookup(l, classSetBaseRef, -1, baseRef);
        lua_pop(l, 1);
    }

    void NewClassTable(IntPtr l, string scriptName, string fullName)
    {
        lua_newtable(l);
        byte[] n = System.Text.Encoding.UTF8.GetBytes(fullName + "\0");
        fixed (byte* p = n) shim_init_class(l, p);
        // __index and __newindex are Lua closures: the JIT compiles the member lookup.
        int table = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, classMakeRef);
        lua_pushvalue(l, table);
        PushString(l, fullName);
        if (lua_pcall(l, 2, 2, 0) != 0)
        {
            string msg = LuaNative.ToString(l, -1);
            lua_settop(l, table - 1);
            throw new LuaException(msg);
        }
        RawSetField(l, table, "__newindex");
        RawSetField(l, table, "__index");
        PushHostFunction(l, &Builtins.ToStringObject);
        RawSetField(l, -2, "__tostring");
    }

    /// <summary>Closes the class: its member lookup (and that of the classes deriving from it) is rebuilt.</summary>
    public void EndClass()
    {
        CallClassLookup(L, classRefillRef, -1, 0);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Begins an enumeration: a class whose values are constants (<see cref="RegConstant"/>), plain numbers read
    /// from a table and read-only to scripts; host members take and give the same numbers.
    /// </summary>
    public void BeginEnum(Type type) => BeginClass(type, null);

    public void EndEnum()
    {
        CallClassLookup(L, classSealRef, -1, 0);
        EndClass();
    }

    /// <summary>Begins a static library: functions and variables without instances.</summary>
    public void BeginStaticLibrary(string name)
    {
        if (moduleDepth == 0) throw new LuaException("must call BeginModule first");
        IntPtr l = L;
        RawGetField(l, -1, name);
        if (lua_type(l, -1) == LUA_TTABLE) return;
        lua_pop(l, 1);
        NewClassTable(l, name, name);
        lua_pushvalue(l, -1);
        RawSetField(l, -3, name);
    }

    public void EndStaticLibrary() => EndClass();

    /// <summary>Registers a host function in the open module or class.</summary>
    public void RegFunction(string name, delegate* unmanaged<IntPtr, int> fn)
    {
        PushHostFunction(L, fn);
        RawSetField(L, -2, name);
    }

    /// <summary>Registers a variable; a null getter makes it write-only, a null setter read-only.</summary>
    public void RegVar(string name, delegate* unmanaged<IntPtr, int> getter, delegate* unmanaged<IntPtr, int> setter)
    {
        IntPtr l = L;
        RawGetField(l, -1, ".get");
        if (getter != null) PushHostFunction(l, getter); else lua_pushboolean(l, 0);
        RawSetField(l, -2, name);
        lua_pop(l, 1);
        RawGetField(l, -1, ".set");
        if (setter != null) PushHostFunction(l, setter); else lua_pushboolean(l, 0);
        RawSetField(l, -2, name);
        lua_pop(l, 1);
    }

    /// <summary>Registers a constant number: read like a field, read-only to scripts.</summary>
    public void RegConstant(string name, double value)
    {
        // Kept out of the class table itself: a raw field there could be overwritten by an assignment.
        IntPtr l = L;
        RawGetField(l, -1, ".const");
        lua_pushnumber(l, value);
        RawSetField(l, -2, name);
        lua_pop(l, 1);
    }

    public static void PushHostFunction(IntPtr l, delegate* unmanaged<IntPtr, int> fn) => shim_push_hostfn(l, (IntPtr)fn);

    /// <summary>The name a type is registered under: its own name without namespace or generic arity.</summary>
    public static string ScriptName(Type t)
    {
        string n = t.Name;
        int tick = n.IndexOf('`');
        return tick >= 0 ? n[..tick] : n;
    }

    /// <summary>Pushes the class table of a bound type, or nil.</summary>
    public void PushClassTable(Type t)
    {
        if (classRefs.TryGetValue(t, out int r)) lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        else lua_pushnil(L);
    }

    void RegisterBuiltinClasses()
    {
        IntPtr l = L;
        LoadClassLookup(l);
        // The root of every class: what an object of an unbound type is pushed as.
        lua_newtable(l);   // hidden module holding the built-in classes
        moduleDepth++;
        BeginClass(typeof(object), null, "object");
        EndClass();
        BeginClass(typeof(Delegate), typeof(object), "Delegate");
        EndClass();
        // event members: "+" and "-" make the change their assignment carries out
        BeginClass(typeof(LuaEvent), typeof(object), "LuaEvent");
        RegFunction("__add", &LuaEvents.Add);
        RegFunction("__sub", &LuaEvents.Sub);
        EndClass();
        BeginClass(typeof(LuaEventChange), typeof(object), "LuaEventChange");
        EndClass();
        BeginClass(typeof(Array), typeof(object), "Array");
        RegFunction("__index", &Builtins.ArrayIndex);
        RegFunction("__newindex", &Builtins.ArrayNewIndex);
        RegFunction("__len", &Builtins.ArrayLength);
        EndClass();
        EndModule();
    }
}
