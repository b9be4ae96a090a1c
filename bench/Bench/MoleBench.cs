/*
 * Measures what a frame costs while a pointer taps a small scene of moles, sprite players and
 * skeleton rigs, then what it costs without the taps. Run builds the scene once, and its local
 * function Tap feeds one frame of input and steps the driver. The passes run in order on the same
 * scene: 400 tapped frames to warm up, 2,000 tapped and timed, then 2,000 with no input as the
 * baseline. Two callbacks count hits and misses, to show that the taps reached their targets.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Events;
using Engine.Physics;
using Engine.Skeletons;

/// <summary>
/// The whack-a-mole parts headless: nine moles and the ground on 2D colliders behind a camera, one tap a frame
/// through the event router (down on a mole or the ground, up the next frame), 30 sprite-frame players stepping
/// at 60 frames a second and 10 skeleton fronts over looping rigs with an event each loop; timed per frame once
/// warm, with the bytes allocated over the idle frame's.
/// </summary>
public static class MoleBench
{
    /// <summary>
    /// The handle swings from -20 to 75 degrees by 0.12 and back to -18 by 0.45, and the head, its
    /// child, is carried along. The "hit" event shares the 0.12 key, so it falls at the far end of
    /// the swing.
    /// </summary>
    const string Skeleton = """
    { "bones": [ { "name": "root" }, { "name": "handle", "parent": "root" }, { "name": "head", "parent": "handle", "y": 100 } ],
      "slots": [], "events": [ "hit" ],
      "animations": { "smash": { "bones": { "handle": { "rotate": [[0, -20], [0.12, 75], [0.45, -18]] } }, "events": [[0.12, "hit"]] } } }
    """;

    public static void Run()
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        HallCore.HallRun.Begin();

        new SceneObject("router").AddComponent<EventRouter>().Source = PointerSource.Mouse;
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.PixelSpace = true;
        // Tap points are fed as raw world x and y, which relies on this pixel-space camera sitting
        // at the centre of the 1280 by 720 ground.
        cam.Transform.position = new Vector3(640, 360, -10);
        cam.SceneObject.AddComponent<Physics2DRaycaster>();
        int hits = 0, misses = 0;
        DDS_NotificationToLua.OnMonsterTriggerEnterCallback = (_, _, _) => hits++;
        DDS_NotificationToLua.OnEmptyTriggerEnterCallback = (_, _, _) => misses++;
        var taps = new List<Vector2>();
        for (int i = 0; i < 9; i++)
        {
            var m = new SceneObject("mole" + i);
            // Three columns 300 apart and three rows 180 apart: i = 5 gives column 2, row 1, so
            // (940, 360).
            m.Transform.position = new Vector3(340 + i % 3 * 300, 180 + i / 3 * 180, 0);
            m.AddComponent<BoxCollider2D>().size = new Vector2(110, 130);
            m.AddComponent<DGS_EventTriggerUtility>();
            m.AddComponent<DDS_DObjectMonster>().holeID = i + 1;
            taps.Add(new Vector2(m.Transform.position.x, m.Transform.position.y));
            // A mole reaches 55 to each side, so 150 to the right falls midway between columns,
            // clear of both boxes. Even entries of taps are therefore moles and odd ones ground.
            taps.Add(new Vector2(m.Transform.position.x + 150, m.Transform.position.y));   // beside it: the ground
        }
        var ground = new SceneObject("ground");
        ground.Transform.position = new Vector3(640, 360, 5);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(1280, 720);
        ground.AddComponent<DGS_EventTriggerUtility>();
        ground.AddComponent<DDS_DObjectScene>();

        var sheet = Texture.FromPixels(8, 8, new byte[8 * 8 * 4]);
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject("stars" + i, true);
            o.AddComponent<Image>();
            var f = o.AddComponent<DGS_FrameAnimation>();
            for (int k = 0; k < 4; k++) f.m_spriteFrames.Add(Sprite.Create(sheet, new Rect(0, 0, k + 1, 1), new Vector2(0.5f, 0.5f)));
            f.m_loop = true;
            f.m_fps = 60;
        }
        var data = SkeletonData.Read(Encoding.UTF8.GetBytes(Skeleton), "hammer");
        for (int i = 0; i < 10; i++)
        {
            var o = new SceneObject("hammer" + i, true);
            o.AddComponent<RigGraphic>().SkeletonData = data;
            o.AddComponent<DGS_SkeletonAnimation>().PlayAnimation("smash", true);
        }
        driver.Step();

        int frame = 0;
        // Two frames share a point: frames 0 and 1 use taps[0], 2 and 3 use taps[1], and with 18
        // points frame 36 is back at taps[0]. Input must be fed before the step that reads it.
        void Tap()
        {
            // down on one frame, up on the next, at the next point of the round
            var at = taps[frame / 2 % taps.Count];
            Input.FeedPointer(at);
            Input.FeedMouseButton(0, frame % 2 == 0);
            frame++;
            driver.Step();
        }

        for (int i = 0; i < 400; i++) Tap();   // warm
        const int frames = 2000;
        // The counters have run since the warm-up, so the timed taps are found by difference.
        // 2,000 frames make 1,000 taps, 500 aimed at moles and 500 at the ground.
        int hitsBefore = hits, missesBefore = misses;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Tap();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int tapHits = hits - hitsBefore, tapMisses = misses - missesBefore;
        // This frame, with the button up, belongs to neither measurement and parts the tapped
        // frames from the idle ones.
        Input.FeedMouseButton(0, false);
        driver.Step();
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        var swIdle = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) driver.Step();
        swIdle.Stop();
        double idle = (double)(GC.GetAllocatedBytesForCurrentThread() - idleBefore) / frames;
        double idleMs = swIdle.Elapsed.TotalMilliseconds / frames;
        Log.ConsoleEnabled = console;

        double ms = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"mole: 9 moles and the ground tapped through the router (a tap every 2 frames: {tapHits} hits, {tapMisses} misses), 30 frame players, 10 skeleton fronts, {frames} frames: {ms:F4} ms/frame ({idleMs:F4} without taps), {(double)bytes / frames:F1} bytes/frame with taps, {idle:F1} without (target 0)");
        World.Reset();
    }
}
