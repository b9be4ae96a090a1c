/*
 * Boots the sample hall's scripts without a window and checks what a player would notice: label
 * texts, moving transforms and pooled objects, looked up by scene path or pool name. Each test
 * opens its own run and disposes it at the end. Within a run, a test feeds pause, key or pointer
 * state through the engine's statics, steps the run's driver so that the scripts get frames to
 * react in, and only then reads the result.
 */
using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>The sample hall's own scripts, booted headless.</summary>
public class SampleHallTests
{
    /// <summary>
    /// A missing object or label gives null instead of throwing, so a broken screen shows up as a
    /// text mismatch in the caller's assertion.
    /// </summary>
    static string LabelText(string objectPath) =>
        SceneObject.Find(objectPath)?.GetComponentInChildren<Label>()?.Text;

    [Fact]
    public void The_lobby_builds_its_screen_takes_its_message_and_reacts_to_pause_resume_and_back()
    {
        using var run = HostRun.SampleHall();
        Assert.True(LuaManager.isStartOk);
        Assert.Equal("欢迎来到游戏大厅", LabelText("LobbyCanvas/TitleBand"));
        run.Driver.Step();   // the message centre delivers the lobby's notice in the next frame
        Assert.Equal("大厅已就绪 (4)", LabelText("LobbyCanvas/Status"));

        Application.SetPaused(true);
        run.Driver.Step();
        Assert.Equal("游戏已暂停", LabelText("LobbyCanvas/Status"));
        Application.SetPaused(false);
        run.Driver.Step();
        Assert.Equal("欢迎回来", LabelText("LobbyCanvas/Status"));

        // The first Escape only changes the status text, which asks for a second press; the quit
        // request appears with the second one.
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
        Transform coin = SceneObject.Find("LobbyCanvas/Coin").Transform;
        float before = coin.localEulerAngles.z;
        // Ten frames of 0.05 s make half a second. The angles are compared rounded to one decimal,
        // so a turn too small to show there fails the test.
        run.Driver.StepFrames(10, 0.05f);
        Assert.NotEqual(before, coin.localEulerAngles.z, 1);
    }

    [Fact]
    public void On_start_the_tiles_slide_in_the_coins_roll_up_and_the_title_pulses()
    {
        using var run = HostRun.SampleHall();
        Motion.Tweening.Tweens.ResetDefaults();
        Transform tile = SceneObject.Find("LobbyCanvas/Game4").Transform;
        Transform band = SceneObject.Find("LobbyCanvas/TitleBand").Transform;
        // Both values are read before any frame is stepped, while the tile is still off its place
        // and the coin count short of its total.
        float early = tile.localPosition.y;
        string coinsEarly = LabelText("LobbyCanvas/CoinCount");
        // 90 frames of 1/30 s are three seconds, enough for the slide and the count to finish. The
        // tile ends at y = 10 after rising more than 400, so it has to start below -390. The title
        // band's scale must still be away from 1 then.
        run.Driver.StepFrames(90, 1f / 30f);
        Assert.True(tile.localPosition.y > early + 400f, $"{early} -> {tile.localPosition.y}");
        Assert.Equal(10f, tile.localPosition.y, 2);
        Assert.NotEqual("1,288,888", coinsEarly);
        Assert.Equal("1,288,888", LabelText("LobbyCanvas/CoinCount"));
        Assert.NotEqual(1f, band.localScale.y, 3);
    }

    [Fact]
    public void The_fish_module_swims_its_fish_from_a_pool_and_fires_pooled_bullets_on_a_click()
    {
        using var run = HostRun.SampleHall();
        // the module's screen script straight from the package (its archives are not released into the tests' data folder)
        string script = File.ReadAllText(FishScript());
        // The script runs as the body of a function called at once, so what it returns becomes the
        // global FishGame. The line break before "end" keeps a closing line comment in the script
        // from swallowing it.
        run.VM.DoString("FishGame = (function() " + script + "\nend)() FishGame.Enter(nil)", LuaRuntime.LuaState.ChunkName, 0);
        Assert.NotNull(SceneObject.Find("FishCanvas"));
        var fish = BY_PoolManager.Pools["Fish"];
        var bullets = BY_PoolManager.Pools["Bullet"];
        Assert.Equal(4, fish.Count);
        // A live fish leads back to its prefab, and the prefab to the pool of its instances.
        var prefabPool = fish.GetPrefabPool(fish.GetPrefab(fish[0]));
        Assert.Equal(8, prefabPool.totalCount);              // preloaded

        run.Driver.StepSeconds(40f);                         // the slowest fish take some 19 s to cross
        // The check for content comes first because Assert.All passes on an empty list.
        Assert.NotEmpty(prefabPool.despawned);
        Assert.All(prefabPool.despawned, d => Assert.False(d.Find("Body").SceneObject.ActiveSelf));
        int made = prefabPool.totalCount;
        run.Driver.StepSeconds(20f);
        Assert.Equal(made, prefabPool.totalCount);           // warm: the fish come back from the pool

        Input.FeedPointer(new Vector2(Screen.Width / 2f, Screen.Height - 10f));
        // Press and release are fed in separate frames, so the scripts get a frame with the button
        // down and one with it up.
        Input.FeedMouseButton(0, true);
        run.Driver.Step();
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
        Assert.Single(bullets);
        run.Driver.StepSeconds(2f);
        Assert.Empty(bullets);                               // off the top of the screen: handed back

        run.Lua("FishGame.Leave()", 0);
        run.Driver.Step();
        Assert.False(BY_PoolManager.Pools.ContainsKey("Fish"));
        Assert.False(BY_PoolManager.Pools.ContainsKey("Bullet"));
    }

    /// <summary>The Fish module's screen script in the source tree (builds may ship it only packed).</summary>
    static string FishScript()
    {
        const string rel = "content/_GameModule/Fish/Script/fish/game.lua";
        // Climbs from the test binaries towards the drive's root, where Parent is null, and takes
        // the nearest folder that holds the script.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, rel))) return Path.Combine(d.FullName, rel);
        throw new FileNotFoundException("the Fish module's script is not above the test folder", rel);
    }

    /// <summary>
    /// A full key stroke over two frames. Without the release, a second Press of the same key would
    /// find it still held down.
    /// </summary>
    static void Press(HostRun run, KeyCode key)
    {
        Input.FeedKey(key, true);
        run.Driver.Step();
        Input.FeedKey(key, false);
        run.Driver.Step();
    }
}
