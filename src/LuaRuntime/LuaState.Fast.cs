using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    static readonly object ownersLock = new();
    static LuaState[] owners = new LuaState[16];   // by Id; a disposed VM's entry is cleared

    /// <summary>Pushes a new object userdata for a slot, marked with this VM as its owner.</summary>
    void NewObjectUserdata(IntPtr l, int slot, int metatable)
    {
        shim_new_object(l, slot, metatable);
        ((HostUserdata*)lua_touserdata(l, -1))->Owner = Id;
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
    /// <see cref="LuaStack.CheckObject{T}"/> with the common case first: a live T read in place. Anything
    /// else (nil, another class, a gone object, a class table for a Type) takes the full check and its errors.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckObjectFast<T>(IntPtr l, int idx) where T : class
    {
        if (ObjectAt(l, idx) is T v && !IsGone(v)) return v;
        return LuaStack.CheckObject<T>(l, idx);
    }
}
