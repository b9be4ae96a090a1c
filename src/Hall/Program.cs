using Engine;
using Engine.Backend;
using Hall;

// The hall: opens the window on the start scene; the boot splash hands over to the entry object,
// which starts the scripts. With --screenshot <file.png> --frames N it runs N frames, saves the
// screen and exits.
// With --startup-time it starts headless, prints the milliseconds from process start to the end
// of the scripts' Main.Start and exits (for the start-up benchmarks); --file-mode reads the
// scripts from the package's script folders instead of the script archives.
// With --press <key>@<frame> (repeatable) the key is pressed at that frame and released at the
// next one, e.g. --press F@40 to enter the Fish module from the lobby for a screenshot.
string screenshot = null;
int frames = -1;
bool startupTime = false, fileMode = false;
var presses = new List<(int frame, KeyCode key)>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
    else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int n)) frames = n;
    else if (args[i] == "--startup-time") startupTime = true;
    else if (args[i] == "--file-mode") fileMode = true;
    else if (args[i] == "--press" && i + 1 < args.Length)
    {
        string[] p = args[++i].Split('@');
        if (p.Length == 2 && Enum.TryParse(p[0], true, out KeyCode key) && int.TryParse(p[1], out int at)) presses.Add((at, key));
        else Console.Error.WriteLine("--press expects <key>@<frame>, e.g. F@40; ignored: " + args[i]);
    }
}
if (screenshot != null && frames < 1) frames = 3;

// The shipped build: scripts come from the script archives, which the start-up releases from the
// package folder into the data folder. Besides the hall's own archives the package holds one
// module folder, the Fish module's (the package folder holds the executable "Hall", so the hall
// itself has no module folder there).
HallCore.Tarvix_AppConst.LuaBundleMode = !fileMode;
AppInfo.InPackGameName = new[] { "Fish" };

if (startupTime)
{
    var driver = new HeadlessDriver();
    StartScene.Register();
    SceneManager.LoadScene(StartScene.Name);
    // the release and the extraction take a frame per listed file
    for (int i = 0; i < 600 && !HallCore.LuaManager.isStartOk; i++) driver.Step();
    var started = System.Diagnostics.Process.GetCurrentProcess().StartTime;
    Console.WriteLine("startup-ms " + (DateTime.Now - started).TotalMilliseconds.ToString("F0") + (HallCore.LuaManager.isStartOk ? "" : " (scripts did not start)"));
    return HallCore.LuaManager.isStartOk ? 0 : 2;
}

if (!DesktopWindow.DisplayAvailable)
{
    Console.Error.WriteLine("no display (DISPLAY is not set); run under xvfb-run");
    return 1;
}

using var window = new DesktopWindow(AppInfo.GameName, AppInfo.width, AppInfo.height);
StartScene.Register();
SceneManager.LoadScene(StartScene.Name);
if (frames > 0)
{
    for (int f = 1; f < frames && !window.ShouldClose; f++)
    {
        foreach (var (at, key) in presses)
        {
            if (at == f) Input.FeedKey(key, true);
            else if (at + 1 == f) Input.FeedKey(key, false);
        }
        window.RunFrame();
    }
    if (screenshot != null) window.CaptureNextFrame(screenshot);
    window.RunFrame();
    if (screenshot != null) Console.WriteLine("screenshot: " + Path.GetFullPath(screenshot));
}
else window.Run();
return 0;
