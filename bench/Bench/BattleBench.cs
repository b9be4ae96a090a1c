/*
 * Measures a crowded battle headless, with time and allocated bytes per frame, and in a window,
 * with and without shadow and lens effects. Build creates the scene for both and returns a closure
 * that advances one frame: shots move, three picks run, the driver steps. Headless calls that
 * closure in a loop, while Window lets the window run its own frames. DGS_GlobalMgr.Instance is
 * static, so each measurement clears it and resets the world before the next one builds.
 */
using System.Diagnostics;
using Engine;
using Engine.Physics;

/// <summary>
/// The monster battle headless: 50 skinned monsters with animators, their state behaviours calling back
/// every frame, 100 weapon hit volumes moving through them, and the three picks every frame; timed per
/// frame once warm, with the bytes allocated per frame.
/// </summary>
public static class BattleBench
{
    /// <summary>
    /// The condition name "move" ties three places together: this observer, the callbacks Headless
    /// registers and the PlayAnimation call in Build. They have to change together.
    /// </summary>
    const string Controller = """
    { "name": "BenchMonster", "parameters": [ { "name": "move", "type": "Bool" } ],
      "layers": [ { "name": "Base", "states": [
        { "name": "walk", "clip": "walk", "observers": [ { "type": "DGS_StateManagerSMB", "fields": { "conditionName": "move" } } ] } ] } ] }
    """;

