/*
 * Checks how DGS_DBattleController turns a pointer position or a sphere sweep into a pick, and how
 * DGS_CameraView lays a camera's corner rays onto the ground. The constructor builds a host whose
 * main camera sits at the origin, points three static slots of DGS_NotificationToLua at the shared
 * heard list and parks the pointer mid-screen. A pick test then only places boxes, calls a pick
 * and reads heard. Dispose undoes the static host instance and the screen size. The footprint test
 * uses a camera of its own and advances it with driver frames.
 */
using Engine;
using Engine.Physics;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>The battle's picks through the event slots, its anchors, and the camera footprint.</summary>
public sealed class BattlePickTests : IDisposable
{
    const int Monster = 9, Scene = 10, Boss = 15, Lock = 17;
    static readonly Vector3 Diagonal = new Vector3(1, 1, 1).normalized;

    readonly HeadlessDriver driver = new();
    readonly HallCore.HallRun run = HallCore.HallRun.Begin();
    /// <summary>
    /// Read in a field initializer, which runs before the constructor body sets 800 x 600, so
    /// Dispose can put the earlier size back.
    /// </summary>
    readonly (int w, int h) screen = (Screen.Width, Screen.Height);
    readonly List<string> heard = new();
    readonly DGS_DBattleController battle;
    // the host's main camera without the host starting (an inactive object runs no start)
    readonly DGS_GlobalMgr host = Inactive().AddComponent<DGS_GlobalMgr>();

    static SceneObject Inactive() { var o = new SceneObject("GameMgr"); o.SetActive(false); return o; }

    public BattlePickTests()
    {
        Screen.SetSize(800, 600);
        var cam = new SceneObject("MainCamera").AddComponent<Camera>();   // at the origin, looking along +z
        host.m_mainCamera = cam;
        DGS_GlobalMgr.Instance = host;
        battle = new SceneObject("battle").AddComponent<DGS_DBattleController>();
        DGS_NotificationToLua.IsMousePointCollisionIndexCallback = p => heard.Add($"scene {p.z:0.##}");
        DGS_NotificationToLua.IsMousePointBossIndexCallback = (uid, p) => heard.Add($"boss {uid} {p.z:0.##}");
        DGS_NotificationToLua.IsMousePointNormalIndexCallback = (uid, p) => heard.Add($"normal {uid} {p.x:0.##}");
        // The middle of the 800 x 600 screen, so the pick ray runs straight along +z and meets
        // boxes placed on that axis.
        Input.FeedPointer(new Vector2(400, 300));
        driver.Step();
    }

    public void Dispose()
    {
        DGS_GlobalMgr.Instance = null;
        Screen.SetSize(screen.w, screen.h);
    }

