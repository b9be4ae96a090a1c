using HallCore;

namespace Hall.Tests;

/// <summary>Resumable downloads and download jobs against the loopback file server.</summary>
public sealed class DownloadTests : IDisposable
{
    const int Size = 300_000;
    readonly LoopbackFileServer server = new(Size);
    readonly string folder = Directory.CreateTempSubdirectory("hall-dl").FullName.Replace('\\', '/');

    public DownloadTests()
    {
        HostRun.UseTestDataFolder();
        DownloadFile.DisposeAll();
        Tarvix_MessageCenter.DealMessage();
    }

    public void Dispose()
    {
        DownloadFile.DisposeAll();
        Tarvix_MessageCenter.DealMessage();
        server.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>Waits for the transfer, then runs what it queued for the main thread.</summary>
    static void Settle(Task transfer)
    {
        Assert.True(transfer == null || transfer.Wait(TimeSpan.FromSeconds(20)), "the transfer did not end");
        Tarvix_MessageCenter.DealMessage();
    }

    sealed record Journal(List<string> Events, List<int> Totals, List<float> Fractions, List<string> Completions);

    static Journal Follow(DownloadHandlerEx h)
    {
        var j = new Journal(new(), new(), new(), new());
        h.RegisteReceiveTotalLengthBack(n => { j.Totals.Add(n); j.Events.Add("total"); });
        h.RegisteProgressBack(f => { j.Fractions.Add(f); j.Events.Add("progress"); });
        h.RegisteCompleteBack(p => { j.Completions.Add(p); j.Events.Add("complete"); });
        return j;
    }

    // path, bytes already in ".temp", expected Range header, expected total told, whether it completes
    public static TheoryData<string, int, string, int, bool> Behaviours => new()
    {
        { "range", 1000, "bytes=1000-", Size, true },       // honoured: 206 for the rest, appended
        { "range", 0, "bytes=0-", Size, true },             // a fresh start still asks from 0
        { "ignore", 1000, "bytes=1000-", Size, true },      // 200 to a range: the file restarts, not doubled
        { "range", Size, $"bytes={Size}-", -1, true },      // 416: already whole
        { "nolength", 0, "bytes=0-", -1, true },            // no length, body ended normally
        { "abort", 0, "bytes=0-", Size, false },            // dropped half-way: kept for a resume
        { "missing", 1000, "bytes=1000-", -1, false },      // 404: nothing written
    };

    [Theory]
    [MemberData(nameof(Behaviours))]
    public void A_ranged_download_handles_each_answer_of_the_server(string path, int onDisk, string range, int total, bool completes)
    {
        string save = folder + "/sub/file.bin";
        Directory.CreateDirectory(folder + "/sub");
        if (onDisk > 0) File.WriteAllBytes(save + ".temp", server.Content.AsSpan(0, onDisk).ToArray());

        DownloadRequest request = DownloadFile.StartDownload(server.Root + path, save);
        Journal j = Follow(request.downloadHandler);
        Settle(request.Transfer);

        Assert.Equal(range, server.LastRange);
        Assert.True(request.isDone);
        Assert.Equal(total < 0 ? Array.Empty<int>() : new[] { total }, j.Totals.ToArray());
        if (completes)
        {
            Assert.Null(request.error);
            Assert.Equal(new[] { save }, j.Completions);
            Assert.Equal("complete", j.Events[^1]);
            Assert.Equal(server.Content, File.ReadAllBytes(save));
            Assert.False(File.Exists(save + ".temp"));
        }
        else
        {
            Assert.NotNull(request.error);
            Assert.Empty(j.Completions);
            Assert.False(File.Exists(save));
            byte[] kept = File.ReadAllBytes(save + ".temp");
            Assert.Equal(server.Content.AsSpan(0, kept.Length).ToArray(), kept);   // a true prefix, fit to resume
            if (path == "missing") Assert.Equal(onDisk, kept.Length);
        }
    }

    // The quit hook belongs to the world it was set in: each world that downloads sets its own.
    [Fact]
    public void Quitting_closes_the_downloads_also_in_a_world_after_the_first()
    {
        _ = new Engine.HeadlessDriver();
        Settle(DownloadFile.StartDownload(server.Root + "range", folder + "/a.bin").Transfer);
        _ = new Engine.HeadlessDriver();
        Settle(DownloadFile.StartDownload(server.Root + "nolength", folder + "/b.bin").Transfer);
        Engine.Application.Quit();
        DownloadRequest again = DownloadFile.StartDownload(server.Root + "nolength", folder + "/b.bin");
        Assert.NotNull(again);   // the quit emptied the table
        Settle(again.Transfer);
    }

    [Fact]
    public void A_download_stopped_half_way_resumes_where_its_file_ends()
    {
        string save = folder + "/file.bin";
        Settle(DownloadFile.StartDownload(server.Root + "abort", save).Transfer);
        long kept = new FileInfo(save + ".temp").Length;
        Assert.InRange(kept, 1, Size - 1);
        DownloadFile.Dispose(server.Root + "abort");

        DownloadRequest again = DownloadFile.StartDownload(server.Root + "range", save);
        Assert.Equal(kept, again.downloadHandler.DownedLength);
        Settle(again.Transfer);
        Assert.Equal("bytes=" + kept + "-", server.LastRange);
        Assert.Equal(server.Content, File.ReadAllBytes(save));
    }

    [Fact]
    public void The_table_refuses_a_second_download_of_a_running_url_and_logs_unknown_ones()
    {
        var lines = new List<string>();
        void Log(string m, string s, Engine.LogLevel l) => lines.Add(m);
        Engine.Log.MessageLogged += Log;
        try
        {
            string url = server.Root + "slow?token=secret";
            DownloadRequest first = DownloadFile.StartDownload(url, folder + "/a.bin");
            Assert.NotNull(first);
            Assert.Null(DownloadFile.StartDownload(url, folder + "/b.bin"));
            DownloadFile.StopDownload(url);
            DownloadFile.StopDownload(url);
            Settle(first.Transfer);
            Assert.Equal("Cancelled", first.error);
            Assert.Contains("下载列表已经存在路径=>" + server.Root + "slow", lines);
            Assert.Contains("不存在下载的请求=>" + server.Root + "slow", lines);
            Assert.DoesNotContain(lines, l => l.Contains("secret"));
            Assert.True(File.Exists(folder + "/a.bin.temp"));   // kept for a resume
        }
        finally { Engine.Log.MessageLogged -= Log; }
    }

    [Fact]
    public void Progress_is_the_fraction_of_the_total_including_what_was_on_disk_and_totals_are_64_bit()
    {
        string save = folder + "/p.bin";
        File.WriteAllBytes(save + ".temp", new byte[1000]);
        var h = new DownloadHandlerEx(save);
        Journal j = Follow(h);
        h.ReceiveContentLength(4000);
        Assert.True(h.ReceiveData(new byte[2500]));
        Tarvix_MessageCenter.DealMessage();
        Assert.Equal(new[] { 5000 }, j.Totals);
        Assert.Equal(new[] { 0.7f }, j.Fractions);
        Assert.False(h.ReceiveData(ReadOnlySpan<byte>.Empty));   // nothing received ends the transfer

        h.ReceiveContentLength(3_000_000_000L);
        Assert.Equal(3_000_003_500L, h.ContentLength);
        Tarvix_MessageCenter.DealMessage();
        Assert.Equal(int.MaxValue, j.Totals[^1]);   // the script callback's int is capped, the property is not
        h.OnDispose();
        Assert.Equal("p.bin", h.FileName);
        Assert.Equal("p.bin.temp", h.FileNameTemp);
        Assert.Equal(folder, h.DirectoryPath);
    }

    [Theory]
    [InlineData("/../outside.bin")]
    [InlineData("//etc/outside.bin")]
    [InlineData("/sub/../../outside.bin")]
    public void Save_paths_that_leave_their_folder_are_refused(string tail)
    {
        string path = folder + "/inner" + tail;
        DownloadRequest request = DownloadFile.StartDownload(server.Root + "range", path);
        Assert.True(request.isDone);
        Assert.StartsWith("refused save path", request.error);

        Tarvix_ThreadDownloadFile told = null;
        var job = new Tarvix_ThreadDownloadFile(server.Root + "range", path, new Tarvix_MessageFunc(a => told = (Tarvix_ThreadDownloadFile)a[0]));
        Assert.True(job.isComplete);
        Assert.StartsWith("refused download path", job.error);
        Tarvix_MessageCenter.DealMessage();
        Assert.Same(job, told);   // a refused job still calls its completion, on the main thread
        Assert.Empty(Directory.GetFiles(folder, "outside.bin*", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.GetFullPath(folder + "/outside.bin")));
    }

    // path, expected error (null: success)
    public static TheoryData<string, string> JobCases => new()
    {
        { "range", null },
        { "ignore", null },
        { "nolength", null },   // no length is no failure when the body ended normally
        { "abort", "*" },
        { "missing", "HTTP 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(JobCases))]
    public void A_download_job_reports_on_the_main_thread_and_renames_only_a_whole_file(string path, string error)
    {
        string target = folder + "/jobs/file.bin";
        Directory.CreateDirectory(folder + "/jobs");
        File.WriteAllText(target, "older");
        var percents = new List<int>();
        var order = new List<string>();
        Tarvix_ThreadDownloadFile done = null;
        int mainThread = Environment.CurrentManagedThreadId;
        var job = new Tarvix_ThreadDownloadFile(server.Root + path, target,
            new Tarvix_MessageFunc(a => { Assert.Equal(mainThread, Environment.CurrentManagedThreadId); done = (Tarvix_ThreadDownloadFile)a[0]; order.Add("complete"); }),
            new Tarvix_MessageFunc(a => { percents.Add((int)a[0]); order.Add("progress"); }));
        Settle(job.Transfer);

        Assert.True(job.isComplete);
        Assert.Same(job, done);
        Assert.Equal("complete", order[^1]);
        Assert.Equal(percents.Distinct().Count(), percents.Count);   // posted only when the percentage changes
        Assert.Equal(percents.OrderBy(p => p).ToList(), percents);
        if (error == null)
        {
            Assert.Null(job.error);
            Assert.Equal(server.Content, File.ReadAllBytes(target));   // the older file is replaced
            Assert.Equal(Size, job.bytesReceived);                      // from the read loop
            Assert.Equal(path == "nolength" ? -1 : Size, job.fileSize);
            if (path != "nolength") Assert.Equal(100, percents[^1]);
            Assert.False(File.Exists(target + ".data"));
        }
        else
        {
            if (error != "*") Assert.Equal(error, job.error);
            else Assert.NotNull(job.error);
            Assert.Equal("older", File.ReadAllText(target));
        }
    }

    // A stop that returned while the transfer still ran let it write into a folder being removed
    // and post its end into the next run's message centre.
    [Fact]
    public void Disposing_every_download_waits_for_their_transfers_to_end()
    {
        var request = DownloadFile.StartDownload(server.Root + "slow", folder + "/slow.bin");
        Thread.Sleep(100);
        DownloadFile.DisposeAll();
        Assert.True(request.Transfer.IsCompleted, "the transfer still runs after the stop");
        Assert.True(Tarvix_MessageCenter.Pending > 0, "its end is queued for the main thread");
        Tarvix_MessageCenter.DealMessage();
        Assert.Equal((true, "Cancelled"), (request.isDone, request.error));
    }

    [Fact]
    public void A_cancelled_job_says_so_and_a_failed_rename_is_reported()
    {
        var job = new Tarvix_ThreadDownloadFile(server.Root + "slow", folder + "/c.bin");
        Thread.Sleep(100);
        job.Cancel();
        Settle(job.Transfer);
        Assert.Equal("Cancelled", job.error);
        Assert.False(File.Exists(folder + "/c.bin"));

        // the final path is a folder with something in it: the move cannot happen
        Directory.CreateDirectory(folder + "/taken");
        File.WriteAllText(folder + "/taken/x", "x");
        var blocked = new Tarvix_ThreadDownloadFile(server.Root + "range", folder + "/taken");
        Settle(blocked.Transfer);
        Assert.Equal("RenameFile error", blocked.error);
        Assert.True(blocked.isComplete);
    }

    // path, setting, its value, the failure
    public static TheoryData<string, string, string, string> Bounds => new()
    {
        { "endless", "download.maxBytes", "1000000", "the file is larger than 1000000 bytes" },
        { "range", "download.maxBytes", "100000", "the file is larger than 100000 bytes" },   // announced: nothing is written
        { "stall", "download.stallSeconds", "1", "no data for 1 s" },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Both_kinds_of_download_stop_at_the_size_cap_and_the_stall_time_out_of_the_settings(string path, string key, string value, string failure)
    {
        PlatformSettings.Set(key, value);
        try
        {
            DownloadRequest request = DownloadFile.StartDownload(server.Root + path, folder + "/ranged.bin");
            string told = null;
            var job = new Tarvix_ThreadDownloadFile(server.Root + path, folder + "/job.bin", new Tarvix_MessageFunc(a => told = ((Tarvix_ThreadDownloadFile)a[0]).error));
            Settle(request.Transfer);
            Settle(job.Transfer);

            Assert.Equal(failure, request.error);
            Assert.Equal(failure, job.error);
            Assert.Equal(failure, told);
            Assert.True(job.isComplete);
            Assert.False(File.Exists(folder + "/ranged.bin") || File.Exists(folder + "/job.bin"));
            long cap = key == "download.maxBytes" ? long.Parse(value) : Size;
            Assert.InRange(new FileInfo(folder + "/ranged.bin.temp").Length, path == "range" ? 0 : 1, cap);
            Assert.InRange(new FileInfo(folder + "/job.bin.data").Length, path == "range" ? 0 : 1, cap);
        }
        finally { PlatformSettings.Reload(); }
    }

    [Theory]
    [InlineData(null, 1L << 30, false)]
    [InlineData("5000", 5000L, false)]
    [InlineData("0", 1L << 30, true)]      // never "no cap"
    [InlineData("-1", 1L << 30, true)]
    [InlineData("1e9", 1L << 30, true)]
    public void A_cap_setting_that_is_no_positive_whole_number_keeps_the_default_and_says_so(string value, long cap, bool warned)
    {
        var lines = new List<string>();
        void Log(string m, string s, Engine.LogLevel l) => lines.Add(m);
        Engine.Log.MessageLogged += Log;
        try
        {
            PlatformSettings.Set("download.maxBytes", value);   // null: as if the key were missing
            Assert.Equal(cap, Http.TransferLimits.DownloadBytes);
            Assert.Equal(warned, lines.Any(l => l.Contains("download.maxBytes is not a positive whole number")));
        }
        finally
        {
            Engine.Log.MessageLogged -= Log;
            PlatformSettings.Reload();
        }
    }

    [Fact]
    public void The_scripts_reach_downloads_through_their_bindings()
    {
        using var run = new HostRun(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
        string save = folder + "/lua.bin";
        run.Lua($@"
            got = {{}}
            DownloadFile.SetTimeoutValue(30)
            req = DownloadFile.StartDownload('{server.Root}range', '{save}')
            req.downloadHandler:RegisteCompleteBack(function(p) got.path = p end)
            job = HallCore.ThreadDownloadFile.New('{server.Root}ignore', '{folder}/job.bin', MessageFunc.New(function(j) got.job = j.error == nil end))");
        for (int i = 0; i < 400 && (run.Lua("return got.path ~= nil and got.job ~= nil")[0] is not true); i++)
        {
            Thread.Sleep(10);
            run.Driver.Step();
        }
        Assert.Equal(new object[] { save, true, true }, run.Lua("return got.path, got.job, req.isDone", 3));
        Assert.Equal(30, DownloadFile.Timeout);
        DownloadFile.Timeout = 180;
    }
}
