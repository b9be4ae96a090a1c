using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>Boots the start scene headless on scripts written to a temporary client folder.</summary>
public sealed class HostRun : IDisposable
{
    public readonly HeadlessDriver Driver;
    public readonly string ClientRoot;
    public readonly string DataRoot;
    public readonly List<string> Lines = new();

    // Each test's data folder, inside the test process's own (deleted when the process ends): tests run
    // side by side, and a boot releases the packaged archives into its data folder.
    static readonly AsyncLocal<string> dataRoot = new();

    readonly bool ownsClientRoot;

    /// <summary>
    /// For tests that use the path table without booting, before it is first computed: the data
    /// folder is the test's own from here on. Its constructor is the place (or the test's start).
    /// </summary>
    public static string UseTestDataFolder()
    {
        if (dataRoot.Value is { } root) return root;
        root = Directory.CreateDirectory(Path.Combine(TestSupport.IsolatedDataFolder.Home, "test-" + Guid.NewGuid().ToString("N"))).FullName;
        dataRoot.Value = root;
        Application.OverridePersistentDataPath(root);
        return root;
    }

    /// <summary>
    /// Boots the sample hall's own scripts from the package's client folder. Its lobby dials the
    /// given game server ("host:port") and notice URL; by default ports that nobody listens on, never
    /// the shipped ones, where something else may answer.
    /// </summary>
    public static HostRun SampleHall(string server = null, string noticeUrl = null) =>
        new(Path.Combine(Application.DataPath, "_GameCenter", "ClientLua"), false, Array.Empty<(string, string)>(),
            ("lobby.server", server ?? "127.0.0.1:" + Loopback.FreePort()),
            ("lobby.noticeUrl", noticeUrl ?? $"http://127.0.0.1:{Loopback.FreePort()}/notice"));

    /// <summary>A file of the source tree (e.g. "content/_GameModule/Slot/Script/slot/game.lua"), found above the test folder.</summary>
    public static string SourceFile(string rel)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, rel))) return Path.Combine(d.FullName, rel);
        throw new FileNotFoundException("not above the test folder", rel);
    }

    /// <summary>
    /// Makes a sample module enterable as its tile does: its packed folder copied into the data folder
    /// and <paramref name="script"/> (e.g. "slot.game") preloaded from the module's source, so the test
    /// runs the script as it stands in the tree. Then <c>Lobby.EnterModule</c> enters it, unless asked not to.
    /// </summary>
    public void PrepareModule(string module, string script, string tileName = null)
    {
        string from = Path.Combine(AppContext.BaseDirectory, module), to = Path.Combine(Util.dataPath, module);
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        string text = File.ReadAllText(SourceFile($"content/_GameModule/{module}/Script/{script.Replace('.', '/')}.lua"));
        VM.DoString($"package.preload['{script}'] = function() " + text + "\nend", LuaRuntime.LuaState.ChunkName, 0);
        if (tileName != null) Lua($"require('lobby').EnterModule({{ name = '{tileName}', module = '{module}', script = '{script}' }})", 0);
    }

    /// <summary>Writes the scripts (file name, text) and boots; steps frames until the scripts started or gave up.</summary>
    public HostRun(params (string file, string text)[] scripts)
        : this(Directory.CreateTempSubdirectory("hall-client").FullName, true, scripts) { }

    /// <summary>As above, with a step of the test's own once the run began and before anything starts (what the hall does before its window opens).</summary>
    public HostRun(Action beforeStart, params (string file, string text)[] scripts)
        : this(Directory.CreateTempSubdirectory("hall-client").FullName, true, scripts, beforeStart) { }

    HostRun(string clientRoot, bool ownsClientRoot, (string file, string text)[] scripts, params (string key, string value)[] settings)
        : this(clientRoot, ownsClientRoot, scripts, null, settings) { }

    HostRun(string clientRoot, bool ownsClientRoot, (string file, string text)[] scripts, Action beforeStart, params (string key, string value)[] settings)
    {
        DataRoot = UseTestDataFolder();
        ClientRoot = clientRoot;
        this.ownsClientRoot = ownsClientRoot;
        foreach (var (file, text) in scripts)
        {
            string path = Path.Combine(ClientRoot, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllText(path, text);
        }
        // A run of its own: a run that booted a host before is ended (its VM is closed, its message
        // centre, slots and inbox are gone); what the test set up before this boot is kept, and the
        // build settings, the path table and the loader's mode are the test's configuration.
        if (HallRun.Current.Host.Booted) HallRun.BeginKeepingSettings();
        // the run's settings: a fresh run reads the files again
        foreach (var (key, value) in settings) PlatformSettings.Set(key, value);
        Tarvix_AppConst.LuaBundleMode = false;
        Tarvix_AppConst.ClientLuaRoot = ClientRoot;
        // the tests never start a browser
        UrlOpener.Launch = (url, done) =>
        {
            Lines.Add("opened " + url);
            done(null);
        };
        Driver = new HeadlessDriver();
        // lines another thread queued for an earlier test's frames are not this run's
        Engine.Log.DrainQueued();
        Engine.Log.MessageLogged += OnLog;
        beforeStart?.Invoke();
        StartScene.Build();
        // the splash hands over in the first frame; the start-up then releases and registers the
        // packaged archives, a frame per listed file, before the scripts start
        Driver.Step();
        for (int i = 0; i < 120 && !LuaManager.isStartOk; i++) Driver.Step();
        Driver.StepFrames(2);
    }

    void OnLog(string message, string stack, LogLevel level) => Lines.Add(message);

    /// <summary>Stops collecting <see cref="Lines"/> until disposed (a handler of strings makes one for every line).</summary>
    public IDisposable WithoutLines()
    {
        Engine.Log.MessageLogged -= OnLog;
        return new Resume(this);
    }

    sealed class Resume(HostRun run) : IDisposable
    {
        public void Dispose() => Engine.Log.MessageLogged += run.OnLog;
    }

    public LuaRuntime.LuaState VM => LuaManager.inst.lua;

    public object[] Lua(string chunk, int results = 1) => VM.DoString(chunk, LuaRuntime.LuaState.ChunkName, results);

    /// <summary>
    /// Steps frames until the chunk answers true or the time is up: answers from a peer arrive on
    /// other threads, and the main loop hands them over only when frames run.
    /// </summary>
    public bool Until(string condition, int timeoutMs = 5000, int framesPerStep = 1)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            Driver.StepFrames(framesPerStep);
            if (Lua("return " + condition)[0] is true) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>A script list of strings, joined with '|'.</summary>
    public string Joined(string list) => (string)Lua($"return table.concat({list}, '|')")[0];

    public void Dispose()
    {
        Engine.Log.MessageLogged -= OnLog;
        // the start scene's crash agent hooked the engine log and the process's exception events
        BuglyAgent.Reset();
        // the start scene's debug window, once switched on, collects every later line
        if (DGS_DetailDebugger.Instance is { IsDestroyed: false } debugger) EngineObject.DestroyImmediate(debugger.SceneObject);
        DGS_DetailDebugger.Instance = null;
        // the VM's thread was this test's: the next test runs on whichever pool thread is free
        EventSlots.MainThreadId = 0;
        Main.CloseLogFile();
        // the run ends with the host, its parts last taken first: the scripts' server connections
        // stop before their VM closes (no callback may reach a closed one), and nothing it started
        // posts into the next test's run
        HallRun.BeginKeepingSettings();
        if (ownsClientRoot) Directory.Delete(ClientRoot, true);
    }
}
