using System.Collections;
using Engine;
using LuaRuntime;

namespace HallCore
{
    /// <summary>
    /// The game manager: at start it checks the build-time file, releases the packaged files maps
    /// and archives into the data folder when they are missing or stale (<see cref="PackageRelease"/>),
    /// registers the hall's archives and starts the scripts; afterwards it loads, unloads and reloads
    /// hall archives and switches the game module for the scripts. Its routines run on the entry object.
    /// </summary>
    public class Tarvix_GameManager
    {
        public const string BuildTimeFileName = BuildTimeFile.FileName;

        /// <summary>The single instance; scripts may read and replace it.</summary>
        public static Tarvix_GameManager Inst
        {
            get
            {
                ResourcesState r = HallRun.Current.Resources;
                if (!r.GameManagerMade)
                {
                    r.GameManagerMade = true;
                    r.GameManager = new Tarvix_GameManager();
                }
                return r.GameManager;
            }
            set
            {
                ResourcesState r = HallRun.Current.Resources;
                r.GameManagerMade = true;
                r.GameManager = value;
            }
        }

        string _buildTimePath;
        bool _needReleadeFile;
        string _filesContent;
        Dictionary<string, string> _filesMap;
        static LuaFunction _startCllback { get => HallRun.Current.Resources.StartCallback; set => HallRun.Current.Resources.StartCallback = value; }
        static System.Runtime.CompilerServices.ConditionalWeakTable<AssetArchive, object> _damageReported => HallRun.Current.Resources.DamageReported;

        /// <summary>Files the release could not copy; a release with failures leaves no build-time file behind.</summary>
        int _releaseFailures;

        /// <summary>Starts the scripts once the hall's archives are in place (tests put their own step here).</summary>
        internal static Action ScriptStarter { get => HallRun.Current.Resources.ScriptStarter ??= StartScripts; set => HallRun.Current.Resources.ScriptStarter = value; }

        /// <summary>What the window says when the scripts did not start.</summary>
        internal const string ScriptsDidNotStart = "脚本没有启动 · the scripts did not start";

        static Tarvix_GameManager()
        {
            // the engine's event is the current world's (hooked again at each start); the handler
            // reports to the current run
            WatchArchives();
        }

        /// <summary>
        /// An entry found damaged after its archive opened (a picture read during play, a script
        /// read at start-up): the data folder is damaged, and the build time would keep it so.
        /// </summary>
        static void OnArchiveDamaged(AssetArchive archive, ArchiveException reason)
        {
            // Each failed load is logged by the archive; the repair is announced once per archive.
            if (!_damageReported.TryAdd(archive, null)) return;
            Util.LogError("archive \"" + archive.Name + "\" is damaged (" + reason.Message + "); the next start releases the package again");
            RemoveBuildTime(Inst?._buildTimePath ?? Util.dataPath + BuildTimeFileName);
        }

        static void RemoveBuildTime(string path) => new BuildTimeFile(path, Util.LogError).Remove();

        internal Tarvix_GameManager()
        {
            _buildTimePath = Util.dataPath + BuildTimeFileName;
            _filesMap = new Dictionary<string, string>();
            Screen.SleepTimeout = SleepTimeout.NeverSleep;
            Screen.FullScreen = true;
            Time.TargetFrameRate = Tarvix_AppConst.GameFrameRate;
            CheckBuildTime();
        }

        internal bool NeedRelease => _needReleadeFile;
        internal Dictionary<string, string> FilesMap => _filesMap;
        internal string FilesContent => _filesContent;
        internal static LuaFunction StartCallback => _startCllback;

        static string MapName => Tarvix_AppConst.AssetsConfig + ".ini";

        /// <summary>The release between the package and the data folder as the path table gives them now.</summary>
        static PackageRelease Package() =>
            new(Util.wwwPath, Util.dataPath, MapName, Tarvix_AppConst.ExtName, Util.LogWarning, Util.LogError);

        // ------------------------------------------------------------------
        // Start-up
        // ------------------------------------------------------------------

        /// <summary>Called once by the entry object's start step.</summary>
        public static void Start()
        {
            WatchArchives();
            Inst?.CheckReleaseResource();
        }

        /// <summary>Listens for damaged archives in the current world (once: a fresh world has no listeners).</summary>
        static void WatchArchives()
        {
            AssetArchive.Damaged -= OnArchiveDamaged;
            AssetArchive.Damaged += OnArchiveDamaged;
        }

