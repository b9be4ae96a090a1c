/*
 * Boots the sample hall against loopback servers and judges it by the text of its lobby labels,
 * which LabelText reads by object path. Boot hands the settings to the run; some tests then call
 * the lobby's Lua module to switch server or fetch another notice. Until alternates batches of
 * frames with a check of the label, so scripts and network threads both get time to act. Checks
 * that something does not happen wait and step 30 more frames before they read the label.
 */
using Engine;
using TestPeer;

namespace Hall.Tests.Net;

/// <summary>The sample hall's lobby against test peers on ports of their own, and without a server.</summary>
public class LobbyNetTests
{
    /// <summary>
    /// Null while the object or its label is missing, so a polled condition is false rather than
    /// throwing.
    /// </summary>
    static string LabelText(string objectPath) => SceneObject.Find(objectPath)?.GetComponent<Label>()?.Text;

    static string NetState => LabelText("LobbyCanvas/NetState");

    /// <summary>
    /// Steps frames before the first check and gives up with false after about 8 seconds.
    /// </summary>
    static bool Until(HostRun run, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(8);
        while (DateTime.UtcNow < until)
        {
            run.Driver.StepFrames(6);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    static HostRun Boot(string server = null, string noticeUrl = null) => HostRun.SampleHall(server, noticeUrl);

    [Fact]
    public void The_lobby_dials_the_server_of_its_settings_and_shows_the_connection_its_lag_and_a_pushed_message()
    {
        using var peer = new Peer { Welcome = "欢迎光临游戏大厅" };
        using var run = Boot("127.0.0.1:" + peer.Port);
        string server = "服务器 127.0.0.1:" + peer.Port + "：";
        // Arguments are evaluated left to right, so the failure message holds the label's text as
        // it was when the wait ended.
        Assert.True(Until(run, () => LabelText("LobbyCanvas/NetPush") == "公告：欢迎光临游戏大厅"), LabelText("LobbyCanvas/NetPush"));
        Assert.True(Until(run, () => NetState?.StartsWith(server + "已连接 · 延迟 ") == true), NetState);
        Assert.EndsWith(" ms", NetState);
        peer.Connections.Single().Push("今晚八点开赛");
        Assert.True(Until(run, () => LabelText("LobbyCanvas/NetPush") == "公告：今晚八点开赛"));
    }

    [Fact]
    public void A_new_connection_shows_only_its_own_state_not_the_stop_of_the_one_it_replaced()
    {
        using var first = new Peer();
        using var second = new Peer();
        using var unanswered = new UnansweredListener();
        using var run = Boot("127.0.0.1:" + first.Port);
        Assert.True(Until(run, () => NetState?.Contains("已连接") == true), NetState);

        // the new connection never opens: the old one's stop must not show as its state
        string pending = "127.0.0.1:" + unanswered.Port;
        run.Lua($"require('lobby').ConnectServer('{pending}')", 0);
        // The old socket's end is waited for first; the pause and frames then give its stop event
        // every chance to reach the label.
        Assert.True(Net.Eventually(() => first.Connections.Single().Closed));
        Thread.Sleep(300);
        run.Driver.StepFrames(30);
        Assert.Equal($"服务器 {pending}：连接中……", NetState);

        string live = "127.0.0.1:" + second.Port;
        run.Lua($"require('lobby').ConnectServer('{live}')", 0);
        Assert.True(Until(run, () => NetState?.StartsWith($"服务器 {live}：已连接") == true), NetState);
        Thread.Sleep(300);
        run.Driver.StepFrames(30);
        Assert.StartsWith($"服务器 {live}：已连接", NetState);
    }

    [Fact]
    public void Without_a_server_the_lobby_says_it_is_reconnecting_and_keeps_running()
    {
        // Nothing listens on this port, so the connects fail.
        string nobody = "127.0.0.1:" + Loopback.FreePort();
        using var run = Boot(nobody);
        Assert.True(Until(run, () => NetState == "服务器 " + nobody + "：未连接，正在重连……"), NetState);
        run.Driver.StepFrames(30);
        Assert.Equal("欢迎来到游戏大厅", SceneObject.Find("LobbyCanvas/TopBar/Title").GetComponent<Label>().Text);
    }

    [Fact]
    public void The_lobby_notice_comes_over_HTTP_from_the_URL_of_its_settings_and_falls_back_to_the_built_in_text()
    {
        const string builtIn = "公告栏：欢迎来到游戏大厅，祝您游戏愉快！";
        using var notice = new NoticeServer(Loopback.FreePort(), () => "今晚八点开赛");
        using var run = Boot(noticeUrl: notice.Url + "notice");
        Assert.True(Until(run, () => LabelText("LobbyCanvas/Notice") == "公告栏：今晚八点开赛"), LabelText("LobbyCanvas/Notice"));
        // The label held the served text until here, so finding the built-in text shows that it
        // was put back.
        run.Lua($"require('lobby').FetchNotice('{notice.Url}missing')", 0);
        run.Driver.StepFrames(30);
        Assert.Equal(builtIn, LabelText("LobbyCanvas/Notice"));
    }
}
