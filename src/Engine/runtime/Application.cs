namespace Engine;

public enum RuntimePlatform { LinuxDesktop }

/// <summary>What a run sets on <see cref="Application"/>: its hooks and the browser opener.</summary>
internal sealed class ApplicationState
{
    internal Action quitRequested;
    internal Action<bool> pauseChanged;
    internal string urlOpenerProgram = "xdg-open";
}

/// <summary>Pause, quit, platform, folders. Pause, quit and the hooks are the current world's; the folders are the process's.</summary>
public static class Application
{
    // The data folder is the process's, not a world's: a fresh world must never fall back from the
    // folder a test or the start-up chose to the user's own.
    static string persistentOverride;
    static string identifier = "HallHost";

    static ApplicationState S => World.Current.AppState;

    /// <summary>Raised when quitting was requested.</summary>
    public static event Action QuitRequested { add => S.quitRequested += value; remove => S.quitRequested -= value; }

    /// <summary>Raised on pause (true) and resume (false), after the components were told.</summary>
    public static event Action<bool> PauseChanged { add => S.pauseChanged += value; remove => S.pauseChanged -= value; }

    public static RuntimePlatform Platform => RuntimePlatform.LinuxDesktop;
    public static bool IsMobilePlatform => false;
    public static bool IsEditor => false;

    public static bool IsPaused => World.Current.paused;

    /// <summary>Same as <see cref="Time.TargetFrameRate"/>: the rate the backend paces frames to (-1: unpaced).</summary>
    public static int TargetFrameRate { get => Time.TargetFrameRate; set => Time.TargetFrameRate = value; }
    public static bool IsFocused => !World.Current.paused;
    public static bool IsQuitRequested => World.Current.quitRequested;

    /// <summary>Name of the application's own folder under the data and temporary folders.</summary>
    public static string Identifier
    {
        get => identifier;
        set => identifier = string.IsNullOrWhiteSpace(value) ? "HallHost" : value;
    }

