using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>The Mole module of the sample hall, booted headless and played with the pointer.</summary>
public sealed class MoleSampleTests : IDisposable
{
    readonly HostRun run = HostRun.SampleHall();

    public void Dispose() => run.Dispose();


    void Tap(Vector3 at)
    {
        Input.FeedPointer(new Vector2(at.x, at.y));
        Input.FeedMouseButton(0, true);
        run.Driver.Step();
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
    }

    string Score() => SceneObject.Find("Desktop/CanvasBattle/TitleBand").GetComponentsInChildren<Label>()[1].Text;

    [Fact]
    public void Moles_pop_up_a_tap_hits_one_with_stars_a_tap_beside_them_is_a_miss_and_leaving_gives_the_quality_back()
    {
        int hallQuality = Quality.Level;
        run.PrepareModule("Mole", "mole.game");
        run.Lua("require('lobby').EndGuide()", 0);                            // the first start's guide takes every press
        run.Driver.StepSeconds(2f);                                           // and so does the boot splash until it has faded
        run.Lua("require('lobby').EnterModule({ name = '打地鼠', module = 'Mole', script = 'mole.game' })", 0);
        Assert.True(run.Until("Engine.SceneObject.Find('Root') ~= nil", 5000, 2));
        run.Driver.StepFrames(2);
        Assert.Equal("DGSLowQuality", Quality.LevelName);
        Assert.Equal("得分 0 · 失误 0", Score());

        // the first holes pop their moles after a moment; one is up once its tween is over
        DDS_DObjectMonster mole = null;
        for (int i = 0; i < 240 && mole == null; i++)
        {
            run.Driver.Step();
            mole = SceneObject.FindComponents<DDS_DObjectMonster>(includeInactive: false)
                .FirstOrDefault(m => m.Enabled && m.Transform.localPosition.y > 21f && m.col2d.Enabled);
        }
        Assert.NotNull(mole);
        int points = mole.id;
        var stars = mole.Transform.parent.Find("Stars").SceneObject;
        Tap(mole.Transform.position);
        Assert.Equal($"得分 {points} · 失误 0", Score());
        run.Driver.StepFrames(10);                                            // the hammer lands: stars
        Assert.True(stars.ActiveSelf);

        Tap(new Vector3(640, 360, 0));                                        // between the holes: the ground
        Assert.Equal($"得分 {points} · 失误 1", Score());

        run.Lua("require('mole.game').Leave()", 0);
        run.Driver.StepFrames(2);
        Assert.Null(SceneObject.Find("Root"));
        Assert.Equal(hallQuality, Quality.Level);
        Assert.Equal("欢迎回到大厅", SceneObject.Find("LobbyCanvas/Status").GetComponentInChildren<Label>().Text);
    }
}
