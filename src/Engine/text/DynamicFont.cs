using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Where a glyph sits for drawing, once it is in the atlas.</summary>
public struct CharacterInfo
{
    /// <summary>Pen advance in pixels.</summary>
    public float Advance;
    /// <summary>The picture's box against the pen position on the baseline, in pixels, y up: left, bottom, right, top.</summary>
    public float MinX, MinY, MaxX, MaxY;
    /// <summary>The picture's place in <see cref="DynamicFont.Texture"/>, 0..1 from its bottom-left.</summary>
    public Vector2 UvMin, UvMax;
    /// <summary>In the atlas, in texture pixels from its top-left.</summary>
    public Rect AtlasRect;

    public readonly Vector2 UvTopLeft => new(UvMin.x, UvMax.y);
    public readonly Vector2 UvTopRight => UvMax;
    public readonly Vector2 UvBottomRight => new(UvMax.x, UvMin.y);
    public readonly Vector2 UvBottomLeft => UvMin;
}

/// <summary>
/// A font rasterised on demand: glyphs of any pixel size and style are drawn by its faces (the
/// first face that has the character: a Latin face first, a CJK face behind it) into one atlas
/// texture that grows as characters arrive. New glyphs are written into free space of the atlas
/// and only that rectangle is uploaded again; when the atlas is full it doubles (old glyphs are
/// copied, not drawn again), and past its largest size it starts empty. Either way the glyphs'
/// texture coordinates change, so <see cref="TextureRebuilt"/> tells the texts using it to build
/// their meshes again. Bold and italic come from real faces where given, else they are made:
/// bold by a wider stroke, italic by shearing the glyph. A face can be given a scale: its glyphs
/// are drawn that much smaller (or larger) than the size asked, on the same baseline, while the
/// line metrics stay those of the size asked (so that Latin letters can sit with CJK ones).
/// </summary>
public sealed class DynamicFont
{
    /// <summary>Sizes asked for are kept to this range, in pixels.</summary>
    public const int MinPixelSize = 1, MaxPixelSize = 256;
    public const int InitialAtlasSize = 256, MaxAtlasSize = 2048;
    /// <summary>How far a made italic leans: horizontal pixels per pixel of height.</summary>
    public const float SynthesizedSlant = 0.2f;

    struct Entry
    {
        public bool HasMetrics, Placed, Empty;
        public GlyphImage Metrics;
        public int X, Y; // in the atlas, when placed
    }

    struct Shelf { public int Y, Height, X; }

    readonly List<IFontFace> faces = new();
    readonly List<float> scales = new();
    readonly IFontFace[] styleFaces = new IFontFace[4];
    readonly Dictionary<long, Entry> glyphs = new();
    readonly Dictionary<int, int> faceOf = new();
    readonly List<Shelf> shelves = new();
    readonly List<Texture> retired = new();
    // kept process-wide: font pages the backend still has to free from the GPU
    static readonly List<DynamicFont> withRetired = new();
    byte[] pixels;
    int atlasSize;

    public DynamicFont(string name, IFontFace face, params IFontFace[] fallbacks)
    {
        ArgumentNullException.ThrowIfNull(face);
        Name = name ?? face.Name;
        faces.Add(face);
        foreach (var f in fallbacks) if (f != null) faces.Add(f);
        foreach (var _ in faces) scales.Add(1f);
        NewAtlas(InitialAtlasSize);
    }

    public string Name { get; }

    /// <summary>The main face's ascent, as a fraction of the pixel size.</summary>
    public float Ascent => faces[0].Ascent;

    /// <summary>The main face's line pitch, as a fraction of the pixel size.</summary>
    public float LineHeight => Math.Max(1f, faces[0].LineHeight);

    /// <summary>The atlas of every glyph placed so far: white, coverage in alpha; a small opaque square holds its <see cref="Engine.Texture.WhiteTexel"/>.</summary>
    public Texture Texture { get; private set; }

    /// <summary>Rises each time the atlas texture is rebuilt (grown or emptied).</summary>
    public int Generation { get; private set; }

    /// <summary>Glyphs in the atlas now.</summary>
    public int PlacedCount { get; private set; }

    /// <summary>Raised after the atlas was rebuilt: glyph texture coordinates from before are no longer valid.</summary>
    public event Action<DynamicFont> TextureRebuilt;

    /// <summary>A face with real letters of a style, used instead of making them from the main face.</summary>
    public void SetStyleFace(FontStyle style, IFontFace face)
    {
        if (style == FontStyle.Normal) throw new ArgumentException("the normal face is the main face", nameof(style));
        styleFaces[(int)style] = face;
        glyphs.Clear();
        NewAtlas(atlasSize);
        Rebuilt();
    }

