using System.Runtime.InteropServices;

namespace Engine;

/// <summary>One vertex of a glyph quad, in the box's local space (layout units, y up); uv from the atlas's bottom-left.</summary>
public struct GlyphVertex
{
    public Vector3 position;
    public Color color;
    public Vector2 uv;
}
