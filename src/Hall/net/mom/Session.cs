using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace mom;

/// <summary>
/// The protocol engine of one connected TCP socket: numbers requests and pairs responses with their
/// callbacks, sends pushes and subscriptions, answers server pings, measures the lag with its own
/// pings and hands server pushes and requests to its dispatcher. Everything but the socket
/// completions runs on the network loop; a session closes once and is never reopened.
/// </summary>
public class Session
{
    /// <summary>The first byte of every message.</summary>
    public enum Pattern : byte
    {
        Push = 0,
        Request = 1,
        Response = 2,
        Ping = 3,
        Pong = 4,
        Sub = 5,
        Unsub = 6,
        Pub = 7,
    }

    public struct PingInfo
    {
        public long PingTime;
        public Action<int> Callback;
    }

    public const ushort BufferSize = 4096;

    /// <summary>The lag reported for a ping that could not be sent.</summary>
    public const int NoLag = int.MaxValue;

    readonly IDispatcher _dispatcher;
    readonly Dictionary<ushort, Action<Result>> _requests = new();
    readonly Dictionary<byte, PingInfo> _pings = new();
    readonly List<ArraySegment<byte>> _slices = new();
    int _slicesLength;
    readonly Stopwatch _watch = Stopwatch.StartNew();
    int _closeFlag = 1;
    Extractor _extractor = new(BufferSize);
    long _lastResponseTime;
    readonly SocketAsyncEventArgs _receiveAsyncEventArgs = new();
    CircularBuffer _receiveBuffer = new(BufferSize);
    ushort _serialSeed;
    byte _pingSerialSeed;
    readonly Loop _loop;

    // the library state of this object's loop: completions on I/O threads count, pool and log there
    NetworkContext Context => _loop.Context ?? NetworkContext.Current;
    readonly IJob _dispatchJob;
    readonly EventHandler<SocketAsyncEventArgs> _sendCompleted;

    public Session(Socket socket, ushort id, IDispatcher dispatcher) : this(socket, id, dispatcher, null) { }

    /// <summary>A session whose work runs on the given loop (by default the loop of the creating thread).</summary>
    public Session(Socket socket, ushort id, IDispatcher dispatcher, Loop loop)
    {
        UnderlineSocket = socket;
        Id = id;
        _dispatcher = dispatcher ?? new DefaultDispatcher();
        _loop = loop ?? Loop.Current;
        _dispatchJob = new Job(DispatchReceived);
        _sendCompleted = OnSendCompleted;
        _receiveAsyncEventArgs.Completed += OnReceiveCompleted;
    }

    public ushort Id { get; }
    public Socket UnderlineSocket { get; private set; }
    public int KeepAliveCounter { get; set; }

    public string Name => string.Format("{0}:{1}", GetType().Name, Id);

    public long ElapsedSinceLastResponse => _watch.ElapsedMilliseconds - _lastResponseTime;

    public bool IsClosed => Volatile.Read(ref _closeFlag) != 0;

    /// <summary>Number of requests waiting for their response.</summary>
    public int PendingRequests => _requests.Count;

    public void Start()
    {
        Interlocked.Exchange(ref _closeFlag, 0);
        ReceiveNext();
        _dispatcher.OnOpen(this);
    }

    public void WakeupReceive() { }

    // ---- sending ----------------------------------------------------------------------------

