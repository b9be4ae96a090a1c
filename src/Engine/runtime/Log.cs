using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine;

public enum LogLevel { Error, Assert, Warning, Info, Exception }

public delegate void LogHandler(string message, string stackTrace, LogLevel level);

/// <summary>
/// A log handler that reads the message only while it runs: it gets the line's characters, which
/// need not be a managed string (a line put together in a buffer reaches it as it is).
/// </summary>
public delegate void LogTextHandler(LogText message, string stackTrace, LogLevel level);

/// <summary>A log message as characters, with its managed string when the line came as one.</summary>
public readonly ref struct LogText
{
    readonly string text;

    internal LogText(ReadOnlySpan<char> chars, string text)
    {
        Chars = chars;
        this.text = text;
    }

    public ReadOnlySpan<char> Chars { get; }

    /// <summary>The message as a string: the line's own when it came as one, else a new one.</summary>
    public override string ToString() => text ?? new string(Chars);
}

/// <summary>The log hooks of one world and the lines other threads logged for them.</summary>
internal sealed class LogState
{
    internal readonly ConcurrentQueue<(string msg, string stack, LogLevel level)> queued = new();

    /// <summary>One handler: of whole strings or of characters, and whether it reads stack traces.</summary>
    internal readonly record struct Hook(LogHandler Text, LogTextHandler Chars, bool AlwaysStack, Func<bool> ReadsStack);

    // in the order added; replaced whole on each change, so a line raised meanwhile keeps its list
    internal Hook[] hooks = [];
    internal int mainThreadId = Environment.CurrentManagedThreadId;

    internal bool Any => hooks.Length > 0;

    internal void Add(Hook hook)
    {
        var list = new Hook[hooks.Length + 1];
        hooks.CopyTo(list, 0);
        list[^1] = hook;
        hooks = list;
    }

    /// <summary>Removes the last hook the test matches; false when none does.</summary>
    internal bool RemoveLast(Func<Hook, bool> match)
    {
        var list = hooks;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!match(list[i])) continue;
            var rest = new Hook[list.Length - 1];
            Array.Copy(list, 0, rest, 0, i);
            Array.Copy(list, i + 1, rest, i, list.Length - i - 1);
            hooks = rest;
            return true;
        }
        return false;
    }

    /// <summary>Whether some handler reads the stack trace of the line being raised now.</summary>
    internal bool StackWanted()
    {
        var list = hooks;
        for (int i = 0; i < list.Length; i++)
            if (list[i].AlwaysStack || list[i].ReadsStack?.Invoke() == true) return true;
        return false;
    }
}

/// <summary>
/// The engine log. Every line goes to the console at once; the <see cref="MessageLogged"/> event is raised on the
/// main thread (lines logged on other threads are queued and raised at the start of the next frame).
/// </summary>
public static class Log
{
    // The console is the process's (one standard output for every world): its lock, its repeat
    // filter and its line buffer are one object; whether lines go to it is ConsoleEnabled.
    static readonly ConsoleOut console = new();
    // a handler that logs must not recurse into itself: one guard per thread
    [ThreadStatic] static bool raising;

    static LogState S => World.Current.LogState;

    /// <summary>Raised on the main thread for every line: message, stack trace, level. The handlers are the current world's.</summary>
    public static event LogHandler MessageLogged
    {
        add
        {
            if (value != null) S.Add(new LogState.Hook(value, null, true, null));
        }
        remove
        {
            if (value != null) S.RemoveLast(h => h.Text != null && h.AlwaysStack && h.Text.Equals(value));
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
        S.Add(new LogState.Hook(handler, null, false, readsStackTraces));
    }

    /// <summary>
    /// As <see cref="Subscribe(LogHandler, Func{bool})"/> for a handler that reads the line's
    /// characters during the call only: a line logged as characters (<see cref="InfoText"/>) then
    /// reaches it without a managed string being made for it.
    /// </summary>
    public static void Subscribe(LogTextHandler handler, Func<bool> readsStackTraces)
    {
        if (handler == null) return;
        S.Add(new LogState.Hook(null, handler, false, readsStackTraces));
    }

    /// <summary>Removes a handler added by <see cref="Subscribe(LogHandler, Func{bool})"/> (the last one added when it was added more than once).</summary>
    public static void Unsubscribe(LogHandler handler)
    {
        if (handler == null) return;
        S.RemoveLast(h => h.Text != null && !h.AlwaysStack && h.Text.Equals(handler));
    }

    /// <summary>Removes a handler added by <see cref="Subscribe(LogTextHandler, Func{bool})"/> (the last one added when it was added more than once).</summary>
    public static void Unsubscribe(LogTextHandler handler)
    {
        if (handler == null) return;
        S.RemoveLast(h => h.Chars != null && h.Chars.Equals(handler));
    }

    /// <summary>Write lines to the console (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Thread whose lines raise the event directly; the frame driver's thread.</summary>
    public static int MainThreadId { get => S.mainThreadId; set => S.mainThreadId = value; }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == S.mainThreadId;

    public static void Info(object message) => Write(LogLevel.Info, message?.ToString() ?? "Null", "");

    /// <summary>
    /// An information line given as characters (say, put together in a buffer): the console and the
    /// handlers of characters take them as they are; a managed string is made only for a handler
    /// of strings or for a line logged off the main thread.
    /// </summary>
    public static void InfoText(ReadOnlySpan<char> message) => Emit(LogLevel.Info, message, null, "");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object message) => WriteTraced(LogLevel.Warning, message?.ToString() ?? "Null");

