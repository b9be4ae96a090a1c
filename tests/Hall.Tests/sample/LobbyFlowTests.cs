using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>
/// The sample lobby as a player meets it: its layout at every window shape, its dialogs and panels,
/// the first-start guide, the settings kept between starts and the Fish module's way back. Booted
/// headless on the hall's own scripts and driven with the pointer.
/// </summary>
public class LobbyFlowTests
{
    const string Games = "LobbyCanvas/GamesPanel/Viewport/Content/";

    static string LabelText(string objectPath) =>
        SceneObject.Find(objectPath)?.GetComponentInChildren<Label>()?.Text;

    /// <summary>
    /// A lobby on a first start (guide up) or a later one (guide done), music and volume at their
    /// defaults unless the settings of an earlier start are kept; the guide's key is left as it was.
    /// </summary>
    static HostRun Boot(bool guide = false, bool keepSettings = false)
    {
        HostRun.UseTestDataFolder();   // the preferences below are the tests' own, never the user's
        if (!keepSettings)
        {
            Preferences.DeleteKey("music_on");
            Preferences.DeleteKey("music_volume");
        }
        int? done = Preferences.HasKey("lobby_guide_done") ? Preferences.GetInt("lobby_guide_done") : null;
        if (guide) Preferences.DeleteKey("lobby_guide_done");
        else Preferences.SetInt("lobby_guide_done", 1);
        var run = HostRun.SampleHall();
        if (done is int d) Preferences.SetInt("lobby_guide_done", d);
        else Preferences.DeleteKey("lobby_guide_done");
        run.Driver.StepFrames(40, 0.05f);   // the splash has faded and lets the pointer through
        return run;
    }

    // A UI object's rectangle in screen pixels.
    static Rect ScreenRect(string path)
    {
        var rt = (RectTransform)SceneObject.Find(path).Transform;
        Rect r = rt.rect;
        Vector3 a = rt.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        Vector3 b = rt.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        return Rect.MinMaxRect(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Max(a.x, b.x), Math.Max(a.y, b.y));
    }

    static Vector2 Center(string path) => ScreenRect(path).center;

    static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    static void Click(HostRun run, Vector2 at)
    {
        Input.FeedPointer(at);
        run.Driver.Step();
        Input.FeedMouseButton(0, true);
        run.Driver.Step();
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
    }

    static void Press(HostRun run, KeyCode key)
    {
        Input.FeedKey(key, true);
        run.Driver.Step();
        Input.FeedKey(key, false);
        run.Driver.Step();
    }

    static SceneObject Child(string parent, string name) => SceneObject.Find(parent).Transform.Find(name)?.SceneObject;

    // Everything the lobby shows side by side: none may cover another, none may leave the window.
    static readonly string[] Parts =
    {
        "TopBar/PlayerName", "TopBar/Title", "TopBar/Purse", "RichNotice", "NetState", "NetPush",
        "Notice", "GamesPanel", "Settings", "ChatBubble", "ChatLine", "ChatInput", "Status", "KeyHint", "PlatformLine",
        "DialogButton", "ResultsButton", "CoinsButton", "ShareButton", "WebsiteLink", "GuideHint",
    };

