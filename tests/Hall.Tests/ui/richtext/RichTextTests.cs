/*
 * Checks rich text from markup to mesh. The parser tests read the mask, parameters and preload
 * list that Parse fills; the layout tests read the lines, quads, wires and link boxes a RichText
 * computes from them; the component tests cover setters, meshes, image children, clicks, scripts
 * and real windows. RichTextLayoutTests.Make builds the text for most of these, and two artificial
 * font faces give glyphs of simple sizes so that positions can be worked out by hand.
 */
using Engine;
using Engine.Backend;
using Engine.Events;
using Engine.UI;
using HallCore;

namespace Hall.Tests;

/// <summary>
/// A face of fixed metrics for layout sums: every character is half the size wide, its picture
/// fills its advance and stands from 0.2 of the size below the baseline to 0.8 above it.
/// </summary>
public sealed class HalfWidthFace : IFontFace
{
    public string Name => "half";
    public float Ascent => 0.8f;
    public float LineHeight => 1f;
    public bool IsBold => false;
    public bool IsItalic => false;
    public bool HasCharacter(int codepoint) => true;

    /// <summary>
    /// At size 10 this gives an advance of 5, a top of 8 and a height of 10, so each picture
    /// reaches from -2 to 8 about the baseline.
    /// </summary>
    public bool TryGetGlyph(int codepoint, int pixelSize, bool withPicture, out GlyphImage glyph)
    {
        float adv = pixelSize / 2f;
        glyph = new GlyphImage { Advance = adv, Top = (int)MathF.Round(0.8f * pixelSize) };
        // A space succeeds with an advance but a picture of zero size, so it takes room and draws
        // nothing.
        if (codepoint == ' ') return true;
        glyph.Width = (int)adv;
        glyph.Height = pixelSize;
        if (withPicture) glyph.Alpha = Enumerable.Repeat((byte)255, glyph.Width * glyph.Height).ToArray();
        return true;
    }
}

public class RichTextParserTests
{
    /// <summary>
    /// Lists the non-zero entries as position:value, so the theories can state a whole mask in one
    /// short string.
    /// </summary>
    static string Mask(int[] mask) => string.Join(",", mask.Select((m, i) => (m, i)).Where(p => p.m != 0).Select(p => $"{p.i}:{p.m}"));

    /// <summary>
    /// A mark is the tag's type base plus its length in characters: "&lt;b&gt;" is 20700 + 3 and
    /// "&lt;/b&gt;" is 20800 + 4. "&lt;color=FF0000FF&gt;" has 7 + 8 + 1 = 16 characters, giving
    /// 20016, and the form with sixteen digits has 24. The mark sits on the tag's "&lt;", and tags
    /// that are not recognised leave no mark.
    /// </summary>
    [Theory]
    [InlineData("a<b>b</b>", "1:20703,5:20804")]
    [InlineData("<color=FF0000FF>x", "0:20016")]
    [InlineData("<color=FF0000FF0000FFFF>x", "0:20024")]
    [InlineData("<color=red>x", "")]
    [InlineData("<color=FF0000FF0000>x", "")]          // twelve digits: no colour
    [InlineData("<size=30>x</size>", "0:21109,10:21207")]
    [InlineData("<size=-3>x", "")]
    [InlineData("<b><i>x</i></b>", "0:20703,3:20903,7:21004,11:20804")]
    [InlineData("<url=a<b>>", "0:20109,6:20703")]      // the argument ends at the first ">"; the tag inside is recorded too
    [InlineData("<u><d>x</d></u>", "0:20203,3:21303,7:21404,11:20604")]
    [InlineData("<url=abc", "")]
    public void Tags_mark_their_first_character_with_type_plus_length(string text, string expected)
    {
        RichTextParser.Parse(text, out var mask, out _, out _, true);
        Assert.Equal(expected, Mask(mask));
    }

    /// <summary>
    /// Parameters are stored under the position of their tag's "&lt;": the colour tag starts at 9
    /// and is 16 long, so the size tag follows at 25 and the link, after 9 more, at 34. Tags
    /// without an argument store their whole text. The returned text has one line feed appended,
    /// and the mask covers it too.
    /// </summary>
    [Fact]
    public void Parameters_are_the_group_or_the_whole_tag_and_the_display_text_keeps_the_tags()
    {
        string shown = RichTextParser.Parse("a<b>b</b><color=FF0000FF><size=30><url=go>", out var mask, out var param, out var pre, true);
        Assert.Equal("a<b>b</b><color=FF0000FF><size=30><url=go>\n", shown);
        Assert.Equal(shown.Length, mask.Length);
        Assert.Equal("<b>", param[1]);
        Assert.Equal("</b>", param[5]);
        Assert.Equal("FF0000FF", param[9]);
        Assert.Equal("30", param[25]);
        Assert.Equal("go", param[34]);
        Assert.Empty(pre);
    }

