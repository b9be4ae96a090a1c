using Engine;
using Engine.Http;
using Http;

/// <summary>
/// The scripts' resumable downloads: one running request per URL, each streaming into
/// "&lt;savePath&gt;.temp" and asking the server only for what that file lacks. The transfer runs off
/// the main thread; every callback the scripts registered runs on the main thread, through the
/// message centre, in the order total length, progress, completion.
/// </summary>
public class DownloadFile : Component
{
    /// <summary>Running downloads by URL; scripts may read and replace the map.</summary>
    public static Dictionary<string, DownloadRequest> listRequest { get => HallCore.HallRun.Current.Resources.Downloads; set => HallCore.HallRun.Current.Resources.Downloads = value; }

    /// <summary>Request time-out in seconds for later downloads.</summary>
    public static int Timeout { get => HallCore.HallRun.Current.Resources.DownloadTimeout; set => HallCore.HallRun.Current.Resources.DownloadTimeout = value; }

    public static void SetTimeoutValue(int seconds) => Timeout = seconds;

    /// <summary>Starts (or resumes) a download; null when that URL is already running or the path is refused.</summary>
    public static DownloadRequest StartDownload(string url, string savePath)
    {
        listRequest ??= new();
        HallCore.ResourcesState run = HallCore.HallRun.Current.Resources;
        // the quit hook is the current world's: hooked once in each
        Application.QuitRequested -= DisposeAll;
        Application.QuitRequested += DisposeAll;
        if (!run.DownloadsHooked)
        {
            // the run's downloads stop when the run ends
            run.DownloadsHooked = true;
            HallCore.HallRun.Current.Own(new HallCore.OnRunEnd(() =>
            {
                Application.QuitRequested -= DisposeAll;
                DisposeAllOf(run);
            }));
        }
        if (listRequest.ContainsKey(url))
        {
            Engine.Log.Info("下载列表已经存在路径=>" + HttpDownload.ForLog(url));
            return null;
        }
        var handler = new DownloadHandlerEx(savePath);
        var request = new DownloadRequest(url, handler, Timeout);
        listRequest[url] = request;
        request.Send();
        return request;
    }

    /// <summary>Stops a running download; its ".temp" file stays for a later resume.</summary>
    public static void StopDownload(string url)
    {
        if (listRequest == null || !listRequest.Remove(url, out DownloadRequest request))
        {
            Engine.Log.Info("不存在下载的请求=>" + HttpDownload.ForLog(url));
            return;
        }
        request.Abort();
        request.downloadHandler?.OnDispose();
        request.Dispose();
    }

    public static void Dispose(string url)
    {
        Engine.Log.Info(HttpDownload.ForLog(url));
        if (listRequest == null || !listRequest.Remove(url, out DownloadRequest request))
        {
            Engine.Log.Info("不存在下载的请求=>" + HttpDownload.ForLog(url));
            return;
        }
        request.Dispose();
    }

    /// <summary>Closes every running download's file and stops it (application quit).</summary>
    public static void DisposeAll() => DisposeAllOf(HallCore.HallRun.Current.Resources);

    static void DisposeAllOf(HallCore.ResourcesState run)
    {
        Dictionary<string, DownloadRequest> list = run.Downloads;
        if (list == null) return;
        var running = new List<Task>();
        foreach (DownloadRequest request in list.Values)
        {
            request.downloadHandler?.OnDispose();
            request.Dispose();
            if (request.Transfer is { IsCompleted: false } t) running.Add(t);
        }
        list.Clear();
        // the cancelled transfers end promptly: wait for them, so none writes or reports after the stop
        try
        {
            if (running.Count > 0 && !Task.WaitAll(running.ToArray(), StopWaitMs))
                Engine.Log.Warning("downloads still running " + StopWaitMs + " ms after they were stopped");
        }
        catch (AggregateException) { }   // a transfer's own failure was reported by the transfer
    }

    /// <summary>How long <see cref="DisposeAll"/> waits for the stopped transfers.</summary>
    const int StopWaitMs = 5000;
}

