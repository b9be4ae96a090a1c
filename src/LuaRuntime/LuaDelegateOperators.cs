using System.Runtime.InteropServices;
using System.Text;
using static LuaRuntime.LuaNative;

namespace LuaRuntime;

/// <summary>
/// "+" and "-" on callback values in the scripts, installed on the one class table every callback
/// is pushed with. The delegate factory supplies the conversion and the removal it owns.
/// </summary>
public static unsafe class LuaDelegateOperators
{
    /// <summary>Converts a script function into a callback of a run-time type (the factory's untyped creation).</summary>
    public static Func<Type, LuaFunction, Delegate> Create;

    /// <summary>Removes a callback's handler from a multicast callback (the factory's removal by callback).</summary>
    public static Func<Delegate, Delegate, Delegate> Remove;

    /// <summary>Puts "__add" and "__sub" on the callback class table of the VM.</summary>
    public static void Install(LuaState vm)
    {
        IntPtr l = vm.L;
        int top = lua_gettop(l);
        vm.PushClassTable(typeof(Delegate));
        if (lua_type(l, -1) == LUA_TTABLE)
        {
            LuaState.PushHostFunction(l, &Add);
            RawSetField(l, -2, "__add");
            LuaState.PushHostFunction(l, &Sub);
            RawSetField(l, -2, "__sub");
        }
        lua_settop(l, top);
    }

    /// <summary>callback + function, function + callback, callback + callback: the callback's entries first.</summary>
    [UnmanagedCallersOnly]
    static int Add(IntPtr l)
    {
        try
        {
            LuaStack.CheckArgsCount(l, 2);
            LuaState vm = LuaState.Get(l);
            int at = vm.ToObject(l, 1) is Delegate ? 1 : 2;
            var d = vm.ToObject(l, at) as Delegate ?? throw new LuaArgumentException(at, "Delegate", LuaStack.KindAt(l, at));
            int other = 3 - at;
            Delegate added;
            if (lua_type(l, other) == LUA_TFUNCTION)
            {
                var create = Create ?? throw new LuaException("the delegate factory is not initialised");
                added = create(d.GetType(), LuaStack.CheckLuaFunction(l, other));
            }
            else added = vm.ToObject(l, other) as Delegate ?? throw new LuaArgumentException(other, "function", LuaStack.KindAt(l, other));
            vm.PushObject(l, Delegate.Combine(d, added));
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }

    /// <summary>
    /// callback - function: the first handler backed by that function without a self table goes, and its
    /// function handle is released; callback - callback: the factory's removal by callback.
    /// </summary>
    [UnmanagedCallersOnly]
    static int Sub(IntPtr l)
    {
        try
        {
            LuaStack.CheckArgsCount(l, 2);
            LuaState vm = LuaState.Get(l);
            var d = vm.ToObject(l, 1) as Delegate ?? throw new LuaArgumentException(1, "Delegate", LuaStack.KindAt(l, 1));
            Delegate result;
            if (lua_type(l, 2) == LUA_TFUNCTION)
            {
                LuaFunction func = LuaStack.CheckLuaFunction(l, 2);
                result = d;
                foreach (Delegate entry in d.GetInvocationList())
                {
                    if (entry.Target is not LuaDelegateTarget target || target.Equals(null)) continue;
                    if (!LuaRef.Same(target.Function, func) || !LuaRef.Same(target.Self, null)) continue;
                    result = Delegate.Remove(d, entry);
                    target.Function.Release();
                    break;
                }
                func.Release();   // the use taken to compare
            }
            else
            {
                var dg = vm.ToObject(l, 2) as Delegate ?? throw new LuaArgumentException(2, "function", LuaStack.KindAt(l, 2));
                var remove = Remove ?? throw new LuaException("the delegate factory is not initialised");
                result = remove(d, dg);
            }
            vm.PushObject(l, result);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(l, e); }
    }
}

/// <summary>How callback types are named in the factory's messages.</summary>
public static class LuaDelegateNames
{
    static readonly Dictionary<Type, string> BuiltIn = new()
    {
        [typeof(bool)] = "bool", [typeof(byte)] = "byte", [typeof(char)] = "char", [typeof(decimal)] = "decimal",
        [typeof(double)] = "double", [typeof(short)] = "short", [typeof(int)] = "int", [typeof(long)] = "long",
        [typeof(object)] = "object", [typeof(sbyte)] = "sbyte", [typeof(float)] = "float", [typeof(string)] = "string",
        [typeof(ushort)] = "ushort", [typeof(uint)] = "uint", [typeof(ulong)] = "ulong",
    };

    /// <summary>
    /// A type as the scripts' messages name it: "System.Func&lt;int,int&gt;", "Outer.Inner",
    /// built-in type arguments by their short names, arrays with "[]".
    /// </summary>
    public static string DisplayName(Type t) => Name(null, t, false);

    /// <summary>A type as the scripts of a VM name it, in the namespaces they see (the C# ones without a VM).</summary>
    public static string DisplayName(LuaState vm, Type t) => Name(vm, t, false);

    static string Name(LuaState vm, Type t, bool argument)
    {
        if (argument && BuiltIn.TryGetValue(t, out string s)) return s;
        if (t.IsArray) return Name(vm, t.GetElementType(), true) + "[]";
        if (!t.IsGenericType) return vm?.ScriptFullName(t) ?? (t.FullName ?? t.Name).Replace('+', '.');
        var sb = new StringBuilder();
        string ns = vm != null ? vm.ScriptNamespace(t) : t.Namespace;
        if (!string.IsNullOrEmpty(ns)) sb.Append(ns).Append('.');
        var outer = new List<string>();
        for (Type c = t.DeclaringType; c != null; c = c.DeclaringType) outer.Insert(0, StripArity(c.Name));
        foreach (string o in outer) sb.Append(o).Append('.');
        sb.Append(StripArity(t.Name)).Append('<');
        Type[] args = t.GetGenericArguments();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Name(vm, args[i], true));
        }
        return sb.Append('>').ToString();
    }

    static string StripArity(string n)
    {
        int tick = n.IndexOf('`');
        return tick >= 0 ? n[..tick] : n;
    }
}
