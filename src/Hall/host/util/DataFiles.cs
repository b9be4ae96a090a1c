using System.Text;

namespace HallCore
{
    /// <summary>The file and folder steps of the scripts' file helpers and of the release.</summary>
    internal static class DataFiles
    {
        static readonly UTF8Encoding Utf8 = new(false);

        /// <summary>Creates the parent folder of the path (a path ending in "/" names the folder itself).</summary>
        internal static void CreateParentFolder(string path)
        {
            int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
            // a bare file name lies in the current folder: nothing to create
            if (cut <= 0) return;
            string folder = path[..cut];
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }

        /// <summary>Deletes the file when it exists; on Windows it is renamed first, so that a file still open elsewhere goes too.</summary>
        internal static void Remove(string path)
        {
            if (OperatingSystem.IsWindows() && File.Exists(path))
            {
                File.Move(path, path + ".del");
                File.Delete(path + ".del");
            }
            if (File.Exists(path)) File.Delete(path);
        }

        /// <summary>Moves the file over the new path; true also when there is no file, false when the move failed.</summary>
        internal static bool Rename(string path, string newPath)
        {
            try
            {
                if (!File.Exists(path)) return true;
                Remove(newPath);
                File.Move(path, newPath);
                return true;
            }
            catch
            {
                return false;
            }
        }

        internal static void WriteLines(string path, string[] lines) => File.WriteAllLines(path, lines ?? Array.Empty<string>(), Utf8);

        /// <summary>Writes the text as UTF-8 without a byte-order mark, creating the parent folder.</summary>
        internal static void WriteText(string path, string text)
        {
            CreateParentFolder(path);
            File.WriteAllText(path, text ?? "", Utf8);
        }

        internal static void WriteBytes(string path, byte[] bytes)
        {
            CreateParentFolder(path);
            File.WriteAllBytes(path, bytes ?? Array.Empty<byte>());
        }

        internal static void DeleteFolder(string folder)
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }

        internal static void DeleteFile(string path)
        {
            if (File.Exists(path)) File.Delete(path);
        }

        /// <summary>Deletes the files matching the pattern; a missing folder is created empty instead.</summary>
        internal static void DeleteMatching(string folder, string pattern, bool recursive)
        {
            if (!Directory.Exists(folder))
            {
                Clear(folder);
                return;
            }
            var option = recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
            foreach (string f in Directory.GetFiles(folder, pattern, option)) File.Delete(f);
        }

        /// <summary>The names (with extension) of the folder's files matching the pattern; null when the folder is missing.</summary>
        internal static string[] NamesMatching(string folder, string pattern) =>
            Directory.Exists(folder) ? Directory.GetFiles(folder, pattern).Select(Path.GetFileName).ToArray() : null;

        /// <summary>Deletes the folder with its content and creates it again, empty.</summary>
        internal static void Clear(string folder)
        {
            if (!folder.EndsWith("/")) folder += "/";
            DeleteFolder(folder);
            CreateParentFolder(folder);
        }

        /// <summary>The total size of the folder's own files whose names end so (ordinal); a missing folder is created empty.</summary>
        internal static long SizeOfFilesEndingWith(string folder, string ending)
        {
            if (!Directory.Exists(folder))
            {
                Clear(folder);
                return 0;
            }
            long total = 0;
            foreach (string f in Directory.GetFiles(folder))
                if (f.EndsWith(ending, StringComparison.Ordinal)) total += new FileInfo(f).Length;
            return total;
        }
    }
}
