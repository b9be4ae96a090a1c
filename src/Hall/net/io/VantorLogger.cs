using Engine;

namespace IO;

/// <summary>
/// The host's logger for the message library. The library logs from its loop and socket threads
/// while the engine log belongs to the main thread, so each call only queues one job on
/// <see cref="UiLoop"/>; the job formats and writes the line when the main thread drains. Without
/// any queue the line goes straight to the console, so that logging never fails in the caller.
/// </summary>
public class Tarvix_VantorLogger : mom.ILog
{
    public virtual void Debug(string message) => Queue(() => Log.Info(message));
    public virtual void Error(string message) => Queue(() => Log.Error(message));
    public virtual void Error(string format, params object[] args) => Queue(() => Log.Error(Format(format, args)));
    public virtual void Fatal(string format, params object[] args) => Queue(() => Log.Error(Format(format, args)));
    public virtual void Warn(object message) => Queue(() => Log.Warning(message));
    public virtual void Warn(string message) => Queue(() => Log.Warning(message));
    public virtual void Warn(string format, params object[] args) => Queue(() => Log.Warning(Format(format, args)));
    public virtual void Exception(string message, System.Exception e) => Queue(() => Log.Exception(e));

    public virtual void Debug(object message) => Queue(() => Log.Info(message));
    public virtual void Debug(string format, params object[] args) => Queue(() => Log.Info(Format(format, args)));
    public virtual void Error(object message) => Queue(() => Log.Error(message));
    public virtual void Fatal(object message) => Queue(() => Log.Error(message));
    public virtual void Fatal(string message) => Queue(() => Log.Error(message));
    public virtual void Info(object message) => Queue(() => Log.Info(message));
    public virtual void Info(string message) => Queue(() => Log.Info(message));
    public virtual void Info(string format, params object[] args) => Queue(() => Log.Info(Format(format, args)));

    public void Startup() { }

    public virtual void Shutdown() { }

    static string Format(string format, object[] args) => mom.DefaultLogger.Format(format, args);

    // the run the logger was made in: its lines never reach the queue of a later run
    readonly HallCore.NetState net = HallCore.HallRun.Current.Net;

    void Queue(Action write)
    {
        if (net.IsEnded) return;
        var ui = net.UiLoop;
        if (ui != null) ui.Perform(write);
        else write();
    }
}

/// <summary>A component with an application-quit hook that does nothing.</summary>
public class EditorSocketClose : Component
{
}
