/*
 * Gathers engine log lines in memory and draws them, with memory, system, screen, quality and
 * environment pages, in an immediate-mode window. Writing true to allowDebugging shows the window
 * and hooks HandleLog, which appends entries and raises the counters that the console page reads.
 * OnUpdate measures the frame rate, while OnGui passes either the small button or the tabbed
 * content to the window and keeps the rectangle it returns. Page methods run as part of that
 * drawing, so a button's action sits in the condition that draws it. Enabling and disabling the
 * component adds and removes the drawer; destroying it releases the log subscriptions.
 */
using Engine;
using HallCore;

/// <summary>One message of the debug console.</summary>
public class LogData
{
    /// <summary>Local time of the message, "HH:mm:ss".</summary>
    public string time;
    /// <summary>"Info", "Warning", "Error" or "Fatal".</summary>
    public string type;
    public string message;
    public string stackTrace;
}

/// <summary>The tabs of the debug window.</summary>
public enum DebugType
{
    /// <summary>
    /// These values double as positions in tabNames, because ExpandedWindow casts its loop counter
    /// to this type. A new tab needs the same position in both and a case in the switch there.
    /// </summary>
    Console = 0,
    Memory = 1,
    System = 2,
    Screen = 3,
    Quality = 4,
    Environment = 5,
}

/// <summary>
/// The debug window: a small frame-rate button that opens a tabbed window with the log console
/// (every engine log line, by level, with stack traces), memory actions and the system, screen,
/// quality and environment facts. Invisible until the scripts set <see cref="allowDebugging"/>;
/// the window is dragged by its top strip.
/// </summary>
public class DGS_DetailDebugger : Behaviour, IGuiDrawer
{
    /// <summary>The console keeps this many of the latest messages; the counters count them all.</summary>
    public const int MaxLogEntries = 1000;

    static readonly string[] tabNames = { "Console", "Memory", "System", "Screen", "Quality", "Environment" };

    /// <summary>The current run's overlay, the one created last.</summary>
    public static DGS_DetailDebugger Instance
    {
        get => PlatformState.Current.DetailDebugger;
        set => PlatformState.Current.DetailDebugger = value;
    }

    /// <summary>Shows the window and measures the frame rate (the raw flag: no log subscription).</summary>
    public bool _allowDebugging;

    internal DebugType _debugType = DebugType.Console;
    internal readonly List<LogData> _logInformations = new();
    /// <summary>
    /// Position in _logInformations, not among the filtered rows; -1 means that nothing is
    /// selected. Whatever removes entries must adjust it too.
    /// </summary>
    internal int _currentLogIndex = -1;
    /// <summary>
    /// Totals since the last ClearLogs; they can exceed the number of stored entries, since
    /// trimming the list does not lower them.
    /// </summary>
    internal int _infoLogCount, _warningLogCount, _errorLogCount, _fatalLogCount;
    internal bool _showInfoLog = true, _showWarningLog = true, _showErrorLog = true, _showFatalLog = true;
    internal Vector2 _scrollLogView, _scrollCurrentLogView, _scrollSystemView;
    internal bool _expansion;
    /// <summary>
    /// The starting size is the collapsed one and matches the size ExpandedWindow asks for when it
    /// closes.
    /// </summary>
    internal Rect _windowRect = new(0, 0, 100, 60);
    internal int _fps;
    /// <summary>
    /// Follows the log levels received since the last clear, not the frame rate it is drawn with.
    /// </summary>
    internal Color _fpsColor = Color.white;
    /// <summary>
    /// Frames counted since _lastShowFPSTime.
    /// </summary>
    internal int _frameNumber;
    internal float _lastShowFPSTime;

    /// <summary>
    /// How many times HandleLog is currently hooked, so that OnDestroy can remove exactly that
    /// many.
    /// </summary>
    int subscriptions;

