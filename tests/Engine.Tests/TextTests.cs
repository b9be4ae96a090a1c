using Engine;

namespace Engine.Tests;

/// <summary>
/// A face of fixed metrics: Latin characters are half the size wide, CJK characters the whole
/// size, every picture fills its advance and the size in height; the ascent is 0.8 and lines
/// stand one size apart.
/// </summary>
public sealed class FixedFace : IFontFace
{
    public Func<int, bool> Covers = _ => true;
    public string Name => "fixed";
    public float Ascent => 0.8f;
    public float LineHeight => 1f;
    public bool IsBold => false;
    public bool IsItalic => false;
    public int Pictures;
    public bool HasCharacter(int codepoint) => Covers(codepoint);

    public static float AdvanceOf(int cp, int size) => TextGenerator.IsCjk(cp) ? size : size / 2f;

    public bool TryGetGlyph(int codepoint, int pixelSize, bool withPicture, out GlyphImage glyph)
    {
        float adv = AdvanceOf(codepoint, pixelSize);
        glyph = new GlyphImage { Advance = adv, Top = (int)MathF.Round(0.8f * pixelSize) };
        if (codepoint == ' ') return true;
        glyph.Width = (int)adv;
        glyph.Height = pixelSize;
        if (withPicture)
        {
            Pictures++;
            glyph.Alpha = Enumerable.Repeat((byte)255, glyph.Width * glyph.Height).ToArray();
        }
        return true;
    }
}

public class TextGeneratorTests
{
    static TextSettings Settings(float w, float h, int size = 10, TextAlignment align = TextAlignment.UpperLeft) => new()
    {
        Font = new DynamicFont("fixed", new FixedFace()), FontSize = size, Color = Color.white, RichText = true,
        Alignment = align, LineSpacing = 1, Scale = 1, Extents = new Vector2(w, h), Pivot = Vector2.zero,
    };

    /// <summary>The text of each laid-out line, trailing spaces dropped.</summary>
    static string[] LineTexts(TextGenerator g) => g.Lines.Select(l =>
        string.Concat(Enumerable.Range(l.StartCharacter, l.CharacterCount).Select(i => char.ConvertFromUtf32(g.Characters[i].Codepoint))).TrimEnd()).ToArray();

    /// <summary>However many tags stay unclosed, looking for their ends reads a bounded stretch after each.</summary>
    [Theory]
    [InlineData("<")]
    [InlineData("<b")]
    [InlineData("<size=")]
    [InlineData("<color=")]
    [InlineData("<b>")]
    public void Unclosed_tags_are_read_in_one_pass(string unit)
    {
        var sb = new System.Text.StringBuilder();
        while (sb.Length < 65536) sb.Append(unit);
        var g = new TextGenerator();
        g.Populate(sb.ToString(), Settings(100000, 100000));
        Assert.True(g.MarkupCharactersRead <= 41L * sb.Length, $"{g.MarkupCharactersRead} characters read for {sb.Length}");
        Assert.Equal(unit == "<b>" ? 0 : sb.Length, g.Characters.Count);   // unclosed tags show as written
    }

    [Theory]
    [InlineData("aaa bbb", 20, "aaa|bbb")]            // Latin breaks at the space
    [InlineData("aaa bbb", 35, "aaa bbb")]            // fits
    [InlineData("aaaaaa", 20, "aaaa|aa")]             // a word longer than the line is cut where it overflows
    [InlineData("aa aaaaaa", 20, "aa|aaaa|aa")]       // the long word goes to its own line first
    [InlineData("一二三四五", 25, "一二|三四|五")]         // CJK breaks between any two characters
    [InlineData("一二，三", 20, "一|二，|三")]            // a closing comma does not start a line
    [InlineData("ab一cd", 15, "ab|一|cd")]            // between Latin and CJK, but not inside the Latin word
    [InlineData("ab\ncd", 100, "ab|cd")]              // hard breaks
    [InlineData("ab\n\ncd", 100, "ab||cd")]           // an empty line counts
    [InlineData("aaa   bbb", 20, "aaa|bbb")]          // spaces hang at the end of the line
    public void Lines_break_at_spaces_between_cjk_characters_and_inside_too_long_words(string text, float width, string expected)
    {
        var g = new TextGenerator();
        var s = Settings(width, 1000);
        g.Populate(text, s);
        Assert.Equal(expected, string.Join("|", LineTexts(g)));
        foreach (var l in g.Lines) Assert.True(l.Width <= width, $"line of width {l.Width} in {width}");
    }

