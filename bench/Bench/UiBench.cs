/*
 * Builds a large static UI in a headless scene and prints what one unchanged frame costs, first
 * whole and then by part. Run creates the canvases, rows and cells through Child and warms up with
 * the same two calls it later times, a driver step and a draw list build. It then times the
 * pointer's hits, the layout, the draw list and the step in separate loops over the same scene.
 * The scene must stay unchanged throughout, or the figures no longer describe an idle UI.
 */
using System.Diagnostics;
using Engine;
using Engine.Controls;
using Engine.Events;
using Engine.Layout;
using Engine.UI;

/// <summary>
/// Headless cost of a UI frame: 5 canvases, each a column of 40 rows laid out by layout groups,
/// each row 5 images (one a button) and a label: 1,000 images and 200 labels in all. A frame is
/// the event router's hits for the mouse, the layout, and building the draw list with every
/// graphic's vertices placed; nothing changes between frames.
/// </summary>
public static class UiBench
{
    public static void Run()
    {
        const int canvases = 5, rows = 40, perRow = 5, warmup = 600, frames = 600;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        Screen.SetSize(1280, 720);
        // The router is set to the mouse as its source, and the pointer positions fed below are
        // what it works on.
        new SceneObject("router").AddComponent<EventRouter>().Source = PointerSource.Mouse;
        // Four bytes for each of the 16 × 16 pixels, 1,024 in all.
        var px = new byte[16 * 16 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = 200;
        // The last vector gives the sprite a border of 4 on each side, which the sliced images
        // need to have something to slice.
        var sprite = Sprite.Create(Texture.FromPixels(16, 16, px), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f, "cell", new Vector4(4, 4, 4, 4));
        for (int c = 0; c < canvases; c++)
        {
            var canvasObj = new SceneObject("canvas" + c, rectTransform: true);
            var canvas = canvasObj.AddComponent<Canvas>();
            canvas.SortingOrder = c;
            canvasObj.AddComponent<CanvasScaler>();
            // The lists stand at x = -500, -250, 0, 250 and 500. At 240 wide they leave 10 between
            // neighbours and do not overlap.
            var list = Child(canvasObj, "list", new Vector2(-500 + c * 250, 0), new Vector2(240, 700));
            var col = list.AddComponent<ColumnLayout>();
            col.Spacing = 2;
            col.Padding = new RectPadding(4, 4, 4, 4);
            for (int r = 0; r < rows; r++)
            {
                var row = Child(list, "row" + r, Vector2.zero, new Vector2(240, 16));
                var rl = row.AddComponent<RowLayout>();
                rl.Spacing = 2;
                // Keeps the row from stretching its children, whose height comes from their own
                // layout values.
                rl.ExpandChildHeight = false;
                for (int i = 0; i < perRow; i++)
                {
                    var cell = Child(row, "cell" + i, Vector2.zero, new Vector2(16, 16));
                    var img = cell.AddComponent<Image>();
                    img.Sprite = sprite;
                    // Cells 0, 2 and 4 are sliced and cells 1 and 3 simple, so both ways of
                    // building an image's vertices are in the load.
                    img.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
                    if (i == 0) cell.AddComponent<Button>();
                    // These preferred sizes feed the row's layout and differ in width from the 16
                    // given to Child.
                    var li = cell.AddComponent<LayoutItem>();
                    li.PreferredWidth = 24;
                    li.PreferredHeight = 16;
                }
                var text = Child(row, "label", Vector2.zero, new Vector2(80, 16));
                // The text differs from row to row, so labels within a column do not share one
                // string: row 2 reads "第 2 行 score 74".
                text.AddComponent<Label>().Text = "第 " + r + " 行 score " + (r * 37);
            }
        }
        var renderer = new SceneRenderer();
        Input.FeedPointer(new Vector2(640, 360));
        // Steps and builds together, as the measured loop does, so that caches and compiled code
        // are ready for both.
        for (int i = 0; i < warmup; i++) { driver.Step(1f / 60f); renderer.BuildFrame(1280, 720); }
        // The reported number of commands is taken from the last entry that BuildFrame returns.
        int commands = renderer.BuildFrame(1280, 720)[^1].Commands.Count;

        // Collects the garbage of the setup first, so that it is less likely to cause a collection
        // inside the timed loop.
        GC.Collect();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // The same point each frame, the middle of the 1280 × 720 screen, so the pointer is
            // fed without moving.
            Input.FeedPointer(new Vector2(640, 360));
            driver.Step(1f / 60f);
            renderer.BuildFrame(1280, 720);
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Log.ConsoleEnabled = console;
        Console.WriteLine($"ui: headless UI frame, {canvases} canvases, {canvases * rows * perRow} images + {canvases * rows} labels ({commands} draw commands): {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame (target under 2 ms)");
        // Where the time goes: events, layout and rendering apart.
        var router = EventRouter.Current;
        // One list serves all the calls, so its growth is not paid for again on each of them.
        var hits = new List<Engine.Events.UiHit>();
        var t0 = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) router.RaycastAll(new Vector2(640, 360), hits);
        // Read without stopping the watch, which is restarted before the next part. Each part is
        // an average from its own loop, so the parts need not add up to the whole frame.
        double rayMs = t0.Elapsed.TotalMilliseconds / frames;
        t0.Restart();
        for (int i = 0; i < frames; i++) LayoutSystem.RebuildNow();
        double layoutMs = t0.Elapsed.TotalMilliseconds / frames;
        t0.Restart();
        long d0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) renderer.BuildFrame(1280, 720);
        double drawMs = t0.Elapsed.TotalMilliseconds / frames;
        // Taken after the time has been read, so the allocation query does not count in drawMs.
        long drawBytes = GC.GetAllocatedBytesForCurrentThread() - d0;
        t0.Restart();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        // Steps without building a draw list or feeding the pointer, which separates the engine's
        // frame from the renderer's work.
        for (int i = 0; i < frames; i++) driver.Step(1f / 60f);
        double stepMs = t0.Elapsed.TotalMilliseconds / frames;
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        Console.WriteLine($"ui: the frame step alone (events, layout, control updates) {stepMs:F3} ms, {(double)stepBytes / frames:F1} bytes");
        Console.WriteLine($"ui: of which one pointer's hits {rayMs:F3} ms, layout {layoutMs:F3} ms, draw list {drawMs:F3} ms ({(double)drawBytes / frames:F1} bytes)");
        Console.WriteLine($"ui: allocations per unchanged frame: {(double)bytes / frames:F1} bytes (target 0)");
        // Clears the scene this bench filled, after the last figure has been printed.
        World.Reset();
    }

    /// <summary>
    /// Creates a UI object under parent at the given position and size. The cast below relies on
    /// rectTransform: true, and the values are set after parenting because they are relative to the
    /// parent.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return o;
    }
}
