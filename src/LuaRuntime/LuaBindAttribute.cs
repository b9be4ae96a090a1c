namespace LuaRuntime;

/// <summary>
/// One entry of the binding configuration: a host type the bindings generator makes a binding for.
/// The order of the attributes in the source is the order of registration and of the alias chunk.
/// <code>[assembly: LuaBind(typeof(Engine.Transform))]</code>
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true, Inherited = false)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Dotted module path the type is registered in, in place of its namespace ("" for the global module).</summary>
    public string Module { get; set; }

    /// <summary>Registers the type as a static library (functions and variables, no instances) even when it is not a static class.</summary>
    public bool StaticLibrary { get; set; }

    /// <summary>
    /// Calls the type's members that take and give only numbers and booleans through LuaJIT's FFI, which the
    /// JIT compiles into the calling trace. Only for members that never call back into the scripts (an FFI
    /// call must not re-enter the VM): plain arithmetic, clocks, settings. Scripts see the same results and errors.
    /// Not given, only the members that are a plain memory access take the FFI: number and boolean instance
    /// fields and the accessors of auto-implemented properties that cannot be overridden. False: none does.
    /// </summary>
    public bool FastCalls { get; set; }

    /// <summary>
    /// Members (by name: methods, properties, fields, static or not) called through LuaJIT's FFI whatever
    /// <see cref="FastCalls"/> says, when they take and give only numbers, booleans, enumerations and the
    /// value types of <c>ValueTypeRows</c>. The binding line vouches that they never call back into the scripts:
    /// the generator refuses (LUAB004) a marked member whose source it sees calling a callback or the runtime,
    /// and at run time a call into the scripts from inside one fails as a script error instead of re-entering the VM.
    /// </summary>
    public string[] FastMembers { get; set; }
}
