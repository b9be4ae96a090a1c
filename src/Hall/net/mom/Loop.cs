using System.Diagnostics;

namespace mom;

/// <summary>One operation queued on the network loop.</summary>
public interface IJob
{
    void Do();
}

/// <summary>A job that calls one parameterless callback.</summary>
public struct Job : IJob
{
    public Action Procedure;

    public Job(Action procedure) => Procedure = procedure;

    public void Do() => Procedure?.Invoke();
}

/// <summary>A locked first-in-first-out queue whose <see cref="Add"/> wakes one waiting taker.</summary>
public sealed class BlockingCollection<T>
{
    readonly Queue<T> _items = new();
    readonly object _lock = new();
    readonly AutoResetEvent _event = new(false);

    public int Count
    {
        get { lock (_lock) return _items.Count; }
    }

    public void Add(T item)
    {
        lock (_lock)
        {
            _items.Enqueue(item);
            _event.Set();
        }
    }

    /// <summary>Takes the oldest item without waiting.</summary>
    public bool Take(out T item)
    {
        lock (_lock)
        {
            if (_items.Count > 0)
            {
                item = _items.Dequeue();
                return true;
            }
        }
        item = default;
        return false;
    }

    /// <summary>Takes the oldest item, waiting up to <paramref name="timeout"/> ms for one to be added.</summary>
    public bool TryTake(out T item, int timeout)
    {
        if (Take(out item)) return true;
        if (_event.WaitOne(timeout)) return Take(out item);
        item = default;
        return false;
    }
}

/// <summary>
/// The network loop: one thread runs the library's jobs in order and, between them, advances the
/// timing wheel by the loop clock. Every other thread hands its work to the loop as a job, so the
/// sessions' tables and every timer are only ever touched here. A stopped loop never runs again.
/// </summary>
public sealed class Loop
{
    /// <summary>The loop of the current context (see <see cref="NetworkContext.Current"/>).</summary>
    public static Loop Ins => NetworkContext.Current.Loop;

    [ThreadStatic] static Loop current;

    /// <summary>The loop whose thread is calling, or the current context's loop on any other thread.</summary>
    public static Loop Current => current ?? Ins;

    /// <summary>The loop whose thread is calling, or null.</summary>
    internal static Loop Running => current;

    volatile bool _quit;
    readonly Stopwatch _watch = new();
    readonly BlockingCollection<IJob> _workingQueue = new();

    internal Loop() : this(null) { }

    internal Loop(NetworkContext context) => Context = context;

    /// <summary>The context that owns this loop; null for a loop of its own.</summary>
    internal NetworkContext Context { get; }

    /// <summary>The routines ticked once per cycle.</summary>
    internal CoroutineScheduler Routines { get; } = new();

    public TimerManager TimerMgr { get; } = new();

    /// <summary>Milliseconds a cycle spends on jobs before it advances the wheel again.</summary>
    public int Period => 10;

    public long ElapsedMilliseconds => _watch.ElapsedMilliseconds;

    public bool IsStopped => _quit;

    /// <summary>True on the thread that runs this loop.</summary>
    public bool IsLoopThread => current == this;

    public void Perform(Action action) => Enqueue(action);

    public void Enqueue(Action action) => _workingQueue.Add(new Job(action));

    public void Enqueue(IJob job) => _workingQueue.Add(job);

    public void Stop() => _quit = true;

    public void QueueTimer(Timer timer) => TimerMgr.Add(timer);

    public void DequeueTimer(Timer timer) => TimerMgr.Remove(timer);

    /// <summary>Runs cycles on the calling thread until <see cref="Stop"/>, then drains what is still queued.</summary>
    public void Run()
    {
        var previous = current;
        current = this;
        try
        {
            _watch.Start();
            while (!_quit) Cycle();
            Drain();
        }
        finally
        {
            _watch.Stop();
            current = previous;
        }
    }

    void Cycle()
    {
        TimerMgr.Update(_watch.ElapsedMilliseconds);
        Routines.Update();
        long start = _watch.ElapsedMilliseconds;
        do
        {
            if (!_workingQueue.TryTake(out var job, Period)) return;
            try { job?.Do(); }
            catch (Exception e) { Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace); }
        }
        while (_watch.ElapsedMilliseconds - start < Period && !_quit);
    }

    // The jobs queued before and just after the stop still run; a failing one ends the drain,
    // logged, instead of ending the thread and the process with it.
    void Drain()
    {
        while (_workingQueue.TryTake(out var job, 10 * Period))
        {
            try { job?.Do(); }
            catch (Exception e)
            {
                Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace);
                return;
            }
        }
    }
}
