/*
 * Scrolls a recycling vertical list through a thousand table cells in a headless scene and prints
 * time per frame, allocations and the number of fills. Run builds the cell template, makes the
 * list's loader return it, and starts the list with a callback that counts fills. The local
 * function Pass moves the content, steps the driver and lets Redraw show the chart results again.
 * It runs twice, first to warm up and then to be measured, with the list returned to its start in
 * between.
 */
using System.Diagnostics;
using Engine;

/// <summary>
/// Headless frame cost of the baccarat lobby's table list: 1,000 tables, each cell with its road
/// chart of 54 × 3 results, scrolled through the whole list in 1,000 frames; every fill names the
/// cell, sets its number and hides the 162 results, which the bench shows again after each frame,
/// as the scripts drawing the road would.
/// </summary>
public static class TableBench
{
    public static void Run()
    {
        const int count = 1_000, frames = 1_000;
        const float itemHeight = 100, viewHeight = 500;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        HallCore.HallRun.Begin();

        var template = new SceneObject("table", true);
        ((RectTransform)template.Transform).sizeDelta = new Vector2(300, itemHeight);
        template.AddComponent<BJL_ScrollTableIndexCallback>();
        // The names and nesting below have to match the paths used to look the parts up, such as
        // Node/chartGroup in Redraw.
        var node = Child(template, "Node");
        Child(node, "number");
        Child(node, "tableId").AddComponent<Label>();
        var chart = Child(node, "chartGroup");
        // Columns and results are numbered from 1, and their counts come from the callback class,
        // so the template follows its constants.
        for (int c = 1; c <= BJL_ScrollTableIndexCallback.ChartColumns; c++)
        {
            var col = Child(chart, "Node" + c);
            for (int r = 1; r <= BJL_ScrollTableIndexCallback.ChartRows; r++) Child(col, "result" + r);
        }
        template.SetActive(false);
        // The loader is static and shared, so the old one is kept and put back once the passes are
        // done.
        var oldLoader = SG.ResourceItem.loadAsset;
        SG.ResourceItem.loadAsset = (_, _) => template;

        var view = new SceneObject("list", true);
        view.SetActive(false);
        ((RectTransform)view.Transform).sizeDelta = new Vector2(300, viewHeight);
        var list = view.AddComponent<SG_BJL.BJL_LoopVerticalListView>();
        list.content = (RectTransform)Child(view, "content").Transform;
        list.prefabName = "table";
        // With inertia off, the list moves only by the positions that Pass assigns.
        list.inertia = false;
        var start = view.AddComponent<SG_BJL.BJL_InitOnStart>();
        start.totalCount = count;
        long fills = 0;
        start.callback = () => fills++;
        view.SetActive(true);
        driver.Step();

        // the results of every live cell, shown again after each frame
        void Redraw()
        {
            var content = list.content;
            for (int i = 0; i < content.childCount; i++)
            {
                // Looks the chart up by path in each live cell. Redraw's own cost is part of the
                // timed frame, since Pass takes the time after it.
                var g = content.GetChild(i).Find("Node/chartGroup");
                for (int c = 0; c < g.childCount; c++)
                {
                    var col = g.GetChild(c);
                    for (int r = 0; r < col.childCount; r++) col.GetChild(r).SceneObject.SetActive(true);
                }
            }
        }

        var times = new double[frames];
        void Pass()
        {
            // The distance from the first view to the last: 1,000 × 100 - 500 = 99,500 units, so
            // each frame scrolls 99.5, just under one cell.
            float whole = count * itemHeight - viewHeight;
            for (int f = 1; f <= frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                float target = whole * f / frames;
                // The content holds only the live cells, so its position is measured from the
                // first of them. In frame 11 the target is 1,094.5, and with itemTypeStart at 10
                // the content is put at 94.5.
                list.content.anchoredPosition = new Vector2(0, target - list.itemTypeStart * itemHeight);
                driver.Step(1f / 60f);
                Redraw();
                times[f - 1] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }

        Pass();   // fills the pool and compiles the hot paths
        // Goes back to the first table so that the second pass covers the same distance. The
        // counter is zeroed afterwards, which leaves this refill out of the reported fills.
        list.RefillCells(0);
        fills = 0;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Pass();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        SG.ResourceItem.loadAsset = oldLoader;
        Log.ConsoleEnabled = console;
        // Sorting allows percentiles to be read by index: 500 for the median and 990 for the 99th.
        // The array holds the second pass only, which overwrote the first.
        Array.Sort(times);

        Console.WriteLine($"tables: {count:N0} tables through {frames:N0} frames, {fills:N0} fills of 162 chart objects each: " +
                          $"{sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame (target < 0.5), median {times[frames / 2]:F3}, 99th percentile {times[frames * 99 / 100]:F3} ms, " +
                          $"{bytes / (double)frames:F1} bytes/frame allocated (the cells' names and numbers); last table {list.itemTypeEnd}");
    }

    /// <summary>
    /// Creates a named UI object under parent. The template depends on these names, and the casts
    /// to RectTransform on the second constructor argument being true.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, true);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
