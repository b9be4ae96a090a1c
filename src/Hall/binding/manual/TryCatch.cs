using LuaRuntime;
using static LuaRuntime.LuaNative;

namespace HallCore;

/// <summary>A hand-written member's body: reads its arguments from the call and reports a result through <see cref="TryCatchInfo.Out"/>.</summary>
public delegate void ManualFunction(TryCatchInfo info);

/// <summary>
/// A pool entry: one hand-written member (its body, class and script name) bound to one trampoline,
/// the static host function the VM calls for it.
/// </summary>
public sealed class TryCatch
{
    /// <summary>The text logged when an entry finds every trampoline taken.</summary>
    public const string NoMoreFunctions = "TryCatch has no more LuaCSFunction, Please add more！";

    public readonly Type type;
    public readonly string name;
    public readonly bool isStatic;
    public readonly ManualFunction manualFunc;

    /// <summary>The trampoline the VM registers for this entry; zero when the pool had none left.</summary>
    public readonly IntPtr luaCsFunc;

    /// <summary>Position in its pool (and the number of its trampoline).</summary>
    public readonly int index;

    internal TryCatch(Type type, ManualFunction func, string name, bool isStatic, int index, IntPtr luaCsFunc)
    {
        this.type = type;
        manualFunc = func;
        this.name = name;
        this.isStatic = isStatic;
        this.index = index;
        this.luaCsFunc = luaCsFunc;
    }

    public bool HasFunction => luaCsFunc != IntPtr.Zero;

    /// <summary>
    /// Runs the body for a call from the VM. Each call has its own state (stack and result count), so a
    /// body whose work runs scripts that call another member does not disturb this call's results.
    /// Any failure becomes a script error for the caller; nothing unwinds into the VM.
    /// </summary>
    public int Call(IntPtr l)
    {
        TryCatchInfo info = TryCatchInfo.Enter(this, l);
        try
        {
            manualFunc(info);
            return info.ret;
        }
        catch (LuaException e)
        {
            // the runtime's own argument checks: their text says all
            return LuaStack.Fail(l, e);
        }
        catch (Exception e)
        {
            return LuaStack.Error(l, string.Format("bad argument #1 ({0})", e.Message));
        }
        finally
        {
            TryCatchInfo.Leave(info);
        }
    }
}

/// <summary>
/// Trampolines and the entries bound to them, in order of creation: the N-th entry takes trampoline
/// N - 1; once all are taken, a new entry gets none and the shortage is logged.
/// </summary>
public sealed class TrampolinePool
{
    /// <summary>The process's pool, over the 100 trampolines of <see cref="Trampolines"/>.</summary>
    public static readonly TrampolinePool Shared = new(Trampolines.All());

    readonly IntPtr[] funcList;
    readonly List<TryCatch> list = new();

    public TrampolinePool(IntPtr[] trampolines) => funcList = trampolines;

    /// <summary>The class that new entries record (the class being registered).</summary>
    public Type classType;

    public int Capacity => funcList.Length;
    public IReadOnlyList<TryCatch> Entries => list;

    /// <summary>Makes an entry for a body and binds it to the next free trampoline, if any.</summary>
    public TryCatch Add(ManualFunction func, string name, bool isStatic)
    {
        TryCatch entry;
        IntPtr fn;
        // VMs of tests side by side register at once; a call reads an entry it was given, never a later one
        lock (list)
        {
            int n = list.Count + 1;
            fn = n <= funcList.Length ? funcList[n - 1] : IntPtr.Zero;
            entry = new TryCatch(classType, func, name, isStatic, n - 1, fn);
            list.Add(entry);
        }
        if (fn == IntPtr.Zero) Util.LogError(TryCatch.NoMoreFunctions);
        return entry;
    }

    internal int Forward(int k, IntPtr l) => list[k].Call(l);
}

public static partial class Trampolines
{
    static int Forward(int k, IntPtr l) => TrampolinePool.Shared.Forward(k, l);
}

