using System.Diagnostics;
using Engine;

/// <summary>
/// Spawn and despawn through a spawn pool with 1,000 instances live (the oldest handed back as each
/// new one comes out, as fish leave the screen in the order they came), beside making and
/// destroying the same objects without a pool.
/// </summary>
public static class PoolBench
{
    public static void Run()
    {
        const int live = 1_000, pairs = 100_000;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var driver = new HeadlessDriver();
        var holder = new SceneObject("templates");
        holder.SetActive(false);
        var template = new SceneObject("Fish");
        template.Transform.SetParent(holder.Transform, false);
        new SceneObject("Body").Transform.SetParent(template.Transform, false);

        var pool = new SceneObject("BenchPool").AddComponent<BY_SpawnPool>();
        var prefabPool = new BY_SpawnPool.PrefabPool(template.Transform) { preloadAmount = live + 1 };
        pool.CreatePrefabPool(prefabPool);
        var queue = new Queue<Transform>(live + 1);
        for (int i = 0; i < live; i++) queue.Enqueue(pool.Spawn(template.Transform));
        for (int i = 0; i < pairs / 10; i++) { pool.Despawn(queue.Dequeue()); queue.Enqueue(pool.Spawn(template.Transform)); }   // warm

        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < pairs; i++)
        {
            pool.Despawn(queue.Dequeue());
            queue.Enqueue(pool.Spawn(template.Transform));
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double pooledNs = sw.Elapsed.TotalMilliseconds * 1e6 / pairs;
        int made = prefabPool.totalCount;

        // without a pool: a clone made and one destroyed for each pair, the destroys run at the frame's end
        var plain = new Queue<SceneObject>(live + 1);
        for (int i = 0; i < live; i++) plain.Enqueue(EngineObject.Instantiate(template));
        const int plainPairs = 20_000, perFrame = 100;
        long beforePlain = GC.GetAllocatedBytesForCurrentThread();
        var swPlain = Stopwatch.StartNew();
        for (int i = 0; i < plainPairs; i++)
        {
            EngineObject.Destroy(plain.Dequeue());
            plain.Enqueue(EngineObject.Instantiate(template));
            if (i % perFrame == perFrame - 1) driver.Step();
        }
        swPlain.Stop();
        long bytesPlain = GC.GetAllocatedBytesForCurrentThread() - beforePlain;
        Log.ConsoleEnabled = console;

        Console.WriteLine($"pools: spawn + despawn pair, {live} live, {pairs} pairs: {pooledNs:F0} ns/pair (target under 1000), {(double)bytes / pairs:F2} bytes/pair (target 0), {made} instances made in all");
        Console.WriteLine($"pools: instantiate + destroy without a pool, {plainPairs} pairs: {swPlain.Elapsed.TotalMilliseconds * 1e6 / plainPairs:F0} ns/pair, {(double)bytesPlain / plainPairs:F0} bytes/pair");
        World.Reset();
    }
}
