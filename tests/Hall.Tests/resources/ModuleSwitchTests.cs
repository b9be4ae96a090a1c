/*
 * Checks how GameManager switches modules and loads, unloads and reloads hall archives when a
 * script asks for it. A test starts a host with a small main script, puts files into the temporary
 * data folder, makes the request through Lua and steps frames until the work is done. Module
 * switches report through a callback that adds to the Lua table answers, which the tests read back
 * to see both the result and how often it came. Registered archives, module scripts and log lines
 * show what happened on the way.
 */
using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>Module switches asked for by scripts, against a temporary data folder.</summary>
public class ModuleSwitchTests
{
    /// <summary>
    /// Besides the empty entry table, the script defines the answers list that Switch fills and two
    /// global hook functions that take a name.
    /// </summary>
    const string Main = @"
        answers = {}
        function _vModuleLualoadedFinish(name) moduleHook = name end
        function _vLualoadedFinish(name) end
        local M = {} function M.Init() end function M.Start() end return M";

    /// <summary>
    /// Starts a switch and appends its answer to the Lua list. The names are pasted between single
    /// quotes in the script, so they must not contain a quote or a backslash.
    /// </summary>
    static void Switch(HostRun run, string game, string folder) =>
        run.Lua($"HallCore.GameManager.LoadGameModule('{game}', '{folder}', function(r) answers[#answers + 1] = r end)", 0);

