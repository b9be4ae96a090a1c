using System.Diagnostics;
using Engine;
using Engine.Physics;

/// <summary>
/// Headless frame cost of the fishing game's shots: 200 fish swimming point routes from the fishing
/// pool, 100 bullets (80 bouncing off the edges, 20 locked on fish and turning to them), one lightning
/// bolt rebuilt every frame, and the physics step with its contacts and the lock layer's ray. Target:
/// under 2 ms per frame and no bytes allocated per frame once the pools are warm.
/// </summary>
public static class FishShotBench
{
    const int Fish = 200, Bullets = 100, Locked = 20, Warmup = 300, Frames = 600;

    public static void Run()
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        HallCore.HallRun.Begin();
        var driver = new HeadlessDriver();
        var hostObject = new SceneObject("FishBenchPool");
        var pool = hostObject.AddComponent<BY_SpawnPool>();
        hostObject.AddComponent<BY_VantorToLua>();
        driver.Step();                                              // the host sets the layers and the fixed step
        Time.FixedDeltaTime = 1f / 60f;                              // a physics step every frame: the dearest case

        var holder = new SceneObject("FishTemplates");
        holder.SetActive(false);
        var template = new SceneObject("BenchFish");
        template.Transform.SetParent(holder.Transform, false);
        var hit = new SceneObject("Hit");
        hit.Transform.SetParent(template.Transform, false);
        hit.AddComponent<BoxCollider>().size = new Vector3(1.2f, 0.6f, 1f);
        template.AddComponent<BY_FishAction>();
        var fish = new List<BY_FishAction>();
        for (int i = 0; i < Fish; i++)
        {
            var t = pool.SpawnFish(template.Transform, (Transform)null);
            var f = t.GetComponent<BY_FishAction>();
            f.Init(i);
            f.routeType = 3;
            f.moveSpeed = 1f + i % 5 * 0.2f;
            f.fishZorder = 0f;
            for (int k = 0; k < 40; k++) f.AddMovePoint(new Vector2((k % 2 == 0 ? -8 : 8) + i % 7 * 0.1f, (i % 20 - 10) * 0.4f + (k % 3 - 1)));
            f.Move(1);
            fish.Add(f);
        }
        BY_BulletAction.boundyPos = new Vector3(9, 5, 0);
        int hits = 0, edges = 0;
        BY_NotificationToLua.OnBuletHitFish = (n, id, x, y) => hits++;
        BY_NotificationToLua.DestroyBullet = (n, l) => edges++;
        for (int i = 0; i < Bullets; i++)
        {
            var o = new SceneObject("bullet" + i);
            o.Layer = BY_VantorToLua.bulletCollideLayer;
            o.Transform.position = new Vector3(-8 + i % 17, -4 + i % 9, 0);
            o.Transform.localEulerAngles = new Vector3(0, 0, i * 37 % 360);
            var ball = o.AddComponent<SphereCollider>();
            ball.radius = 0.2f;
            ball.isTrigger = true;
            var b = o.AddComponent<BY_BulletAction>();
            b.speed = 6f;
            if (i < Locked) b.LockFish = fish[i * 7 % Fish].Transform.Find("Hit");
        }
        var bolt = new SceneObject("Bolt");
        bolt.AddComponent<LineRenderer>();
        var lightning = bolt.AddComponent<BY_CreateLightning>();
        lightning.SetLineVertex(new SceneObject("From").Transform, fish[0].Transform);

        // the lock layer held down in lock mode: a ray into the water each physics step
        var cam = new SceneObject("LockCamera").AddComponent<Camera>();
        cam.Transform.position = new Vector3(0, 0, -10);
        var layer = new SceneObject("LockLayer", rectTransform: true).AddComponent<BY_LockFishAction>();
        layer.gameCamera = cam;
        layer.LockSwitch = true;
        layer.press = true;
        Input.FeedPointer(new Vector2(Screen.Width / 2f, Screen.Height / 2f));

        for (int i = 0; i < Warmup; i++) driver.Step(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) driver.Step(1f / 60f);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"fish shots: {Fish} fish, {Bullets} bullets ({Locked} locked), lightning, physics each frame: {sw.Elapsed.TotalMilliseconds / Frames:F3} ms per frame, {bytes / Frames} bytes per frame, {hits} hits, {edges} edge reports (target: under 2 ms, 0 bytes)");
        BY_NotificationToLua.OnBuletHitFish = null;
        BY_NotificationToLua.DestroyBullet = null;
        Log.ConsoleEnabled = console;
    }
}
