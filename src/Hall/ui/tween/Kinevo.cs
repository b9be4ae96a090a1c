using Engine;
using Engine.Tweening;
using LuaRuntime;
using TweenEase = Engine.Tweening.Ease;
using TweenSequence = Engine.Tweening.Sequence;

/// <summary>
/// The hall scripts' tweens: static factories make a tween (or a sequence) and wrap it; the wrapper's
/// settings and controls act on it and return the wrapper, so calls chain. Conventions for scripts:
/// opacities and colour channels come as 0-255; every made tween but the shakes lasts 0.00001 s longer
/// than asked, so a zero duration still has one update; a fade or colour tween of a target without a
/// graphic becomes a timer of the same length whose callbacks still run; every made tween starts linear.
/// The wrapper refers to its tween and the library never reuses tweens, so a wrapper kept after its
/// tween was killed only reaches that dead tween, on which every control does nothing.
/// </summary>
public sealed class Tarvix_Kinevo
{
    /// <summary>Added to every created duration except the shakes'.</summary>
    public const float DurationPad = 0.00001f;

    readonly Tween tweener;
    readonly TweenSequence sequence;
    readonly Tween current;

    Tarvix_Kinevo(TweenSequence s) { sequence = s; current = s; }

    Tarvix_Kinevo(Transform target, Tween t)
    {
        tweener = t;
        current = t;
        t.SetEase(TweenEase.Linear);
    }

    /// <summary>The tween the settings and controls act on.</summary>
    public Tween Current => current;

    // ---- Factories ----------------------------------------------------------------------------

    /// <summary>Tweens made from now on ignore the game's time scale and advance after the late update.</summary>
    public static void Init()
    {
        Tweens.DefaultIndependentOfTimeScale = true;
        Tweens.DefaultUpdatePhase = UpdatePhase.Late;
    }

    public static Tarvix_Kinevo Sequence() => new(Tweens.Sequence());

    /// <summary>A timer: an integer tween from 0 to 0 that writes nowhere.</summary>
    public static Tarvix_Kinevo NoneTo(Transform target, float duration) =>
        new(target, Tweens.To(static () => 0, static _ => { }, 0, duration + DurationPad));

    /// <summary>Counts from <paramref name="startValue"/> to <paramref name="endValue"/>, passing each new whole value to <paramref name="setter"/> once.</summary>
    public static Tarvix_Kinevo To(Transform target, int startValue, int endValue, float duration, LuaFunction setter)
    {
        var relay = new CountRelay(startValue, setter);
        return new(target, Tweens.To(relay.Get, relay.Set, endValue, duration + DurationPad));
    }

    /// <summary>Moves the world position to <paramref name="camera"/>'s world point for the screen point <paramref name="pos"/> (z: distance from the camera).</summary>
    public static Tarvix_Kinevo MoveTo(Transform target, Vector3 pos, float duration, Camera camera) =>
        new(target, Tweens.Move(Need(target), Need(camera).ScreenToWorldPoint(pos), duration + DurationPad));

    /// <summary>Moves the world position by the world vector of the screen vector <paramref name="pos"/>, adding up with other moves.</summary>
    public static Tarvix_Kinevo MoveBy(Transform target, Vector3 pos, float duration, Camera camera)
    {
        Need(camera);
        var by = camera.ScreenToWorldPoint(pos) - camera.ScreenToWorldPoint(Vector3.zero);
        return new(target, Tweens.BlendableMoveBy(Need(target), by, duration + DurationPad));
    }

    public static Tarvix_Kinevo LocalMoveTo(Transform target, Vector3 pos, float duration) =>
        new(target, Tweens.LocalMove(Need(target), pos, duration + DurationPad));

    public static Tarvix_Kinevo LocalMoveBy(Transform target, Vector3 pos, float duration) =>
        new(target, Tweens.BlendableLocalMoveBy(Need(target), pos, duration + DurationPad));

    /// <summary>The world rotation to the Euler angles, turning beyond 360 degrees when they say so.</summary>
    public static Tarvix_Kinevo RotateTo(Transform target, Vector3 angle, float duration) =>
        new(target, Tweens.Rotate(Need(target), angle, duration + DurationPad, RotateMode.FastBeyond360));

    /// <summary>Turns by the Euler angles, adding up with other turns.</summary>
    public static Tarvix_Kinevo RotateBy(Transform target, Vector3 angle, float duration) =>
        new(target, Tweens.BlendableRotateBy(Need(target), angle, duration + DurationPad));

    /// <summary>The local rotation to the Euler angles, the shortest way.</summary>
    public static Tarvix_Kinevo LocalRotateTo(Transform target, Vector3 angle, float duration) =>
        new(target, Tweens.LocalRotate(Need(target), angle, duration + DurationPad, RotateMode.Fast));

