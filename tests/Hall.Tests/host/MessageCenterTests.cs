/*
 * Exercises the message centre from the host side. Post puts a message for a named handler in a
 * queue, Call queues a handler directly without a name, and DealMessage runs what has been queued
 * on the thread that calls it. Registrations and the queue are static, so the tests that post also
 * drain what they posted. The last test covers the handler object alone, which can carry a host
 * function, a script function or both.
 */
using HallCore;

namespace Hall.Tests;

public class MessageCenterTests
{
    [Fact]
    public void Messages_from_eight_threads_are_each_delivered_once_and_in_order_per_thread()
    {
        const int Threads = 8, PerThread = 2000;
        var seen = new List<(int thread, int seq)>();
        // The list needs no lock: producers only post, and the handler runs inside DealMessage on
        // the main thread.
        Tarvix_MessageCenter.Register("mt", new Tarvix_MessageFunc(a => seen.Add(((int)a[0], (int)a[1]))));
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++) Tarvix_MessageCenter.Post("mt", t, i);
        })).ToList();
        threads.ForEach(t => t.Start());
        // The main thread drains while the producers post.
        while (threads.Any(t => t.IsAlive)) Tarvix_MessageCenter.DealMessage();
        // Producers can post and end between the last drain and the IsAlive check, so one more
        // drain is needed to reach all 16000 messages.
        Tarvix_MessageCenter.DealMessage();
        Assert.Equal(Threads * PerThread, seen.Count);
        foreach (var group in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, PerThread), group.Select(s => s.seq));
    }

    [Fact]
    public void Handlers_run_in_order_see_messages_they_post_and_skip_unknown_names()
    {
        var log = new List<string>();
        Tarvix_MessageCenter.Register("a", new Tarvix_MessageFunc(args =>
        {
            log.Add("a" + args[0]);
            // Posted while the drain is running: it goes behind a2 and the called handler, yet the
            // same DealMessage still reaches it.
            if ((int)args[0] == 1) Tarvix_MessageCenter.Post("a", 3);
        }));
        Tarvix_MessageCenter.Post("a", 1);
        Tarvix_MessageCenter.Post("nobody", 9);
        Tarvix_MessageCenter.Post("a", 2);
        var called = new Tarvix_MessageFunc(args => log.Add("call" + args.Length));
        Tarvix_MessageCenter.Call(called, "x", "y");
        Tarvix_MessageCenter.DealMessage();
        Assert.Equal(new[] { "a1", "a2", "call2", "a3" }, log);
    }

    [Fact]
    public void A_handler_with_both_functions_runs_only_the_host_one()
    {
        using var run = new HostRun(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
        run.Lua("hit = false function f() hit = true end");
        int host = 0;
        var both = new Tarvix_MessageFunc(_ => host++) { luaFunc = run.VM.GetFunction("f") };
        both.Call(new object[0]);
        Assert.Equal(1, host);
        Assert.Equal(false, run.Lua("return hit")[0]);
        var script = new Tarvix_MessageFunc(run.VM.GetFunction("f"));
        // A script handler accepts null in place of an argument array.
        script.Call(null);
        Assert.Equal(true, run.Lua("return hit")[0]);
    }
}
