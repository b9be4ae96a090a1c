using Engine;

namespace Hall.Tests.Pools;

/// <summary>Receives the pool messages and notes them, with the pool passed, in a shared journal.</summary>
public class PoolListener : Behaviour
{
    public static readonly List<(string message, string instance, object pool)> Journal = new();

    void OnSpawned(object pool) => Journal.Add(("OnSpawned", SceneObject.Name, pool));
    void OnDespawned(object pool) => Journal.Add(("OnDespawned", SceneObject.Name, pool));
}

/// <summary>Stands in for an animator: switched by the pools and given triggers.</summary>
public class FakeAnimator : Behaviour
{
    public static readonly List<string> Triggers = new();
}

/// <summary>Plays nothing; voices end when the test says so.</summary>
public sealed class FakeAudio : IAudioOutput
{
    public readonly HashSet<object> Playing = new();
    public object Play(AudioClip clip, float volume, bool loop) { var v = new object(); Playing.Add(v); return v; }
    public void Stop(object voice) => Playing.Remove(voice);
    public void Pause(object voice) { }
    public void Resume(object voice) { }
    public void SetVolume(object voice, float volume) { }
    public bool IsPlaying(object voice) => Playing.Contains(voice);
    public void Update() { }
}

/// <summary>A particle system whose particles live until the test lets them die.</summary>
public sealed class FakeParticles : IPoolParticles
{
    public Transform Transform { get; set; }
    public float StartDelay { get; set; }
    public bool Alive = true;
    public int Cleared;
    public bool IsAlive() => Alive;
    public void Clear() => Cleared++;
}

/// <summary>A fresh world, the log captured, the pools made in the test unregistered at its end.</summary>
public abstract class PoolTest : IDisposable
{
    /// <summary>The pool tests share the journals above: one collection, one test at a time.</summary>
    public const string Collection = "pools";

    protected readonly HeadlessDriver Driver = new();
    protected readonly List<(string msg, LogLevel level)> Logged = new();
    readonly List<SpawnPoolBase> made = new();
    static int serial;

    protected PoolTest()
    {
        Log.ConsoleEnabled = false;
        Log.MessageLogged += Capture;
        PoolListener.Journal.Clear();
        FakeAnimator.Triggers.Clear();
        PoolAnimators.Find = static o => o.GetComponent<FakeAnimator>();
        PoolAnimators.SetTrigger = static (a, t) => FakeAnimator.Triggers.Add(a.SceneObject.Name + ":" + t);
    }

    void Capture(string m, string s, LogLevel l) => Logged.Add((m, l));

    protected IEnumerable<string> Lines(LogLevel level) => Logged.Where(l => l.level == level).Select(l => l.msg);

    /// <summary>A spawn pool of the family on a new object, under a name no other test uses.</summary>
    protected T Pool<T>(string name = null, Action<T> configure = null) where T : SpawnPoolBase, new()
    {
        var o = new SceneObject((name ?? "P" + Interlocked.Increment(ref serial)) + "Pool");
        var p = o.AddComponent<T>();
        configure?.Invoke(p);
        made.Add(p);
        return p;
    }

    protected void Track(SpawnPoolBase p) => made.Add(p);

    /// <summary>A template object with a listener, a "Body" child and the components the families switch.</summary>
    protected static Transform Template(string name = "Fish")
    {
        var t = new SceneObject(name);
        t.AddComponent<PoolListener>();
        var body = new SceneObject("Body");
        body.Transform.SetParent(t.Transform, false);
        body.AddComponent<PoolListener>();
        // kept under a switched-off holder, like the hall's models: out of the scene's way, yet its clones start on
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        t.Transform.SetParent(holder.Transform, false);
        return t.Transform;
    }

    public virtual void Dispose()
    {
        foreach (var p in made) if (!p.IsDestroyed) EngineObject.DestroyImmediate(p.SceneObject);
        Log.MessageLogged -= Capture;
        PoolAnimators.Reset();
        AudioSource.Output = null;
    }
}
