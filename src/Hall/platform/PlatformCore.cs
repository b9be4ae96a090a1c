using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Engine;
using LuaRuntime;

/// <summary>The platform the bridges act for. The host runs on the desktop; tests pick another to drive the gated paths.</summary>
public enum BridgePlatform { Desktop, Android, IPhone }

/// <summary>
/// What the platform bridges share: the platform they gate on, the calls into script functions,
/// and the masking of personal data in log lines.
/// </summary>
public static class PlatformBridges
{
    /// <summary>Android-only and iOS-only operations act only when this names their platform.</summary>
    internal static BridgePlatform Platform
    {
        get => PlatformState.Current.PlatformBridgesPlatform;
        set => PlatformState.Current.PlatformBridgesPlatform = value;
    }

    internal static bool IsAndroid => Platform == BridgePlatform.Android;
    internal static bool IsIPhone => Platform == BridgePlatform.IPhone;

    /// <summary>Calls a stored script function when it is set and alive; a script error leaves as the caller's failure.</summary>
    internal static void CallScript(LuaFunction f, params object[] args)
    {
        if (f == null || !f.IsAlive) return;
        f.Invoke(args);
    }

    /// <summary>
    /// Hands an SDK's completion or event to the main thread through the message centre; a failure
    /// there is logged with what it was, and the next message still runs.
    /// </summary>
    internal static void OnMainThread(string what, Action action)
    {
        Tarvix_MessageCenter.Call(new Tarvix_MessageFunc(_ =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Engine.Log.Error(what + " failed: " + e);
            }
        }));
    }

    /// <summary>A token or identifier for a log line: its first four characters and its length, never the whole.</summary>
    internal static string Mask(string secret)
    {
        if (string.IsNullOrEmpty(secret)) return "(empty)";
        return secret.Length <= 8 ? "****(" + secret.Length + ")" : secret.Substring(0, 4) + "****(" + secret.Length + ")";
    }

    /// <summary>A position for a log line: rounded to a whole degree.</summary>
    internal static string MaskPosition(double value) =>
        double.IsFinite(value) ? Math.Round(value).ToString("0", CultureInfo.InvariantCulture) + ".**" : "?";

    /// <summary>Logs the one line of a desktop stand-in that says what it does not do.</summary>
    internal static void StandInLine(string text) => Engine.Log.Info("[desktop] " + text);
}

/// <summary>
/// Messages from native code (the Android activity, the iOS layer, plugins) to a named scene object:
/// posted from any thread, delivered on the main thread by the entry object's frame, to the
/// <see cref="INativeMessageReceiver"/> components of the first active object of that name. Each
/// delivery is caught on its own: a failing one is logged and the rest are still delivered.
/// </summary>
public static class NativeMessages
{
    internal readonly struct Message
    {
        public readonly string Target, Method, Argument;
        public Message(string target, string method, string argument) { Target = target; Method = method; Argument = argument; }
    }

    /// <summary>Queues a message for the object named <paramref name="target"/> in the current run; any thread.</summary>
    internal static void Send(string target, string method, string argument) => Send(PlatformState.Current, target, method, argument);

    /// <summary>Queues a message in the given run; nothing once that run has ended.</summary>
    internal static void Send(PlatformState run, string target, string method, string argument)
    {
        if (!run.IsEnded) run.NativeQueue.Enqueue(new Message(target, method, argument));
    }

    internal static int Pending => PlatformState.Current.NativeQueue.Count;

    internal static void Clear() => PlatformState.Current.NativeQueue.Clear();

    /// <summary>Delivers what was queued in the current run before this call; main thread.</summary>
    internal static void Deliver()
    {
        var run = PlatformState.Current;
        var queue = run.NativeQueue;
        var receivers = run.NativeReceivers;
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out Message m); i++)
        {
            try
            {
                SceneObject o = SceneObject.Find(m.Target);
                if (o == null)
                {
                    Engine.Log.Warning("native message " + m.Method + ": no scene object named " + m.Target);
                    continue;
                }
                receivers.Clear();
                o.GetComponents(receivers);
                bool taken = false;
                foreach (INativeMessageReceiver r in receivers) taken |= r.OnNativeMessage(m.Method, m.Argument);
                if (!taken) Engine.Log.Warning("native message " + m.Method + ": " + m.Target + " has no such receiver");
            }
            catch (Exception e)
            {
                Engine.Log.Error("native message " + m.Method + " to " + m.Target + " failed: " + e);
            }
        }
    }

