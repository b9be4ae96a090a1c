using System.Buffers;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// An asset archive (".u3d"): a zip file with a manifest of lower-case asset names and kinds.
/// Open it from a file or from bytes, list its names, load assets by name (synchronously or in
/// the background), and unload it with or without the objects loaded from it.
/// Main thread only, except the background parts of the asynchronous calls.
/// </summary>
public sealed class AssetArchive : EngineObject
{
    // kept process-wide: the archives hold the process's open files; unloading all must reach each one
    static readonly List<AssetArchive> open = new();

    /// <summary>
    /// Makes the object of a template entry from its name and JSON bytes. When set to null,
    /// template entries load as <see cref="TextAsset"/>s holding the JSON.
    /// </summary>
    public static Func<string, byte[], EngineObject> TemplateFactory { get => S.templateFactory; set => S.templateFactory = value; }

    /// <summary>The type that template entries load as (used to pick entries by type).</summary>
    public static Type TemplateType { get => S.templateType; set => S.templateType = value; }

    // a field of the world, not a service: the background part of a load reads the limits too
    static ArchiveSettings S => World.Current.Archives;

    readonly ZipArchive zip;
    readonly List<ArchiveEntry> entries;
    readonly Dictionary<string, List<int>> byName = new();
    readonly Dictionary<string, List<int>> byStem = new();
    readonly Dictionary<string, int> textureIndex = new();
    readonly EngineObject[] loaded;
    readonly Dictionary<int, Sprite> wholeSprites = new();
    readonly string[] names;

