/*
 * Checks how Lua scripts are found, both from packed archives and from folders on disk, and how
 * the loader tells hall scripts from module scripts. The first two tests use a bare loader object,
 * while the last two start a host and go through require or a module switch. The path settings are
 * static, so tests that change them put them back in a finally block.
 */
using Engine;
using HallCore;

namespace Hall.Tests;

public class LoaderTests
{
    /// <summary>A script archive as the build tool lays it out: "name/" and one more character before each script's path.</summary>
    static AssetArchive ScriptArchive(string name, params (string path, string text)[] scripts)
    {
        string dir = Directory.CreateTempSubdirectory("scripts").FullName;
        try
        {
            foreach (var (path, text) in scripts)
            {
                // For the archive hall_lua, "common/util.bytes" is written to
                // hall_lua/_common/util.bytes. The parent folder has to be made first, as
                // WriteAllText does not create it.
                string file = Path.Combine(dir, name, "_" + path);
                Directory.CreateDirectory(Path.GetDirectoryName(file));
                File.WriteAllText(file, text);
            }
            string archive = Path.Combine(dir, name + ".u3d");
            ArchivePacker.PackFolder(dir, archive);
            // The archive is loaded from bytes in memory, so the temporary folder can be deleted
            // before the archive is used.
            return AssetArchive.LoadFromMemory(File.ReadAllBytes(archive), name);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Null passes through, so a script that was not found can be compared with an expected null.
    /// </summary>
    static string Text(byte[] b) => b == null ? null : System.Text.Encoding.UTF8.GetString(b);

    [Fact]
    public void Archive_mode_keys_scripts_by_path_and_the_hall_shadows_the_module()
    {
        var loader = new Tarvix_LuaFileUtils { beZip = true };
        loader.AddSearchBundle("hall_lua", ScriptArchive("hall_lua",
            ("game/hall/main.bytes", "hall main"), ("common/util.bytes", "util v1"), ("shared.bytes", "hall shared")), false);
        // The order of these calls matters: a second module archive replaces the first one's
        // scripts, while a second hall archive is merged into the hall's. The last argument says
        // which of the two maps is filled.
        loader.AddSearchBundle("fish_lua", ScriptArchive("fish_lua", ("fish/boot.bytes", "fish boot"), ("shared.bytes", "fish shared")), true);
        loader.AddSearchBundle("fish2_lua", ScriptArchive("fish2_lua", ("fish/two.bytes", "fish two")), true);
        loader.AddSearchBundle("hall_lua", ScriptArchive("hall_lua", ("common/util.bytes", "util v2")), false);

        // Scripts packed as .bytes are asked for as .lua. A key found in neither map still reports
        // true for the module flag, as the fish/boot.lua case shows.
        var cases = new (string key, string text, bool module)[]
        {
            ("game/hall/main.lua", "hall main", false),
            ("GAME/Hall/Main.lua", "hall main", false),  // the key is lower-cased
            ("common/util.lua", "util v2", false),        // a reload replaces the same key ...
            ("shared.lua", "hall shared", false),         // ... keeps the others, and the hall shadows the module
            ("fish/two.lua", "fish two", true),
            ("fish/boot.lua", null, true),                // the module map holds the last module archive only
        };
        foreach (var (key, text, module) in cases)
        {
            Assert.Equal(text, Text(loader.ReadFile(key, out bool isModule)));
            Assert.Equal(module, isModule);
        }
    }

    [Fact]
    public void File_mode_finds_scripts_in_the_search_folders_and_tells_module_scripts_by_the_game_path()
    {
        string root = Directory.CreateTempSubdirectory("lua-root").FullName;
        string savedGamePath = Tarvix_AppConst.GamePath;
        try
        {
            string module = Path.Combine(root, "Fish", "Script");
            Directory.CreateDirectory(module);
            File.WriteAllText(Path.Combine(root, "a.lua"), "root a");
            File.WriteAllText(Path.Combine(module, "b.lua"), "module b");
            var loader = new Tarvix_LuaFileUtils();
            Assert.True(loader.AddSearchPath(root, false));
            // A trailing slash does not make a different folder, so this add is refused and the
            // list keeps one entry.
            Assert.False(loader.AddSearchPath(root + "/", false));
            Assert.Single(loader.SearchPaths);
            loader.AddSearchPath(module, false);
            // Upper-cases the whole path and then puts the root back as it was, leaving only the
            // module folder in a different case: root/FISH against root/Fish on disk. b.lua must
            // still count as a module script.
            Tarvix_AppConst.GamePath = Path.Combine(root, "FISH").ToUpperInvariant().Replace(root.ToUpperInvariant(), root);
            Assert.Equal("root a", Text(loader.ReadFile("a.lua", out bool m1)));
            Assert.False(m1);
            Assert.Equal("module b", Text(loader.ReadFile("b.lua", out bool m2)));
            Assert.True(m2);
            Assert.Null(loader.ReadFile("c.lua", out _));
            // The message has one line for each search folder, in the order they were added.
            Assert.Equal($"\n\tno file '{root}/c.lua'\n\tno file '{module}/c.lua'", loader.FindFileError("c.lua"));
        }
        finally
        {
            Tarvix_AppConst.GamePath = savedGamePath;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Require_calls_the_hall_hook_with_the_dotted_name_before_the_body()
    {
        using var run = new HostRun(
            ("main.lua", @"
                function _vLualoadedFinish(name) hooks[#hooks + 1] = 'hall:' .. name end
                local M = {}
                function M.Init() end
                function M.Start() end
                return M"),
            ("ui/panel.lua", "hooks[#hooks + 1] = 'body' return 'panel'"),
            ("game/hall/lobby.lua", "return ..."));
        // The hook and the panel script both write to this global table, so it must exist before
        // the first require.
        run.Lua("hooks = {}");
        // The slash becomes a dot and the capital P is kept in the name given to the hook,
        // although the file is ui/panel.lua. The hook's entry comes first, so it ran before the
        // script's body.
        Assert.Equal(new object[] { "panel", "hall:ui.Panel", "body" }, run.Lua("return require('ui/Panel'), hooks[1], hooks[2]", 3));
        // The script returns its own arguments, which shows that the body receives the dotted name
        // too. This is the third hook entry, after the two from the panel.
        Assert.Equal(new object[] { "Game.Hall.Lobby", "hall:Game.Hall.Lobby" }, run.Lua("return require('Game.Hall.Lobby'), hooks[3]", 2));
    }

    [Fact]
    public void A_module_switch_in_file_mode_swaps_the_module_script_folder()
    {
        using var run = new HostRun(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
        string saved = AppInfo.moduleName;
        string gameRoot = Path.Combine(Application.DataPath, "_GameModule");
        // the test build's content holds other modules' folders that other tests read: only the two made here go afterwards
        string[] made = new[] { Path.Combine(gameRoot, "Fish"), Path.Combine(gameRoot, "Slots") }.Where(m => !Directory.Exists(m)).ToArray();
        try
        {
            Directory.CreateDirectory(Path.Combine(gameRoot, "Fish", "Script"));
            Directory.CreateDirectory(Path.Combine(gameRoot, "Slots", "Script"));
            // Takes the current module's script folder and swaps in another module's name, so it
            // can also name the folder that was just left. It reads the settings when called and
            // so must follow a Switch.
            string Folder(string m) => (Tarvix_AppConst.GamePath.Replace('\\', '/') + "/Script/").Replace("/" + AppInfo.moduleName + "/", "/" + m + "/");

            Switch("Fish");
            Assert.Contains(Folder("Fish"), Tarvix_LuaLoader.inst.SearchPaths);
            Switch("Slots");
            Assert.DoesNotContain(Folder("Fish"), Tarvix_LuaLoader.inst.SearchPaths);
            Assert.Contains(Folder("Slots"), Tarvix_LuaLoader.inst.SearchPaths);
            Assert.Contains("/Slots/Script/?.lua", run.VM.GetPackagePath());
            Switch("Nowhere");   // no folder: the old one goes, nothing comes
            Assert.DoesNotContain(Tarvix_LuaLoader.inst.SearchPaths, p => p.Contains("/_GameModule/"));
            Assert.Null(LuaManager.inst.lastGameLuaPath);
        }
        finally
        {
            // The name is restored before Reset, because the game path is worked out from the
            // module name.
            AppInfo.moduleName = saved;
            Tarvix_AppConst.Reset();
            foreach (string m in made) Directory.Delete(m, true);
        }
    }

    /// <summary>
    /// The order is needed: Reset brings the game path in line with the new name, and
    /// InitGameLuaPath then exchanges the search folder using that path.
    /// </summary>
    static void Switch(string module)
    {
        AppInfo.moduleName = module;
        Tarvix_AppConst.Reset();
        LuaManager.inst.InitGameLuaPath();
    }
}
