using System.Diagnostics;
using Engine;
using Engine.Physics;

/// <summary>
/// The contact step and the queries of a fishing-sized scene: moving spheres, moving triggers and
/// one screen-sized trigger box that every other collider touches; per fixed step, and 1,000
/// screen picks plus 100 sphere sweeps per frame.
/// </summary>
public static class PhysicsBench
{
    public static void Run()
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Console.WriteLine("physics: colliders | step ms | step bytes | 1,000 picks + 100 sweeps ms | bytes");
        foreach (int moving in new[] { 200, 400 }) Scene(moving, moving / 2);
        Log.ConsoleEnabled = console;
    }

    static void Scene(int spheres, int triggers)
    {
        new HeadlessDriver();
        const float w = 64, h = 36;
        var rng = new Random(7);
        var movers = new List<(Transform t, float x, float y, float phase)>();
        for (int i = 0; i < spheres + triggers; i++)
        {
            var o = new SceneObject(i < spheres ? "fish" : "trigger");
            var c = o.AddComponent<SphereCollider>();
            c.radius = 0.5f;
            c.isTrigger = i >= spheres;
            float x = (float)rng.NextDouble() * w - w / 2, y = (float)rng.NextDouble() * h - h / 2;
            o.Transform.position = new Vector3(x, y, 0);
            movers.Add((o.Transform, x, y, (float)rng.NextDouble() * 6.28f));
        }
        var screen = new SceneObject("screen").AddComponent<BoxCollider>();
        screen.size = new Vector3(w + 4, h + 4, 4);
        screen.isTrigger = true;

        float time = 0;
        void Move()
        {
            time += 0.02f;
            foreach (var (t, x, y, p) in movers) t.position = new Vector3(x + 2 * MathF.Cos(time + p), y + 2 * MathF.Sin(time * 1.3f + p), 0);
        }

        const int steps = 2000;
        // warm for a while: the runtime recompiles the hot paths after they have run some time
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) { Move(); PhysicsWorld.Step(); }
        long stepTicks = 0, stepBytes = 0;
        for (int i = 0; i < steps; i++)
        {
            Move();
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            PhysicsWorld.Step();
            stepTicks += Stopwatch.GetTimestamp() - t0;
            stepBytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }

        // a frame's picks: rays from the camera plane through screen points, and sweeps along (1, 1, 1)
        var buffer = new RaycastHit[16];
        void Queries()
        {
            for (int i = 0; i < 1000; i++)
            {
                float x = (i % 40) / 40f * w - w / 2, y = (i / 40) / 25f * h - h / 2;
                PhysicsWorld.Raycast(new Ray(new Vector3(x, y, -10), Vector3.forward), out _, 250);
            }
            for (int i = 0; i < 100; i++)
                PhysicsWorld.SphereCastNonAlloc(new Vector3(i % 10 * 6 - 30, i / 10 * 3 - 15, 0), 1f, Vector3.one, buffer, 8);
        }
        warm.Restart();
        while (warm.ElapsedMilliseconds < 1500) Queries();
        const int frames = 200;
        long qb = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Queries();
        sw.Stop();
        long qBytes = GC.GetAllocatedBytesForCurrentThread() - qb;

        double stepMs = stepTicks * 1000.0 / Stopwatch.Frequency / steps;
        Console.WriteLine($"physics: {spheres + triggers + 1,5} | {stepMs,7:F4} | {stepBytes / steps,10} | {sw.Elapsed.TotalMilliseconds / frames,8:F3} | {qBytes / frames,6}");
    }
}
