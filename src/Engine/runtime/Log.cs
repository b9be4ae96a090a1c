using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine;

public enum LogLevel { Error, Assert, Warning, Info, Exception }

public delegate void LogHandler(string message, string stackTrace, LogLevel level);

/// <summary>The log hooks of one world and the lines other threads logged for them.</summary>
internal sealed class LogState
{
    internal readonly ConcurrentQueue<(string msg, string stack, LogLevel level)> queued = new();
    internal LogHandler messageLogged;
    // the handlers that read stack traces: those of the event, and those that say so when asked
    internal LogHandler stackReaders;
    internal readonly List<(LogHandler handler, Func<bool> readsStack)> askedReaders = new();
    internal int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Whether some handler reads the stack trace of the line being raised now.</summary>
    internal bool StackWanted()
    {
        if (stackReaders != null) return true;
        for (int i = 0; i < askedReaders.Count; i++)
            if (askedReaders[i].readsStack?.Invoke() == true) return true;
        return false;
    }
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
    // the console line being put together (under the console lock)
    static char[] consoleLine = new char[256];
    // a handler that logs must not recurse into itself: one guard per thread
    [ThreadStatic] static bool raising;

    static LogState S => World.Current.LogState;

    /// <summary>Raised on the main thread for every line: message, stack trace, level. The handlers are the current world's.</summary>
    public static event LogHandler MessageLogged
    {
        add
        {
            var s = S;
            s.messageLogged += value;
            s.stackReaders += value;
        }
        remove
        {
            var s = S;
            s.messageLogged -= value;
            s.stackReaders -= value;
        }
    }

    /// <summary>
    /// Adds a handler of the current world's lines, raised like those of <see cref="MessageLogged"/>,
    /// that reads the stack traces of warnings and errors only while <paramref name="readsStackTraces"/>
    /// says so (null: never). While no handler reads them, a warning or error logged on the main
    /// thread reaches the handlers with an empty stack trace, which is then never taken.
    /// </summary>
    public static void Subscribe(LogHandler handler, Func<bool> readsStackTraces)
    {
        if (handler == null) return;
        var s = S;
        s.messageLogged += handler;
        s.askedReaders.Add((handler, readsStackTraces));
    }

    /// <summary>Removes a handler added by <see cref="Subscribe"/> (the last one added when it was added more than once).</summary>
    public static void Unsubscribe(LogHandler handler)
    {
        if (handler == null) return;
        var s = S;
        for (int i = s.askedReaders.Count - 1; i >= 0; i--)
        {
            if (!s.askedReaders[i].handler.Equals(handler)) continue;
            s.askedReaders.RemoveAt(i);
            s.messageLogged -= handler;
            return;
        }
    }

    /// <summary>Write lines to the console (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Thread whose lines raise the event directly; the frame driver's thread.</summary>
    public static int MainThreadId { get => S.mainThreadId; set => S.mainThreadId = value; }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == S.mainThreadId;

    public static void Info(object message) => Write(LogLevel.Info, message?.ToString() ?? "Null", "");
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object message) => WriteTraced(LogLevel.Warning, message?.ToString() ?? "Null");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object message) => WriteTraced(LogLevel.Error, message?.ToString() ?? "Null");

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
                string tail = level == LogLevel.Exception && stackTrace.Length > 0 ? stackTrace : "";
                // the line is put together in a kept buffer: a repeat held back costs nothing
                int length = prefix.Length + message.Length + (tail.Length > 0 ? Environment.NewLine.Length + tail.Length : 0);
                if (consoleLine.Length < length) consoleLine = new char[Math.Max(length, consoleLine.Length * 2)];
                var line = new Span<char>(consoleLine, 0, length);
                prefix.CopyTo(line);
                message.CopyTo(line[prefix.Length..]);
                if (tail.Length > 0)
                {
                    Environment.NewLine.CopyTo(line[(prefix.Length + message.Length)..]);
                    tail.CopyTo(line[(length - tail.Length)..]);
                }
                ReadOnlySpan<char> text = line;
                // the same block every frame is written once, then as a count
                // (a line that is the message alone is kept as it is, not copied)
                bool pass = text.Length == message.Length ? consoleRepeats.Pass(message, out string summary) : consoleRepeats.Pass(text, out summary);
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
                foreach (LogHandler h in Delegate.EnumerateInvocationList(handlers)) Call(h, message, stack, level);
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

    // A line with the stack of its caller (the frame above Warning or Error): taken on another
    // thread, whose lines are raised later on the main thread, or when a handler reads it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void WriteTraced(LogLevel level, string message)
    {
        var s = S;
        bool traced = s.messageLogged != null && (Environment.CurrentManagedThreadId != s.mainThreadId || s.StackWanted());
        Write(level, message, traced ? new StackTrace(2, false).ToString() : "");
    }
}
