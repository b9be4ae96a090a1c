namespace LuaRuntime;

/// <summary>
/// The host's gone rule as the bindings know it: an object of this class (or of one deriving from it) is gone while
/// the named bool property or field is true, and no other object is ever gone. The generator writes the rule as
/// <c>LuaBinder.GoneRule</c>; a VM whose host gives that delegate as <see cref="LuaHost.IsGone"/> has the FFI
/// entries of those classes read the flag in place instead of calling the rule (any other rule is called as ever).
/// <code>[assembly: LuaGoneFlag(typeof(Engine.EngineObject), "IsDestroyed")]</code>
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false, Inherited = false)]
public sealed class LuaGoneFlagAttribute : Attribute
{
    public LuaGoneFlagAttribute(Type type, string flag)
    {
        Type = type;
        Flag = flag;
    }

    public Type Type { get; }

    public string Flag { get; }
}
