using Engine;
using Engine.Backend;

namespace Engine.Tests;

[Collection("engine world")]
public class WindowTests
{
    /// <summary>A red rectangle on the overlay and a green sprite in the world, read back from the real window.</summary>
    [SkippableFact]
    public void KnownSceneShowsInTheScreenshot()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        new HeadlessDriver(); // fresh world
        string path = Environment.GetEnvironmentVariable("WINDOW_TEST_PNG") ?? Path.Combine(Path.GetTempPath(), "window-test-" + Guid.NewGuid().ToString("N") + ".png");
        using (var window = new DesktopWindow("window test", 320, 240, resizable: false, audio: false))
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.PixelSpace = true;
            cam.BackgroundColor = Color.blue;

            var px = new byte[16 * 16 * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i + 1] = 255; px[i + 3] = 255; }
            var sprite = new SceneObject("sprite");
            sprite.Transform.position = new Vector3(-80, 0, 0); // 80 px left of the centre
            sprite.Transform.localScale = new Vector3(2, 2, 1);
            // One pixel per unit, so in pixel space the sprite is 16 px, scaled to 32.
            sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Texture.FromPixels(16, 16, px), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 1f, "green");

            var canvas = new SceneObject("canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            var box = new SceneObject("box", rectTransform: true);
            box.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)box.Transform;
            rt.anchoredPosition = new Vector2(80, 0);
            rt.sizeDelta = new Vector2(40, 40);
            box.AddComponent<Image>().Color = Color.red;

            window.Run(2);
            window.CaptureNextFrame(path);
            window.RunFrame();
        }
        var img = ReadPng(path);
        if (Environment.GetEnvironmentVariable("WINDOW_TEST_PNG") == null) File.Delete(path);
        Assert.Equal((320, 240), (img.w, img.h));
        Assert.Equal((0, 255, 0), img.At(80, 120));   // sprite, 32 px wide around x = 80
        Assert.Equal((0, 255, 0), img.At(66, 106));
        Assert.Equal((255, 0, 0), img.At(240, 120));  // rectangle around x = 240
        Assert.Equal((0, 0, 255), img.At(10, 10));    // camera background
        Assert.Equal((0, 0, 255), img.At(100, 120));  // just right of the sprite
    }

    /// <summary>A sliced image keeps its red border at 4 px around a green centre; a scroll view's content shows only inside its masked viewport.</summary>
    [Fact]
    public void Sliced_images_and_masked_scroll_views_show_in_the_screenshot()
    {
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.WriteLine("WindowTests: DISPLAY is not set, window test skipped");
            return;
        }
        new HeadlessDriver();
        string path = Path.Combine(Path.GetTempPath(), "window-ui-test-" + Guid.NewGuid().ToString("N") + ".png");
        using (var window = new DesktopWindow("window ui test", 320, 240, resizable: false, audio: false))
        {
            // 12x12: a 4 px red frame around a green centre.
            var px = new byte[12 * 12 * 4];
            for (int y = 0; y < 12; y++)
                for (int x = 0; x < 12; x++)
                {
                    bool edge = x < 4 || y < 4 || x >= 8 || y >= 8;
                    int o = (y * 12 + x) * 4;
                    px[o] = (byte)(edge ? 255 : 0); px[o + 1] = (byte)(edge ? 0 : 255); px[o + 3] = 255;
                }
            var tex = Texture.FromPixels(12, 12, px);
            tex.Smooth = false; // exact texels, so the slices' edges can be read back
            var sprite = Sprite.Create(tex, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100f, "frame", new Vector4(4, 4, 4, 4));
            var canvas = new SceneObject("canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            var sliced = Child(canvas, "sliced", new Vector2(-80, 0), new Vector2(100, 60)).AddComponent<Image>();
            sliced.Sprite = sprite;
            sliced.Type = ImageType.Sliced;

            var viewport = Child(canvas, "viewport", new Vector2(80, 0), new Vector2(80, 80));
            viewport.AddComponent<Engine.Masks.RectMask>();
            var content = Child(viewport, "content", Vector2.zero, new Vector2(80, 300));
            content.AddComponent<Image>().Color = Color.blue;
            viewport.AddComponent<Engine.Controls.ScrollView>().Content = (RectTransform)content.Transform;

            // A half-filled radial image as a hidden mask: its child shows in the right half only.
            var maskObj = Child(canvas, "mask", new Vector2(0, 80), new Vector2(60, 40));
            var shape = maskObj.AddComponent<Image>();
            shape.Type = ImageType.Filled;
            shape.FillOrigin = 2;
            shape.FillAmount = 0.5f;
            maskObj.AddComponent<Engine.Masks.GraphicMask>().ShowGraphic = false;
            Child(maskObj, "masked", Vector2.zero, new Vector2(60, 40)).AddComponent<Image>().Color = Color.yellow;

            window.Run(2);
            window.CaptureNextFrame(path);
            window.RunFrame();
        }
        var img = ReadPng(path);
        File.Delete(path);
        // The image spans x 30..130 and y 90..150 (from the top).
        Assert.Equal((255, 0, 0), img.At(32, 120));  // left border
        Assert.Equal((255, 0, 0), img.At(80, 92));   // top border
        Assert.Equal((255, 0, 0), img.At(127, 147)); // bottom-right corner
        Assert.Equal((0, 255, 0), img.At(36, 120));  // the centre stretches, the border does not
        Assert.Equal((0, 255, 0), img.At(80, 95));
        Assert.Equal((0, 255, 0), img.At(120, 140));
        // The viewport spans x 200..280 and y 80..160; the content reaches past it above and below.
        Assert.Equal((0, 0, 255), img.At(240, 100));
        Assert.Equal((0, 0, 255), img.At(202, 158));
        Assert.Equal((0, 0, 0), img.At(240, 70));
        Assert.Equal((0, 0, 0), img.At(240, 170));
        // The mask spans x 130..190 and y 20..60; only its right half was filled.
        Assert.Equal((255, 235, 4), img.At(175, 40));
        Assert.Equal((0, 0, 0), img.At(145, 40));
        Assert.Equal((0, 0, 0), img.At(240, 10)); // nothing leaks after the mask closed
    }

    /// <summary>A camera's blur softens the edge of a white square; a grey material takes a red image's colour away.</summary>
    [Fact]
    public void A_blurred_camera_softens_edges_and_a_grey_material_greys()
    {
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.WriteLine("WindowTests: DISPLAY is not set, window test skipped");
            return;
        }
        new HeadlessDriver();
        string path = Path.Combine(Path.GetTempPath(), "window-blur-test-" + Guid.NewGuid().ToString("N") + ".png");
        using (var window = new DesktopWindow("window blur test", 320, 240, resizable: false, audio: false))
        {
            var camObj = new SceneObject("cam");
            var cam = camObj.AddComponent<Camera>();
            cam.PixelSpace = true;
            cam.BackgroundColor = Color.black;
            var blur = camObj.AddComponent<Engine.UI.CameraBlur>();
            blur.Radius = 1;
            blur.DownSample = 1;
            blur.Iterations = 1;
            var px = new byte[40 * 40 * 4];
            Array.Fill(px, (byte)255);
            var tex = Texture.FromPixels(40, 40, px);
            new SceneObject("square").AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 1f);

            var canvas = new SceneObject("canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            var red = Child(canvas, "red", new Vector2(-120, 80), new Vector2(40, 40)).AddComponent<Image>();
            red.Color = Color.red;
            red.Material = new Engine.UI.UiMaterial("ui/grey");

            window.Run(2);
            window.CaptureNextFrame(path);
            window.RunFrame();
        }
        var img = ReadPng(path);
        File.Delete(path);
        Assert.True(img.At(160, 120).Item1 > 200);            // the square's middle stays white
        Assert.InRange(img.At(181, 120).Item1, 20, 235);      // its edge (at x = 180) is soft
        Assert.Equal((0, 0, 0), img.At(20, 200));             // far away stays black
        var g = img.At(40, 40);                                // the grey image: red's brightness
        Assert.Equal(g.Item1, g.Item2);
        Assert.InRange(g.Item1, 60, 90);
    }

    static SceneObject Child(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return o;
    }

    /// <summary>Decodes the 8-bit RGBA, non-interlaced PNGs the renderer writes.</summary>
    static (int w, int h, Func<int, int, (int, int, int)> At) ReadPng(string path)
    {
        var data = File.ReadAllBytes(path);
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
        var idat = new MemoryStream();
        for (int p = 8; p < data.Length;)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(p));
            string type = System.Text.Encoding.ASCII.GetString(data, p + 4, 4);
            if (type == "IDAT") idat.Write(data, p + 8, len);
            p += 12 + len;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * 4 + 1;
        Assert.All(Enumerable.Range(0, h), y => Assert.Equal(0, bytes[y * stride])); // our encoder writes unfiltered rows
        return (w, h, (x, y) => { int o = y * stride + 1 + x * 4; return (bytes[o], bytes[o + 1], bytes[o + 2]); });
    }

    [Fact]
    public void The_clipboard_exists_while_a_window_is_open()
    {
        Clipboard.Detach();
        Assert.False(Clipboard.IsAvailable);
        Assert.Equal("there is no clipboard without a window", Assert.Throws<InvalidOperationException>(() => Clipboard.SetText("x")).Message);
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.WriteLine("WindowTests: DISPLAY is not set, clipboard test skipped");
            return;
        }
        new HeadlessDriver();
        using (new DesktopWindow("clipboard test", 160, 120, resizable: false, audio: false))
        {
            Clipboard.SetText("房间号 8");
            Assert.Equal("房间号 8", Clipboard.GetText());
        }
        Assert.False(Clipboard.IsAvailable);
    }

}
