using Engine;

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

    static volatile UiLoop ins;
    static volatile bool active;

    public static UiLoop Ins => ins;
    public static bool Active => active;

    readonly mom.BlockingCollection<Action> _jobs = new();

    /// <summary>Jobs waiting for the next drain.</summary>
    public int Pending => _jobs.Count;

    protected override void OnCreate() => ins = this;

    protected override void OnStart()
    {
        active = true;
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
        try
        {
            Tarvix_WebSocketLauncher.StopConnections();
            Tarvix_Launcher.StopAll();
        }
        finally { active = false; }
    }

    /// <summary>Tests only: as if no queue had ever been created.</summary>
    internal static void ForgetForTests()
    {
        ins = null;
        active = false;
    }

    /// <summary>Queues a job on the current queue; with none, the job is dropped with a log line.</summary>
    internal static void Post(Action action)
    {
        var ui = ins;
        if (ui != null) ui.Perform(action);
        else Console.Error.WriteLine("[Error] IO.UiLoop: no queue to deliver a network result to");
    }
}
