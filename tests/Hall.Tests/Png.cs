namespace Hall.Tests;

/// <summary>Reads the 8-bit RGBA, unfiltered PNGs the renderer writes.</summary>
static class Png
{
    public static (int w, int h, Func<int, int, (int, int, int)> At) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
        var idat = new MemoryStream();
        for (int p = 8; p < data.Length;)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(p));
            if (System.Text.Encoding.ASCII.GetString(data, p + 4, 4) == "IDAT") idat.Write(data, p + 8, len);
            p += 12 + len;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * 4 + 1;
        return (w, h, (x, y) => { int o = y * stride + 1 + x * 4; return (bytes[o], bytes[o + 1], bytes[o + 2]); });
    }
}
