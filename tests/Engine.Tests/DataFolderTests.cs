/*
 * Checks that XDG_DATA_HOME and the engine's persistent data path both lie under the system temp
 * folder; an unset variable fails.
 */
namespace Engine.Tests;

public class DataFolderTests
{
    [Fact]
    public void The_default_data_folder_of_the_tests_is_temporary()
    {
        string temp = Path.GetFullPath(Path.GetTempPath());
        Assert.StartsWith(temp, Path.GetFullPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME") ?? "/nowhere"));
        Assert.StartsWith(temp, Application.PersistentDataPath);
    }
}
