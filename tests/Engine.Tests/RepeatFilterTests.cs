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
        now += 6000;
        Write(block);
        Write(block);
        Assert.Equal(new[] { "beat failed (repeated 149 times)", block }, written);
    }
}
