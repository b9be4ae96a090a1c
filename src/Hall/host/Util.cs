using System.Text;
using Engine;

namespace HallCore
{
    /// <summary>
    /// The host's static toolbox: the path table, the logging switch and log calls, file helpers,
    /// and the platform name and start checks.
    /// </summary>
    public partial class Util
    {
        public static string dataPath;
        public static string wwwPath;
        public static string userPath;
        public static string logPath;
        public static string captureScreenPath;
        public static bool hasLog;

        static readonly Util _inst;

        static Util()
        {
            hasLog = true;
            _inst = new Util();
        }

        Util()
        {
            // On the desktop the root is the persistent data folder, created when missing:
            // the log file's first write needs it.
            string root = Application.PersistentDataPath.Replace('\\', '/').TrimEnd('/') + "/";
            Directory.CreateDirectory(root);
            string streaming = Application.PackagePath.Replace('\\', '/');
            wwwPath = streaming + "/";
            dataPath = root + "Data/";
            userPath = root + "UserData/";
            logPath = root + "outLog.txt";
            captureScreenPath = userPath + "CaptureScreenShot.png";
            wwwPath = "file:///" + wwwPath;
        }

        // ------------------------------------------------------------------
        // Logging
        // ------------------------------------------------------------------

        /// <summary>The millisecond tick count divided by ten, modulo 10000 (keeping the sign).</summary>
        public static int Stamp(int tickMilliseconds) => tickMilliseconds / 10 % 10000;

        internal static string Line(string tag, string text) => Stamp(Environment.TickCount) + tag + text;

        public static void Log(string text)
        {
            if (!hasLog) return;
            Engine.Log.Info(Line("\t[Log]", text));
        }

        public static void LogWarning(string text)
        {
            if (!hasLog) return;
            Engine.Log.Warning(Line("\t[Warn]", text));
        }

        /// <summary>Error lines go to the engine's information level outside the development editor.</summary>
        public static void LogError(string text)
        {
            if (!hasLog) return;
            string line = Line("\t[Error]", text);
            if (Application.IsEditor) Engine.Log.Error(line); else Engine.Log.Info(line);
        }

        public static void LogException(Exception e)
        {
            ArgumentNullException.ThrowIfNull(e);
            LogError(e.InnerException != null ? e.InnerException.Message : e.Message);
        }

        // ------------------------------------------------------------------
        // Files
        // ------------------------------------------------------------------

        public static bool HasFile(string path) => File.Exists(path);

        public static string ReadFile(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

        public static void WriteFile(string path, string text)
        {
            CreateDirectory(path);
            File.WriteAllText(path, text ?? "", new UTF8Encoding(false));
        }

        public static byte[] ReadBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

        public static void WriteBytes(string path, byte[] bytes)
        {
            CreateDirectory(path);
            File.WriteAllBytes(path, bytes ?? Array.Empty<byte>());
        }

        public static void WriteAllLines(string path, string[] lines) =>
            File.WriteAllLines(path, lines ?? Array.Empty<string>(), new UTF8Encoding(false));

        /// <summary>Creates the parent folder of the path (a path ending in "/" names the folder itself).</summary>
        public static void CreateDirectory(string path)
        {
            int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
            string folder = cut < 0 ? "" : path[..cut];
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }

        public static void DeleteDirectory(string folder)
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }

        public static void DeleteFile(string path)
        {
            if (File.Exists(path)) File.Delete(path);
        }

        public static void RemoveFile(string path)
        {
            if (GetPlatform() == "WIN32" && File.Exists(path))
            {
                File.Move(path, path + ".del");
                File.Delete(path + ".del");
            }
            if (File.Exists(path)) File.Delete(path);
        }

        public static bool RenameFile(string path, string newPath)
        {
            try
            {
                if (!File.Exists(path)) return true;
                RemoveFile(newPath);
                File.Move(path, newPath);
                return true;
            }
            catch
            {
                return false;
            }
        }

        public static void ClearDirectory(string folder)
        {
            if (!folder.EndsWith("/")) folder += "/";
            DeleteDirectory(folder);
            CreateDirectory(folder);
        }

        public static void DeleteSomeKindFiles(string folder, string pattern, bool recursive = false)
        {
            if (!Directory.Exists(folder))
            {
                ClearDirectory(folder);
                return;
            }
            var option = recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
            foreach (string f in Directory.GetFiles(folder, pattern, option)) File.Delete(f);
        }

        public static string[] GetAllFileNameWithExtension(string folder, string pattern)
        {
            if (!Directory.Exists(folder)) return null;
            return Directory.GetFiles(folder, pattern).Select(Path.GetFileName).ToArray();
        }

        /// <summary>The text of an "EncryptXX" scrambled file; "" when it is missing or unreadable.</summary>
        public static string LoadFileByXXTea(string path) => Tarvix_XXTeaFile.LoadFileByXXTea(path);

        /// <summary>Writes the text as an "EncryptXX" scrambled file.</summary>
        public static void SaveFileByXXTea(string path, string text) => Tarvix_XXTeaFile.SaveFileByXXTea(path, text);

        public static long GetFilesSizeEndsWith(string folder, string ending)
        {
            if (!Directory.Exists(folder))
            {
                ClearDirectory(folder);
                return 0;
            }
            long total = 0;
            foreach (string f in Directory.GetFiles(folder))
                if (f.EndsWith(ending, StringComparison.Ordinal)) total += new FileInfo(f).Length;
            return total;
        }

        // ------------------------------------------------------------------
        // Platform and start checks
        // ------------------------------------------------------------------

        /// <summary>"ANDROID", "IOS", "OSX", "WIN32" or, on this Linux desktop, "UNKNOWN".</summary>
        public static string GetPlatform()
        {
            if (OperatingSystem.IsAndroid()) return "ANDROID";
            if (OperatingSystem.IsIOS()) return "IOS";
            if (OperatingSystem.IsMacOS()) return "OSX";
            if (OperatingSystem.IsWindows()) return "WIN32";
            return "UNKNOWN";
        }

        /// <summary>Makes sure the configuration defaults are in place; always passes.</summary>
        public static bool CheckEnvironment()
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Tarvix_AppConst).TypeHandle);
            return true;
        }

        public static int CheckRuntimeFile() => 0;

        // ------------------------------------------------------------------
        // Calls into the scripts
        // ------------------------------------------------------------------

        /// <summary>Calls the script function module.func with the arguments; null when there is no VM owner or no such function.</summary>
        public static object[] CallMethod(string module, string func, params object[] args)
        {
            LuaManager owner = LuaManager.inst;
            if (owner == null || owner.IsDestroyed) return null;
            return owner.CallFunction(module + "." + func, args);
        }
    }
}