/// <summary>
/// What a member body sees of its call: the entry's class, name and kind, the VM state of this call,
/// argument readers and the result. One per call in progress (nested calls get their own).
/// </summary>
public sealed class TryCatchInfo
{
    public Type type { get; private set; }
    public string name { get; private set; }
    public bool isStatic { get; private set; }

    /// <summary>The VM state of this call (the calling coroutine's).</summary>
    public IntPtr L { get; private set; }

    /// <summary>The number of results of this call: 0, or 1 after <see cref="Out"/>.</summary>
    public int ret { get; private set; }

    // One stack per thread: a VM runs on its thread, and VMs of tests side by side on theirs. Calls
    // nest as deep as scripts and members call each other.
    [ThreadStatic] static List<TryCatchInfo> frames;
    [ThreadStatic] static int depth;

    internal static TryCatchInfo Enter(TryCatch entry, IntPtr l)
    {
        List<TryCatchInfo> frames = TryCatchInfo.frames ??= new List<TryCatchInfo>();
        if (depth == frames.Count) frames.Add(new TryCatchInfo());
        TryCatchInfo info = frames[depth++];
        info.type = entry.type;
        info.name = entry.name;
        info.isStatic = entry.isStatic;
        info.L = l;
        info.ret = 0;
        return info;
    }

    internal static void Leave(TryCatchInfo info)
    {
        info.L = IntPtr.Zero;
        depth--;
    }

    /// <summary>Argument 1 as a host object for an instance member; nothing for a static one or another value.</summary>
    public object Self => isStatic ? null : Vobject(1);

    public int ArgsCount() => lua_gettop(L);

    // A negative position counts from the last argument; errors name the absolute one.
    int Abs(int pos) => pos < 0 ? lua_gettop(L) + pos + 1 : pos;

    /// <summary>The host object at pos, or nothing (a destroyed engine object counts as nothing).</summary>
    public object Vobject(int pos)
    {
        pos = Abs(pos);
        if (pos < 1 || !LuaState.IsHostUserdata(L, pos)) return null;
        object o = LuaStack.ToObjectRaw(L, pos);
        return o != null && LuaState.IsGone(L, o) ? null : o;
    }

    public string Vstring(int pos)
    {
        pos = Abs(pos);
        return lua_type(L, pos) == LUA_TNIL ? null : LuaStack.CheckString(L, pos);
    }

    public bool Vbool(int pos) => LuaStack.CheckBoolean(L, Abs(pos));

    public int Vint(int pos) => LuaStack.CheckInt32(L, Abs(pos));

    public float Vfloat(int pos) => (float)LuaStack.CheckNumber(L, Abs(pos));

    public LuaFunction Vfunction(int pos)
    {
        pos = Abs(pos);
        return lua_type(L, pos) == LUA_TNIL ? null : LuaStack.CheckLuaFunction(L, pos);
    }

    public bool IsString(int pos) => lua_type(L, Abs(pos)) == LUA_TSTRING;

    public bool IsBoolean(int pos) => lua_type(L, Abs(pos)) == LUA_TBOOLEAN;

    /// <summary>Pushes the call's one result.</summary>
    public void Out(object value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case bool b: LuaStack.Push(L, b); break;
            case string s: LuaStack.Push(L, s); break;
            case float f: LuaStack.Push(L, f); break;
            case double d: LuaStack.Push(L, d); break;
            case int i: LuaStack.Push(L, i); break;
            case Engine.Vector2 v: LuaStack.PushValue(L, LuaValueKind.Vector2, v.x, v.y); break;
            case Engine.Color c: LuaStack.PushValue(L, LuaValueKind.Color, c.r, c.g, c.b, c.a); break;
            case Engine.Rect r: LuaStack.PushValue(L, LuaValueKind.Rect, r.x, r.y, r.width, r.height); break;
            default: LuaStack.PushObject(L, value); break;
        }
        ret = 1;
    }
}
