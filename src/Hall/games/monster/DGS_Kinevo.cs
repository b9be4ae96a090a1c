using Engine;
using Engine.Tweening;
using Engine.UI;
using HallCore;
using LuaRuntime;
using TweenEase = Engine.Tweening.Ease;
using TweenSequence = Engine.Tweening.Sequence;

/// <summary>
/// The monster games' script tweens. The factories follow the hall's script tween rules (see
/// <see cref="Tarvix_Kinevo"/>, whose factories they share where the two agree): opacities and colour
/// channels as 0-255, every duration but the shakes' 0.00001 s longer, a fade or colour tween of a target
/// without a UI graphic a timer of the same length, every single tween linear until the script picks an
/// ease. Sequences and jumps keep the library's default ease. The wrapper keeps no target.
/// </summary>
public sealed class DGS_Kinevo
{
    const float Pad = Tarvix_Kinevo.DurationPad;

    internal readonly Tween tweener;
    internal readonly TweenSequence sequence;
    internal readonly Tween current;

    DGS_Kinevo(TweenSequence s) { sequence = s; current = s; }

    DGS_Kinevo(Tween t)
    {
        tweener = t;
        current = t;
        t.SetEase(TweenEase.Linear);
    }

    static DGS_Kinevo Wrap(Tarvix_Kinevo k) => new(k.Current);

    /// <summary>The camera <see cref="MoveBy"/> converts screen deltas with; set by <see cref="Init"/>.</summary>
    public static Camera camera => HallRun.Current.MonsterTools.TweenCamera;

    /// <summary>Tweens made from now on ignore the time scale, advance after the late update and are killed when complete; keeps the camera.</summary>
    public static void Init(Camera theCamera)
    {
        Tweens.DefaultIndependentOfTimeScale = true;
        Tweens.DefaultUpdatePhase = UpdatePhase.Late;
        Tweens.DefaultAutoKill = true;
        HallRun.Current.MonsterTools.TweenCamera = theCamera;
    }

    /// <summary>Kills, uncompleted, the tweens of the transform: moves, turns, scales, jumps, punches, shakes and paths. Fades, colours, counters and timers run on.</summary>
    public static void DOKill(Transform target) => Tweens.Kill(target);

    // ---- Factories ----------------------------------------------------------------------------

    public static DGS_Kinevo Sequence() => new(Tweens.Sequence());

    /// <summary>A timer: an integer from 0 to 0 written nowhere; the target is not used.</summary>
    public static DGS_Kinevo NoneTo(Transform target, float duration) => Wrap(Tarvix_Kinevo.NoneTo(target, duration));

    /// <summary>Counts from <paramref name="startValue"/> to <paramref name="endValue"/>, passing each new whole value to the setter once.</summary>
    public static DGS_Kinevo To(Transform target, int startValue, int endValue, float duration, LuaFunction setter) =>
        Wrap(Tarvix_Kinevo.To(target, startValue, endValue, duration, setter));

    public static DGS_Kinevo MoveTo(Transform target, Vector3 pos, float duration) => new(Tweens.Move(Need(target), pos, duration + Pad));

    /// <summary>Moves by the world delta of the screen delta <paramref name="pos"/> (converted once, with the camera of <see cref="Init"/>), adding up with other moves.</summary>
    public static DGS_Kinevo MoveBy(Transform target, Vector3 pos, float duration)
    {
        var cam = camera ?? throw new InvalidOperationException("DGS_Kinevo.MoveBy before DGS_Kinevo.Init: no camera");
        var by = cam.ScreenToWorldPoint(pos) - cam.ScreenToWorldPoint(Vector3.zero);
        return new(Tweens.BlendableMoveBy(Need(target), by, duration + Pad));
    }

    public static DGS_Kinevo LocalMoveTo(Transform target, Vector3 pos, float duration) => Wrap(Tarvix_Kinevo.LocalMoveTo(target, pos, duration));
    public static DGS_Kinevo LocalMoveBy(Transform target, Vector3 pos, float duration) => Wrap(Tarvix_Kinevo.LocalMoveBy(target, pos, duration));
    public static DGS_Kinevo MoveY(Transform target, float endValue, float duration) => new(Tweens.MoveY(Need(target), endValue, duration + Pad));
    public static DGS_Kinevo LocalMoveX(Transform target, float endValue, float duration) => new(Tweens.LocalMoveX(Need(target), endValue, duration + Pad));
    public static DGS_Kinevo LocalMoveY(Transform target, float endValue, float duration) => new(Tweens.LocalMoveY(Need(target), endValue, duration + Pad));
    public static DGS_Kinevo LocalMoveZ(Transform target, float endValue, float duration) => new(Tweens.LocalMoveZ(Need(target), endValue, duration + Pad));

