using Engine;
using Engine.Skeletons;
using LuaRuntime;

/// <summary>The kinds of track notice a <see cref="DGS_SkeletonAnimation"/> hands to the scripts.</summary>
public enum DGS_SkeletonCode
{
    EVENT = 0,
    START = 1,
    INTERRUPT = 2,
    END = 3,
    COMPLETE = 4,
}

/// <summary>
/// Fronts the skeleton graphic of its object for the scripts: plays, queues and tunes animations on its
/// tracks and hands each track notice to the script function set for its kind: event (animation,
/// track, event name), start, interrupt and end (animation, track), complete (animation, track, loop).
/// Without a skeleton graphic every call does nothing.
/// </summary>
public class DGS_SkeletonAnimation : Behaviour
{
    internal RigGraphic sg;
    internal LuaFunction m_eventCallback, m_startCallback, m_endCallback, m_interruptCallback, m_completeCallback;

    // the tracks listened to; the graphic makes new ones when it is given another skeleton
    Playback heard;
    Playback.TrackEventDelegate onEvent;
    Playback.TrackDelegate onStart, onEnd, onInterrupt, onComplete;

    protected override void OnCreate()
    {
        sg = GetComponent<RigGraphic>();
        if (sg is null) return;
        onEvent = (e, s) => Notify(m_eventCallback, "DGS_SkeletonAnimation EVENT", e, 1, s.Name);
        onStart = e => Notify(m_startCallback, "DGS_SkeletonAnimation START", e, 0, null);
        onEnd = e => Notify(m_endCallback, "DGS_SkeletonAnimation END", e, 0, null);
        onInterrupt = e => Notify(m_interruptCallback, "DGS_SkeletonAnimation INTERRUPT", e, 0, null);
        onComplete = e => Notify(m_completeCallback, "DGS_SkeletonAnimation COMPLETE", e, 2, null);
        Tracks();
    }

    // before the graphic moves its rig on this frame: listen to the tracks it has now
    protected override void OnUpdate() => Tracks();

    /// <summary>The graphic's tracks, listened to; null without a graphic or a skeleton.</summary>
    Playback Tracks()
    {
        if (sg is null || sg.IsDestroyed) return null;
        Playback now = sg.State;
        if (!ReferenceEquals(now, heard))
        {
            Unhear();
            if (now is not null)
            {
                now.Event += onEvent;
                now.Start += onStart;
                now.End += onEnd;
                now.Interrupt += onInterrupt;
                now.Complete += onComplete;
            }
            heard = now;
        }
        return now;
    }

    void Unhear()
    {
        if (heard is null) return;
        heard.Event -= onEvent;
        heard.Start -= onStart;
        heard.End -= onEnd;
        heard.Interrupt -= onInterrupt;
        heard.Complete -= onComplete;
        heard = null;
    }

    // extra: 0 nothing more, 1 the event's name, 2 the entry's loop flag
    static void Notify(LuaFunction f, string what, TrackItem e, int extra, string eventName)
    {
        if (f is null || !f.IsAlive) return;
        try
        {
            f.BeginPCall();
            f.Push(e.AnimationName);
            f.Push(e.TrackIndex);
            if (extra == 1) f.Push(eventName);
            else if (extra == 2) f.Push(e.Loop);
            f.PCall();
            f.EndPCall();
        }
        catch (LuaException ex) { Log.Error(what + ": " + ex.Message); }
    }

    /// <summary>Sets the function called for the code; a null function changes nothing. The function it replaces is released.</summary>
    public void SetSkeletonListener(DGS_SkeletonCode code, LuaFunction func)
    {
        if (func is null) return;
        ref LuaFunction slot = ref Slot(code);
        LuaFunction old = slot;
        slot = func;
        if (old is not null && !ReferenceEquals(old, func)) old.Release();
    }

    /// <summary>Stops the calls for the code (its function is released).</summary>
    public void RemoveSkeletonListener(DGS_SkeletonCode code)
    {
        ref LuaFunction slot = ref Slot(code);
        LuaFunction old = slot;
        slot = null;
        old?.Release();
    }

    ref LuaFunction Slot(DGS_SkeletonCode code)
    {
        switch (code)
        {
            case DGS_SkeletonCode.EVENT: return ref m_eventCallback;
            case DGS_SkeletonCode.START: return ref m_startCallback;
            case DGS_SkeletonCode.INTERRUPT: return ref m_interruptCallback;
            case DGS_SkeletonCode.END: return ref m_endCallback;
            case DGS_SkeletonCode.COMPLETE: return ref m_completeCallback;
            default: throw new ArgumentOutOfRangeException(nameof(code), code, "not a skeleton notice code");
        }
    }

    public void SetAnimName(string name)
    {
        if (sg is { IsDestroyed: false }) sg.StartingAnimation = name;
    }

