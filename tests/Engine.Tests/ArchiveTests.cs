/*
 * Packs a folder with ArchivePacker, opens the result with AssetArchive and checks names,
 * contents, lookups, background loads, unloading and errors. ArchiveFolder writes the sample
 * files, building small media files by hand so that sizes and lengths are known exactly. The test
 * class shares one such folder, and most tests call Open for an archive of their own, which they
 * unload at the end. Other cases build faulty zips directly, since they need contents that a
 * packed folder does not give.
 */
using System.IO.Compression;
using System.Text;
using Engine;

namespace Engine.Tests;

/// <summary>A folder with one file of every kind, packed by the packer.</summary>
public sealed class ArchiveFolder : IDisposable
{
    /// <summary>
    /// The random part keeps folders apart, as more than one may exist at a time.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "archive-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The cast wraps at 256: 37 x 7 = 259 becomes 3. Over 300 steps of 7 each byte value occurs,
    /// so a load that treated the blob as text would not give the same bytes back.
    /// </summary>
    public readonly byte[] Blob = Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Not a real font, just 64 bytes to compare after loading.
    /// </summary>
    public readonly byte[] Font = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();

    public ArchiveFolder()
    {
        // The Chinese characters take several bytes each in UTF-8, so a wrong encoding would show.
        Write("readme.txt", "你好, archive");
        Write("scripts/Main.lua", "return 42");
        Write("data/blob.bytes", Blob);
        Write("config.json", "{\"a\":1}");
        Write("art/logo.png", Png(8, 4));
        Write("art/hero.png", Png(64, 32));
        // Cuts the 64 x 32 picture into two squares: the left half is the main sprite and the
        // right half, starting at x = 32, is hero_b.
        Write("art/hero.sprite.json", "{\"rect\":[0,0,32,32],\"pivot\":[0.5,0],\"pixelsPerUnit\":32," +
                                      "\"sprites\":[{\"name\":\"hero_b\",\"rect\":[32,0,32,32]}]}");
        Write("art/photo.jpg", Jpeg(40, 30));
        Write("sound/click.wav", Wav(22050, 11025));
        Write("sound/music.ogg", Ogg(44100, 88200));
        Write("fonts/ui.ttf", Font);
        Write("ui/Panel.template.json", "{\"root\":{\"id\":1,\"name\":\"Panel\",\"components\":[]}}");
        Write("ui/old.prefab", "{\"root\":{\"id\":1,\"name\":\"Old\",\"components\":[]}}");
        // Of no kind that the packer knows. It must be left out of the archive and cause a
        // warning.
        Write("notes.md", "not an asset");
    }

    public void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    public void Write(string rel, byte[] data)
    {
        string p = Path.Combine(Root, rel);
        // Names may contain subfolders, so the parent folder is made first; making one that exists
        // already does no harm.
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllBytes(p, data);
    }