    /// <summary>
    /// Draws a face's glyphs at <paramref name="scale"/> times the size asked (kept to 0.25..4).
    /// The main face's scale applies to its style faces too. Glyphs drawn before are dropped.
    /// </summary>
    public void SetScale(IFontFace face, float scale)
    {
        int i = faces.IndexOf(face);
        if (i < 0) throw new ArgumentException("not a face of this font", nameof(face));
        scale = float.IsFinite(scale) ? Math.Clamp(scale, 0.25f, 4f) : 1f;
        if (scales[i] == scale) return;
        scales[i] = scale;
        glyphs.Clear();
        NewAtlas(atlasSize);
        Rebuilt();
    }

    /// <summary>The scale a face of this font draws at (1 unless set).</summary>
    public float ScaleOf(IFontFace face)
    {
        int i = faces.IndexOf(face);
        return i < 0 ? 1f : scales[i];
    }

    /// <summary>How tall a Latin capital stands beside an ideograph of the same size, as a share of the ideograph's height.</summary>
    public const float CapToIdeograph = 0.82f;

    /// <summary>
    /// The scale for a Latin face that puts its capitals ("H") at <see cref="CapToIdeograph"/> of the
    /// CJK face's ideograph ("国") height at the same size; 1 when either glyph is missing.
    /// </summary>
    public static float MatchedLatinScale(IFontFace latin, IFontFace cjk, int probeSize = 100)
    {
        if (latin == null || cjk == null) return 1f;
        static int InkHeight(IFontFace f, int cp, int size)
        {
            try { return f.HasCharacter(cp) && f.TryGetGlyph(cp, size, false, out var g) ? g.Height : 0; }
            catch (Exception ex) { Log.Warning($"font \"{f.Name}\": measuring {cp:X4} failed: {ex.Message}"); return 0; }
        }
        int cap = InkHeight(latin, 'H', probeSize), ideograph = InkHeight(cjk, '国', probeSize);
        if (cap <= 0 || ideograph <= 0) return 1f;
        return Math.Clamp(CapToIdeograph * ideograph / cap, 0.25f, 4f);
    }

    /// <summary>
    /// Makes the font of an engine font (null: the default font). Set by the renderer, which has
    /// the rasteriser; without one, labels lay out nothing.
    /// </summary>
    // kept process-wide: the backend's rasteriser, set while its window is open
    public static Func<Font, DynamicFont> Resolver { get; set; }

    /// <summary>The rasterised font of an engine font (null: the default font), or null when there is no resolver.</summary>
    public static DynamicFont For(Font font)
    {
        var r = Resolver;
        if (r == null) return null;
        try { return r(font); }
        catch (Exception ex) { Log.Exception(ex); return null; }
    }

    public static int ClampSize(int size) => Math.Clamp(size, MinPixelSize, MaxPixelSize);

    /// <summary>True when one of the faces has the character.</summary>
    public bool HasCharacter(int codepoint) => FaceIndex(codepoint) >= 0;

    int FaceIndex(int cp)
    {
        if (faceOf.TryGetValue(cp, out int i)) return i;
        i = -1;
        for (int k = 0; k < faces.Count; k++) if (faces[k].HasCharacter(cp)) { i = k; break; }
        faceOf[cp] = i;
        return i;
    }

    static long Key(int cp, int size, FontStyle style) => (long)cp | ((long)size << 21) | ((long)style << 30);

    /// <summary>The face that draws a character in a style, its scale, and the part of the style left to make.</summary>
    IFontFace Face(int cp, FontStyle style, out FontStyle synth, out float scale)
    {
        int fi = FaceIndex(cp);
        synth = style;
        scale = scales[Math.Max(0, fi)];
        if (fi <= 0)
        {
            if (style != FontStyle.Normal)
            {
                var exact = styleFaces[(int)style];
                if (exact != null && exact.HasCharacter(cp)) { synth = FontStyle.Normal; return exact; }
                // A bold-italic made from the real bold (or italic) face.
                if (style == FontStyle.BoldItalic)
                {
                    if (styleFaces[1] is { } b && b.HasCharacter(cp)) { synth = FontStyle.Italic; return b; }
                    if (styleFaces[2] is { } it && it.HasCharacter(cp)) { synth = FontStyle.Bold; return it; }
                }
            }
            return faces[0];
        }
        return faces[fi];
    }

    /// <summary>The bold stroke added at a size, in pixels.</summary>
    public static int BoldStroke(int size) => Math.Max(1, (size + 8) / 16);

