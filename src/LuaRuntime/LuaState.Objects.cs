using System.Linq.Expressions;
using System.Reflection;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

public sealed unsafe partial class LuaState
{
    // Host objects the scripts hold: one slot per userdata; slot 0 is never used.
    object[] objects = new object[256];
    readonly Stack<int> freeSlots = new(256);
    int nextSlot = 1;
    readonly Dictionary<object, int> objectIndex = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Type, int> classRefs = new();       // bound type -> class table ref
    readonly Dictionary<Type, int> metatableCache = new();  // any type -> class table of it or its nearest bound base

    /// <summary>The host objects the scripts hold right now (collected ones drop out at the next release pass).</summary>
    public IEnumerable<object> HeldObjects
    {
        get
        {
            for (int i = 1; i < nextSlot; i++)
                if (objects[i] != null) yield return objects[i];
        }
    }

    /// <summary>
    /// Pushes a host object as userdata; the same live object always gives the same userdata. A boxed value
    /// of a type the scripts see as a value goes as that value instead (see <see cref="PushBoxedValue"/>):
    /// every push of an object by its run-time type comes here.
    /// </summary>
    public void PushObject(IntPtr l, object o)
    {
        if (o == null) { lua_pushnil(l); return; }
        if (o is Enum e)
        {
            lua_pushnumber(l, LuaStack.EnumNumber(e));   // as its enumeration's table holds it
            return;
        }
        if (o is ValueType && PushBoxedValue(l, o)) return;
        if (objectIndex.TryGetValue(o, out int slot))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, udTableRef);
            lua_rawgeti(l, -1, slot);
            if (lua_type(l, -1) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            lua_pop(l, 2);
        }
        int mt = MetatableOf(o.GetType());
        slot = AllocSlot(o);
        try { NewObjectUserdata(l, slot, mt); }
        catch (LuaException)
        {
            // a script finaliser raised during the allocation: the slot was never handed out
            objects[slot] = null;
            freeSlots.Push(slot);
            throw;
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, udTableRef);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, slot);
        lua_pop(l, 1);
        objectIndex[o] = slot;
    }

    // boxed value type -> its pusher, or null for a struct that goes as userdata
    readonly Dictionary<Type, Action<IntPtr, object>> boxedPushers = new();

    /// <summary>
    /// Pushes a boxed value as the scripts' value when its type has a pusher: one the host gave
    /// (<see cref="LuaHost.ValuePushers"/>), or, for a struct named like a value-type row with the row's
    /// fields as public floats (the engine's vectors, colour...), the row's value. False for any other struct.
    /// </summary>
    bool PushBoxedValue(IntPtr l, object o)
    {
        Type t = o.GetType();
        if (!boxedPushers.TryGetValue(t, out var push))
        {
            push = Host.ValuePushers.GetValueOrDefault(t) ?? RowPusher(t);
            boxedPushers[t] = push;
        }
        if (push == null) return false;
        push(l, o);
        return true;
    }

    static readonly MethodInfo pushValue = typeof(LuaStack).GetMethod(nameof(LuaStack.PushValue));

    /// <summary>(l, boxed) => LuaStack.PushValue(l, kind, its fields...), compiled once per type; null when t fits no row.</summary>
    static Action<IntPtr, object> RowPusher(Type t)
    {
        if (t.IsEnum || t.IsPrimitive) return null;
        ValueTypeRow row = Array.Find(ValueTypeRows.All, r => r.Name == t.Name);
        if (row == null) return null;
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var boxed = Expression.Parameter(typeof(object), "boxed");
        var v = Expression.Variable(t, "v");
        var args = new Expression[6];
        args[0] = l;
        args[1] = Expression.Constant((LuaValueKind)row.Kind);
        for (int i = 0; i < 4; i++)
        {
            if (i >= row.Fields.Length) { args[2 + i] = Expression.Constant(0f); continue; }
            var f = t.GetField(row.Fields[i], BindingFlags.Public | BindingFlags.Instance);
            if (f == null || f.FieldType != typeof(float)) return null;
            args[2 + i] = Expression.Field(v, f);
        }
        var body = Expression.Block(new[] { v },
            Expression.Assign(v, Expression.Unbox(boxed, t)),
            Expression.Call(pushValue, args));
        return Expression.Lambda<Action<IntPtr, object>>(body, l, boxed).Compile();
    }

    /// <summary>The host object of the userdata at idx, or null when it is not one.</summary>
    public object ToObject(IntPtr l, int idx)
    {
        int slot = shim_object_index(l, idx);
        return slot > 0 && slot < nextSlot ? objects[slot] : null;
    }

    /// <summary>True when the value at idx is userdata of one of our classes (live or not).</summary>
    public static bool IsHostUserdata(IntPtr l, int idx) => shim_object_index(l, idx) >= 0;

    int AllocSlot(object o)
    {
        if (freeSlots.Count == 0 && shim_gc_pending(L) > 0) DrainCollected();
        int slot;
        if (freeSlots.Count > 0) slot = freeSlots.Pop();
        else
        {
            slot = nextSlot++;
            if (slot >= objects.Length)
            {
                Array.Resize(ref objects, objects.Length * 2);
                // every slot may come free at once (a collection cycle): the drain then never grows the stack
                freeSlots.EnsureCapacity(objects.Length);
            }
        }
        objects[slot] = o;
        return slot;
    }

    /// <summary>Forgets the objects whose userdata the VM has collected.</summary>
    void DrainCollected()
    {
        int* buf = stackalloc int[256];
        int n;
        while ((n = shim_drain_gc(L, buf, 256)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                int slot = buf[i];
                if (slot <= 0 || slot >= nextSlot) continue;
                object o = objects[slot];
                objects[slot] = null;
                freeSlots.Push(slot);
                if (o != null && objectIndex.TryGetValue(o, out int cur) && cur == slot) objectIndex.Remove(o);
            }
        }
    }

    /// <summary>The class table ref for a type: its own, or its nearest bound base's, or the root object class.</summary>
    int MetatableOf(Type t)
    {
        if (metatableCache.TryGetValue(t, out int r)) return r;
        for (Type b = t; b != null; b = b.BaseType)
        {
            if (classRefs.TryGetValue(b, out r))
            {
                metatableCache[t] = r;
                return r;
            }
            if (b.IsArray && classRefs.TryGetValue(typeof(Array), out r))
            {
                metatableCache[t] = r;
                return r;
            }
        }
        r = classRefs[typeof(object)];
        metatableCache[t] = r;
        return r;
    }

    /// <summary>True when a class table is registered for exactly this type.</summary>
    public bool IsBound(Type t) => classRefs.ContainsKey(t);
}
