/*
 * Checks the lobby's look by arithmetic on live component colours and on the bytes of a texture,
 * so no screenshot is compared. A test boots a hall of its own, steps the driver until scripts and
 * fades have run, then reads the scene. Colour tests multiply a graphic's colour by its tint and
 * reduce the result to luminance, compared directly for the tile's states and as a contrast ratio
 * for the chat text. Pointer and screen size are fed through static calls, so they are set before
 * the steps that depend on them.
 */
using Engine;
using Engine.UI;
using HallCore;

namespace Hall.Tests;

/// <summary>What a player sees of the sample lobby: states that show, text that can be read.</summary>
[Collection("emoji index")]   // the lobby's chat line fills the shared emoji index
public class LobbyLookTests
{
    // Relative luminance of a colour (sRGB channels).
    static float Luminance(Color c)
    {
        // Undoes the sRGB curve, since the weights below hold for linear light only: a channel of
        // 0.5 becomes about 0.214.
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(Math.Clamp(c.r, 0, 1)) + 0.7152f * Lin(Math.Clamp(c.g, 0, 1)) + 0.0722f * Lin(Math.Clamp(c.b, 0, 1));
    }

    /// <summary>
    /// The lighter colour goes on top whichever argument it is, so order doesn't matter: equal
    /// colours give 1, black and white 1.05 / 0.05 = 21.
    /// </summary>
    static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// The result is opaque, so it can serve as the next call's under colour: white at alpha 0.25
    /// over black gives 0.25 in each channel.
    /// </summary>
    static Color Over(Color top, Color under) => new(
        top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1);

