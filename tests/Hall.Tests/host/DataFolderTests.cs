using Engine;
using HallCore;

namespace Hall.Tests;

public class DataFolderTests
{
    // Whatever test runs first: the path table and the engine's data folder lie in a temporary
    // folder, never in the user's data folder.
    [Fact]
    public void The_tests_data_folder_is_temporary_from_the_start()
    {
        string temp = Path.GetFullPath(Path.GetTempPath());
        string home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Assert.False(string.IsNullOrEmpty(home));
        Assert.StartsWith(temp, Path.GetFullPath(home));
        Assert.StartsWith(temp, Util.dataPath);
        Assert.StartsWith(temp, Util.logPath);
        Assert.StartsWith(temp, Application.PersistentDataPath);
    }
}

public class PathTableTests
{
    // The root ends in one "/" whatever the persistent folder's separators and trailing ones; the
    // package folder becomes a "file:///" URL ending in "/". The root is created, its folders are not.
    [Theory]
    [InlineData("", "/pkg", "file:////pkg/")]
    [InlineData("/", "C:\\game\\StreamingAssets", "file:///C:/game/StreamingAssets/")]
    [InlineData("\\sub\\\\", "/pkg", "file:////pkg/")]
    public void The_table_lies_under_one_root_and_names_the_package_as_a_URL(string persistentTail, string package, string www)
    {
        string temp = Directory.CreateTempSubdirectory("path-table").FullName;
        try
        {
            string persistent = temp + persistentTail;
            string root = (temp + persistentTail.Replace('\\', '/')).TrimEnd('/') + "/";
            PathTable paths = PathTable.Create(persistent, package);
            Assert.Equal(new PathTable(root + "Data/", www, root + "UserData/", root + "outLog.txt", root + "UserData/CaptureScreenShot.png"), paths);
            Assert.True(Directory.Exists(root));
            Assert.False(Directory.Exists(paths.DataPath) || Directory.Exists(paths.UserPath));
        }
        finally { Directory.Delete(temp, true); }
    }
}