    /// <summary>
    /// "&lt;r&gt;" becomes a single character, so positions after it shift by two. With rich text
    /// off nothing is replaced, marked or collected, but the closing line feed is still added.
    /// </summary>
    [Fact]
    public void Line_break_tags_become_line_feeds_only_with_rich_text_on()
    {
        Assert.Equal("x\ny\n", RichTextParser.Parse("x<r>y", out _, out _, out _, true));
        string off = RichTextParser.Parse("x<r><b>y", out var mask, out var param, out var pre, false);
        Assert.Equal("x<r><b>y\n", off);
        Assert.All(mask, m => Assert.Equal(0, m));
        Assert.Empty(param);
        Assert.Empty(pre);
    }

    /// <summary>
    /// The tag is 5 + 10 + 7 + 1 = 23 characters long, hence 10200 + 23. With the x at 23, the
    /// second tag starts at 24. Both marks keep their own parameter, while the preload list holds
    /// the image once.
    /// </summary>
    [Fact]
    public void A_repeated_image_is_preloaded_once_and_marked_twice()
    {
        RichTextParser.Parse("<res=ui:a/b.png size=2>x<res=ui:a/b.png size=2>", out var mask, out var param, out var pre, true);
        Assert.Equal("0:10223,24:10223", Mask(mask));
        Assert.Equal(RichTextParser.RICHTEXT_RES_PATH_BASE, Assert.Single(pre).Value);
        Assert.Equal("ui:a/b.png size=2", param[24]);
    }

    /// <summary>
    /// Type bases lie 100 apart, so the length must stay below 100. An argument of 93 characters
    /// makes 5 + 93 + 1 = 99 and the mark 20199; one more would make 20200, the base of another
    /// type.
    /// </summary>
    [Fact]
    public void A_tag_of_a_hundred_characters_or_more_is_text()
    {
        string arg93 = new('a', 93), arg94 = new('a', 94);
        RichTextParser.Parse($"<url={arg93}>", out var mask, out _, out _, true);
        Assert.Equal(20199, mask[0]);                      // 99 characters still pack
        RichTextParser.Parse($"<url={arg94}>", out mask, out var param, out _, true);
        Assert.Equal(0, mask[0]);                          // 100 would read back as the underline tag
        Assert.Empty(param);
        RichTextParser.Parse($"<res=ui:{new string('p', 120)}>", out mask, out _, out var pre, true);
        Assert.Equal(0, mask[0]);
        Assert.Empty(pre);
    }

    /// <summary>The tags with a free-text parameter read as the lazy patterns "&lt;url=(.+?)&gt;" and "&lt;res=(.+?)&gt;" would.</summary>
    [Theory]
    [InlineData("<url=<url=x>")]
    [InlineData("<url=>>")]
    [InlineData("<url=>")]
    [InlineData("<url=\n>x")]
    [InlineData("<url=a\nb><url=c>")]
    [InlineData("<url=a<url=b")]
    [InlineData("<url=a><url=b><url=")]
    [InlineData("x<url=aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa<url=in>><url=after>")]
    [InlineData("<res=ui:a.png><res=<res=ui:b.png>>\n<res=")]
    public void Free_text_tags_read_as_their_patterns_do(string text)
    {
        // Each text goes through both parsers for both prefixes, with the line feed that Parse
        // would append. The regex version serves as the reference: ".+?" needs at least one
        // character and does not cross a line feed, so "<url=>>" has the argument ">" while
        // "<url=>" before a line feed is no tag.
        foreach (var (prefix, type) in new[] { ("<url=", RichTextParser.RICHTEXT_LINK_BASE), ("<res=", RichTextParser.RICHTEXT_RES_PATH_BASE) })
        {
            string str = text + "\n";
            int[] mask = new int[str.Length], expected = new int[str.Length];
            Dictionary<int, string> param = new(), expectedParam = new();
            Dictionary<string, int> pre = new(), expectedPre = new();
            RichTextParser.ParseOpenTag(str, prefix, type, mask, param, pre);
            RichTextParser.ParseSingle(str, new System.Text.RegularExpressions.Regex(prefix + "(.+?)>"), type, expected, expectedParam, expectedPre);
            Assert.Equal(Mask(expected), Mask(mask));
            // Sorted before comparing, because the order in which entries were added does not
            // matter.
            Assert.Equal(expectedParam.OrderBy(p => p.Key), param.OrderBy(p => p.Key));
            Assert.Equal(expectedPre.Keys.Order(), pre.Keys.Order());
        }
    }

