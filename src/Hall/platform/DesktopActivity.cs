/*
 * Answers the calls that would otherwise go to an Android activity, with what a desktop can
 * supply. Call picks an answer by method name and CallStatic by class and method name; both throw
 * MissingMethodException for a name they don't know, so a new platform call needs its case here.
 * Battery and Wi-Fi figures are parsed from system text files under SysRoot and ProcRoot, with -1
 * for no reading. InstallId supplies the device id from a file in the data folder and caches it in
 * the current PlatformState.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Engine;

/// <summary>
/// The desktop's stand-in for the Android activity: what Linux can do, it does (a per-install id,
/// the system's device and language, the clipboard, the browser, pictures saved as PNG, battery
/// and Wi-Fi readings); store, sign-in, photo picking, installs and launches only log.
/// </summary>
public sealed class DesktopActivity : IAndroidActivity
{
    /// <summary>The current run's stand-in.</summary>
    public static DesktopActivity Shared => PlatformState.Current.DesktopActivity;

    /// <summary>Where saved pictures go; tests point it elsewhere.</summary>
    internal string PicturesFolder = DefaultPicturesFolder();

    /// <summary>The root of the power-supply and network readings (/sys and /proc); tests point it at a fixture.</summary>
    internal string SysRoot = "/sys", ProcRoot = "/proc";

    /// <summary>
    /// Set by the first call that has no desktop counterpart; it belongs to the instance, so a new
    /// instance gives the notice again.
    /// </summary>
    bool told;

    void TellOnce()
    {
        if (told) return;
        told = true;
        PlatformBridges.StandInLine("Android activity: no store, sign-in, photo picker, toasts, floating button, app installs or launches here; those calls only log");
    }

    /// <summary>
    /// The result is boxed and its type depends on the method: a string, a bool, an int or a
    /// picture's success flag, and null for calls that only act. Callers must cast to the type of
    /// that very case, so changing a literal's type here breaks them.
    /// </summary>
    public object Call(string method, params object[] args)
    {
        // Reads argument i as text; a null array, a missing position, a null or a value that isn't
        // a string all give "", so the cases below need no checks.
        string A(int i) => args != null && i < args.Length ? args[i] as string ?? "" : "";
        switch (method)
        {
            case "getDeviceId":
            case "getUUID": return InstallId.Get();
            case "getSDCardPath": return Application.PersistentDataPath;
            case "getDeviceInfo": return RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;
            case "getMACAddress": return "";
            case "getDeviceLanguage": return CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            // Only reachability is known here, so a wired connection is reported as WIFI too.
            case "GetNetworkType": return HallCore.Util.NetAvailable ? "WIFI" : "NONE";
            case "isEmulator": return false;
            // An int, not a bool as in the case above: unboxing it as bool would throw.
            case "checkHasInstallAPK": return 0;
            case "getBrowserParams": return "";
            case "copyTextToClipboard": Clipboard.SetText(A(0)); return null;
            // An argument that isn't a byte array becomes null, which SavePicture refuses with
            // false.
            case "saveToPhotoAlbum": return SavePicture(args != null && args.Length > 0 ? args[0] as byte[] : null);
            case "gotoAPPStore": UrlOpener.Open(A(0)); return null;
            case "showToast": Engine.Log.Info("toast: " + A(0)); return null;
            case "lauchApp":
            case "installAPK":
                // What arrives from scripts is never run: the request is only written down.
                TellOnce();
                Engine.Log.Info(method + " not done on the desktop");
                return null;
            // These names are listed though they do nothing, because an unlisted one would throw
            // in the default case.
            case "clearBrowserParams":
            case "redrawView":
            case "SetFloatActionButtonState":
            case "SetFloatBtnState":
            case "openPhotoAlbum":
            case "requestGoogleReviewManager":
            case "requestGooglePlayPay":
            case "requestGooglePlayQuery":
            case "requestGooglePlayConsume":
            case "requestGoogleSignIn":
            case "requestGoogleSignOut":
            case "oppoSdkInit":
            case "oppoDoLogin":
            case "oppoDoPay":
                TellOnce();
                return null;
            default:
                throw new MissingMethodException("the desktop activity has no method " + method);
        }
    }

    public bool IsPermissionGranted(string permission) => true;

    public void RequestPermission(string permission) { }

    public IEnumerable<string> InstalledPackageNames() => Array.Empty<string>();

    /// <summary>
    /// Battery and Wi-Fi readings and the fixed telephone answer share -1 as "no reading"; an
    /// unknown pair of class and method throws instead.
    /// </summary>
    public int CallStatic(string className, string method, object[] args) => (className, method) switch
    {
        (AndroidNative.BatteryClass, "BatteryLevel") => ReadBattery("capacity", s => int.Parse(s, CultureInfo.InvariantCulture)),
        (AndroidNative.BatteryClass, "BatteryState") => ReadBattery("status", BatteryStateCode),
        (AndroidNative.SignalClass, "GetWIFISignalStrength") => WifiLevel(),
        (AndroidNative.SignalClass, "GetTeleSignalStrength") => -1,
        _ => throw new MissingMethodException("no class " + className + " with a static method " + method),
    };

    /// <summary>The Android battery status codes: 2 charging, 3 discharging, 4 not charging, 5 full, 1 unknown.</summary>
    static int BatteryStateCode(string status) => status switch
    {
        "Charging" => 2,
        "Discharging" => 3,
        "Not charging" => 4,
        "Full" => 5,
        _ => 1,
    };

    /// <summary>
    /// Takes the named file of the first supply whose type is Battery and hands its trimmed text to
    /// parse: a capacity file with "87" and a line break gives 87. Without a battery, or when
    /// reading or parsing fails with a caught exception, the answer is -1.
    /// </summary>
    int ReadBattery(string file, Func<string, int> parse)
    {
        try
        {
            string dir = Path.Combine(SysRoot, "class", "power_supply");
            if (!Directory.Exists(dir)) return -1;
            // Directory listings have no promised order; sorting makes repeated readings take the
            // same battery, BAT0 before BAT1.
            foreach (string supply in Directory.GetDirectories(dir).OrderBy(s => s, StringComparer.Ordinal))
            {
                string type = Path.Combine(supply, "type");
                // Mains adapters are listed in the same folder, so the type file decides, not the
                // folder's name.
                if (!File.Exists(type) || File.ReadAllText(type).Trim() != "Battery") continue;
                string path = Path.Combine(supply, file);
                // A battery without this file doesn't end the search; the next supply is tried.
                if (File.Exists(path)) return parse(File.ReadAllText(path).Trim());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return -1;
    }

    /// <summary>The signal level in dBm of the first wireless interface in /proc/net/wireless, -1 without one.</summary>
    int WifiLevel()
    {
        try
        {
            string path = Path.Combine(ProcRoot, "net", "wireless");
            if (!File.Exists(path)) return -1;
            // The first two lines of this table are column headings.
            foreach (string line in File.ReadLines(path).Skip(2))
            {
                string[] f = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
                // Fields are the interface, status, link quality and level. The level may end in a
                // dot: "-56." is trimmed to "-56" and gives -56. A short or unparsable line passes
                // the search on to the next interface.
                if (f.Length >= 4 && double.TryParse(f[3].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out double level))
                    return (int)level;
            }
        }
        catch (IOException) { }
        return -1;
    }

    /// <summary>Saves an encoded PNG picture under the pictures folder; anything but PNG bytes is refused.</summary>
    bool SavePicture(byte[] png)
    {
        ReadOnlySpan<byte> signature = stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        // The length test must come before AsSpan(0, 8), which throws on a shorter array.
        if (png == null || png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(signature))
        {
            Engine.Log.Warning("saveToPhotoAlbum: not a PNG picture");
            return false;
        }
        try
        {
            Directory.CreateDirectory(PicturesFolder);
            // Milliseconds keep the names of pictures saved within the same second apart.
            string path = Path.Combine(PicturesFolder, "hall-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
            File.WriteAllBytes(path, png);
            Engine.Log.Info("picture saved: " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("saveToPhotoAlbum: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Uses XDG_PICTURES_DIR only when it is an absolute path; unset, empty or relative, it gives
    /// way to Pictures in the user's home. HallHost is appended in both cases.
    /// </summary>
    static string DefaultPicturesFolder()
    {
        string pics = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(pics) || !Path.IsPathRooted(pics))
            pics = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(pics, "HallHost");
    }
}

/// <summary>A random id made once per installation and kept in the data folder: the device id of the desktop, never the machine's own id.</summary>
internal static class InstallId
{
    internal const string FileName = "install-id";

    /// <summary>
    /// Looks in the run's cache, then in the file, and only then makes a new id, so the id stays
    /// the same between runs as long as the file can be read and written.
    /// </summary>
    internal static string Get()
    {
        var run = PlatformState.Current;
        string folder = Application.PersistentDataPath;
        // The cached id counts only for the folder it came from; after a change of the data folder
        // the file there is consulted.
        if (run.InstallId != null && run.InstallIdFolder == folder) return run.InstallId;
        string path = Path.Combine(folder, FileName);
        string id = null;
        try
        {
            if (File.Exists(path)) id = File.ReadAllText(path).Trim();
        }
        catch (IOException) { }
        // Format "N" is 32 hexadecimal digits without hyphens. A missing file leaves id null,
        // which fails the test like damaged text does, and a new id is made.
        if (!Guid.TryParseExact(id ?? "", "N", out _))
        {
            id = Guid.NewGuid().ToString("N");
            // A failed write is only logged; the new id still serves this run through the cache
            // below.
            try { File.WriteAllText(path, id); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Engine.Log.Warning("install id not kept: " + e.Message); }
        }
        run.InstallIdFolder = folder;
        return run.InstallId = id;
    }
}
