using System.Diagnostics;
using Engine;

namespace Engine.Tests;

[Collection("engine world")]   // timed: not beside the parallel tests
public class FramePacerTests
{
    /// <summary>
    /// 300 paced frames with some work in each keep the rate within 5%. A loaded machine can stall
    /// the thread past a whole period now and then, which restarts the schedule: such frames are
    /// the machine's, not the pacer's, and are left out of the rate (at most a tenth of them). A
    /// pacer that did not wait, or overslept, is off by far more.
    /// </summary>
    [Fact]
    public void Pacing_holds_the_target_rate_over_300_frames_within_5_percent()
    {
        const int fps = 60, frames = 300;
        double period = 1.0 / fps, rate = 0;
        int stalled = 0;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var pacer = new FramePacer();
            pacer.Wait(fps);   // the schedule starts at the end of this frame
            long last = Stopwatch.GetTimestamp();
            double kept = 0;
            int counted = 0;
            stalled = 0;
            for (int i = 0; i < frames; i++)
            {
                var work = Stopwatch.StartNew();
                while (work.Elapsed.TotalMilliseconds < (i % 3) * 3) Thread.SpinWait(32);   // 0, 3 or 6 ms of a 16.7 ms frame
                pacer.Wait(fps);
                long now = Stopwatch.GetTimestamp();
                double seconds = (now - last) / (double)Stopwatch.Frequency;
                last = now;
                if (seconds > 2 * period) stalled++;
                else
                {
                    kept += seconds;
                    counted++;
                }
            }
            rate = counted / kept;
            if (stalled <= frames / 10 && Math.Abs(rate - fps) <= 0.05 * fps) return;
        }
        Assert.Fail($"{frames} frames at {fps} fps ran at {rate:F1} fps ({stalled} frames stalled by the machine)");
    }

    [Fact]
    public void No_rate_does_not_wait_and_a_late_frame_restarts_the_schedule()
    {
        var pacer = new FramePacer();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++) pacer.Wait(0);
        pacer.Wait(-1);
        Assert.True(clock.ElapsedMilliseconds < 500, "an unpaced frame waited");

        pacer.Wait(20);                  // schedule starts: the next frame ends 50 ms on
        Thread.Sleep(200);               // four periods late
        clock.Restart();
        pacer.Wait(20);                  // no catching up by running frames back to back...
        pacer.Wait(20);                  // ...and the next one waits a whole period again
        Assert.InRange(clock.ElapsedMilliseconds, 40, 1000);
    }
}
