using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

public enum LogLevel { Error, Assert, Warning, Info, Exception }

public delegate void LogHandler(string message, string stackTrace, LogLevel level);

/// <summary>The log hooks of one world and the lines other threads logged for them.</summary>
internal sealed class LogState
{
    internal readonly ConcurrentQueue<(string msg, string stack, LogLevel level)> queued = new();
    internal LogHandler messageLogged;
    internal int mainThreadId = Environment.CurrentManagedThreadId;
}

/// <summary>
/// The engine log. Every line goes to the console at once; the <see cref="MessageLogged"/> event is raised on the
/// main thread (lines logged on other threads are queued and raised at the start of the next frame).
/// </summary>
public static class Log
{
    // The console is the process's: its lock, its repeat filter and whether lines go to it.
    static readonly object consoleLock = new();
    static readonly RepeatFilter consoleRepeats = new();
    // a handler that logs must not recurse into itself: one guard per thread
    [ThreadStatic] static bool raising;

    static LogState S => World.Current.LogState;

    /// <summary>Raised on the main thread for every line: message, stack trace, level. The handlers are the current world's.</summary>
    public static event LogHandler MessageLogged { add => S.messageLogged += value; remove => S.messageLogged -= value; }

    /// <summary>Write lines to the console (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Thread whose lines raise the event directly; the frame driver's thread.</summary>
    public static int MainThreadId { get => S.mainThreadId; set => S.mainThreadId = value; }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == S.mainThreadId;

    public static void Info(object message) => Write(LogLevel.Info, message?.ToString() ?? "Null", "");
    public static void Warning(object message) => Write(LogLevel.Warning, message?.ToString() ?? "Null", Stack());
    public static void Error(object message) => Write(LogLevel.Error, message?.ToString() ?? "Null", Stack());

    public static void Exception(Exception e)
    {
        if (e == null) return;
        Write(LogLevel.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
    }

    public static void Write(LogLevel level, string message, string stackTrace)
    {
        message ??= "";
        stackTrace ??= "";
        if (ConsoleEnabled)
        {
            lock (consoleLock)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                string prefix = level switch { LogLevel.Info => "", LogLevel.Warning => "[Warning] ", LogLevel.Exception => "[Exception] ", _ => "[Error] " };
                string text = prefix + message;
                if (level == LogLevel.Exception && stackTrace.Length > 0) text += Environment.NewLine + stackTrace;
                // the same block every frame is written once, then as a count
                bool pass = consoleRepeats.Pass(text, out string summary);
                if (summary != null) w.WriteLine(summary);
                if (pass) w.WriteLine(text);
            }
        }
        var s = S;
        if (s.messageLogged == null) return;
        if (Environment.CurrentManagedThreadId != s.mainThreadId) { s.queued.Enqueue((message, stackTrace, level)); return; }
        Raise(s, message, stackTrace, level);
    }

    static void Raise(LogState s, string message, string stack, LogLevel level)
    {
        if (raising) return;
        raising = true;
        try
        {
            var handlers = s.messageLogged;
            if (handlers == null) return;
            if (!handlers.HasSingleTarget)
            {
                // each handler on its own: one that fails must not keep the line from the others
                foreach (LogHandler h in handlers.GetInvocationList()) Call(h, message, stack, level);
            }
            else Call(handlers, message, stack, level);
        }
        finally { raising = false; }
    }

    static void Call(LogHandler h, string message, string stack, LogLevel level)
    {
        try { h(message, stack, level); }
        catch (System.Exception e)
        {
            if (ConsoleEnabled) lock (consoleLock) Console.Error.WriteLine("[Error] log handler failed: " + e.Message);
        }
    }

    /// <summary>Raises the event for lines queued by other threads. Called by the frame step.</summary>
    public static void DrainQueued() => Drain(S);

    internal static void Drain(LogState s)
    {
        while (s.queued.TryDequeue(out var q)) Raise(s, q.msg, q.stack, q.level);
    }

    static string Stack()
    {
        if (S.messageLogged == null) return "";
        return new StackTrace(2, false).ToString();
    }
}
