using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>The Monster module of the sample hall, booted headless.</summary>
public sealed class MonsterSampleTests : IDisposable
{
    readonly HostRun run = HostRun.SampleHall();

    public void Dispose() => run.Dispose();


    /// <summary>Enters the module as its tile does and waits until its room is in and its cover gone.</summary>
    void EnterMonster()
    {
        run.PrepareModule("Monster", "monster.game", "怪物乐园");
        Assert.True(run.Until("Engine.SceneManager.ActiveSceneName == 'MonsterRoom'", 5000, 1));
        Assert.True(run.Until("not Engine.SceneObject.Find('Desktop/2DCanvas/2DUIFX/Loading')", 5000, 2));
    }

    [Fact]
    public void The_room_opens_through_the_empty_scene_and_a_labelled_monster_walks_its_loop()
    {
        var lobbyCamera = SceneObject.Find("LobbyCamera").GetComponent<Camera>();
        EnterMonster();
        var host = DGS_GlobalMgr.Instance;
        Assert.Same(SceneObject.Find("Root"), host.SceneObject);
        Assert.Equal("MonsterRoom", DGS_SceneMgr.Instance.SceneName);
        Assert.True(SceneObject.Find("Desktop/2DCanvas/2DUIMain/Label1")?.ActiveInHierarchy);
        Assert.False(lobbyCamera.Enabled);                                  // the module has the screen
        Assert.NotNull(SceneObject.Find("Room"));
        Assert.Equal("monster_music.wav", DGS_SoundManager.musicAudio.Clip?.Name);

        // the walker moves and turns along its loop; its label stays over its head on the screen
        var walker = SceneObject.Find("Monster1").Transform;
        var plate = SceneObject.Find("Desktop/2DCanvas/2DUIMain/Label1").Transform;
        var before = walker.position;
        run.Driver.StepFrames(20);
        Assert.True((walker.position - before).magnitude > 0.5f, walker.position.ToString());
        var heading = walker.position - before;
        Assert.True(Vector3.Dot(walker.forward, heading.normalized) > 0.8f, $"{walker.forward} vs {heading}");
        var head = host.m_mainCamera.WorldToScreenPoint(walker.position + new Vector3(0, 1.5f * 1.15f + 0.35f, 0));
        var shown = host.m_uiCamera2d.WorldToScreenPoint(plate.position);
        Assert.True(new Vector2(head.x - shown.x, head.y - shown.y).magnitude < 20f, $"{head} vs {shown}");

        // the guide panel comes from the module's template under the UI root; the battle waits for its script
        run.Lua("require('monster.game').TogglePanel()", 0);
        Assert.Contains("3 只怪物", SceneObject.Find("Desktop/2DCanvas/2DUIMain/InfoPanel/Body").GetComponent<Label>().Text);
        // a build without a battle script: the button says so
        run.Lua("package.preload['monster.battle'] = function() return nil end require('monster.game').EnterBattle()", 0);
        Assert.Equal("战斗即将开放", SceneObject.Find("Desktop/2DCanvas/2DUIMain/Label").GetComponent<Label>().Text);
        run.Lua("package.loaded['monster.battle'] = nil " +
                "package.preload['monster.battle'] = function() return { Enter = function(m) battleFrom = m end } end " +
                "require('monster.game').EnterBattle()", 0);
        Assert.Equal(true, run.Lua("return battleFrom == require('monster.game')")[0]);

        // back in the hall: the module's objects and room are gone, the lobby and its camera are back
        run.Lua("require('monster.game').Leave()", 0);
        run.Driver.StepFrames(2);
        Assert.Null(SceneObject.Find("Root"));
        Assert.Null(SceneObject.Find("Room"));
        Assert.True(lobbyCamera.Enabled);
        Assert.NotNull(SceneObject.Find("LobbyCanvas"));
        Assert.NotEqual("DGSLowQuality", Quality.LevelName);
    }

    void Tap(KeyCode key)
    {
        Input.FeedKey(key, true);
        run.Driver.Step();
        Input.FeedKey(key, false);
        run.Driver.Step();
        run.Driver.Step();
    }

    [Fact]
    public void Esc_in_the_battle_goes_back_to_the_room_and_B_enters_the_battle_once()
    {
        string battle = File.ReadAllText(HostRun.SourceFile("content/_GameModule/Monster/Script/monster/battle.lua"));
        run.VM.DoString("package.preload['monster.battle'] = function() " + battle + "\nend", LuaRuntime.LuaState.ChunkName, 0);
        run.Lua("local B = require('monster.battle') local enter = B.Enter entered = 0 " +
                "B.Enter = function(...) entered = entered + 1 return enter(...) end", 0);
        EnterMonster();
        Tap(KeyCode.B);
        Assert.True(run.Until("Engine.SceneObject.Find('BattleRig') ~= nil", 5000, 2));
        Tap(KeyCode.B);
        Assert.Equal(1, Convert.ToInt32(run.Lua("return entered")[0]));
        // the room's monsters rest during the battle, and so do their labels
        Assert.False(SceneObject.Find("Desktop/2DCanvas/2DUIMain/Label1")?.ActiveInHierarchy ?? false);

        // Esc closes the battle; its release (the hall's back key) leaves the player in the room
        Tap(KeyCode.Escape);
        run.Driver.StepFrames(3);
        Assert.Null(SceneObject.Find("BattleRig"));
        Assert.NotNull(SceneObject.Find("Root"));
        Assert.Equal("MonsterRoom", DGS_SceneMgr.Instance.SceneName);

        // the battle can be entered again, also after it closed on its own key; Esc in the room still goes back to the hall
        Tap(KeyCode.B);
        Assert.True(run.Until("Engine.SceneObject.Find('BattleRig') ~= nil", 5000, 2));
        Assert.Equal(2, Convert.ToInt32(run.Lua("return entered")[0]));
        run.Lua("require('monster.battle').Leave()", 0);
        run.Driver.StepFrames(3);
        Tap(KeyCode.B);
        Assert.True(run.Until("Engine.SceneObject.Find('BattleRig') ~= nil", 5000, 2));
        Assert.Equal(3, Convert.ToInt32(run.Lua("return entered")[0]));
        Tap(KeyCode.Escape);
        run.Driver.StepFrames(3);
        Assert.NotNull(SceneObject.Find("Root"));
        Tap(KeyCode.Escape);
        run.Driver.StepFrames(3);
        Assert.Null(SceneObject.Find("Root"));
        Assert.NotNull(SceneObject.Find("LobbyCanvas"));
    }
}
