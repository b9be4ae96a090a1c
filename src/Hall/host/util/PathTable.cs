namespace HallCore
{
    /// <summary>
    /// Where the host keeps its files: under the persistent data folder (the root) the data folder
    /// "Data/" (archives, files maps, the build-time file), "UserData/" (user pictures and the screen
    /// capture) and the log file; the package's streaming folder as a "file:///" URL.
    /// </summary>
    internal readonly record struct PathTable(string DataPath, string WwwPath, string UserPath, string LogPath, string CaptureScreenPath)
    {
        /// <summary>
        /// The table for the persistent data folder and the package folder (either separator). The
        /// root is created when missing, since the log file's first write needs it; "Data/" and
        /// "UserData/" are left to the writers.
        /// </summary>
        internal static PathTable Create(string persistentDataPath, string packagePath)
        {
            string root = persistentDataPath.Replace('\\', '/').TrimEnd('/') + "/";
            Directory.CreateDirectory(root);
            string userPath = root + "UserData/";
            return new PathTable(
                DataPath: root + "Data/",
                WwwPath: "file:///" + packagePath.Replace('\\', '/') + "/",
                UserPath: userPath,
                LogPath: root + "outLog.txt",
                CaptureScreenPath: userPath + "CaptureScreenShot.png");
        }
    }
}
