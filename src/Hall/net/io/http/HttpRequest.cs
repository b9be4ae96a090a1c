using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Http;

public delegate void RequestFinishedDelegate(HttpRequest request, HttpResponse response);
public delegate void UploadProgressDelegate(HttpRequest request, long uploaded, long uploadLength);
public delegate void DownloadProgressDelegate(HttpRequest request, int downloaded, int downloadLength);
/// <summary>Whether to follow a redirection to the given address.</summary>
public delegate bool RedirectDelegate(HttpRequest request, HttpResponse response, Uri redirectUri);
public delegate void HeaderDelegate(string header, List<string> values);

public enum HTTPMethods
{
    Get,
    Post,
}

/// <summary>Where a request is; the values are what callers compare against.</summary>
public enum HTTPRequestStates
{
    Initial = 0,
    Queued = 1,
    Processing = 2,
    Finished = 3,
    Error = 4,
    Aborted = 5,
    ConnectionTimedOut = 6,
    TimedOut = 7,
}

/// <summary>A request's own check of the server's certificate chain, run when its TLS connection opens.</summary>
public interface ICertificateVerifier
{
    bool IsValid(Uri serverUri, X509Certificate certificate, X509Chain chain, SslPolicyErrors errors);
}

/// <summary>The answer to a request: status, reason phrase, headers and the whole body.</summary>
public class HttpResponse
{
    internal HttpResponse(int statusCode, string message, byte[] data, Dictionary<string, List<string>> headers)
    {
        StatusCode = statusCode;
        Message = message ?? "";
        Data = data ?? Array.Empty<byte>();
        Headers = headers;
    }

    public int StatusCode { get; }
    public string Message { get; }
    public bool IsSuccess => StatusCode >= 200 && StatusCode < 300;
    public byte[] Data { get; }
    public string DataAsText => Encoding.UTF8.GetString(Data);
    public Dictionary<string, List<string>> Headers { get; }

    /// <summary>The body as a picture; null when it is not a PNG or JPEG.</summary>
    public Engine.Texture DataAsTexture2D
    {
        get
        {
            try { return Engine.Texture.FromEncoded(Data, "http"); }
            catch (InvalidDataException) { return null; }
        }
    }

    public override string ToString() => $"{StatusCode} {Message}";
}

