/*
 * Drives the scene, sound, capture, thread-work and picture helpers inside a running host, from C#
 * and from Lua, and checks the engine state they leave behind. The tests start a HostRun and move
 * time on by hand with run.Driver.Step, so work that is due in a later frame shows only after a
 * step. In the capture test a DesktopWindow runs the frames instead. The active scene, the sound
 * sources and the screen size are static state shared between tests, so the class belongs to the
 * serial collection and puts some of that state back itself.
 */
using Engine;
using Engine.Backend;
using HallCore;

namespace Hall.Tests;

/// <summary>Scene changes, the sound manager on a silent device, screen capture and the pictures of the scene.</summary>
[Collection(SerialTests.Name)]
public class MediaTests
{
    /// <summary>
    /// An entry script whose Init and Start do nothing, so what a test sees comes from its own
    /// calls and not from a hall script.
    /// </summary>
    const string EmptyMain = "local M = {} function M.Init() end function M.Start() end return M";

    [Fact]
    public void A_scene_change_calls_back_one_frame_after_the_load_and_remembers_the_name()
    {
        using var run = new HostRun(("main.lua", EmptyMain));
        Assert.Equal(Engine.SceneManager.ActiveSceneName, Tarvix_SceneManager.GetCurSceneName());
        Engine.SceneManager.Register("MediaA", _ => new SceneObject("InA"));
        Engine.SceneManager.Register("MediaB", _ => new SceneObject("InB"));
        var journal = new List<string>();

        // The callback notes which scene is active at the moment it runs, so one journal entry
        // proves both that it ran and that the new scene was already in place.
        Tarvix_SceneManager.ChangeScene("MediaA", false, () => journal.Add("A:" + Engine.SceneManager.ActiveSceneName));
        Assert.Equal("MediaA", Engine.SceneManager.ActiveSceneName);   // loaded at once
        Assert.Empty(journal);
        run.Driver.Step();
        Assert.Equal(new[] { "A:MediaA" }, journal);
        Assert.NotNull(Main.Inst);                                      // the entry object lives on

        Tarvix_SceneManager.ChangeScene("MediaB", true, () => journal.Add("B:" + Engine.SceneManager.ActiveSceneName));
        int loadedAt = -1;
        // With true the load lands in a later frame, so the loop looks for that frame instead of
        // assuming it: if MediaB becomes active in frame 2, the callback has to arrive in frame 3.
        // Six frames are the limit; if no callback comes, the last journal entry is still A:MediaA
        // and the check after the loop fails.
        for (int frame = 1; frame <= 6 && journal.Count < 2; frame++)
        {
            run.Driver.Step();
            // Noted before the journal is checked, so a callback in the same frame as the load
            // gives loadedAt equal to frame and fails the test.
            if (loadedAt < 0 && Engine.SceneManager.ActiveSceneName == "MediaB") loadedAt = frame;
            if (journal.Count == 2) Assert.Equal(loadedAt + 1, frame);   // one frame after the load
        }
        Assert.Equal("B:MediaB", journal[^1]);

        Tarvix_SceneManager.ChangeScene("NoSuchScene", false, null);   // remembered even though it failed
        // GetCurSceneName gives the name last asked for, here one that was not registered, so it
        // can differ from the engine's ActiveSceneName.
        Assert.Equal("NoSuchScene", run.Lua("return HallCore.SceneManager.GetCurSceneName()")[0]);
        run.Driver.Step();
    }

