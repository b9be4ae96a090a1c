using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

// The generated glue's object reads: one native call that hands back the userdata itself, whose slot
// and owning VM are then read in place. No VM lookup by native state, no thread-static cache, no
// further API calls per argument.
public sealed unsafe partial class LuaState
{
    /// <summary>The layout of an object userdata (see host_ud in the shim); Owner is this VM's <see cref="Id"/>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct HostUserdata
    {
        public int Index;
        public int Magic;
        public int Check;
        public int Owner;
    }

    [DllImport(Shim), SuppressGCTransition] static extern HostUserdata* shim_host_object(IntPtr L, int idx);
    [DllImport(Shim), SuppressGCTransition] static extern void shim_push_hostmark(IntPtr L);
    [DllImport(Shim), SuppressGCTransition] static extern void shim_push_value_metatables(IntPtr L);

    static readonly object ownersLock = new();
    static LuaState[] owners = new LuaState[16];   // by Id; a disposed VM's entry is cleared

    /// <summary>Pushes a new object userdata for a slot, marked with this VM as its owner.</summary>
    void NewObjectUserdata(IntPtr l, int slot, int metatable)
    {
        shim_new_object(l, slot, metatable);
        ((HostUserdata*)lua_touserdata(l, -1))->Owner = Id;
        EnsureOwner();
    }

    /// <summary>Makes this VM the owner of its <see cref="Id"/>: the FFI entries find it by that number.</summary>
    void EnsureOwner()
    {
        LuaState[] o = owners;
        if (Id < o.Length && o[Id] == this) return;
        lock (ownersLock)
        {
            if (Id >= owners.Length) Array.Resize(ref owners, Math.Max(owners.Length * 2, Id + 1));
            owners[Id] = this;
        }
    }

    void ForgetOwner()
    {
        lock (ownersLock)
            if (Id < owners.Length && owners[Id] == this) owners[Id] = null;
    }

    /// <summary>
    /// The host object of the object userdata at idx (what <see cref="ToObject"/> gives, without finding the VM
    /// first); null for any other value, a collected object or a disposed VM.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object ObjectAt(IntPtr l, int idx)
    {
        HostUserdata* u = shim_host_object(l, idx);
        if (u == null) return null;
        LuaState[] o = owners;
        int owner = u->Owner;
        if ((uint)owner >= (uint)o.Length) return null;
        LuaState vm = o[owner];
        if (vm == null) return null;
        int slot = u->Index;
        return slot > 0 && slot < vm.nextSlot ? vm.objects[slot] : null;
    }

    /// <summary>
    /// The host object of the object userdata at idx when its host does not count it as gone (what
    /// <see cref="ObjectAt"/> and then <see cref="IsGone(IntPtr, object)"/> give, with the VM taken from the
    /// userdata rather than looked up by native state); null otherwise.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object LiveObjectAt(IntPtr l, int idx)
    {
        HostUserdata* u = shim_host_object(l, idx);
        if (u == null) return null;
        LuaState[] o = owners;
        int owner = u->Owner, slot = u->Index;
        LuaState vm = (uint)owner < (uint)o.Length ? o[owner] : null;
        if (vm == null || slot <= 0 || slot >= vm.nextSlot) return null;
        object v = vm.objects[slot];
        return v != null && !vm.Host.IsGone(v) ? v : null;
    }

    /// <summary>
    /// <see cref="LuaStack.CheckObject{T}"/> with the common case first: a live T read in place. Anything
    /// else (nil, another class, a gone object, a class table for a Type) takes the full check and its errors.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckObjectFast<T>(IntPtr l, int idx) where T : class
    {
        HostUserdata* u = shim_host_object(l, idx);
        if (u != null)
        {
            LuaState[] o = owners;
            int owner = u->Owner, slot = u->Index;
            LuaState vm = (uint)owner < (uint)o.Length ? o[owner] : null;
            if (vm != null && slot > 0 && slot < vm.nextSlot && vm.objects[slot] is T v && !vm.Host.IsGone(v)) return v;
        }
        return LuaStack.CheckObject<T>(l, idx);
    }

