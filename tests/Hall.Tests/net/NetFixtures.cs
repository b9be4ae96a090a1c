using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using mom;
using BlockingCollection = System.Collections.Concurrent.BlockingCollection<string>;

namespace Hall.Tests.Net;

/// <summary>Script lines the launcher tests start with.</summary>
public static class LauncherScripts
{
    /// <summary>A trigger that lists each event as "event:arg:bytes" in the global events, and the UI loop that hands events to it.</summary>
    public const string EventsAndUiLoop = @"
            events = {}
            function trigger(evt, arg, bytes) events[#events + 1] = evt .. ':' .. arg .. ':' .. bytes end
            local go = Engine.SceneObject.New('UiLoop')
            go:AddComponent(IO.UiLoop)
";
}

/// <summary>
/// A loopback listener whose accept queue is full: a connect to its port is never answered. It
/// never accepts; four connects fill its queue, and they are closed before it is.
/// </summary>
public sealed class UnansweredListener : IDisposable
{
    readonly Socket full = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly List<Socket> fillers;
    readonly List<Task> connects;
    public readonly int Port;

    public UnansweredListener()
    {
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        Port = ((IPEndPoint)full.LocalEndPoint).Port;
        fillers = System.Linq.Enumerable.Range(0, 4).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToList();
        connects = fillers.Select(s => s.ConnectAsync(IPAddress.Loopback, Port)).ToList();
    }

    public void Dispose()
    {
        foreach (var s in fillers) s.Dispose();
        full.Dispose();
        // A filler whose connect was still waiting ends with "Operation canceled": a faulted task
        // left unobserved would come back on the finalizer thread in a later test, as an
        // unobserved task exception (a crash report).
        try { Task.WaitAll(connects.ToArray(), 5000); }
        catch (AggregateException) { }
        foreach (var t in connects) _ = t.Exception;
    }
}

/// <summary>A network loop of the test's own, run on a background thread and stopped at the end.</summary>
public sealed class LoopRun : IDisposable
{
    public readonly Loop Loop = new();
    readonly Thread thread;

    public LoopRun()
    {
        thread = new Thread(Loop.Run) { IsBackground = true, Name = "test loop" };
        thread.Start();
    }

    /// <summary>Runs the function as a loop job and waits for its result.</summary>
    public T On<T>(Func<T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Enqueue(() =>
        {
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
        });
        Assert.True(((IAsyncResult)done.Task).AsyncWaitHandle.WaitOne(5000), "the loop did not run the job");
        return done.Task.GetAwaiter().GetResult();
    }

    public void On(Action a) => On(() => { a(); return 0; });

    public void Dispose()
    {
        Loop.Stop();
        thread.Join(2000);
    }
}

/// <summary>Collects the library's log lines with their level.</summary>
public sealed class LogCapture : ILog, IDisposable
{
    readonly ILog previous = Logger.Ins;
    public readonly ConcurrentQueue<string> Lines = new();

    public LogCapture() => Logger.Ins = this;

    void Add(string level, string text) => Lines.Enqueue(level + " " + text);

    public void Debug(string message) => Add("Debug", message);
    public void Error(string message) => Add("Error", message);
    public void Error(string format, params object[] args) => Add("Error", string.Format(format, args));
    public void Fatal(string format, params object[] args) => Add("Fatal", string.Format(format, args));
    public void Warn(object message) => Add("Warn", message?.ToString());
    public void Warn(string message) => Add("Warn", message);
    public void Warn(string format, params object[] args) => Add("Warn", string.Format(format, args));
    public void Exception(string message, Exception e) => Add("Exception", message + ": " + e.Message);

    public bool Has(string start) => Lines.Any(l => l.StartsWith(start));

    public void Dispose() => Logger.Ins = previous;
}

/// <summary>A dispatcher that writes every event as one line ("open", "push:text", "close:Reason", "error:text", "request:text").</summary>
public sealed class EventLog : IDispatcher
{
    public readonly BlockingCollection Events = new();
    public Result Answer;

    public void OnPush(Session session, byte[] data) => Events.Add("push:" + Encoding.UTF8.GetString(data));

    public void OnRequest(Session session, byte[] data, Action<Result> answer)
    {
        Events.Add("request:" + Encoding.UTF8.GetString(data));
        if (Answer != null) answer(Answer);
    }

    public void OnClose(Session session, SessionCloseReason reason) => Events.Add("close:" + reason);

    public void OnOpen(Session session) => Events.Add("open");

    public void OnError(string msg) => Events.Add("error:" + msg);

    /// <summary>The next event, or "(none)" after the timeout.</summary>
    public string Next(int timeoutMs = 5000) => Events.TryTake(out var e, timeoutMs) ? e : "(none)";

    /// <summary>The next event that starts with the prefix (earlier ones are skipped).</summary>
    public string NextStarting(string prefix, int timeoutMs = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            string e = Next((int)Math.Max(1, (until - DateTime.UtcNow).TotalMilliseconds));
            if (e.StartsWith(prefix)) return e;
        }
        return "(none)";
    }
}

public static class Net
{
    public static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    public static string Text(byte[] b) => b == null ? null : Encoding.UTF8.GetString(b);

    /// <summary>A socket connected to the peer over IPv4 loopback.</summary>
    public static Socket Connect(int port)
    {
        var s = SocketExt.CreateTcpSocket(AddressFamily.InterNetwork);
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return s;
    }

    /// <summary>Waits until the condition holds or the timeout passes.</summary>
    public static bool Eventually(Func<bool> condition, int timeoutMs = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }
}
