using System.Collections;
using Engine;

namespace HallCore
{
    /// <summary>
    /// The release of the packaged files into the data folder, and the checks on the names and paths
    /// it reads and writes. A release copies the hall's files map and every archive it lists from the
    /// package folder to the data folder, then for each shipped module the module's map and archives
    /// from the module's folder in the package to the one of the same name in the data folder: one
    /// file per frame. A file that cannot be copied is logged and counted; without the hall's files
    /// map in either folder the release stops.
    /// </summary>
    internal sealed class PackageRelease
    {
        readonly string packagePath, dataPath, mapName, archiveExtension;
        readonly Action<string> logWarning, logError;

        /// <param name="packagePath">the package folder, ending in "/"; a "file:///" URL is read as its local folder</param>
        /// <param name="dataPath">the data folder, ending in "/"</param>
        /// <param name="mapName">the hall's files map; a module's is the module name followed by it</param>
        /// <param name="archiveExtension">the ending of the listed names that are archives (ordinal)</param>
        internal PackageRelease(string packagePath, string dataPath, string mapName, string archiveExtension,
            Action<string> logWarning, Action<string> logError)
        {
            this.packagePath = packagePath;
            this.dataPath = dataPath;
            this.mapName = mapName;
            this.archiveExtension = archiveExtension;
            this.logWarning = logWarning;
            this.logError = logError;
        }

        /// <summary>Listed files the last release could not copy.</summary>
        internal int Failures { get; private set; }

        /// <summary>Why the last release stopped before the archives (the hall's files map is nowhere); null when it went through.</summary>
        internal string StopReason { get; private set; }

        // ------------------------------------------------------------------
        // Names and paths
        // ------------------------------------------------------------------

        /// <summary>
        /// A file, archive, module or folder name as the files maps and the scripts give it: not
        /// empty, not rooted, without a path separator and without "..". Anything else would read
        /// or write outside the data and package folders.
        /// </summary>
        internal static bool IsPlainName(string name)
        {
            if (string.IsNullOrEmpty(name)) return false;
            if (name.Contains('/') || name.Contains('\\') || name.Contains("..") || name.Contains('\0')) return false;
            if (name == ".") return false;
            return !Path.IsPathRooted(name);
        }

        /// <summary>True (and logged) when the name is not a plain file name.</summary>
        internal static bool Refused(string what, string name, Action<string> logError)
        {
            if (IsPlainName(name)) return false;
            logError("refused " + what + " \"" + name + "\": not a plain file name");
            return true;
        }

        /// <summary>The local folder of a package path ("file:///" removed).</summary>
        internal static string LocalPackagePath(string path)
        {
            const string scheme = "file:///";
            if (path != null && path.StartsWith(scheme, StringComparison.Ordinal))
            {
                string rest = path[scheme.Length..];
                // On a rooted file system the path after the scheme keeps its leading "/".
                return rest.StartsWith('/') || (rest.Length > 1 && rest[1] == ':') ? rest : "/" + rest;
            }
            return path ?? "";
        }

        /// <summary>Writes next to the target and renames, so a failed write leaves the old file whole.</summary>
        internal static void WriteReplacing(string path, byte[] bytes)
        {
            string temp = path + ".temp";
            try
            {
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, path, true);
            }
            catch
            {
                try { File.Delete(temp); } catch { /* the write failure is what counts */ }
                throw;
            }
        }

        /// <summary>
        /// Parses a files map: lines split at "\n"; a line that splits at "=" into exactly two parts
        /// gives the key (as it stands) and the value (trimmed, and cut at a single ","); a repeated
        /// key keeps its first place and takes the later value.
        /// </summary>
        internal static Dictionary<string, string> LoadFilesMap(string content)
        {
            var map = new Dictionary<string, string>();
            if (string.IsNullOrEmpty(content)) return map;
            foreach (string line in content.Split('\n'))
            {
                string[] parts = line.Split('=');
                if (parts.Length != 2) continue;
                string value = parts[1].Trim();
                string[] fields = value.Split(',');
                if (fields.Length == 2) value = fields[0].Trim();
                map[parts[0]] = value;
            }
            return map;
        }

        /// <summary>
        /// The shipped modules (those whose files map the package holds) whose files map is missing
        /// from the data folder: such a module could not be entered until the package is released again.
        /// </summary>
        internal List<string> ModulesWithoutMap(IEnumerable<string> modules)
        {
            var missing = new List<string>();
            foreach (string module in modules ?? Array.Empty<string>())
            {
                if (!IsPlainName(module)) continue;
                string map = module + "/" + module + mapName;
                try
                {
                    if (File.Exists(LocalPackagePath(packagePath) + map) && !File.Exists(dataPath + map)) missing.Add(module);
                }
                catch (Exception e)
                {
                    logError("cannot check " + dataPath + map + ": " + e.Message);
                }
            }
            return missing;
        }

        // ------------------------------------------------------------------
        // The release
        // ------------------------------------------------------------------

        /// <summary>Copies the hall's files map and archives, then those of each module; one file per frame.</summary>
        internal IEnumerator Release(IEnumerable<string> modules)
        {
            Failures = 0;
            StopReason = null;
            yield return ReleaseFile(packagePath, dataPath, mapName, true);

            string content;
            try
            {
                content = File.ReadAllText(dataPath + mapName);
            }
            catch (Exception e)
            {
                StopReason = "the files map " + mapName + " is neither in the package nor in the data folder (" + e.Message + ")";
                logError("release stopped: " + StopReason);
                yield break;
            }
            foreach (string name in LoadFilesMap(content).Keys)
                yield return ReleaseFile(packagePath, dataPath, name, false);

            foreach (string module in modules ?? Array.Empty<string>())
            {
                if (Refused("module", module, logError)) continue;
                string from = packagePath + module + "/", to = dataPath + module + "/";
                string moduleMap = module + mapName;
                yield return ReleaseFile(from, to, moduleMap, true);
                if (!File.Exists(to + moduleMap)) continue;
                Dictionary<string, string> map;
                try
                {
                    map = LoadFilesMap(File.ReadAllText(to + moduleMap));
                }
                catch (Exception e)
                {
                    logError("cannot read " + to + moduleMap + ": " + e.Message);
                    continue;
                }
                foreach (string name in map.Keys)
                    yield return ReleaseFile(from, to, name, false);
            }
        }

        /// <summary>
        /// Copies one listed file from the package (map form: a files map; otherwise only archives),
        /// then waits for the end of the frame. A file that cannot be copied is logged and counted.
        /// </summary>
        IEnumerator ReleaseFile(string localPath, string writePath, string name, bool isMap)
        {
            if ((isMap || name.EndsWith(archiveExtension, StringComparison.Ordinal)) && !Refused("file", name, logError))
            {
                byte[] bytes = null;
                try
                {
                    string source = LocalPackagePath(localPath) + name;
                    if (File.Exists(source)) bytes = File.ReadAllBytes(source);
                }
                catch (Exception e)
                {
                    logError("cannot read " + localPath + name + ": " + e.Message);
                }
                if (bytes == null)
                {
                    logWarning((isMap ? "本地ini不存在 " : "本地文件不存在 ") + localPath + name);
                    if (!isMap) Failures++;
                }
                else
                {
                    try
                    {
                        Directory.CreateDirectory(writePath);
                        WriteReplacing(writePath + name, bytes);
                    }
                    catch (Exception e)
                    {
                        logError("release: cannot write " + writePath + name + ": " + e.Message);
                        Failures++;
                    }
                }
            }
            yield return WaitEndOfFrame.Instance;
        }
    }
}
