/*
 * Checks the lifetime of a hall run, the owner of the parts, settings, transfers and thread work
 * that belong to one session. Beginning a run ends the current one, so the tests start work, begin
 * another run and then look for anything that leaked across. Two tests go through HostRun, which
 * brings up a whole host with a main script, while the others use HallRun directly. The current
 * run belongs to the execution flow of the test, and tasks started from it share it.
 */
using Engine;
using HallCore;

namespace Hall.Tests;

public class HallRunTests
{
    sealed class Part(string name, List<string> journal, bool fails = false) : IDisposable
    {
        /// <summary>
        /// The name is noted before the throw, so a failing part still shows its place in the
        /// order.
        /// </summary>
        public void Dispose()
        {
            journal.Add(name);
            if (fails) throw new InvalidOperationException(name + " would not stop");
        }
    }

    [Fact]
    public void Ending_a_run_ends_its_parts_last_taken_first_once_and_a_failing_part_does_not_stop_the_rest()
    {
        var journal = new List<string>();
        var errors = new List<string>();
        // Errors that do not start with "hall run:" are ignored, so an unrelated log line cannot
        // upset the count of one.
        LogHandler spy = (m, s, l) => { if (l == LogLevel.Error && m.StartsWith("hall run:")) errors.Add(m); };
        Log.MessageLogged += spy;
        try
        {
            var run = HallRun.Begin();
            run.Own(new Part("loop", journal));
            run.Own(new Part("timer", journal, fails: true));
            var gone = run.Own(new Part("job", journal));
            run.Disown(gone);
            run.Own(new Part("queue", journal));
            // Begin ends the run before it. The parts were taken as loop, timer, queue, so they
            // end as queue, timer, loop; job was disowned and must be missing.
            var next = HallRun.Begin();
            Assert.Equal(new[] { "queue", "timer", "loop" }, journal);
            Assert.Single(errors);
            Assert.Contains("timer would not stop", errors[0]);
            Assert.True(run.IsEnded);
            Assert.Same(next, HallRun.Current);
            run.Dispose();                       // a second end does nothing
            Assert.Equal(3, journal.Count);
            run.Own(new Part("late", journal));   // taken after the end: ended at once
            Assert.Equal("late", journal[^1]);
        }
        finally { Log.MessageLogged -= spy; }
    }

    [Fact]
    public void A_new_run_starts_from_the_build_settings_and_a_test_boot_keeps_the_ones_the_test_set()
    {
        try
        {
            HallRun.Begin();
            // Each setting is moved off the value that the last assertion expects after a plain
            // Begin, so both keeping and resetting can be seen.
            Tarvix_AppConst.DebugMode = true;
            AppInfo.moduleName = "Dice";
            Tarvix_LuaLoader.inst.beZip = true;
            Tarvix_LuaLoader first = Tarvix_LuaLoader.inst;
            HallRun.BeginKeepingSettings();
            // beZip is still true although the loader is a new object, so the setting is carried
            // over from one loader to the next.
            Assert.Equal((true, "Dice", true), (Tarvix_AppConst.DebugMode, AppInfo.moduleName, Tarvix_LuaLoader.inst.beZip));
            Assert.NotSame(first, Tarvix_LuaLoader.inst);   // the loader's scripts are the run's own
            HallRun.Begin();
            Assert.Equal((false, "Hall", true), (Tarvix_AppConst.DebugMode, AppInfo.moduleName, Tarvix_AppConst.LuaBundleMode));
        }
        finally { HallRun.Begin(); }
    }

    /// <summary>
    /// Gives false if the transfer is still running after 20 seconds. Wait throws for a faulted or
    /// cancelled task, so a stopped transfer has to finish normally to pass.
    /// </summary>
    static bool Ended(Task transfer) => transfer.Wait(TimeSpan.FromSeconds(20));

