/*
 * Checks how the resource manager registers archives, finds and caches their assets, answers
 * asynchronous requests and instantiates templates. ResourceKit builds the archives in memory and
 * supplies a headless world to step; the release tests use its archives and its clean-up too. The
 * manager's tables and the module name are static, so ResourceManagerTests clears them before and
 * after each test. A test registers archives with AddBundle, looks assets up by archive and asset
 * name, and compares object identity to tell a cached object from a freshly loaded one.
 */
using System.Runtime.CompilerServices;
using Engine;
using HallCore;

namespace Hall.Tests;

/// <summary>Archives made on the fly and a headless entry object to run the resources routines on.</summary>
static class ResourceKit
{
    /// <summary>
    /// Two by two pixels at four bytes each, hence 16 bytes; encoded once and shared by the
    /// pictures of each archive.
    /// </summary>
    static readonly byte[] png = PngEncoder.Encode(2, 2, new byte[16]);

    /// <summary>Before anything touches the path table or the loader: the tests' data folder, the loader in file mode.</summary>
    public static void Prepare()
    {
        HostRun.UseTestDataFolder();
        // The mode is set before the loader is first touched on the next line. After a successful
        // start it is left alone, as scripts may already be running in it.
        if (!LuaManager.isStartOk) Tarvix_AppConst.LuaBundleMode = false;
        _ = Tarvix_LuaLoader.inst;
    }

    /// <summary>An archive with pictures (texture + sprite), texts and templates, by asset name.</summary>
    public static byte[] Archive(params (string name, string kind)[] assets)
    {
        var b = new ArchiveBuilder();
        foreach (var (name, kind) in assets)
        {
            switch (kind)
            {
                case "picture":
                    // The texture is added first, because the sprite refers to what Add returns.
                    // Both share one name, so the type asked for decides which of them a lookup
                    // gives.
                    b.AddSprite(name, b.Add(name, AssetKind.Texture, png));
                    break;
                case "template":
                    var source = new SceneObject("source");
                    b.Add(name, AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(Template.FromSceneObject(source).Json));
                    // The scene object was needed only for its JSON and would otherwise stay in
                    // the current world.
                    EngineObject.DestroyImmediate(source);
                    break;
                default:
                    // Any other kind is itself the text, so ("notes.txt", "hello") gives a text
                    // asset that reads "hello".
                    b.Add(name, AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(kind));
                    break;
            }
        }
        return b.Build();
    }

    /// <summary>
    /// "test" is a provisional name: AddBundle later gives the archive the key it is registered
    /// under.
    /// </summary>
    public static AssetArchive Open(params (string name, string kind)[] assets) => AssetArchive.LoadFromMemory(Archive(assets), "test");

    /// <summary>A fresh world with an entry object whose start hands over to nobody.</summary>
    public static HeadlessDriver EntryObject()
    {
        Prepare();
        // Made before the scene object, which has to belong to this new world.
        var driver = new HeadlessDriver();
        Tarvix_GameManager saved = Tarvix_GameManager.Inst;
        // With no manager set, Main's start has nobody to hand over to and no release begins. The
        // step must happen before the saved manager is put back, since that is when the start
        // runs.
        Tarvix_GameManager.Inst = null;
        var o = new SceneObject("Main");
        o.AddComponent<Main>();
        driver.Step();
        Tarvix_GameManager.Inst = saved;
        return driver;
    }

    /// <summary>Steps frames until the condition holds; background loads need real time, not only frames.</summary>
    public static void StepUntil(HeadlessDriver driver, Func<bool> done, int minFrames = 2)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // With minFrames = 2, frames 0 and 1 run whatever the condition says, and from then on it
        // is checked before each frame. After ten seconds the loop gives up without an error, so
        // the caller has to assert the result.
        for (int i = 0; i < minFrames || (!done() && clock.Elapsed.TotalSeconds < 10); i++)
        {
            driver.Step();
            if (i >= minFrames) Thread.Sleep(1);
        }
    }

    public static void Clear()
    {
        Tarvix_ResourceManager.UnloadHallAssetBundles();
        Tarvix_ResourceManager.UnloadGameAssetBundles();
        // The module name takes part in lookups as a prefix, so one left over from a test would
        // change what the next one finds.
        AppInfo.moduleName = "Hall";
        Tarvix_AppConst.Reset();
        // Set after Reset, so that it holds whatever Reset chooses; when true, lookups would miss
        // the registered archives.
        Tarvix_AppConst.UseResourcesLoad = false;
    }
}