    /// <summary>Hops to the world position in <paramref name="numJumps"/> arcs: a sequence wrapper, so its loops restart.</summary>
    public static DGS_Kinevo JumpTo(Transform target, Vector3 endPos, float jumpPower, int numJumps, float duration) =>
        Jump(Tweens.Jump(Need(target), endPos, jumpPower, numJumps, duration + Pad), target);

    public static DGS_Kinevo LocalJumpTo(Transform target, Vector3 endPos, float jumpPower, int numJumps, float duration) =>
        Jump(Tweens.LocalJump(Need(target), endPos, jumpPower, numJumps, duration + Pad), target);

    static DGS_Kinevo Jump(Tween jump, Transform target)
    {
        var s = Tweens.Sequence();
        s.Append(jump);
        s.Target = target;      // so that DOKill of the target finds the jump
        return new(s);
    }

    /// <summary>The world rotation to the Euler angles, turning beyond 360 degrees when they say so.</summary>
    public static DGS_Kinevo RotateTo(Transform target, Vector3 angle, float duration) => Wrap(Tarvix_Kinevo.RotateTo(target, angle, duration));

    /// <summary>The local rotation to the Euler angles, the shortest way.</summary>
    public static DGS_Kinevo LocalRotateTo(Transform target, Vector3 angle, float duration) => Wrap(Tarvix_Kinevo.LocalRotateTo(target, angle, duration));

    /// <summary>Turns by the Euler angles about the world axes, adding up with other turns.</summary>
    public static DGS_Kinevo RotateBy(Transform target, Vector3 angle, float duration) => RotateBy(target, angle, duration, (int)RotateMode.WorldAxisAdd);

    /// <summary>Turns by the Euler angles, adding up with other turns: about the object's own axes in mode 3, else about the world axes.</summary>
    public static DGS_Kinevo RotateBy(Transform target, Vector3 angle, float duration, int index) =>
        new((RotateMode)index == RotateMode.LocalAxisAdd
            ? Tweens.BlendableRotateByOwnAxes(Need(target), angle, duration + Pad)
            : Tweens.BlendableRotateBy(Need(target), angle, duration + Pad));

    public static DGS_Kinevo ScaleTo(Transform target, Vector3 scale, float duration) => Wrap(Tarvix_Kinevo.ScaleTo(target, scale, duration));
    public static DGS_Kinevo ScaleBy(Transform target, Vector3 scale, float duration) => Wrap(Tarvix_Kinevo.ScaleBy(target, scale, duration));

    public static DGS_Kinevo PunchScale(Transform target, Vector3 pos, float duration, int vibrato, float elasticity) =>
        new(Tweens.PunchScale(Need(target), pos, duration + Pad, vibrato, elasticity));

    public static DGS_Kinevo ShakePosition(Transform target, float duration, float strength, int vibrato, float randomness, bool snapping) =>
        Wrap(Tarvix_Kinevo.ShakePosition(target, duration, strength, vibrato, randomness, snapping));

    public static DGS_Kinevo ShakeScale(Transform target, float duration, float strength, int vibrato, float randomness) =>
        Wrap(Tarvix_Kinevo.ShakeScale(target, duration, strength, vibrato, randomness));

    public static DGS_Kinevo ShakeRotation(Transform target, float duration, float strength, int vibrato, float randomness) =>
        Wrap(Tarvix_Kinevo.ShakeRotation(target, duration, strength, vibrato, randomness));

    /// <summary>The alpha of the target's UI graphic to opacity/255; a timer when it has none.</summary>
    public static DGS_Kinevo FadeTo(Transform target, int opacity, float duration) => Wrap(Tarvix_Kinevo.FadeTo(target, opacity, duration));

