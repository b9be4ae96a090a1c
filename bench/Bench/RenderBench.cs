using System.Diagnostics;
using Engine;
using Engine.Backend;

/// <summary>Time to build and draw one frame of 2,000 sprites and 300 text labels in a real window.</summary>
public static class RenderBench
{
    public static void Run()
    {
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.WriteLine("RenderBench: skipped (DISPLAY is not set)");
            return;
        }
        new HeadlessDriver();
        using var window = new DesktopWindow("render bench", 1280, 720, resizable: false, audio: false);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.PixelSpace = true;
        var px = new byte[32 * 32 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 13);
        var sprite = Sprite.Create(Texture.FromPixels(32, 32, px), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 1f);
        var rng = new Random(1);
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("s" + i);
            o.Transform.position = new Vector3(rng.Next(-620, 620), rng.Next(-340, 340), 0);
            o.Transform.localEulerAngles = new Vector3(0, 0, rng.Next(360));
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 7;
        }
        var canvas = new SceneObject("canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("t" + i, rectTransform: true);
            o.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)o.Transform;
            rt.anchoredPosition = new Vector2(rng.Next(-600, 600), rng.Next(-340, 340));
            rt.sizeDelta = new Vector2(200, 30);
            var l = o.AddComponent<Label>();
            l.Text = (i % 2 == 0 ? "欢迎 " : "Score ") + i;
            l.FontSize = 20;
        }
        window.Run(10); // warm up: uploads and glyph atlases
        const int frames = 60;
        var sw = Stopwatch.StartNew();
        window.Run(10 + frames);
        sw.Stop();
        Console.WriteLine($"RenderBench: 2000 sprites + 300 labels: {sw.Elapsed.TotalMilliseconds / frames:F2} ms per frame (vsync may cap it)");
    }
}
