using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Engine.Http
{
    /// <summary>
    /// Where a streamed download puts its bytes. Called on the transfer's thread, in order:
    /// <see cref="Begin"/> once the answer's head is in, then <see cref="Write"/> for each piece of the body.
    /// </summary>
    public interface IDownloadSink
    {
        /// <summary>
        /// The body starts at byte <paramref name="offset"/> of the file (0 when the server ignored the
        /// range and sends the whole file, so that what the sink holds must be dropped); the length of
        /// what follows, or -1 when the server does not say.
        /// </summary>
        void Begin(long offset, long length);

        /// <summary>One piece of the body; false stops the transfer.</summary>
        bool Write(ReadOnlySpan<byte> data);
    }
}
