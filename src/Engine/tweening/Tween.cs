using Engine;

namespace Engine.Tweening;

/// <summary>How a tween with more than one loop plays its next cycle. The numbers are the codes scripts pass.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Cycles go forth and back.</summary>
    Yoyo,
    /// <summary>Each cycle continues from where the last one ended.</summary>
    Incremental,
}

/// <summary>How a rotation tween turns. The numbers are the codes scripts pass.</summary>
public enum RotateMode
{
    /// <summary>To the end rotation the shortest way (never more than 180 degrees about any axis).</summary>
    Fast,
    /// <summary>Through the Euler angles as given, so 720 about z turns twice.</summary>
    FastBeyond360,
    /// <summary>Adds the angles about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>Which beat of the frame advances a tween.</summary>
public enum UpdatePhase
{
    /// <summary>After the scripts' update beat.</summary>
    Normal,
    /// <summary>After the late-update beat.</summary>
    Late,
}

/// <summary>
/// A timed change: a single value (<see cref="Tweener{T, TOps}"/> and the property tweens) or a
/// <see cref="Sequence"/> of them. The library owns every tween from creation until it is killed and
/// never reuses one, so a reference held by a script wrapper can never reach another tween; controls on a
/// killed tween do nothing.
/// </summary>
/// <remarks>
/// Time model: an optional delay, then <see cref="Loops"/> cycles of <see cref="CycleDuration"/> seconds
/// (-1 loops: forever). Callbacks each run inside their own guard: a failing one is logged and the
/// tween (and every other tween) carries on. A callback may kill, complete, rewind, restart or move
/// its own tween: the update that called it then stops at once.
/// </remarks>
public abstract class Tween
{
    internal float delay, duration, timeScale = 1f;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.Linear;
    internal EaseFunction customEase;
    internal AnimationCurve curveEase;
    internal bool independent, autoKill = true, speedBased;
    internal UpdatePhase phase;

    // State. `version` changes with every control call so that an update notices a callback that moved the tween.
    internal bool killed, started, playing, complete, startFired, playFired;
    internal Sequence owner;
    internal float delayElapsed, position;
    internal int completedLoops, version;
    internal TweenRunner runner;

    internal TweenAction onStart, onPlay, onUpdate, onStepComplete, onComplete, onKill, onPause, onRewind;
    internal TweenAction<int> onWaypointChange;

    /// <summary>What the tween changes (a transform, a graphic...), or null; controls by target find it through this.</summary>
    public object Target { get; set; }

    /// <summary>Any key for the controls by id.</summary>
    public object Id { get; set; }

    public float Delay => delay;
    /// <summary>Seconds of one cycle.</summary>
    public float CycleDuration => duration;
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public bool AutoKill => autoKill;
    public bool IsIndependentOfTimeScale => independent;
    public UpdatePhase UpdatePhase => phase;
    public float TimeScale => timeScale;

    /// <summary>Not killed.</summary>
    public bool IsActive => !killed;
    public bool IsPlaying => playing && !killed && !complete;
    public bool IsComplete => complete;
    /// <summary>Inside a sequence, which drives it.</summary>
    public bool IsInSequence => owner != null;
    public int CompletedLoops => completedLoops;

    /// <summary>Whole length without the delay: cycles times loops, infinity for infinite loops.</summary>
    public float Duration(bool includeLoops = true) => !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Seconds played, without the delay; within the current cycle when <paramref name="includeLoops"/> is false.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? FullPosition : position;

    public float ElapsedDelay => delayElapsed;

    internal float FullPosition => completedLoops * duration + position;

    /// <summary>Captures start values: called once, when the tween first moves after its delay.</summary>
    internal virtual void Startup() { }

    /// <summary>Writes the state of the tween at <paramref name="pos"/> seconds into cycle <paramref name="cycle"/>.</summary>
    internal abstract void Apply(float pos, int cycle);

    /// <summary>Eased progress 0..1 at <paramref name="pos"/> seconds into cycle <paramref name="cycle"/>, yoyo cycles mirrored.</summary>
    internal float Progress(float pos, int cycle)
    {
        float p = duration > 0f ? pos / duration : 1f;
        if (p > 1f) p = 1f;
        if (loopType == LoopType.Yoyo && (cycle & 1) == 1) p = 1f - p;
        return EaseOf(p);
    }

    internal float EaseOf(float p)
    {
        if (customEase != null) return customEase(p);
        if (curveEase != null) return curveEase.Evaluate(p);
        return Eases.Evaluate(ease, p);
    }

    // ---- Frame step --------------------------------------------------------------------------

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds of its own time.</summary>
    internal void Advance(float dt)
    {
        if (killed || !playing || complete) return;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        MoveTo(FullPosition + dt, silent: false);
    }

