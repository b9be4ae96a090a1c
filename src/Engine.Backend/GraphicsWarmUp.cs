using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// Loads the GL driver on a worker while another thread (the main thread, or the worker that opens
/// a window in the background) opens the window. Opening the window spends tens of milliseconds in
/// Xlib's input-method set-up (it reads the locale's compose table twice) and only then loads the
/// GL vendor library, the driver and everything the driver links (a software rasteriser pulls in a
/// compiler library of a hundred megabytes, whose relocation alone is a good part of the window's
/// opening). A display connection of its own is opened at the start, which also tells whether the
/// display can be reached at all; the worker asks it for its GLX frame-buffer configurations, which
/// loads and starts the driver; when the window's connection gets there the libraries are mapped,
/// relocated and initialised, and it makes only its own screen. The warm-up's connection is closed
/// once the window is open (the libraries stay: the window's screen holds them). Every failure
/// leaves the warm-up undone and the window opens as without it.
/// <para>
/// The loader lets one thread load or look up a library at a time, so the driver is loaded only once
/// the window library is past its own loading: it loads its X libraries and looks up their
/// functions, and only then sets up the input method, whose first step opens the compose table's
/// index in Xlib's locale folder. The worker watches that folder (inotify) and loads the driver
/// once the index is opened, while the main thread reads the compose table. Should that not come
/// soon (no input method for the locale, the folder elsewhere), it loads the driver anyway; another
/// program opening the index at that moment starts it early, which costs only the overlap.
/// </para>
/// <para>
/// Nothing here touches the window's connection or a GL context: the warm-up's connection is its
/// own, used by the worker alone until it is done, and closed after it is done.
/// </para>
/// </summary>
public sealed unsafe class GraphicsWarmUp : IDisposable
{
    // how long the worker waits for the input method's set-up before it loads the driver anyway
    const int LongestWaitMs = 60;
    const short PollIn = 1;
    const int InOpen = 0x20, InNonBlock = 0x800, InCloseOnExec = 0x80000;

    readonly Thread worker;
    // the inotify descriptor watching Xlib's locale folder, -1 when none
    int watch;
    readonly nint x11, closeDisplay;
    nint display;
    string failure;

    GraphicsWarmUp(nint x11, nint display, nint closeDisplay)
    {
        (this.x11, this.display, this.closeDisplay) = (x11, display, closeDisplay);
        DisplayReached = display != 0;
        watch = -1;
        if (!DisplayReached) return;
        watch = WatchLocaleFolder();
        // a thread of its own rather than the pool's: the pool's workers are busy with the start-up's other work
        worker = new Thread(Run, 256 * 1024) { IsBackground = true, Name = "GL warm-up" };
        worker.Start();
    }

