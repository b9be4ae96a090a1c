/*
 * Runs the hall's release and start-up against throwaway package and data folders, and checks
 * which archives are copied, opened or refused. TempPaths redirects the static path table,
 * FillPackage writes a package, and creating a HostRun carries out a start whose log is read from
 * its Lines. The build time file links one start to the next: a complete release writes it, damage
 * found later removes it, and without it the next Tarvix_GameManager releases again. A further
 * start inside one test therefore needs ResourceKit.Clear and a new Tarvix_GameManager.Inst before
 * the next HostRun.
 */
using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>A temporary package folder and data folder in the path table, restored afterwards.</summary>
sealed class TempPaths : IDisposable
{
    /// <summary>
    /// Package and Data end in a slash, so callers join a file name to them by plain concatenation.
    /// </summary>
    public readonly string Root, Package, Data;
    /// <summary>
    /// The values found at construction. They are static settings shared with other tests, so
    /// Dispose has to put them back.
    /// </summary>
    readonly string savedData, savedWww;
    readonly Tarvix_GameManager savedInst;
    readonly string[] savedInPack;

    public TempPaths()
    {
        // Has to come first: it points the path table at the tests' data folder, and the values
        // saved below are the ones Dispose returns to.
        ResourceKit.Prepare();
        Root = Directory.CreateTempSubdirectory("hall-release").FullName;
        Package = Path.Combine(Root, "pkg") + "/";
        Data = Path.Combine(Root, "data") + "/";
        // Data is deliberately not created here. A first run starts without a data folder, and a
        // test that writes into it beforehand makes it itself.
        Directory.CreateDirectory(Package);
        savedData = Util.dataPath;
        savedWww = Util.wwwPath;
        savedInst = Tarvix_GameManager.Inst;
        savedInPack = AppInfo.InPackGameName;
        Util.dataPath = Data;
        // The package is addressed as a file URL, unlike the data folder, so the log lines
        // expected below are built from Util.wwwPath and not from Package.
        Util.wwwPath = "file:///" + Package;
    }

    public string BuildTimeFile => Data + Tarvix_GameManager.BuildTimeFileName;

    public void PackageFile(string name, byte[] bytes)
    {
        // The name may hold a subfolder, as "Dice/dice_ui.u3d" does, so the folder is made on
        // demand. An existing file is overwritten, which lets a test swap an archive between two
        // starts.
        Directory.CreateDirectory(Path.GetDirectoryName(Package + name));
        File.WriteAllBytes(Package + name, bytes);
    }

    public void PackageText(string name, string text) => PackageFile(name, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        // Static settings go back before the folder is deleted, so nothing is left pointing at a
        // path that no longer exists.
        Util.dataPath = savedData;
        Util.wwwPath = savedWww;
        Tarvix_GameManager.Inst = savedInst;
        AppInfo.InPackGameName = savedInPack;
        Tarvix_AppConst.DebugMode = false;
        // Unloads the archives that were opened from the data folder before that folder is
        // deleted.
        ResourceKit.Clear();
        Directory.Delete(Root, true);
    }
}

public class ReleaseTests
{
    /// <summary>
    /// A value loses its last part when it has exactly one comma: "abc,12" gives "abc", while
    /// "x,y,z" stays whole. The value is trimmed after the cut, so " x , 3 " gives "x", but the key
    /// keeps its leading space.
    /// </summary>
    [Theory]
    [InlineData("a.u3d=abc,12\r\n", "a.u3d", "abc")]
    [InlineData("a.u3d=x,y,z", "a.u3d", "x,y,z")]
    [InlineData("a.u3d= x , 3 ", "a.u3d", "x")]
    [InlineData(" a.u3d=x", " a.u3d", "x")]
    [InlineData("a.u3d=", "a.u3d", "")]
    public void Files_map_lines_give_a_key_as_it_stands_and_a_trimmed_value(string line, string key, string value)
    {
        var map = Tarvix_GameManager.LoadFilesMap(line);
        Assert.Equal(new[] { key }, map.Keys);
        Assert.Equal(value, map[key]);
    }