    /// <summary>A warning given as characters, as <see cref="InfoText"/>; its stack trace starts at the caller, as with <see cref="Warning"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningText(ReadOnlySpan<char> message)
    {
        var s = S;
        bool traced = s.Any && (Environment.CurrentManagedThreadId != s.mainThreadId || s.StackWanted());
        Emit(LogLevel.Warning, message, null, traced ? new StackTrace(1, false).ToString() : "");
    }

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
        Emit(level, message, message, stackTrace ?? "");
    }

    // One line: its characters, and its managed string when the caller has one (else null: made
    // only where a handler of strings or the queue of another thread's lines needs it).
    static void Emit(LogLevel level, ReadOnlySpan<char> chars, string message, string stackTrace)
    {
        if (ConsoleEnabled) console.Write(level, chars, stackTrace);
        var s = S;
        if (!s.Any) return;
        if (Environment.CurrentManagedThreadId != s.mainThreadId) { s.queued.Enqueue((message ?? new string(chars), stackTrace, level)); return; }
        Raise(s, chars, message, stackTrace, level);
    }

    static void Raise(LogState s, ReadOnlySpan<char> chars, string message, string stack, LogLevel level)
    {
        if (raising) return;
        raising = true;
        try
        {
            // each handler on its own: one that fails must not keep the line from the others
            var hooks = s.hooks;
            for (int i = 0; i < hooks.Length; i++)
            {
                var h = hooks[i];
                try
                {
                    if (h.Chars != null) h.Chars(new LogText(message ?? chars, message), stack, level);
                    else h.Text(message ??= new string(chars), stack, level);
                }
                catch (System.Exception e)
                {
                    if (ConsoleEnabled) console.WriteError("[Error] log handler failed: " + e.Message);
                }
            }
        }
        finally { raising = false; }
    }

    /// <summary>Raises the event for lines queued by other threads. Called by the frame step.</summary>
    public static void DrainQueued() => Drain(S);

    internal static void Drain(LogState s)
    {
        while (s.queued.TryDequeue(out var q)) Raise(s, q.msg, q.msg, q.stack, q.level);
    }

    // A line with the stack of its caller (the frame above Warning or Error): taken on another
    // thread, whose lines are raised later on the main thread, or when a handler reads it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void WriteTraced(LogLevel level, string message)
    {
        var s = S;
        bool traced = s.Any && (Environment.CurrentManagedThreadId != s.mainThreadId || s.StackWanted());
        Write(level, message, traced ? new StackTrace(2, false).ToString() : "");
    }
}

/// <summary>
/// The process's console: each line put together in a kept buffer, written once and then, while it
/// repeats, as a count (<see cref="RepeatFilter"/>); every write under its own lock.
/// </summary>
sealed class ConsoleOut
{
    readonly object gate = new();
    readonly RepeatFilter repeats = new();
    char[] line = new char[256];

    public void Write(LogLevel level, ReadOnlySpan<char> chars, string stackTrace)
    {
        lock (gate)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            string prefix = level switch { LogLevel.Info => "", LogLevel.Warning => "[Warning] ", LogLevel.Exception => "[Exception] ", _ => "[Error] " };
            string tail = level == LogLevel.Exception && stackTrace.Length > 0 ? stackTrace : "";
            // a repeat held back costs nothing
            int length = prefix.Length + chars.Length + (tail.Length > 0 ? Environment.NewLine.Length + tail.Length : 0);
            if (line.Length < length) line = new char[Math.Max(length, line.Length * 2)];
            var text = new Span<char>(line, 0, length);
            prefix.CopyTo(text);
            chars.CopyTo(text[prefix.Length..]);
            if (tail.Length > 0)
            {
                Environment.NewLine.CopyTo(text[(prefix.Length + chars.Length)..]);
                tail.CopyTo(text[(length - tail.Length)..]);
            }
            // the same block every frame is written once, then as a count
            bool pass = repeats.Pass(text, out ReadOnlySpan<char> summary);
            if (!summary.IsEmpty) w.WriteLine(summary);
            if (pass) w.WriteLine(text);
        }
    }

    /// <summary>A line of the log's own, past the repeat filter.</summary>
    public void WriteError(string text)
    {
        lock (gate) Console.Error.WriteLine(text);
    }
}
