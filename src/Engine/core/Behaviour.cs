using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with script-like services: multi-frame routines and calls by method name (delayed and repeated).
/// </summary>
public abstract class Behaviour : Component
{
    List<Routine> routines;

    internal void AddRoutine(Routine r) => (routines ??= new List<Routine>()).Add(r);
    internal void RemoveRoutine(Routine r) => routines?.Remove(r);

    /// <summary>Number of routines running on this behaviour.</summary>
    public int RoutineCount => routines?.Count ?? 0;

    /// <summary>Starts a routine; its first step runs inside this call. Needs an active object.</summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutineCore(routine, null);

    /// <summary>Starts the routine returned by the named method (no parameter, or one taking <paramref name="arg"/>).
    /// Routines started this way can be stopped by name.</summary>
    public Routine StartRoutine(string methodName, object arg = null)
    {
        var ms = MethodCache.Find(GetType(), methodName);
        MethodInfo pick = null;
        foreach (var m in ms)
        {
            if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
            int n = m.GetParameters().Length;
            if (n == (arg == null ? 0 : 1) || (pick == null && n == 0)) pick = m;
        }
        if (pick == null)
        {
            Log.Error($"StartRoutine: {GetType().Name} has no routine method '{methodName}'");
            return null;
        }
        IEnumerator e;
        try { e = (IEnumerator)pick.Invoke(this, pick.GetParameters().Length == 0 ? null : new[] { arg }); }
        catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); return null; }
        return StartRoutineCore(e, methodName);
    }

    Routine StartRoutineCore(IEnumerator e, string name)
    {
        if (e == null) { Log.Error("StartRoutine: the routine is null"); return null; }
        if (IsDestroyed || owner == null || !owner.ActiveInHierarchy)
        {
            Log.Error($"Routine couldn't be started because the scene object '{Name}' is inactive");
            return null;
        }
        return World.Current.Routines.Start(this, e, name);
    }

    public void StopRoutine(Routine routine)
    {
        if (routine == null || routine.host != this) return;
        World.Current.Routines.Stop(routine);
    }

    /// <summary>Stops the routine started from this enumerator.</summary>
    public void StopRoutine(IEnumerator routine)
    {
        if (routines == null || routine == null) return;
        foreach (var r in routines.ToArray()) if (r.root == routine) World.Current.Routines.Stop(r);
    }

    /// <summary>Stops every routine started by name with <paramref name="methodName"/>.</summary>
    public void StopRoutine(string methodName)
    {
        if (routines == null) return;
        foreach (var r in routines.ToArray()) if (r.methodName == methodName) World.Current.Routines.Stop(r);
    }

    public void StopAllRoutines()
    {
        if (routines == null || routines.Count == 0) return;
        var s = World.Current.Routines;
        foreach (var r in routines.ToArray()) s.Stop(r);
        routines.Clear();
    }

    internal override void OnHierarchyDeactivated()
    {
        if (owner == null || !owner.ActiveInHierarchy || IsDestroyed) StopAllRoutines();
    }

    // ---- Calls by name --------------------------------------------------------------------------

    /// <summary>Calls the named method after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(string methodName, float delay) => World.Current.Calls.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void CallRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0f) { Log.Error($"CallRepeating: the repeat rate of '{methodName}' must be above 0"); return; }
        World.Current.Calls.Schedule(this, methodName, delay, rate);
    }

    /// <summary>Cancels pending calls of the named method on this behaviour.</summary>
    public void CancelCall(string methodName) => World.Current.Calls.Cancel(this, methodName);

    /// <summary>Cancels every pending call on this behaviour.</summary>
    public void CancelAllCalls() => World.Current.Calls.Cancel(this, null);

    public bool IsCallPending(string methodName) => World.Current.Calls.IsPending(this, methodName);

    public bool IsAnyCallPending => World.Current.Calls.IsPending(this, null);

    internal override void BeforeDestroy()
    {
        StopAllRoutines();
        World.Current.Calls.Cancel(this, null);
    }

    internal override void ResetEngineState() => routines = null;
}

/// <summary>Delayed and repeated calls by method name, run after the update step.</summary>
internal sealed class DelayedCalls
{
    sealed class Entry
    {
        public Behaviour target;
        public string name;
        public MethodInfo method;
        // bound once when scheduled: a repeating call costs nothing per run
        public Action call;
        public object[] args;
        public double at;
        public float rate;
        public bool dead;
    }

    readonly World world;
    readonly List<Entry> entries = new();

    public DelayedCalls(World world) => this.world = world;

    public void Schedule(Behaviour target, string name, float delay, float rate)
    {
        if (EngineObject.IsNullOrDestroyed(target)) return;
        var m = MethodCache.FindCallable(target.GetType(), name);
        if (m == null)
        {
            Log.Error($"Trying to call method {target.GetType().Name}.{name} by name, but it does not exist");
            return;
        }
        var ps = m.GetParameters();
        var entry = new Entry { target = target, name = name, method = m, at = world.TimeState.time + Math.Max(0f, delay), rate = rate };
        if (ps.Length == 0 && !m.IsStatic && m.ReturnType == typeof(void)) entry.call = (Action)m.CreateDelegate(typeof(Action), target);
        else if (ps.Length > 0) entry.args = [ps[0].HasDefaultValue ? ps[0].DefaultValue : null];
        entries.Add(entry);
    }

    public void Cancel(Behaviour target, string name)
    {
        foreach (var e in entries)
            if (e.target == (object)target && (name == null || e.name == name)) e.dead = true;
    }

    public bool IsPending(Behaviour target, string name)
    {
        foreach (var e in entries)
            if (!e.dead && e.target == (object)target && (name == null || e.name == name)) return true;
        return false;
    }

    public void Run()
    {
        if (entries.Count == 0) return;
        double now = world.TimeState.time;
        int n = entries.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.dead) { any = true; continue; }
            if (e.target.IsDestroyed) { e.dead = true; any = true; continue; }
            if (now < e.at) continue;
            if (e.rate > 0f) e.at += e.rate; else { e.dead = true; any = true; }
            try
            {
                if (e.call != null) e.call();
                else e.method.Invoke(e.target, e.args);
            }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (any) entries.RemoveAll(static e => e.dead);
    }
}
