using Engine;
using Engine.UI;

namespace Engine.Tweening
{
    /// <summary>
    /// Advances the tweens of one world: those of the normal beat after the scripts' update, those of the
    /// late beat after the late update. Each tween takes the scaled frame time, or the unscaled one when it
    /// is independent of the time scale, times its own and the library's time scale.
    /// </summary>
    internal sealed class TweenRunner : IFrameSystem
    {
        internal readonly World World;
        internal readonly TweenState State;
        Tween[] tweens = new Tween[64];
        int count;
        bool dirty;

        internal TweenRunner(World world, TweenState state)
        {
            World = world;
            State = state;
            world.AddSystem(FramePhase.AfterUpdate, this);
            world.AddSystem(FramePhase.LateUpdate, this);
        }

        internal int Count
        {
            get
            {
                int n = 0;
                for (int i = 0; i < count; i++) if (!tweens[i].killed && tweens[i].owner == null) n++;
                return n;
            }
        }

        internal void Add(Tween t)
        {
            if (count == tweens.Length) Array.Resize(ref tweens, count * 2);
            tweens[count++] = t;
            t.runner = this;
        }

        /// <summary>A tween joined a sequence: the sequence drives it from now on.</summary>
        internal void Adopted(Tween t) => dirty = true;

        public void Tick(FramePhase phase)
        {
            var want = phase == FramePhase.LateUpdate ? UpdatePhase.Late : UpdatePhase.Normal;
            if (phase != FramePhase.AfterUpdate && phase != FramePhase.LateUpdate) return;
            Step(want, Time.DeltaTime, Time.UnscaledDeltaTime);
        }

        /// <summary>One beat: tweens made during it start moving in the next one.</summary>
        internal void Step(UpdatePhase phase, float scaledDt, float unscaledDt)
        {
            float global = State.timeScale;
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (t.killed || t.owner != null) { dirty = true; continue; }
                if (t.phase != phase || !t.playing) continue;
                if (t.Target is EngineObject eo && eo.IsDestroyed) { t.Kill(); dirty = true; continue; }
                t.Advance((t.independent ? unscaledDt : scaledDt) * t.timeScale * global);
                if (t.killed) dirty = true;
            }
            if (dirty) Compact();
        }

