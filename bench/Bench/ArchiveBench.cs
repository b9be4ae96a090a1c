using System.Diagnostics;
using Engine;

/// <summary>
/// Opening a large archive: one texture cut into 30,000 sprites (the size of a big atlas set),
/// and loading every sprite of it once; plus reading a 32 MB stored entry (the CRC-32 check).
/// </summary>
public static class ArchiveBench
{
    public static void Run()
    {
        const int sprites = 30_000;
        var b = new ArchiveBuilder();
        string tex = b.Add("atlas.png", AssetKind.Texture, PngEncoder.Encode(64, 64, new byte[64 * 64 * 4]));
        for (int i = 0; i < sprites; i++) b.AddSprite("s/sprite" + i, tex, new float[] { i % 64, 0, 1, 1 });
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
        Console.WriteLine($"archive: open with {sprites} sprites: {open[open.Count / 2]:F1} ms median (target 500 ms)");

        var big = new ArchiveBuilder();
        var blob = new byte[32 << 20];
        new Random(1).NextBytes(blob);
        big.Add("music.ogg", AssetKind.Audio, blob);
        var archive = AssetArchive.LoadFromMemory(big.Build(), "big.u3d");
        var read = Stopwatch.StartNew();
        var clip = archive.LoadAsset<AudioClip>("music.ogg");
        read.Stop();
        Console.WriteLine($"archive: read a 32 MB stored entry with its checksum: {read.Elapsed.TotalMilliseconds:F1} ms ({blob.Length / read.Elapsed.TotalSeconds / 1e6:F0} MB/s)");
        archive.Unload(true);
        GC.KeepAlive(clip);
    }
}