    public void Request(byte[] data, Action<Result> cb)
    {
        if (data.IsNullOrEmpty())
        {
            cb?.Invoke(new Result(4));
            return;
        }
        ushort serial = unchecked(++_serialSeed);
        if (_requests.ContainsKey(serial))
        {
            cb?.Invoke(new Result(5));
            return;
        }
        _requests[serial] = cb;
        byte[] message = ArrayPool<byte>.Shared.Rent(3 + data.Length);
        try
        {
            message[0] = (byte)Pattern.Request;
            BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), serial);
            data.CopyTo(message, 3);
            SendMessage(message.AsSpan(0, 3 + data.Length), null, cb);
        }
        finally { ArrayPool<byte>.Shared.Return(message); }
    }

    public bool Push(byte[] data, Action<bool> cb)
    {
        data ??= Array.Empty<byte>();
        var message = new byte[1 + data.Length];
        message[0] = (byte)Pattern.Push;
        data.CopyTo(message, 1);
        return Send(message, cb);
    }

    public bool Sub(string subject)
    {
        var text = Encoding.ASCII.GetBytes(subject ?? "");
        var message = new byte[1 + text.Length];
        message[0] = (byte)Pattern.Sub;
        text.CopyTo(message, 1);
        return Send(message, null);
    }

    public void Ping(Action<int> cb)
    {
        byte serial = unchecked(++_pingSerialSeed);
        if (_pings.ContainsKey(serial)) return;
        _pings[serial] = new PingInfo { PingTime = _watch.ElapsedMilliseconds, Callback = cb };
        KeepAliveCounter++;
        Send(new[] { (byte)Pattern.Ping, serial }, ok =>
        {
            if (ok) return;
            _pings.Remove(serial);
            cb?.Invoke(NoLag);
        });
    }

    public bool Pong(byte serial) => SendMessage(stackalloc byte[] { (byte)Pattern.Pong, serial }, null, null);

    public bool Response(ushort err, ushort serial, byte[] data, Action<bool> cb)
    {
        int n = data?.Length ?? 0;
        var message = new byte[5 + n];
        message[0] = (byte)Pattern.Response;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), serial);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(3), err);
        if (n > 0) data.CopyTo(message, 5);
        return Send(message, cb);
    }

    /// <summary>Frames the message and writes all its frames in one send; false when nothing was sent.</summary>
    public bool Send(byte[] data, Action<bool> cb)
    {
        if (data.IsNullOrEmpty())
        {
            cb?.Invoke(false);
            return false;
        }
        return SendMessage(data, cb, null);
    }

    /// <summary>
    /// Frames the message into a pooled buffer and writes it in one send; the outcome goes to
    /// <paramref name="cb"/>, and a failure also to <paramref name="failedRequest"/> as "not sent"
    /// (2). Nothing is allocated once the pools are warm; false when nothing was sent.
    /// </summary>
    bool SendMessage(ReadOnlySpan<byte> message, Action<bool> cb, Action<Result> failedRequest)
    {
        var socket = UnderlineSocket;
        if (IsClosed || socket == null)
        {
            SendDone(false, cb, failedRequest);
            return false;
        }
        if (message.Length > Framing.MaxMessageSize)
        {
            // the one-byte slice number would wrap and the peer would join garbage
            Context.Log.Error("Send refused: a message of {0} bytes is longer than {1} bytes ({2} slices).", message.Length, Framing.MaxMessageSize, Framing.MaxSlices);
            SendDone(false, cb, failedRequest);
            return false;
        }
        SocketAsyncEventArgs e = null;
        PendingSend pending = null;
        try
        {
            var pool = Context.SendOperations;
            byte[] frames = ArrayPool<byte>.Shared.Rent(Framing.FramedLength(message.Length));
            int length = Framing.Frame(message, frames);
            pending = pool.PopPending();
            pending.Set(this, frames, cb, failedRequest);
            e = pool.Pop();
            pending.Operation = e;
            e.Completed += _sendCompleted;
            e.SetBuffer(frames, 0, length);
            e.UserToken = pending;
            if (!socket.SendAsync(e))
            {
                bool ok = e.SocketError == SocketError.Success && e.BytesTransferred == e.Count;
                pending.Ok = ok;
                e = null;
                if (!ok) Close(SessionCloseReason.WriteError);
                pending.Do();
                return ok;
            }
            return true;
        }
        catch (ObjectDisposedException ex)
        {
            Context.Log.Warn("Socket already closed! detail : {0}", ex.StackTrace);
        }
        catch (Exception ex)
        {
            Context.Log.Exception("Send", ex);
        }
        if (pending != null)
        {
            pending.Ok = false;
            pending.Do();
        }
        else SendDone(false, cb, failedRequest);
        return false;
    }

    static void SendDone(bool ok, Action<bool> cb, Action<Result> failedRequest)
    {
        cb?.Invoke(ok);
        if (!ok) failedRequest?.Invoke(new Result(2));
    }

    void Release(SocketAsyncEventArgs e)
    {
        e.Completed -= _sendCompleted;
        Context.SendOperations.Push(e);
    }

    /// <summary>
    /// A send in flight: its pooled frames, its socket operation and who hears how it went. Once
    /// the socket completed it runs on the loop as a job of its own, then goes back to the pool.
    /// </summary>
    internal sealed class PendingSend : IJob
    {
        Session session;
        byte[] frames;
        Action<bool> callback;
        Action<Result> failedRequest;
        internal SocketAsyncEventArgs Operation;
        internal bool Ok;

        internal void Set(Session owner, byte[] rented, Action<bool> cb, Action<Result> failed)
        {
            session = owner;
            frames = rented;
            callback = cb;
            failedRequest = failed;
            Ok = false;
        }

        /// <summary>Tells the outcome, then gives the operation, the frames and itself back.</summary>
        public void Do()
        {
            Session s = session;
            Action<bool> cb = callback;
            Action<Result> failed = failedRequest;
            bool ok = Ok;
            if (Operation != null) s.Release(Operation);
            if (frames != null) ArrayPool<byte>.Shared.Return(frames);
            var pool = s.Context.SendOperations;
            session = null;
            frames = null;
            callback = null;
            failedRequest = null;
            Operation = null;
            pool.PushPending(this);
            SendDone(ok, cb, failed);
        }
    }

    // Socket I/O thread: the callback and the pool go to the loop; the counter and the close stay here.
    void OnSendCompleted(object sender, SocketAsyncEventArgs e)
    {
        try
        {
            var error = e.SocketError;
            // a short send leaves the peer with half a frame: the stream cannot be resumed
            bool ok = error == SocketError.Success && e.BytesTransferred == e.Count;
            if (e.UserToken is PendingSend pending)
            {
                pending.Ok = ok;
                _loop.Enqueue(pending);
            }
            Context.Monitor.IncWroted();
            if (!ok)
            {
                Context.Log.Warn(error == SocketError.Success ? "ShortSend" : error.ToString());
                Close(SessionCloseReason.WriteError);
            }
        }
        catch (Exception ex)
        {
            Context.Log.Exception("Send", ex);
            Close(SessionCloseReason.WriteError);
        }
    }

    // ---- receiving --------------------------------------------------------------------------

    void ReceiveNext()
    {
        if (IsClosed) return;
        var socket = UnderlineSocket;
        var buffer = _receiveBuffer;
        if (socket == null || buffer == null) return;
        try
        {
            _receiveAsyncEventArgs.SetBuffer(buffer.Buffer, buffer.Tail, buffer.WritableSize);
            _receiveAsyncEventArgs.UserToken = buffer;
            if (!socket.ReceiveAsync(_receiveAsyncEventArgs)) ProcessReceive(_receiveAsyncEventArgs);
        }
        catch (Exception ex)
        {
            if (IsClosed) return;
            Context.Log.Exception("Receive", ex);
            Close(SessionCloseReason.ReadError);
        }
    }

    void OnReceiveCompleted(object sender, SocketAsyncEventArgs e) => ProcessReceive(e);

    void ProcessReceive(SocketAsyncEventArgs e)
    {
        try
        {
            if (IsClosed) return;
            if (e.SocketError != SocketError.Success)
            {
                Close(SessionCloseReason.ReadError);
                return;
            }
            if (e.BytesTransferred == 0)
            {
                Close(SessionCloseReason.ClosedByRemotePeer);
                return;
            }
            var buffer = _receiveBuffer;
            var extractor = _extractor;
            if (buffer == null || extractor == null) return;
            buffer.MoveByWrite((ushort)e.BytesTransferred);
            ushort count = 0;
            if (extractor.Process(buffer, ref count) == PackerError.Failed)
            {
                Close(SessionCloseReason.PackError);
                return;
            }
            if (buffer.Overload) buffer.Arrange();
            _loop.Enqueue(_dispatchJob);
        }
        catch (Exception ex)
        {
            Context.Log.Exception("Receive", ex);
            Close(SessionCloseReason.ReadError);
        }
    }

    // Loop thread: everything received so far is joined and decoded before the next receive starts.
    void DispatchReceived()
    {
        try
        {
            while (true)
            {
                var extractor = _extractor;
                if (extractor == null || extractor.Packages.Count == 0) break;
                Dispatch();
            }
        }
        catch (Exception e)
        {
            Context.Log.Exception("Dispatch", e);
            Close(SessionCloseReason.ReadError);
            return;
        }
        ReceiveNext();
    }

    /// <summary>Joins the oldest frame body into the message being collected; decodes the message at its last slice.</summary>
    public void Dispatch()
    {
        var extractor = _extractor;
        if (extractor == null || extractor.Packages.Count == 0) return;
        var body = extractor.Packages.Dequeue();
        if (body.Count < 1)
        {
            Extractor.Release(body);
            throw new InvalidDataException("A frame of length 0 carries no slice number.");
        }
        byte number = body[0];
        if (number == 0)
        {
            Extractor.Release(body);
            ClearSlices();
            Close(SessionCloseReason.PackError);
            return;
        }
        if (_slices.Count >= Framing.MaxSlices || _slicesLength + body.Count - 1 > Framing.MaxMessageSize)
        {
            // the count-down is not checked, so a peer could grow the message without end
            Extractor.Release(body);
            Context.Log.Warn("Message longer than {0} slices or {1} bytes!", Framing.MaxSlices, Framing.MaxMessageSize);
            ClearSlices();
            Close(SessionCloseReason.PackError);
            return;
        }
        _slices.Add(body.Slice(1));
        _slicesLength += body.Count - 1;
        if (number == 1)
        {
            byte[] joined = null;
            try
            {
                if (_slices.Count == 1) Decode(_slices[0]);
                else
                {
                    joined = ArrayPool<byte>.Shared.Rent(Math.Max(1, _slicesLength));
                    int at = 0;
                    foreach (var slice in _slices)
                    {
                        slice.AsSpan().CopyTo(joined.AsSpan(at));
                        at += slice.Count;
                    }
                    Decode(new ArraySegment<byte>(joined, 0, _slicesLength));
                }
            }
            catch (Exception e)
            {
                Context.Log.Exception("Dispatch", e);
            }
            finally
            {
                if (joined != null) ArrayPool<byte>.Shared.Return(joined);
                ClearSlices();
            }
        }
        Context.Monitor.IncReaded();
    }

    // The slices' arrays go back to the extractor's pool; everything handed on was copied out.
    void ClearSlices()
    {
        foreach (var slice in _slices) Extractor.Release(slice);
        _slices.Clear();
        _slicesLength = 0;
    }

    /// <summary>Decodes one joined message and performs it; true for the patterns 0 to 6.</summary>
    public bool Dispatch(byte[] message) => Decode(new ArraySegment<byte>(message ?? Array.Empty<byte>()));

    static byte[] Owned(ReadOnlySpan<byte> bytes) => bytes.Length == 0 ? Array.Empty<byte>() : bytes.ToArray();

    bool Decode(ArraySegment<byte> segment)
    {
        _lastResponseTime = _watch.ElapsedMilliseconds;
        var message = segment.AsSpan();
        if (message.Length < 1) throw new InvalidDataException("An empty message carries no pattern.");
        var pattern = (Pattern)message[0];
        switch (pattern)
        {
            case Pattern.Push:
                _dispatcher.OnPush(this, Owned(message[1..]));
                return true;
            case Pattern.Request:
            {
                Need(message, 3, pattern);
                OnServerRequest(BinaryPrimitives.ReadUInt16LittleEndian(message[1..]), Owned(message[3..]));
                return true;
            }
            case Pattern.Response:
            {
                Need(message, 5, pattern);
                ushort serial = BinaryPrimitives.ReadUInt16LittleEndian(message[1..]);
                ushort err = BinaryPrimitives.ReadUInt16LittleEndian(message[3..]);
                OnResponse(serial, err, Owned(message[5..]));
                return true;
            }
            case Pattern.Ping:
                Need(message, 2, pattern);
                Pong(message[1]);
                return true;
            case Pattern.Pong:
            {
                Need(message, 2, pattern);
                byte serial = message[1];
                if (_pings.Remove(serial, out var info)) info.Callback?.Invoke((int)(_watch.ElapsedMilliseconds - info.PingTime));
                if (KeepAliveCounter > 0) KeepAliveCounter--;
                return true;
            }
            case Pattern.Sub:
            case Pattern.Unsub:
                return true;
            default:
                return false;
        }
    }

    // A method of its own: the answer's closure is then made only for requests, not for every message.
    void OnServerRequest(ushort serial, byte[] payload)
    {
        try
        {
            _dispatcher.OnRequest(this, payload, r =>
            {
                if (r == null) return;
                Response(r.Err, serial, r.Data, null);
                r.Callback?.Invoke(r.CallbackData);
            });
        }
        catch (Exception e)
        {
            Response(1, serial, null, null);
            Context.Log.Exception("Pattern.Request", e);
        }
    }

    static void Need(ReadOnlySpan<byte> message, int length, Pattern pattern)
    {
        if (message.Length < length)
            throw new InvalidDataException($"A {pattern} message of {message.Length} bytes is shorter than its {length} bytes of fixed fields.");
    }

    public void OnResponse(ushort serial, ushort err, byte[] data)
    {
        if (!_requests.Remove(serial, out var cb))
        {
            Context.Log.Warn("{0} not exist in request pool", serial);
            return;
        }
        cb?.Invoke(new Result(err, data));
    }

    // ---- closing ----------------------------------------------------------------------------

    /// <summary>Closes the session once, from any thread; the dispatcher hears of it on the loop.</summary>
    public void Close(SessionCloseReason reason)
    {
        if (Interlocked.CompareExchange(ref _closeFlag, 1, 0) != 0) return;
        var socket = UnderlineSocket;
        try
        {
            if (socket != null)
            {
                try { socket.Shutdown(SocketShutdown.Both); }
                catch (SocketException e) { Context.Log.Debug("Close: " + e.SocketErrorCode); } // the peer may already be gone; the close below is what matters
                socket.Close();
            }
        }
        catch (Exception e)
        {
            Context.Log.Exception("Close", e);
        }
        finally
        {
            UnderlineSocket = null;
            _receiveBuffer = null;
            _extractor = null;
        }
        _loop.Enqueue(() => _dispatcher.OnClose(this, reason));
    }
}

