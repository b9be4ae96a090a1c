namespace LuaRuntime;

/// <summary>
/// The namespace the scripts see host types under, in place of their C# namespace: in module paths,
/// full names, error texts and constructor names. Given a namespace, it applies to every type declared
/// directly in it; given a type (its generic definition for a generic one), to that type and the types
/// nested in it, before any namespace rule.
/// <code>[assembly: LuaNamespace("Engine.Tweening", "Motion.Tweening")]</code>
/// <code>[assembly: LuaNamespace(typeof(Engine.Tweening.ValueGetter&lt;&gt;), "Motion.Tweening.Core")]</code>
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true, Inherited = false)]
public sealed class LuaNamespaceAttribute : Attribute
{
    public LuaNamespaceAttribute(string hostNamespace, string scriptNamespace)
    {
        HostNamespace = hostNamespace;
        ScriptNamespace = scriptNamespace;
    }

    public LuaNamespaceAttribute(Type type, string scriptNamespace)
    {
        Type = type;
        ScriptNamespace = scriptNamespace;
    }

    /// <summary>The C# namespace the rule applies to (null for a type rule).</summary>
    public string HostNamespace { get; }

    /// <summary>The type the rule applies to (null for a namespace rule).</summary>
    public Type Type { get; }

    /// <summary>The dotted namespace the scripts see ("" for the global one).</summary>
    public string ScriptNamespace { get; }
}