/// <summary>
/// One ranged download: the transfer of a URL into its handler. Scripts follow it through
/// <see cref="isDone"/>, <see cref="error"/> and <see cref="responseCode"/>, which change on the main thread.
/// </summary>
public class DownloadRequest : IDisposable
{
    readonly CancellationTokenSource cancel = new();
    // the message centre of the run that started the download: after that run ended, nothing reaches the next one
    readonly Tarvix_MessageCenter messages = Tarvix_MessageCenter.OfCurrentRun;
    readonly int timeoutSeconds;
    bool disposed;

    public readonly string url;
    public DownloadHandlerEx downloadHandler;

    /// <summary>True once the transfer has ended, well or not.</summary>
    public bool isDone { get; private set; }
    /// <summary>Null while running and on success; else why the transfer failed.</summary>
    public string error { get; private set; }
    /// <summary>The server's status code; 0 until it answered.</summary>
    public long responseCode { get; private set; }

    internal DownloadRequest(string url, DownloadHandlerEx handler, int timeoutSeconds)
    {
        this.url = url;
        downloadHandler = handler;
        this.timeoutSeconds = timeoutSeconds;
    }

    /// <summary>The running transfer (tests and benchmarks wait on it).</summary>
    internal Task Transfer { get; private set; }

    internal void Send()
    {
        DownloadHandlerEx handler = downloadHandler;
        if (handler.RefusedPath != null)
        {
            Finish(0, "refused save path: " + handler.RefusedPath);
            return;
        }
        DownloadLimits limits = TransferLimits.Downloads;
        Transfer = Task.Run(async () =>
        {
            int code = 0;
            string failure;
            try
            {
                DownloadOutcome o = await HttpDownload.RunAsync(url, handler.DownedLength, handler, TimeSpan.FromSeconds(timeoutSeconds), cancel.Token,
                    limits: limits).ConfigureAwait(false);
                code = o.StatusCode;
                failure = o.Succeeded ? handler.CompleteContent() : o.Error;
            }
            catch (Exception e)
            {
                // a failure of the transfer's thread ends this download, never the process
                failure = e.Message;
            }
            if (failure != null) handler.OnDispose();
            messages.CallHere(new Tarvix_MessageFunc(_ => Finish(code, failure)));
        });
    }

    void Finish(int code, string failure)
    {
        responseCode = code;
        error = failure;
        isDone = true;
        if (failure == null) downloadHandler?.ReportComplete();
        else Engine.Log.Info("download " + HttpDownload.ForLog(url) + " failed: " + failure);
    }

    public void Abort() => cancel.Cancel();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        cancel.Cancel();
        downloadHandler?.OnDispose();
    }
}

/// <summary>
/// Streams a download into "&lt;savePath&gt;.temp", appending to what an earlier attempt left there.
/// When the transfer ends whole the file takes its final name (replacing an older one) and the
/// completion callbacks get the final path. The total and progress callbacks run on the main thread;
/// at most one progress report waits there at a time.
/// </summary>
public class DownloadHandlerEx : IDownloadSink
{
    FileStream fs;
    long _contentLength;
    long _downedLength;
    readonly string _fileName;
    readonly string savePath;
    Action<int> _eventTotalLength;
    Action<float> _eventProgress;
    Action<string> _eventComplete;
    readonly object gate = new();
    int progressQueued;
    // the message centre of the run that made the handler: after that run ended, nothing reaches the next one
    readonly Tarvix_MessageCenter messages = Tarvix_MessageCenter.OfCurrentRun;

    /// <summary>Why the save path was refused (it climbs out of its folder), or null.</summary>
    internal string RefusedPath { get; }

