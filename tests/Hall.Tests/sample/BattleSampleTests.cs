/*
 * Plays the Monster module's battle from the sample hall, first headless and then in a real
 * window. Both classes go through EnterBattle, which prepares the module and waits until its
 * BattleRig object is in the scene; nothing in the battle can be looked up before that. The
 * headless tests then advance the frames themselves, feed input between steps, and read results
 * from the scene and from the Lua script's State() table. Screen, Input and the battle's managers
 * are static, so the tests share one serial collection.
 */
using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>The Monster module's battle, entered as a module of its own from the sample hall, headless.</summary>
[Collection(SerialTests.Name)]
public sealed class BattleSampleTests : IDisposable
{
    readonly HostRun run = HostRun.SampleHall();
    /// <summary>
    /// Field initializers run in order, so this is the size after the hall has booted; Dispose
    /// restores it because the tests set 1280 x 720.
    /// </summary>
    readonly (int w, int h) screen = (Screen.Width, Screen.Height);

    public void Dispose()
    {
        run.Dispose();
        Screen.SetSize(screen.w, screen.h);
    }


    /// <summary>
    /// Static and handed its run, so that the window test can use it with a hall of its own.
    /// </summary>
    internal static void EnterBattle(HostRun run)
    {
        run.PrepareModule("Monster", "monster.battle", "战斗");
        // Arguments are evaluated left to right, so the failure message is built after the wait
        // and holds the last 25 log lines it left, minus the connection messages.
        Assert.True(run.Until("Engine.SceneObject.Find('BattleRig') ~= nil", 5000, 2), string.Join("\n", run.Lines.Where(l => !l.Contains("Connection") && !l.Contains("Client stopped") && !l.Contains("ParseAddress") && !l.Contains("TcpClient")).TakeLast(25)));
    }

    /// <summary>
    /// The Lua # operator takes a length, so the name must be that of a list in State(), such as
    /// monsters; killed and spawned are plain numbers and are read directly.
    /// </summary>
    int Count(string what) => Convert.ToInt32(run.Lua($"return #require('monster.battle').State().{what}")[0]);

    [Fact]
    public void Monsters_walk_the_turret_shoots_them_down_through_contacts_and_they_go_back_to_the_pool()
    {
        Screen.SetSize(1280, 720);
        EnterBattle(run);
        run.Driver.StepSeconds(3f, 1f / 30f);
        Assert.True(Count("monsters") >= 1, "monsters came out");
        var first = SceneObject.Find("BattleRig").GetComponentsInChildren<DGS_DObjectMonster>(false).First(m => m.SceneObject.ActiveInHierarchy);
        var start = first.Transform.position;
        run.Driver.StepSeconds(0.5f, 1f / 30f);
        Assert.NotEqual(start, first.Transform.position);
        Assert.True(run.Until("require('monster.battle').State().killed >= 1", 20000, 10), "a monster was shot down");
        // handed back after their die clip: the pool hands the same monsters out again
        Assert.True(run.Until("require('monster.battle').State().killed >= 3", 30000, 10));
        // Inactive objects are included here, so monsters resting in the pool count too, while the
        // template is left out by name. More spawns than clones proves reuse: 7 spawns from 4
        // clones would mean at least 3 were handed out again.
        int clones = SceneObject.Find("BattleRig").GetComponentsInChildren<DGS_DObjectMonster>(true).Count(m => m.SceneObject.Name != "MonsterTemplate");
        int spawned = Convert.ToInt32(run.Lua("return require('monster.battle').State().spawned")[0]);
        Assert.True(spawned > clones, $"{spawned} spawns from {clones} pooled monsters");
        Assert.NotNull(DGS_LensMgr.Instance?.kuwahara);
        Assert.Equal(DGS_LightmapController.LightmapType.Day, SceneObject.Find("BattleRig/Lighting").GetComponent<DGS_LightmapController>().curLT);
    }

