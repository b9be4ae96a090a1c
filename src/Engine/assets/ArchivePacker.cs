using System.IO.Compression;
using System.Text.Json;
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

    /// <summary>
    /// A builder filled with a folder's files (sorted by lower-case path, ordinal). Links are not
    /// followed out of the folder: a link to a folder is skipped (it could loop or leave the
    /// folder), and a link to a file is packed only when the file lies inside the folder.
    /// </summary>
    public static ArchiveBuilder FromFolder(string folder, Action<string> warn)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"folder not found: \"{folder}\"");
        var b = new ArchiveBuilder();
        string root = Path.GetFullPath(folder);
        string realRoot = RealPath(root);
        var found = new List<string>();
        Walk(realRoot, root, "", found, warn);
        var files = found.OrderBy(f => f.ToLowerInvariant(), StringComparer.Ordinal).ToList();
        var present = new HashSet<string>(files, StringComparer.Ordinal);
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
            if (kind == AssetKind.Texture) AddSprites(b, root, rel, name, present);
        }
        return b;
    }

    /// <summary>Collects the files under a folder as relative paths, deciding on each link as it meets it.</summary>
    static void Walk(string realRoot, string dir, string rel, List<string> files, Action<string> warn)
    {
        foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
        {
            string r = rel + entry.Name;
            if (entry.LinkTarget != null)
            {
                if (entry is DirectoryInfo || Directory.Exists(entry.FullName))
                {
                    warn?.Invoke($"skipped \"{r}\": a link to a folder");
                    continue;
                }
                string target;
                try { target = RealPath(entry.FullName); }
                catch (IOException ex)
                {
                    warn?.Invoke($"skipped \"{r}\": {ex.Message}");
                    continue;
                }
                if (!File.Exists(target)) warn?.Invoke($"skipped \"{r}\": a broken link");
                else if (!Inside(realRoot, target)) warn?.Invoke($"skipped \"{r}\": a link out of the folder");
                else files.Add(r);
                continue;
            }
            if (entry is DirectoryInfo) Walk(realRoot, entry.FullName, r + "/", files, warn);
            else files.Add(r);
        }
    }

    static bool Inside(string realRoot, string path) =>
        path.StartsWith(realRoot.EndsWith('/') ? realRoot : realRoot + "/", StringComparison.Ordinal);

    /// <summary>The path with every link along it resolved, and "." and ".." taken as the file system takes them.</summary>
    static string RealPath(string path, int depth = 0)
    {
        if (depth > 40) throw new IOException($"too many levels of links at \"{path}\"");
        if (!Path.IsPathRooted(path)) path = Path.Combine(Directory.GetCurrentDirectory(), path);
        string root = Path.GetPathRoot(path);
        string current = root;
        foreach (string part in path[root.Length..].Split('/', '\\'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            string next = Path.Combine(current, part);
            string link = new FileInfo(next).LinkTarget;
            current = link == null ? next : RealPath(Path.IsPathRooted(link) ? link : Path.Combine(current, link), depth + 1);
        }
        return current;
    }

    static void AddSprites(ArchiveBuilder b, string root, string rel, string textureName, HashSet<string> present)
    {
        int slash = rel.LastIndexOf('/');
        string dir = slash >= 0 ? rel[..(slash + 1)] : "";
        string sidecarRel = dir + ArchiveEntry.StemOf(rel) + SpriteSidecarSuffix;
        if (!present.Contains(sidecarRel))
        {
            b.AddSprite(textureName, textureName);
            return;
        }
        string sidecar = Path.Combine(root, sidecarRel);
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(sidecar)) as JsonObject ?? throw new ArchiveException("not an object");
            b.AddSprite(textureName, textureName, Floats(o["rect"], 4, "rect"), Floats(o["pivot"], 2, "pivot"), PixelsPerUnit(o));
            switch (o["sprites"])
            {
                case null:
                    break;
                case JsonArray list:
                    foreach (var n in list)
                    {
                        if (n is not JsonObject sp || sp["name"] is not JsonValue nv || nv.GetValueKind() != JsonValueKind.String || nv.GetValue<string>() is not { Length: > 0 } sn)
                            throw new ArchiveException("a sprite without a name: " + ArchiveManifest.Show(n));
                        b.AddSprite(dir + sn, textureName, Floats(sp["rect"], 4, "rect"), Floats(sp["pivot"], 2, "pivot"), PixelsPerUnit(sp));
                    }
                    break;
                default:
                    throw new ArchiveException("\"sprites\" must be a list, got " + ArchiveManifest.Show(o["sprites"]));
            }
        }
        catch (Exception ex) when (ex is not IOException and not UnauthorizedAccessException)
        {
            throw new ArchiveException($"sprite sidecar \"{sidecar}\" is malformed: {ex.Message}", ex);
        }
    }

    static float PixelsPerUnit(JsonObject o) => o["pixelsPerUnit"] is { } n ? ArchiveManifest.Number(n, "\"pixelsPerUnit\"") : 100f;

    static float[] Floats(JsonNode n, int count, string field)
    {
        if (n is null) return null;
        if (n is not JsonArray a || a.Count != count)
            throw new ArchiveException($"\"{field}\" must be a list of {count} numbers, got {ArchiveManifest.Show(n)}");
        var f = new float[count];
        for (int i = 0; i < count; i++) f[i] = ArchiveManifest.Number(a[i], $"\"{field}\"");
        return f;
    }
}

