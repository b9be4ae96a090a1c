/*
 * Runs a length-prefixed TCP connection with the Begin/End callbacks of TcpClient and
 * NetworkStream, and reports everything as posted messages. Connect stores the target and
 * ReConnect starts the attempt together with a watch thread; OnConnect begins the first read, and
 * OnRead passes the bytes to OnReceive, then begins the next one. Failures and a remote close go
 * through OnDisconnected, which closes first and then posts a status code. Connect and read
 * callbacks carry the TcpClient they were started for and compare it with the current one, so a
 * closed or replaced connection goes quiet.
 */
using System.Net;
using System.Net.Sockets;
using HallCore;
using LuaRuntime;

/// <summary>The status codes the legacy client posts in the place of a command.</summary>
public class Protocal
{
    /// <summary>
    /// Negative, so they cannot be mistaken for a command read from the 16-bit header field, which
    /// gives 0 to 65535.
    /// </summary>
    public const int Connect = -1;
    public const int Exception = -2;
    public const int Disconnect = -3;
}

/// <summary>
/// The older TCP client the scripts drive directly: packets of a 32-bit length, a small header
/// (target type, server id, command) and the payload. Everything it has to say (connected, failed,
/// disconnected, each received packet with its command) goes through the message centre as
/// "Socket", so the scripts see it on the main thread. No requests, keep-alive or reconnect.
/// </summary>
public class Tarvix_SocketClient
{
    /// <summary>
    /// In the 16-bit command field this value means that the real command follows as 32 bits.
    /// </summary>
    public const int CMD_GAME_DATA = 1039;
    public const int CMD_VOICE_DATA = 10147;
    /// <summary>
    /// Both header layouts put the 16-bit command at offset 9, after 1+4+4 or 1+2+2+4 bytes, so 11
    /// bytes are enough to read it from either.
    /// </summary>
    public const int HEAD_BASE_LEN = 11;
    /// <summary>
    /// The size of one read, not a limit on packets: a longer packet gathers in memStream over
    /// several reads.
    /// </summary>
    public const int MAX_READ = 8192;

    /// <summary>The longest packet body taken in; a longer length means the stream is not ours, and the connection ends.</summary>
    public const int MaxPacketLength = 16 * 1024 * 1024;

    TcpClient client;
    NetworkStream outStream;
    /// <summary>
    /// Between reads this holds just the start of a packet that has not fully arrived.
    /// </summary>
    readonly MemoryStream memStream;
    readonly BinaryReader reader;
    readonly byte[] byteBuffer;
    public int iSocketPort;
    public string iSocketAddress;
    IAsyncResult onReadAsyncResult;
    /// <summary>
    /// The outcome of the latest connect attempt: -1 while pending, 1 connected, 0 failed. Close
    /// leaves it alone, so 1 does not prove that the connection is still open.
    /// </summary>
    public int ConnectionStatus;

    /// <summary>The client made last in the current run.</summary>
    public static Tarvix_SocketClient SocketClient
    {
        // Kept per run. When the run ends it closes the client held here, so a client replaced
        // through the setter is no longer closed by it.
        get => HallRun.Current.Net.SocketClient;
        set => HallRun.Current.Net.SocketClient = value;
    }

    /// <summary>
    /// Guards the hand-over of ConnectionStatus from OnConnect to the watch thread. Code that needs
    /// both locks takes this one before streamLock; the reverse order could deadlock.
    /// </summary>
    static readonly object mConnLock = new();

    /// <summary>How long a connect may take before it is reported as failed; tests shorten it.</summary>
    internal static int ConnectTimeoutMs
    {
        get => HallRun.Current.Net.SocketConnectTimeoutMs;
        set => HallRun.Current.Net.SocketConnectTimeoutMs = value;
    }

    /// <summary>
    /// Guards client, outStream and onReadAsyncResult, which scripts, socket callbacks and the
    /// watch thread all reach.
    /// </summary>
    readonly object streamLock = new();

