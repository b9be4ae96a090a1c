namespace mom;

/// <summary>Why a session closed; the name is what the scripts receive with "OnClose".</summary>
public enum SessionCloseReason
{
    Stop = 0,
    ClosedByRemotePeer = 1,
    ReadError = 2,
    WriteError = 3,
    PackError = 4,
    Replaced = 5,
}

/// <summary>The event handler of a session and its client.</summary>
public interface IDispatcher
{
    void OnPush(Session session, byte[] data);
    void OnRequest(Session session, byte[] data, Action<Result> answer);
    void OnClose(Session session, SessionCloseReason reason);
    void OnOpen(Session session);
    void OnError(string msg);
}

/// <summary>A dispatcher that only warns; server requests are answered with code 6 (nobody handles them).</summary>
public class DefaultDispatcher : IDispatcher
{
    public virtual void OnRequest(Session session, byte[] data, Action<Result> answer)
    {
        Logger.Ins.Warn("You should override OnRequest.");
        answer?.Invoke(new Result(6));
    }

    public virtual void OnPush(Session session, byte[] data) => Logger.Ins.Warn("You should override OnPush.");

    public virtual void OnClose(Session session, SessionCloseReason reason) => Logger.Ins.Warn("You should override OnClose.");

    public virtual void OnOpen(Session session) => Logger.Ins.Warn("You should override OnOpen.");

    public virtual void OnError(string msg) => Logger.Ins.Warn("You should override OnError.");
}

/// <summary>
/// The client's dispatcher around its owner's: logs opens, errors and closes, forwards every event,
/// and lets the client react to a close after its owner has seen it.
/// </summary>
public sealed class InternalDispatcher : IDispatcher
{
    readonly IDispatcher _dispatcher;
    readonly Action<Session, SessionCloseReason> _closeHandler;

    public InternalDispatcher(IDispatcher dispatcher, Action<Session, SessionCloseReason> closeHandler)
    {
        _dispatcher = dispatcher ?? new DefaultDispatcher();
        _closeHandler = closeHandler;
    }

    public void OnPush(Session session, byte[] data) => _dispatcher.OnPush(session, data);

    public void OnRequest(Session session, byte[] data, Action<Result> answer) => _dispatcher.OnRequest(session, data, answer);

    public void OnOpen(Session session)
    {
        Logger.Ins.Debug(string.Format("{0} connected!", session.Name));
        _dispatcher.OnOpen(session);
    }

    public void OnError(string msg)
    {
        Logger.Ins.Error(msg);
        _dispatcher.OnError(msg);
    }

    public void OnClose(Session session, SessionCloseReason reason)
    {
        Logger.Ins.Debug(string.Format("{0} closed by {1}!", session.Name, reason));
        try { _dispatcher.OnClose(session, reason); }
        finally { _closeHandler?.Invoke(session, reason); }
    }
}

/// <summary>A locked last-in-first-out stack.</summary>
public sealed class ConcurrentStack<T>
{
    readonly object _lock = new();
    readonly Stack<T> _items = new();

    public int Count
    {
        get { lock (_lock) return _items.Count; }
    }

    public void Push(T item)
    {
        lock (_lock) _items.Push(item);
    }

    public bool TryPop(out T item)
    {
        lock (_lock) return _items.TryPop(out item);
    }
}
