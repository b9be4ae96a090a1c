/*
 * Checks a log repeat filter against a clock that the tests move by hand. The caller hands each
 * text to Pass, writes the returned summary if there is one, then the text itself if it passed.
 * The first test compares the whole written output, and the second measures the bytes allocated on
 * the thread for a run of new texts and for a run of repeats.
 */
namespace Engine.Tests;

public class RepeatFilterTests
{
    [Fact]
    public void A_text_repeated_every_frame_is_written_once_then_as_a_count()
    {
        long now = 0;
        var filter = new RepeatFilter(() => now);
        var written = new List<string>();
        void Write(string text)
        {
            // One call can return both a summary and a pass, when a quiet spell ends; the old
            // count then has to stand above the new text.
            bool pass = filter.Pass(text, out string summary);
            if (summary != null) written.Add(summary);
            if (pass) written.Add(text);
        }

        const string block = "beat failed\nstack traceback:\n\tmain.lua:3";
        for (int frame = 0; frame < 150; frame++, now += 33)
        {
            Write(block);
            Write("other");   // interleaved texts are each counted on their own
        }
        Assert.Equal(new[]
        {
            block, "other",
            "beat failed (repeated 10 times)", "other (repeated 10 times)",
            "beat failed (repeated 100 times)", "other (repeated 100 times)",
        }, written);

        // after a quiet spell the untold count goes out, then the text in full again
        written.Clear();
        // The last call came at 149 * 33 = 4917 ms and the next comes at 10950. The first of the
        // 150 calls was written in full, which leaves 149 repeats to tell.
        now += 6000;
        Write(block);
        Write(block);
        Assert.Equal(new[] { "beat failed (repeated 149 times)", block }, written);
    }

    [Fact]
    public void New_texts_cost_nothing_once_the_remembered_slots_fit_them_and_are_still_told_apart()
    {
        long now = 0;
        var filter = new RepeatFilter(() => now);
        char[] line = "0000\t[Log]server: Connection failed".ToCharArray();
        int passed = 0;
        void Stamp(int i)
        {
            // Overwrites the four leading digits in place, so the test allocates no string of its
            // own.
            i.TryFormat(line, out _, "D4", System.Globalization.CultureInfo.InvariantCulture);
            if (filter.Pass(line, out string summary) && summary == null) passed++;
        }
        for (int i = 0; i < 20; i++) Stamp(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 20; i < 120; i++, now += 33) Stamp(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(120, passed);
        // a text still remembered is a repeat; its count lines come in the filter's own buffer
        Stamp(119);
        Assert.Equal(120, passed);
        // Both strings are built before the byte count is taken again. Replace touches only the
        // count, because the stamp 0119 holds no "10".
        string ten = "0119\t[Log]server: Connection failed (repeated 10 times)", hundred = ten.Replace("10", "100");
        int tens = 0, hundreds = 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++, now += 33)
        {
            Assert.False(filter.Pass(line, out ReadOnlySpan<char> count));
            if (count.SequenceEqual(ten)) tens++;
            if (count.SequenceEqual(hundred)) hundreds++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((1, 1), (tens, hundreds));
    }
}
