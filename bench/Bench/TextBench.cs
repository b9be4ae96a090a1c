/*
 * Times a text generator on a Chinese paragraph and on long runs of unclosed markup. Run lays the
 * paragraph out once cold, then passes repeated layouts to Report, which warms, times and prints
 * them. Invalidate decides what is measured: with it the layout is done again, without it the
 * generator meets unchanged input. The markup part has its own loop, because it compares the best
 * times at growing lengths.
 */
using System.Diagnostics;
using Engine;
using Engine.Backend;

/// <summary>Laying out a 200-character Chinese paragraph in the default font: cold, again, and unchanged.</summary>
public static class TextBench
{
    public static void Run()
    {
        using var fonts = new FontCache();
        var font = fonts.Default;
        if (font == null)
        {
            Console.WriteLine("TextBench: skipped (no default font installed)");
            return;
        }
        const string sentence = "欢迎来到游戏大厅，今天的比赛马上开始。请选择你喜欢的游戏：斗地主、捕鱼达人、水果老虎机或百家乐！";
        string text = "";
        while (text.Length < 200) text += sentence;
        // The sentence has 48 characters, so the loop stops at five copies, 240 characters, and
        // this cuts them to exactly 200.
        text = text[..200];
        var settings = TextSettings.Default(font, 20);
        settings.Extents = new Vector2(400, 600);
        settings.Alignment = TextAlignment.UpperLeft;
        var g = new TextGenerator();

        // Only this first call is timed cold, so it has no warm-up and also carries the cost of
        // code that runs for the first time.
        var sw = Stopwatch.StartNew();
        g.Populate(text, settings);
        sw.Stop();
        Console.WriteLine($"TextBench: 200 CJK characters, first layout (glyphs drawn into the atlas): {sw.Elapsed.TotalMilliseconds:F2} ms, {g.Lines.Count} lines, {g.VertexCount / 4} quads");

        Report("layout again (warm atlas)", 2000, () => { g.Invalidate(); g.Populate(text, settings); });
        var fit = settings;
        fit.BestFit = true;
        fit.MinSize = 10;
        fit.MaxSize = 40;
        fit.Extents = new Vector2(400, 300);
        // Needed before Report, because the label reads FontSizeUsed and is put together before
        // any of the timed steps run.
        g.Populate(text, fit);
        Report($"best fit 10..40 in 400x300 (size {g.FontSizeUsed})", 500, () => { g.Invalidate(); g.Populate(text, fit); });
        // No Invalidate here, so this measures a repeated call with the same text and settings.
        // The call is expected to be short, hence the high count.
        Report("unchanged text and settings", 100000, () => g.Populate(text, fit));

        // Unclosed and repeated markup at 16K, 32K and 64K characters: linear work doubles (x2 per
        // step); looking for every tag's end through the rest of the text gives x4.
        var rich = TextSettings.Default(font, 20);
        rich.RichText = true;
        rich.Extents = new Vector2(4000, 100000);
        foreach (string unit in new[] { "<", "<b", "<b>", "<size=", "<color=" })
        {
            // past the JIT's tiering first, so the figures are of optimised code
            string warm = string.Concat(Enumerable.Repeat(unit, 4096 / unit.Length));
            for (int i = 0; i < 200; i++) { g.Invalidate(); g.Populate(new string(warm.AsSpan()), rich); }
            double last = 0;
            var line = new System.Text.StringBuilder($"TextBench: {unit,-8} rich layout by length:");
            foreach (int len in new[] { 16384, 32768, 65536 })
            {
                // The loop can overshoot by less than one unit, which the extra capacity covers.
                // For <color= it reaches 2,341 × 7 = 16,387 characters, and the cut to 16,384
                // leaves the last tag incomplete.
                var sb = new System.Text.StringBuilder(len + unit.Length);
                while (sb.Length < len) sb.Append(unit);
                string t = sb.ToString(0, len);
                // The quickest of five runs is kept, since other work on the machine can only make
                // a run slower.
                double best = double.MaxValue;
                for (int i = 0; i < 5; i++)
                {
                    string fresh = new(t.AsSpan()); // a new string: the markup is read again, not taken from the last layout
                    g.Invalidate();
                    var w = Stopwatch.StartNew();
                    g.Populate(fresh, rich);
                    best = Math.Min(best, w.Elapsed.TotalMilliseconds);
                }
                line.Append($"  {len / 1024}K {best:F2} ms");
                // The ratio needs an earlier length, so the first prints none. Going from 0.50 ms
                // to 1.10 ms prints x2.2.
                if (last > 0) line.Append($" (x{best / last:F1})");
                last = best;
            }
            Console.WriteLine(line);
        }
    }

    /// <summary>
    /// Runs step 20 times unmeasured, then n times measured, and prints averages: 30 ms over 2,000
    /// runs is 15.00 µs each. The delegate call is included in the time.
    /// </summary>
    static void Report(string what, int n, Action step)
    {
        for (int i = 0; i < 20; i++) step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) step();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"TextBench: {what}: {sw.Elapsed.TotalMilliseconds * 1000 / n:F2} µs each, {bytes / (double)n:F1} bytes allocated each");
    }
}
