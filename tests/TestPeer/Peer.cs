using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestPeer;

/// <summary>One message as the peer received it: pattern, serial (request, response, ping, pong), error code and payload.</summary>
public sealed record Message(byte Pattern, int Serial, int Err, byte[] Payload)
{
    /// <summary>The whole message as it arrived, pattern byte first.</summary>
    public byte[] Raw { get; init; }

    public string Text => Encoding.UTF8.GetString(Payload);
}

/// <summary>
/// A small game server for tests and for the sample hall. It speaks the frames on its own (u16
/// length, count-down slice number, slices of at most 4095 bytes) so that the client is checked
/// against a second implementation. Requests are commands by their payload text:
/// "code:N" answers with code N, "push:TEXT" answers and then pushes TEXT, "close" closes the
/// connection, "silent" stops answering anything, "server-request" sends a request of its own
/// (serial 7), "ping:N" sends a ping with serial N, "big:N" answers with N bytes, "bad:oversize",
/// "bad:zero-slice", "bad:zero-length" and "bad:empty" send a malformed frame; "slot:..." goes to the
/// connection's reel-slot service (<see cref="SlotService"/>), "fish:..." to its fishing service (<see cref="FishService"/>); anything else is echoed with code 0.
/// </summary>
public sealed class Peer : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly List<Connection> connections = new();
    readonly BlockingCollection<Connection> accepted = new();

    public Peer(int port = 0, IPAddress address = null)
    {
        listener = new TcpListener(address ?? IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "peer accept" }.Start();
    }

    public int Port { get; }

    /// <summary>Whether new connections answer pings with pongs.</summary>
    public bool AnswerPings { get; set; } = true;

    /// <summary>The seed of each connection's slot service: the same spins on every connection.</summary>
    public int SlotSeed { get; set; } = 1;

    /// <summary>Sent to each new connection as a push, when set.</summary>
    public string Welcome { get; set; }

    /// <summary>Every line the peer would print about its connections.</summary>
    public event Action<string> Logged;

    public Connection[] Connections
    {
        get { lock (connections) return connections.ToArray(); }
    }

    /// <summary>The next accepted connection, or null after the timeout.</summary>
    public Connection Accept(int timeoutMs = 5000) => accepted.TryTake(out var c, timeoutMs) ? c : null;

    void AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket s;
            try { s = listener.AcceptSocket(); }
            catch (Exception) { return; }
            try
            {
                var c = new Connection(this, s);
                lock (connections) connections.Add(c);
                Logged?.Invoke("connected: " + s.RemoteEndPoint);
                if (Welcome != null) c.Push(Welcome);
                accepted.Add(c);
                c.StartReading();
            }
            catch (Exception e)
            {
                // a client gone before it was welcomed: the peer goes on accepting
                Logged?.Invoke("accept failed: " + e.Message);
            }
        }
    }

    internal void Log(string line) => Logged?.Invoke(line);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in Connections) c.Close();
    }

    /// <summary>One frame for each slice of the message, back to back.</summary>
    public static byte[] Frames(byte[] message)
    {
        int count = Math.Max(1, (message.Length + 4094) / 4095);
        var ms = new MemoryStream();
        for (int i = 0; i < count; i++)
        {
            int start = i * 4095, len = Math.Min(4095, message.Length - start);
            var head = new byte[3];
            BinaryPrimitives.WriteUInt16LittleEndian(head, (ushort)(len + 1));
            head[2] = (byte)(count - i);
            ms.Write(head);
            ms.Write(message, start, len);
        }
        return ms.ToArray();
    }

    public static byte[] Build(byte pattern, int serial, int err, byte[] payload)
    {
        payload ??= Array.Empty<byte>();
        var ms = new MemoryStream();
        ms.WriteByte(pattern);
        switch (pattern)
        {
            case 1: ms.Write(U16(serial)); break;
            case 2: ms.Write(U16(serial)); ms.Write(U16(err)); break;
            case 3:
            case 4: ms.WriteByte((byte)serial); break;
        }
        ms.Write(payload);
        return ms.ToArray();
    }

    static byte[] U16(int v)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
        return b;
    }

    public static Message Parse(byte[] m) => ParseFields(m) with { Raw = m };

    static Message ParseFields(byte[] m)
    {
        byte p = m[0];
        return p switch
        {
            1 => new Message(p, BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(1)), 0, m[3..]),
            2 => new Message(p, BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(1)), BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(3)), m[5..]),
            3 or 4 => new Message(p, m[1], 0, m[2..]),
            _ => new Message(p, 0, 0, m[1..]),
        };
    }

    public sealed class Connection
    {
        readonly Peer peer;
        readonly Socket socket;
        readonly NetworkStream stream;
        readonly object sendLock = new();
        volatile bool silent;
        SlotService slot;
        BaccaratService baccarat;
        FishService fish;

        internal Connection(Peer peer, Socket socket)
        {
            this.peer = peer;
            this.socket = socket;
            socket.NoDelay = true;
            stream = new NetworkStream(socket, true);
        }

        /// <summary>Every message received, in order.</summary>
        public BlockingCollection<Message> Received { get; } = new();

        public bool Closed { get; private set; }

        /// <summary>Whether this connection answers pings and requests.</summary>
        public bool Silent { get => silent; set => silent = value; }

        /// <summary>The next received message of the given pattern (others are skipped), or null after the timeout.</summary>
        public Message Next(byte pattern, int timeoutMs = 5000)
        {
            var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
            while (true)
            {
                int left = (int)(until - DateTime.UtcNow).TotalMilliseconds;
                if (left <= 0 || !Received.TryTake(out var m, left)) return null;
                if (m.Pattern == pattern) return m;
            }
        }

        public void SendRaw(byte[] bytes)
        {
            lock (sendLock)
            {
                try { stream.Write(bytes); }
                catch (Exception) { Close(); }
            }
        }

        public void Send(byte[] message) => SendRaw(Frames(message));

        public void Push(string text) => Send(Build(0, 0, 0, Encoding.UTF8.GetBytes(text)));

        public void Ping(int serial) => Send(Build(3, serial, 0, null));

        public void Request(int serial, string text) => Send(Build(1, serial, 0, Encoding.UTF8.GetBytes(text)));

        public void Close()
        {
            if (Closed) return;
            Closed = true;
            try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            stream.Dispose();
        }

        internal void StartReading() => new Thread(ReadLoop) { IsBackground = true, Name = "peer read" }.Start();

        void ReadLoop()
        {
            var slices = new MemoryStream();
            var head = new byte[2];
            try
            {
                var input = new BufferedStream(stream, 65536); // a few reads for many small frames
                while (true)
                {
                    input.ReadExactly(head);
                    int len = BinaryPrimitives.ReadUInt16LittleEndian(head);
                    var body = new byte[len];
                    input.ReadExactly(body);
                    slices.Write(body, 1, len - 1);
                    if (body[0] != 1) continue;
                    var m = Parse(slices.ToArray());
                    slices.SetLength(0);
                    Received.Add(m);
                    Handle(m);
                }
            }
            catch (Exception)
            {
                peer.Log("closed");
                Close();
            }
        }

        void Handle(Message m)
        {
            if (silent) return;
            switch (m.Pattern)
            {
                case 3:
                    if (peer.AnswerPings) Send(Build(4, m.Serial, 0, null));
                    break;
                case 1:
                    Answer(m);
                    break;
            }
        }

        void Answer(Message m)
        {
            string t = m.Text;
            void Reply(int err, byte[] payload) => Send(Build(2, m.Serial, err, payload));
            if (t.StartsWith("code:")) Reply(int.Parse(t[5..]), null);
            else if (t.StartsWith("push:")) { Reply(0, m.Payload); Push(t[5..]); }
            else if (t == "close") Close();
            else if (t == "silent") silent = true;
            else if (t == "server-request") { Reply(0, m.Payload); Request(7, "hi"); }
            else if (t.StartsWith("ping:")) { Reply(0, m.Payload); Ping(int.Parse(t[5..])); }
            else if (t.StartsWith("slot:") && (slot ??= new SlotService(peer.SlotSeed)).Answer(t) is { } answer) Reply(0, answer);
            else if (t.StartsWith("bjl:") && (baccarat ??= new BaccaratService(peer.SlotSeed)).Answer(t) is { } dealt) Reply(0, dealt);
            else if (t.StartsWith("fish:") && (fish ??= new FishService(peer.SlotSeed)).Answer(t) is { } caught) Reply(0, caught);
            else if (t.StartsWith("big:")) Reply(0, new byte[int.Parse(t[4..])]);
            else if (t == "bad:oversize") SendRaw(new byte[] { 0x01, 0x10, 1, 0 }); // length 4097
            else if (t == "bad:zero-slice") SendRaw(new byte[] { 2, 0, 0, 0 });
            else if (t == "bad:zero-length") SendRaw(new byte[] { 0, 0 });
            else if (t == "bad:empty") { SendRaw(new byte[] { 1, 0, 1 }); Reply(0, m.Payload); }
            else Reply(0, m.Payload);
        }
    }
}