        /// <summary>Compares "buildtime.txt" with the compiled build time; a different file is deleted.</summary>
        internal void CheckBuildTime() =>
            _needReleadeFile = new BuildTimeFile(_buildTimePath, Util.LogError).NeedsRelease(ResBuildTime.BuildTime);

        /// <summary>
        /// Called before the window opens (archives in use): when this start releases the package
        /// (the build-time file does not match, or debug mode), the release runs on a worker and
        /// the main thread waits for it where it would have released; then, or at once when there
        /// is nothing to release, the hall's listed archives in the data folder start being read
        /// and checked on workers, so that the extraction finds them open. Whatever goes wrong in
        /// the opening shows where the extraction takes the archive, with the same line as an
        /// archive opened there.
        /// </summary>
        internal static void PreopenArchives()
        {
            if (Tarvix_AppConst.UseResourcesLoad) return;
            string data = Util.dataPath, map = data + MapName;
            ResourcesState state = HallRun.Current.Resources;
            // a stale build-time file is removed here, as the game manager's own check does
            if (Tarvix_AppConst.DebugMode || new BuildTimeFile(data + BuildTimeFileName, Util.LogError).NeedsRelease(ResBuildTime.BuildTime))
            {
                PackageRelease release = Package();
                string[] modules = AppInfo.InPackGameName?.ToArray();
                state.PreRelease = Task.Run(() =>
                {
                    RunToEnd(release.Release(modules));
                    var opened = new Dictionary<string, Task<AssetArchive>>();
                    if (release.StopReason == null) StartOpening(data, map, opened);
                    return (release, opened);
                });
            }
            else StartOpening(data, map, state.Preopened);
        }

