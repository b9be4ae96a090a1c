using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using HallCore;
using LuaRuntime;
// the WebSocket transport frames the same messages as the TCP session: one set of patterns
using Pattern = mom.Session.Pattern;
using PingInfo = mom.Session.PingInfo;

namespace IO;

/// <summary>
/// The scripts' door to the message protocol over WebSocket: the same operations and trigger
/// events as <see cref="Tarvix_Launcher"/>, by tag. Request and lag callbacks run on the main
/// thread inside the call or the socket's event; open, push, close and error reach the trigger
/// through <see cref="UiLoop"/>. The keep-alive and reconnect timers run on the network loop,
/// which <see cref="Init"/> starts (it is the TCP launcher's loop).
/// </summary>
public static class Tarvix_WebSocketLauncher
{
    /// <summary>The current run's WebSocket connections by tag.</summary>
    static Dictionary<string, Tarvix_WebSocketClient> _webSocketClients => HallRun.Current.Net.WebSocketClients;

    /// <summary>Starts the network loop thread unless it runs; one loop serves both launchers.</summary>
    public static void Init() => Tarvix_Launcher.Init();

    public static void Start(string tag, Tarvix_LauncherArgs args, Action<string, string, LuaByteString> trigger)
    {
        if (tag == null) throw new ArgumentNullException(nameof(tag));
        if (_webSocketClients.ContainsKey(tag)) throw new ArgumentException($"An item with the same key has already been added. Key: {tag}");
        args ??= new Tarvix_LauncherArgs();
        var uri = new Uri(args.ConnectionStr ?? "");
        var socket = Tarvix_WebSocketClient.NewSocket(uri);
        socket.Open();
        var dispatcher = new Tarvix_WebSocketDispatcher(trigger);
        var client = new Tarvix_WebSocketClient(socket, args, dispatcher, null);
        _webSocketClients.Add(tag, client);
    }

    static bool TryGet(string tag, string operation, out Tarvix_WebSocketClient client)
    {
        if (tag != null && _webSocketClients.TryGetValue(tag, out client)) return true;
        Util.LogError(operation + " No WebSocketClient Tag " + tag);
        client = null;
        return false;
    }

    public static void StopAll()
    {
        var net = HallRun.Current.Net;
        StopConnections(net);
        Tarvix_Launcher.StopLoop(net);
    }

    /// <summary>Stops every WebSocket connection of the current run and forgets them; the loop keeps running.</summary>
    internal static void StopConnections() => StopConnections(HallRun.Current.Net);

    internal static void StopConnections(NetState net)
    {
        foreach (var client in net.WebSocketClients.Values) client.Stop();
        net.WebSocketClients.Clear();
    }

    public static void Stop(string tag)
    {
        if (!TryGet(tag, "Stop", out var client)) return;
        client.Stop();
        _webSocketClients.Remove(tag);
    }

    public static void Reconnect(string tag)
    {
        if (TryGet(tag, "Reconnect", out var client)) client.Reconnect();
    }

    public static void Sub(string tag, string subject)
    {
        if (TryGet(tag, "Sub", out var client) && client.webSocket != null) client.Sub(subject);
    }

    public static void Request(string tag, LuaByteString data, Action<ushort, LuaByteString> callback)
    {
        if (!TryGet(tag, "Request", out var client)) return;
        if (client.webSocket == null)
        {
            callback?.Invoke(Tarvix_Launcher.NoSession, new LuaByteString(Array.Empty<byte>()));
            return;
        }
        client.Request(data?.Bytes ?? Array.Empty<byte>(), r => callback?.Invoke(r.Err, new LuaByteString(r.Data)));
    }

    public static void Push(string tag, LuaByteString data)
    {
        if (TryGet(tag, "Push", out var client) && client.webSocket != null) client.Push(data?.Bytes ?? Array.Empty<byte>(), null);
    }

    public static void Lag(string tag, Action<int> callback)
    {
        if (!TryGet(tag, "Lag", out var client)) return;
        if (client.webSocket == null)
        {
            callback?.Invoke(Tarvix_Launcher.NoLag);
            return;
        }
        client.Ping(ms => callback?.Invoke(ms));
    }

    /// <summary>The client of a tag, or null; for tests and diagnostics.</summary>
    internal static Tarvix_WebSocketClient ClientOf(string tag) => tag != null && _webSocketClients.TryGetValue(tag, out var c) ? c : null;

}

