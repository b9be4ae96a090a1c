using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Points in the frame where per-frame systems run.</summary>
public enum FramePhase
{
    /// <summary>After the input snapshot, before start steps and fixed steps.</summary>
    FrameStart,
    /// <summary>After the fixed updates of each fixed step.</summary>
    FixedStep,
    BeforeUpdate,
    AfterUpdate,
    /// <summary>After the late updates.</summary>
    LateUpdate,
    /// <summary>After the end-of-frame routines, before deferred destroys.</summary>
    EndOfFrame,
}

/// <summary>A per-frame system added by a later layer (animation, particles, physics, tweening, UI).</summary>
public interface IFrameSystem
{
    void Tick(FramePhase phase);
}

/// <summary>A world service that adds its frame systems when the world first makes it.</summary>
internal interface IFrameSystemOwner
{
    void Attach(World world);
}

/// <summary>Components of one per-frame step, updated by index; removals leave holes filled on compaction.</summary>
internal sealed class ComponentList
{
    Component[] items = new Component[64];
    int count, holes;

    public int Count => count;

    public int Add(Component c)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = c;
        return count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= count || items[slot] == null) return;
        items[slot] = null;
        holes++;
    }

    public Component this[int i] => items[i];

    /// <summary>Closes holes, telling moved components their new slot through <paramref name="setSlot"/>.</summary>
    public void Compact(Action<Component, int> setSlot)
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            if (w != r) { items[w] = c; setSlot(c, w); }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}

/// <summary>
/// All engine state of one run: scenes, per-frame lists, routines, timing, input. <see cref="Current"/> is the one the
/// static facades (Time, Input, Screen, SceneManager, Log, Preferences, Tweens...) read, and what a script or the
/// hall sets on them (a hook, a setting, a cached value) belongs to it: a fresh world starts with the defaults. The frame step is <see cref="RunFrame"/>, used by both the
/// backend and the headless driver.
/// </summary>
public sealed class World
{
    static World current;

    // Null in the shipped program, where the current world is the plain static above. Tests that run side by side
    // switch it on once (FlowPerTest): then each flow (a test's thread, its tasks and the threads it starts: they
    // carry the execution context) has a slot of its own, and reads and replaces the world in it.
    static AsyncLocal<Slot> flows;

    sealed class Slot
    {
        internal World world;
        // the data folder the flow chose (it outlives the flow's worlds, as the process's outlives a world)
        internal bool choseDataFolder;
        internal string dataFolder;
    }

    /// <summary>The world the facades read; made on first use (a line logged on another thread may be the first use).</summary>
    public static World Current
    {
        // the shipped program's case inline (every transform write reads it); the rest out of line
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => flows == null && current is { } w ? w : FindCurrent();
    }

    static World FindCurrent()
    {
        // a flow that has none gets a slot of its own (a test's constructor, before its start hook opened one)
        if (flows != null && OwnSlot() is { } slot) return slot.world ?? Interlocked.CompareExchange(ref slot.world, new World(), null) ?? slot.world;
        return current ?? Interlocked.CompareExchange(ref current, new World(), null) ?? current;
    }

    /// <summary>
    /// Replaces the current world by a fresh one (tests, restarts): the screen at its default size, no tweens, no GUI
    /// windows, no hooks (log, pause, quit, scene, archive), default settings, and the preferences read anew from the
    /// file after the old world's unsaved changes were written. Objects of the old world are left as they are.
    /// </summary>
    public static World Reset()
    {
        Slot slot = OwnSlot();
        World old = slot != null ? slot.world : current;
        // what the old world changed and not yet wrote to the preferences file is written first:
        // the fresh world reads the file anew
        old?.Prefs.FlushIfDirty();
        var fresh = new World();
        if (slot != null) slot.world = fresh;
        else current = fresh;
        return fresh;
    }