    /// <summary>However many tags stay unclosed, each character is read a bounded number of times.</summary>
    [Theory]
    [InlineData("<url=")]
    [InlineData("<res=")]
    [InlineData("<url=a<b>")]
    [InlineData("<res=a\n")]
    [InlineData("<url=<u>x")]
    public void Unclosed_free_text_tags_are_read_in_one_pass(string unit)
    {
        // The repeated unit fills at least 65536 characters, about 13,000 open tags for "<url=".
        // If each one searched to the end of the text, the work would grow with the square of the
        // length.
        var sb = new System.Text.StringBuilder();
        while (sb.Length < 65536) sb.Append(unit);
        string str = sb.Append('\n').ToString();
        foreach (var (prefix, type) in new[] { ("<url=", RichTextParser.RICHTEXT_LINK_BASE), ("<res=", RichTextParser.RICHTEXT_RES_PATH_BASE) })
        {
            // ParseOpenTag returns how many characters it read, so the limit of three reads per
            // character is checked by counting and does not depend on the machine's speed.
            long read = RichTextParser.ParseOpenTag(str, prefix, type, new int[str.Length], new(), new());
            Assert.True(read <= 3L * str.Length, $"{prefix} over {unit}: {read} characters read for {str.Length}");
        }
    }

    [Fact]
    public void The_unused_helpers_answer_as_documented()
    {
        Assert.Equal(10100, RichTextParser.GetEmoteType(500));
        Assert.Equal(10000, RichTextParser.GetEmoteType(1));
        Assert.Equal(-9999, RichTextParser.GetEmoteType(1000));
        Assert.True(RichTextParser.IsPunctuation('，'));
        Assert.False(RichTextParser.IsPunctuation('a'));
    }
}

/// <summary>Layout with the half-width face at size 10: advance 5, glyphs from −2 to 8 about the baseline.</summary>
public sealed class RichTextLayoutTests
{
    readonly HeadlessDriver driver = new();

    /// <summary>
    /// With the pivot at the top left, x runs right from 0 and lines lie at negative y. Spacing 1
    /// puts pens 6 apart, so n characters at size 10 are 6n - 1 wide. The setup runs before the
    /// text is set, so its values already hold for the first layout.
    /// </summary>
    internal static RichText Make(float w, float h, string text, Action<RichText> setup = null)
    {
        var go = new SceneObject("rich", rectTransform: true);
        var rt = (RectTransform)go.Transform;
        rt.sizeDelta = new Vector2(w, h);
        rt.pivot = new Vector2(0, 1);
        var r = go.AddComponent<RichText>();
        r.DynamicFont = new DynamicFont("half", new HalfWidthFace());
        r.fontSize = 10;
        r.lineHeght = 10;
        r.offCharX = 1;
        setup?.Invoke(r);
        r.text = text;
        return r;
    }

    /// <summary>
    /// Gathers the quads of one kind from all lines in order; glyphs and wires share the same
    /// lists.
    /// </summary>
    static IEnumerable<RichText.CharData> Quads(RichText r, RichText.CharType type) =>
        r.Lines.SelectMany(l => l.charDatas).Where(q => q.cType == type);

    [Fact]
    public void A_line_breaks_before_the_character_that_reaches_the_width_and_line_feeds_take_no_room()
    {
        var r = Make(20, 100, "aaaaa");
        Assert.Equal(2, r.Lines.Count);
        Assert.Equal(3, r.Lines[0].charDatas.Count);       // 4 × 6 − 1 = 23 reaches 20 at the fourth
        Assert.Equal(17, r.Lines[0].width);
        Assert.Equal(0, r.Lines[1].charDatas[0].v0.position.x);
        // The two characters left over are 2 × 6 - 1 = 11 wide, and the new line starts again at
        // 0.
        Assert.Equal(11, r.Lines[1].width);

        r.text = "ab\ncd";
        Assert.Equal(2, r.Lines.Count);
        Assert.All(r.Lines, l => Assert.Equal(2, l.charDatas.Count));
        Assert.All(r.Lines, l => Assert.Equal(11, l.width));
        Assert.Equal(11, r.preferredWidth);
        Assert.Equal(20, r.preferredHeight);
    }

    /// <summary>
    /// The underline spans from the pen of "a" at 0 to the end of the advance of "b": 5 + 1 + 5 =
    /// 11. It rests on the line bottom and rises by half the height of "_".
    /// </summary>
    [Fact]
    public void An_underline_runs_from_the_first_pen_to_the_last_advance_at_the_line_bottom_half_an_underscore_thick()
    {
        var r = Make(100, 100, "<u>ab</u>");
        var line = Assert.Single(r.Lines);
        Assert.Equal(2, Quads(r, RichText.CharType.Normal).Count());
        var u = Assert.Single(Quads(r, RichText.CharType.UnderWire));
        float bottom = line.y - line.height;
        Assert.Equal((0f, 11f), (u.v0.position.x, u.v1.position.x));
        Assert.Equal(bottom, u.v2.position.y);
        Assert.Equal(bottom + 5, u.v0.position.y);        // the underscore is 10 high
        // the glyphs' lowest point touches the line bottom
        Assert.Equal(bottom, Quads(r, RichText.CharType.Normal).First().v3.position.y);
    }