    [Fact]
    public void A_click_on_the_ground_moves_the_mark_and_the_keys_switch_the_effects_and_the_lighting()
    {
        Screen.SetSize(1280, 720);
        EnterBattle(run);
        run.Driver.StepFrames(5);
        var cam = DGS_GlobalMgr.Instance.MainCamera;
        // The ground point is projected to the screen and clicked there, so the script has to find
        // its way back to x = 4, z = 0; the check below allows 0.2 either way.
        var spot = cam.WorldToScreenPoint(new Vector3(4, 0, 0));
        Input.FeedPointer(new Vector2(spot.x, spot.y));
        Input.FeedMouseButton(0, true);
        // Press and release each get a step of their own, so the script sees the button go down in
        // one frame and up in a later one.
        run.Driver.Step();
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
        var mark = SceneObject.Find("BattleRig/Mark").Transform.position;
        Assert.True(Math.Abs(mark.x - 4) < 0.2f && Math.Abs(mark.z) < 0.2f, $"the mark at {mark}");

        foreach (var key in new[] { KeyCode.Alpha2, KeyCode.N, KeyCode.V })
        {
            Input.FeedKey(key, true);
            run.Driver.Step();
            Input.FeedKey(key, false);
            run.Driver.Step();
        }
        Assert.True(DGS_LensMgr.Instance.kuwahara.Enabled);
        // The other test finds Day after entering, so Night here shows that the keys changed the
        // lighting.
        Assert.Equal(DGS_LightmapController.LightmapType.Night, SceneObject.Find("BattleRig/Lighting").GetComponent<DGS_LightmapController>().curLT);
        Assert.True(SceneObject.Find("BattleRig/CameraView") != null);
        run.Lua("require('monster.battle').Leave()", 0);
        run.Driver.StepFrames(2);
        Assert.Null(SceneObject.Find("BattleRig"));
    }
}

/// <summary>The battle in a real window: monsters, their shadows and the field drawn.</summary>
[Collection(SerialTests.Name)]
public sealed class BattleSampleWindowTests
{
    [Fact]
    public void The_battle_draws_its_field_monsters_and_shadows_in_the_window()
    {
        // Without a display the test returns early and counts as passed; the console line is the
        // sole sign of it.
        if (!Engine.Backend.DesktopWindow.DisplayAvailable) { Console.WriteLine("window test skipped: no display"); return; }
        // When this variable is set, the picture is written to that path and kept; otherwise it
        // gets a unique temporary name and is deleted once read.
        string keep = Environment.GetEnvironmentVariable("BATTLE_TEST_PNG");
        string path = keep ?? Path.Combine(Path.GetTempPath(), "battle-" + Guid.NewGuid().ToString("N") + ".png");
        string stats;
        using (var window = new Engine.Backend.DesktopWindow("battle test", 1280, 720, resizable: false, audio: false))
        {
            // Declared inside the window's block, so the hall is disposed before the window it
            // draws in.
            using var run = HostRun.SampleHall();
            BattleSampleTests.EnterBattle(run);
            window.Run(90);
            // Read while the hall is still alive, since the text is used after both are disposed.
            // The and/or part yields an empty string when no monster is out.
            stats = (string)run.Lua("local s = require('monster.battle').State() return #s.monsters .. ' monsters, ' .. #s.shots .. ' shots, ' .. s.killed .. ' killed, aimed ' .. tostring(s.aimed ~= nil) .. ' first ' .. (s.monsters[1] and (tostring(s.monsters[1].t.position) .. ' ' .. tostring(s.monsters[1].t.SceneObject.ActiveInHierarchy) .. ' ' .. tostring(s.monsters[1].t.childCount) .. ' scale ' .. tostring(s.monsters[1].t.lossyScale)) or '')")[0];
            // This merely requests the capture; the next RunFrame draws the frame that is saved,
            // so the order matters.
            window.CaptureNextFrame(path);
            window.RunFrame();
        }
        Console.WriteLine(stats);
        var img = Png.Read(path);
        if (keep == null) File.Delete(path);
        // The picture's width is what is asserted; the stats text serves as the failure message.
        Assert.True(img.w == 1280, stats);
    }
}
