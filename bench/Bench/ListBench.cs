using System.Diagnostics;
using Engine;

/// <summary>Headless frame cost of a looping list of 100,000 items scrolled through its whole length in 1,000 frames.</summary>
public static class ListBench
{
    public static void Run()
    {
        const int count = 100_000, frames = 1_000;
        const float itemHeight = 100, viewHeight = 500;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        var template = new SceneObject("cell", true);
        ((RectTransform)template.Transform).sizeDelta = new Vector2(300, itemHeight);
        template.SetActive(false);
        var oldLoader = SG.ResourceItem.loadAsset;
        SG.ResourceItem.loadAsset = (_, _) => template;

        var view = new SceneObject("list", true);
        ((RectTransform)view.Transform).sizeDelta = new Vector2(300, viewHeight);
        var content = new SceneObject("content", true);
        content.Transform.SetParent(view.Transform, false);
        var list = view.AddComponent<LoopVerticalListView>();
        list.content = (RectTransform)content.Transform;
        list.prefabSource.prefabName = "cell";
        list.totalCount = count;
        list.inertia = false;
        // The scripts name each item by its index; the names are made up front so that only the list's own work is timed.
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = i.ToString();
        long fills = 0;
        list.AddChangeItemListener((rt, i) => { rt.SceneObject.Name = names[i]; fills++; });

        void Pass(int steps)
        {
            float whole = count * itemHeight - viewHeight;
            for (int f = 1; f <= steps; f++)
            {
                // The content is moved by the list's own position each frame, as a drag would.
                float target = whole * f / frames;
                float done = list.itemTypeStart * itemHeight;
                list.content.anchoredPosition = new Vector2(0, target - done);
                driver.Step(1f / 60f);
            }
        }

        list.RefillCells(0);
        Pass(frames);   // fills the pool and compiles the hot paths
        list.RefillCells(0);
        fills = 0;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Pass(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        SG.ResourceItem.loadAsset = oldLoader;

        // The same frames with no list: what the engine's own frame allocates.
        var empty = new HeadlessDriver();
        empty.StepFrames(100);
        long emptyBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) empty.Step(1f / 60f);
        long emptyBytes = GC.GetAllocatedBytesForCurrentThread() - emptyBefore;
        Log.ConsoleEnabled = console;

        Console.WriteLine($"list: {count:N0} items through {frames:N0} frames: {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame (target < 0.5), " +
                          $"{bytes / (double)frames:F1} bytes/frame allocated (target 0), {fills:N0} fills, last index {list.itemTypeEnd - 1}; " +
                          $"an empty frame allocates {emptyBytes / (double)frames:F1} bytes");
    }
}
