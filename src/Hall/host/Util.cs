using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Text;
using Engine;
using LuaRuntime;

namespace HallCore
{
    /// <summary>
    /// The host's static toolbox: the path table, the logging switch and log calls, file helpers,
    /// the platform name and start checks, and the helpers the scripts call (conversions, clocks,
    /// hashes, encodings, ciphers, HTTP, addresses, preferences, clean-up).
    /// </summary>
    /// <remarks>
    /// The public methods are declared in the order the scripts' binding registers them, and the
    /// binding follows declaration order: keep a new member in its place in that list, and keep every
    /// public member in this file (members of another part file would land at the end). Each forwards
    /// to a named helper in host/util/ (<see cref="PathTable"/>, <see cref="DataFiles"/>,
    /// <see cref="Crypto"/>, <see cref="Gzip"/>, <see cref="TextForms"/>, <see cref="Clocks"/>,
    /// <see cref="HttpFetch"/>, <see cref="HostAddresses"/>); Util.Helpers.cs holds what the helpers
    /// share with the scripts' side (the code pages, the script callbacks).
    /// Scripts see 64-bit results as plain numbers (exact up to 2^53), so those members return double.
    /// </remarks>
    public partial class Util
    {
        // the path table and the logging switch of the current run, computed from the data folder on first use
        public static string dataPath { get => HallRun.Current.Host.Paths.dataPath; set => HallRun.Current.Host.Paths.dataPath = value; }
        public static string wwwPath { get => HallRun.Current.Host.Paths.wwwPath; set => HallRun.Current.Host.Paths.wwwPath = value; }
        public static string userPath { get => HallRun.Current.Host.Paths.userPath; set => HallRun.Current.Host.Paths.userPath = value; }
        public static string logPath { get => HallRun.Current.Host.Paths.logPath; set => HallRun.Current.Host.Paths.logPath = value; }
        public static string captureScreenPath { get => HallRun.Current.Host.Paths.captureScreenPath; set => HallRun.Current.Host.Paths.captureScreenPath = value; }
        public static bool hasLog { get => HallRun.Current.Host.Paths.hasLog; set => HallRun.Current.Host.Paths.hasLog = value; }

        // a toolbox, never made: the scripts get no constructor
        Util() { }

        /// <summary>The engine's network reachability is anything but not reachable.</summary>
        public static bool NetAvailable => NetworkInterface.GetIsNetworkAvailable();

        /// <summary>Reachable through a local-area network: on the desktop every network is one.</summary>
        public static bool IsWifi => NetworkInterface.GetIsNetworkAvailable();

        /// <summary>The millisecond tick count divided by ten, modulo 10000 (keeping the sign).</summary>
        internal static int Stamp(int tickMilliseconds) => tickMilliseconds / 10 % 10000;

        internal static string Line(string tag, string text) => $"{Stamp(Environment.TickCount)}{tag}{text}";

        // the characters a log line puts together on the stack; a longer one is made as a string
        const int LineChars = 512;

        /// <summary>The line of <see cref="Line"/> written into the buffer: its length, or -1 when it does not fit.</summary>
        internal static int FormatLine(Span<char> into, string tag, string text)
        {
            text ??= "";
            if (!Stamp(Environment.TickCount).TryFormat(into, out int n)) return -1;
            if (n + tag.Length + text.Length > into.Length) return -1;
            tag.CopyTo(into[n..]);
            text.CopyTo(into[(n + tag.Length)..]);
            return n + tag.Length + text.Length;
        }

        // ------------------------------------------------------------------
        // The script-facing members, in binding order
        // ------------------------------------------------------------------

        /// <summary>The trimmed, non-empty lines of the bracketed section, each followed by "\n"; lines end at "\r".</summary>
        public static string GetAllSectionsItems(string text, string section) => TextForms.SectionLines(text, section);

        /// <summary>The desktop has no vibration motor: nothing to do.</summary>
        public static void Vibrate() { }

        public static bool IsNullOrEmpty(string text) => string.IsNullOrEmpty(text);