    /// <summary>
    /// The second underline piece starts at 5, where the first ended, and so covers the gap before
    /// "b" at 6. Returning to black before "&lt;/u&gt;" opens a third piece of zero width at 11.
    /// The strike-through stays whole, in the colour it began with.
    /// </summary>
    [Fact]
    public void A_colour_change_splits_the_underline_but_not_the_strike_through()
    {
        var r = Make(100, 100, "<u><d>a<color=FF0000FF>b</color></d></u>", x => x.color = Color.black);
        var under = Quads(r, RichText.CharType.UnderWire).Select(q => (q.v0.position.x, q.v1.position.x, q.v0.color)).ToArray();
        Assert.Equal(new[] { (0f, 5f, Color.black), (5f, 11f, Color.red), (11f, 11f, Color.black) }, under);
        var strike = Assert.Single(Quads(r, RichText.CharType.DeleteWire));
        Assert.Equal((0f, 11f, Color.black), (strike.v0.position.x, strike.v1.position.x, strike.v0.color));
        var glyphs = Quads(r, RichText.CharType.Normal).ToArray();
        Assert.Equal(Color.black, glyphs[0].v0.color);
        Assert.Equal(Color.red, glyphs[1].v0.color);
    }

    /// <summary>
    /// A face with the shapes a strike-through is placed by: "_" one pixel high under the
    /// baseline, "x" half the size high on it, CJK characters from 0.2 of the size below the
    /// baseline to 0.8 above it, every other glyph 0.8 of the size high on the baseline.
    /// </summary>
    sealed class BodyFace : IFontFace
    {
        public string Name => "body";
        public float Ascent => 0.8f;
        public float LineHeight => 1f;
        public bool IsBold => false;
        public bool IsItalic => false;
        public bool HasCharacter(int codepoint) => true;

        /// <summary>
        /// At size 20 "x" is 10 high, a CJK glyph 20 and any other 16, while "_" is one pixel high
        /// at any size. The first matching case wins, so "_" and "x" are settled before the CJK
        /// test.
        /// </summary>
        public bool TryGetGlyph(int cp, int size, bool withPicture, out GlyphImage glyph)
        {
            (int top, int height) = cp switch
            {
                '_' => (0, 1),
                'x' => (size / 2, size / 2),
                _ when TextGenerator.IsCjk(cp) => ((int)(0.8f * size), size),
                _ => ((int)(0.8f * size), (int)(0.8f * size)),
            };
            glyph = new GlyphImage { Advance = size / 2f, Top = top, Width = size / 2, Height = height };
            if (cp == ' ') { glyph.Width = glyph.Height = 0; return true; }
            if (withPicture) glyph.Alpha = Enumerable.Repeat((byte)255, glyph.Width * glyph.Height).ToArray();
            return true;
        }
    }

    /// <summary>
    /// Half of the one-pixel underscore would be 0.5 units, so the minimum decides: one screen
    /// pixel is 1 / scale units, which gives 1, 2 and 4 for scales 1, 0.5 and 0.25. The lower edge
    /// lies at half the line's greatest glyph height, whether or not a taller CJK glyph raises it.
    /// </summary>
    [Theory]
    [InlineData("<d>xx</d>", 1f, 1f)]
    [InlineData("<d>x中</d>", 1f, 1f)]
    [InlineData("<d>xx</d>", 0.5f, 2f)]    // a canvas scaled down: still a whole screen pixel thick
    [InlineData("<d>xx</d>", 0.25f, 4f)]
    public void A_strike_through_stands_at_half_the_glyph_height_at_least_a_screen_pixel_thick(string text, float scale, float thickness)
    {
        var r = Make(1000, 100, text, x =>
        {
            x.DynamicFont = new DynamicFont("body", new BodyFace());
            x.fontSize = 20;
            x.lineHeght = 20;
            x.Transform.localScale = new Vector3(scale, scale, 1);
        });
        var line = Assert.Single(r.Lines);
        float lineBottom = line.y - line.height;
        var strike = Assert.Single(Quads(r, RichText.CharType.DeleteWire));
        float top = strike.v0.position.y, bottom = strike.v3.position.y;
        Assert.Equal(thickness, top - bottom, 3);
        Assert.Equal(lineBottom + line.charMaxHeight / 2, bottom, 3);
    }

    /// <summary>
    /// The text itself does not change here. Only the scale does, and the next frame must notice it
    /// and make both wires twice as thick in local units, to cover the same single pixel.
    /// </summary>
    [Fact]
    public void Scaling_the_canvas_down_lays_the_wires_out_again_for_the_new_pixel_size()
    {
        var r = Make(1000, 100, "<u>a</u><d>x</d>", x => x.DynamicFont = new DynamicFont("body", new BodyFace()));
        driver.Step();
        static float Thickness(RichText.CharData q) => q.v0.position.y - q.v3.position.y;
        Assert.Equal(1f, Thickness(Quads(r, RichText.CharType.UnderWire).First()));
        r.Transform.localScale = new Vector3(0.5f, 0.5f, 1);
        driver.Step();
        Assert.Equal(2f, Thickness(Quads(r, RichText.CharType.UnderWire).First()));
        Assert.Equal(2f, Thickness(Assert.Single(Quads(r, RichText.CharType.DeleteWire))));
    }

