using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Engine.Http
{
    /// <summary>
    /// Streams one URL into a sink over <see cref="HttpClient"/>, optionally resuming at an offset with
    /// a "Range" request. The answer decides what happens to what is already there: 206 appends at the
    /// offset, 200 restarts from byte 0, 416 to a resume means the file is already whole. Byte counts
    /// come from the read loop and are 64-bit.
    /// </summary>
    public static class HttpDownload
    {
        /// <summary>Size of each read from the response body.</summary>
        public const int BufferSize = 204800;

        static readonly Lazy<HttpClient> shared = new(() => new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
        })
        { Timeout = Timeout.InfiniteTimeSpan });

        /// <summary>The process's client for downloads; time-outs are per request.</summary>
        public static HttpClient SharedClient => shared.Value;

        /// <summary>Text of a URL fit for a log line: without its query string or fragment, which may carry tokens.</summary>
        public static string ForLog(string url)
        {
            if (string.IsNullOrEmpty(url)) return url ?? "";
            int cut = url.IndexOfAny(new[] { '?', '#' });
            return cut < 0 ? url : url[..cut];
        }

        /// <summary>
        /// Downloads <paramref name="url"/> into the sink, asking with "Range" for what follows
        /// <paramref name="rangeFrom"/> when it is given (also 0), for the whole body when it is null.
        /// Never throws: failures, cancellation, the time-out (0 or less for none) and the limits come back
        /// in the outcome. A file that would grow past <see cref="DownloadLimits.MaxBytes"/> fails: at
        /// once when the answer announces it (the sink is not begun), else at the piece that would
        /// cross it (which is not written).
        /// </summary>
        public static async Task<DownloadOutcome> RunAsync(string url, long? rangeFrom, IDownloadSink sink, TimeSpan timeout,
            CancellationToken cancel = default, HttpClient client = null, DownloadLimits limits = default)
        {
            long offset = rangeFrom ?? 0;
            client ??= SharedClient;
            using var stalled = new CancellationTokenSource();
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel, stalled.Token);
            if (timeout > TimeSpan.Zero) limit.CancelAfter(timeout);
            bool watchStall = limits.Stall > TimeSpan.Zero;
            long max = limits.MaxBytes;
            long read = 0, start = offset, length = -1;
            int code = 0;
            byte[] buffer = null;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                if (rangeFrom != null) request.Headers.Range = new RangeHeaderValue(offset, null);
                if (watchStall) stalled.CancelAfter(limits.Stall);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                code = (int)response.StatusCode;
                // nothing is left after what the caller has: the file is already whole
                if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && rangeFrom != null)
                    return new DownloadOutcome(DownloadStatus.Completed, code, offset, 0, 0, null);
                if (!response.IsSuccessStatusCode)
                    return Fail(code, offset, length, 0, $"HTTP {code} {response.ReasonPhrase}");
                length = response.Content.Headers.ContentLength ?? -1;
                if (response.StatusCode == HttpStatusCode.PartialContent)
                {
                    long? from = response.Content.Headers.ContentRange?.From;
                    if (from != offset)
                        return Fail(code, offset, length, 0, $"the server sent a range from {from?.ToString() ?? "?"} for a request from {offset}");
                }
                else start = 0;
                if (max > 0 && length >= 0 && start + length > max)
                    return Fail(code, start, length, 0, TooLarge(max));
                sink.Begin(start, length);
                using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
                while (true)
                {
                    if (watchStall) stalled.CancelAfter(limits.Stall);
                    int n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), limit.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (max > 0 && start + read + n > max) return Fail(code, start, length, read, TooLarge(max));
                    read += n;
                    if (!sink.Write(buffer.AsSpan(0, n)))
                        return new DownloadOutcome(DownloadStatus.Cancelled, code, start, length, read, "Cancelled");
                }
                if (length >= 0 && read != length)
                    return Fail(code, start, length, read, $"the body ended after {read} of {length} bytes");
                return new DownloadOutcome(DownloadStatus.Completed, code, start, length, read, null);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return new DownloadOutcome(DownloadStatus.Cancelled, code, start, length, read, "Cancelled");
            }
            catch (OperationCanceledException) when (stalled.IsCancellationRequested)
            {
                return Fail(code, start, length, read, $"no data for {limits.Stall.TotalSeconds:0.#} s");
            }
            catch (OperationCanceledException)
            {
                return Fail(code, start, length, read, $"no answer within {timeout.TotalSeconds:0.#} s");
            }
            catch (Exception e)
            {
                return Fail(code, start, length, read, e.Message);
            }
            finally
            {
                if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        static string TooLarge(long max) => $"the file is larger than {max} bytes";

        static DownloadOutcome Fail(int code, long offset, long length, long read, string error) =>
            new(DownloadStatus.Failed, code, offset, length, read, error);
    }
}
