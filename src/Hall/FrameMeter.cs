using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Backend;

namespace Hall;

/// <summary>
/// Runs the window's frames and, for --measure, reads the main thread's allocated bytes, its CPU
/// time and the wall time over a range of frames, printed once as one line:
/// "frame-stats frames N alloc-bytes-per-frame B cpu-ms-per-frame C wall-ms-per-frame W".
/// </summary>
sealed class FrameMeter
{
    readonly int first, last;
    readonly TextWriter output;
    long bytes;
    double cpu;
    long wall;

    /// <param name="first">the first frame measured (1 is the window's first); 0: nothing is measured</param>
    public FrameMeter(int first, int last, TextWriter output)
    {
        this.first = first;
        this.last = last;
        this.output = output;
    }

    /// <summary>Runs one frame of the window, measuring it when it lies in the range.</summary>
    public void Frame(DesktopWindow window)
    {
        int frame = window.Frames + 1;
        if (first > 0 && frame == first)
        {
            // the clocks first: the first call of the CPU clock binds its import, which is the meter's cost, not the frame's
            cpu = ThreadCpuMs();
            wall = Stopwatch.GetTimestamp();
            bytes = GC.GetAllocatedBytesForCurrentThread();
        }
        window.RunFrame();
        if (first > 0 && frame == last)
        {
            long b = GC.GetAllocatedBytesForCurrentThread() - bytes;
            double c = ThreadCpuMs() - cpu;
            double w = Stopwatch.GetElapsedTime(wall).TotalMilliseconds;
            int n = last - first + 1;
            output.WriteLine(FormattableString.Invariant(
                $"frame-stats frames {n} alloc-bytes-per-frame {(double)b / n:F1} cpu-ms-per-frame {c / n:F3} wall-ms-per-frame {w / n:F3}"));
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [DllImport("libc.so.6", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's CPU time in milliseconds (NaN where the clock is not there).</summary>
    static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out TimeSpec t) != 0) return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
