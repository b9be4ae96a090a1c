using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Builds archives. Assets are added by name and kind (<see cref="ArchiveBuilder"/>) or taken from
/// a folder (<see cref="PackFolder(string, string)"/>), where the file extension gives the kind:
/// .txt .lua .bytes .json text; .png .jpg .jpeg texture; .wav .ogg audio; .ttf .otf font;
/// .template.json and .prefab template. Every picture is also listed as a sprite of the whole
/// texture with a centred pivot; a sidecar "name.sprite.json" next to "name.png" sets that
/// sprite's "rect" [x, y, w, h] (pixels from the top-left), "pivot" [x, y] (fractions from the
/// bottom-left) and "pixelsPerUnit", and may cut further named sprites from the same texture
/// with a "sprites" list of objects with "name", "rect" and "pivot".
/// </summary>
public static class ArchivePacker
{
    public const string SpriteSidecarSuffix = ".sprite.json";

    /// <summary>Packs a folder into an archive file; returns the entries written, in archive order.</summary>
    public static IReadOnlyList<ArchiveEntry> PackFolder(string folder, string outputPath, Action<string> warn = null)
    {
        var b = FromFolder(folder, warn);
        string dir = Path.GetDirectoryName(Path.GetFullPath(outputPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(outputPath, b.Build());
        return b.Entries;
    }

    /// <summary>Packs a folder into archive bytes.</summary>
    public static byte[] PackFolder(string folder) => FromFolder(folder, null).Build();

    /// <summary>A builder filled with a folder's files (sorted by lower-case path, ordinal).</summary>
    public static ArchiveBuilder FromFolder(string folder, Action<string> warn)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"folder not found: \"{folder}\"");
        var b = new ArchiveBuilder();
        string root = Path.GetFullPath(folder);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f.ToLowerInvariant(), StringComparer.Ordinal)
            .ToList();
        foreach (var rel in files)
        {
            var kind = AssetKinds.FromFileName(rel);
            if (kind == null)
            {
                if (!rel.EndsWith(SpriteSidecarSuffix, StringComparison.OrdinalIgnoreCase))
                    warn?.Invoke($"skipped \"{rel}\": unknown file kind");
                continue;
            }
            byte[] data = File.ReadAllBytes(Path.Combine(root, rel));
            string name = b.Add(rel, kind.Value, data);
            if (kind == AssetKind.Texture) AddSprites(b, root, rel, name);
        }
        return b;
    }

    static void AddSprites(ArchiveBuilder b, string root, string rel, string textureName)
    {
        int slash = rel.LastIndexOf('/');
        string dir = slash >= 0 ? rel[..(slash + 1)] : "";
        string sidecar = Path.Combine(root, dir + ArchiveEntry.StemOf(rel) + SpriteSidecarSuffix);
        if (!File.Exists(sidecar))
        {
            b.AddSprite(textureName, textureName);
            return;
        }
        JsonObject o;
        try { o = JsonNode.Parse(File.ReadAllText(sidecar)) as JsonObject ?? throw new FormatException("not an object"); }
        catch (Exception ex) { throw new ArchiveException($"sprite sidecar \"{sidecar}\" is malformed: {ex.Message}", ex); }
        b.AddSprite(textureName, textureName, Floats(o["rect"], 4), Floats(o["pivot"], 2), o["pixelsPerUnit"] is JsonValue v ? (float)v : 100f);
        if (o["sprites"] is JsonArray list)
            foreach (var n in list)
            {
                if (n is not JsonObject s || (string)s["name"] is not { Length: > 0 } sn)
                    throw new ArchiveException($"sprite sidecar \"{sidecar}\" has a sprite without a name");
                b.AddSprite(dir + sn, textureName, Floats(s["rect"], 4), Floats(s["pivot"], 2),
                    s["pixelsPerUnit"] is JsonValue sv ? (float)sv : 100f);
            }
    }

    static float[] Floats(JsonNode n, int count)
    {
        if (n is null) return null;
        if (n is not JsonArray a || a.Count != count) throw new ArchiveException($"expected a list of {count} numbers, got {n.ToJsonString()}");
        return a.Select(x => (float)x).ToArray();
    }
}

/// <summary>Collects assets and writes them as an archive.</summary>
public sealed class ArchiveBuilder
{
    readonly List<ArchiveEntry> entries = new();
    readonly Dictionary<string, byte[]> data = new();

    public IReadOnlyList<ArchiveEntry> Entries => entries;

    /// <summary>Adds an asset with its bytes; returns its normalised name. Throws for path-like or repeated names.</summary>
    public string Add(string name, AssetKind kind, byte[] bytes)
    {
        if (kind == AssetKind.Sprite) throw new ArgumentException("use AddSprite for sprites");
        string n = ArchiveManifest.CheckName(name);
        if (data.ContainsKey(n)) throw new ArchiveException($"asset \"{n}\" added twice");
        if (kind == AssetKind.Texture && !MediaHeaders.TryReadImageSize(bytes, out _, out _))
            throw new ArchiveException($"asset \"{n}\" is not a PNG or JPEG picture");
        data[n] = bytes ?? throw new ArgumentNullException(nameof(bytes));
        entries.Add(new ArchiveEntry { Name = n, Kind = kind });
        return n;
    }

    /// <summary>Adds a sprite cut from a texture added before (rect null: the whole texture; pivot null: the centre).</summary>
    public string AddSprite(string name, string textureName, float[] rect = null, float[] pivot = null, float pixelsPerUnit = 100f)
    {
        string n = ArchiveManifest.CheckName(name);
        string t = ArchiveManifest.CheckName(textureName);
        if (!entries.Any(e => e.Kind == AssetKind.Texture && e.Name == t)) throw new ArchiveException($"sprite \"{n}\" needs the texture \"{t}\" first");
        if (entries.Any(e => e.Kind == AssetKind.Sprite && e.Name == n)) throw new ArchiveException($"sprite \"{n}\" added twice");
        entries.Add(new ArchiveEntry { Name = n, Kind = AssetKind.Sprite, Texture = t, Rect = rect, Pivot = pivot, PixelsPerUnit = pixelsPerUnit });
        return n;
    }

    public byte[] Build()
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, ArchiveManifest.EntryName, ArchiveManifest.Write(entries), CompressionLevel.Optimal);
            foreach (var e in entries)
            {
                if (e.Kind == AssetKind.Sprite) continue;
                // Pictures and compressed sounds gain nothing from deflate.
                var level = e.Kind is AssetKind.Texture or AssetKind.Audio ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                Write(zip, e.Name, data[e.Name], level);
            }
        }
        return ms.ToArray();
    }

    public void Save(string path) => File.WriteAllBytes(path, Build());

    static void Write(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = entry.Open();
        s.Write(bytes);
    }
}
