namespace Engine;

/// <summary>
/// A TrueType or OpenType font. Labels without a font use the default font, which the renderer
/// provides (a system font covering Chinese).
/// </summary>
public sealed class Font : EngineObject
{
    public Font(byte[] bytes, string name = "")
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>Renderer-side state (glyph atlases); owned by the backend.</summary>
    public object NativeHandle { get; set; }

    /// <summary>Raised when any font is destroyed, so that a renderer can free what it made for it.</summary>
    // kept process-wide: the backend frees what it made for any world's fonts
    public static event Action<Font> Released;

    protected override void OnDestroyed() => Released?.Invoke(this);
}
