using Engine;
using Engine.Backend;
using Hall;

// The hall: opens the window on the start scene; the boot splash hands over to the entry object,
// which starts the scripts. The command line is described in HallOptions (Hall --help lists it):
// --screenshot <file.png> --frames N runs N frames, saves the screen and exits; --startup-time
// starts headless and prints the start-up time; --press <key>@<frame> presses a key at a frame.
// A run whose scripts did not start ends with exit code 3, so that a CI job (--frames, --screenshot,
// --startup-time) or whoever closed the window notices a broken start; the window shows what failed.
var options = HallOptions.Parse(args, Console.Out, Console.Error, out int exitCode);
if (options == null) return exitCode;
const int ScriptsDidNotStart = 3, WindowNotOpened = 4;

// The scripts' print writes through the C library's stdout, which is block-buffered when the
// output is piped: line buffering makes each line appear as it is printed.
NativeOutput.LineBufferStdout();

// The shipped build: scripts come from the script archives, which the start-up releases from the
// package folder into the data folder. Besides the hall's own archives the package holds a folder
// per game module, each with its files map "<Module>/<Module>AssetsList.ini" (the package folder
// holds the executable "Hall", so the hall itself has no module folder there).
StartScene.BeginRun();
HallCore.Tarvix_AppConst.LuaBundleMode = !options.FileMode;
AppInfo.InPackGameName = Directory.GetDirectories(AppContext.BaseDirectory)
    .Select(Path.GetFileName)
    .Where(m => File.Exists(Path.Combine(AppContext.BaseDirectory, m, m + "AssetsList.ini")))
    .Order(StringComparer.Ordinal)
    .ToArray();

if (options.StartupTime)
{
    var driver = new HeadlessDriver();
    StartScene.Register();
    SceneManager.LoadScene(StartScene.Name);
    // the release and the extraction take a frame per listed file
    for (int i = 0; i < 600 && !StartEnded(); i++) driver.Step();
    var started = System.Diagnostics.Process.GetCurrentProcess().StartTime;
    Console.WriteLine("startup-ms " + (DateTime.Now - started).TotalMilliseconds.ToString("F0") + (HallCore.LuaManager.isStartOk ? "" : " (scripts did not start)"));
    return HallCore.LuaManager.isStartOk ? 0 : ScriptsDidNotStart;
}

if (!DesktopWindow.DisplayAvailable)
{
    Console.Error.WriteLine("no display (DISPLAY is not set); run under xvfb-run");
    return 1;
}

// the hall's archives are read and checked, and the VM is made with its registrations (no script
// runs before the extraction), on workers while the window opens
HallCore.Tarvix_GameManager.PreopenArchives();
HallCore.PreparedVm.Start();
// The window opens on a worker meanwhile the main thread runs the start scene's first frames: the
// splash hands over, the archives are taken and the scripts start, and the first frame drawn is
// the one in which they started (or the start-up failed), with the splash on top as it begins to
// fade. A start-up that outlasts the window's opening draws its loading frames as they come.
try
{
    return RunWindow();
}
catch (WindowNotOpenedException e)
{
    // no window, no hall: said plainly rather than as a crash
    Console.Error.WriteLine("Hall: " + e.Message);
    return WindowNotOpened;
}

// the scripts started, or the start-up failed (and the window shows what failed)
static bool StartEnded() => HallCore.LuaManager.isStartOk || HallCore.StartupFailure.Current != null;

int RunWindow()
{
    using var window = DesktopWindow.OpenInBackground(AppInfo.GameName, AppInfo.width, AppInfo.height);
    window.DrawnOnceOpen = StartEnded;
    StartScene.Register();
    SceneManager.LoadScene(StartScene.Name);
    int frames = options.Frames, afterStart = options.AfterStart;
    string screenshot = options.Screenshot;
    var meter = new FrameMeter(options.Measure.first, options.Measure.last, Console.Out);
    // The loading frames (the release and opening of the package) run as fast as they go; from the
    // frame in which the scripts started (or the start-up failed) frames keep the target rate.
    void Frame()
    {
        window.PaceFrames = StartEnded();
        meter.Frame(window);
    }
    if (frames > 0 || screenshot != null || afterStart > 0)
    {
        // A screenshot without a frame count is taken 30 frames after the scripts started or the
        // start-up failed (the release and extraction take a frame per listed file), or after 600
        // frames at most. With --after-start the run ends once that many frames were drawn from the
        // one in which the scripts started (or the start-up failed).
        const int DrawnAfterStart = 30, MostFrames = 600;
        bool untilStarted = frames < 1;
        int f = 1, startedAt = -1;
        for (; !window.ShouldClose; f++)
        {
            if (startedAt < 0 && StartEnded()) startedAt = f;
            if (afterStart > 0 ? (startedAt < 0 ? f >= MostFrames : f >= startedAt + afterStart - 1)
                : untilStarted ? f >= MostFrames || (startedAt > 0 && f >= startedAt + DrawnAfterStart) : f >= frames) break;
            // by index: a frame's loop allocates nothing (the frames measured by --measure included)
            var presses = options.Presses;
            for (int i = 0; i < presses.Count; i++)
            {
                var (at, key) = presses[i];
                if (at == f) Input.FeedKey(key, true);
                else if (at + 1 == f) Input.FeedKey(key, false);
            }
            Frame();
        }
        if (screenshot != null) window.CaptureNextFrame(screenshot);
        if (afterStart < 1 || screenshot != null) Frame();
        // the moment the last frame was presented, for whoever measures the start from outside (bench/Bench startup-window)
        if (options.FrameStamp) Console.WriteLine("frame-stamp " + (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        if (screenshot != null) Console.WriteLine("screenshot: " + Path.GetFullPath(screenshot));
        if (!HallCore.LuaManager.isStartOk)
        {
            Console.Error.WriteLine("Hall: the scripts had not started by frame " + f + " (see the log above)");
            return ScriptsDidNotStart;
        }
    }
    else
    {
        while (!window.ShouldClose) Frame();
        if (!HallCore.LuaManager.isStartOk)
        {
            Console.Error.WriteLine("Hall: closed before the scripts started (see the log above and " + HallCore.Util.logPath + ")");
            return ScriptsDidNotStart;
        }
    }
    return 0;
}
