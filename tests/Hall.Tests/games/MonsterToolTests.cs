/*
 * Checks the monster games' helpers for geometry, text, materials, object trees and camera
 * conversions on a headless engine, comparing each result with fixed numbers or with the engine's
 * own answer. xUnit builds a new instance for each case, so the constructor gives it a Lua VM and
 * an empty log list, and Dispose then puts the engine's static state back. Some cases call the
 * helpers straight from C#, while those about invalid input and list splitting go through Lua
 * chunks. Cases that depend on updates, such as fades, pointer picks and screen scaling, must step
 * the driver before they read a result.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaRuntime;

namespace Hall.Tests.Games;

/// <summary>The monster games' geometry toolbox, from the host and from scripts.</summary>
public sealed class MonsterToolTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly HallCore.HallRun run = HallCore.HallRun.Begin();
    readonly LuaState vm;
    /// <summary>
    /// Filled by OnLog with what the engine logs, so a test can assert on a warning as well as on
    /// the returned value.
    /// </summary>
    readonly List<(string msg, LogLevel level)> log = new();
    /// <summary>
    /// Read by the field initializer, before a test body can resize the screen, so that Dispose can
    /// put the same size back.
    /// </summary>
    readonly (int w, int h) screen = (Screen.Width, Screen.Height);

    /// <summary>
    /// The tween defaults are static and may have been changed by another test, so they are reset
    /// first. The log handler is attached before the VM is created, so messages logged during its
    /// creation are collected too.
    /// </summary>
    public MonsterToolTests()
    {
        Tweens.ResetDefaults();
        Engine.Log.ConsoleEnabled = false;
        Engine.Log.MessageLogged += OnLog;
        vm = DelegateVm.New();
    }

    void OnLog(string m, string s, LogLevel l) => log.Add((m, l));

    /// <summary>
    /// xUnit calls this after each case, passed or failed. MessageLogged is a static event: without
    /// the removal it would keep this instance alive and go on filling its list during later tests.
    /// </summary>
    public void Dispose()
    {
        Engine.Log.MessageLogged -= OnLog;
        vm.Dispose();
        Tweens.ResetDefaults();
        Screen.SetSize(screen.w, screen.h);
    }

    /// <summary>
    /// Compares by the length of the difference vector, so the tolerance covers the three axes
    /// together. A NaN in either vector fails, because NaN is not less than the tolerance.
    /// </summary>
    static void Near(Vector3 want, Vector3 got, float tol = 1e-4f) =>
        Assert.True((want - got).magnitude < tol, $"want {want}, got {got}");

    [Fact]
    public void Clearing_the_lightmaps_and_the_skybox_leaves_the_scene_with_none()
    {
        // Both settings are filled first; otherwise the assertions could pass on a scene that
        // never had lightmaps or a skybox.
        LightmapSettings.Lightmaps = new[] { new LightmapData() };
        RenderSettings.Skybox = new Material("sky/six-sided");
        DGS_Util.ClearLightmap();
        DGS_Util.ClearSkybox();
        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.Null(RenderSettings.Skybox);
    }

    /// <summary>
    /// Each row is the from point, the to point and the expected degrees. The result is not wrapped
    /// into 0 to 360: a target to the left and ahead, (-1, 1) in x and z, gives -45, while straight
    /// left gives 270 and left and behind gives 225. Two equal points give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 1, 0, 1, 45f)]
    [InlineData(0, 0, 0, 0, 0, -1, 180f)]
    [InlineData(0, 0, 0, -1, 0, 1, -45f)]
    [InlineData(0, 0, 0, 0, 0, 0, 0f)]
    [InlineData(0, 0, 0, 1, 0, 0, 90f)]
    [InlineData(0, 0, 0, 0, 0, 3, 0f)]
    [InlineData(0, 0, 0, 1, 0, -1, 135f)]
    [InlineData(0, 0, 0, -1, 0, -1, 225f)]
    [InlineData(0, 0, 0, -1, 0, 0, 270f)]
    public void The_heading_is_measured_from_plus_z_towards_plus_x_ignoring_y(float ax, float ay, float az, float bx, float by, float bz, float want) =>
        Assert.Equal(want, DGS_Util.GetRoateAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 4);

    [Fact]
    public void A_jump_arc_rises_on_the_ellipse_and_its_tail_falls_in_quarters_of_the_last_arc_height()
    {
        // Asking for 6 points gives 8, since the start and the destination are added. The rising
        // points are spaced 10/7 apart in x on an ellipse with centre x = 5, half width 5 and
        // height 4: at i = 3, x is about 4.286 and y about 3.959.
        var p = DGS_Util.GetPathList(Vector3.zero, new Vector3(10, 0, 0), 4f, 6);
        Assert.Equal(8, p.Length);
        Assert.Equal(Vector3.zero, p[0]);
        for (int i = 1; i <= 3; i++)
        {
            float x = 10f / 7f * i;
            Near(new Vector3(x, 4f * MathF.Sqrt(1f - (5f - x) * (5f - x) / 25f), 0), p[i]);
        }
        float last = p[3].y;
        // The tail is stored highest first, so n = 3 is p[4] and n = 1 is p[6]. With a last rising
        // height of about 3.959 the heights are about 2.969, 1.979 and 0.990.
        for (int n = 3; n >= 1; n--)
        {
            var tail = p[7 - n];
            Assert.Equal(n * last / 4f, tail.y, 4);
            Assert.True(tail.x > 5f && tail.x < 10f, tail.ToString());                      // on the falling side
            // The height is fixed first by the quarters, so this checks that x was solved from the
            // same ellipse. It is compared to three decimals only, as the square root adds
            // rounding.
            Assert.Equal(tail.y, 4f * MathF.Sqrt(1f - (tail.x - 5f) * (tail.x - 5f) / 25f), 3);
        }
        Assert.Equal(new Vector3(10, 0, 0), p[7]);

        // fewer than four points: the tail collapses onto the destination at ground level
        var shortArc = DGS_Util.GetPathList(Vector3.zero, new Vector3(10, 0, 0), 4f, 3);
        Assert.Equal(new[] { Vector3.zero, new Vector3(10, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 0) }, shortArc);
    }

    [Fact]
    public void The_spline_of_two_points_is_their_straight_line_and_a_path_ending_at_its_start_is_a_loop()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(4, 6, 3);
        // The offset from a to b is (3, 4, 0), so the length is 5.
        Assert.Equal(5f, DGS_Util.GetPathLength(new[] { a, b }), 4);
        // GetPathLength also leaves its sample points in the static vList; a two-point path gives
        // 41 of them. The count has to be read before another call can refill the list.
        Assert.Equal(41, DGS_Util.vList.Count);
        // Interp works on the padded array from PathPointSpawn, not on the raw path, because the
        // spline needs a control point beyond each end.
        Near(Vector3.Lerp(a, b, 0.3f), DGS_Util.Interp(DGS_Util.PathPointSpawn(new[] { a, b }), 0.3f));

        // Four points become six. As the path ends where it starts, the padding is taken from
        // round the loop: the point before the last goes in front, and the second point goes at
        // the back.
        var loop = DGS_Util.PathPointSpawn(new[] { Vector3.zero, new Vector3(1, 0, 0), new Vector3(1, 1, 0), Vector3.zero });
        Assert.Equal(6, loop.Length);
        Assert.Equal(new Vector3(1, 1, 0), loop[0]);
        Assert.Equal(new Vector3(1, 0, 0), loop[5]);
        // an open path mirrors its ends
        var open = DGS_Util.PathPointSpawn(new[] { Vector3.zero, new Vector3(1, 0, 0), new Vector3(3, 0, 0) });
        // Each end is reflected through its neighbour: 2 * 0 - 1 = -1 in front and 2 * 3 - 1 = 5
        // behind.
        Assert.Equal(new Vector3(-1, 0, 0), open[0]);
        Assert.Equal(new Vector3(5, 0, 0), open[4]);
    }

    /// <summary>
    /// ErrorOf gives the text "no error" when a chunk runs through, so each row must raise
    /// something. The two Interp rows differ in cause: the first has only three points, the second
    /// has enough points but a negative position. The last row runs without a DGS_GlobalMgr having
    /// been created in this test.
    /// </summary>
    [Theory]
    [InlineData("return DGS_Util.GetPathLength({ Vector3.zero })")]
    [InlineData("return DGS_Util.Interp({ Vector3.zero, Vector3.one, Vector3.zero }, 0.5)")]
    [InlineData("return DGS_Util.Interp({ Vector3.zero, Vector3.one, Vector3.zero, Vector3.one }, -0.5)")]
    [InlineData("return DGS_Util.PathPointSpawn({})")]
    [InlineData("return DGS_Util.IsNumeric(nil)")]
    [InlineData("return DGS_BezierMgr.GetBeizerList(Vector3.zero, Vector3.one, Vector3.zero, -1)")]
    [InlineData("return DGS_Util.GetUIPosByScenePos(Vector3.zero)")]
    public void Invalid_input_is_a_script_error(string chunk) =>
        Assert.NotEqual("no error", vm.ErrorOf(chunk));

    [Fact]
    public void SplitListVector3_gives_ever_shorter_tails_from_the_scripts()
    {
        // shape joins the x values of a list with commas and the lists with bars, so one string
        // shows both the order and the lengths. The results are kept in Lua globals for the later
        // Eval calls to read.
        vm.Eval(@"local l = Points.List.New()
                  l:Add(Vector3.New(1, 0, 0)) l:Add(Vector3.New(2, 0, 0)) l:Add(Vector3.New(3, 0, 0))
                  local function shape(r) local s = {} for i = 0, r.Count - 1 do local t = {} local li = r:get_Item(i)
                      for j = 0, li.Count - 1 do t[#t + 1] = tostring(li:get_Item(j).x) end s[#s + 1] = table.concat(t, ',') end
                      return table.concat(s, '|') end
                  two = shape(DGS_Util.SplitListVector3(l, 2)) four = shape(DGS_Util.SplitListVector3(l, 4))
                  none = DGS_Util.SplitListVector3(nil, 3).Count + DGS_Util.SplitListVector3(l, 0).Count
                  fromTable = shape(DGS_Util.SplitListVector3({ Vector3.New(7, 0, 0), Vector3.New(8, 0, 0) }, 2))");
        Assert.Equal("1,2,3|2,3", vm.Eval("return two"));
        // The second argument is the number of lists, not their size. Three points split four ways
        // leave nothing for the fourth list, which is still returned, empty, hence the trailing
        // bar.
        Assert.Equal("1,2,3|2,3|3|", vm.Eval("return four"));
        // A nil list and a count of zero both give an empty result instead of an error, so the two
        // counts add up to 0.
        Assert.Equal(0.0, vm.Eval("return none"));
        Assert.Equal("7,8|8", vm.Eval("return fromTable"));
    }

    /// <summary>
    /// The checks look at the form of the text and do not promise that it can be parsed: the empty
    /// text and a lone sign pass both. A decimal point rules out an integer even when the fraction
    /// is zero, as in "1.0".
    /// </summary>
    [Theory]
    [InlineData("", true, true)]
    [InlineData("+", true, true)]
    [InlineData(".", true, false)]
    [InlineData("-1.5", true, false)]
    [InlineData("-12", true, true)]
    [InlineData("1.0", true, false)]
    [InlineData("1e3", false, false)]
    [InlineData("1.2.3", false, false)]
    [InlineData("12\n", false, false)]      // no match before a final line feed
    [InlineData("١٢", false, false)]        // digits of other scripts are not digits here
    [InlineData(" 1", false, false)]
    public void Number_checks_take_ascii_digits_only(string text, bool numeric, bool integer)
    {
        Assert.Equal(numeric, DGS_Util.IsNumeric(text));
        Assert.Equal(integer, DGS_Util.IsInt(text));
    }

    [Fact]
    public void SplitString_parses_ints_or_floats_skipping_bad_pieces_with_a_warning()
    {
        Assert.Equal(new[] { 1, -2, 30 }, DGS_Util.SplitString<int>("1,-2,x,30", ','));
        Assert.Contains(log, l => l.msg == "====> Parse int Error,str:x" && l.level == LogLevel.Warning);
        // The empty piece between the two separators counts as a bad piece: it is skipped and
        // logged with nothing after "str:".
        Assert.Equal(new[] { 1.5f, 2f }, DGS_Util.SplitString<float>("1.5;;2", ';'));
        Assert.Contains(log, l => l.msg == "====> Parse float Error,str:" && l.level == LogLevel.Warning);
        // A type other than the supported ones gives an empty result and a message instead of an
        // exception.
        Assert.Empty(DGS_Util.SplitString<string>("a,b", ','));
        Assert.Contains(log, l => l.msg == "====> No support TYPE: String");
    }

    [Fact]
    public void The_hit_flash_fades_to_the_colour_then_snaps_back_to_white_and_without_time_stays()
    {
        var shared = new Material(Shaders.Unlit);
        var r = new SceneObject("monster").AddComponent<SpriteRenderer>();
        r.Material = shared;
        // A second renderer on the same material, the case in which a flash written to the shared
        // material would colour other monsters too.
        var other = new SceneObject("other").AddComponent<SpriteRenderer>();
        other.Material = shared;
        var red = new Color(1, 0, 0, 1);
        DGS_Util.AttackTo(r, red, 0.2f);
        Assert.NotSame(shared, r.Material);                       // the renderer's own copy
        var own = r.Material;
        // 0.12 s of the 0.2 s have passed. Green is the channel to watch, since it goes from 1 in
        // white to 0 in red while the red channel stays at 1.
        driver.StepFrames(2, 0.06f);
        var mid = own.GetColor("_tex_cc");
        Assert.True(mid.g < 1f && mid.g > 0f, mid.ToString());
        driver.StepFrames(2, 0.06f);                               // past 0.2 s: the fade completes
        Assert.Equal(red, own.GetColor("_tex_cc"));
        driver.Step(0.06f);                                        // the snap back, at the next update
        Assert.Equal(Color.white, own.GetColor("_tex_cc"));
        Assert.Equal(Color.white, shared.GetColor("_tex_cc"));    // the shared material is untouched

        // Without a duration there is no snap back: after 0.5 s of steps the colour is still red.
        DGS_Util.AttackTo(r, red);
        Assert.Same(own, r.Material);                              // a second access reuses the copy
        driver.StepFrames(10, 0.05f);
        Assert.Equal(red, own.GetColor("_tex_cc"));
        // A null renderer must be accepted without an exception; there is nothing else to assert.
        DGS_Util.AttackTo(null, red, 0.2f);

        DGS_Util.OpenShader(r.Transform);
        Assert.Equal(1f, own.GetFloat("_kaiguan"));
        DGS_Util.CloseShader(r.Transform);
        Assert.Equal(0f, own.GetFloat("_kaiguan"));
    }

    [Fact]
    public void Subtree_changes_skip_what_was_inactive_but_ActiveChildren_sets_every_child()
    {
        var root = new SceneObject("root");
        var on = new SceneObject("on");
        on.Transform.SetParent(root.Transform, false);
        var off = new SceneObject("off");
        off.Transform.SetParent(root.Transform, false);
        // Switched off before the calls, because the subtree helpers decide by the state they find
        // at the time of the call.
        off.SetActive(false);

        DGS_Util.ChangeChildrensLayer(root, 5);
        Assert.Equal(5, on.Layer);
        Assert.Equal(0, off.Layer);
        Assert.Equal(5, root.Layer);

        // Even a request to activate passes over the inactive child, so this helper cannot switch
        // it back on. ActiveChildren below can.
        DGS_Util.ChangeChildrensActive(root, true);
        Assert.False(off.ActiveSelf);
        DGS_Util.ActiveChildren(root.Transform, true);
        Assert.True(off.ActiveSelf);
        DGS_Util.ChangeChildrensActive(root, false);
        Assert.False(on.ActiveSelf);
        Assert.False(root.ActiveSelf);
    }

    /// <summary>
    /// The two 4:3 rows share one factor although their pixel counts differ, which shows that only
    /// the aspect matters.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.0016f)]
    [InlineData(1024, 768, 1.1094f)]
    [InlineData(2048, 1536, 1.1094f)]
    [InlineData(1600, 1000, 1f)]
    public void The_screen_scale_factor_replaces_the_scale_by_the_aspect(int w, int h, float want)
    {
        Screen.SetSize(w, h);
        var s = new SceneObject("node").AddComponent<DGS_ScreenScaleFactor>();
        // Starts away from 1 so that replacing can be told from multiplying: the 1600 x 1000 row
        // must end at 1, not 3.
        s.Transform.localScale = new Vector3(3, 3, 3);
        driver.Step();
        Assert.Equal(want, s.Transform.localScale.x, 3);
        Assert.Equal(want, s.Transform.localScale.y, 3);
        // The component has to follow a later resize as well, so the size changes after it has
        // already run once. At this size the scale is exactly one.
        Screen.SetSize(1136, 640);
        driver.Step();
        Assert.Equal(Vector3.one, s.Transform.localScale);
    }

    [Fact]
    public void The_bezier_list_leaves_out_the_start_ends_on_the_end_and_logs_each_point()
    {
        // The arguments are start, control point, end and count. With a count of 2 the curve is
        // taken at t = 0.5 and t = 1: the first point is 0.5 * (1, 2, 0) + 0.25 * (2, 0, 0) = (1,
        // 1, 0), the second is the end itself.
        var p = DGS_BezierMgr.GetBeizerList(Vector3.zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0), 2);
        Assert.Equal(new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0) }, p);
        Assert.Equal(2, log.Count(l => l.level == LogLevel.Info && l.msg.StartsWith('(')));
    }

    [Fact]
    public void The_touch_pick_gives_the_front_most_UI_object_under_the_pointer_or_null()
    {
        new SceneObject("router").AddComponent<Engine.Events.EventRouter>();
        var canvas = new SceneObject("canvas", rectTransform: true).AddComponent<Canvas>();
        SceneObject Box(string name)
        {
            var b = new SceneObject(name, rectTransform: true);
            b.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)b.Transform).sizeDelta = new Vector2(100, 100);
            b.AddComponent<Image>();
            return b;
        }
        // Both boxes have the same size and place, so only the sibling order decides: the one
        // added later is in front.
        Box("back");
        var front = Box("front");
        Input.FeedPointer(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        // The pick is read after an update, so that the router has seen the new pointer position.
        driver.Step();
        Assert.Same(front, DGS_Util.GetTouchObject());
        Input.FeedPointer(new Vector2(5, 5));
        driver.Step();
        Assert.Null(DGS_Util.GetTouchObject());
    }

    [Fact]
    public void Camera_conversions_go_through_the_host_cameras()
    {
        var main = new SceneObject("main").AddComponent<Camera>();
        main.Orthographic = false;
        main.Transform.position = new Vector3(0, 0, -10);
        var ui = new SceneObject("ui").AddComponent<Camera>();
        ui.Transform.position = new Vector3(100, 0, -10);
        // The conversions without camera arguments take their cameras from this component, so both
        // fields must be set before the first call.
        var host = new SceneObject("host").AddComponent<DGS_GlobalMgr>();
        host.m_mainCamera = main;
        host.m_uiCamera2d = ui;

        // the scene point in the middle of the main view shows at the middle of the UI view, at z 0
        var uiPos = DGS_Util.GetUIPosByScenePos(new Vector3(0, 0, 5));
        Near(new Vector3(100, 0, 0), uiPos);
        // and back: one unit in front of the main camera under that UI point
        Near(new Vector3(0, 0, -9), DGS_Util.GetScenePosByUIPos(new Vector3(100, 0, 0)), 1e-3f);

        // a turned camera and a UI camera with a view rectangle: the same points as the cameras' own conversions
        main.Transform.rotation = Quaternion.Euler(20, -30, 5);
        main.Rect = new Rect(0.1f, 0, 0.8f, 1);
        ui.OrthographicSize = 3f;
        ui.Transform.rotation = Quaternion.Euler(0, 0, 10);
        foreach (var p in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0.5f, 12) })
        {
            // The way to the UI goes through viewport coordinates, so the main camera's rectangle
            // drops out; the way back below goes through screen pixels at depth 1.
            var want = ui.ViewportToWorldPoint(main.WorldToViewportPoint(p));
            Near(new Vector3(want.x, want.y, 0), DGS_Util.GetUIPosByScenePos(p), 1e-3f);
            var sp = ui.WorldToScreenPoint(p);
            Near(main.ScreenToWorldPoint(new Vector3(sp.x, sp.y, 1f)), DGS_Util.GetScenePosByUIPos(p), 1e-3f);
        }
        ui.PixelSpace = true;
        var s2 = ui.WorldToScreenPoint(new Vector3(3, 1, 0));
        Near(main.ScreenToWorldPoint(new Vector3(s2.x, s2.y, 1f)), DGS_Util.GetScenePosByUIPos(new Vector3(3, 1, 0)), 1e-3f);
        // Straight views again, so that the monster at the origin falls on the middle of the UI
        // view and the last case can be worked by hand.
        main.Transform.rotation = Quaternion.identity;
        main.Rect = new Rect(0, 0, 1, 1);
        ui.PixelSpace = false;
        ui.OrthographicSize = 5f;
        ui.Transform.rotation = Quaternion.identity;

        var target = new SceneObject("label").Transform;
        var parent = new SceneObject("panel").Transform;
        parent.position = new Vector3(0, 0, 7);
        target.SetParent(parent, false);
        // The middle of the UI view is (100, 0), and the offset (3, 4) makes it (103, 4). Only the
        // local z is set to 0, so the world z is that of the parent, 7.
        DGS_Util.ScenePosToUIPos(main, ui, new SceneObject("monster").Transform, target, new Vector2(3, 4));
        Assert.Equal(0f, target.localPosition.z);
        Near(new Vector3(103, 4, 7), target.position, 1e-3f);
    }

    [Fact]
    public void A_camera_moved_or_a_screen_resized_shows_in_the_next_conversion()
    {
        var main = new SceneObject("main").AddComponent<Camera>();
        main.Orthographic = false;
        var ui = new SceneObject("ui").AddComponent<Camera>();
        var host = new SceneObject("host").AddComponent<DGS_GlobalMgr>();
        host.m_mainCamera = main;
        host.m_uiCamera2d = ui;
        var p = new Vector3(1, 1, 10);
        var first = DGS_Util.GetUIPosByScenePos(p);
        main.Transform.position = new Vector3(0.5f, 0, 0);                   // the same frame: a fresh view
        var moved = ui.ViewportToWorldPoint(main.WorldToViewportPoint(p));
        Near(new Vector3(moved.x, moved.y, 0), DGS_Util.GetUIPosByScenePos(p), 1e-3f);
        // Makes sure the move changes the answer; otherwise a result kept from the first call
        // would pass the check above.
        Assert.NotEqual(first.x, moved.x);
        // the target's size is read once a frame: a resized screen shows from the next frame on
        Screen.SetSize(800, 400);
        driver.Step();
        var want = ui.ViewportToWorldPoint(main.WorldToViewportPoint(p));
        Near(new Vector3(want.x, want.y, 0), DGS_Util.GetUIPosByScenePos(p), 1e-3f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Conversions_match_the_cameras_own_for_every_lens_pair(bool mainOrtho, bool uiOrtho)
    {
        // The main camera hangs under a parent so that its view can later change without its own
        // local position being touched.
        var rig = new SceneObject("rig").Transform;
        var main = new SceneObject("main").AddComponent<Camera>();
        main.Transform.SetParent(rig, false);
        main.Orthographic = mainOrtho;
        main.FieldOfView = 50f;
        main.OrthographicSize = 4f;
        main.Rect = new Rect(0.1f, 0.05f, 0.8f, 0.9f);
        main.Transform.localPosition = new Vector3(1, 3, -12);
        main.Transform.localRotation = Quaternion.Euler(15, -25, 3);
        var ui = new SceneObject("ui").AddComponent<Camera>();
        ui.Orthographic = uiOrtho;
        ui.FieldOfView = 70f;
        ui.OrthographicSize = 3f;
        ui.Transform.position = new Vector3(100, -2, -10);
        ui.Transform.rotation = Quaternion.Euler(5, 8, 10);
        var host = new SceneObject("host").AddComponent<DGS_GlobalMgr>();
        host.m_mainCamera = main;
        host.m_uiCamera2d = ui;

        void Check()
        {
            // The third point lies close in front of the UI camera near x = 100, while the other
            // two lie near the main camera's side of the scene.
            foreach (var p in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0.5f, 12), new Vector3(101, -1, -4) })
            {
                var want = ui.ViewportToWorldPoint(main.WorldToViewportPoint(p));
                // float rounding, relative to the size of the point (a perspective UI camera spreads far points wide)
                Near(new Vector3(want.x, want.y, 0), DGS_Util.GetUIPosByScenePos(p), 1e-5f * Math.Max(100f, want.magnitude));
                var sp = ui.WorldToScreenPoint(p);
                var back = main.ScreenToWorldPoint(new Vector3(sp.x, sp.y, 1f));
                Near(back, DGS_Util.GetScenePosByUIPos(p), 1e-5f * Math.Max(100f, back.magnitude));
            }
        }
        Check();
        // the main camera's parent moved and the UI camera's lens changed within the same frame
        rig.position = new Vector3(-3, 1, 2);
        rig.rotation = Quaternion.Euler(0, 40, 0);
        // Both lens values change because each case uses only one of them: the size when
        // orthographic, the angle when perspective.
        ui.OrthographicSize = 6f;
        ui.FieldOfView = 40f;
        Check();
    }
}
