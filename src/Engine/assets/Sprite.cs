namespace Engine;

/// <summary>
/// A rectangle of a texture with a pivot. <see cref="Rect"/> is in texture pixels from the
/// texture's top-left corner; <see cref="Pivot"/> is a fraction of the rectangle from its
/// bottom-left corner ((0.5, 0.5) is the centre).
/// </summary>
public sealed class Sprite : EngineObject
{
    Sprite() { }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "") =>
        Create(texture, rect, pivot, pixelsPerUnit, name, Vector4.zero);

    /// <summary>A sprite with borders (left, bottom, right, top, in pixels) that sliced and tiled images keep at their size.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, string name, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite
        {
            Texture = texture,
            Rect = rect,
            Pivot = pivot,
            PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f,
            Name = name,
            Border = border,
        };
    }

    /// <summary>A sprite of the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture texture, string name = "") =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, name);

    public Texture Texture { get; private set; }
    public Rect Rect { get; private set; }
    public Vector2 Pivot { get; private set; }
    public float PixelsPerUnit { get; private set; }
    /// <summary>Left, bottom, right and top borders in pixels; zero for none.</summary>
    public Vector4 Border { get; private set; }

    /// <summary>Size in world units (pixels divided by pixels per unit).</summary>
    public Vector2 WorldSize => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);
}
