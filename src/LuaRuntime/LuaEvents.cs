using System.Runtime.InteropServices;

namespace LuaRuntime;

/// <summary>
/// An event member as the scripts read it. Scripts add and remove handlers with
/// <c>obj.E = obj.E + f</c> and <c>obj.E = obj.E - f</c>: "+" and "-" give a <see cref="LuaEventChange"/>,
/// which the member's assignment carries out; any other assigned value is refused.
/// </summary>
public sealed class LuaEvent
{
    public LuaEvent(string name) { Name = name; }

    /// <summary>The event's full name, "Class.Member".</summary>
    public string Name { get; }

    public override string ToString() => "event " + Name;
}

/// <summary>A pending addition or removal of one handler (a script function or a callback) of an event.</summary>
public sealed class LuaEventChange
{
    internal LuaEventChange(string name, bool add, LuaFunction function, Delegate callback)
    {
        Name = name;
        IsAdd = add;
        Function = function;
        Callback = callback;
    }

    public string Name { get; }
    public bool IsAdd { get; }
    public LuaFunction Function { get; }
    public Delegate Callback { get; }

    /// <summary>
    /// The handler as a callback of type T: the callback given, or the one the delegate factory makes (and reuses)
    /// for the function, so that removing a function takes out the handler its addition put in.
    /// </summary>
    public T Handler<T>() where T : Delegate
    {
        if (Callback != null) return Callback as T ?? throw new LuaException("the callback is not a " + LuaDelegateNames.DisplayName(typeof(T)));
        var create = LuaDelegateOperators.Create ?? throw new LuaException("the delegate factory is not initialised");
        return (T)create(typeof(T), Function);
    }

    public override string ToString() => (IsAdd ? "+ " : "- ") + Name;
}

/// <summary>What the generated glue of event members calls.</summary>
public static unsafe class LuaEvents
{
    /// <summary>Pushes the value a script reads from an event member.</summary>
    public static void Push(IntPtr l, string name) => LuaState.Get(l).PushObject(l, new LuaEvent(name));

    /// <summary>The change assigned at idx to the event; a script error for anything else.</summary>
    public static LuaEventChange Change(IntPtr l, int idx, string name, string owner)
    {
        if (LuaState.Get(l).ToObject(l, idx) is LuaEventChange c && c.Name == name) return c;
        throw new LuaException("The event '" + name + "' can only appear on the left hand side of += or -= when used outside of the type '" + owner + "'");
    }

    /// <summary>event + handler.</summary>
    [UnmanagedCallersOnly]
    internal static int Add(IntPtr l)
    {
        try { return Make(l, true); }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    /// <summary>event - handler.</summary>
    [UnmanagedCallersOnly]
    internal static int Sub(IntPtr l)
    {
        try { return Make(l, false); }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    static int Make(IntPtr l, bool add)
    {
        LuaStack.CheckArgsCount(l, 2);
        LuaState vm = LuaState.Get(l);
        var ev = vm.ToObject(l, 1) as LuaEvent ?? throw new LuaArgumentException(1, "event", LuaStack.KindAt(l, 1));
        LuaFunction func = null;
        Delegate callback = null;
        if (LuaNative.lua_type(l, 2) == LuaNative.LUA_TFUNCTION) func = LuaStack.CheckLuaFunction(l, 2);
        else callback = vm.ToObject(l, 2) as Delegate ?? throw new LuaArgumentException(2, "function", LuaStack.KindAt(l, 2));
        vm.PushObject(l, new LuaEventChange(ev.Name, add, func, callback));
        return 1;
    }
}