    /// <summary><see cref="FadeTo"/>, and when it starts a cross-fade of every active UI graphic of the subtree (a later OnStart replaces it).</summary>
    public static DGS_Kinevo FadeToAll(Transform target, int opacity, float duration) => Wrap(Tarvix_Kinevo.FadeToAll(target, opacity, duration));

    public static DGS_Kinevo ColorTo(Transform target, Color color, float duration) => Wrap(Tarvix_Kinevo.ColorTo(target, color, duration));

    public static DGS_Kinevo ColorToAll(Transform target, Color color, float duration) => Wrap(Tarvix_Kinevo.ColorToAll(target, color, duration));

    static T Need<T>(T o) where T : class => o ?? throw new ArgumentNullException(typeof(T).Name, "a tween needs its " + typeof(T).Name.ToLowerInvariant());

    // ---- Sequences ----------------------------------------------------------------------------

    /// <summary>Adds the other wrapper's tween at the end of this sequence.</summary>
    public DGS_Kinevo Append(DGS_Kinevo tweener)
    {
        NeedSequence().Append(Need(tweener).current);
        return this;
    }

    /// <summary>Adds the other wrapper's tween at time 0 of this sequence, alongside the others.</summary>
    public DGS_Kinevo Insert(DGS_Kinevo tweener)
    {
        NeedSequence().Insert(0f, Need(tweener).current);
        return this;
    }

    TweenSequence NeedSequence() => sequence ?? throw new InvalidOperationException("DGS_Kinevo: Append and Insert need a sequence");

    // ---- Settings and controls ----------------------------------------------------------------

    /// <summary>Sets the ease by its code (0 unset, 1 linear, 2-31 in/out/in-out of each family, 32-35 flashes).</summary>
    public DGS_Kinevo Ease(int ease) { current.SetEase((TweenEase)ease); return this; }
    public DGS_Kinevo Delay(float delay) { current.SetDelay(delay); return this; }

    /// <summary>A single tween runs from its end value back to the target's current one; nothing on a sequence.</summary>
    public DGS_Kinevo From()
    {
        if (tweener is not null) KinevoFrom.Apply(tweener);
        return this;
    }

    public DGS_Kinevo Loop(int loops) => Loop(loops, 0);

    /// <summary>Single tween: loops and loop type (0 restart, 1 yoyo, 2 incremental); sequence: the loops only.</summary>
    public DGS_Kinevo Loop(int loops, int type)
    {
        if (sequence is not null) sequence.SetLoops(loops);
        else current.SetLoops(loops, (LoopType)type);
        return this;
    }

    public DGS_Kinevo SetAutoKill(bool bAuto) { current.SetAutoKill(bAuto); return this; }
    public DGS_Kinevo Play() { current.Play(); return this; }
    public DGS_Kinevo Pause() { current.Pause(); return this; }
    public DGS_Kinevo Restart() { current.Restart(); return this; }
    public DGS_Kinevo Rewind() { current.Rewind(); return this; }
    public DGS_Kinevo Complete() { current.Complete(); return this; }
    public DGS_Kinevo Kill(bool complete) { current.Kill(complete); return this; }
    public bool IsComplete() => current.IsComplete;
    public bool IsPlaying() => current.IsPlaying;

    // ---- Callbacks: one function per kind, called with this wrapper; a nil one fails (logged) when it fires ----

    public DGS_Kinevo OnUpdate(LuaFunction func) { current.OnUpdate(KinevoCall.Of(func, this)); return this; }
    public DGS_Kinevo OnComplete(LuaFunction func) { current.OnComplete(KinevoCall.Of(func, this)); return this; }
    public DGS_Kinevo OnStepComplete(LuaFunction func) { current.OnStepComplete(KinevoCall.Of(func, this)); return this; }
    public DGS_Kinevo OnStart(LuaFunction func) { current.OnStart(KinevoCall.Of(func, this)); return this; }
    public DGS_Kinevo OnKill(LuaFunction func) { current.OnKill(KinevoCall.Of(func, this)); return this; }
    public DGS_Kinevo OnPause(LuaFunction func) { current.OnPause(KinevoCall.Of(func, this)); return this; }
    public DGS_Kinevo OnPlay(LuaFunction func) { current.OnPlay(KinevoCall.Of(func, this)); return this; }
    public DGS_Kinevo OnRewind(LuaFunction func) { current.OnRewind(KinevoCall.Of(func, this)); return this; }
}

