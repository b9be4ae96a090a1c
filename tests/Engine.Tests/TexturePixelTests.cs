using Engine;

namespace Engine.Tests;

public class TexturePixelTests : EngineTest
{
    [Fact]
    public void An_encoded_texture_decodes_for_reading_and_writing_single_pixels_from_the_bottom_left()
    {
        // 3 x 2: the top row red, green, blue; the bottom row white, clear, black.
        var rgba = new byte[]
        {
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            255, 255, 255, 255, 0, 0, 0, 0, 0, 0, 0, 255,
        };
        var t = Texture.FromEncoded(PngEncoder.Encode(3, 2, rgba), "t.png");
        Assert.Null(t.Pixels);
        Assert.Equal(Color.white, t.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1, 1), t.GetPixel(2, 1));
        Assert.Equal(new Color(0, 0, 1, 1), t.GetPixel(9, 9)); // clamped to the top-right
        Assert.NotNull(t.Pixels);
        t.TakeChangedRegion(out _, out _, out _, out _);

        t.SetPixel(1, 0, Color.red);
        Assert.Equal(Color.red, t.GetPixel(1, 0));
        // Only that pixel goes up again: row 1 from the top.
        Assert.True(t.TakeChangedRegion(out int x, out int y, out int w, out int h));
        Assert.Equal((1, 1, 1, 1), (x, y, w, h));
    }

    [Fact]
    public void A_texture_whose_bytes_do_not_decode_says_so_and_reads_clear()
    {
        var good = PngEncoder.Encode(2, 2, new byte[16]);
        var broken = good[..30]; // the header's size survives, the picture does not
        var t = Texture.FromEncoded(broken, "broken.png");
        Assert.False(t.DecodePixels());
        Assert.Equal(new Color(0, 0, 0, 0), t.GetPixel(0, 0));
        Assert.Contains(Errors, e => e.Contains("\"broken.png\""));
    }

    /// <summary>A written pixel next to the white texel (or new pixels) forgets it; one further away keeps it.</summary>
    [Theory]
    [InlineData(5, 6, false)]  // the texel itself (from the bottom-left: row 9 - 3)
    [InlineData(4, 7, false)]  // a corner of its square
    [InlineData(6, 5, false)]
    [InlineData(7, 6, true)]
    [InlineData(5, 4, true)]
    public void Writing_next_to_the_white_texel_forgets_it(int x, int y, bool kept)
    {
        var t = Texture.FromPixels(10, 10, new byte[400]);
        t.WhiteTexel = (5, 3);
        t.SetPixel(x, y, Color.red);
        Assert.Equal(kept ? (5, 3) : null, t.WhiteTexel);
        t.SetPixels(new byte[400]);
        Assert.Null(t.WhiteTexel);
    }
}
