using System.Globalization;
using System.Text;
using Engine;

/// <summary>One crash or exception report.</summary>
public sealed class CrashReport
{
    public string Name = "", Message = "", StackTrace = "";
    public bool Uncaught;
    public string Channel = "", Version = "", User = "", UserId = "";
    public int Scene;
}

/// <summary>Where the agent's reports go. The desktop's keeps them as files in the data folder.</summary>
public interface ICrashService
{
    void Start(string appId);
    void Send(CrashReport report);
}

/// <summary>Receives every engine log message that the agent sees.</summary>
public abstract class BuglyCallback
{
    public virtual void OnApplicationLogCallbackHandler(string condition, string stackTrace, LogLevel type) { }

    /// <summary>Whether the receiver reads the lines' stack traces (while it does, warnings and errors take theirs).</summary>
    internal virtual bool ReadsStackTraces => true;

    /// <summary>Whether the receiver reads the lines at all (one that does not is not called).</summary>
    internal virtual bool ReadsLines => true;
}

/// <summary>
/// The crash-report agent: configured and started once, it reports crashes only: unhandled and
/// unobserved task exceptions, exceptions written to the engine log (script errors among them;
/// not the network's failures, nor plain error lines) and the scripts' own reports, through one
/// report path (empty and excluded names are dropped; the project name heads every trace). A
/// report raised while a report is being made is dropped, so the agent never reports its own
/// failures.
/// </summary>
public static class BuglyAgent
{
    /// <summary>The current run's agent.</summary>
    static BuglyAgentState Agent => PlatformState.Current.Crash;

    internal static ICrashService Service
    {
        get => Agent.Service;
        set => Agent.Service = value;
    }

    internal static string _gameProjectName => Agent._gameProjectName;

    /// <summary>True while the current run's agent is hooked to the failures.</summary>
    internal static bool handlersOn => Agent.handlersOn;

    /// <summary>The name and message of the last report made (for the debug tools), or null.</summary>
    internal static string LastReport => Agent.LastReport;

    public static void ConfigDebugMode(bool enable) => Agent.ConfigDebugMode(enable);

    public static void RegisterLogCallback(BuglyCallback handler) => Agent.RegisterLogCallback(handler);

    public static void ConfigDefault(string channelName, string versionText, string userName, long delay) =>
        Agent.ConfigDefault(channelName, versionText, userName, delay);

    public static void InitWithAppId(string appId) => Agent.InitWithAppId(appId);

    /// <summary>Hooks unhandled exceptions, unobserved task exceptions and the exceptions written to the engine log.</summary>
    public static void EnableExceptionHandler() => Agent.EnableExceptionHandler();

    /// <summary>Unhooks everything and forgets the configuration (tests).</summary>
    internal static void Reset() => Agent.Reset();

    public static void SetScene(int sceneId) => Agent.SetScene(sceneId);

    public static void SetUserId(string id) => Agent.SetUserId(id);

    public static void SetGameProjectName(string gameProjectName) => Agent.SetGameProjectName(gameProjectName);

    public static void SetExIncludeException(List<string> list) => Agent.SetExIncludeException(list);

    public static void ReportException(string name, string message, string stackTrace) => Agent.ReportException(name, message, stackTrace);

    /// <summary>The report path of every report.</summary>
    internal static void Report(string name, string message, string stackTrace, bool uncaught) => Agent.Report(name, message, stackTrace, uncaught);

    /// <summary>A faulted task nobody awaited: a report, unless it is one of the network's failures.</summary>
    internal static void ReportUnobserved(Exception ex) => Agent.ReportUnobserved(ex);
}

/// <summary>The crash-report agent of one run: its configuration, its hooks and the last report.</summary>
internal sealed class BuglyAgentState : IDisposable
{
    internal ICrashService Service = new LocalCrashFiles();

    internal string _gameProjectName = "unkonw";
    internal List<string> _exInclueExceptionList;
    internal bool initialized, debugMode, handlersOn;
    BuglyCallback logCallback;
    string channel = "", version = "", user = "", userId = "";
    int scene;
    // per thread: a report raised while this thread makes one is dropped
    [ThreadStatic] static bool reporting;

    /// <summary>The name and message of the last report made (for the debug tools), or null.</summary>
    internal volatile string LastReport;

    public void ConfigDebugMode(bool enable) => debugMode = enable;

    public void RegisterLogCallback(BuglyCallback handler) => logCallback = handler;

    public void ConfigDefault(string channelName, string versionText, string userName, long delay)
    {
        channel = channelName ?? "";
        version = versionText ?? "";
        user = userName ?? "";
    }

    public void InitWithAppId(string appId)
    {
        if (initialized) return;
        Service.Start(appId);
        initialized = true;
    }