/// <summary>
/// The protocol engine of one WebSocket connection: frames and sends messages, decodes received
/// ones, pairs requests with responses, answers and sends pings, keeps the connection alive and
/// reconnects. Socket events and script calls come on the main thread, timers on the network loop;
/// one lock serialises them, and no script callback runs while it is held.
/// </summary>
public class Tarvix_WebSocketClient
{
    /// <summary>The longest WebSocket message the transport takes in: the longest framed message.</summary>
    public const int MaxInboundLength = mom.Framing.MaxMessageSize + 3 * mom.Framing.MaxSlices;

    byte _pingSerialSeed;
    ushort _serialSeed;
    readonly Stopwatch _watch = new();
    readonly Dictionary<ushort, Action<mom.Result>> _requests = new();
    readonly Dictionary<byte, PingInfo> _pings = new();
    int _closeFlag = 1;
    public int KeepAliveCounter;
    public Http.WebSocket webSocket;
    long _lastResponseTime;
    readonly mom.Scheduler _scheduler = new();
    public string closeReason = "";
    bool _stopped;
    readonly Tarvix_LauncherArgs args;
    readonly Tarvix_WebSocketDispatcher dispatcher;
    readonly Thread loopThread;
    readonly object _lock = new();
    readonly mom.Loop _loop;

    public Tarvix_WebSocketClient(Http.WebSocket socket, Tarvix_LauncherArgs args, Tarvix_WebSocketDispatcher dispatcher, Thread thread)
    {
        this.args = args ?? new Tarvix_LauncherArgs();
        this.dispatcher = dispatcher;
        loopThread = thread;
        _loop = Tarvix_Launcher.Loop;
        webSocket = socket;
        Attach(socket);
    }

    /// <summary>A socket for the transport: the runtime's own pings off (the client pings), the frame limit of the protocol.</summary>
    internal static Http.WebSocket NewSocket(Uri uri) => new(uri) { StartPingThread = false, MaxMessageLength = MaxInboundLength };

    public bool IsOpen
    {
        get { lock (_lock) return _closeFlag == 0; }
    }

    public bool Stopped
    {
        get { lock (_lock) return _stopped; }
    }

    void Attach(Http.WebSocket s)
    {
        if (s == null) return;
        s.OnOpen += OnOpen;
        s.OnMessage += OnMessage;
        s.OnBinary += OnBinary;
        s.OnClosed += OnClosed;
        s.OnError += OnError;
    }

    void Detach(Http.WebSocket s)
    {
        s.OnOpen -= OnOpen;
        s.OnMessage -= OnMessage;
        s.OnBinary -= OnBinary;
        s.OnClosed -= OnClosed;
        s.OnError -= OnError;
    }

    // The connection string as logged: scheme, host and path, never the query with its tokens.
    string Where => Engine.Http.HttpDownload.ForLog(args.ConnectionStr);

    // the scheduler belongs to the loop thread: every call on it is a loop job, queued in event order
    void OnLoop(Action a)
    {
        if (_loop.IsLoopThread) a();
        else _loop.Enqueue(a);
    }

    void OnOpen(Http.WebSocket s)
    {
        uint interval = args.KeepAliveInterval;
        lock (_lock)
        {
            Util.Log(string.Format("{0} connected!", Where));
            _closeFlag = 0;
            _watch.Start();
            Util.Log(string.Format("KeepAliveInterval:{0}!", interval));
        }
        OnLoop(() => _scheduler.Invoke(KeepAlive, interval, interval));
        dispatcher?.OnOpen();
    }

    void OnMessage(Http.WebSocket s, string text) => Dispatch(Encoding.UTF8.GetBytes(text ?? ""));

    void OnBinary(Http.WebSocket s, byte[] data) => Dispatch(data);

    void OnClosed(Http.WebSocket s, ushort code, string message)
    {
        string reason;
        bool again;
        lock (_lock)
        {
            _closeFlag = 1;
            reason = closeReason;
            again = !_stopped && args.AutoReconnectEnabled;
            Util.Log(string.Format("{0} closed by {1}!", Where, reason));
        }
        dispatcher?.OnClose(reason);
        if (again) ScheduleReconnect();
    }

    void OnError(Http.WebSocket s, Exception e)
    {
        string text = e == null ? "error!" : !string.IsNullOrEmpty(e.Message) ? e.Message : e.ToString();
        bool again;
        lock (_lock)
        {
            _closeFlag = 1;
            again = !_stopped && args.AutoReconnectEnabled;
            Util.Log(string.Format("{0}is error,reason is {1}", Where, text));
        }
        dispatcher?.OnError(text);
        if (again) ScheduleReconnect();
    }

