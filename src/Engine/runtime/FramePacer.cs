using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Holds a frame loop to a target rate. Each wait sleeps for the bulk of the time left and spins
/// only the last <see cref="SpinTail"/>, so a paced frame costs the thread next to nothing while it
/// waits. The deadlines follow one another at the period, so a late wake-up is made up by the next
/// frame's shorter wait; a frame that ends more than a period late starts the schedule afresh
/// rather than running frames back to back to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How much of each wait is spent spinning rather than asleep: a sleep can wake late by about this much.</summary>
    public static readonly TimeSpan SpinTail = TimeSpan.FromMicroseconds(150);

    static readonly long spinTicks = (long)(SpinTail.TotalSeconds * Stopwatch.Frequency);
    long deadline;

    /// <summary>Forgets the schedule: the next paced frame counts its period from its own end.</summary>
    public void Reset() => deadline = 0;

    /// <summary>
    /// Waits until the end of the current frame's period at <paramref name="framesPerSecond"/>;
    /// a rate of 0 or less does not wait (and forgets the schedule).
    /// </summary>
    public void Wait(int framesPerSecond)
    {
        if (framesPerSecond <= 0)
        {
            deadline = 0;
            return;
        }
        long period = Stopwatch.Frequency / framesPerSecond;
        long now = Stopwatch.GetTimestamp();
        if (deadline == 0 || now - deadline > period)
        {
            // the first paced frame, or one far behind: this frame's period ends now
            deadline = now;
            return;
        }
        deadline += period;
        // a sleep cut short (a signal) sleeps again for what is left
        for (long left = deadline - now; left > spinTicks; left = deadline - Stopwatch.GetTimestamp())
            if (!Sleep(left - spinTicks)) break;
        while (Stopwatch.GetTimestamp() < deadline) Thread.SpinWait(16);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc.so.6", EntryPoint = "nanosleep")]
    static extern int NanoSleep(ref TimeSpec duration, IntPtr remaining);

    /// <summary>
    /// Sleeps about that many stopwatch ticks: to the microsecond on Linux, to the millisecond
    /// elsewhere. False when it cannot sleep that short (the caller spins).
    /// </summary>
    static bool Sleep(long ticks)
    {
        long ns = (long)(ticks * (1e9 / Stopwatch.Frequency));
        if (OperatingSystem.IsLinux())
        {
            var t = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            NanoSleep(ref t, IntPtr.Zero);
            return true;
        }
        if (ns < 1_000_000) return false;
        Thread.Sleep((int)(ns / 1_000_000));
        return true;
    }
}
