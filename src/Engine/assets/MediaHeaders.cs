using System.Buffers.Binary;

namespace Engine;

/// <summary>Reads sizes and lengths from the headers of encoded pictures and sounds without decoding them.</summary>
public static class MediaHeaders
{
    /// <summary>Width and height of a PNG or JPEG, false when the bytes are neither or the header is cut.</summary>
    public static bool TryReadImageSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // PNG: 8-byte signature, then the IHDR chunk (length, type, width, height).
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G'
            && data[12] == (byte)'I' && data[13] == (byte)'H' && data[14] == (byte)'D' && data[15] == (byte)'R')
        {
            width = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16));
            height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20));
            return width > 0 && height > 0;
        }
        // JPEG: walk the markers to the first start-of-frame.
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            int p = 2;
            while (p + 4 <= data.Length)
            {
                if (data[p] != 0xFF) return false;
                byte marker = data[p + 1];
                if (marker == 0xFF) { p++; continue; }
                if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { p += 2; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(p + 2));
                bool sof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (sof)
                {
                    if (p + 9 > data.Length) return false;
                    height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(p + 5));
                    width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(p + 7));
                    return width > 0 && height > 0;
                }
                if (marker == 0xD9 || len < 2) return false;
                p += 2 + len;
            }
        }
        return false;
    }

    /// <summary>Length in seconds of a WAV (PCM header) or Ogg Vorbis stream; false when unknown.</summary>
    public static bool TryReadAudioLength(ReadOnlySpan<byte> data, out float seconds, out int sampleRate, out int channels)
    {
        seconds = 0; sampleRate = 0; channels = 0;
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            int p = 12, blockAlign = 0;
            while (p + 8 <= data.Length)
            {
                var id = data.Slice(p, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(p + 4));
                if (size < 0) return false;
                if (id.SequenceEqual("fmt "u8) && p + 8 + 16 <= data.Length)
                {
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(p + 10));
                    sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(p + 12));
                    blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(p + 20));
                }
                else if (id.SequenceEqual("data"u8))
                {
                    if (blockAlign <= 0 || sampleRate <= 0) return false;
                    long available = Math.Min(size, data.Length - (p + 8));
                    seconds = (float)((double)(available / blockAlign) / sampleRate);
                    return true;
                }
                p += 8 + size + (size & 1);
            }
            return false;
        }
        if (data.Length >= 58 && data[..4].SequenceEqual("OggS"u8))
        {
            // First page carries the Vorbis identification header.
            int segs = data[26];
            int hdr = 27 + segs;
            if (hdr + 16 > data.Length || data[hdr] != 1 || !data.Slice(hdr + 1, 6).SequenceEqual("vorbis"u8)) return false;
            channels = data[hdr + 11];
            sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(hdr + 12));
            if (sampleRate <= 0) return false;
            // The last page's granule position is the total number of samples.
            for (int p = data.Length - 27; p >= 0; p--)
            {
                if (data[p] == (byte)'O' && data.Slice(p, 4).SequenceEqual("OggS"u8))
                {
                    long granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(p + 6));
                    if (granule <= 0) return false;
                    seconds = (float)((double)granule / sampleRate);
                    return true;
                }
            }
        }
        return false;
    }
}
