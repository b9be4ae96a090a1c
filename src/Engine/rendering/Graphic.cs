namespace Engine;

/// <summary>
/// Something a canvas draws on a rect transform: images, raw images and labels. The graphic
/// covers its rect transform's rectangle.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.white;
    /// <summary>Whether pointer hits on this graphic count (read by the UI toolkit).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform;

    /// <summary>The canvas this graphic draws under, or null.</summary>
    public Canvas Canvas => SceneObject?.GetComponentInParent<Canvas>();

    /// <summary>Adds this graphic's drawing; <paramref name="box"/> is its rectangle placed in target pixels.</summary>
    internal abstract void Emit(List<DrawCommand> into, in DrawCommand box);
}

/// <summary>Shows a sprite stretched over the rectangle, tinted by the colour; with no sprite, a filled rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite Sprite { get; set; }
    /// <summary>Keep the sprite's width-to-height ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sets the rect transform's size to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null || RectTransform is not { } rt) return;
        rt.sizeDelta = new Vector2(Sprite.Rect.width, Sprite.Rect.height);
    }

    internal override void Emit(List<DrawCommand> into, in DrawCommand box)
    {
        var c = box;
        c.Kind = DrawKind.Quad;
        c.Color = Color;
        if (Sprite is { } s && !s.IsDestroyed)
        {
            c.Texture = s.Texture;
            c.Source = s.Rect;
            if (PreserveAspect && s.Rect.height > 0 && c.Size.y > 0)
            {
                float want = s.Rect.width / s.Rect.height, have = c.Size.x / c.Size.y;
                var old = c.Size;
                c.Size = want > have ? new Vector2(old.x, old.x / want) : new Vector2(old.y * want, old.y);
                c.Origin = new Vector2(c.Origin.x / old.x * c.Size.x, c.Origin.y / old.y * c.Size.y);
            }
        }
        into.Add(c);
    }
}

/// <summary>Shows a texture (any texture, render targets included) over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture Texture { get; set; }
    /// <summary>The part of the texture shown, as fractions (0..1) from its top-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Emit(List<DrawCommand> into, in DrawCommand box)
    {
        if (Texture is null || Texture.IsDestroyed) return;
        var c = box;
        c.Kind = DrawKind.Quad;
        c.Color = Color;
        c.Texture = Texture;
        c.Source = new Rect(UvRect.x * Texture.Width, UvRect.y * Texture.Height, UvRect.width * Texture.Width, UvRect.height * Texture.Height);
        into.Add(c);
    }
}

/// <summary>A line (or lines) of text in the rectangle, in a font (or the default font, which covers Chinese).</summary>
public class Label : Graphic
{
    public string Text { get; set; } = "";
    /// <summary>The font, or null for the default font.</summary>
    public Font Font { get; set; }
    /// <summary>Height of a line in pixels.</summary>
    public int FontSize { get; set; } = 14;
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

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
