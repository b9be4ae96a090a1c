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
