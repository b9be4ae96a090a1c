using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Backend;
using HallCore;

/// <summary>
/// A 1,000-character rich-text block with 20 tags and 5 pictures in the default font: parse and
/// lay out (the text setter), and lay out again with the text unchanged (a resize or an atlas rebuild).
/// </summary>
public static class RichTextBench
{
    public static void Run()
    {
        using var fonts = new FontCache();
        var font = fonts.Default;
        if (font == null)
        {
            Console.WriteLine("RichTextBench: skipped (no default font installed)");
            return;
        }
        string data = Directory.CreateTempSubdirectory("hall-bench-richtext").FullName;
        Application.OverridePersistentDataPath(data);
        _ = new HeadlessDriver();
        try
        {
            var b = new ArchiveBuilder();
            byte[] png = PngEncoder.Encode(2, 2, new byte[2 * 2 * 4]);
            for (int i = 0; i < 5; i++) b.Add($"ui/pic{i}.png", AssetKind.Texture, png);
            Tarvix_ResourceManager.AddBundle("bench_rich.u3d", AssetArchive.LoadFromMemory(b.Build(), "bench_rich.u3d"));

            string text = Block();
            var go = new SceneObject("rich", rectTransform: true);
            ((RectTransform)go.Transform).sizeDelta = new Vector2(800, 2000);
            var r = go.AddComponent<RichText>();
            r.DynamicFont = font;
            r.fontSize = 20;
            r.offCharX = 1;
            r.lineHeght = 24;
            r.text = text;     // glyphs drawn into the atlas once
            Console.WriteLine($"RichTextBench: {text.Length} characters, {r.Lines.Count} lines, {r.Lines.Sum(l => l.charDatas.Count)} quads, {r.Lines.Sum(l => l.assetDatas.Count)} pictures");
            Report("parse and lay out (target under 200 µs)", 500, () => r.text = text);
            Report("of which the markup scan", 500, () => RichTextParser.Parse(text, out _, out _, out _, true));
            Report("of which the picture loads", 500, r.PreLoadAsset);
            Report("lay out unchanged text again (target: no allocations)", 2000, r.UpdateLines);
            Scaling(r);
        }
        finally
        {
            Tarvix_ResourceManager.UnloadBundle("bench_rich");
            Application.OverridePersistentDataPath(null);
            Directory.Delete(data, true);
        }
    }

    /// <summary>Chinese and Latin text with 20 tags (colours, sizes, bold, italic, underline, strike, a link, a two-colour gradient) and 5 pictures.</summary>
    static string Block()
    {
        const string filler = "欢迎来到游戏大厅，今天的比赛马上开始。Welcome to the hall, good luck! ";
        var sb = new StringBuilder();
        string[] tags =
        {
            "<color=FF0000FF>红色</color>", "<size=30>大字</size>", "<b>粗体</b>", "<i>斜体</i>", "<u>下划线</u>",
            "<d>删除线</d>", "<url=shop>商城</url>", "<color=FFD040FFFF6040FF>渐变</color>", "<b><i>粗斜</i></b>", "<u><color=00FF00FF>绿线</color></u>",
        };
        int t = 0, p = 0;
        while (sb.Length < 1000)
        {
            sb.Append(filler, 0, 24);
            if (t < tags.Length) sb.Append(tags[t++]);
            else if (p < 5) sb.Append($"<res=bench_rich:ui/pic{p++}.png size=8>");
        }
        return sb.ToString(0, 1000);
    }

    /// <summary>
    /// Unclosed and repeated tags at 16K, 32K and 64K characters: the markup scan and the whole text
    /// setter. Linear work doubles with the text (x2 per step); a rescan from every tag would give x4.
    /// </summary>
    static void Scaling(RichText r)
    {
        int keep = r.maxChars;
        r.maxChars = 1 << 20; // the whole text, not the first characters only
        foreach (string unit in new[] { "<url=", "<res=", "<b>", "<size=", "<" })
        {
            double last = 0;
            var line = new StringBuilder($"RichTextBench: {unit,-7} scan / whole setter by length:");
            foreach (int len in new[] { 16384, 32768, 65536 })
            {
                var sb = new StringBuilder(len + unit.Length);
                while (sb.Length < len) sb.Append(unit);
                string t = sb.ToString(0, len);
                double scan = Time(() => RichTextParser.Parse(t, out _, out _, out _, true));
                double set = Time(() => r.text = t, () => r.text = "");
                line.Append($"  {len / 1024}K {scan:F2} / {set:F2} ms");
                if (last > 0) line.Append($" (x{set / last:F1})");
                last = set;
            }
            Console.WriteLine(line);
        }
        r.maxChars = keep;
    }

    /// <summary>The best of five runs, in milliseconds, each after <paramref name="reset"/>.</summary>
    static double Time(Action step, Action reset = null)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            reset?.Invoke();
            var sw = Stopwatch.StartNew();
            step();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    static void Report(string what, int n, Action step)
    {
        // past the JIT's tiering, so the figures are of optimised code
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) step();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"RichTextBench: {what}: {sw.Elapsed.TotalMilliseconds * 1000 / n:F2} µs each, {bytes / (double)n:F1} bytes allocated each");
    }
}