    /// <summary>
    /// From now on each flow of execution (a thread and what it starts: tasks and threads carry the execution
    /// context) has a current world of its own, made on its first use, so that tests running side by side never
    /// share one. Switched on once, before the first test; the shipped program never does.
    /// </summary>
    public static void FlowPerTest()
    {
        if (flows == null) Interlocked.CompareExchange(ref flows, new AsyncLocal<Slot>(), null);
    }

    /// <summary>
    /// Gives the calling flow a world slot of its own, empty (its world is made on first use), unless it has one:
    /// a test's start. Does nothing until <see cref="FlowPerTest"/> was called.
    /// </summary>
    public static void OpenFlow() => OwnSlot();

    /// <summary>The data folder the calling flow chose, when flows have worlds of their own and it chose one.</summary>
    internal static bool FlowDataFolder(out string folder)
    {
        folder = null;
        if (flows == null) return false;
        Slot slot = OwnSlot();
        folder = slot.dataFolder;
        return slot.choseDataFolder;
    }

    /// <summary>Makes the data folder the calling flow's choice; false when flows have no worlds of their own.</summary>
    internal static bool ChooseFlowDataFolder(string folder)
    {
        if (flows == null) return false;
        Slot slot = OwnSlot();
        slot.dataFolder = folder;
        slot.choseDataFolder = true;
        return true;
    }

    static Slot OwnSlot()
    {
        AsyncLocal<Slot> f = flows;
        if (f == null) return null;
        return f.Value ??= new Slot();
    }

    internal readonly TimeState TimeState = new();
    internal readonly InputState InputState = new();
    internal readonly RoutineScheduler Routines;
    internal readonly DelayedCalls Calls;
    internal readonly SceneRegistry Scenes;
    internal readonly ImmediateGui Gui = new();
    internal readonly ScreenState ScreenState = new();
    internal readonly QualityState QualityState = new();
    internal readonly ApplicationState AppState = new();
    internal readonly LogState LogState = new();
    internal readonly PreferenceStore Prefs = new();
    internal readonly ArchiveSettings Archives = new();
    internal readonly string[] LayerNames = Layers.Defaults();
    readonly Dictionary<Type, object> services = new();
    internal bool paused, quitRequested;
    /// <summary>Counts changes to transforms and collider shapes: the colliders' cached world shapes are good while it stands still.</summary>
    internal int shapeEdits;

    readonly ComponentList updaters = new(), lateUpdaters = new(), fixedUpdaters = new(), pausers = new();
    readonly List<Component> pendingStart = new();
    readonly List<(EngineObject obj, double at)> pendingDestroys = new();
    readonly List<(FramePhase phase, int order, IFrameSystem system)> systems = new();
    readonly Action<Component, int> setUpdateSlot = static (c, i) => c.updateSlot = i;
    readonly Action<Component, int> setLateSlot = static (c, i) => c.lateSlot = i;
    readonly Action<Component, int> setFixedSlot = static (c, i) => c.fixedSlot = i;
    readonly Action<Component, int> setPauseSlot = static (c, i) => c.pauseSlot = i;
    IFrameSystem[][] systemsByPhase = new IFrameSystem[6][];

    public int FrameCount { get; private set; }

    /// <summary>Number of components with an update step currently registered.</summary>
    public int UpdatingCount => updaters.Count;

    World()
    {
        Routines = new RoutineScheduler(this);
        Calls = new DelayedCalls(this);
        Scenes = new SceneRegistry(this);
        for (int i = 0; i < systemsByPhase.Length; i++) systemsByPhase[i] = Array.Empty<IFrameSystem>();
        AddSystem(FramePhase.LateUpdate, Gui, int.MaxValue); // the GUI pass: last, after every late update
        LogState.mainThreadId = Environment.CurrentManagedThreadId;
    }

    internal Scene SceneForNewObjects => Scenes.SceneForNewObjects;

