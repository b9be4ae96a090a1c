using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Http;

public delegate void OnWebSocketOpenDelegate(WebSocket webSocket);
public delegate void OnWebSocketMessageDelegate(WebSocket webSocket, string message);
public delegate void OnWebSocketBinaryDelegate(WebSocket webSocket, byte[] data);
public delegate void OnWebSocketClosedDelegate(WebSocket webSocket, ushort code, string message);
public delegate void OnWebSocketErrorDelegate(WebSocket webSocket, Exception ex);
public delegate void OnWebSocketErrorDescriptionDelegate(WebSocket webSocket, string reason);

public enum WebSocketStates
{
    Initial,
    Connecting,
    Open,
    Closing,
    Closed,
}

/// <summary>
/// A WebSocket client over the runtime's <see cref="ClientWebSocket"/>. Open, Close and Send may be
/// called from any thread; every event is raised on the main thread from
/// <see cref="HttpManager.OnUpdate"/>. An opened socket ends with exactly one close or error event,
/// also when it is closed while still opening. The runtime's own keep-alive pings run only when
/// <see cref="StartPingThread"/> is set.
/// </summary>
public sealed class WebSocket
{
    /// <summary>The close code reported when the socket ends without a close frame of its own (closed while opening or on our side).</summary>
    public const ushort NormalClosure = 1000;

    readonly object gate = new();
    readonly Channel<(bool text, byte[] data)> outgoing = Channel.CreateUnbounded<(bool, byte[])>(new UnboundedChannelOptions { SingleReader = true });
    CancellationTokenSource cts;
    ClientWebSocket socket;
    int ended;
    volatile WebSocketStates state;
    volatile bool closeRequested;
    readonly HttpEvents events = HttpManager.Events;

    public WebSocket(Uri uri) => Uri = uri ?? throw new ArgumentNullException(nameof(uri));

    public Uri Uri { get; }

    /// <summary>Whether the runtime sends WebSocket pings of its own, every <see cref="PingFrequency"/> ms.</summary>
    public bool StartPingThread { get; set; }

    public int PingFrequency { get; set; } = 1000;

    /// <summary>How long a ping may wait for its pong (ms) before the socket counts as lost and ends with an error event.</summary>
    public int PongTimeout { get; set; } = 10000;

    /// <summary>The longest message taken in; a longer one ends the socket with an error event.</summary>
    public int MaxMessageLength { get; set; } = 4 * 1024 * 1024;

    public WebSocketStates State => state;
    public bool IsOpen => state == WebSocketStates.Open;

    public event OnWebSocketOpenDelegate OnOpen;
    public event OnWebSocketMessageDelegate OnMessage;
    public event OnWebSocketBinaryDelegate OnBinary;
    public event OnWebSocketClosedDelegate OnClosed;
    public event OnWebSocketErrorDelegate OnError;
    public event OnWebSocketErrorDescriptionDelegate OnErrorDesc;

    /// <summary>Starts the opening handshake; a socket opens once.</summary>
    public void Open()
    {
        lock (gate)
        {
            if (state != WebSocketStates.Initial) return;
            state = WebSocketStates.Connecting;
            cts = new CancellationTokenSource();
            socket = new ClientWebSocket();
            if (StartPingThread)
            {
                // With a pong time-out the runtime sends real pings; without one it sends unasked pongs.
                socket.Options.KeepAliveInterval = TimeSpan.FromMilliseconds(Math.Max(1, PingFrequency));
                socket.Options.KeepAliveTimeout = TimeSpan.FromMilliseconds(Math.Max(1, PongTimeout));
            }
            else socket.Options.KeepAliveInterval = TimeSpan.Zero;
        }
        _ = Task.Run(RunAsync);
    }

    /// <summary>Asks the socket to close; a socket still opening stops opening and reports its close.</summary>
    public void Close() => Close(NormalClosure, "Bye!");

