namespace Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks placed on one timeline, played as one tween (with its own delay, loops,
/// ease and callbacks). A tween added to a sequence leaves the library's own update and is driven by the
/// sequence from then on; sequences nest. Endless loops of a tween inside a sequence count as one cycle.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public Tween tween;
        public TweenAction callback;
        public float at;
    }

    Item[] items = new Item[4];
    int count;
    float lastAt;
    float prevTime = -1f;  // timeline position last applied; -1 before the first
    int prevCycle;

    public Sequence() => ease = Ease.Linear;

    public int Count => count;

    static float Span(Tween t) => t.delay + (t.loops < 0 ? t.duration : t.duration * t.loops);

    bool CanAdd(Tween t)
    {
        if (killed || started) return false;
        if (t == null) throw new ArgumentNullException(nameof(t));
        if (t == this || t.owner != null || t.killed) return false;
        for (var o = owner; o != null; o = o.owner) if (o == t) return false;
        return true;
    }

    void Add(Tween t, TweenAction cb, float at)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = new Item { tween = t, callback = cb, at = at };
        if (t != null)
        {
            t.owner = this;
            t.playing = true;
            t.autoKill = false;
            runner?.Adopted(t);
            float end = at + Span(t);
            if (end > duration) duration = end;
        }
        else if (at > duration) duration = at;
    }

    /// <summary>Adds <paramref name="t"/> at the end.</summary>
    public Sequence Append(Tween t)
    {
        if (!CanAdd(t)) return this;
        lastAt = duration;
        Add(t, null, duration);
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at the start time of the tween appended, inserted or joined last.</summary>
    public Sequence Join(Tween t)
    {
        if (!CanAdd(t)) return this;
        Add(t, null, lastAt);
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at <paramref name="atSeconds"/>, beside whatever runs then.</summary>
    public Sequence Insert(float atSeconds, Tween t)
    {
        if (!CanAdd(t)) return this;
        if (!(atSeconds > 0f)) atSeconds = 0f;
        lastAt = atSeconds;
        Add(t, null, atSeconds);
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        if (!CanAdd(t)) return this;
        Shift(Span(t));
        lastAt = 0f;
        Add(t, null, 0f);
        MoveLastToFront();
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (killed || started || !(seconds > 0f)) return this;
        duration += seconds;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (killed || started || !(seconds > 0f)) return this;
        Shift(seconds);
        return this;
    }

    public Sequence AppendCallback(TweenAction callback) => InsertCallback(duration, callback);

    public Sequence PrependCallback(TweenAction callback)
    {
        if (killed || started || callback == null) return this;
        Add(null, callback, 0f);
        MoveLastToFront();
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> whenever the timeline passes <paramref name="atSeconds"/>, forth or back.</summary>
    public Sequence InsertCallback(float atSeconds, TweenAction callback)
    {
        if (killed || started || callback == null) return this;
        Add(null, callback, atSeconds > 0f ? atSeconds : 0f);
        return this;
    }

    /// <summary>A child's length changed (its loops were set after it was added): the sequence grows to fit it.</summary>
    internal void Refit(Tween child)
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i].tween != child) continue;
            float end = items[i].at + Span(child);
            if (end > duration) duration = end;
        }
    }

    void Shift(float by)
    {
        for (int i = 0; i < count; i++) items[i].at += by;
        duration += by;
        lastAt += by;
    }

    void MoveLastToFront()
    {
        var last = items[count - 1];
        Array.Copy(items, 0, items, 1, count - 1);
        items[0] = last;
    }

    internal override void OnRewound()
    {
        // Children back to their starts, latest first, so that earlier ones write last.
        for (int i = count - 1; i >= 0; i--)
        {
            var t = items[i].tween;
            if (t != null && !t.killed && t.started) t.RewindCore(true, fire: false);
            if (t != null) t.playing = true;
        }
        prevTime = -1f;
        prevCycle = 0;
    }

    internal override void OnKilled()
    {
        for (int i = 0; i < count; i++) items[i].tween?.Kill();
    }

    internal override void Apply(float pos, int cycle)
    {
        float time = duration > 0f ? EaseOf(Math.Clamp(pos / duration, 0f, 1f)) * duration : 0f;
        bool mirrored = loopType == LoopType.Yoyo && (cycle & 1) == 1;
        if (mirrored) time = duration - time;
        int v = version;

        if (cycle != prevCycle && prevTime >= 0f)
        {
            // The cycle just left runs to its end first: forward to the end, or for yoyo back to the start.
            bool wasMirrored = loopType == LoopType.Yoyo && (prevCycle & 1) == 1;
            if (loopType == LoopType.Yoyo)
            {
                float turn = wasMirrored ? 0f : duration;
                Run(prevTime, turn);
                prevTime = turn;
            }
            else
            {
                Run(prevTime, duration);
                if (v != version || killed) return;
                // A new cycle replays from the start: children back to their starts without callbacks.
                for (int i = count - 1; i >= 0; i--)
                {
                    var t = items[i].tween;
                    if (t == null || t.killed || !t.started) continue;
                    t.RewindCore(true, fire: false);
                    t.playing = true;
                }
                prevTime = -1f;
            }
            prevCycle = cycle;
            if (v != version || killed) return;
        }
        Run(prevTime, time);
        prevTime = time;
    }

    // Moves the timeline from `from` to `to`: children in order going forward, in reverse going back.
    void Run(float from, float to)
    {
        int v = version;
        if (to >= from)
        {
            for (int i = 0; i < count; i++)
            {
                ref var it = ref items[i];
                if (it.tween != null) Drive(it.tween, to - it.at);
                else if (it.at <= to && (it.at > from || from < 0f)) Fire(it.callback);
                if (v != version || killed) return;
            }
        }
        else
        {
            for (int i = count - 1; i >= 0; i--)
            {
                ref var it = ref items[i];
                if (it.tween != null) Drive(it.tween, to - it.at);
                else if (it.at >= to && it.at < from) Fire(it.callback);
                if (v != version || killed) return;
            }
        }
    }

    static void Drive(Tween t, float local)
    {
        if (t.killed) return;
        if (t.Target is Engine.EngineObject eo && eo.IsDestroyed) { t.Kill(); return; }
        float play = local - t.delay;
        if (play <= 0f)
        {
            // Before its start: put it back at its start if it had moved.
            if (t.started && (t.FullPosition > 0f || t.complete)) t.MoveTo(0f, silent: true);
            if (local >= t.delay && local > 0f) t.delayElapsed = t.delay;
            else t.delayElapsed = local > 0f ? local : 0f;
            t.complete = false;
            return;
        }
        t.delayElapsed = t.delay;
        float total = t.loops < 0 ? t.duration : t.duration * t.loops;
        if (play > total) play = total;
        if (t.complete && play >= total) return;
        if (t.complete) t.complete = false;
        int saved = t.loops;
        if (saved < 0) t.loops = 1;
        t.MoveTo(play, silent: false);
        t.loops = saved;
    }
}