    public static Tarvix_Kinevo ScaleTo(Transform target, Vector3 scale, float duration) =>
        new(target, Tweens.Scale(Need(target), scale, duration + DurationPad));

    public static Tarvix_Kinevo ScaleBy(Transform target, Vector3 scale, float duration) =>
        new(target, Tweens.BlendableScaleBy(Need(target), scale, duration + DurationPad));

    /// <summary>The alpha of the target's graphic to <paramref name="opacity"/>/255; a timer without a graphic.</summary>
    public static Tarvix_Kinevo FadeTo(Transform target, int opacity, float duration)
    {
        var g = Need(target).GetComponent<Graphic>();
        if (g is null) return NoneTo(target, duration);
        return new(target, Tweens.Fade(g, opacity / 255f, duration + DurationPad));
    }

    /// <summary><see cref="FadeTo"/>, and when it starts, a fade of every active graphic under the target (its own included).</summary>
    public static Tarvix_Kinevo FadeToAll(Transform target, int opacity, float duration)
    {
        var w = FadeTo(target, opacity, duration);
        float alpha = opacity / 255f;
        w.current.OnStart(() =>
        {
            foreach (var g in target.GetComponentsInChildren<Graphic>()) GraphicFades.CrossFadeAlpha(g, alpha, duration, ignoreTimeScale: false);
        });
        return w;
    }

    /// <summary>The colour of the target's graphic to <paramref name="color"/>/255 per channel; a timer without a graphic.</summary>
    public static Tarvix_Kinevo ColorTo(Transform target, Color color, float duration)
    {
        var g = Need(target).GetComponent<Graphic>();
        if (g is null) return NoneTo(target, duration);
        return new(target, Tweens.Colour(g, color * (1f / 255f), duration + DurationPad));
    }

    /// <summary><see cref="ColorTo"/>, and when it starts, a colour fade of every active graphic under the target.</summary>
    public static Tarvix_Kinevo ColorToAll(Transform target, Color color, float duration)
    {
        var w = ColorTo(target, color, duration);
        var c = color * (1f / 255f);
        w.current.OnStart(() =>
        {
            foreach (var g in target.GetComponentsInChildren<Graphic>()) GraphicFades.CrossFadeColor(g, c, duration, ignoreTimeScale: false);
        });
        return w;
    }

    /// <summary>
    /// The tint of the target's renderer to <paramref name="color"/>/255 per channel. The engine's sprite
    /// renderer has no separate material: its tint colour is the one a particle material would take.
    /// </summary>
    public static Tarvix_Kinevo FadeParticleColor(Transform target, Color color, float duration)
    {
        var r = Need(target).GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException("FadeParticleColor: " + target.Name + " has no renderer");
        return new(target, Tweens.Colour(r, color * (1f / 255f), duration + DurationPad));
    }

    public static Tarvix_Kinevo ShakePosition(Transform target, float duration, float strength, int vibrato, float randomness, bool snapping) =>
        new(target, Tweens.ShakePosition(Need(target), duration, strength, vibrato, randomness, snapping));

    public static Tarvix_Kinevo ShakePosition(Transform target, float duration, Vector3 strength, int vibrato, float randomness, bool snapping) =>
        new(target, Tweens.ShakePosition(Need(target), duration, strength, vibrato, randomness, snapping));

    public static Tarvix_Kinevo ShakeScale(Transform target, float duration, float strength, int vibrato, float randomness) =>
        new(target, Tweens.ShakeScale(Need(target), duration, new Vector3(strength, strength, strength), vibrato, randomness));

    public static Tarvix_Kinevo ShakeRotation(Transform target, float duration, float strength, int vibrato, float randomness) =>
        new(target, Tweens.ShakeRotation(Need(target), duration, new Vector3(strength, strength, strength), vibrato, randomness));

    static T Need<T>(T o) where T : class => o ?? throw new ArgumentNullException(typeof(T).Name, "a tween needs its " + typeof(T).Name.ToLowerInvariant());

    // ---- Sequences ----------------------------------------------------------------------------

    /// <summary>Sequence: adds the other object's tween at the end; nothing on a single tween.</summary>
    public Tarvix_Kinevo Append(Tarvix_Kinevo other)
    {
        Need(other);
        sequence?.Append(other.current);
        return this;
    }

    /// <summary>Sequence: adds the other object's tween at time 0.</summary>
    public Tarvix_Kinevo Insert(Tarvix_Kinevo other)
    {
        Need(other);
        sequence?.Insert(0f, other.current);
        return this;
    }