    [Theory]
    // the quads in order: g a glyph, e empty (space, tab, line feed); glyphs only outside the mode
    [InlineData("a b", 100, false, "gg")]
    [InlineData("a b", 100, true, "geg")]
    [InlineData("ab\ncd", 100, true, "ggegg")]             // the line feed's quad ends its line
    [InlineData("ab\n\ncd", 100, true, "ggeegg")]          // an empty line keeps its line feed
    [InlineData("ab\n", 100, true, "gge")]                  // nothing after the last line feed
    [InlineData("aaa bbb", 20, true, "gggeggg")]            // a wrap makes no quad; the hanging space keeps its own
    [InlineData("<b>a</b>\tb", 100, true, "geg")]           // tags are no characters
    public void In_the_quad_per_character_mode_every_character_and_line_feed_has_a_quad(string text, float width, bool mode, string expected)
    {
        var g = new TextGenerator();
        var s = Settings(width, 1000);
        s.QuadPerCharacter = mode;
        g.Populate(text, s);
        var quads = g.Vertices.ToArray().Chunk(4).ToArray();
        Assert.Equal(expected, string.Concat(quads.Select(q => q[0].position == q[2].position ? 'e' : 'g')));
        if (mode) Assert.All(g.Characters, c => Assert.True(c.VertexStart >= 0));
        // the glyphs stand where they stand without the mode
        var plain = new TextGenerator();
        plain.Populate(text, Settings(width, 1000));
        Assert.Equal(plain.Vertices.ToArray().Select(v => v.position), quads.Where(q => q[0].position != q[2].position).SelectMany(q => q).Select(v => v.position));
    }

    [Fact]
    public void An_empty_quad_sits_at_the_pen_on_its_line_and_the_mode_lays_out_again()
    {
        var g = new TextGenerator();
        var s = Settings(100, 1000);
        Assert.True(g.Populate("ab\ncd", s));
        s.QuadPerCharacter = true;
        Assert.True(g.Populate("ab\ncd", s));                                   // a change of mode is a change of settings
        var feed = g.Vertices[8].position;                                       // the third quad
        Assert.Equal(new Vector3(10, g.Lines[0].Baseline, 0), feed);            // after "ab", on the first line
        Assert.All(g.Vertices.Slice(8, 4).ToArray(), v => Assert.Equal(feed, v.position));
    }

    [Fact]
    public void Overflowing_lines_do_not_wrap()
    {
        var g = new TextGenerator();
        var s = Settings(20, 100);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        g.Populate("aaaaaa bbb", s);
        Assert.Equal(new[] { "aaaaaa bbb" }, LineTexts(g));
        Assert.Equal(50, g.Size.x);
    }

    [Theory]
    // "ab" is 10 x 10 in a 100 x 50 box whose origin is its bottom-left: the first glyph's top-left corner.
    [InlineData(TextAlignment.UpperLeft, 0, 50)]
    [InlineData(TextAlignment.UpperCenter, 45, 50)]
    [InlineData(TextAlignment.UpperRight, 90, 50)]
    [InlineData(TextAlignment.MiddleLeft, 0, 30)]
    [InlineData(TextAlignment.MiddleCenter, 45, 30)]
    [InlineData(TextAlignment.MiddleRight, 90, 30)]
    [InlineData(TextAlignment.LowerLeft, 0, 10)]
    [InlineData(TextAlignment.LowerCenter, 45, 10)]
    [InlineData(TextAlignment.LowerRight, 90, 10)]
    public void The_nine_alignments_place_the_block_in_the_box(TextAlignment align, float x, float y)
    {
        var g = new TextGenerator();
        g.Populate("ab", Settings(100, 50, 10, align));
        Assert.Equal(8, g.VertexCount);
        var tl = g.Vertices[0].position;
        Assert.Equal((x, y), (tl.x, tl.y));
        var br = g.Vertices[6].position; // second glyph's bottom-right
        Assert.Equal((x + 10, y - 10), (br.x, br.y));
    }