    /// <summary>
    /// Goes to <paramref name="target"/> seconds of the whole run, starting the tween if needed; fires
    /// update, step-complete and complete callbacks unless <paramref name="silent"/>. False when a callback
    /// changed the tween, which ends the caller's work on it.
    /// </summary>
    internal bool MoveTo(float target, bool silent)
    {
        int v = version;
        if (!started)
        {
            started = true;
            try { Startup(); }
            catch (Exception e) { Log.Exception(e); Kill(); return false; }
        }
        if (!startFired && !silent)
        {
            startFired = true;
            Fire(onStart);
            if (v != version || killed) return false;
        }
        if (!playFired && !silent && playing)
        {
            playFired = true;
            Fire(onPlay);
            if (v != version || killed) return false;
        }

        int oldLoops = completedLoops;
        bool done = false;
        int cycles;
        float pos;
        if (target < 0f) target = 0f;
        if (duration <= 0f)
        {
            // A cycle without length completes at once; endless cycles without length count one per step.
            cycles = loops < 0 ? oldLoops + 1 : loops;
            done = loops >= 0;
            pos = 0f;
        }
        else if (loops >= 0 && target >= duration * loops)
        {
            done = true;
            cycles = loops;
            pos = 0f;
        }
        else
        {
            cycles = (int)(target / duration);
            pos = target - cycles * duration;
            if (pos < 0f) pos = 0f;
        }

        if (done)
        {
            completedLoops = loops;
            position = duration;
            if (!ApplyGuarded(duration, loops > 0 ? loops - 1 : 0)) { Kill(); return false; }
        }
        else
        {
            completedLoops = cycles;
            position = pos;
            // Exactly on a cycle boundary the cycle just ended shows its end; the next one starts from there.
            bool boundary = pos == 0f && cycles > 0;
            if (!ApplyGuarded(boundary ? duration : pos, boundary ? cycles - 1 : cycles)) { Kill(); return false; }
            if (complete) complete = false;
        }

        if (silent)
        {
            if (done) return Finish(v, fire: true);
            return true;
        }

        Fire(onUpdate);
        if (v != version || killed) return false;
        for (int i = oldLoops; i < completedLoops; i++)
        {
            Fire(onStepComplete);
            if (v != version || killed) return false;
        }
        if (done) return Finish(v, fire: true);
        return true;
    }

    bool Finish(int v, bool fire)
    {
        complete = true;
        playing = false;
        if (fire) Fire(onComplete);
        if (v != version || killed) return false;
        if (autoKill && owner == null) Kill();
        return !killed;
    }

    bool ApplyGuarded(float pos, int cycle)
    {
        try { Apply(pos, cycle); return true; }
        catch (Exception e) { Log.Exception(e); return false; }
    }

    /// <summary>Runs one callback: a failure (a missing script function, a script error) is logged and goes no further.</summary>
    internal static void Fire(TweenAction a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ---- Controls ----------------------------------------------------------------------------

    public void Play()
    {
        if (killed || playing || complete) return;
        playing = true;
        if (startFired) { playFired = true; Fire(onPlay); }
    }

    public void Pause()
    {
        if (killed || !playing) return;
        playing = false;
        Fire(onPause);
    }

    public void TogglePause() { if (playing) Pause(); else Play(); }

    /// <summary>Back to the start (values included), paused, its delay to wait again; the start callback runs again on the next start.</summary>
    public void Rewind(bool includeDelay = true) => RewindCore(includeDelay, fire: true);

    internal void RewindCore(bool includeDelay, bool fire)
    {
        if (killed) return;
        version++;
        if (started && (completedLoops > 0 || position > 0f || complete)) ApplyGuarded(0f, 0);
        OnRewound();
        position = 0f;
        completedLoops = 0;
        if (includeDelay) delayElapsed = 0f;
        complete = false;
        playing = false;
        startFired = false;
        playFired = false;
        if (fire) Fire(onRewind);
    }

    internal virtual void OnRewound() { }

    /// <summary>Rewinds and plays again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed) return;
        RewindCore(includeDelay, fire: false);
        playing = true;
    }

    /// <summary>Jumps to the end and completes (callbacks of the last update, step and completion run). Endless loops cannot complete.</summary>
    public void Complete()
    {
        if (killed || complete || loops < 0) return;
        version++;
        delayElapsed = delay;
        MoveTo(duration * loops, silent: false);
    }

    /// <summary>Jumps to <paramref name="seconds"/> of the whole run (the delay skipped) without update callbacks; completes when that is the end.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (killed) return;
        version++;
        delayElapsed = delay;
        if (float.IsNaN(seconds)) seconds = 0f;
        bool ok = MoveTo(seconds, silent: true);
        if (ok && !complete) playing = andPlay;
    }

    /// <summary>Kills the tween (completing it first when asked); its kill callback runs; it is never reused.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !this.complete && loops >= 0)
        {
            Complete();
            if (killed) return;
        }
        killed = true;
        playing = false;
        version++;
        OnKilled();
        Fire(onKill);
    }

    internal virtual void OnKilled() { }
}
