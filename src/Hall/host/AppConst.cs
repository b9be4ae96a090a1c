namespace HallCore
{
    /// <summary>
    /// Build configuration: resource and script modes, roots and names, frame rate, splash mode.
    /// Every setting has a build-time default and is read and writable by the scripts.
    /// </summary>
    public class Tarvix_AppConst
    {
        /// <summary>Re-release the packaged resources at every start.</summary>
        public static bool DebugMode = false;
        /// <summary>Scripts come from script archives (true) or from the development search paths (false).</summary>
        public static bool LuaBundleMode = true;
        /// <summary>Assets come from the built-in resources; no release, no archives.</summary>
        public static bool UseResourcesLoad = false;
        /// <summary>1: the splash picture; 2: the start-up video.</summary>
        public static int splashMode = 1;
        public static int GameFrameRate = 30;
        public static string ExtName = ".u3d";
        public static float viewScale = 8f / 9f;
        public static string AssetsConfig = "AssetsList";
        public static string FrameworkRoot = DataPath + "/_GameCenter/HallCore";
        public static string ClientLuaRoot = DataPath + "/_GameCenter/ClientLua";
        public static string GamePath = DataPath + "/_GameModule/" + AppInfo.moduleName;
        public static bool Encryption = false;
        /// <summary>Seconds the blocking HTTP GET of the scripts waits for an answer before it gives up.</summary>
        public static int HttpRequestTimeout = 10;

        /// <summary>The application data path: the game's data folder inside the package.</summary>
        static string DataPath => Engine.Application.DataPath.Replace('\\', '/');

        /// <summary>Recomputes <see cref="GamePath"/> from the current module name.</summary>
        public static void Reset() => GamePath = DataPath + "/_GameModule/" + AppInfo.moduleName;
    }
}

/// <summary>Identity of the build, the current module, channel and display constants.</summary>
public class AppInfo
{
    public static string centerName = "HW_PLATFORM_Indonesia";
    public static string PackageName = "com.tarvix.hall";
    public static string Country = "Indonesia";
    public static string ChannelID = "23001";
    public static string SpeedText = "";
    public static string moduleName = "Hall";

    public const string buildMenuName = "Hall";
    public const string version = "6";
    public const string androidVersionCode = "13";
    public const int width = 1280;
    public const int height = 720;
    public const string GameName = "游戏大厅";
    public const string MixPrefix = "Tarvix_";

    public static int InPackGameID = 3002;
    public static string BuglyAppId = "5ae07c9f14";
    public static string[] InPackGameName = { moduleName };
}
