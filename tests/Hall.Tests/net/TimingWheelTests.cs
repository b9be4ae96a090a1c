/*
 * Checks the timer wheel, the scheduler and the job loop of `mom`, mostly on a simulated clock:
 * `TimerManager.Update(ms)` processes the milliseconds up to and including `ms`, and due timers
 * fire inside that call. A test attaches handlers to a `Timer`, starts it on a manager, moves the
 * clock and compares the recorded times or calls. The loop test runs `Loop.Run` on the test
 * thread, and the last test measures real waiting time.
 */
using mom;
using Timer = mom.Timer;

namespace Hall.Tests.Net;

public class TimingWheelTests
{
    // the millisecond being processed while a timer fires
    static long Now(TimerManager m) => m.Jiffies - 1;

    /// <summary>
    /// The returned list is live: it is empty here and fills while a later Update runs, so attach
    /// it before moving the clock.
    /// </summary>
    static List<long> Fires(TimerManager m, Timer t)
    {
        var at = new List<long>();
        t.Arrived += _ => at.Add(Now(m));
        return at;
    }

    /// <summary>
    /// Periodic rows gain one millisecond per round because re-arming starts from a clock that is
    /// already one ahead: a timer firing at 1000 sees Jiffies 1001, so its next times are 1001 +
    /// 1000 = 2001 and 2002 + 1000 = 3002.
    /// </summary>
    public static TheoryData<uint, uint, long, long, long[]> Firings => new()
    {
        // due, period, clock when added, run until, expected firing times
        { 0, 0, 0, 10, new long[] { 0 } },
        { 5, 0, 0, 100, new long[] { 5 } },
        { 1000, 1000, 0, 3500, new long[] { 1000, 2001, 3002 } },
        { 300, 0, 0, 1000, new long[] { 300 } },           // level 2, cascaded at 256
        { 300, 0, 700, 2000, new long[] { 1000 } },        // added late: relative to the clock
        { 20000, 0, 0, 30000, new long[] { 20000 } },      // level 3
        { 1_100_000, 0, 0, 1_200_000, new long[] { 1_100_000 } }, // level 4, across cascades of every lower level
        { 100, 250, 0, 1000, new long[] { 100, 351, 602, 853 } },
    };

    [Theory, MemberData(nameof(Firings))]
    public void Timers_fire_at_their_due_time_and_then_every_period_plus_one(uint due, uint period, long addedAt, long until, long[] expected)
    {
        var m = new TimerManager();
        // Update(699) leaves Jiffies at 700, so a due of 300 lands on 1000. With 0 there is
        // nothing to advance.
        if (addedAt > 0) m.Update(addedAt - 1);
        var t = new Timer(due, period);
        var at = Fires(m, t);
        t.Start(m);
        m.Update(until);
        Assert.Equal(expected, at);
    }

    /// <summary>
    /// With the clock at 0, distances up to 255 get a slot per millisecond in level 1, and the slot
    /// in a higher level is the distance shifted right by 8, 14, 20 or 26 bits. So 16383 &gt;&gt; 8
    /// = 63 is still in level 2, while 16384 &gt;&gt; 14 = 1 moves to level 3.
    /// </summary>
    [Theory]
    [InlineData(5u, 1, 5)]
    [InlineData(255u, 1, 255)]
    [InlineData(256u, 2, 1)]
    [InlineData(300u, 2, 1)]
    [InlineData(16383u, 2, 63)]
    [InlineData(16384u, 3, 1)]
    [InlineData(1u << 20, 4, 1)]
    [InlineData(1u << 26, 5, 1)]
    public void A_timer_is_placed_in_the_level_and_slot_of_its_distance(uint due, int level, int slot)
    {
        var m = new TimerManager();
        var t = new Timer(due);
        t.Start(m);
        Assert.Equal((level, slot), m.Placement(t));
    }