        void Compact()
        {
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var t = tweens[r];
                if (t.killed || t.owner != null) continue;
                tweens[w++] = t;
            }
            Array.Clear(tweens, w, count - w);
            count = w;
            dirty = false;
        }

        internal enum Op { Play, Pause, TogglePause, Restart, Rewind, Complete, Kill, KillComplete, Count }

        internal int Each(object target, object id, Op op)
        {
            int done = 0, n = count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (t.killed || t.owner != null) continue;
                if (target != null && !Equals(t.Target, target)) continue;
                if (id != null && !Equals(t.Id, id)) continue;
                done++;
                switch (op)
                {
                    case Op.Play: t.Play(); break;
                    case Op.Pause: t.Pause(); break;
                    case Op.TogglePause: t.TogglePause(); break;
                    case Op.Restart: t.Restart(); break;
                    case Op.Rewind: t.Rewind(); break;
                    case Op.Complete: t.Complete(); break;
                    case Op.Kill: t.Kill(); dirty = true; break;
                    case Op.KillComplete: t.Kill(true); dirty = true; break;
                }
            }
            return done;
        }
    }

    /// <summary>One world's tweens and the defaults of those made from now on.</summary>
    internal sealed class TweenState : IFrameSystemOwner
    {
        World world;
        TweenRunner runner;
        internal bool defaultIndependent, defaultAutoKill = true;
        internal UpdatePhase defaultPhase;
        internal Ease defaultEase = Ease.OutQuad;
        internal float timeScale = 1f;
        uint shakeSeeds = 0x9E3779B9u;

        /// <summary>The next shake's random seed: each world draws the same series.</summary>
        internal uint NextShakeSeed() => shakeSeeds = shakeSeeds * 747796405u + 2891336453u;

        void IFrameSystemOwner.Attach(World w) => world = w;

        /// <summary>The runner, made (and added to the world's frame) with the first tween.</summary>
        internal TweenRunner Runner => runner ??= new TweenRunner(world, this);
    }

    /// <summary>
    /// The tweening library's entry: defaults, the factories and the controls by target and by id. Tweens
    /// belong to the current world (a fresh world starts with none) and play from its next update beat.
    /// </summary>
    public static class Tweens
    {
        static TweenState S => World.Current.Service<TweenState>();

        /// <summary>Tweens made from now on ignore the game's time scale.</summary>
        public static bool DefaultIndependentOfTimeScale { get => S.defaultIndependent; set => S.defaultIndependent = value; }
        /// <summary>Beat in which tweens made from now on advance.</summary>
        public static UpdatePhase DefaultUpdatePhase { get => S.defaultPhase; set => S.defaultPhase = value; }
        /// <summary>Tweens made from now on are killed when they complete.</summary>
        public static bool DefaultAutoKill { get => S.defaultAutoKill; set => S.defaultAutoKill = value; }
        /// <summary>Ease of single tweens made from now on (sequences start linear).</summary>
        public static Ease DefaultEase { get => S.defaultEase; set => S.defaultEase = value; }
        /// <summary>Multiplies the time of every tween.</summary>
        public static float TimeScale { get => S.timeScale; set => S.timeScale = value; }

        /// <summary>Back to the library's own defaults.</summary>
        public static void ResetDefaults()
        {
            DefaultIndependentOfTimeScale = false;
            DefaultUpdatePhase = UpdatePhase.Normal;
            DefaultAutoKill = true;
            DefaultEase = Ease.OutQuad;
            TimeScale = 1f;
        }

        internal static TweenRunner Runner => S.Runner;

        internal static uint NextShakeSeed() => S.NextShakeSeed();

        /// <summary>Tweens the library updates itself (those inside sequences not counted).</summary>
        public static int ActiveCount => Runner.Count;

        static T Made<T>(T t) where T : Tween
        {
            t.independent = DefaultIndependentOfTimeScale;
            t.phase = DefaultUpdatePhase;
            t.autoKill = DefaultAutoKill;
            if (t is not Engine.Tweening.Sequence) t.ease = DefaultEase;
            t.playing = true;
            Runner.Add(t);
            return t;
        }

        static T Made<T>(T t, float duration) where T : Tween
        {
            t.duration = duration > 0f && !float.IsNaN(duration) ? duration : 0f;
            return Made(t);
        }

        static TTweener Made<TTweener, T, TOps>(TTweener t, T end, float duration)
            where TTweener : Tweener<T, TOps> where TOps : IValueOps<T>
        {
            t.Setup(end, duration);
            return Made(t);
        }

        // ---- Values through a getter and a setter -----------------------------------------------

        public static ValueTweener<float, FloatOps> To(ValueGetter<float> getter, ValueSetter<float> setter, float end, float duration) =>
            Made<ValueTweener<float, FloatOps>, float, FloatOps>(new ValueTweener<float, FloatOps>(getter, setter), end, duration);

        public static ValueTweener<int, IntOps> To(ValueGetter<int> getter, ValueSetter<int> setter, int end, float duration) =>
            Made<ValueTweener<int, IntOps>, int, IntOps>(new ValueTweener<int, IntOps>(getter, setter), end, duration);

        public static ValueTweener<Vector2, Vector2Ops> To(ValueGetter<Vector2> getter, ValueSetter<Vector2> setter, Vector2 end, float duration) =>
            Made<ValueTweener<Vector2, Vector2Ops>, Vector2, Vector2Ops>(new ValueTweener<Vector2, Vector2Ops>(getter, setter), end, duration);

        public static ValueTweener<Vector3, Vector3Ops> To(ValueGetter<Vector3> getter, ValueSetter<Vector3> setter, Vector3 end, float duration) =>
            Made<ValueTweener<Vector3, Vector3Ops>, Vector3, Vector3Ops>(new ValueTweener<Vector3, Vector3Ops>(getter, setter), end, duration);

        public static ValueTweener<Color, ColorOps> To(ValueGetter<Color> getter, ValueSetter<Color> setter, Color end, float duration) =>
            Made<ValueTweener<Color, ColorOps>, Color, ColorOps>(new ValueTweener<Color, ColorOps>(getter, setter), end, duration);

        public static ValueTweener<Quaternion, QuaternionOps> To(ValueGetter<Quaternion> getter, ValueSetter<Quaternion> setter, Quaternion end, float duration) =>
            Made<ValueTweener<Quaternion, QuaternionOps>, Quaternion, QuaternionOps>(new ValueTweener<Quaternion, QuaternionOps>(getter, setter), end, duration);

        /// <summary>Only takes time: for its callbacks, or a gap in a sequence.</summary>
        public static Tween Timer(float duration) => Made(new TimerTween(), duration);

        public static Sequence Sequence() => Made(new Engine.Tweening.Sequence());

        // ---- Transforms --------------------------------------------------------------------------

        static VectorTweener Vector(Transform t, VectorProperty p, int axes, Vector3 end, float duration) =>
            Made<VectorTweener, Vector3, Vector3Ops>(new VectorTweener(t, p, axes), end, duration);

        public static VectorTweener Move(Transform t, Vector3 end, float duration) => Vector(t, VectorProperty.Position, 7, end, duration);
        public static VectorTweener MoveX(Transform t, float end, float duration) => Vector(t, VectorProperty.Position, 1, new Vector3(end, 0, 0), duration);
        public static VectorTweener MoveY(Transform t, float end, float duration) => Vector(t, VectorProperty.Position, 2, new Vector3(0, end, 0), duration);
        public static VectorTweener MoveZ(Transform t, float end, float duration) => Vector(t, VectorProperty.Position, 4, new Vector3(0, 0, end), duration);
        public static VectorTweener LocalMove(Transform t, Vector3 end, float duration) => Vector(t, VectorProperty.LocalPosition, 7, end, duration);
        public static VectorTweener LocalMoveX(Transform t, float end, float duration) => Vector(t, VectorProperty.LocalPosition, 1, new Vector3(end, 0, 0), duration);
        public static VectorTweener LocalMoveY(Transform t, float end, float duration) => Vector(t, VectorProperty.LocalPosition, 2, new Vector3(0, end, 0), duration);
        public static VectorTweener LocalMoveZ(Transform t, float end, float duration) => Vector(t, VectorProperty.LocalPosition, 4, new Vector3(0, 0, end), duration);
        public static VectorTweener AnchoredMove(RectTransform t, Vector2 end, float duration) => Vector(t, VectorProperty.AnchoredPosition3D, 3, end, duration);
        public static VectorTweener AnchoredMove3D(RectTransform t, Vector3 end, float duration) => Vector(t, VectorProperty.AnchoredPosition3D, 7, end, duration);
        public static VectorTweener AnchoredMoveX(RectTransform t, float end, float duration) => Vector(t, VectorProperty.AnchoredPosition3D, 1, new Vector3(end, 0, 0), duration);
        public static VectorTweener AnchoredMoveY(RectTransform t, float end, float duration) => Vector(t, VectorProperty.AnchoredPosition3D, 2, new Vector3(0, end, 0), duration);
        public static VectorTweener Size(RectTransform t, Vector2 end, float duration) => Vector(t, VectorProperty.SizeDelta, 3, end, duration);
        public static VectorTweener Scale(Transform t, Vector3 end, float duration) => Vector(t, VectorProperty.LocalScale, 7, end, duration);
        public static VectorTweener Scale(Transform t, float end, float duration) => Vector(t, VectorProperty.LocalScale, 7, new Vector3(end, end, end), duration);
        public static VectorTweener ScaleX(Transform t, float end, float duration) => Vector(t, VectorProperty.LocalScale, 1, new Vector3(end, 0, 0), duration);
        public static VectorTweener ScaleY(Transform t, float end, float duration) => Vector(t, VectorProperty.LocalScale, 2, new Vector3(0, end, 0), duration);

        /// <summary>Hops to <paramref name="end"/> (world position) in <paramref name="jumps"/> arcs of <paramref name="power"/> height.</summary>
        public static JumpTweener Jump(Transform t, Vector3 end, float power, int jumps, float duration) => Made(new JumpTweener(t, end, power, jumps, local: false), duration);
        public static JumpTweener LocalJump(Transform t, Vector3 end, float power, int jumps, float duration) => Made(new JumpTweener(t, end, power, jumps, local: true), duration);

        /// <summary>
        /// Moves the world position through <paramref name="waypoints"/> from where the target is when the
        /// tween starts, at an even speed; <paramref name="resolution"/> samples per segment measure the path.
        /// </summary>
        public static PathTweener Path(Transform t, Vector3[] waypoints, float duration, PathType type = PathType.Linear,
            PathMode mode = PathMode.Full3D, int resolution = 10) =>
            Made(new PathTweener(t, waypoints, type, mode, resolution, local: false), duration);

        public static PathTweener LocalPath(Transform t, Vector3[] waypoints, float duration, PathType type = PathType.Linear,
            PathMode mode = PathMode.Full3D, int resolution = 10) =>
            Made(new PathTweener(t, waypoints, type, mode, resolution, local: true), duration);

        /// <summary>The world rotation to <paramref name="euler"/> (or by it, in the two add modes).</summary>
        public static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => RotateCore(t, euler, duration, mode, local: false);

        public static Tween LocalRotate(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => RotateCore(t, euler, duration, mode, local: true);

        /// <summary>The world rotation to a quaternion, the shortest way.</summary>
        public static RotationTweener Rotate(Transform t, Quaternion end, float duration) =>
            Made<RotationTweener, Quaternion, QuaternionOps>(new RotationTweener(t, local: false), end, duration);

        static Tween RotateCore(Transform t, Vector3 euler, float duration, RotateMode mode, bool local) => mode switch
        {
            RotateMode.FastBeyond360 => Vector(t, local ? VectorProperty.LocalEulerAngles : VectorProperty.EulerAngles, 7, euler, duration),
            RotateMode.WorldAxisAdd => Made(new AxisAddRotationTweener(t, euler, localAxes: false, local), duration),
            RotateMode.LocalAxisAdd => Made(new AxisAddRotationTweener(t, euler, localAxes: true, local), duration),
            _ => Made<RotationTweener, Quaternion, QuaternionOps>(new RotationTweener(t, local), Quaternion.Euler(euler), duration),
        };

        /// <summary>Moves by <paramref name="by"/> in world units, adding up with other blendable tweens of the target.</summary>
        public static BlendTweener BlendableMoveBy(Transform t, Vector3 by, float duration) => Made(new BlendTweener(t, BlendProperty.Position, by), duration);
        public static BlendTweener BlendableLocalMoveBy(Transform t, Vector3 by, float duration) => Made(new BlendTweener(t, BlendProperty.LocalPosition, by), duration);
        public static BlendTweener BlendableScaleBy(Transform t, Vector3 by, float duration) => Made(new BlendTweener(t, BlendProperty.LocalScale, by), duration);
        /// <summary>Turns by Euler angles about the world axes, adding up with other blendable tweens of the target.</summary>
        public static BlendTweener BlendableRotateBy(Transform t, Vector3 euler, float duration) => Made(new BlendTweener(t, BlendProperty.Rotation, euler), duration);
        /// <summary>Turns by Euler angles about the object's own axes, adding up with other blendable tweens of the target.</summary>
        public static BlendTweener BlendableRotateByOwnAxes(Transform t, Vector3 euler, float duration) => Made(new BlendTweener(t, BlendProperty.OwnAxesRotation, euler), duration);
        public static BlendTweener BlendableLocalRotateBy(Transform t, Vector3 euler, float duration) => Made(new BlendTweener(t, BlendProperty.LocalRotation, euler), duration);

        /// <summary>A blow of the position towards <paramref name="punch"/> that swings <paramref name="vibrato"/> times and settles back.</summary>
        public static ShakeTweener PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
            Made(new ShakeTweener(t, BlendProperty.LocalPosition, punch, vibrato, elasticity, punch: true, snapping: false), duration);
        public static ShakeTweener PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
            Made(new ShakeTweener(t, BlendProperty.LocalScale, punch, vibrato, elasticity, punch: true, snapping: false), duration);
        public static ShakeTweener PunchRotation(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
            Made(new ShakeTweener(t, BlendProperty.LocalRotation, punch, vibrato, elasticity, punch: true, snapping: false), duration);

        /// <summary>Random jolts of the position (<paramref name="vibrato"/> a second, directions spread by <paramref name="randomness"/> degrees) dying down to the start.</summary>
        public static ShakeTweener ShakePosition(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false) =>
            Made(new ShakeTweener(t, BlendProperty.Position, strength, vibrato, randomness, punch: false, snapping), duration);
        public static ShakeTweener ShakePosition(Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false) =>
            ShakePosition(t, duration, new Vector3(strength, strength, strength), vibrato, randomness, snapping);
        public static ShakeTweener ShakeScale(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) =>
            Made(new ShakeTweener(t, BlendProperty.LocalScale, strength, vibrato, randomness, punch: false, snapping: false), duration);
        public static ShakeTweener ShakeRotation(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) =>
            Made(new ShakeTweener(t, BlendProperty.Rotation, strength, vibrato, randomness, punch: false, snapping: false), duration);

        // ---- Colours ------------------------------------------------------------------------------

        /// <summary>The alpha of a graphic, a sprite renderer or another <see cref="IColorTarget"/>.</summary>
        public static ColorTweener Fade(object target, float alpha, float duration) =>
            Made<ColorTweener, Color, ColorOps>(new ColorTweener(target, alphaOnly: true), new Color(0, 0, 0, alpha), duration);

        /// <summary>The whole colour (alpha included) of a graphic, a sprite renderer or another <see cref="IColorTarget"/>.</summary>
        public static ColorTweener Colour(object target, Color end, float duration) =>
            Made<ColorTweener, Color, ColorOps>(new ColorTweener(target, alphaOnly: false), end, duration);

        /// <summary>A material's named colour input ("_TintColor", or the main colour when no name is given).</summary>
        public static MaterialColorTweener MaterialColour(IMaterialInputs material, Color end, float duration, string property = null) =>
            Made<MaterialColorTweener, Color, ColorOps>(new MaterialColorTweener(material, property, alphaOnly: false), end, duration);

        /// <summary>The alpha of a material's named colour input, its colour kept.</summary>
        public static MaterialColorTweener MaterialFade(IMaterialInputs material, float alpha, float duration, string property = null) =>
            Made<MaterialColorTweener, Color, ColorOps>(new MaterialColorTweener(material, property, alphaOnly: true), new Color(0, 0, 0, alpha), duration);

        /// <summary>The material of a UI graphic, or a renderer's own (copied from its shared one at the first access), or null.</summary>
        public static IMaterialInputs MaterialOf(object target) => target switch
        {
            Graphic g => g.Material,
            Renderer r => r.Material,
            _ => null,
        };

        // ---- Controls by target and id ------------------------------------------------------------

        public static int Play(object target) => Runner.Each(target, null, TweenRunner.Op.Play);
        public static int Pause(object target) => Runner.Each(target, null, TweenRunner.Op.Pause);
        public static int TogglePause(object target) => Runner.Each(target, null, TweenRunner.Op.TogglePause);
        public static int Restart(object target) => Runner.Each(target, null, TweenRunner.Op.Restart);
        public static int Rewind(object target) => Runner.Each(target, null, TweenRunner.Op.Rewind);
        public static int Complete(object target) => Runner.Each(target, null, TweenRunner.Op.Complete);
        /// <summary>Kills the tweens (those not inside sequences) whose target is <paramref name="target"/>; returns how many.</summary>
        public static int Kill(object target, bool complete = false) => Runner.Each(target, null, complete ? TweenRunner.Op.KillComplete : TweenRunner.Op.Kill);
        public static int CountOf(object target) => Runner.Each(target, null, TweenRunner.Op.Count);
        public static bool IsTweening(object target) => CountOf(target) > 0;

        public static int PlayById(object id) => Runner.Each(null, id ?? throw new ArgumentNullException(nameof(id)), TweenRunner.Op.Play);
        public static int PauseById(object id) => Runner.Each(null, id ?? throw new ArgumentNullException(nameof(id)), TweenRunner.Op.Pause);
        public static int RestartById(object id) => Runner.Each(null, id ?? throw new ArgumentNullException(nameof(id)), TweenRunner.Op.Restart);
        public static int RewindById(object id) => Runner.Each(null, id ?? throw new ArgumentNullException(nameof(id)), TweenRunner.Op.Rewind);
        public static int CompleteById(object id) => Runner.Each(null, id ?? throw new ArgumentNullException(nameof(id)), TweenRunner.Op.Complete);
        public static int KillById(object id, bool complete = false) => Runner.Each(null, id ?? throw new ArgumentNullException(nameof(id)), complete ? TweenRunner.Op.KillComplete : TweenRunner.Op.Kill);

        /// <summary>Kills the tweens of <paramref name="target"/> that carry the id <paramref name="id"/>.</summary>
        public static int KillWhere(object target, object id, bool complete = false) =>
            Runner.Each(target ?? throw new ArgumentNullException(nameof(target)), id ?? throw new ArgumentNullException(nameof(id)),
                complete ? TweenRunner.Op.KillComplete : TweenRunner.Op.Kill);

        /// <summary>Kills every tween.</summary>
        public static int KillAll(bool complete = false) => Runner.Each(null, null, complete ? TweenRunner.Op.KillComplete : TweenRunner.Op.Kill);
    }

    /// <summary>A tween that changes nothing.</summary>
    internal sealed class TimerTween : Tween
    {
        internal override void Apply(float pos, int cycle) { }
    }

    /// <summary>Settings and callbacks of any tween, chained: each returns the tween itself.</summary>
    public static class TweenSettings
    {
        public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; t.customEase = null; t.curveEase = null; return t; }
        public static T SetEase<T>(this T t, EaseFunction ease) where T : Tween { t.customEase = ease; t.curveEase = null; return t; }
        public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween { t.curveEase = curve; t.customEase = null; return t; }

        /// <summary>Seconds to wait before the tween starts (after each rewind and restart too).</summary>
        public static T SetDelay<T>(this T t, float seconds) where T : Tween
        {
            if (!t.started || t.delayElapsed < t.delay) t.delay = seconds > 0f && !float.IsNaN(seconds) ? seconds : 0f;
            return t;
        }

        /// <summary>Number of cycles (-1 forever, 0 taken as 1) and how each next one plays.</summary>
        public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
        {
            if (t.started) return t;
            t.loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
            t.loopType = type;
            if (t.owner != null) t.owner.Refit(t);
            return t;
        }

        public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.autoKill = autoKill; return t; }
        public static T SetId<T>(this T t, object id) where T : Tween { t.Id = id; return t; }
        public static T SetTarget<T>(this T t, object target) where T : Tween { t.Target = target; return t; }

        /// <summary>Ignores the game's time scale (advances by real frame time) when <paramref name="independent"/>.</summary>
        public static T SetUpdate<T>(this T t, bool independent) where T : Tween { t.independent = independent; return t; }
        public static T SetUpdate<T>(this T t, UpdatePhase phase, bool independent = false) where T : Tween { t.phase = phase; t.independent = independent; return t; }

        /// <summary>Multiplies this tween's time.</summary>
        public static T SetTimeScale<T>(this T t, float scale) where T : Tween { t.timeScale = scale >= 0f ? scale : 0f; return t; }

        /// <summary>The duration given was a speed (units per second); the duration follows from the distance at the start.</summary>
        public static T SetSpeedBased<T>(this T t, bool speedBased = true) where T : Tween { if (!t.started) t.speedBased = speedBased; return t; }

        public static T OnStart<T>(this T t, TweenAction a) where T : Tween { t.onStart = a; return t; }
        public static T OnPlay<T>(this T t, TweenAction a) where T : Tween { t.onPlay = a; return t; }
        public static T OnUpdate<T>(this T t, TweenAction a) where T : Tween { t.onUpdate = a; return t; }
        public static T OnStepComplete<T>(this T t, TweenAction a) where T : Tween { t.onStepComplete = a; return t; }
        public static T OnComplete<T>(this T t, TweenAction a) where T : Tween { t.onComplete = a; return t; }
        public static T OnKill<T>(this T t, TweenAction a) where T : Tween { t.onKill = a; return t; }
        public static T OnPause<T>(this T t, TweenAction a) where T : Tween { t.onPause = a; return t; }
        public static T OnRewind<T>(this T t, TweenAction a) where T : Tween { t.onRewind = a; return t; }
        public static T OnWaypointChange<T>(this T t, TweenAction<int> a) where T : Tween { t.onWaypointChange = a; return t; }
    }
}
