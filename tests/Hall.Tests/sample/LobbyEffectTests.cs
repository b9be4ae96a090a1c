using Engine;

namespace Hall.Tests.Effects;

/// <summary>The sample lobby's effects, booted headless on its own scripts.</summary>
public class LobbyEffectTests
{
    static string Status() => SceneObject.Find("LobbyCanvas/Status")?.GetComponent<Label>()?.Text;

    static void Click(HostRun run, Vector2 at)
    {
        Input.FeedPointer(at);
        Input.FeedMouseButton(0, true);
        run.Driver.Step();
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
    }

    // The middle of a UI object in screen pixels.
    static Vector2 Center(string path)
    {
        var rt = (RectTransform)SceneObject.Find(path).Transform;
        Vector3 w = rt.TransformPoint(new Vector3(rt.rect.center.x, rt.rect.center.y, 0));
        return new Vector2(w.x, w.y);
    }

    [Fact]
    public void The_guide_mask_waits_for_the_first_tile_whose_click_plays_sparkles_and_coins_that_report_their_end()
    {
        HostRun.UseTestDataFolder();                                             // the tests' preferences, never the user's
        Preferences.DeleteKey("lobby_guide_done");                               // a first start, whatever ran before
        Tarvix_AnimatorManager.inst = null;                                      // effects other tests' lobbies left playing are their worlds'
        using var run = HostRun.SampleHall();
        run.Driver.StepFrames(40, 0.05f);                                      // the splash has faded and lets the pointer through
        Assert.NotNull(SceneObject.Find("LobbyCanvas/GuideMask"));
        var first = Center("LobbyCanvas/GamesPanel/Viewport/Content/Game1");
        Click(run, Center("LobbyCanvas/GamesPanel/Viewport/Content/Game3"));   // the third tile: swallowed by the mask
        Assert.Empty(Tarvix_AnimatorManager.inst.playingEffects);
        Click(run, first);
        Assert.Null(SceneObject.Find("LobbyCanvas/GuideMask"));
        Assert.Equal(1, Preferences.GetInt("lobby_guide_done"));
        Assert.Single(Tarvix_AnimatorManager.inst.playingEffects);
        var seen = new HashSet<string>();
        for (int i = 0; i < 240 && !seen.Contains("特效播放完毕"); i++) { run.Driver.Step(); seen.Add(Status()); }
        Assert.Contains("金币到账 +100", seen);                                // the first coin arrived (before the sparkles ended)
        Assert.Contains("特效播放完毕", seen);
        Assert.Empty(Tarvix_AnimatorManager.inst.playingEffects);               // released at its end
        run.Driver.StepSeconds(3f);                                             // the counter's roll-up and the coins' roll
        Assert.Equal("1,288,988", SceneObject.Find("LobbyCanvas/TopBar/Purse/CoinCount").GetComponent<Label>().Text);   // the burst's coins reached the balance
        Preferences.DeleteKey("lobby_guide_done");
    }
}
