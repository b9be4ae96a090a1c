using System.Runtime.InteropServices;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Engine.Backend;

/// <summary>
/// Glyphs of one font at one pixel size, in a texture that grows as new characters appear:
/// <see cref="Require"/> notes characters not yet in the atlas, and the atlas is rebuilt with the
/// whole set (old and new) the next time it is used. Starts with printable ASCII.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    readonly byte[] fontData;
    readonly string fileType;
    readonly SortedSet<int> codepoints = new();
    readonly HashSet<int> missing = new();
    RlFont font;
    bool loaded;

    public GlyphAtlas(byte[] fontData, string fileType, int pixelSize)
    {
        this.fontData = fontData;
        this.fileType = fileType;
        PixelSize = pixelSize;
        for (int c = 32; c < 127; c++) codepoints.Add(c);
    }

    public int PixelSize { get; }

    /// <summary>How many times the atlas texture was built.</summary>
    public int Builds { get; private set; }

    public int GlyphCount => codepoints.Count;

    /// <summary>Notes the characters of a text that the atlas lacks.</summary>
    public void Require(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else cp = text[i];
            if (cp < 32) continue;
            if (!codepoints.Contains(cp)) missing.Add(cp);
        }
    }

    /// <summary>The Raylib font, rebuilt first when characters were added since the last build.</summary>
    public RlFont Font
    {
        get
        {
            if (!loaded || missing.Count > 0) Build();
            return font;
        }
    }

    unsafe void Build()
    {
        foreach (int c in missing) codepoints.Add(c);
        missing.Clear();
        if (loaded) Raylib.UnloadFont(font);
        int[] cps = codepoints.ToArray();
        font = Raylib.LoadFontFromMemory(fileType, fontData, PixelSize, cps, cps.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
            font = Raylib.GetFontDefault(); // unreadable font: fall back to the built-in one
        else
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded = true;
        Builds++;
    }

    /// <summary>Width and height of a line of text at a drawing size.</summary>
    public System.Numerics.Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, 0);

    public void Dispose()
    {
        if (loaded && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        loaded = false;
    }
}

/// <summary>
/// Glyph atlases of every font and size bucket in use. Text is rasterised at the nearest bucket
/// at or above the asked size and scaled down when drawn.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>The system font used when a label has no font of its own; it covers Chinese.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    /// <summary>Latin letters, digits and punctuation of the default font come from here when it exists (the CJK font lacks them).</summary>
    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    byte[] latinFont;
    bool latinTried;
    readonly object latinKey = new();

    /// <summary>True for characters the default font draws from the Latin font.</summary>
    public bool UsesLatin(int codepoint) => codepoint < 0x2E80 && LatinFontData() != null;

    /// <summary>The Latin atlas of the default font near a size, or null when there is no Latin font.</summary>
    public GlyphAtlas GetLatin(float size)
    {
        if (LatinFontData() is not { } data) return null;
        int bucket = Bucket(size);
        if (atlases.TryGetValue((latinKey, bucket), out var a)) return a;
        a = new GlyphAtlas(data, ".ttf", bucket);
        atlases[(latinKey, bucket)] = a;
        return a;
    }

    byte[] LatinFontData()
    {
        if (!latinTried)
        {
            latinTried = true;
            try { if (File.Exists(LatinFontPath)) latinFont = File.ReadAllBytes(LatinFontPath); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return latinFont;
    }

    static int Bucket(float size)
    {
        foreach (int b in buckets) if (b >= size) return b;
        return buckets[^1];
    }

    static readonly int[] buckets = { 16, 24, 32, 48, 64, 96, 128 };

    readonly Dictionary<(object, int), GlyphAtlas> atlases = new();
    byte[] defaultFont;
    bool defaultTried;

    /// <summary>The atlas for a font (null: the default font) near a pixel size.</summary>
    public GlyphAtlas Get(Engine.Font font, float size)
    {
        int bucket = Bucket(size);
        object key = font is null || font.IsDestroyed ? this : font;
        if (atlases.TryGetValue((key, bucket), out var a)) return a;
        byte[] data;
        string type = ".ttf";
        if (key == this) data = DefaultFontData();
        else
        {
            data = font.Bytes;
            if (font.Name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) type = ".otf";
        }
        a = new GlyphAtlas(data, type, bucket);
        atlases[(key, bucket)] = a;
        return a;
    }

    byte[] DefaultFontData()
    {
        if (!defaultTried)
        {
            defaultTried = true;
            try { defaultFont = File.ReadAllBytes(DefaultFontPath); }
            catch (IOException ex) { Log.Warning("default font missing, using the built-in one: " + ex.Message); }
            catch (UnauthorizedAccessException ex) { Log.Warning("default font unreadable: " + ex.Message); }
        }
        return defaultFont ?? Array.Empty<byte>();
    }

    /// <summary>Drops the atlases of a font that was destroyed.</summary>
    public void Forget(Engine.Font font)
    {
        foreach (var k in atlases.Keys.Where(k => ReferenceEquals(k.Item1, font)).ToList())
        {
            atlases[k].Dispose();
            atlases.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
    }
}
