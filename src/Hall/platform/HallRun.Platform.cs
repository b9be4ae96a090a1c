using System.Collections.Concurrent;
using LuaRuntime;

namespace HallCore
{
    public sealed partial class HallRun
    {
        PlatformState platform;

        /// <summary>The run's platform bridges: made at first use and ended with the run.</summary>
        internal PlatformState Platform
        {
            get
            {
                var p = Volatile.Read(ref platform);
                if (p != null) return p;
                lock (ownedLock)
                {
                    if (platform == null)
                    {
                        p = new PlatformState();
                        Volatile.Write(ref platform, p);
                        Own(p);
                    }
                    return platform;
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
    public IFirebaseSdk FirebaseManagerSdk = new DesktopFirebase();
    public bool FirebaseManagerInitialized;
    public string FirebaseManagerFirebaseToken = "";

    // FirebaseUtil
    public string FirebaseUtilDynamicLink = "";

    // AppsFlyerUtil
    public IAttributionSdk AppsFlyerUtilSdk = new DesktopAttribution();

    // AIHelpUtil
    public ISupportSdk AIHelpUtilSdk = new DesktopSupport();
    public string AIHelpUtilAppKey = PlatformSettings.Get("aihelp.appKey", "");
    public string AIHelpUtilDomain = PlatformSettings.Get("aihelp.domain", "");
    public string AIHelpUtilLanguage = "id";
    public string AIHelpUtilAppId = PlatformSettings.Get("aihelp.appId", "");
    public bool AIHelpUtilInitialized;
    public bool AIHelpUtilInitializing;
    public LuaFunction AIHelpUtilInitCB;

    // NativeShareUtil
    public IShareSheet NativeShareUtilSheet = new DesktopShareSheet();

    // WebViewBehavior
    public Func<IWebView> WebViewBehaviorCreateWebView = () => new DesktopWebView();

    // FacebookUtil
    public IFacebookSdk FacebookUtilSdk = new DesktopFacebook();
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
    public IReviewService GooglePlayReviewUtilService = new DesktopReviewService();

    // BaiduUtil
    public ILocationService BaiduUtilLocation = new DesktopLocation();
    public IMapWebClient BaiduUtilWeb = new HttpMapWebClient();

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

    public readonly BuglyAgentState Crash = new();

    public readonly DesktopActivity DesktopActivity = new();

    // the desktop's install id as read from the data folder
    public string InstallId, InstallIdFolder;

    public HallCore.IDeviceServices DeviceServices = new HallCore.DesktopDevice();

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
