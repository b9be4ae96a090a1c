/*
 * Exercises the mole game's tap objects and its host, DDS_GlobalMgr. A tap object hooks itself to
 * the DGS_EventTriggerUtility relay beside it, and a pointer press then travels from the router
 * through the camera's raycaster and the collider to the relay, and on to a static slot of
 * DDS_NotificationToLua. Components need a driver frame after creation before they respond, so
 * tests step once before tapping. The host tests build the named scene objects first, because the
 * host looks them up as it starts. Error lines from the log are collected in errors, which tests
 * use to check both silence and expected complaints.
 */
using Engine;
using Engine.Events;
using Engine.Physics;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>The whack-a-mole host and its tap objects, with taps through a camera onto 2D colliders.</summary>
public sealed class MoleTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly LuaState vm = DelegateVm.New(alias: true);
    readonly List<string> errors = new();
    readonly LogHandler onLog;

    public MoleTests()
    {
        // Kept in a field so that Dispose can remove the very same delegate from the static log
        // event. Only error lines are recorded.
        onLog = (m, _, level) => { if (level == LogLevel.Error) errors.Add(m); };
        Engine.Log.MessageLogged += onLog;
    }

    public void Dispose()
    {
        Engine.Log.MessageLogged -= onLog;
        vm.Dispose();
    }

    // The 1280 x 720 screen through a camera at (0, 0, -10) showing 10 units of height: 72 pixels a unit, (0, 0) at (640, 360).
    static Camera TapCamera()
    {
        // The router reads the mouse, and the raycaster on the camera is what lets it find 2D
        // colliders.
        new SceneObject("router").AddComponent<EventRouter>().Source = PointerSource.Mouse;
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5;
        cam.SceneObject.AddComponent<Physics2DRaycaster>();
        return cam;
    }

    // A tap object as its template carries it: a 2D box and the relay, then the tap component.
    static T TapObject<T>(string name, Vector3 at, Vector2 size) where T : Component, new()
    {
        // The relay has to be there before the tap component starts, or the component finds
        // nothing to hook to and logs an error.
        var o = new SceneObject(name);
        o.Transform.position = at;
        o.AddComponent<BoxCollider2D>().size = size;
        o.AddComponent<DGS_EventTriggerUtility>();
        return o.AddComponent<T>();
    }

    /// <summary>
    /// One frame with the pointer at this screen position. The button state holds between calls, so
    /// two calls with down set and different positions make a drag.
    /// </summary>
    void Pointer(Vector2 at, bool down)
    {
        Input.FeedPointer(at);
        Input.FeedMouseButton(0, down);
        driver.Step();
    }

    [Fact]
    public void Taps_through_a_camera_report_the_mole_its_defaults_and_the_ground_press_point_as_the_pointer_goes_down()
    {
        TapCamera();
        var mole = TapObject<DDS_DObjectMonster>("mole", new Vector3(2, 1, 0), new Vector2(1, 1));
        TapObject<DDS_DObjectMonster>("fresh", new Vector3(-2, -2, 0), new Vector2(1, 1));
        // Lies deeper than the moles, at z 5, and is larger than the view, so it receives only the
        // presses that miss them.
        TapObject<DDS_DObjectScene>("ground", new Vector3(0, 0, 5), new Vector2(30, 20));
        vm.DoString(@"
            DDS_NotificationToLua.OnMonsterTriggerEnterCallback = function(id, uid, hole) log[#log + 1] = 'mole ' .. id .. ',' .. uid .. ',' .. hole end
            DDS_NotificationToLua.OnEmptyTriggerEnterCallback = function(x, y, z) log[#log + 1] = 'ground ' .. x .. ',' .. y .. ',' .. z end
            log = {}");
        vm.SetGlobal("mole", mole);
        vm.DoString("mole.id = 3 mole.uid = 17 mole.holeID = 5");
        // The components hook up to their relays in this frame.
        driver.Step();
        // Empties the log as it reads it, so each assertion sees only what came after the previous
        // one.
        string Log() => (string)vm.Eval("local s = table.concat(log, ' ') log = {} return s");

        // 640 + 2 x 72 = 784 and 360 + 1 x 72 = 432. In the same way the mole at (-2, -2) is at
        // (496, 216).
        Pointer(new Vector2(784, 432), true);                                 // on the mole at (2, 1)
        Assert.Equal("mole 3,17,5", Log());
        Pointer(new Vector2(784, 432), false);
        Assert.Equal("", Log());                                              // the click reports nothing more
        Pointer(new Vector2(496, 216), true);                                 // the mole whose fields were never set
        Pointer(new Vector2(496, 216), false);
        Assert.Equal("mole -1,-1,-1", Log());
        Pointer(new Vector2(120, 480), true);                                 // the ground behind both
        // The ground reports screen pixels with z 0, not a point in the world.
        Assert.Equal("ground 120,480,0", Log());
        // dragged on and let go elsewhere: nothing more
        Pointer(new Vector2(300, 500), true);
        Pointer(new Vector2(300, 500), false);
        Assert.Equal("", Log());
        // the ground reads the press position of the event it is handed, not where the pointer is now
        SceneObject.Find("ground").GetComponent<DGS_EventTriggerUtility>().OnPointerDown(new PointerEvent { position = new Vector2(9, 9), pressPosition = new Vector2(7.5f, 8) });
        Assert.Equal("ground 7.5,8,0", Log());
        Assert.Empty(errors);
    }

    [Fact]
    public void A_mole_template_with_its_collider_and_relay_spawns_moles_that_report_their_own_fields()
    {
        TapCamera();
        var template = Template.FromJson("""
            { "format": 1, "root": { "id": 1, "name": "Mole", "active": true, "transform": { "id": 2, "position": [2, 1, 0] },
              "components": [
                { "id": 3, "type": "BoxCollider2D", "enabled": true, "fields": { "size": [1, 1], "offset": [0, 0], "isTrigger": false } },
                { "id": 4, "type": "DGS_EventTriggerUtility", "enabled": true },
                { "id": 5, "type": "DDS_DObjectMonster", "enabled": true, "fields": { "id": 3, "uid": 17, "holeID": 5 } } ] } }
            """, "mole");
        var got = new List<(int, int, int)>();
        DDS_NotificationToLua.OnMonsterTriggerEnterCallback = (a, b, c) => got.Add((a, b, c));
        var mole = template.Instantiate().GetComponent<DDS_DObjectMonster>();
        // Cloned before any frame has run. The copy takes over id 3 and uid 17, and only holeID
        // and the position are changed.
        var clone = EngineObject.Instantiate(mole.SceneObject).GetComponent<DDS_DObjectMonster>();
        clone.holeID = 8;
        clone.SetPosition(-2, -2, 0);
        driver.Step();
        Pointer(new Vector2(784, 432), true);
        Pointer(new Vector2(784, 432), false);
        Pointer(new Vector2(496, 216), true);
        Assert.Equal([(3, 17, 5), (3, 17, 8)], got);
        // The clone is hooked to its own relay; sharing the first one would make a press on one
        // mole report the other's fields.
        Assert.NotSame(mole.eventTrigger, clone.eventTrigger);
    }

    [Fact]
    public void A_tap_object_replaces_the_relays_down_slot_once_and_one_without_a_relay_logs_once_and_never_reports()
    {
        TapCamera();
        int taps = 0;
        DDS_NotificationToLua.OnMonsterTriggerEnterCallback = (_, _, _) => taps++;
        var mole = TapObject<DDS_DObjectMonster>("mole", new Vector3(2, 1, 0), new Vector2(1, 1));
        var relay = mole.GetComponent<DGS_EventTriggerUtility>();
        int scriptDowns = 0;
        // Set before the first frame, so it is in the slot when the mole starts and puts its own
        // handler there.
        relay.onDown = _ => scriptDowns++;
        var bare = new SceneObject("bare");                                   // a collider but no relay
        bare.Transform.position = new Vector3(-2, -2, 0);
        bare.AddComponent<BoxCollider2D>();
        var lone = bare.AddComponent<DDS_DObjectMonster>();
        driver.Step();
        // Only the object without a relay complains, and the line begins with its name.
        Assert.Equal(["bare eventTrigger is null"], errors);
        relay.OnPointerDown(new PointerEvent());
        Assert.Equal((1, 0), (taps, scriptDowns));                            // the script's handler was replaced

        // the pool switches the mole and the bare object off and on again: no second hookup, no second line
        mole.Enabled = lone.Enabled = false;
        mole.SceneObject.SetActive(false);
        bare.SetActive(false);
        driver.Step();
        mole.SceneObject.SetActive(true);
        bare.SetActive(true);
        mole.Enabled = lone.Enabled = true;
        driver.StepFrames(3);
        // This press lands on the bare object, whose collider is hit but has no relay to pass it
        // on: taps stays at 1 and no further error is logged.
        Pointer(new Vector2(496, 216), true);
        Pointer(new Vector2(496, 216), false);
        Assert.Single(errors);
        Assert.Equal(1, taps);
        // One press adds exactly one tap; a second hookup after the switching would have added
        // two.
        relay.OnPointerDown(new PointerEvent());
        Assert.Equal(2, taps);
    }

    [Fact]
    public void The_other_members_move_show_switch_the_collider_and_forget_the_script_object()
    {
        var mole = TapObject<DDS_DObjectMonster>("mole", Vector3.zero, new Vector2(1, 1));
        vm.SetGlobal("mole", mole);
        vm.DoString(@"
            mole.luaObject = { tag = 'x' }
            mole:SetPosition(1, 2, 3)
            mole:DisableCollider()
            mole:Hide()");
        var box = mole.GetComponent<BoxCollider2D>();
        // SetPosition writes the local position, which for an object without a parent is also its
        // world position.
        Assert.Equal(new Vector3(1, 2, 3), mole.Transform.localPosition);
        Assert.False(box.Enabled);
        Assert.False(mole.SceneObject.ActiveSelf);
        vm.DoString("mole:Show() mole:EnableCollider() mole:Clear()");
        Assert.True(box.Enabled && mole.SceneObject.ActiveSelf);
        // Clear drops the reference to the Lua table, so the tap object no longer holds on to it.
        Assert.Null(mole.luaObject);
        vm.DoString("local w = DDS_DObjectWeapon and mole.SceneObject:AddComponent(DDS_DObjectWeapon) w:Clear() wid = w.id .. ',' .. w.uid");
        Assert.Equal("-1,-1", vm.Eval("return wid"));
    }

    // The fixed hierarchy the game's scene carries, without "FX" and "Preview" (the host makes them).
    static (SceneObject desktop, SceneObject root, Camera main) Hierarchy()
    {
        // Builds two trees, Desktop for the 2D camera and canvases and Root for the 3D side, with
        // the exact names the host looks up. 2DUIFX starts inactive and ahead of a sibling, so a
        // test can see the host switch it on and move it last.
        var desktop = new SceneObject("Desktop");
        var root = new SceneObject("Root");
        SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }
        Child(desktop, "2DUICamera").AddComponent<Camera>();
        foreach (var n in new[] { "CanvasBG", "CanvasBattle", "CanvasHUD", "CanvasNormal", "CanvasTop", "CanvasPop", "CanvasLoading" })
            Child(desktop, n).AddComponent<Canvas>();
        var canvas2d = Child(desktop, "2DCanvas");
        Child(canvas2d, "2DUIFX").SetActive(false);
        Child(canvas2d, "Other");
        Child(root, "GameMain");
        var main = Child(root, "MainCamera").AddComponent<Camera>();
        Child(root, "FBX");
        Child(root, "Skill");
        Child(root, "Pool").AddComponent<DDS_SpawnPool>();
        return (desktop, root, main);
    }

    [Fact]
    public void The_host_takes_the_hierarchy_and_the_low_quality_and_gives_back_only_the_quality_when_destroyed()
    {
        Quality.SetLevel("Good");
        // Remembered as a number, because the host saves this level and must bring it back when
        // destroyed.
        int hall = Quality.Level;
        var (desktop, root, main) = Hierarchy();
        var host = new SceneObject("GameHost").AddComponent<DDS_GlobalMgr>();
        // The instance is set as soon as the component is added, before any frame.
        Assert.Same(host, DDS_GlobalMgr.Instance);
        driver.Step();

        Assert.Equal("DGSLowQuality", Quality.LevelName);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(hall, host.m_hallQualityLevel);
        Assert.Same(main, host.MainCamera);
        // The host overwrites the camera's settings. The alpha of 5 is kept as written, not cut to
        // 1.
        Assert.Equal((CameraClear.Skybox, 40f, 0.01f, 500f, -1f, 5f), (main.ClearFlags, main.FieldOfView, main.NearClipPlane, main.FarClipPlane, main.Depth, main.BackgroundColor.a));
        Assert.Same(desktop.Transform.Find("2DUICamera").GetComponent<Camera>(), host.UICamra2D);
        Assert.Same(host.UICamra2D, DGS_Kinevo.camera);
        Assert.Same(desktop.Transform.Find("CanvasLoading").GetComponent<Canvas>(), host.UICanvasLoading);
        Assert.Same(desktop.Transform.Find("CanvasBG").GetComponent<Canvas>(), host.UICanvasBG);
        var fx2d = host.UIFX2D;
        Assert.True(fx2d.ActiveSelf);
        // Index 1 of two children: the effects object now comes after "Other" and is drawn over
        // it.
        Assert.Equal(1, fx2d.Transform.GetSiblingIndex());
        // found where they are, made where they are missing
        Assert.Same(root.Transform.Find("FBX").SceneObject, host.FBX);
        Assert.Same(root.Transform, host.FX.Transform.parent);
        Assert.Same(root.Transform, host.Preview.Transform.parent);
        // The two missing objects are added at the end of Root, FX before Preview, and the
        // existing children keep their order.
        Assert.Equal(["GameMain", "MainCamera", "FBX", "Skill", "Pool", "FX", "Preview"], Enumerable.Range(0, root.Transform.childCount).Select(i => root.Transform.GetChild(i).Name));
        // The hierarchy gave Pool only its DDS_SpawnPool, so this component was added by the host.
        Assert.NotNull(host.Pool.GetComponent<DDS_DPoolMgr>());
        Assert.Same(root.Transform.Find("GameMain").SceneObject, host.GameMain);

        // Reading the property has an effect: each read moves x on by 5, so two reads give 5005
        // and 5010. A caller that needs one position must keep the value.
        vm.DoString("m = DDS_GlobalMgr.Instance a = m.ModelCameraPos b = m.ModelCameraPos s = a.x .. ',' .. b.x .. ',' .. b.y");
        Assert.Equal("5005,5010,0", vm.Eval("return s"));
        // The camera looks along +z from the origin, so the three points are ahead, behind, and
        // far out to the side.
        Assert.Equal(new object[] { true, false, false }, vm.Eval(@"
            return m:IsVisibleByMainCamera(0, 0, 10), m:IsVisibleByMainCamera(0, 0, -10), m:IsVisibleByMainCamera(1e6, 0, 10)", 3));

        vm.DoString("m:HideAllObject()");
        Assert.Equal((HideFlags)9, root.Transform.Find("FX").SceneObject.HideFlags);
        vm.DoString("m:ShowAllObject()");
        Assert.Equal(HideFlags.None, desktop.HideFlags);
        host.HideFPS();                                                       // before any ShowFPS: nothing
        Assert.Null(main.GetComponent<DGS_ShowFPS>());
        // Showing twice reuses the first counter. Hiding only clears m_show and leaves the
        // component on the camera.
        vm.DoString("m:ShowFPS() m:HideFPS() m:ShowFPS()");
        var label = Assert.Single(main.SceneObject.GetComponents<DGS_ShowFPS>());
        Assert.True(label.m_show);
        host.HideFPS();
        Assert.False(label.m_show);

        EngineObject.Destroy(host.SceneObject);
        driver.Step();
        // Of what the host changed, only the quality level goes back; the frame rate stays at 30
        // and the static instance still refers to the destroyed host.
        Assert.Equal(hall, Quality.Level);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Same(host, DDS_GlobalMgr.Instance);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_host_without_its_hierarchy_or_the_quality_name_leaves_its_fields_unset()
    {
        // The list has no "DGSLowQuality", so the host finds no level to switch to and level 1
        // stays.
        Quality.Names = ["Low", "High"];
        Quality.SetLevel(1);
        var host = new SceneObject("GameHost").AddComponent<DDS_GlobalMgr>();
        driver.Step();
        Assert.Equal(1, Quality.Level);
        Assert.Null(host.MainCamera);
        Assert.Null(host.FX);                                                 // no root to make it under
        // With no camera to ask, the answer is false and nothing is thrown.
        Assert.False(host.IsVisibleByMainCamera(0, 0, 1));
        host.ShowFPS();
        // Without a camera to put the counter on, ShowFPS logs an error and returns.
        Assert.Contains(errors, e => e.Contains("ShowFPS"));
    }
}
