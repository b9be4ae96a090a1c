/*
 * Times three parts of the fishing game in turn on one headless driver: swimming fish with
 * contacts, scratch strokes, then spinning reels. Run silences the console log, begins a hall run
 * with a fixed random seed so that runs stay comparable, and restores the log setting at the end.
 * Each part builds its own scene and prints its own line. The fish and reel parts step whole
 * frames while timed; the scratch part calls its component directly.
 */
using System.Diagnostics;
using Engine;
using Engine.Physics;

/// <summary>
/// The fishing game headless: 200 pooled fish on curve, sine and point routes through the host,
/// with 100 trigger balls crossing them and the visible-area trigger (the contact step at the
/// host's 0.1 s fixed step), timed per frame once warm with the bytes allocated; then one scratch
/// stroke per frame on a 512 x 256 card, and the bonus reels spinning.
/// </summary>
public static class FishBench
{
    public static void Run()
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        HallCore.HallRun.Begin();
        HallCore.HallRun.Current.Fishing.Random = new Random(5);
        FishFrames(driver);
        Scratch(driver);
        Reels(driver);
        Log.ConsoleEnabled = console;
    }

    static void FishFrames(HeadlessDriver driver)
    {
        var hostObject = new SceneObject("FishPool");
        hostObject.AddComponent<BY_SpawnPool>();
        var host = hostObject.AddComponent<BY_VantorToLua>();
        // One frame runs the host's set-up, its fixed step included, before a fish is asked of its
        // pool.
        driver.Step();
        BY_FishAction.SetLayerWH(1580, 720);

        var holder = new SceneObject("Templates");
        // Under an inactive parent the template itself neither updates nor collides, while copies
        // spawned under the active host do.
        holder.SetActive(false);
        var template = new SceneObject("Fish");
        template.Transform.SetParent(holder.Transform, false);
        new SceneObject("Body").Transform.SetParent(template.Transform, false);
        var hit = new SceneObject("Hit");
        hit.Transform.SetParent(template.Transform, false);
        hit.AddComponent<BoxCollider>().size = new Vector3(60, 30, 30);
        var lockNode = new SceneObject("LockNode");
        lockNode.Transform.SetParent(template.Transform, false);
        template.AddComponent<BY_FishAction>();
        template.AddComponent<BY_FishAnimController>();

        var area = new SceneObject("Screen");
        area.Transform.position = new Vector3(640, 360, 0);
        var box = area.AddComponent<BoxCollider>();
        // Centred on (640, 360), the box spans x 0 to 1280 and y 0 to 720, so routes from x -100
        // to 1380 enter and leave it.
        box.size = new Vector3(1280, 720, 2000);
        box.isTrigger = true;
        area.AddComponent<BY_CheckInScreen>();

        var balls = new Transform[100];
        for (int i = 0; i < balls.Length; i++)
        {
            var b = new SceneObject("Ball" + i) { Layer = 8 };
            var s = b.AddComponent<SphereCollider>();
            s.radius = 12;
            s.isTrigger = true;
            balls[i] = b.Transform;
        }

        int serial = 0;
        void Spawn()
        {
            // The pool may hand back a used fish, so its number, route, speed and points are set
            // again before Move starts it.
            var t = host.poolManager.SpawnFish(template.Transform, hostObject.Transform);
            var f = t.GetComponent<BY_FishAction>();
            int k = serial++;
            f.Init(k);
            f.routeType = k % 3 + 1;
            f.moveSpeed = 80 + k % 5 * 20;
            f.fishZorder = 100;
            // Integer arithmetic spreads the rows over 60 to 659: k = 20 gives 740 % 600 = 140, so
            // y = 200.
            float y = 60 + k * 37 % 600;
            // For example, k = 2 is type 3 with y = 134: six points from x -100 to 1380,
            // alternating between y 134 and 586.
            if (f.routeType == 1) { f.AddMovePoint(new Vector2(-100, y)); f.AddMovePoint(new Vector2(640, 720 - y)); f.AddMovePoint(new Vector2(1380, y)); }
            else if (f.routeType == 2) { f.AddMovePoint(new Vector2(-100, y)); f.AddMovePoint(new Vector2(110, 40)); }
            else for (int i = 0; i <= 5; i++) f.AddMovePoint(new Vector2(-100 + 296 * i, i % 2 == 0 ? y : 720 - y));
            f.Move(1);
        }
        int live = 0;
        // Lowers the count when a fish is given up; Frame then spawns a replacement before its
        // next step, bringing it back to 200.
        BY_NotificationToLua.DestroyFishFromLuaTable = _ => live--;
        void Frame(int n)
        {
            while (live < 200) { Spawn(); live++; }
            // The balls wrap inside the visible area, at the same z as fishZorder: n = 100 puts
            // ball 0 at (700, 500).
            for (int i = 0; i < balls.Length; i++)
                balls[i].position = new Vector3((n * 7 + i * 53) % 1280, (n * 5 + i * 29) % 720, 100);
            // Three of these frames make one 0.1 s fixed step, so contact work falls on about
            // every third frame and the average spreads it.
            driver.Step(1f / 30f);
        }
        for (int n = 0; n < 3000; n++) Frame(n);     // warm: every route type finished and respawned from the pool, the route arrays at their high-water mark
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int n = 0; n < frames; n++) Frame(3000 + n);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"fish: 200 fish on routes + 100 trigger balls + the visible area, {sw.Elapsed.TotalMilliseconds / frames:0.000} ms and {(double)bytes / frames:0} B per frame (aim: under 2 ms, 0 B once pooled)");
        // Reels steps the same driver later, so these objects would otherwise add to its figures.
        EngineObject.DestroyImmediate(hostObject);
        EngineObject.DestroyImmediate(area);
        foreach (var b in balls) EngineObject.DestroyImmediate(b.SceneObject);
    }

    static void Scratch(HeadlessDriver driver)
    {
        var px = new byte[512 * 256 * 4];
        Array.Fill(px, (byte)255);
        var o = new SceneObject("Card", rectTransform: true);
        // Kept inactive until sprite, rate and radius are set, so the card starts up with them in
        // place.
        o.SetActive(false);
        o.AddComponent<Image>().Sprite = Sprite.Create(Texture.FromPixels(512, 256, px, "cover"), new Rect(0, 0, 512, 256), new Vector2(0.5f, 0.5f));
        var card = o.AddComponent<BY_ScratchImage>();
        card.scrapeRate = 101;
        card.Radius = 10;
        o.SetActive(true);
        const int strokes = 2000;
        var sw = new Stopwatch();
        for (int n = 0; n < strokes; n++)
        {
            // a new stroke across the card every 40 steps, 12 pixels apart along a slanted row
            float x = -250 + n % 40 * 12.5f, y = -120 + n / 40 % 24 * 10 + n % 40 * 0.5f;
            // Without this the first step of a stroke would follow on from the end of the previous
            // one, on another row.
            if (n % 40 == 0) card.lastPos = Vector3.zero;
            // The watch adds up only the Scratch calls, leaving the position arithmetic out.
            sw.Start();
            card.Scratch(new Vector3(x, y, 0));
            sw.Stop();
        }
        Console.WriteLine($"fish: one scratch stroke step on 512 x 256, {sw.Elapsed.TotalMilliseconds / strokes:0.0000} ms (aim: under 0.2 ms)");
        EngineObject.DestroyImmediate(o);
    }

    static void Reels(HeadlessDriver driver)
    {
        var root = new SceneObject("Slot", true);
        root.SetActive(false);
        var m = root.AddComponent<BY_SlotMachine>();
        m.moveImage = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var boxObj = new SceneObject("Reel" + i, true);
            boxObj.Transform.SetParent(root.Transform, false);
            for (int k = 1; k <= 2; k++)
            {
                var strip = new SceneObject(k.ToString(), true);
                strip.Transform.SetParent(boxObj.Transform, false);
                strip.Transform.localPosition = new Vector3(0, (k - 1) * 174f, 0);
                strip.AddComponent<RawImage>();
            }
            m.moveImage[i] = boxObj;
        }
        m.spriteArr = Enumerable.Range(0, 5).Select(s => Sprite.Create(Texture.FromPixels(1, 1, new byte[4], "s" + s), "s" + s)).ToArray();
        m.materials = Enumerable.Range(0, 3).Select(_ => new Engine.UI.UiMaterial("ui/vertical-blur")).ToArray();
        // The 2,200 frames at 1/60 s come to under 37 s, far short of 1000, so the reels keep
        // spinning while measured.
        m.shouldMoveTime = new[] { 1000f, 1000f, 1000f };
        m.speed = 1400;
        root.SetActive(true);
        m.StartMove();
        for (int n = 0; n < 200; n++) driver.Step(1f / 60f);
        const int frames = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int n = 0; n < frames; n++) driver.Step(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"fish: bonus reels spinning, {sw.Elapsed.TotalMilliseconds / frames:0.000} ms and {(double)bytes / frames:0} B per frame (an engine frame included)");
        EngineObject.DestroyImmediate(root);
    }
}
