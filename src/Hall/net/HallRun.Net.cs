using IO;

namespace HallCore
{
    public sealed partial class HallRun
    {
        NetState net;

        /// <summary>The run's server connections: made at first use and ended with the run.</summary>
        internal NetState Net
        {
            get
            {
                var n = Volatile.Read(ref net);
                if (n != null) return n;
                lock (ownedLock)
                {
                    if (net == null)
                    {
                        n = new NetState();
                        Volatile.Write(ref net, n);
                        Own(n);
                    }
                    return net;
                }
            }
        }
    }

    /// <summary>
    /// The server connections of one run: the message library's context with its loop, the loop
    /// thread, the TCP and WebSocket connections by tag, the main-thread queue component
    /// (<see cref="UiLoop"/>), the HTTP client's event queue and the legacy socket client. Ending it
    /// stops the connections and the loop and waits for the loop thread; from then on whatever still
    /// holds it posts where nobody reads.
    /// </summary>
    internal sealed class NetState : IDisposable
    {
        public NetState() => mom.NetworkContext.UseOwner(static () => HallRun.Current.Net.Network);

        public readonly mom.NetworkContext Network = new();

        public mom.Loop Loop => Network.Loop;

        // the TCP launcher: its loop thread (started once by Init) and connections by tag
        public bool LoopStarted;
        public Thread LoopThread;
        public readonly Dictionary<string, Tarvix_ClientData> TcpClients = new();

        public readonly Dictionary<string, Tarvix_WebSocketClient> WebSocketClients = new();

        // the lag measurements' jobs the loop has done with, for the next ones (locked)
        public readonly Stack<Tarvix_Launcher.LagJob> LagJobs = new();

        // the callback of the last lag measurement (main thread): held, so that the same script
        // function given again finds the callback made for it
        public Action<int> LastLagCallback;

        // the main-thread queue: the component created last, and whether it has started
        volatile UiLoop uiLoop;
        volatile bool uiActive;

        public readonly Http.HttpEvents Http = new();

        public Tarvix_SocketClient SocketClient;

        /// <summary>How long a legacy connect may take before it is reported as failed; tests shorten it.</summary>
        public int SocketConnectTimeoutMs = 10000;

        volatile bool ended;

        public bool IsEnded => ended;

        /// <summary>The queue component created last in this run; null once the run has ended.</summary>
        public UiLoop UiLoop
        {
            get => ended ? null : uiLoop;
            set => uiLoop = value;
        }

        public bool UiActive
        {
            get => uiActive;
            set => uiActive = value;
        }

        /// <summary>Queues a job on this run's queue; with none (or once the run has ended) the job is dropped with a log line.</summary>
        public void Post(Action action)
        {
            var ui = UiLoop;
            if (ui != null) ui.Perform(action);
            else if (!ended) Console.Error.WriteLine("[Error] IO.UiLoop: no queue to deliver a network result to");
        }

        public void Dispose()
        {
            if (ended) return;
            ended = true;     // from here on nothing reaches this run's queues
            try
            {
                Tarvix_WebSocketLauncher.StopConnections(this);
                Tarvix_Launcher.StopAll(this);     // stops the loop and waits for its thread
                SocketClient?.Close();
            }
            finally
            {
                uiActive = false;
                LastLagCallback = null;
                Http.End();
            }
        }
    }
}