public class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object for each test case, so this and Dispose surround every one of them,
    /// including each row of a theory.
    /// </summary>
    public ResourceManagerTests()
    {
        ResourceKit.Prepare();
        ResourceKit.Clear();
    }

    public void Dispose()
    {
        ResourceKit.Clear();
        Main.CloseLogFile();   // an entry object's start opened the log file and hooked the engine log
    }

    /// <summary>
    /// The extension is removed before the name is lower-cased: "Hall_UI.u3d" becomes "Hall_UI" and
    /// then "hall_ui", whereas "x.U3D" doesn't match and ends as "x.u3d". Repeated extensions go
    /// too, so "a.u3d.u3d" gives "a".
    /// </summary>
    [Theory]
    [InlineData("Hall_UI.u3d", "hall_ui")]
    [InlineData("a.u3d.u3d", "a")]
    [InlineData("Plain", "plain")]
    [InlineData("x.U3D", "x.u3d")]   // the extension is matched exactly
    public void Archives_are_registered_under_the_lower_cased_name_without_the_extension(string file, string key)
    {
        AssetArchive a = ResourceKit.Open(("bg", "picture"));
        Tarvix_ResourceManager.AddBundle(file, a);
        Assert.Same(a, Tarvix_ResourceManager.CommonBundles[key]);
        Assert.Equal(key, a.Name);
        Assert.Same(a, Tarvix_ResourceManager.LoadAssetBundle(key.ToUpperInvariant()));
        // Without the third argument, AddBundle registers for the hall and not for the current
        // module.
        Assert.Empty(Tarvix_ResourceManager.GameBundles);
    }

    [Theory]
    [InlineData("tools_lua.u3d", true)]
    [InlineData("toolslua", true)]
    [InlineData("tools_LUA.u3d", false)]   // the script-archive rule is case-sensitive
    [InlineData("lua_tools.u3d", false)]
    public void Only_names_ending_in_lua_go_to_the_script_loader(string file, bool script)
    {
        string stem = file.Replace(".u3d", "");
        // The loader keeps its scripts beyond a single test, so a fresh name makes sure that the
        // entry found below comes from this archive.
        string unique = Guid.NewGuid().ToString("N");
        var b = new ArchiveBuilder();
        b.Add(stem + "/_rm/" + unique + ".bytes", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes("return 1"));
        AssetArchive a = AssetArchive.LoadFromMemory(b.Build(), file);
        Tarvix_ResourceManager.AddBundle(file, a);
        // From "<stem>/_rm/<unique>.bytes" the loader drops the stem and the underscore and
        // changes the extension.
        string key = "rm/" + unique + ".lua";
        Assert.Equal(script, Tarvix_LuaLoader.inst.HallScripts.ContainsKey(key));
        // A script archive is unloaded as soon as its scripts are in the loader and never enters
        // CommonBundles; any other archive stays open and registered.
        Assert.Equal(script, a.IsUnloaded);
        Assert.Equal(!script, Tarvix_ResourceManager.CommonBundles.ContainsKey(stem.ToLowerInvariant()));
    }

    /// <summary>
    /// "a/b/C.D.asset" is first reduced to "C.D.asset", then cut to "C" and lower-cased. A name
    /// that starts with a dot leaves an empty key, and names that differ only after their first dot
    /// share one.
    /// </summary>
    [Theory]
    [InlineData("ui/panels/Panel.asset", "panel")]
    [InlineData("a/b/C.D.asset", "c")]
    [InlineData(".hidden", "")]
    [InlineData("Bg", "bg")]
    public void The_asset_key_is_the_last_segment_cut_at_its_first_dot(string name, string key) =>
        Assert.Equal(key, Tarvix_ResourceManager.GetAssetName(name));

    [Fact]
    public void A_lookup_is_served_from_the_archive_once_then_from_the_cache_and_a_destroyed_entry_reads_as_a_miss()
    {
        AssetArchive a = ResourceKit.Open(("icons/Coin.png", "picture"), ("notes.txt", "hello"));
        Tarvix_ResourceManager.AddBundle("hall_ui.u3d", a);

        Sprite s = Tarvix_ResourceManager.LoadAssetSprite("hall_ui", "icons/Coin.png");
        Assert.NotNull(s);
        // TryGetObjectFromAssets reads the cache alone, so this shows that the first lookup stored
        // its sprite.
        Assert.Same(s, Tarvix_ResourceManager.TryGetObjectFromAssets("hall_ui", "icons/Coin.png"));
        Assert.Same(s, Tarvix_ResourceManager.LoadAssetSprite("hall_ui", "icons/Coin.png"));
        // a pool taking the same asset again and again: a hit makes no key of its own
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The lookups above have already warmed this path up, so allocations of a first call don't
        // count. The counter covers this thread alone, and other threads can't disturb it.
        for (int i = 0; i < 10; i++) Tarvix_ResourceManager.LoadAssetSprite("hall_ui", "icons/Coin.png");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // a cached object of another type is a miss: the archive answers, the cache keeps the first object
        Assert.IsType<Texture>(Tarvix_ResourceManager.LoadAsset<Texture>("hall_ui", "icons/Coin.png"));
        Assert.Same(s, Tarvix_ResourceManager.TryGetObjectFromAssets("hall_ui", "icons/Coin.png"));

        // the name as passed keys the cache: a differently spelled archive name finds the archive but never caches
        Assert.NotNull(Tarvix_ResourceManager.LoadAsset("Hall_UI", "notes"));
        Assert.Null(Tarvix_ResourceManager.TryGetObjectFromAssets("Hall_UI", "notes"));

        // An unknown asset and an unknown archive both answer null instead of throwing.
        Assert.Null(Tarvix_ResourceManager.LoadAsset("hall_ui", "nothing"));
        Assert.Null(Tarvix_ResourceManager.LoadAsset("no_such_archive", "notes"));

        // unloaded one by one: its cached objects are gone and its entries read as misses
        Tarvix_ResourceManager.UnloadBundle("hall_ui.u3d");
        Assert.Null(Tarvix_ResourceManager.TryGetObjectFromAssets("hall_ui", "icons/Coin.png"));
        Assert.Null(Tarvix_ResourceManager.LoadAssetSprite("hall_ui", "icons/Coin.png"));

        // With this flag on, even a registered archive that holds the asset isn't consulted.
        Tarvix_AppConst.UseResourcesLoad = true;
        Tarvix_ResourceManager.AddBundle("hall_ui.u3d", ResourceKit.Open(("notes.txt", "x")));
        Assert.Null(Tarvix_ResourceManager.LoadAsset("hall_ui", "notes"));
    }

    [Fact]
    public void Cache_keys_keep_archive_and_asset_names_apart()
    {
        // Joined without a separator, both pairs would give "abc" and the second lookup would
        // return the first one's object. The texts differ so that such a mix-up shows.
        Tarvix_ResourceManager.AddBundle("ab", ResourceKit.Open(("c.txt", "ab+c")));
        Tarvix_ResourceManager.AddBundle("a", ResourceKit.Open(("bc.txt", "a+bc")));
        var first = (TextAsset)Tarvix_ResourceManager.LoadAsset("ab", "c");
        var second = (TextAsset)Tarvix_ResourceManager.LoadAsset("a", "bc");
        Assert.Equal("ab+c", first.Text);
        Assert.Equal("a+bc", second.Text);
        Assert.NotEqual(Tarvix_ResourceManager.CacheKey("ab", "c"), Tarvix_ResourceManager.CacheKey("a", "bc"));
    }

    [Fact]
    public void A_missing_archive_falls_back_to_the_module_prefixed_one_and_caches_under_its_name()
    {
        AppInfo.moduleName = "Fish";
        // The third argument files the archive under the module, so its assets go to GameAssets
        // and UnloadGameAssetBundles removes them.
        Tarvix_ResourceManager.AddBundle("fish_common.u3d", ResourceKit.Open(("Bg.png", "picture")), true);
        // No archive is called "common", so the lookup tries the lower-cased module name, an
        // underscore and the name: "fish_common".
        EngineObject bg = Tarvix_ResourceManager.LoadAsset("common", "Bg");
        Assert.NotNull(bg);
        Assert.Same(bg, Tarvix_ResourceManager.GameAssets[Tarvix_ResourceManager.CacheKey("fish_common", "Bg")]);
        // Asking by the short name again finds the object cached under the full one, so the
        // fallback applies to the cache as well.
        Assert.Same(bg, Tarvix_ResourceManager.LoadAsset("common", "Bg"));
        Assert.Empty(Tarvix_ResourceManager.CommonAssets);

        Tarvix_ResourceManager.UnloadGameAssetBundles();
        Assert.Empty(Tarvix_ResourceManager.GameAssets);
        Assert.Null(Tarvix_ResourceManager.LoadAsset("common", "Bg"));
    }

    [Fact]
    public void Asynchronous_lookups_answer_cached_assets_at_once_and_the_rest_in_arrival_order()
    {
        HeadlessDriver driver = ResourceKit.EntryObject();
        AppInfo.moduleName = "Fish";
        Tarvix_ResourceManager.AddBundle("hall_ui", ResourceKit.Open(("one.txt", "1"), ("two.txt", "2"), ("three.txt", "3")));
        Tarvix_ResourceManager.AddBundle("fish_common", ResourceKit.Open(("bg.txt", "sea")), true);
        // Loaded beforehand so that "two" is in the cache while "one" and "three" still have to
        // come from the archive.
        EngineObject cached = Tarvix_ResourceManager.LoadAsset("hall_ui", "two");

        EngineObject[] got = null;
        Tarvix_ResourceManager.LoadAssetsAsync("hall_ui", new[] { "one", "two", "three" }, r => got = r);
        // One cached asset doesn't answer the batch: the callback waits until the last of the
        // three is there.
        Assert.Null(got);
        EngineObject single = null;
        bool answered = false;
        Tarvix_ResourceManager.LoadAssetAsync("hall_ui", "two", o => { single = o; answered = true; });
        Assert.True(answered);   // from the cache, inside the call
        Assert.Same(cached, single);

        // absent and wrongType start with an object, so that finding null later proves that the
        // callback delivered it.
        EngineObject fromModule = null, absent = new TextAsset("x");
        Tarvix_ResourceManager.LoadAssetAsync("common", "bg", o => fromModule = o);
        Tarvix_ResourceManager.LoadAssetAsync("hall_ui", "none", o => absent = o);
        Texture wrongType = Texture.FromPixels(1, 1, new byte[4]);
        bool typedAnswered = false;
        // "two" is cached as a text; asked for as a texture, it is answered with null and the
        // callback still runs.
        Tarvix_ResourceManager.LoadAssetAsync<Texture>("hall_ui", "two", t => { wrongType = t; typedAnswered = true; });
        ResourceKit.StepUntil(driver, () => got != null && fromModule != null && absent == null);

        Assert.NotNull(got);
        Assert.Equal(3, got.Length);
        Assert.Same(cached, got[0]);   // the cached one answered first
        // Which of the two loads finishes first isn't fixed, so they are sorted before the
        // comparison. The answers don't follow the order of the names, and a caller has to
        // identify them by content.
        Assert.Equal(new[] { "1", "3" }, got.Skip(1).Select(o => ((TextAsset)o).Text).OrderBy(t => t));
        Assert.Same(got.First(o => ((TextAsset)o).Text == "1"), Tarvix_ResourceManager.TryGetObjectFromAssets("hall_ui", "one"));
        Assert.Equal("sea", ((TextAsset)fromModule).Text);
        Assert.Same(fromModule, Tarvix_ResourceManager.TryGetObjectFromAssets("fish_common", "bg"));
        Assert.Null(absent);
        Assert.True(typedAnswered);
        Assert.Null(wrongType);

        // An empty list gets no callback at all, so a caller must not wait for one.
        bool called = false;
        Tarvix_ResourceManager.LoadAssetsAsync("hall_ui", Array.Empty<string>(), _ => called = true);
        driver.StepFrames(2);
        Assert.False(called);
    }

    [Fact]
    public void LoadPrefab_instantiates_templates_and_logs_anything_else()
    {
        var lines = new List<string>();
        LogHandler onLog = (m, _, _) => lines.Add(m);
        _ = new HeadlessDriver(); // the handler below is this world's
        // The engine log is static, so the handler is removed in the finally block even when an
        // assertion fails.
        Engine.Log.MessageLogged += onLog;
        try
        {
            Tarvix_ResourceManager.AddBundle("prefab", ResourceKit.Open(("Panel.template.json", "template"), ("pic.png", "picture")));
            var parent = new SceneObject("Parent");
            // A null name takes the template's own, "Panel", whereas the empty string further down
            // is used as it is.
            Transform t = Tarvix_ResourceManager.LoadPrefab("prefab", "Panel", parent.Transform, null, "UI");
            Assert.NotNull(t);
            Assert.Equal("Panel", t.SceneObject.Name);
            Assert.Same(parent.Transform, t.parent);
            Assert.Equal(Layers.NameToLayer("UI"), t.SceneObject.Layer);
            Assert.Equal("", Tarvix_ResourceManager.LoadPrefab("prefab", "Panel", null, "").SceneObject.Name);

            // The asset exists but isn't a template, so nothing is instantiated: the result is
            // null and the log names archive and asset.
            Assert.Null(Tarvix_ResourceManager.LoadPrefab("prefab", "pic"));
            Assert.Contains(lines, l => l.EndsWith("\t[Error]--LoadPrefab error:prefab--pic"));
        }
        finally { Engine.Log.MessageLogged -= onLog; }
    }
}