    [Fact]
    public void Files_maps_skip_sections_blank_and_odd_lines_and_keep_first_places()
    {
        // Of these lines "a=b=c" is dropped for its second equals sign and "noequals" for having
        // none. b.u3d comes twice: the later line replaces the value, "3,9" cut to "3", but the
        // key keeps its first place, so the order stays b, a.
        var map = Tarvix_GameManager.LoadFilesMap("[AssetsList]\n\na=b=c\nnoequals\nb.u3d=1\na.u3d=2\r\nb.u3d=3,9\n");
        Assert.Equal(new[] { "b.u3d", "a.u3d" }, map.Keys);
        Assert.Equal("3", map["b.u3d"]);
        Assert.Empty(Tarvix_GameManager.LoadFilesMap(""));
    }

    /// <summary>
    /// The comparison is exact: a trailing newline after the right build time already counts as a
    /// mismatch. A file that doesn't match is deleted, not just ignored, so a release that breaks
    /// off leaves no stale build time behind.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData("same", false, true)]
    [InlineData("same\n", true, false)]
    [InlineData("2000-01-01 00:00:00", true, false)]
    public void The_build_time_file_decides_whether_the_package_is_released(string content, bool release, bool kept)
    {
        using var paths = new TempPaths();
        Directory.CreateDirectory(paths.Data);
        // "same" stands for the current build time, which an attribute argument can't spell out
        // here; null means that no file is written.
        if (content != null) File.WriteAllText(paths.BuildTimeFile, content.Replace("same", ResBuildTime.BuildTime));
        var gm = new Tarvix_GameManager();
        Assert.Equal(release, gm.NeedRelease);
        Assert.Equal(kept, File.Exists(paths.BuildTimeFile));
    }

    /// <summary>
    /// Both slash directions are refused, and so is ".." anywhere, even inside "a..b.u3d", which
    /// has no separator. A leading space is accepted, in line with files map keys that keep theirs.
    /// </summary>
    [Theory]
    [InlineData("../evil.u3d", false)]
    [InlineData("sub/x.u3d", false)]
    [InlineData("sub\\x.u3d", false)]
    [InlineData("/abs.u3d", false)]
    [InlineData("a..b.u3d", false)]
    [InlineData("", false)]
    [InlineData("hall_ui.u3d", true)]
    [InlineData(" spaced.u3d", true)]
    public void Only_plain_names_are_read_or_written(string name, bool plain) =>
        Assert.Equal(plain, PackageRelease.IsPlainName(name));


    /// <summary>The package of the end-to-end runs: hall archives (one script archive), a video name, names that are refused, a module.</summary>
    static void FillPackage(TempPaths p, bool complete)
    {
        // Each entry takes another path through the release: two good archives, a name without the
        // archive extension that still reaches extraction, an archive that exists only when
        // complete is true, a name that climbs out of the folder, and a text file.
        p.PackageText("AssetsList.ini",
            "[AssetsList]\nhall_ui.u3d=abc,1\ntool_lua.u3d=def,2\nLogo.mp4=x\nmissing.u3d=y\n../evil.u3d=z\nreadme.txt=w\n");
        p.PackageFile("hall_ui.u3d", ResourceKit.Archive(("Coin.png", "picture")));
        var scripts = new ArchiveBuilder();
        // The entry path matters: the loader drops the archive's name and the underscore and turns
        // .bytes into .lua, so this script is found as "release/tool.lua".
        scripts.Add("tool_lua/_release/tool.bytes", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes("return 'tool'"));
        p.PackageFile("tool_lua.u3d", scripts.Build());
        p.PackageText("Logo.mp4", "not an archive");
        p.PackageText("readme.txt", "not listed as an archive");
        // Package and data folder are siblings under Root, so "../evil.u3d" leads to this same
        // file from either one. Its content shows whether the release wrote there.
        File.WriteAllText(Path.Combine(p.Root, "evil.u3d"), "outside");
        // The one difference between the two variants, and so the one that decides whether the
        // build time is written.
        if (complete) p.PackageFile("missing.u3d", ResourceKit.Archive(("m.txt", "m")));
        p.PackageText("Dice/DiceAssetsList.ini", "dice_ui.u3d=1\n");
        p.PackageFile("Dice/dice_ui.u3d", ResourceKit.Archive(("die.png", "picture")));
        // NoSuchModule has no files map in the package. That is logged as a warning but doesn't
        // hold back the build time, as the complete run shows.
        AppInfo.InPackGameName = new[] { "Dice", "NoSuchModule" };
    }

