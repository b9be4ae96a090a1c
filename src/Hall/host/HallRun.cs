using Engine;

namespace HallCore
{
    /// <summary>
    /// One run of the hall: the state that the host's static members (the names the scripts and the
    /// platform layers know, such as <c>Tarvix_MessageCenter</c>, the notification slots or a manager's
    /// <c>inst</c>) read and write lives here, in a part of its own per layer (<c>HallRun.*.cs</c>
    /// beside the layer's code), so that a new run starts from nothing and a run that ends takes its
    /// threads and queues with it.
    /// <para>
    /// <see cref="Current"/> is the run the static members forward to, as the engine's facades read
    /// <see cref="World.Current"/>. <see cref="Begin"/> ends the current run and starts a fresh one (the
    /// start scene does it at boot, a test does it for each host it boots). Ending a run disposes what
    /// the run owns (<see cref="Own{T}"/>) in the reverse order of taking it: loops and their threads
    /// stop, and anything that still holds the old run's queues posts where nobody reads.
    /// </para>
    /// </summary>
    public sealed partial class HallRun : IDisposable
    {
        static HallRun current;

        // Null in the shipped program, where the current run is the plain static above; tests that run side by
        // side switch it on (FlowPerTest) so that each test's flow, and whatever it starts, has a run of its own.
        static AsyncLocal<Slot> flows;

        sealed class Slot
        {
            internal HallRun run;
        }

        /// <summary>The run the static members forward to; made on first use.</summary>
        public static HallRun Current
        {
            get
            {
                // a flow that has none gets a slot of its own (a test's constructor, before its start hook opened one)
                if (flows != null && OwnSlot() is { } slot) return slot.run ?? Interlocked.CompareExchange(ref slot.run, new HallRun(), null) ?? slot.run;
                return current ?? Interlocked.CompareExchange(ref current, new HallRun(), null) ?? current;
            }
        }

        /// <summary>Ends the current run (if any) and makes a fresh one current.</summary>
        public static HallRun Begin()
        {
            Slot slot = OwnSlot();
            var fresh = new HallRun();
            HallRun old;
            if (slot != null) old = Interlocked.Exchange(ref slot.run, fresh);
            else old = Interlocked.Exchange(ref current, fresh);
            old?.Dispose();
            return fresh;
        }

        /// <summary>
        /// From now on each flow of execution (a thread and what it starts: tasks and threads carry the execution
        /// context) has a current run of its own, made on its first use, so that tests running side by side never
        /// share one. Switched on once, before the first test; the shipped program never does.
        /// </summary>
        public static void FlowPerTest()
        {
            if (flows == null) Interlocked.CompareExchange(ref flows, new AsyncLocal<Slot>(), null);
        }

        /// <summary>Gives the calling flow a run slot of its own (its run made on first use) unless it has one. Does nothing until <see cref="FlowPerTest"/> was called.</summary>
        public static void OpenFlow() => OwnSlot();

        static Slot OwnSlot()
        {
            AsyncLocal<Slot> f = flows;
            if (f == null) return null;
            return f.Value ??= new Slot();
        }

        readonly List<IDisposable> owned = new();
        readonly object ownedLock = new();

        /// <summary>Set once the run has ended: its parts refuse new work.</summary>
        public bool IsEnded { get; private set; }

        /// <summary>Takes something the run must end with it (a loop, a thread, a timer); ended at once when the run already has.</summary>
        public T Own<T>(T part) where T : IDisposable
        {
            bool endNow;
            lock (ownedLock)
            {
                endNow = IsEnded;
                if (!endNow) owned.Add(part);
            }
            if (endNow) EndPart(part);
            return part;
        }

        /// <summary>Lets go of a part that ended by itself before the run did.</summary>
        public void Disown(IDisposable part)
        {
            lock (ownedLock) owned.Remove(part);
        }

        /// <summary>Ends the run: its parts end last taken first; a part that fails to end is logged and the rest still end.</summary>
        public void Dispose()
        {
            IDisposable[] parts;
            lock (ownedLock)
            {
                if (IsEnded) return;
                IsEnded = true;
                parts = owned.ToArray();
                owned.Clear();
            }
            for (int i = parts.Length - 1; i >= 0; i--) EndPart(parts[i]);
            if (flows?.Value is { } slot) Interlocked.CompareExchange(ref slot.run, null, this);
            else Interlocked.CompareExchange(ref current, null, this);
        }

        static void EndPart(IDisposable part)
        {
            try { part.Dispose(); }
            catch (Exception e) { Log.Error("hall run: ending " + part.GetType().Name + " failed: " + e.Message); }
        }
    }
}