    [Fact]
    public void At_every_window_shape_the_lobby_keeps_its_parts_on_screen_and_apart_and_its_panels_inside()
    {
        Screen.SetSize(1280, 720);
        using var run = Boot(guide: true);
        try
        {
            foreach (var (w, h) in new[] { (800, 600), (1000, 720), (1280, 600), (1280, 720), (1920, 1080), (2560, 1440), (1024, 768) })
            {
                Screen.SetSize(w, h);
                run.Driver.StepFrames(2);
                var rects = Parts.ToDictionary(p => p, p => ScreenRect("LobbyCanvas/" + p));
                foreach (var (p, r) in rects)
                    Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f, $"{w}x{h}: {p} {r} leaves the window");
                foreach (var (p, a) in rects)
                    foreach (var (q, b) in rects)
                    {
                        if (string.CompareOrdinal(p, q) >= 0) continue;
                        // the guide's hint lies on the mask over the darkened tiles, beside the hole
                        if ((p, q) is ("GamesPanel", "GuideHint")) continue;
                        if ((p, q) is ("ChatBubble", "ChatLine")) continue;   // the line sits on its bubble
                        Assert.False(Overlap(a, b), $"{w}x{h}: {p} {a} overlaps {q} {b}");
                    }
                Assert.False(Overlap(rects["GuideHint"], ScreenRect(Games + "Game1")), $"{w}x{h}: the hint covers the first tile");
                // the hole is over the first tile and about its size, in the mask's own units
                var guide = SceneObject.Find("LobbyCanvas/GuideMask").GetComponent<GuideLayer>();
                Rect tile = ScreenRect(Games + "Game1");
                Vector3 hole = guide.Transform.TransformPoint(new Vector3(guide.centerPos.x, guide.centerPos.y, 0));
                Assert.InRange(hole.x, tile.center.x - 1, tile.center.x + 1);
                Assert.InRange(hole.y, tile.center.y - 1, tile.center.y + 1);
                Assert.InRange(guide.radius * guide.Transform.lossyScale.x, tile.height * 0.5f, tile.height * 0.7f);

                Press(run, KeyCode.R);   // ignored while the guide is up
                Assert.False(Child("LobbyCanvas", "Results").ActiveSelf);
            }
            // the panels opened over the lobby fit the window at its scale
            run.Lua("require('lobby').EndGuide()", 0);
            foreach (var (w, h) in new[] { (800, 600), (1280, 600), (2560, 1440) })
            {
                Screen.SetSize(w, h);
                run.Driver.StepFrames(2);
                Press(run, KeyCode.R);
                Press(run, KeyCode.B);   // only the results panel's own key acts while it is up
                Assert.Null(SceneObject.Find("Dialog"));
                Rect panel = ScreenRect("LobbyCanvas/Results");
                Assert.True(panel.xMin >= 0 && panel.yMin >= 0 && panel.xMax <= w && panel.yMax <= h, $"{w}x{h}: results {panel}");
                foreach (var inner in new[] { "ResultList", "Banner", "Rooms", "PrevPage", "NextPage", "Close" })
                {
                    Rect r = ScreenRect("LobbyCanvas/Results/" + inner);
                    Assert.True(r.xMin >= panel.xMin - 0.5f && r.xMax <= panel.xMax + 0.5f && r.yMin >= panel.yMin - 0.5f && r.yMax <= panel.yMax + 0.5f,
                        $"{w}x{h}: {inner} {r} outside the panel {panel}");
                }
                Assert.False(Overlap(ScreenRect("LobbyCanvas/Results/Rooms"), ScreenRect("LobbyCanvas/Results/ResultList")));
                // the room list opens under its caption and stays inside the panel
                var template = (RectTransform)SceneObject.Find("LobbyCanvas/Results/Rooms").Transform.Find("Template");
                Vector3 top = template.TransformPoint(new Vector3(0, template.rect.yMax, 0));
                Vector3 bottom = template.TransformPoint(new Vector3(0, template.rect.yMin, 0));
                Assert.InRange(top.y, ScreenRect("LobbyCanvas/Results/Rooms").yMin - 2, ScreenRect("LobbyCanvas/Results/Rooms").yMin + 0.5f);
                Assert.True(bottom.y >= panel.yMin, $"{w}x{h}: the room list ends at {bottom.y}, under the panel's bottom {panel.yMin}");
                Press(run, KeyCode.R);
                Press(run, KeyCode.B);
                Assert.Equal(SceneObject.Find("LobbyCanvas").Transform.lossyScale.x, SceneObject.Find("Dialog/Panel").Transform.lossyScale.x, 3);
                Rect dialog = ScreenRect("Dialog/Panel");
                Assert.True(dialog.xMin >= 0 && dialog.yMin >= 0 && dialog.xMax <= w && dialog.yMax <= h, $"{w}x{h}: dialog {dialog}");
                Press(run, KeyCode.B);
            }
        }
        finally { Screen.SetSize(1280, 720); }
    }

    [Fact]
    public void The_dialog_is_modal_closes_with_its_button_and_goes_when_the_lobby_is_left()
    {
        Screen.SetSize(1280, 720);
        using var run = Boot();
        run.Lua("require('lobby').SetStatus('-')", 0);
        Click(run, Center("LobbyCanvas/DialogButton"));
        Assert.NotNull(SceneObject.Find("Dialog/Panel"));

        // a click beside the panel, on the Fish tile, lands on the dialog's shade
        Click(run, Center(Games + "Game2"));
        Click(run, Center("LobbyCanvas/Settings/Music"));
        Assert.Equal("-", LabelText("LobbyCanvas/Status"));
        Assert.Equal("开", LabelText("LobbyCanvas/Settings/MusicState"));
        Press(run, KeyCode.F);                               // the lobby's keys wait too
        Assert.Equal("-", LabelText("LobbyCanvas/Status"));
        Assert.NotNull(SceneObject.Find("Dialog/Panel"));

        Click(run, Center("Dialog/Panel/Close"));
        run.Driver.Step();
        Assert.Null(SceneObject.Find("Dialog"));
        Assert.False(SceneObject.Find("LobbyCamera").GetComponent<GaussBlur>().Enabled);
        Click(run, Center(Games + "Game1"));                 // the lobby takes clicks again
        Assert.Equal("斗地主 敬请期待", LabelText("LobbyCanvas/Status"));

        // the back key closes it as well, before it asks about quitting
        Press(run, KeyCode.B);
        Assert.NotNull(SceneObject.Find("Dialog"));
        Press(run, KeyCode.Escape);
        run.Driver.Step();
        Assert.Null(SceneObject.Find("Dialog"));
        Assert.NotEqual("再按一次返回键退出大厅", LabelText("LobbyCanvas/Status"));

        // the module's answer arrives while the dialog is open: the dialog goes with the lobby
        Press(run, KeyCode.B);
        string script = File.ReadAllText(SampleHallTests.FishScript());
        run.VM.DoString("package.preload['fish.game'] = function() " + script + "\nend", LuaRuntime.LuaState.ChunkName, 0);
        run.Lua("require('lobby').OnModuleLoaded('ok')", 0);
        run.Driver.Step();
        Assert.Null(SceneObject.Find("Dialog"));
        Assert.False(SceneObject.Find("LobbyCamera").GetComponent<GaussBlur>().Enabled);
        Assert.NotNull(SceneObject.Find("FishCanvas"));
        Assert.All(SceneObject.Find("FishCanvas").GetComponentsInChildren<Label>(), l => Assert.DoesNotContain("鱼池", l.Text));

        // the Fish module's back button returns to the lobby; a press on it fires no bullet
        Input.FeedPointer(Center("FishCanvas/Back"));
        run.Driver.Step();
        Input.FeedMouseButton(0, true);
        run.Driver.Step();
        Assert.Empty(BY_PoolManager.Pools["Bullet"]);
        Input.FeedMouseButton(0, false);
        run.Driver.StepFrames(2);
        Assert.Null(SceneObject.Find("FishCanvas"));
        Assert.True(SceneObject.Find("LobbyCanvas").ActiveSelf);
        Assert.Equal("欢迎回到大厅", LabelText("LobbyCanvas/Status"));

        // in the module the back key goes back to the lobby too, and never quits the hall from there
        run.Lua("require('lobby').OnModuleLoaded('ok')", 0);
        run.Driver.Step();
        Assert.NotNull(SceneObject.Find("FishCanvas"));
        Press(run, KeyCode.Escape);
        Press(run, KeyCode.Escape);
        run.Driver.Step();
        Assert.Null(SceneObject.Find("FishCanvas"));
        Assert.False(Application.IsQuitRequested);
        Assert.True(SceneObject.Find("LobbyCanvas").ActiveSelf);
    }

    [Fact]
    public void Every_key_of_the_lobby_has_a_button_and_every_panel_a_close_button()
    {
        Screen.SetSize(1280, 720);
        using var run = Boot();
        var results = Child("LobbyCanvas", "Results");
        Click(run, Center("LobbyCanvas/ResultsButton"));
        Assert.True(results.ActiveSelf);
        Click(run, Center(Games + "Game1"));                   // the panel is modal: the tile under its shade stays still
        Assert.DoesNotContain("敬请期待", LabelText("LobbyCanvas/Status"));
        Click(run, Center("LobbyCanvas/Results/Close"));
        Assert.False(results.ActiveSelf);
        Assert.False(Child("LobbyCanvas", "ResultsShade").ActiveSelf);

        Tarvix_AnimatorManager.inst = null;
        Click(run, Center("LobbyCanvas/CoinsButton"));          // the first tile's effects, as C plays them
        Assert.Single(Tarvix_AnimatorManager.inst.playingEffects);
    }

    [Fact]
    public void The_first_start_guide_stays_on_top_and_holds_the_lobby_keys_until_it_is_done()
    {
        Screen.SetSize(1280, 720);
        using var run = Boot(guide: true);
        var canvas = SceneObject.Find("LobbyCanvas").Transform;
        Assert.Equal(canvas.childCount - 1, SceneObject.Find("LobbyCanvas/GuideHint").Transform.GetSiblingIndex());
        Assert.Equal(canvas.childCount - 2, SceneObject.Find("LobbyCanvas/GuideMask").Transform.GetSiblingIndex());
        foreach (var key in new[] { KeyCode.R, KeyCode.B, KeyCode.C, KeyCode.F })
            Press(run, key);
        Assert.False(Child("LobbyCanvas", "Results").ActiveSelf);
        Assert.Null(SceneObject.Find("Dialog"));
        Assert.NotNull(SceneObject.Find("LobbyCanvas/GuideMask"));
        Click(run, Center("LobbyCanvas/ResultsButton"));        // under the mask
        Assert.False(Child("LobbyCanvas", "Results").ActiveSelf);

        Click(run, Center(Games + "Game1"));
        Assert.Null(SceneObject.Find("LobbyCanvas/GuideMask"));
        Assert.Null(SceneObject.Find("LobbyCanvas/GuideHint"));
        Press(run, KeyCode.R);
        Assert.True(Child("LobbyCanvas", "Results").ActiveSelf);
    }

    [Fact]
    public void Music_and_volume_are_kept_between_starts()
    {
        Screen.SetSize(1280, 720);
        try
        {
            using (var run = Boot())
            {
                Click(run, Center("LobbyCanvas/Settings/Music"));
                Rect track = ScreenRect("LobbyCanvas/Settings/Volume");
                Click(run, new Vector2(track.xMin + track.width * 0.3f, track.center.y));
                run.Driver.StepFrames(2);
                Assert.Equal("关", LabelText("LobbyCanvas/Settings/MusicState"));
            }
            Preferences.Reload();                                   // read back from the file, as a new start does
            using (var run = Boot(keepSettings: true))
            {
                Assert.Equal("关", LabelText("LobbyCanvas/Settings/MusicState"));
                Assert.False(SceneObject.Find("LobbyCanvas/Settings/Music").GetComponent<Engine.Controls.Toggle>().IsOn);
                Assert.InRange(SceneObject.Find("LobbyCanvas/Settings/Volume").GetComponent<Engine.Controls.Slider>().Value, 0.25f, 0.35f);
                Assert.Equal(0f, Tarvix_SoundManager.MusicSource.Volume);
                Click(run, Center("LobbyCanvas/Settings/Music"));
                Assert.InRange(Tarvix_SoundManager.MusicSource.Volume, 0.25f, 0.35f);
            }
        }
        finally
        {
            Preferences.DeleteKey("music_on");
            Preferences.DeleteKey("music_volume");
        }
    }

    [Fact]
    public void The_chat_hint_is_a_placeholder_that_typing_replaces()
    {
        Screen.SetSize(1280, 720);
        using var run = Boot();
        var field = SceneObject.Find("LobbyCanvas/ChatInput").GetComponent<Engine.Controls.InputField>();
        var hint = (Label)field.Placeholder;
        Assert.Equal("", field.Text);
        Assert.True(hint.Enabled);
        Assert.Contains("聊天", hint.Text);
        Assert.True(hint.Color.a < 1f || hint.Color.r < 0.7f, "the hint is greyed");
        Click(run, Center("LobbyCanvas/ChatInput"));
        Input.FeedText("你好😀");
        run.Driver.StepFrames(2);
        Assert.StartsWith("你好", field.Text);
        Assert.DoesNotContain("聊天", field.Text);
        Assert.DoesNotContain("😀", field.Text);                  // the emoji filter still drops what it cannot show
        Assert.False(hint.Enabled);
        Press(run, KeyCode.B);                                      // a letter typed in the chat is no lobby key
        Assert.Null(SceneObject.Find("Dialog"));
    }

    [Fact]
    public void The_notice_link_names_what_it_opens()
    {
        using var run = Boot();
        SceneObject.Find("LobbyCanvas/RichNotice").GetComponent<RichText>().onLinkClick("activity");
        string status = LabelText("LobbyCanvas/Status");
        Assert.Contains("活动", status);
        Assert.DoesNotContain("activity", status);
    }

    [Fact]
    public void A_click_on_the_chat_lines_room_link_names_the_room_on_the_status_line()
    {
        using var run = Boot();
        var chat = SceneObject.Find("LobbyCanvas/ChatLine").GetComponent<EmojiText>();
        chat.DynamicFont = new DynamicFont("half", new HalfWidthFace());   // headless: no window font
        chat.GetMesh();
        string before = LabelText("LobbyCanvas/Status");
        var box = Assert.Single(chat.HrefInfos).boxes[0];
        var at = chat.Transform.TransformPoint(new Vector3(box.center.x, box.center.y, 0));
        Click(run, new Vector2(at.x, at.y));
        string status = LabelText("LobbyCanvas/Status");
        Assert.NotEqual(before, status);
        Assert.Contains("8号房", status);
        Assert.DoesNotContain("room", status);

        var words = chat.Transform.TransformPoint(new Vector3(box.xMin - 60, box.center.y, 0));
        SceneObject.Find("LobbyCanvas/Status").GetComponentInChildren<Label>().Text = "";
        Click(run, new Vector2(words.x, words.y));                        // the words before the link: nothing asked
        Assert.Equal("", LabelText("LobbyCanvas/Status"));
    }
}