    /// <summary>The world's own instance of a capability's state (its lists of live components, its frame system), made on first use.</summary>
    internal T Service<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        services[typeof(T)] = made;
        if (made is IFrameSystemOwner owner) owner.Attach(this);
        return made;
    }

    // ---- Registration -------------------------------------------------------------------------

    internal void QueueStart(Component c) => pendingStart.Add(c);

    internal void Register(Component c)
    {
        var ti = c.typeInfo;
        if (ti.HasUpdate && c.updateSlot < 0) c.updateSlot = updaters.Add(c);
        if (ti.HasLateUpdate && c.lateSlot < 0) c.lateSlot = lateUpdaters.Add(c);
        if (ti.HasFixedUpdate && c.fixedSlot < 0) c.fixedSlot = fixedUpdaters.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (c.updateSlot >= 0) { updaters.RemoveAt(c.updateSlot); c.updateSlot = -1; }
        if (c.lateSlot >= 0) { lateUpdaters.RemoveAt(c.lateSlot); c.lateSlot = -1; }
        if (c.fixedSlot >= 0) { fixedUpdaters.RemoveAt(c.fixedSlot); c.fixedSlot = -1; }
    }

    internal void RegisterPause(Component c) { if (c.pauseSlot < 0) c.pauseSlot = pausers.Add(c); }
    internal void UnregisterPause(Component c) { if (c.pauseSlot >= 0) { pausers.RemoveAt(c.pauseSlot); c.pauseSlot = -1; } }

    internal void BroadcastPause(bool p)
    {
        int n = pausers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = pausers[i];
            if (c == null || c.IsDestroyed || !c.created) continue;
            try { c.InvokePause(p); } catch (Exception e) { Log.Exception(e); }
        }
        pausers.Compact(setPauseSlot);
    }

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        double at = delay > 0f ? TimeState.time + delay : double.NegativeInfinity;
        for (int i = 0; i < pendingDestroys.Count; i++)
            if (ReferenceEquals(pendingDestroys[i].obj, obj))
            {
                if (at < pendingDestroys[i].at) pendingDestroys[i] = (obj, at);
                return;
            }
        pendingDestroys.Add((obj, at));
    }

    /// <summary>Adds a per-frame system at a phase; lower <paramref name="order"/> runs first.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system, int order = 0)
    {
        if (system == null) return;
        systems.Add((phase, order, system));
        RebuildSystems();
    }

    public void AddSystem(FramePhase phase, Action tick, int order = 0) => AddSystem(phase, new ActionSystem(tick), order);

    public void RemoveSystem(IFrameSystem system)
    {
        systems.RemoveAll(s => s.system == system || (s.system is ActionSystem a && system is ActionSystem b && a.tick == b.tick));
        RebuildSystems();
    }

    void RebuildSystems()
    {
        for (int p = 0; p < systemsByPhase.Length; p++)
            systemsByPhase[p] = systems.Where(s => (int)s.phase == p).OrderBy(s => s.order).Select(s => s.system).ToArray();
    }

    sealed class ActionSystem : IFrameSystem
    {
        public readonly Action tick;
        public ActionSystem(Action tick) => this.tick = tick;
        public void Tick(FramePhase phase) => tick();
    }

    void RunSystems(FramePhase phase)
    {
        var arr = systemsByPhase[(int)phase];
        for (int i = 0; i < arr.Length; i++)
        {
            try { arr[i].Tick(phase); } catch (Exception e) { Log.Exception(e); }
        }
    }

    // ---- The frame ----------------------------------------------------------------------------

    /// <summary>
    /// One frame: time advance, queued log lines, input snapshot, start steps, fixed steps, update,
    /// delayed calls and routines, late update, end-of-frame routines, deferred destroys.
    /// <paramref name="unscaledDelta"/> is the real time since the previous frame in seconds.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        var t = TimeState;
        FrameCount++;
        t.unscaledDeltaTime = unscaledDelta;
        t.realtime += unscaledDelta;
        t.unscaledTime += unscaledDelta;
        t.deltaTime = MathF.Min(unscaledDelta, t.maximumDeltaTime) * t.timeScale;
        t.time += t.deltaTime;

        Log.Drain(LogState);
        InputState.Snapshot(FrameCount, unscaledDelta);
        RunSystems(FramePhase.FrameStart);
        RunStarts();

        // Fixed steps catch up with scaled time.
        t.fixedAccumulator += t.deltaTime;
        int guard = 0;
        while (t.fixedAccumulator >= t.fixedDeltaTime - 1e-6 && guard++ < 100)
        {
            t.fixedAccumulator -= t.fixedDeltaTime;
            t.fixedTime += t.fixedDeltaTime;
            t.inFixedStep = true;
            try
            {
                int n = fixedUpdaters.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = fixedUpdaters[i];
                    if (c == null) continue;
                    try { c.InvokeFixedUpdate(); } catch (Exception e) { Log.Exception(e); }
                }
                fixedUpdaters.Compact(setFixedSlot);
                RunSystems(FramePhase.FixedStep);
                Routines.RunFixedPhase();
            }
            finally { t.inFixedStep = false; }
        }
        if (guard >= 100) t.fixedAccumulator = 0;

        RunSystems(FramePhase.BeforeUpdate);
        {
            int n = updaters.Count;
            for (int i = 0; i < n; i++)
            {
                var c = updaters[i];
                if (c == null) continue;
                try { c.InvokeUpdate(); } catch (Exception e) { Log.Exception(e); }
            }
            updaters.Compact(setUpdateSlot);
        }
        RunSystems(FramePhase.AfterUpdate);
        Calls.Run();
        Routines.RunUpdatePhase();

        {
            int n = lateUpdaters.Count;
            for (int i = 0; i < n; i++)
            {
                var c = lateUpdaters[i];
                if (c == null) continue;
                try { c.InvokeLateUpdate(); } catch (Exception e) { Log.Exception(e); }
            }
            lateUpdaters.Compact(setLateSlot);
        }
        RunSystems(FramePhase.LateUpdate);
        Routines.RunEndOfFramePhase();
        RunSystems(FramePhase.EndOfFrame);
        RunDestroys();
        Prefs.FlushIfDirty();
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            try { c.InvokeStart(); } catch (Exception e) { Log.Exception(e); }
        }
        pendingStart.Clear();
    }

    void RunDestroys()
    {
        if (pendingDestroys.Count == 0) return;
        double now = TimeState.time;
        var due = dueDestroys;
        for (int i = pendingDestroys.Count - 1; i >= 0; i--)
        {
            if (pendingDestroys[i].at <= now) { due.Add(pendingDestroys[i].obj); pendingDestroys.RemoveAt(i); }
        }
        for (int i = due.Count - 1; i >= 0; i--)
        {
            try { if (!due[i].IsDestroyed) due[i].DestroyNow(); } catch (Exception e) { Log.Exception(e); }
        }
        due.Clear();
    }

    // the destroys due this frame, gathered before any runs (a destroy may queue others)
    readonly List<EngineObject> dueDestroys = new();
}

/// <summary>The frame entry the backend calls once per displayed frame.</summary>
public static class EngineLoop
{
    /// <summary>Runs one frame of the current world with the real time elapsed since the previous frame.</summary>
    public static void RunFrame(float unscaledDeltaSeconds) => World.Current.RunFrame(unscaledDeltaSeconds);

    public static void AddSystem(FramePhase phase, IFrameSystem system, int order = 0) => World.Current.AddSystem(phase, system, order);
    public static void AddSystem(FramePhase phase, Action tick, int order = 0) => World.Current.AddSystem(phase, tick, order);
    public static void RemoveSystem(IFrameSystem system) => World.Current.RemoveSystem(system);
}

/// <summary>Steps frames with an injected clock for tests and tools, through the same frame code as the backend.</summary>
public sealed class HeadlessDriver
{
    public World World { get; }

    /// <summary>Starts from a fresh world (and fresh quality levels and layer names).</summary>
    public HeadlessDriver(bool freshWorld = true)
    {
        World = freshWorld ? World.Reset() : World.Current;
    }

    public void Step(float dt = 1f / 60f) => World.RunFrame(dt);

    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(dt);
    }

    /// <summary>Steps frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        StepFrames(Math.Max(1, n), dt);
    }
}