    void ScheduleReconnect()
    {
        uint delay = args.ReconnectDelay;
        OnLoop(() => _scheduler.Invoke(ScheduledReconnect, delay));
    }

    // A Stop that came before the timer fired wins: the flag is read under the lock that Stop sets it under.
    internal void ScheduledReconnect()
    {
        lock (_lock)
        {
            if (_stopped) return;
            ReconnectLocked();
        }
    }

    void KeepAlive()
    {
        bool close = false, ping = false;
        lock (_lock)
        {
            if (webSocket == null) return;
            if (KeepAliveCounter > args.KeepAliveCountDeadLine)
            {
                closeReason = "ClosedByRemotePeer";
                close = true;
            }
            else if (_watch.ElapsedMilliseconds - _lastResponseTime > args.KeepAliveInterval) ping = true;
        }
        if (close) Close();
        else if (ping) Ping(null);
    }

    /// <summary>Frames the message and sends all its frames as one binary WebSocket message; false when it cannot go.</summary>
    public void Send(byte[] message, Action<bool> callback)
    {
        Http.WebSocket s;
        lock (_lock) s = _closeFlag == 1 ? null : webSocket;
        if (s == null || message == null || message.Length == 0 || message.Length > mom.Framing.MaxMessageSize)
        {
            callback?.Invoke(false);
            return;
        }
        s.Send(mom.Framing.Frame(message));
    }

