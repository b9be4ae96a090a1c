using System.Diagnostics;
using Engine;

/// <summary>
/// Headless frame cost of squeezing a card: the sample's card model (art/card.glb, 24 × 32 vertices a
/// side on its hinges) made into its eight variants, a finger dragging up and down the card every
/// frame, so that the squeeze forces the animator's normalised time and the card is skinned again
/// each frame. The finger never reaches the turn.
/// </summary>
public static class SqueezeBench
{
    public static void Run()
    {
        const int frames = 2_000;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        HallCore.HallRun.Begin();
        Screen.SetSize(1000, 800);
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "art", "card.glb"));
        var table = new SceneObject("table");
        var card = BJL_PokerCard.Build(Model.Read(bytes, "card.glb"), table.Transform, 1);
        BJL_RubPoker active = null;
        for (int i = 0; i < 8; i++)
        {
            var v = card.Transform.GetChild(i).SceneObject.GetComponent<BJL_RubPoker>();
            (v.leftRate, v.rightRate, v.downRate, v.upRate) = (0.4f, 0.6f, 0.3f, 0.7f);
            v.isStartRub = true;
            if (i == 0) active = v;
        }
        var skin = active.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>();
        driver.Step();
        Input.FeedTouchDown(0, new Vector2(500, 250));
        driver.Step();

        var times = new double[frames];
        float Finger(int f) => 250 + 200 * (0.5f - 0.5f * MathF.Cos(f * 0.05f));   // 250 to 450: 3 % to 66 % of the card
        void Pass()
        {
            for (int f = 0; f < frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Input.FeedTouchMove(0, new Vector2(500, Finger(f) + (f & 1) * 0.01f));
                driver.Step(1f / 60f);
                times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }

        Pass();   // compiles the hot paths
        int version = skin.BakedMesh.Version;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Pass();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int skinned = skin.BakedMesh.Version - version;
        float at = active.animator.GetCurrentStateInfo(0).NormalizedTime;
        Input.FeedTouchUp(0, new Vector2(500, 250));
        driver.Step();
        Log.ConsoleEnabled = console;
        Array.Sort(times);
        Console.WriteLine($"squeeze: a {skin.SharedMesh.VertexCount}-vertex skinned card, the finger moving every frame for {frames:N0} frames: " +
                          $"{sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame (target < 0.2), median {times[frames / 2]:F3}, 99th percentile {times[frames * 99 / 100]:F3} ms, " +
                          $"{allocated / (double)frames:F1} bytes/frame allocated (target 0); skinned {skinned:N0} times, turned {active.isTurned}, last time {at:F3}");
    }
}
