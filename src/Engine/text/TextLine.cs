using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A line of the laid-out text.</summary>
public struct TextLine
{
    /// <summary>Range in <see cref="TextGenerator.Characters"/>.</summary>
    public int StartCharacter, CharacterCount;
    /// <summary>The line's top edge and baseline, local space.</summary>
    public float Top, Baseline;
    public float Height, Width;
}
