using Engine;
using Engine.Events;

namespace Hall.Tests;

/// <summary>Emoji text with the half-width face at size 10 (every glyph 5 wide, 10 high).</summary>
[Collection("emoji index")]
public sealed class EmojiTextTests : IDisposable
{
    const string IndexText = "0\t[a]\t-\t0.25\t0.5\t0.25\n\n1\t[abc]\t-\t0\t0\t0.5\n2\t[short]\n3\t[a]\t-\t0\t0\t1\n4\t[bad]\t-\tx\t0\t1\n";
    readonly HeadlessDriver driver = new();

    public EmojiTextTests() => EmojiText.ResetIndex();
    public void Dispose() => EmojiText.ResetIndex();

    static EmojiText Make(string text, float width = 1000)
    {
        var go = new SceneObject("emoji", rectTransform: true);
        ((RectTransform)go.Transform).sizeDelta = new Vector2(width, 100);
        var t = go.AddComponent<EmojiText>();
        t.DynamicFont = new DynamicFont("half", new HalfWidthFace());
        t.FontSize = 10;
        t.Emoji = new TextAsset(IndexText);
        t.Text = text;
        return t;
    }

    [Fact]
    public void The_index_skips_short_repeated_and_unreadable_lines()
    {
        var index = EmojiText.ParseIndex(IndexText);
        Assert.Equal(new[] { "[a]", "[abc]" }, index.Keys.OrderBy(k => k));
        Assert.Equal((0.25f, 0.5f, 0.25f), (index["[a]"].x, index["[a]"].y, index["[a]"].size));   // the first [a] stays
    }

    [Theory]
    [InlineData("Hi <a href=shop>Open</a>", "Hi <color=blue>Open</color>", 8, 24)]
    [InlineData("[a]<a href=go>ab</a>", "[a]<color=blue>ab</color>", 4, 12)]       // one quad left of three
    [InlineData("[abc]<a href=go>ab</a>", "[abc]<color=blue>ab</color>", 4, 12)]   // one quad left of five
    [InlineData("[zz]<a href=go>ab</a>", "[zz]<color=blue>ab</color>", 16, 24)]    // not in the index: text
    public void Links_become_blue_text_with_their_vertex_range_in_the_finished_mesh(string text, string output, int start, int end)
    {
        var t = Make(text);
        t.GetMesh();
        Assert.Equal(output, t.OutputText);
        var h = Assert.Single(t.HrefInfos);
        Assert.Equal((start, end), (h.newStartIndex, h.newEndIndex));
        // the box starts on the link's first glyph
        Assert.Equal(t.GetMesh().GetVert(start).position.x, h.boxes[0].xMin);
    }

    [Fact]
    public void A_known_code_is_one_square_sheet_cell_and_an_unknown_code_stays_text()
    {
        var t = Make("[abc]x");
        var mesh = t.GetMesh();
        Assert.Equal(8, mesh.VertexCount);                 // the cell and the x
        var tl = mesh.GetVert(0); var tr = mesh.GetVert(1); var bl = mesh.GetVert(3);
        Assert.Equal(tr.position.x - tl.position.x, tl.position.y - bl.position.y);
        float c = 0.5f / 64;
        Assert.Equal(new Vector2(c, 0.5f - c), tl.uv1);
        Assert.Equal(new Vector2(c, c), bl.uv1);
        Assert.Equal(Vector2.zero, mesh.GetVert(4).uv1);
        t.Text = "[q]x";
        Assert.Equal(16, t.GetMesh().VertexCount);
        t.Text = "[abc]x";
        t.RichText = false;
        Assert.Equal(24, t.GetMesh().VertexCount);         // with rich text off codes are not drawn
    }

    [Fact]
    public void A_wrapped_link_gets_a_box_per_line_and_a_click_reports_its_name()
    {
        var t = Make("xx<a href=shop>aaaaaa</a>", width: 22);   // one word, cut at the edge: xxaa, aaaa
        t.GetMesh();
        var h = Assert.Single(t.HrefInfos);
        Assert.Equal(2, h.boxes.Count);
        var got = new List<string>();
        t.onHrefClick = got.Add;
        t.OnPointerClick(new PointerEvent { position = h.boxes[1].center });
        t.OnPointerClick(new PointerEvent { position = new Vector2(900, -90) });
        Assert.Equal(new[] { "shop" }, got);
    }

    /// <summary>
    /// The link's own callback type is no script callback type, so scripts take a link click as the
    /// rich text's (one text), with the link's name, after the host's own callback.
    /// </summary>
    [Fact]
    public void Scripts_receive_a_link_click_with_the_links_name()
    {
        using var vm = DelegateVm.New(alias: true);
        var t = Make("xx<a href=room8>go</a>");
        t.GetMesh();
        var host = new List<object>();
        t.onHrefClick = name => host.Add(name + " " + vm.Eval("return clicked"));
        vm.SetGlobal("t", t);
        vm.Eval("clicked = '' t.onLinkClick = function(name) clicked = clicked .. name .. ';' end");
        t.OnPointerClick(new PointerEvent { position = Assert.Single(t.HrefInfos).boxes[0].center });
        t.OnPointerClick(new PointerEvent { position = new Vector2(1, -50) });   // no link there
        Assert.Equal(["room8 "], host);                                         // the host's callback first
        Assert.Equal("room8;", vm.Eval("return clicked"));
        Assert.Contains("no creation hook for EmojiText+VoidOnHrefClick", vm.ErrorOf("t.onHrefClick = function() end"));   // still no script callback type
        vm.Eval("t.onLinkClick = nil");
        Assert.Null(t.onLinkClick);
    }
}
