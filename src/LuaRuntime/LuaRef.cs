using System.Runtime.CompilerServices;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>
/// A handle to a script function or table held by host code. The same script value always maps
/// to the same handle; every holder takes a use and gives it back with <see cref="Release"/>.
/// Releasing only queues: the VM frees the reference in its release pass on the main thread.
/// </summary>
public abstract class LuaRef
{
    int uses = 1;
    volatile bool gone;

    protected LuaRef(LuaState vm, int reference)
    {
        VM = vm;
        Reference = reference;
    }

    public LuaState VM { get; }

    /// <summary>The registry reference, positive while the handle is live.</summary>
    public int Reference { get; private set; }

    /// <summary>False once the last use was released or the VM is gone: the handle then counts as none.</summary>
    public bool IsAlive
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => !gone && Reference > 0 && !VM.IsDisposed;
    }

    public int Uses => Volatile.Read(ref uses);

    /// <summary>Takes one more use of the handle.</summary>
    public LuaRef AddUse()
    {
        Interlocked.Increment(ref uses);
        return this;
    }

    /// <summary>Gives one use back; any thread. The reference is freed in the next release pass after the last use.</summary>
    public void Release()
    {
        if (!IsAlive) return;
        VM.QueueRelease(this);
    }

    internal void DropUse()
    {
        if (gone) return;
        if (Interlocked.Decrement(ref uses) > 0) return;
        int r = Reference;
        MarkGone();
        VM.ForgetRef(r, this);
    }

    internal void MarkGone()
    {
        gone = true;
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (!gone && Reference > 0 && !VM.IsDisposed) VM.QueueFinalised(Reference);
    }

    /// <summary>Pushes the referenced value (nil when the handle is not live).</summary>
    public void PushTo(IntPtr l)
    {
        if (IsAlive) lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);
        else lua_pushnil(l);
    }

    /// <summary>Same value: two handles are the same when they carry the same live reference.</summary>
    public static bool Same(LuaRef a, LuaRef b)
    {
        bool al = a != null && a.IsAlive, bl = b != null && b.IsAlive;
        if (!al || !bl) return al == bl;
        return a.Reference == b.Reference && a.VM == b.VM;
    }
}

/// <summary>A script table held by host code.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState vm, int reference) : base(vm, reference) { }

    /// <summary>The function stored in the table under name (raw lookup), or null.</summary>
    public LuaFunction GetFunction(string name)
    {
        if (!IsAlive) return null;
        IntPtr l = VM.L;
        int top = lua_gettop(l);
        try
        {
            PushTo(l);
            RawGetField(l, -1, name);
            return lua_type(l, -1) == LUA_TFUNCTION ? (LuaFunction)VM.GetRef(l, -1, LUA_TFUNCTION) : null;
        }
        finally { lua_settop(l, top); }   // also when a push failed (a script finaliser raised)
    }

    /// <summary>
    /// The function found under name in the table or, failing that, along the tables its metatables give as
    /// "__index" (a script class's instance finds its class's functions); no metamethod function runs. Null when none.
    /// </summary>
    public LuaFunction FindFunction(string name)
    {
        if (!IsAlive) return null;
        IntPtr l = VM.L;
        int top = lua_gettop(l);
        try
        {
            PushTo(l);
            return PushFound(l, name) && lua_type(l, -1) == LUA_TFUNCTION ? (LuaFunction)VM.GetRef(l, -1, LUA_TFUNCTION) : null;
        }
        finally { lua_settop(l, top); }
    }

    /// <summary>A field as a host value, looked up like <see cref="FindFunction"/>; null when none.</summary>
    public object Find(string key)
    {
        if (!IsAlive) return null;
        IntPtr l = VM.L;
        int top = lua_gettop(l);
        try
        {
            PushTo(l);
            return PushFound(l, key) ? LuaStack.ToVariant(l, -1) : null;
        }
        finally { lua_settop(l, top); }
    }

    // the table on top: pushes the value under key found through the "__index" tables, false when none
    static bool PushFound(IntPtr l, string key)
    {
        for (int level = 0; level < 32; level++)
        {
            RawGetField(l, -1, key);
            if (lua_type(l, -1) != LUA_TNIL) return true;
            lua_pop(l, 1);
            if (lua_getmetatable(l, -1) == 0) return false;
            RawGetField(l, -1, "__index");
            if (lua_type(l, -1) != LUA_TTABLE) return false;
        }
        return false;
    }

    /// <summary>A field as a host value (raw lookup).</summary>
    public object this[string key]
    {
        get
        {
            if (!IsAlive) return null;
            IntPtr l = VM.L;
            int top = lua_gettop(l);
            try
            {
                PushTo(l);
                RawGetField(l, -1, key);
                return LuaStack.ToVariant(l, -1);
            }
            finally { lua_settop(l, top); }
        }
        set
        {
            if (!IsAlive) return;
            IntPtr l = VM.L;
            int top = lua_gettop(l);
            try
            {
                PushTo(l);
                LuaStack.PushVariant(l, value);
                RawSetField(l, -2, key);
            }
            finally { lua_settop(l, top); }
        }
    }

    public override string ToString() => $"table:{Reference}";
}

/// <summary>A script byte string: bytes that travel to the scripts as a Lua string of exactly their length.</summary>
public sealed class LuaByteString
{
    public LuaByteString(byte[] bytes) => Bytes = bytes ?? Array.Empty<byte>();

    public byte[] Bytes { get; }
    public int Length => Bytes.Length;

    public static implicit operator LuaByteString(byte[] b) => new(b);
}