/// <summary>
/// Send operation objects shared by every session, and the state of the sends in flight; at most
/// 128 idle ones of each are kept. Locked stacks: taking and giving back allocate nothing.
/// </summary>
public sealed class SocketAsyncEventArgsPool
{
    public static SocketAsyncEventArgsPool Ins => NetworkContext.Current.SendOperations;

    const int MaxIdle = 128;
    readonly Stack<SocketAsyncEventArgs> _items = new(MaxIdle);
    readonly Stack<Session.PendingSend> _pending = new(MaxIdle);

    public int Count
    {
        get { lock (_items) return _items.Count; }
    }

    public SocketAsyncEventArgs Pop()
    {
        lock (_items)
            if (_items.TryPop(out var e)) return e;
        return new SocketAsyncEventArgs();
    }

    public void Push(SocketAsyncEventArgs e)
    {
        if (e == null) return;
        e.UserToken = null;
        e.BufferList = null;
        e.SetBuffer(null, 0, 0);
        lock (_items)
            if (_items.Count < MaxIdle)
            {
                _items.Push(e);
                return;
            }
        e.Dispose();
    }

    internal Session.PendingSend PopPending()
    {
        lock (_pending)
            if (_pending.TryPop(out var p)) return p;
        return new Session.PendingSend();
    }

    internal void PushPending(Session.PendingSend p)
    {
        lock (_pending)
            if (_pending.Count < MaxIdle) _pending.Push(p);
    }
}
