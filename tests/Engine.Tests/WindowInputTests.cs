using System.Diagnostics;
using Engine;
using Engine.Backend;
using Engine.Events;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// The real window's input, driven by xdotool on the test's display. Other test runs may open
/// windows on the same display at any time: each round raises and focuses this window first, and a
/// round during which the window lost the focus or the pointer is done again.
/// </summary>
[Collection("engine world")]
public class WindowInputTests
{
    static bool HasXdotool => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    /// <summary>Runs xdotool with <paramref name="args"/> while the window runs frames; its standard output.</summary>
    static string Xdotool(DesktopWindow window, string args)
    {
        using var tool = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = tool.StandardOutput.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!tool.HasExited && DateTime.UtcNow < deadline) window.RunFrame();
        if (!tool.HasExited) tool.Kill();
        return output.Result;
    }

    /// <summary>
    /// Plays <paramref name="actions"/> on the window (raised, focused, the pointer at its centre),
    /// then runs ten frames; true when the window kept the focus and the pointer throughout.
    /// </summary>
    static bool Round(DesktopWindow window, string id, string actions)
    {
        Xdotool(window, $"windowraise {id} windowfocus --sync {id} mousemove --window {id} 160 120 sleep 0.1");
        var watch = new FocusWatch();
        EngineLoop.AddSystem(FramePhase.EndOfFrame, watch);
        try
        {
            Xdotool(window, actions);
            window.Run(window.Frames + 10);
        }
        finally { EngineLoop.RemoveSystem(watch); }
        string under = Xdotool(window, "getmouselocation --shell");
        string focus = Xdotool(window, "getwindowfocus").Trim();
        return !watch.Lost && under.Contains("WINDOW=" + id + "\n") && focus == id;
    }

    sealed class FocusWatch : IFrameSystem
    {
        public bool Lost;
        public void Tick(FramePhase phase) => Lost |= !Raylib_cs.Raylib.IsWindowFocused();
    }

    /// <summary>
    /// Opens a window under a title of its own and finds its X window. The X server may map and name
    /// the window some frames after it opened: the search is repeated for a while, and a window that
    /// is never found is closed before the test fails (an open one would outlive the test).
    /// </summary>
    static (DesktopWindow window, string id) Open()
    {
        string title = "input test " + Guid.NewGuid().ToString("N");
        var window = new DesktopWindow(title, 320, 240, resizable: false, audio: false);
        string id = "";
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            do
            {
                window.Run(window.Frames + 3);
                id = Xdotool(window, $"search --name \"^{title}$\"").Trim();
            } while (id.Length == 0 && DateTime.UtcNow < deadline);
            Assert.False(id.Length == 0 || id.Contains('\n'), "one window found by its title: " + id);
            return (window, id);
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>
    /// xdotool's click sends the press and the release back to back, and its key tap the key's down
    /// and up: both land between two frames, and each must still reach the scene; so must every
    /// notch of a wheel turned fast.
    /// </summary>
    [SkippableFact]
    public void An_instant_click_and_an_instant_key_tap_are_not_lost()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Skip.IfNot(HasXdotool, "xdotool is not installed");
        new HeadlessDriver();
        var journal = new List<string>();
        int keyDowns = 0, keyUps = 0;
        float wheel = 0;
        string typed = "";
        var (window, id) = Open();
        using (window)
        {
            new SceneObject("router").AddComponent<EventRouter>().Source = PointerSource.Mouse;
            var canvas = new SceneObject("canvas", rectTransform: true).AddComponent<Canvas>();
            var button = new SceneObject("button", rectTransform: true);
            button.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)button.Transform).sizeDelta = new Vector2(120, 80);
            button.AddComponent<Image>().Color = Color.red;
            button.AddComponent<EventJournal>().Journal = journal;
            EngineLoop.AddSystem(FramePhase.BeforeUpdate, () =>
            {
                if (Input.GetKeyDown(KeyCode.G)) keyDowns++;
                if (Input.GetKeyUp(KeyCode.G)) keyUps++;
                typed += Input.InputString;
                wheel += Input.MouseScrollDelta.y;
            });
            for (int clean = 0, attempt = 0; clean < 3; attempt++)
            {
                Assert.True(attempt < 10, "other windows on the display kept taking the focus or the pointer");
                journal.Clear();
                (keyDowns, keyUps, wheel, typed) = (0, 0, 0f, "");
                if (!Round(window, id, "click 1 key g click --repeat 2 --delay 1 5")) continue;
                clean++;
                Assert.Equal(new[] { "button:Down", "button:Up", "button:Click" }, journal.Where(e => e is "button:Down" or "button:Up" or "button:Click"));
                Assert.Equal((1, 1, "g"), (keyDowns, keyUps, typed));
                Assert.Equal(-2f, wheel);   // two notches down, however close together
            }
        }
    }

    /// <summary>A key held down past the keyboard's repeat delay is one press and one release.</summary>
    [SkippableFact]
    public void A_held_key_is_one_press_however_long_it_is_held()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Skip.IfNot(HasXdotool, "xdotool is not installed");
        new HeadlessDriver();
        int downs = 0, ups = 0, heldFrames = 0;
        var (window, id) = Open();
        using (window)
        {
            EngineLoop.AddSystem(FramePhase.BeforeUpdate, () =>
            {
                if (Input.GetKeyDown(KeyCode.H)) downs++;
                if (Input.GetKeyUp(KeyCode.H)) ups++;
                if (Input.GetKey(KeyCode.H)) heldFrames++;
            });
            for (int attempt = 0; ; attempt++)
            {
                Assert.True(attempt < 10, "other windows on the display kept taking the focus or the pointer");
                (downs, ups, heldFrames) = (0, 0, 0);
                if (Round(window, id, "keydown h sleep 1.2 keyup h")) break;
            }
        }
        Assert.Equal((1, 1), (downs, ups));
        Assert.True(heldFrames > 10, $"held for {heldFrames} frames");
    }

    /// <summary>
    /// F12 shows or hides the debug window: the scene sees its press and release, and nothing writes a
    /// screen capture into the process's working folder.
    /// </summary>
    [SkippableFact]
    public void F12_reaches_the_scene_and_saves_no_screenshot_in_the_working_folder()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Skip.IfNot(HasXdotool, "xdotool is not installed");
        new HeadlessDriver();
        string folder = Directory.CreateTempSubdirectory("f12-").FullName;
        string cwd = Environment.CurrentDirectory;
        int downs = 0, ups = 0;
        try
        {
            Environment.CurrentDirectory = folder;
            var (window, id) = Open();
            using (window)
            {
                EngineLoop.AddSystem(FramePhase.BeforeUpdate, () =>
                {
                    if (Input.GetKeyDown(KeyCode.F12)) downs++;
                    if (Input.GetKeyUp(KeyCode.F12)) ups++;
                });
                for (int attempt = 0; ; attempt++)
                {
                    Assert.True(attempt < 10, "other windows on the display kept taking the focus or the pointer");
                    (downs, ups) = (0, 0);
                    if (Round(window, id, "key F12 sleep 0.2 keydown F12 sleep 0.1 keyup F12")) break;
                }
            }
            Assert.Equal((2, 2), (downs, ups));   // the instant tap and the slower one, neither lost nor doubled
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
            Directory.Delete(folder, true);
        }
    }
}
