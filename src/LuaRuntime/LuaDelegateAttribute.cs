namespace LuaRuntime;

/// <summary>
/// One row of the delegate factory's table: a callback type that scripts can make from a function.
/// The order of the attributes in the source is the order of the table.
/// <code>[assembly: LuaDelegate(typeof(System.Action))]</code>
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true, Inherited = false)]
public sealed class LuaDelegateAttribute : Attribute
{
    public LuaDelegateAttribute(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Dotted module path of the script constructor, in place of the type's namespace and enclosing types.</summary>
    public string Module { get; set; }
}

/// <summary>
/// The order in which the type registry opens its modules (dotted paths, "" for the global module);
/// modules not listed follow in the order they are first needed. A module left empty is not opened.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false, Inherited = false)]
public sealed class LuaModuleOrderAttribute : Attribute
{
    public LuaModuleOrderAttribute(params string[] modules) => Modules = modules;

    public string[] Modules { get; }
}
