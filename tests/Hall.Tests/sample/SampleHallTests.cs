using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>The sample hall's own scripts, booted headless.</summary>
public class SampleHallTests
{
    static string LabelText(string objectPath) =>
        SceneObject.Find(objectPath)?.GetComponentInChildren<Label>()?.Text;

    [Fact]
    public void The_lobby_builds_its_screen_takes_its_message_and_reacts_to_pause_resume_and_back()
    {
        using var run = HostRun.SampleHall();
        Assert.True(LuaManager.isStartOk);
        Assert.Equal("欢迎来到游戏大厅", LabelText("LobbyCanvas/TopBar/Title"));
        run.Driver.Step();   // the message centre delivers the lobby's notice in the next frame
        Assert.Equal("大厅已就绪", LabelText("LobbyCanvas/Status"));   // no counts or ids on screen

        Application.SetPaused(true);
        run.Driver.Step();
        Assert.Equal("游戏已暂停", LabelText("LobbyCanvas/Status"));
        Application.SetPaused(false);
        run.Driver.Step();
        Assert.Equal("欢迎回来", LabelText("LobbyCanvas/Status"));

        Press(run, KeyCode.Escape);
        Assert.Equal("再按一次返回键退出大厅", LabelText("LobbyCanvas/Status"));
        Assert.False(Application.IsQuitRequested);
        Press(run, KeyCode.Escape);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void The_update_beat_turns_the_coin()
    {
        using var run = HostRun.SampleHall();
        Transform coin = SceneObject.Find("LobbyCanvas/TopBar/Coin").Transform;
        float before = coin.localEulerAngles.z;
        run.Driver.StepFrames(10, 0.05f);
        Assert.NotEqual(before, coin.localEulerAngles.z, 1);
    }

    [Fact]
    public void On_start_the_tiles_slide_in_the_coins_roll_up_and_the_title_pulses()
    {
        using var run = HostRun.SampleHall();
        Engine.Tweening.Tweens.ResetDefaults();
        Transform tile = SceneObject.Find("LobbyCanvas/GamesPanel/Viewport/Content/Game4/Card").Transform;
        Transform band = SceneObject.Find("LobbyCanvas/TopBar/Title").Transform;
        float early = tile.localPosition.y;
        string coinsEarly = LabelText("LobbyCanvas/TopBar/Purse/CoinCount");
        run.Driver.StepFrames(90, 1f / 30f);
        Assert.True(tile.localPosition.y > early + 400f, $"{early} -> {tile.localPosition.y}");
        Assert.Equal(0f, tile.localPosition.y, 2);                 // home in its slot of the row
        Assert.NotEqual("1,288,888", coinsEarly);
        Assert.Equal("1,288,888", LabelText("LobbyCanvas/TopBar/Purse/CoinCount"));
        Assert.NotEqual(1f, band.localScale.y, 3);
    }

    [Fact]
    public void The_fish_module_swims_its_fish_on_routes_from_the_hosts_pool_and_fires_pooled_bullets_on_a_click()
    {
        using var run = HostRun.SampleHall();
        int level = Quality.Level;
        // the module's screen script straight from the package (its archives are not released into the tests' data folder)
        string script = File.ReadAllText(FishScript());
        run.VM.DoString("FishGame = (function() " + script + "\nend)() FishGame.Enter(nil)", LuaRuntime.LuaState.ChunkName, 0);
        Assert.NotNull(SceneObject.Find("FishCanvas"));
        run.Driver.StepFrames(3);
        Assert.NotNull(BY_VantorToLua.inst);
        Assert.Equal("BuYuHighLevel", Quality.LevelName);
        var fish = BY_PoolManager.Pools["Fish"];
        var bullets = BY_PoolManager.Pools["Bullet"];
        Assert.NotEmpty(fish);
        Assert.All(fish, f => Assert.True(f.GetComponent<BY_FishAction>().moveSpeed > 0));
        var routes = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            run.Driver.StepSeconds(1f, 1f / 30f);
            foreach (var f in fish) routes.Add(f.GetComponent<BY_FishAction>().routeType);
        }
        Assert.Equal(new[] { 1, 2, 3 }, routes.Order());
        Assert.Contains(fish.prefabPools.Values, p => p.despawned.Count > 0);     // finished fish went back to the pool

        Input.FeedPointer(new Vector2(Screen.Width / 2f, Screen.Height - 10f));
        Input.FeedMouseButton(0, true);
        run.Driver.Step();
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
        Assert.Single(bullets);
        run.Driver.StepSeconds(2f);
        Assert.Empty(bullets);                               // off the top of the sea (or into a fish): handed back

        run.Lua("FishGame.Leave()", 0);
        run.Driver.Step();
        Assert.False(BY_PoolManager.Pools.ContainsKey("Fish"));
        Assert.False(BY_PoolManager.Pools.ContainsKey("Bullet"));
        Assert.Equal(level, Quality.Level);                  // the host gave the hall its level back
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    /// <summary>The Fish module's screen script in the source tree (builds may ship it only packed).</summary>
    internal static string FishScript()
    {
        const string rel = "content/_GameModule/Fish/Script/fish/game.lua";
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, rel))) return Path.Combine(d.FullName, rel);
        throw new FileNotFoundException("the Fish module's script is not above the test folder", rel);
    }

    [Fact]
    public void The_lobby_is_driven_by_the_pointer_and_the_keyboard()
    {
        using var run = HostRun.SampleHall();
        const string games = "LobbyCanvas/GamesPanel/Viewport/Content/";
        run.Driver.StepFrames(40, 0.05f);   // the splash has faded and lets the pointer through

        // a tile of a game still to come says so; the Fish tile enters the module
        Click(run, Center(games + "Game1"));
        Assert.Equal("斗地主 敬请期待", LabelText("LobbyCanvas/Status"));
        Assert.Equal("敬请期待", LabelText(games + "Game1/Card/Badge"));
        Assert.Equal("进入游戏", LabelText(games + "Game2/Card/Badge"));

        // dragging the list left scrolls the tiles, and a drag is no click
        run.Driver.StepFrames(240);                                 // the click's effects have ended
        Assert.Empty(Tarvix_AnimatorManager.inst.playingEffects);
        run.Lua("require('lobby').SetStatus('-')", 0);
        Vector2 start = Center(games + "Game3");
        Vector2 first = Center(games + "Game1");
        Drag(run, start, start + new Vector2(-200, 0));
        run.Driver.StepFrames(40, 0.05f);                          // past the end: it settles back there
        Assert.True(Center(games + "Game1").x < first.x - 50, $"{Center(games + "Game1").x} vs {first.x}");
        int last = 1;
        while (SceneObject.Find(games + "Game" + (last + 1)) != null) last++;
        Assert.InRange(Right(games + "Game" + last) - Right("LobbyCanvas/GamesPanel/Viewport"), -1f, 1f);
        Assert.Equal("-", LabelText("LobbyCanvas/Status"));
        Assert.Empty(Tarvix_AnimatorManager.inst.playingEffects);

        // the nickname typed in the field shows in the top bar; the volume follows its slider
        Click(run, Center("LobbyCanvas/Settings/Nickname"));
        for (int i = 0; i < 4; i++) Press(run, KeyCode.Backspace);
        Input.FeedText("小明");
        run.Driver.StepFrames(2);
        Assert.Equal("玩家：小明", LabelText("LobbyCanvas/TopBar/PlayerName"));
        Press(run, KeyCode.F);                                      // typing: a letter is no lobby key
        Assert.Equal("-", LabelText("LobbyCanvas/Status"));
        var track = (RectTransform)SceneObject.Find("LobbyCanvas/Settings/Volume").Transform;
        Vector2 mid = Center("LobbyCanvas/Settings/Volume");
        Click(run, mid - new Vector2(track.rect.width * track.lossyScale.x * 0.25f, 0));
        Assert.InRange(Tarvix_SoundManager.MusicSource.Volume, 0.2f, 0.3f);
        Click(run, Center("LobbyCanvas/Settings/Music"));
        Assert.Equal(0f, Tarvix_SoundManager.MusicSource.Volume);
        Assert.Equal("关", LabelText("LobbyCanvas/Settings/MusicState"));
        Preferences.DeleteKey("music_on");                           // kept between starts: none of this test's settings for the next
        Preferences.DeleteKey("music_volume");

        // a bigger window: the panels grow with it and keep their places
        float before = Center("LobbyCanvas/Settings").x;
        Screen.SetSize(1920, 1080);
        run.Driver.StepFrames(2);
        Assert.InRange(Center("LobbyCanvas/Settings").x / before, 1.45f, 1.55f);
        Screen.SetSize(1280, 720);
        run.Driver.StepFrames(2);

        // the module switch is asked for (this test's data folder holds no module: it says so); the
        // list is dragged back to its start first, so the Fish tile is in view whatever the tiles' count
        Vector2 back = Center(games + "Game3");
        Drag(run, back, back + new Vector2(600, 0));
        run.Driver.StepFrames(40, 0.05f);
        Click(run, Center(games + "Game2"));
        Assert.Contains("捕鱼达人", LabelText("LobbyCanvas/Status"));
        Assert.DoesNotContain("敬请期待", LabelText("LobbyCanvas/Status"));
    }

    // The middle of a UI object in screen pixels.
    static Vector2 Center(string path)
    {
        var rt = (RectTransform)SceneObject.Find(path).Transform;
        Rect r = rt.rect;
        Vector3 w = rt.TransformPoint(new Vector3(r.center.x, r.center.y, 0));
        return new Vector2(w.x, w.y);
    }

    // The right edge of a UI object in screen pixels.
    static float Right(string path)
    {
        var rt = (RectTransform)SceneObject.Find(path).Transform;
        return rt.TransformPoint(new Vector3(rt.rect.xMax, 0, 0)).x;
    }

    static void Click(HostRun run, Vector2 at)
    {
        Input.FeedPointer(at);
        run.Driver.Step();
        Input.FeedMouseButton(0, true);
        run.Driver.Step();
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
    }

    static void Drag(HostRun run, Vector2 from, Vector2 to)
    {
        Input.FeedPointer(from);
        run.Driver.Step();
        Input.FeedMouseButton(0, true);
        run.Driver.Step();
        for (int i = 1; i <= 5; i++)
        {
            Input.FeedPointer(from + (to - from) * (i / 5f));
            run.Driver.Step();
        }
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
    }

    [Fact]
    public void R_shows_the_results_list_filled_from_a_pool_a_banner_that_reports_its_page_and_a_room_picker()
    {
        Screen.SetSize(1280, 720);
        using var run = HostRun.SampleHall();
        run.Lua("require('lobby').EndGuide()", 0);                 // the first-start guide holds the lobby's keys
        run.Driver.Step();
        const string panel = "LobbyCanvas/Results/";
        var results = SceneObject.Find("LobbyCanvas").Transform.Find("Results").SceneObject;   // hidden: not found by path
        Assert.False(results.ActiveSelf);
        Press(run, KeyCode.R);
        Assert.True(results.ActiveSelf);

        // the list starts at the first result and fills only what its view shows
        var content = (RectTransform)SceneObject.Find(panel + "ResultList/Content").Transform;
        int shown = content.childCount;
        Assert.InRange(shown, 9, 14);
        Assert.Equal("#1  斗地主  输 100", LabelText(panel + "ResultList/Content/0"));
        Assert.Equal("#2  捕鱼达人  赢 5,829", LabelText(panel + "ResultList/Content/1"));
        // scrolled far down, rows are reused for later results and the early ones have gone back
        for (int k = 0; k < 60; k++)
        {
            content.anchoredPosition = new Vector2(0, content.anchoredPosition.y + 150);
            run.Driver.Step();
        }
        var first = int.Parse(content.GetChild(0).SceneObject.Name);
        Assert.True(first > 100, "first row shown: " + first);
        Assert.InRange(content.childCount, 9, 14);
        Assert.Equal((string)run.Lua($"return require('lobby').ResultText({first})")[0],
            content.GetChild(0).SceneObject.GetComponentInChildren<Label>().Text);
        Assert.Equal(true, run.Lua($"local r = UIEvent.TableKey({first}) return r ~= nil and r.SceneObject.Name == '{first}' and UIEvent.TableKey(0) == nil")[0]);

        // a drag that ends past the middle snaps the banner on to the last page and reports it
        var banner = SceneObject.Find(panel + "Banner");
        var view = banner.GetComponent<Engine.Controls.ScrollView>();
        var pager = banner.GetComponent<PageView>();
        Assert.Equal("1 / 3", LabelText(panel + "PageNumber"));
        pager.OnDragStart(new Engine.Events.PointerEvent());
        view.SetHorizontalPosition(0.6f);
        pager.OnDragEnd(new Engine.Events.PointerEvent());
        run.Driver.StepFrames(30, 0.05f);
        Assert.Equal(1f, view.HorizontalPosition(), 2);
        Assert.Equal("横幅第 3 页", LabelText("LobbyCanvas/Status"));
        Assert.Equal("3 / 3", LabelText(panel + "PageNumber"));
        Assert.False(SceneObject.Find(panel + "NextPage").GetComponent<Engine.Controls.Button>().Interactable);
        run.Lua("require('lobby').BannerStep(-1)", 0);
        Assert.Equal("横幅第 2 页", LabelText("LobbyCanvas/Status"));
        Assert.Equal(0.5f, view.HorizontalPosition(), 2);
        Assert.True(SceneObject.Find(panel + "NextPage").GetComponent<Engine.Controls.Button>().Interactable);

        // the room picker starts on the first room; choosing another shows it and says so
        var rooms = SceneObject.Find(panel + "Rooms").GetComponent<Engine.Controls.Dropdown>();
        Assert.Equal("初级场", LabelText(panel + "Rooms/Caption"));
        rooms.Value = 2;
        Assert.Equal("高级场", LabelText(panel + "Rooms/Caption"));
        Assert.Equal("已选择房间：高级场", LabelText("LobbyCanvas/Status"));

        Press(run, KeyCode.R);
        Assert.False(results.ActiveSelf);
    }

    static void Press(HostRun run, KeyCode key)
    {
        Input.FeedKey(key, true);
        run.Driver.Step();
        Input.FeedKey(key, false);
        run.Driver.Step();
    }
}