/// <summary>The smaller monster-game wrapper: moves, a material colour (0-1) and a per-axis shake. Always one tween, linear at first.</summary>
public sealed class DGS_KinevoEx
{
    const float Pad = Tarvix_Kinevo.DurationPad;

    internal readonly Tween tweener;
    internal readonly Tween current;

    DGS_KinevoEx(Tween t)
    {
        tweener = t;
        current = t;
        t.SetEase(Engine.Tweening.Ease.Linear);
    }

    public static DGS_KinevoEx MoveTo(Transform target, Vector3 pos, float duration) => new(Tweens.Move(Need(target), pos, duration + Pad));

    /// <summary>Moves by <paramref name="pos"/> in world units, adding up with other moves.</summary>
    public static DGS_KinevoEx MoveBy(Transform target, Vector3 pos, float duration) => new(Tweens.BlendableMoveBy(Need(target), pos, duration + Pad));

    /// <summary>The material's main colour to <paramref name="color"/> (channels 0-1).</summary>
    public static DGS_KinevoEx ColorTo(UiMaterial target, Color color, float duration) => new(Tweens.MaterialColour(Need(target), color, duration + Pad));

    public static DGS_KinevoEx ShakeTo(Transform target, float duration, Vector3 strength) => ShakeTo(target, duration, strength, 10);

    /// <summary>A shake of the position with a strength per axis, randomness 90, not snapped; the duration as given.</summary>
    public static DGS_KinevoEx ShakeTo(Transform target, float duration, Vector3 strength, int vibrato) =>
        new(Tweens.ShakePosition(Need(target), duration, strength, vibrato, 90f, false));

    /// <summary>As <see cref="DGS_Kinevo.DOKill"/>: a material colour tween has the material as its target and runs on.</summary>
    public static void DOKill(Transform target) => Tweens.Kill(target);

    static T Need<T>(T o) where T : class => o ?? throw new ArgumentNullException(typeof(T).Name, "a tween needs its " + typeof(T).Name.ToLowerInvariant());

    public DGS_KinevoEx SetEase(int ease) { current.SetEase((Engine.Tweening.Ease)ease); return this; }
    public DGS_KinevoEx Ease(int ease) => SetEase(ease);
    public DGS_KinevoEx Delay(float delay) { current.SetDelay(delay); return this; }
    public DGS_KinevoEx From() { KinevoFrom.Apply(tweener); return this; }
    public DGS_KinevoEx Complete() { current.Complete(); return this; }
    public DGS_KinevoEx Rewind() { current.Rewind(); return this; }
    public DGS_KinevoEx Kill(bool complete) { current.Kill(complete); return this; }
    public DGS_KinevoEx Play() { current.Play(); return this; }
    public DGS_KinevoEx Pause() { current.Pause(); return this; }
    public DGS_KinevoEx SetAutoKill(bool bAuto) { current.SetAutoKill(bAuto); return this; }
    public DGS_KinevoEx Restart() { current.Restart(); return this; }
    public bool IsComplete() => current.IsComplete;
    public bool IsPlaying() => current.IsPlaying;

    public DGS_KinevoEx OnUpdate(LuaFunction func) { current.OnUpdate(KinevoCall.Of(func, this)); return this; }
    public DGS_KinevoEx OnComplete(LuaFunction func) { current.OnComplete(KinevoCall.Of(func, this)); return this; }
    public DGS_KinevoEx OnStepComplete(LuaFunction func) { current.OnStepComplete(KinevoCall.Of(func, this)); return this; }
    public DGS_KinevoEx OnStart(LuaFunction func) { current.OnStart(KinevoCall.Of(func, this)); return this; }
    public DGS_KinevoEx OnKill(LuaFunction func) { current.OnKill(KinevoCall.Of(func, this)); return this; }
    public DGS_KinevoEx OnPause(LuaFunction func) { current.OnPause(KinevoCall.Of(func, this)); return this; }
    public DGS_KinevoEx OnPlay(LuaFunction func) { current.OnPlay(KinevoCall.Of(func, this)); return this; }
    public DGS_KinevoEx OnRewind(LuaFunction func) { current.OnRewind(KinevoCall.Of(func, this)); return this; }
}