    /// <summary>
    /// The smallest Main that lets the start succeed: the module has Init and Start, and both do
    /// nothing.
    /// </summary>
    const string QuietMain = "local M = {} function M.Init() end function M.Start() end return M";

    [Fact]
    public void A_first_run_releases_extracts_and_starts_but_a_failed_copy_leaves_no_build_time()
    {
        // Declared before the HostRun, so it is disposed after it, and the paths stay redirected
        // for as long as the host runs.
        using var paths = new TempPaths();
        FillPackage(paths, complete: false);
        // The manager has to be made after the paths are redirected and before the HostRun,
        // because NeedRelease depends on the build time file in the current data folder.
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        using (var run = new HostRun(("main.lua", QuietMain)))
        {
            Assert.True(LuaManager.isStartOk);
            foreach (string f in new[] { "AssetsList.ini", "hall_ui.u3d", "tool_lua.u3d", "Dice/DiceAssetsList.ini", "Dice/dice_ui.u3d" })
                Assert.True(File.Exists(paths.Data + f), f);
            Assert.False(File.Exists(paths.Data + "Logo.mp4"));       // only archives are copied
            Assert.False(File.Exists(paths.Data + "readme.txt"));
            Assert.Equal("outside", File.ReadAllText(Path.Combine(paths.Root, "evil.u3d")));
            // The file name with ".temp" is checked as well, so that a refused name leaves no
            // half-made copy outside the data folder either.
            Assert.False(File.Exists(Path.Combine(paths.Root, "data", "..", "evil.u3d.temp")));

            // The upper-case spelling also shows that archives are looked up without regard to
            // case.
            Assert.NotNull(Tarvix_ResourceManager.LoadAssetBundle("HALL_UI"));
            Assert.Null(Tarvix_ResourceManager.LoadAssetBundle("dice_ui"));   // modules load on a switch only
            Assert.True(Tarvix_LuaLoader.inst.HallScripts.ContainsKey("release/tool.lua"));

            // Log lines begin with a frame number and a tab, hence EndsWith. The two warnings say
            // that a local file, and a local ini, does not exist.
            Assert.Contains(run.Lines, l => l.EndsWith("\t[Warn]本地文件不存在 " + Util.wwwPath + "missing.u3d"));
            Assert.Contains(run.Lines, l => l.EndsWith("\t[Warn]本地ini不存在 " + Util.wwwPath + "NoSuchModule/NoSuchModuleAssetsList.ini"));
            // Logo.mp4 was not copied, yet it is listed and so still reaches extraction, which
            // reports it. The same message appears for missing.u3d, but only the missing archive
            // leaves the release incomplete.
            Assert.Contains(run.Lines, l => l.EndsWith("\t[Error]ExtractFile no bundle Logo.mp4"));
            Assert.Contains(run.Lines, l => l.EndsWith("\t[Error]ExtractFile no bundle missing.u3d"));
            Assert.Contains(run.Lines, l => l.Contains("refused file \"../evil.u3d\""));
            Assert.Contains(run.Lines, l => l.Contains("release incomplete"));
            // One missing archive is enough to withhold the build time, even though the scripts
            // did start.
            Assert.False(File.Exists(paths.BuildTimeFile));
        }

        // the next start releases again; with the package complete the build time is written
        ResourceKit.Clear();
        FillPackage(paths, complete: true);
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        // Follows from the first run having left no build time file; the archives already in the
        // data folder don't count.
        Assert.True(Tarvix_GameManager.Inst.NeedRelease);
        using (var run = new HostRun(("main.lua", QuietMain)))
        {
            Assert.True(LuaManager.isStartOk);
            Assert.True(File.Exists(paths.Data + "missing.u3d"));
            Assert.Equal(ResBuildTime.BuildTime, File.ReadAllText(paths.BuildTimeFile));
            // Once the start is over the manager has let go of the files map and its text.
            Assert.Null(Tarvix_GameManager.Inst.FilesMap);
            Assert.Null(Tarvix_GameManager.Inst.FilesContent);
        }
    }

