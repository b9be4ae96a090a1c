using System.Net;
using System.Net.Sockets;

namespace Hall.Tests;

/// <summary>Ports for the tests' own servers and for a connection that must find nobody listening.</summary>
public static class Loopback
{
    /// <summary>A port nothing listens on right now: the system's pick for a listener opened and closed at once.</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>
/// An HTTP server on the loopback interface, in the test process, serving one file in several ways
/// chosen by the path: "/range" honours "Range" (206, or 416 past the end), "/ignore" ignores it
/// (200, the whole file), "/nolength" sends the body chunked without a length, "/abort" announces
/// the whole length and drops the connection half-way, "/slow" sends in small timed pieces,
/// "/endless" sends a body without a length that never ends, "/stall" announces the whole length,
/// sends half and then nothing until the server is disposed; anything else is 404. It remembers the
/// last "Range" header it was sent.
/// </summary>
public sealed class LoopbackFileServer : IDisposable
{
    readonly HttpListener listener = new();
    public readonly byte[] Content;
    public readonly string Root;
    public volatile string LastRange;
    readonly ManualResetEventSlim disposed = new();

    public LoopbackFileServer(int size)
    {
        Content = new byte[size];
        for (int i = 0; i < size; i++) Content[i] = (byte)(i * 7 % 251);
        int port = Loopback.FreePort();
        Root = "http://127.0.0.1:" + port + "/";
        listener.Prefixes.Add(Root);
        listener.Start();
        new Thread(Serve) { IsBackground = true, Name = "loopback file server" }.Start();
    }

    void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            try { c = listener.GetContext(); }
            catch { return; }
            ThreadPool.QueueUserWorkItem(_ => Answer(c));
        }
    }

    void Answer(HttpListenerContext c)
    {
        var res = c.Response;
        try
        {
            string range = c.Request.Headers["Range"];
            LastRange = range;
            long from = 0;
            if (range != null && range.StartsWith("bytes=") && range.EndsWith("-")) from = long.Parse(range[6..^1]);
            switch (c.Request.Url.AbsolutePath)
            {
                case "/range":
                    if (from >= Content.Length && from > 0)
                    {
                        res.StatusCode = 416;
                        res.AddHeader("Content-Range", "bytes */" + Content.Length);
                        res.Close();
                        return;
                    }
                    if (from > 0)
                    {
                        res.StatusCode = 206;
                        res.AddHeader("Content-Range", $"bytes {from}-{Content.Length - 1}/{Content.Length}");
                    }
                    Send(res, Content.AsSpan((int)from).ToArray());
                    return;
                case "/ignore":
                    Send(res, Content);
                    return;
                case "/nolength":
                    res.SendChunked = true;
                    res.OutputStream.Write(Content, 0, Content.Length / 2);
                    res.OutputStream.Flush();
                    res.OutputStream.Write(Content, Content.Length / 2, Content.Length - Content.Length / 2);
                    res.Close();
                    return;
                case "/abort":
                    res.ContentLength64 = Content.Length;
                    res.OutputStream.Write(Content, 0, Content.Length / 2);
                    res.OutputStream.Flush();
                    Thread.Sleep(50);
                    res.Abort();
                    return;
                case "/slow":
                    res.ContentLength64 = Content.Length;
                    for (int i = 0; i < Content.Length; i += 1024)
                    {
                        res.OutputStream.Write(Content, i, Math.Min(1024, Content.Length - i));
                        res.OutputStream.Flush();
                        Thread.Sleep(20);
                    }
                    res.Close();
                    return;
                case "/endless":
                    res.SendChunked = true;
                    // until the client hangs up (the write fails) or the server goes
                    while (!disposed.IsSet) res.OutputStream.Write(Content, 0, Content.Length);
                    return;
                case "/stall":
                    res.ContentLength64 = Content.Length;
                    res.OutputStream.Write(Content, 0, Content.Length / 2);
                    res.OutputStream.Flush();
                    disposed.Wait();
                    res.Abort();
                    return;
                default:
                    res.StatusCode = 404;
                    Send(res, "not here"u8.ToArray());
                    return;
            }
        }
        catch
        {
            try { res.Abort(); } catch { }
        }
    }

    static void Send(HttpListenerResponse res, byte[] body)
    {
        res.ContentLength64 = body.Length;
        res.OutputStream.Write(body, 0, body.Length);
        res.Close();
    }

    public void Dispose()
    {
        disposed.Set();
        try { listener.Stop(); listener.Close(); } catch { }
    }
}