    /// <summary><see cref="LuaStack.IsObject{T}"/> (nil or a host object of type T) with the object read in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsObjectFast<T>(IntPtr l, int idx)
    {
        if (ObjectAt(l, idx) is T) return true;
        int t = lua_type(l, idx);
        return t == LUA_TNIL ? !typeof(T).IsValueType : t == LUA_TTABLE && LuaStack.IsObject<T>(l, idx);
    }

    /// <summary>The VM with this <see cref="Id"/> (as an FFI entry is given it), or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FastOwner(int owner)
    {
        LuaState[] o = owners;
        return (uint)owner < (uint)o.Length ? o[owner] : null;
    }

    /// <summary>
    /// The host object of an FFI entry's object userdata (given by its payload's address) when it is a T of the entry's
    /// VM, whether gone or not; null otherwise (the entry then declines and the ordinary glue decides).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ObjectOf<T>(LuaState vm, IntPtr userdata) where T : class
    {
        HostUserdata* u = (HostUserdata*)userdata;
        if (vm == null || u->Owner != vm.Id) return null;
        int slot = u->Index;
        return slot > 0 && slot < vm.nextSlot ? vm.objects[slot] as T : null;
    }

    /// <summary>
    /// <see cref="ObjectOf{T}"/> when the VM's host does not count the object as gone, null otherwise: one look-up
    /// of the slot, one type test, one call of the gone rule.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T LiveObjectOf<T>(LuaState vm, IntPtr userdata) where T : class =>
        ObjectOf<T>(vm, userdata) is T v && !vm.Host.IsGone(v) ? v : null;

    // ------------------------------------------------------------------
    // Calls through the FFI
    // ------------------------------------------------------------------

    // A member with a fast path is a Lua function in the class table. When the arguments are exactly of
    // the kinds its shape names (and the object is one of ours), it calls the member's unmanaged entry
    // through the FFI, which the JIT compiles into the calling trace; the entry returns a status. Anything
    // else (other kinds, another count, another class, a gone object) goes to the member's ordinary glue,
    // so every error text and conversion stays the ordinary path's. A shape: 'i' (the object first), 's'
    // (static) or 'x' (a static variable's accessor: its first argument, the class table, is not passed), one
    // letter per argument ('n' number, 'b' boolean, '1'..'6' a value type of that kind, see ValueTypeRows),
    // '>', the result ('v' none, 'n' number, 'b' boolean, or a value kind). Entries take (VM id[, the
    // object's userdata], each number or boolean argument as a double[, float* values], double* result):
    // value arguments cross as a struct of floats, four per value in argument order, and a value result
    // comes back in the first four; the script side reads and builds the value tables itself.

    /// <summary>Status of an entry: done, the result is written.</summary>
    public const int FastDone = 0;
    /// <summary>Status of an entry: not for the fast path (another class, a gone object); the ordinary glue runs.</summary>
    public const int FastDecline = 1;
    /// <summary>Status of an entry: the member failed; the error text waits in the VM and is raised on the script side.</summary>
    public const int FastFailed = 2;

    string fastError;
    readonly Dictionary<string, int> fastFactories = new();
    int fastCalls;   // entries of members that may not call back (FastCalls, FastMembers) running now

    /// <summary>What a call into the scripts from inside such an entry raises (the entry then fails with it).</summary>
    public const string FastReentryError =
        "a host member called through the FFI called back into the scripts: it must not be bound with FastCalls or FastMembers";