    /// <summary>The rows of a picture of the art script (RGBA, each row after its filter byte, which is none).</summary>
    static byte[] ArtRows(byte[] png)
    {
        var idat = new MemoryStream();
        // PNG chunks start after the 8-byte signature. Each is a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum, hence the step of 12 + len. IDAT data is joined first
        // because one zlib stream may span several chunks.
        for (int at = 8; at + 8 <= png.Length;)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (png[at + 4] == 'I' && png[at + 5] == 'D' && png[at + 6] == 'A' && png[at + 7] == 'T') idat.Write(png, at + 8, len);
            at += 12 + len;
        }
        // Writing left the position at the end; without the rewind the decompressor would find
        // nothing to read.
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        var rows = new MemoryStream();
        z.CopyTo(rows);
        return rows.ToArray();
    }

    static Vector2 Center(string path)
    {
        var rt = (RectTransform)SceneObject.Find(path).Transform;
        // The rect's centre is relative to the pivot, so this hits the middle even where the pivot
        // lies elsewhere.
        Vector3 w = rt.TransformPoint(new Vector3(rt.rect.center.x, rt.rect.center.y, 0));
        return new Vector2(w.x, w.y);
    }

    [Fact]
    public void A_tile_is_clearly_lighter_under_the_pointer_and_clearly_darker_while_pressed()
    {
        Screen.SetSize(1280, 720);
        using var run = HostRun.SampleHall();
        run.Driver.StepFrames(40, 0.05f);   // the splash has faded and lets the pointer through
        const string tile = "LobbyCanvas/GamesPanel/Viewport/Content/Game1";
        var card = SceneObject.Find(tile + "/Card").GetComponent<Image>();
        // A local function, so every call reads the colours as they are at that step.
        Color Shown() => card.Color * card.TintColor;
        float normal = Luminance(Shown());

        Input.FeedPointer(Center(tile));
        run.Driver.StepFrames(6, 0.05f);
        float hovered = Luminance(Shown());
        Assert.True(hovered > normal * 1.3f, $"hover {hovered} against {normal}");

        Input.FeedMouseButton(0, true);
        run.Driver.StepFrames(6, 0.05f);
        float pressed = Luminance(Shown());
        // Measured against the resting tile, not the hovered one, so losing the highlight alone
        // doesn't pass.
        Assert.True(pressed < normal * 0.8f, $"pressed {pressed} against {normal}");
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
    }

    [Fact]
    public void The_chat_lines_link_reads_against_what_is_behind_it()
    {
        Screen.SetSize(1280, 720);
        using var run = HostRun.SampleHall();
        run.Driver.Step();
        var chat = SceneObject.Find("LobbyCanvas/ChatLine").GetComponent<EmojiText>();
        chat.DynamicFont = new DynamicFont("half", new HalfWidthFace());   // headless: no window font
        var mesh = chat.GetMesh();
        var link = Assert.Single(chat.HrefInfos);
        Color linkColor = mesh.GetVert(link.newStartIndex).color * chat.TintColor;

        // what the link is drawn over: the camera's clear colour, then every graphic under the
        // link's middle that the canvas draws before the chat line
        var box = link.boxes[0];
        var at = chat.Transform.TransformPoint(new Vector3(box.center.x, box.center.y, 0));
        Color behind = SceneObject.Find("LobbyCamera").GetComponent<Camera>().BackgroundColor;
        // Stopping at the chat line relies on the components coming in drawing order; each
        // covering image is blended onto the colour gathered so far.
        foreach (var g in SceneObject.Find("LobbyCanvas").GetComponentsInChildren<Graphic>(false))
        {
            if (g == chat) break;
            if (g is not Image || !g.Enabled || g.RectTransform is not { } rt) continue;
            // Each rect is in its own object's space, so the link's point is converted anew for
            // each image.
            var local = rt.InverseTransformPoint(at);
            if (rt.rect.Contains(new Vector2(local.x, local.y))) behind = Over(g.Color * g.TintColor, behind);
        }
        Assert.True(Contrast(linkColor, behind) >= 4.5f, $"link {linkColor} on {behind}: {Contrast(linkColor, behind):F2}");
        Color words = mesh.GetVert(4).color * chat.TintColor;   // the first glyph after the leading emoji's quad
        Assert.True(Contrast(words, behind) >= 4.5f, $"words {words} on {behind}: {Contrast(words, behind):F2}");
    }
    [Fact]
    public void The_sparkle_glows_with_the_soft_round_spark_from_hall_ui()
    {
        using var run = HostRun.SampleHall();
        run.Lua("require('lobby').TileEffects(1)", 0);
        run.Driver.Step();
        var fx = Assert.Single(Tarvix_AnimatorManager.inst.playingEffects.Values);
        var emitter = fx.GetComponentInChildren<ParticleEmitter>();
        Assert.True(emitter.Additive);
        Assert.Equal("spark.png", emitter.Sprite?.Texture.Name);
        // the picture itself: opaque in the middle, fading out, clear at the rim
        var tex = emitter.Sprite.Texture;
        Assert.Equal((64, 64), (tex.Width, tex.Height));
        var rows = ArtRows(tex.EncodedBytes);
        // A row is 1 filter byte plus 4 bytes a pixel, 257 for a width of 64; the last + 3 picks
        // alpha. Alpha(32, 48) reads byte 48 * 257 + 1 + 128 + 3 = 12468.
        byte Alpha(int x, int y) => rows[y * (tex.Width * 4 + 1) + 1 + x * 4 + 3];
        // Samples the middle, a point 16 pixels from it, a corner and a point near the edge.
        Assert.True(Alpha(32, 32) > 240 && Alpha(32, 48) is > 10 and < 200 && Alpha(0, 0) == 0 && Alpha(32, 1) < 10,
            $"{Alpha(32, 32)} {Alpha(32, 48)} {Alpha(0, 0)} {Alpha(32, 1)}");
    }

    [Fact]
    public void The_boot_splash_shows_our_picture_and_fades_it_with_its_background()
    {
        using var run = HostRun.SampleHall();
        // Held from before the fade, so the later checks read this same image once its object is
        // inactive.
        var art = SceneObject.Find("SplashCanvas/FadeBg/SplashArt")?.GetComponent<Image>();
        Assert.NotNull(art);
        Assert.Equal((640, 360), (art.Sprite.Texture.Width, art.Sprite.Texture.Height));
        float early = art.Color.a;
        Assert.True(early > 0.2f, $"alpha {early} once the scripts run");
        run.Driver.StepSeconds(2f);
        Assert.Equal(0f, art.Color.a);
        Assert.False(art.RaycastTarget);
        Assert.False(art.SceneObject.ActiveInHierarchy); // faded out, no longer drawn
    }
}
