using System.Diagnostics;
using Engine;

/// <summary>
/// Opening a large archive: 30,000 pictures, each with its sprite (and half that, to show the
/// growth); plus reading a 32 MB stored
/// entry (the CRC-32 check).
/// </summary>
public static class ArchiveBench
{
    static double OpenMedian(int sprites)
    {
        var b = new ArchiveBuilder();
        byte[] png = PngEncoder.Encode(2, 2, new byte[2 * 2 * 4]);
        for (int i = 0; i < sprites; i++)
        {
            string tex = b.Add($"ui/icon{i:D5}.png", AssetKind.Texture, png);
            b.AddSprite(tex, tex);
        }
        byte[] bytes = b.Build();
        var open = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var sw = Stopwatch.StartNew();
            var a = AssetArchive.LoadFromMemory(bytes, "bench.u3d");
            sw.Stop();
            open.Add(sw.Elapsed.TotalMilliseconds);
            a.Unload(true);
        }
        open.Sort();
        return open[open.Count / 2];
    }

    public static void Run()
    {
        // What the packer makes of a folder of pictures: each texture followed by its sprite.
        // Half the count first: a linear open takes about half the time.
        OpenMedian(2_000);   // warm-up: compiled code for both sizes
        double half = OpenMedian(15_000), full = OpenMedian(30_000);
        Console.WriteLine($"archive: open with 15000 pictures and their sprites: {half:F1} ms median");
        Console.WriteLine($"archive: open with 30000 pictures and their sprites: {full:F1} ms median (target 500 ms; {full / half:F1} times the half: 2 or less grows linearly, 4 quadratically)");

        var big = new ArchiveBuilder();
        var blob = new byte[32 << 20];
        new Random(1).NextBytes(blob);
        big.Add("music.ogg", AssetKind.Audio, blob);
        byte[] bigBytes = big.Build();
        var reads = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var archive = AssetArchive.LoadFromMemory(bigBytes, "big.u3d");
            var read = Stopwatch.StartNew();
            var clip = archive.LoadAsset<AudioClip>("music.ogg");
            read.Stop();
            reads.Add(read.Elapsed.TotalMilliseconds);
            GC.KeepAlive(clip);
            archive.Unload(true);
        }
        reads.Sort();
        double ms = reads[reads.Count / 2];
        Console.WriteLine($"archive: read a 32 MB stored entry with its checksum: {ms:F1} ms median ({blob.Length / ms / 1e3:F0} MB/s)");
    }
}