    /// <summary>The starting animation on track 0, once.</summary>
    public void Play()
    {
        if (Tracks() is { } t && !string.IsNullOrEmpty(sg.StartingAnimation)) t.SetAnimation(0, sg.StartingAnimation, false);
    }

    public void PlayAnimation(string name, bool loop) => PlayAnimation(0, name, loop);

    public void PlayAnimation(int trackIndex, string name, bool loop) => Tracks()?.SetAnimation(trackIndex, name, loop);

    public void AddAnimation(string name, bool loop, float delay) => AddAnimation(0, name, loop, delay);

    public void AddAnimation(int trackIndex, string name, bool loop, float delay) => Tracks()?.AddAnimation(trackIndex, name, loop, delay);

    public void SetAnimationTime(float startTime, float endTime) => SetAnimationTime(0, startTime, endTime);

    public void SetAnimationTime(int trackIndex, float startTime, float endTime)
    {
        if (Current(trackIndex) is not { } e) return;
        e.AnimationStart = startTime;
        e.AnimationEnd = endTime;
    }

    public void SetColor(Color color)
    {
        if (sg is { IsDestroyed: false }) sg.Color = color;
    }

    /// <summary>The seconds over which the track's entry fades in over the one before it.</summary>
    public void SetMix(float mixTime) => SetMix(0, mixTime);

    public void SetMix(int trackIndex, float mixTime)
    {
        if (Current(trackIndex) is { } e) e.MixDuration = mixTime;
    }

    public void SetTimeScale(float timeScale) => SetTimeScale(0, timeScale);

    public void SetTimeScale(int trackIndex, float timeScale)
    {
        if (Current(trackIndex) is { } e) e.TimeScale = timeScale;
    }

    public void SetAlpha(float alpha) => SetAlpha(0, alpha);

    public void SetAlpha(int trackIndex, float alpha)
    {
        if (Current(trackIndex) is { } e) e.Alpha = alpha;
    }

    TrackItem Current(int trackIndex) => Tracks()?.GetCurrent(trackIndex);

    protected override void OnDestroy()
    {
        Unhear();
        m_eventCallback?.Release();
        m_startCallback?.Release();
        m_interruptCallback?.Release();
        m_endCallback?.Release();
        m_completeCallback?.Release();
        m_eventCallback = m_startCallback = m_interruptCallback = m_endCallback = m_completeCallback = null;
    }
}

/// <summary>
/// Fronts a skeleton graphic that plays a transition: it plays it on track 0 and tells one script function
/// when an animation completes (with its name) and when one of the three markers is fired from outside
/// ("START", "CENTER", "END").
/// </summary>
public class DGS_CloundAnimation : Behaviour
{
    public enum CloundEvent
    {
        START = 0,
        CENTER = 1,
        END = 2,
    }

    internal RigGraphic sg;
    internal LuaFunction m_callback;

    Playback heard;
    Playback.TrackDelegate onComplete;

    // listening starts here, not at creation: completions before the first frame are not told
    protected override void OnStart()
    {
        sg = GetComponent<RigGraphic>();
        if (sg is null) return;
        onComplete = e => Call(e.AnimationName);
        Tracks();
    }

    protected override void OnUpdate() => Tracks();

    Playback Tracks()
    {
        if (sg is null || sg.IsDestroyed) return null;
        Playback now = sg.State;
        if (!ReferenceEquals(now, heard))
        {
            if (heard is not null) heard.Complete -= onComplete;
            if (now is not null) now.Complete += onComplete;
            heard = now;
        }
        return now;
    }

    /// <summary>Sets the one function told of completions and markers; the function it replaces is released.</summary>
    public void AddEventListener(LuaFunction func)
    {
        LuaFunction old = m_callback;
        m_callback = func;
        if (old is not null && !ReferenceEquals(old, func)) old.Release();
    }

    public void SetAnimName(string name)
    {
        if (sg is { IsDestroyed: false }) sg.StartingAnimation = name;
    }

    public void Play()
    {
        if (Tracks() is { } t && !string.IsNullOrEmpty(sg.StartingAnimation)) t.SetAnimation(0, sg.StartingAnimation, false);
    }

    public void PlayAnimation(string name, bool loop) => Tracks()?.SetAnimation(0, name, loop);

    public void StartCallback() => Call(nameof(CloundEvent.START));
    public void CenterCallback() => Call(nameof(CloundEvent.CENTER));
    public void EndCallback() => Call(nameof(CloundEvent.END));

    void Call(string text)
    {
        LuaFunction f = m_callback;
        if (f is null || !f.IsAlive) return;
        try
        {
            f.BeginPCall();
            f.Push(text);
            f.PCall();
            f.EndPCall();
        }
        catch (LuaException e) { Log.Error("DGS_CloundAnimation: " + e.Message); }
    }

    protected override void OnDestroy()
    {
        if (heard is not null) heard.Complete -= onComplete;
        heard = null;
        m_callback?.Release();
        m_callback = null;
    }
}
