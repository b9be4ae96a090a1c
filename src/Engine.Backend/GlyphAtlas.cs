using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// A TrueType/OpenType face rasterised by Raylib, one glyph at a time, for a <see cref="DynamicFont"/>
/// (whose atlas it fills). Works without a window. Ascent and line gap are read from the font's
/// horizontal header, the same numbers the rasteriser sizes glyphs by.
/// </summary>
public sealed unsafe class RaylibFontFace : IFontFace
{
    readonly byte[] data;
    // a face over a mapped font file reads its glyphs from the mapping, which lives as long as the face
    readonly MemoryMappedViewAccessor mapped;
    readonly int mappedLength;   // the file's (the view may be rounded up to whole pages)
    readonly string fileType;
    readonly Func<int, bool> covers;
    readonly int ascentUnits, descentUnits;

    /// <param name="covers">Which characters the face is used for (null: all).</param>
    public RaylibFontFace(byte[] data, string name, Func<int, bool> covers = null, bool bold = false, bool italic = false)
        : this(data ?? throw new ArgumentNullException(nameof(data)), null, 0, name, covers, bold, italic) { }

    RaylibFontFace(byte[] data, MemoryMappedViewAccessor mapped, int mappedLength, string name, Func<int, bool> covers, bool bold, bool italic)
    {
        this.data = data;
        this.mapped = mapped;
        this.mappedLength = mappedLength;
        Name = name ?? "";
        fileType = Name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        this.covers = covers;
        IsBold = bold;
        IsItalic = italic;
        int gap;
        if (mapped == null) Readable = ReadHeader(data, out ascentUnits, out descentUnits, out gap);
        else
        {
            try { Readable = ReadHeader(new ReadOnlySpan<byte>(AcquireMapped(), mappedLength), out ascentUnits, out descentUnits, out gap); }
            finally { mapped.SafeMemoryMappedViewHandle.ReleasePointer(); }
        }
        if (!Readable) { ascentUnits = 8; descentUnits = -2; gap = 0; }
        float total = ascentUnits - descentUnits;
        Ascent = ascentUnits / total;
        // Lines stand as far apart as the hall's labels always had them, or wider when the font asks.
        LineHeight = Math.Max(1.15f, (total + gap) / total);
    }

    /// <summary>
    /// A face over a font file mapped into memory: only the pages its glyphs need are read, when they
    /// are, and the file's bytes take no memory of the process's own. Null when the file cannot be
    /// mapped (missing, empty, unreadable, too large): read it whole instead.
    /// </summary>
    public static RaylibFontFace MapFile(string path, string name, Func<int, bool> covers = null)
    {
        MemoryMappedFile file = null;
        try
        {
            long length = new FileInfo(path).Length;
            if (length <= 0 || length > int.MaxValue) return null;
            file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            // the view keeps the mapping once the file object is closed
            var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            return new RaylibFontFace(null, view, (int)length, name, covers, false, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        finally { file?.Dispose(); }
    }

    /// <summary>The mapped file's first byte, held mapped until the view's ReleasePointer.</summary>
    byte* AcquireMapped()
    {
        byte* at = null;
        mapped.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
        return at + mapped.PointerOffset;
    }

    public string Name { get; }
    public float Ascent { get; }
    public float LineHeight { get; }
    public bool IsBold { get; }
    public bool IsItalic { get; }

    /// <summary>False when the data is no font file the face can read; it then draws nothing.</summary>
    public bool Readable { get; }

    public bool HasCharacter(int codepoint) => Readable && (covers == null || covers(codepoint));

    /// <summary>Reads ascender, descender and line gap from the 'hhea' table.</summary>
    static bool ReadHeader(ReadOnlySpan<byte> d, out int ascent, out int descent, out int gap)
    {
        ascent = descent = gap = 0;
        if (d.Length < 12) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > d.Length) return false;
            if (d[rec] == 'h' && d[rec + 1] == 'h' && d[rec + 2] == 'e' && d[rec + 3] == 'a')
            {
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
                if (off < 0 || off + 10 > d.Length) return false;
                ascent = BinaryPrimitives.ReadInt16BigEndian(d[(off + 4)..]);
                descent = BinaryPrimitives.ReadInt16BigEndian(d[(off + 6)..]);
                gap = BinaryPrimitives.ReadInt16BigEndian(d[(off + 8)..]);
                return ascent - descent > 0;
            }
        }
        return false;
    }

