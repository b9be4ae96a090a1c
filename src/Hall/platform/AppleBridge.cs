using Engine;
using LuaRuntime;

/// <summary>
/// The iOS layer as the host sees it: its native operations by name. Only on iOS does the bridge
/// call it; everywhere else each operation gives its fixed default (<see cref="IosDefaults"/>).
/// </summary>
public interface IIosLayer
{
    object Call(string operation, params object[] args);
}

/// <summary>The fixed results of the iOS operations on every platform but iOS: empty texts, false, a full battery, "no iOS" for the id.</summary>
public sealed class IosDefaults : IIosLayer
{
    public static readonly IosDefaults Shared = new();

    public object Call(string operation, params object[] args) => operation switch
    {
        "GetData" or "iOSGetBrowserParams" or "GetiOSRoomID" or "GetDevInfo" or "GetIPhoneIDFA"
            or "iOSPastToClipboard" or "GetSystemVersion" => "",
        "GetIPhoneUUID" => "no iOS",
        "GetMoblieBattery" => 1.0f,
        "SaveToPhotoAlbum" or "JudgeHaveApp" => false,
        _ => null,
    };
}

/// <summary>The bridge to the iOS layer: outgoing operations, and the layer's callbacks as native messages to the object named "GameManager".</summary>
public class XcodeSDKManager : Behaviour, INativeMessageReceiver
{
    public static XcodeSDKManager instance
    {
        get => PlatformState.Current.XcodeSDKManagerInstance;
        set => PlatformState.Current.XcodeSDKManagerInstance = value;
    }
    public static string callback
    {
        get => PlatformState.Current.XcodeSDKManagerCallback;
        set => PlatformState.Current.XcodeSDKManagerCallback = value;
    }

    /// <summary>The iOS layer, called only when the platform is iOS.</summary>
    internal static IIosLayer Layer
    {
        get => PlatformState.Current.XcodeSDKManagerLayer;
        set => PlatformState.Current.XcodeSDKManagerLayer = value;
    }

    public static XcodeSDKManager Instance => instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static object Call(string op, params object[] args) =>
        (PlatformBridges.IsIPhone ? Layer : IosDefaults.Shared).Call(op, args);

    static string Text(string op, params object[] args) => Call(op, args) as string ?? "";

    public void Init(string callback) => Call("Init", callback);
    public void TestButton() => Call("TestButton");
    public void SaveData(string data) => Call("SaveData", data);
    public string GetData() => Text("GetData");
    public string GetIPhoneUUID() => Text("GetIPhoneUUID");
    public string iOSGetBrowserParams() => Text("iOSGetBrowserParams");
    public void iOSClearBrowserParams() => Call("iOSClearBrowserParams");
    public string GetiOSRoomID() => Text("GetiOSRoomID");
    public string GetDevInfo() => Text("GetDevInfo");
    public float GetMoblieBattery() => Battery();

    /// <summary>The iOS layer's battery level as a fraction; 1 off iOS.</summary>
    internal static float Battery() => Call("GetMoblieBattery") is float f ? f : 1f;
    public string GetIPhoneIDFA() => Text("GetIPhoneIDFA");
    public void GetIPhoneCall(string CAllnumber) => Call("GetIPhoneCall", CAllnumber);
    public void iOSCopyToClipboard(string data) => Call("iOSCopyToClipboard", data);
    public string iOSPastToClipboard() => Text("iOSPastToClipboard");
    public void iOSGetUploadedImage() => Call("iOSGetUploadedImage");
    public void iOSOpenFacebook(string pageId) => Call("iOSOpenFacebook", pageId);
    public void xcodeShowSuppentView() => Call("xcodeShowSuppentView");
    public void xcodeHiddenSuppentView() => Call("xcodeHiddenSuppentView");
    public void PlayerRequestOrderid(string orderid) => Call("PlayerRequestOrderid", orderid);
    public void PlayerBuyProduct(string id, string gameOrder) => Call("PlayerBuyProduct", id, gameOrder);
    public void PlayerResumeProduct(string id) => Call("PlayerResumeProduct", id);
    public void PlayerQueryInventory() => Call("PlayerQueryInventory");
    public void IOSDeleteReceipt() => Call("IOSDeleteReceipt");
    public void AppCommentWithAppId() => Call("AppCommentWithAppId");
    public bool SaveToPhotoAlbum(byte[] photo) => Call("SaveToPhotoAlbum", photo) is true;
    public void IOSLogin() => Call("IOSLogin");
    public string GetSystemVersion() => Text("GetSystemVersion");
    public bool JudgeHaveApp(string appKey) => Call("JudgeHaveApp", appKey) is true;
    public void OpenURL(string url) => Call("OpenURL", url);

    // ---- callbacks (main thread; a malformed text fails the delivery before any slot fires) ----