    AssetArchive(ZipArchive zip, List<ArchiveEntry> entries, string name)
    {
        this.zip = zip;
        this.entries = entries;
        Name = name ?? "";
        loaded = new EngineObject[entries.Count];
        var listed = new List<string>();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!byName.TryGetValue(e.Name, out var l)) { byName[e.Name] = l = new(); listed.Add(e.Name); }
            l.Add(i);
            if (!byStem.TryGetValue(e.Stem, out var s)) byStem[e.Stem] = s = new();
            s.Add(i);
            if (e.Kind == AssetKind.Texture) textureIndex.TryAdd(e.Name, i);
        }
        names = listed.ToArray();
    }

    /// <summary>
    /// The most bytes one entry may hold once inflated (256 MB). A larger entry, declared or
    /// found while inflating, is refused as damage rather than read into memory.
    /// </summary>
    public static long MaxEntryBytes { get => S.maxEntryBytes; set => S.maxEntryBytes = value; }

    /// <summary>
    /// The most bytes all entries of one archive may hold together once inflated (1 GiB). An
    /// archive whose entries declare more is refused when it opens; since no entry inflates past
    /// what it declares, this bounds what reading the whole archive can cost.
    /// </summary>
    public static long MaxArchiveBytes { get => S.maxArchiveBytes; set => S.maxArchiveBytes = value; }

    /// <summary>
    /// Raised on the main thread when an entry of an open archive turns out to be damaged (its
    /// checksum or size is wrong, it does not inflate): the archive and the reason. The load
    /// that met it answers null.
    /// </summary>
    public static event Action<AssetArchive, ArchiveException> Damaged { add => S.damaged += value; remove => S.damaged -= value; }

    /// <summary>True once a load from this archive met a damaged entry.</summary>
    public bool IsDamaged { get; private set; }

    /// <summary>Archives that are open now.</summary>
    public static IReadOnlyList<AssetArchive> OpenArchives
    {
        get { lock (open) return open.ToArray(); }
    }

    /// <summary>The manifest's entries, in archive order.</summary>
    public IReadOnlyList<ArchiveEntry> Entries => entries;

    /// <summary>True after <see cref="Unload"/>.</summary>
    public bool IsUnloaded => IsDestroyed;

    // ---- opening ----

    /// <summary>Opens an archive file; throws <see cref="ArchiveException"/> (and logs) when it is not a valid archive.</summary>
    public static AssetArchive LoadFromFile(string path)
    {
        var a = OpenFile(path);
        Track(a);
        return a;
    }

    /// <summary>Opens an archive held in memory; throws <see cref="ArchiveException"/> (and logs) when it is not valid.</summary>
    public static AssetArchive LoadFromMemory(byte[] bytes, string name = "")
    {
        var a = OpenBytes(bytes, name);
        Track(a);
        return a;
    }

    /// <summary>Opens a file in the background; the request's archive is null when it failed (logged).</summary>
    public static ArchiveOpenRequest LoadFromFileAsync(string path) => new(Task.Run(() => OpenFile(path, log: false)));

    /// <summary>Opens bytes in the background; the request's archive is null when they are not an archive (logged).</summary>
    public static ArchiveOpenRequest LoadFromMemoryAsync(byte[] bytes, string name = "") => new(Task.Run(() => OpenBytes(bytes, name, log: false)));

    /// <summary>
    /// Starts reading and checking an archive file on a worker (nothing is logged there); the main
    /// thread takes the result with <see cref="TakeOpened"/>. For a start-up that opens its archives
    /// while the window opens.
    /// </summary>
    public static Task<AssetArchive> OpenFileInBackground(string path) => Task.Run(() => OpenFile(path, log: false));

    /// <summary>
    /// The archive a background open gave, waited for: as <see cref="LoadFromFile"/> would have
    /// given it, or the same log line and <see cref="ArchiveException"/> when it did not open.
    /// </summary>
    public static AssetArchive TakeOpened(Task<AssetArchive> opening)
    {
        ArgumentNullException.ThrowIfNull(opening);
        try
        {
            var a = opening.GetAwaiter().GetResult();
            Track(a);
            return a;
        }
        catch (ArchiveException ex)
        {
            ArchiveLog.Error(ex.Message);
            throw;
        }
        catch (Exception ex)
        {
            // anything else the worker met (it should not) is the same failure to open
            string message = $"archive could not be opened: {ex.Message}";
            ArchiveLog.Error(message);
            throw new ArchiveException(message, ex);
        }
    }

    internal static void Track(AssetArchive a)
    {
        if (a == null) return;
        // worlds of tests side by side open and unload archives at once
        lock (open) if (!open.Contains(a)) open.Add(a);
    }

    static AssetArchive OpenFile(string path, bool log = true)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex)
        {
            return Fail($"cannot read archive \"{path}\": {ex.Message}", ex, log);
        }
        return OpenBytes(bytes, Path.GetFileName(path), log, path);
    }

    static AssetArchive OpenBytes(byte[] bytes, string name, bool log = true, string path = null)
    {
        string label = path ?? (string.IsNullOrEmpty(name) ? "<memory>" : name);
        if (bytes == null || bytes.Length == 0) return Fail($"archive \"{label}\" is empty", null, log);
        ZipArchive zip;
        try { zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read); }
        catch (Exception ex)
        {
            return Fail($"archive \"{label}\" is corrupt or truncated: {ex.Message}", ex, log);
        }
        try
        {
            var manifestEntry = zip.GetEntry(ArchiveManifest.EntryName)
                ?? throw new ArchiveException("it has no manifest");
            long declared = 0, archiveLimit = MaxArchiveBytes;
            foreach (var entry in zip.Entries)
            {
                declared += entry.Length;
                if (declared > archiveLimit)
                    throw new ArchiveException($"its entries inflate to more than the limit of {archiveLimit} bytes per archive");
            }
            var list = ArchiveManifest.Read(ReadEntry(manifestEntry));
            var seen = new HashSet<(string, AssetKind)>();
            var textures = new HashSet<string>();
            foreach (var e in list)
                if (e.Kind == AssetKind.Texture) textures.Add(e.Name);
            foreach (var e in list)
            {
                if (!seen.Add((e.Name, e.Kind))) throw new ArchiveException($"entry \"{e.Name}\" is listed twice");
                if (e.Kind == AssetKind.Sprite)
                {
                    if (!textures.Contains(e.Texture))
                        throw new ArchiveException($"sprite \"{e.Name}\" names a missing texture \"{e.Texture}\"");
                }
                else if (zip.GetEntry(e.Name) == null)
                    throw new ArchiveException($"entry \"{e.Name}\" has no data");
            }
            return new AssetArchive(zip, list, name);
        }
        catch (Exception ex)
        {
            // Whatever a broken or hostile archive makes the zip reader throw is the same damage.
            zip.Dispose();
            return Fail($"archive \"{label}\" is not valid: {ex.Message}", ex, log);
        }
    }

    static AssetArchive Fail(string message, Exception inner, bool log)
    {
        if (log) ArchiveLog.Error(message);
        throw new ArchiveException(message, inner);
    }

    /// <summary>
    /// An entry's bytes, checked against the size and CRC-32 its header declares. They are
    /// gathered in chunks as they inflate (a declared size never sizes a buffer), up to
    /// <see cref="MaxEntryBytes"/>, then copied once into an array of the size actually read.
    /// Every failure is an <see cref="ArchiveException"/>.
    /// </summary>
    static byte[] ReadEntry(ZipArchiveEntry e)
    {
        long limit = MaxEntryBytes;
        string name = e.FullName;
        if (e.Length > limit)
            throw new ArchiveException($"entry \"{name}\" declares {e.Length} bytes, more than the limit of {limit}");
        const int ChunkSize = 1 << 16;
        var chunks = new List<byte[]>();
        try
        {
            using var s = e.Open();
            long total = 0;
            uint crc = ZipCrc32.Start;
            while (true)
            {
                var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
                chunks.Add(chunk);
                int used = 0, n;
                while (used < ChunkSize && (n = s.Read(chunk, used, ChunkSize - used)) > 0) used += n;
                if (total + used > limit)
                    throw new ArchiveException($"entry \"{name}\" inflates to more than the limit of {limit} bytes");
                if (total + used > e.Length)
                    throw new ArchiveException($"entry \"{name}\" inflates to more than the {e.Length} bytes its header declares");
                crc = ZipCrc32.Update(crc, chunk.AsSpan(0, used));
                total += used;
                if (used < ChunkSize) break;
            }
            if (total != e.Length)
                throw new ArchiveException($"entry \"{name}\" holds {total} bytes where its header declares {e.Length}");
            uint actual = ZipCrc32.Finish(crc);
            if (actual != e.Crc32)
                throw new ArchiveException($"entry \"{name}\" fails its checksum (CRC-32 {actual:x8}, recorded {e.Crc32:x8})");
            var result = new byte[total];
            long at = 0;
            foreach (var chunk in chunks)
            {
                int n = (int)Math.Min(ChunkSize, total - at);
                Buffer.BlockCopy(chunk, 0, result, (int)at, n);
                at += n;
            }
            return result;
        }
        catch (ArchiveException) { throw; }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            throw new ArchiveException($"entry \"{name}\" cannot be read: {ex.Message}", ex);
        }
        finally
        {
            foreach (var chunk in chunks) ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    byte[] ReadData(string entryName)
    {
        lock (zip) return ReadEntry(zip.GetEntry(entryName));
    }

    // ---- names ----

    /// <summary>The asset names, in archive order (a picture listed as texture and sprite appears once).</summary>
    public string[] GetAllAssetNames() => (string[])names.Clone();

    /// <summary>True when an asset of that name (full name or file stem) is in the archive.</summary>
    public bool Contains(string name) => !IsDestroyed && Find(name, null) >= 0;

    static string Normalise(string name) => (name ?? "").Replace('\\', '/').ToLowerInvariant();

    static bool Fits(AssetKind kind, Type type)
    {
        if (type == null || type == typeof(EngineObject) || type == typeof(object)) return true;
        return kind switch
        {
            AssetKind.Text => type.IsAssignableFrom(typeof(TextAsset)),
            AssetKind.Texture => type.IsAssignableFrom(typeof(Texture)) || type == typeof(Sprite),
            AssetKind.Sprite => type.IsAssignableFrom(typeof(Sprite)),
            AssetKind.Audio => type.IsAssignableFrom(typeof(AudioClip)),
            AssetKind.Font => type.IsAssignableFrom(typeof(Font)),
            AssetKind.Model => type.IsAssignableFrom(typeof(Model)),
            AssetKind.Skeleton => type.IsAssignableFrom(typeof(Engine.Skeletons.SkeletonData)),
            AssetKind.Template => TemplateType != null ? type.IsAssignableFrom(TemplateType) : type.IsAssignableFrom(typeof(TextAsset)),
            _ => false,
        };
    }

    /// <summary>Entry index for a name (exact first, then by file stem) fitting the type; sprites prefer sprite entries.</summary>
    int Find(string name, Type type)
    {
        string n = Normalise(name);
        int best = Pick(byName.GetValueOrDefault(n), type);
        if (best < 0) best = Pick(byStem.GetValueOrDefault(n), type);
        return best;
    }

    int Pick(List<int> candidates, Type type)
    {
        if (candidates == null) return -1;
        int fallback = -1;
        foreach (int i in candidates)
        {
            if (!Fits(entries[i].Kind, type)) continue;
            if (type == typeof(Sprite) && entries[i].Kind != AssetKind.Sprite) { if (fallback < 0) fallback = i; continue; }
            return i;
        }
        return fallback;
    }

    // ---- loading ----

    public EngineObject LoadAsset(string name) => LoadAsset(name, null);

    public T LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name fitting the type (null: any), or null when the archive has none,
    /// it was unloaded, or the asset's data is damaged (logged). Loading twice gives the same object.
    /// </summary>
    public EngineObject LoadAsset(string name, Type type)
    {
        if (IsDestroyed) return null;
        int i = Find(name, type);
        if (i < 0) return null;
        try
        {
            var pre = ReadRaw(i, type);
            return pre();
        }
        catch (ArchiveException ex)
        {
            ReportDamage(i, ex);
            return null;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            ArchiveLog.Error($"asset \"{entries[i].Name}\" in archive \"{Name}\" is damaged: {ex.Message}");
            return null;
        }
    }

    /// <summary>Main thread: logs a damaged entry, marks the archive and tells the listeners.</summary>
    void ReportDamage(int i, ArchiveException ex)
    {
        IsDamaged = true;
        ArchiveLog.Error($"asset \"{entries[i].Name}\" in archive \"{Name}\" is damaged: {ex.Message}");
        var handlers = S.damaged;
        if (handlers == null) return;
        foreach (Action<AssetArchive, ArchiveException> h in handlers.GetInvocationList())
        {
            try { h(this, ex); }
            catch (Exception failure) { ArchiveLog.Error("archive damage handler failed: " + failure.Message); }
        }
    }

    public AssetLoadRequest LoadAssetAsync(string name) => LoadAssetAsync(name, null);

    public AssetLoadRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads in the background; the request's asset appears on the main thread in a later frame (null when absent).</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type type)
    {
        int i = IsDestroyed ? -1 : Find(name, type);
        if (i < 0) return new AssetLoadRequest(Task.FromResult<Func<EngineObject>>(null));
        return new AssetLoadRequest(Task.Run<Func<EngineObject>>(() =>
        {
            Func<EngineObject> make;
            try { make = ReadRaw(i, type); }
            catch (ObjectDisposedException) { return null; }
            catch (ArchiveException ex)
            {
                return () => { ReportDamage(i, ex); return (EngineObject)null; };
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
            {
                string msg = ex.Message;
                return () => { ArchiveLog.Error($"asset \"{entries[i].Name}\" in archive \"{Name}\" is damaged: {msg}"); return (EngineObject)null; };
            }
            return () => IsDestroyed ? null : make();
        }));
    }

    /// <summary>Every asset of the archive (one object per name and kind), in archive order.</summary>
    public EngineObject[] LoadAllAssets()
    {
        var list = new List<EngineObject>();
        for (int i = 0; i < entries.Count; i++)
        {
            var o = LoadAsset(entries[i].Name, TypeOf(entries[i].Kind));
            if (o != null) list.Add(o);
        }
        return list.ToArray();
    }

    static Type TypeOf(AssetKind k) => k switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.Model => typeof(Model),
        AssetKind.Skeleton => typeof(Engine.Skeletons.SkeletonData),
        _ => TemplateType ?? typeof(TextAsset),
    };

    /// <summary>
    /// Reads and checks the entry's bytes (safe off the main thread) and returns the main-thread
    /// step that makes (or reuses) the object.
    /// </summary>
    Func<EngineObject> ReadRaw(int i, Type type)
    {
        var e = entries[i];
        if (e.Kind == AssetKind.Texture && type == typeof(Sprite))
        {
            var tex = ReadRaw(i, typeof(Texture));
            return () =>
            {
                if (wholeSprites.TryGetValue(i, out var s) && !s.IsDestroyed) return s;
                var t = (Texture)tex();
                s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f, e.Name);
                wholeSprites[i] = s;
                return s;
            };
        }
        if (Alive(i) is { } cached) return () => cached;
        switch (e.Kind)
        {
            case AssetKind.Sprite:
            {
                int ti = textureIndex[e.Texture];
                var tex = ReadRaw(ti, typeof(Texture));
                return () => Keep(i, () =>
                {
                    var t = (Texture)tex();
                    if (t == null) return null;
                    var r = e.Rect is { } rr ? new Rect(rr[0], rr[1], rr[2], rr[3]) : new Rect(0, 0, t.Width, t.Height);
                    var p = e.Pivot is { } pp ? new Vector2(pp[0], pp[1]) : new Vector2(0.5f, 0.5f);
                    return Sprite.Create(t, r, p, e.PixelsPerUnit, e.Name);
                });
            }
            case AssetKind.Texture:
            {
                var bytes = ReadData(e.Name);
                if (!MediaHeaders.TryReadImageSize(bytes, out _, out _))
                    throw new InvalidDataException("not a PNG or JPEG picture");
                return () => Keep(i, () => Texture.FromEncoded(bytes, e.Name));
            }
            case AssetKind.Text:
            {
                var bytes = ReadData(e.Name);
                return () => Keep(i, () => new TextAsset(bytes, e.Name));
            }
            case AssetKind.Audio:
            {
                var bytes = ReadData(e.Name);
                return () => Keep(i, () => new AudioClip(bytes, e.Name));
            }
            case AssetKind.Model:
            {
                var bytes = ReadData(e.Name);
                bool glb = bytes.Length >= 4 && bytes[0] == (byte)'g' && bytes[1] == (byte)'l' && bytes[2] == (byte)'T' && bytes[3] == (byte)'F';
                if (!glb && Array.IndexOf(bytes, (byte)'{') < 0) throw new InvalidDataException("not a glTF model");
                return () => Keep(i, () => Model.Read(bytes, e.Name));
            }
            case AssetKind.Skeleton:
            {
                var d = Engine.Skeletons.SkeletonData.Read(ReadData(e.Name), e.Name);
                int ti = d.AtlasImage == null ? -1 : Find(d.AtlasImage, typeof(Texture));
                var tex = ti >= 0 ? ReadRaw(ti, typeof(Texture)) : null;
                return () => Keep(i, () =>
                {
                    if (tex != null) d.Atlas = (Texture)tex();
                    else if (d.AtlasImage != null) Log.Error($"skeleton \"{e.Name}\": its atlas \"{d.AtlasImage}\" is not in the archive");
                    return d;
                });
            }
            case AssetKind.Font:
            {
                var bytes = ReadData(e.Name);
                return () => Keep(i, () => new Font(bytes, e.Name));
            }
            case AssetKind.Template:
            {
                var bytes = ReadData(e.Name);
                return () => Keep(i, () =>
                {
                    var f = TemplateFactory;
                    if (f == null) return new TextAsset(bytes, e.Name);
                    var o = f(e.Name, bytes);
                    if (o != null) o.Name = ArchiveEntry.StemOf(e.Name);
                    // The assets its components name come from this archive.
                    if (o is Template t) t.Assets ??= (n, type) => LoadAsset(n, type);
                    return o;
                });
            }
        }
        return () => null;
    }

    EngineObject Alive(int i)
    {
        var o = Volatile.Read(ref loaded[i]);
        return o is null || o.IsDestroyed ? null : o;
    }

    EngineObject Keep(int i, Func<EngineObject> make)
    {
        if (IsDestroyed) return null;
        if (Alive(i) is { } o) return o;
        o = make();
        loaded[i] = o;
        return o;
    }

    // ---- unloading ----

    /// <summary>
    /// Closes the archive. With true, every object loaded from it is destroyed too; with false
    /// they stay usable. Later loads from this archive give null.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
        {
            foreach (var s in wholeSprites.Values) s?.MarkDestroyed();
            // Sprites before their textures.
            for (int i = 0; i < loaded.Length; i++) if (entries[i].Kind == AssetKind.Sprite) loaded[i]?.MarkDestroyed();
            for (int i = 0; i < loaded.Length; i++) loaded[i]?.MarkDestroyed();
        }
        Array.Clear(loaded);
        wholeSprites.Clear();
        lock (open) open.Remove(this);
        MarkDestroyed();
        lock (zip) zip.Dispose();
    }

    /// <summary>Unloads every open archive.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var a in OpenArchives) a.Unload(unloadAllLoadedObjects);
    }
}

/// <summary>One world's archive settings and damage listeners.</summary>
internal sealed class ArchiveSettings
{
    internal Func<string, byte[], EngineObject> templateFactory = (name, bytes) => Template.FromJson(bytes, name);
    internal Type templateType = typeof(Template);
    internal long maxEntryBytes = 256L << 20;
    internal long maxArchiveBytes = 1L << 30;
    internal Action<AssetArchive, ArchiveException> damaged;
}