        public static void WriteAllLines(string path, string[] lines) => DataFiles.WriteLines(path, lines);

        /// <summary>Any value as a 32-bit integer: numbers round half to even, texts parse as decimal integers, true is 1, nil 0.</summary>
        public static int Int(object value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

        /// <summary>Any value as a float rounded to two decimals, halves to even.</summary>
        public static float Float(object value) =>
            (float)Math.Round(Convert.ToSingle(value, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

        /// <summary>As <see cref="Int"/>, to 64 bits.</summary>
        public static double Long(object value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

        public static string String(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

        /// <summary>A random integer from min inclusive to max exclusive (min when the range is empty).</summary>
        public static int Random(int min, int max) => min < max ? System.Random.Shared.Next(min, max) : min;

        /// <summary>A random float from min to max, both inclusive.</summary>
        public static float RandomF(float min, float max) =>
            min + (max - min) * (System.Random.Shared.Next(0, (1 << 24) + 1) / (float)(1 << 24));

        /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, truncated.</summary>
        public static double GetTime() => Clocks.UnixMilliseconds();

        public static string Md5(string text) => Crypto.Md5(Encoding.UTF8.GetBytes(text));

        public static string Md5_GB(string text) => Crypto.Md5(CodePage("gb2312").GetBytes(text));

        public static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

        public static string EncodeBase64(string text) => Base64(text);

        public static string DecodeBase64(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));

        public static string md5file(string path) => Crypto.Md5OfFile(path);

        public static void SaveToPlayerPrefs(string key, string text) => Preferences.SetString(key, text);

        public static string GetFromPlayerPrefs(string key) => Preferences.GetString(key, "");

        /// <summary>Destroys every child's scene object, last child first: now, or at the end of the frame.</summary>
        public static void ClearChild(Transform transform, bool immediate = false)
        {
            if (transform == null) return;
            for (int i = transform.childCount - 1; i >= 0; i--)
            {
                SceneObject child = transform.GetChild(i).SceneObject;
                if (immediate) EngineObject.DestroyImmediate(child);
                else EngineObject.Destroy(child);
            }
        }

        /// <summary>A full collection of host memory, then of the VM, then the unloading of unused assets.</summary>
        public static void ClearMemory()
        {
            GC.Collect();
            LuaManager owner = LuaManager.inst;
            if (owner == null || owner.IsDestroyed || owner.lua is not { IsDisposed: false })
                throw new InvalidOperationException("ClearMemory: there is no VM owner");
            owner.LuaGC();
            UnloadUnusedAssets();
        }

        public static void UnloadUnusedAssets() => Tarvix_ResourceManager.UnloadUnusedAssets();

        /// <summary>True when the object is none or destroyed.</summary>
        public static bool UObjectDestroyed(EngineObject obj) => obj == null;

        /// <summary>"ANDROID", "IOS", "OSX", "WIN32" or, on this Linux desktop, "UNKNOWN".</summary>
        public static string GetPlatform()
        {
            if (OperatingSystem.IsAndroid()) return "ANDROID";
            if (OperatingSystem.IsIOS()) return "IOS";
            if (OperatingSystem.IsMacOS()) return "OSX";
            if (OperatingSystem.IsWindows()) return "WIN32";
            return "UNKNOWN";
        }

        public static bool HasFile(string path) => File.Exists(path);

        public static void RemoveFile(string path) => DataFiles.Remove(path);

        public static bool RenameFile(string path, string newPath) => DataFiles.Rename(path, newPath);

        public static byte[] ToUTF8Bytes(string text) => Encoding.UTF8.GetBytes(text);

        public static string FromUTF8Bytes(byte[] bytes) => Encoding.UTF8.GetString(bytes);

        /// <summary>Each UTF-16 unit from 0x80 up as "\u" and four lowercase hex digits.</summary>
        public static string EncodeNonAsciiCharacters(string text) => TextForms.EscapeNonAscii(text);

        /// <summary>Each "\u" and four hex digits back to its character.</summary>
        public static string DecodeEncodedNonAsciiCharacters(string text) => TextForms.UnescapeNonAscii(text);

        /// <summary>The text of an "EncryptXX" scrambled file; "" when it is missing or unreadable.</summary>
        public static string LoadFileByXXTea(string path) => Tarvix_XXTeaFile.LoadFileByXXTea(path);

        /// <summary>Writes the text as an "EncryptXX" scrambled file.</summary>
        public static void SaveFileByXXTea(string path, string text) => Tarvix_XXTeaFile.SaveFileByXXTea(path, text);

        public static string ReadFile(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

        public static void WriteFile(string path, string text) => DataFiles.WriteText(path, text);

        public static void WriteBytes(string path, byte[] bytes) => DataFiles.WriteBytes(path, bytes);

        public static byte[] ReadBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

        /// <summary>Creates the parent folder of the path (a path ending in "/" names the folder itself).</summary>
        public static void CreateDirectory(string path) => DataFiles.CreateParentFolder(path);

        public static void DeleteDirectory(string folder) => DataFiles.DeleteFolder(folder);

        public static void DeleteFile(string path) => DataFiles.DeleteFile(path);

        /// <summary>Deletes the folder's files matching the pattern; a missing folder is created empty.</summary>
        public static void DeleteSomeKindFiles(string folder, string pattern, bool recursive = false) =>
            DataFiles.DeleteMatching(folder, pattern, recursive);

        public static string[] GetAllFileNameWithExtension(string folder, string pattern) => DataFiles.NamesMatching(folder, pattern);

        public static void ClearDirectory(string folder) => DataFiles.Clear(folder);

        public static double GetFilesSizeEndsWith(string folder, string ending) => DataFiles.SizeOfFilesEndingWith(folder, ending);

        // Each line is put together on the stack and handed to the log as characters: a line the
        // scripts log every few seconds makes no string unless a handler of strings takes it.
        public static void Log(string text)
        {
            if (!hasLog) return;
            Span<char> line = stackalloc char[LineChars];
            int n = FormatLine(line, "\t[Log]", text);
            if (n >= 0) Engine.Log.InfoText(line[..n]);
            else Engine.Log.Info(Line("\t[Log]", text));
        }

        public static void LogWarning(string text)
        {
            if (!hasLog) return;
            Span<char> line = stackalloc char[LineChars];
            int n = FormatLine(line, "\t[Warn]", text);
            if (n >= 0) Engine.Log.WarningText(line[..n]);
            else Engine.Log.Warning(Line("\t[Warn]", text));
        }

        /// <summary>Error lines go to the engine's information level outside the development editor.</summary>
        public static void LogError(string text)
        {
            if (!hasLog) return;
            if (Application.IsEditor)
            {
                Engine.Log.Error(Line("\t[Error]", text));
                return;
            }
            Span<char> line = stackalloc char[LineChars];
            int n = FormatLine(line, "\t[Error]", text);
            if (n >= 0) Engine.Log.InfoText(line[..n]);
            else Engine.Log.Info(Line("\t[Error]", text));
        }

        public static void LogException(Exception e)
        {
            ArgumentNullException.ThrowIfNull(e);
            LogError(e.InnerException != null ? e.InnerException.Message : e.Message);
        }

        /// <summary>Calls the script function module.func with the arguments; null when there is no VM owner or no such function.</summary>
        public static object[] CallMethod(string module, string func, params object[] args)
        {
            LuaManager owner = LuaManager.inst;
            if (owner == null || owner.IsDestroyed) return null;
            return owner.CallFunction(module + "." + func, args);
        }

        /// <summary>
        /// The scripts' form: they pass a second argument in the place of the address, which is not read;
        /// the address comes back as the second result.
        /// </summary>
        public static bool ParseIpFromHost(string host, object unused, out IPAddress address) =>
            HostAddresses.Parse(host, out address, LogError, LogException);

        public static int CheckRuntimeFile() => 0;

        /// <summary>Makes sure the configuration defaults are in place; always passes.</summary>
        public static bool CheckEnvironment()
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Tarvix_AppConst).TypeHandle);
            return true;
        }

        /// <summary>The first usable IPv4 address of the device in dotted form; "" when there is none.</summary>
        public static string GetIPAddress() => HostAddresses.FirstIPv4Address();

        /// <summary>A number of seconds as "{0}天{1}小时" (days, hours rounded up); "" when the text is not an integer.</summary>
        public static string GetTimeFormat(string text) => TextForms.DaysAndHours(text);

        /// <summary>Every byte of the text in the code page as "%" and two uppercase hex digits.</summary>
        public static string UrlEncode(string text, string codePage) => TextForms.PercentEncode(CodePage(codePage).GetBytes(text));

        /// <summary>The text's bytes in the GB2312 code page.</summary>
        public static byte[] StrEncode(string text) => CodePage("GB2312").GetBytes(text);

        /// <summary>
        /// A blocking HTTP GET: the body goes to onResponse, or to onError when the server answered with an
        /// error status. No answer at all (refused, unresolved, timed out) raises instead.
        /// </summary>
        public static void HttpWebRequest(string url, LuaFunction onResponse, LuaFunction onError) => AnswerGet(url, onResponse, onError);

        /// <summary>RSA with PKCS#1 v1.5 padding over the text's UTF-16 bytes, Base64; the key in the XML key format.</summary>
        public static string RSAEncrypt(string publicKeyXml, string text) => Crypto.RsaEncrypt(publicKeyXml, text);

        public static string RSADecrypt(string privateKeyXml, string text) => Crypto.RsaDecrypt(privateKeyXml, text);

        /// <summary>AES-128-ECB with PKCS#7 padding over the text's UTF-8 bytes, Base64; the key is the password's first 16 bytes.</summary>
        public static string AESEncrypt(string text, string password) => Crypto.AesEncrypt(text, password);

        public static string AESDecrypt(string text, string password) => Crypto.AesDecrypt(text, password);

        /// <summary>Seconds (or milliseconds) since 1970-01-01 00:00:00 UTC, rounded half to even.</summary>
        public static double GetTimeStamp(bool inSeconds = true) => Clocks.TimeStamp(inSeconds);

        public static LuaByteString ByteToPlexim(byte[] bytes) => bytes == null ? null : new LuaByteString(bytes);

        public static byte[] PleximToByte(LuaByteString bytes) => bytes?.Bytes;

        /// <summary>A chip amount: up to 8 characters with group separators, longer ones in M, B or T with two decimals.</summary>
        public static string MergeChip(long value) => TextForms.ChipText(value);

        /// <summary>Puts the text on the system clipboard (that of the window).</summary>
        public static void CopyToClipboard(string text)
        {
            Engine.Log.Info("Util.CopyToClipboard");
            // through the platform bridge when there is one (the desktop's writes the window's clipboard)
            if (AndroidSDKManager.instance != null && AndroidSDKManager.m_JavaActivity != null)
                AndroidSDKManager.instance.CopyToClipboard(text);
            else
                Clipboard.SetText(text);
        }

        public static void GetUploadedImage() => Engine.Log.Info("Util.GetUploadedImage");

        /// <summary>Captures the screen at the end of the frame through the scene's capture component.</summary>
        public static void CaptureScreenShot(LuaFunction callback = null)
        {
            CaptureScreenUtil capture = CaptureScreenUtil.instance;
            if (capture == null) throw new InvalidOperationException("CaptureScreenShot: there is no CaptureScreenUtil in the scene");
            capture.CaptureScreenShot(callback);
        }

        /// <summary>HMAC-SHA-256 of the input's UTF-8 bytes under the key's (none counts as ""), 64 lowercase hex digits.</summary>
        public static string HmacSHA256(string input, string key) => Crypto.HmacSha256(input, key);

        /// <summary>True for an absolute URI with the scheme http or https.</summary>
        public static bool CheckHttpUrl(string text) => HttpFetch.IsHttpUrl(text);

        /// <summary>The content of a GZip stream (at most <see cref="GZipOutputLimit"/> bytes).</summary>
        public static byte[] DecompressGZip(byte[] bytes) => Gzip.Decompress(bytes, GZipOutputLimit);
    }
}