    public bool OnNativeMessage(string method, string argument)
    {
        switch (method)
        {
            case "iOSGetUploadedImageCallBack":
                PickedImage(argument);
                return true;
            case "PlayerBuySuecess":
                Engine.Log.Error("--------------------支付成功回调");
                PayManagement.OnIosPayResponse(argument, "Success");
                return true;
            case "IOSPurchesFailed":
                Engine.Log.Error("--------------------支付失败回调:" + argument);
                PayManagement.OnIosPayResponse(argument, "Failed");
                return true;
            case "iOSOpenUrlCallBack":
                Engine.Log.Error("--------------------Url唤醒回调");
                EventSlots.Fire(Tarvix_NotificationToLua.OnUrlOpenApplicationCallback, static d => d());
                return true;
            case "iOSFacebookIsNotInsatll":
                Engine.Log.Error("--------------------未安装facebook");
                return true;
            case "iOSAppsFlyerInstallCallBack":
                Engine.Log.Error("--------------------AppsFlyer安装回调");
                return true;
            case "iOSGetUserDidTakeScreenshot":
                Engine.Log.Error("--------------------截屏回调");
                EventSlots.Fire(Tarvix_NotificationToLua.OnGetDisScreenShotBack, Convert.FromBase64String(argument ?? ""), static (d, b) => d(b));
                return true;
            case "IOSLoginCallBack":
                AppleUtil.LoginCallBack(argument);
                return true;
            default:
                return false;
        }
    }

    /// <summary>"Base64#type": the picture and its image type.</summary>
    static void PickedImage(string argument)
    {
        string[] parts = (argument ?? "").Split('#');
        if (parts.Length < 2) throw new FormatException("the picked image has no '#' and type");
        int type = int.Parse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
        byte[] bytes = Convert.FromBase64String(parts[0]);
        EventSlots.Fire(Tarvix_NotificationToLua.OnPickIOSPhotoBack, bytes, type, static (d, b, t) => d(b, t));
        Engine.Log.Error("--------------------图片获取成功回调 ");
    }
}

/// <summary>The Apple facade of the scripts: purchases, Apple sign-in, device ids and the saved account text.</summary>
public class AppleUtil : Behaviour
{
    public static LuaFunction loginCb
    {
        get => PlatformState.Current.AppleUtilLoginCb;
        set => PlatformState.Current.AppleUtilLoginCb = value;
    }

    static XcodeSDKManager Bridge =>
        XcodeSDKManager.instance ?? throw new InvalidOperationException("there is no iOS bridge component");

    public static string LoadAccount(string path)
    {
        if (PlatformBridges.IsIPhone) return Bridge.GetData();
        try
        {
            return HallCore.Util.LoadFileByXXTea(path) ?? "";
        }
        catch (Exception e)
        {
            Engine.Log.Warning("the saved account is not readable: " + e.Message);
            return "";
        }
    }

    public static void SaveAccount(string path, string content)
    {
        if (PlatformBridges.IsIPhone) Bridge.SaveData(content);
        else HallCore.Util.SaveFileByXXTea(path, content);
    }

    public static string GetUUID()
    {
        Engine.Log.Info("AppleUtil.GetUUID");
        return PlatformBridges.IsIPhone ? Bridge.GetIPhoneUUID() : "";
    }

    public static string GetIDFA()
    {
        Engine.Log.Info("AppleUtil.GetIDFA");
        return PlatformBridges.IsIPhone ? Bridge.GetIPhoneIDFA() : "";
    }

    public static void PlayerRequestOrderid(string id)
    {
        Engine.Log.Info("AppleUtil.PlayerRequestOrderid:" + id);
        Bridge.PlayerRequestOrderid(id);
    }

    public static void PlayerBuyProduct(string id, string gameOrder)
    {
        Engine.Log.Info("AppleUtil.PlayerBuyProduct:" + id);
        Bridge.PlayerBuyProduct(id, gameOrder);
    }

    public static void PlayerResumeProduct(string id)
    {
        Engine.Log.Info("AppleUtil.PlayerResumeProduct:" + id);
        Bridge.PlayerResumeProduct(id);
    }

    public static void PlayerQueryInventory()
    {
        Engine.Log.Info("AppleUtil.PlayerQueryInventory");
        Bridge.PlayerQueryInventory();
    }

    public static void Login(LuaFunction cb)
    {
        Engine.Log.Info("AppleUtil.Login");
        loginCb = cb;
        Bridge.IOSLogin();
    }

    /// <summary>The sign-in answer carries the login token: passed on, never logged.</summary>
    public static void LoginCallBack(string json) => PlatformBridges.CallScript(loginCb, json);

    public static string GetSystemVersion() => Bridge.GetSystemVersion();
}
