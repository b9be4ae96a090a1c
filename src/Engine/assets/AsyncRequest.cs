namespace Engine;

/// <summary>
/// Work that finishes in a later frame: a background part runs off the main thread, and the
/// result becomes visible on the main thread at the start of a frame after the one that
/// started it (<see cref="UpdateAll"/>, run by the frame loop). Routines can wait on it like
/// any <see cref="AsyncOperation"/>. Create requests on the main thread.
/// </summary>
public abstract class AsyncRequest : AsyncOperation
{
    /// <summary>One world's requests not yet done; the world gets the pump with its first request.</summary>
    sealed class Pending : IFrameSystemOwner
    {
        internal readonly List<AsyncRequest> list = new();
        void IFrameSystemOwner.Attach(World w) => w.AddSystem(FramePhase.FrameStart, UpdateAll, -1000);
    }

    readonly int startFrame;

    protected AsyncRequest()
    {
        var world = World.Current;
        var pending = world.Service<Pending>().list;
        lock (pending)
        {
            startFrame = world.FrameCount;
            pending.Add(this);
        }
    }

    /// <summary>True when the background part has ended (successfully or not).</summary>
    protected abstract bool BackgroundDone { get; }

    /// <summary>Main thread: turn the background result into the public result.</summary>
    protected abstract void Finish();

    /// <summary>Requests started and not yet done.</summary>
    public static int PendingCount { get { var pending = World.Current.Service<Pending>().list; lock (pending) return pending.Count; } }

    /// <summary>
    /// Completes every request whose background work has ended and that was started in an
    /// earlier frame. Runs at the start of each frame on the main thread.
    /// </summary>
    public static void UpdateAll()
    {
        List<AsyncRequest> done = null;
        var world = World.Current;
        var pending = world.Service<Pending>().list;
        lock (pending)
        {
            int frame = world.FrameCount;
            for (int i = 0; i < pending.Count; i++)
            {
                var r = pending[i];
                if (r.startFrame >= frame || !r.BackgroundDone) continue;
                (done ??= new()).Add(r);
                pending.RemoveAt(i--);
            }
            foreach (var r in pending)
                if (r.startFrame < frame && r.BackgroundDone == false && r.Progress < 0.5f) r.Progress = 0.5f;
        }
        if (done == null) return;
        foreach (var r in done)
        {
            try { r.Finish(); }
            catch (Exception ex) { ArchiveLog.Error("async request failed: " + ex.Message); }
            r.Complete();
        }
    }
}

/// <summary>Loading one asset from an archive in the background.</summary>
public sealed class AssetLoadRequest : AsyncRequest
{
    readonly Task<Func<EngineObject>> work;
    EngineObject asset;

    internal AssetLoadRequest(Task<Func<EngineObject>> work) => this.work = work;

    /// <summary>The loaded asset, or null while loading and when it was not found or failed.</summary>
    public EngineObject Asset => IsDone ? asset : null;

    protected override bool BackgroundDone => work.IsCompleted;

    protected override void Finish()
    {
        if (work.IsCompletedSuccessfully && work.Result != null) asset = work.Result();
        else if (work.IsFaulted) ArchiveLog.Error("asset load failed: " + work.Exception?.GetBaseException().Message);
    }
}

/// <summary>Opening an archive in the background.</summary>
public sealed class ArchiveOpenRequest : AsyncRequest
{
    readonly Task<AssetArchive> work;
    AssetArchive archive;

    internal ArchiveOpenRequest(Task<AssetArchive> work) => this.work = work;

    /// <summary>The opened archive, or null while opening and when it did not open (the reason is logged).</summary>
    public AssetArchive Archive => IsDone ? archive : null;

    /// <summary>Why the archive did not open, once done.</summary>
    public string Error { get; private set; }

    protected override bool BackgroundDone => work.IsCompleted;

    protected override void Finish()
    {
        if (work.IsCompletedSuccessfully) { archive = work.Result; AssetArchive.Track(archive); }
        else
        {
            Error = work.Exception?.GetBaseException().Message ?? "cancelled";
            ArchiveLog.Error(Error);
        }
    }
}