    public static byte[] Png(int w, int h)
    {
        // Four bytes a pixel, with the first and the last set to 255.
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 3] = 255; }
        return PngEncoder.Encode(w, h, px);
    }

    /// <summary>Just enough JPEG for its header: start of image, an APP0 segment, a baseline frame header.</summary>
    static byte[] Jpeg(int w, int h) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00,
        0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xD9,
    ];

    /// <summary>
    /// Writes a mono 16-bit PCM file of silence. The RIFF size is 36 header bytes plus the data:
    /// 11025 samples are 22050 bytes, so 22086. At 22050 samples a second, or 44100 bytes, that
    /// lasts 0.5 s.
    /// </summary>
    static byte[] Wav(int rate, int samples)
    {
        var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        bw.Write("RIFF"u8); bw.Write(36 + samples * 2); bw.Write("WAVE"u8);
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)1); bw.Write(rate); bw.Write(rate * 2); bw.Write((short)2); bw.Write((short)16);
        bw.Write("data"u8); bw.Write(samples * 2); bw.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    /// <summary>Two Ogg pages: the Vorbis identification header, and a last page carrying the sample count.</summary>
    static byte[] Ogg(int rate, long samples)
    {
        var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        // The granule is the count of samples up to the end of the page, so the last page gives
        // the length: 88200 / 44100 = 2 s. The body is written as one segment with its length in a
        // single byte, so it must stay shorter than 255 bytes.
        void Page(long granule, byte[] body)
        {
            bw.Write("OggS"u8); bw.Write((byte)0); bw.Write((byte)0); bw.Write(granule); bw.Write(1); bw.Write(0); bw.Write(0);
            bw.Write((byte)1); bw.Write((byte)body.Length); bw.Write(body);
        }
        var id = new MemoryStream();
        var iw = new BinaryWriter(id);
        // Packet type 1 and "vorbis", then version 0, two channels and the sample rate, which is
        // the other half of the length calculation.
        iw.Write((byte)1); iw.Write("vorbis"u8); iw.Write(0); iw.Write((byte)2); iw.Write(rate); iw.Write(0); iw.Write(0); iw.Write(0); iw.Write((byte)0); iw.Write((byte)1);
        Page(0, id.ToArray());
        Page(samples, new byte[10]);
        return ms.ToArray();
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind and does not fail the tests.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// Shares its collection with the other tests that touch the engine's static state, so they do not
/// run at the same time.
/// </summary>
[Collection("engine world")]
public class ArchiveTests : IClassFixture<ArchiveFolder>
{
    /// <summary>
    /// One folder serves all tests of this class, so a test must not change the files in it.
    /// </summary>
    readonly ArchiveFolder folder;
    public ArchiveTests(ArchiveFolder folder) => this.folder = folder;

    AssetArchive Open() => AssetArchive.LoadFromMemory(ArchivePacker.PackFolder(folder.Root), "test.u3d");

    [Fact]
    public void PackedFolderRoundTripsEveryKind()
    {
        // Put beside the packed folder and not in it, so the archive cannot become part of its own
        // input. It therefore needs its own deletion at the end.
        string file = Path.Combine(folder.Root, "..", Guid.NewGuid().ToString("N") + ".u3d");
        var warnings = new List<string>();
        ArchivePacker.PackFolder(folder.Root, file, warnings.Add);
        Assert.Contains(warnings, w => w.Contains("notes.md"));
        var a = AssetArchive.LoadFromFile(file);
        try
        {
            Assert.Equal("你好, archive", a.LoadAsset<TextAsset>("readme.txt").Text);
            // Written as scripts/Main.lua: the packer stores names in lower case.
            Assert.Equal("return 42", a.LoadAsset<TextAsset>("scripts/main.lua").Text);
            Assert.Equal(folder.Blob, a.LoadAsset<TextAsset>("data/blob.bytes").Bytes);
            Assert.Equal("{\"a\":1}", a.LoadAsset<TextAsset>("config.json").Text);

            var logo = a.LoadAsset<Texture>("art/logo.png");
            Assert.Equal((8, 4), (logo.Width, logo.Height));
            Assert.NotNull(logo.EncodedBytes);
            // The sample JPEG has a header and no picture data, so the size can only come from its
            // frame header.
            var photo = a.LoadAsset<Texture>("art/photo.jpg");
            Assert.Equal((40, 30), (photo.Width, photo.Height));

            // The sidecar's rect and pivot, and a second sprite cut from the same texture.
            var hero = a.LoadAsset<Sprite>("art/hero.png");
            // Texture and sprite share one name, and the type asked for picks between them. The
            // sprite refers to the same texture object that a direct load returns.
            Assert.Same(a.LoadAsset<Texture>("art/hero.png"), hero.Texture);
            Assert.Equal(new Rect(0, 0, 32, 32), hero.Rect);
            Assert.Equal(new Vector2(0.5f, 0), hero.Pivot);
            Assert.Equal(32f, hero.PixelsPerUnit);
            // Found by its bare name, although it is listed as art/hero_b after the folder of its
            // picture.
            var heroB = a.LoadAsset<Sprite>("hero_b");
            Assert.Equal(new Rect(32, 0, 32, 32), heroB.Rect);
            Assert.Same(hero.Texture, heroB.Texture);
            // A picture without a sidecar is a whole-texture sprite with a centred pivot.
            var logoSprite = a.LoadAsset<Sprite>("art/logo.png");
            Assert.Equal(new Rect(0, 0, 8, 4), logoSprite.Rect);
            Assert.Equal(new Vector2(0.5f, 0.5f), logoSprite.Pivot);

            var click = a.LoadAsset<AudioClip>("sound/click.wav");
            Assert.Equal(AudioFormat.Wav, click.Format);
            Assert.Equal(0.5f, click.Length, 3);
            var music = a.LoadAsset<AudioClip>("sound/music.ogg");
            Assert.Equal(AudioFormat.Ogg, music.Format);
            Assert.Equal(2f, music.Length, 3);

            Assert.Equal(folder.Font, a.LoadAsset<Font>("fonts/ui.ttf").Bytes);

            Assert.Equal(AssetKind.Template, a.Entries.Single(e => e.Name == "ui/panel.template.json").Kind);
            Assert.Equal(AssetKind.Template, a.Entries.Single(e => e.Name == "ui/old.prefab").Kind);
            var panel = a.LoadAsset<Template>("ui/panel.template.json");
            Assert.Equal("Panel(Clone)", panel.Instantiate().Name);
        }
        finally
        {
            // The archive is unloaded before its file is deleted, and both happen even after a
            // failed assert.
            a.Unload(true);
            File.Delete(file);
        }
    }

    [Fact]
    public void NamesAreListedInArchiveOrder()
    {
        var a = Open();
        // hero.png and logo.png appear once each although they hold a texture and a sprite. The
        // sidecar and notes.md are not listed at all.
        Assert.Equal(new[]
        {
            "art/hero.png", "art/hero_b", "art/logo.png", "art/photo.jpg", "config.json", "data/blob.bytes",
            "fonts/ui.ttf", "readme.txt", "scripts/main.lua", "sound/click.wav", "sound/music.ogg",
            "ui/old.prefab", "ui/panel.template.json",
        }, a.GetAllAssetNames());
        a.Unload(true);
    }

    [Theory]
    [InlineData("README.TXT", typeof(TextAsset))]   // names are lower case; lookups fold case
    [InlineData("panel", null)]                   // by file stem, as the registry asks for it
    [InlineData("art\\logo.png", typeof(Texture))] // back slashes fold to forward ones
    [InlineData("logo", typeof(Sprite))]
    public void LookupFoldsCaseAndFindsStems(string name, Type type)
    {
        var a = Open();
        var o = a.LoadAsset(name, type);
        Assert.NotNull(o);
        // A null type asks for whatever the name holds, so there is no type to check in that case.
        if (type != null) Assert.IsAssignableFrom(type, o);
        Assert.Same(o, a.LoadAsset(name, type)); // loaded once, then the same object
        a.Unload(true);
    }

    [Fact]
    public void MissingNamesAndWrongTypesGiveNull()
    {
        // A name that does not exist and a name whose asset is of another type are answered alike,
        // with null and no exception.
        var a = Open();
        Assert.Null(a.LoadAsset("nothing.txt"));
        Assert.Null(a.LoadAsset<AudioClip>("readme.txt"));
        Assert.Null(a.LoadAsset<Texture>("fonts/ui.ttf"));
        a.Unload(true);
    }

    [Fact]
    public void AsyncLoadAnswersInALaterFrame()
    {
        var driver = new HeadlessDriver();
        var a = Open();
        var req = a.LoadAssetAsync<Texture>("art/logo.png");
        int completions = 0;
        req.Completed += _ => completions++;
        // A request is not complete when it is returned, which leaves the caller time to subscribe
        // to Completed.
        Assert.False(req.IsDone);
        Assert.Null(req.Asset);
        for (int frame = 0; frame < 500 && !req.IsDone; frame++)
        {
            Thread.Sleep(5);
            driver.Step();
        }
        Assert.True(driver.World.FrameCount >= 1);
        Assert.True(req.IsDone);
        Assert.Equal(1f, req.Progress);
        Assert.Equal(1, completions);
        // Both ways of loading share one object, so the direct load gives back what the background
        // one made.
        Assert.Same(a.LoadAsset<Texture>("art/logo.png"), req.Asset);

        // A missing asset also answers later, with null.
        var missing = a.LoadAssetAsync("nothing");
        Assert.False(missing.IsDone);
        // A single step without a sleep is enough, since there is no data to read.
        driver.Step();
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        a.Unload(true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadDestroysLoadedObjectsOnlyWhenAsked(bool all)
    {
        var a = Open();
        var objs = new EngineObject[]
        {
            a.LoadAsset<TextAsset>("readme.txt"), a.LoadAsset<Texture>("art/hero.png"), a.LoadAsset<Sprite>("art/hero.png"),
            a.LoadAsset<Sprite>("art/logo.png"), a.LoadAsset<AudioClip>("sound/click.wav"), a.LoadAsset<Font>("fonts/ui.ttf"),
        };
        Assert.All(objs, o => Assert.False(o.IsDestroyed));
        // With false the loaded objects outlive the archive and remain usable by whoever holds
        // them. In both cases the archive itself answers null from now on and leaves the list of
        // open archives.
        a.Unload(all);
        Assert.All(objs, o => Assert.Equal(all, o.IsDestroyed));
        Assert.True(a.IsUnloaded);
        Assert.Null(a.LoadAsset("readme.txt"));
        Assert.DoesNotContain(a, AssetArchive.OpenArchives);
    }

    public static TheoryData<string, byte[], string> BadArchives()
    {
        byte[] good = ArchivePacker.PackFolder(new ArchiveFolder().Root);
        var noManifest = new MemoryStream();
        // Disposing the ZipArchive completes a valid zip, so this case fails for the missing
        // manifest and not as a corrupt file.
        using (var z = new ZipArchive(noManifest, ZipArchiveMode.Create, true)) z.CreateEntry("x.txt");
        return new()
        {
            { "random bytes", Encoding.ASCII.GetBytes("this is not a zip file at all, just text"), "corrupt or truncated" },
            { "truncated", good[..(good.Length / 2)], "corrupt or truncated" },
            { "empty", Array.Empty<byte>(), "empty" },
            { "no manifest", noManifest.ToArray(), "no manifest" },
            { "parent entry", WithManifest("../x", "text"), "leaves the archive" },
            { "rooted entry", WithManifest("/etc/x", "text"), "rooted" },
            { "listed but absent", WithManifest("ghost.txt", "text", writeData: false), "has no data" },
            { "unknown kind", WithManifest("a.txt", "mesh"), "unknown kind" },
        };
    }

    /// <summary>
    /// Writes a zip whose manifest lists one asset with the given name and kind, unchecked, so it
    /// can hold names that the packer would refuse.
    /// </summary>
    static byte[] WithManifest(string name, string kind, bool writeData = true)
    {
        var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var w = new StreamWriter(z.CreateEntry(ArchiveManifest.EntryName).Open()))
                w.Write($"{{\"format\":\"{ArchiveManifest.Format}\",\"version\":1,\"assets\":[{{\"name\":\"{name}\",\"kind\":\"{kind}\"}}]}}");
            // The data goes in under a harmless name, "../x" as "x", so the manifest alone carries
            // the bad path. Without data the asset is listed but absent.
            if (writeData) using (var w = new StreamWriter(z.CreateEntry(name.TrimStart('/').Replace("../", "")).Open())) w.Write("x");
        }
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void BadArchivesFailWithAClearError(string label, byte[] bytes, string expected)
    {
        var ex = Assert.Throws<ArchiveException>(() => AssetArchive.LoadFromMemory(bytes, label));
        Assert.Contains(expected, ex.Message);
        Assert.Contains(label, ex.Message);

        // The asynchronous open answers null with the reason instead of throwing.
        var driver = new HeadlessDriver();
        var req = AssetArchive.LoadFromMemoryAsync(bytes, label);
        for (int i = 0; i < 500 && !req.IsDone; i++) { Thread.Sleep(2); driver.Step(); }
        Assert.True(req.IsDone);
        Assert.Null(req.Archive);
        Assert.Contains(expected, req.Error);

        // Other archives are unaffected.
        var a = Open();
        // Opening a sound archive after both failures shows that they left nothing behind that
        // blocks the next load.
        Assert.NotNull(a.LoadAsset<TextAsset>("readme.txt"));
        a.Unload(true);
    }

    [Fact]
    public void MissingFileFailsWithItsPath()
    {
        string path = Path.Combine(folder.Root, "nope.u3d");
        var ex = Assert.Throws<ArchiveException>(() => AssetArchive.LoadFromFile(path));
        Assert.Contains(path, ex.Message);
    }

    [Theory]
    [InlineData("../x.txt")]
    [InlineData("a/../../x.txt")]
    [InlineData("/abs.txt")]
    public void PackerRejectsPathNames(string name)
    {
        // The name is refused by Add itself, before anything is built. "a/../../x.txt" starts
        // inside, but its two steps up undo "a" and then leave the root.
        var b = new ArchiveBuilder();
        Assert.Throws<ArchiveException>(() => b.Add(name, AssetKind.Text, [1]));
    }
}
