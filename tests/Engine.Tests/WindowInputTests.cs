using System.Diagnostics;
using Engine;
using Engine.Backend;
using Engine.Events;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The real window's input, driven by xdotool on the test's display.</summary>
[Collection("engine world")]
public class WindowInputTests
{
    static bool HasXdotool => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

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
        using (var window = new DesktopWindow("input test", 320, 240, resizable: false, audio: false))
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
            window.Run(3);
            var at = Raylib_cs.Raylib.GetWindowPosition();
            int x = (int)at.X + 160, y = (int)at.Y + 120;
            for (int round = 0; round < 3; round++)
            {
                using var tool = Process.Start(new ProcessStartInfo("xdotool", $"mousemove {x} {y + round} sleep 0.1 click 1 key g click --repeat 2 --delay 1 5")
                { UseShellExecute = false, RedirectStandardError = true })!;
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!tool.HasExited && DateTime.UtcNow < deadline) window.RunFrame();
                window.Run(window.Frames + 10);
            }
        }
        Assert.Equal(3, journal.Count(e => e == "button:Down"));
        Assert.Equal(3, journal.Count(e => e == "button:Up"));
        Assert.Equal(3, journal.Count(e => e == "button:Click"));
        Assert.Equal((3, 3, "ggg"), (keyDowns, keyUps, typed));
        Assert.Equal(-6f, wheel);   // two notches down each round, however close together
    }
    /// <summary>A key held down past the keyboard's repeat delay is one press and one release.</summary>
    [SkippableFact]
    public void A_held_key_is_one_press_however_long_it_is_held()
    {
        Skip.IfNot(DesktopWindow.DisplayAvailable, "DISPLAY is not set: no window can open");
        Skip.IfNot(HasXdotool, "xdotool is not installed");
        new HeadlessDriver();
        int downs = 0, ups = 0, heldFrames = 0;
        using (var window = new DesktopWindow("held key test", 320, 240, resizable: false, audio: false))
        {
            EngineLoop.AddSystem(FramePhase.BeforeUpdate, () =>
            {
                if (Input.GetKeyDown(KeyCode.H)) downs++;
                if (Input.GetKeyUp(KeyCode.H)) ups++;
                if (Input.GetKey(KeyCode.H)) heldFrames++;
            });
            window.Run(3);
            var at = Raylib_cs.Raylib.GetWindowPosition();
            using var tool = Process.Start(new ProcessStartInfo("xdotool", $"mousemove {(int)at.X + 160} {(int)at.Y + 120} sleep 0.1 keydown h sleep 1.2 keyup h")
            { UseShellExecute = false, RedirectStandardError = true })!;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!tool.HasExited && DateTime.UtcNow < deadline) window.RunFrame();
            window.Run(window.Frames + 10);
        }
        Assert.Equal((1, 1), (downs, ups));
        Assert.True(heldFrames > 10, $"held for {heldFrames} frames");
    }
}