    /// <summary>
    /// Climbs from the program's directory towards the root and returns the first match, so the
    /// content folder is found from a build output folder at any depth below it.
    /// </summary>
    static string Find(string rel)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, rel))) return Path.Combine(d.FullName, rel);
        throw new FileNotFoundException(rel);
    }

    public static void Run()
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Headless();
        if (Engine.Backend.DesktopWindow.DisplayAvailable)
        {
            Console.WriteLine($"battle: window frame without the shadow and effects {Window(false):F3} ms, with the shadow and two effects (vignette, Gaussian blur) {Window(true):F3} ms");
        }
        else Console.WriteLine("battle: no display, the window frame is not measured");
        Log.ConsoleEnabled = console;
    }

    static double Window(bool effects)
    {
        var driver = new HeadlessDriver();
        using var window = new Engine.Backend.DesktopWindow("battle bench", 1280, 720, resizable: false, audio: false);
        var frame = Build(driver, out var cam);
        // what the monsters stand on, lit
        var ground = new SceneObject("Floor") { Layer = 16 };
        // Same place and size as the Ground collider from Build, which is given no renderer: the
        // top is at -0.5 + 0.5 = 0, the height the monsters stand at.
        ground.Transform.position = new Vector3(0, -0.5f, 0);
        ground.Transform.localScale = new Vector3(40, 1, 40);
        ground.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit);
        if (effects)
        {
            var proj = new SceneObject("Projector");
            proj.Transform.position = new Vector3(0, 12, 0);
            proj.Transform.rotation = Quaternion.Euler(90, 0, 0);
            var p = proj.AddComponent<Projector>();
            p.OrthographicSize = 14;
            p.Material = new Material(Shaders.ProjectorMultiply);
            proj.AddComponent<DGS_ShadowMgr>();
            var lens = cam.SceneObject.AddComponent<DGS_LensMgr>();
            driver.Step();
            lens.OpenTVVignette();
            lens.OpenGaussianBlur();
        }
        window.Run(60);
        // The total so far is added because Run stops at a frame count: 60 frames warm up, 300
        // more are timed.
        int start = window.Frames;
        var t0 = Stopwatch.StartNew();
        window.Run(start + 300);
        double ms = t0.Elapsed.TotalMilliseconds / 300;
        DGS_GlobalMgr.Instance = null;
        World.Reset();
        return ms;
    }

    static void Headless()
    {
        var driver = new HeadlessDriver();
        var Frame = Build(driver, out _);
        int called = 0, heard = 0;
        // The four slots share one counter and are attached before the warm-up, as are the state
        // callbacks: the printed totals cover 1,300 frames, not the 1,000 that are timed.
        DGS_NotificationToLua.OnMonsterTriggerEnterCallback = (uid, layer, t) => heard++;
        DGS_NotificationToLua.IsMousePointCollisionIndexCallback = p => heard++;
        DGS_NotificationToLua.IsMousePointBossIndexCallback = (uid, p) => heard++;
        DGS_NotificationToLua.IsMousePointNormalIndexCallback = (uid, p) => heard++;
        foreach (var ac in counted) ac.AddAnimationCallback("move", () => called++, MecanimParam.AniCallPerFrame);
        for (int i = 0; i < 300; i++) Frame();   // warm
        const int frames = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"battle: 50 skinned monsters with animators and per-frame state callbacks, 100 weapon triggers, 3 picks a frame, {frames} frames: " +
            $"{sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame (target under 3), {(double)bytes / frames:F1} bytes/frame (target 0); {called} state callbacks, {heard} slot calls");
        DGS_GlobalMgr.Instance = null;
        World.Reset();
    }

    /// <summary>
    /// Filled by Build and read by Headless, which adds its callback to each entry; Build empties
    /// it first so that no controller of an earlier scene remains.
    /// </summary>
    static readonly List<DGS_AnimatorController> counted = new();

    static Action Build(HeadlessDriver driver, out Camera cam)
    {
        HallCore.HallRun.Begin();
        Screen.SetSize(1280, 720);
        counted.Clear();

        var camObj = new SceneObject("MainCamera");
        cam = camObj.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.Transform.position = new Vector3(0, 13, -17);
        cam.Transform.rotation = Quaternion.Euler(40, 0, 0);
        var hostObj = new SceneObject("GameMgr");
        // The host object is left inactive and Instance is assigned by hand, so the manager is
        // reachable without its object being activated here.
        hostObj.SetActive(false);
        var host = hostObj.AddComponent<DGS_GlobalMgr>();
        host.m_mainCamera = cam;
        DGS_GlobalMgr.Instance = host;

        var ground = new SceneObject("Ground") { Layer = 16 };
        ground.Transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);

        var model = Model.Read(File.ReadAllBytes(Find("content/art/battle_monster.glb")), "battle_monster.glb");
        var controller = model.ReadController(Controller);
        var monsters = new List<Transform>();
        for (int i = 0; i < 50; i++)
        {
            var m = model.Instantiate();
            m.Layer = 9;
            // Ten to a row, five rows: x runs from -12 to 11.4 and z from -4 to 6. Monster 23, for
            // example, stands at x = -4.2, z = 1.
            m.Transform.position = new Vector3(-12 + (i % 10) * 2.6f, 0, -4 + (i / 10) * 2.5f);
            m.GetComponent<Animator>().Controller = controller;
            var box = m.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(0.9f, 1.2f, 0.8f);
            var ac = m.AddComponent<DGS_AnimatorController>();
            m.AddComponent<DGS_DObjectMonster>().uid = i;
            counted.Add(ac);
            ac.PlayAnimation("move");
            monsters.Add(m.Transform);
        }
        var weapons = new List<Transform>();
        for (int i = 0; i < 100; i++)
        {
            var w = new SceneObject("Shot") { Layer = 14 };
            w.Transform.position = new Vector3(-13 + (i % 20) * 1.3f, 0.6f, -6 + (i / 20) * 3f);
            w.AddComponent<SphereCollider>().isTrigger = true;
            w.AddComponent<Rigidbody>();
            w.AddComponent<DGS_DObjectWeapon>().uid = i;
            w.AddComponent<DGS_DCollisionController>();
            weapons.Add(w.Transform);
        }
        var battle = new SceneObject("Battle").AddComponent<DGS_DBattleController>();
        // The centre of the 1280 x 720 screen. From height 13, looking down at 40 degrees, the
        // view ray meets the ground near z = -1.5, among the monster rows.
        Input.FeedPointer(new Vector2(640, 360));
        var from = new Vector3(0, -8, -8);
        int frame = 0;
        // frame / 60 is integer division, so frames 0 to 59 add 0.1 and 60 to 119 take it away:
        // each sweep is 6 units out and 6 back, which keeps the shots among the monsters. The step
        // comes last so that it works on the new positions.
        void Frame()
        {
            // the shots sweep back and forth through the rows of monsters
            float dz = (frame++ / 60 % 2 == 0) ? 0.1f : -0.1f;
            for (int i = 0; i < weapons.Count; i++) weapons[i].position += new Vector3(0, 0, dz);
            battle.IsMousePointCollisionIndex(100);
            battle.IsMousePointBossIndex(100);
            battle.IsMousePointNormalIndex(from, 3f, 40f);
            driver.Step(1f / 30f);
        }

        return Frame;
    }
}
