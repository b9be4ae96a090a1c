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

    /// <summary>
    /// A window opened in the background: the screen has the size asked for at once; while it opens
    /// the engine's frames run, undrawn while the caller says the scene is not ready, except one whose
    /// screenshot is asked for; that first drawn frame shows an encoded picture decoded while the
    /// window opened, and the frames after it draw as in a window opened at once.
    /// </summary>
    [SkippableFact]
    public void A_window_opened_in_the_background_runs_its_first_frames_and_draws_once_asked()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        new HeadlessDriver();
        string first = Path.Combine(Path.GetTempPath(), "window-background-first-" + Guid.NewGuid().ToString("N") + ".png");
        string later = Path.Combine(Path.GetTempPath(), "window-background-later-" + Guid.NewGuid().ToString("N") + ".png");
        var green = new byte[8 * 8 * 4];
        for (int i = 0; i < green.Length; i += 4) { green[i + 1] = 255; green[i + 3] = 255; }
        bool sceneReady = false;
        int updates = 0;
        using (var window = DesktopWindow.OpenInBackground("window background test", 320, 240, resizable: false, audio: false))
        {
            Assert.Equal((320, 240), (Screen.Width, Screen.Height));
            window.DrawnOnceOpen = () => sceneReady;
            var canvas = new SceneObject("canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<FrameCounter>().Counted = () => updates++;
            var picture = Sprite.Create(Texture.FromEncoded(PngEncoder.Encode(8, 8, green), "green.png"), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, "green");
            Child(canvas, "picture", new Vector2(-60, 0), new Vector2(60, 60)).AddComponent<Image>().Sprite = picture;
            Child(canvas, "box", new Vector2(60, 0), new Vector2(60, 60)).AddComponent<Image>().Color = Color.red;
            window.RunFrame();
            window.RunFrame();
            window.CaptureNextFrame(first);
            window.RunFrame();
            sceneReady = true;
            window.RunFrame();
            window.CaptureNextFrame(later);
            window.RunFrame();
            Assert.Equal(5, window.Frames);
        }
        Assert.Equal(5, updates);
        foreach (string path in new[] { first, later })
        {
            var img = ReadPng(path);
            File.Delete(path);
            Assert.Equal((320, 240), (img.w, img.h));
            Assert.Equal((0, 255, 0), img.At(100, 120));
            Assert.Equal((255, 0, 0), img.At(220, 120));
            Assert.Equal((0, 0, 0), img.At(10, 10));
        }
    }

    sealed class FrameCounter : Behaviour
    {
        public Action Counted;
        protected override void OnUpdate() => Counted?.Invoke();
    }

    /// <summary>Images drawn as they are, mirrored across either axis or both all fill their rectangles (no face is culled).</summary>
    [Fact]
    public void Plain_and_mirrored_images_fill_their_rectangles()
    {
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.WriteLine("WindowTests: DISPLAY is not set, window test skipped");
            return;
        }
        new HeadlessDriver();
        string path = Path.Combine(Path.GetTempPath(), "window-mirror-test-" + Guid.NewGuid().ToString("N") + ".png");
        var cases = new (Vector2 pos, Vector3 scale, Color color)[]
        {
            (new Vector2(-120, 0), new Vector3(1, 1, 1), Color.red),
            (new Vector2(-40, 0), new Vector3(-1, 1, 1), Color.green),
            (new Vector2(40, 0), new Vector3(1, -1, 1), Color.blue),
            (new Vector2(120, 0), new Vector3(-1, -1, 1), Color.white),
        };
        using (var window = new DesktopWindow("window mirror test", 320, 240, resizable: false, audio: false))
        {
            var canvas = new SceneObject("canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            foreach (var (pos, scale, color) in cases)
            {
                var o = Child(canvas, "img", pos, new Vector2(60, 60));
                o.Transform.localScale = scale;
                o.AddComponent<Image>().Color = color;
            }
            window.Run(2);
            window.CaptureNextFrame(path);
            window.RunFrame();
        }
        var img = ReadPng(path);
        File.Delete(path);
        foreach (var (pos, _, color) in cases)
        {
            int cx = 160 + (int)pos.x, cy = 120 - (int)pos.y;
            var want = ((int)(color.r * 255), (int)(color.g * 255), (int)(color.b * 255));
            // the centre and points near each corner: both triangles of the quad are there
            foreach (var (dx, dy) in new[] { (0, 0), (-25, -25), (25, -25), (-25, 25), (25, 25) })
                Assert.Equal(want, img.At(cx + dx, cy + dy));
        }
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

    /// <summary>A child rect of the given size whose centre is <paramref name="pos"/> units from the parent's centre.</summary>
    internal static SceneObject Child(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return o;
    }

    /// <summary>
    /// Labels on the first frame of a fresh renderer, one of them with so many new glyphs that the
    /// atlas grows while the frame is drawn: the earlier labels still show letters (not filled
    /// boxes), made bold has more ink than regular, and made italic leans to the right. Then a
    /// label in a font of its own, and that font destroyed.
    /// </summary>
    [SkippableFact]
    public void Bold_and_italic_text_read_back_and_a_growing_atlas_keeps_the_first_frame_right()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        new HeadlessDriver();
        string path = Environment.GetEnvironmentVariable("WINDOW_TEST_TEXT_PNG") ?? Path.Combine(Path.GetTempPath(), "window-text-" + Guid.NewGuid().ToString("N") + ".png");
        int regionUploads;
        using (var window = new DesktopWindow("text test", 320, 240, resizable: false, audio: false))
        {
            var canvas = new SceneObject("canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            Label Put(string text, float x, float y, float w, float h, int size, FontStyle style = FontStyle.Normal)
            {
                var o = new SceneObject("label", rectTransform: true);
                o.Transform.SetParent(canvas.Transform, false);
                var rt = (RectTransform)o.Transform;
                rt.sizeDelta = new Vector2(w, h);
                rt.anchoredPosition = new Vector2(x + w / 2 - 160, 120 - (y + h / 2));
                var l = o.AddComponent<Label>();
                l.Text = text;
                l.FontSize = size;
                l.FontStyle = style;
                l.HorizontalOverflow = HorizontalWrapMode.Overflow;
                l.VerticalOverflow = VerticalWrapMode.Overflow;
                return l;
            }
            Put("llll", 10, 10, 140, 50, 40);
            Put("llll", 170, 10, 140, 50, 40, FontStyle.Bold);
            Put("<i>l</i>", 10, 70, 100, 110, 100);
            // Three hundred characters never drawn before: the atlas doubles twice during this frame.
            var many = Put(string.Concat(Enumerable.Range(0x4E00, 300).Select(c => (char)c)), 10, 190, 300, 45, 40);
            // A picture first uploaded after the labels: it must not take over a texture the labels still draw from.
            var px = new byte[16 * 16 * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 3] = 255; }
            var pic = new SceneObject("picture", rectTransform: true);
            pic.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)pic.Transform).anchoredPosition = new Vector2(120, 20);
            ((RectTransform)pic.Transform).sizeDelta = new Vector2(30, 30);
            pic.AddComponent<Image>().Sprite = Sprite.Create(Texture.FromPixels(16, 16, px), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 1f, "red");
            window.CaptureNextFrame(path);
            window.RunFrame();
            // Later glyphs go into the atlas already on the GPU: only their rectangle is sent.
            many.Text = "你好世界游戏大厅欢迎来到";
            window.RunFrame();
            regionUploads = window.Renderer.RegionUploads;

            // A label in a font of its own draws from that font's atlas; once the font is destroyed
            // its atlas goes and the label falls back to the default font.
            if (File.Exists(FontCache.LatinFontPath))
            {
                var font = new Font(File.ReadAllBytes(FontCache.LatinFontPath), "DejaVuSans.ttf");
                var own = Put("Hello", 170, 70, 140, 50, 20);
                own.Font = font;
                window.RunFrame();
                var ownFont = own.ResolvedFont;
                Assert.NotSame(window.Renderer.Fonts.Default, ownFont);
                Assert.Equal(4, ownFont.PlacedCount);
                EngineObject.DestroyImmediate(font);
                window.RunFrame();
                window.RunFrame();
                Assert.True(ownFont.Texture.IsDestroyed);
                Assert.Same(window.Renderer.Fonts.Default, own.ResolvedFont);
                Assert.Equal(20, own.Generator.VertexCount);
            }
        }
        var img = ReadPng(path);
        if (Environment.GetEnvironmentVariable("WINDOW_TEST_TEXT_PNG") == null) File.Delete(path);
        // Ink: bright pixels inside a region; its bounding box tells letters from a filled box.
        (int ink, double fill, double topX, double bottomX) Ink(int x0, int y0, int w, int h)
        {
            int n = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
            var rows = new List<(int y, double x)>();
            for (int y = y0; y < y0 + h; y++)
            {
                double sx = 0; int rn = 0;
                for (int x = x0; x < x0 + w; x++)
                {
                    var (r, g, b) = img.At(x, y);
                    if (r + g + b < 3 * 128) continue;
                    n++; rn++; sx += x;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
                if (rn > 0) rows.Add((y, sx / rn));
            }
            if (n == 0) return (0, 0, 0, 0);
            double fill = n / (double)((maxX - minX + 1) * (maxY - minY + 1));
            int q = Math.Max(1, rows.Count / 4);
            return (n, fill, rows.Take(q).Average(r => r.x), rows.Skip(rows.Count - q).Average(r => r.x));
        }
        var regular = Ink(10, 10, 140, 50);
        var bold = Ink(170, 10, 140, 50);
        var italic = Ink(10, 70, 100, 110);
        var cjk = Ink(10, 190, 300, 45);
        Assert.True(regular.ink > 100, $"regular ink {regular.ink}");
        for (int y = 10; y < 60; y++)
            for (int x = 10; x < 310; x++)
            {
                var (r, g, b) = img.At(x, y);
                Assert.False(r > 150 && g < 100, $"red at ({x}, {y}): the labels drew from the picture's texture");
            }
        Assert.Equal((255, 0, 0), img.At(280, 100));
        Assert.True(regular.fill < 0.6, $"the regular letters fill {regular.fill:P0} of their box: drawn as boxes");
        Assert.True(bold.ink > regular.ink * 1.2, $"bold ink {bold.ink} against regular {regular.ink}");
        Assert.True(bold.fill < 0.8, $"the bold letters fill {bold.fill:P0} of their box");
        Assert.True(italic.topX > italic.bottomX + 8, $"italic top at x {italic.topX:F1}, bottom at {italic.bottomX:F1}");
        Assert.True(cjk.ink > 1000 && cjk.fill < 0.8, $"CJK ink {cjk.ink}, fill {cjk.fill:P0}");
        Assert.True(regionUploads > 0, "new glyphs went up as rectangles");
    }

    /// <summary>Decodes the 8-bit RGBA, non-interlaced PNGs the renderer writes.</summary>
    internal static (int w, int h, Func<int, int, (int, int, int)> At) ReadPng(string path)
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

