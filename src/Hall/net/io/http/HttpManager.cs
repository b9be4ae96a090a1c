using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.Sockets;

namespace Http;

/// <summary>
/// The HTTP and WebSocket client's shared parts: one pooled HTTP handler for every request that
/// brings no certificate check of its own, and the queue through which request and socket events
/// reach the main thread. The hall's entry object calls <see cref="OnUpdate"/> once a frame.
/// </summary>
public static class HttpManager
{
    static readonly Lazy<HttpMessageInvoker> shared = new(() => new HttpMessageInvoker(NewHandler(null), disposeHandler: true));

    internal static readonly HttpRequestOptionsKey<HttpRequest> RequestKey = new("Http.HttpRequest");

    internal static HttpMessageInvoker Shared => shared.Value;

    /// <summary>The current run's event queue; requests and sockets keep the one they were made in.</summary>
    internal static HttpEvents Events => HallCore.HallRun.Current.Net.Http;

    /// <summary>Events waiting for the next <see cref="OnUpdate"/>.</summary>
    public static int Pending => Events.Pending;

    /// <summary>Queues an event for the main thread; callable from any thread.</summary>
    public static void Post(Action action) => Events.Post(action);

    /// <summary>
    /// Runs the events queued before this call, in order, on the calling (main) thread. A failing
    /// event handler is logged and the next event still runs.
    /// </summary>
    public static void OnUpdate() => Events.Run();

    /// <summary>
    /// A handler whose connections each get the connect time-out of the request that opens them;
    /// certificates validate as usual, or through the given check.
    /// </summary>
    internal static SocketsHttpHandler NewHandler(RemoteCertificateValidationCallback check)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            MaxConnectionsPerServer = 64,
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            ConnectCallback = ConnectAsync,
        };
        if (check != null) handler.SslOptions.RemoteCertificateValidationCallback = check;
        return handler;
    }

    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        context.InitialRequestMessage.Options.TryGetValue(RequestKey, out var request);
        var limit = request?.ConnectTimeout ?? TimeSpan.FromSeconds(20);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (limit > TimeSpan.Zero) cts.CancelAfter(limit);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cts.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            request?.MarkConnectTimedOut();
            throw new TimeoutException($"Connecting to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} took longer than {limit.TotalSeconds} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}

/// <summary>
/// The queue through which one run's request and socket events reach the main thread. Once the
/// run has ended its waiting events are dropped and later ones go nowhere, so one run's late
/// closes and errors never run in the next run's frames.
/// </summary>
public sealed class HttpEvents
{
    readonly ConcurrentQueue<Action> queue = new();
    volatile bool ended;

    public int Pending => queue.Count;

    /// <summary>Queues an event; callable from any thread. A null event, or one after the end, is dropped.</summary>
    public void Post(Action action)
    {
        if (action != null && !ended) queue.Enqueue(action);
    }

    /// <summary>Runs the events queued before this call, in order; a failing handler is logged and the next still runs.</summary>
    public void Run()
    {
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Engine.Log.Error("HTTP/WebSocket event handler failed: " + e.Message + "\n" + e); }
        }
    }

    /// <summary>Drops the waiting events and refuses later ones.</summary>
    internal void End()
    {
        ended = true;
        queue.Clear();
    }
}
