namespace LuaRuntime;

/// <summary>
/// The host's rules for one VM: which host objects count as gone, pushers for the host's own value
/// types, the log sink, and the routine host. Each VM carries one (given at creation, or a default
/// one that knows no gone objects and logs to the console) and drops it with itself, so two VMs,
/// or two tests, never see each other's rules.
/// </summary>
public sealed class LuaHost
{
    /// <summary>True when a host object no longer exists (a destroyed engine object): it reads as nil.</summary>
    public Func<object, bool> IsGone { get; set; } = _ => false;

    /// <summary>
    /// Pushers for boxed host value types, used wherever an object is pushed by its run-time type. The
    /// structs named like a value-type row with its fields (the engine's vectors, colour...) need none.
    /// </summary>
    public Dictionary<Type, Action<IntPtr, object>> ValuePushers { get; } = new();

    public Action<string> Info { get; set; } = s => Console.WriteLine(s);
    public Action<string> Warning { get; set; } = s => Console.WriteLine(s);
    public Action<string> Error { get; set; } = s => Console.Error.WriteLine(s);

    /// <summary>The default of <see cref="MaxCallNesting"/>.</summary>
    public const int DefaultMaxCallNesting = 200;

    /// <summary>
    /// How deep calls from the host into the scripts may nest (a script calling a host function that calls a
    /// script function, and so on). Each level takes .NET and native stack: the main thread's 8 MB held about
    /// 9,900 levels, a 1.5 MB worker thread far fewer, and an overflow ends the process. The call one past the
    /// limit is a script error instead.
    /// </summary>
    public int MaxCallNesting { get; set; } = DefaultMaxCallNesting;

    /// <summary>The routine functions' binding (see <see cref="LuaRoutines.Register"/>).</summary>
    internal LuaRoutines.Binding Routines { get; set; }

    // The same host failure raised again and again (a script retrying in a loop) is logged once, then counted.
    string lastFailure;
    int lastFailureRepeats;

    internal void LogFailure(string text)
    {
        if (text == lastFailure)
        {
            lastFailureRepeats++;
            return;
        }
        if (lastFailureRepeats > 0) Error($"(the host failure before repeated {lastFailureRepeats} more times)");
        lastFailure = text;
        lastFailureRepeats = 0;
        Error(text);
    }
}