/// <summary>The backend's shaders and image effects, read back from a real window.</summary>
[Collection("engine world")]
public class ShaderWindowTests
{
    sealed class Blur : Behaviour, ICameraImageEffect
    {
        public Engine.UI.UiMaterial Material;
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            var a = ImageEffects.GetTemporary(source.Width >> 1, source.Height >> 1);
            var b = ImageEffects.GetTemporary(source.Width >> 1, source.Height >> 1);
            ImageEffects.Blit(source, a);
            for (int i = 0; i < 3; i++)
            {
                Material.SetFloat("_BlurRadius", 2f);
                ImageEffects.Blit(a, b, Material);
                ImageEffects.Blit(b, a, Material);
            }
            ImageEffects.Blit(a, destination);
            ImageEffects.ReleaseTemporary(a);
            ImageEffects.ReleaseTemporary(b);
        }
    }

    /// <summary>Builds a scene (returning its root objects), draws it in a window and reads the screen back; the objects are destroyed after, since cameras and canvases are listed process-wide.</summary>
    static (int w, int h, Func<int, int, (int r, int g, int b)> At) Shoot(Func<SceneObject[]> build, int w = 200, int h = 100)
    {
        new HeadlessDriver();
        string path = Path.Combine(Path.GetTempPath(), "shader-test-" + Guid.NewGuid().ToString("N") + ".png");
        using (var window = new DesktopWindow("shader test", w, h, resizable: false, audio: false))
        {
            var roots = build();
            window.Run(2);
            window.CaptureNextFrame(path);
            window.RunFrame();
            foreach (var r in roots) EngineObject.DestroyImmediate(r);
        }
        var data = File.ReadAllBytes(path);
        if (Environment.GetEnvironmentVariable("SHADER_TEST_KEEP") is { } keep) File.Copy(path, Path.Combine(keep, Guid.NewGuid().ToString("N") + ".png"));
        File.Delete(path);
        return ReadBack(path, data);
    }

    static (int, int, Func<int, int, (int, int, int)>) ReadBack(string name, byte[] data)
    {
        var image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var bytes = image.Data;
        int w = image.Width;
        return (w, image.Height, (x, y) => { int o = (y * w + x) * 4; return (bytes[o], bytes[o + 1], bytes[o + 2]); });
    }

    [SkippableFact]
    public void The_guide_mask_draws_a_hole_in_its_local_units()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        var shot = Shoot(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.BackgroundColor = Color.green;
            var canvas = new SceneObject("canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            var mask = new SceneObject("mask", rectTransform: true);
            mask.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)mask.Transform;
            rt.sizeDelta = new Vector2(200, 100);
            var img = mask.AddComponent<Image>();
            img.Color = Color.black;
            img.Material = new Engine.UI.UiMaterial(Shaders.GuideMask);
            // local units: the rect runs from (-100, -50) to (100, 50); a hole of radius 20 at (50, 0)
            img.Material.SetFloat("_RoundMode", 0);
            img.Material.SetFloat("_CenterX", 50);
            img.Material.SetFloat("_CenterY", 0);
            img.Material.SetFloat("_Radius", 20);
            return new[] { cam.SceneObject, canvas };
        });
        Assert.Equal((0, 255, 0), shot.At(150, 50));   // the hole's centre shows the camera behind
        Assert.Equal((0, 255, 0), shot.At(150, 35));   // 15 units above it, still inside
        Assert.Equal((0, 0, 0), shot.At(150, 20));     // 30 units above: the mask
        Assert.Equal((0, 0, 0), shot.At(50, 50));      // the other half
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_guide_mask_hole_sits_where_its_centre_says_above_or_below_the_middle(bool textured)
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        var shot = Shoot(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.BackgroundColor = Color.green;
            var canvas = new SceneObject("canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            var mask = new SceneObject("mask", rectTransform: true);
            mask.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)mask.Transform).sizeDelta = new Vector2(200, 100);
            var img = mask.AddComponent<Image>();
            if (textured)
            {
                var px = new byte[4 * 4 * 4];
                for (int i = 3; i < px.Length; i += 4) px[i] = 255;   // opaque black
                img.Sprite = Sprite.Create(Texture.FromPixels(4, 4, px), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f, "black");
            }
            else img.Color = Color.black;
            img.Material = new Engine.UI.UiMaterial(Shaders.GuideMask);
            // local units, y up: a hole of radius 15 at (-50, 25), in the upper left quarter
            img.Material.SetFloat("_RoundMode", 0);
            img.Material.SetFloat("_CenterX", -50);
            img.Material.SetFloat("_CenterY", 25);
            img.Material.SetFloat("_Radius", 15);
            return new[] { cam.SceneObject, canvas };
        });
        Assert.Equal((0, 255, 0), shot.At(50, 25));    // 25 above the middle: the hole
        Assert.Equal((0, 0, 0), shot.At(50, 75));      // its mirror image below the middle: the mask
    }

    [SkippableFact]
    public void A_camera_effect_blurs_the_picture_through_downsampled_targets()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        var shot = Shoot(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.PixelSpace = true;
            cam.BackgroundColor = Color.black;
            cam.SceneObject.AddComponent<Blur>().Material = new Engine.UI.UiMaterial(Shaders.GaussBlur);
            var px = new byte[4 * 4 * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 3] = 255; }
            var s = new SceneObject("white half");
            s.Transform.position = new Vector3(50, 0, 0);
            s.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Texture.FromPixels(4, 4, px), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 0.04f, "red");
            return new[] { cam.SceneObject, s };
        });
        // a red square of 100 x 100 on the right half; its left edge at x = 100 blurs into a ramp
        Assert.Equal(255, shot.At(150, 50).r);
        Assert.Equal(0, shot.At(20, 50).r);
        int edge = shot.At(100, 50).r;
        Assert.InRange(edge, 40, 215);
        Assert.InRange(shot.At(95, 50).r, 1, edge);
    }

    [SkippableFact]
    public void A_resized_window_changes_the_screen_size_refits_canvases_and_tells_listeners()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        new HeadlessDriver();
        var sizes = new List<(int, int)>();
        void Note(int w, int h) => sizes.Add((w, h));
        Screen.SizeChanged += Note;
        try
        {
            using var window = new DesktopWindow("resize test", 320, 200, resizable: true, audio: false);
            var canvas = new SceneObject("canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            window.Run(1);
            window.Resize(400, 300);
            window.Run(3);
            Assert.Equal((400, 300), (Screen.Width, Screen.Height));
            Assert.Contains((400, 300), sizes);
            Assert.Equal(new Vector2(400, 300), ((RectTransform)canvas.Transform).sizeDelta);
            EngineObject.DestroyImmediate(canvas);
        }
        finally { Screen.SizeChanged -= Note; }
    }
}
