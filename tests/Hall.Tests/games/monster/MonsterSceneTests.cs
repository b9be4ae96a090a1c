/*
 * Drives the monster game's scene manager, resource loader and sound manager from Lua and checks
 * what they call back, create and log. The constructor sets up the resource entry object, a Lua
 * state with a global list named calls, and a started host whose camera and UI root the loads and
 * sounds attach to. Scripts append to that list through note, the driver is stepped until the
 * asynchronous work has answered, and Calls returns the entries and empties the list. Bundles and
 * scenes are registered by each test before the script that uses them.
 */
using Engine;
using Engine.Tweening;
using HallCore;
using LuaRuntime;

namespace Hall.Tests.Games;

/// <summary>The monster game's scene switching, typed loads and sound, driven from scripts.</summary>
public sealed class MonsterSceneTests : IDisposable
{
    /// <summary>
    /// Assigned in the constructor rather than here, so HallRun.Begin, a field initializer, has run
    /// before ResourceKit.EntryObject is called.
    /// </summary>
    readonly HeadlessDriver driver;
    readonly HallRun run = HallRun.Begin();
    readonly LuaState vm;
    readonly List<string> log = new();
    readonly DGS_GlobalMgr host;

    public MonsterSceneTests()
    {
        driver = ResourceKit.EntryObject();
        Tweens.ResetDefaults();
        Engine.Log.ConsoleEnabled = false;
        // The event is static: the handler has to be removed in Dispose, or it would keep this
        // instance alive and go on collecting lines from later tests.
        Engine.Log.MessageLogged += OnLog;
        vm = DelegateVm.New();
        // The shared record for scripts; each callback under test adds one string, so order and
        // number of calls can both be compared.
        vm.DoString("calls = {} function note(s) calls[#calls + 1] = s end");
        host = MonsterHierarchy.Build();
        // This step runs the host's start, which fills in m_mainCamera and m_uiMain2d before a
        // test uses them.
        driver.Step();
    }

    void OnLog(string m, string s, LogLevel l) => log.Add(m);

    public void Dispose()
    {
        Engine.Log.MessageLogged -= OnLog;
        ResourceKit.Clear();
        vm.Dispose();
        Tweens.ResetDefaults();
    }

    /// <summary>
    /// Joins the entries with commas and starts a new list, so each assertion sees only the calls
    /// since the previous one. No calls give an empty string.
    /// </summary>
    string Calls() => (string)vm.Eval("local s = table.concat(calls, ',') calls = {} return s");

