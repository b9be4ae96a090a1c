using System.Net;
using System.Net.Sockets;

namespace mom;

/// <summary>Sockets as the library makes them.</summary>
public static class SocketExt
{
    public static Socket CreateTcpSocket(AddressFamily family)
    {
        var s = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.LingerState = new LingerOption(false, 0);
        return s;
    }
}

/// <summary>
/// The TCP client of the message library: resolves the server, connects, makes one session per
/// connection, checks liveness with a periodic keep-alive and reconnects after a delay when the
/// connection is lost or cannot be made. Everything after the first start runs on the loop.
/// </summary>
public class Client
{
    public sealed class Config
    {
        public string Host;
        public int Port;
        public uint ReconnectDelay = 2000;
        public uint KeepAliveInterval = 10000;
        public uint KeepAliveCountDeadLine = 5;
        public bool AutoReconnectEnabled = true;
        public IDispatcher Dispatcher;
    }

    /// <summary>Name resolution of the current context; replaceable so that tests never leave the machine.</summary>
    internal static Func<string, IPAddress[]> Resolver
    {
        get => NetworkContext.Current.Resolver;
        set => NetworkContext.Current.Resolver = value;
    }

    readonly Config _config;
    readonly IDispatcher _dispatcher;
    readonly Scheduler _scheduler;
    readonly Loop _loop;

    // the library state of this object's loop: completions on I/O threads count, pool and log there
    NetworkContext Context => _loop.Context ?? NetworkContext.Current;
    readonly Action _keepAlive, _reconnect;
    Socket _underlineSocket;
    SocketAsyncEventArgs _connectEvent;
    bool _stopped;
    // Each start or stop opens a new attempt; results that carry an older number are dropped.
    int _attempt;
    IPAddress[] _addresses = Array.Empty<IPAddress>();

    public Client(Config config) : this(config, null) { }

    /// <summary>A client whose jobs and timers belong to the given loop (by default the process's).</summary>
    public Client(Config config, Loop loop)
    {
        _config = config ?? throw new ArgumentNullException(null, "Config is null.");
        _loop = loop ?? Loop.Ins;
        _scheduler = new Scheduler(_loop.TimerMgr);
        _dispatcher = new InternalDispatcher(config.Dispatcher ?? new DefaultDispatcher(), OnSessionClosed);
        _keepAlive = KeepAliveCheck;
        _reconnect = Reconnect;
        Context.Log.Debug(string.Format("TcpClient : {0}:{1}", Host, Port));
    }

    public string Host => _config.Host;
    public int Port => _config.Port;
    public uint ReconnectDelay => _config.ReconnectDelay;
    public uint KeepAliveInterval => _config.KeepAliveInterval;
    public uint KeepAliveCountDeadLine => _config.KeepAliveCountDeadLine;
    public bool AutoReconnectEnabled => _config.AutoReconnectEnabled;

    public IPAddress Address { get; private set; }
    public IPEndPoint EndPoint { get; private set; }
    public Session Session { get; private set; }
    public Loop Loop => _loop;

    /// <summary>The client's timers (keep-alive and reconnect).</summary>
    public Scheduler Scheduler => _scheduler;

    internal bool ReconnectPending => _scheduler.Get(_reconnect) is { } w && w.Timer.IsStarted;
    internal bool KeepAliveRunning => _scheduler.Get(_keepAlive) is { } w && w.Timer.IsStarted;

    public override string ToString() => string.Format("{0}:{1}", Host, Port);

    public void Start()
    {
        Stop();
        _stopped = false;
        int attempt = ++_attempt;
        if (!ParseAddress())
        {
            string text = string.Format("Parse address {0}:{1} failed.", Host, Port);
            _loop.Enqueue(() => { if (attempt == _attempt) OnError(text); });
            return;
        }
        if (string.IsNullOrEmpty(Host) || Port == 0) throw new InvalidOperationException("Address must be setted before start!");
        Connect(attempt, 0);
    }

