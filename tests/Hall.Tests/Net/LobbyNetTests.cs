/*
 * Runs the sample hall's lobby headless and reads from its labels how it reports its server
 * connection and its notice. Boot starts the hall and has the lobby script dial an address, then
 * Until steps frames until a label shows the expected text. The expected strings repeat the
 * lobby's own wording, so a changed text there has to be changed here too.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using TestPeer;

namespace Hall.Tests.Net;

/// <summary>The sample hall's lobby against the test peer, and without a server.</summary>
public class LobbyNetTests
{
    /// <summary>
    /// Gives null while the object or its label does not exist, so a waiting condition is just
    /// false instead of throwing.
    /// </summary>
    static string LabelText(string objectPath) => SceneObject.Find(objectPath)?.GetComponent<Label>()?.Text;

    static bool Until(HostRun run, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(8);
        while (DateTime.UtcNow < until)
        {
            // Network answers arrive on other threads and reach the labels only when frames run;
            // the short sleep leaves those threads time.
            run.Driver.StepFrames(6);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    static HostRun Boot(string conn)
    {
        IO.Tarvix_Launcher.ResetForTests(new mom.Loop());
        var run = HostRun.SampleHall();
        run.Lua($"require('lobby').ConnectServer('{conn}')", 0);
        return run;
    }

    [Fact]
    public void The_lobby_shows_the_connection_its_lag_and_a_pushed_message()
    {
        using var peer = new Peer { Welcome = "欢迎光临游戏大厅" };
        using var run = Boot("127.0.0.1:" + peer.Port);
        string server = "服务器 127.0.0.1:" + peer.Port + "：";
        Assert.True(Until(run, () => LabelText("LobbyCanvas/NetPush") == "公告：欢迎光临游戏大厅"), LabelText("LobbyCanvas/NetPush"));
        // The lag differs from run to run, so only the text before it and the unit after it are
        // compared.
        Assert.True(Until(run, () => LabelText("LobbyCanvas/NetState")?.StartsWith(server + "已连接 · 延迟 ") == true), LabelText("LobbyCanvas/NetState"));
        Assert.EndsWith(" ms", LabelText("LobbyCanvas/NetState"));
        peer.Connections.Single().Push("今晚八点开赛");
        Assert.True(Until(run, () => LabelText("LobbyCanvas/NetPush") == "公告：今晚八点开赛"));
    }

    [Fact]
    public void Without_a_server_the_lobby_says_it_is_reconnecting_and_keeps_running()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is closed before the hall dials,
        // so nothing answers there.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        using var run = Boot("127.0.0.1:" + port);
        Assert.True(Until(run, () => LabelText("LobbyCanvas/NetState") == "服务器 127.0.0.1:" + port + "：未连接，正在重连……"), LabelText("LobbyCanvas/NetState"));
        run.Driver.StepFrames(30);
        Assert.Equal("欢迎来到游戏大厅", SceneObject.Find("LobbyCanvas/TopBar/Title").GetComponent<Label>().Text);
    }

    [Fact]
    public void The_lobby_notice_comes_over_HTTP_and_falls_back_to_the_built_in_text()
    {
        using var run = Boot("127.0.0.1:1");
        const string builtIn = "公告栏：欢迎来到游戏大厅，祝您游戏愉快！";
        Assert.Equal(builtIn, LabelText("LobbyCanvas/Notice"));
        using (var notice = new NoticeServer(Loopback.FreePort(), () => "今晚八点开赛"))
        {
            run.Lua($"require('lobby').FetchNotice('{notice.Url}notice')", 0);
            Assert.True(Until(run, () => LabelText("LobbyCanvas/Notice") == "公告栏：今晚八点开赛"), LabelText("LobbyCanvas/Notice"));
            // The label holds the fetched text at this point, so finding the built-in one
            // afterwards shows that it was put back.
            run.Lua($"require('lobby').FetchNotice('{notice.Url}missing')", 0);
            run.Driver.StepFrames(30);
            Assert.Equal(builtIn, LabelText("LobbyCanvas/Notice"));
        }
    }
}