    /// <summary>
    /// The collider keeps its default unit size, so a box centred at z 20 is met at 19.5. Leaving
    /// uid at int.MinValue adds no monster component, which gives a bare collider; other values, -1
    /// included, add one.
    /// </summary>
    static SceneObject Box(string name, Vector3 at, int layer, int uid = int.MinValue)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.position = at;
        go.AddComponent<BoxCollider>();
        if (uid != int.MinValue) go.AddComponent<DGS_DObjectMonster>().uid = uid;
        return go;
    }

    [Fact]
    public void Scene_and_boss_picks_answer_with_the_hit_under_the_pointer_on_their_layers_only()
    {
        Box("monster", new Vector3(0, 0, 4), Monster, 1);       // on neither mask: the rays pass through
        Box("bare boss", new Vector3(0, 0, 6), Boss);
        Box("ground", new Vector3(0, 0, 20), Scene);
        // The answer is 5.5, the face of the bare boss at z 6, and not the ground's 19.5: the
        // scene pick also stops at the boss layer.
        battle.IsMousePointCollisionIndex(100);
        battle.IsMousePointBossIndex(100);                       // the boss-layer hit has no monster: nothing
        Assert.Equal(new[] { "scene 5.5" }, heard);
        // The flag records that the ray hit something, even though the hit carried no monster and
        // the callback stayed silent.
        Assert.True(battle.m_FlagBossIndex);
        Assert.Null(battle.m_dObjectMonsterBossIndex);

        heard.Clear();
        // Its face at z 2.5 is now the nearest on the boss layer, within a reach of 100 but beyond
        // a reach of 2.
        Box("boss", new Vector3(0, 0, 3), Boss, 8);
        battle.IsMousePointBossIndex(100);
        battle.IsMousePointBossIndex(2);                         // too short: nothing
        Assert.Equal(new[] { "boss 8 2.5" }, heard);

        DGS_NotificationToLua.IsMousePointCollisionIndexCallback = null;
        battle.IsMousePointCollisionIndex(100);                  // unset slot: the last-pick fields still move on
        Assert.Equal(new Vector3(400, 300, 0), battle.m_ScreenPosCollisionIndex);
        // The scene pick meets the new boss as well, so the stored point is at 2.5 and no longer
        // at 5.5.
        Assert.Equal(2.5f, battle.m_rayCastHitCollisonIndex.point.z, 3);
    }

    // the sweep from the origin up the diagonal (radius 0.2)
    [Theory]
    [InlineData("equal", "normal 1 2.89")]          // two at the same place: the one listed first
    [InlineData("lock", "")]                        // a nearer lock collider without a monster hides the monster
    [InlineData("overlap", "normal 3 0")]           // overlapping at the start: distance 0 wins
    [InlineData("off-diagonal", "")]                // beside the sweep, and on another layer: missed
    public void The_nearest_monster_pick_takes_the_nearest_hit_along_the_diagonal(string setup, string want)
    {
        switch (setup)
        {
            case "equal":
                // Five units up the diagonal is 5 / sqrt(3) = 2.89 on each axis, so the expected x
                // is the box's centre, not its near face at 2.39.
                Box("a", Diagonal * 5, Monster, 1);
                Box("b", Diagonal * 5, Monster, 2);
                break;
            case "lock":
                Box("lock", Diagonal * 3, Lock);
                Box("far", Diagonal * 6, Monster, 1);
                break;
            case "overlap":
                // This box begins about 0.65 out on each axis, clear of the 0.2 sphere, so only
                // the one around the origin overlaps the start.
                Box("near", Diagonal * 2, Monster, 1);
                Box("here", Vector3.zero, Monster, 3);
                break;
            case "off-diagonal":
                // The sweep has x = y = z throughout, so it never comes near a box lying on the x
                // axis.
                Box("beside", new Vector3(5, 0, 0), Monster, 1);
                Box("scene", Diagonal * 4, Scene);
                break;
        }
        battle.IsMousePointNormalIndex(Vector3.zero, 0.2f, 50);
        Assert.Equal(want, string.Join(",", heard));
    }

    [Fact]
    public void Anchor_lists_come_as_new_arrays_and_scripts_read_the_anchors_and_pick()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        battle.m_escapePoints.AddRange(new[] { a, b });
        battle.m_turret = a;
        // Each read builds another array with equal contents, so a caller that changes its copy
        // leaves the battle's list alone.
        var first = battle.EscapeVectors;
        Assert.NotSame(first, battle.EscapeVectors);
        Assert.Equal(new[] { a, b }, battle.EscapeVectors);

        using var vm = DelegateVm.New();
        vm.SetGlobal("battle", battle);
        Box("ground", new Vector3(0, 0, 20), Scene);
        // The script's function takes over the slot the constructor filled, so the pick lands in
        // the Lua global hit and heard stays empty.
        vm.DoString(@"
            DGS_NotificationToLua.IsMousePointCollisionIndexCallback = function(p) hit = p.z end
            battle:IsMousePointCollisionIndex(100)
            n = #battle.EscapeVectors turret = battle.Turret.Name r = battle.RandRaius");
        Assert.Equal(19.5, (double)vm.Eval("return hit"), 3);
        Assert.Equal("2 a 3", (string)vm.Eval("return n .. ' ' .. turret .. ' ' .. r"));
        // Without a main camera there is no ray to build, and the script gets this as an error it
        // can read.
        host.m_mainCamera = null;
        Assert.Contains("no main camera", vm.ErrorOf("battle:IsMousePointBossIndex(10)"));
    }

    [Fact]
    public void The_footprint_meets_the_ground_at_the_corner_rays_and_keeps_its_points_when_they_miss()
    {
        // Half the height at distance 12 is 12 x tan(20°) = 4.3676, and 16/9 of that gives the
        // half width 7.7647. The first corner is the upper left and the fourth the lower right.
        DGS_CameraView.Corners(40f, 16f / 9f, Vector3.zero, Vector3.right, Vector3.up, Vector3.forward, 12f, out var c1, out _, out _, out var c4);
        Assert.Equal(4.3676f, c1.y, 3);
        Assert.Equal(-7.7647f, c1.x, 3);
        Assert.Equal(new Vector3(7.7647f, -4.3676f, 12f).ToString(), c4.ToString());

        var camGo = new SceneObject("view");
        camGo.Transform.position = new Vector3(0, 10, 0);
        camGo.Transform.rotation = Quaternion.Euler(60, 0, 0);       // looking down and ahead
        var cam = camGo.AddComponent<Camera>();
        var view = camGo.AddComponent<DGS_CameraView>();
        view.theCamera = cam;
        driver.Step();
        Assert.Equal(Vector3.zero, view.posG1);                      // nothing to meet yet

        var ground = new SceneObject("ground");
        // One unit thick and centred at y -0.5, so its top face lies at y 0, the height checked
        // below.
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        ground.Transform.position = new Vector3(0, -0.5f, 0);
        driver.Step();
        Assert.Equal(0f, view.posG1.y, 3);
        // The first two points are the far left and far right, the third is on the near side,
        // hence its smaller z.
        Assert.True(view.posG1.x < 0 && view.posG2.x > 0 && view.posG1.z > view.posG3.z);
        Assert.Equal(camGo.Transform.position, view.posU3);
        var kept = view.posG4;
        ground.SetActive(false);
        driver.Step();
        Assert.Equal(kept, view.posG4);
    }
}
