using System.Runtime.InteropServices;

namespace Engine;

public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay inside the width.</summary>
    Wrap,
    /// <summary>Lines run past the width.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit in the height are left out.</summary>
    Truncate,
    /// <summary>Lines run past the height.</summary>
    Overflow,
}

/// <summary>How to lay a text out. Sizes are in layout units; <see cref="Scale"/> pixels make one unit.</summary>
public struct TextSettings : IEquatable<TextSettings>
{
    public DynamicFont Font;
    public int FontSize;
    public FontStyle FontStyle;
    public Color Color;
    /// <summary>Reads the markup tags b, i, size=N and color=#rrggbb[aa] or a colour name.</summary>
    public bool RichText;
    public TextAlignment Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>Multiplies the font's line pitch (1 is the font's own).</summary>
    public float LineSpacing;
    /// <summary>Picks the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits.</summary>
    public bool BestFit;
    public int MinSize, MaxSize;
    /// <summary>Pixels per layout unit: glyphs are drawn at the size times this, so scaled canvases stay sharp.</summary>
    public float Scale;
    /// <summary>The box's size in layout units.</summary>
    public Vector2 Extents;
    /// <summary>Where the coordinate origin sits in the box, 0..1 from its bottom-left.</summary>
    public Vector2 Pivot;
    /// <summary>
    /// One quad for every character of the laid-out lines, in text order: spaces, characters
    /// without a glyph and the line feed that ends a line get an empty quad at the pen, so effects
    /// that count six triangle vertices per character find each one where they count it. Off, only
    /// visible glyphs have quads.
    /// </summary>
    public bool QuadPerCharacter;

    public static TextSettings Default(DynamicFont font, int size) => new()
    {
        Font = font, FontSize = size, Color = Color.white, RichText = true, LineSpacing = 1, Scale = 1,
        MinSize = 10, MaxSize = 40, Pivot = new Vector2(0.5f, 0.5f),
    };

    public readonly bool Equals(TextSettings o) =>
        ReferenceEquals(Font, o.Font) && FontSize == o.FontSize && FontStyle == o.FontStyle && Color == o.Color && RichText == o.RichText
        && Alignment == o.Alignment && HorizontalOverflow == o.HorizontalOverflow && VerticalOverflow == o.VerticalOverflow
        && LineSpacing == o.LineSpacing && BestFit == o.BestFit && MinSize == o.MinSize && MaxSize == o.MaxSize
        && Scale == o.Scale && Extents == o.Extents && Pivot == o.Pivot && QuadPerCharacter == o.QuadPerCharacter;

    public override readonly bool Equals(object obj) => obj is TextSettings o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Font, FontSize, FontStyle, Alignment, Extents, Scale);
}
