namespace mom;

/// <summary>A node of a timing-wheel slot: a circular doubly linked list whose head carries no timer.</summary>
public sealed class QueueEntry
{
    public QueueEntry Prev;
    public QueueEntry Next;
    public Timer Timer;

    public QueueEntry() => Prev = Next = this;

    internal bool IsEmptyHead => Next == this;

    internal void Append(QueueEntry e)
    {
        e.Prev = Prev;
        e.Next = this;
        Prev.Next = e;
        Prev = e;
    }

    internal void Unlink()
    {
        Prev.Next = Next;
        Next.Prev = Prev;
        Prev = Next = this;
    }
}

/// <summary>The first wheel level: 256 slots of one millisecond.</summary>
public sealed class Tvr
{
    public readonly QueueEntry[] Tv = NewHeads(256);

    public QueueEntry this[int index] => Tv[index];

    internal static QueueEntry[] NewHeads(int n)
    {
        var heads = new QueueEntry[n];
        for (int i = 0; i < n; i++) heads[i] = new QueueEntry();
        return heads;
    }
}

/// <summary>A higher wheel level: 64 slots.</summary>
public sealed class Tvn
{
    public readonly QueueEntry[] Tv = Tvr.NewHeads(64);

    public QueueEntry this[int index] => Tv[index];
}

/// <summary>
/// A hierarchical timing wheel with a one-millisecond resolution: one 256-slot level and four
/// 64-slot levels. Adding, removing and firing cost constant time; entries move down a level only
/// when their slot of a higher level is cascaded. Belongs to the loop thread.
/// </summary>
public sealed class TimerManager
{
    const int Tvr1Bits = 8, TvnBits = 6;
    const int Tvr1Size = 1 << Tvr1Bits, TvnSize = 1 << TvnBits;
    const int Tvr1Mask = Tvr1Size - 1, TvnMask = TvnSize - 1;

    long _timerJiffies;
    Timer _runningTimer;
    bool _deletedRunningTimer;
    readonly Tvr _tv1 = new();
    readonly Tvn _tv2 = new(), _tv3 = new(), _tv4 = new(), _tv5 = new();

    /// <summary>The next millisecond of the loop clock to process.</summary>
    public long Jiffies => _timerJiffies;

    public void Add(Timer timer)
    {
        if (timer == null || timer.Entry != null) return;
        timer.Manager = this;
        timer.Expires = _timerJiffies + timer.DueTime;
        var entry = new QueueEntry { Timer = timer };
        timer.Entry = entry;
        InternalAdd(entry);
    }

    public void Remove(Timer timer)
    {
        if (timer?.Entry == null) return;
        if (timer == _runningTimer)
        {
            // stopped from its own callback: its entry is already off the wheel, Update discards it
            _deletedRunningTimer = true;
            return;
        }
        var entry = timer.Entry;
        entry.Unlink();
        entry.Timer = null;
        timer.Entry = null;
    }

    /// <summary>Processes every millisecond up to and including <paramref name="now"/>, in order.</summary>
    public void Update(long now)
    {
        while (_timerJiffies <= now)
        {
            int index = (int)(_timerJiffies & Tvr1Mask);
            if (index == 0) Cascade();
            _timerJiffies++;
            var head = _tv1[index];
            while (!head.IsEmptyHead)
            {
                var entry = head.Next;
                entry.Unlink();
                var timer = entry.Timer;
                _deletedRunningTimer = false;
                _runningTimer = timer;
                timer.Trigger();
                if (!_deletedRunningTimer && timer.Period != 0 && timer.Entry == entry)
                {
                    timer.Expires = _timerJiffies + timer.Period;
                    InternalAdd(entry);
                }
                else if (timer.Entry == entry)
                {
                    entry.Timer = null;
                    timer.Entry = null;
                }
            }
        }
        _runningTimer = null;
        _deletedRunningTimer = false;
    }

    void InternalAdd(QueueEntry entry)
    {
        long expires = entry.Timer.Expires;
        long d = expires - _timerJiffies;
        QueueEntry head;
        if (d < 0) head = _tv1[(int)(_timerJiffies & Tvr1Mask)];
        else if (d < Tvr1Size) head = _tv1[(int)(expires & Tvr1Mask)];
        else if (d < 1L << (Tvr1Bits + TvnBits)) head = _tv2[(int)((expires >> Tvr1Bits) & TvnMask)];
        else if (d < 1L << (Tvr1Bits + 2 * TvnBits)) head = _tv3[(int)((expires >> (Tvr1Bits + TvnBits)) & TvnMask)];
        else if (d < 1L << (Tvr1Bits + 3 * TvnBits)) head = _tv4[(int)((expires >> (Tvr1Bits + 2 * TvnBits)) & TvnMask)];
        else head = _tv5[(int)((uint)expires >> (Tvr1Bits + 3 * TvnBits))];
        head.Append(entry);
    }

    void Cascade()
    {
        int i2 = (int)((_timerJiffies >> Tvr1Bits) & TvnMask);
        Readd(_tv2[i2]);
        if (i2 != 0) return;
        int i3 = (int)((_timerJiffies >> (Tvr1Bits + TvnBits)) & TvnMask);
        Readd(_tv3[i3]);
        if (i3 != 0) return;
        int i4 = (int)((_timerJiffies >> (Tvr1Bits + 2 * TvnBits)) & TvnMask);
        Readd(_tv4[i4]);
        if (i4 != 0) return;
        Readd(_tv5[(int)((uint)_timerJiffies >> (Tvr1Bits + 3 * TvnBits))]);
    }

