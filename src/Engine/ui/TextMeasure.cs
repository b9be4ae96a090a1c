namespace Engine.UI;

/// <summary>
/// How wide and high a text is at a size, for controls that place things by the text (an input
/// field's caret and selection). The window backend attaches its font metrics; without a window
/// an estimate is used (CJK characters a square, others a little over half the size). A text
/// generator with per-glyph places can replace this by attaching its own measure.
/// </summary>
public static class TextMeasure
{
    // kept process-wide: the backend's font metrics, set while its window is open
    static Func<string, Font, float, Vector2> measure;

    public static void Attach(Func<string, Font, float, Vector2> m) => measure = m;
    public static void Detach(Func<string, Font, float, Vector2> m) { if (measure == m) measure = null; }

    /// <summary>The size of <paramref name="text"/> (lines split at '\n'), in the units of <paramref name="size"/>.</summary>
    public static Vector2 Measure(string text, Font font, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.zero;
        if (measure != null)
        {
            try { return measure(text, font, size); }
            catch (Exception e) { Log.Exception(e); }
        }
        float w = 0, line = 0;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; line = 0; continue; }
            if (char.IsLowSurrogate(c)) continue;
            line += c >= 0x2E80 ? size : size * 0.55f;
            w = MathF.Max(w, line);
        }
        return new Vector2(w, size * 1.15f * (lines - 1) + size);
    }
}
