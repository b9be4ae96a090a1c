using System.Text;

namespace HallCore
{
    /// <summary>
    /// "buildtime.txt" in the data folder: the build time of the resources released there, exactly
    /// that text without a line end. It is written only after a complete start-up and removed when
    /// the data folder is found damaged, so that the next start releases the package again.
    /// </summary>
    internal sealed class BuildTimeFile
    {
        internal const string FileName = "buildtime.txt";

        readonly string path;
        readonly Action<string> logError;

        internal BuildTimeFile(string path, Action<string> logError)
        {
            this.path = path;
            this.logError = logError;
        }

        /// <summary>
        /// True when the package must be released: the file is missing, unreadable or holds another
        /// text than the build time (whole and case-sensitive); a file that differs is deleted.
        /// </summary>
        internal bool NeedsRelease(string buildTime)
        {
            if (!File.Exists(path)) return true;
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e)
            {
                logError("cannot read " + path + ": " + e.Message);
                return true;
            }
            if (string.Equals(text, buildTime, StringComparison.Ordinal)) return false;
            try
            {
                File.Delete(path);
            }
            catch (Exception e)
            {
                logError("cannot delete " + path + ": " + e.Message);
            }
            return true;
        }

        /// <summary>Writes the build time when the file is missing; never overwrites.</summary>
        internal void WriteIfMissing(string buildTime)
        {
            if (File.Exists(path)) return;
            try
            {
                DataFiles.CreateParentFolder(path);
                File.WriteAllText(path, buildTime, new UTF8Encoding(false));
            }
            catch (Exception e)
            {
                logError("cannot write " + path + ": " + e.Message);
            }
        }

        internal void Remove()
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e)
            {
                logError("cannot remove " + path + ": " + e.Message);
            }
        }
    }
}
