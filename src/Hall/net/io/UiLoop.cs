using Engine;
using HallCore;

namespace IO;

/// <summary>
/// The main-thread job queue: any thread may <see cref="Perform"/> a job, and the component runs
/// the whole queue every <see cref="DispatchInterval"/> seconds. The last one created receives the
/// jobs; its destruction stops the TCP and WebSocket connections and the network loop.
/// </summary>
public class UiLoop : Behaviour
{
    /// <summary>Seconds between drains; read once when the component starts.</summary>
    public float DispatchInterval = 0.2f;

    /// <summary>The current run's queue: the component created last in it.</summary>
    public static UiLoop Ins => HallRun.Current.Net.UiLoop;

    public static bool Active => HallRun.Current.Net.UiActive;

    // the run this component was created in: its connections end with the component
    NetState net;

    readonly mom.BlockingCollection<Action> _jobs = new();

    /// <summary>Jobs waiting for the next drain.</summary>
    public int Pending => _jobs.Count;

    protected override void OnCreate()
    {
        net = HallRun.Current.Net;
        net.UiLoop = this;
    }

    protected override void OnStart()
    {
        if (net != null && !net.IsEnded) net.UiActive = true;
        CallRepeating(nameof(OnDispatch), DispatchInterval, DispatchInterval);
    }

    /// <summary>Queues a job for the next drain; callable from any thread. A null job is skipped.</summary>
    public void Perform(Action action) => _jobs.Add(action);

    /// <summary>
    /// The drain: runs jobs until the queue is empty, also those queued meanwhile. A failing job
    /// ends this drain and goes to the engine; the jobs behind it run at the next.
    /// </summary>
    public void OnDispatch()
    {
        while (_jobs.Take(out var job)) job?.Invoke();
    }

    protected override void OnDestroy()
    {
        var own = net ?? HallRun.Current.Net;
        try
        {
            Tarvix_WebSocketLauncher.StopConnections(own);
            Tarvix_Launcher.StopAll(own);
        }
        finally { own.UiActive = false; }
    }

    /// <summary>Queues a job on the current run's queue; with none, the job is dropped with a log line.</summary>
    internal static void Post(Action action) => HallRun.Current.Net.Post(action);
}