    public Tarvix_SocketClient()
    {
        byteBuffer = new byte[MAX_READ];
        iSocketAddress = "";
        ConnectionStatus = -1;
        memStream = new MemoryStream();
        reader = new BinaryReader(memStream);
        SocketClient = this;
    }

    ~Tarvix_SocketClient()
    {
        // An exception that escapes a finalizer would end the process.
        try { Close(); } catch (Exception) { }
    }

    public static Tarvix_SocketClient GetSocketClient() => SocketClient;

    public static void SetSocketClient(Tarvix_SocketClient socketClient) => SocketClient = socketClient;

    public void Connect(string addr, int port)
    {
        iSocketAddress = addr;
        iSocketPort = port;
        ReConnect();
    }

    public void ReConnect()
    {
        try
        {
            if (!Util.ParseIpFromHost(iSocketAddress, null, out IPAddress address) || address == null)
            {
                OnDisconnected(Protocal.Exception, string.Format("Parse ip from {0} failed", iSocketAddress));
                return;
            }
            // The socket's address family has to match the parsed address, IPv4 or IPv6, or the
            // connect fails.
            var c = new TcpClient(address.AddressFamily) { SendTimeout = 10000, ReceiveTimeout = 10000, NoDelay = true };
            // Set before BeginConnect, because OnConnect ignores a TcpClient that is not the
            // current one.
            lock (streamLock) client = c;
            ConnectionStatus = -1;
            c.BeginConnect(address, iSocketPort, OnConnect, c);
            // Read on the calling thread, so a later change of the setting does not touch an
            // attempt already under way.
            int timeoutMs = ConnectTimeoutMs;
            new Thread(() => CheckConnectTimeout(c, timeoutMs)) { IsBackground = true, Name = "SocketClient connect watch" }.Start();
        }
        catch (Exception e)
        {
            Util.Log("Socket ReConnect");
            OnDisconnected(Protocal.Exception, e);
        }
    }

    void CheckConnectTimeout(TcpClient c, int timeoutMs)
    {
        // the thread's top: nothing here may end the process
        try
        {
            lock (mConnLock)
            {
                // Waiting gives up the lock, which lets OnConnect enter, store the status and
                // pulse. If a connect is refused after 50 ms, the status is 0 on waking and
                // nothing more is reported. After a real time-out OnDisconnected clears client, so
                // a late OnConnect stops at its Current check and the failure is posted once.
                Monitor.Wait(mConnLock, timeoutMs);
                if (ConnectionStatus < 0 && !c.Connected && Current(c))
                    OnDisconnected(Protocal.Exception, new TimeoutException("Socket Connect Timeout."));
            }
        }
        catch (Exception e)
        {
            Util.LogError("Socket connect watch: " + e.Message);
        }
    }

    bool Current(TcpClient c)
    {
        lock (streamLock) return client == c;
    }