    /// <summary>Hooks unhandled exceptions, unobserved task exceptions and the exceptions written to the engine log.</summary>
    public void EnableExceptionHandler()
    {
        if (handlersOn) return;
        handlersOn = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        // the stack traces of warnings and errors go to the scripts' log callback only
        Engine.Log.Subscribe((LogTextHandler)OnLog, () => logCallback?.ReadsStackTraces == true);
    }

    /// <summary>The run has ended: its hooks go, so that a later run's failures are not its reports.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        Engine.Log.Unsubscribe((LogTextHandler)OnLog);
        handlersOn = false;
    }

    /// <summary>Unhooks everything and forgets the configuration (tests).</summary>
    internal void Reset()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        Engine.Log.Unsubscribe((LogTextHandler)OnLog);
        handlersOn = initialized = debugMode = false;
        _gameProjectName = "unkonw";
        _exInclueExceptionList = null;
        logCallback = null;
        channel = version = user = userId = "";
        scene = 0;
        LastReport = null;
    }

    public void SetScene(int sceneId)
    {
        if (initialized) scene = sceneId;
    }

    public void SetUserId(string id)
    {
        if (initialized) userId = id ?? "";
    }

    public void SetGameProjectName(string gameProjectName)
    {
        if (!initialized) return;
        if (debugMode) Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Set SetGameProjectName: {0}", gameProjectName));
        _gameProjectName = gameProjectName;
    }

    public void SetExIncludeException(List<string> list)
    {
        if (initialized) _exInclueExceptionList = list;
    }

    public void ReportException(string name, string message, string stackTrace)
    {
        if (initialized) Report(name, message, stackTrace, false);
    }

    void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Report(ex.GetType().Name, ex.Message, ex.StackTrace, true);
    }

    void OnUnobserved(object sender, UnobservedTaskExceptionEventArgs e) =>
        ReportUnobserved(e.Exception?.InnerException ?? e.Exception);

    /// <summary>
    /// A faulted task nobody awaited: a report, unless it is one of the network's failures (a
    /// connect or a send dropped with its socket), which the program retries where they happen.
    /// </summary>
    internal void ReportUnobserved(Exception ex)
    {
        if (ex == null || NetworkFailures.Contains(ex.GetType().Name)) return;
        Report(ex.GetType().Name, ex.Message, ex.StackTrace, false);
    }

    // A line given as characters becomes a string only for a receiver that reads the lines, or
    // for an exception (a possible report).
    void OnLog(LogText line, string stackTrace, LogLevel level)
    {
        if (reporting) return;
        var callback = logCallback;
        if (callback is { ReadsLines: false }) callback = null;
        if (callback == null && level != LogLevel.Exception) return;
        string message = line.ToString();
        try
        {
            callback?.OnApplicationLogCallbackHandler(message, stackTrace, level);
        }
        catch (Exception) { }
        // Only exceptions are crashes: a caught failure the host logged as one (a script error
        // among them). Error lines are the program telling of a failure it handled, and the
        // network's failures (a server down, a dropped socket) are retried where they happen.
        if (level != LogLevel.Exception) return;
        SplitException(message, out string name, out string text);
        if (NetworkFailures.Contains(name)) return;
        Report(name, text, stackTrace, false);
    }

    /// <summary>Exceptions of the network that a logged line may carry; never crash reports.</summary>
    static readonly HashSet<string> NetworkFailures = new(StringComparer.Ordinal)
    {
        "SocketException", "HttpRequestException", "HttpIOException", "WebSocketException",
    };

    /// <summary>
    /// A logged exception's line ("Type: message") as the type's short name and the message after
    /// it; a line without a type head is named "Exception" and kept whole.
    /// </summary>
    void SplitException(string line, out string name, out string message)
    {
        line ??= "";
        int colon = line.IndexOf(':');
        string head = colon > 0 ? line.Substring(0, colon) : "";
        if (head.Length == 0 || head.Contains(' '))
        {
            name = "Exception";
            message = line;
            return;
        }
        name = head.Substring(head.LastIndexOf('.') + 1);
        message = line.Substring(colon + 1).TrimStart(' ');
    }

    /// <summary>The report path of every report.</summary>
    internal void Report(string name, string message, string stackTrace, bool uncaught)
    {
        if (!initialized || reporting) return;
        if (string.IsNullOrEmpty(name)) return;
        List<string> excluded = _exInclueExceptionList;
        if (excluded != null && excluded.Contains(name)) return;
        // the same failure again and again (a retry loop's error every few seconds) is kept once
        string key = name + ": " + message;
        if (key == LastReport) return;
        reporting = true;
        try
        {
            LastReport = key;
            string trace = CleanTrace(stackTrace);
            Service.Send(new CrashReport
            {
                Name = name,
                Message = message ?? "",
                StackTrace = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", _gameProjectName, trace),
                Uncaught = uncaught,
                Channel = channel,
                Version = version,
                User = user,
                UserId = userId,
                Scene = scene,
            });
        }
        catch (Exception e)
        {
            // never through the engine log: that would come back here
            try { Console.Error.WriteLine("crash report not kept: " + e.Message); } catch (IOException) { }
        }
        finally
        {
            reporting = false;
        }
    }

    /// <summary>An empty trace becomes the current stack; the agent's own frames and the collections' are dropped; nothing left reads "Empty".</summary>
    static string CleanTrace(string trace)
    {
        if (string.IsNullOrWhiteSpace(trace)) trace = Environment.StackTrace;
        var sb = new StringBuilder();
        foreach (string raw in trace.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.Contains("BuglyAgent") || line.Contains("System.Collections.") || line.Contains("System.Environment.get_StackTrace"))
                continue;
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(line);
        }
        return sb.Length == 0 ? "Empty" : sb.ToString();
    }
}

