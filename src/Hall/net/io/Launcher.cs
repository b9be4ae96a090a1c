using System.Globalization;
using HallCore;
using LuaRuntime;

namespace IO;

/// <summary>The connection record of a launcher: where to connect and how to keep the connection.</summary>
public class Tarvix_LauncherArgs
{
    public string ConnectionStr = "127.0.0.1:5001";
    public uint ReconnectDelay = 1000;
    public uint KeepAliveInterval = 10000;
    public uint KeepAliveCountDeadLine = 5;
    public bool AutoReconnectEnabled = true;
}

/// <summary>One TCP connection of the launcher: its client and the thread that ran its first start.</summary>
public struct Tarvix_ClientData
{
    public mom.Client TcpClient;
    public Thread LoopThread;

    public Tarvix_ClientData(mom.Client client, Thread thread)
    {
        TcpClient = client;
        LoopThread = thread;
    }
}

/// <summary>
/// The scripts' door to the TCP message library. Connections are named by a tag; every operation
/// runs on the network loop as one job, and every result and event comes back to the main thread
/// through <see cref="UiLoop"/>.
/// </summary>
public static class Tarvix_Launcher
{
    /// <summary>The lag a script receives when no ping could be sent.</summary>
    public const int NoLag = int.MaxValue;

    /// <summary>The result code of an operation on a connection that has no session.</summary>
    public const ushort NoSession = 8;

    /// <summary>The current run's connections and loop.</summary>
    static NetState Net => HallRun.Current.Net;

    internal static mom.Loop Loop => Net.Loop;

    internal static Thread LoopThread => Net.LoopThread;

    /// <summary>Starts the run's network loop thread unless it runs (or ran: a stopped loop stays stopped).</summary>
    public static void Init() => Init(Net);

    internal static void Init(NetState net)
    {
        if (net.LoopStarted || net.IsEnded) return;
        net.LoopStarted = true;
        var context = net.Network;
        var relay = new Tarvix_VantorLogger();
        var thread = new Thread(() =>
        {
            // the top of the loop thread: nothing that fails here may end the process
            try
            {
                context.Log = relay;
                context.Loop.Run();
            }
            catch (Exception e)
            {
                Engine.Log.Error("network loop ended: " + e);
            }
        })
        { IsBackground = true, Name = "mom.Loop" };
        net.LoopThread = thread;
        thread.Start();
    }