        /// <summary>Starts opening each listed archive of the hall's files map in the data folder.</summary>
        static void StartOpening(string data, string map, Dictionary<string, Task<AssetArchive>> opening)
        {
            try
            {
                if (!File.Exists(map)) return;
                foreach (string name in LoadFilesMap(File.ReadAllText(map)).Keys)
                {
                    if (!name.EndsWith(".u3d", StringComparison.Ordinal) || !PackageRelease.IsPlainName(name)) continue;
                    string path = data + name;
                    if (File.Exists(path)) opening[path] = AssetArchive.OpenFileInBackground(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the extraction reads the same files again and says what is wrong
            }
        }

        /// <summary>Runs a routine and the routines it yields to their end at once, without waiting for frames.</summary>
        static void RunToEnd(IEnumerator routine)
        {
            var running = new Stack<IEnumerator>();
            running.Push(routine);
            while (running.Count > 0)
            {
                IEnumerator top = running.Peek();
                if (!top.MoveNext()) running.Pop();
                else if (top.Current is IEnumerator inner) running.Push(inner);
            }
        }

        /// <summary>Resource-folder mode starts the scripts at once; otherwise release (when needed) and extraction.</summary>
        internal void CheckReleaseResource()
        {
            if (Tarvix_AppConst.UseResourcesLoad)
            {
                HallRun.Current.Resources.Preopened.Clear();
                RunScriptStarter(null);
                return;
            }
            if (HallRun.Current.Resources.PreRelease is { } releasing)
            {
                HallRun.Current.Resources.PreRelease = null;
                Main.RunRoutine(TakeReleaseRoutine(releasing), "GameManager");
            }
            else if (_needReleadeFile || Tarvix_AppConst.DebugMode)
            {
                // a release rewrites the files, so what was opened before it is of no use
                HallRun.Current.Resources.Preopened.Clear();
                Main.RunRoutine(ReleaseRoutine(), "GameManager");
            }
            else Main.RunRoutine(ExtractRoutine(), "GameManager");
        }

        /// <summary>
        /// Starts the scripts; a failure is logged and shown in the window with the archives found
        /// damaged or missing on the way, since the error alone seldom says why.
        /// </summary>
        static void RunScriptStarter(List<string> unusableArchives)
        {
            try
            {
                ScriptStarter();
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e);
                string what = ScriptsDidNotStart;
                if (unusableArchives is { Count: > 0 })
                    what += "\n损坏或缺失的资源包 · damaged or missing archives: " + string.Join(", ", unusableArchives);
                StartupFailure.Show(what, e.Message);
            }
        }

        static void StartScripts()
        {
            LuaManager owner = LuaManager.inst;
            if (owner == null || owner.IsDestroyed || owner.lua == null)
            {
                Util.LogError("GameManager: no VM owner, the scripts cannot start");
                StartupFailure.Show(ScriptsDidNotStart, "no VM owner: the script host was not created");
                return;
            }
            owner.InitStart();
        }

        /// <summary>Parses a files map (<see cref="PackageRelease.LoadFilesMap"/>).</summary>
        internal static Dictionary<string, string> LoadFilesMap(string content) => PackageRelease.LoadFilesMap(content);

        /// <summary>Writes the build time into "buildtime.txt" when the file is missing; never overwrites.</summary>
        internal void WriteResourceBuildTime() => new BuildTimeFile(_buildTimePath, Util.LogError).WriteIfMissing(ResBuildTime.BuildTime);

        /// <summary>Drops the files map of a running extraction.</summary>
        internal void StopLoadRoutine()
        {
            _filesMap = null;
            _filesContent = null;
        }

        /// <summary>Teardown: nothing calls it in the normal cycle.</summary>
        internal void OnDestroy()
        {
            Util.Log("~GameManager was destroyed");
            LuaManager.inst?.Close();
        }

        // ------------------------------------------------------------------
        // Release: package folder to data folder
        // ------------------------------------------------------------------

        static bool RefusedName(string what, string name) => PackageRelease.Refused(what, name, Util.LogError);

        /// <summary>The release (<see cref="PackageRelease"/>); it ends with the extraction, unless the hall's files map is nowhere.</summary>
        IEnumerator ReleaseRoutine()
        {
            PackageRelease release = Package();
            _releaseFailures = 0;
            yield return release.Release(AppInfo.InPackGameName);
            yield return AfterRelease(release);
        }

        /// <summary>
        /// Waits, a frame at a time, for the release that started on a worker before the window
        /// opened, then goes on as after a release here. Should the worker have failed, the
        /// release runs here instead.
        /// </summary>
        IEnumerator TakeReleaseRoutine(Task<(PackageRelease release, Dictionary<string, Task<AssetArchive>> opened)> releasing)
        {
            while (!releasing.IsCompleted) yield return null;
            if (!releasing.IsCompletedSuccessfully)
            {
                Util.LogError("the release before the window failed (" + releasing.Exception?.GetBaseException().Message + "); releasing again");
                yield return ReleaseRoutine();
                yield break;
            }
            var (release, opened) = releasing.Result;
            foreach (var (path, opening) in opened) HallRun.Current.Resources.Preopened[path] = opening;
            _releaseFailures = 0;
            yield return AfterRelease(release);
        }

        IEnumerator AfterRelease(PackageRelease release)
        {
            if (release.StopReason != null)
            {
                StartupFailure.Show("资源没有释放，脚本没有启动 · the package was not released, the scripts did not start", release.StopReason);
                yield break;
            }
            _releaseFailures = release.Failures;
            yield return ExtractRoutine();
        }

        // ------------------------------------------------------------------
        // Extraction: the hall's archives from the data folder
        // ------------------------------------------------------------------

        IEnumerator ExtractRoutine()
        {
            string mapPath = Util.dataPath + MapName;
            try
            {
                if (File.Exists(mapPath)) _filesContent = File.ReadAllText(mapPath);
            }
            catch (Exception e)
            {
                Util.LogError("cannot read " + mapPath + ": " + e.Message);
            }
            yield return WaitEndOfFrame.Instance;

            var unusable = new List<string>();
            if (!string.IsNullOrEmpty(_filesContent))
            {
                _filesMap = LoadFilesMap(_filesContent);
                var preopened = HallRun.Current.Resources.Preopened;
                foreach (string name in _filesMap.Keys.ToArray())
                {
                    // an archive opened while the window opened costs no frame of its own
                    bool opened = preopened.ContainsKey(Util.dataPath + name);
                    if (!RegisterListedArchive(name)) unusable.Add(name);
                    if (!opened) yield return WaitEndOfFrame.Instance;
                }
            }
            int damaged = unusable.Count;
            bool noArchive = _filesMap == null || !_filesMap.Keys.Any(k => k.EndsWith(Tarvix_AppConst.ExtName, StringComparison.Ordinal));
            List<string> modulesWithoutMap = Package().ModulesWithoutMap(AppInfo.InPackGameName);
            bool noMain = !noArchive && HallScriptsLackMain();
            bool repair = noArchive || noMain || damaged > 0 || modulesWithoutMap.Count > 0;
            if (repair)
            {
                // A damaged data folder would otherwise stay damaged: the build time still matches.
                if (noArchive) Util.LogError("files map " + mapPath + " is missing or lists no archive; the next start releases the package again");
                if (noMain) Util.LogError("no Main script in the hall's script archives in " + Util.dataPath + "; the scripts cannot start and the next start releases the package again");
                if (damaged > 0) Util.LogError(damaged + " listed archive(s) missing or damaged in " + Util.dataPath + "; the next start releases the package again");
                foreach (string module in modulesWithoutMap)
                    Util.LogError("the files map of the module " + module + " is missing from " + Util.dataPath + "; the next start releases the package again");
                RemoveBuildTime(_buildTimePath);
            }

            if (_releaseFailures > 0)
            {
                Util.LogError("release incomplete: " + _releaseFailures + " file(s) not copied; " + BuildTimeFileName + " is not written and the next start releases again");
                _releaseFailures = 0;
            }
            else if (!repair) WriteResourceBuildTime();
            RunScriptStarter(unusable);
            _filesMap = null;
            _filesContent = null;
            yield return WaitEndOfFrame.Instance;
        }

        /// <summary>
        /// True when the scripts come from the archives and the hall's script archives hold no
        /// "Main": the start-up cannot use them.
        /// </summary>
        static bool HallScriptsLackMain()
        {
            Tarvix_LuaLoader loader = Tarvix_LuaLoader.inst;
            return loader.beZip && !loader.HallScripts.ContainsKey(LuaState.LoaderKey("Main"));
        }

        /// <summary>Loads one listed archive from the data folder; false when a listed archive is missing or damaged there (the start-up video's name is tried too, as the files map lists it).</summary>
        static bool RegisterListedArchive(string name)
        {
            if (!name.EndsWith(".u3d", StringComparison.Ordinal) && !name.EndsWith(".mp4", StringComparison.Ordinal)) return true;
            if (RefusedName("archive", name)) return true;
            AssetArchive archive = OpenArchiveFile(Util.dataPath + name);
            if (archive != null)
            {
                // A script archive is read whole here: a damaged script shows now.
                Tarvix_ResourceManager.AddBundle(name, archive);
                return !archive.IsDamaged;
            }
            Util.LogError("ExtractFile no bundle " + name);
            return !name.EndsWith(Tarvix_AppConst.ExtName, StringComparison.Ordinal);
        }

        /// <summary>The archive in that file, or null when it is missing or does not open (the engine logs why).</summary>
        static AssetArchive OpenArchiveFile(string path)
        {
            var preopened = HallRun.Current.Resources.Preopened;
            preopened.Remove(path, out Task<AssetArchive> opening);
            if (!File.Exists(path)) return null;
            try
            {
                return opening != null ? AssetArchive.TakeOpened(opening) : AssetArchive.LoadFromFile(path);
            }
            catch (ArchiveException)
            {
                return null;
            }
        }

        // ------------------------------------------------------------------
        // Hall archives on request
        // ------------------------------------------------------------------

        public static void LoadHallAssetBundle(string[] abNames) => LoadHallAssetBundle(abNames, null);

        /// <summary>Loads marked hall archives from the data folder, one per frame, then calls the callback.</summary>
        public static void LoadHallAssetBundle(string[] abNames, LuaFunction callback) =>
            Main.RunRoutine(LoadHallRoutine(abNames ?? Array.Empty<string>(), callback), "GameManager");

        static IEnumerator LoadHallRoutine(string[] names, LuaFunction callback)
        {
            foreach (string raw in names)
            {
                string name = raw?.ToLowerInvariant();
                if (!RefusedName("archive", name))
                {
                    string path = Util.dataPath + name;
                    AssetArchive archive = null;
                    byte[] bytes = null;
                    try
                    {
                        if (File.Exists(path)) bytes = Tarvix_EncryptionFile.LoadEncryption(path);
                    }
                    catch (Exception e)
                    {
                        Util.LogError("cannot read " + path + ": " + e.Message);
                    }
                    if (bytes != null && bytes.Length > 0)
                    {
                        ArchiveOpenRequest req = AssetArchive.LoadFromMemoryAsync(bytes, name);
                        yield return req;
                        archive = req.Archive;
                    }
                    if (archive != null) Tarvix_ResourceManager.AddBundle(name, archive);
                    else Engine.Log.Error("ExtractFile no bundle " + name);
                }
                yield return null;
            }
            Answer(callback);
        }

        public static void UnloadHallAssetBundle(string[] abNames)
        {
            foreach (string name in abNames ?? Array.Empty<string>()) Tarvix_ResourceManager.UnloadBundle(name, false);
            Tarvix_ResourceManager.UnloadUnusedAssets();
        }

        /// <summary>Unloads every hall archive and registers the ones the hall's files map lists again.</summary>
        public void ReloadHallAssetBundles(LuaFunction completeCallback) => Main.RunRoutine(ReloadRoutine(completeCallback), "GameManager");

        static IEnumerator ReloadRoutine(LuaFunction callback)
        {
            string mapPath = Util.dataPath + MapName;
            Dictionary<string, string> map;
            try
            {
                map = LoadFilesMap(File.ReadAllText(mapPath));
            }
            catch (Exception e)
            {
                Util.LogError("hall reload stopped: cannot read " + mapPath + " (" + e.Message + ")");
                yield break;
            }
            Tarvix_ResourceManager.UnloadHallAssetBundles();
            foreach (string name in map.Keys)
            {
                RegisterListedArchive(name);
                yield return WaitEndOfFrame.Instance;
            }
            Answer(callback);
        }

        public static void UnloadGameAssetBundles() => Tarvix_ResourceManager.UnloadGameAssetBundles();

        // ------------------------------------------------------------------
        // Module switch
        // ------------------------------------------------------------------

        /// <summary>
        /// Switches the game module: the module name and path follow <paramref name="gameName"/>, the
        /// previous module's archives are unloaded and those of the module's files map in
        /// <paramref name="pathName"/> are registered; the callback receives "ok" or "nofile".
        /// </summary>
        public static void LoadGameModule(string gameName, string pathName, LuaFunction callback)
        {
            if (RefusedName("module", gameName) | RefusedName("module folder", pathName))
            {
                Answer(callback, "nofile");
                return;
            }
            AppInfo.moduleName = gameName;
            Tarvix_AppConst.Reset();
            LuaManager owner = LuaManager.inst;
            if (owner != null && !owner.IsDestroyed && owner.lua != null) owner.InitGameLuaPath();
            _startCllback = callback;
            if (Tarvix_AppConst.UseResourcesLoad)
            {
                Answer(callback, "ok");
                return;
            }
            Tarvix_ResourceManager.UnloadGameAssetBundles();
            Main.RunRoutine(ModuleRoutine(gameName, pathName), "GameManager");
        }

        static IEnumerator ModuleRoutine(string gameName, string pathName)
        {
            string folder = Util.dataPath + pathName + "/";
            string mapPath = folder + gameName + Tarvix_AppConst.AssetsConfig + ".ini";
            string content = null;
            try
            {
                if (File.Exists(mapPath)) content = File.ReadAllText(mapPath);
            }
            catch (Exception e)
            {
                Util.LogError("cannot read " + mapPath + ": " + e.Message);
            }
            if (content == null)
            {
                Util.LogError("!!游戏目录不存在：" + pathName);
                Answer(_startCllback, "nofile");
                yield return null;
                yield break;
            }
            foreach (string name in LoadFilesMap(content).Keys)
            {
                if (name.EndsWith(".u3d", StringComparison.Ordinal) && !RefusedName("archive", name))
                {
                    string path = folder + name;
                    if (File.Exists(path))
                    {
                        AssetArchive archive = OpenArchiveFile(path);
                        if (archive != null) Tarvix_ResourceManager.AddBundle(name, archive, true);
                        else Util.LogError("--游戏资源bundle is null:" + name);
                    }
                    else Util.LogError("--游戏文件不存在:" + name);
                }
                yield return WaitEndOfFrame.Instance;
            }
            Answer(_startCllback, "ok");
            yield return null;
        }

        /// <summary>Calls a script callback; a script error inside is logged and the routine goes on.</summary>
        static void Answer(LuaFunction callback, string result = null)
        {
            if (callback == null || !callback.IsAlive) return;
            try
            {
                if (result == null) callback.Call();
                else callback.Invoke(result);
            }
            catch (Exception e)
            {
                Util.LogError("script callback failed: " + e.Message);
            }
        }
    }
}
