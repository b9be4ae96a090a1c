using System.Diagnostics;
using Engine;

namespace Engine.Tests;

public class FramePacerTests
{
    /// <summary>
    /// 300 paced frames with some work in each last 300 periods within 5%. A loaded machine can
    /// stall one run now and then (a stall longer than a period restarts the schedule), so a
    /// second run decides.
    /// </summary>
    [Fact]
    public void Pacing_holds_the_target_rate_over_300_frames_within_5_percent()
    {
        const int fps = 100, frames = 300;
        double seconds = 0;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var pacer = new FramePacer();
            pacer.Wait(fps);   // the schedule starts at the end of this frame
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                var work = Stopwatch.StartNew();
                while (work.Elapsed.TotalMilliseconds < (i % 3) * 2) Thread.SpinWait(32);   // 0, 2 or 4 ms of a 10 ms frame
                pacer.Wait(fps);
            }
            seconds = clock.Elapsed.TotalSeconds;
            if (Math.Abs(seconds - frames / (double)fps) <= 0.05 * frames / fps) return;
        }
        Assert.Fail($"{frames} frames at {fps} fps took {seconds:F3} s, not 3 s within 5%");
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
