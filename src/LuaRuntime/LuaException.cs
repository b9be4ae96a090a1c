namespace LuaRuntime;

/// <summary>A script error: raised by the VM, or by host code to become a script error.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>A wrong argument at a stack position ("{0} expected, got {1}").</summary>
public sealed class LuaArgumentException : LuaException
{
    public int Position { get; }

    public LuaArgumentException(int position, string expected, string got)
        : base($"bad argument #{position} ({string.Format("{0} expected, got {1}", expected, got)})")
    {
        Position = position;
    }
}