    public Tarvix_Kinevo InsertTime(float time, Tarvix_Kinevo other)
    {
        Need(other);
        sequence?.Insert(time, other.current);
        return this;
    }

    public Tarvix_Kinevo AppendInterval(float time)
    {
        sequence?.AppendInterval(time);
        return this;
    }

    // ---- Settings and controls ----------------------------------------------------------------

    /// <summary>Sets the ease by its code (0 unset, 1 linear, 2-31 in/out/in-out of each family, 32-35 flashes).</summary>
    public Tarvix_Kinevo Ease(int ease)
    {
        current.SetEase((TweenEase)ease);
        return this;
    }

    public Tarvix_Kinevo Delay(float seconds)
    {
        current.SetDelay(seconds);
        return this;
    }

    /// <summary>A single tween runs from its end value to the current one; nothing for a sequence.</summary>
    public Tarvix_Kinevo From()
    {
        switch (tweener)
        {
            case Tweener<Vector3, Engine.Tweening.Vector3Ops> v: v.From(); break;
            case Tweener<Quaternion, Engine.Tweening.QuaternionOps> q: q.From(); break;
            case Tweener<Color, Engine.Tweening.ColorOps> c: c.From(); break;
            case Tweener<int, Engine.Tweening.IntOps> i: i.From(); break;
        }
        return this;
    }

    public Tarvix_Kinevo Loop(int loops) => Loop(loops, 0);

    /// <summary>Single tween: loops and loop type (0 restart, 1 yoyo, 2 incremental); sequence: the loops only, restarting.</summary>
    public Tarvix_Kinevo Loop(int loops, int loopType)
    {
        if (sequence != null) sequence.SetLoops(loops);
        else current.SetLoops(loops, (LoopType)loopType);
        return this;
    }

    public Tarvix_Kinevo SetAutoKill(bool autoKill)
    {
        current.SetAutoKill(autoKill);
        return this;
    }

    public Tarvix_Kinevo Play() { current.Play(); return this; }
    public Tarvix_Kinevo Pause() { current.Pause(); return this; }
    public Tarvix_Kinevo Complete() { current.Complete(); return this; }
    public Tarvix_Kinevo Rewind() { current.Rewind(); return this; }
    public Tarvix_Kinevo Restart() { current.Restart(); return this; }
    public Tarvix_Kinevo Kill(bool complete) { current.Kill(complete); return this; }
    public Tarvix_Kinevo Goto(float seconds, bool andPlay) { current.Goto(seconds, andPlay); return this; }
    public bool IsComplete() => current.IsComplete;
    public bool IsPlaying() => current.IsPlaying;

    // ---- Callbacks: each called with this object; a nil function fails (logged) when the event comes ----

    public Tarvix_Kinevo OnUpdate(LuaFunction func) { current.OnUpdate(Call(func)); return this; }
    public Tarvix_Kinevo OnComplete(LuaFunction func) { current.OnComplete(Call(func)); return this; }
    public Tarvix_Kinevo OnStepComplete(LuaFunction func) { current.OnStepComplete(Call(func)); return this; }
    public Tarvix_Kinevo OnStart(LuaFunction func) { current.OnStart(Call(func)); return this; }
    public Tarvix_Kinevo OnKill(LuaFunction func) { current.OnKill(Call(func)); return this; }
    public Tarvix_Kinevo OnPause(LuaFunction func) { current.OnPause(Call(func)); return this; }
    public Tarvix_Kinevo OnPlay(LuaFunction func) { current.OnPlay(Call(func)); return this; }
    public Tarvix_Kinevo OnRewind(LuaFunction func) { current.OnRewind(Call(func)); return this; }

    TweenAction Call(LuaFunction func) => new ScriptCall(func, this).Run;

    sealed class ScriptCall(LuaFunction func, Tarvix_Kinevo wrapper)
    {
        public void Run()
        {
            if (func is null) throw new InvalidOperationException("tween callback: the script function is nil");
            func.BeginPCall();
            func.PushObject(wrapper);
            func.PCall();
            func.EndPCall();
        }
    }

    /// <summary>Passes each new whole value on to the script once; the start value itself is never passed.</summary>
    sealed class CountRelay(int startValue, LuaFunction setter)
    {
        readonly int start = startValue;
        int currValue = startValue;

        public int Get() => start;

        public void Set(int value)
        {
            if (value == currValue) return;
            currValue = value;
            if (setter is null) throw new InvalidOperationException("Kinevo.To: the setter is nil");
            setter.BeginPCall();
            setter.Push(value);
            setter.PCall();
            setter.EndPCall();
        }
    }
}