    ref Entry Get(int cp, int size, FontStyle style, bool withPicture, out bool ok)
    {
        size = ClampSize(size);
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(glyphs, Key(cp, size, style), out _);
        ok = true;
        if (e.HasMetrics && (!withPicture || e.Placed || e.Empty)) return ref e;
        var face = Face(cp, style, out var synth, out float scale);
        if (face.IsBold) synth &= ~FontStyle.Bold;
        if (face.IsItalic) synth &= ~FontStyle.Italic;
        int drawn = scale == 1f ? size : ClampSize((int)MathF.Round(size * scale));
        GlyphImage g;
        try { ok = face.TryGetGlyph(cp, drawn, withPicture, out g); }
        catch (Exception ex) { Log.Warning($"font \"{face.Name}\": glyph {cp:X4} at {drawn} px failed: {ex.Message}"); ok = false; g = default; }
        if (!ok) { e.HasMetrics = true; e.Empty = true; e.Metrics = default; return ref e; }
        if ((synth & FontStyle.Bold) != 0) g = Embolden(g, BoldStroke(size));
        if ((synth & FontStyle.Italic) != 0) g = Slant(g, SynthesizedSlant);
        e.HasMetrics = true;
        e.Empty = g.Width <= 0 || g.Height <= 0;
        if (!withPicture || e.Empty) g.Alpha = null;
        e.Metrics = g;
        if (withPicture && !e.Empty && g.Alpha != null) Place(ref e);
        return ref e;
    }

    /// <summary>The pen advance of a character at a pixel size and style, without putting it in the atlas.</summary>
    public float GetAdvance(int codepoint, int size, FontStyle style = FontStyle.Normal)
    {
        ref var e = ref Get(codepoint, size, style, false, out _);
        return e.Metrics.Advance;
    }

    /// <summary>Puts a character in the atlas (when it has a picture) and says where it is.</summary>
    public bool TryGetCharacter(int codepoint, int size, FontStyle style, out CharacterInfo info)
    {
        ref var e = ref Get(codepoint, size, style, true, out bool ok);
        info = default;
        info.Advance = e.Metrics.Advance;
        if (!ok) return false;
        if (e.Empty || !e.Placed) return true;
        var m = e.Metrics;
        info.MinX = m.OffsetX;
        info.MaxX = m.OffsetX + m.Width;
        info.MaxY = m.Top;
        info.MinY = m.Top - m.Height;
        float s = atlasSize;
        info.UvMin = new Vector2(e.X / s, 1f - (e.Y + m.Height) / s);
        info.UvMax = new Vector2((e.X + m.Width) / s, 1f - e.Y / s);
        info.AtlasRect = new Rect(e.X, e.Y, m.Width, m.Height);
        return true;
    }

