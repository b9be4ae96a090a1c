/*
 * Checks how PackageRelease copies the files named in the maps from a package folder to a data
 * folder, for the hall and for each module. Put writes the starting files, Release builds the
 * object with its warnings and errors going into lists, and Run plays the routine to its end
 * without an engine and returns the number of frames it waited. The tests then compare the files
 * in the data folder, the failure count and the exact messages.
 */
using System.Collections;
using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>The release driven directly on a temporary package and data folder, without a host run.</summary>
public sealed class PackageReleaseTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("package-release").FullName;
    /// <summary>
    /// Both paths end in a slash, because file names are simply appended to them.
    /// </summary>
    readonly string package, data;
    readonly List<string> warnings = new(), errors = new();

    public PackageReleaseTests()
    {
        package = Path.Combine(root, "pkg") + "/";
        data = Path.Combine(root, "data") + "/";
        // Only the package folder is made here; the data folder is left for the release or for Put
        // to create.
        Directory.CreateDirectory(package);
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// The name may contain folders, as in "Dice/dice.u3d"; they are created first, since
    /// WriteAllText does not make them.
    /// </summary>
    void Put(string folder, string name, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder + name));
        File.WriteAllText(folder + name, text);
    }

    PackageRelease Release(string packagePath) => new(packagePath, data, "AssetsList.ini", ".u3d", warnings.Add, errors.Add);

    /// <summary>Runs the routine to its end as the engine would (nested routines in place) and counts its end-of-frame waits.</summary>
    static int Run(IEnumerator routine)
    {
        int frames = 0;
        while (routine.MoveNext())
        {
            // A nested routine costs no frame itself; only its own waits are added. Anything else
            // that is yielded, null included, fails the test.
            if (routine.Current is IEnumerator nested) frames += Run(nested);
            else if (routine.Current is WaitEndOfFrame) frames++;
            else Assert.Fail("unexpected wait " + routine.Current);
        }
        return frames;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hall_and_each_module_release_their_map_and_archives_one_name_a_frame(bool asUrl)
    {
        Put(package, "AssetsList.ini", "[AssetsList]\na.u3d=1\nnotes.txt=2\nmissing.u3d=3\n../evil.u3d=4\n");
        Put(package, "a.u3d", "a");
        Put(package, "notes.txt", "not an archive");
        // From the package folder "../evil.u3d" leads to this real file, so the entry is turned
        // away for its name and not because nothing is there.
        Put(root + "/", "evil.u3d", "outside");
        Put(package, "Dice/DiceAssetsList.ini", "dice.u3d=1\n");
        Put(package, "Dice/dice.u3d", "dice");
        var release = Release(asUrl ? "file:///" + package.TrimStart('/') : package);

        int frames = Run(release.Release(new[] { "Dice", "Gone", "../Up" }));

        // the hall's map and its four names, Dice's map and archive, Gone's map; "../Up" is refused at once
        Assert.Equal(1 + 4 + 2 + 1, frames);
        Assert.Null(release.StopReason);
        Assert.Equal(1, release.Failures);                                  // missing.u3d; a missing map is no failure
        Assert.Equal("a", File.ReadAllText(data + "a.u3d"));
        Assert.Equal("dice", File.ReadAllText(data + "Dice/dice.u3d"));
        Assert.True(File.Exists(data + "Dice/DiceAssetsList.ini"));
        // The name has no .u3d ending, so the file is not copied, though it still takes its frame.
        Assert.False(File.Exists(data + "notes.txt"));
        Assert.Equal("outside", File.ReadAllText(root + "/evil.u3d"));
        Assert.False(Directory.Exists(data + "Gone"));
        string from = asUrl ? "file:///" + package.TrimStart('/') : package;
        Assert.Equal(new[] { "本地文件不存在 " + from + "missing.u3d", "本地ini不存在 " + from + "Gone/GoneAssetsList.ini" }, warnings);
        Assert.Equal(new[] { "refused file \"../evil.u3d\": not a plain file name", "refused module \"../Up\": not a plain file name" }, errors);
        // No temporary file may stay behind in the data folder or below it.
        Assert.Empty(Directory.GetFiles(data, "*.temp", SearchOption.AllDirectories));

        // a module whose map the package holds but the data folder lost
        File.Delete(data + "Dice/DiceAssetsList.ini");
        // Gone is not reported because the package has no map for it either, and "../Up" is not a
        // plain name.
        Assert.Equal(new[] { "Dice" }, release.ModulesWithoutMap(new[] { "Dice", "Gone", "../Up" }));
    }

    [Fact]
    public void Without_the_hall_map_in_either_folder_the_release_stops_after_its_first_frame()
    {
        Put(package, "a.u3d", "a");
        var release = Release(package);
        // Dice is asked for, but the routine ends after the hall map's single frame and does not
        // reach the modules.
        Assert.Equal(1, Run(release.Release(new[] { "Dice" })));
        Assert.StartsWith("the files map AssetsList.ini is neither in the package nor in the data folder (", release.StopReason);
        Assert.Equal("release stopped: " + release.StopReason, errors.Last());
        Assert.False(File.Exists(data + "a.u3d"));
    }

    [Fact]
    public void A_copy_that_cannot_be_written_leaves_the_old_file_whole_and_counts()
    {
        Put(package, "AssetsList.ini", "a.u3d=1\nb.u3d=1\n");
        Put(package, "a.u3d", "new a");
        Put(package, "b.u3d", "new b");
        Put(data, "a.u3d", "old a");
        // A folder already holds the temporary file's name, so the new content cannot be written
        // there and a.u3d is never replaced.
        Directory.CreateDirectory(data + "a.u3d.temp");                    // the write beside the target fails
        var release = Release(package);
        // Null stands for no modules. The release goes on after the failed a.u3d, so b.u3d still
        // arrives and the failure count is 1.
        Run(release.Release(null));
        Assert.Equal(1, release.Failures);
        Assert.Equal("old a", File.ReadAllText(data + "a.u3d"));
        Assert.Equal("new b", File.ReadAllText(data + "b.u3d"));
        Assert.Single(errors, e => e.StartsWith("release: cannot write " + data + "a.u3d: ", StringComparison.Ordinal));
    }
}
