/*
 * Opens a launcher connection in one run, begins the next run, and checks that the old one is
 * stopped and cut off. References to the old loop, HTTP queue, dispatcher and logger are kept
 * across the change. A separate thread then posts through them, and the new run's queues and log
 * must stay empty.
 */
using Engine;
using HallCore;
using IO;
using TestPeer;

namespace Hall.Tests.Net;

/// <summary>What a run's connections leave behind when the run ends: nothing that reaches the next run.</summary>
public sealed class RunEndTests : IDisposable
{
    readonly HostRun run = new(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
    readonly Peer peer = new() { Welcome = "欢迎" };

    public void Dispose()
    {
        peer.Dispose();
        run.Dispose();
    }

    [Fact]
    public void Ending_a_run_stops_its_loop_and_connections_and_its_threads_post_into_nothing_of_the_next()
    {
        // The shared script defines events, trigger and the UI loop, so it has to run before
        // Launcher.Start is given trigger.
        run.Lua(LauncherScripts.EventsAndUiLoop + $@"
            local a = IO.LauncherArgs.New()
            a.ConnectionStr = '127.0.0.1:{peer.Port}'
            IO.Launcher.Start('hall', a, trigger)", 0);
        Assert.True(run.Until("#events >= 2", 5000, 3), run.Joined("events"));
        // Read before Begin, because these static members belong to the current run and give other
        // objects afterwards.
        var loop = Tarvix_Launcher.Loop;
        var loopThread = Tarvix_Launcher.LoopThread;
        var oldHttp = Http.HttpManager.Events;
        var oldLog = mom.Logger.Ins;
        var oldDispatcher = new Tarvix_Dispatcher((e, a, b) => throw new InvalidOperationException("an old trigger ran"));
        var oldRelay = new Tarvix_VantorLogger();

        // Begin ends the previous run before it returns, so the loop and thread are checked
        // without waiting; the peer notices its closed socket a little later.
        var next = HallRun.Begin();

        Assert.True(loop.IsStopped);
        Assert.False(loopThread.IsAlive);                        // waited for, not only asked to stop
        Assert.True(Net.Eventually(() => peer.Connections.Single().Closed));
        Assert.Null(Tarvix_Launcher.ClientOf("hall"));
        Assert.Null(UiLoop.Ins);
        Assert.NotSame(loop, Tarvix_Launcher.Loop);
        Assert.NotSame(oldLog, mom.Logger.Ins);

        // The new run needs a working queue, or a Pending of 0 would prove nothing.
        var ui = new SceneObject("NextUiLoop").AddComponent<UiLoop>();
        Assert.Same(ui, UiLoop.Ins);
        var lines = new List<string>();
        // Kept in a variable so that the same delegate can be removed in the finally block.
        LogHandler spy = (m, s, l) => lines.Add(m);
        Log.MessageLogged += spy;
        try
        {
            // each from a thread of its own, as the old run's loop, sockets and requests would
            var late = new Thread(() =>
            {
                oldDispatcher.OnPush(null, new byte[] { 1 });
                oldRelay.Error("a line of the old run");
                oldHttp.Post(() => throw new InvalidOperationException("an old HTTP event ran"));
                loop.Enqueue(() => throw new InvalidOperationException("a job on a stopped loop ran"));
            });
            late.Start();
            late.Join();
            Assert.Equal(0, ui.Pending);
            Assert.Equal(0, Http.HttpManager.Pending);
            // Both queues are drained after the counts, so a job that slipped through would throw
            // or log here.
            Http.HttpManager.OnUpdate();
            ui.OnDispatch();
            Assert.Empty(lines);
            Assert.Same(next, HallRun.Current);
        }
        finally { Log.MessageLogged -= spy; }
    }
}
