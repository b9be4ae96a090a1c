namespace HallCore
{
    /// <summary>
    /// Build configuration: resource and script modes, roots and names, frame rate, splash mode.
    /// Every setting has a build-time default and is read and writable by the scripts; the values are
    /// the current run's, so each run (and each test's boot) starts from the defaults.
    /// </summary>
    public class Tarvix_AppConst
    {
        /// <summary>Re-release the packaged resources at every start.</summary>
        public static bool DebugMode { get => HallRun.Current.Host.AppConst.DebugMode; set => HallRun.Current.Host.AppConst.DebugMode = value; }
        /// <summary>Scripts come from script archives (true) or from the development search paths (false).</summary>
        public static bool LuaBundleMode { get => HallRun.Current.Host.AppConst.LuaBundleMode; set => HallRun.Current.Host.AppConst.LuaBundleMode = value; }
        /// <summary>Assets come from the built-in resources; no release, no archives.</summary>
        public static bool UseResourcesLoad { get => HallRun.Current.Host.AppConst.UseResourcesLoad; set => HallRun.Current.Host.AppConst.UseResourcesLoad = value; }
        /// <summary>1: the splash picture; 2: the start-up video.</summary>
        public static int splashMode { get => HallRun.Current.Host.AppConst.splashMode; set => HallRun.Current.Host.AppConst.splashMode = value; }
        public static int GameFrameRate { get => HallRun.Current.Host.AppConst.GameFrameRate; set => HallRun.Current.Host.AppConst.GameFrameRate = value; }
        public static string ExtName { get => HallRun.Current.Host.AppConst.ExtName; set => HallRun.Current.Host.AppConst.ExtName = value; }
        public static float viewScale { get => HallRun.Current.Host.AppConst.viewScale; set => HallRun.Current.Host.AppConst.viewScale = value; }
        public static string AssetsConfig { get => HallRun.Current.Host.AppConst.AssetsConfig; set => HallRun.Current.Host.AppConst.AssetsConfig = value; }
        public static string FrameworkRoot { get => HallRun.Current.Host.AppConst.FrameworkRoot; set => HallRun.Current.Host.AppConst.FrameworkRoot = value; }
        public static string ClientLuaRoot { get => HallRun.Current.Host.AppConst.ClientLuaRoot; set => HallRun.Current.Host.AppConst.ClientLuaRoot = value; }
        public static string GamePath { get => HallRun.Current.Host.AppConst.GamePath; set => HallRun.Current.Host.AppConst.GamePath = value; }
        public static bool Encryption { get => HallRun.Current.Host.AppConst.Encryption; set => HallRun.Current.Host.AppConst.Encryption = value; }
        /// <summary>Seconds the blocking HTTP GET of the scripts waits for an answer before it gives up.</summary>
        public static int HttpRequestTimeout { get => HallRun.Current.Host.AppConst.HttpRequestTimeout; set => HallRun.Current.Host.AppConst.HttpRequestTimeout = value; }

        /// <summary>Recomputes <see cref="GamePath"/> from the current module name.</summary>
        public static void Reset() => GamePath = AppConstSettings.DataPath + "/_GameModule/" + AppInfo.moduleName;
    }
}

/// <summary>Identity of the build, the current module, channel and display constants.</summary>
public class AppInfo
{
    public static string centerName { get => HallCore.HallRun.Current.Host.AppInfo.centerName; set => HallCore.HallRun.Current.Host.AppInfo.centerName = value; }
    public static string PackageName { get => HallCore.HallRun.Current.Host.AppInfo.PackageName; set => HallCore.HallRun.Current.Host.AppInfo.PackageName = value; }
    public static string Country { get => HallCore.HallRun.Current.Host.AppInfo.Country; set => HallCore.HallRun.Current.Host.AppInfo.Country = value; }
    public static string ChannelID { get => HallCore.HallRun.Current.Host.AppInfo.ChannelID; set => HallCore.HallRun.Current.Host.AppInfo.ChannelID = value; }
    public static string SpeedText { get => HallCore.HallRun.Current.Host.AppInfo.SpeedText; set => HallCore.HallRun.Current.Host.AppInfo.SpeedText = value; }
    public static string moduleName { get => HallCore.HallRun.Current.Host.AppInfo.moduleName; set => HallCore.HallRun.Current.Host.AppInfo.moduleName = value; }

    public const string buildMenuName = "Hall";
    public const string version = "6";
    public const string androidVersionCode = "13";
    public const int width = 1280;
    public const int height = 720;
    public const string GameName = "游戏大厅";
    public const string MixPrefix = "Tarvix_";

    public static int InPackGameID { get => HallCore.HallRun.Current.Host.AppInfo.InPackGameID; set => HallCore.HallRun.Current.Host.AppInfo.InPackGameID = value; }
    public static string BuglyAppId { get => HallCore.HallRun.Current.Host.AppInfo.BuglyAppId; set => HallCore.HallRun.Current.Host.AppInfo.BuglyAppId = value; }
    public static string[] InPackGameName { get => HallCore.HallRun.Current.Host.AppInfo.InPackGameName; set => HallCore.HallRun.Current.Host.AppInfo.InPackGameName = value; }
}
