using Engine;
using Engine.Backend;
using Hall;

// The hall: opens the window on the start scene; the boot splash hands over to the entry object,
// which starts the scripts. With --screenshot <file.png> --frames N it runs N frames, saves the
// screen and exits.
// With --startup-time it starts headless, prints the milliseconds from process start to the end
// of the scripts' Main.Start and exits (for the start-up benchmark).
string screenshot = null;
int frames = -1;
bool startupTime = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
    else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int n)) frames = n;
    else if (args[i] == "--startup-time") startupTime = true;
}
if (screenshot != null && frames < 1) frames = 3;

// This build reads the hall's scripts from the package's script folders.
HallCore.Tarvix_AppConst.LuaBundleMode = false;

if (startupTime)
{
    var driver = new HeadlessDriver();
    StartScene.Register();
    SceneManager.LoadScene(StartScene.Name);
    for (int i = 0; i < 10 && !HallCore.LuaManager.isStartOk; i++) driver.Step();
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
    window.Run(frames - 1);
    if (screenshot != null) window.CaptureNextFrame(screenshot);
    window.RunFrame();
    if (screenshot != null) Console.WriteLine("screenshot: " + Path.GetFullPath(screenshot));
}
else window.Run();
return 0;