    public void Request(byte[] bytes, Action<mom.Result> callback)
    {
        if (bytes == null || bytes.Length == 0)
        {
            callback?.Invoke(new mom.Result(4));
            return;
        }
        ushort serial;
        bool waiting;
        lock (_lock)
        {
            serial = unchecked(++_serialSeed);
            waiting = _requests.ContainsKey(serial);
            if (!waiting) _requests[serial] = callback;
        }
        if (waiting)
        {
            callback?.Invoke(new mom.Result(5));
            return;
        }
        var message = new byte[3 + bytes.Length];
        message[0] = (byte)Pattern.Request;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), serial);
        Buffer.BlockCopy(bytes, 0, message, 3, bytes.Length);
        Send(message, ok => { if (!ok) callback?.Invoke(new mom.Result(2)); });
    }

    /// <summary>The pattern byte, then the bytes; an empty push is the pattern byte alone, as over TCP.</summary>
    public void Push(byte[] bytes, Action<bool> callback)
    {
        int n = bytes?.Length ?? 0;
        var message = new byte[1 + n];
        message[0] = (byte)Pattern.Push;
        if (n > 0) Buffer.BlockCopy(bytes, 0, message, 1, n);
        Send(message, callback);
    }

    public void Sub(string subject) => Send(Subject(Pattern.Sub, subject, null), null);

    public void Unsub(string subject) => Send(Subject(Pattern.Unsub, subject, null), null);

    public void Pub(string subject, byte[] bytes) => Send(Subject(Pattern.Pub, subject, bytes), null);

    static byte[] Subject(Pattern p, string subject, byte[] bytes)
    {
        byte[] s = Encoding.ASCII.GetBytes(subject ?? "");
        var message = new byte[1 + s.Length + (bytes?.Length ?? 0)];
        message[0] = (byte)p;
        Buffer.BlockCopy(s, 0, message, 1, s.Length);
        if (bytes != null) Buffer.BlockCopy(bytes, 0, message, 1 + s.Length, bytes.Length);
        return message;
    }

    public void Ping(Action<int> callback)
    {
        byte serial;
        lock (_lock)
        {
            serial = unchecked(++_pingSerialSeed);
            if (_pings.ContainsKey(serial)) return;
            _pings[serial] = new PingInfo { PingTime = _watch.ElapsedMilliseconds, Callback = callback };
            KeepAliveCounter++;
        }
        Send(new[] { (byte)Pattern.Ping, serial }, ok =>
        {
            if (ok) return;
            lock (_lock) _pings.Remove(serial);
            callback?.Invoke(Tarvix_Launcher.NoLag);
        });
    }

    public void Pong(byte serial) => Send(new[] { (byte)Pattern.Pong, serial }, null);

    public void Response(ushort code, ushort serial, byte[] bytes, Action<bool> callback)
    {
        var message = new byte[5 + (bytes?.Length ?? 0)];
        message[0] = (byte)Pattern.Response;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), serial);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(3), code);
        if (bytes != null) Buffer.BlockCopy(bytes, 0, message, 5, bytes.Length);
        Send(message, callback);
    }

    /// <summary>Handles one received WebSocket message: only messages of one frame holding one whole slice count.</summary>
    void Dispatch(byte[] data)
    {
        lock (_lock) _lastResponseTime = _watch.ElapsedMilliseconds;
        if (data.Length < 4 || data[2] != 1) return;
        var pattern = (Pattern)data[3];
        switch (pattern)
        {
            case Pattern.Push:
                dispatcher?.OnPush(data.AsSpan(4).ToArray());
                break;
            case Pattern.Request:
            {
                if (data.Length < 6) return;
                ushort serial = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
                try { dispatcher?.OnRequest(data.AsSpan(6).ToArray(), null); }
                catch (Exception e)
                {
                    Response(1, serial, null, null);
                    mom.Logger.Ins.Exception("Pattern.Request", e);
                }
                break;
            }
            case Pattern.Response:
            {
                if (data.Length < 8) return;
                ushort serial = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
                ushort code = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(6));
                Action<mom.Result> callback;
                bool found;
                lock (_lock)
                {
                    found = _requests.Remove(serial, out callback);
                }
                if (found) callback?.Invoke(new mom.Result(code, data.AsSpan(8).ToArray()));
                else mom.Logger.Ins.Warn("{0} not exist in request pool", serial);
                break;
            }
            case Pattern.Ping:
                if (data.Length < 5) return;
                Pong(data[4]);
                break;
            case Pattern.Pong:
            {
                if (data.Length < 5) return;
                PingInfo info;
                bool found;
                long now;
                lock (_lock)
                {
                    found = _pings.Remove(data[4], out info);
                    now = _watch.ElapsedMilliseconds;
                    if (KeepAliveCounter >= 1) KeepAliveCounter--;
                }
                if (found) info.Callback?.Invoke((int)(now - info.PingTime));
                break;
            }
            default:
                break;
        }
    }

    /// <summary>Drops the socket and everything in flight (their callbacks never run) and opens a new socket.</summary>
    public void Reconnect()
    {
        lock (_lock) ReconnectLocked();
    }

    void ReconnectLocked()
    {
        _lastResponseTime = 0;
        _stopped = false;
        _closeFlag = 1;
        KeepAliveCounter = 0;
        _serialSeed = 0;
        _pingSerialSeed = 0;
        _requests.Clear();
        _pings.Clear();
        closeReason = "";
        _watch.Stop();
        var old = webSocket;
        if (old != null)
        {
            Detach(old);
            old.Close();
            webSocket = null;
        }
        var s = NewSocket(new Uri(args.ConnectionStr ?? ""));
        webSocket = s;
        Attach(s);
        s.Open();
    }

    public void Stop()
    {
        lock (_lock)
        {
            if (_stopped) return;
            _stopped = true;
            closeReason = "Stop";
        }
        OnLoop(() => _scheduler.Stop(ScheduledReconnect));
        Close();
    }

    /// <summary>Asks the socket to close and forgets it; its close event still reaches the client.</summary>
    public void Close()
    {
        Http.WebSocket s;
        lock (_lock)
        {
            s = webSocket;
            webSocket = null;
        }
        s?.Close();
        OnLoop(() => _scheduler.Stop(KeepAlive));
    }

    /// <summary>Milliseconds on the client's clock; for tests.</summary>
    internal long Now
    {
        get { lock (_lock) return _watch.ElapsedMilliseconds; }
    }

    internal int PendingPings
    {
        get { lock (_lock) return _pings.Count; }
    }
}

/// <summary>The event relay of a WebSocket connection: each event becomes a call of the trigger on the main thread through <see cref="UiLoop"/>.</summary>
public class Tarvix_WebSocketDispatcher
{
    readonly Action<string, string, LuaByteString> _trigger;
    readonly NetState _net = HallRun.Current.Net;

    public Tarvix_WebSocketDispatcher(Action<string, string, LuaByteString> trigger) => _trigger = trigger;

    public void OnRequest(LuaByteString data, Action<mom.Result> callback) => OnRequest(data?.Bytes, callback);

    internal void OnRequest(byte[] data, Action<mom.Result> callback) => mom.Logger.Ins.Warn("Client shouldn't handle request!");

    public void OnPush(LuaByteString data) => Raise("OnPush", "0", data?.Bytes);

    internal void OnPush(byte[] data) => Raise("OnPush", "0", data);

    public void OnOpen() => Raise("OnOpen", "0", null);

    public void OnClose(string reason) => Raise("OnClose", reason ?? "", null);

    public void OnError(string text) => Raise("OnError", text ?? "", null);

    void Raise(string evt, string arg, byte[] bytes) => ScriptEvents.Raise(_net, _trigger, evt, arg, bytes);
}