    void Readd(QueueEntry head)
    {
        // detach the whole list first: re-adding may put an entry back into this very slot
        var first = head.Next;
        if (first == head) return;
        var last = head.Prev;
        head.Prev = head.Next = head;
        last.Next = null;
        for (var e = first; e != null;)
        {
            var next = e.Next;
            e.Prev = e.Next = e;
            InternalAdd(e);
            e = next;
        }
    }

    /// <summary>The level (1 to 5) and slot that hold a started timer; for tests of the placement.</summary>
    internal (int level, int slot) Placement(Timer timer)
    {
        if (timer?.Entry == null) return (0, -1);
        for (int s = 0; s < Tvr1Size; s++) if (Holds(_tv1[s], timer.Entry)) return (1, s);
        var levels = new[] { _tv2, _tv3, _tv4, _tv5 };
        for (int l = 0; l < 4; l++)
            for (int s = 0; s < TvnSize; s++) if (Holds(levels[l][s], timer.Entry)) return (l + 2, s);
        return (0, -1);
    }

    static bool Holds(QueueEntry head, QueueEntry entry)
    {
        for (var e = head.Next; e != head; e = e.Next) if (e == entry) return true;
        return false;
    }
}

/// <summary>One timer on the wheel: fires <see cref="DueTime"/> ms after its start and, when periodic, again every <see cref="Period"/> + 1 ms.</summary>
public sealed class Timer
{
    public uint DueTime;
    public uint Period;
    public object State;
    public long Expires;
    public QueueEntry Entry;

    public event Action<Timer> Arrived;

    internal TimerManager Manager;

    public Timer(uint dueTime) : this(dueTime, 0) { }

    public Timer(uint dueTime, uint period)
    {
        DueTime = dueTime;
        Period = period;
    }

    public bool IsStarted => Entry != null;

    /// <summary>Starts the timer on the wheel of the loop whose thread calls.</summary>
    public void Start() => Start(Loop.Current.TimerMgr);

    public void Start(TimerManager manager) => manager.Add(this);

    public void Stop()
    {
        State = null;
        Arrived = null;
        (Manager ?? Loop.Current.TimerMgr).Remove(this);
    }

    public void Trigger()
    {
        var handlers = Arrived;
        if (handlers == null) return;
        try { handlers(this); }
        catch (Exception e) { Logger.Ins.Error("Timer exception, {0} : {1}", e.Message, e.StackTrace); }
    }
}

/// <summary>A timer bound to one action.</summary>
public sealed class TimerWrapper
{
    readonly Timer _timer;
    readonly Action _action;
    readonly TimerManager _manager;

    public uint Delay { get; }
    public uint? Period { get; }
    public long StartTime { get; private set; }
    public bool Invoked { get; private set; }

    TimerWrapper(Action action, uint delay, uint? period, TimerManager manager)
    {
        _action = action;
        _manager = manager;
        Delay = delay;
        Period = period;
        _timer = new Timer(delay, period ?? 0);
        _timer.Arrived += OnTimer;
    }

    public static TimerWrapper Create(Action action, uint delay) => new(action, delay, null, null);

    public static TimerWrapper Create(Action action, uint delay, uint period) => new(action, delay, period, null);

    internal static TimerWrapper Create(Action action, uint delay, uint? period, TimerManager manager) => new(action, delay, period, manager);

    public Timer Timer => _timer;

    public void Start()
    {
        var manager = _manager ?? Loop.Current.TimerMgr;
        _timer.Start(manager);
        StartTime = manager.Jiffies;
    }

    public void Stop()
    {
        _timer.Arrived -= OnTimer;
        _timer.Stop();
    }

    void OnTimer(Timer timer)
    {
        _action?.Invoke();
        Invoked = true;
    }
}

/// <summary>
/// Named timers of one owner, keyed by their action. Actions compare by delegate equality, so the
/// key must be a method group (or one kept delegate): two closures never compare equal, and a
/// timer keyed by a closure could never be replaced or cancelled.
/// </summary>
public sealed class Scheduler
{
    readonly Dictionary<Action, TimerWrapper> _timers = new();
    readonly TimerManager _manager;

    public Scheduler() { }

    /// <summary>A scheduler whose timers go on the given wheel rather than the calling loop's.</summary>
    public Scheduler(TimerManager manager) => _manager = manager;

    public TimerWrapper Invoke(Action action, uint delay) => Put(action, delay, null);

    public TimerWrapper Invoke(Action action, uint delay, uint period) => Put(action, delay, period);

    TimerWrapper Put(Action action, uint delay, uint? period)
    {
        Stop(action);
        var w = TimerWrapper.Create(action, delay, period, _manager);
        _timers[action] = w;
        w.Start();
        return w;
    }

    public void Stop(Action action)
    {
        if (action == null || !_timers.Remove(action, out var w)) return;
        w.Stop();
    }

    public TimerWrapper Get(Action action) => action != null && _timers.TryGetValue(action, out var w) ? w : null;
}