/// <summary>Starts the crash-report agent once with the build's channel, version and app id.</summary>
public class BuglyBeh : Behaviour
{
    public List<string> ExIncludeException = new();

    /// <summary>The agent's log receiver: it does nothing with the messages.</summary>
    public class CallbackDelegate : BuglyCallback
    {
        internal override bool ReadsStackTraces => false;
        internal override bool ReadsLines => false;
    }

    internal static readonly CallbackDelegate _instance = new();

    protected override void OnStart()
    {
        BuglyAgent.ConfigDebugMode(false);
        BuglyAgent.RegisterLogCallback(_instance);
        BuglyAgent.ConfigDefault(AppInfo.centerName, string.Format(CultureInfo.InvariantCulture, "{0}.{1}", AppInfo.version, AppInfo.androidVersionCode), AppInfo.GameName, 0);
        BuglyAgent.InitWithAppId(AppInfo.BuglyAppId);
        BuglyAgent.EnableExceptionHandler();
        BuglyAgent.SetExIncludeException(ExIncludeException);
        BuglyAgent.SetGameProjectName("VizeVodide");
        Engine.Log.Info("Bugly inited...");
    }
}

/// <summary>The crash reports' facade of the scripts.</summary>
public class BuglyUtil : Behaviour
{
    public static void SetScene(int id) => BuglyAgent.SetScene(id);
    public static void ReportException(string name, string message, string stackTrace) => BuglyAgent.ReportException(name, message, stackTrace);
    public static void SetUserId(string userId) => BuglyAgent.SetUserId(userId);
    public static void SetGameProjectName(string name) => BuglyAgent.SetGameProjectName(name);
}

/// <summary>The desktop's crash service: each report is a text file under "crash-reports" in the data folder; nothing leaves the machine.</summary>
internal sealed class LocalCrashFiles : ICrashService
{
    internal const string FolderName = "crash-reports";
    /// <summary>The newest reports kept; older files are removed as new ones come.</summary>
    internal const int Keep = 50;
    int count;

    public void Start(string appId) =>
        PlatformBridges.StandInLine("crash reports: kept as files under " + FolderName + " in the data folder, not uploaded");

    public void Send(CrashReport r)
    {
        string dir = Path.Combine(Application.PersistentDataPath, FolderName);
        Directory.CreateDirectory(dir);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, stamp + "-" + Interlocked.Increment(ref count).ToString("D6", CultureInfo.InvariantCulture) + ".txt");
        var sb = new StringBuilder();
        sb.Append("name: ").Append(r.Name).Append('\n');
        sb.Append("message: ").Append(r.Message).Append('\n');
        sb.Append("uncaught: ").Append(r.Uncaught ? "yes" : "no").Append('\n');
        sb.Append("channel: ").Append(r.Channel).Append("  version: ").Append(r.Version).Append("  scene: ").Append(r.Scene).Append('\n');
        sb.Append("stack:\n").Append(r.StackTrace).Append('\n');
        File.WriteAllText(path, sb.ToString());
        string[] files = Directory.GetFiles(dir, "*.txt");
        if (files.Length <= Keep) return;
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - Keep; i++) File.Delete(files[i]);
    }
}

/// <summary>Development commands of the platform layer for the scripts' debug tools.</summary>
public static class PlatformDebug
{
#if DEBUG
    public static bool IsDebugBuild => true;

    /// <summary>Injects a platform answer (a purchase, a sign-in, a push) as a native message; debug builds only.</summary>
    public static void Inject(string target, string method, string argument) => NativeMessages.Inject(target, method, argument);

    /// <summary>The name and message of the crash agent's last report, or the empty text.</summary>
    public static string LastCrashReport => BuglyAgent.LastReport ?? "";
#else
    public static bool IsDebugBuild => false;
#endif
}