/// <summary>
/// One HTTP request on the runtime's client. Set it up, <see cref="Send"/> it, then read
/// <see cref="State"/>, the progress figures and <see cref="Response"/>; the callbacks run on the
/// main thread (see <see cref="HttpManager.OnUpdate"/>), <see cref="Callback"/> exactly once.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    readonly List<(string name, string value, Encoding encoding)> fields = new();
    readonly List<(string name, byte[] contents, string fileName, string mimeType)> binaries = new();
    readonly CancellationTokenSource abort = new();
    volatile int state;
    volatile bool connectTimedOut;
    long downloaded, downloadLength, uploaded, uploadLength;
    int progressQueued;
    readonly HttpEvents events = HttpManager.Events;
    bool disposed;

    public HttpRequest(Uri uri) : this(uri, HTTPMethods.Get, null) { }

    public HttpRequest(Uri uri, HTTPMethods method) : this(uri, method, null) { }

    public HttpRequest(Uri uri, HTTPMethods method, RequestFinishedDelegate callback)
    {
        Uri = uri ?? throw new ArgumentNullException(nameof(uri));
        MethodType = method;
        Callback = callback;
    }

    public Uri Uri { get; }
    public HTTPMethods MethodType { get; set; }
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The longest body held, counted after decompression (the "http.maxBodyBytes" setting when the
    /// request is made); a longer answer ends the request as an error, and a line in the log says why.
    /// </summary>
    public long MaxBodyLength { get; set; } = TransferLimits.HttpBodyBytes;
    public RequestFinishedDelegate Callback { get; set; }
    public UploadProgressDelegate OnUploadProgress { get; set; }
    public DownloadProgressDelegate OnDownloadProgress { get; set; }

    /// <summary>The request's own certificate check; without one, certificates validate as usual.</summary>
    public ICertificateVerifier CustomCertificateVerifier { get; set; }

    /// <summary>Kept for callers that choose a TLS implementation; the runtime has one, the system's.</summary>
    public bool UseAlternateSSL { get; set; }

    /// <summary>A raw body, sent when the request has no form fields or parts.</summary>
    public byte[] RawData { get; set; }

    public HTTPRequestStates State => (HTTPRequestStates)state;
    public HttpResponse Response { get; private set; }
    public Exception Exception { get; private set; }

    public long Downloaded => Interlocked.Read(ref downloaded);
    /// <summary>The announced body length; 0 while unknown.</summary>
    public long DownloadLength => Interlocked.Read(ref downloadLength);
    public long Uploaded => Interlocked.Read(ref uploaded);
    public long UploadLength => Interlocked.Read(ref uploadLength);

    public void AddField(string name, string value) => AddField(name, value, null);

    /// <summary>A form field; a null encoding means UTF-8.</summary>
    public void AddField(string name, string value, Encoding encoding) => fields.Add((name ?? "", value ?? "", encoding));

    public void AddBinaryData(string name, byte[] contents) => AddBinaryData(name, contents, null, null);

    public void AddBinaryData(string name, byte[] contents, string fileName) => AddBinaryData(name, contents, fileName, null);

    /// <summary>A multipart part; without a file name it carries neither a file name nor a content type.</summary>
    public void AddBinaryData(string name, byte[] contents, string fileName, string mimeType) =>
        binaries.Add((name ?? "", contents ?? Array.Empty<byte>(), fileName, mimeType));

    /// <summary>Starts the transfer on the runtime's threads; a request is sent once.</summary>
    public HttpRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Interlocked.CompareExchange(ref state, (int)HTTPRequestStates.Queued, (int)HTTPRequestStates.Initial) != (int)HTTPRequestStates.Initial)
        {
            if (state >= (int)HTTPRequestStates.Finished) PostCallback();   // a finished request still calls back once
            return this;
        }
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Ends a request in progress as aborted (its callback still runs once); one never sent is only marked aborted and never sends.</summary>
    public void Abort()
    {
        if (state >= (int)HTTPRequestStates.Finished) return;
        if (Interlocked.CompareExchange(ref state, (int)HTTPRequestStates.Aborted, (int)HTTPRequestStates.Initial) == (int)HTTPRequestStates.Initial)
            return;
        try { abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
    }

    internal void MarkConnectTimedOut() => connectTimedOut = true;

    /// <summary>Sees a successful response's whole body before the request ends; false makes the request an error.</summary>
    internal Func<byte[], bool> OnWholeBody { get; set; }

    /// <summary>A request already finished with a 200 answer of the given body, as a cache hands it out.</summary>
    internal static HttpRequest Completed(Uri uri, byte[] body)
    {
        var r = new HttpRequest(uri)
        {
            Response = new HttpResponse(200, "OK", body, new Dictionary<string, List<string>>()),
            state = (int)HTTPRequestStates.Finished,
        };
        Interlocked.Exchange(ref r.downloaded, body.Length);
        Interlocked.Exchange(ref r.downloadLength, body.Length);
        return r;
    }

    async Task RunAsync()
    {
        HttpMessageInvoker own = null;
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        if (Timeout > TimeSpan.Zero) overall.CancelAfter(Timeout);
        try
        {
            SetState(HTTPRequestStates.Processing);
            using var message = new HttpRequestMessage(MethodType == HTTPMethods.Post ? HttpMethod.Post : HttpMethod.Get, Uri);
            message.Options.Set(HttpManager.RequestKey, this);
            message.Content = await BuildContentAsync().ConfigureAwait(false);
            var invoker = HttpManager.Shared;
            var verifier = CustomCertificateVerifier;
            if (verifier != null && Uri.Scheme == Uri.UriSchemeHttps)
            {
                // A check of its own cannot share pooled connections that another check let through.
                var uri = Uri;
                own = new HttpMessageInvoker(HttpManager.NewHandler((_, cert, chain, errors) => verifier.IsValid(uri, cert, chain, errors)), true);
                invoker = own;
            }
            using var response = await invoker.SendAsync(message, overall.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref downloadLength, response.Content.Headers.ContentLength ?? 0);
            long max = MaxBodyLength;
            if (max > 0 && response.Content.Headers.ContentLength > max) throw TooLarge(max);
            var body = new MemoryStream();
            await using (var stream = await response.Content.ReadAsStreamAsync(overall.Token).ConfigureAwait(false))
            {
                var buffer = new byte[16384];
                int n;
                while ((n = await stream.ReadAsync(buffer, overall.Token).ConfigureAwait(false)) > 0)
                {
                    if (max > 0 && body.Length + n > max) throw TooLarge(max);
                    body.Write(buffer, 0, n);
                    Interlocked.Add(ref downloaded, n);
                    PostProgress(download: true);
                }
            }
            var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = h.Value.ToList();
            Response = new HttpResponse((int)response.StatusCode, response.ReasonPhrase, body.ToArray(), headers);
            if (Response.IsSuccess && OnWholeBody != null && !OnWholeBody(Response.Data))
                throw new InvalidDataException("The body does not match its checksum");
            End(HTTPRequestStates.Finished);
        }
        catch (Exception e)
        {
            Exception = e;
            if (abort.IsCancellationRequested) End(HTTPRequestStates.Aborted);
            else if (connectTimedOut) End(HTTPRequestStates.ConnectionTimedOut);
            else if (overall.IsCancellationRequested) End(HTTPRequestStates.TimedOut);
            else End(HTTPRequestStates.Error);
        }
        finally
        {
            own?.Dispose();
        }
    }

    Exception TooLarge(long max)
    {
        string text = $"the answer's body is larger than {max} bytes";
        Engine.Log.Warning($"HTTP {MethodType} {Uri.GetLeftPart(UriPartial.Path)}: {text}; the request fails");
        return new InvalidDataException(text);
    }

    async Task<HttpContent> BuildContentAsync()
    {
        HttpContent inner;
        if (binaries.Count > 0)
        {
            var multipart = new MultipartFormDataContent();
            foreach (var f in fields) multipart.Add(new StringContent(f.value, f.encoding ?? Encoding.UTF8), Quote(f.name));
            foreach (var b in binaries)
            {
                var part = new ByteArrayContent(b.contents);
                if (b.fileName == null)
                {
                    multipart.Add(part, Quote(b.name));
                    continue;
                }
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(b.mimeType ?? "application/octet-stream");
                multipart.Add(part, Quote(b.name), Quote(b.fileName));
            }
            inner = multipart;
        }
        else if (fields.Count > 0)
        {
            var sb = new StringBuilder();
            foreach (var f in fields)
            {
                if (sb.Length > 0) sb.Append('&');
                var e = f.encoding ?? Encoding.UTF8;
                sb.Append(WebUtility.UrlEncode(f.name)).Append('=').Append(System.Web.HttpUtility.UrlEncode(f.value, e));
            }
            inner = new ByteArrayContent(Encoding.ASCII.GetBytes(sb.ToString()));
            inner.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }
        else if (RawData != null)
        {
            inner = new ByteArrayContent(RawData);
        }
        else return null;
        byte[] bytes = await inner.ReadAsByteArrayAsync().ConfigureAwait(false);
        Interlocked.Exchange(ref uploadLength, bytes.Length);
        var content = new UploadContent(bytes, this);
        foreach (var h in inner.Headers) content.Headers.TryAddWithoutValidation(h.Key, h.Value);
        content.Headers.ContentLength = bytes.Length;
        inner.Dispose();
        return content;
    }

    static string Quote(string s) => "\"" + s.Replace("\"", "\\\"") + "\"";

    void SetState(HTTPRequestStates s)
    {
        int current = state;
        if (current < (int)HTTPRequestStates.Finished) Interlocked.CompareExchange(ref state, (int)s, current);
    }

    void End(HTTPRequestStates s)
    {
        // an abort that came first keeps its state
        while (true)
        {
            int current = state;
            if (current >= (int)HTTPRequestStates.Finished) break;
            if (Interlocked.CompareExchange(ref state, (int)s, current) == current) break;
        }
        PostCallback();
    }

    int callbackPosted;

    void PostCallback()
    {
        if (Interlocked.Exchange(ref callbackPosted, 1) != 0) return;
        events.Post(() => Callback?.Invoke(this, Response));
    }

    internal void AddUploaded(int n)
    {
        Interlocked.Add(ref uploaded, n);
        PostProgress(download: false);
    }

    // One progress event waits at a time; it reports the figures as they are when it runs.
    void PostProgress(bool download)
    {
        if ((download ? OnDownloadProgress : (Delegate)OnUploadProgress) == null) return;
        int bit = download ? 1 : 2;
        int old;
        do
        {
            old = progressQueued;
            if ((old & bit) != 0) return;
        }
        while (Interlocked.CompareExchange(ref progressQueued, old | bit, old) != old);
        events.Post(() =>
        {
            int o;
            do o = progressQueued; while (Interlocked.CompareExchange(ref progressQueued, o & ~bit, o) != o);
            if (download) OnDownloadProgress?.Invoke(this, (int)Downloaded, (int)DownloadLength);
            else OnUploadProgress?.Invoke(this, Uploaded, UploadLength);
        });
    }

    public override string ToString() => $"{MethodType} {Uri.GetLeftPart(UriPartial.Path)} {State}";

    /// <summary>A body sent in pieces, so that the upload figures move while it goes out.</summary>
    sealed class UploadContent : HttpContent
    {
        readonly byte[] bytes;
        readonly HttpRequest owner;

        public UploadContent(byte[] bytes, HttpRequest owner)
        {
            this.bytes = bytes;
            this.owner = owner;
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext context, CancellationToken token)
        {
            for (int at = 0; at < bytes.Length; at += 16384)
            {
                int n = Math.Min(16384, bytes.Length - at);
                await stream.WriteAsync(bytes.AsMemory(at, n), token).ConfigureAwait(false);
                owner.AddUploaded(n);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext context) => SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}
