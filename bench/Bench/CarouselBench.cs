using System.Diagnostics;
using Engine;
using Engine.Events;

/// <summary>
/// The monster game's carousel headless: 50 items with images, dragged back and forth by one drag event every
/// frame (each moves, scales, fades and wraps the items, and the late frame re-sorts their drawing order), timed
/// per frame once warm, with the bytes it allocates over the idle frame's.
/// </summary>
public static class CarouselBench
{
    public static void Run()
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        HallCore.HallRun.Begin();

        var root = new SceneObject("Flow", true);
        var content = new SceneObject("Content", true);
        content.Transform.SetParent(root.Transform, false);
        for (int i = 0; i < 50; i++)
        {
            var item = new SceneObject("Item", true);
            item.Transform.SetParent(content.Transform, false);
            item.AddComponent<Image>();
            item.AddComponent<DGS_ScrollFlowItem>().img = item.GetComponent<Image>();
        }
        var flow = root.AddComponent<DGS_ScrollFlow>();
        flow.Rect = (RectTransform)content.Transform;
        flow.PositionCurve = AnimationCurve.Linear(0, -1, 1, 1);
        flow.ScaleCurve = new AnimationCurve(new Keyframe(0.1f, 0), new Keyframe(0.5f, 1), new Keyframe(0.9f, 0));
        flow.AlphaCurve = new AnimationCurve(new Keyframe(0.1f, 0), new Keyframe(0.3f, 1), new Keyframe(0.7f, 1), new Keyframe(0.9f, 0));
        flow.width = 600f;
        driver.Step();
        flow.Refresh();

        var e = new PointerEvent { position = new Vector2(640, 400) };
        flow.OnBeginDrag(e);
        int frame = 0;
        void Drag()
        {
            // 40 frames one way, 40 back: items wrap at both ends
            float dx = (frame++ / 40 % 2 == 0) ? 30f : -30f;
            e.delta = new Vector2(dx, 0);
            e.position += e.delta;
            flow.OnDrag(e);
            driver.Step();
        }

        for (int i = 0; i < 400; i++) Drag();   // warm
        const int frames = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Drag();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        flow.OnEndDrag(e);
        for (int i = 0; i < 120 && flow.animation; i++) driver.Step();
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        var swIdle = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) driver.Step();
        swIdle.Stop();
        double idle = (double)(GC.GetAllocatedBytesForCurrentThread() - idleBefore) / frames;
        Log.ConsoleEnabled = console;

        double ms = (sw.Elapsed.TotalMilliseconds - swIdle.Elapsed.TotalMilliseconds) / frames;
        Console.WriteLine($"carousel: 50 items dragged every frame, {frames} frames: {ms:F4} ms/frame over the idle frame (target under 0.1), {(double)bytes / frames - idle:F1} bytes/frame over the idle frame's {idle:F1} (target 0)");
        World.Reset();
    }
}
