namespace Engine;

/// <summary>
/// Turns the scene into render passes, without any graphics calls: one pass per camera (in
/// depth order) with its sprites and camera canvases, then one pass of overlay canvases. The
/// backend draws the passes; tests read them.
/// </summary>
public sealed class SceneRenderer
{
    readonly List<RenderPass> passes = new();
    readonly List<RenderPass> pool = new();
    readonly List<SpriteRenderer> sprites = new();
    readonly List<Graphic> graphics = new();
    readonly Stack<Transform> stack = new();

    /// <summary>Sprites skipped this frame because they were outside their camera's view.</summary>
    public int CulledSprites { get; private set; }

    /// <summary>Builds this frame's passes for a screen of the given size. The list is reused by the next call.</summary>
    public IReadOnlyList<RenderPass> BuildFrame(int screenWidth, int screenHeight)
    {
        foreach (var p in passes) { p.Commands.Clear(); pool.Add(p); }
        passes.Clear();
        CulledSprites = 0;

        var cameras = Camera.AllCameras;
        var canvases = Canvas.AllCanvases.Where(c => c.IsRootCanvas).ToList();
        SortStable(canvases, (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));

        if (cameras.Count == 0)
        {
            var blank = Pass(null, true, Color.black, null);
            passes.Add(blank);
        }
        foreach (var cam in cameras)
        {
            var target = cam.TargetTexture is { IsDestroyed: false } t ? t : null;
            var pass = Pass(target, cam.ClearFlags == CameraClear.SolidColor, cam.BackgroundColor, cam);
            EmitSprites(cam, pass.Commands);
            foreach (var cv in canvases)
                if (cv.RenderMode == CanvasMode.Camera && cv.WorldCamera == cam && cam.Sees(cv.SceneObject.Layer))
                {
                    cv.FitTo(cam.PixelWidth, cam.PixelHeight);
                    EmitCanvas(cv, cam.PixelHeight, pass.Commands);
                }
            passes.Add(pass);
        }
        RenderPass overlay = null;
        foreach (var cv in canvases)
        {
            if (cv.RenderMode == CanvasMode.Camera && cv.WorldCamera is { IsActiveAndEnabled: true }) continue;
            overlay ??= Pass(null, false, default, null);
            cv.FitTo(screenWidth, screenHeight);
            EmitCanvas(cv, screenHeight, overlay.Commands);
        }
        if (overlay != null) passes.Add(overlay);
        return passes;
    }

    RenderPass Pass(RenderTexture target, bool clear, Color color, Camera cam)
    {
        RenderPass p;
        if (pool.Count > 0) { p = pool[^1]; pool.RemoveAt(pool.Count - 1); }
        else p = new RenderPass();
        p.Target = target;
        p.Clear = clear;
        p.ClearColor = color;
        p.Camera = cam;
        return p;
    }

    static void SortStable<T>(List<T> list, Comparison<T> cmp)
    {
        // Insertion sort: stable, and lists here are short or nearly sorted.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && cmp(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    void EmitSprites(Camera cam, List<DrawCommand> into)
    {
        sprites.Clear();
        foreach (var s in SpriteRenderer.enabled)
            if (s.IsActiveAndEnabled && s.Sprite is { IsDestroyed: false } && cam.Sees(s.SceneObject.Layer))
                sprites.Add(s);
        sprites.Sort(static (a, b) =>
        {
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            c = b.Transform.position.z.CompareTo(a.Transform.position.z);
            return c != 0 ? c : a.enableSerial.CompareTo(b.enableSerial);
        });

        float k = cam.PixelsPerUnit;
        int w = cam.PixelWidth, h = cam.PixelHeight;
        var cp = cam.Transform.position;
        foreach (var r in sprites)
        {
            var sp = r.Sprite;
            var t = r.Transform;
            var p = t.position;
            var sc = t.lossyScale;
            float sw = sp.Rect.width / sp.PixelsPerUnit * MathF.Abs(sc.x) * k;
            float sh = sp.Rect.height / sp.PixelsPerUnit * MathF.Abs(sc.y) * k;
            float x = (p.x - cp.x) * k + w * 0.5f, y = h * 0.5f - (p.y - cp.y) * k;
            float reach = sw + sh;
            if (x + reach < 0 || x - reach > w || y + reach < 0 || y - reach > h) { CulledSprites++; continue; }
            bool fx = r.FlipX ^ (sc.x < 0), fy = r.FlipY ^ (sc.y < 0);
            float px = fx ? 1 - sp.Pivot.x : sp.Pivot.x, py = fy ? 1 - sp.Pivot.y : sp.Pivot.y;
            into.Add(new DrawCommand
            {
                Kind = DrawKind.Quad,
                Position = new Vector2(x, y),
                Size = new Vector2(sw, sh),
                Origin = new Vector2(px * sw, (1 - py) * sh),
                Rotation = -t.eulerAngles.z,
                Color = r.Color,
                Texture = sp.Texture,
                Source = sp.Rect,
                FlipX = fx,
                FlipY = fy,
            });
        }
    }

    void EmitCanvas(Canvas canvas, int targetHeight, List<DrawCommand> into)
    {
        stack.Clear();
        stack.Push(canvas.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var so = t.SceneObject;
            if (!so.ActiveInHierarchy) continue;
            if (t != canvas.Transform && so.GetComponent<Canvas>() is { OverrideSorting: true, IsActiveAndEnabled: true }) continue;
            if (t is RectTransform rt)
            {
                graphics.Clear();
                so.GetComponents(graphics);
                foreach (var g in graphics)
                {
                    if (!g.IsActiveAndEnabled) continue;
                    var r = rt.rect;
                    var p = rt.position;
                    var s = rt.lossyScale;
                    float ax = MathF.Abs(s.x), ay = MathF.Abs(s.y);
                    var box = new DrawCommand
                    {
                        Position = new Vector2(p.x, targetHeight - p.y),
                        Size = new Vector2(r.width * ax, r.height * ay),
                        Origin = new Vector2((s.x < 0 ? r.xMax : -r.x) * ax, (s.y < 0 ? -r.y : r.yMax) * ay),
                        Rotation = -rt.eulerAngles.z,
                        FlipX = s.x < 0,
                        FlipY = s.y < 0,
                        FontSize = ay,
                    };
                    g.Emit(into, box);
                }
            }
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }
}