    [Fact]
    public void The_sound_manager_routes_music_effects_and_extra_sources_and_their_volumes()
    {
        Assert.Null(AudioSource.Output);   // the tests' device is silent: sources play by the clock
        // The sources and volumes are static and outlive a run, so they are reset before the hall
        // starts and again at the end.
        Tarvix_SoundManager.Reset();
        using var run = HostRun.SampleHall();

        // the lobby started its music from the "sound" archive on the music source under the entry object
        AudioSource music = Tarvix_SoundManager.MusicSource;
        Assert.StartsWith("lobby_music", music.Clip.Name);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);
        Assert.Equal((AudioFormat.Wav, 22050), (music.Clip.Format, music.Clip.Frequency));   // what scripts/make_sound.py writes
        Assert.InRange(music.Clip.Length, 9f, 10f);
        Assert.Equal("musicAudio", music.SceneObject.Name);
        Assert.Same(Main.Inst.Transform, music.Transform.parent);
        Assert.Same(Main.Inst.Transform, Tarvix_SoundManager.EffectSource.Transform.parent);

        // a press on the first tile clicks; one beside the tiles does not
        Assert.False(Tarvix_SoundManager.EffectSource.IsPlaying);
        // Forty steps of 0.05 make 2 seconds of engine time.
        run.Driver.StepFrames(40, 0.05f);   // the splash has faded and lets the pointer through
        Press(run, new Vector2(Screen.Width / 2, 120));                 // on the status line below the tiles
        Assert.False(Tarvix_SoundManager.EffectSource.IsPlaying);
        var tile = (RectTransform)SceneObject.Find("LobbyCanvas/GamesPanel/Viewport/Content/Game1").Transform;
        // The rect's centre is in the tile's own local space; TransformPoint turns it into the
        // position that Press feeds to the pointer.
        Vector3 middle = tile.TransformPoint(new Vector3(tile.rect.center.x, tile.rect.center.y, 0));
        Press(run, new Vector2(middle.x, middle.y));
        Assert.True(Tarvix_SoundManager.EffectSource.IsPlaying);
        run.Driver.StepFrames(10);   // the click is short
        Assert.False(Tarvix_SoundManager.EffectSource.IsPlaying);

        run.Lua("HallCore.SoundManager.PlaySound('click', 0.8)");
        Assert.True(Tarvix_SoundManager.EffectSource.IsPlaying);
        Assert.False(music.Clip == Tarvix_SoundManager.EffectSource.Clip);
        run.Lua("HallCore.SoundManager.PlaySound('no_such_clip', 1)");   // silent, no failure

