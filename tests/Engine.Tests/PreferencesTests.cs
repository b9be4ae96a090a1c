/*
 * Checks that preferences survive a trip through their file, and that failed writes and unreadable
 * files do no harm. Each test points the persistent data path at its own temporary folder and
 * removes it afterwards. Setters change memory, Save or the end of a frame writes the file, and
 * Reload drops the memory copy, so a test must reload before its reads say anything about the
 * file.
 */
using Engine;

namespace Engine.Tests;

public class PreferencesTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives every test its own
    /// folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "engine-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests() => Application.OverridePersistentDataPath(dir);

    public override void Dispose()
    {
        Application.OverridePersistentDataPath(null);
        // Deleting throws if the folder is missing or in use, and a failed cleanup must not fail
        // the test.
        try { Directory.Delete(dir, true); } catch { }
        base.Dispose();
    }

    [Fact]
    public void Values_are_written_atomically_at_the_end_of_the_frame_and_read_back()
    {
        Preferences.SetString("name", "张三 \"q\"");
        Preferences.SetInt("coins", -42);
        Preferences.SetFloat("volume", 0.35f);
        Preferences.SetFloat("inf", float.PositiveInfinity);
        Assert.False(File.Exists(Preferences.FilePath));
        Driver.Step();
        Assert.True(File.Exists(Preferences.FilePath));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        Preferences.Reload();                      // forget the memory copy: read the file
        Assert.Equal("张三 \"q\"", Preferences.GetString("name"));
        Assert.Equal(-42, Preferences.GetInt("coins"));
        Assert.Equal(0.35f, Preferences.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("inf"));
        Assert.Equal(7, Preferences.GetInt("volume", 7));     // another type reads as missing
        Assert.Equal("d", Preferences.GetString("missing", "d"));
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        string before = File.ReadAllText(Preferences.FilePath);
        Directory.CreateDirectory(Preferences.FilePath + ".tmp");   // the temporary file cannot be created
        Preferences.SetInt("a", 2);
        Preferences.Save();
        Assert.Equal(before, File.ReadAllText(Preferences.FilePath));
        Assert.Contains(Errors, e => e.Contains("could not be written"));
    }

    [Fact]
    public void A_corrupt_file_is_logged_and_ignored()
    {
        // Nothing has been saved yet, so the folder has to be made by hand.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{ not json");
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Assert.Contains(Errors, e => e.Contains("unreadable"));
        Preferences.SetInt("a", 3);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("a"));
    }

    [Fact]
    public void Delete_key_and_all()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.DeleteKey("a");
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));
        Preferences.DeleteAll();
        // Saving and reloading shows that the deletion reached the file and not just memory.
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("b"));
    }
}
