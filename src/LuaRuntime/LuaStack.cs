using System.Runtime.CompilerServices;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>Value kinds the prelude defines as script values (tables with a metatable).</summary>
public enum LuaValueKind
{
    None = 0,
    Vector2 = 1,
    Vector3 = 2,
    Vector4 = 3,
    Quaternion = 4,
    Color = 5,
    Rect = 6,
}

/// <summary>
/// Argument checks, type tests and pushes used by host functions and bindings.
/// Checks throw <see cref="LuaArgumentException"/>; host functions turn every failure into a
/// script error with <see cref="Fail"/>.
/// </summary>
public static unsafe class LuaStack
{
    // ------------------------------------------------------------------
    // Failure boundary
    // ------------------------------------------------------------------

    /// <summary>
    /// Pushes the error text of a host failure ("{0}\r\n{1}": message, the failure's type) and returns the
    /// error marker. The .NET stack trace is for the host's developers: it goes to the log, not to the script.
    /// Never throws: when the push itself fails (a finaliser raised), that error is raised instead.
    /// </summary>
    public static int Fail(IntPtr l, Exception e)
    {
        LuaHost host = null;
        try { host = LuaState.Get(l).Host; }
        catch (Exception) { /* no live VM: nothing to log to */ }
        TryPushString(l, FailureText(host, e));
        return HostError;
    }

    /// <summary>The script's error text of a host failure ("{0}\r\n{1}": message, type); its stack trace goes to the host's log.</summary>
    internal static string FailureText(LuaHost host, Exception e)
    {
        string type = e.GetType().FullName ?? e.GetType().Name;
        // the runtime's own script errors (argument and count checks) say all in their text
        if (host != null && e is not LuaException)
        {
            try { host.LogFailure($"host failure in a script call: {type}: {e.Message}\n{e.StackTrace}"); }
            catch (Exception) { /* a failing log sink must not hide the script error */ }
        }
        return string.Format("{0}\r\n{1}", e.Message, type);
    }

    /// <summary>Pushes a plain error text and returns the error marker (never throws, as <see cref="Fail"/>).</summary>
    public static int Error(IntPtr l, string message)
    {
        TryPushString(l, message);
        return HostError;
    }

    // ------------------------------------------------------------------
    // Counts and kinds
    // ------------------------------------------------------------------

    public static void CheckArgsCount(IntPtr l, int count)
    {
        int n = lua_gettop(l);
        if (n != count) throw new LuaException($"invalid number of arguments: {count} expected, got {n}");
    }

