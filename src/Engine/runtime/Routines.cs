/*
 * Runs multi-frame routines written as enumerators. Start steps a new routine at once; Step
 * advances it until Classify records a wait that isn't met yet, or until it ends. The world's
 * frame then calls the fixed, update and end-of-frame passes, each resuming the routines whose
 * recorded wait it serves. A routine that waits on another is resumed from Finish instead of by a
 * pass. Ended routines are only flagged, and leave the shared list when a pass closes with
 * Compact.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Handle of a running multi-frame routine. Yield it from another routine to wait for its end.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, ScaledTime, RealTime, EndOfFrame, FixedStep, Routine, Async, Custom }

    internal readonly Behaviour host;
    internal readonly IEnumerator root;
    /// <summary>
    /// Null for a nested enumerator, which Classify starts without a name.
    /// </summary>
    internal readonly string methodName;
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind wait;
    internal double waitUntil;
    internal int waitFrame;
    /// <summary>
    /// Taken from a counter that rises with every recorded wait, so a pass can tell waits set
    /// before it began from those set during it.
    /// </summary>
    internal long waitStamp;
    internal object waitOn;
    /// <summary>
    /// Set while this routine waits on an enumerator it yielded; Finish stops it along with this
    /// one.
    /// </summary>
    internal Routine child;
    internal Routine parent;

    internal Routine(Behaviour host, IEnumerator e, string methodName)
    {
        this.host = host;
        root = e;
        this.methodName = methodName;
        stack.Push(e);
    }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Host => host;

    public string MethodName => methodName;
}

/// <summary>Steps the routines of a world at the points of the frame their waits ask for.</summary>
internal sealed class RoutineScheduler
{
    readonly World world;
    readonly List<Routine> all = new();
    bool needsCompact;
    long stamp;

    public RoutineScheduler(World world) => this.world = world;

    /// <summary>
    /// Includes ended routines until the next Compact.
    /// </summary>
    public int Count => all.Count;

    /// <summary>
    /// The first step runs before this returns, so the routine handed back may already be done.
    /// </summary>
    public Routine Start(Behaviour host, IEnumerator e, string methodName, Routine parent = null)
    {
        var r = new Routine(host, e, methodName) { parent = parent };
        all.Add(r);
        host.AddRoutine(r);
        Step(r);
        return r;
    }

    /// <summary>Advances the routine until it yields a wait that is not yet satisfied, or ends.</summary>
    void Step(Routine r)
    {
        while (!r.IsDone)
        {
            // Checked before each advance, so a routine whose host is gone ends without running
            // more of its body.
            if (EngineObject.IsNullOrDestroyed(r.host)) { Finish(r); return; }
            var e = r.stack.Peek();
            bool moved;
            try { moved = e.MoveNext(); }
            catch (Exception ex)
            {
                // An exception ends the routine like a normal finish: it is logged, and routines
                // waiting on it resume.
                Log.Exception(ex);
                Finish(r);
                return;
            }
            if (r.IsDone) return;   // stopped from inside its own step
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Finish(r); return; }
                continue;
            }
            if (Classify(r, e.Current)) return;
        }
    }

    /// <summary>Sets the routine's wait from a yielded value; false when it can go on at once.</summary>
    bool Classify(Routine r, object y)
    {
        r.waitFrame = world.FrameCount;
        r.waitStamp = ++stamp;
        r.waitOn = null;
        switch (y)
        {
            case null:
                r.wait = Routine.WaitKind.NextFrame; return true;
            case WaitSeconds ws:
                // Stored as an absolute time: at 10.0, a wait of 2.5 is due at 12.5. Even zero
                // seconds lasts until the next frame's update pass, because of waitFrame.
                r.wait = Routine.WaitKind.ScaledTime; r.waitUntil = world.TimeState.time + ws.Seconds; return true;
            case WaitRealSeconds wr:
                r.wait = Routine.WaitKind.RealTime; r.waitUntil = world.TimeState.realtime + wr.Seconds; return true;
            case WaitEndOfFrame:
                r.wait = Routine.WaitKind.EndOfFrame; return true;
            case WaitFixedStep:
                r.wait = Routine.WaitKind.FixedStep; return true;
            case CustomWait cw:
                if (!Safe(cw)) return false;
                r.wait = Routine.WaitKind.Custom; r.waitOn = cw; return true;
            case AsyncOperation op:
                if (op.IsDone) return false;
                r.wait = Routine.WaitKind.Async; r.waitOn = op; return true;
            case Routine other:
                if (other.IsDone) return false;
                r.wait = Routine.WaitKind.Routine; r.waitOn = other; return true;
            case IEnumerator nested:
                // The nested enumerator takes its first step here, while this routine's wait is
                // still None, so a child that ends at once can't resume its parent from Finish;
                // the parent just goes on in Step's loop.
                var c = Start(r.host, nested, null, r);
                if (c.IsDone) return false;
                r.child = c;
                r.wait = Routine.WaitKind.Routine; r.waitOn = c; return true;
            default:
                r.wait = Routine.WaitKind.NextFrame; return true;
        }
    }

    static bool Safe(CustomWait w)
    {
        // A condition that throws counts as met, so the routine goes on instead of logging the
        // same error each frame.
        try { return w.KeepWaiting; }
        catch (Exception e) { Log.Exception(e); return false; }
    }

    void Finish(Routine r)
    {
        if (r.IsDone) return;
        // Set before the child is stopped, so the child's own Finish doesn't resume this routine.
        r.IsDone = true;
        r.wait = Routine.WaitKind.None;
        needsCompact = true;
        r.host?.RemoveRoutine(r);
        if (r.child != null) { Stop(r.child); r.child = null; }
        // Wake whoever waits on this routine, in this same pass.
        for (int i = 0; i < all.Count; i++)
        {
            var w = all[i];
            if (!w.IsDone && w.wait == Routine.WaitKind.Routine && w.waitOn == r)
            {
                if (w.child == r) w.child = null;
                w.wait = Routine.WaitKind.None;
                Step(w);
            }
        }
    }

    public void Stop(Routine r)
    {
        if (r == null || r.IsDone) return;
        Finish(r);
    }

    /// <summary>Resumes routines waiting for a frame, a time or a condition (after the update step).</summary>
    public void RunUpdatePhase()
    {
        int frame = world.FrameCount;
        double t = world.TimeState.time, rt = world.TimeState.realtime;
        // Routines started during the pass land beyond this count; they have already had their
        // first step.
        int n = all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = all[i];
            // A routine that yields null in frame 7 has waitFrame 7, so it is skipped in that
            // frame and resumes in frame 8.
            if (r.IsDone || r.waitFrame >= frame) continue;
            bool ready = r.wait switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.ScaledTime => t >= r.waitUntil,
                Routine.WaitKind.RealTime => rt >= r.waitUntil,
                Routine.WaitKind.Async => ((AsyncOperation)r.waitOn).IsDone,
                Routine.WaitKind.Custom => !Safe((CustomWait)r.waitOn),
                _ => false
            };
            if (ready) { r.wait = Routine.WaitKind.None; Step(r); }
        }
        Compact();
    }

    public void RunEndOfFramePhase() => RunStampPhase(Routine.WaitKind.EndOfFrame);

    public void RunFixedPhase() => RunStampPhase(Routine.WaitKind.FixedStep);

    void RunStampPhase(Routine.WaitKind kind)
    {
        // With the stamp at 40, a routine woken mid-pass that yields this same kind gets 41 and is
        // left for the next pass. A frame number wouldn't do, as one frame can hold several fixed
        // steps.
        long phaseStart = stamp;
        int n = all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = all[i];
            if (r.IsDone || r.wait != kind || r.waitStamp > phaseStart) continue;
            r.wait = Routine.WaitKind.None;
            Step(r);
        }
        Compact();
    }

    void Compact()
    {
        if (!needsCompact) return;
        needsCompact = false;
        all.RemoveAll(static r => r.IsDone);
    }
}
