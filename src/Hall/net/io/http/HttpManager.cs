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
    static readonly ConcurrentQueue<Action> mainThread = new();
    static readonly Lazy<HttpMessageInvoker> shared = new(() => new HttpMessageInvoker(NewHandler(null), disposeHandler: true));

    internal static readonly HttpRequestOptionsKey<HttpRequest> RequestKey = new("Http.HttpRequest");

    internal static HttpMessageInvoker Shared => shared.Value;

    /// <summary>Events waiting for the next <see cref="OnUpdate"/>.</summary>
    public static int Pending => mainThread.Count;

    static volatile int generation;

    /// <summary>The generation that requests and sockets made now belong to; see <see cref="ResetForTests"/>.</summary>
    internal static int Generation => generation;

    /// <summary>Queues an event for the main thread; callable from any thread.</summary>
    public static void Post(Action action)
    {
        if (action != null) mainThread.Enqueue(action);
    }

    /// <summary>Queues an event of a request or socket made in the given generation; one of an earlier generation is dropped.</summary>
    internal static void Post(Action action, int madeIn)
    {
        if (madeIn == generation) Post(action);
    }

    /// <summary>
    /// Tests only: drops the waiting events and every later event of the requests and sockets made
    /// so far, so that one test's late closes and errors never run in the next test's frames.
    /// </summary>
    internal static void ResetForTests()
    {
        generation++;
        mainThread.Clear();
    }

    /// <summary>
    /// Runs the events queued before this call, in order, on the calling (main) thread. A failing
    /// event handler is logged and the next event still runs.
    /// </summary>
    public static void OnUpdate()
    {
        for (int n = mainThread.Count; n > 0 && mainThread.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Engine.Log.Error("HTTP/WebSocket event handler failed: " + e.Message + "\n" + e); }
        }
    }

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
