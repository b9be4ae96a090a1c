using System.Collections;
using Engine;
using LuaRuntime;

namespace HallCore
{
    public sealed partial class HallRun
    {
        /// <summary>The host layer's state of this run: the message centre, the event slots, the entry object and the VM owner, the loader, the settings and the path table.</summary>
        internal readonly HostState Host = new();

        /// <summary>
        /// Begins a fresh run that keeps the build settings, the path table and the loader's mode of
        /// the current one (for tests, which set the configuration a boot runs with and boot more than
        /// once on it).
        /// </summary>
        internal static HallRun BeginKeepingSettings()
        {
            HostState old = Current.Host;
            HallRun run = Begin();
            run.Host.TakeSettings(old);
            return run;
        }
    }

    /// <summary>What the host layer's static members read and write during one run.</summary>
    internal sealed class HostState
    {
        internal readonly Tarvix_MessageCenter Messages = new();

        // the event slots, one holder per slot class: a new run starts with every slot empty
        internal readonly TarvixSlots Slots = new();
        internal readonly DgsSlots DgsSlots = new();
        internal readonly DdsSlots DdsSlots = new();
        internal readonly BySlots BySlots = new();
        internal readonly FenloSlots FenloSlots = new();

        /// <summary>The thread that may fire the event slots (the VM's); 0 until the VM owner sets it.</summary>
        internal int MainThreadId;

        // the entry object and its inbox
        internal Main Main;
        internal readonly object SyncRoot = new();
        internal readonly List<CoroutineCommand> PendingCoroutineInfos = new();
        internal readonly List<Action> PendingActions = new();
        internal RunLogFile LogFile;

        // the VM owner and the loader it reads through
        internal LuaManager LuaManager;
        /// <summary>The VM being made on a worker while the window opens, until the VM owner takes it.</summary>
        internal PreparedVm PreparedVm;
        internal bool IsStartOk;
        internal Tarvix_LuaFileUtils ActiveLoader;
        Tarvix_LuaLoader loader;
        bool? keptLoaderMode;
        internal Tarvix_LuaLoader Loader => LazyInitializer.EnsureInitialized(ref loader, () => Tarvix_LuaLoader.Make(keptLoaderMode));

        /// <summary>True once an entry object or a VM owner was made in this run.</summary>
        internal bool Booted => Main != null || LuaManager != null;

        // the build settings, at their build-time defaults
        internal AppInfoSettings AppInfo = new();
        internal AppConstSettings AppConst;

        // the path table, computed from the data folder on first use
        UtilPaths paths;
        internal UtilPaths Paths => LazyInitializer.EnsureInitialized(ref paths, static () => new UtilPaths());
        internal int GZipOutputLimit = 64 << 20;

        internal HostState()
        {
            AppConst = new AppConstSettings(AppInfo);
        }

        internal void TakeSettings(HostState from)
        {
            AppInfo = from.AppInfo;
            AppConst = from.AppConst;
            paths = from.paths;
            keptLoaderMode = from.loader?.beZip ?? from.keptLoaderMode;
        }
    }

    /// <summary>
    /// The run's log file: the run line, then every engine log message. Owned by the run, so the
    /// file is closed when the run ends.
    /// </summary>
    internal sealed class RunLogFile : IDisposable
    {
        StreamWriter writer;
        readonly LogTextHandler hook;
        readonly string path;

        RunLogFile(StreamWriter writer, string path)
        {
            this.writer = writer;
            this.path = path;
            hook = Append;
            // the file keeps the messages only: it never asks for their stack traces, and writes
            // each message's characters as they come (no string is made for it)
            Engine.Log.Subscribe(hook, null);
        }

        /// <summary>Starts the file afresh at the path; null (and a line on the console) when it cannot be written.</summary>
        internal static RunLogFile Open(string path)
        {
            StreamWriter w = null;
            try
            {
                Util.CreateDirectory(path);
                var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
                w = new StreamWriter(stream, new System.Text.UTF8Encoding(false));
                int tag = Environment.TickCount / 10 % 10000;
                w.Write(tag + "|" + DateTime.Now.ToString("G", System.Globalization.CultureInfo.CurrentCulture) + "\r\n");
                w.Flush();
            }
            catch (Exception e)
            {
                w?.Dispose();
                Console.Error.WriteLine("log file " + path + " cannot be written, file logging is off: " + e.Message);
                return null;
            }
            return new RunLogFile(w, path);
        }

