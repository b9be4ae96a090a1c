using System.Runtime.CompilerServices;

namespace Engine.Tests;

public class LogTests
{
    readonly List<(string who, string msg, string stack)> seen = new();

    public LogTests()
    {
        Log.ConsoleEnabled = false;
        _ = new HeadlessDriver();
    }

    LogHandler Recorder(string who) => (m, s, _) => seen.Add((who, m, s));

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void WarnFromHere(string text) => Log.Warning(text);

    [Fact]
    public void Warnings_take_their_callers_stack_only_while_a_handler_reads_it()
    {
        bool asking = false;
        var plain = Recorder("plain");
        var asks = Recorder("asks");
        Log.Subscribe(plain, null);
        Log.Subscribe(asks, () => asking);

        WarnFromHere("a");
        asking = true;
        WarnFromHere("b");
        asking = false;
        var reader = Recorder("event");
        Log.MessageLogged += reader;
        WarnFromHere("c");
        Log.MessageLogged -= reader;
        Log.Unsubscribe(asks);
        WarnFromHere("d");
        Log.Unsubscribe(plain);
        WarnFromHere("e");

        // every handler gets every line in the order they were added; the stack starts at the caller
        Assert.Equal(new[] { "plain a", "asks a", "plain b", "asks b", "plain c", "asks c", "event c", "plain d" },
            seen.Select(l => l.who + " " + l.msg));
        Assert.All(seen.Where(l => l.msg is "a" or "d"), l => Assert.Equal("", l.stack));
        Assert.All(seen.Where(l => l.msg is "b" or "c"), l => Assert.StartsWith("   at " + typeof(LogTests).FullName + "." + nameof(WarnFromHere), l.stack));
    }

    [Fact]
    public void A_line_to_handlers_that_do_not_read_stacks_allocates_nothing()
    {
        int count = 0;
        LogHandler a = (_, _, _) => count++, b = (_, _, _) => count++;
        Log.Subscribe(a, null);
        Log.Subscribe(b, () => false);
        Log.Error("warm");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Log.Error("the server is not there");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(202, count);
    }

    [Fact]
    public void A_line_from_another_thread_keeps_that_threads_stack()
    {
        Log.Subscribe(Recorder("plain"), null);
        var t = new Thread(() => WarnFromHere("off"));
        t.Start();
        t.Join();
        Log.DrainQueued();
        var line = Assert.Single(seen);
        Assert.Contains(nameof(WarnFromHere), line.stack);
    }
}
