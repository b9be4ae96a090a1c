using System.Diagnostics;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// The desktop window around the engine: runs the frame loop at the core's target frame rate,
/// feeds mouse (as pointer and single touch) and keys to the core's input, reports size
/// changes, maps minimising and focus loss to the application's pause, quits on close, and
/// draws the scene's cameras and canvases. Main thread only; one window per process.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    static readonly (KeyboardKey key, KeyCode code)[] keyMap = BuildKeyMap();
    static readonly int[] keyIndex = BuildKeyIndex();

    readonly bool[] held = new bool[keyMap.Length];
    readonly bool[] mouseHeld = new bool[3];
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastFrame;
    bool open, pausedByWindow, disposed;
    string screenshotPath;
    bool rateHandedOver;
    readonly FramePacer pacer = new();
    // what Raylib queued before the pacer's own poll of input, kept for the next frame
    readonly List<(int key, bool repeat)> stashedKeys = new(16);
    readonly List<int> stashedChars = new(16);
    bool stashedResize;

    bool tilted;
    PointerEventQueue pointerEvents;
    public Renderer Renderer { get; }
    public AudioOutput Audio { get; }
    public SceneRenderer Scene { get; } = new();

    /// <summary>
    /// True (the default) when frames are held to <see cref="Time.TargetFrameRate"/>; loading
    /// frames may run as fast as they go.
    /// </summary>
    public bool PaceFrames { get; set; } = true;

    /// <summary>Frames run since the window opened (or began opening), drawn or not.</summary>
    public int Frames { get; private set; }

    /// <summary>True when a display is there to open a window on (DISPLAY or WAYLAND_DISPLAY set).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when there is no display, and
    /// <see cref="WindowNotOpenedException"/> when the window cannot be opened on it.</summary>
    public DesktopWindow(string title, int width, int height, bool resizable = true, bool audio = true)
        : this(title, width, height, resizable, audio, inBackground: false) { }

    /// <summary>
    /// A window that opens on a worker while the caller goes on: opening takes a good tenth of a
    /// second (the window library's input-method set-up, the GL driver's loading, the first shaders),
    /// time in which the main thread can run the engine's first frames. Until the window is open,
    /// a frame runs the engine's step without input and, while <see cref="DrawnOnceOpen"/> says
    /// so, without drawing; any other use waits for the opening to end. The renderer and the sound
    /// output are there at once (they need no window), and the screen has the size asked for. A
    /// failed opening throws where the window is first waited for.
    /// </summary>
    public static DesktopWindow OpenInBackground(string title, int width, int height, bool resizable = true, bool audio = true) =>
        new(title, width, height, resizable, audio, inBackground: true);

    DesktopWindow(string title, int width, int height, bool resizable, bool audio, bool inBackground)
    {
        if (!DisplayAvailable) throw new InvalidOperationException("no display to open a window on (DISPLAY is not set)");
        KeepDriverMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        // the pointer callbacks' setters need no window: they are looked up on a worker while it opens
        setters = PointerEventQueue.FindSettersInBackground();
        if (inBackground)
        {
            Screen.SetSize(width, height);
            Renderer = new Renderer();
            Audio = OpenAudio(audio);
            opening = new Thread(() => OpenOnWorker(width, height, title), OpeningStack) { IsBackground = true, Name = "window opening" };
            opening.Start();
            return;
        }
        OpenWithWarmUp(width, height, title);
        Renderer = new Renderer();
        Audio = OpenAudio(audio);
        FinishOpening();
    }

    // the driver compiles the first shaders on the thread that opens the window
    const int OpeningStack = 16 << 20;
    const int OpeningHeapMegabytes = 24;

    readonly Task<(nint, nint, nint)> setters;
    Thread opening;
    readonly ManualResetEventSlim opened = new();
    Exception openingFailure;
    GlContext handedOver;
    // the opening's worker, which closes the warm-up's connection after the window is taken over
    Thread closing;

    /// <summary>
    /// While the window is still opening (<see cref="OpenInBackground"/>), a frame for which this
    /// returns false is run without being drawn, unless its picture is asked for (a screenshot, a
    /// screen capture); null, or true, waits for the window and draws.
    /// </summary>
    public Func<bool> DrawnOnceOpen { get; set; }

    static AudioOutput OpenAudio(bool audio)
    {
        var output = AudioOutput.Open(audio);
        AudioSource.Output = output;
        return output;
    }

    static void OpenWithWarmUp(int width, int height, string title)
    {
        // the GL driver is loaded on a worker while the window library sets up its input method
        using (var warmUp = GraphicsWarmUp.Start())
        {
            OpenWindow(width, height, title, warmUp);
        }
    }

    void OpenOnWorker(int width, int height, string title)
    {
        // the driver's start allocates some 17 MiB on this thread: room for it in one step
        ThreadHeap.Open(OpeningHeapMegabytes);
        GraphicsWarmUp warmUp = null;
        try
        {
            warmUp = GraphicsWarmUp.Start();
            OpenWindow(width, height, title, warmUp);
            // the context is let go here and made current on the thread that draws
            handedOver = GlContext.Release();
        }
        catch (Exception e)
        {
            openingFailure = e;
        }
        finally
        {
            // the drawing thread takes the window over while the warm-up's own connection closes here
            opened.Set();
            warmUp?.Dispose();
        }
    }

    /// <summary>True once the window is open and the calling thread draws on it.</summary>
    bool Ready => open || (opening != null && opened.IsSet && TakeOver());

    /// <summary>Waits for a window opening on the worker and takes it over; at once when it is open.</summary>
    void WaitOpen()
    {
        if (open || opening == null) return;
        TakeOver();
    }

    bool TakeOver()
    {
        opened.Wait();
        closing = opening;
        opening = null;
        if (openingFailure != null)
        {
            Exception failure = openingFailure;
            openingFailure = null;
            throw new WindowNotOpenedException(failure.Message, failure);
        }
        if (!handedOver.MakeCurrent()) throw new WindowNotOpenedException("the window's GL context could not be made current on the drawing thread");
        FinishOpening();
        return true;
    }

    /// <summary>What follows the window's opening on the thread that draws.</summary>
    void FinishOpening()
    {
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // escape is the back key, not a way out
        pointerEvents = PointerEventQueue.Install(setters);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Clipboard.Attach(Raylib.GetClipboardText_, Raylib.SetClipboardText);
        lastFrame = clock.Elapsed.TotalSeconds;
    }

    static void OpenWindow(int width, int height, string title, GraphicsWarmUp warmUp)
    {
        // The window library goes on to set up GL after it failed to reach the display, and that
        // crashes the process: a display the warm-up could not reach is told here instead.
        if (warmUp is { DisplayReached: false })
            throw new WindowNotOpenedException($"the window could not be opened: no X display at \"{Environment.GetEnvironmentVariable("DISPLAY")}\"");
        // A window opened right after another closed can fail to get its GL context on a virtual
        // display now and then; a second try a moment later gets it.
        for (int attempt = 0; attempt < 3 && !Raylib.IsWindowReady(); attempt++)
        {
            if (attempt > 0) Thread.Sleep(200);
            Raylib.InitWindow(width, height, title ?? "");
        }
        if (!Raylib.IsWindowReady()) throw new WindowNotOpenedException("the window could not be opened");
    }

    const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "mallopt")]
    static extern int MallOpt(int parameter, int value);

    /// <summary>
    /// The GL driver takes fresh storage for the vertex batch at every flush, a megabyte or so. By
    /// default the C library maps such blocks anew and unmaps them when freed (or trims the heap
    /// under them), so each flush faulted in fresh pages: a third of a lobby frame's CPU time.
    /// Blocks up to 32 MiB come from the heap instead, which keeps up to 256 MiB of freed memory.
    /// </summary>
    static void KeepDriverMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(M_MMAP_THRESHOLD, 32 << 20);
            MallOpt(M_TRIM_THRESHOLD, 256 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("the C library's allocation settings stay as they are: " + e.Message);
        }
    }

    public string Title
    {
        set
        {
            WaitOpen();
            Raylib.SetWindowTitle(value ?? "");
        }
    }

    public void Resize(int width, int height)
    {
        WaitOpen();
        Raylib.SetWindowSize(width, height);
        Screen.SetSize(width, height);
    }

    /// <summary>True once the window was closed or the application asked to quit.</summary>
    public bool ShouldClose => opening != null ? Application.IsQuitRequested : !open || Raylib.WindowShouldClose() || Application.IsQuitRequested;

    /// <summary>Saves the screen as a PNG file at the end of the next frame drawn.</summary>
    public void CaptureNextFrame(string path) => screenshotPath = path;

    /// <summary>Runs frames until the window closes, the application quits, or <paramref name="maxFrames"/> frames ran.</summary>
    public void Run(int maxFrames = -1)
    {
        while (!ShouldClose && (maxFrames < 0 || Frames < maxFrames)) RunFrame();
    }

    /// <summary>One frame: input, the engine's frame, drawing and presenting.</summary>
    public void RunFrame()
    {
        bool ready = Ready;
        IReadOnlyList<RenderPass> frame = null;
        if (ready && !rateHandedOver)
        {
            // Raylib's own pacing spins through most of each wait: the pacer sleeps instead
            rateHandedOver = true;
            Raylib.SetTargetFPS(0);
        }
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)(now - lastFrame);
        lastFrame = now;

        if (ready)
        {
            if (Raylib.IsWindowResized() || stashedResize) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool shouldPause = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
            if (shouldPause != pausedByWindow)
            {
                pausedByWindow = shouldPause;
                Application.SetPaused(shouldPause);
            }
            FeedInput();
        }

        EngineLoop.RunFrame(Frames == 0 ? 0f : dt);
        Audio.Update();
        if (!ready)
        {
            // a frame whose picture is asked for is drawn whatever it shows
            if (screenshotPath == null && !ScreenCapture.HasPending && DrawnOnceOpen is { } drawn && !drawn())
            {
                // a moment for the window to open rather than the next frame at once
                opened.Wait(1);
                Frames++;
                return;
            }
            // What needs no window is done while it opens: the frame's passes are built (meshes and
            // text laid out, glyphs rasterised) and the pictures it first draws are decoded.
            int width = Screen.Width, height = Screen.Height;
            frame = Scene.BuildFrame(width, height);
            Renderer.DecodeAhead(frame);
            WaitOpen();
            if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height) frame = null;
        }

        Raylib.BeginDrawing();
        Renderer.Draw(frame ?? Scene.BuildFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Renderer.DrawGui(ImmediateGui.Current);
        if (ScreenCapture.HasPending)
        {
            if (Renderer.ReadScreen() is { } shot) ScreenCapture.Deliver(shot.width, shot.height, shot.rgba);
            else { Log.Error("the screen could not be read back"); ScreenCapture.Clear(); }
        }
        if (screenshotPath != null)
        {
            if (!Renderer.SaveScreenshot(screenshotPath)) Log.Error("screenshot failed: " + screenshotPath);
            screenshotPath = null;
        }
        Raylib.EndDrawing();
        Frames++;
        Pace();
    }

    /// <summary>
    /// Waits out the frame's period, then takes the input that came meanwhile, so that it reaches
    /// the next frame as it would without the wait. Raylib's poll at the end of drawing forgets
    /// the queued keys, characters and resize it took before: those are kept for the next frame.
    /// </summary>
    void Pace()
    {
        int fps = Time.TargetFrameRate;
        if (!PaceFrames || fps <= 0)
        {
            pacer.Reset();
            return;
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            stashedKeys.Add((k, Raylib.IsKeyPressedRepeat((KeyboardKey)k)));
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed()) stashedChars.Add(ch);
        if (Raylib.IsWindowResized()) stashedResize = true;
        pacer.Wait(fps);
        Raylib.PollInputEvents();
    }

    void FeedInput()
    {
        // Raylib queues each key press; a key pressed and released between two frames is down in
        // the queue but up in the state, so it goes in as a down followed by an up.
        foreach (var (key, repeat) in stashedKeys) FeedPressed(key, repeat);
        stashedKeys.Clear();
        stashedResize = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) FeedPressed(k, Raylib.IsKeyPressedRepeat((KeyboardKey)k));
        for (int i = 0; i < keyMap.Length; i++)
        {
            bool down = Raylib.IsKeyDown(keyMap[i].key);
            if (down != held[i]) { held[i] = down; Input.FeedKey(keyMap[i].code, down); }
        }
        // No accelerometer on the desktop: Alt with the arrow keys tilts a device lying face up.
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            float tx = (Raylib.IsKeyDown(KeyboardKey.Right) ? 0.3f : 0f) - (Raylib.IsKeyDown(KeyboardKey.Left) ? 0.3f : 0f);
            float ty = (Raylib.IsKeyDown(KeyboardKey.Up) ? 0.3f : 0f) - (Raylib.IsKeyDown(KeyboardKey.Down) ? 0.3f : 0f);
            Input.FeedAcceleration(new Vector3(tx, ty, -1f));
            tilted = true;
        }
        else if (tilted) { Input.FeedAcceleration(new Vector3(0f, 0f, -1f)); tilted = false; }
        foreach (int ch in stashedChars) Input.FeedText(char.ConvertFromUtf32(ch));
        stashedChars.Clear();
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            Input.FeedText(char.ConvertFromUtf32(ch));

        // Every press and release since the last frame, in order, where it happened.
        if (pointerEvents != null)
            while (pointerEvents.TryTake(out var t))
            {
                var at = ToScreen(t.Position);
                Input.FeedPointer(at);
                if (t.Down == mouseHeld[t.Button]) continue;
                mouseHeld[t.Button] = t.Down;
                Input.FeedMouseButton(t.Button, t.Down);
                if (t.Button == 0)
                {
                    if (t.Down) Input.FeedTouchDown(0, at);
                    else Input.FeedTouchUp(0, at);
                }
            }

        var p = ToScreen(Raylib.GetMousePosition());
        Input.FeedPointer(p);
        var wheel = pointerEvents != null ? pointerEvents.TakeWheel() : Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.FeedScroll(new Vector2(wheel.X, wheel.Y));
        // The buttons' state catches up whatever the queue did not bring (or all of it, without the queue).
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down == mouseHeld[b])
            {
                if (b == 0 && down) Input.FeedTouchMove(0, p);
                continue;
            }
            mouseHeld[b] = down;
            Input.FeedMouseButton(b, down);
            if (b == 0)
            {
                if (down) Input.FeedTouchDown(0, p);
                else Input.FeedTouchUp(0, p);
            }
        }
    }

    void FeedPressed(int k, bool repeat)
    {
        int i = (uint)k < (uint)keyIndex.Length ? keyIndex[k] : -1;
        if (i < 0) return;
        if (held[i])
        {
            if (repeat) return; // the keyboard's repeat of a held key
            Input.FeedKey(keyMap[i].code, false); // released and pressed again since the last frame
        }
        held[i] = true;
        Input.FeedKey(keyMap[i].code, true);
    }

    // Screen points have their origin at the bottom-left.
    static Vector2 ToScreen(System.Numerics.Vector2 m) => new(m.X, Raylib.GetScreenHeight() - m.Y);

    static int[] BuildKeyIndex()
    {
        var index = new int[512];
        Array.Fill(index, -1);
        for (int i = 0; i < keyMap.Length; i++) index[(int)keyMap[i].key] = i;
        return index;
    }

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int c = 0; c < 26; c++) list.Add((KeyboardKey.A + c, KeyCode.A + c));
        for (int d = 0; d < 10; d++) list.Add((KeyboardKey.Zero + d, KeyCode.Alpha0 + d));
        for (int d = 0; d < 10; d++) list.Add((KeyboardKey.Kp0 + d, KeyCode.Keypad0 + d));
        for (int f = 0; f < 12; f++) list.Add((KeyboardKey.F1 + f, KeyCode.F1 + f));
        // F12 as Raylib sees it once the key callback is hooked (and its own F12 never again).
        list.Add(((KeyboardKey)PointerEventQueue.F12StandIn, KeyCode.F12));
        list.AddRange(new (KeyboardKey, KeyCode)[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
        });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (opening != null)
        {
            try { WaitOpen(); }
            catch (WindowNotOpenedException)
            {
                // the window never opened (its failure was thrown where it was first waited for)
            }
        }
        closing?.Join();
        closing = null;
        if (!open)
        {
            // the sound output and the renderer's hooks are all there is to close (nothing was uploaded)
            CloseAudio();
            Renderer.Dispose();
            return;
        }
        open = false;
        pointerEvents?.Uninstall();
        Clipboard.Detach();
        CloseAudio();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }

    void CloseAudio()
    {
        if (ReferenceEquals(AudioSource.Output, Audio)) AudioSource.Output = null;
        Audio.Dispose();
    }
}

/// <summary>The window could not be opened (no display to reach, no GL context); thrown by the constructor, or
/// for a window opening in the background where it is first waited for.</summary>
public sealed class WindowNotOpenedException : InvalidOperationException
{
    public WindowNotOpenedException(string message) : base(message) { }
    public WindowNotOpenedException(string message, Exception inner) : base(message, inner) { }
}
