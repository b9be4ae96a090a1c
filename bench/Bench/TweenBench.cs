/*
 * Runs thousands of endless float tweens and sequences in a headless scene and prints time and
 * bytes per frame, then the bytes allocated by creating one tween. Run gives each running tween
 * its own Box, so the setters write to separate objects. The creation test instead uses the static
 * field and its two cached delegates, so that closures do not count. Each measurement follows a
 * warm-up of the same work.
 */
using System.Diagnostics;
using Engine;
using Engine.Tweening;

/// <summary>Headless frame cost of the tweening library: many float tweens and sequences running at once.</summary>
public static class TweenBench
{
    /// <summary>
    /// A class, so that the getter and setter of a tween reach the same value on the heap.
    /// </summary>
    sealed class Box { public float v; }

    static float shared;
    /// <summary>
    /// Kept in static fields and capturing nothing, so the creation loop passes existing delegates
    /// and measures the library's own allocations.
    /// </summary>
    static readonly Engine.Tweening.ValueGetter<float> get = static () => shared;
    static readonly Engine.Tweening.ValueSetter<float> set = static v => shared = v;

    public static void Run()
    {
        const int tweens = 10_000, sequences = 1_000, warmup = 600, frames = 600;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Tweens.ResetDefaults();
        var driver = new HeadlessDriver();

        // One box for each plain tween and two for each sequence: 10,000 + 2 × 1,000 = 12,000.
        var boxes = new Box[tweens + sequences * 2];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = new Box();
        for (int i = 0; i < tweens; i++)
        {
            // Declared inside the loop, so each pair of lambdas captures its own box and not a
            // shared variable.
            var b = boxes[i];
            // Durations cycle through seven values from 0.5 to 1.1 s and eases through the numbers
            // 1 to 35, so the load is mixed. Endless loops keep the number of running tweens
            // constant while measuring.
            Tweens.To(() => b.v, v => b.v = v, 1f, 0.5f + (i % 7) * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase((Ease)(1 + i % 35));
        }
        for (int i = 0; i < sequences; i++)
        {
            // Sequence boxes follow those of the plain tweens: sequence 0 uses 10,000 and 10,001,
            // the last one 11,998 and 11,999.
            var a = boxes[tweens + 2 * i];
            var c = boxes[tweens + 2 * i + 1];
            // The joined tween runs beside the first, and 0.1 s of delay plus 0.3 s ends with it
            // at 0.4 s. The interval then brings one loop to 0.5 s.
            Tweens.Sequence()
                .Append(Tweens.To(() => a.v, v => a.v = v, 1f, 0.4f))
                .Join(Tweens.To(() => c.v, v => c.v = v, 2f, 0.3f).SetDelay(0.1f))
                .AppendInterval(0.1f)
                .AppendCallback(static () => { })
                .SetLoops(-1, (i & 1) == 0 ? LoopType.Restart : LoopType.Yoyo);
        }
        // Long enough for the runtime to finish compiling the hot paths, which allocates once.
        driver.StepFrames(warmup);

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) driver.Step(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;


        // The same frames with no tweens: what the engine's own frame costs.
        var empty = new HeadlessDriver();
        empty.StepFrames(warmup);
        var swEmpty = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) empty.Step(1f / 60f);
        swEmpty.Stop();

        // Creating tweens: bytes per creation with shared delegates, the library's list already grown.
        const int made = 20_000;
        // A first batch of the same size grows the library's storage. It is killed and a frame is
        // stepped before the second batch is measured.
        for (int i = 0; i < made; i++) Tweens.To(get, set, 1f, 1f);
        Tweens.KillAll();
        empty.Step(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < made; i++) Tweens.To(get, set, 1f, 1f);
        // Whole-number division drops the fraction, so an average of 100.5 bytes prints as 100.
        long perTween = (GC.GetAllocatedBytesForCurrentThread() - before) / made;
        Tweens.KillAll();
        Log.ConsoleEnabled = console;

        // Milliseconds to microseconds per frame: 300 ms over 600 frames gives 500.
        double us = sw.Elapsed.TotalMilliseconds * 1000 / frames, usEmpty = swEmpty.Elapsed.TotalMilliseconds * 1000 / frames;
        Console.WriteLine($"tween: {tweens} float tweens and {sequences} sequences of two (endless loops), headless: {us:F1} us/frame (target under 1000), of which the engine's empty frame {usEmpty:F1}");
        Console.WriteLine($"tween: allocations per frame: {(double)bytes / frames:F1} bytes (target 0)");
        Console.WriteLine($"tween: creating a float tween allocates {perTween} bytes: one tween object (target: at most one object)");
        World.Reset();
    }
}
