/*
 * Checks the effects that rewrite a text's mesh or string: gradients, letter spacing, the warp and
 * non-breaking spaces. Most tests follow one path: Effect creates the component, Glyphs makes
 * square quads at known places, ModifyMesh changes them, and Stream unrolls the result into
 * triangles whose corners are compared with sums done by hand. Because the quads are 10 wide and
 * 10 high, a middle key falls at 5 and a glyph's original x is ten times its number.
 */
using Engine;
using Engine.UI;

namespace Hall.Tests;

public sealed class TextEffectTests
{
    readonly HeadlessDriver driver = new();

    /// <summary>One 10 × 10 quad per glyph, side by side from x 0 in steps of 10, each at y 0..10, in a colour.</summary>
    static VertexBuilder Glyphs(int count, Color color)
    {
        var m = new VertexBuilder();
        for (int i = 0; i < count; i++) m.AddRect(new Vector2(10 * i, 0), new Vector2(10 * i + 10, 10), Vector2.zero, Vector2.one, color);
        return m;
    }

    /// <summary>
    /// Each quad becomes two triangles, so glyph q owns entries 6q to 6q + 5: top left, top right,
    /// bottom right, then bottom right, bottom left, top left.
    /// </summary>
    static List<UiVertex> Stream(VertexBuilder m)
    {
        var s = new List<UiVertex>();
        m.GetTriangleStream(s);
        return s;
    }

    /// <summary>
    /// The setup runs after the component is attached, so it overrides the values the component
    /// starts with.
    /// </summary>
    static T Effect<T>(Action<T> setup = null) where T : Component, new()
    {
        var go = new SceneObject("fx", rectTransform: true);
        var fx = go.AddComponent<T>();
        setup?.Invoke(fx);
        return fx;
    }

    static readonly Color Grey = new(128 / 255f, 128 / 255f, 128 / 255f, 1);

    /// <summary>
    /// Colours are compared as bytes where the expected value comes from byte arithmetic, which
    /// keeps float noise out of the comparison.
    /// </summary>
    static (int, int, int, int) Bytes(Color c) => (Rgba32.B(c.r), Rgba32.B(c.g), Rgba32.B(c.b), Rgba32.B(c.a));

    [Fact]
    public void A_text_gradient_bands_each_glyph_at_its_middle_keys()
    {
        var fx = Effect<TextGradient>(g => g.gradientColor = new ColorGradient(Color.red, Color.blue));
        var m = Glyphs(2, Color.white);
        fx.ModifyMesh(m);
        var s = Stream(m);
        Assert.Equal(12, s.Count);                          // one band per glyph
        Assert.Equal(Color.red, s[0].color);                // top edge
        Assert.Equal(Color.red, s[1].color);
        Assert.Equal(Color.blue, s[2].color);               // bottom right
        Assert.Equal(0f, s[2].position.y);

        // The key at 0.5 cuts the glyph into two bands: 2 × 6 = 12 entries, the same count as two
        // glyphs of one band each. The first band's lower corners, entries 2 and 4, lie on the cut
        // at y = 5.
        fx.gradientColor = new ColorGradient(Color.red, Color.blue).Add(0.5f, Color.green);
        m = Glyphs(1, Color.white);
        fx.ModifyMesh(m);
        s = Stream(m);
        Assert.Equal(12, s.Count);                          // two bands
        Assert.Equal((5f, Color.green), (s[2].position.y, s[2].color));   // the middle row
        Assert.Equal((5f, Color.green), (s[4].position.y, s[4].color));

        fx.gradientColor = new ColorGradient().Add(0, Color.red);
        m = Glyphs(1, Color.white);
        fx.ModifyMesh(m);
        Assert.Equal(0, m.VertexCount);                     // a single key draws nothing
    }

    /// <summary>
    /// On bytes, grey 128 × 255 / 256 = 127.5 is cut to 127, and even full alpha loses one step:
    /// 255 × 255 / 256 gives 254. Dividing by 255 would leave both unchanged.
    /// </summary>
    [Fact]
    public void Multiplying_divides_each_product_by_256_and_horizontal_bands_run_left_to_right()
    {
        var fx = Effect<TextGradient>(g => { g.isMultiplyTextColor = true; g.isVertical = false; });
        var m = Glyphs(1, Grey);
        fx.ModifyMesh(m);
        var s = Stream(m);
        Assert.Equal((127, 127, 127, 254), Bytes(s[0].color));
        fx.isMultiplyTextColor = false;
        fx.gradientColor = new ColorGradient(Color.red, Color.blue).Add(0.5f, Color.green);
        m = Glyphs(1, Grey);
        fx.ModifyMesh(m);
        s = Stream(m);
        // With horizontal bands the cut lies at x = 5 instead of y = 5, and entry 2 is the first
        // band's right edge.
        Assert.Equal((5f, Color.green), (s[2].position.x, s[2].color));
    }

