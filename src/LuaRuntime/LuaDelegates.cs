using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>
/// Base of the objects behind callbacks made from script functions: a function handle, an optional
/// self table and the member the first callback was bound to.
/// </summary>
public abstract class LuaDelegateTarget
{
    protected LuaDelegateTarget(LuaFunction func) => Function = func;

    protected LuaDelegateTarget(LuaFunction func, LuaTable self)
    {
        Function = func;
        Self = self;
        HasSelf = true;
    }

    public LuaFunction Function { get; private set; }
    public LuaTable Self { get; private set; }
    public bool HasSelf { get; }

    /// <summary>The callback first made on this object; later conversions of the same function reuse it.</summary>
    public Delegate BoundMember { get; set; }

    /// <summary>Both handles absent or released.</summary>
    public bool IsEmpty => !(Function?.IsAlive ?? false) && !(Self?.IsAlive ?? false);

    public override bool Equals(object obj)
    {
        if (obj is null) return IsEmpty;
        if (obj is not LuaDelegateTarget o) return false;
        return Function != null && Function.IsAlive && LuaRef.Same(Function, o.Function) && LuaRef.Same(Self, o.Self);
    }

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Forgets the bound member and gives back both handles.</summary>
    public virtual void Dispose()
    {
        BoundMember = null;
        Function?.Release();
        Function = null;
        Self?.Release();
        Self = null;
    }
}

/// <summary>Per callback type: the creation hook, the type check and the push, written by the delegate factory.</summary>
public static class DelegateTraits<T> where T : Delegate
{
    /// <summary>(function or null, self table or null, with-self flag) -> callback.</summary>
    public static Func<LuaFunction, LuaTable, bool, T> Create;
    public static Func<IntPtr, int, bool> Check;
    public static Action<IntPtr, T> Push;
}

public sealed partial class LuaState
{
    // (callback type, function ref, table ref or 0, with-self) -> the object made for it, held weakly
    readonly Dictionary<(Type, int, int, bool), WeakReference<LuaDelegateTarget>> delegateTargets = new();

    static (Type, int, int, bool) Key(Type t, LuaFunction f, LuaTable self, bool withSelf) =>
        (t, f.Reference, self != null && self.IsAlive ? self.Reference : 0, withSelf);

    /// <summary>The live object made for this function (and table) as this callback type, or null.</summary>
    public LuaDelegateTarget FindDelegateTarget(Type t, LuaFunction f, LuaTable self, bool withSelf)
    {
        var key = Key(t, f, self, withSelf);
        if (!delegateTargets.TryGetValue(key, out var w)) return null;
        if (w.TryGetTarget(out LuaDelegateTarget o) && !o.Equals(null)) return o;
        delegateTargets.Remove(key);
        return null;
    }

    public void RegisterDelegateTarget(Type t, LuaFunction f, LuaTable self, bool withSelf, LuaDelegateTarget target) =>
        delegateTargets[Key(t, f, self, withSelf)] = new WeakReference<LuaDelegateTarget>(target);
}

public static partial class LuaDelegateConversion
{
    /// <summary>
    /// The typed conversion into callback type T: nil gives null, a callback of T is taken as it is,
    /// a script function is converted through T's creation hook (reusing the object made earlier for it).
    /// </summary>
    public static T Check<T>(IntPtr l, int idx) where T : Delegate
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t == LUA_TFUNCTION) return FromFunction<T>(LuaStack.CheckLuaFunction(l, idx), null, false);
        if (t == LUA_TUSERDATA && LuaState.Get(l).ToObject(l, idx) is T d) return d;
        throw new LuaArgumentException(idx, LuaStack.TypeName<T>(l), LuaStack.KindAt(l, idx));
    }

    public static T FromFunction<T>(LuaFunction func, LuaTable self, bool withSelf) where T : Delegate
    {
        var create = DelegateTraits<T>.Create;
        if (func == null || !func.IsAlive)
            return (create ?? throw new NullReferenceException($"no creation hook for {typeof(T)}"))(null, null, withSelf);
        LuaDelegateTarget found = func.VM.FindDelegateTarget(typeof(T), func, self, withSelf);
        if (found?.BoundMember is T reuse) return reuse;
        T made = (create ?? throw new NullReferenceException($"no creation hook for {typeof(T)}"))(func, self, withSelf);
        if (made?.Target is LuaDelegateTarget target) func.VM.RegisterDelegateTarget(typeof(T), func, self, withSelf, target);
        return made;
    }

    public static void Push<T>(IntPtr l, T d) where T : Delegate
    {
        var push = DelegateTraits<T>.Push;
        if (push != null) push(l, d);
        else LuaStack.PushObject(l, d);
    }
}
