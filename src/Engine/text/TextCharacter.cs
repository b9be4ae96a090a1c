using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A character of the laid-out text (markup tags are not characters).</summary>
public struct TextCharacter
{
    /// <summary>Index of the character in the source string.</summary>
    public int SourceIndex;
    public int Codepoint;
    public int Line;
    /// <summary>The pen position on the baseline, local space.</summary>
    public Vector2 Position;
    public float Advance;
    public int Size;
    public FontStyle Style;
    /// <summary>First of the glyph's four vertices (top-left, top-right, bottom-right, bottom-left), or -1 when it has no quad (only outside the one-quad-per-character mode).</summary>
    public int VertexStart;
}