    /// <summary>Stores the flag; true also subscribes to the engine log, once per write (two writes: every line twice).</summary>
    public bool allowDebugging
    {
        // Writing false hides the window and stops the frame count but keeps the subscriptions, so
        // lines go on being collected until the component is destroyed.
        set
        {
            _allowDebugging = value;
            if (!value) return;
            Log.MessageLogged += HandleLog;
            subscriptions++;
        }
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnEnable() => ImmediateGui.Current.Add(this);

    protected override void OnDisable() => ImmediateGui.Current.Remove(this);

    protected override void OnDestroy()
    {
        // Every subscription goes with the component, also when debugging was switched off
        // before: a destroyed window must not keep collecting lines.
        for (; subscriptions > 0; subscriptions--) Log.MessageLogged -= HandleLog;
    }

    internal void HandleLog(string message, string stackTrace, LogLevel level)
    {
        string type;
        switch (level)
        {
            // Exceptions share the error counter and filter; a failed assertion is what the
            // console calls "Fatal", and any level not named here counts as "Info".
            case LogLevel.Error:
            case LogLevel.Exception:
                type = "Error";
                _errorLogCount++;
                break;
            case LogLevel.Assert:
                type = "Fatal";
                _fatalLogCount++;
                break;
            case LogLevel.Warning:
                type = "Warning";
                _warningLogCount++;
                break;
            default:
                type = "Info";
                _infoLogCount++;
                break;
        }
        _logInformations.Add(new LogData { time = DateTime.Now.ToString("HH:mm:ss"), type = type, message = message, stackTrace = stackTrace });
        if (_logInformations.Count > MaxLogEntries)
        {
            // Removing from the front shifts the remaining entries, so the selection moves with
            // them. With 1001 entries one is dropped: selection 5 becomes 4 and still means the
            // same message, while selection 0 was the dropped entry and becomes -1.
            int drop = _logInformations.Count - MaxLogEntries;
            _logInformations.RemoveRange(0, drop);
            if (_currentLogIndex >= 0) _currentLogIndex = _currentLogIndex >= drop ? _currentLogIndex - drop : -1;
        }
        // The error test comes second so that red wins over yellow once both kinds have arrived.
        if (_warningLogCount > 0) _fpsColor = Color.yellow;
        if (_errorLogCount > 0) _fpsColor = Color.red;
    }

    /// <summary>
    /// List, counters, selection and button colour are reset together, since the last three
    /// describe lines that are no longer there.
    /// </summary>
    internal void ClearLogs()
    {
        _logInformations.Clear();
        _infoLogCount = _warningLogCount = _errorLogCount = _fatalLogCount = 0;
        _currentLogIndex = -1;
        _fpsColor = Color.white;
    }

    protected override void OnUpdate()
    {
        if (!_allowDebugging) return;
        _frameNumber++;
        float now = Time.RealTimeSinceStartup;
        float elapsed = now - _lastShowFPSTime;
        // The rate is an average over at least one second, truncated to a whole number: 90 frames
        // in 1.5 seconds give 60. Waiting for a full second also keeps the divisor away from zero.
        if (elapsed >= 1f)
        {
            _fps = (int)(_frameNumber / elapsed);
            _frameNumber = 0;
            _lastShowFPSTime = now;
        }
    }

    void IGuiDrawer.OnGui()
    {
        if (!_allowDebugging) return;
        // _expansion is read before the content runs, so a click that flips it changes the content
        // from the next call on.
        var rect = Gui.Window(0, _windowRect, _expansion ? ExpandedWindow : CollapsedWindow, "DEBUGGER");
        // The window's content asked for another size: it applies to the rectangle the window gives back.
        if (resize is Vector2 size) { rect.width = size.x; rect.height = size.y; }
        // Cleared after use so that one click resizes the window once; the position from dragging
        // is left alone.
        resize = null;
        _windowRect = rect;
    }

    /// <summary>
    /// Size requested by the window's content, or null. The content cannot write _windowRect
    /// itself, because OnGui overwrites it with the returned rectangle.
    /// </summary>
    Vector2? resize;

    void CollapsedWindow(int id)
    {
        // The width is simply larger than the window, so the strip spans it at either size; only
        // the top 20 units drag.
        Gui.DragWindow(new Rect(0, 0, 10000, 20));
        Gui.ContentColor = _fpsColor;
        if (GuiLayout.Button("FPS:" + _fps, GuiOption.Width(80), GuiOption.Height(30)))
        {
            _expansion = true;
            resize = new Vector2(600, 360);
        }
        Gui.ContentColor = Color.white;
    }

    void ExpandedWindow(int id)
    {
        Gui.DragWindow(new Rect(0, 0, 10000, 20));
        GuiLayout.BeginHorizontal();
        Gui.ContentColor = _fpsColor;
        if (GuiLayout.Button("FPS:" + _fps, GuiOption.Height(30)))
        {
            _expansion = false;
            resize = new Vector2(100, 60);
        }
        Gui.ContentColor = Color.white;
        for (int i = 0; i < tabNames.Length; i++)
        {
            Gui.Color = (int)_debugType == i ? Color.white : Color.gray;
            // The choice takes effect at once: the switch below already draws the newly picked tab
            // in this same call.
            if (GuiLayout.Button(tabNames[i], GuiOption.Height(30))) _debugType = (DebugType)i;
        }
        Gui.Color = Color.white;
        GuiLayout.EndHorizontal();

        switch (_debugType)
        {
            case DebugType.Console: ConsoleTab(); break;
            case DebugType.Memory: MemoryTab(); break;
            case DebugType.System: SystemTab(); break;
            case DebugType.Screen: ScreenTab(); break;
            case DebugType.Quality: QualityTab(); break;
            case DebugType.Environment: EnvironmentTab(); break;
        }
    }

    static Color LevelColor(string type) => type switch
    {
        "Fatal" or "Error" => Color.red,
        "Warning" => Color.yellow,
        _ => Color.white,
    };

    /// <summary>
    /// HandleLog writes just four type names, so the default case stands for "Fatal".
    /// </summary>
    bool Shown(string type) => type switch
    {
        "Info" => _showInfoLog,
        "Warning" => _showWarningLog,
        "Error" => _showErrorLog,
        _ => _showFatalLog,
    };

    /// <summary>
    /// Draws one level's switch, grey while off, and returns its new state for the caller to store.
    /// The tint is shared drawing state, hence the reset to white.
    /// </summary>
    static bool Filter(bool on, string text)
    {
        Gui.Color = on ? Color.white : Color.gray;
        bool result = GuiLayout.Toggle(on, text);
        Gui.Color = Color.white;
        return result;
    }

    void ConsoleTab()
    {
        GuiLayout.BeginHorizontal();
        // Clearing comes before the counters are drawn, so their labels read zero in the same
        // call.
        if (GuiLayout.Button("Clear")) ClearLogs();
        _showInfoLog = Filter(_showInfoLog, "Info [" + _infoLogCount + "]");
        _showWarningLog = Filter(_showWarningLog, "Warning [" + _warningLogCount + "]");
        _showErrorLog = Filter(_showErrorLog, "Error [" + _errorLogCount + "]");
        _showFatalLog = Filter(_showFatalLog, "Fatal [" + _fatalLogCount + "]");
        GuiLayout.EndHorizontal();

        _scrollLogView = GuiLayout.BeginScrollView(_scrollLogView, GuiOption.Height(165));
        for (int i = 0; i < _logInformations.Count; i++)
        {
            var entry = _logInformations[i];
            if (!Shown(entry.type)) continue;
            GuiLayout.BeginHorizontal();
            // Works like a radio button: clicking another row moves the selection, and clicking
            // the selected row leaves it selected. The index counts hidden rows too, so changing a
            // filter does not move the selection.
            if (GuiLayout.Toggle(_currentLogIndex == i, "", GuiOption.ExpandWidth(false))) _currentLogIndex = i;
            Gui.ContentColor = LevelColor(entry.type);
            GuiLayout.Label("[" + entry.type + "] ");
            GuiLayout.Label("[" + entry.time + "] ");
            GuiLayout.Label(entry.message);
            Gui.ContentColor = Color.white;
            GuiLayout.EndHorizontal();
        }
        GuiLayout.EndScrollView();

        _scrollCurrentLogView = GuiLayout.BeginScrollView(_scrollCurrentLogView, GuiOption.Height(100));
        // Skips the details when nothing is selected. A selected entry stays shown here even while
        // its level is filtered out above.
        if (_currentLogIndex >= 0 && _currentLogIndex < _logInformations.Count)
        {
            var entry = _logInformations[_currentLogIndex];
            GuiLayout.Label(entry.message + "\r\n\r\n" + entry.stackTrace);
        }
        GuiLayout.EndScrollView();
    }

    static void MemoryTab()
    {
        GuiLayout.Label("Memory Information");
        GuiLayout.Box("", GuiOption.Height(60));
        if (GuiLayout.Button("卸载未使用的资源")) Tarvix_ResourceManager.UnloadUnusedAssets();
        if (GuiLayout.Button("使用GC垃圾回收")) GC.Collect();
    }

    void SystemTab()
    {
        GuiLayout.Label("System Information");
        _scrollSystemView = GuiLayout.BeginScrollView(_scrollSystemView, GuiOption.Height(250));
        foreach (string line in SystemLines()) GuiLayout.Label(line);
        GuiLayout.EndScrollView();
    }

    /// <summary>The lines of the system tab, label and value.</summary>
    internal static IEnumerable<string> SystemLines() => new[]
    {
        "操作系统：" + SystemInfo.OperatingSystem,
        "系统内存：" + SystemInfo.SystemMemorySize + "MB",
        "处理器：" + SystemInfo.ProcessorType,
        "处理器数量：" + SystemInfo.ProcessorCount,
        "显卡：" + SystemInfo.GraphicsDeviceName,
        "显卡类型：" + SystemInfo.GraphicsDeviceType,
        "显存：" + SystemInfo.GraphicsMemorySize + "MB",
        "显卡标识：" + SystemInfo.GraphicsDeviceId,
        "显卡供应商：" + SystemInfo.GraphicsDeviceVendor,
        "显卡供应商标识码：" + SystemInfo.GraphicsDeviceVendorId,
        "设备模式：" + SystemInfo.DeviceModel,
        "设备名称：" + SystemInfo.DeviceName,
        "设备类型：" + SystemInfo.DeviceType,
        "设备标识：" + SystemInfo.DeviceUniqueIdentifier,
    };

    static void ScreenTab()
    {
        GuiLayout.Label("Screen Information");
        GuiLayout.Label("DPI：" + Screen.Dpi);
        GuiLayout.Label("分辨率：" + Screen.Width + " x " + Screen.Height);
        // Keeps the current size and flips between full screen and windowed.
        if (GuiLayout.Button("全屏")) Screen.SetResolution(Screen.Width, Screen.Height, !Screen.FullScreen);
    }

    /// <summary>"图形质量：" with the current level's name, marked at the lowest and the highest level.</summary>
    internal static string QualityLine()
    {
        // With three levels, 0 is marked lowest, 2 highest and 1 not at all. If there is one
        // level, the lowest mark wins because it is tested first.
        int level = Quality.Level, last = Quality.Names.Length - 1;
        return "图形质量：" + Quality.LevelName + (level == 0 ? " [最低]" : level == last ? " [最高]" : "");
    }

    static void QualityTab()
    {
        GuiLayout.Label("Quality Information");
        GuiLayout.Label(QualityLine());
        // The button must be the first operand: with the limit tested first, it would not be drawn
        // at the lowest level. At the limit it stays visible and a click does nothing.
        if (GuiLayout.Button("降低一级图形质量") && Quality.Level > 0) Quality.SetLevel(Quality.Level - 1);
        if (GuiLayout.Button("提升一级图形质量") && Quality.Level < Quality.Names.Length - 1) Quality.SetLevel(Quality.Level + 1);
    }

    static void EnvironmentTab()
    {
        GuiLayout.Label("Environment Information");
        GuiLayout.Label("项目名称：" + AppInfo.GameName);
        GuiLayout.Label("项目版本：" + AppInfo.version);
        GuiLayout.Label("Engine版本：" + typeof(World).Assembly.GetName().Version);
        // Drops the trailing underscores of the prefix for display: "abc_" reads "abc".
        GuiLayout.Label("公司名称：" + AppInfo.MixPrefix.TrimEnd('_'));
        if (GuiLayout.Button("退出程序")) Application.Quit();
    }
}
