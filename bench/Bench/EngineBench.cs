/*
 * Steps a scene of 10,000 updating components under one root through a headless driver, first
 * untimed, then timed with this thread's allocated bytes, and prints both figures per frame.
 */
using System.Diagnostics;
using Engine;

/// <summary>Headless frame cost of the engine core: many scene objects with one updating component each.</summary>
public static class EngineBench
{
    sealed class Mover : Behaviour
    {
        float phase;
        protected override void OnUpdate() => phase += Time.DeltaTime;
    }

    public static void Run()
    {
        const int objects = 10_000, warmup = 60, frames = 600;
        bool console = Log.ConsoleEnabled;
        // Console logging would be timed too.
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        var root = new SceneObject("bench");
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject("o" + i);
            o.Transform.SetParent(root.Transform, false);
            o.AddComponent<Mover>();
        }
        // Sixty untimed frames keep first-update and first-call costs out of both figures.
        driver.StepFrames(warmup);

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) driver.Step(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Log.ConsoleEnabled = console;

        Console.WriteLine($"engine: headless frame, {objects} objects with one updating component: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame");
        // The cast keeps fractions: 300 bytes over 600 frames prints 0.5, where integer division
        // would print 0.
        Console.WriteLine($"engine: allocations per frame: {(double)bytes / frames:F1} bytes (target 0)");
        World.Reset();
    }
}
