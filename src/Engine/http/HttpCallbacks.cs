using System.Collections.Generic;

namespace Http
{
    /// <summary>One HTTP request of the HTTP client.</summary>
    public sealed class HttpRequest { }

    /// <summary>The answer to an HTTP request.</summary>
    public class HttpResponse { }

    public delegate void RequestFinishedDelegate(HttpRequest request, HttpResponse response);
    public delegate void UploadProgressDelegate(HttpRequest request, long uploaded, long uploadLength);
    public delegate void DownloadProgressDelegate(HttpRequest request, int downloaded, int downloadLength);
    /// <summary>Whether to follow a redirection to the given address.</summary>
    public delegate bool RedirectDelegate(HttpRequest request, HttpResponse response, System.Uri redirectUri);
    public delegate void HeaderDelegate(string header, List<string> values);
}