    /// <summary>
    /// The four cases combine a damaged or good script archive with work done ahead on workers or
    /// not. One expected list serves both ways of releasing, so working ahead must not change what
    /// the scripts find.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void No_script_runs_before_every_archive_is_released_and_checked(bool damagedScripts, bool releasedWhileTheWindowOpens)
    {
        using var paths = new TempPaths();
        FillPackage(paths, complete: true);
        // The damage is done in the package, so the release copies a complete but corrupt file.
        // The archive therefore still appears in the data folder, while its script isn't
        // registered and the build time isn't written.
        if (damagedScripts)
            paths.PackageFile("tool_lua.u3d", FlipEntryData(File.ReadAllBytes(paths.Package + "tool_lua.u3d"), "tool_lua/_release/tool.bytes", 2));
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        var seen = new List<string>();
        // Takes the place of the normal hand-over to the scripts, which makes it possible to look
        // at the state just before them. It has to call InitStart itself at the end, or the hall
        // would never count as started.
        Tarvix_GameManager.ScriptStarter = () =>
        {
            // the moment the scripts would start: nothing of theirs ran, everything is in place and read
            seen.Add("started " + LuaManager.isStartOk);
            // The names are added in this fixed order, so the list shows which files are present
            // and not the order in which they were copied. A missing one shortens the list and
            // fails the comparison.
            foreach (string f in new[] { "hall_ui.u3d", "tool_lua.u3d", "missing.u3d", "Dice/dice_ui.u3d" })
                if (File.Exists(paths.Data + f)) seen.Add(f);
            seen.Add("ui " + (Tarvix_ResourceManager.LoadAssetBundle("hall_ui") != null));
            seen.Add("scripts " + Tarvix_LuaLoader.inst.HallScripts.ContainsKey("release/tool.lua"));
            seen.Add("build time " + File.Exists(paths.BuildTimeFile));
            // the VM, made on a worker or by its owner, has run none of the scripts yet
            seen.Add("Main loaded " + LuaManager.inst.lua.DoString("return package.loaded['Main'] ~= nil", LuaRuntime.LuaState.ChunkName, 1)[0]);
            seen.Add("aliases " + LuaWrapCompatible.HasRun(LuaManager.inst.lua));
            LuaManager.inst.InitStart();
        };
        // the hall releases the package and makes the VM on workers while its window opens
        void OnWorker()
        {
            Tarvix_GameManager.PreopenArchives();
            // With a release due, PreopenArchives leaves its work in PreRelease; both checks make
            // sure the work ahead really began and the case doesn't silently become the ordinary
            // one.
            Assert.NotNull(HallRun.Current.Resources.PreRelease);
            PreparedVm.Start();
            Assert.NotNull(HallRun.Current.Host.PreparedVm);
        }
        using (var run = new HostRun(releasedWhileTheWindowOpens ? OnWorker : () => { }, ("main.lua", QuietMain)))
        {
            // Holds in the damaged cases too: main.lua is handed to the HostRun directly, so the
            // hall starts without the broken script archive.
            Assert.True(LuaManager.isStartOk);
            Assert.Equal(new[]
            {
                "started False", "hall_ui.u3d", "tool_lua.u3d", "missing.u3d", "Dice/dice_ui.u3d", "ui True",
                "scripts " + !damagedScripts, "build time " + !damagedScripts, "Main loaded False", "aliases False",
            }, seen);
            if (damagedScripts) Assert.Contains(run.Lines, l => l.Contains("1 listed archive(s) missing or damaged in "));
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a zip")]
    [InlineData("flipped script byte")]
    public void Archives_opened_while_the_window_opens_start_the_hall_as_those_opened_at_the_extraction(string damage)
    {
        // One list of observations for each way of starting, index 0 opening at the extraction and
        // 1 opening ahead. The test compares the two lists instead of spelling out each line.
        var outcomes = new List<string>[2];
        foreach (bool preopen in new[] { false, true })
        {
            using var paths = new TempPaths();
            FillPackage(paths, complete: true);
            Tarvix_GameManager.Inst = new Tarvix_GameManager();
            // A first clean start fills the data folder and writes the build time, so that the
            // second start skips the release and opens what is already there.
            using (new HostRun(("main.lua", QuietMain))) Assert.True(File.Exists(paths.BuildTimeFile));
            if (damage != null) Damage(paths, damage);

            ResourceKit.Clear();
            Tarvix_GameManager.Inst = new Tarvix_GameManager();
            var seen = new List<string>();
            Tarvix_GameManager.ScriptStarter = () =>
            {
                seen.Add("started " + LuaManager.isStartOk);
                // Compared between both runs: the one that opened archives ahead must have as few
                // left waiting here as the one that opened none.
                seen.Add("waiting " + HallRun.Current.Resources.Preopened.Count);
                seen.Add("ui " + (Tarvix_ResourceManager.LoadAssetBundle("hall_ui") != null));
                seen.Add("scripts " + Tarvix_LuaLoader.inst.HallScripts.ContainsKey("release/tool.lua"));
                LuaManager.inst.InitStart();
            };
            void Preopen()
            {
                Tarvix_GameManager.PreopenArchives();
                seen.Add("preopened " + HallRun.Current.Resources.Preopened.Count);
            }
            using (var run = new HostRun(preopen ? Preopen : () => { }, ("main.lua", QuietMain)))
            {
                Assert.True(LuaManager.isStartOk);
                // Read after the start, because damage found while opening removes the file.
                seen.Add("build time " + File.Exists(paths.BuildTimeFile));
                // what the archives' opening logged, the folders' names and the frame numbers left out
                seen.AddRange(run.Lines.Where(l => l.Contains("archive"))
                    .Select(l => System.Text.RegularExpressions.Regex.Replace(l.Replace(paths.Data, "<data>/"), @"^\d+\t", "")));
            }
            outcomes[preopen ? 1 : 0] = seen;
        }
        // The count is 3 for each kind of damage, so an archive that can't be opened still takes
        // an entry, and its failure is reported later as in the ordinary run.
        Assert.Equal("preopened 3", outcomes[1][0]);   // hall_ui, tool_lua, missing: the listed archives in the data folder
        // Skip(1) leaves out the "preopened" line, which the ordinary run doesn't have; the rest
        // must agree line by line and in order.
        Assert.Equal(outcomes[0], outcomes[1].Skip(1));
        // Damage to hall_ui leaves the scripts registered, and only the flipped byte in tool_lua
        // loses them. The build time is lost with either.
        Assert.Contains("scripts " + (damage != "flipped script byte"), outcomes[1]);
        Assert.Contains("build time " + (damage == null), outcomes[1]);
        if (damage == "not a zip") Assert.Contains(outcomes[1], l => l.Contains("hall_ui.u3d") && l.Contains("is corrupt or truncated"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_release_without_the_halls_files_map_stops_the_start_and_says_so(bool releasedWhileTheWindowOpens)
    {
        using var paths = new TempPaths();
        // An archive alone isn't enough: without the files map nothing names it, so the release
        // has no list to work from.
        paths.PackageFile("hall_ui.u3d", ResourceKit.Archive(("Coin.png", "picture")));   // no files map anywhere
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        bool scriptsStarted = false;
        Tarvix_GameManager.ScriptStarter = () => scriptsStarted = true;
        using var run = new HostRun(releasedWhileTheWindowOpens ? Tarvix_GameManager.PreopenArchives : () => { }, ("main.lua", QuietMain));
        Assert.False(scriptsStarted);
        Assert.False(LuaManager.isStartOk);
        Assert.NotNull(StartupFailure.Current);
        Assert.Contains(run.Lines, l => l.Contains("release stopped: the files map AssetsList.ini is neither in the package nor in the data folder"));
        // The Chinese part says that the resources were not released and the scripts did not
        // start. This line carries no frame number, so it can be matched from its beginning.
        Assert.Contains(run.Lines, l => l.StartsWith("start-up failed: 资源没有释放，脚本没有启动", StringComparison.Ordinal));
        // A stopped start must not leave archives waiting that nobody will take.
        Assert.Empty(HallRun.Current.Resources.Preopened);
    }

    [Fact]
    public void A_later_run_skips_the_release_unless_debug_mode_forces_it()
    {
        using var paths = new TempPaths();
        FillPackage(paths, complete: true);
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        using (new HostRun(("main.lua", QuietMain))) Assert.True(File.Exists(paths.BuildTimeFile));

        // a newer archive in the package is not released while the build time matches
        byte[] newer = ResourceKit.Archive(("Coin.png", "picture"), ("new.txt", "new"));
        // The changed package is told apart by its extra entry new.txt, which makes the bytes
        // differ and can be looked up as "new" later.
        paths.PackageFile("hall_ui.u3d", newer);
        ResourceKit.Clear();
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        Assert.False(Tarvix_GameManager.Inst.NeedRelease);
        using (var run = new HostRun(("main.lua", QuietMain)))
        {
            Assert.True(LuaManager.isStartOk);
            // The data folder still holds the archive of the first run, which shows that a
            // matching build time alone decides and the package's content isn't compared.
            Assert.NotEqual(newer, File.ReadAllBytes(paths.Data + "hall_ui.u3d"));
            Assert.NotNull(Tarvix_ResourceManager.LoadAssetBundle("hall_ui"));
        }

        ResourceKit.Clear();
        // Set after Clear, which calls Tarvix_AppConst.Reset, and before the manager is made. The
        // build time still matches here, so the flag is the sole reason for the release.
        Tarvix_AppConst.DebugMode = true;
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        using (new HostRun(("main.lua", QuietMain)))
        {
            Assert.Equal(newer, File.ReadAllBytes(paths.Data + "hall_ui.u3d"));
            Assert.NotNull(Tarvix_ResourceManager.LoadAsset("hall_ui", "new"));
        }
    }

    /// <summary>Flips one bit in the stored data of a zip entry.</summary>
    static byte[] FlipEntryData(byte[] zip, string entry, int at)
    {
        // Works on a copy, so the caller's bytes stay intact.
        var z = (byte[])zip.Clone();
        byte[] name = System.Text.Encoding.UTF8.GetBytes(entry);
        // Searches for the entry's local file header. It has 30 fixed bytes, with the name length
        // at offset 26 and the extra length at 28, and is followed by the name, the extra field
        // and the data.
        for (int i = 0; i + 30 < z.Length; i++)
        {
            if (z[i] != 0x50 || z[i + 1] != 0x4B || z[i + 2] != 3 || z[i + 3] != 4) continue;
            int nameLen = BitConverter.ToUInt16(z, i + 26), extraLen = BitConverter.ToUInt16(z, i + 28);
            // The name is compared byte for byte, case included, so the caller has to spell it as
            // the archive stores it.
            if (nameLen != name.Length || !z.AsSpan(i + 30, nameLen).SequenceEqual(name)) continue;
            // The name "tool_lua/_release/tool.bytes" has 28 bytes, so with no extra field and at
            // = 2 the byte changed is i + 60. The checksum recorded for the entry isn't adjusted
            // and no longer fits the data. The value of at must lie inside the entry's data; this
            // isn't checked.
            z[i + 30 + nameLen + extraLen + at] ^= 0x10;
            return z;
        }
        // Throws instead of returning the bytes unchanged, as a test would otherwise run on an
        // undamaged archive.
        throw new InvalidOperationException("no entry " + entry);
    }

    /// <summary>
    /// Acts on the data folder, so a release must have filled it first. A name not listed here
    /// changes nothing.
    /// </summary>
    static void Damage(TempPaths paths, string damage)
    {
        switch (damage)
        {
            case "garbage map":
                // No line gives a usable archive name: the first has no equals sign, the second
                // has nothing around it and the third has two.
                File.WriteAllText(paths.Data + "AssetsList.ini", "garbage\n=\n==x\n");
                break;
            case "not a zip":
                File.WriteAllText(paths.Data + "hall_ui.u3d", "PK not a zip");
                break;
            case "manifest version as text":
                var ms = new MemoryStream();
                // The stream is left open and both writers are closed before ToArray, because a
                // zip gets its directory only when it is closed. The result is a valid zip whose
                // manifest gives the version as a string instead of a number.
                using (var z = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
                using (var w = new StreamWriter(z.CreateEntry(ArchiveManifest.EntryName).Open()))
                    w.Write("{\"format\":\"" + ArchiveManifest.Format + "\",\"version\":\"1\",\"assets\":[]}");
                File.WriteAllBytes(paths.Data + "hall_ui.u3d", ms.ToArray());
                break;
            case "module files map removed":
                File.Delete(paths.Data + "Dice/DiceAssetsList.ini");
                break;
            case "flipped script byte":
                File.WriteAllBytes(paths.Data + "tool_lua.u3d",
                    FlipEntryData(File.ReadAllBytes(paths.Data + "tool_lua.u3d"), "tool_lua/_release/tool.bytes", 2));
                break;
        }
    }

    /// <summary>
    /// Each case pairs a kind of damage with the log line it must cause. The cycle is the same for
    /// them: release, damage, a start that notices, and a start that repairs.
    /// </summary>
    [Theory]
    [InlineData("garbage map", "is missing or lists no archive; the next start releases the package again")]
    [InlineData("not a zip", "1 listed archive(s) missing or damaged in ")]
    [InlineData("manifest version as text", "1 listed archive(s) missing or damaged in ")]
    [InlineData("flipped script byte", "1 listed archive(s) missing or damaged in ")]
    [InlineData("module files map removed", "the files map of the module Dice is missing from ")]
    public void A_damaged_data_folder_makes_the_next_start_release_again(string damage, string line)
    {
        using var paths = new TempPaths();
        FillPackage(paths, complete: true);
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        using (new HostRun(("main.lua", QuietMain))) Assert.True(File.Exists(paths.BuildTimeFile));

        Damage(paths, damage);
        ResourceKit.Clear();
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        // The damage isn't known yet: the build time file is untouched, so this start goes on
        // without a release and meets the damage while opening.
        Assert.False(Tarvix_GameManager.Inst.NeedRelease);
        using (var run = new HostRun(("main.lua", QuietMain)))
            Assert.Contains(run.Lines, l => l.Contains(line));
        // Removing the file is how the damage is passed on to the next start; the damaged start
        // itself doesn't repair anything.
        Assert.False(File.Exists(paths.BuildTimeFile));

        ResourceKit.Clear();
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        Assert.True(Tarvix_GameManager.Inst.NeedRelease);
        using (new HostRun(("main.lua", QuietMain)))
        {
            Assert.NotNull(Tarvix_ResourceManager.LoadAssetBundle("hall_ui"));
            Assert.True(Tarvix_LuaLoader.inst.HallScripts.ContainsKey("release/tool.lua"));
            // Covers the case that deleted the module's files map: the new release brings it back.
            Assert.True(File.Exists(paths.Data + "Dice/DiceAssetsList.ini"));
            Assert.True(File.Exists(paths.BuildTimeFile));
        }
    }

    [Fact]
    public void A_damaged_picture_found_after_the_start_makes_the_next_start_release_again()
    {
        using var paths = new TempPaths();
        FillPackage(paths, complete: true);
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        using (new HostRun(("main.lua", QuietMain))) Assert.True(File.Exists(paths.BuildTimeFile));

        // The picture was added as "Coin.png" but the archive stores it as "coin.png", and
        // FlipEntryData would throw on the other spelling.
        File.WriteAllBytes(paths.Data + "hall_ui.u3d", FlipEntryData(File.ReadAllBytes(paths.Data + "hall_ui.u3d"), "coin.png", 20));
        ResourceKit.Clear();
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        using (var run = new HostRun(("main.lua", QuietMain)))
        {
            Assert.True(LuaManager.isStartOk);
            // The start doesn't notice: a damaged picture comes to light when it is loaded, unlike
            // a damaged script, which is found during the start.
            Assert.True(File.Exists(paths.BuildTimeFile));
            Assert.Null(Tarvix_ResourceManager.LoadAsset("hall_ui", "Coin"));
            // Asked for twice on purpose: each request gives null, but the damage is logged once.
            Assert.Null(Tarvix_ResourceManager.LoadAsset("hall_ui", "Coin"));
            Assert.Single(run.Lines, l => l.Contains("hall_ui") && l.Contains("damaged") && l.Contains("the next start releases the package again"));
            // The first failed load removed the build time file while the hall was running, so the
            // release waits for the next start.
            Assert.False(File.Exists(paths.BuildTimeFile));
        }

        ResourceKit.Clear();
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        Assert.True(Tarvix_GameManager.Inst.NeedRelease);
        using (new HostRun(("main.lua", QuietMain)))
            Assert.IsType<Texture>(Tarvix_ResourceManager.LoadAsset("hall_ui", "Coin"));
    }

    // A script archive that opens but holds no Main (an empty one, say) cannot start the hall: it
    // is damage like a corrupt one, so the next start releases the package again.
    [Fact]
    public void A_hall_script_archive_without_Main_makes_the_next_start_release_again()
    {
        using var paths = new TempPaths();
        // Without modules, the one hall archive alone decides the outcome.
        AppInfo.InPackGameName = Array.Empty<string>();
        paths.PackageText("AssetsList.ini", "hall_lua.u3d=1\n");
        void PackScripts(params (string name, string text)[] scripts)
        {
            var b = new ArchiveBuilder();
            // the binding runtime's prelude travels in the hall's script archive
            b.Add("hall_lua/_prelude.bytes", AssetKind.Text, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "lua", "prelude.lua")));
            // The name becomes "hall_lua/_main.bytes" for "main", the form from which the loader
            // makes its script names.
            foreach (var (name, text) in scripts) b.Add("hall_lua/_" + name + ".bytes", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(text));
            paths.PackageFile("hall_lua.u3d", b.Build());
        }
        // The loader is one shared object and TempPaths doesn't restore this flag, so the finally
        // block below does.
        bool savedMode = Tarvix_LuaLoader.inst.beZip;
        Tarvix_LuaLoader.inst.beZip = true;   // scripts from the archives, as the shipped hall reads them
        try
        {
            PackScripts(("tool", "return 'tool'"));
            Tarvix_GameManager.Inst = new Tarvix_GameManager();
            // No main.lua is handed over here, unlike in the other tests, so Main can come only
            // from the archive.
            using (var run = new HostRun())
            {
                Assert.False(LuaManager.isStartOk);
                Assert.Contains(run.Lines, l => l.Contains("no Main script in the hall's script archives") && l.Contains("the next start releases the package again"));
                Assert.False(File.Exists(paths.BuildTimeFile));
            }

            // Replaces the archive in the package. The data folder still holds the one without
            // Main, so the start below succeeds only if the release runs again.
            PackScripts(("main", QuietMain));
            ResourceKit.Clear();
            Tarvix_GameManager.Inst = new Tarvix_GameManager();
            Assert.True(Tarvix_GameManager.Inst.NeedRelease);
            using (new HostRun())
            {
                Assert.True(LuaManager.isStartOk);
                Assert.True(File.Exists(paths.BuildTimeFile));
            }
        }
        finally { Tarvix_LuaLoader.inst.beZip = savedMode; }
    }

    [Fact]
    public void Without_a_files_map_anywhere_the_release_stops_and_the_scripts_do_not_start()
    {
        using var paths = new TempPaths();
        // The package folder stays empty and no module is listed, so neither the package nor the
        // data folder can supply a files map.
        AppInfo.InPackGameName = Array.Empty<string>();
        Tarvix_GameManager.Inst = new Tarvix_GameManager();
        using var run = new HostRun(("main.lua", QuietMain));
        Assert.False(LuaManager.isStartOk);
        Assert.Contains(run.Lines, l => l.Contains("release stopped"));
        Assert.False(File.Exists(paths.BuildTimeFile));
    }
}
