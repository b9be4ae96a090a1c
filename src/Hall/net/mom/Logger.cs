namespace mom;

/// <summary>The message library's logging interface; every line of the library goes to <see cref="Logger.Ins"/>.</summary>
public interface ILog
{
    void Debug(string message);
    void Error(string message);
    void Error(string format, params object[] args);
    void Fatal(string format, params object[] args);
    void Warn(object message);
    void Warn(string message);
    void Warn(string format, params object[] args);
    void Exception(string message, System.Exception e);
}

/// <summary>The library's active logger. The host replaces it with its relay when the loop thread starts.</summary>
public static class Logger
{
    /// <summary>The logger of the current context (see <see cref="NetworkContext.Current"/>).</summary>
    public static ILog Ins
    {
        get => NetworkContext.Current.Log;
        set => NetworkContext.Current.Log = value;
    }
}

/// <summary>Writes one line per call to standard output.</summary>
public class DefaultLogger : ILog
{
    public void Debug(string message) => Write(message);
    public void Error(string message) => Write(message);
    public void Error(string format, params object[] args) => Write(Format(format, args));
    public void Fatal(string format, params object[] args) => Write(Format(format, args));
    public void Warn(object message) => Write(message?.ToString());
    public void Warn(string message) => Write(message);
    public void Warn(string format, params object[] args) => Write(Format(format, args));

    public void Exception(string message, System.Exception e) =>
        Write(string.Format("{0}:{1}:{2}", message, ExceptionText(e), e?.StackTrace));

    /// <summary>The inner failure's message when it has one, else the failure's own.</summary>
    internal static string ExceptionText(System.Exception e) =>
        e == null ? "" : !string.IsNullOrEmpty(e.InnerException?.Message) ? e.InnerException.Message : e.Message;

    /// <summary>A format filled with its values; a format without values, or one that does not fit them, as it stands.</summary>
    internal static string Format(string format, object[] args)
    {
        if (format == null) return "";
        if (args == null) return format;
        try { return string.Format(format, args); }
        catch (FormatException) { return format; }
    }

    static void Write(string line) => Console.Out.WriteLine(line ?? "");
}