    /// <summary>
    /// The range covers the whole mesh, not each quad: from -10 to 30, so a vertex at y = 10 is (10
    /// + 10) / 40 = 0.5 of the way and becomes 127.5, rounded to 128.
    /// </summary>
    [Fact]
    public void A_gradient_runs_from_the_lowest_to_the_highest_vertex_and_a_flat_mesh_takes_the_bottom_colour()
    {
        var fx = Effect<Gradient>(g => { g.topColor = Color.white; g.bottomColor = Color.black; });
        var m = new VertexBuilder();
        m.AddRect(new Vector2(0, -10), new Vector2(10, 30), Vector2.zero, Vector2.one, Color.red);
        m.AddRect(new Vector2(0, 10), new Vector2(10, 10), Vector2.zero, Vector2.one, Color.red);
        fx.ModifyMesh(m);
        Assert.Equal(Color.white, m.GetVert(0).color);
        Assert.Equal(Color.black, m.GetVert(3).color);
        Assert.Equal((128, 128, 128, 255), Bytes(m.GetVert(4).color));

        // All vertices share y = 5, so the range is zero and there is no height to divide by.
        var flat = new VertexBuilder();
        flat.AddRect(new Vector2(0, 5), new Vector2(10, 5), Vector2.zero, Vector2.one, Color.red);
        fx.ModifyMesh(flat);
        Assert.All(flat.Vertices.ToArray(), v => Assert.Equal(Color.black, v.color));
    }

    /// <summary>
    /// In a line of n characters the i-th quad moves by 4 × i when left-aligned, 4 × (i - (n - 1) /
    /// 2) when centred and 4 × (i - (n - 1)) when right-aligned. Centred "abcd" starts at 4 × (0 -
    /// 1.5) = -6. "a b" has n = 3 but two quads, which take the first two moves, -8 and -4.
    /// </summary>
    [Theory]
    [InlineData("abc", TextAlignment.UpperLeft, "0,4,8")]
    [InlineData("abc", TextAlignment.MiddleCenter, "-4,0,4")]
    [InlineData("abc", TextAlignment.LowerRight, "-8,-4,0")]
    [InlineData("abcd", TextAlignment.UpperCenter, "-6,-2,2,6")]
    [InlineData("a b", TextAlignment.MiddleRight, "-8,-4")]      // the space counts in the line
    [InlineData("ab\ncd", TextAlignment.UpperLeft, "0,4,0,4")]   // each line on its own
    public void Letter_spacing_keeps_the_alignment(string text, TextAlignment align, string moves)
    {
        var fx = Effect<TextExtend>(x => { x._useColSpacing = true; x._colSpacing = 4; });
        var label = fx.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.Alignment = align;
        int quads = moves.Split(',').Length;
        var m = Glyphs(quads, Color.white);
        fx.ModifyMesh(m);
        var s = Stream(m);
        // Taking away 10 × q, the quad's original left edge, leaves only the shift.
        Assert.Equal(moves, string.Join(",", Enumerable.Range(0, quads).Select(q => s[6 * q].position.x - 10 * q)));
        // The first and last entries of a quad are the same corner, so both of its triangles must
        // have moved together.
        Assert.All(Enumerable.Range(0, quads), q => Assert.Equal(s[6 * q].position.x, s[6 * q + 5].position.x));
    }

    /// <summary>
    /// The lift is 8 × (1 - d²), where d is the distance from the middle divided by the warp
    /// length. At x = 10, d is 10 / 20 = 0.5 and the top edge rises by 6, from 10 to 16.
    /// </summary>
    [Fact]
    public void The_warp_lifts_the_middle_and_fades_out_at_its_length()
    {
        var fx = Effect<TextExtend>(x => { x._useWarp = true; x._warp = 8; x._warpLength = 20; });
        var m = Glyphs(4, Color.white);                     // x from 0 to 40: the middle at 20
        fx.ModifyMesh(m);
        var s = Stream(m);
        Assert.Equal(20, fx._middleX);
        Assert.Equal(10f, s[0].position.y);                 // 20 from the middle: no lift
        Assert.Equal(10 + 8 * (1 - 0.25f), s[1].position.y); // x 10: d = 0.5
        Assert.Equal(18f, s[6 + 1].position.y);             // x 20: the whole lift
    }

    /// <summary>
    /// The end index is inclusive: 10 + 3 × 6 - 1 = 27.
    /// </summary>
    [Fact]
    public void A_line_spans_six_vertices_per_character()
    {
        var l = new Line(10, 3);
        Assert.Equal((10, 27, 18), (l.StartVertexIndex, l.EndVertexIndex, l.VertexCount));
    }

    /// <summary>
    /// The label's own text is rewritten, so reading it back gives U+00A0. Setting a text without
    /// spaces afterwards leaves it as it is.
    /// </summary>
    [Fact]
    public void Spaces_become_non_breaking_whenever_the_text_changes()
    {
        var go = new SceneObject("t", rectTransform: true);
        var label = go.AddComponent<Label>();
        go.AddComponent<NonBreakingSpaceTextComponent>();
        label.Text = "a b";
        Assert.Equal("a\u00A0b", label.Text);
        label.Text = "ab";
        Assert.Equal("ab", label.Text);
    }
}
