using mom;

/// <summary>A session handler that ignores every event: the network benchmarks measure the transport, not the handling.</summary>
sealed class Quiet : IDispatcher
{
    public void OnPush(Session session, byte[] data) { }
    public void OnRequest(Session session, byte[] data, Action<Result> answer) { }
    public void OnClose(Session session, SessionCloseReason reason) { }
    public void OnOpen(Session session) { }
    public void OnError(string msg) { }
}

/// <summary>A message-library log that drops every line, for the stretches whose expected warnings are not what is measured.</summary>
sealed class SilentLog : ILog
{
    public void Debug(string message) { }
    public void Error(string message) { }
    public void Error(string format, params object[] args) { }
    public void Fatal(string format, params object[] args) { }
    public void Warn(object message) { }
    public void Warn(string message) { }
    public void Warn(string format, params object[] args) { }
    public void Exception(string message, Exception e) { }
}
