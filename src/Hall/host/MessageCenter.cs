using LuaRuntime;

/// <summary>A host message handler: takes the message's argument array.</summary>
public delegate void Tarvix_CSFunction(object[] args);

/// <summary>The message-name constants.</summary>
public class Tarvix_MessageNames
{
    public const string Socket = "Socket";
    public const string Download = "Download";
    public const string Extract = "Extract";
    public const string Call = "Call";
}

/// <summary>One queued message: its name and argument array.</summary>
public class Tarvix_MessageItem
{
    public readonly string msg;
    public readonly object[] args;

    public Tarvix_MessageItem(string msg, object[] args)
    {
        this.msg = msg;
        this.args = args;
    }
}

/// <summary>A handler: a host function, or a script function called with the array's elements as its arguments.</summary>
public class Tarvix_MessageFunc
{
    public LuaFunction luaFunc;
    public Tarvix_CSFunction csFunc;

    // The script-function constructor comes first: the binding tries constructors in this order, and a
    // script function also converts to the callback type, which would make it a host-function handler.
    public Tarvix_MessageFunc(LuaFunction func) => luaFunc = func;
    public Tarvix_MessageFunc(Tarvix_CSFunction func) => csFunc = func;

    /// <summary>The host function has precedence; a script function gets one argument per element.
    /// Scripts call it with the elements as separate arguments.</summary>
    public void Call(params object[] args)
    {
        if (csFunc != null)
        {
            csFunc(args);
            return;
        }
        LuaFunction f = luaFunc;
        if (f == null || !f.IsAlive) return;
        f.BeginPCall();
        if (args != null) foreach (object a in args) f.PushVariant(a);
        f.PCall();
        f.EndPCall();
    }
}

/// <summary>
/// Carries work from any thread to the main thread: producers post named messages with an argument
/// array; the entry object drains the queue once per frame and runs each message's handler. Each run
/// has a centre of its own; the static members use the current run's.
/// </summary>
public class Tarvix_MessageCenter
{
    // The current run's centre: a thread that still holds an ended run's centre posts where nobody reads.
    readonly Dictionary<string, Tarvix_MessageFunc> map = new();
    readonly Queue<Tarvix_MessageItem> quene = new();
    readonly object critical = new();

    static Tarvix_MessageCenter Current => HallCore.HallRun.Current.Host.Messages;

    internal Tarvix_MessageCenter()
    {
        Add(Tarvix_MessageNames.Call, new Tarvix_MessageFunc(CallHandler));
    }

    /// <summary>Runs the handler in element 0 with the argument array in element 1.</summary>
    static void CallHandler(object[] args)
    {
        var handler = (Tarvix_MessageFunc)args[0];
        handler.Call(args.Length > 1 ? args[1] as object[] : null);
    }

    public static void Register(string name, Tarvix_MessageFunc func) => Current.Add(name, func);

    public static void Post(string name, params object[] args) => Current.Enqueue(name, args);

    /// <summary>Has a handler called on the main thread with the given arguments.</summary>
    public static void Call(Tarvix_MessageFunc func, params object[] args) =>
        Post(Tarvix_MessageNames.Call, new object[] { func, args });

    /// <summary>Runs every queued message's handler on the calling (main) thread, messages posted meanwhile included.</summary>
    public static void DealMessage() => Current.Deal();

    /// <summary>The current run's centre, for a job that posts from another thread after its run may have ended.</summary>
    internal static Tarvix_MessageCenter OfCurrentRun => Current;

    /// <summary>Has a handler called on the main thread by this centre's run (nowhere, once that run ended).</summary>
    internal void CallHere(Tarvix_MessageFunc func, params object[] args) =>
        Enqueue(Tarvix_MessageNames.Call, new object[] { func, args });

    internal void Add(string name, Tarvix_MessageFunc func)
    {
        lock (critical) map[name] = func;
    }

    internal void Enqueue(string name, object[] args)
    {
        lock (critical) quene.Enqueue(new Tarvix_MessageItem(name, args));
    }

    void Deal()
    {
        while (quene.Count > 0)
        {
            Tarvix_MessageFunc handler = null;
            Tarvix_MessageItem item;
            lock (critical)
            {
                if (!quene.TryDequeue(out item)) return;
                if (!map.TryGetValue(item.msg, out handler) && item.msg == Tarvix_MessageNames.Socket)
                {
                    LuaFunction slot = Tarvix_NotificationToLua.OnSocketMessage;
                    if (slot != null && slot.IsAlive)
                    {
                        handler = new Tarvix_MessageFunc(slot);
                        map[Tarvix_MessageNames.Socket] = handler;
                    }
                }
            }
            handler?.Call(item.args);
        }
    }

    /// <summary>Number of messages waiting (for diagnostics and tests).</summary>
    internal static int Pending
    {
        get
        {
            var c = Current;
            lock (c.critical) return c.quene.Count;
        }
    }
}