/// <summary>
/// The path wrapper: a tween of a transform's world position through points. Its settings log
/// "tweener is null" and change nothing on a wrapper made from nil.
/// </summary>
public sealed class DGS_DoPath
{
    /// <summary>Path resolution of every path tween made here.</summary>
    public const int Resolution = 10;

    internal PathTweener tweener;

    /// <summary>Wraps a path tween the script holds; nil gives a wrapper without one.</summary>
    public DGS_DoPath(PathTweener tween) => tweener = tween;

    /// <summary>Moves the target's world position through the points over exactly <paramref name="duration"/> seconds, with the library's default ease.</summary>
    public static DGS_DoPath DOPath(Transform target, Vector3[] path, float duration, PathType pathType, PathMode pathMode) =>
        new(Tweens.Path(target ?? throw new ArgumentNullException(nameof(target)), path, duration, pathType, pathMode, Resolution));

    public static void DOPlay(Transform target) => Tweens.Play(target);
    public static void DOPause(Transform target) => Tweens.Pause(target);
    public static void DOKill(Transform target) => Tweens.Kill(target);

    bool Missing()
    {
        if (tweener is not null) return false;
        Log.Error("tweener is null");
        return true;
    }

    /// <summary>Closes the path back to its first point when true; no axis is locked.</summary>
    public DGS_DoPath SetOptions(bool closePath)
    {
        if (!Missing()) tweener.SetClosed(closePath);
        return this;
    }

    public DGS_DoPath SetEase(Engine.Tweening.Ease e)
    {
        if (!Missing()) tweener.SetEase(e);
        return this;
    }

    public DGS_DoPath SetDelay(float time)
    {
        if (!Missing()) tweener.SetDelay(time);
        return this;
    }

    /// <summary>Turns the target along the path, looking <paramref name="lookAhead"/> of the path ahead.</summary>
    public DGS_DoPath SetLookAt(float lookAhead)
    {
        if (!Missing()) tweener.SetLookAhead(lookAhead);
        return this;
    }

    /// <summary>The number of loops; the loop type stays as it is.</summary>
    public DGS_DoPath SetLoops(int loops)
    {
        if (!Missing()) tweener.SetLoops(loops, tweener.LoopType);
        return this;
    }

    public DGS_DoPath SetAutoKill(bool bAuto)
    {
        if (!Missing()) tweener.SetAutoKill(bAuto);
        return this;
    }

    public DGS_DoPath OnComplete(LuaFunction action)
    {
        if (!Missing()) tweener.OnComplete(KinevoCall.Of(action, this));
        return this;
    }

    /// <summary>Calls <paramref name="action"/> with the index of each waypoint reached (0 the start).</summary>
    public DGS_DoPath OnWaypointChange(LuaFunction action)
    {
        if (!Missing()) tweener.OnWaypointChange(new WaypointCall(action).Run);
        return this;
    }

    public bool IsComplete() => tweener.IsComplete;
    public bool IsPlaying() => tweener.IsPlaying;

    sealed class WaypointCall(LuaFunction func)
    {
        public void Run(int index)
        {
            if (func is null) throw new InvalidOperationException("path waypoint callback: the script function is nil");
            func.BeginPCall();
            func.Push(index);
            func.PCall();
            func.EndPCall();
        }
    }
}

/// <summary>A tween callback that calls a script function with the wrapper.</summary>
internal sealed class KinevoCall(LuaFunction func, object wrapper)
{
    internal static TweenAction Of(LuaFunction func, object wrapper) => new KinevoCall(func, wrapper).Run;

    void Run()
    {
        if (func is null) throw new InvalidOperationException("tween callback: the script function is nil");
        func.BeginPCall();
        func.PushObject(wrapper);
        func.PCall();
        func.EndPCall();
    }
}

/// <summary>Runs a single tween from its end value back to the target's current one.</summary>
internal static class KinevoFrom
{
    internal static void Apply(Tween t)
    {
        switch (t)
        {
            case Tweener<Vector3, Engine.Tweening.Vector3Ops> v: v.From(); break;
            case Tweener<Quaternion, Engine.Tweening.QuaternionOps> q: q.From(); break;
            case Tweener<Color, Engine.Tweening.ColorOps> c: c.From(); break;
            case Tweener<int, Engine.Tweening.IntOps> i: i.From(); break;
            case Tweener<float, Engine.Tweening.FloatOps> f: f.From(); break;
        }
    }
}