    public static string KindAt(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TUSERDATA)
        {
            object o = LuaState.Get(l).ToObject(l, idx);
            if (o != null) return LuaState.Get(l).ScriptFullName(o.GetType());
            if (shim_is_int64(l, idx) != 0) return "int64";
            if (shim_is_uint64(l, idx) != 0) return "uint64";
        }
        if (t == LUA_TTABLE)
        {
            var k = (LuaValueKind)shim_value_kind(l, idx);
            if (k != LuaValueKind.None) return k.ToString();
        }
        return LuaNative.TypeName(t);
    }

    static LuaArgumentException ArgError(IntPtr l, int idx, string expected) => new(idx, expected, KindAt(l, idx));

    // ------------------------------------------------------------------
    // Numbers: doubles in the VM; integers truncate toward zero and wrap
    // ------------------------------------------------------------------

    /// <summary>A script number as a 64-bit integer: truncated toward zero, wrapped modulo 2^64 (NaN gives 0).</summary>
    public static long ToInt64Wrap(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) return 0;
        double t = Math.Truncate(d);
        if (t >= -9.2e18 && t <= 9.2e18) return (long)t;
        double m = Math.Abs(t) % 18446744073709551616.0;
        ulong u = (ulong)m;
        return t < 0 ? (long)(0 - u) : (long)u;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr l, int idx)
    {
        // lua_tonumber reads 0 for what it cannot read as a number: only a 0 needs the type asked for
        double v = lua_tonumber(l, idx);
        return v != 0 || lua_type(l, idx) == LUA_TNUMBER ? v : CheckNumberSlow(l, idx);
    }

    static double CheckNumberSlow(IntPtr l, int idx)
    {
        if (lua_isnumber(l, idx) != 0) return lua_tonumber(l, idx);   // a numeric string
        if (shim_to_int64(l, idx, out long v) != 0)
            return shim_is_uint64(l, idx) != 0 ? (double)(ulong)v : v;
        throw ArgError(l, idx, "number");
    }

    public static int CheckInt32(IntPtr l, int idx) => unchecked((int)ToInt64Wrap(CheckNumber(l, idx)));
    public static uint CheckUInt32(IntPtr l, int idx) => unchecked((uint)ToInt64Wrap(CheckNumber(l, idx)));
    public static short CheckInt16(IntPtr l, int idx) => unchecked((short)ToInt64Wrap(CheckNumber(l, idx)));
    public static ushort CheckUInt16(IntPtr l, int idx) => unchecked((ushort)ToInt64Wrap(CheckNumber(l, idx)));
    public static byte CheckByte(IntPtr l, int idx) => unchecked((byte)ToInt64Wrap(CheckNumber(l, idx)));
    public static sbyte CheckSByte(IntPtr l, int idx) => unchecked((sbyte)ToInt64Wrap(CheckNumber(l, idx)));
    public static char CheckChar(IntPtr l, int idx) => unchecked((char)ToInt64Wrap(CheckNumber(l, idx)));
    public static float CheckSingle(IntPtr l, int idx) => (float)CheckNumber(l, idx);
    public static double CheckDouble(IntPtr l, int idx) => CheckNumber(l, idx);

    public static long CheckInt64(IntPtr l, int idx)
    {
        if (shim_to_int64(l, idx, out long v) != 0) return v;
        if (lua_isnumber(l, idx) != 0) return ToInt64Wrap(lua_tonumber(l, idx));
        throw ArgError(l, idx, "int64");
    }

    public static ulong CheckUInt64(IntPtr l, int idx) => unchecked((ulong)CheckInt64(l, idx));

    public static bool CheckBoolean(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TBOOLEAN) throw ArgError(l, idx, "boolean");
        return lua_toboolean(l, idx) != 0;
    }

    /// <summary>A string (a number reads as its text); nil gives null.</summary>
    public static string CheckString(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL) return null;
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return LuaNative.ToString(l, idx);
        throw ArgError(l, idx, "string");
    }

    /// <summary>A byte string: the bytes of a Lua string, or a byte array object; nil gives null.</summary>
    public static byte[] CheckByteBuffer(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL) return null;
        if (t == LUA_TSTRING) return ToBytes(l, idx);
        if (t == LUA_TUSERDATA && LuaState.Get(l).ToObject(l, idx) is byte[] b) return b;
        throw ArgError(l, idx, "string");
    }

    public static LuaByteString CheckByteString(IntPtr l, int idx)
    {
        byte[] b = CheckByteBuffer(l, idx);
        return b == null ? null : new LuaByteString(b);
    }

    // ------------------------------------------------------------------
    // Host objects
    // ------------------------------------------------------------------

    /// <summary>
    /// A host object of type T at idx: nil gives null; another class is an argument error naming both types.
    /// A gone engine object reads as null.
    /// </summary>
    public static T CheckObject<T>(IntPtr l, int idx) where T : class
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t == LUA_TUSERDATA)
        {
            object o = LuaState.Get(l).ToObject(l, idx);
            if (o is T v) return LuaState.IsGone(l, v) ? null : v;
        }
        else if (t == LUA_TTABLE && typeof(T) == typeof(Type) && LuaState.Get(l).TypeOfClassTable(l, idx) is T type)
            return type;
        throw ArgError(l, idx, TypeName<T>(l));
    }

    /// <summary>The host object at idx whatever its type (null for other values and gone objects).</summary>
    public static object ToObject(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA) return null;
        object o = LuaState.Get(l).ToObject(l, idx);
        return LuaState.IsGone(l, o) ? null : o;
    }

    /// <summary>The host object at idx without any check (getters read their object this way).</summary>
    public static object ToObjectRaw(IntPtr l, int idx) => LuaState.Get(l).ToObject(l, idx);

    public static string TypeName<T>() => typeof(T).FullName?.Replace('+', '.') ?? typeof(T).Name;

    /// <summary>A type's full name as the scripts of the VM of l see it.</summary>
    public static string TypeName<T>(IntPtr l) => LuaState.ScriptFullName(l, typeof(T));

    public static T CheckEnum<T>(IntPtr l, int idx) where T : struct, Enum
    {
        int t = lua_type(l, idx);
        if (t == LUA_TUSERDATA && LuaState.Get(l).ToObject(l, idx) is T e) return e;
        if (t == LUA_TNUMBER)
        {
            return (T)Enum.ToObject(typeof(T), ToInt64Wrap(lua_tonumber(l, idx)));
        }
        throw ArgError(l, idx, TypeName<T>(l));
    }

    /// <summary>An enumeration value reaches the scripts as its number, the same number its class table holds.</summary>
    public static void PushEnum<T>(IntPtr l, T value) where T : struct, Enum => lua_pushnumber(l, EnumNumber(value));

    /// <summary>The number of an enumeration value, read in place (no box).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double EnumNumber<T>(T value) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => EnumSign<T>.Signed ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value),
        2 => EnumSign<T>.Signed ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value),
        4 => EnumSign<T>.Signed ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value),
        _ => EnumSign<T>.Signed ? Unsafe.As<T, long>(ref value) : Unsafe.As<T, ulong>(ref value),
    };

    /// <summary>The number of a boxed enumeration value.</summary>
    public static double EnumNumber(Enum value) =>
        value.GetTypeCode() is TypeCode.UInt64 ? Convert.ToUInt64(value) : Convert.ToInt64(value);

    static class EnumSign<T> where T : struct, Enum
    {
        public static readonly bool Signed = Type.GetTypeCode(typeof(T)) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;
    }

    /// <summary>A script function handle (one use taken); nil gives null.</summary>
    public static LuaFunction CheckLuaFunction(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw ArgError(l, idx, "function");
        return (LuaFunction)LuaState.Get(l).GetRef(l, idx, LUA_TFUNCTION);
    }

    /// <summary>A script table handle (one use taken); nil gives null.</summary>
    public static LuaTable CheckLuaTable(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw ArgError(l, idx, "table");
        return (LuaTable)LuaState.Get(l).GetRef(l, idx, LUA_TTABLE);
    }

    /// <summary>An array from a table (1-based sequence) or from an array object (the same array).</summary>
    public static T[] CheckArray<T>(IntPtr l, int idx, Func<IntPtr, int, T> read)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && LuaState.Get(l).ToObject(l, idx) is T[] arr) return arr;
        if (t != LUA_TTABLE) throw ArgError(l, idx, TypeName<T[]>(l));
        idx = AbsIndex(l, idx);
        int n = (int)lua_objlen(l, idx);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(l, idx, i + 1);
            try { result[i] = read(l, -1); }
            finally { lua_pop(l, 1); }
        }
        return result;
    }

    public static byte[] CheckByteArray(IntPtr l, int idx) =>
        lua_type(l, idx) == LUA_TSTRING ? ToBytes(l, idx) : CheckArray(l, idx, CheckByte);

    public static char[] CheckCharArray(IntPtr l, int idx) =>
        lua_type(l, idx) == LUA_TSTRING ? CheckString(l, idx).ToCharArray() : CheckArray(l, idx, CheckChar);

    public static string[] CheckStringArray(IntPtr l, int idx) => CheckArray(l, idx, CheckString);

    public static object[] CheckObjectArray(IntPtr l, int idx) => CheckArray(l, idx, ToVariant);

    // ------------------------------------------------------------------
    // Value types
    // ------------------------------------------------------------------

    public static LuaValueKind ValueKind(IntPtr l, int idx) => (LuaValueKind)shim_value_kind(l, idx);

    /// <summary>The components of a value of the given kind (a plain table with the fields is taken too).</summary>
    public static void CheckValue(IntPtr l, int idx, LuaValueKind kind, out float a, out float b, out float c, out float d)
    {
        int t = lua_type(l, idx);
        var k = (LuaValueKind)shim_value_kind(l, idx);
        if (t != LUA_TTABLE || (k != kind && k != LuaValueKind.None))
            throw ArgError(l, idx, kind.ToString());
        float* v = stackalloc float[4];
        shim_read_value(l, idx, (int)kind, v);
        a = v[0]; b = v[1]; c = v[2]; d = v[3];
    }

    public static void PushValue(IntPtr l, LuaValueKind kind, float a, float b, float c = 0, float d = 0) =>
        shim_push_value(l, (int)kind, a, b, c, d);

    // ------------------------------------------------------------------
    // Type tests for overload choice
    // ------------------------------------------------------------------

    public static bool IsNumber(IntPtr l, int idx) => lua_type(l, idx) == LUA_TNUMBER;
    public static bool IsString(IntPtr l, int idx) { int t = lua_type(l, idx); return t == LUA_TSTRING || t == LUA_TNIL; }
    public static bool IsBoolean(IntPtr l, int idx) => lua_type(l, idx) == LUA_TBOOLEAN;
    public static bool IsFunction(IntPtr l, int idx) { int t = lua_type(l, idx); return t == LUA_TFUNCTION || t == LUA_TNIL; }
    public static bool IsTable(IntPtr l, int idx) { int t = lua_type(l, idx); return t == LUA_TTABLE || t == LUA_TNIL; }
    public static bool IsInt64(IntPtr l, int idx) => shim_is_int64(l, idx) != 0 || shim_is_uint64(l, idx) != 0 || lua_type(l, idx) == LUA_TNUMBER;
    public static bool IsValue(IntPtr l, int idx, LuaValueKind kind) => shim_value_kind(l, idx) == (int)kind;

    // What the checks take, coercions included: for the only overload of its argument count.
    public static bool IsNumberLike(IntPtr l, int idx) => lua_isnumber(l, idx) != 0 || shim_is_int64(l, idx) != 0 || shim_is_uint64(l, idx) != 0;
    public static bool IsStringLike(IntPtr l, int idx) { int t = lua_type(l, idx); return t == LUA_TSTRING || t == LUA_TNUMBER || t == LUA_TNIL; }

    /// <summary>Nil or a host object of type T.</summary>
    public static bool IsObject<T>(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL) return !typeof(T).IsValueType;
        if (t == LUA_TTABLE && typeof(T) == typeof(Type)) return LuaState.Get(l).TypeOfClassTable(l, idx) != null;
        return t == LUA_TUSERDATA && LuaState.Get(l).ToObject(l, idx) is T;
    }

    // ------------------------------------------------------------------
    // Pushes
    // ------------------------------------------------------------------

    public static void Push(IntPtr l, double v) => lua_pushnumber(l, v);
    public static void Push(IntPtr l, float v) => lua_pushnumber(l, v);
    public static void Push(IntPtr l, int v) => lua_pushnumber(l, v);
    public static void Push(IntPtr l, uint v) => lua_pushnumber(l, v);
    public static void Push(IntPtr l, short v) => lua_pushnumber(l, v);
    public static void Push(IntPtr l, ushort v) => lua_pushnumber(l, v);
    public static void Push(IntPtr l, byte v) => lua_pushnumber(l, v);
    public static void Push(IntPtr l, char v) => lua_pushnumber(l, v);
    public static void Push(IntPtr l, bool v) => lua_pushboolean(l, v ? 1 : 0);
    public static void Push(IntPtr l, string v) => PushString(l, v);
    public static void Push(IntPtr l, long v) => shim_push_int64(l, v);
    public static void Push(IntPtr l, ulong v) => shim_push_uint64(l, v);
    public static void Push(IntPtr l, LuaRef v) { if (v == null) lua_pushnil(l); else v.PushTo(l); }
    public static void Push(IntPtr l, LuaByteString v) { if (v == null) lua_pushnil(l); else PushBytes(l, v.Bytes); }
    public static void PushObject(IntPtr l, object o) => LuaState.Get(l).PushObject(l, o);

    /// <summary>Pushes an engine object: nil when absent or gone.</summary>
    public static void PushEngineObject(IntPtr l, object o)
    {
        if (o == null || LuaState.IsGone(l, o)) lua_pushnil(l);
        else LuaState.Get(l).PushObject(l, o);
    }

    /// <summary>Pushes a value by its run-time type (gone objects as nil).</summary>
    public static void PushVariant(IntPtr l, object o)
    {
        switch (o)
        {
            case null: lua_pushnil(l); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case double d: lua_pushnumber(l, d); return;
            case float f: lua_pushnumber(l, f); return;
            case int i: lua_pushnumber(l, i); return;
            case uint ui: lua_pushnumber(l, ui); return;
            case short s: lua_pushnumber(l, s); return;
            case ushort us: lua_pushnumber(l, us); return;
            case byte by: lua_pushnumber(l, by); return;
            case sbyte sb: lua_pushnumber(l, sb); return;
            case char c: lua_pushnumber(l, c); return;
            case long lg: shim_push_int64(l, lg); return;
            case ulong ul: shim_push_uint64(l, ul); return;
            case string str: PushString(l, str); return;
            case LuaRef r: r.PushTo(l); return;
            case LuaByteString bs: PushBytes(l, bs.Bytes); return;
            case Enum e: lua_pushnumber(l, EnumNumber(e)); return;
        }
        LuaState owner = LuaState.Get(l);
        if (owner.Host.IsGone(o)) { lua_pushnil(l); return; }
        owner.PushObject(l, o);   // a boxed value type goes as its value there
    }

    /// <summary>The value at idx as a host value: nil, bool, double, string, int64, a host object, or a handle.</summary>
    public static object ToVariant(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(l, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(l, idx);
            case LUA_TSTRING: return LuaNative.ToString(l, idx);
            case LUA_TFUNCTION: return LuaState.Get(l).GetRef(l, idx, LUA_TFUNCTION);
            case LUA_TTABLE: return LuaState.Get(l).GetRef(l, idx, LUA_TTABLE);
            case LUA_TUSERDATA:
                if (shim_to_int64(l, idx, out long v) != 0) return shim_is_uint64(l, idx) != 0 ? (ulong)v : v;
                return ToObject(l, idx);
            default: return null;
        }
    }
}
