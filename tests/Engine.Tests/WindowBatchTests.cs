using Engine;
using Engine.Backend;

namespace Engine.Tests;

[Collection("engine world")]
public class WindowBatchTests
{
    static Texture Pattern(int size, int seed, bool smooth)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            int x = i % size, y = i / size;
            px[i * 4] = (byte)(x * 255 / (size - 1));
            px[i * 4 + 1] = (byte)(y * 255 / (size - 1));
            px[i * 4 + 2] = (byte)((x ^ y) * 37 + seed);
            px[i * 4 + 3] = (byte)(x < 2 || y < 2 ? 255 : 150 + (x + y + seed) % 100);
        }
        var t = Texture.FromPixels(size, size, px);
        t.Smooth = smooth;
        return t;
    }

    static SceneObject Child(SceneObject parent, string name, Vector2 pos, Vector2 size) => WindowTests.Child(parent, name, pos, size);

    static string TempPng(string name) => Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N") + ".png");

    // One frame captured with the batch and one drawn quad by quad, with the draws each made.
    static (int batched, int plain) DrawBothWays(DesktopWindow window, string batchedPath, string plainPath)
    {
        window.Run(2);
        int before = window.Renderer.BatchDraws;
        window.CaptureNextFrame(batchedPath);
        window.RunFrame();
        int batched = window.Renderer.BatchDraws - before;
        window.Renderer.Batching = false;
        window.RunFrame();
        before = window.Renderer.BatchDraws;
        window.CaptureNextFrame(plainPath);
        window.RunFrame();
        return (batched, window.Renderer.BatchDraws - before);
    }

    // the camera each scene here is drawn by: pixel space over a dark blue background
    static Camera ScreenCamera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.PixelSpace = true;
        cam.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        return cam;
    }

    /// <summary>
    /// The renderer's own quad batch against raylib's drawing quad by quad, on one scene: sprites of
    /// two textures overlapping in turn, turned, mirrored and flipped, tinted and half transparent,
    /// one showing a render target; labels; a clipped scroll view, a hidden graphic mask and an
    /// image with a shader between batched ones. Every pixel is the same both ways.
    /// </summary>
    [SkippableFact]
    public void Batched_quads_show_the_same_pixels_as_quads_drawn_one_by_one()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        new HeadlessDriver();
        string batchedPath = TempPng("window-batch-on"), plainPath = TempPng("window-batch-off");
        int batchedDraws, plainDraws;
        using (var window = new DesktopWindow("window batch test", 320, 240, resizable: false, audio: false))
        {
            var cam = ScreenCamera();

            // a second camera drawing into a target, shown by one of the sprites
            var target = new RenderTexture(64, 48);
            var targetCam = new SceneObject("target cam").AddComponent<Camera>();
            targetCam.PixelSpace = true;
            targetCam.TargetTexture = target;
            targetCam.BackgroundColor = new Color(0.8f, 0.3f, 0.1f, 1f);
            targetCam.Depth = -1;
            targetCam.CullingMask = 1 << 3;

            var a = Sprite.Create(Pattern(16, 0, smooth: false), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 1f, "a");
            var b = Sprite.Create(Pattern(32, 90, smooth: true), new Rect(4, 2, 24, 26), new Vector2(0.3f, 0.7f), 1f, "b");
            var shown = Sprite.Create(target, new Rect(0, 0, 64, 48), new Vector2(0.5f, 0.5f), 1f, "target");
            var cases = new (Sprite sprite, float x, float y, float angle, Vector3 scale, bool flipX, bool flipY, Color color)[]
            {
                (a, -120, 60, 0, new Vector3(2, 2, 1), false, false, Color.white),
                (b, -105, 50, 17, new Vector3(2, 1.5f, 1), true, false, Color.white),
                (a, -90, 40, 45, new Vector3(1.5f, 1.5f, 1), false, true, new Color(1, 0.5f, 0.5f, 0.7f)),
                (b, -75, 30, 90, new Vector3(-1.5f, 1.5f, 1), false, false, Color.white),
                (a, -60, 20, 200, new Vector3(2, -2, 1), true, true, Color.white),
                (b, -45, 10, 333.3f, new Vector3(1, 1, 1), false, false, new Color(0.3f, 1, 0.6f, 0.5f)),
                (a, 0.5f, -60.25f, 12.5f, new Vector3(3.3f, 2.1f, 1), false, false, Color.white),
                (shown, 90, -50, 8, new Vector3(1, 1, 1), false, false, Color.white),
                (shown, 100, 60, 0, new Vector3(-1, 1, 1), false, true, new Color(1, 1, 1, 0.8f)),
            };
            for (int i = 0; i < cases.Length; i++)
            {
                var (sprite, x, y, angle, scale, flipX, flipY, color) = cases[i];
                var o = new SceneObject("sprite " + i);
                o.Transform.position = new Vector3(x, y, 0);
                o.Transform.localEulerAngles = new Vector3(0, 0, angle);
                o.Transform.localScale = scale;
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.FlipX = flipX;
                r.FlipY = flipY;
                r.Color = color;
            }
            // what the target camera sees
            var inTarget = new SceneObject("in target") { Layer = 3 };
            inTarget.Transform.localEulerAngles = new Vector3(0, 0, 30);
            inTarget.AddComponent<SpriteRenderer>().Sprite = b;

            var canvas = new SceneObject("canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            var label = Child(canvas, "label", new Vector2(-60, -80), new Vector2(200, 30)).AddComponent<Label>();
            label.Text = "Score 123 欢迎";
            label.FontSize = 18;
            var grey = Child(canvas, "grey", new Vector2(-120, -78), new Vector2(50, 14)).AddComponent<Image>();
            grey.Color = Color.red;
            grey.Material = new Engine.UI.UiMaterial("ui/grey");
            var second = Child(canvas, "second", new Vector2(0, -95), new Vector2(200, 30)).AddComponent<Label>();
            second.Text = "Bet 500";
            second.FontSize = 24;
            second.Color = new Color(1, 0.9f, 0.2f, 0.9f);

            var viewport = Child(canvas, "viewport", new Vector2(110, -10), new Vector2(60, 50));
            viewport.AddComponent<Engine.Masks.RectMask>();
            var content = Child(viewport, "content", new Vector2(10, 5), new Vector2(90, 120));
            content.AddComponent<RawImage>().Texture = Pattern(16, 40, smooth: true);
            Child(content, "inner", Vector2.zero, new Vector2(80, 20)).AddComponent<Label>().Text = "clipped text";

            var maskObj = Child(canvas, "mask", new Vector2(20, 70), new Vector2(60, 40));
            var shape = maskObj.AddComponent<Image>();
            shape.Type = ImageType.Filled;
            shape.FillOrigin = 2;
            shape.FillAmount = 0.6f;
            maskObj.AddComponent<Engine.Masks.GraphicMask>().ShowGraphic = false;
            Child(maskObj, "masked", Vector2.zero, new Vector2(70, 50)).AddComponent<RawImage>().Texture = a.Texture;

            (batchedDraws, plainDraws) = DrawBothWays(window, batchedPath, plainPath);
        }
        var batched = WindowTests.ReadPng(batchedPath);
        var plain = WindowTests.ReadPng(plainPath);
        File.Delete(batchedPath);
        File.Delete(plainPath);
        Assert.InRange(batchedDraws, 1, 40);
        Assert.Equal(0, plainDraws);
        Assert.Equal((plain.w, plain.h), (batched.w, batched.h));
        var differing = new List<(int x, int y, (int, int, int) plain, (int, int, int) batched)>();
        for (int y = 0; y < plain.h; y++)
            for (int x = 0; x < plain.w; x++)
                if (plain.At(x, y) != batched.At(x, y)) differing.Add((x, y, plain.At(x, y), batched.At(x, y)));
        Assert.True(differing.Count == 0, $"{differing.Count} pixels differ, first {string.Join("; ", differing.Take(5))}");
        // the scene is really there: the background, a sprite and the target's colour through its sprite
        Assert.Equal((26, 51, 77), plain.At(5, 5));
        Assert.NotEqual((26, 51, 77), plain.At(40, 60));
        Assert.Equal((204, 77, 26), plain.At(225, 170));
    }

    /// <summary>
    /// Plain boxes (images without a picture) between labels of one font are drawn with the labels,
    /// from the font atlas's white texel, and what comes after a picture without covering it joins
    /// the draw before the picture: a box, a label, a half-clear box over it, a label, a picture, a
    /// box and a label beside the picture, a label and a box over the picture and the same picture
    /// again beside everything are three draws (the labels and boxes up to the first picture and
    /// those beside it, the two pictures, what lies over the first), with every pixel as drawn one
    /// by one.
    /// </summary>
    [SkippableFact]
    public void Plain_boxes_and_labels_join_the_draw_of_the_labels_before_them()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        new HeadlessDriver();
        string batchedPath = TempPng("window-boxes-on"), plainPath = TempPng("window-boxes-off");
        int batchedDraws;
        using (var window = new DesktopWindow("window batch test", 320, 240, resizable: false, audio: false))
        {
            var cam = ScreenCamera();
            var canvas = new SceneObject("canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            Child(canvas, "box", new Vector2(-60, 60), new Vector2(180, 40)).AddComponent<Image>().Color = new Color(0.9f, 0.5f, 0.1f, 1f);
            var title = Child(canvas, "title", new Vector2(-60, 60), new Vector2(180, 30)).AddComponent<Label>();
            title.Text = "Hall 大厅";
            title.FontSize = 22;
            Child(canvas, "shade", new Vector2(-40, 55), new Vector2(90, 30)).AddComponent<Image>().Color = new Color(0.2f, 0.8f, 1f, 0.45f);
            var score = Child(canvas, "score", new Vector2(-50, 20), new Vector2(200, 30)).AddComponent<Label>();
            score.Text = "Score 1,288,888";
            score.FontSize = 18;
            score.Color = new Color(1f, 0.85f, 0.3f, 1f);
            var pattern = Pattern(16, 7, smooth: true);
            Child(canvas, "picture", new Vector2(70, -40), new Vector2(48, 48)).AddComponent<RawImage>().Texture = pattern;
            Child(canvas, "button", new Vector2(-60, -60), new Vector2(120, 34)).AddComponent<Image>().Color = new Color(0.95f, 0.55f, 0.12f, 0.9f);
            var caption = Child(canvas, "caption", new Vector2(-60, -60), new Vector2(120, 30)).AddComponent<Label>();
            caption.Text = "进入游戏";
            caption.FontSize = 16;
            var over = Child(canvas, "over", new Vector2(70, -40), new Vector2(60, 30)).AddComponent<Label>();
            over.Text = "NEW";
            over.FontSize = 20;
            Child(canvas, "badge", new Vector2(90, -25), new Vector2(14, 14)).AddComponent<Image>().Color = new Color(1f, 0.2f, 0.2f, 0.8f);
            Child(canvas, "second picture", new Vector2(130, 80), new Vector2(40, 40)).AddComponent<RawImage>().Texture = pattern;

            (batchedDraws, _) = DrawBothWays(window, batchedPath, plainPath);
        }
        var batched = WindowTests.ReadPng(batchedPath);
        var plain = WindowTests.ReadPng(plainPath);
        File.Delete(batchedPath);
        File.Delete(plainPath);
        Assert.Equal(3, batchedDraws);
        int differing = 0;
        for (int y = 0; y < plain.h; y++)
            for (int x = 0; x < plain.w; x++)
                if (plain.At(x, y) != batched.At(x, y)) differing++;
        Assert.Equal(0, differing);
        Assert.NotEqual(plain.At(100, 60), plain.At(5, 5)); // the boxes are there
    }

    /// <summary>
    /// A camera whose picture on the screen a later camera clears away is not drawn at all, while a
    /// camera drawing into a target that a later one shows, and one after the clear that clears depth
    /// only, are: the screen shows the clearing camera's colour, the target's colour through its
    /// sprite and the last camera's sprite, and nothing of the first camera's.
    /// </summary>
    [SkippableFact]
    public void A_camera_that_a_later_one_clears_away_is_not_drawn()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        new HeadlessDriver();
        string path = TempPng("window-cleared");
        int clearedAway;
        using (var window = new DesktopWindow("window batch test", 320, 240, resizable: false, audio: false))
        {
            Camera Cam(string name, float depth, int layer, Color background, CameraClear clear = CameraClear.SolidColor)
            {
                var cam = new SceneObject(name).AddComponent<Camera>();
                cam.PixelSpace = true;
                cam.Depth = depth;
                cam.CullingMask = 1 << layer;
                cam.BackgroundColor = background;
                cam.ClearFlags = clear;
                return cam;
            }
            void Square(string name, int layer, float x, Texture texture)
            {
                var o = new SceneObject(name) { Layer = layer };
                o.Transform.position = new Vector3(x, 0, 0);
                o.Transform.localScale = new Vector3(3, 3, 1);
                o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 1f, name);
            }
            static Texture Solid(byte r, byte g, byte b)
            {
                var px = new byte[16 * 16 * 4];
                for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
                return Texture.FromPixels(16, 16, px);
            }
            Cam("first", 0, 1, Color.red);
            Square("first's", 1, -90, Solid(0, 255, 0));
            var target = new RenderTexture(16, 16);
            Cam("into target", -1, 2, new Color(1, 1, 0, 1)).TargetTexture = target;
            Cam("clearing", 1, 3, Color.blue);
            Square("target shown", 3, 0, target);
            Cam("depth only", 2, 4, Color.black, CameraClear.Depth);
            Square("last", 4, 90, Solid(255, 0, 255));

            window.Run(2);
            int before = window.Renderer.ClearedAwayPasses;
            window.CaptureNextFrame(path);
            window.RunFrame();
            clearedAway = window.Renderer.ClearedAwayPasses - before;
        }
        var img = WindowTests.ReadPng(path);
        File.Delete(path);
        Assert.Equal(1, clearedAway);
        Assert.Equal((0, 0, 255), img.At(70, 120));   // where the first camera's square was: the clearing camera's colour
        Assert.Equal((0, 0, 255), img.At(5, 5));
        Assert.Equal((255, 255, 0), img.At(160, 120)); // the target, drawn before the clear, through its sprite
        Assert.Equal((255, 0, 255), img.At(250, 120)); // after the clear, the depth-only camera's square
    }
}
