using Engine;

namespace Hall.Tests.Platform;

public sealed class CrashReportTests : IDisposable
{
    sealed class FakeCrashService : ICrashService
    {
        public readonly List<CrashReport> Sent = new();
        public string AppId;
        public bool LogWhileSending;
        public void Start(string appId) => AppId = appId;
        public void Send(CrashReport r)
        {
            // The agent also reports unobserved task exceptions, raised on the finalizer thread
            // whenever a collection finds a faulted task that some earlier test dropped: only the
            // reports of this test's own thread are its own.
            if (!Engine.Log.IsMainThread) return;
            Sent.Add(r);
            if (LogWhileSending) Engine.Log.Error("the service itself failed");   // must not come back as a report
        }
    }

    readonly BridgeRig rig = new(BridgePlatform.Desktop);
    readonly FakeCrashService service = new();
    readonly ICrashService saved = BuglyAgent.Service;

    public CrashReportTests()
    {
        BuglyAgent.Reset();
        BuglyAgent.Service = service;
    }

    public void Dispose()
    {
        BuglyAgent.Reset();
        BuglyAgent.Service = saved;
        rig.Dispose();
    }

    BuglyBeh Start(params string[] excluded)
    {
        var beh = new SceneObject("Bugly").AddComponent<BuglyBeh>();
        beh.ExIncludeException.AddRange(excluded);
        rig.Driver.Step();
        return beh;
    }

    [Fact]
    public void The_start_configures_the_agent_and_names_set_before_it_are_lost()
    {
        rig.Vm.DoString("BuglyUtil.SetGameProjectName('Early') BuglyUtil.ReportException('E', 'm', 's')");
        Assert.Equal("unkonw", BuglyAgent._gameProjectName);
        Assert.Empty(service.Sent);
        Start();
        Assert.Equal((AppInfo.BuglyAppId, "VizeVodide"), (service.AppId, BuglyAgent._gameProjectName));
        Assert.Contains("Bugly inited...", rig.Lines);
        rig.Vm.DoString("BuglyUtil.SetScene(7) BuglyUtil.SetUserId('u1') BuglyUtil.ReportException('LuaError', 'bad', 'at lobby.lua:3')");
        CrashReport r = service.Sent.Single();
        Assert.Equal(("LuaError", "bad", "VizeVodide\nat lobby.lua:3", 7, "u1"), (r.Name, r.Message, r.StackTrace, r.Scene, r.UserId));
        Assert.Equal((AppInfo.centerName, AppInfo.version + "." + AppInfo.androidVersionCode, AppInfo.GameName), (r.Channel, r.Version, r.User));
    }

    [Fact]
    public void Empty_and_excluded_names_are_not_reported_and_every_trace_starts_with_the_project_name()
    {
        Start("IgnoredException");
        rig.Vm.DoString("BuglyUtil.ReportException('', 'm', 's') BuglyUtil.ReportException('IgnoredException', 'm', 's')");
        Assert.Empty(service.Sent);
        rig.Vm.DoString("BuglyUtil.SetGameProjectName('Fish') BuglyUtil.ReportException('ignoredexception', 'm', '')");
        CrashReport r = service.Sent.Single();
        Assert.StartsWith("Fish\n", r.StackTrace);
        Assert.DoesNotContain("BuglyAgent", r.StackTrace);   // an empty trace is the current stack without the agent's frames
    }

    [Fact]
    public void Logged_exceptions_and_script_errors_are_caught_and_a_failing_report_makes_no_loop()
    {
        Start();
        service.LogWhileSending = true;
        Engine.Log.Exception(new InvalidDataException("archive damaged"));
        Engine.Log.Warning("only a warning");
        Engine.Log.Exception(new InvalidDataException("archive damaged"));   // the same again: kept once
        Assert.Equal(new[] { "InvalidDataException" }, service.Sent.Select(r => r.Name));
        Assert.All(service.Sent, r => Assert.StartsWith("VizeVodide\n", r.StackTrace));

        // a script error inside a host call's callback becomes a logged exception: the agent reports it
        service.LogWhileSending = false;
        service.Sent.Clear();
        rig.Vm.DoString("MessageCenter.Register('Boom', MessageFunc.New(function() error('deliberate script error') end)) MessageCenter.Post('Boom')");
        try { Tarvix_MessageCenter.DealMessage(); } catch (Exception e) { Engine.Log.Exception(e); }
        Assert.Contains(service.Sent, r => r.Message.Contains("deliberate script error"));
    }