    public void Close(ushort code, string message)
    {
        lock (gate)
        {
            if (closeRequested || state == WebSocketStates.Initial || state == WebSocketStates.Closed) return;
            closeRequested = true;
            if (state == WebSocketStates.Connecting)
            {
                cts.Cancel();
                return;
            }
            state = WebSocketStates.Closing;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseOutputAsync((WebSocketCloseStatus)code, message, limit.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // a socket that cannot say goodbye is cut; the receive side reports the close
            }
            // the peer has 5 s to answer the close before the connection is cut
            await Task.Delay(5000).ConfigureAwait(false);
            cts.Cancel();
        });
    }

    public void Send(string text)
    {
        if (text == null) return;
        Queue(true, Encoding.UTF8.GetBytes(text));
    }

    public void Send(byte[] data)
    {
        if (data == null) return;
        Queue(false, data);
    }

    void Queue(bool text, byte[] data)
    {
        if (state != WebSocketStates.Open) return;
        outgoing.Writer.TryWrite((text, data));
    }

    async Task RunAsync()
    {
        var token = cts.Token;
        try
        {
            await socket.ConnectAsync(Uri, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (closeRequested) EndClosed(NormalClosure, "Closed while opening");
            else EndError(e);
            return;
        }
        lock (gate)
        {
            if (closeRequested)
            {
                socket.Abort();
                EndClosed(NormalClosure, "Closed while opening");
                return;
            }
            state = WebSocketStates.Open;
        }
        Raise(() => OnOpen?.Invoke(this));
        _ = Task.Run(() => SendLoopAsync(token));
        await ReceiveLoopAsync(token).ConfigureAwait(false);
    }

    async Task SendLoopAsync(CancellationToken token)
    {
        try
        {
            await foreach (var (text, data) in outgoing.Reader.ReadAllAsync(token).ConfigureAwait(false))
                await socket.SendAsync(data, text ? WebSocketMessageType.Text : WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // a failed send ends the socket; the receive side reports it
        }
    }

    async Task ReceiveLoopAsync(CancellationToken token)
    {
        var buffer = new byte[16384];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer.AsMemory(), token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                        try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token).ConfigureAwait(false); }
                        catch (Exception) { }
                    }
                    EndClosed((ushort)(socket.CloseStatus ?? WebSocketCloseStatus.Empty), socket.CloseStatusDescription ?? "");
                    return;
                }
                if (message.Length + r.Count > MaxMessageLength)
                {
                    socket.Abort();
                    EndError(new InvalidDataException($"Received a WebSocket message longer than {MaxMessageLength} bytes"));
                    return;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                byte[] bytes = message.ToArray();
                message.SetLength(0);
                if (r.MessageType == WebSocketMessageType.Text)
                {
                    string text = Encoding.UTF8.GetString(bytes);
                    Raise(() => OnMessage?.Invoke(this, text));
                }
                else Raise(() => OnBinary?.Invoke(this, bytes));
            }
        }
        catch (Exception e)
        {
            if (closeRequested) EndClosed(NormalClosure, "Bye!");
            else EndError(e);
        }
    }

    void EndClosed(ushort code, string message)
    {
        if (!End()) return;
        Raise(() => OnClosed?.Invoke(this, code, message));
    }

    void EndError(Exception e)
    {
        if (!End()) return;
        Raise(() =>
        {
            OnError?.Invoke(this, e);
            OnErrorDesc?.Invoke(this, e?.Message ?? "");
        });
    }

    bool End()
    {
        if (Interlocked.Exchange(ref ended, 1) != 0) return false;
        state = WebSocketStates.Closed;
        outgoing.Writer.TryComplete();
        try { cts.Cancel(); } catch (ObjectDisposedException) { }
        socket.Dispose();
        return true;
    }

    void Raise(Action a) => events.Post(a);

    /// <summary>Tests only: raises an error event without a failure, as a socket whose cause is unknown would.</summary>
    internal void RaiseErrorForTests(Exception e) => Raise(() => OnError?.Invoke(this, e));

    public override string ToString() => $"WebSocket {Uri.GetLeftPart(UriPartial.Path)} {state}";
}