    /// <summary>
    /// Marks the VM with this <see cref="Id"/> as inside an FFI entry until <see cref="LeaveFast"/>: a call into
    /// its scripts meanwhile fails with <see cref="FastReentryError"/> instead of re-entering the VM under the FFI.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState EnterFast(int owner)
    {
        LuaState[] o = owners;
        LuaState vm = (uint)owner < (uint)o.Length ? o[owner] : null;
        if (vm != null) vm.fastCalls++;
        return vm;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void LeaveFast(LuaState vm)
    {
        if (vm != null) vm.fastCalls--;
    }

    /// <summary>Stores a member's failure, in the ordinary glue's format, for the script side to raise.</summary>
    public static int FastFail(int owner, Exception e)
    {
        LuaState[] o = owners;
        if ((uint)owner < (uint)o.Length && o[owner] is LuaState vm)
        {
            vm.fastError = LuaStack.FailureText(vm.Host, e);
        }
        return FastFailed;
    }

    [UnmanagedCallersOnly]
    static int TakeFastError(IntPtr l)
    {
        try
        {
            LuaState vm = Get(l);
            PushString(l, vm.fastError ?? "");
            vm.fastError = null;
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    /// <summary>Registers a method whose calls may take the fast path; <paramref name="glue"/> is its ordinary glue.</summary>
    public void RegFastFunction(string name, delegate* unmanaged<IntPtr, int> glue, IntPtr entry, string shape)
    {
        PushFast(glue, entry, shape);
        RawSetField(L, -2, name);
    }

    /// <summary>Registers a variable like <see cref="RegVar"/>; a getter or setter with an entry may take the fast path.</summary>
    public void RegFastVar(string name, delegate* unmanaged<IntPtr, int> getter, IntPtr getEntry, string getShape,
        delegate* unmanaged<IntPtr, int> setter, IntPtr setEntry, string setShape)
    {
        RegVar(name, getter, setter);
        IntPtr l = L;
        if (getter != null && getEntry != IntPtr.Zero)
        {
            RawGetField(l, -1, ".get");
            PushFast(getter, getEntry, getShape);
            RawSetField(l, -2, name);
            lua_pop(l, 1);
        }
        if (setter != null && setEntry != IntPtr.Zero)
        {
            RawGetField(l, -1, ".set");
            PushFast(setter, setEntry, setShape);
            RawSetField(l, -2, name);
            lua_pop(l, 1);
        }
    }

    /// <summary>Pushes the fast-path function over an entry, or the ordinary glue alone when the FFI cannot be had.</summary>
    void PushFast(delegate* unmanaged<IntPtr, int> glue, IntPtr entry, string shape)
    {
        EnsureOwner();   // a static member's entry has no object whose userdata would make it so
        IntPtr l = L;
        int top = lua_gettop(l);
        if (!fastFactories.TryGetValue(shape, out int factory))
        {
            factory = LUA_NOREF;
            if (LoadBuffer(l, Encoding.UTF8.GetBytes(FastSource(shape)), "=fast") == 0)
            {
                shim_push_hostmark(l);
                PushHostFunction(l, &TakeFastError);
                lua_pushnumber(l, Id);
                shim_push_value_metatables(l);
                if (lua_pcall(l, 4, 1, 0) == 0) factory = luaL_ref(l, LUA_REGISTRYINDEX);
            }
            lua_settop(l, top);
            fastFactories[shape] = factory;
        }
        if (factory != LUA_NOREF)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, factory);
            PushHostFunction(l, glue);
            lua_pushlightuserdata(l, entry);
            if (lua_pcall(l, 2, 1, 0) == 0) return;
            lua_settop(l, top);
        }
        PushHostFunction(l, glue);
    }

    /// <summary>The component fields of a value kind's digit ('1'..'6'), or null for any other letter.</summary>
    static string[] ValueFields(char letter)
    {
        foreach (ValueTypeRow row in ValueTypeRows.All)
            if (letter == (char)('0' + row.Kind)) return row.Fields;
        return null;
    }

    /// <summary>The chunk that makes fast-path functions of one shape: (ordinary glue, entry) -> function.</summary>
    internal static string FastSource(string shape)
    {
        char mode = shape[0];
        bool instance = mode == 'i', accessor = mode == 'x';
        int gt = shape.IndexOf('>');
        string kinds = shape.Substring(1, gt - 1);
        char result = shape[gt + 1];
        string[] resultFields = ValueFields(result);
        var args = new List<string>();
        var tests = new List<string>();
        var passed = new List<string> { "id" };
        var cdecl = new List<string> { "int" };
        var putters = new StringBuilder();
        if (instance) { passed.Add("o"); cdecl.Add("void *"); }   // the FFI passes a userdata as its payload's address
        int values = 0;
        for (int i = 0; i < kinds.Length; i++)
        {
            string a = "a" + (i + 1);
            args.Add(a);
            string[] fields = ValueFields(kinds[i]);
            if (fields != null)
            {
                // a value table of this kind (or without a metatable) whose components are all numbers; anything
                // else (missing or text components, another kind) takes the ordinary glue and its conversions
                int at = 4 * values++;
                var reads = fields.Select(f => $"rawget(a, '{f}')").ToList();
                var comps = fields.Select((_, k) => "c" + k).ToList();
                putters.Append($"    local function put{i + 1}(a)\n");
                putters.Append("        if type(a) ~= 'table' then return false end\n");
                putters.Append("        local mt = getmetatable(a)\n");
                putters.Append($"        if mt ~= nil and mt ~= metas[{kinds[i]}] then return false end\n");
                putters.Append($"        local {string.Join(", ", comps)} = {string.Join(", ", reads)}\n");
                putters.Append($"        if {string.Join(" or ", comps.Select(c => $"type({c}) ~= 'number'"))} then return false end\n");
                putters.Append($"        {string.Join(", ", comps.Select((_, k) => $"v[{at + k}]"))} = {string.Join(", ", comps)}\n");
                putters.Append("        return true\n");
                putters.Append("    end\n");
                tests.Add($"put{i + 1}({a})");
                continue;
            }
            bool number = kinds[i] == 'n';
            tests.Add($"type({a}) == '{(number ? "number" : "boolean")}'");
            passed.Add(number ? a : $"({a} and 1 or 0)");
            cdecl.Add("double");
        }
        bool anyValues = values > 0 || resultFields != null;
        if (anyValues) { passed.Add("v"); cdecl.Add("float *"); }
        passed.Add("out");
        cdecl.Add("double *");
        var names = (instance || accessor ? new[] { "o" } : Array.Empty<string>()).Concat(args).ToList();
        // the arguments as given: the ordinary glue must see their number unchanged; the value tests come last,
        // after every cheaper test passed
        tests.Insert(0, $"select('#', ...) == {names.Count}");
        tests = tests.Where(t => !t.StartsWith("put")).Concat(tests.Where(t => t.StartsWith("put"))).ToList();
        string give = result == 'n' ? "return out[0]"
            : result == 'b' ? "return out[0] ~= 0"
            : resultFields != null ? $"return setmetatable({{ {string.Join(", ", resultFields.Select((f, k) => $"{f} = v[{k}]"))} }}, metas[{result}])"
            : "return";
        var sb = new StringBuilder();
        sb.Append("local hostmark, takeError, id, metas = ...\n");
        sb.Append("local ffi = require('ffi')\n");
        sb.Append("local cast, new, type, select, getmetatable, setmetatable, rawget, error = ffi.cast, ffi.new, type, select, getmetatable, setmetatable, rawget, error\n");
        // the entry's C type is parsed once per shape, not once per member
        sb.Append($"local entryType = ffi.typeof('int (*)({string.Join(", ", cdecl)})')\n");
        sb.Append("return function(slow, entry)\n");
        sb.Append("    local call = cast(entryType, entry)\n");
        sb.Append("    local out = new('double[1]')\n");
        if (anyValues) sb.Append($"    local v = new('float[{4 * Math.Max(values, 1)}]')\n");
        sb.Append(putters);
        sb.Append("    return function(...)\n");
        if (names.Count > 0) sb.Append($"        local {string.Join(", ", names)} = ...\n");
        sb.Append($"        if {string.Join(" and ", tests)}");
        if (instance) sb.Append(" and type(o) == 'userdata' then\n            local mt = getmetatable(o)\n            if mt ~= nil and rawget(mt, hostmark) == true");
        sb.Append(" then\n");
        sb.Append($"                local st = call({string.Join(", ", passed)})\n");
        sb.Append($"                if st == 0 then {give} end\n");
        sb.Append("                if st == 2 then error(takeError(), 0) end\n");
        if (instance) sb.Append("            end\n");
        sb.Append("        end\n");
        sb.Append("        return slow(...)\n");
        sb.Append("    end\n");
        sb.Append("end\n");
        return sb.ToString();
    }
}
