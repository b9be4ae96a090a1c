namespace Engine;

/// <summary>A line (or lines) of text in the rectangle, in a font (or the default font, which covers Chinese).</summary>
public class Label : Graphic, Engine.UI.ITextGraphic
{
    public string Text { get; set; } = "";
    /// <summary>The font, or null for the default font.</summary>
    public Font Font { get; set; }
    /// <summary>Height of a line in pixels.</summary>
    public int FontSize { get; set; } = 14;
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    float Engine.UI.ITextGraphic.FontSize => FontSize;

    internal override bool DrawsAsText => true;

    internal override void Emit(List<DrawCommand> into, in DrawCommand box)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var c = box;
        c.Kind = DrawKind.Text;
        c.Color = Color;
        c.Text = Text;
        c.Font = Font is { IsDestroyed: false } f ? f : null;
        c.FontSize = FontSize * box.FontSize; // box.FontSize carries the rect's scale
        c.Alignment = Alignment;
        into.Add(c);
    }
}
