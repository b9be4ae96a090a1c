/*
 * Feeds broken archives to AssetArchive and awkward folders to ArchivePacker, and checks that each
 * fails in the intended way. RawZip writes a zip from a manifest text and entries, then patches
 * its declared sizes or flips a bit, so each case differs from a sound zip in one respect. A bad
 * manifest stops the archive from opening, while a bad entry lets it open and fails when that
 * asset is loaded. Cases carry a word expected in the message, which tells which check refused
 * them.
 */
using System.IO.Compression;
using System.Text;
using Engine;

namespace Engine.Tests;

/// <summary>Hand-made zips: a manifest text and entries, stored or deflated, with their headers patched at will.</summary>
static class RawZip
{
    /// <summary>
    /// The argument is the raw JSON between the brackets of the asset list, so a case can put a
    /// value of the wrong type in an otherwise valid manifest.
    /// </summary>
    public static string Manifest(string assets) =>
        $"{{\"format\":\"{ArchiveManifest.Format}\",\"version\":1,\"assets\":[{assets}]}}";

    public static byte[] Make(string manifest, params (string name, byte[] data, bool stored)[] entries)
    {
        var ms = new MemoryStream();
        // The zip's directory is written when the ZipArchive is disposed, so the bytes may be
        // taken only after this block. The true keeps the memory stream open for that.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            // Written without compression so that the manifest's text stands readable in the
            // bytes, where Flip can find it.
            using (var s = z.CreateEntry(ArchiveManifest.EntryName, CompressionLevel.NoCompression).Open())
                s.Write(Encoding.UTF8.GetBytes(manifest));
            foreach (var (name, data, stored) in entries)
            {
                using var s = z.CreateEntry(name, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Sets the uncompressed size that both headers of the named entry declare.</summary>
    public static byte[] DeclareSize(byte[] zip, string name, uint size)
    {
        // Works on a copy, so one sound zip can serve several cases.
        var z = (byte[])zip.Clone();
        byte[] n = Encoding.UTF8.GetBytes(name);
        // 46 bytes is the fixed part of a central directory header, the longer of the two kinds,
        // so the bound keeps the fixed fields read below inside the array.
        for (int i = 0; i + 46 < z.Length; i++)
        {
            bool local = z[i] == 0x50 && z[i + 1] == 0x4B && z[i + 2] == 3 && z[i + 3] == 4;
            bool central = z[i] == 0x50 && z[i + 1] == 0x4B && z[i + 2] == 1 && z[i + 3] == 2;
            // A local header has the size at 22, the name's length at 26 and the name at 30; a
            // central one has them at 24, 28 and 46. The checksum and the data are left as they
            // were.
            int nameAt = local ? i + 30 : i + 46, sizeAt = local ? i + 22 : i + 24;
            // The length is compared as well as the text, since a longer name could start with the
            // same letters.
            if ((local || central) && z.AsSpan(nameAt).StartsWith(n) && BitConverter.ToUInt16(z, local ? i + 26 : i + 28) == n.Length)
                BitConverter.TryWriteBytes(z.AsSpan(sizeAt, 4), size);
        }
        return z;
    }

    /// <summary>Flips one bit of the first occurrence of the text in the zip's bytes.</summary>
    public static byte[] Flip(byte[] zip, string text)
    {
        var z = (byte[])zip.Clone();
        // The text must lie uncompressed in the zip and be ASCII, since the position below counts
        // characters as bytes.
        int at = z.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));
        Assert.True(at >= 0, "text not found in the zip");
        // The middle character changes and the length does not. In "0123456789" the byte at 5 goes
        // from '5' (0x35) to '1' (0x31), so the sizes still agree and only the checksum shows it.
        z[at + text.Length / 2] ^= 0x04;
        return z;
    }
}

/// <summary>
/// Classes in one collection do not run in parallel, which matters here because the tests change
/// static limits and listen to static events.
/// </summary>
[Collection("engine world")]
public class ArchiveDamageTests
{
    /// <summary>
    /// Plain ASCII with a run of digits for Flip to find, 53 bytes long.
    /// </summary>
    static readonly byte[] Payload = Encoding.ASCII.GetBytes("PAYLOAD-0123456789-abcdefghijklmnopqrstuvwxyz-PAYLOAD");
    static readonly string TextManifest = RawZip.Manifest("{\"name\":\"a.txt\",\"kind\":\"text\"}");