    /// <summary>
    /// Joins the answers with commas in Lua and splits them again here. Dropping empty parts
    /// matters before the first answer: an empty string would otherwise give one empty entry
    /// instead of none.
    /// </summary>
    static string[] Answers(HostRun run) =>
        ((string)run.Lua("return table.concat(answers, ',')")[0]).Split(',', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_module_with_its_files_map_answers_ok_and_brings_its_archives_and_scripts()
    {
        using var run = new HostRun(("main.lua", Main));
        using var paths = new TempPaths();
        // Takes the part of an archive left by the previous module, which the switch has to
        // remove.
        Tarvix_ResourceManager.AddBundle("old_ui.u3d", ResourceKit.Open(("x.txt", "x")), true);

        Directory.CreateDirectory(paths.Data + "Dice");
        // Five names for different outcomes: two good archives, one file that is never written,
        // one whose content is no archive, and one without the archive extension.
        File.WriteAllText(paths.Data + "Dice/DiceAssetsList.ini",
            "[DiceAssetsList]\ndice_common.u3d=1\ndice_lua.u3d=2\nabsent.u3d=3\nbroken.u3d=4\nnotes.txt=5\n");
        File.WriteAllBytes(paths.Data + "Dice/dice_common.u3d", ResourceKit.Archive(("Bg.png", "picture")));
        var scripts = new ArchiveBuilder();
        // The entry's path and extension change on loading: dice_lua/_dice/boot.bytes is later
        // found among the module scripts as dice/boot.lua.
        scripts.Add("dice_lua/_dice/boot.bytes", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes("return 'dice boot'"));
        File.WriteAllBytes(paths.Data + "Dice/dice_lua.u3d", scripts.Build());
        File.WriteAllText(paths.Data + "Dice/broken.u3d", "not an archive");

        Switch(run, "Dice", "Dice");
        Assert.Equal("Dice", AppInfo.moduleName);
        Assert.EndsWith("/_GameModule/Dice", Tarvix_AppConst.GamePath);
        // the previous module's archives went at once; the first step of the load ran inside the call
        Assert.DoesNotContain("old_ui", Tarvix_ResourceManager.GameBundles.Keys);
        run.Driver.StepFrames(8);

        // The missing and the broken archive are only logged; the switch still answers ok, and
        // just once.
        Assert.Equal(new[] { "ok" }, Answers(run));
        // dice_lua is not in this list, because its content went to the module scripts.
        Assert.Equal(new[] { "dice_common" }, Tarvix_ResourceManager.GameBundles.Keys);
        Assert.True(Tarvix_LuaLoader.inst.ModuleScripts.ContainsKey("dice/boot.lua"));
        Assert.Contains(run.Lines, l => l.EndsWith("\t[Error]--游戏文件不存在:absent.u3d"));
        Assert.Contains(run.Lines, l => l.EndsWith("\t[Error]--游戏资源bundle is null:broken.u3d"));

        // the module's assets are reachable: the module-prefixed fallback finds dice_common for "common"
        Assert.Equal(true, run.Lua("return HallCore.ResourceManager.LoadAssetSprite('common', 'Bg') ~= nil")[0]);
        Assert.NotNull(Tarvix_ResourceManager.TryGetObjectFromAssets("dice_common", "Bg"));
    }

    [Fact]
    public void A_module_without_its_files_map_answers_nofile_once_and_registers_nothing()
    {
        using var run = new HostRun(("main.lua", Main));
        using var paths = new TempPaths();
        Tarvix_ResourceManager.AddBundle("old_ui.u3d", ResourceKit.Open(("x.txt", "x")), true);

        // Name and folder differ here, which shows that moduleName takes the first and the log
        // line the second.
        Switch(run, "fish", "fishgame");
        run.Driver.StepFrames(4);
        Assert.Equal(new[] { "nofile" }, Answers(run));
        // Empty also means that old_ui is gone: the old module's archives are dropped even when
        // the new one has no files.
        Assert.Empty(Tarvix_ResourceManager.GameBundles);
        Assert.Equal("fish", AppInfo.moduleName);
        Assert.Contains(run.Lines, l => l.EndsWith("\t[Error]!!游戏目录不存在：fishgame"));
        Assert.NotNull(Tarvix_GameManager.StartCallback);

        // names that are not plain names are refused before anything changes
        Switch(run, "../etc", "fishgame");
        Switch(run, "fish", "/tmp");
        run.Driver.StepFrames(2);
        // One answer from the missing folder and one from each refused call. That moduleName is
        // still fish shows that "../etc" was turned away before it was stored.
        Assert.Equal(new[] { "nofile", "nofile", "nofile" }, Answers(run));
        Assert.Equal("fish", AppInfo.moduleName);
        Assert.Contains(run.Lines, l => l.Contains("refused module \"../etc\""));
    }

    [Fact]
    public void In_the_resource_folder_mode_a_switch_answers_ok_at_once()
    {
        using var run = new HostRun(("main.lua", Main));
        using var paths = new TempPaths();
        // No module files are prepared and no frame is stepped, so in this mode the answer has to
        // come from within the call.
        Tarvix_AppConst.UseResourcesLoad = true;
        Switch(run, "Dice", "Dice");
        Assert.Equal(new[] { "ok" }, Answers(run));
        Assert.Equal("Dice", AppInfo.moduleName);
    }

    [Fact]
    public void Hall_archives_on_request_are_read_without_their_marker_and_reloaded_from_the_files_map()
    {
        using var run = new HostRun(("main.lua", Main));
        using var paths = new TempPaths();
        Directory.CreateDirectory(paths.Data);
        File.WriteAllBytes(paths.Data + "extra_ui.u3d", ResourceKit.Archive(("a.txt", "marked")));
        Tarvix_EncryptionFile.SaveEncryption(paths.Data + "extra_ui.u3d");
        // marked with another build's key: only the marker's length counts
        byte[] otherMarker = System.Text.Encoding.UTF8.GetBytes(Tarvix_EncryptionFile.TextEncrypt("plain_ui.u3d", "another-marker-key"));
        // The marker goes in front of the archive bytes, so a reader has to skip exactly its
        // length to reach the archive.
        File.WriteAllBytes(paths.Data + "plain_ui.u3d", otherMarker.Concat(ResourceKit.Archive(("b.txt", "plain"))).ToArray());

        // The request writes Extra_UI.u3d although file and archive are in lower case, so case
        // must not matter. gone.u3d does not exist, is only logged, and must not hold back the
        // callback.
        run.Lua("HallCore.GameManager.LoadHallAssetBundle({ 'Extra_UI.u3d', 'plain_ui.u3d', 'gone.u3d' }, function() loaded = true end)", 0);
        ResourceKit.StepUntil(run.Driver, () => run.Lua("return loaded")[0] != null);
        Assert.Equal(true, run.Lua("return loaded")[0]);
        Assert.Equal("marked", ((TextAsset)Tarvix_ResourceManager.LoadAsset("extra_ui", "a")).Text);
        Assert.Equal("plain", ((TextAsset)Tarvix_ResourceManager.LoadAsset("plain_ui", "b")).Text);
        Assert.Contains(run.Lines, l => l == "ExtractFile no bundle gone.u3d" || l.EndsWith("ExtractFile no bundle gone.u3d"));

        run.Lua("HallCore.GameManager.UnloadHallAssetBundle({ 'plain_ui.u3d' })", 0);
        Assert.Null(Tarvix_ResourceManager.LoadAssetBundle("plain_ui"));

        // a reload without a files map stops before unloading anything and does not answer
        run.Lua("HallCore.GameManager.Inst:ReloadHallAssetBundles(function() reloaded = true end)", 0);
        run.Driver.StepFrames(3);
        // The callback would have set reloaded, so nil after three frames means that it was not
        // called.
        Assert.Null(run.Lua("return reloaded")[0]);
        Assert.NotNull(Tarvix_ResourceManager.LoadAssetBundle("extra_ui"));

        // the reload opens the listed files as they are, without a marker
        File.WriteAllBytes(paths.Data + "plain_ui.u3d", ResourceKit.Archive(("b.txt", "plain")));
        // Only plain_ui is listed, so the reload has to drop extra_ui although its file is still
        // in the folder.
        File.WriteAllText(paths.Data + "AssetsList.ini", "plain_ui.u3d=1\n");
        run.Lua("HallCore.GameManager.Inst:ReloadHallAssetBundles(function() reloaded = true end)", 0);
        run.Driver.StepFrames(4);
        Assert.Equal(true, run.Lua("return reloaded")[0]);
        Assert.Null(Tarvix_ResourceManager.LoadAssetBundle("extra_ui"));
        Assert.NotNull(Tarvix_ResourceManager.LoadAssetBundle("plain_ui"));
    }
}