    /// <summary>
    /// The first eight digits colour the two top corners, v0 and v1, and the last eight the two
    /// bottom ones, v2 and v3; digits run red, green, blue, alpha.
    /// </summary>
    [Fact]
    public void A_two_colour_tag_colours_glyph_tops_and_bottoms()
    {
        var r = Make(100, 100, "<color=FF0000FF0000FFFF>a");
        var q = Assert.Single(Quads(r, RichText.CharType.Normal));
        Assert.Equal((Color.red, Color.red, Color.blue, Color.blue), (q.v0.color, q.v1.color, q.v2.color, q.v3.color));
    }

    /// <summary>
    /// The tag takes no room, so the line breaks as for plain "aaaaa": three characters, 17 wide,
    /// then two, 11 wide. Each part gets its own box, standing on its line's bottom and carrying
    /// the same argument.
    /// </summary>
    [Fact]
    public void A_wrapped_link_gets_a_box_per_line_with_its_argument()
    {
        var r = Make(20, 100, "<url=shop>aaaaa</url>");
        var boxes = r.Lines.SelectMany(l => l.linkDatas.Select(k => (k.arg, k.rect.x, k.rect.xMax, k.rect.y, k.rect.height))).ToArray();
        float b0 = r.Lines[0].y - r.Lines[0].height, b1 = r.Lines[1].y - r.Lines[1].height;
        Assert.Equal(new[] { ("shop", 0f, 17f, b0, 10f), ("shop", 0f, 11f, b1, 10f) }, boxes);
    }

    /// <summary>
    /// A tag that cannot be used is drawn in full, one quad for each character: "&lt;/u&gt;a" gives
    /// 4 + 1 = 5 and "&lt;size=99999999999&gt;" gives 6 + 11 + 1 = 18. A closing tag without its
    /// opening must not draw a wire either.
    /// </summary>
    [Theory]
    [InlineData("</u>a", 5)]
    [InlineData("</d>a", 5)]
    [InlineData("</url>", 6)]
    [InlineData("<size=99999999999>", 18)]             // too large for a number: text
    [InlineData("<res=ui:none>", 13)]                  // no such image: text
    public void Unmatched_or_unusable_tags_are_drawn_as_their_characters(string text, int quads)
    {
        var r = Make(1000, 100, text);
        Assert.Equal(quads, Quads(r, RichText.CharType.Normal).Count());
        Assert.Empty(Quads(r, RichText.CharType.UnderWire));
    }

    /// <summary>
    /// Each closing tag takes away only its own style, so the three letters are bold italic, bold
    /// and normal. The atlas holds a separate picture for each style, and comparing texture corners
    /// shows which one a quad uses.
    /// </summary>
    [Fact]
    public void Bold_and_italic_nest()
    {
        var r = Make(1000, 100, "<b><i>x</i>x</b>x");
        var f = r.DynamicFont;
        var q = Quads(r, RichText.CharType.Normal).ToArray();
        Assert.True(f.TryGetCharacter('x', 10, FontStyle.BoldItalic, out var bi));
        Assert.True(f.TryGetCharacter('x', 10, FontStyle.Bold, out var b));
        Assert.True(f.TryGetCharacter('x', 10, FontStyle.Normal, out var n));
        Assert.Equal(new[] { bi.UvTopLeft, b.UvTopLeft, n.UvTopLeft }, q.Select(x => x.v0.uv0));
    }

    [Fact]
    public void Sizes_measure_their_glyphs_and_are_clamped_for_the_atlas()
    {
        var r = Make(1000, 100, "<size=40>A</size>B");
        var q = Quads(r, RichText.CharType.Normal).ToArray();
        Assert.Equal(20, q[0].v1.position.x - q[0].v0.position.x);
        Assert.Equal(21, q[1].v0.position.x);              // 20 + 1 spacing
        Assert.Equal(5, q[1].v1.position.x - q[1].v0.position.x);
        // With overflow on, a line much taller than the box is kept instead of being dropped, so
        // its width can be measured.
        r.verticalOverflow = 1;
        r.text = "<size=99999>A";
        // The requested 99999 is brought down to the atlas limit, and the face makes a glyph half
        // that size wide.
        Assert.Equal(DynamicFont.MaxPixelSize / 2, Quads(r, RichText.CharType.Normal).Single().v1.position.x);
    }

