using System.Runtime.InteropServices;

namespace Hall;

/// <summary>The C library's standard output, which the scripts' print and the native libraries write to.</summary>
static class NativeOutput
{
    const int LineBuffered = 1;   // _IOLBF

    [DllImport("libc.so.6", EntryPoint = "setvbuf")]
    static extern int SetVBuf(IntPtr stream, IntPtr buffer, int mode, UIntPtr size);

    /// <summary>
    /// Makes the C library's stdout line-buffered. When the output is piped it is otherwise
    /// block-buffered, and what the scripts print shows up late or, when the process is killed,
    /// never. Called before anything is written through it.
    /// </summary>
    public static void LineBufferStdout()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            IntPtr libc = NativeLibrary.Load("libc.so.6");
            IntPtr stdoutVariable = NativeLibrary.GetExport(libc, "stdout");
            IntPtr stdout = Marshal.ReadIntPtr(stdoutVariable);
            if (stdout != IntPtr.Zero && SetVBuf(stdout, IntPtr.Zero, LineBuffered, UIntPtr.Zero) != 0)
                Console.Error.WriteLine("Hall: the C library's output stays block-buffered (setvbuf failed)");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine("Hall: the C library's output stays as it is: " + e.Message);
        }
    }
}
