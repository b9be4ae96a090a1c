using System.Net;

namespace mom;

/// <summary>
/// What the library keeps for one owner: the network loop, the traffic counters, the send
/// operations the sessions share, the active logger and the name resolution. The library's static
/// members (<see cref="Loop.Ins"/>, <see cref="Monitor.Ins"/>, <see cref="SocketAsyncEventArgsPool.Ins"/>,
/// <see cref="Logger.Ins"/>) read <see cref="Current"/>: on a loop's own thread the context of that
/// loop, elsewhere the one the host names with <see cref="UseOwner"/>, and without a host the
/// library's own.
/// </summary>
public sealed class NetworkContext
{
    // Set once by the host (the same function at every call); a plain fallback for users without one.
    static Func<NetworkContext> owner;
    static readonly Lazy<NetworkContext> standalone = new(() => new NetworkContext());

    /// <summary>The context the library's static members read.</summary>
    public static NetworkContext Current => Loop.Running?.Context ?? owner?.Invoke() ?? standalone.Value;

    /// <summary>Names the function that gives the host's current context.</summary>
    public static void UseOwner(Func<NetworkContext> current) => owner = current;

    volatile ILog log = new DefaultLogger();

    public NetworkContext() => Loop = new Loop(this);

    public Loop Loop { get; }

    public Monitor Monitor { get; } = new();

    public SocketAsyncEventArgsPool SendOperations { get; } = new();

    /// <summary>The active logger; a null one is the plain console logger.</summary>
    public ILog Log
    {
        get => log;
        set => log = value ?? new DefaultLogger();
    }

    /// <summary>Name resolution; replaceable so that tests never leave the machine.</summary>
    public Func<string, IPAddress[]> Resolver { get; set; } = Dns.GetHostAddresses;
}
