/*
 * Keeps traffic counters and advances stepwise routines for the network loop. Loop.Cycle calls
 * CoroutineScheduler.Update, which steps the listed routines through Coroutine.Update; one that
 * ends or throws is marked completed and dropped on the next tick. The counters are atomic, while
 * the routine lists have no lock and rely on the loop thread.
 */
using System.Collections;

namespace mom;

/// <summary>Traffic counters of the library: frames received and asynchronous sends completed. Statistics only.</summary>
public sealed class Monitor
{
    public static Monitor Ins => NetworkContext.Current.Monitor;

    int _readed, _wroted;
    readonly Scheduler _scheduler = new();

    public int Readed => Volatile.Read(ref _readed);

    public int Wroted
    {
        get => Volatile.Read(ref _wroted);
        set => Volatile.Write(ref _wroted, value);
    }

    public void IncReaded() => Interlocked.Increment(ref _readed);

    /// <summary>
    /// Called from socket completions, so sessions may count concurrently; past int.MaxValue the
    /// count wraps negative without throwing.
    /// </summary>
    public void IncWroted() => Interlocked.Increment(ref _wroted);
}

/// <summary>A stepwise routine on the loop thread; an inner enumerator that still runs is stepped first.</summary>
public sealed class Coroutine
{
    IEnumerator _enumerator;
    bool _completed;

    public Coroutine(IEnumerator enumerator) => _enumerator = enumerator;

    public bool Completed => _completed;

    public void Update()
    {
        if (_completed) return;
        try
        {
            if (!Step(_enumerator)) Finish();
        }
        catch (Exception e)
        {
            // Catching here lets the tick's remaining routines still run.
            Logger.Ins.Exception("Coroutine.Process", e);
            Finish();
        }
    }

    static bool Step(IEnumerator e)
    {
        // When the inner ends, the outer resumes in the same tick; a newly yielded inner takes its
        // first step on the next tick.
        if (e.Current is IEnumerator inner && Step(inner)) return true;
        return e.MoveNext();
    }

    void Finish()
    {
        _completed = true;
        _enumerator = null;
    }
}

/// <summary>The loop's routines, ticked once per cycle.</summary>
public sealed class CoroutineScheduler
{
    public static CoroutineScheduler Ins => NetworkContext.Current.Loop.Routines;

    readonly List<Coroutine> _coroutines = new(), _comming = new(), _dead = new();
    readonly Scheduler _scheduler = new();

    public void Update()
    {
        if (_coroutines.Count == 0 && _comming.Count == 0) return;
        // Removal waits until here because changing _coroutines inside the foreach below would
        // throw.
        foreach (var d in _dead)
        {
            _coroutines.Remove(d);
            _comming.Remove(d);
        }
        _coroutines.AddRange(_comming);
        _dead.Clear();
        _comming.Clear();
        foreach (var c in _coroutines)
        {
            c.Update();
            if (c.Completed) _dead.Add(c);
        }
    }
}
