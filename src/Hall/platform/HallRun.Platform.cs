using System.Collections.Concurrent;
using LuaRuntime;

namespace HallCore
{
    public sealed partial class HallRun
    {
        PlatformState platform;
        PlatformState platformStarting;   // while its stand-ins start: the state of their own questions

        /// <summary>The run's platform bridges: made at first use and ended with the run.</summary>
        internal PlatformState Platform
        {
            get
            {
                var p = Volatile.Read(ref platform);
                if (p != null) return p;
                lock (ownedLock)
                {
                    if (platform != null) return platform;
                    if (platformStarting != null) return platformStarting;   // asked by its own start
                    p = platformStarting = new PlatformState();
                    try { p.Start(); }
                    finally { platformStarting = null; }
                    Volatile.Write(ref platform, p);
                    Own(p);
                    return p;
                }
            }
        }
    }
}

/// <summary>
/// The platform bridges' state of one run: the native message queue, the platform the bridges act
/// for, the SDKs (or their desktop stand-ins and the tests' fakes), the script callbacks they hold
/// and what the SDKs told them. The bridges' static members read and write the current run's.
/// Once the run has ended, an SDK's late completion (from whatever thread) and a native message
/// sent to it reach nothing, also when they were queued before the end.
/// </summary>
internal sealed class PlatformState : IDisposable
{
    public static PlatformState Current => HallCore.HallRun.Current.Platform;

    volatile bool ended;

    /// <summary>
    /// The run's stand-ins and settings, made once the state is the run's (they may read the run's
    /// settings, or ask for the run's state, as they start).
    /// </summary>
    public void Start()
    {
        FirebaseManagerSdk = new DesktopFirebase();
        AppsFlyerUtilSdk = new DesktopAttribution();
        AIHelpUtilSdk = new DesktopSupport();
        NativeShareUtilSheet = new DesktopShareSheet();
        FacebookUtilSdk = new DesktopFacebook();
        GooglePlayReviewUtilService = new DesktopReviewService();
        BaiduUtilLocation = new DesktopLocation();
        BaiduUtilWeb = new HttpMapWebClient();
        DeviceServices = new HallCore.DesktopDevice();
        DesktopActivity = new DesktopActivity();
        // the support SDK's account settings, read as the run starts
        AIHelpUtilAppKey = PlatformSettings.Get(this, "aihelp.appKey", "");
        AIHelpUtilDomain = PlatformSettings.Get(this, "aihelp.domain", "");
        AIHelpUtilAppId = PlatformSettings.Get(this, "aihelp.appId", "");
    }

    public bool IsEnded => ended;

    // native messages: posted from any thread, delivered by the entry object's frame
    public readonly ConcurrentQueue<NativeMessages.Message> NativeQueue = new();
    public readonly List<INativeMessageReceiver> NativeReceivers = new();

    // AndroidSDKManager
    public AndroidSDKManager AndroidSDKManagerInstance;
    public IAndroidActivity AndroidSDKManagerM_JavaActivity;
    public Func<IAndroidActivity> AndroidSDKManagerCurrentActivity = () => DesktopActivity.Shared;

    // AndroidNative
    public Func<int> AndroidNativeReachability = () => HallCore.Util.NetAvailable ? 1 : 0;

    // XcodeSDKManager
    public XcodeSDKManager XcodeSDKManagerInstance;
    public string XcodeSDKManagerCallback = "GameManager";
    public IIosLayer XcodeSDKManagerLayer = IosDefaults.Shared;

    // AppleUtil
    public LuaFunction AppleUtilLoginCb;

    // FirebaseManager
    public IFirebaseSdk FirebaseManagerSdk;
    public bool FirebaseManagerInitialized;
    public string FirebaseManagerFirebaseToken = "";

    // FirebaseUtil
    public string FirebaseUtilDynamicLink = "";

    // AppsFlyerUtil
    public IAttributionSdk AppsFlyerUtilSdk;

    // AIHelpUtil
    public ISupportSdk AIHelpUtilSdk;
    public string AIHelpUtilAppKey;
    public string AIHelpUtilDomain;
    public string AIHelpUtilLanguage = "id";
    public string AIHelpUtilAppId;
    public bool AIHelpUtilInitialized;
    public bool AIHelpUtilInitializing;
    public LuaFunction AIHelpUtilInitCB;

    // NativeShareUtil
    public IShareSheet NativeShareUtilSheet;

    // WebViewBehavior
    public Func<IWebView> WebViewBehaviorCreateWebView = () => new DesktopWebView();

    // FacebookUtil
    public IFacebookSdk FacebookUtilSdk;
    public LuaFunction FacebookUtilInitCB;
    public LuaFunction FacebookUtilLoginCB;
    public LuaFunction FacebookUtilApprequestCB;
    public LuaFunction FacebookUtilShareCB;
    public LuaFunction FacebookUtilGetApplinkCB;
    public string FacebookUtilDefferedLink = "";

    // GooglePlayUtil
    public LuaFunction GooglePlayUtilSignInCallback;

    // OppoUtil
    public LuaFunction OppoUtilLoginCb;
    public LuaFunction OppoUtilPayCb;

    // PayManagement
    public LuaFunction PayManagementMPayCallback;
    public LuaFunction PayManagementMIosPayCallback;

    // GooglePlayReviewUtil
    public IReviewService GooglePlayReviewUtilService;

    // BaiduUtil
    public ILocationService BaiduUtilLocation;
    public IMapWebClient BaiduUtilWeb;

    // PlatformBridges
    public BridgePlatform PlatformBridgesPlatform = BridgePlatform.Desktop;

    // UrlOpener
    public Action<string, Action<string>> UrlOpenerLaunch = UrlOpener.Desktop;

    /// <summary>Hands an SDK's completion to the main thread for this run; dropped when the run has ended by then.</summary>
    public void OnMainThread(string what, Action action)
    {
        if (ended) return;
        PlatformBridges.OnMainThread(what, () =>
        {
            if (!ended) action();
        });
    }

    // the platform settings as read from the settings files, with this run's changes
    public Dictionary<string, string> Settings;

    public readonly BuglyAgentState Crash = new();

    public DesktopActivity DesktopActivity;

    // the desktop's install id as read from the data folder
    public string InstallId, InstallIdFolder;

    public HallCore.IDeviceServices DeviceServices;

    // the debug overlays created last
    public DGS_DetailDebugger DetailDebugger;
    public DGS_SimpleDebugger SimpleDebugger;

    public void Dispose()
    {
        ended = true;
        NativeQueue.Clear();
        Crash.Dispose();
    }
}
