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

        /// <summary>The run the static members forward to; made on first use.</summary>
        public static HallRun Current => current ??= new HallRun();

        /// <summary>Ends the current run (if any) and makes a fresh one current.</summary>
        public static HallRun Begin()
        {
            var old = current;
            current = new HallRun();
            old?.Dispose();
            return current;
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
            if (ReferenceEquals(current, this)) current = null;
        }

        static void EndPart(IDisposable part)
        {
            try { part.Dispose(); }
            catch (Exception e) { Log.Error("hall run: ending " + part.GetType().Name + " failed: " + e.Message); }
        }
    }
}
