using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Lays text out in a box: markup, line breaking (Latin at spaces, CJK between any two characters
/// with the usual closing-punctuation rule, a word too long for the line cut where it overflows),
/// the nine alignments, overflow or truncation, line spacing and best fit; then one quad per
/// visible glyph (or, with <see cref="TextSettings.QuadPerCharacter"/>, one per character and line
/// feed), with vertices effects may move or recolour. Laying out the same text with the
/// same settings again does nothing, and once its buffers have grown a layout allocates nothing.
/// </summary>
public sealed class TextGenerator
{
    // Parsed characters of the source (markup removed).
    int[] cps = new int[64], src = new int[64], sizes = new int[64];
    FontStyle[] styles = new FontStyle[64];
    Color[] colors = new Color[64];
    bool[] colored = new bool[64];
    float[] adv = new float[64];
    int count;
    string parsedText;
    bool parsedRich;
    int parsedSize;
    FontStyle parsedStyle;

    readonly List<TextLine> lines = new();
    readonly List<TextCharacter> chars = new();
    readonly List<GlyphVertex> verts = new();

    string doneText;
    TextSettings doneSettings;
    int doneGeneration = -1;

    public IReadOnlyList<TextLine> Lines => lines;
    public IReadOnlyList<TextCharacter> Characters => chars;
    public int VertexCount => verts.Count;
    /// <summary>The glyph vertices, four per drawn glyph, writable in place.</summary>
    public Span<GlyphVertex> Vertices => CollectionsMarshal.AsSpan(verts);

    /// <summary>The size used (the best-fit result, or the font size).</summary>
    public int FontSizeUsed { get; private set; }
    /// <summary>The laid-out block's size in layout units.</summary>
    public Vector2 Size { get; private set; }
    /// <summary>Characters left out by vertical truncation.</summary>
    public int TruncatedCharacters { get; private set; }
    /// <summary>Layouts done (skipped ones not counted).</summary>
    public int Generations { get; private set; }
    /// <summary>Characters read looking for the ends of tags in the last markup reading (a measure of its work).</summary>
    public long MarkupCharactersRead { get; private set; }

    /// <summary>Forgets the last result, so the next <see cref="Populate"/> lays out again.</summary>
    public void Invalidate() => doneText = null;

    /// <summary>Lays the text out; true when something was laid out, false when text and settings were unchanged.</summary>
    public bool Populate(string text, in TextSettings settings)
    {
        text ??= "";
        var font = settings.Font;
        if (doneText != null && (ReferenceEquals(doneText, text) || doneText == text) && doneSettings.Equals(settings)
            && (font == null || font.Generation == doneGeneration))
            return false;
        doneText = text;
        doneSettings = settings;
        Generations++;
        lines.Clear();
        chars.Clear();
        verts.Clear();
        Size = Vector2.zero;
        TruncatedCharacters = 0;
        FontSizeUsed = settings.FontSize;
        if (font == null) { doneGeneration = -1; return true; }
        Parse(text, settings.RichText, settings.FontSize, settings.FontStyle);

        int size = settings.FontSize;
        if (settings.BestFit)
        {
            int lo = Math.Max(1, Math.Min(settings.MinSize, settings.MaxSize)), hi = Math.Max(lo, settings.MaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(settings, mid)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        FontSizeUsed = size;
        // Putting glyphs in the atlas may rebuild it; lay out again then so every quad has the new coordinates.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int gen = font.Generation;
            Layout(settings, size, emit: true);
            if (font.Generation == gen) break;
        }
        doneGeneration = font.Generation;
        return true;
    }

    /// <summary>The width the text needs on one line per source line, at the font size.</summary>
    public float GetPreferredWidth(string text, in TextSettings settings)
    {
        if (settings.Font == null) return 0;
        Parse(text ?? "", settings.RichText, settings.FontSize, settings.FontStyle);
        var s = settings;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        var (w, _) = Measure(s, settings.FontSize);
        return w;
    }

    /// <summary>The height the text needs when wrapped at the box's width (as set), at the font size.</summary>
    public float GetPreferredHeight(string text, in TextSettings settings)
    {
        if (settings.Font == null) return 0;
        Parse(text ?? "", settings.RichText, settings.FontSize, settings.FontStyle);
        var s = settings;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        var (_, h) = Measure(s, settings.FontSize);
        return h;
    }

    bool Fits(in TextSettings s, int size)
    {
        var (w, h) = Measure(s, size);
        const float eps = 0.001f;
        bool widthOk = s.HorizontalOverflow == HorizontalWrapMode.Overflow ? w <= s.Extents.x + eps : !brokeInsideWord;
        return widthOk && h <= s.Extents.y + eps;
    }

    (float, float) Measure(in TextSettings s, int size)
    {
        var t = s;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        lines.Clear();
        Layout(t, size, emit: false);
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, l.Width);
        float h = measuredHeight;
        lines.Clear();
        return (w, h);
    }

    // ---- Markup ----------------------------------------------------------------------------

    void Parse(string text, bool rich, int baseSize, FontStyle baseStyle)
    {
        if (ReferenceEquals(text, parsedText) && rich == parsedRich && baseSize == parsedSize && baseStyle == parsedStyle) return;
        parsedText = text;
        parsedRich = rich;
        parsedSize = baseSize;
        parsedStyle = baseStyle;
        count = 0;
        MarkupCharactersRead = 0;
        int bold = 0, italic = 0;
        sizeStack.Clear();
        colorStack.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<' && TryTag(text, i, ref bold, ref italic, out int end)) { i = end; continue; }
            int cp = ch;
            int at = i;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[++i]);
            if (cp == '\r') continue;
            Ensure(count + 1);
            cps[count] = cp;
            src[count] = at;
            sizes[count] = sizeStack.Count > 0 ? sizeStack[^1] : -1;
            var st = baseStyle;
            if (bold > 0) st |= FontStyle.Bold;
            if (italic > 0) st |= FontStyle.Italic;
            styles[count] = st;
            colored[count] = colorStack.Count > 0;
            colors[count] = colorStack.Count > 0 ? colorStack[^1] : default;
            count++;
        }
    }

    readonly List<int> sizeStack = new();
    readonly List<Color> colorStack = new();
    const int MaxTagLength = 40;

    /// <summary>Reads a tag at <paramref name="at"/>; false (the text shows as written) for anything not understood.</summary>
    bool TryTag(string t, int at, ref int bold, ref int italic, out int end)
    {
        // No tag is longer than 40: its end is looked for that far only, so an unclosed "<" costs
        // the same wherever it stands.
        int last = Math.Min(at + MaxTagLength, t.Length - 1);
        end = -1;
        for (int k = at + 1; k <= last; k++)
            if (t[k] == '>') { end = k; break; }
        MarkupCharactersRead += (end < 0 ? last : end) - at;
        if (end < 0) return false;
        var tag = t.AsSpan(at + 1, end - at - 1);
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("i")) { italic++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold == 0) return false; bold--; return true; }
        if (tag.SequenceEqual("/i")) { if (italic == 0) return false; italic--; return true; }
        if (tag.SequenceEqual("/size")) { if (sizeStack.Count == 0) return false; sizeStack.RemoveAt(sizeStack.Count - 1); return true; }
        if (tag.SequenceEqual("/color")) { if (colorStack.Count == 0) return false; colorStack.RemoveAt(colorStack.Count - 1); return true; }
        if (tag.StartsWith("size="))
        {
            if (!int.TryParse(tag[5..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0) return false;
            sizeStack.Add(Math.Min(n, DynamicFont.MaxPixelSize));
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var v = tag[6..];
            if (v.Length > 1 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
            if (!TryColor(v, out var c)) return false;
            colorStack.Add(c);
            return true;
        }
        return false;
    }

    /// <summary>#rgb, #rrggbb, #rrggbbaa or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var h = v[1..];
            if (h.Length != 3 && h.Length != 6 && h.Length != 8) return false;
            if (!uint.TryParse(h, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out uint x)) return false;
            if (h.Length == 3) c = Color.FromBytes((byte)(((x >> 8) & 15) * 17), (byte)(((x >> 4) & 15) * 17), (byte)((x & 15) * 17));
            else if (h.Length == 6) c = Color.FromBytes((byte)(x >> 16), (byte)(x >> 8), (byte)x);
            else c = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        switch (v)
        {
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "red": c = Color.red; return true;
            case "green": c = Color.FromBytes(0, 128, 0); return true;
            case "lime": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "yellow": c = Color.FromBytes(255, 255, 0); return true;
            case "cyan": case "aqua": c = Color.FromBytes(0, 255, 255); return true;
            case "magenta": case "fuchsia": c = Color.FromBytes(255, 0, 255); return true;
            case "grey": case "gray": c = Color.FromBytes(128, 128, 128); return true;
            case "orange": c = Color.FromBytes(255, 165, 0); return true;
            case "purple": c = Color.FromBytes(128, 0, 128); return true;
            case "brown": c = Color.FromBytes(165, 42, 42); return true;
            default: return false;
        }
    }

    void Ensure(int n)
    {
        if (n <= cps.Length) return;
        int m = Math.Max(n, cps.Length * 2);
        Array.Resize(ref cps, m); Array.Resize(ref src, m); Array.Resize(ref sizes, m);
        Array.Resize(ref styles, m); Array.Resize(ref colors, m); Array.Resize(ref colored, m); Array.Resize(ref adv, m);
    }

    // ---- Line breaking ---------------------------------------------------------------------

    /// <summary>Characters that break between any two (ideographs, kana, hangul, full-width forms).</summary>
    public static bool IsCjk(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF)
        || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x20000 && c <= 0x3FFFF);

    /// <summary>Characters a line may not start with (closing punctuation).</summary>
    static bool NoBreakBefore(int c) => c switch
    {
        '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '》' or '〉' or '”' or '’' or '…' or 'ー'
        or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%' => true,
        _ => false,
    };

    /// <summary>Characters a line may not end with (opening punctuation).</summary>
    static bool NoBreakAfter(int c) => c is '（' or '「' or '『' or '【' or '《' or '〈' or '“' or '‘' or '(' or '[' or '{';

    static bool IsSpace(int c) => c == ' ' || c == '\t' || c == 0x3000;

    /// <summary>True when a line may start at character <paramref name="j"/> (after <c>j - 1</c>).</summary>
    bool CanBreakBefore(int j)
    {
        int a = cps[j - 1], b = cps[j];
        if (IsSpace(b) || NoBreakBefore(b) || NoBreakAfter(a)) return false;
        return IsSpace(a) || IsCjk(a) || IsCjk(b);
    }

    bool brokeInsideWord;
    float measuredHeight;

    void Layout(in TextSettings s, int size, bool emit)
    {
        var font = s.Font;
        float scale = s.Scale > 0 ? s.Scale : 1;
        float sizeRatio = s.FontSize > 0 ? (float)size / s.FontSize : 1;
        // Advances, in layout units.
        for (int i = 0; i < count; i++)
        {
            int cs = CharSize(i, size, sizeRatio);
            int px = DynamicFont.ClampSize((int)MathF.Round(cs * scale));
            int cp = cps[i];
            if (cp == '\n') { adv[i] = 0; continue; }
            if (cp == '\t') { adv[i] = font.GetAdvance(' ', px, styles[i]) * 4 * cs / px; continue; }
            adv[i] = font.GetAdvance(cp, px, styles[i]) * cs / px;
        }
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float width = s.Extents.x;
        brokeInsideWord = false;
        lines.Clear();
        int start = 0;
        float pen = 0;
        int lastBreak = -1;
        for (int i = 0; i <= count; i++)
        {
            if (i == count || cps[i] == '\n')
            {
                AddLine(start, i, i < count);
                start = i + 1;
                pen = 0;
                lastBreak = -1;
                continue;
            }
            if (i > start && CanBreakBefore(i)) lastBreak = i;
            if (wrap && i > start && !IsSpace(cps[i]) && pen + adv[i] > width + 0.001f)
            {
                int at;
                if (lastBreak > start) at = lastBreak;
                else { at = i; brokeInsideWord = true; }
                AddLine(start, at, false);
                start = at;
                pen = 0;
                for (int k = at; k < i; k++) pen += adv[k];
                lastBreak = -1;
            }
            pen += adv[i];
        }

        // Vertical placement: lines from the top, each as tall as its largest character.
        float pitch = font.LineHeight * (s.LineSpacing > 0 ? s.LineSpacing : 1);
        float top = 0;
        float height = 0;
        var span = CollectionsMarshal.AsSpan(lines);
        for (int k = 0; k < span.Length; k++)
        {
            ref var l = ref span[k];
            int big = 0;
            for (int i = l.StartCharacter; i < l.StartCharacter + l.CharacterCount; i++) big = Math.Max(big, CharSize(i, size, sizeRatio));
            if (big == 0) big = Math.Max(1, size);
            l.Height = big;
            l.Top = top;
            l.Baseline = top + font.Ascent * big;
            height = top + big;
            top += big * pitch;
        }
        measuredHeight = height;
        if (!emit) return;

        int visible = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            visible = 0;
            while (visible < lines.Count && lines[visible].Top + lines[visible].Height <= s.Extents.y + 0.001f) visible++;
            for (int k = visible; k < lines.Count; k++) TruncatedCharacters += lines[k].CharacterCount;
            lines.RemoveRange(visible, lines.Count - visible);
            height = visible > 0 ? lines[^1].Top + lines[^1].Height : 0;
        }

        float blockW = 0;
        foreach (var l in lines) blockW = Math.Max(blockW, l.Width);
        Size = new Vector2(blockW, height);
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float xMin = -s.Pivot.x * s.Extents.x, yMax = (1 - s.Pivot.y) * s.Extents.y;
        float blockTop = row switch { 0 => 0, 1 => (s.Extents.y - height) / 2, _ => s.Extents.y - height };
        chars.Clear();
        verts.Clear();
        span = CollectionsMarshal.AsSpan(lines);
        for (int k = 0; k < span.Length; k++)
        {
            ref var l = ref span[k];
            float left = col switch { 0 => 0, 1 => (s.Extents.x - l.Width) / 2, _ => s.Extents.x - l.Width };
            float x0 = Snap(xMin + left, scale);
            float baseY = Snap(yMax - blockTop - l.Baseline, scale);
            l.Top = yMax - blockTop - l.Top;
            l.Baseline = baseY;
            int first = chars.Count;
            float x = x0;
            for (int i = l.StartCharacter; i < l.StartCharacter + l.CharacterCount; i++)
            {
                var tc = new TextCharacter
                {
                    SourceIndex = src[i], Codepoint = cps[i], Line = k, Position = new Vector2(x, baseY), Advance = adv[i],
                    Style = styles[i], VertexStart = -1,
                };
                int cs = CharSize(i, size, sizeRatio);
                tc.Size = cs;
                int cp = cps[i];
                int before = verts.Count;
                if (!IsSpace(cp) && cp >= 32)
                {
                    int px = DynamicFont.ClampSize((int)MathF.Round(cs * scale));
                    if (font.TryGetCharacter(cp, px, styles[i], out var ci) && ci.MaxX > ci.MinX)
                    {
                        float k2 = (float)cs / px;
                        var color = colored[i] ? new Color(colors[i].r, colors[i].g, colors[i].b, colors[i].a * s.Color.a) : s.Color;
                        float gx0 = x + ci.MinX * k2, gx1 = x + ci.MaxX * k2;
                        float gy0 = baseY + ci.MinY * k2, gy1 = baseY + ci.MaxY * k2;
                        tc.VertexStart = verts.Count;
                        verts.Add(new GlyphVertex { position = new Vector3(gx0, gy1, 0), color = color, uv = new Vector2(ci.UvMin.x, ci.UvMax.y) });
                        verts.Add(new GlyphVertex { position = new Vector3(gx1, gy1, 0), color = color, uv = ci.UvMax });
                        verts.Add(new GlyphVertex { position = new Vector3(gx1, gy0, 0), color = color, uv = new Vector2(ci.UvMax.x, ci.UvMin.y) });
                        verts.Add(new GlyphVertex { position = new Vector3(gx0, gy0, 0), color = color, uv = ci.UvMin });
                    }
                }
                if (s.QuadPerCharacter && verts.Count == before)
                {
                    tc.VertexStart = verts.Count;
                    AddEmptyQuad(x, baseY, s.Color);
                }
                chars.Add(tc);
                x += adv[i];
            }
            // The line feed that ends this line (not one that wrapping made) gets its quad at the line's end.
            int after = l.StartCharacter + l.CharacterCount;
            if (s.QuadPerCharacter && after < count && cps[after] == '\n') AddEmptyQuad(x, baseY, s.Color);
            l.StartCharacter = first;
        }
    }

    /// <summary>A quad of no size at the pen, for a character that draws nothing in <see cref="TextSettings.QuadPerCharacter"/> mode.</summary>
    void AddEmptyQuad(float x, float y, Color color)
    {
        var v = new GlyphVertex { position = new Vector3(x, y, 0), color = color };
        verts.Add(v);
        verts.Add(v);
        verts.Add(v);
        verts.Add(v);
    }

    static float Snap(float v, float scale) => MathF.Round(v * scale) / scale;

    int CharSize(int i, int size, float ratio) => sizes[i] > 0 ? Math.Max(1, (int)MathF.Round(sizes[i] * ratio)) : size;

    /// <summary>Adds the line [from, to) of parsed characters; trailing spaces do not count toward its width.</summary>
    void AddLine(int from, int to, bool hardBreak)
    {
        float w = 0, trimmed = 0;
        for (int i = from; i < to; i++)
        {
            w += adv[i];
            if (!IsSpace(cps[i])) trimmed = w;
        }
        lines.Add(new TextLine { StartCharacter = from, CharacterCount = to - from, Width = trimmed });
    }
}
