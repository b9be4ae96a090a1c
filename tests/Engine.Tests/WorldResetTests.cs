/*
 * Checks that static engine state does not leak from one world into the next. Each test first
 * dirties that state through the public API, then begins a new world, either with World.Reset() or
 * by constructing another HeadlessDriver, and finally reads the same statics again. Where a hook
 * or tween is involved, the new world is also made to do what would have triggered it, so an
 * unchanged counter or value means the old registration is gone.
 */
using Engine;
using Engine.Physics;
using Engine.Tweening;

namespace Engine.Tests;

/// <summary>A fresh world is a clean engine: nothing a run set, started or hooked reaches the next one.</summary>
public class WorldResetTests : EngineTest
{
    [Fact]
    public void The_screen_starts_at_the_default_size_and_mode_with_no_listeners()
    {
        int told = 0;
        Screen.SizeChanged += (_, _) => told++;
        Screen.SetResolution(800, 600, true);
        Screen.Dpi = 144f;
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.AutorotateToPortrait = false;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        // One notification, from SetResolution; the Dpi, orientation, autorotation and sleep
        // changes after it add none.
        Assert.Equal(1, told);

        World.Reset();
        Assert.Equal((1280, 720, 96f, false), (Screen.Width, Screen.Height, Screen.Dpi, Screen.FullScreen));
        Assert.Equal((ScreenOrientation.LandscapeLeft, true, SleepTimeout.SystemSetting),
            (Screen.Orientation, Screen.AutorotateToPortrait, Screen.SleepTimeout));
        // 1024x768 differs from the default 1280x720 just checked, so a listener that survived the
        // reset would raise told to 2.
        Screen.SetSize(1024, 768);
        Assert.Equal(1, told);
    }

    [Fact]
    public void Tweens_and_their_defaults_stay_with_the_old_world()
    {
        float value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f);
        Tweens.DefaultEase = Ease.Linear;
        Tweens.TimeScale = 3f;
        Driver.StepFrames(3);
        // The value is kept while the tween is still under way, so any later frame that ran it
        // would move value away from reached.
        float reached = value;
        Assert.True(reached > 0f);

        // No World.Reset() here: constructing the driver is itself what begins the next world.
        var next = new HeadlessDriver();
        Assert.Equal((0, Ease.OutQuad, 1f), (Tweens.ActiveCount, Tweens.DefaultEase, Tweens.TimeScale));
        next.StepFrames(10);
        Assert.Equal(reached, value);   // the old world's tween no longer runs
        // Still active although ActiveCount is 0: the tween was left behind in mid-course, neither
        // completed nor killed.
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void A_gui_window_and_a_changed_skin_are_gone_in_the_next_world()
    {
        ImmediateGui.Current.Add(new TestDrawer(() => Gui.Window(0, new Rect(10, 10, 200, 100), _ => { }, "W")));
        GuiSkin.Button.PaddingX = 40f;
        // The window rectangle is recorded when a frame runs the drawer, so a step must come
        // before the count.
        Driver.Step();
        Assert.Single(ImmediateGui.Current.WindowRects);

        var next = new HeadlessDriver();
        next.Step();
        Assert.Equal(0, ImmediateGui.Current.DrawerCount);
        Assert.Empty(ImmediateGui.Current.WindowRects);
        Assert.Equal(8f, GuiSkin.Button.PaddingX);
    }

    [Fact]
    public void A_log_hook_set_in_one_world_hears_nothing_of_the_next()
    {
        var heard = new List<string>();
        LogHandler hook = (m, _, _) => heard.Add(m);
        Log.MessageLogged += hook;
        Log.Info("old");
        // a line another thread logs for the old world waits for the old world's next frame
        var other = new Thread(() => Log.Info("queued"));
        other.Start();
        // Joining guarantees the line is already queued when the next driver is built; without it
        // the line could arrive later and count as the new world's.
        other.Join();

        var next = new HeadlessDriver();
        // Attached after the new driver exists, so Logged shows that "new" was delivered while the
        // old hook's list still holds just "old".
        Log.MessageLogged += Capture;
        Log.Info("new");
        next.Step();
        Assert.Equal(new[] { "old" }, heard);
        Assert.Contains(Logged, l => l.msg == "new");
        Assert.DoesNotContain(Logged, l => l.msg == "queued");
        Log.MessageLogged -= Capture;
    }

    void Capture(string m, string s, LogLevel l) => Logged.Add((m, s, l));

    [Fact]
    public void Hooks_and_settings_of_the_run_start_over()
    {
        int paused = 0, quit = 0, loaded = 0, level = 0;
        Application.PauseChanged += _ => paused++;
        Application.QuitRequested += () => quit++;
        SceneManager.SceneLoaded += (_, _) => loaded++;
        Quality.LevelChanged += _ => level++;
        Quality.SetLevel(0);
        Layers.SetName(30, "Mine");
        PhysicsWorld.IgnoreLayerCollision(3, 4);
        AssetArchive.MaxEntryBytes = 10;
        Application.UrlOpenerProgram = "/nowhere/opener";
        var cam = new SceneObject("cam").AddComponent<Camera>();
        Assert.Same(cam, Camera.Main);

        World.Reset();
        // From here the new world pauses, resumes, loads a scene and changes the quality level,
        // which would raise the old counters if their hooks had survived.
        Application.SetPaused(true);
        Application.SetPaused(false);
        SceneManager.Register("s", _ => { });
        SceneManager.LoadScene("s");
        Assert.Equal(3, Quality.Level);
        Quality.SetLevel(1);
        // SetLevel(0) gave the one level count before the reset; the move from 3 to 1 just above
        // would have made it 2.
        Assert.Equal((0, 0, 1), (paused, loaded, level));   // the level heard once: in the old world
        Assert.Equal((-1, "layer8"), (Layers.NameToLayer("Mine"), Layers.LayerToName(8)));
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(3, 4));
        // 256L << 20 is 268,435,456 bytes, which replaces the limit of 10 set above.
        Assert.Equal(256L << 20, AssetArchive.MaxEntryBytes);
        Assert.Equal("xdg-open", Application.UrlOpenerProgram);
        Assert.Null(Camera.Main);
        Assert.Empty(Camera.AllCameras);
        Assert.Equal(0, quit);
    }

    [Fact]
    public void Preferences_changed_in_the_old_world_are_written_before_the_next_reads_the_file()
    {
        string dir = Directory.CreateTempSubdirectory("world-prefs").FullName;
        Application.OverridePersistentDataPath(dir);
        try
        {
            Preferences.SetInt("coins", 5);   // not yet written: the frame's end writes it
            World.Reset();
            Assert.Equal(5, Preferences.GetInt("coins"));
            Preferences.DeleteAll();
        }
        finally
        {
            // Saving comes before the path override is lifted, so the pending DeleteAll lands in
            // the temporary folder; the folder itself is deleted last.
            Preferences.Save();
            Application.OverridePersistentDataPath(null);
            Directory.Delete(dir, true);
        }
    }
}
