using Engine;
using HallCore;
using LuaRuntime;

namespace Hall.Tests.Platform;

/// <summary>A recording Android activity: every call with its arguments, scripted results and permission states.</summary>
sealed class FakeActivity : IAndroidActivity
{
    public readonly List<(string method, object[] args)> Calls = new();
    public readonly Dictionary<string, object> Results = new();
    public readonly HashSet<string> Granted = new();
    public readonly List<string> Requested = new();
    public readonly List<string> Packages = new();
    public readonly Dictionary<string, int> Statics = new();

    public object Call(string method, params object[] args)
    {
        Calls.Add((method, args));
        return Results.TryGetValue(method, out object r) ? r : null;
    }

    public bool IsPermissionGranted(string permission) => Granted.Contains(permission);
    public void RequestPermission(string permission) => Requested.Add(permission);
    public IEnumerable<string> InstalledPackageNames() => Packages;

    public int CallStatic(string className, string method, object[] args) =>
        Statics.TryGetValue(className + "." + method, out int v) ? v : throw new InvalidOperationException("no class " + className);

    public string[] Methods => Calls.Select(c => c.method).ToArray();
}

/// <summary>
/// A fresh run of the hall with a headless world, the bridge component, a VM with every binding,
/// the recording activity in place and the log recorded; the run ends on dispose, so that nothing
/// a test's fakes still post reaches the next test.
/// </summary>
sealed class BridgeRig : IDisposable
{
    readonly HallRun hallRun = HallRun.Begin();
    public readonly HeadlessDriver Driver = new();
    public readonly LuaState Vm = DelegateVm.New(alias: true);
    public readonly FakeActivity Activity = new();
    public readonly AndroidSDKManager Bridge;
    public readonly List<(string text, LogLevel level)> Log = new();
    public readonly List<string> Opened = new();
    readonly Action<string, Action<string>> launch = UrlOpener.Launch;

    public BridgeRig(BridgePlatform platform = BridgePlatform.Android, bool init = true)
    {
        PlatformBridges.Platform = platform;
        AndroidSDKManager.CurrentActivity = () => Activity;
        AndroidSDKManager.m_JavaActivity = null;
        UrlOpener.Launch = (url, done) =>
        {
            Opened.Add(url);
            done(null);
        };
        NativeMessages.Clear();
        Engine.Log.DrainQueued();   // lines another thread queued for an earlier test's frames
        Engine.Log.MessageLogged += OnLog;
        Bridge = new SceneObject(AndroidSDKManager.ObjectName).AddComponent<AndroidSDKManager>();
        if (init)
        {
            Activity.Granted.UnionWith(Bridge.permissionList);
            Bridge.Init();
        }
    }

    void OnLog(string message, string stack, LogLevel level) => Log.Add((message, level));

    public string[] Lines => Log.Select(l => l.text).ToArray();

    public void Dispose()
    {
        Engine.Log.MessageLogged -= OnLog;
        UrlOpener.Launch = launch;
        PlatformBridges.Platform = BridgePlatform.Desktop;
        AndroidSDKManager.CurrentActivity = () => DesktopActivity.Shared;
        AndroidSDKManager.m_JavaActivity = null;
        AndroidSDKManager.instance = null;
        NativeMessages.Clear();
        var n = typeof(Tarvix_NotificationToLua);
        foreach (var f in n.GetFields()) if (f.IsStatic && !f.IsLiteral) f.SetValue(null, null);
        GooglePlayUtil.signInCallback = null;
        OppoUtil.loginCb = OppoUtil.payCb = null;
        PayManagement.mPayCallback = PayManagement.mIosPayCallback = null;
        Vm.Dispose();
        hallRun.Dispose();
    }
}

/// <summary>Runs code on a thread of its own and waits for it, as an SDK's callback thread would.</summary>
static class OffThread
{
    public static void Run(Action action)
    {
        Exception failure = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new InvalidOperationException("the other thread failed", failure);
    }
}
