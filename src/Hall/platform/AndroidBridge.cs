using System.Collections;
using Engine;

/// <summary>
/// The Android activity as the host sees it: its methods called by name with Java-convertible
/// arguments, the runtime permissions, the installed packages, and the static int methods of the
/// application's utility classes. <see cref="DesktopActivity"/> stands in for it on the desktop.
/// </summary>
public interface IAndroidActivity
{
    /// <summary>Calls the activity method; texts, ints, booleans, byte arrays and text arrays go as Java values.</summary>
    object Call(string method, params object[] args);

    bool IsPermissionGranted(string permission);

    /// <summary>Shows the system's request dialog for the permission.</summary>
    void RequestPermission(string permission);

    /// <summary>The package names of the installed applications, in the package manager's order.</summary>
    IEnumerable<string> InstalledPackageNames();

    /// <summary>Creates the utility class with its no-argument constructor and calls its static int method; throws when either is missing.</summary>
    int CallStatic(string className, string method, object[] args);
}

/// <summary>
/// The bridge to the Android activity: outgoing calls by method name, the activity's callbacks
/// (native messages to this component's scene object, <see cref="ObjectName"/>), and the
/// permission requests of the start.
/// </summary>
public class AndroidSDKManager : Behaviour, INativeMessageReceiver
{
    /// <summary>The scene object that the activity addresses its callbacks to.</summary>
    public const string ObjectName = "AndroidSDKManager";

    public static AndroidSDKManager instance
    {
        get => PlatformState.Current.AndroidSDKManagerInstance;
        set => PlatformState.Current.AndroidSDKManagerInstance = value;
    }
    public static IAndroidActivity m_JavaActivity
    {
        get => PlatformState.Current.AndroidSDKManagerM_JavaActivity;
        set => PlatformState.Current.AndroidSDKManagerM_JavaActivity = value;
    }

    /// <summary>Where <see cref="Init"/> reads the current activity; the desktop's stand-in unless a test puts a fake here.</summary>
    internal static Func<IAndroidActivity> CurrentActivity
    {
        get => PlatformState.Current.AndroidSDKManagerCurrentActivity;
        set => PlatformState.Current.AndroidSDKManagerCurrentActivity = value;
    }

    public readonly List<string> permissionList = new()
    {
        "android.permission.READ_EXTERNAL_STORAGE",
        "android.permission.READ_PHONE_STATE",
    };
    public readonly List<bool> permissionsAsked = new() { false, false };

    public static AndroidSDKManager Instance => instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Init()
    {
        m_JavaActivity = CurrentActivity();
        StartRoutine(AskForPermissions());
    }

    static IAndroidActivity Activity =>
        m_JavaActivity ?? throw new InvalidOperationException("the Android activity is not set: Client.Init has not run");

    static object Call(string method, params object[] args) => Activity.Call(method, args);
    static string CallText(string method, params object[] args) => Call(method, args) as string ?? "";

    /// <summary>Asks for each permission in turn, each dialog at most once, moving on once the current one is granted.</summary>
    public IEnumerator AskForPermissions()
    {
        int index = 0;
        while (index < permissionList.Count)
        {
            IAndroidActivity activity = Activity;
            string p = permissionList[index];
            if (!activity.IsPermissionGranted(p) && !permissionsAsked[index])
            {
                activity.RequestPermission(p);
                permissionsAsked[index] = true;
            }
            if (activity.IsPermissionGranted(p)) index++;
            yield return new WaitEndOfFrame();
        }
    }

    public IEnumerator RedrawAndroidView()
    {
        yield return null;
        OnRedrawAndroidView();
    }

    // ---- outgoing ----

    public string GetDeviceId() => CallText("getDeviceId");
    public string GetUUID() => CallText("getUUID");
    public string GetSDCardPath() => CallText("getSDCardPath");
    public string GetDeviceInfo() => CallText("getDeviceInfo");
    public string GetMACAddress() => CallText("getMACAddress");
    public int CheckHasInstallAPK(string strPackageName) => Convert.ToInt32(Call("checkHasInstallAPK", strPackageName ?? ""));
    public void LauchApp(string packageName, string className) => Call("lauchApp", packageName ?? "", className ?? "");
    public void InstallAPK(string filename) => Call("installAPK", filename ?? "");
    public void OpenPhotoAlbum() => Call("openPhotoAlbum");
    public void GotoAPPStore(string marketUrl) => Call("gotoAPPStore", marketUrl ?? "");
    public string GetBrowserParams() => CallText("getBrowserParams");
    public void ClearBrowserParams() => Call("clearBrowserParams");
    public bool SaveToPhotoAlbum(byte[] image) => Call("saveToPhotoAlbum", image ?? Array.Empty<byte>()) is true;
    public bool IsEmulator() => Call("isEmulator") is true;
    public void SetFloatActionButtonState(int state) => Call("SetFloatActionButtonState", state);
    public void SetFloatBtnState(string[] state) => Call("SetFloatBtnState", new object[] { state ?? Array.Empty<string>() });
    public string GetNetworkType() => CallText("GetNetworkType");
    public void ShowToast(string msg) => Call("showToast", msg ?? "");
    public string GetDeviceLanguage() => CallText("getDeviceLanguage");