    public DownloadHandlerEx(string savePath)
    {
        this.savePath = savePath ?? "";
        int slash = this.savePath.LastIndexOf('/');
        _fileName = slash < 0 ? this.savePath : this.savePath[(slash + 1)..];
        if (!DownloadTarget.IsAllowed(this.savePath))
        {
            RefusedPath = this.savePath;
            Engine.Log.Warning("download: refused save path " + this.savePath);
            return;
        }
        string temp = this.savePath + ".temp";
        HallCore.Util.CreateDirectory(temp);
        fs = new FileStream(temp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        _downedLength = fs.Length;
        fs.Seek(0, SeekOrigin.End);
    }

    public long ContentLength => Interlocked.Read(ref _contentLength);
    public long DownedLength => Interlocked.Read(ref _downedLength);
    public string FileName => _fileName;
    public string FileNameTemp => _fileName + ".temp";
    public string DirectoryPath
    {
        get
        {
            int slash = savePath.LastIndexOf('/');
            return slash < 0 ? "" : savePath[..slash];
        }
    }

    public void RegisteReceiveTotalLengthBack(Action<int> callback)
    {
        if (callback != null) _eventTotalLength += callback;
    }

    public void RegisteProgressBack(Action<float> callback)
    {
        if (callback != null) _eventProgress += callback;
    }

    public void RegisteCompleteBack(Action<string> callback)
    {
        if (callback != null) _eventComplete += callback;
    }

    /// <summary>Closes the file; what it holds stays for a resume.</summary>
    public void OnDispose()
    {
        lock (gate)
        {
            fs?.Dispose();
            fs = null;
        }
    }

    void IDownloadSink.Begin(long offset, long length)
    {
        lock (gate)
        {
            if (fs == null) throw new ObjectDisposedException("download file");
            if (offset == 0 && fs.Length > 0)
            {
                // the server sends the whole file again: what the earlier attempt left goes
                fs.SetLength(0);
                Interlocked.Exchange(ref _downedLength, 0);
            }
        }
        if (length >= 0) ReceiveContentLength(length);
    }

    bool IDownloadSink.Write(ReadOnlySpan<byte> data) => ReceiveData(data);

    /// <summary>The length the server announced for what is still missing: the total is that plus what is on disk.</summary>
    internal void ReceiveContentLength(long length)
    {
        long total = length + DownedLength;
        Interlocked.Exchange(ref _contentLength, total);
        messages.CallHere(new Tarvix_MessageFunc(_ => _eventTotalLength?.Invoke((int)Math.Min(total, int.MaxValue))));
    }

    /// <summary>Appends a piece; an empty piece ends the transfer.</summary>
    internal bool ReceiveData(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            Engine.Log.Info("没有获取到数据缓存！");
            return false;
        }
        lock (gate)
        {
            if (fs == null) return false;
            fs.Write(data);
        }
        Interlocked.Add(ref _downedLength, data.Length);
        if (_eventProgress != null && Interlocked.Exchange(ref progressQueued, 1) == 0)
            messages.CallHere(new Tarvix_MessageFunc(_ => ReportProgress()));
        return true;
    }

    void ReportProgress()
    {
        Volatile.Write(ref progressQueued, 0);
        long total = ContentLength;
        if (total > 0) _eventProgress?.Invoke((float)((double)DownedLength / total));
    }

    /// <summary>
    /// The transfer ended whole: closes the file and gives it its final name. Null on success, else
    /// why the file could not be put in place (it then stays under its temporary name).
    /// </summary>
    internal string CompleteContent()
    {
        OnDispose();
        string temp = savePath + ".temp";
        if (!File.Exists(temp)) return "RenameFile error";
        if (!HallCore.Util.RenameFile(temp, savePath) || !File.Exists(savePath)) return "RenameFile error";
        return null;
    }

    /// <summary>On the main thread: the last progress and the completion callbacks with the final path.</summary>
    internal void ReportComplete()
    {
        if (ContentLength <= 0) Interlocked.Exchange(ref _contentLength, DownedLength);
        _eventComplete?.Invoke(savePath);
    }
}

/// <summary>Which save paths a download may write to.</summary>
static class DownloadTarget
{
    /// <summary>
    /// A file lands only inside the folder its path names: no ".." segment may climb out of it, and no
    /// part after the start may root the path anew (an empty segment, as in "//"), as happens
    /// when a name from elsewhere that starts with "/" is joined to a folder.
    /// </summary>
    public static bool IsAllowed(string path)
    {
        if (string.IsNullOrEmpty(path) || path.EndsWith('/') || path.Contains('\0')) return false;
        string rest = path.StartsWith('/') ? path[1..] : path;
        foreach (string segment in rest.Split('/'))
            if (segment.Length == 0 || segment == "..") return false;
        return true;
    }
}
