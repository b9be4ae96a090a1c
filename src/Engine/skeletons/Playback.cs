namespace Engine.Skeletons;

/// <summary>A named event keyed in an animation, with its optional values.</summary>
public class TrackSignal
{
    public TrackSignal(string name, float time) { Name = name; Time = time; }

    /// <summary>The event's name.</summary>
    public string Name { get; }
    /// <summary>Seconds into its animation.</summary>
    public float Time { get; }
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string String { get; internal set; }

    public override string ToString() => Name;
}

/// <summary>
/// One animation playing (or waiting) on a track of a rig. Its own time runs from 0 when it starts;
/// the animation is read from <see cref="AnimationStart"/> to <see cref="AnimationEnd"/>, over and over
/// when it loops.
/// </summary>
public class TrackItem
{
    internal TrackItem(RigAnimation animation, int track, bool loop)
    {
        Animation = animation;
        TrackIndex = track;
        Loop = loop;
        AnimationEnd = animation.Duration;
    }

    public RigAnimation Animation { get; }
    public string AnimationName => Animation.Name;
    public int TrackIndex { get; }
    public bool Loop { get; set; }
    /// <summary>Queued entries: seconds after the previous entry's end (its first loop's end when it loops) at which this one starts; below 0 starts before it.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds this entry has played (times its time scales).</summary>
    public float TrackTime { get; set; }
    public float AnimationStart { get; set; }
    public float AnimationEnd { get; set; }
    public float TimeScale { get; set; } = 1;
    /// <summary>How much of the animation's pose this entry applies, 0 to 1.</summary>
    public float Alpha { get; set; } = 1;
    /// <summary>Seconds over which this entry fades in over the one it replaced.</summary>
    public float MixDuration { get; set; }
    /// <summary>Seconds of the fade-in gone by.</summary>
    public float MixTime { get; set; }
    /// <summary>The entry this one is fading in over, or null.</summary>
    public TrackItem MixingFrom { get; internal set; }
    /// <summary>The entry queued after this one, or null.</summary>
    public TrackItem Next { get; internal set; }

    internal float lastAnimationTime = -1;
    internal bool started, ended, completedOnce;

    /// <summary>The length of one run of the animation, in seconds of its own time.</summary>
    public float RunLength => Math.Max(0, AnimationEnd - AnimationStart);

    /// <summary>Whether a run has reached its end at least once (a looping entry: one loop).</summary>
    public bool IsComplete => TrackTime >= RunLength;

    /// <summary>Where in the animation the entry stands now.</summary>
    public float AnimationTime
    {
        get
        {
            float run = RunLength;
            if (Loop)
            {
                if (run <= 0) return AnimationStart;
                return AnimationStart + TrackTime % run;
            }
            return Math.Min(AnimationStart + TrackTime, AnimationEnd);
        }
    }

    public override string ToString() => Animation.Name;
}

/// <summary>
/// The tracks of animations playing on a rig. Each track has a current entry and a queue; higher
/// tracks apply over lower ones. Setting an animation replaces the track's current entry
/// (Interrupt for the old one, Start for the new, End for the old once its cross-fade is over);
/// an entry added to the queue starts after the one before it. Notices run in the order they
/// happen, after the change that caused them; a handler may set or add animations itself.
/// </summary>
public class Playback
{
    public delegate void TrackDelegate(TrackItem entry);
    public delegate void TrackEventDelegate(TrackItem entry, TrackSignal signal);

    enum NoticeKind { Start, Interrupt, End, Complete, Event }
    struct Notice { public NoticeKind kind; public TrackItem entry; public TrackSignal signal; }

    readonly List<TrackItem> tracks = new();
    readonly List<Notice> notices = new();
    readonly Dictionary<(string, string), float> mixes = new();
    bool draining;

    public SkeletonData Data { get; }

