using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Engine.Http
{
    public enum DownloadStatus
    {
        /// <summary>The body arrived whole (or there was nothing left to fetch).</summary>
        Completed,
        Failed,
        Cancelled,
    }

    /// <summary>How a streamed download ended.</summary>
    public readonly record struct DownloadOutcome(DownloadStatus Status, int StatusCode, long Offset, long Length, long BytesRead, string Error)
    {
        public bool Succeeded => Status == DownloadStatus.Completed;
    }
}
