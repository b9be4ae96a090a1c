namespace LuaRuntime;

/// <summary>
/// Where the VM reads scripts from: every module found by the host searcher,
/// the prelude and every file the VM is asked to run.
/// </summary>
public interface ILuaFileLoader
{
    /// <summary>The bytes of a script by loader key (or a path), or null; tells whether it belongs to the current game module.</summary>
    byte[] ReadFile(string fileName, out bool isModulePath);

    /// <summary>Text appended to "cannot open {0}: No such file or directory" for a file that could not be read.</summary>
    string FindFileError(string fileName);

    /// <summary>Adds a search folder; false when it was listed already.</summary>
    bool AddSearchPath(string path, bool front);

    void RemoveSearchPath(string path);

    /// <summary>Forgets the search folders and any scripts held in memory.</summary>
    void Dispose();
}

/// <summary>A plain loader over an ordered list of folders.</summary>
public class FolderFileLoader : ILuaFileLoader
{
    readonly List<string> searchPaths = new();

    public IReadOnlyList<string> SearchPaths => searchPaths;

    public virtual byte[] ReadFile(string fileName, out bool isModulePath)
    {
        isModulePath = false;
        string path = FullPath(fileName);
        return path.Length > 0 && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public string FullPath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return "";
        if (Path.IsPathRooted(fileName)) return fileName;
        foreach (string folder in searchPaths)
        {
            string p = folder + fileName;
            if (File.Exists(p)) return p;
        }
        return "";
    }

    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        if (fileName.EndsWith(".lua")) fileName = fileName[..^4];
        var sb = new System.Text.StringBuilder();
        foreach (string folder in searchPaths)
            sb.Append("\n\tno file '").Append(folder).Append(fileName).Append(".lua'");
        return sb.ToString();
    }

    public virtual bool AddSearchPath(string path, bool front)
    {
        path = Normalise(path);
        if (searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path); else searchPaths.Add(path);
        return true;
    }

    public virtual void RemoveSearchPath(string path) => searchPaths.Remove(Normalise(path));

    public virtual void Dispose() => searchPaths.Clear();

    static string Normalise(string path) =>
        !string.IsNullOrEmpty(path) && !path.EndsWith('/') ? path + "/" : path ?? "";
}