    public void Reconnect() => Start();

    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _attempt++;
        _scheduler.Stop(_reconnect);
        _scheduler.Stop(_keepAlive);
        if (_connectEvent != null)
        {
            // a connect in flight completes with an error once its socket is closed; its result is then dropped
            _connectEvent = null;
            if (Session == null) CloseQuietly(_underlineSocket);
        }
        var session = Session;
        Session = null;
        session?.Close(SessionCloseReason.Stop);
        _underlineSocket = null;
        Context.Log.Debug("Client stopped!");
    }

    /// <summary>
    /// Resolves <see cref="Host"/>: an address literal as it is, a name to every address it has,
    /// IPv6 ones first, so that a host without an IPv6 route still gets its IPv4 turn.
    /// </summary>
    public bool ParseAddress()
    {
        try
        {
            IPAddress[] list;
            if (IPAddress.TryParse(Host, out var literal)) list = new[] { literal };
            else
            {
                var answer = Context.Resolver(Host) ?? Array.Empty<IPAddress>();
                list = answer.Where(a => a.AddressFamily == AddressFamily.InterNetworkV6)
                    .Concat(answer.Where(a => a.AddressFamily == AddressFamily.InterNetwork)).ToArray();
                if (list.Length == 0) return false;
            }
            var endPoint = new IPEndPoint(list[0], Port);
            _addresses = list;
            Address = list[0];
            EndPoint = endPoint;
            Context.Log.Debug(string.Format("ParseAddress : {0} : {1}", Address.AddressFamily, Address));
            return true;
        }
        catch (Exception e)
        {
            Context.Log.Exception("ParseAddress", e);
            return false;
        }
    }

    sealed class ConnectAttempt
    {
        public int Attempt;
        public int AddressIndex;
        public Socket Socket;
    }

    void Connect(int attempt, int index)
    {
        var address = _addresses[index];
        var token = new ConnectAttempt { Attempt = attempt, AddressIndex = index };
        var e = new SocketAsyncEventArgs { RemoteEndPoint = new IPEndPoint(address, Port), UserToken = token };
        e.Completed += OnConnectCompleted;
        try
        {
            token.Socket = SocketExt.CreateTcpSocket(address.AddressFamily);
            _underlineSocket = token.Socket;
            _connectEvent = e;
            if (!token.Socket.ConnectAsync(e)) _loop.Enqueue(() => OnConnected(e));
        }
        catch (Exception ex)
        {
            CloseQuietly(token.Socket);
            e.Dispose();
            string text = string.Format("Connection failed, detail {0} : {1}", ex.Message, ex.StackTrace);
            _loop.Enqueue(() => { if (attempt == _attempt && !_stopped) OnError(text); });
        }
    }

    void OnConnectCompleted(object sender, SocketAsyncEventArgs e)
    {
        try { _loop.Enqueue(() => OnConnected(e)); }
        catch (Exception ex) { Context.Log.Exception("Connect", ex); }
    }

    // Loop thread.
    void OnConnected(SocketAsyncEventArgs e)
    {
        var token = (ConnectAttempt)e.UserToken;
        var error = e.SocketError;
        e.Completed -= OnConnectCompleted;
        e.Dispose();
        if (token.Attempt != _attempt || _stopped)
        {
            CloseQuietly(token.Socket);
            return;
        }
        _connectEvent = null;
        if (error == SocketError.Success)
        {
            HandleConnection(token.Socket);
            return;
        }
        CloseQuietly(token.Socket);
        if (token.AddressIndex + 1 < _addresses.Length)
        {
            Context.Log.Debug(string.Format("Connect to {0} failed ({1}); trying {2}", _addresses[token.AddressIndex], error, _addresses[token.AddressIndex + 1]));
            Address = _addresses[token.AddressIndex + 1];
            EndPoint = new IPEndPoint(Address, Port);
            Connect(token.Attempt, token.AddressIndex + 1);
            return;
        }
        OnError(string.Format("Connection failed, detail {0}", error));
    }

    public void HandleConnection(Socket socket)
    {
        _underlineSocket = socket;
        Session = new Session(socket, 0, _dispatcher, _loop);
        Session.Start();
        _scheduler.Invoke(_keepAlive, KeepAliveInterval, KeepAliveInterval);
    }

    public void OnError(string text)
    {
        _dispatcher.OnError(text);
        if (AutoReconnectEnabled) _scheduler.Invoke(_reconnect, ReconnectDelay);
    }

    /// <summary>Reports a failure of the start itself (a bad address setting) as an error event, without retrying.</summary>
    internal void ReportStartFailure(string text) => _dispatcher.OnError(text);

    // Loop thread, after the owner's OnClose. Every session of a client has id 0, so only the
    // object tells whether the close is the current session's or a late one of a replaced session.
    void OnSessionClosed(Session session, SessionCloseReason reason)
    {
        if (reason == SessionCloseReason.Stop) return;
        if (!ReferenceEquals(session, Session)) return;
        if (!_stopped && AutoReconnectEnabled) _scheduler.Invoke(_reconnect, ReconnectDelay);
        _scheduler.Stop(_keepAlive);
    }

    void KeepAliveCheck()
    {
        var s = Session;
        if (s == null) return;
        if (s.KeepAliveCounter > KeepAliveCountDeadLine) s.Close(SessionCloseReason.ClosedByRemotePeer);
        else if (s.ElapsedSinceLastResponse > KeepAliveInterval) s.Ping(null);
    }

    static void CloseQuietly(Socket s)
    {
        try { s?.Close(); }
        catch (Exception) { } // an abandoned socket: nothing depends on its close
    }
}
