/*
 * Checks that HallRun.Begin ends the run before it, which disposes the parts that run owns, with
 * each Part noting its end in a shared journal.
 */
using Engine;
using HallCore;

namespace Hall.Tests;

public class HallRunTests
{
    sealed class Part(string name, List<string> journal, bool fails = false) : IDisposable
    {
        public void Dispose()
        {
            // Noted before the throw, so a failing part still appears in the journal.
            journal.Add(name);
            if (fails) throw new InvalidOperationException(name + " would not stop");
        }
    }

    [Fact]
    public void Ending_a_run_ends_its_parts_last_taken_first_once_and_a_failing_part_does_not_stop_the_rest()
    {
        var journal = new List<string>();
        var errors = new List<string>();
        LogHandler spy = (m, s, l) => { if (l == LogLevel.Error && m.StartsWith("hall run:")) errors.Add(m); };
        Log.MessageLogged += spy;
        try
        {
            var run = HallRun.Begin();
            run.Own(new Part("loop", journal));
            run.Own(new Part("timer", journal, fails: true));
            var gone = run.Own(new Part("job", journal));
            run.Disown(gone);
            run.Own(new Part("queue", journal));
            var next = HallRun.Begin();
            // Taken were loop, timer, job and queue. Without the disowned job, the reverse order
            // is queue, timer, loop, and loop is reached although timer threw.
            Assert.Equal(new[] { "queue", "timer", "loop" }, journal);
            Assert.Single(errors);
            Assert.Contains("timer would not stop", errors[0]);
            Assert.True(run.IsEnded);
            Assert.Same(next, HallRun.Current);
            run.Dispose();                       // a second end does nothing
            Assert.Equal(3, journal.Count);
            // The run has already ended, so no later end would dispose this part.
            run.Own(new Part("late", journal));   // taken after the end: ended at once
            Assert.Equal("late", journal[^1]);
        }
        finally { Log.MessageLogged -= spy; }
    }
}
