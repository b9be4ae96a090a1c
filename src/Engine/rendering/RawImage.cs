using Engine.UI;

namespace Engine;

/// <summary>Shows a texture (any texture, render targets included) over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    Texture texture;
    Rect uvRect = new(0, 0, 1, 1);

    public Texture Texture { get => texture; set { if (!ReferenceEquals(texture, value)) { texture = value; SetVerticesDirty(); } } }
    /// <summary>The part of the texture shown, as fractions (0..1) from its top-left.</summary>
    public Rect UvRect { get => uvRect; set { uvRect = value; SetVerticesDirty(); } }

    public override Texture MainTexture => texture is { IsDestroyed: false } t ? t : null;

    protected override void PopulateMesh(VertexBuilder mesh)
    {
        if (MainTexture is null) return;
        var r = RectTransform?.rect ?? default;
        // Texture coordinates of the mesh run from the bottom-left; the rectangle is given from the top-left.
        var uvMin = new Vector2(uvRect.x, 1f - uvRect.y - uvRect.height);
        var uvMax = new Vector2(uvRect.x + uvRect.width, 1f - uvRect.y);
        mesh.AddRect(r.min, r.max, uvMin, uvMax, Color);
    }
}
