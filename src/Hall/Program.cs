using Engine;
using Engine.Backend;
using Hall;

// The hall: opens the window on the start scene; the boot splash hands over to the entry object,
// which starts the scripts. With --screenshot <file.png> --frames N it runs N frames, saves the
// screen and exits.
string screenshot = null;
int frames = -1;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
    else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int n)) frames = n;
}
if (screenshot != null && frames < 1) frames = 3;

if (!DesktopWindow.DisplayAvailable)
{
    Console.Error.WriteLine("no display (DISPLAY is not set); run under xvfb-run");
    return 1;
}

// This build reads the hall's scripts from the package's script folders.
HallCore.Tarvix_AppConst.LuaBundleMode = false;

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
