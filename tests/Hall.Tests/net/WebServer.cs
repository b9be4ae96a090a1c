/*
 * Runs a real web server inside the test process, so that client code is exercised over actual
 * sockets. The constructor registers the endpoints, starts Kestrel and then publishes the chosen
 * port through `Http` and `Ws`. Handlers run on server threads and share state with the test
 * thread: sockets are collected in `open`, `ServeMom` records incoming messages in `Received`, and
 * the volatile settings can be changed between requests. Disposal aborts the sockets before it
 * stops the host.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hall.Tests.Net;

/// <summary>
/// Kestrel on loopback: HTTP endpoints for the request wrapper ("/endless" never ends its body,
/// "/gzip-bomb" is a small gzip body that inflates to 16 MiB), "/raw" (a WebSocket that echoes
/// text and binary messages and closes on "close") and "/mom" (a WebSocket that speaks the message
/// frames on its own: requests are echoed, "code:N" answers code N, "push:TEXT" pushes, "silent"
/// stops answering; pings get pongs unless <see cref="AnswerPings"/> is off). Every WebSocket
/// message "/mom" receives is kept whole in <see cref="Received"/>.
/// </summary>
public sealed class WebServer : IAsyncDisposable, IDisposable
{
    readonly WebApplication app;
    /// <summary>
    /// Filled by server threads. Tests either take messages out, which removes them, or enumerate
    /// the collection, which leaves them in place.
    /// </summary>
    public readonly BlockingCollection<byte[]> Received = new();
    public readonly ConcurrentQueue<string> Forms = new();
    /// <summary>
    /// Holds the sockets of both "/raw" and "/mom". Closed ones stay in the bag, which is why the
    /// senders check the state first.
    /// </summary>
    readonly ConcurrentBag<System.Net.WebSockets.WebSocket> open = new();
    /// <summary>
    /// Counts accepted connections and is not lowered on close, so a client that reconnects once
    /// brings it to 2.
    /// </summary>
    int momConnections;

    public WebServer(bool https = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so several servers can run side by side.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o =>
        {
            if (https) o.UseHttps(SelfSigned());
        }));
        app = builder.Build();
        // A zero interval turns off Kestrel's own keep-alive frames, so control frames from the
        // server don't blur what a test observes.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.MapGet("/text", () => "大厅公告：今晚八点开赛");
        app.MapGet("/missing", () => Results.Text("no such page", statusCode: 404));
        app.MapGet("/slow", async (HttpContext c) =>
        {
            await Task.Delay(3000);
            return "late";
        });
        app.MapGet("/chunked", async (HttpContext c) =>
        {
            await c.Response.WriteAsync("part1;");
            // The flush pushes the headers and the first part onto the wire before the pause;
            // without it both parts could arrive together.
            await c.Response.Body.FlushAsync();
            await Task.Delay(ChunkGapMs);
            await c.Response.WriteAsync("part2");
        });
        // The length is known up front, so the response carries a Content-Length of 200000, unlike
        // "/chunked".
        app.MapGet("/sized", () => Results.Bytes(new byte[200000], "application/octet-stream"));
        // Png is read inside the lambda, per request, so a test can swap the image while the
        // server runs.
        app.MapGet("/png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/endless", async (HttpContext c) =>
        {
            var chunk = new byte[65536];
            // The loop has no exit of its own: it ends when the write fails or RequestAborted
            // cancels it after the client disconnects.
            try { while (true) await c.Response.Body.WriteAsync(chunk, c.RequestAborted); }
            catch (Exception) { /* the client hung up */ }
        });
        app.MapGet("/gzip-bomb", async (HttpContext c) =>
        {
            // The body is already compressed, so the header is set by hand; nothing on the server
            // compresses it again.
            c.Response.Headers.ContentEncoding = "gzip";
            c.Response.ContentType = "application/octet-stream";
            await c.Response.Body.WriteAsync(GzipBomb);
        });
        app.MapPost("/echo", async (HttpContext c) =>
        {
            var ms = new MemoryStream();
            await c.Request.Body.CopyToAsync(ms);
            return Results.Bytes(ms.ToArray(), c.Request.ContentType ?? "application/octet-stream");
        });
        // Flattens the parsed form into one comparable string, fields before files: a field a=1
        // and a text file give "a=1;file:NAME:FILENAME:TYPE:CONTENT;".
        app.MapPost("/form", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            var sb = new StringBuilder();
            foreach (var f in form) sb.Append(f.Key).Append('=').Append(f.Value).Append(';');
            foreach (var file in form.Files)
            {
                using var r = new StreamReader(file.OpenReadStream());
                sb.Append("file:").Append(file.Name).Append(':').Append(file.FileName).Append(':').Append(file.ContentType).Append(':').Append(r.ReadToEnd()).Append(';');
            }
            return sb.ToString();
        });
        // Returns the body unparsed, so a test can inspect the boundaries and part headers that
        // "/form" hides.
        app.MapPost("/multipart-raw", async (HttpContext c) =>
        {
            using var r = new StreamReader(c.Request.Body);
            return await r.ReadToEndAsync();
        });
        app.Map("/raw", async (HttpContext c) =>
        {
            if (!c.WebSockets.IsWebSocketRequest) { c.Response.StatusCode = 400; return; }
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            open.Add(ws);
            var buf = new byte[65536];
            // Echoes what each receive returned and passes EndOfMessage on, so a message larger
            // than the buffer goes back in pieces and still forms one message.
            while (ws.State == WebSocketState.Open)
            {
                WebSocketReceiveResult r;
                try { r = await ws.ReceiveAsync(buf, c.RequestAborted); } catch { return; }
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    // The client's close frame has already arrived, so sending ours completes the
                    // handshake with nothing left to wait for.
                    try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", default); } catch { }
                    return;
                }
                if (r.MessageType == WebSocketMessageType.Text && Encoding.UTF8.GetString(buf, 0, r.Count) == "close")
                {
                    // Here the server starts the close, and CloseAsync also waits for the client's
                    // answering frame. The word "close" itself is not echoed.
                    await ws.CloseAsync((WebSocketCloseStatus)4001, "asked to", default);
                    return;
                }
                await ws.SendAsync(buf.AsMemory(0, r.Count), r.MessageType, r.EndOfMessage, default);
            }
        });
        app.Map("/mom", async (HttpContext c) =>
        {
            if (!c.WebSockets.IsWebSocketRequest) { c.Response.StatusCode = 400; return; }
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            open.Add(ws);
            // Counted after the socket is added to `open`, so a test that has seen the count rise
            // can rely on AbortAll and SendToAll reaching that socket.
            Interlocked.Increment(ref momConnections);
            // The handler must stay here for the life of the connection, because the socket ends
            // when the request delegate returns.
            await ServeMom(ws, c.RequestAborted);
        });
        // Blocks until the server listens; only then does app.Urls hold the real port instead of
        // 0.
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Urls.First();
        Port = new Uri(address).Port;
        Http = (https ? "https" : "http") + "://127.0.0.1:" + Port;
        Ws = (https ? "wss" : "ws") + "://127.0.0.1:" + Port;
    }

    public int Port { get; }
    public string Http { get; }
    public string Ws { get; }
    public volatile bool AnswerPings = true;
    public volatile int ChunkGapMs = 300;
    public volatile byte[] Png = TinyPng;
    public int MomConnections => Volatile.Read(ref momConnections);

    /// <summary>Sends raw bytes to every open "/mom" socket as one binary message.</summary>
    public void SendToAll(byte[] message)
    {
        foreach (var ws in open)
            if (ws.State == WebSocketState.Open) Send(ws, message).GetAwaiter().GetResult();
    }

    /// <summary>Sends a text message to every open "/mom" socket.</summary>
    public void SendTextToAll(string text)
    {
        foreach (var ws in open)
            if (ws.State == WebSocketState.Open) ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, default).GetAwaiter().GetResult();
    }

    /// <summary>Cuts every open socket without a close handshake.</summary>
    public void AbortAll()
    {
        foreach (var ws in open) ws.Abort();
    }

    /// <summary>
    /// A WebSocket allows one outstanding send at a time, and both ServeMom and a test thread
    /// calling SendToAll may send. Being static, the lock serialises these sends across sockets and
    /// servers.
    /// </summary>
    static readonly SemaphoreSlim sendLock = new(1, 1);

    static async Task Send(System.Net.WebSockets.WebSocket ws, byte[] message)
    {
        await sendLock.WaitAsync();
        // A send to a socket that has just closed is dropped silently, and the finally keeps the
        // lock from staying taken.
        try { await ws.SendAsync(message, WebSocketMessageType.Binary, true, default); }
        catch (Exception) { }
        finally { sendLock.Release(); }
    }

    /// <summary>A message framed as one slice: u16 length (slice number and body), slice number 1, body.</summary>
    public static byte[] Frame(byte[] body)
    {
        // The length counts the slice number but not itself: a body of 0, 'x' becomes 3, 0, 1, 0,
        // 'x'. It is a u16, so the body may have at most 65534 bytes.
        var m = new byte[3 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(m, (ushort)(body.Length + 1));
        m[2] = 1;
        body.CopyTo(m, 3);
        return m;
    }

    public static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    async Task ServeMom(System.Net.WebSockets.WebSocket ws, CancellationToken token)
    {
        // Collects one complete message, which therefore has to fit in 2 MiB.
        var buf = new byte[2 * 1024 * 1024];
        bool silent = false;
        while (ws.State == WebSocketState.Open)
        {
            int n = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                // Fragments are appended at n until EndOfMessage. An aborted connection throws
                // here and ends the handler.
                try { r = await ws.ReceiveAsync(buf.AsMemory(n), token); }
                catch { return; }
                n += r.Count;
            }
            while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default); } catch { }
                return;
            }
            var message = buf.AsSpan(0, n).ToArray();
            // Recorded before the filter below, so tests also see short messages and those
            // received after "silent".
            Received.Add(message);
            // The shortest message worth answering has 4 bytes: two for the length, the slice
            // number and the pattern byte.
            if (silent || n < 4) continue;
            // joins the slices of the message (they come in one WebSocket message)
            var whole = new MemoryStream();
            // A slice takes 2 + len bytes, of which len - 1 are body. A 4096-byte body split into
            // 4095 and 1 has slices at offsets 0 and 4098 and ends at 4102. The slice number is
            // skipped, not checked.
            for (int at = 0; at + 3 <= n;)
            {
                int len = BinaryPrimitives.ReadUInt16LittleEndian(message.AsSpan(at));
                whole.Write(message, at + 3, len - 1);
                at += 2 + len;
            }
            var m = whole.ToArray();
            // The first body byte is the pattern: 1 is a request and 3 a ping. Others, such as
            // pushes, are recorded and get no answer.
            switch (m[0])
            {
                case 1:
                {
                    // A request is the pattern, a u16 serial and the payload. The serial goes back
                    // unchanged, so the client can match the answer to its callback.
                    ushort serial = BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(1));
                    string text = Encoding.UTF8.GetString(m, 3, m.Length - 3);
                    ushort code = 0;
                    byte[] answer = m.AsSpan(3).ToArray();
                    if (text.StartsWith("code:")) { code = ushort.Parse(text[5..]); answer = Array.Empty<byte>(); }
                    // The request that switches answers off gets none itself; `continue` goes on
                    // with the receive loop.
                    if (text == "silent") { silent = true; continue; }
                    // An answer is pattern 2, serial, code and payload: "code:17" with serial 5
                    // yields 2, 5, 0, 17, 0.
                    var body = new byte[5 + answer.Length];
                    body[0] = 2;
                    BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(1), serial);
                    BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(3), code);
                    answer.CopyTo(body, 5);
                    await Send(ws, Frame(body));
                    // The echo is sent first, so the client sees the answer before the push, whose
                    // body is pattern 0 and the text.
                    if (text.StartsWith("push:")) await Send(ws, Frame(Cat(new byte[] { 0 }, Encoding.UTF8.GetBytes(text[5..]))));
                    break;
                }
                case 3:
                    // The pong carries the ping's second byte back.
                    if (AnswerPings) await Send(ws, Frame(new byte[] { 4, m[1] }));
                    break;
            }
        }
    }

    /// <summary>A gzip body of a few kilobytes that inflates to 16 MiB of zeros.</summary>
    public static readonly byte[] GzipBomb = Gzip(new byte[16 << 20]);

    static byte[] Gzip(byte[] data)
    {
        var ms = new MemoryStream();
        // The gzip stream has to be disposed before ToArray, since disposal writes the last block
        // and the trailer; `true` keeps ms open.
        using (var z = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, true)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>A 1×1 PNG.</summary>
    public static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    /// <summary>
    /// Creates a throwaway certificate whose subject alternative name is the loopback IP, as
    /// clients connect by address. The PFX round trip yields a certificate with its own private
    /// key, usable after `key` and `cert` are disposed on return. Its validity starts a day back to
    /// tolerate clock differences.
    /// </summary>
    static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        // Handlers sit in ReceiveAsync for as long as their socket lives; aborting first releases
        // them, so StopAsync need not use up its one-second limit.
        AbortAll();
        using (var cts = new CancellationTokenSource(1000)) await app.StopAsync(cts.Token);
        await app.DisposeAsync();
    }
}