        void Append(LogText message, string stackTrace, LogLevel level)
        {
            StreamWriter w = writer;
            if (w == null) return;
            try
            {
                // one line per message, repeats included: the file is the run's full record
                // (only the console folds a line that comes every frame)
                w.Write(message.Chars);
                w.Write("\r\n");
                w.Flush();
            }
            catch (Exception e)
            {
                // One warning on the console, then the hook turns itself off.
                Engine.Log.Unsubscribe(hook);
                writer = null;
                Console.Error.WriteLine("log file " + path + " cannot be written, file logging is off: " + e.Message);
            }
        }

        public void Dispose()
        {
            Engine.Log.Unsubscribe(hook);
            StreamWriter w = writer;
            writer = null;
            w?.Dispose();
        }
    }

    /// <summary>Closes the VM owner's VM when the run ends.</summary>
    internal sealed class VmOwnerEnd(LuaManager owner) : IDisposable
    {
        public void Dispose() => owner.Close();
    }

    /// <summary>The settings behind <see cref="Tarvix_AppConst"/>.</summary>
    internal sealed class AppConstSettings(AppInfoSettings info)
    {
        internal bool DebugMode = false;
        internal bool LuaBundleMode = true;
        internal bool UseResourcesLoad = false;
        internal int splashMode = 1;
        internal int GameFrameRate = 30;
        internal string ExtName = ".u3d";
        internal float viewScale = 8f / 9f;
        internal string AssetsConfig = "AssetsList";
        internal string FrameworkRoot = DataPath + "/_GameCenter/HallCore";
        internal string ClientLuaRoot = DataPath + "/_GameCenter/ClientLua";
        internal string GamePath = DataPath + "/_GameModule/" + info.moduleName;
        internal bool Encryption = false;
        internal int HttpRequestTimeout = 10;

        /// <summary>The application data path: the game's data folder inside the package.</summary>
        internal static string DataPath => Engine.Application.DataPath.Replace('\\', '/');
    }

    /// <summary>The settings behind <see cref="global::AppInfo"/>.</summary>
    internal sealed class AppInfoSettings
    {
        internal string centerName = "HW_PLATFORM_Indonesia";
        internal string PackageName = "com.tarvix.hall";
        internal string Country = "Indonesia";
        internal string ChannelID = "23001";
        internal string SpeedText = "";
        internal string moduleName = "Hall";
        internal int InPackGameID = 3002;
        internal string BuglyAppId = "5ae07c9f14";
        internal string[] InPackGameName = { "Hall" };
    }

    /// <summary>The path table behind <see cref="Util"/>'s path fields and its logging switch.</summary>
    internal sealed class UtilPaths
    {
        internal string dataPath;
        internal string wwwPath;
        internal string userPath;
        internal string logPath;
        internal string captureScreenPath;
        internal bool hasLog = true;

        internal UtilPaths()
        {
            // On the desktop the root is the persistent data folder.
            PathTable paths = PathTable.Create(Application.PersistentDataPath, Application.PackagePath);
            wwwPath = paths.WwwPath;
            dataPath = paths.DataPath;
            userPath = paths.UserPath;
            logPath = paths.LogPath;
            captureScreenPath = paths.CaptureScreenPath;
        }
    }