    [Fact]
    public void Alignment_is_per_line_and_the_pivot_moves_the_origin()
    {
        var g = new TextGenerator();
        var s = Settings(100, 50, 10, TextAlignment.UpperRight);
        s.Pivot = new Vector2(0.5f, 0.5f); // the box runs from (-50, -25) to (50, 25)
        g.Populate("aaaa\nb", s);
        Assert.Equal(50 - 20, g.Vertices[0].position.x);
        var b = g.Characters[g.Lines[1].StartCharacter];
        Assert.Equal(50 - 5, g.Vertices[b.VertexStart].position.x);
        Assert.Equal(25 - 10, g.Vertices[b.VertexStart].position.y);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 1f, 25, 2)]
    [InlineData(VerticalWrapMode.Truncate, 1f, 30, 3)]
    [InlineData(VerticalWrapMode.Truncate, 2f, 25, 1)]   // lines 20 apart: the second ends at 30
    [InlineData(VerticalWrapMode.Truncate, 1f, 5, 0)]    // not even the first line fits
    [InlineData(VerticalWrapMode.Overflow, 1f, 5, 3)]
    public void Lines_that_do_not_fit_the_height_are_left_out_unless_overflowing(VerticalWrapMode mode, float spacing, float height, int lines)
    {
        var g = new TextGenerator();
        var s = Settings(100, height);
        s.VerticalOverflow = mode;
        s.LineSpacing = spacing;
        g.Populate("a\nb\nc", s);
        Assert.Equal(lines, g.Lines.Count);
        Assert.Equal(3 - lines, g.TruncatedCharacters);
        Assert.Equal(lines * 4, g.VertexCount);
        if (lines > 1) Assert.Equal(10 * spacing, g.Lines[0].Baseline - g.Lines[1].Baseline, 3);
    }

    [Theory]
    // "aaaa aaaa" is 4.5 sizes wide on one line.
    [InlineData(40, 10, 8)]    // one line: 36 wide at 8, 40.5 at 9 (then two lines, too tall)
    [InlineData(40, 20, 10)]   // two lines of "aaaa": 20 high at 10; at 11 still two lines, 22 high
    [InlineData(400, 400, 30)] // everything fits: the largest size
    [InlineData(4, 4, 2)]      // nothing fits: the smallest size
    public void Best_fit_takes_the_largest_size_that_fits_the_box(float w, float h, int size)
    {
        var g = new TextGenerator();
        var s = Settings(w, h);
        s.BestFit = true;
        s.MinSize = 2;
        s.MaxSize = 30;
        g.Populate("aaaa aaaa", s);
        Assert.Equal(size, g.FontSizeUsed);
        Assert.Equal(size, g.Characters[0].Size);
    }

    [Fact]
    public void Markup_sets_bold_italic_size_and_colour_and_unknown_tags_show_as_written()
    {
        var g = new TextGenerator();
        g.Populate("<b>a</b><i>b</i><size=20>c</size><color=#ff000080>d</color><color=blue>e</color>", Settings(1000, 100));
        var c = g.Characters;
        Assert.Equal("abcde", string.Concat(c.Select(x => (char)x.Codepoint)));
        Assert.Equal(new[] { FontStyle.Bold, FontStyle.Italic, FontStyle.Normal, FontStyle.Normal, FontStyle.Normal }, c.Select(x => x.Style));
        Assert.Equal(new[] { 10, 10, 20, 10, 10 }, c.Select(x => x.Size));
        Assert.Equal(new[] { 3, 11, 25, 50, 71 }, c.Select(x => x.SourceIndex));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), g.Vertices[c[3].VertexStart].color);
        Assert.Equal(Color.blue, g.Vertices[c[4].VertexStart].color);
        Assert.Equal(Color.white, g.Vertices[c[0].VertexStart].color);
        // The 20-pixel character makes its line 20 high; the others sit on the same baseline.
        Assert.Equal(20, g.Lines[0].Height);
        Assert.All(c, x => Assert.Equal(c[0].Position.y, x.Position.y));

        foreach (var (text, shown) in new[]
        {
            ("</b>x", "</b>x"), ("<q>x", "<q>x"), ("<size=abc>x", "<size=abc>x"), ("<color=#12>x", "<color=#12>x"),
            ("a < b", "a < b"), ("<b>x", "x"), ("<b><i>x</i></b>", "x"),
        })
        {
            g.Populate(text, Settings(1000, 100));
            Assert.Equal(shown, string.Concat(g.Characters.Select(x => (char)x.Codepoint)));
        }
        var plain = Settings(1000, 100);
        plain.RichText = false;
        g.Populate("<b>x</b>", plain);
        Assert.Equal(8, g.Characters.Count);
    }

    [Fact]
    public void Made_bold_is_wider_by_its_stroke_and_made_italic_leans()
    {
        var font = new DynamicFont("fixed", new FixedFace());
        Assert.True(font.TryGetCharacter('a', 16, FontStyle.Normal, out var n));
        Assert.True(font.TryGetCharacter('a', 16, FontStyle.Bold, out var b));
        Assert.True(font.TryGetCharacter('a', 16, FontStyle.Italic, out var i));
        int stroke = DynamicFont.BoldStroke(16);
        Assert.Equal(n.Advance + stroke, b.Advance);
        Assert.Equal(n.MaxX - n.MinX + stroke, b.MaxX - b.MinX);
        Assert.Equal(n.Advance, i.Advance);
        Assert.True(i.MaxX - i.MinX >= n.MaxX - n.MinX + 16 * DynamicFont.SynthesizedSlant);

        var slanted = DynamicFont.Slant(new GlyphImage { Width = 1, Height = 10, Top = 10, Alpha = Enumerable.Repeat((byte)255, 10).ToArray() }, 0.5f);
        int Column(int row) => Enumerable.Range(0, slanted.Width).OrderByDescending(x => slanted.Alpha[row * slanted.Width + x]).First();
        Assert.True(Column(0) > Column(9) + 3, "the top row sits right of the bottom row");
    }

    [Fact]
    public void A_character_missing_from_the_first_face_comes_from_the_fallback_face()
    {
        var latin = new FixedFace { Covers = c => c < 0x2E80 };
        var cjk = new FixedFace();
        var font = new DynamicFont("pair", latin, cjk);
        font.RequestCharacters("a中", 12);
        Assert.Equal((1, 1), (latin.Pictures, cjk.Pictures));
    }

    [Fact]
    public void A_scaled_face_draws_smaller_on_the_same_baseline_and_lines_keep_their_pitch()
    {
        var latin = new FixedFace { Covers = c => c < 0x2E80 };
        var font = new DynamicFont("pair", latin, new FixedFace());
        var s = Settings(1000, 1000, 20);
        s.Font = font;
        var g = new TextGenerator();
        g.Populate("a中\na", s);
        float pitch = g.Lines[1].Baseline - g.Lines[0].Baseline;
        float width = g.Size.x;

        font.SetScale(latin, 0.5f);
        Assert.Equal(0.5f, font.ScaleOf(latin));
        Assert.True(font.TryGetCharacter('a', 20, FontStyle.Normal, out var a));
        Assert.True(font.TryGetCharacter('中', 20, FontStyle.Normal, out var zh));
        Assert.Equal((5f, 10f, 8f, -2f), (a.Advance, a.MaxY - a.MinY, a.MaxY, a.MinY));   // drawn at 10 px
        Assert.Equal((20f, 16f, -4f), (zh.Advance, zh.MaxY, zh.MinY));                      // the other face as it was
        Assert.Equal(5f, font.GetAdvance('a', 20));
        Assert.True(font.TryGetCharacter('a', 20, FontStyle.Bold, out var bold));           // made styles follow the scale
        Assert.Equal(5f + DynamicFont.BoldStroke(20), bold.Advance);

        g.Populate("a中\na", s);
        Assert.Equal(pitch, g.Lines[1].Baseline - g.Lines[0].Baseline);                      // lines stand as far apart
        Assert.Equal(width - 5, g.Size.x);                                                 // the Latin letter is narrower
    }

    [Theory]
    [InlineData(true, true, DynamicFont.CapToIdeograph)]   // caps and ideographs the same height: caps a little lower
    [InlineData(false, true, 1f)]                          // no capital to measure: left as it is
    [InlineData(true, false, 1f)]                          // no ideograph to measure
    public void The_latin_scale_puts_capitals_at_their_share_of_the_ideographs_height(bool hasCap, bool hasIdeograph, float scale)
    {
        var latin = new FixedFace { Covers = c => c < 0x2E80 && (hasCap || c != 'H') };
        var cjk = new FixedFace { Covers = c => c >= 0x2E80 && (hasIdeograph || c != '国') };
        Assert.Equal(scale, DynamicFont.MatchedLatinScale(latin, cjk), 3);
    }

    [Fact]
    public void The_atlas_grows_keeping_its_glyphs_and_says_it_was_rebuilt()
    {
        var font = new DynamicFont("fixed", new FixedFace());
        int rebuilt = 0;
        font.TextureRebuilt += _ => rebuilt++;
        Assert.True(font.TryGetCharacter('一', 60, FontStyle.Normal, out var first));
        var tex = font.Texture;
        int version = tex.Version, region = tex.RegionVersion;
        font.TryGetCharacter('二', 60, FontStyle.Normal, out _);
        Assert.Same(tex, font.Texture);
        Assert.Equal(version, tex.Version);            // a new glyph is written in place...
        Assert.True(tex.RegionVersion > region);       // ...and only its rectangle marked for upload
        Assert.True(tex.TakeChangedRegion(out _, out _, out int w, out int h));
        Assert.True(w * h < tex.Width * tex.Height);
        Assert.Equal(0, rebuilt);

        for (int cp = 0x4E10; cp < 0x4E30; cp++) font.TryGetCharacter(cp, 60, FontStyle.Normal, out _); // more than 256 x 256 holds
        Assert.True(rebuilt >= 1);
        Assert.NotSame(tex, font.Texture);
        Assert.True(font.Texture.Width > tex.Width);
        Assert.True(font.TryGetCharacter('一', 60, FontStyle.Normal, out var again));
        Assert.Equal(first.AtlasRect, again.AtlasRect);  // kept where it was, not drawn again
        Assert.NotEqual(first.UvMax, again.UvMax);
        var px = font.Texture.Pixels;
        Assert.Equal(255, px[((int)again.AtlasRect.y * font.Texture.Width + (int)again.AtlasRect.x) * 4 + 3]);
        DynamicFont.ReleaseRetiredTextures();
        Assert.True(tex.IsDestroyed);
    }

    [Fact]
    public void A_full_atlas_at_its_largest_starts_again_with_what_is_asked()
    {
        var font = new DynamicFont("fixed", new FixedFace());
        int rebuilt = 0;
        font.TextureRebuilt += _ => rebuilt++;
        // 256-pixel glyphs: 7 x 7 fill a 2048 atlas.
        for (int cp = 0x4E00; cp < 0x4E00 + 60; cp++) Assert.True(font.TryGetCharacter(cp, 256, FontStyle.Normal, out _));
        Assert.Equal(DynamicFont.MaxAtlasSize, font.Texture.Width);
        Assert.True(font.PlacedCount < 60);
        Assert.True(font.TryGetCharacter(0x4E00, 256, FontStyle.Normal, out var ci));
        Assert.True(ci.MaxX > ci.MinX);
        Assert.True(rebuilt >= 4);
        DynamicFont.ReleaseRetiredTextures();
    }

    /// <summary>
    /// The white texel's square stays opaque white and no glyph is placed over it or over another:
    /// in a new atlas, as it grows (glyphs kept where they were, small ones placed beside the square
    /// before and after) and when a full atlas starts again.
    /// </summary>
    [Fact]
    public void The_atlas_keeps_a_white_square_that_no_glyph_covers()
    {
        var font = new DynamicFont("fixed", new FixedFace());
        var placed = new List<Rect>();
        int rebuilt = 0;
        font.TextureRebuilt += f =>
        {
            rebuilt++;
            if (f.PlacedCount == 0) placed.Clear(); // started again
        };
        void Check(Rect glyph)
        {
            var t = font.Texture;
            Assert.True(t.WhiteTexel is (_, _), "the atlas has no white texel");
            var (wx, wy) = t.WhiteTexel.Value;
            var square = new Rect(wx - 1, wy - 1, 3, 3);
            Assert.False(glyph.Overlaps(square), $"glyph at {glyph} covers the white square {square}");
            Assert.DoesNotContain(placed, other => other.Overlaps(glyph));
            placed.Add(glyph);
            for (int y = wy - 1; y <= wy + 1; y++)
                for (int x = wx - 1; x <= wx + 1; x++)
                    Assert.Equal(new byte[] { 255, 255, 255, 255 }, t.Pixels.AsSpan((y * t.Width + x) * 4, 4).ToArray());
        }
        // 3-pixel glyphs fit the square's shelf; 60-pixel ones make the atlas double, 256-pixel ones
        // fill it at its largest size
        foreach (var (first, count, size) in new[] { (0x4E00, 20, 3), (0x4E30, 40, 60), (0x4E80, 20, 3), (0x4F00, 70, 256) })
            for (int cp = first; cp < first + count; cp++)
            {
                Assert.True(font.TryGetCharacter(cp, size, FontStyle.Normal, out var glyph));
                Check(glyph.AtlasRect);
            }
        Assert.True(rebuilt >= 4);
        DynamicFont.ReleaseRetiredTextures();
    }

    [Fact]
    public void Preferred_sizes_and_sizes_out_of_range()
    {
        var g = new TextGenerator();
        var s = Settings(10, 0);
        Assert.Equal(20, g.GetPreferredWidth("aaaa\naa", s));
        Assert.Equal(30, g.GetPreferredHeight("aaaa\naa", s)); // "aa" "aa" | "aa" at width 10
        Assert.Equal(DynamicFont.MaxPixelSize, DynamicFont.ClampSize(10000));
        Assert.Equal(1, DynamicFont.ClampSize(-3));
    }

    [Fact]
    public void The_same_text_and_settings_are_not_laid_out_again()
    {
        var g = new TextGenerator();
        var s = Settings(100, 100);
        Assert.True(g.Populate("abc", s));
        Assert.False(g.Populate("abc", s));
        Assert.False(g.Populate(new string("abc".ToCharArray()), s));
        s.Color = Color.red;
        Assert.True(g.Populate("abc", s));
        Assert.Equal(2, g.Generations);
    }
}