    public static void Start(string tag, Tarvix_LauncherArgs args, Action<string, string, LuaByteString> trigger)
    {
        var net = Net;
        Init(net);
        if (tag == null) throw new ArgumentNullException(nameof(tag));
        if (net.TcpClients.ContainsKey(tag)) throw new ArgumentException($"An item with the same key has already been added. Key: {tag}");
        args ??= new Tarvix_LauncherArgs();
        string text = args.ConnectionStr ?? "";
        var pieces = text.Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2)
        {
            Util.LogError("Invalid connection string : " + text);
            return;
        }
        if (!int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int port))
        {
            Util.LogError("Invalid port : " + pieces[1]);
            return;
        }
        var config = new mom.Client.Config
        {
            Host = pieces[0],
            Port = port,
            ReconnectDelay = args.ReconnectDelay,
            KeepAliveInterval = args.KeepAliveInterval,
            KeepAliveCountDeadLine = args.KeepAliveCountDeadLine,
            AutoReconnectEnabled = args.AutoReconnectEnabled,
            Dispatcher = new Tarvix_Dispatcher(trigger),
        };
        var loop = net.Loop;
        var client = new mom.Client(config, loop);
        var thread = new Thread(() =>
        {
            // the top of the start thread: a bad setting becomes the connection's error event
            try { client.Start(); }
            catch (Exception e)
            {
                string message = e.Message;
                try { loop.Enqueue(() => client.ReportStartFailure(message)); }
                catch (Exception) { Engine.Log.Error("start of " + client + " failed: " + message); }
            }
        })
        { IsBackground = true, Name = "mom.Start " + tag };
        thread.Start();
        net.TcpClients.Add(tag, new Tarvix_ClientData(client, thread));
    }

    static bool TryGet(NetState net, string tag, out Tarvix_ClientData data)
    {
        if (tag != null && net.TcpClients.TryGetValue(tag, out data)) return true;
        Util.LogError("No TcpClient Tag " + tag);
        data = default;
        return false;
    }

    public static void Stop(string tag)
    {
        var net = Net;
        if (!TryGet(net, tag, out var data)) return;
        data.LoopThread?.Join();
        var client = data.TcpClient;
        net.Loop.Enqueue(client.Stop);
        net.TcpClients.Remove(tag);
    }

    public static void StopAll() => StopAll(Net);

    internal static void StopAll(NetState net)
    {
        var loop = net.Loop;
        foreach (var data in net.TcpClients.Values)
        {
            data.LoopThread?.Join();
            loop.Enqueue(data.TcpClient.Stop);
        }
        net.TcpClients.Clear();
        StopLoop(net);
    }

    /// <summary>
    /// Stops the network loop and waits for its thread: the connections' closes run on the loop as
    /// it ends, so none of their events and log lines outlives the stop (and the main loop they
    /// are handed to).
    /// </summary>
    internal static void StopLoop(NetState net)
    {
        var loop = net.Loop;
        loop.Enqueue(loop.Stop);
        var thread = net.LoopThread;
        if (thread != null && thread != Thread.CurrentThread && !thread.Join(StopWaitMs))
            Engine.Log.Warning("the network loop did not end within " + StopWaitMs + " ms of the stop");
    }

    /// <summary>How long <see cref="StopAll"/> waits for the network loop to end.</summary>
    const int StopWaitMs = 2000;

    public static void Reconnect(string tag)
    {
        var net = Net;
        if (!TryGet(net, tag, out var data)) return;
        data.LoopThread?.Join();
        var client = data.TcpClient;
        net.Loop.Enqueue(() =>
        {
            // a bad address setting is the connection's error event, as at the first start
            try { client.Reconnect(); }
            catch (Exception e) { client.ReportStartFailure(e.Message); }
        });
    }

    public static void Sub(string tag, string subject)
    {
        var net = Net;
        if (!TryGet(net, tag, out var data)) return;
        var client = data.TcpClient;
        net.Loop.Enqueue(() => client.Session?.Sub(subject));
    }

    public static void Push(string tag, LuaByteString data)
    {
        var net = Net;
        if (!TryGet(net, tag, out var entry)) return;
        var client = entry.TcpClient;
        var bytes = data?.Bytes ?? Array.Empty<byte>();
        net.Loop.Enqueue(() => client.Session?.Push(bytes, null));
    }

    public static void Request(string tag, LuaByteString data, Action<ushort, LuaByteString> callback)
    {
        var net = Net;
        if (!TryGet(net, tag, out var entry)) return;
        var client = entry.TcpClient;
        var bytes = data?.Bytes ?? Array.Empty<byte>();
        net.Loop.Enqueue(() =>
        {
            var session = client.Session;
            if (session == null)
            {
                net.Post(() => callback?.Invoke(NoSession, new LuaByteString(Array.Empty<byte>())));
                return;
            }
            session.Request(bytes, r => net.Post(() => callback?.Invoke(r.Err, new LuaByteString(r.Data))));
        });
    }

    public static void Lag(string tag, Action<int> callback)
    {
        var net = Net;
        if (!TryGet(net, tag, out var entry)) return;
        // a script measures the lag every few seconds: the job that carries the call to the loop is
        // a kept one, and the callback last given is held, so that a script handing the same
        // function again gets the callback made for it before; the main thread makes nothing
        net.LastLagCallback = callback;
        net.Loop.Enqueue(LagJob.Take(net, entry.TcpClient, callback));
    }

    /// <summary>A lag measurement on its way to the network loop; back in its run's pool once the loop took it.</summary>
    internal sealed class LagJob : mom.IJob
    {
        NetState net;
        mom.Client client;
        Action<int> callback;

        internal static LagJob Take(NetState net, mom.Client client, Action<int> callback)
        {
            var pool = net.LagJobs;
            LagJob job;
            lock (pool) job = pool.Count > 0 ? pool.Pop() : new LagJob();
            job.net = net;
            job.client = client;
            job.callback = callback;
            return job;
        }

        // Loop thread.
        public void Do()
        {
            var (n, c, callback) = (net, client, this.callback);
            net = null;
            client = null;
            this.callback = null;
            lock (n.LagJobs) n.LagJobs.Push(this);
            var session = c.Session;
            if (session == null)
            {
                n.Post(() => callback?.Invoke(NoLag));
                return;
            }
            session.Ping(ms => n.Post(() => callback?.Invoke(ms)));
        }
    }

    /// <summary>The client of a tag, or null; for tests and diagnostics.</summary>
    internal static mom.Client ClientOf(string tag) => tag != null && Net.TcpClients.TryGetValue(tag, out var d) ? d.TcpClient : null;
}

/// <summary>The session event handler of a launcher connection: each event becomes a call of the connection's trigger on the main thread.</summary>
public class Tarvix_Dispatcher : mom.DefaultDispatcher
{
    readonly Action<string, string, LuaByteString> _trigger;
    readonly NetState _net = HallRun.Current.Net;

    public Tarvix_Dispatcher(Action<string, string, LuaByteString> trigger) => _trigger = trigger;

    public override void OnRequest(mom.Session session, byte[] data, Action<mom.Result> answer) =>
        mom.Logger.Ins.Warn("Client shouldn't handle request!");

    public override void OnPush(mom.Session session, byte[] data) => Raise("OnPush", "0", data);

    public override void OnClose(mom.Session session, mom.SessionCloseReason reason) => Raise("OnClose", reason.ToString(), null);

    public override void OnOpen(mom.Session session) => Raise("OnOpen", "0", null);

    public override void OnError(string msg) => Raise("OnError", msg, null);

    void Raise(string evt, string arg, byte[] bytes) => ScriptEvents.Raise(_net, _trigger, evt, arg, bytes);
}

/// <summary>
/// Hands a connection event to the scripts' trigger on the main loop. The event may come from the
/// network loop, so a missing loop or a failing hand-over is logged, never thrown back to the sender.
/// </summary>
internal static class ScriptEvents
{
    internal static void Raise(NetState net, Action<string, string, LuaByteString> trigger, string evt, string arg, byte[] bytes)
    {
        if (net.IsEnded) return;     // the event of a run that has ended reaches nobody
        try
        {
            var payload = new LuaByteString(bytes);
            var ui = net.UiLoop ?? throw new InvalidOperationException("No IO.UiLoop delivers the event.");
            ui.Perform(() => trigger?.Invoke(evt, arg, payload));
        }
        catch (Exception e)
        {
            mom.Logger.Ins.Exception(evt, e);
        }
    }
}
