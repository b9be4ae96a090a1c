/*
 * Tests the monster game's host component, DGS_GlobalMgr, and the static layer table
 * DGS_GlobalBase, reading both from C# and through a Lua state. Most host tests build the fixed
 * hierarchy with MonsterHierarchy.Build, step the headless driver so that the host's start runs,
 * and then look at what it found, made or set. Layers, quality level, frame rate, tween defaults
 * and the collision matrix are reached through static members. Whatever a test wants the host to
 * find must therefore exist before the first step, and values to be compared later are read before
 * Build.
 */
using Engine;
using Engine.Physics;
using Engine.Tweening;
using HallCore;
using LuaRuntime;

namespace Hall.Tests.Games;

/// <summary>The monster game's host on its fixed hierarchy, and its layer table, from the host and from scripts.</summary>
public sealed class MonsterHostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so driver, run and Lua state are not
    /// carried from one test to the next. The field initializers run in this order, before the
    /// constructor body creates the Lua state.
    /// </summary>
    readonly HeadlessDriver driver = new();
    readonly HallRun run = HallRun.Begin();
    readonly LuaState vm;

    public MonsterHostTests()
    {
        // Tween defaults are static, so they are reset here and again in Dispose; a changed
        // default would otherwise reach the next test.
        Tweens.ResetDefaults();
        Engine.Log.ConsoleEnabled = false;
        vm = DelegateVm.New();
    }

    public void Dispose()
    {
        vm.Dispose();
        Tweens.ResetDefaults();
    }

    [Fact]
    public void The_layer_masks_follow_the_names_at_each_read_and_a_missing_layer_gives_bit_31()
    {
        // Each mask is the OR of 1 << layer over its layers. The monster mask 0x60200 is bits 9,
        // 17 and 18; the boss mask 0x68000 has bit 15 in place of 9; the shadow mask 0x69200 holds
        // 9, 12, 15, 17 and 18.
        object[] r = vm.Eval(@"local G = DGS_GlobalBase
            return G.LayerMousePointCollisonIndex, G.LayerMonsterIndex, G.LayerBossIndex, G.LayerShadowIndex,
                G.LayerShadowCullingIndex, G.LayerSceneIndex, G.LayerLockIndex, G.LayerUnlockIndex,
                G.LayerShadowCasterIndex, G.LayerShadowReceiverIndex, G.LayerRTIndex(G.RT3Layer), G.LayerUI, G.TagScene", 13);
        // Lua hands numbers back as doubles, so they are cast to int before the comparison; the
        // tag passes through as a string.
        Assert.Equal(new object[] { 0x18C00, 0x60200, 0x68000, 0x69200, 0x69601, 1 << 10, 1 << 17, 1 << 18, 1 << 19, 1 << 20, 1 << 23, 5, "Scene" },
            r.Select(o => o is double d ? (object)(int)d : o).ToArray());

        // a renamed monster layer shows in every mask that holds it; a name the project lacks is -1, bit 31
        vm.DoString("DGS_GlobalBase.MonsterLayer = 'layer3'");
        // The script has already switched the monster layer to this name. Bit 9 then gives way to
        // bit 3 wherever it was set: 0x60200 becomes 0x60008 and 0x69601 becomes 0x69409, while
        // the boss mask, without a monster bit, stays 0x68000.
        Layers.SetName(3, "layer3");
        Assert.Equal(3, DGS_GlobalBase.LayerMonster);
        Assert.Equal(0x60008, DGS_GlobalBase.LayerMonsterIndex);
        Assert.Equal(0x69008, DGS_GlobalBase.LayerShadowIndex);
        Assert.Equal(0x69409, DGS_GlobalBase.LayerShadowCullingIndex);
        Assert.Equal(0x68000, DGS_GlobalBase.LayerBossIndex);
        DGS_GlobalBase.LockLayer = "no such layer";
        Assert.Equal(-1, DGS_GlobalBase.LayerLock);
        // C# takes only the low five bits of a shift count, so 1 << -1 is 1 << 31. The monster
        // mask below loses Lock's bit 17 and gains bit 31, keeping 18 and 3.
        Assert.Equal(unchecked((int)0x80000000), DGS_GlobalBase.LayerLockIndex);
        Assert.Equal(unchecked((int)0x80040008), DGS_GlobalBase.LayerMonsterIndex);
        Assert.Equal("layer12", vm.Eval("return DGS_GlobalBase.LayerToName(12)"));
    }

    [Fact]
    public void Each_read_of_the_model_camera_place_moves_it_five_along_x()
    {
        MonsterHierarchy.Build();
        // No step is needed, since Instance is set once Build returns. The place starts at x =
        // 5000 and the getter adds 5 before answering, so two reads give 5005 and 5010, and the
        // read from C# below gives 5015.
        object[] r = vm.Eval("local a, b = DGS_GlobalMgr.Instance.ModelCameraPos, DGS_GlobalMgr.Instance.ModelCameraPos return a.x, b.x, b.y, b.z", 4);
        Assert.Equal(new object[] { 5005.0, 5010.0, 0.0, 0.0 }, r);
        Assert.Equal(new Vector3(5015, 0, 0), DGS_GlobalMgr.Instance.ModelCameraPos);
    }

    [Fact]
    public void The_host_starts_on_its_hierarchy()
    {
        // Made before Build and hung under Root before the step, so that the host's start meets an
        // existing FBX and has no reason to make its own.
        var fbx = new SceneObject("FBX");
        // Read before Build because the host's start switches to DGSLowQuality; the host must have
        // saved this earlier level.
        var hallLevel = Quality.Level;
        var host = MonsterHierarchy.Build();
        fbx.Transform.SetParent(SceneObject.Find("Root").Transform);
        driver.Step();

        Assert.Same(host, DGS_GlobalMgr.Instance);
        Assert.Equal("DGSLowQuality", Quality.LevelName);
        Assert.Equal(hallLevel, host.m_hallQualityLevel);
        Assert.Equal(30, Time.TargetFrameRate);

        var cam = host.m_mainCamera;
        Assert.Same(SceneObject.Find("Root/MainCamera"), cam.SceneObject);
        Assert.NotNull(cam.SceneObject.GetComponent<DGS_SceneMgr>());
        // The background's alpha of 5 is expected unclamped.
        Assert.Equal((CameraClear.Skybox, new Color(0, 0, 0, 5), 40f, 0.01f, 500f, -1f),
            (cam.ClearFlags, cam.BackgroundColor, cam.FieldOfView, cam.NearClipPlane, cam.FarClipPlane, cam.Depth));
        Assert.Same(SceneObject.Find("Desktop/2DUICamera"), host.m_uiCamera2d.SceneObject);
        Assert.Same(SceneObject.Find("Desktop/3DCanvas"), host.m_uiCanvas3d.SceneObject);
        Assert.Same(host.m_uiCamera2d, run.MonsterTools.TweenCamera);

        // the UI root shown again with its component; the effects layer drawn last
        Assert.True(host.m_uiMain2d.ActiveSelf);
        Assert.True(host.m_uiMain2d.GetComponent<DGS_UIMain>().Enabled);
        Assert.Equal(host.m_uiFx2d.Transform.parent.childCount - 1, host.m_uiFx2d.Transform.GetSiblingIndex());

        // the FBX container reused, the missing ones made once under the root; the pool manager on the pool
        Assert.Same(fbx, host.m_fbx);
        var root = host.m_root.Transform;
        // The order shows who made what: FBX was parented before the step and so stands ahead of
        // FX, Skill and Preview, which the start appends.
        Assert.Equal(new[] { "GameMain", "MainCamera", "Pool", "FBX", "FX", "Skill", "Preview" },
            Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).SceneObject.Name));
        Assert.NotNull(host.m_pool.GetComponent<DGS_DPoolMgr>());
        Assert.True(host.m_desktop.IsKeptAcrossLoads && host.m_root.IsKeptAcrossLoads);

        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(9, 9));
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(15, 13));
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(17, 0));
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(12, 15));    // weapons still meet the boss
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(17, 14));    // and Lock the weapon effects
    }

    [Fact]
    public void A_host_without_its_hierarchy_sets_nothing_it_cannot_find()
    {
        // With no hierarchy, the start must get through failed lookups and leave those fields null
        // without throwing.
        var host = new SceneObject("lonely").AddComponent<DGS_GlobalMgr>();
        driver.Step();
        Assert.Null(host.m_mainCamera);
        Assert.Null(host.m_pool);
        Assert.Null(host.m_uiMain2d);
        Assert.NotNull(host.m_fbx);         // made, as a root object, for want of "Root"
    }

    [Fact]
    public void Destroying_the_host_gives_back_the_saved_quality_level_and_the_layer_pairs()
    {
        int hallLevel = Quality.Level;
        var host = MonsterHierarchy.Build();
        driver.Step();
        // A third level is set in between, so the final check passes only if the host restores the
        // level it saved, not if it merely leaves the current one alone.
        Quality.SetLevel(Quality.IndexOf("Fastest"));
        EngineObject.Destroy(host);
        // Destroy takes effect during the step, so the restored values can only be checked after
        // it.
        driver.Step();
        Assert.Equal(hallLevel, Quality.Level);
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(9, 9));
        Assert.False(PhysicsWorld.GetIgnoreLayerCollision(18, 0));
        // The frame rate is not given back, and Instance still refers to the destroyed host; code
        // running after the monster game meets both.
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Same(host, DGS_GlobalMgr.Instance);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1f, true)]
    [InlineData(1.001f, 0.5f, false)]
    [InlineData(0.5f, -0.001f, false)]
    public void A_point_on_the_viewport_edge_is_visible(float vx, float vy, bool want)
    {
        var host = MonsterHierarchy.Build();
        driver.Step();
        // Viewport coordinates run from 0 to 1 with both ends counted as visible. The depth of 10
        // lies between the clip planes at 0.01 and 500, so only x and y decide the result.
        var world = host.m_mainCamera.ViewportToWorldPoint(new Vector3(vx, vy, 10f));
        Assert.Equal(want, host.IsVisibleByMainCamera(world.x, world.y, world.z));
        // One unit behind the camera on its view axis, so the point has to be rejected for its
        // depth and not for its sideways position.
        var behind = host.m_mainCamera.Transform.position - host.m_mainCamera.Transform.forward;
        Assert.False(host.IsVisibleByMainCamera(behind.x, behind.y, behind.z));
    }

    [Fact]
    public void Hiding_all_objects_sets_the_editor_flags_and_showing_clears_them()
    {
        var host = MonsterHierarchy.Build();
        // An inactive object must be reached as well, which a search over active objects alone
        // would miss.
        var off = new SceneObject("off");
        off.SetActive(false);
        vm.SetGlobal("host", host);
        vm.DoString("host:HideAllObject()");
        // Bits 1 and 8 together, expected both on the inactive root object and on one nested in
        // the hierarchy.
        Assert.Equal((HideFlags)9, off.HideFlags);
        Assert.Equal((HideFlags)9, SceneObject.Find("Desktop/2DCanvas/2DUIMain").HideFlags);
        vm.DoString("host:ShowAllObject()");
        Assert.Equal(HideFlags.None, off.HideFlags);
    }
}
