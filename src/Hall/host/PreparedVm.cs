using LuaRuntime;

namespace HallCore
{
    /// <summary>
    /// The VM made on a worker while the window opens (<see cref="LuaManager.MakeVm"/>: the native
    /// state, its modules and every registration, no script), handed to the VM owner when the splash
    /// activates it on the main thread. The worker and the main thread never use the VM at once:
    /// the owner waits for the worker to finish before it takes the VM. What the VM logs on the
    /// worker is held and written to the hall's log when the owner takes it, where a VM made by the
    /// owner logs it. A making that failed is a line in the log, and the owner makes its VM itself.
    /// An untaken VM is closed with the run.
    /// </summary>
    internal sealed class PreparedVm : IDisposable
    {
        readonly Task<LuaState> making;
        readonly LuaHost host;
        readonly Action<string> info, warning, error;
        readonly List<(int level, string text)> held = new();
        bool released;

        PreparedVm(Func<LuaHost, LuaState> make)
        {
            host = LuaManager.NewHost();
            (info, warning, error) = (host.Info, host.Warning, host.Error);
            host.Info = s => Hold(0, s);
            host.Warning = s => Hold(1, s);
            host.Error = s => Hold(2, s);
            making = Task.Run(() => make(host));
        }

        /// <summary>The VM once made; null while the worker runs or when its making failed.</summary>
        internal LuaState Made => making.IsCompletedSuccessfully ? making.Result : null;

        /// <summary>Starts making the run's VM on a worker, unless one is being made or the run has booted.</summary>
        internal static void Start() => Start(LuaManager.MakeVm);

        /// <summary>As above, with the making given (tests give one that fails).</summary>
        internal static void Start(Func<LuaHost, LuaState> make)
        {
            HallRun run = HallRun.Current;
            if (run.Host.PreparedVm != null || run.Host.Booted) return;
            run.Host.PreparedVm = run.Own(new PreparedVm(make));
        }

        /// <summary>
        /// The run's VM made on the worker, once the worker is done; null when none was started or
        /// its making failed (logged): the caller makes one itself.
        /// </summary>
        internal static LuaState Take()
        {
            HallRun run = HallRun.Current;
            PreparedVm prepared = run.Host.PreparedVm;
            if (prepared == null) return null;
            run.Host.PreparedVm = null;
            run.Disown(prepared);
            LuaState vm = null;
            Exception failure = null;
            try { vm = prepared.making.GetAwaiter().GetResult(); }
            catch (Exception e) { failure = e; }
            prepared.Release();
            if (failure == null) return vm;
            Util.LogError("the script host made while the window opened failed (" + failure.Message + "); making it again");
            return null;
        }

        void Hold(int level, string text)
        {
            lock (held)
            {
                if (!released)
                {
                    held.Add((level, text));
                    return;
                }
            }
            Forward(level, text);
        }

        void Forward(int level, string text) => (level == 0 ? info : level == 1 ? warning : error)(text);

        /// <summary>Writes the held lines in their order, then lets the VM log straight to the hall's log.</summary>
        void Release()
        {
            (int level, string text)[] lines;
            lock (held)
            {
                released = true;
                lines = held.ToArray();
                held.Clear();
            }
            foreach (var (level, text) in lines) Forward(level, text);
            (host.Info, host.Warning, host.Error) = (info, warning, error);
        }

        /// <summary>The run ended before the owner took the VM: it is closed once the worker is done.</summary>
        public void Dispose()
        {
            try { making.Wait(); }
            catch (AggregateException) { return; }
            making.Result.Dispose();
        }
    }
}
