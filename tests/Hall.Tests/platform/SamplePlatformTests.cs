using Engine;
using HallCore;

namespace Hall.Tests.Platform;

/// <summary>The sample hall's platform buttons and the crash agent, booted headless with the real start scene.</summary>
public sealed class SamplePlatformTests
{
    static string Line => SceneObject.Find("LobbyCanvas/PlatformLine")?.GetComponent<Label>()?.Text;

    static void Press(HostRun run, KeyCode key)
    {
        Input.FeedKey(key, true);
        run.Driver.Step();
        Input.FeedKey(key, false);
        run.Driver.StepFrames(2);
    }

    [Fact]
    public void Share_copies_the_invitation_the_link_opens_the_website_and_a_deliberate_script_error_is_reported()
    {
        using var run = HostRun.SampleHall();
        Assert.True(LuaManager.isStartOk);
        run.Lua("require('lobby').EndGuide()", 0);                // no first-start guide over the lobby's buttons
        Assert.NotNull(AndroidSDKManager.m_JavaActivity);          // the real facade started with the desktop's activity
        Assert.Equal(PlatformDebug.IsDebugBuild ? "调试版：按 E 触发一个脚本错误" : "", Line);

        string copied = null;
        Clipboard.Attach(() => copied ?? "", t => copied = t);
        try
        {
            Press(run, KeyCode.S);
            Assert.Equal("邀请已复制到剪贴板", Line);
            Assert.StartsWith("来游戏大厅一起玩吧！https://", copied);
        }
        finally { Clipboard.Detach(); }

        run.Driver.StepFrames(40, 0.05f);                           // the splash has faded and lets the pointer through
        var link = (RectTransform)SceneObject.Find("LobbyCanvas/WebsiteLink").Transform;
        Vector3 onLink = link.TransformPoint(new Vector3(link.rect.center.x, link.rect.center.y, 0));
        Input.FeedPointer(new Vector2(onLink.x, onLink.y));         // a click on the website link
        run.Driver.Step();
        Input.FeedMouseButton(0, true);
        run.Driver.Step();
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
        Assert.Equal("已在浏览器中打开官网", Line);
        Assert.Contains(run.Lines, l => l.StartsWith("opened https://"));
        Press(run, KeyCode.S);                                      // the line changes back on a share
        Press(run, KeyCode.W);
        Assert.Equal("已在浏览器中打开官网", Line);

        Press(run, KeyCode.E);
        run.Driver.StepFrames(2);
        if (PlatformDebug.IsDebugBuild)
        {
            Assert.StartsWith("崩溃代理已记录：", Line);
            Assert.Contains("deliberate", Line);
        }
        else Assert.Equal("已在浏览器中打开官网", Line);   // a release build has no deliberate error
        Assert.Contains(run.Lines, l => l == "Bugly inited...");
    }

    // Without a browser opener on the machine the lobby says so, rather than claiming it opened.
    [Fact]
    public void The_lobby_says_when_the_browser_could_not_be_opened()
    {
        using var run = HostRun.SampleHall();
        run.Lua("require('lobby').EndGuide()", 0);
        string saved = Application.UrlOpenerProgram;
        string missing = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "xdg-open");
        Application.UrlOpenerProgram = missing;
        UrlOpener.Launch = UrlOpener.Desktop;
        try
        {
            Press(run, KeyCode.W);
            var until = DateTime.UtcNow.AddSeconds(10);   // the opener answers from another thread
            while (Line == "正在打开浏览器……" && DateTime.UtcNow < until) { Thread.Sleep(5); run.Driver.Step(); }
            Assert.StartsWith("无法打开浏览器：" + missing + " not found", Line);
            Assert.Contains(run.Lines, l => l.StartsWith("cannot open the address: " + missing + " not found"));
        }
        finally { Application.UrlOpenerProgram = saved; }
    }
}
