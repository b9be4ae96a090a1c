namespace Engine;

/// <summary>Regular, bold, italic or both.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}

/// <summary>
/// One glyph of a face at one pixel size: how far the pen moves, and its coverage picture placed
/// against the baseline. <see cref="Alpha"/> holds <see cref="Width"/> × <see cref="Height"/>
/// coverage bytes, rows from the top; it may be null for a glyph with nothing to draw (a space).
/// </summary>
public struct GlyphImage
{
    /// <summary>Pen advance in pixels.</summary>
    public float Advance;
    /// <summary>From the pen position to the picture's left edge, in pixels.</summary>
    public int OffsetX;
    /// <summary>From the baseline up to the picture's top edge, in pixels.</summary>
    public int Top;
    public int Width, Height;
    public byte[] Alpha;
}

/// <summary>
/// The font file behind a <see cref="DynamicFont"/>: what the engine core needs of a real font
/// without any graphics library. The backend implements it over the font rasteriser; tests use a
/// face of fixed metrics. Pixel sizes are the height of a line (ascent plus descent).
/// </summary>
public interface IFontFace
{
    /// <summary>A name for log lines.</summary>
    string Name { get; }
    /// <summary>The part of a line above the baseline, as a fraction of the pixel size (ascent plus descent is 1).</summary>
    float Ascent { get; }
    /// <summary>From one baseline to the next, as a fraction of the pixel size (1 or more).</summary>
    float LineHeight { get; }
    /// <summary>The face has real bold letters (no synthesis needed).</summary>
    bool IsBold { get; }
    /// <summary>The face has real italic letters.</summary>
    bool IsItalic { get; }
    bool HasCharacter(int codepoint);
    /// <summary>The glyph at a pixel size; with <paramref name="withPicture"/> false only the metrics (the picture may still come).</summary>
    bool TryGetGlyph(int codepoint, int pixelSize, bool withPicture, out GlyphImage glyph);
}
