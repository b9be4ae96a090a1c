/*
 * Builds a reel slot from code in a headless scene and prints its frame time, allocations and pool
 * growth. Run first wires templates, reel, lines and coins, keeping each group inactive until its
 * fields are assigned, then plays spins through the local function Cycle. The measurements depend
 * on order: a warming cycle, a timed win display, an idle stretch whose bytes are subtracted, then
 * the repeated cycles. The spin callback raises the shared counter finished, which the wait loops
 * poll while stepping the driver.
 */
using System.Diagnostics;
using Engine;
using Engine.UI;

/// <summary>
/// The reel slot headless: a spin, then a 20-line win display with its sparks and a 30-coin run,
/// timed per frame once warm with the bytes it allocates; then 1,000 spin, display and clear cycles,
/// counting the instances the module's pool has made after the first.
/// </summary>
public static class SlotBench
{
    /// <summary>
    /// Cells per column, 3 + 4 + 4 + 4 + 3 = 18 in total, which is also the length of the symbols
    /// array given to SetFinal. Change the two together.
    /// </summary>
    static readonly int[] Rows = { 3, 4, 4, 4, 3 };

    public static void Run()
    {
        // The console setting is saved here and put back before the results are printed, so
        // logging does not count in the timings.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        HallCore.HallRun.Begin();
        // A fixed seed gives the reels the same random sequence on every run, which keeps runs
        // comparable.
        HallCore.HallRun.Current.Reels.Random = new Random(3);

        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        // Makes a template with one Glow child and parks it under the inactive holder, so it
        // serves as a source for copies and is not shown itself. Pass rect as true for those
        // placed as UI.
        SceneObject Template(string name, bool rect = false)
        {
            var t = new SceneObject(name, rect);
            new SceneObject("Glow", rect).Transform.SetParent(t.Transform, false);
            t.Transform.SetParent(holder.Transform, false);
            return t;
        }

        // The manager object stays inactive until both components are on it, then gets one frame
        // before Preload is called.
        var mo = new SceneObject("Manager");
        mo.SetActive(false);
        var spawn = mo.AddComponent<Fenlo_SpawnPool>();
        var manager = mo.AddComponent<Fenlo_GameManager>();
        mo.SetActive(true);
        driver.Step();
        manager.Preload(null);

        var reel = new SceneObject("Reel", true);
        reel.SetActive(false);
        var cols = new Transform[5];
        for (int c = 0; c < 5; c++)
        {
            var col = new SceneObject("Col" + c, true);
            col.Transform.SetParent(reel.Transform, false);
            // Each column has two strips, and Final holds one cell more than Temp: column 0 gets 3
            // and 4 cells, column 1 gets 4 and 5.
            foreach (var (strip, n) in new[] { ("Temp", Rows[c]), ("Final", Rows[c] + 1) })
            {
                var s = new SceneObject(strip, true);
                s.Transform.SetParent(col.Transform, false);
                for (int k = 0; k < n; k++)
                {
                    var cell = new SceneObject("Row" + k, true);
                    cell.AddComponent<RawImage>();
                    cell.Transform.SetParent(s.Transform, false);
                }
            }
            // The roller receives the columns through this array, so index c must stay the
            // column's position from left to right in Rows.
            cols[c] = col.Transform;
        }
        var roller = reel.AddComponent<Fenlo_ItemRoller>();
        roller._colList = cols;
        // One entry per column in this array and the next, so both need five values to match cols.
        roller._recordRollCount = new[] { 4, 6, 8, 10, 12 };
        roller._recordRollSpeed = new[] { 6f, 6f, 6f, 6f, 6f };
        var graphic = reel.AddComponent<Fenlo_ItemGraphic>();
        graphic._textureList = Enumerable.Range(0, 8).Select(i => Texture.FromPixels(120, 120, new byte[120 * 120 * 4], "sym" + i)).ToArray();
        graphic._materialList = Enumerable.Range(0, 5).Select(_ => new UiMaterial()).ToArray();
        graphic._itemEffectPrefab = Enumerable.Range(0, 9).Select(i => Template("Fx" + i)).ToArray();
        graphic._wheelEffectPrefab = Template("Wheel");
        graphic._wheelLockEffectPrefab = Template("Lock");
        graphic._specialEffectList = Enumerable.Range(0, 5).Select(i => new SceneObject("Special" + i)).ToArray();
        // Both delays are in place before the reel is activated, like the other fields of these
        // components.
        graphic._showDelay = 0.05f;
        graphic._showTimeDelta = 0.05f;
        var layout = reel.AddComponent<Fenlo_ItemLayout>();
        layout._xDelta = 150f;
        layout._yDelta = 130f;
        var line = reel.AddComponent<Fenlo_ItemLine>();
        line._parent = reel.Transform;
        line._linePrefab = Template("Segment", true);
        line._particlesPrefab = Template("Spark");
        reel.SetActive(true);

        var fx = new SceneObject("Coins");
        fx.SetActive(false);
        var coins = fx.AddComponent<Fenlo_CoinEffect>();
        var coin = Template("Coin", true);
        coin.AddComponent<RawImage>();
        coin.AddComponent<Fenlo_CoinMotion>();
        coins.coinPrefab = coin;
        coins.baseNode = new SceneObject("Base").Transform;
        coins.aimNode = new SceneObject("Aim").Transform;
        // The aim is set away from the base node, so the coins have a distance to cover.
        coins.aimNode.position = new Vector3(-500, 300, 0);
        fx.SetActive(true);
        driver.Step();

        var symbols = Enumerable.Repeat(3, 18).ToArray();
        var wins = TestPeer.SlotService.Lines.SelectMany(l => l).ToArray();   // all 20 lines win
        var none = Array.Empty<int>();
        int finished = 0;
        // The callback is static and captures finished, so it outlives this method unless it is
        // cleared, as is done after the cycles.
        Fenlo.CallLuaFunc.RollFinish = () => finished++;

        // Plays one whole round: spin, wait for the finish callback, show the win and the coins
        // for displayFrames frames, then clear the effect.
        void Cycle(int displayFrames)
        {
            roller.BeginRoll();
            roller.SetFinal(symbols, wins, none);
            // The goal is relative to the count so far, so Cycle works after any number of spins.
            // The limit of 2,000 steps ends the wait even if the callback never comes.
            int target = finished + 1;
            for (int i = 0; i < 2000 && finished < target; i++) driver.Step();
            graphic.ShowEffect(null);
            coins.ActiveEffect(30, 0.01f, 0.05f, null);
            driver.StepFrames(displayFrames);
            graphic.ClearEffect();
        }

        Cycle(300);   // warm: every template's pool filled
        // The same steps as Cycle written out, because the measurement has to fall between showing
        // the effect and clearing it. The warming cycle brought finished to 1, so this wait ends
        // when it reaches 2.
        roller.BeginRoll();
        roller.SetFinal(symbols, wins, none);
        for (int i = 0; i < 2000 && finished < 2; i++) driver.Step();
        graphic.ShowEffect(null);
        coins.ActiveEffect(30, 0.01f, 0.05f, null);
        // These 120 frames let the display get under way before the counters start.
        driver.StepFrames(120);
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        driver.StepFrames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Read before ClearEffect, so the counts describe the display that was timed.
        int lines = line._lineList.Count, sparks = line._particlesList.Count;
        graphic.ClearEffect();
        // the engine's own frame with the reels idle, to tell the display's bytes from the frame's
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        driver.StepFrames(frames);
        // Subtracted from the display's figure in the report: 1,200 bytes over 600 frames is 2.0
        // per frame, and with an idle 0.5 the line prints 1.5.
        double idle = (double)(GC.GetAllocatedBytesForCurrentThread() - idleBefore) / frames;

        // Sums the instances over the pools at the moment of the call, so the difference between
        // two calls is what was made in between.
        int Made() => spawn.prefabPools.Values.Sum(p => p.totalCount);
        Cycle(120);
        int madeAfterFirst = Made();
        var swCycles = Stopwatch.StartNew();
        // The shorter display of 60 frames keeps a thousand rounds affordable. Any growth of the
        // pools here shows up in the second Made.
        for (int i = 0; i < 1000; i++) Cycle(60);
        swCycles.Stop();
        int madeAfter = Made();
        Fenlo.CallLuaFunc.RollFinish = null;
        Log.ConsoleEnabled = console;

        Console.WriteLine($"slot: a {lines}-line win display with {sparks} sparks and 30 coins, {frames} frames: {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame (target under 0.3), {(double)bytes / frames - idle:F1} bytes/frame over the idle frame's {idle:F1} (target 0)");
        Console.WriteLine($"slot: 1000 spin, display and clear cycles: {swCycles.Elapsed.TotalMilliseconds / 1000:F1} ms/cycle, {madeAfter - madeAfterFirst} pooled instances made after the first (target 0; {madeAfterFirst} in all)");
        World.Reset();
    }
}