    public void RequestGoogleReviewManager()
    {
        Engine.Log.Info("RequestReviewManager:");
        Call("requestGoogleReviewManager");
    }

    public void RequestGooglePlayPay(string orderid, string sku) => Call("requestGooglePlayPay", orderid ?? "", sku ?? "");
    public void RequestGooglePlayQuery(string productList) => Call("requestGooglePlayQuery", productList ?? "");
    public void RequestGooglePlayConsume(string sku) => Call("requestGooglePlayConsume", sku ?? "");
    public void RequestGoogleSignIn() => Call("requestGoogleSignIn");
    public void RequestGoogleSignOut() => Call("requestGoogleSignOut");
    public void OppoSdkInit() => Call("oppoSdkInit");
    public void OppoDoLogin() => Call("oppoDoLogin");
    public void OppoDoPay(string json) => Call("oppoDoPay", json ?? "");
    public void OnRedrawAndroidView() => Call("redrawView");
    public void CopyToClipboard(string input) => Call("copyTextToClipboard", input ?? "");

    public bool JudgeHaveApp(string pageName)
    {
        foreach (string name in Activity.InstalledPackageNames())
            if (name == pageName) return true;
        return false;
    }

    // The page id goes into the address escaped, so it cannot add a path or a query of its own.
    internal const string FacebookAppPagePrefix = "fb://page/";
    internal const string FacebookWebPagePrefix = "https://www.facebook.com/";

    public void OpenFacebook(string pageId)
    {
        string id = Uri.EscapeDataString(pageId ?? "");
        if (JudgeHaveApp("com.facebook.katana")) UrlOpener.Hand(FacebookAppPagePrefix + id);
        else UrlOpener.Open(FacebookWebPagePrefix + id);
    }

    // ---- incoming (main thread, through the native messages) ----

    public bool OnNativeMessage(string method, string argument)
    {
        switch (method)
        {
            case "GetImagePath": GetImagePath(argument); return true;
            case "GetImageBytes": GetImageBytes(argument); return true;
            case "OnAndroidPayRespone": PayManagement.OnPayResponse(argument); return true;
            case "OnAndroidConsumeRespone": PayManagement.OnConsumeResponse(argument); return true;
            case "OnGoogleSignInRespone": GooglePlayUtil.SignInCallback(argument); return true;
            case "OnGoogleReviewsResponse":
                Engine.Log.Info("应用内调起google评价窗口回调");
                EventSlots.Fire(Tarvix_NotificationToLua.OnAppRateCallBack, argument, static (d, a) => d(a));
                return true;
            case "OnAndroidUrlFocusCallBack":
                Engine.Log.Info("--------------------Url唤醒回调");
                EventSlots.Fire(Tarvix_NotificationToLua.OnUrlOpenApplicationCallback, static d => d());
                return true;
            case "GetDisScreenShotCallback":
                Engine.Log.Error("--------------------截屏回调");
                if (TryBase64(argument, out byte[] shot))
                    EventSlots.Fire(Tarvix_NotificationToLua.OnGetDisScreenShotBack, shot, static (d, b) => d(b));
                return true;
            case "OnClickFloatActionButton":
                EventSlots.Fire(Tarvix_NotificationToLua.OnClickFloatActionButton, argument, static (d, a) => d(a));
                return true;
            case "OnOppoLoginCallback": OppoUtil.OnLoginCallback(argument); return true;
            case "OnOppoPayCallback":
                OppoUtil.OnPayCallback(argument);
                StartRoutine(RedrawAndroidView());
                return true;
            default: return false;
        }
    }

    void GetImagePath(string path)
    {
        if (path == null) return;
        Engine.Log.Info("imagePath===== " + path);
        EventSlots.Fire(Tarvix_NotificationToLua.OnPickPhotoBack, path, static (d, p) => d(p));
    }