public class LabelTests : EngineTest
{
    readonly DynamicFont font = new("fixed", new FixedFace());

    (Label label, List<string> calls) NewLabel()
    {
        var canvas = new SceneObject("canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("label", rectTransform: true);
        o.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)o.Transform).sizeDelta = new Vector2(100, 40);
        var l = o.AddComponent<Label>();
        l.DynamicFont = font;
        l.FontSize = 10;
        var calls = new List<string>();
        l.RegisterDirtyLayoutCallback(() => calls.Add("layout"));
        l.RegisterDirtyVerticesCallback(() => calls.Add("vertices"));
        l.RegisterDirtyMaterialCallback(() => calls.Add("material"));
        return (l, calls);
    }

    [Fact]
    public void Changes_call_the_dirty_callbacks_they_concern()
    {
        var (l, calls) = NewLabel();
        void Expect(Action change, params string[] expected)
        {
            calls.Clear();
            change();
            Assert.Equal(expected, calls);
        }
        Expect(() => l.Text = "hi", "layout", "vertices");
        Expect(() => l.Text = "hi");
        Expect(() => l.FontSize = 12, "layout", "vertices");
        Expect(() => l.FontStyle = FontStyle.Bold, "layout", "vertices");
        Expect(() => l.Alignment = TextAlignment.MiddleCenter, "layout", "vertices");
        Expect(() => l.DynamicFont = new DynamicFont("other", new FixedFace()), "layout", "vertices", "material");
        Expect(() => { l.Color = Color.red; l.Rebuild(); }, "vertices");
        // The font's atlas being rebuilt moves every glyph in it.
        var f = l.ResolvedFont;
        Expect(() => { for (int cp = 0x4E10; cp < 0x4E30; cp++) f.TryGetCharacter(cp, 60, FontStyle.Normal, out _); }, "vertices", "material");
        l.Enabled = false;
        Expect(() => { for (int cp = 0x4F10; cp < 0x4F60; cp++) f.TryGetCharacter(cp, 60, FontStyle.Normal, out _); });
        DynamicFont.ReleaseRetiredTextures();
    }

    [Fact]
    public void A_label_draws_one_atlas_quad_per_visible_glyph_and_lays_out_only_on_change()
    {
        var (l, _) = NewLabel();
        l.Text = "ab c";
        var renderer = new SceneRenderer();
        var meshes = renderer.BuildFrame(200, 100).SelectMany(p => p.Commands).Where(c => c.Kind == DrawKind.Mesh && c.Texture == font.Texture).ToList();
        Assert.Single(meshes);
        var mesh = meshes[0].Mesh;
        Assert.Equal(12, mesh.VertexCount); // no quad for the space
        // The label's rectangle is 100 x 40 in the middle of the 200 x 100 canvas: its top-left at (50, 30).
        Assert.Equal(new Vector3(50, 30, 0), mesh.Vertices[0].position);
        Assert.Equal(new Vector3(55, 40, 0), mesh.Vertices[2].position);
        int generations = l.Generator.Generations;
        renderer.BuildFrame(200, 100);
        Assert.Equal(generations, l.Generator.Generations);
        Assert.Equal(20, l.PreferredWidth);
    }

    [Fact]
    public void Mesh_effects_see_one_quad_per_glyph_and_a_clone_lays_out_on_its_own()
    {
        var (l, calls) = NewLabel();
        l.SceneObject.AddComponent<Engine.UI.Shadow>();
        l.Text = "a b";
        Assert.Equal(16, l.GetMesh().VertexCount); // two glyphs, each with its shadow
        var copy = EngineObject.Instantiate(l.SceneObject).GetComponent<Label>();
        Assert.NotSame(l.Generator, copy.Generator);
        Assert.Equal("a b", copy.Text);
        calls.Clear();
        copy.Text = "other";
        Assert.Empty(calls); // the original's callbacks stay with the original
        Assert.Equal("a b", l.Text);
    }

    [Fact]
    public void Layout_reads_the_text_size_wrapped_at_the_width()
    {
        var (l, _) = NewLabel(); // 100 wide
        l.Text = "aaaaaaaaaaaaaaaaaaaaaaaaa"; // 25 letters, 125 wide unwrapped
        Assert.Equal(125, Engine.Layout.LayoutSizes.Preferred(l.RectTransform, 0));
        Assert.Equal(20, Engine.Layout.LayoutSizes.Preferred(l.RectTransform, 1)); // two lines at 100
        Assert.Equal(0, Engine.Layout.LayoutSizes.Flexible(l.RectTransform, 0));
    }
}