    [Fact]
    public void Stopping_from_a_callback_ends_a_periodic_timer_and_removes_a_slot_neighbour_before_its_turn()
    {
        var m = new TimerManager();
        var a = new Timer(10, 10);
        var b = new Timer(10);
        var fired = new List<string>();
        a.Arrived += t => { fired.Add("a"); t.Stop(); b.Stop(); };
        b.Arrived += _ => fired.Add("b");
        a.Start(m);
        b.Start(m);
        // Had this call queued a again behind b, b would fire first and show up in the list.
        a.Start(m); // starting a started timer changes nothing
        m.Update(100);
        Assert.Equal(new[] { "a" }, fired);
        Assert.False(a.IsStarted);
        Assert.False(b.IsStarted);
    }

    [Fact]
    public void A_timer_added_from_a_callback_with_no_delay_fires_in_the_next_millisecond()
    {
        var m = new TimerManager();
        var first = new Timer(3);
        var at = new List<long>();
        first.Arrived += _ =>
        {
            // The outer timer fires at 3 with Jiffies already at 4, so a delay of zero counts from
            // 4 and not from the slot being emptied.
            var next = new Timer(0);
            next.Arrived += _ => at.Add(Now(m));
            next.Start(m);
        };
        first.Start(m);
        m.Update(10);
        Assert.Equal(new long[] { 4 }, at);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_periodic_timer_goes_on()
    {
        using var log = new LogCapture();
        var m = new TimerManager();
        var t = new Timer(1, 1);
        int calls = 0;
        t.Arrived += _ => { calls++; throw new InvalidOperationException("boom"); };
        t.Start(m);
        m.Update(10);
        // Under the period-plus-one rule the calls fall at 1, 3, 5, 7 and 9, which leaves one to
        // spare.
        Assert.True(calls >= 4);
        Assert.Contains(log.Lines, l => l.StartsWith("Error Timer exception, boom : "));
    }

    [Fact]
    public void Scheduler_replaces_a_method_group_key_and_never_matches_closures()
    {
        var m = new TimerManager();
        var s = new Scheduler(m);
        int calls = 0;
        void Tick() => calls++;
        s.Invoke(Tick, 10);
        var second = s.Invoke(Tick, 20);
        // Delegates built from the same method and target compare equal, so each mention of Tick
        // is the same key.
        Assert.Same(second, s.Get(Tick));
        // The first timer was due at 10; silence at 15 shows that the second Invoke cancelled it.
        m.Update(15);
        Assert.Equal(0, calls);
        m.Update(25);
        Assert.Equal(1, calls);

        // two closures over the same code are different keys: cancelling one leaves the other armed
        int closureCalls = 0;
        s.Invoke(() => closureCalls++, 10);
        s.Stop(() => closureCalls++);
        m.Update(100);
        Assert.Equal(1, closureCalls);
        // The clock stands at 101 here, so an uncancelled Tick would fire long before 200.
        s.Invoke(Tick, 10);
        s.Stop(Tick);
        m.Update(200);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_loop_runs_jobs_in_order_survives_a_failing_one_and_never_runs_again_after_stop()
    {
        using var log = new LogCapture();
        var loop = new Loop();
        var seen = new List<int>();
        loop.Enqueue(() => seen.Add(1));
        loop.Enqueue(() => throw new InvalidOperationException("bad job"));
        loop.Enqueue(() => seen.Add(2));
        loop.Enqueue(loop.Stop);
        loop.Enqueue(() => seen.Add(3)); // queued behind the stop: runs in the drain
        loop.Run();
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Contains(log.Lines, l => l.StartsWith("Fatal bad job : "));

        var timer = new Timer(0);
        int fired = 0;
        timer.Arrived += _ => fired++;
        timer.Start(loop.TimerMgr);
        loop.Enqueue(() => seen.Add(4));
        // A timer due at 0 would fire in the first cycle, so a count of zero proves that no timers
        // were run.
        loop.Run(); // stopped: drains and returns without a cycle
        Assert.Equal(0, fired);
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);
    }

    [Fact]
    public void Take_never_waits_and_TryTake_waits_its_timeout()
    {
        var q = new mom.BlockingCollection<int>();
        Assert.False(q.Take(out _));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(q.TryTake(out _, 50));
        // The bound sits below 50 to tolerate coarse timer resolution.
        Assert.True(sw.ElapsedMilliseconds >= 40);
        q.Add(7);
        Assert.True(q.TryTake(out int v, 50));
        Assert.Equal(7, v);
    }
}