    // The event slots' holders: one per slot class, with the slots of that class.
    internal sealed class TarvixSlots
    {
        internal Tarvix_NotificationToLua.DelegateOnSupportScreenRotate OnSupportScreenRotate;
        internal Tarvix_NotificationToLua.DelegateOnAdaptScreenListener OnAdaptScreenListener;
        internal Tarvix_NotificationToLua.DelegateOnPhoneLocationResponseResult OnPhoneLocationResponseResult;
        internal Tarvix_NotificationToLua.DelegateOnBaiduLocationResponseResult OnBaiduLocationResponseResult;
        internal Tarvix_NotificationToLua.DelegateOnBaiduCDTansformResponseResult OnBaiduCDTansformResponseResult;
        internal Tarvix_NotificationToLua.DelegateOnBaiduDistanceResponseResult OnBaiduDistanceResponseResult;
        internal Tarvix_NotificationToLua.DelegateOnIOSPurchesResult OnIOSPurchesResult;
        internal Tarvix_NotificationToLua.DelegateOnIOSPurchesFailed OnIOSPurchesFailed;
        internal Tarvix_NotificationToLua.DelegateOnPause OnPause;
        internal Tarvix_NotificationToLua.DelegateOnResume OnResume;
        internal Tarvix_NotificationToLua.DelegateOnMenuBack OnMenuBack;
        internal Tarvix_NotificationToLua.DelegatePickPhotoBack OnPickPhotoBack;
        internal Tarvix_NotificationToLua.DelegatePickPhotoBytesBack OnPickPhotoBytesBack;
        internal Tarvix_NotificationToLua.DelegatePickIOSPhotoBack OnPickIOSPhotoBack;
        internal Tarvix_NotificationToLua.DelegateCloudMessageReceived OnCloudMessageReceived;
        internal Tarvix_NotificationToLua.DelegateOnUrlOpenApplication OnUrlOpenApplicationCallback;
        internal LuaFunction OnSocketMessage;
        internal Tarvix_NotificationToLua.DelegateOnGetDisScreenShotBack OnGetDisScreenShotBack;
        internal Tarvix_NotificationToLua.DelegateOnClickFloatActionButton OnClickFloatActionButton;
        internal Tarvix_NotificationToLua.DelegateOnAppRateCallBack OnAppRateCallBack;
        internal Tarvix_NotificationToLua.DelegateOnOperationUnreadChangedCallback OnOperationUnreadChangedCallback;
        internal Tarvix_NotificationToLua.DelegateOnGooglePlayPayCallback OnGooglePlayPayCallback;
        internal Tarvix_NotificationToLua.DelegateOnGooglePlayConsumeCallback OnGooglePlayConsumeCallback;
    }

    internal sealed class DgsSlots
    {
        internal DGS_NotificationToLua.DelegateOnIsMousePointCollisionIndex IsMousePointCollisionIndexCallback;
        internal DGS_NotificationToLua.DelegateOnIsMousePointBossIndex IsMousePointBossIndexCallback;
        internal DGS_NotificationToLua.DelegateOnIsMousePointNormalIndex IsMousePointNormalIndexCallback;
        internal DGS_NotificationToLua.DelegateOnMonsterTriggerEnter OnMonsterTriggerEnterCallback;
        internal DGS_NotificationToLua.DelegateOnWeaponTriggerEnter OnWeaponTriggerEnterCallback;
        internal DGS_NotificationToLua.DelegateOnChangeToRoomCamera OnChangeToRoomCamera;
        internal DGS_NotificationToLua.DelegateOnChangeToBattleCamera OnChangeToBattleCamera;
    }

    internal sealed class DdsSlots
    {
        internal DDS_NotificationToLua.DelegateOnMonsterTriggerEnter OnMonsterTriggerEnterCallback;
        internal DDS_NotificationToLua.DelegateOnWeaponTriggerEnter OnWeaponTriggerEnterCallback;
        internal DDS_NotificationToLua.DelegateOnEmptyTriggerEnter OnEmptyTriggerEnterCallback;
    }

    internal sealed class BySlots
    {
        internal Action ButtonTPressEvent;
        internal Action ButtonYPressEvent;
        internal Action OnApplicationQuit;
        internal Action LowFpsEvent;
        internal Action<int> FishInScreen;
        internal Action<int> DestroyFishFromLuaTable;
        internal Action<int> LockSelfFish;
        internal Action<int> UnLockSelfFish;
        internal Action<int, bool> FishOutScreen;
        internal Action<string, bool> DestroyBullet;
        internal Action<string, int, float, float> OnBuletHitFish;
        internal Action<Transform> OnTextureAllFixel;
        internal Action<Transform, int, int> OnTextureDivideFixel;
        internal Action<string, Transform> OnScrollValueChanged;
        internal Action AllOver;
        internal Action<string> PlaySound;
    }

    internal sealed class FenloSlots
    {
        internal Action<string> ButtonPress;
        internal Action RollFinish;
        internal Action FadeInCallBack;
        internal Action FadeOutCallBack;
        internal Action<string> CircleRollFinish;
        internal Action<string> PlayAudioEffect;
        internal Action<string> PlayLoopAudioEffect;
        internal Action<string, float> PlaySpeedUpAudioEffect;
        internal Action<string> StopExtendAudioEffect;
    }
}