public class SystemFontFaceTests
{
    // The default font's files are mapped rather than read whole: the glyphs must be the same.
    [SkippableFact]
    public void A_mapped_font_file_gives_the_glyphs_and_metrics_of_the_same_file_read_whole()
    {
        foreach (string path in new[] { Engine.Backend.FontCache.DefaultFontPath, Engine.Backend.FontCache.LatinFontPath })
        {
            Skip.IfNot(File.Exists(path), path + " is not installed");
            var read = new Engine.Backend.RaylibFontFace(File.ReadAllBytes(path), Path.GetFileName(path));
            var mapped = Engine.Backend.RaylibFontFace.MapFile(path, Path.GetFileName(path));
            Assert.NotNull(mapped);
            Assert.True(mapped.Readable);
            Assert.Equal((read.Ascent, read.LineHeight), (mapped.Ascent, mapped.LineHeight));
            foreach (int cp in "Ag9,大厅游戏".EnumerateRunes().Select(r => r.Value))
                foreach (int size in new[] { 12, 31 })
                {
                    Assert.Equal(read.TryGetGlyph(cp, size, true, out GlyphImage a), mapped.TryGetGlyph(cp, size, true, out GlyphImage b));
                    Assert.Equal((a.Advance, a.OffsetX, a.Top, a.Width, a.Height), (b.Advance, b.OffsetX, b.Top, b.Width, b.Height));
                    Assert.Equal(a.Alpha, b.Alpha);
                }
        }
    }

    [Fact]
    public void A_font_file_that_cannot_be_mapped_gives_no_face()
    {
        string empty = Path.GetTempFileName();
        try
        {
            Assert.Null(Engine.Backend.RaylibFontFace.MapFile(empty, "empty.ttf"));
            Assert.Null(Engine.Backend.RaylibFontFace.MapFile(empty + ".missing", "missing.ttf"));
        }
        finally { File.Delete(empty); }
    }
}