    [Fact]
    public void What_an_ended_run_started_stops_with_it_and_reaches_nothing_of_the_next_run()
    {
        HostRun.UseTestDataFolder();
        using var server = new LoopbackFileServer(300_000);
        string folder = Directory.CreateTempSubdirectory("hall-run").FullName.Replace('\\', '/');
        try
        {
            // Every callback in this test raises the same counter, so a zero at the end covers the
            // message, the job, the download and the pause hook together.
            int called = 0;
            var count = new Tarvix_MessageFunc(_ => called++);
            HallRun.Begin();
            Tarvix_MessageCenter.Register("late", count);
            Tarvix_MessageCenter old = Tarvix_MessageCenter.OfCurrentRun;
            var job = new Tarvix_ThreadDownloadFile(server.Root + "slow", folder + "/job.bin", count, count);
            DownloadRequest request = DownloadFile.StartDownload(server.Root + "slow", folder + "/dl.bin");
            request.downloadHandler.RegisteCompleteBack(_ => called++);
            Tarvix_NotificationToLua.OnPause = () => called++;
            // The old run's list and message centre are fetched before the next Begin, because the
            // static members answer for the current run afterwards.
            Dictionary<string, DownloadRequest> running = DownloadFile.listRequest;

            HallRun.Begin();
            // the job was cancelled and the download stopped by the run's end
            Assert.True(Ended(job.Transfer), "the job did not stop");
            Assert.Equal("Cancelled", job.error);
            Assert.Empty(running);
            Assert.True(Ended(request.Transfer), "the download did not stop");
            // what the old run's threads and holders post goes to the old centre, which nobody reads
            old.CallHere(count);
            Tarvix_MessageCenter.Post("late");
            Tarvix_MessageCenter.DealMessage();
            Assert.Equal(0, called);
            Assert.Empty(DownloadFile.listRequest);
            Assert.Null(Tarvix_NotificationToLua.OnPause);
        }
        finally
        {
            // Beginning a run here also ends the transfers when an assertion failed halfway,
            // before the folder they write to is deleted.
            HallRun.Begin();
            // the stopped transfers' log lines are this test's, not a later test's frames'
            Log.DrainQueued();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_test_flow_has_its_own_run_which_what_it_starts_shares_and_another_flow_never_sees()
    {
        HallRun mine = HallRun.Begin();
        Assert.Same(mine, await Task.Run(() => HallRun.Current));
        HallRun other = null;
        Thread thread;
        // A thread normally inherits the execution context of its starter. Suppressing the flow
        // while it starts cuts that link, so the thread sees a run of its own.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() => other = HallRun.Current);
            thread.Start();
        }
        thread.Join();
        Assert.NotSame(mine, other);
        // a run begun on a task this flow started is the flow's, and it ended the one before
        HallRun next = await Task.Run(HallRun.Begin);
        Assert.Same(next, HallRun.Current);
        Assert.True(mine.IsEnded);
        Assert.False(other.IsEnded);
        other.Dispose();
    }

    [Fact]
    public void Thread_work_whose_run_ended_neither_completes_nor_logs_its_failure_into_the_next_run()
    {
        const string main = "local M = {} function M.Init() end function M.Start() end return M";
        using var release = new ManualResetEventSlim();
        bool completed = false, returned = false;
        // Leaving this block ends the run while its work still waits on the event, which is set
        // after the next host is up.
        using (new HostRun(("main.lua", main)))
        {
            Tarvix_ThreadManager.Do(() =>
            {
                release.Wait();
                returned = true;
                throw new InvalidOperationException("late work failed");
            }, () => completed = true);
        }
        using var next = new HostRun(("main.lua", main));
        release.Set();
        // returned is set just before the throw, so the failure may still be on its way. The 20
        // short frames that follow give a wrong completion or log line time to appear.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref returned), 5000));
        for (int i = 0; i < 20; i++) { Thread.Sleep(5); next.Driver.Step(); }
        Assert.False(completed);
        Assert.DoesNotContain(next.Lines, l => l.Contains("late work failed"));

        // the same work in a run that goes on completes on the main thread and logs its failure
        Tarvix_ThreadManager.Do(() => throw new InvalidOperationException("work failed"), () => completed = true);
        // The loop stops as soon as the completion arrives and gives up after 400 frames, about
        // two seconds of sleep.
        for (int i = 0; i < 400 && !completed; i++) { Thread.Sleep(5); next.Driver.Step(); }
        Assert.True(completed);
        next.Driver.Step();   // a line the work's thread logged after a frame's start is raised in the next one
        Assert.Contains(next.Lines, l => l.Contains("work failed"));
    }
}