    void GetImageBytes(string base64)
    {
        if (base64 == null) return;
        Engine.Log.Info("====GetImageBytes==== ");
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException e)
        {
            Engine.Log.Error(e.ToString());
            return;
        }
        EventSlots.Fire(Tarvix_NotificationToLua.OnPickPhotoBytesBack, bytes, static (d, b) => d(b));
    }

    static bool TryBase64(string text, out byte[] bytes)
    {
        bytes = null;
        if (text == null) return false;
        try
        {
            bytes = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}

/// <summary>The device facade of the scripts: each operation forwards to the Android bridge.</summary>
public class Client
{
    static AndroidSDKManager Bridge =>
        AndroidSDKManager.instance ?? throw new InvalidOperationException("there is no Android bridge component");

    public static void Init() => Bridge.Init();
    public static string GetDeviceId() => Bridge.GetDeviceId();
    public static string GetUUID() => Bridge.GetUUID();
    public static string GetSDCardPath() => Bridge.GetSDCardPath();
    public static string GetDeviceInfo() => Bridge.GetDeviceInfo();
    public static string GetMACAddress() => Bridge.GetMACAddress();
    public static int CheckHasInstallAPK(string strPackageName) => Bridge.CheckHasInstallAPK(strPackageName);
    public static void LauchApp(string packageName, string className) => Bridge.LauchApp(packageName, className);
    public static void InstallAPK(string filename) => Bridge.InstallAPK(filename);

    public static void OpenPhotoAlbum()
    {
        HallCore.Util.Log("OpenPhotoAlbum~!!!!!");
        Bridge.OpenPhotoAlbum();
    }

    public static void GotoAPPStore(string marketUrl)
    {
        HallCore.Util.Log("GotoAPPStore~!!!!!");
        Bridge.GotoAPPStore(marketUrl);
    }

    public static string GetBrowserParams() => Bridge.GetBrowserParams();
    public static void ClearBrowserParams() => Bridge.ClearBrowserParams();
    public static void OpenFacebook(string pageId) => Bridge.OpenFacebook(pageId);
    public static bool SaveToPhotoAlbum(byte[] image) => Bridge.SaveToPhotoAlbum(image);
    public static bool JudgeHaveApp(string appKey) => Bridge.JudgeHaveApp(appKey);

    /// <summary>
    /// Opens a web address in the browser; anything but http and https is refused with a log line.
    /// Nothing is returned: the outcome reaches the scripts as the message "OpenURLResult" (the
    /// address, whether it opened, why not).
    /// </summary>
    public static void OpenURL(string url) => UrlOpener.Open(url);

    public static bool IsEmulator() => Bridge.IsEmulator();
    public static void SetFloatActionButtonState(int state) => Bridge.SetFloatActionButtonState(state);
    public static void SetFloatBtnState(string[] state) => Bridge.SetFloatBtnState(state);
    public static string GetNetworkType() => Bridge.GetNetworkType();
    public static void ShowToast(string msg) => Bridge.ShowToast(msg);
    public static string GetDeviceLanguage() => Bridge.GetDeviceLanguage();

    /// <summary>Both values start the same in-app review request.</summary>
    public static void ShowAppRate(bool isShowInApp) => Bridge.RequestGoogleReviewManager();
}

/// <summary>Battery and signal readings through the application's utility classes, and a small panel showing them.</summary>
public class AndroidNative : Behaviour
{
    public Transform _slider;
    public Label _butterryLevel;
    public Label _signalStrength;

    internal const string BatteryClass = "com.pluvel.qvr310.GetBattery";
    internal const string SignalClass = "com.pluvel.qvr310.GetWIFIRssi";

    /// <summary>How the machine reaches the internet: 0 not at all, 1 through a local network, 2 through a carrier.</summary>
    internal static Func<int> Reachability
    {
        get => PlatformState.Current.AndroidNativeReachability;
        set => PlatformState.Current.AndroidNativeReachability = value;
    }

    static IAndroidActivity Utilities => AndroidSDKManager.m_JavaActivity ?? AndroidSDKManager.CurrentActivity();

    public static int CallStatic(string className, string methodName, object[] args)
    {
        try
        {
            return Utilities.CallStatic(className, methodName, args ?? Array.Empty<object>());
        }
        catch (Exception e)
        {
            Engine.Log.Warning(e.Message);
            return -1;
        }
    }

    public static int BatteryState() => CallStatic(BatteryClass, "BatteryState", null);
    public static int BatteryLevel() => CallStatic(BatteryClass, "BatteryLevel", null);
    public static int GetWIFISignalStrength() => CallStatic(SignalClass, "GetWIFISignalStrength", null);
    public static int GetTeleSignalStrength() => CallStatic(SignalClass, "GetTeleSignalStrength", null);

    /// <summary>Bars for a reading in dBm; -1 is the failed reading and shows no signal (0 bars).</summary>
    internal static int GetSignalLevel(int value)
    {
        if (value == -1) return 0;
        if (value > -85) return 5;
        if (value > -95) return 4;
        if (value > -105) return 3;
        if (value > -115) return 2;
        if (value > -140) return 1;
        return -1;
    }

    protected override void OnStart() => StartRoutine(Refresh());

    IEnumerator Refresh()
    {
        yield return new WaitSeconds(1f);
        while (true)
        {
            UpdateUI();
            yield return new WaitSeconds(10f);
        }
    }

    internal void UpdateUI()
    {
        int level = BatteryLevel();
        if (_butterryLevel != null) _butterryLevel.Text = "电量级别：" + BatteryState() + "电量：" + level;
        if (_slider != null)
        {
            Vector3 s = _slider.localScale;
            _slider.localScale = new Vector3(Math.Clamp(level / 100f, 0f, 1f), s.y, s.z);
        }
        if (_signalStrength == null) return;
        switch (Reachability())
        {
            case 0:
                _signalStrength.Text = "没有任何可用的网络！";
                break;
            case 1:
                int rssi = GetWIFISignalStrength();
                _signalStrength.Text = "wifi：" + rssi + "格子数： " + rssi;
                break;
            default:
                int tele = GetTeleSignalStrength();
                _signalStrength.Text = "信号：" + tele + "格子数： " + GetSignalLevel(tele);
                break;
        }
    }
}
