using System.Net;
using System.Net.Http;
using System.Text;

namespace HallCore
{
    /// <summary>The blocking HTTP GET of the scripts' helpers.</summary>
    internal static class HttpFetch
    {
        /// <summary>True for an absolute URI with the scheme http or https.</summary>
        internal static bool IsHttpUrl(string text) =>
            Uri.TryCreate(text, UriKind.Absolute, out Uri uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

        /// <summary>
        /// GET of the URL on the calling thread, waiting at most that many seconds (at least one) and
        /// taking at most that many bytes of body. True with the body for a success status, false with
        /// the body for an error status; the body is null when the answer has none. Throws when no
        /// server answered or the body is larger.
        /// </summary>
        internal static bool Get(string url, int timeoutSeconds, long maxBodyBytes, out string body)
        {
            if (!IsHttpUrl(url)) throw new ArgumentException("HttpWebRequest: not an http or https URL: " + url);
            // A time-out of our own: the client's default of 100 s would hold the frame that long.
            int seconds = Math.Max(1, timeoutSeconds);
            // A fresh cookie store per request, so that cookies set by its redirects are sent back.
            using var handler = new HttpClientHandler { CookieContainer = new CookieContainer(), UseCookies = true, AllowAutoRedirect = true };
            // the whole body is held: at most that many bytes of it
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(seconds), MaxResponseContentBufferSize = Math.Min(maxBodyBytes, int.MaxValue) };
            HttpResponseMessage response;
            try
            {
                response = client.Send(new HttpRequestMessage(HttpMethod.Get, url));
            }
            catch (TaskCanceledException)
            {
                throw new TimeoutException($"HttpWebRequest: no answer from {url} within {seconds} s");
            }
            catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
            {
                throw new InvalidDataException($"HttpWebRequest: the body from {url} is larger than {maxBodyBytes} bytes", e);
            }
            catch (HttpRequestException e)
            {
                throw new HttpRequestException("HttpWebRequest: " + e.Message, e);
            }
            using (response)
            {
                body = null;
                if (response.Content != null)
                {
                    using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
                    body = reader.ReadToEnd();
                }
                return response.IsSuccessStatusCode;
            }
        }
    }
}
