using System.IO.Compression;

namespace HallCore
{
    internal static class Gzip
    {
        /// <summary>The content of a GZip stream; more than <paramref name="limit"/> bytes of it is refused, so a small bomb cannot exhaust memory.</summary>
        internal static byte[] Decompress(byte[] bytes, int limit)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            using var input = new GZipStream(new MemoryStream(bytes, false), CompressionMode.Decompress);
            var output = new MemoryStream(bytes.Length);
            var buffer = new byte[1024];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > limit)
                    throw new InvalidDataException($"DecompressGZip: the content is larger than {limit} bytes");
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }
    }
}
