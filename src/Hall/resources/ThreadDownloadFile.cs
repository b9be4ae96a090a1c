using System.Collections;
using Engine;
using Engine.Http;
using Http;

namespace HallCore
{
    /// <summary>
    /// A download job: fetches one URL in the background into "&lt;path&gt;.data" and renames it to
    /// &lt;path&gt; when it arrived whole. Progress (the percentage, only when it changes) and completion
    /// (the job itself) reach the scripts on the main thread through the message centre. The
    /// transfer touches only the job's own fields and the message centre's queue; <see cref="isComplete"/>
    /// is set last.
    /// </summary>
    public class Tarvix_ThreadDownloadFile : IDownloadSink
    {
        public string ext;
        volatile bool complete;
        public int progress;
        public long fileSize;
        public long bytesReceived;
        public string error;
        public string url, path;
        public Tarvix_MessageFunc callback;
        /// <summary>The HTTP client doing the transfer.</summary>
        public HttpClient client;

        readonly Tarvix_MessageFunc onComplete, onProgress;
        // the message centre of the run that started the job: after that run ended, nothing reaches the next one
        readonly Tarvix_MessageCenter messages = Tarvix_MessageCenter.OfCurrentRun;
        // the run that started the job cancels it when it ends
        readonly HallRun run = HallRun.Current;
        IDisposable runEnd;
        long received, announced = -1;
        FileStream file;
        DownloadLimits limits;

        /// <summary>The running transfer (tests and benchmarks wait on it).</summary>
        internal Task Transfer { get; private set; }

        public bool isComplete
        {
            get => complete;
            set => complete = value;
        }

        public Tarvix_ThreadDownloadFile(string url, string path, Tarvix_MessageFunc onComplete = null, Tarvix_MessageFunc onProgress = null)
        {
            this.url = url;
            this.path = path;
            this.onComplete = onComplete;
            this.onProgress = onProgress;
            fileSize = -1;
            try
            {
                if (!DownloadTarget.IsAllowed(path)) throw new ArgumentException("refused download path: " + path);
                Util.CreateDirectory(path);
                client = HttpDownload.SharedClient;
                file = new FileStream(path + ".data", FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.SequentialScan);
                limits = TransferLimits.Downloads;
                runEnd = run.Own(new OnRunEnd(Cancel));
                Transfer = Task.Run(Run);
            }
            catch (Exception e)
            {
                // a refused path or a file that cannot be made: the job ends at once, and says so
                file?.Dispose();
                error = e.Message;
                Engine.Log.Info("download " + HttpDownload.ForLog(url) + " failed: " + error);
                if (onComplete != null) Tarvix_MessageCenter.Call(onComplete, this);
                complete = true;
            }
        }

        async Task Run()
        {
            try
            {
                // no overall time-out (a large file may take long), but a cap and a stall time-out
                DownloadOutcome o = await HttpDownload.RunAsync(url, null, this, System.Threading.Timeout.InfiniteTimeSpan, default, client,
                    limits).ConfigureAwait(false);
                file.Dispose();
                // the counts of the whole transfer, not those of the last progress report
                bytesReceived = o.BytesRead;
                if (o.Length >= 0) fileSize = o.Length;
                if (o.Status == DownloadStatus.Failed) error = o.Error;
                else if (o.Status == DownloadStatus.Cancelled) error = "Cancelled";
                else if (o.Length >= 0 && o.BytesRead != o.Length) error = "bytesReceived != fileSize";
                if (error == null)
                {
                    Util.RenameFile(path + ".data", path);
                    if (!File.Exists(path)) error = "RenameFile error";
                }
            }
            catch (Exception e)
            {
                // a failure here ends this job, never the process
                error = e.Message;
            }
            finally
            {
                file?.Dispose();
            }
            if (error != null) Engine.Log.Info("download " + HttpDownload.ForLog(url) + " failed: " + error);
            if (onComplete != null) messages.CallHere(onComplete, this);
            run.Disown(runEnd);
            complete = true;
        }

        /// <summary>Stops the transfer; the job completes with "Cancelled".</summary>
        internal void Cancel() => cancelled = true;
        volatile bool cancelled;

        void IDownloadSink.Begin(long offset, long length)
        {
            announced = length;
        }

        bool IDownloadSink.Write(ReadOnlySpan<byte> data)
        {
            if (cancelled) return false;
            file.Write(data);
            received += data.Length;
            if (announced > 0)
            {
                int percent = (int)(received * 100 / announced);
                if (percent != progress)
                {
                    progress = percent;
                    fileSize = announced;
                    bytesReceived = received;
                    if (onProgress != null) messages.CallHere(onProgress, percent);
                }
            }
            return true;
        }

        public override string ToString() => "HallCore.ThreadDownloadFile " + HttpDownload.ForLog(url);
    }

    /// <summary>Runs work on threads of its own and download jobs as routines of the entry object.</summary>
    public class Tarvix_ThreadManager
    {
        public static readonly Tarvix_ThreadManager inst = new();

        /// <summary>Runs doFunc on a new thread; onComplete runs on the main thread once it has returned.</summary>
        public static Routine Do(ThreadCallFunc doFunc, ThreadCallFunc onComplete)
        {
            ArgumentNullException.ThrowIfNull(doFunc);
            Main host = Main.Inst;
            if (host == null) throw new InvalidOperationException("ThreadManager.Do: no entry object to run on");
            return host.StartRoutine(DoRoutine(doFunc, onComplete));
        }

        static IEnumerator DoRoutine(ThreadCallFunc doFunc, ThreadCallFunc onComplete)
        {
            int done = 0;
            var thread = new Thread(() =>
            {
                try { doFunc(); }
                catch (Exception e) { Engine.Log.Exception(e); }
                finally { Volatile.Write(ref done, 1); }
            })
            { IsBackground = true, Name = "ThreadManager.Do" };
            thread.Start();
            while (Volatile.Read(ref done) == 0) yield return WaitEndOfFrame.Instance;
            onComplete?.Invoke();
        }

        /// <summary>A download job followed by a routine of the entry object that logs how it ended.</summary>
        public static void DownloadFile(string url, string path, Tarvix_MessageFunc onComplete, Tarvix_MessageFunc onProgress)
        {
            Util.Log("---DownloadFile " + HttpDownload.ForLog(url) + " to " + path);
            Main.RunRoutine(DownloadRoutine(url, path, onComplete, onProgress), "ThreadManager.DownloadFile");
        }

        static IEnumerator DownloadRoutine(string url, string path, Tarvix_MessageFunc onComplete, Tarvix_MessageFunc onProgress)
        {
            var job = new Tarvix_ThreadDownloadFile(url, path, onComplete, onProgress);
            while (!job.isComplete) yield return WaitEndOfFrame.Instance;
            if (job.error != null) Util.Log("DownloadFile " + HttpDownload.ForLog(url) + " faild!" + job.error);
            else Util.Log("DownloadFile finish!" + HttpDownload.ForLog(url));
        }
    }
}
