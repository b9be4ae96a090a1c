namespace HallCore
{
    /// <summary>The file and folder steps of the scripts' helpers and of the release.</summary>
    internal static class DataFiles
    {
        /// <summary>Creates the parent folder of the path (a path ending in "/" names the folder itself).</summary>
        internal static void CreateParentFolder(string path)
        {
            int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
            // a bare file name lies in the current folder: nothing to create
            if (cut <= 0) return;
            string folder = path[..cut];
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
    }
}
