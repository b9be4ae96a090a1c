using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Engine.Http
{
    /// <summary>
    /// Bounds of one download: the size of the whole file (what the sink held before a resume
    /// included; 0 or less for none) and the longest wait for the answer or for the next piece of
    /// its body (zero or less for none).
    /// </summary>
    public readonly record struct DownloadLimits(long MaxBytes, TimeSpan Stall);
}