    public bool TryGetGlyph(int codepoint, int pixelSize, bool withPicture, out GlyphImage glyph)
    {
        glyph = default;
        if (!Readable) return false;
        int cp = codepoint;
        GlyphInfo* info;
        if (mapped == null)
        {
            fixed (byte* p = data) info = Raylib.LoadFontData(p, data.Length, pixelSize, &cp, 1, FontType.Default);
        }
        else
        {
            try { info = Raylib.LoadFontData(AcquireMapped(), mappedLength, pixelSize, &cp, 1, FontType.Default); }
            finally { mapped.SafeMemoryMappedViewHandle.ReleasePointer(); }
        }
        if (info == null) return false;
        try
        {
            var g = info[0];
            // The rasteriser measures the picture's top from the top of the line (ascent scaled, truncated).
            int ascentPx = (int)(ascentUnits * (pixelSize / (float)(ascentUnits - descentUnits)));
            glyph.Advance = g.AdvanceX;
            glyph.OffsetX = g.OffsetX;
            glyph.Top = ascentPx - g.OffsetY;
            var img = g.Image;
            if (img.Data == null || img.Width <= 0 || img.Height <= 0 || codepoint == ' ') return true;
            glyph.Width = img.Width;
            glyph.Height = img.Height;
            if (!withPicture) return true;
            int n = img.Width * img.Height;
            var alpha = new byte[n];
            var px = (byte*)img.Data;
            if (img.Format == PixelFormat.UncompressedGrayscale) new ReadOnlySpan<byte>(px, n).CopyTo(alpha);
            else if (img.Format == PixelFormat.UncompressedR8G8B8A8) for (int i = 0; i < n; i++) alpha[i] = px[i * 4 + 3];
            else if (img.Format == PixelFormat.UncompressedGrayAlpha) for (int i = 0; i < n; i++) alpha[i] = px[i * 2 + 1];
            else { glyph.Width = glyph.Height = 0; return true; }
            glyph.Alpha = alpha;
            return true;
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }
}

/// <summary>
/// The rasterised fonts in use: the default font (Latin letters from the Latin font, everything
/// else from the CJK font, in one atlas) and one per engine font.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>The system font used when a label has no font of its own; it covers Chinese.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    /// <summary>Latin letters, digits and punctuation of the default font come from here when it exists (the CJK font lacks them).</summary>
    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    readonly Dictionary<Engine.Font, DynamicFont> fonts = new();
    DynamicFont defaultFont;
    bool defaultTried;

    /// <summary>True for characters the default font draws from the Latin font.</summary>
    public static bool UsesLatin(int codepoint) => codepoint < 0x2E80;

    /// <summary>The rasterised font of an engine font (null or destroyed: the default font); null when no font can be read.</summary>
    public DynamicFont Get(Engine.Font font)
    {
        if (font is null || font.IsDestroyed) return Default;
        if (fonts.TryGetValue(font, out var f)) return f;
        var face = new RaylibFontFace(font.Bytes, font.Name);
        if (!face.Readable) Log.Warning($"font \"{font.Name}\" could not be read; its labels use the default font");
        f = face.Readable ? new DynamicFont(font.Name, face) : Default;
        fonts[font] = f;
        return f;
    }

    public DynamicFont Default
    {
        get
        {
            if (defaultTried) return defaultFont;
            defaultTried = true;
            RaylibFontFace cjkFace = Open(DefaultFontPath, null);
            RaylibFontFace latinFace = Open(LatinFontPath, UsesLatin);
            if (latinFace != null)
            {
                defaultFont = new DynamicFont("default", latinFace, cjkFace);
                // The Latin font's letters are drawn larger for their size than the CJK font's
                // characters: bring its capitals down to sit with the ideographs.
                if (cjkFace != null) defaultFont.SetScale(latinFace, DynamicFont.MatchedLatinScale(latinFace, cjkFace));
            }
            else if (cjkFace != null) defaultFont = new DynamicFont("default", cjkFace);
            else Log.Warning("no default font: text is not drawn");
            return defaultFont;
        }
    }

    /// <summary>
    /// A face over a system font file: mapped (the default font's two files are several megabytes,
    /// of which a lobby's characters read a few pages), or read whole when it cannot be mapped; null
    /// when the file is missing or unreadable (logged).
    /// </summary>
    static RaylibFontFace Open(string path, Func<int, bool> covers)
    {
        string name = Path.GetFileName(path);
        if (!File.Exists(path)) return null;
        if (RaylibFontFace.MapFile(path, name, covers) is { } mapped) return mapped;
        byte[] bytes = Read(path);
        return bytes != null ? new RaylibFontFace(bytes, name, covers) : null;
    }

    static byte[] Read(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (IOException ex) { Log.Warning($"font \"{path}\" unreadable: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { Log.Warning($"font \"{path}\" unreadable: {ex.Message}"); }
        return null;
    }

    /// <summary>Drops the rasterised font of an engine font that was destroyed.</summary>
    public void Forget(Engine.Font font)
    {
        if (fonts.Remove(font, out var f) && f != defaultFont) EngineObject.DestroyImmediate(f.Texture);
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) if (f != defaultFont) EngineObject.DestroyImmediate(f.Texture);
        fonts.Clear();
        if (defaultFont != null) EngineObject.DestroyImmediate(defaultFont.Texture);
        defaultFont = null;
        defaultTried = false;
    }
}
