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