        // a, b and missing are Lua globals, so later run.Lua calls can reach the same sources.
        run.Lua(@"
            a = HallCore.SoundManager.PlayExtendSound('click', 0.3)
            b = HallCore.SoundManager.PlayExtendSound('click', 0.9)
            missing = HallCore.SoundManager.PlayExtendSound('no_such_clip', 1)");
        Assert.Null(run.Lua("return missing")[0]);
        var a = (AudioSource)run.Lua("return a")[0];
        Assert.False(a.IsPlaying);                                       // made, not started
        Assert.Same(Tarvix_SoundManager.EffectSource.SceneObject, a.SceneObject);
        Assert.Equal(0.3f, a.Volume);

        run.Lua("HallCore.SoundManager.SetSoundVolume(0.5) HallCore.SoundManager.SetBackMusicVolume(0.25)");
        // The one call replaces the separate volumes 0.3 and 0.9 given at creation and reaches the
        // effect source too, while the music has a volume of its own.
        Assert.All(Tarvix_SoundManager.ExtraSources, s => Assert.Equal(0.5f, s.Volume));
        Assert.Equal(0.5f, Tarvix_SoundManager.EffectSource.Volume);
        Assert.Equal(0.25f, music.Volume);

        // Stopping the same source twice must do no harm. The destruction is checked after a step,
        // and the one extra source that remains is b.
        run.Lua("HallCore.SoundManager.StopExtendSound(a) HallCore.SoundManager.StopExtendSound(a)");
        run.Driver.Step();
        Assert.True(a.IsDestroyed);
        Assert.Single(Tarvix_SoundManager.ExtraSources);

        run.Lua("HallCore.SoundManager.PlayBacksound('lobby_music', false)");
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);
        run.Lua("HallCore.SoundManager.PlayBacksound('lobby_music', false)");   // nothing playing: nothing happens
        run.Lua("HallCore.SoundManager.PlayBacksound('no_such_clip', true)");
        Assert.True(music.Loop);
        Assert.Null(music.Clip);
        Tarvix_SoundManager.Reset();
    }

    /// <summary>
    /// Presses and releases the left button at a point. Each change gets its own step, so the
    /// engine meets the press and the release in separate frames; the pointer is placed first so
    /// that the press lands on the target.
    /// </summary>
    static void Press(HostRun run, Vector2 at)
    {
        Input.FeedPointer(at);
        Input.FeedMouseButton(0, true);
        run.Driver.Step();
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
    }

    [Fact]
    public void A_screen_capture_hands_the_texture_to_the_callback_before_the_file_is_written()
    {
        // Without a display the test returns early and counts as passed, so the console line is
        // the only sign that nothing was checked.
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.WriteLine("MediaTests: DISPLAY is not set, capture test skipped");
            return;
        }
        using var run = new HostRun(("main.lua", EmptyMain));
        Assert.Throws<LuaRuntime.LuaException>(() => run.Lua("HallCore.Util.CaptureScreenShot(nil)"));   // no capture component yet

        // A file left by an earlier run would make fileThere true and hide the order this test
        // checks.
        if (File.Exists(Util.captureScreenPath)) File.Delete(Util.captureScreenPath);
        using (var window = new DesktopWindow("capture test", 320, 240, resizable: false, audio: false))
        {
            var capture = new SceneObject("Capture").AddComponent<CaptureScreenUtil>();
            var canvas = new SceneObject("CaptureCanvas", rectTransform: true);
            canvas.AddComponent<Canvas>().SortingOrder = 2000;   // over the start scene's splash
            var box = new SceneObject("RedBox", rectTransform: true);
            // The box hangs on the canvas with no position set and is 60 by 60, so it covers the
            // middle of the picture, where the pixel is read later.
            box.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)box.Transform).sizeDelta = new Vector2(60, 60);
            box.AddComponent<Image>().Color = Color.red;

            // The callback asks for the file while it is running, so fileThere records whether it
            // existed at that moment and not at the end of the test. The texture is kept in the
            // global seen, to be read after the window is closed.
            run.Lua(@"
                seen = nil
                HallCore.Util.CaptureScreenShot(function(tex)
                    seen = { w = tex.Width, h = tex.Height, fileThere = HallCore.Util.HasFile(HallCore.Util.captureScreenPath), tex = tex }
                end)");
            for (int i = 0; i < 4; i++) window.RunFrame();
            // The component's object is destroyed and one more frame is run, so that Instance can
            // be checked for null afterwards.
            EngineObject.Destroy(capture.SceneObject);
            window.RunFrame();
        }
        Assert.Null(CaptureScreenUtil.Instance);   // the next scene has no capture component until it makes one
        // The screen size is static and the window was 320 by 240, so it is set to 1280 by 720 for
        // whatever runs next.
        Screen.SetSize(1280, 720);
        Assert.Equal(new object[] { 320.0, 240.0, false }, run.Lua("return seen.w, seen.h, seen.fileThere", 3));
        var texture = (Texture)run.Lua("return seen.tex")[0];
        // Byte offset of the middle pixel, row 120 and column 160, at four bytes a pixel: (38400 +
        // 160) * 4 = 154240. The four bytes there are red, green, blue and alpha.
        int centre = (120 * 320 + 160) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, texture.Pixels.AsSpan(centre, 4).ToArray());
        Assert.True(File.Exists(Util.captureScreenPath));
        byte[] png = File.ReadAllBytes(Util.captureScreenPath);
        Assert.True(MediaHeaders.TryReadImageSize(png, out int w, out int h));
        Assert.Equal((320, 240), (w, h));
    }

    [Fact]
    public void Thread_work_completes_on_the_main_thread_and_a_download_routine_logs_its_end()
    {
        using var run = new HostRun(("main.lua", EmptyMain));
        // Zero in worker and completedOn means that the action has not run yet; the wait loop
        // relies on this.
        int main = Environment.CurrentManagedThreadId, worker = 0, completedOn = 0;
        Tarvix_ThreadManager.Do(() => worker = Environment.CurrentManagedThreadId, () => completedOn = Environment.CurrentManagedThreadId);
        // The sleep gives the worker time and the step gives the main thread its chance to run the
        // completion. The wait ends after 200 rounds, at least a second of sleep, and the check
        // below then fails on the zero.
        for (int i = 0; i < 200 && completedOn == 0; i++) { Thread.Sleep(5); run.Driver.Step(); }
        Assert.Equal(main, completedOn);
        Assert.NotEqual(main, worker);

        using var server = new LoopbackFileServer(1000);
        string path = Util.userPath + "routine.bin";
        // Both callbacks are null, so the end of the download can be seen only in the log. The
        // server picks its answer by the path without the query, and the logged address is
        // expected to end in "range", with "?k=v" cut off.
        Tarvix_ThreadManager.DownloadFile(server.Root + "range?k=v", path, null, null);
        for (int i = 0; i < 400 && !run.Lines.Any(l => l.Contains("DownloadFile finish!")); i++) { Thread.Sleep(5); run.Driver.Step(); }
        Assert.Contains(run.Lines, l => l.EndsWith("DownloadFile finish!" + server.Root + "range"));
        Assert.Equal(server.Content, File.ReadAllBytes(path));
        File.Delete(path);
    }

    [Fact]
    public void The_user_picture_replaces_the_target_and_takes_its_size_and_the_camera_renders_into_a_target()
    {
        using var run = new HostRun(("main.lua", EmptyMain));
        var pixels = new byte[720 * 1280 * 4];
        Directory.CreateDirectory(Util.userPath);
        // PNG bytes under a .jpg name: the picture has to be recognised by its content. Only its
        // size matters to the checks.
        File.WriteAllBytes(Util.userPath + "loading.jpg", PngEncoder.Encode(720, 1280, pixels));

        var target = new SceneObject("Loading", rectTransform: true);
        var image = target.AddComponent<RawImage>();
        // ImageName is left alone here, so the component's default has to lead to loading.jpg; the
        // second component names a file that does not exist and must leave its target untouched.
        new SceneObject("Reset").AddComponent<OnResetImageInUserPath>().Target = target;
        var missing = new SceneObject("Kept", rectTransform: true);
        var keptImage = missing.AddComponent<RawImage>();
        var reset = new SceneObject("Reset2").AddComponent<OnResetImageInUserPath>();
        reset.Target = missing;
        reset.ImageName = "absent.jpg";

        var camera = new SceneObject("Cam").AddComponent<Camera>();
        // Switched off so that the later ActiveSelf check proves that CameraRawImage turned the
        // camera's object on.
        camera.SceneObject.SetActive(false);
        var shown = new SceneObject("Shown", rectTransform: true).AddComponent<RawImage>();
        var raw = new SceneObject("CameraPicture").AddComponent<CameraRawImage>();
        raw.camera = camera;
        raw.rawImage = shown;
        run.Driver.Step();

        Assert.Equal((720, 1280), (image.Texture.Width, image.Texture.Height));
        Assert.Equal(new Vector2(720, 1280), ((RectTransform)target.Transform).sizeDelta);
        Assert.Null(keptImage.Texture);
        Assert.True(camera.SceneObject.ActiveSelf);
        // The test sets no size for the render target, so 1136 by 640 with 16 depth bits comes
        // from the component itself.
        Assert.Equal((1136, 640, 16), (camera.TargetTexture.Width, camera.TargetTexture.Height, camera.TargetTexture.DepthBits));
        Assert.Same(camera.TargetTexture, shown.Texture);
        File.Delete(Util.userPath + "loading.jpg");
    }
}