/// <summary>Collects assets and writes them as an archive.</summary>
public sealed class ArchiveBuilder
{
    readonly List<ArchiveEntry> entries = new();
    readonly Dictionary<string, byte[]> data = new();
    readonly HashSet<string> textures = new();
    readonly HashSet<string> sprites = new();

    public IReadOnlyList<ArchiveEntry> Entries => entries;

    /// <summary>Adds an asset with its bytes; returns its normalised name. Throws for path-like or repeated names.</summary>
    public string Add(string name, AssetKind kind, byte[] bytes)
    {
        if (kind == AssetKind.Sprite) throw new ArgumentException("use AddSprite for sprites");
        string n = ArchiveManifest.CheckName(name);
        if (data.ContainsKey(n)) throw new ArchiveException($"asset \"{n}\" added twice");
        if (kind == AssetKind.Texture && !MediaHeaders.TryReadImageSize(bytes, out _, out _))
            throw new ArchiveException($"asset \"{n}\" is not a PNG or JPEG picture");
        if (kind == AssetKind.Model)
        {
            try { Model.Read(bytes, n); }
            catch (InvalidDataException e) { throw new ArchiveException($"asset \"{n}\" is not a glTF 2.0 model: {e.Message}"); }
        }
        if (kind == AssetKind.Skeleton)
        {
            try { Engine.Skeletons.SkeletonData.Read(bytes ?? [], n); }
            catch (InvalidDataException e) { throw new ArchiveException($"asset \"{n}\" is not a skeleton: {e.Message}"); }
        }
        data[n] = bytes ?? throw new ArgumentNullException(nameof(bytes));
        entries.Add(new ArchiveEntry { Name = n, Kind = kind });
        if (kind == AssetKind.Texture) textures.Add(n);
        return n;
    }

    /// <summary>Adds a sprite cut from a texture added before (rect null: the whole texture; pivot null: the centre).</summary>
    public string AddSprite(string name, string textureName, float[] rect = null, float[] pivot = null, float pixelsPerUnit = 100f)
    {
        string n = ArchiveManifest.CheckName(name);
        string t = ArchiveManifest.CheckName(textureName);
        if (!textures.Contains(t)) throw new ArchiveException($"sprite \"{n}\" needs the texture \"{t}\" first");
        if (!sprites.Add(n)) throw new ArchiveException($"sprite \"{n}\" added twice");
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