    /// <summary>Puts every character of a text into the atlas at a size and style.</summary>
    public void RequestCharacters(string text, int size, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp < 32) continue;
            Get(cp, size, style, true, out _);
        }
    }

    // ---- The atlas -------------------------------------------------------------------------

    void NewAtlas(int size)
    {
        if (Texture != null) Retire(Texture);
        atlasSize = size;
        pixels = new byte[size * size * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; }
        Texture = Texture.FromPixels(size, size, pixels, "font atlas " + Name);
        shelves.Clear();
        PlacedCount = 0;
        // a white square first: its middle pixel is the atlas's white texel
        if (Allocate(WhiteSquare, WhiteSquare, out int x, out int y))
        {
            for (int row = y; row < y + WhiteSquare; row++)
                for (int col = x; col < x + WhiteSquare; col++) pixels[(row * size + col) * 4 + 3] = 255;
            Texture.WhiteTexel = (x + WhiteSquare / 2, y + WhiteSquare / 2);
        }
    }

    const int WhiteSquare = 3;

    void Retire(Texture t)
    {
        // Drawing already listed this frame may still show the old atlas; it is freed after the frame.
        lock (withRetired)
        {
            retired.Add(t);
            if (!withRetired.Contains(this)) withRetired.Add(this);
        }
    }

    /// <summary>Frees atlas textures replaced since the last call. The renderer calls it once a frame is drawn.</summary>
    public static void ReleaseRetiredTextures()
    {
        lock (withRetired)
        {
            foreach (var f in withRetired)
            {
                foreach (var t in f.retired) EngineObject.DestroyImmediate(t);
                f.retired.Clear();
            }
            withRetired.Clear();
        }
    }

    void Rebuilt()
    {
        Generation++;
        try { TextureRebuilt?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    const int Pad = 1;

    void Place(ref Entry e)
    {
        int w = e.Metrics.Width, h = e.Metrics.Height;
        if (w + 2 * Pad > MaxAtlasSize || h + 2 * Pad > MaxAtlasSize) { e.Empty = true; return; }
        if (!Allocate(w, h, out int x, out int y))
        {
            if (atlasSize < MaxAtlasSize) Grow();
            else
            {
                // Full at the largest size: start again with only what is asked from now on.
                foreach (var k in glyphs.Keys.ToArray())
                    CollectionsMarshal.GetValueRefOrNullRef(glyphs, k).Placed = false; // pictures are fetched again when asked
                NewAtlas(atlasSize);
                Rebuilt();
            }
            if (!Allocate(w, h, out x, out y)) { e.Empty = true; return; }
        }
        var src = e.Metrics.Alpha;
        for (int row = 0; row < h; row++)
        {
            int o = ((y + row) * atlasSize + x) * 4 + 3;
            for (int col = 0; col < w; col++, o += 4) pixels[o] = src[row * w + col];
        }
        Texture.MarkChanged(x, y, w, h);
        e.X = x;
        e.Y = y;
        e.Placed = true;
        e.Metrics.Alpha = null;
        PlacedCount++;
    }

    bool Allocate(int w, int h, out int x, out int y)
    {
        int pw = w + Pad, ph = h + Pad;
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height >= ph && s.X + pw <= atlasSize && (best < 0 || s.Height < shelves[best].Height)) best = i;
        }
        if (best < 0)
        {
            int top = shelves.Count == 0 ? Pad : shelves[^1].Y + shelves[^1].Height;
            if (top + ph > atlasSize) { x = y = 0; return false; }
            shelves.Add(new Shelf { Y = top, Height = ph, X = Pad });
            best = shelves.Count - 1;
        }
        var sh = shelves[best];
        x = sh.X;
        y = sh.Y;
        sh.X += pw;
        shelves[best] = sh;
        return true;
    }

    readonly List<Shelf> keptShelves = new();

    /// <summary>Doubles the atlas, keeping every glyph where it was.</summary>
    void Grow()
    {
        int old = atlasSize;
        var oldPixels = pixels;
        int placed = PlacedCount;
        keptShelves.Clear();
        keptShelves.AddRange(shelves);
        NewAtlas(old * 2);
        for (int row = 0; row < old; row++) Buffer.BlockCopy(oldPixels, row * old * 4, pixels, row * atlasSize * 4, old * 4);
        PlacedCount = placed;
        // The old shelves (the white square's among them, where the new atlas put its own) run on
        // into the new width; new shelves start below the last one.
        shelves.Clear();
        shelves.AddRange(keptShelves);
        Rebuilt();
    }

    // ---- Made styles -----------------------------------------------------------------------

    /// <summary>A bolder glyph: each pixel takes the strongest of itself and the <paramref name="stroke"/> pixels to its left.</summary>
    public static GlyphImage Embolden(GlyphImage g, int stroke)
    {
        g.Advance += stroke;
        if (g.Alpha == null || g.Width <= 0) return g;
        int w = g.Width + stroke, h = g.Height;
        var dst = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte m = 0;
                for (int k = 0; k <= stroke; k++)
                {
                    int sx = x - k;
                    if (sx >= 0 && sx < g.Width) m = Math.Max(m, g.Alpha[y * g.Width + sx]);
                }
                dst[y * w + x] = m;
            }
        g.Alpha = dst;
        g.Width = w;
        return g;
    }

    /// <summary>A leaning glyph: each row moves right by its height above the baseline times <paramref name="slant"/>.</summary>
    public static GlyphImage Slant(GlyphImage g, float slant)
    {
        if (g.Alpha == null || g.Width <= 0 || g.Height <= 0) return g;
        int h = g.Height;
        float first = (g.Top - 0.5f) * slant, last = (g.Top - h + 0.5f) * slant;
        int baseShift = (int)MathF.Floor(last);
        int w = g.Width + (int)MathF.Ceiling(first - last) + 2;
        var dst = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            float shift = (g.Top - y - 0.5f) * slant - baseShift;
            int whole = (int)MathF.Floor(shift);
            float frac = shift - whole;
            for (int x = 0; x < g.Width; x++)
            {
                float a = g.Alpha[y * g.Width + x];
                if (a == 0) continue;
                int d = y * w + x + whole;
                dst[d] = (byte)Math.Min(255, dst[d] + (int)(a * (1 - frac) + 0.5f));
                if (x + whole + 1 < w) dst[d + 1] = (byte)Math.Min(255, dst[d + 1] + (int)(a * frac + 0.5f));
            }
        }
        g.Alpha = dst;
        g.Width = w;
        g.OffsetX += baseShift;
        return g;
    }
}