    /// <summary>
    /// The box holds one line of 10. The second would end at 10 + 2 + 10 = 22, so it is dropped
    /// together with the third, yet the preferred height still takes the second into account.
    /// </summary>
    [Fact]
    public void Truncation_drops_the_first_line_that_does_not_fit_and_counts_it_in_the_height()
    {
        var r = Make(100, 10, "a\nb\nc", x => x.lineSpacing = 2);
        Assert.Single(r.Lines);
        Assert.Equal(20, r.preferredHeight);               // 10 + 2 + 10 − 2
        r.verticalOverflow = 1;
        Assert.Equal(3, r.Lines.Count);
    }

    /// <summary>
    /// The value divided by 3 picks top, middle or bottom, and the remainder picks left, centre or
    /// right. The free room is 100 - 11 = 89 across and 100 - 10 = 90 down, so value 5 gives half
    /// the height, -45, and the full 89.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 44.5f)]
    [InlineData(2, 0, 89)]
    [InlineData(3, -45, 0)]
    [InlineData(4, -45, 44.5f)]
    [InlineData(5, -45, 89)]
    [InlineData(6, -90, 0)]
    [InlineData(7, -90, 44.5f)]
    [InlineData(8, -90, 89)]
    public void Nine_alignments_place_the_line_in_the_box(int alignment, float top, float left)
    {
        // box 100 × 100 with its pivot at the top left; one line "ab", 11 wide, 10 high
        var r = Make(100, 100, "ab", x => x.alignment = alignment);
        var line = Assert.Single(r.Lines);
        Assert.Equal((left, top), (line.x, line.y));
        Assert.Equal(left, line.charDatas[0].v0.position.x);
    }