    public static TheoryData<string, string, string> BadManifests() => new()
    {
        { "version as text", "{\"format\":\"hall-asset-archive\",\"version\":\"1\",\"assets\":[]}", "version" },
        { "fractional version", "{\"format\":\"hall-asset-archive\",\"version\":1.5,\"assets\":[]}", "version" },
        { "huge version", "{\"format\":\"hall-asset-archive\",\"version\":1e20,\"assets\":[]}", "version" },
        { "newer version", "{\"format\":\"hall-asset-archive\",\"version\":2,\"assets\":[]}", "version" },
        { "format as number", "{\"format\":5,\"version\":1,\"assets\":[]}", "format" },
        { "manifest is a list", "[1,2]", "format" },
        { "assets not a list", "{\"format\":\"hall-asset-archive\",\"version\":1,\"assets\":{}}", "assets" },
        { "name as number", RawZip.Manifest("{\"name\":5,\"kind\":\"text\"}"), "name" },
        { "kind as list", RawZip.Manifest("{\"name\":\"a.txt\",\"kind\":[\"text\"]}"), "kind" },
        { "rect with text", RawZip.Manifest("{\"name\":\"s\",\"kind\":\"sprite\",\"texture\":\"t.png\",\"rect\":[0,\"a\",1,1]}"), "rect" },
        { "rect with null", RawZip.Manifest("{\"name\":\"s\",\"kind\":\"sprite\",\"texture\":\"t.png\",\"rect\":[0,null,1,1]}"), "rect" },
        { "rect beyond float", RawZip.Manifest("{\"name\":\"s\",\"kind\":\"sprite\",\"texture\":\"t.png\",\"rect\":[0,1e300,1,1]}"), "rect" },
        { "pivot as object", RawZip.Manifest("{\"name\":\"s\",\"kind\":\"sprite\",\"texture\":\"t.png\",\"pivot\":{}}"), "pivot" },
        { "pixels per unit as text", RawZip.Manifest("{\"name\":\"s\",\"kind\":\"sprite\",\"texture\":\"t.png\",\"pixelsPerUnit\":\"x\"}"), "pixelsPerUnit" },
        { "texture as number", RawZip.Manifest("{\"name\":\"s\",\"kind\":\"sprite\",\"texture\":7}"), "texture" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void ManifestFieldsOfTheWrongTypeFailAsArchiveErrors(string label, string manifest, string expected)
    {
        // The zip holds nothing but the manifest, so the message has to name the faulty field and
        // not some entry's data.
        byte[] bytes = RawZip.Make(manifest);
        var ex = Assert.Throws<ArchiveException>(() => AssetArchive.LoadFromMemory(bytes, label));
        Assert.Contains(label, ex.Message);
        // The message quotes the label, and a label such as "huge version" contains the expected
        // word itself. It is cut out first, or the check would pass on the label alone.
        Assert.Contains(expected, ex.Message.Replace(label, ""));

        var driver = new HeadlessDriver();
        var req = AssetArchive.LoadFromMemoryAsync(bytes, label);
        // The sleep gives the background load time and the step gives it a frame to answer in.
        // After 500 rounds, at least a second, the loop gives up so that a stuck load fails the
        // asserts and does not hang the run.
        for (int i = 0; i < 500 && !req.IsDone; i++) { Thread.Sleep(2); driver.Step(); }
        Assert.Null(req.Archive);
        Assert.Contains(expected, req.Error.Replace(label, ""));
    }

    public static TheoryData<string, byte[], string> BadManifestBytes()
    {
        // The first two cases change only the size declared for the manifest and the third only
        // its text. The flip alters the very word that names the format, yet the checksum is what
        // must be reported.
        byte[] good = RawZip.Make(TextManifest, ("a.txt", Payload, true));
        return new()
        {
            { "huge declared manifest", RawZip.DeclareSize(good, ArchiveManifest.EntryName, 0x7FFFFFF0), "limit" },
            { "short declared manifest", RawZip.DeclareSize(good, ArchiveManifest.EntryName, 10), "declares" },
            { "flipped manifest", RawZip.Flip(good, "hall-asset-archive"), "checksum" },
        };
    }

    [Theory]
    [MemberData(nameof(BadManifestBytes))]
    public void DamagedManifestBytesFailAsArchiveErrors(string label, byte[] bytes, string expected)
    {
        var ex = Assert.Throws<ArchiveException>(() => AssetArchive.LoadFromMemory(bytes, label));
        Assert.Contains(label, ex.Message);
        Assert.Contains(expected, ex.Message.Replace(label, ""));
    }

    public static TheoryData<string, byte[], string> DamagedEntries()
    {
        // The stored entry is 53 bytes, so 5 and 54 are a false size on either side of it.
        byte[] stored = RawZip.Make(TextManifest, ("a.txt", Payload, true));
        // 200,000 zeros deflate to very little but pass the 100,000 byte limit set by the test.
        // With 1000 declared the same data passes that limit and is reported for its checksum.
        byte[] deflated = RawZip.Make(TextManifest, ("a.txt", new byte[200_000], false));
        return new()
        {
            { "flipped stored byte", RawZip.Flip(stored, "0123456789"), "checksum" },
            { "huge declared size", RawZip.DeclareSize(stored, "a.txt", 0x7FFFFFF0), "limit" },
            { "size declared short", RawZip.DeclareSize(stored, "a.txt", 5), "declares" },
            { "size declared long", RawZip.DeclareSize(stored, "a.txt", (uint)Payload.Length + 1), "declares" },
            { "inflates beyond the limit", deflated, "limit" },
            { "inflates beyond its declared size", RawZip.DeclareSize(deflated, "a.txt", 1000), "checksum" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void DamagedEntriesLoadAsNullAndMarkTheArchiveDamaged(string label, byte[] bytes, string expected)
    {
        var driver = new HeadlessDriver(); // the limits and listeners below are this world's
        // Both limits are static, so they are kept here and put back in the finally block even
        // when an assert fails. The two listeners are removed there too.
        long savedLimit = AssetArchive.MaxEntryBytes, savedArchiveLimit = AssetArchive.MaxArchiveBytes;
        AssetArchive.MaxEntryBytes = 100_000;
        AssetArchive.MaxArchiveBytes = long.MaxValue;   // the entry's own limit, not the archive's, is met
        var errors = new List<string>();
        LogHandler onLog = (m, _, level) => { if (level == LogLevel.Error) errors.Add(m); };
        var damaged = new List<(AssetArchive, ArchiveException)>();
        Action<AssetArchive, ArchiveException> onDamage = (a, e) => damaged.Add((a, e));
        Log.MessageLogged += onLog;
        AssetArchive.Damaged += onDamage;
        try
        {
            var a = AssetArchive.LoadFromMemory(bytes, label);
            // Opening reads the manifest and does not notice the damaged entry. The flag changes
            // only once the asset is asked for.
            Assert.False(a.IsDamaged);
            Assert.Null(a.LoadAsset<TextAsset>("a.txt"));
            Assert.True(a.IsDamaged);
            // One error line must name the archive, the entry and the reason. The label is removed
            // for the reason, as "inflates beyond the limit" already contains "limit".
            Assert.Contains(errors, l => l.Contains(label) && l.Contains("a.txt") && l.Replace(label, "").Contains(expected));
            var (which, why) = Assert.Single(damaged);
            Assert.Same(a, which);
            Assert.Contains(expected, why.Message);

            // The background load meets the same damage and answers null.
            var req = a.LoadAssetAsync<TextAsset>("a.txt");
            for (int i = 0; i < 500 && !req.IsDone; i++) { Thread.Sleep(2); driver.Step(); }
            Assert.True(req.IsDone);
            Assert.Null(req.Asset);
            // One report from the direct load and one from the background load: a failed entry is
            // tried and reported again on each request.
            Assert.Equal(2, damaged.Count);
            a.Unload(true);
        }
        finally
        {
            AssetArchive.MaxEntryBytes = savedLimit;
            AssetArchive.MaxArchiveBytes = savedArchiveLimit;
            Log.MessageLogged -= onLog;
            AssetArchive.Damaged -= onDamage;
        }
    }

    // Many entries each under the entry limit still add up: the archive as a whole is bounded too,
    // by what its entries declare (an entry never inflates past its declared size).
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void AnArchiveWhoseEntriesTogetherPassTheArchiveLimitIsRefused(int entries, bool opens)
    {
        var driver = new HeadlessDriver(); // the limit and listener below are this world's
        long savedLimit = AssetArchive.MaxArchiveBytes;
        // Each entry is 40,000 bytes, so two make 80,000 and fit, while three make 120,000 and do
        // not. No single entry comes near the limit.
        AssetArchive.MaxArchiveBytes = 100_000;
        var errors = new List<string>();
        LogHandler onLog = (m, _, level) => { if (level == LogLevel.Error) errors.Add(m); };
        Log.MessageLogged += onLog;
        try
        {
            var listed = Enumerable.Range(0, entries).Select(i => $"{{\"name\":\"e{i}.txt\",\"kind\":\"text\"}}");
            byte[] bytes = RawZip.Make(RawZip.Manifest(string.Join(",", listed)),
                Enumerable.Range(0, entries).Select(i => ($"e{i}.txt", new byte[40_000], false)).ToArray());
            Assert.True(bytes.Length < 5_000);   // small on disk, large once inflated
            if (opens)
            {
                var a = AssetArchive.LoadFromMemory(bytes, "sized");
                Assert.Equal(40_000, a.LoadAsset<TextAsset>("e1.txt").Bytes.Length);
                a.Unload(true);
                // The return that follows still runs the finally block, so the limit is restored
                // on this path as well.
                Assert.Empty(errors);
                return;
            }
            var ex = Assert.Throws<ArchiveException>(() => AssetArchive.LoadFromMemory(bytes, "sized"));
            Assert.Contains("more than the limit of 100000 bytes per archive", ex.Message);
            // The refusal is logged as an error as well as thrown, so a listener learns of it too.
            Assert.Contains(errors, l => l.Contains("\"sized\"") && l.Contains("per archive"));
            var req = AssetArchive.LoadFromMemoryAsync(bytes, "sized");
            for (int i = 0; i < 500 && !req.IsDone; i++) { Thread.Sleep(2); driver.Step(); }
            Assert.Null(req.Archive);
        }
        finally
        {
            AssetArchive.MaxArchiveBytes = savedLimit;
            Log.MessageLogged -= onLog;
        }
    }

    [Fact]
    public void SoundEntriesReadWhole()
    {
        // The same zip that the stored cases start from, left unpatched. It shows that their
        // failures come from the damage and not from the way RawZip builds a zip.
        var a = AssetArchive.LoadFromMemory(RawZip.Make(TextManifest, ("a.txt", Payload, true)), "good");
        Assert.Equal(Payload, a.LoadAsset<TextAsset>("a.txt").Bytes);
        Assert.False(a.IsDamaged);
        a.Unload(true);
    }
}

/// <summary>
/// Gives the packer a small folder on disk with malformed sprite sidecars or symbolic links in it.
/// xUnit makes a new instance for each case, so every case has its own folder and may change it
/// freely.
/// </summary>
public class PackerInputTests : IDisposable
{
    /// <summary>
    /// The packed folder is a child of this one, which leaves room beside it for files that must
    /// stay out of the archive.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("packer-input").FullName;
    string Folder => Path.Combine(root, "assets");

    public PackerInputTests()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "art"));
        File.WriteAllBytes(Path.Combine(Folder, "art", "hero.png"), ArchiveFolder.Png(4, 4));
        File.WriteAllText(Path.Combine(Folder, "readme.txt"), "inside");
    }

    /// <summary>
    /// Deletes recursively; links inside are removed as links, without touching what they point to.
    /// </summary>
    public void Dispose() => Directory.Delete(root, true);

    [Theory]
    [InlineData("[1]")]
    [InlineData("{\"rect\":\"abc\"}")]
    [InlineData("{\"rect\":[0,0,\"a\",1]}")]
    [InlineData("{\"rect\":[0,0,null,1]}")]
    [InlineData("{\"pivot\":[0.5,{}]}")]
    [InlineData("{\"pixelsPerUnit\":\"x\"}")]
    [InlineData("{\"pixelsPerUnit\":1e300}")]
    [InlineData("{\"sprites\":\"x\"}")]
    [InlineData("{\"sprites\":[{\"name\":5}]}")]
    [InlineData("{\"sprites\":[{\"name\":\"b\",\"rect\":[0,0,1,true]}]}")]
    [InlineData("{\"sprites\":[{\"name\":\"b\",\"pixelsPerUnit\":[]}]}")]
    [InlineData("{\"sprites\":[{\"name\":\"../b\"}]}")]
    public void SidecarsOfTheWrongShapeFailWithTheSidecarsPath(string json)
    {
        // The sidecar belongs to the picture through its name: "hero" plus the suffix, next to
        // hero.png.
        string sidecar = Path.Combine(Folder, "art", "hero" + ArchivePacker.SpriteSidecarSuffix);
        File.WriteAllText(sidecar, json);
        var ex = Assert.Throws<ArchiveException>(() => ArchivePacker.PackFolder(Folder));
        Assert.Contains(sidecar, ex.Message);
    }

    [Fact]
    public void LinksAreNotFollowedOutOfTheFolderNorRoundALoop()
    {
        // These targets really exist outside the packed folder, so a link that was followed would
        // show up in the entries.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(root, "hero.sprite.json"), "{\"rect\":[0,0,2,2]}");
        Directory.CreateDirectory(Path.Combine(root, "elsewhere"));
        File.WriteAllText(Path.Combine(root, "elsewhere", "other.txt"), "outside too");
        File.CreateSymbolicLink(Path.Combine(Folder, "secret.txt"), Path.Combine(root, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(Folder, "art", "hero.sprite.json"), Path.Combine(root, "hero.sprite.json"));
        // This link leads to a file inside the folder, and it is the only one of the five that is
        // packed.
        File.CreateSymbolicLink(Path.Combine(Folder, "copy.txt"), Path.Combine(Folder, "readme.txt"));
        // Points back at the folder that contains it, so a walk that followed it would never reach
        // an end by itself.
        Directory.CreateSymbolicLink(Path.Combine(Folder, "art", "loop"), Folder);
        Directory.CreateSymbolicLink(Path.Combine(Folder, "away"), Path.Combine(root, "elsewhere"));

        var warnings = new List<string>();
        var b = ArchivePacker.FromFolder(Folder, warnings.Add);
        var names = b.Entries.Select(e => e.Name).ToList();
        // hero.png is listed twice because a picture gives a texture entry and a sprite entry
        // under one name.
        Assert.Equal(new[] { "art/hero.png", "art/hero.png", "copy.txt", "readme.txt" }, names);
        var a = AssetArchive.LoadFromMemory(b.Build(), "links");
        Assert.Equal("inside", a.LoadAsset<TextAsset>("copy.txt").Text);
        // The linked sidecar would have given the rect 0, 0, 2, 2.
        Assert.Null(a.Entries.Single(e => e.Kind == AssetKind.Sprite).Rect);   // the outside sidecar was not read
        a.Unload(true);
        // A skipped link is not passed over in silence: the warnings must mention each of the
        // four.
        foreach (string skipped in new[] { "secret.txt", "hero.sprite.json", "art/loop", "away" })
            Assert.Contains(warnings, w => w.Contains(skipped));
    }
}
