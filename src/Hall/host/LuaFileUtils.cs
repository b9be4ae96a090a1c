using Engine;
using LuaRuntime;

/// <summary>
/// The script loader: in archive mode scripts come from two in-memory maps (the hall's and the
/// current game module's), filled from script archives; in file mode from an ordered list of
/// search folders.
/// </summary>
public class Tarvix_LuaFileUtils : ILuaFileLoader
{
    /// <summary>The active loader; the VM reads through it.</summary>
    public static Tarvix_LuaFileUtils Instance
    {
        get => HallCore.HallRun.Current.Host.ActiveLoader;
        protected set => HallCore.HallRun.Current.Host.ActiveLoader = value;
    }

    /// <summary>Archive mode.</summary>
    public bool beZip = false;

    protected readonly List<string> searchPaths = new();
    protected readonly Dictionary<string, byte[]> zipMap = new();
    protected readonly Dictionary<string, byte[]> moduleZipMap = new();

    public IReadOnlyList<string> SearchPaths => searchPaths;
    public IReadOnlyDictionary<string, byte[]> HallScripts => zipMap;
    public IReadOnlyDictionary<string, byte[]> ModuleScripts => moduleZipMap;

    /// <summary>
    /// Copies every script of a script archive into the module map (is-game-module set, which first
    /// empties it) or into the hall map, then unloads the archive with its objects.
    /// </summary>
    public void AddSearchBundle(string name, AssetArchive bundle, bool isGameModule)
    {
        Dictionary<string, byte[]> map = isGameModule ? moduleZipMap : zipMap;
        if (isGameModule) moduleZipMap.Clear();
        string marker = name + "/";
        foreach (string asset in bundle.GetAllAssetNames())
        {
            int at = asset.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0) continue;
            int start = at + marker.Length + 1;
            if (start > asset.Length) continue;
            string key = asset[start..].Replace(".bytes", ".lua");
            if (bundle.LoadAsset(asset, typeof(TextAsset)) is TextAsset text)
            {
                map[key] = text.Bytes;
                EngineObject.DestroyImmediate(text);
            }
        }
        bundle.Unload(true);
    }

    public virtual byte[] ReadFile(string fileName, out bool isModulePath)
    {
        if (beZip)
        {
            string key = fileName.ToLowerInvariant();
            if (zipMap.TryGetValue(key, out byte[] hall))
            {
                isModulePath = false;
                return hall;
            }
            isModulePath = true;
            return moduleZipMap.TryGetValue(key, out byte[] module) ? module : null;
        }
        string path = GetFullPathFileName(fileName);
        isModulePath = path.ToLowerInvariant().Contains(HallCore.Tarvix_AppConst.GamePath.ToLowerInvariant());
        return path.Length > 0 && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>File mode lookup of a name in the search folders ("" when none has it).</summary>
    public string GetFullPathFileName(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return "";
        if (Path.IsPathRooted(fileName)) return fileName;
        foreach (string folder in searchPaths)
        {
            string path = Path.Combine(folder, fileName);
            if (File.Exists(path)) return path;
        }
        return "";
    }

    public bool AddSearchPath(string path, bool front)
    {
        path = Normalise(path);
        if (searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path); else searchPaths.Add(path);
        return true;
    }

    public void RemoveSearchPath(string path)
    {
        path = Normalise(path);
        searchPaths.Remove(path);
    }

    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        if (fileName.EndsWith(".lua")) fileName = fileName[..^4];
        var sb = new System.Text.StringBuilder();
        foreach (string folder in searchPaths)
            sb.Append("\n\tno file '").Append((folder + "?.lua").Replace("?", fileName)).Append('\'');
        if (beZip) sb.Append("\n\tno file '").Append(fileName).Append(".lua' in the script archives");
        return sb.ToString();
    }

    public void Dispose()
    {
        searchPaths.Clear();
        zipMap.Clear();
        moduleZipMap.Clear();
    }

    static string Normalise(string path) => !string.IsNullOrEmpty(path) && !path.EndsWith('/') ? path + "/" : path ?? "";
}

namespace HallCore
{
    /// <summary>The loader the host uses: made once per run, the first time it is asked for, in the mode of <see cref="Tarvix_AppConst.LuaBundleMode"/>.</summary>
    public class Tarvix_LuaLoader : Tarvix_LuaFileUtils
    {
        public static Tarvix_LuaLoader inst => HallRun.Current.Host.Loader;

        internal static Tarvix_LuaLoader Make(bool? mode)
        {
            var loader = new Tarvix_LuaLoader();
            if (mode is bool zip) loader.beZip = zip;
            return loader;
        }

        Tarvix_LuaLoader()
        {
            Instance = this;
            beZip = Tarvix_AppConst.LuaBundleMode;
        }
    }
}