    public Playback(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public event TrackDelegate Start;
    public event TrackDelegate Interrupt;
    public event TrackDelegate End;
    /// <summary>An entry reached the end of its animation: once when it does not loop, at every loop's end when it does.</summary>
    public event TrackDelegate Complete;
    public event TrackEventDelegate Event;

    /// <summary>Multiplies the time of every track.</summary>
    public float TimeScale { get; set; } = 1;
    /// <summary>The cross-fade between two animations that have no mix of their own.</summary>
    public float DefaultMix { get; set; }

    public int TrackCount => tracks.Count;

    /// <summary>Sets the cross-fade from one animation to another, in seconds.</summary>
    public void SetMix(string from, string to, float duration)
    {
        if (Data.FindAnimation(from) == null || Data.FindAnimation(to) == null)
        {
            Log.Warning($"skeleton \"{Data.Name}\": no mix from \"{from}\" to \"{to}\": unknown animation");
            return;
        }
        mixes[(from, to)] = Math.Max(0, duration);
    }

    public float GetMix(string from, string to) => mixes.TryGetValue((from, to), out float d) ? d : DefaultMix;

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackItem GetCurrent(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    /// <summary>Plays an animation on a track now, replacing what the track played and dropping its queue. Null (with a log line) when the rig has no such animation.</summary>
    public TrackItem SetAnimation(int track, string name, bool loop)
    {
        var anim = Find(name);
        if (anim == null || track < 0) return null;
        var entry = new TrackItem(anim, track, loop);
        while (tracks.Count <= track) tracks.Add(null);
        var old = tracks[track];
        if (old != null)
        {
            old.Next = null;
            entry.MixDuration = GetMix(old.Animation.Name, anim.Name);
            // an entry still fading in is dropped with what it faded from; the new one fades from it
            if (old.MixingFrom != null) { Post(NoticeKind.End, old.MixingFrom); old.MixingFrom = null; }
            Post(NoticeKind.Interrupt, old);
        }
        tracks[track] = entry;
        Begin(entry, old);
        Drain();
        return entry;
    }

    /// <summary>Queues an animation after the last entry of a track (at once on an empty track, after <paramref name="delay"/>).</summary>
    public TrackItem AddAnimation(int track, string name, bool loop, float delay)
    {
        var anim = Find(name);
        if (anim == null || track < 0) return null;
        var current = GetCurrent(track);
        if (current == null)
        {
            var first = SetAnimation(track, name, loop);
            if (first != null) first.TrackTime = -Math.Max(0, delay);
            return first;
        }
        var last = current;
        while (last.Next != null) last = last.Next;
        var entry = new TrackItem(anim, track, loop) { Delay = delay, MixDuration = GetMix(last.Animation.Name, anim.Name) };
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops a track: its entries end at once, without a cross-fade.</summary>
    public void ClearTrack(int track)
    {
        var e = GetCurrent(track);
        if (e == null) return;
        if (e.MixingFrom != null) { Post(NoticeKind.End, e.MixingFrom); e.MixingFrom = null; }
        Post(NoticeKind.Interrupt, e);
        Post(NoticeKind.End, e);
        e.Next = null;
        tracks[track] = null;
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++) ClearTrack(i);
    }

    RigAnimation Find(string name)
    {
        var anim = Data.FindAnimation(name);
        if (anim == null) Log.Warning($"skeleton \"{Data.Name}\": no animation \"{name}\"");
        return anim;
    }

    void Begin(TrackItem entry, TrackItem from)
    {
        if (from != null)
        {
            if (entry.MixDuration > 0) entry.MixingFrom = from;
            else Post(NoticeKind.End, from);
        }
        entry.started = true;
        Post(NoticeKind.Start, entry);
        // End comes after the new entry's Start even when there is no cross-fade
        if (from != null && entry.MixDuration <= 0) MoveEndAfterStart();
    }

    void MoveEndAfterStart()
    {
        int n = notices.Count;
        if (n >= 2 && notices[n - 2].kind == NoticeKind.End && notices[n - 1].kind == NoticeKind.Start)
            (notices[n - 2], notices[n - 1]) = (notices[n - 1], notices[n - 2]);
    }

    void Post(NoticeKind kind, TrackItem entry, TrackSignal signal = null)
    {
        if (kind == NoticeKind.End)
        {
            if (entry.ended) return;
            entry.ended = true;
        }
        notices.Add(new Notice { kind = kind, entry = entry, signal = signal });
    }

    void Drain()
    {
        if (draining) return;
        draining = true;
        try
        {
            for (int i = 0; i < notices.Count; i++)
            {
                var n = notices[i];
                try
                {
                    switch (n.kind)
                    {
                        case NoticeKind.Start: Start?.Invoke(n.entry); break;
                        case NoticeKind.Interrupt: Interrupt?.Invoke(n.entry); break;
                        case NoticeKind.End: End?.Invoke(n.entry); break;
                        case NoticeKind.Complete: Complete?.Invoke(n.entry); break;
                        default: Event?.Invoke(n.entry, n.signal); break;
                    }
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            notices.Clear();
            draining = false;
        }
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds: times, fades, queues, and the notices they cause.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int t = 0; t < tracks.Count; t++)
        {
            var e = tracks[t];
            if (e == null) continue;
            float step = delta * e.TimeScale;
            float before = e.TrackTime;
            e.TrackTime += step;
            if (e.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                e.MixTime += delta;
                if (e.MixTime >= e.MixDuration) { e.MixingFrom = null; Post(NoticeKind.End, from); }
            }
            if (e.TrackTime >= 0) Fire(e, before);
            // the queue moves on once the current entry's end (plus the next one's delay) has passed
            while (e.Next is { } next)
            {
                float at = Math.Max(0, e.RunLength + next.Delay);
                if (e.TrackTime < at) break;
                float over = e.TrackTime - at;
                e.Next = null;
                tracks[t] = next;
                if (e.MixingFrom != null) { Post(NoticeKind.End, e.MixingFrom); e.MixingFrom = null; }
                Post(NoticeKind.Interrupt, e);
                Begin(next, e);
                next.TrackTime = over * next.TimeScale;
                if (next.MixingFrom != null) next.MixTime = over;
                Fire(next, 0);
                e = next;
            }
        }
        Drain();
    }

    /// <summary>Events keyed between the last update and now (the first update includes time 0), then Complete for every run's end passed.</summary>
    void Fire(TrackItem e, float trackBefore)
    {
        float run = e.RunLength;
        float now = e.TrackTime;
        bool first = e.lastAnimationTime < 0;
        float lo = Math.Max(0, trackBefore);
        var events = e.Animation.events;
        if (events.Length > 0)
        {
            int k0 = 0, k1 = 0;
            if (e.Loop && run > 0) { k0 = (int)(lo / run); k1 = (int)(now / run); }
            for (int k = k0; k <= k1; k++)
                foreach (var s in events)
                {
                    if (s.Time < e.AnimationStart || s.Time > e.AnimationEnd) continue;
                    float at = s.Time - e.AnimationStart + k * run;
                    if (at > now) continue;
                    if (first ? at < lo : at <= lo) continue;
                    Post(NoticeKind.Event, e, s);
                }
        }
        e.lastAnimationTime = e.AnimationTime;
        if (e.Loop && run > 0)
        {
            int passedBefore = first && trackBefore <= 0 ? 0 : (int)(lo / run);
            for (int i = Math.Max(1, passedBefore + 1); i <= (int)(now / run); i++) Post(NoticeKind.Complete, e);
        }
        else if (!e.completedOnce && now >= run)
        {
            e.completedOnce = true;
            Post(NoticeKind.Complete, e);
        }
    }

    /// <summary>Poses the rig: the setup pose, then every track from the lowest, each entry over the one it fades in from.</summary>
    public void Apply(AnimatedRig rig)
    {
        rig.SetToSetupPose();
        for (int t = 0; t < tracks.Count; t++)
        {
            var e = tracks[t];
            if (e == null || e.TrackTime < 0) continue;
            float alpha = Math.Clamp(e.Alpha, 0, 1);
            if (e.MixingFrom is { } from)
            {
                float mix = e.MixDuration > 0 ? Math.Min(1, e.MixTime / e.MixDuration) : 1;
                from.Animation.Apply(rig, from.AnimationTime, Math.Clamp(from.Alpha, 0, 1), e.Animation, mix);
                e.Animation.Apply(rig, e.AnimationTime, alpha * mix, null, 0);
            }
            else e.Animation.Apply(rig, e.AnimationTime, alpha, null, 0);
        }
    }
}
