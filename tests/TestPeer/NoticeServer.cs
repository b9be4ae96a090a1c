/*
 * Answers HTTP requests one at a time on a background thread that runs from construction until
 * Dispose stops the listener.
 */
using System.Net;
using System.Text;

namespace TestPeer;

/// <summary>The lobby's notice over HTTP for the stand-alone peer: GET /notice answers the text, anything else 404.</summary>
public sealed class NoticeServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Func<string> text;

    public NoticeServer(int port, Func<string> text)
    {
        this.text = text;
        // HttpListener requires the trailing slash on a prefix, and Program appends "notice"
        // directly to it.
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        new Thread(Serve) { IsBackground = true, Name = "notice http" }.Start();
    }

    public string Url { get; }

    void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            // GetContext blocks until a request comes; stopping the listener makes it throw, which
            // ends the thread.
            try { c = listener.GetContext(); }
            catch (Exception) { return; }
            try
            {
                // AbsolutePath excludes the query, so /notice?x=1 matches but /notice/ gets 404.
                bool found = c.Request.Url?.AbsolutePath == "/notice";
                // The callback runs anew for each match, on this thread, so the text is current.
                byte[] body = Encoding.UTF8.GetBytes(found ? text() : "no such page");
                c.Response.StatusCode = found ? 200 : 404;
                c.Response.ContentType = "text/plain; charset=utf-8";
                c.Response.OutputStream.Write(body);
                c.Response.Close();
            }
            catch (Exception)
            {
                // a client that left early
            }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); } catch (Exception) { }
        listener.Close();
    }
}