    /// <summary>
    /// Opens the warm-up's display connection and starts loading the GL driver on a worker; null when
    /// there is no X display to load it for (or no Xlib to reach one with). A display that cannot be
    /// reached (after a few tries over a third of a second) starts no worker and says so in
    /// <see cref="DisplayReached"/>.
    /// </summary>
    public static GraphicsWarmUp Start()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        // The X libraries the window library loads first thing, loaded here before the worker starts,
        // so that the window library finds them loaded and its own loading is short.
        ReadOnlySpan<string> windowLibraries =
        [
            "libX11.so.6", "libX11-xcb.so.1", "libXext.so.6", "libXrender.so.1", "libXfixes.so.3", "libXi.so.6",
            "libXrandr.so.2", "libXcursor.so.1", "libXinerama.so.1", "libXxf86vm.so.1",
        ];
        foreach (string library in windowLibraries) NativeLibrary.TryLoad(library, out _);
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint closeDisplay)) return null;
        return new GraphicsWarmUp(x11, Connect(() => ((delegate* unmanaged<byte*, nint>)open)(null)), closeDisplay);
    }

    // the pauses before the second and later tries at the display
    static ReadOnlySpan<int> RetryPausesMs => [50, 100, 200];

    /// <summary>
    /// Opens a display connection, trying again a moment later when it fails: an X server resets when
    /// its last client leaves (a virtual display does by default) and hangs up on whoever connects
    /// during the reset, so a display that is there can refuse one try. 0 when every try failed.
    /// </summary>
    internal static nint Connect(Func<nint> open, Action<int> pause = null)
    {
        nint display = open();
        foreach (int ms in RetryPausesMs)
        {
            if (display != 0) break;
            (pause ?? Thread.Sleep)(ms);
            display = open();
        }
        return display;
    }

    /// <summary>False when the display named by DISPLAY could not be reached: no window can open on it.</summary>
    public bool DisplayReached { get; }

    /// <summary>True once the worker got the display's configurations (the driver is loaded).</summary>
    public bool Loaded { get; private set; }

    /// <summary>True when the worker saw the input method's set-up begin before it loaded the driver.</summary>
    public bool SawInputMethod { get; private set; }

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int Fd;
        public short Events, Revents;
    }

    void Run()
    {
        try
        {
            // the vendor-neutral GLX front (the window library loads the same one), else a GL library that is the whole of it
            if (!NativeLibrary.TryLoad("libGLX.so.0", out nint glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx)) return;
            if (!NativeLibrary.TryGetExport(x11, "XDefaultScreen", out nint defaultScreen)
                || !NativeLibrary.TryGetExport(x11, "XFree", out nint free)
                || !NativeLibrary.TryGetExport(glx, "glXGetFBConfigs", out nint getConfigs)) return;
            nint d = display;
            WaitForInputMethod();
            int count = 0;
            nint configs = ((delegate* unmanaged<nint, int, int*, nint>)getConfigs)(d, ((delegate* unmanaged<nint, int>)defaultScreen)(d), &count);
            if (configs != 0) ((delegate* unmanaged<nint, int>)free)(configs);
            Loaded = configs != 0;
        }
        catch (Exception e)
        {
            // a warm-up only: the window loads the driver itself (logged on the main thread)
            failure = e.Message;
        }
    }

    /// <summary>
    /// Watches Xlib's locale folder for opened files (on the main thread, before the window library
    /// can get there); -1 when it cannot be watched.
    /// </summary>
    static int WatchLocaleFolder()
    {
        string folder = Environment.GetEnvironmentVariable("XLOCALEDIR");
        if (string.IsNullOrEmpty(folder) || folder.Contains(':')) folder = "/usr/share/X11/locale";
        int fd = inotify_init1(InNonBlock | InCloseOnExec);
        if (fd < 0) return -1;
        if (inotify_add_watch(fd, folder, InOpen) >= 0) return fd;
        close(fd);
        return -1;
    }

    [DllImport("libc.so.6")] static extern int inotify_init1(int flags);
    [DllImport("libc.so.6")] static extern int inotify_add_watch(int fd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mask);
    [DllImport("libc.so.6")] static extern int poll(PollFd* fds, nuint count, int timeoutMs);
    [DllImport("libc.so.6")] static extern nint read(int fd, byte* buffer, nuint count);
    [DllImport("libc.so.6")] static extern int close(int fd);

    /// <summary>Returns once Xlib opened its compose index, or after <see cref="LongestWaitMs"/>.</summary>
    void WaitForInputMethod()
    {
        if (watch < 0) return;
        var pfd = new PollFd { Fd = watch, Events = PollIn };
        long deadline = Environment.TickCount64 + LongestWaitMs;
        // events: a watch descriptor, a mask, a cookie, a name length, then the name
        byte* events = stackalloc byte[4096];
        while (true)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0 || poll(&pfd, 1, (int)left) <= 0) return;
            nint got = read(watch, events, 4096);
            for (nint at = 0; at + 16 <= got;)
            {
                uint length = *(uint*)(events + at + 12);
                var name = new ReadOnlySpan<byte>(events + at + 16, (int)length);
                int end = name.IndexOf((byte)0);
                if (end >= 0) name = name[..end];
                if (name.SequenceEqual("compose.dir"u8))
                {
                    SawInputMethod = true;
                    return;
                }
                at += 16 + (nint)length;
            }
        }
    }

    /// <summary>Waits for the worker and closes its display connection; call once the window is open.</summary>
    public void Dispose()
    {
        worker?.Join();
        if (watch >= 0)
        {
            close(watch);
            watch = -1;
        }
        if (failure != null)
        {
            Log.Warning("the GL driver was loaded as the window opened: " + failure);
            failure = null;
        }
        if (display == 0) return;
        ((delegate* unmanaged<nint, int>)closeDisplay)(display);
        display = 0;
    }
}
