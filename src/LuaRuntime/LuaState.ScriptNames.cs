namespace LuaRuntime;

public sealed unsafe partial class LuaState
{
    // The namespaces the scripts see host types under where they differ from the C# ones (see LuaNamespaceAttribute);
    // the type registry declares them before it registers anything.
    readonly Dictionary<string, string> namespaceRules = new();
    readonly Dictionary<Type, string> typeRules = new();

    /// <summary>The scripts see the types declared directly in a C# namespace under another namespace.</summary>
    public void MapNamespace(string hostNamespace, string scriptNamespace) => namespaceRules[hostNamespace ?? ""] = scriptNamespace ?? "";

    /// <summary>The scripts see a type (and the types nested in it) under another namespace; before any namespace rule.</summary>
    public void MapNamespace(Type type, string scriptNamespace) =>
        typeRules[type.IsGenericType ? type.GetGenericTypeDefinition() : type] = scriptNamespace ?? "";

    /// <summary>The namespace the scripts see a type under ("" for the global one).</summary>
    public string ScriptNamespace(Type t)
    {
        string ns = t.Namespace ?? "";
        if (typeRules.Count == 0 && namespaceRules.Count == 0) return ns;
        for (Type o = t; o != null; o = o.DeclaringType)
            if (typeRules.TryGetValue(o.IsGenericType ? o.GetGenericTypeDefinition() : o, out string s)) return s;
        return namespaceRules.TryGetValue(ns, out string mapped) ? mapped : ns;
    }

    /// <summary>A type's full name as the scripts see it (nested types joined by dots), or null when it has none.</summary>
    public string ScriptFullName(Type t) => InScriptNamespace(t, t.FullName?.Replace('+', '.'));

    /// <summary>A text that names the type by its C# namespace first, with the namespace the scripts see in its place.</summary>
    public string InScriptNamespace(Type t, string text)
    {
        if (text == null) return null;
        string ns = t.Namespace ?? "";
        string mapped = ScriptNamespace(t);
        if (mapped == ns) return text;
        string rest;
        if (ns.Length == 0) rest = text;
        else if (text.Length > ns.Length && text[ns.Length] == '.' && text.StartsWith(ns, StringComparison.Ordinal)) rest = text[(ns.Length + 1)..];
        else return text;
        return mapped.Length == 0 ? rest : mapped + "." + rest;
    }

    /// <summary>The scripts' full name of a type, by the VM of the stack l when there is one.</summary>
    internal static string ScriptFullName(IntPtr l, Type t)
    {
        LuaState vm = null;
        try { vm = Get(l); }
        catch (Exception) { /* no live VM: the C# name */ }
        return (vm != null ? vm.ScriptFullName(t) : t.FullName?.Replace('+', '.')) ?? t.Name;
    }
}