    /// <summary>
    /// Three lines need 30 in a box of 15. Centring would start them at 7.5 above the top edge and
    /// bottom alignment at 15 above it; both are held at 0.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(8)]
    public void Text_taller_than_its_box_starts_at_the_top(int alignment)
    {
        var r = Make(100, 15, "a\nb\nc", x => { x.alignment = alignment; x.verticalOverflow = 1; });
        Assert.Equal(0, r.Lines[0].y);
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// these tests change process-wide state: loaded bundles, windows and the screen size.
/// </summary>
[Collection(SerialTests.Name)]
public sealed class RichTextComponentTests
{
    readonly HeadlessDriver driver = new();

    [Fact]
    public void Setters_keep_sizes_in_range_and_an_empty_text_lays_out_nothing()
    {
        var r = RichTextLayoutTests.Make(100, 100, "abc");
        r.fontSize = -3;
        Assert.Equal(1, r.fontSize);
        // A negative limit becomes 0 and cuts all of "abc" away, leaving only the appended line
        // feed.
        r.maxChars = -5;
        Assert.Equal(0, r.maxChars);
        Assert.Equal("\n", r.ParsedText);
        r.maxChars = 1000;
        r.text = new string('x', 1200);
        // 1000 characters are kept, and the line feed comes on top of the limit.
        Assert.Equal(1001, r.ParsedText.Length);
        // An empty text does not get even the line feed, so there is no line to lay out.
        r.text = "";
        Assert.Equal("", r.ParsedText);
        Assert.Empty(r.Lines);
    }

    /// <summary>
    /// Two glyphs with four copies each make 10 quads and the underline one more, 11 in all. The
    /// copies come first so that the glyph is drawn over them: quads 0 to 3 are the copies, and the
    /// glyph is quad 4, starting at vertex 16.
    /// </summary>
    [Fact]
    public void An_outline_adds_four_copies_of_each_glyph_before_it_but_none_of_a_wire()
    {
        var r = RichTextLayoutTests.Make(100, 100, "<u>ab</u>", x => { x.isNeedOutLine = true; x.outLineColor = Color.green; });
        var mesh = r.GetMesh();
        Assert.Equal(11 * 4, mesh.VertexCount);
        Assert.Equal(11 * 6, mesh.IndexCount);
        Assert.Equal(Color.green, mesh.GetVert(0).color);
        Assert.Equal(mesh.GetVert(16).position.x + 1, mesh.GetVert(0).position.x);   // (+1, +1) of the glyph at 16
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Indices[..6].ToArray());
        r.isNeedOutLine = false;
        Assert.Equal(3 * 4, r.GetMesh().VertexCount);
    }

    [Fact]
    public void Image_children_come_a_frame_after_the_mesh_and_go_with_their_tags()
    {
        ResourceKit.Prepare();
        // The bundle is registered before the text is made, because an image that cannot be found
        // leaves its tag as plain characters.
        Tarvix_ResourceManager.AddBundle("richtextpics", ResourceKit.Open(("star", "picture")));
        var r = RichTextLayoutTests.Make(200, 100, "a<res=richtextpics:ui/star size=3 y=4>b<res=richtextpics:star>");
        Assert.Equal(2, r.Lines[0].assetDatas.Count);
        Assert.Equal(6, r.Lines[0].assetDatas[0].width);   // 2 × 3
        Assert.Equal(13, r.Lines[0].charDatas[1].v0.position.x);   // b after a (5), 1, the picture (6), 1
        // Building the mesh only records which images are wanted; the child objects appear when
        // the next frame runs.
        r.GetMesh();
        Assert.Empty(r.SceneObject.GetComponentsInChildren<RichTextAssetIdentify>());
        driver.Step();
        var kids = r.SceneObject.GetComponentsInChildren<RichTextAssetIdentify>();
        Assert.Equal(2, kids.Length);
        var first = (RectTransform)kids[0].Transform;
        Assert.Equal(new Vector2(6, 6), first.sizeDelta);
        // The y argument in the tag raises the picture by 4 above its place in the line.
        Assert.Equal(r.Lines[0].assetDatas[0].y + 4, first.localPosition.y);
        r.text = "plain";
        r.GetMesh();
        // Removal is given two frames here, where creation needed one.
        driver.Step();
        driver.Step();
        Assert.Empty(r.SceneObject.GetComponentsInChildren<RichTextAssetIdentify>());
        Tarvix_ResourceManager.UnloadBundle("richtextpics");
    }

    /// <summary>
    /// The box starts at 10 × 10. The content is 11 wide, two characters with their spacing, and 20
    /// high, two lines, and after a frame the rectangle has taken that size.
    /// </summary>
    [Fact]
    public void Automatic_size_takes_the_content_size_when_both_overflow()
    {
        var r = RichTextLayoutTests.Make(10, 10, "ab\ncd", x => { x.horizontalOverflow = 1; x.verticalOverflow = 1; x.isAutoAdaptiveWidthHeight = true; });
        r.GetMesh();
        driver.Step();
        Assert.Equal(new Vector2(11, 20), r.RectTransform.sizeDelta);
    }

    /// <summary>
    /// Of the four clicks only the first and the last count: the second lands on "a", outside the
    /// link, and the third comes while a drag is in progress. The object stands at the origin, so
    /// the box's own coordinates serve as pointer positions.
    /// </summary>
    [Fact]
    public void A_click_on_a_link_box_calls_back_with_its_argument_unless_it_ends_a_drag()
    {
        var r = RichTextLayoutTests.Make(100, 100, "ab<url=shop>cd</url>");
        var got = new List<string>();
        r.onLinkClick = got.Add;
        var box = r.Lines[0].linkDatas[0].rect;
        var e = new PointerEvent { position = box.center };
        r.OnPointerClick(e);
        r.OnPointerClick(new PointerEvent { position = new Vector2(1, -5) });   // on "a"
        r.OnBeginDrag(e);
        r.OnPointerClick(e);
        r.OnEndDrag(e);
        r.OnPointerClick(e);
        Assert.Equal(new[] { "shop", "shop" }, got);
        // Destroying the object must also let go of the callback, so that no listener is kept by a
        // dead component.
        EngineObject.DestroyImmediate(r.SceneObject);
        Assert.Null(r.onLinkClick);
    }

    [Fact]
    public void Scripts_set_the_markup_and_receive_link_clicks()
    {
        using var vm = DelegateVm.New(alias: true);
        var r = RichTextLayoutTests.Make(200, 100, "");
        vm.SetGlobal("rt", r);
        vm.Eval(@"rt.text = '<url=notice>read</url>' rt.fontSize = 0
                  rt.onLinkClick = function(arg) clicked = arg end");
        // The script's size of 0 passes through the same setter as host code and comes back as 1,
        // a Lua number and so a double.
        Assert.Equal(1.0, vm.Eval("return rt.fontSize"));
        // The size is restored first, so that the link box and the width below match the face's
        // sums at size 10.
        r.fontSize = 10;
        r.OnPointerClick(new PointerEvent { position = r.Lines[0].linkDatas[0].rect.center });
        Assert.Equal("notice", vm.Eval("return clicked"));
        Assert.Equal(23.0, vm.Eval("return rt.preferredWidth"));   // four letters: 4 × 5 + 3 × 1
        // Assigning nil from a script clears the host's delegate.
        vm.Eval("rt.onLinkClick = nil");
        Assert.Null(r.onLinkClick);
    }

    [Fact]
    public void A_rebuilt_atlas_lays_the_text_out_again_on_the_next_frame()
    {
        var r = RichTextLayoutTests.Make(200, 100, "abc");
        driver.Step();
        var f = r.DynamicFont;
        // The text uses no bold letter, yet changing that face empties the whole atlas, so the
        // texture coordinates in the existing quads no longer point at valid pictures.
        f.SetStyleFace(FontStyle.Bold, new HalfWidthFace());   // empties the atlas
        Assert.Equal(0, f.PlacedCount);
        driver.Step();
        Assert.True(f.TryGetCharacter('a', 10, FontStyle.Normal, out var a));
        // The quad must carry the place "a" has now, which shows that the text was laid out again
        // and not merely redrawn.
        Assert.Equal(a.UvTopLeft, r.Lines[0].charDatas[0].v0.uv0);
        Assert.True(f.PlacedCount >= 5);                  // a, b, c and the two wire glyphs
    }

    /// <summary>A red-and-green line of solid blocks in the default font, read back from the window.</summary>
    [SkippableFact]
    public void A_rich_text_line_shows_its_colours_in_the_window()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        string path = Path.Combine(Path.GetTempPath(), "richtext-window-" + Guid.NewGuid().ToString("N") + ".png");
        using (var window = new DesktopWindow("rich text test", 320, 240, resizable: false, audio: false))
        {
            var (canvas, r) = RichTextOnBlack();
            ((RectTransform)r.Transform).sizeDelta = new Vector2(300, 100);   // centred: x 10..310, y 70..170 from the bottom
            r.fontSize = 48;
            r.lineHeght = 60;
            r.offCharX = 0;
            r.text = "<color=FF0000FF>\u2587\u2587</color><color=00FF00FF>\u2587\u2587</color>";
            // Three frames let the layout and the font atlas settle; the capture is then taken
            // from the frame run after the request.
            window.Run(3);
            window.CaptureNextFrame(path);
            window.RunFrame();
            // The quads are picked before the canvas is destroyed, since their positions are
            // needed to find the pixels in the saved picture.
            var red = r.Lines[0].charDatas[0];
            var green = r.Lines[0].charDatas[2];
            EngineObject.Destroy(canvas);
            // One more frame lets the destruction take effect while the window still exists.
            window.RunFrame();
            var (_, _, at) = Png.Read(path);
            File.Delete(path);
            // a point inside each block's quad, in screen pixels from the top-left
            (int x, int y) Inside(RichText.CharData q) => ((int)(160 + (q.v0.position.x + q.v1.position.x) / 2), (int)(120 - (q.v0.position.y * 0.25f + q.v3.position.y * 0.75f)));
            Color At((int x, int y) p) { var (r, g, b) = at(p.x, p.y); return new Color(r / 255f, g / 255f, b / 255f, 1); }
            // Inside starts from the window's centre (160, 120) and turns y over, since picture
            // rows count downwards. It aims three quarters down the quad, because U+2587 fills
            // only the lower seven eighths of its cell.
            var pr = At(Inside(red));
            var pg = At(Inside(green));
            Assert.True(pr.r > 0.8f && pr.g < 0.2f, $"red block shows {pr}");
            Assert.True(pg.g > 0.8f && pg.r < 0.2f, $"green block shows {pg}");
            // A corner outside the text must show the black backing, so a picture filled with one
            // bright colour cannot pass.
            Assert.True(At((5, 5)).r < 0.1f);
        }
        // The window was 320 × 240; later tests rely on the usual screen size, so it is put back.
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// At half scale a thin strike-through could fall between pixel rows and vanish. Spaces have an
    /// advance but no picture, so any bright pixel here must come from the wire.
    /// </summary>
    [SkippableFact]
    public void A_strike_through_of_small_text_on_a_scaled_down_canvas_shows_in_the_window()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        string path = Path.Combine(Path.GetTempPath(), "richtext-strike-" + Guid.NewGuid().ToString("N") + ".png");
        using (var window = new DesktopWindow("rich text test", 320, 240, resizable: false, audio: false))
        {
            var (canvas, r) = RichTextOnBlack();
            ((RectTransform)r.Transform).sizeDelta = new Vector2(400, 100);
            r.Transform.localScale = new Vector3(0.5f, 0.5f, 1);   // a canvas drawn at half its size
            r.fontSize = 16;
            r.lineHeght = 20;
            r.color = Color.white;
            r.text = "<d>            </d>";                    // spaces: only the strike-through draws
            window.Run(3);
            window.CaptureNextFrame(path);
            window.RunFrame();
            EngineObject.Destroy(canvas);
            window.RunFrame();
            var (_, _, at) = Png.Read(path);
            File.Delete(path);
            int lit = 0;
            // Rows 60 to 179 surround the centre, where the text stands. The red channel alone is
            // enough to tell white from black, and more than 20 bright pixels show a drawn line
            // rather than stray dots.
            for (int y = 60; y < 180; y++)
                for (int x = 0; x < 320; x++)
                    if (at(x, y).Item1 > 128) lit++;
            Assert.True(lit > 20, $"{lit} bright pixels");
        }
        Screen.SetSize(1280, 720);
    }

    /// <summary>A canvas over the 320 x 240 test window, black behind, with a rich text in its middle.</summary>
    static (SceneObject canvas, RichText text) RichTextOnBlack()
    {
        var canvas = new SceneObject("canvas", rectTransform: true);
        canvas.AddComponent<Canvas>().SortingOrder = 2000;
        var back = new SceneObject("back", rectTransform: true);
        back.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)back.Transform).sizeDelta = new Vector2(320, 240);
        back.AddComponent<Image>().Color = Color.black;
        var go = new SceneObject("rich", rectTransform: true);
        go.Transform.SetParent(canvas.Transform, false);
        return (canvas, go.AddComponent<RichText>());
    }
}