    /// <summary>
    /// Installs the camera events before opening the scene, then steps 20 frames for the load to
    /// finish. Progress is noted as a plain number, and the finish callback notes how many
    /// arguments it received, so "finish0" means it was called with none.
    /// </summary>
    void Open(string scene, int type)
    {
        vm.DoString($@"
            DGS_NotificationToLua.OnChangeToBattleCamera = function() note('battle') end
            DGS_NotificationToLua.OnChangeToRoomCamera = function() note('room') end
            DGS_SceneMgr.Instance:OpenScene('{scene}', {type},
                function(p) note(string.format('%g', p)) end, function(...) note('finish' .. select('#', ...)) end)");
        driver.StepFrames(20);
    }

    [Fact]
    public void A_battle_scene_comes_in_through_the_empty_scene_with_progress_up_to_90_then_100_once()
    {
        string seenDuringEmpty = null;
        SceneManager.Register("Arena", _ => new SceneObject("arena"));
        // While the empty scene is being entered the old scene's object must already be gone. If
        // the empty scene were never loaded the variable would stay null, which fails the check as
        // well.
        SceneManager.SceneLoaded += (s, _) => { if (s.Name == "DGS_Empty") seenDuringEmpty = SceneObject.Find("lobby")?.Name ?? "gone"; };
        new SceneObject("lobby");
        Open("Arena", 2);

        var calls = Calls().Split(',');
        // The last two entries are the camera event and then the finish; everything before them is
        // progress.
        Assert.Equal(new[] { "battle", "finish0" }, calls[^2..]);
        var progress = calls[..^2].Select(float.Parse).ToArray();
        Assert.Equal(100f, progress[^1]);
        // Everything before the final 100 stays within 0 to 90, which also proves that 100 came
        // once. The sorted comparison allows repeated values but no step backwards.
        Assert.All(progress[..^1], p => Assert.InRange(p, 0f, 90f));
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal("gone", seenDuringEmpty);
        Assert.NotNull(SceneObject.Find("arena"));
        // The host's camera has to be the same object after two scene changes.
        Assert.Same(host.m_mainCamera, SceneObject.Find("Root/MainCamera").GetComponent<Camera>());

        var mgr = DGS_SceneMgr.Instance;
        // Both callbacks and the pending load are dropped once finished, so nothing of this load
        // is left for the next OpenScene.
        Assert.Null(mgr.m_progressCallback);
        Assert.Null(mgr.m_finishCallback);
        Assert.Null(mgr.m_asyncScene);
        Assert.Equal("Arena", vm.Eval("return DGS_SceneMgr.Instance.SceneName"));
        Assert.False(mgr.isLoadingLevel);
    }

    [Theory]
    [InlineData(1, "room,finish0")]
    [InlineData(0, "finish0")]
    [InlineData(3, "finish0")]
    public void Only_rooms_and_battles_raise_a_camera_event_and_every_type_finishes(int type, string tail)
    {
        SceneManager.Register("Hall2", _ => { });
        Open("Hall2", type);
        Assert.EndsWith(tail, Calls());
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("Assets/Scenes/Arena.unity")]
    public void A_name_not_in_the_scene_registry_loads_nothing_and_calls_nothing(string name)
    {
        SceneManager.Register("Arena", _ => new SceneObject("arena"));
        Open(name, 2);
        Assert.Equal("", Calls());
        Assert.Contains(log, m => m.Contains(name) && m.Contains("not been registered"));
        // The active scene is the empty one and no finish is reported, so a caller waiting for
        // that callback hears nothing.
        Assert.Equal(DGS_SceneMgr.EmptySceneName, SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Packs the given assets into an archive in memory. A texture also gets a sprite under the
    /// same name, because the sprite loads look for a sprite and not for the bare texture.
    /// </summary>
    static AssetArchive Archive(params (string name, AssetKind kind, byte[] bytes)[] assets)
    {
        var b = new ArchiveBuilder();
        foreach (var (name, kind, bytes) in assets)
        {
            string n = b.Add(name, kind, bytes);
            if (kind == AssetKind.Texture) b.AddSprite(name, n);
        }
        return AssetArchive.LoadFromMemory(b.Build(), "test");
    }

    /// <summary>
    /// Serialises a small object with one child. Its position (3, 4, 5) and scale 2 are
    /// deliberately not the defaults, so a test can tell whether the loader resets them.
    /// </summary>
    static byte[] TemplateBytes()
    {
        var source = new SceneObject("source");
        source.Transform.localPosition = new Vector3(3, 4, 5);
        source.Transform.localScale = new Vector3(2, 2, 2);
        new SceneObject("Label").Transform.SetParent(source.Transform, false);
        var json = Template.FromSceneObject(source).Json;
        // Destroyed at once, so that the source object is not left in the scene beside the
        // instances made from it.
        EngineObject.DestroyImmediate(source);
        return System.Text.Encoding.UTF8.GetBytes(json);
    }

    [Fact]
    public void A_UI_panel_goes_under_the_UI_root_named_after_its_template_on_the_default_layer_at_zero()
    {
        Tarvix_ResourceManager.AddBundle("panels", Archive(("Shop", AssetKind.Template, TemplateBytes())), true);
        var made = (Transform)vm.Eval("return DGS_ResMgr.LoadUIPrefab('panels', 'Shop')");
        // The template's own position and scale are overwritten with zero and one, while the child
        // below survives.
        Assert.Equal(("Shop", 0, Vector3.zero, Vector3.one), (made.SceneObject.Name, made.SceneObject.Layer, made.localPosition, made.localScale));
        Assert.Same(host.m_uiMain2d.Transform, made.parent);
        Assert.Equal(1, made.childCount);

        var other = new SceneObject("holder").Transform;
        vm.SetGlobal("holder", other);
        // Parent, name and layer are given here; the layer name UI resolves to 5. Without a
        // parent, as in the next load, the instance becomes a root object.
        var named = (Transform)vm.Eval("return DGS_ResMgr.LoadPrefabEx('panels', 'Shop', holder, 'Shop2', 'UI')");
        Assert.Equal(("Shop2", 5), (named.SceneObject.Name, named.SceneObject.Layer));
        Assert.Same(other, named.parent);
        var loose = (Transform)vm.Eval("return DGS_ResMgr.LoadPrefabEx('panels', 'Shop')");
        Assert.Null(loose.parent);

        // the asynchronous forms call back once with the instance; a missing template makes nothing and calls nothing
        vm.DoString(@"DGS_ResMgr.LoadUIPrefabAsync('panels', 'Shop', function(t) note(t.parent.Name) end)
            DGS_ResMgr.LoadUIPrefabAsync('panels', 'Missing', function(t) note('missing') end)
            DGS_ResMgr.LoadPrefabExAsync('panels', 'Shop', function(t) note(tostring(t.parent == nil)) end, nil, 'Async')");
        // Two of the three requests answer, so two entries end the wait. A call for the missing
        // template would show up in the comparison that follows.
        ResourceKit.StepUntil(driver, () => (double)vm.Eval("return #calls") >= 2, 4);
        Assert.Equal("2DUIMain,true", Calls());
        // The synchronous form raises a Lua error for a missing template, where the asynchronous
        // one stays silent.
        Assert.Contains("no template", vm.ErrorOf("DGS_ResMgr.LoadUIPrefab('panels', 'Missing')"));
    }

    [Fact]
    public void Sprites_come_named_after_the_asset_and_with_resources_load_set_the_callback_gets_nil()
    {
        // A 2 by 2 image at four bytes a pixel needs the 16 bytes given.
        Tarvix_ResourceManager.AddBundle("pics", Archive(("badge", AssetKind.Texture, PngEncoder.Encode(2, 2, new byte[16]))), true);
        // The path 'ui/badge.png' finds the asset "badge", yet the sprite carries the name that
        // was asked for. The two nils come from a sprite that does not exist and from a texture
        // requested as text.
        vm.DoString(@"note(DGS_ResMgr.LoadSpriteAsset('pics', 'ui/badge.png').Name)
            DGS_ResMgr.LoadSpriteAssetAsync('pics', 'badge', function(s) note(s.Name) end)
            DGS_ResMgr.LoadSpriteAssetAsync('pics', 'nothing', function(s) note(tostring(s)) end)
            note(tostring(DGS_ResMgr.LoadTextAsset('pics', 'badge')))");
        ResourceKit.StepUntil(driver, () => (double)vm.Eval("return #calls") >= 4, 4);
        // the loads answer in their own frames: compare what came, not the order
        Assert.Equal(new[] { "badge", "nil", "nil", "ui/badge.png" }, Calls().Split(',').Order(StringComparer.Ordinal));

        Tarvix_AppConst.UseResourcesLoad = true;
        // The argument count is noted in front of the value, so "1nil" tells a callback given an
        // explicit nil from one called with no arguments. The bundle does hold a badge; the
        // setting alone makes the result nil.
        vm.DoString("DGS_ResMgr.LoadSpriteAssetAsync('pics', 'badge', function(...) note(select('#', ...) .. tostring((...))) end)");
        driver.StepFrames(2);
        Assert.Equal("1nil", Calls());
    }

    void SoundArchive() =>
        Tarvix_ResourceManager.AddBundle("sound", Archive(("bgm_room.wav", AssetKind.Audio, Wav.Silence()), ("hit.wav", AssetKind.Audio, Wav.Silence())));

    [Fact]
    public void Background_music_keeps_playing_for_a_name_that_contains_its_clip_and_stops_whatever_the_name()
    {
        SoundArchive();
        vm.DoString("DGS_SoundManager.PlayBacksound('bgm_room', true)");
        // The first play has created the source, under the main camera, so it can be fetched only
        // now.
        var music = DGS_SoundManager.musicAudio;
        Assert.Same(host.m_mainCamera.Transform, music.Transform.parent);
        Assert.Equal(("musicAudio", "bgm_room.wav", true, true), (music.SceneObject.Name, music.Clip.Name, music.Loop, music.IsPlaying));

        // the substring test (on the clip's name without its file's extension): "bgm_room_night" holds
        // "bgm_room", so the music is left alone
        music.Volume = 0.3f;
        // The volume of 0.3 set by hand serves as a marker: starting a clip applies musicVolume,
        // so an unchanged 0.3 shows that the source was not touched.
        vm.DoString("DGS_SoundManager.PlayBacksound('bgm_room_night', true)");
        Assert.Equal(("bgm_room.wav", 0.3f), (music.Clip.Name, music.Volume));
        // "hit" does not contain "bgm_room", so the clip is replaced, and the new one takes
        // musicVolume.
        vm.DoString("DGS_SoundManager.musicVolume = 0.7 DGS_SoundManager.PlayBacksound('hit', true)");
        Assert.Equal(("hit.wav", 0.7f, true), (music.Clip.Name, music.Volume, music.IsPlaying));

        vm.DoString("DGS_SoundManager.PlayBacksound('something else', false)");
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);
        // With false the name does not matter: it stops and clears a playing clip, as above, and
        // starts nothing when there is none.
        vm.DoString("DGS_SoundManager.PlayBacksound('hit', false)");
        Assert.Null(music.Clip);
    }

    [Fact]
    public void The_sources_are_the_halls_when_it_has_made_them_and_volumes_reach_them_at_once()
    {
        // Made before the sound manager first needs a source, so that it is found by its object
        // name and adopted. No effect source exists, so that one is created under the main camera.
        var hallMusic = new SceneObject("musicAudio").AddComponent<AudioSource>();
        vm.DoString("DGS_SoundManager.SetBackMusicVolume(0.25) DGS_SoundManager.SetSoundVolume(0.5)");
        Assert.Same(hallMusic, DGS_SoundManager.musicAudio);
        Assert.Equal(0.25f, hallMusic.Volume);
        Assert.Equal((0.5f, 0.5f), (DGS_SoundManager.effectAudio.Volume, DGS_SoundManager.effectvolume));
        Assert.Same(host.m_mainCamera.Transform, DGS_SoundManager.effectAudio.Transform.parent);
    }

    [Fact]
    public void A_clip_is_read_once_and_read_again_with_a_log_line_after_it_was_destroyed()
    {
        SoundArchive();
        // The reload line is written only with this switch on.
        Util.hasLog = true;
        var first = DGS_SoundManager.LoadAudioClip("hit");
        Assert.Same(first, DGS_SoundManager.LoadAudioClip("hit"));
        Assert.DoesNotContain(log, m => m.Contains("音效重新载入"));
        // The cache still holds the clip, now destroyed, which is the state the next play has to
        // recognise.
        EngineObject.DestroyImmediate(first);
        // The first play finds the destroyed clip, reads it again and logs; the second uses the
        // new one. Hence exactly one line for two plays.
        vm.DoString("DGS_SoundManager.PlaySound('hit') DGS_SoundManager.PlaySound('hit', 0.5)");
        Assert.Single(log, m => m.Contains("--------------------音效重新载入:hit"));
        var again = DGS_SoundManager.LoadAudioClip("hit");
        Assert.False(EngineObject.IsNullOrDestroyed(again));
        Assert.NotSame(first, again);
        // a name the archive lacks is cached as nothing and plays nothing
        vm.DoString("DGS_SoundManager.PlaySound('nothing')");
        Assert.Null(DGS_SoundManager.LoadAudioClip("nothing"));
    }
}
