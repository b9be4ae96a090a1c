using System.Diagnostics;
using Engine;
using Engine.Backend;

/// <summary>
/// Time to build and draw one frame of 2,000 sprites and 300 text labels in a real window, then the
/// same scene drawn by LÖVE 11.4 (bench/love-render, Debian's `love` package, no dependency of the
/// project) in a window of the same size, for the paired figure.
/// </summary>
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
        // in turn with LÖVE, three times: the software rasteriser's threads share the machine with
        // whatever else runs, so a single pair says little
        var ours = new List<double>();
        var theirs = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            using (var window = new DesktopWindow("render bench", 1280, 720, resizable: false, audio: false))
            {
                window.Run(10); // warm up: uploads and glyph atlases
                const int frames = 200;
                var sw = Stopwatch.StartNew();
                window.Run(10 + frames);
                sw.Stop();
                ours.Add(sw.Elapsed.TotalMilliseconds / frames);
            }
            if (Love() is double t) theirs.Add(t);
        }
        ours.Sort();
        Console.WriteLine($"RenderBench: 2000 sprites + 300 labels: median {ours[1]:F2} ms per frame (runs {string.Join(", ", ours.Select(x => x.ToString("F2")))}; vsync may cap it)");
        if (theirs.Count == 0) return;
        theirs.Sort();
        double love = theirs[theirs.Count / 2];
        Console.WriteLine($"RenderBench: the same scene in LÖVE 11.4: median {love:F2} ms per frame (runs {string.Join(", ", theirs.Select(x => x.ToString("F2")))}); ours {ours[1] / love:F2}x (target: at most 1x)");
    }

    /// <summary>LÖVE's milliseconds per frame for the scene, or null (said) when it cannot run.</summary>
    static double? Love()
    {
        string program = HallProcess.FindInCheckout(Path.Combine("bench", "love-render"));
        if (!File.Exists("/usr/bin/love") || program == null)
        {
            Console.WriteLine("RenderBench: LÖVE 11.4 not installed (apt-get install love): no yardstick");
            return null;
        }
        var psi = new ProcessStartInfo("/usr/bin/love", program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi);
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        string line = output.Split('\n').FirstOrDefault(l => l.StartsWith("render-ms-per-frame ", StringComparison.Ordinal));
        if (line != null && double.TryParse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture, out double ms)) return ms;
        Console.WriteLine($"RenderBench: the LÖVE program gave no figure (exit code {p.ExitCode})");
        return null;
    }
}