#if DEBUG
    /// <summary>Development only: an answer as the platform would send it (a purchase, a sign-in, a push).</summary>
    public static void Inject(string target, string method, string argument)
    {
        Engine.Log.Info("injected native message " + method + " to " + target);
        Send(target, method, argument);
    }
#endif
}

/// <summary>A component that takes native messages by method name; false when it has no such method.</summary>
public interface INativeMessageReceiver
{
    bool OnNativeMessage(string method, string argument);
}

/// <summary>
/// Opening addresses in the desktop's browser: only absolute http and https addresses go out, to
/// xdg-open as its one argument (no shell between). Every address asked for is answered, on the main
/// thread, by the message <see cref="ResultMessage"/> with three arguments: the address, whether the
/// browser took it, and why not (empty when it did). Tests replace <see cref="Launch"/>.
/// </summary>
public static class UrlOpener
{
    /// <summary>The message centre's name for the answer to an address opened.</summary>
    public const string ResultMessage = "OpenURLResult";

    /// <summary>The desktop's launcher: the engine's opener, xdg-open.</summary>
    internal static readonly Action<string, Action<string>> Desktop = LaunchXdgOpen;

    /// <summary>Hands an address on and calls back, on the main thread, with null when it opened or the failure.</summary>
    internal static Action<string, Action<string>> Launch
    {
        get => PlatformState.Current.UrlOpenerLaunch;
        set => PlatformState.Current.UrlOpenerLaunch = value;
    }

    /// <summary>True when the address was handed to the desktop; the outcome follows as a message.</summary>
    internal static bool Open(string url)
    {
        if (!IsWebAddress(url, out Uri uri))
        {
            const string refused = "not opened: only http and https addresses go to the browser";
            Engine.Log.Warning(refused);
            Answer(url ?? "", refused);
            return false;
        }
        Hand(uri.AbsoluteUri);
        return true;
    }

    /// <summary>Hands an address to the desktop as it stands; the outcome follows as a message.</summary>
    internal static void Hand(string address) => Launch(address, error => Answer(address, error));

    static void Answer(string address, string error) =>
        Tarvix_MessageCenter.Post(ResultMessage, address, error == null, error ?? "");

    internal static bool IsWebAddress(string url, out Uri uri)
    {
        uri = null;
        return !string.IsNullOrWhiteSpace(url)
            && Uri.TryCreate(url.Trim(), UriKind.Absolute, out uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }

    // the engine's opener: http and https only, xdg-open with the address as its one argument
    static void LaunchXdgOpen(string url, Action<string> done) =>
        Application.OpenUrl(url).Completed += op => done(((UrlOpenRequest)op).Error);
}

/// <summary>
/// The platform settings: account keys and service addresses. Read from "platform.cfg" (lines of
/// key=value) in the data folder, else the one shipped in the content folder; a key found in
/// neither has the default given here. Values of keys are never written to the log.
/// </summary>
public static class PlatformSettings
{
    internal const string FileName = "platform.cfg";

    // the current run's values, read at first use
    static Dictionary<string, string> Values => ValuesOf(PlatformState.Current);

    static Dictionary<string, string> ValuesOf(PlatformState run) => run.Settings ??= Load();

    internal static string Get(string key, string fallback) => Get(PlatformState.Current, key, fallback);

    /// <summary>A value of the given run's settings (for the run's own start).</summary>
    internal static string Get(PlatformState run, string key, string fallback) =>
        ValuesOf(run).TryGetValue(key, out string v) ? v : fallback;

    /// <summary>Sets a value for this run (tests, debug commands).</summary>
    internal static void Set(string key, string value) => Values[key] = value;

    internal static void Reload() => PlatformState.Current.Settings = null;

    static Dictionary<string, string> Load()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string dir in new[] { Application.DataPath, Application.PersistentDataPath })
        {
            string path = Path.Combine(dir, FileName);
            try
            {
                if (!File.Exists(path)) continue;
                foreach (string raw in File.ReadAllLines(path))
                {
                    string line = raw.Trim();
                    if (line.Length == 0 || line[0] == '#') continue;
                    int eq = line.IndexOf('=');
                    if (eq <= 0) continue;
                    d[line.Substring(0, eq).Trim()] = line.Substring(eq + 1).Trim();
                }
            }
            catch (Exception e)
            {
                Engine.Log.Warning("platform settings " + path + " not read: " + e.Message);
            }
        }
        return d;
    }
}