    /// <summary>The backend reports the window being minimised or losing focus (true) and coming back (false).
    /// Components are told through their pause step; stored preferences are saved on pause.</summary>
    public static void SetPaused(bool paused)
    {
        var w = World.Current;
        if (w.paused == paused) return;
        w.paused = paused;
        w.BroadcastPause(paused);
        if (paused) Preferences.Save();
        try { w.AppState.pauseChanged?.Invoke(paused); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Asks the backend to end the program after the current frame; preferences are saved.</summary>
    public static void Quit()
    {
        var w = World.Current;
        if (w.quitRequested) return;
        w.quitRequested = true;
        Preferences.Save();
        try { w.AppState.quitRequested?.Invoke(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Writable folder kept between runs: $XDG_DATA_HOME (or ~/.local/share) / <see cref="Identifier"/>, created when missing.</summary>
    public static string PersistentDataPath
    {
        get
        {
            // tests side by side each choose a folder of their own
            if (!World.FlowDataFolder(out string p)) p = persistentOverride;
            if (p == null)
            {
                string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                    xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                p = Path.Combine(xdg, identifier);
            }
            try { Directory.CreateDirectory(p); }
            catch (Exception e) { Log.Error($"Cannot create the data folder '{p}': {e.Message}"); }
            return p;
        }
    }

    /// <summary>Points the persistent folder elsewhere (tests: for the calling flow only, once flows have worlds of their own); null restores the default.</summary>
    public static void OverridePersistentDataPath(string path)
    {
        if (!World.ChooseFlowDataFolder(path)) persistentOverride = path;
        Preferences.Reload();
    }

    /// <summary>The folder beside the executable that holds the packaged files.</summary>
    public static string PackagePath => AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>The game's data folder inside the package: "content" beside the executable.</summary>
    public static string DataPath => Path.Combine(PackagePath, "content");

    public static string TemporaryPath
    {
        get
        {
            string p = Path.Combine(Path.GetTempPath(), identifier);
            try { Directory.CreateDirectory(p); } catch (Exception e) { Log.Error($"Cannot create the temporary folder '{p}': {e.Message}"); }
            return p;
        }
    }

    /// <summary>The program that hands addresses to the desktop's browser.</summary>
    public static string UrlOpenerProgram { get => S.urlOpenerProgram; set => S.urlOpenerProgram = value; }

    /// <summary>
    /// Opens a web address in the desktop's browser: absolute http and https addresses only, handed
    /// to <see cref="UrlOpenerProgram"/> as its one argument (no shell, no splitting at spaces). The
    /// request completes on the main thread once the opener has ended: <see cref="UrlOpenRequest.Opened"/>
    /// when it took the address, else <see cref="UrlOpenRequest.Error"/> says why (refused address,
    /// opener not found, opener failed), and the failure is logged.
    /// </summary>
    public static UrlOpenRequest OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            const string refused = "only http and https addresses go to the browser";
            Log.Warning("Not opened: " + refused);
            return new UrlOpenRequest(Task.FromResult(refused), logged: true);
        }
        string program = UrlOpenerProgram;
        return new UrlOpenRequest(Task.Run(() => LaunchOpener(program, uri.AbsoluteUri)));
    }

    /// <summary>Runs the opener off the main thread; null when it ended well, else the failure.</summary>
    static async Task<string> LaunchOpener(string program, string address)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return $"{program} did not start";
            await p.WaitForExitAsync().ConfigureAwait(false);
            return p.ExitCode == 0 ? null : $"{program} ended with exit code {p.ExitCode}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // the error number of the failed start: 2 is "no such file"
            return e.NativeErrorCode == 2 ? $"{program} not found" : $"{program} cannot be run ({e.Message})";
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window as one world sees it: size, mode, orientation; a fresh world starts at the default size.</summary>
internal sealed class ScreenState
{
    internal int width = 1280, height = 720;
    internal Action<int, int> sizeChanged;
    internal ScreenOrientation orientation = ScreenOrientation.LandscapeLeft;
    internal bool autorotateToPortrait = true, autorotateToPortraitUpsideDown = true;
    internal bool autorotateToLandscapeLeft = true, autorotateToLandscapeRight = true;
    internal float dpi = 96f;
    internal bool fullScreen;
    internal int sleepTimeout = SleepTimeout.SystemSetting;
}

/// <summary>Screen (window) size and mode of the current world. The backend reports size changes.</summary>
public static class Screen
{
    static ScreenState S => World.Current.ScreenState;

    /// <summary>Raised with the new width and height after <see cref="SetSize"/> changed them.</summary>
    public static event Action<int, int> SizeChanged { add => S.sizeChanged += value; remove => S.sizeChanged -= value; }

    public static int Width => S.width;
    public static int Height => S.height;

    /// <summary>
    /// The screen's orientation. The desktop window does not turn: setting it only records the
    /// choice (and auto-rotation's allowed set below) for whoever reads it back.
    /// </summary>
    public static ScreenOrientation Orientation { get => S.orientation; set => S.orientation = value; }
    public static bool AutorotateToPortrait { get => S.autorotateToPortrait; set => S.autorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => S.autorotateToPortraitUpsideDown; set => S.autorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => S.autorotateToLandscapeLeft; set => S.autorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => S.autorotateToLandscapeRight; set => S.autorotateToLandscapeRight = value; }
    public static float Dpi { get => S.dpi; set => S.dpi = value; }
    public static bool FullScreen { get => S.fullScreen; set => S.fullScreen = value; }
    public static int SleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }

    public static void SetSize(int w, int h)
    {
        var s = S;
        if (w <= 0 || h <= 0 || (w == s.width && h == s.height)) return;
        s.width = w; s.height = h;
        try { s.sizeChanged?.Invoke(w, h); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Requested resolution; the backend applies it.</summary>
    public static void SetResolution(int w, int h, bool fullScreen)
    {
        FullScreen = fullScreen;
        SetSize(w, h);
    }
}

/// <summary>The quality levels of one world.</summary>
internal sealed class QualityState
{
    internal string[] names = Quality.DefaultNames;
    internal int level = 3;
    internal Action<int> levelChanged;
    internal SkinWeights skinWeights = SkinWeights.FourBones;
}

/// <summary>Quality levels by name, of the current world. The list is settable; the names the games look for are in the default list.</summary>
public static class Quality
{
    static QualityState S => World.Current.QualityState;

    public static string[] DefaultNames => new[] { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic", "DGSLowQuality", "BuYuHighLevel", "BuYuLowLevel" };

    public static event Action<int> LevelChanged { add => S.levelChanged += value; remove => S.levelChanged -= value; }

    public static string[] Names
    {
        get => (string[])S.names.Clone();
        set
        {
            var s = S;
            s.names = value is { Length: > 0 } ? (string[])value.Clone() : DefaultNames;
            if (s.level >= s.names.Length) s.level = s.names.Length - 1;
        }
    }

    public static int Level => S.level;

    /// <summary>How many bones move a skinned vertex at most (1, 2 or 4).</summary>
    public static SkinWeights SkinWeights
    {
        get => S.skinWeights;
        set => S.skinWeights = value is SkinWeights.OneBone or SkinWeights.TwoBones ? value : SkinWeights.FourBones;
    }
    public static string LevelName => S.names[S.level];

    public static void SetLevel(int index)
    {
        var s = S;
        if (index < 0 || index >= s.names.Length) { Log.Error($"Quality level {index} does not exist"); return; }
        if (index == s.level) return;
        s.level = index;
        try { s.levelChanged?.Invoke(index); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Index of the named level, or -1.</summary>
    public static int IndexOf(string name) => Array.IndexOf(S.names, name);

    public static bool SetLevel(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"Quality level '{name}' does not exist"); return false; }
        SetLevel(i);
        return true;
    }
}
