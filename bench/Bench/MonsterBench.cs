/*
 * Times a frame made of coordinate conversions, one path length and a driver step that advances a
 * thousand endless path tweens. Run builds the scene, warms up and times the local function Frame
 * as a whole, then repeats each of its three parts alone to show where the time goes. The parts
 * are measured in passes of their own, so their sum only approximates the whole. Every pass works
 * on the same path and the same running tweens.
 */
using System.Diagnostics;
using Engine;
using Engine.Tweening;

/// <summary>
/// Headless frame cost of the monster games' toolbox: per frame 10,000 scene/UI conversions, the length
/// of a 100-point spline and 1,000 Catmull-Rom path tweens running with look-ahead.
/// </summary>
public static class MonsterBench
{
    public static void Run()
    {
        const int conversions = 10_000, pathTweens = 1_000, pathPoints = 100, warmup = 300, frames = 300;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        HallCore.HallRun.Begin();
        Tweens.ResetDefaults();
        var driver = new HeadlessDriver();

        // the game's hierarchy with its host, started
        var host = HallCore.MonsterHierarchy.Build();
        driver.Step(1f / 60f);
        host.m_mainCamera.Transform.position = new Vector3(0, 5, -20);

        var path = new Vector3[pathPoints];
        // The points weave between x = -10 and 10 while z climbs by 0.5 a point, ending at 49.5.
        for (int i = 0; i < pathPoints; i++) path[i] = new Vector3(MathF.Cos(i * 0.3f) * 10f, 0f, i * 0.5f);
        var loop = new[] { new Vector3(5, 0, 0), new Vector3(5, 0, 5), new Vector3(0, 0, 5) };
        for (int i = 0; i < pathTweens; i++)
        {
            var t = new SceneObject("walker" + i).Transform;
            t.position = new Vector3(0, 0, i * 0.01f);
            // Durations cycle through 2, 2.3, 2.6, 2.9 and 3.2 (i = 7 gives 2.6), so the walkers
            // don't all finish a lap on the same frame. The endless loops keep all of them running
            // through the warm-up and every pass.
            Tweens.Path(t, loop, 2f + (i % 5) * 0.3f, PathType.CatmullRom, PathMode.Full3D)
                .SetClosed().SetLookAhead(0.05f).SetLoops(-1).SetEase(Ease.Linear);
        }

        // Collects the results so that the calls can't be optimised away as unused.
        float sink = 0f;
        void Frame()
        {
            for (int i = 0; i < conversions; i++)
            {
                // x runs from 0 to 9.9 and z from 0 to 36; i = 250 gives (5, 0, 28). As 100 and 37
                // share no factor, a point recurs only after 3,700 conversions.
                var p = new Vector3(i % 100 * 0.1f, 0f, i % 37);
                var u = DGS_Util.GetUIPosByScenePos(p);
                sink += DGS_Util.GetScenePosByUIPos(u).x;
            }
            sink += DGS_Util.GetPathLength(path);
            driver.Step(1f / 60f);
        }

        // The first frames also pay for compilation and first-time allocations, which would
        // distort the averages.
        for (int i = 0; i < warmup; i++) Frame();
        var sw = new Stopwatch();                     // made before the count: the stopwatch is no frame's allocation
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // each part alone
        var part = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
            for (int i = 0; i < conversions; i++)
            {
                var p = new Vector3(i % 100 * 0.1f, 0f, i % 37);
                sink += DGS_Util.GetScenePosByUIPos(DGS_Util.GetUIPosByScenePos(p)).x;
            }
        double usConv = part.Elapsed.TotalMilliseconds * 1000 / frames;
        // the quickest single frame of conversions: on a loaded machine the mean mostly measures the others
        double bestConv = double.MaxValue;
        // Each frame is timed separately and the smallest time kept; starting from MaxValue lets
        // the first one replace it.
        for (int f = 0; f < frames; f++)
        {
            part.Restart();
            for (int i = 0; i < conversions; i++)
            {
                var p = new Vector3(i % 100 * 0.1f, 0f, i % 37);
                sink += DGS_Util.GetScenePosByUIPos(DGS_Util.GetUIPosByScenePos(p)).x;
            }
            bestConv = Math.Min(bestConv, part.Elapsed.TotalMilliseconds * 1000);
        }
        part.Restart();
        for (int f = 0; f < frames; f++) sink += DGS_Util.GetPathLength(path);
        double usLength = part.Elapsed.TotalMilliseconds * 1000 / frames;
        part.Restart();
        // This is a whole driver step, so the figure covers the hierarchy built above as well as
        // the tweens.
        for (int f = 0; f < frames; f++) driver.Step(1f / 60f);
        double usTweens = part.Elapsed.TotalMilliseconds * 1000 / frames;
        Log.ConsoleEnabled = console;

        double us = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        // NaN survives addition, so a single bad conversion or length in any pass still shows
        // here.
        Console.WriteLine($"monster: {conversions} scene/UI conversions + a {pathPoints}-point path length + {pathTweens} looping path tweens, headless: {us:F1} us/frame (target under 1000){(float.IsNaN(sink) ? " (NaN)" : "")}");
        Console.WriteLine($"monster: of which conversions {usConv:F1} us (quickest frame {bestConv:F1} us), path length {usLength:F1} us, frame with the path tweens {usTweens:F1} us");
        Console.WriteLine($"monster: allocations per frame: {(double)bytes / frames:F1} bytes (target 0)");
        // The tweens loop without end, so they are stopped explicitly, while the walkers they move
        // still exist.
        Tweens.KillAll();
        World.Reset();
    }
}