    void OnConnect(IAsyncResult ar)
    {
        var c = (TcpClient)ar.AsyncState;
        try
        {
            // The outcome is taken from c.Connected below, so the exception itself is not needed.
            try { c.EndConnect(ar); }
            catch (Exception) { /* not connected: reported below */ }
            if (!Current(c)) return;   // a connect that Close or a newer ReConnect replaced
            // Drops a partial packet of the previous connection; its bytes would otherwise be read
            // as the first length of the new stream.
            lock (streamLock) memStream.SetLength(0);
            lock (mConnLock)
            {
                ConnectionStatus = c.Connected ? 1 : 0;
                if (c.Connected)
                {
                    lock (streamLock)
                    {
                        outStream = c.GetStream();
                        onReadAsyncResult = outStream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, c);
                    }
                    PostMessage(Protocal.Connect, null);
                    Monitor.PulseAll(mConnLock);
                }
                else
                {
                    Monitor.PulseAll(mConnLock);
                    OnDisconnected(Protocal.Exception, "Connect failed");
                }
            }
        }
        catch (Exception e)
        {
            OnDisconnected(Protocal.Exception, e);
        }
    }

    /// <summary>
    /// Posts no message, and a second call finds the fields null and does nothing. Clearing client
    /// is what makes pending connect and read callbacks stop.
    /// </summary>
    public void Close()
    {
        lock (streamLock)
        {
            if (onReadAsyncResult != null)
            {
                try { onReadAsyncResult.AsyncWaitHandle.Close(); } catch (Exception) { }
                onReadAsyncResult = null;
            }
            if (client != null)
            {
                if (client.Connected)
                {
                    try { client.GetStream().Dispose(); } catch (Exception) { }
                    try { if (client.Client.Connected) client.Client.Shutdown(SocketShutdown.Both); } catch (Exception) { }
                }
                client.Close();
                client = null;
            }
            outStream = null;
        }
    }

    /// <summary>Sends command and payload; the length argument is kept for callers and not used.</summary>
    public void Send(uint cmd, byte[] payload, int length, uint targetType, int serverId) => SendVoice(cmd, payload, targetType, serverId);

    public void SendVoice(uint cmd, byte[] payload, uint targetType, int serverId) => WriteMessage(Packet(cmd, payload, targetType, serverId));

    /// <summary>Length, header (15 bytes for target type 39, else 11) and payload, little-endian.</summary>
    internal static byte[] Packet(uint cmd, byte[] payload, uint targetType, int serverId)
    {
        payload ??= Array.Empty<byte>();
        var header = new HallCore.Tarvix_ByteBuffer();
        // Only this form carries server id and command in full 32 bits; the other narrows target
        // type to 8 bits and server id and command to 16.
        if (targetType == 39)
        {
            header.WriteByte(4);
            header.WriteInt(serverId);
            header.WriteInt(0);
            header.WriteShort(CMD_GAME_DATA);
            header.WriteInt((int)cmd);
        }
        else
        {
            header.WriteByte((byte)targetType);
            header.WriteShort((ushort)serverId);
            header.WriteShort(0);
            header.WriteInt(0);
            header.WriteShort((ushort)cmd);
        }
        byte[] head = header.ToBytes();
        header.Close();
        var packet = new byte[4 + head.Length + payload.Length];
        // The length leaves out its own four bytes: a 3-byte payload behind the 11-byte header
        // gives 14 in a packet of 18 bytes.
        BitConverter.TryWriteBytes(packet.AsSpan(0, 4), head.Length + payload.Length);
        head.CopyTo(packet, 4);
        payload.CopyTo(packet, 4 + head.Length);
        return packet;
    }

    void WriteMessage(byte[] message)
    {
        try
        {
            NetworkStream stream;
            lock (streamLock)
            {
                // Without a connection the message is dropped, with no error to the caller.
                if (client == null || !client.Connected) return;
                stream = outStream;
            }
            // The stream travels as the state, so OnWrite ends the write on the stream that began
            // it even if outStream has changed since.
            stream?.BeginWrite(message, 0, message.Length, OnWrite, stream);
        }
        catch (Exception e)
        {
            OnDisconnected(Protocal.Exception, e);
        }
    }

    void OnWrite(IAsyncResult ar)
    {
        try { ((NetworkStream)ar.AsyncState).EndWrite(ar); }
        catch (Exception e)
        {
            OnDisconnected(Protocal.Exception, e);
        }
    }

    void OnRead(IAsyncResult ar)
    {
        var c = (TcpClient)ar.AsyncState;
        try
        {
            int n;
            NetworkStream stream;
            lock (streamLock)
            {
                if (client != c || !c.Connected) return;
                stream = outStream;
                n = stream.EndRead(ar);
            }
            // Zero bytes mean that the other side closed the stream, hence Disconnect and not
            // Exception.
            if (n < 1)
            {
                OnDisconnected(Protocal.Disconnect, "bytesRead < 1");
                return;
            }
            if (!OnReceive(byteBuffer, n)) return;
            lock (streamLock)
            {
                // Parsing ran outside the lock, so Close or ReConnect may have come in between.
                // Beginning the next read only now also keeps byteBuffer and memStream to one
                // callback at a time.
                if (client != c) return;
                Array.Clear(byteBuffer);
                onReadAsyncResult = stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, c);
            }
        }
        catch (Exception e)
        {
            // Closing the stream can make a pending read throw; a deliberate Close has already
            // cleared client, so that is not reported as a failure.
            if (Current(c)) OnDisconnected(Protocal.Exception, e);
        }
    }

    /// <summary>Cuts the received bytes into packets; false when a length is out of bounds and the connection ended.</summary>
    bool OnReceive(byte[] bytes, int length)
    {
        // New bytes go behind the kept partial packet, then parsing starts again from the front.
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, length);
        memStream.Seek(0, SeekOrigin.Begin);
        while (RemainingBytes() >= 4)
        {
            uint len = reader.ReadUInt32();
            // Checked before waiting for the body, or a bogus length would let the buffer grow
            // without end. It also keeps the cast to int below in range.
            if (len > MaxPacketLength)
            {
                memStream.SetLength(0);
                OnDisconnected(Protocal.Exception, string.Format("packet length {0} is over {1}", len, MaxPacketLength));
                return false;
            }
            if (RemainingBytes() < len)
            {
                // Steps back over the length so that it is kept with its partial body. With 30
                // bytes holding packets of length 14, the first takes 18; of the other 12, 4 are
                // the length and 8 fall short of 14, so all 12 wait for the next read.
                memStream.Position -= 4;
                break;
            }
            OnReceivedMessage(reader.ReadBytes((int)len));
        }
        // The tail is copied out before the stream is emptied and then written at its start, so
        // consumed packets do not pile up.
        byte[] rest = reader.ReadBytes((int)RemainingBytes());
        memStream.SetLength(0);
        memStream.Write(rest, 0, rest.Length);
        return true;
    }

    long RemainingBytes() => memStream.Length - memStream.Position;

    void OnReceivedMessage(byte[] body)
    {
        // A body too short for a header is skipped and the connection goes on.
        if (body.Length < HEAD_BASE_LEN) return;
        int at = 9;
        int cmd = BitConverter.ToUInt16(body, at);
        at += 2;
        if (cmd == CMD_GAME_DATA)
        {
            if (body.Length < at + 4) return;
            cmd = BitConverter.ToInt32(body, at);
            at += 4;
        }
        // Tested after the 32-bit command is unpacked, so voice data is dropped in either header
        // form.
        if (cmd == CMD_VOICE_DATA) return;
        // A packet with only a header posts an empty payload, whereas status codes post null.
        PostMessage(cmd, new LuaByteString(body.AsSpan(at).ToArray()));
    }

    void PostMessage(int code, LuaByteString payload) =>
        Tarvix_MessageCenter.Post(Tarvix_MessageNames.Socket, new object[] { this, code, payload });

    void OnDisconnected(int code, string text)
    {
        // Closed before posting, so whoever handles the message finds the old connection gone and
        // can call ReConnect.
        Close();
        PostMessage(code, null);
        Util.Log("SocketErrorCode: " + text);
    }

    void OnDisconnected(int code, Exception failure)
    {
        Close();
        PostMessage(code, null);
        string text = failure.ToString();
        // Adds the code only when the failure itself is a SocketException, not when one is wrapped
        // inside another exception.
        if (failure is SocketException se) text += " SocketErrorCode: " + se.ErrorCode;
        Util.Log(text);
    }

    public override string ToString() => $"SocketClient {iSocketAddress}:{iSocketPort} ({ConnectionStatus})";
}
