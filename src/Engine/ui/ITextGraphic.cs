namespace Engine.UI;

/// <summary>
/// A graphic that shows text, as the controls see it: an input field writes its text and places
/// its caret by the font, size and alignment; a dropdown writes its caption and items. Today
/// <see cref="Label"/> is the one; a text graphic built on per-glyph vertices implements this too
/// and the controls take it unchanged.
/// </summary>
public interface ITextGraphic
{
    string Text { get; set; }
    /// <summary>The font, or null for the default font.</summary>
    Font Font { get; }
    /// <summary>Height of a line in canvas units.</summary>
    float FontSize { get; }
    TextAlignment Alignment { get; }
    Color Color { get; }
}