    // The name of a logged exception is taken from the head of its line, once: the message that
    // follows does not repeat it.
    [Fact]
    public void A_logged_exception_is_named_once()
    {
        Start();
        Engine.Log.Exception(new LuaRuntime.LuaException("[string \"lobby\"]:3: bad tile"));
        CrashReport r = service.Sent.Single();
        Assert.Equal(("LuaException", "[string \"lobby\"]:3: bad tile"), (r.Name, r.Message));
        Assert.Equal("LuaException: [string \"lobby\"]:3: bad tile", BuglyAgent.LastReport);
    }

    // A server that is down, a dropped socket, a failed download: the network's failures are
    // logged where they happen and retried; none of them is a crash.
    sealed class LineReader : BuglyCallback
    {
        public readonly List<(string line, LogLevel level)> Lines = new();
        public override void OnApplicationLogCallbackHandler(string condition, string stackTrace, LogLevel type) => Lines.Add((condition, type));
    }

    // (that the hall's own receiver costs a line nothing is seen in the launcher's tests, on a whole boot)
    [Fact]
    public void A_receiver_that_reads_lines_gets_each_line_as_text_also_one_logged_as_characters()
    {
        Start();
        char[] line = "1234\t[Log]server: Connection failed".ToCharArray();
        var reader = new LineReader();
        BuglyAgent.RegisterLogCallback(reader);
        Engine.Log.InfoText(line);
        Engine.Log.Warning("a warning");
        Assert.Equal(new[] { (new string(line), LogLevel.Info), ("a warning", LogLevel.Warning) }, reader.Lines);
    }

    [Fact]
    public void Error_lines_and_network_failures_are_not_crash_reports()
    {
        Start();
        Engine.Log.Error("Connection failed, detail ConnectionRefused");
        Engine.Log.Exception(new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionReset));
        Engine.Log.Exception(new System.Net.Http.HttpRequestException("Connection refused (127.0.0.1:9001)"));
        Engine.Log.Exception(new System.Net.WebSockets.WebSocketException("remote party closed"));
        Assert.Empty(service.Sent);

        // nor is a faulted network task that nobody awaited; any other such task is
        BuglyAgent.ReportUnobserved(new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.OperationAborted));
        Assert.Empty(service.Sent);
        BuglyAgent.ReportUnobserved(new InvalidOperationException("a job nobody awaited"));
        Assert.Equal("InvalidOperationException", service.Sent.Single().Name);
        service.Sent.Clear();

        // the same names reported on purpose, or crashing the process, are still reports
        rig.Vm.DoString("BuglyUtil.ReportException('SocketException', 'reported by the script', 's')");
        Assert.Equal("SocketException", service.Sent.Single().Name);
    }

    [Fact]
    public void The_desktop_keeps_reports_as_files_in_the_data_folder()
    {
        HostRun.UseTestDataFolder();
        string dir = Path.Combine(Application.PersistentDataPath, "crash-reports");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var files = new LocalCrashFiles();
        for (int i = 0; i < LocalCrashFiles.Keep + 3; i++)
            files.Send(new CrashReport { Name = "E" + i, Message = "m", StackTrace = "VizeVodide\nx" });
        string[] kept = Directory.GetFiles(dir);
        Assert.Equal(LocalCrashFiles.Keep, kept.Length);
        Assert.Contains(kept, f => File.ReadAllText(f).StartsWith("name: E" + (LocalCrashFiles.Keep + 2) + "\n"));
    }
}
