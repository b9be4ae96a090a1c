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

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void WarnTextFromHere(string text) => Log.WarningText(text);

    [Fact]
    public void A_line_given_as_characters_reaches_every_handler_as_its_text_and_becomes_a_string_only_for_a_handler_of_strings()
    {
        int matched = 0;
        char[] buffer = "1234\t[Log]server: Connection failed".ToCharArray();
        LogTextHandler chars = (line, _, _) => { if (line.Chars.SequenceEqual(buffer)) matched++; };
        Log.Subscribe(chars, null);
        Log.InfoText(buffer);
        // a new text in the same buffer each time (a time-stamped line): nothing is made for it
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            buffer[0] = (char)('0' + i % 10);
            Log.InfoText(buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, matched);

        // with a handler of strings: one string per line, the same one for both kinds, in the order added
        string asString = null;
        LogTextHandler later = (line, _, _) => asString = line.ToString();
        var strings = Recorder("strings");
        Log.MessageLogged += strings;
        Log.Subscribe(later, null);
        Log.InfoText("二".AsSpan());
        Assert.Equal("二", Assert.Single(seen).msg);
        Assert.Same(seen[0].msg, asString);
        // a line that came as a string reaches the handlers of characters as that string
        Log.Info("三");
        Assert.Equal("三", asString);
        Log.MessageLogged -= strings;
        Log.Unsubscribe(later);

        // off the main thread the line is kept as a string for the next frame; warnings take their caller's stack when asked
        Log.Subscribe(strings, () => true);
        var t = new Thread(() => Log.InfoText("四".AsSpan()));
        t.Start();
        t.Join();
        Log.DrainQueued();
        WarnTextFromHere("五");
        Assert.Equal(new[] { "二", "三", "四", "五" }, seen.Select(l => l.msg));
        Assert.StartsWith("   at " + typeof(LogTests).FullName + "." + nameof(WarnTextFromHere), seen[3].stack);
        Log.Unsubscribe(chars);
        Log.Unsubscribe(strings);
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
