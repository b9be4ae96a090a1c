using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Hall.Tests.Net;

/// <summary>
/// A WebSocket server on loopback that speaks the frames itself, so that it sees what a runtime
/// server hides: every control frame a client sends. It answers the handshake, pings with pongs
/// (unless told not to) and a close with a close, and counts the client's pings and pongs per
/// request path.
/// </summary>
public sealed class FrameCountingServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, Counts> byPath = new();
    readonly ConcurrentBag<TcpClient> clients = new();

    public sealed class Counts
    {
        public int Pings, Pongs;
    }

    public FrameCountingServer()
    {
        listener.Start();
        Ws = "ws://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        new Thread(Accept) { IsBackground = true, Name = "frame counting ws" }.Start();
    }

    public string Ws { get; }

    /// <summary>Whether pings get their pong (on by default).</summary>
    public volatile bool AnswerPings = true;

    /// <summary>The counts of the connection opened on the path (zeros before it opened).</summary>
    public Counts Of(string path) => byPath.GetOrAdd(path, _ => new Counts());

    public int Connections => byPath.Count;

    void Accept()
    {
        while (true)
        {
            TcpClient c;
            try { c = listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            clients.Add(c);
            new Thread(() => Serve(c)) { IsBackground = true }.Start();
        }
    }

    void Serve(TcpClient c)
    {
        try
        {
            var s = c.GetStream();
            string head = ReadHead(s);
            string path = head.Split(' ')[1];
            string key = head.Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
            string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            s.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
            var counts = Of(path);
            while (true)
            {
                int b0 = s.ReadByte(), b1 = s.ReadByte();
                if (b0 < 0 || b1 < 0) return;
                long len = b1 & 0x7F;
                if (len == 126) len = s.ReadByte() << 8 | s.ReadByte();
                else if (len == 127) { var l8 = new byte[8]; s.ReadExactly(l8); len = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(l8); }
                var mask = new byte[4];
                if ((b1 & 0x80) != 0) s.ReadExactly(mask);
                var payload = new byte[len];
                s.ReadExactly(payload);
                for (int i = 0; i < payload.Length; i++) payload[i] ^= mask[i % 4];
                switch (b0 & 0x0F)
                {
                    case 0x9:
                        Interlocked.Increment(ref counts.Pings);
                        if (AnswerPings) Write(s, 0xA, payload);
                        break;
                    case 0xA:
                        Interlocked.Increment(ref counts.Pongs);
                        break;
                    case 0x8:
                        Write(s, 0x8, payload);
                        return;
                }
            }
        }
        catch (Exception)
        {
            // the client went away
        }
        finally { c.Dispose(); }
    }

    static string ReadHead(NetworkStream s)
    {
        var sb = new StringBuilder();
        while (!sb.ToString().EndsWith("\r\n\r\n"))
        {
            int b = s.ReadByte();
            if (b < 0) throw new EndOfStreamException();
            sb.Append((char)b);
        }
        return sb.ToString();
    }

    // a server's frames are unmasked; control payloads are short
    static void Write(NetworkStream s, int opcode, byte[] payload)
    {
        var frame = new byte[2 + payload.Length];
        frame[0] = (byte)(0x80 | opcode);
        frame[1] = (byte)payload.Length;
        payload.CopyTo(frame, 2);
        lock (s) s.Write(frame);
    }

    public void Dispose()
    {
        listener.Stop();
        foreach (var c in clients) c.Dispose();
    }
}
