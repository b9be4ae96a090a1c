using Engine;

namespace Engine.Tweening
{
    /// <summary>Arithmetic a tweened value type needs; the static members keep the per-frame step free of allocations and virtual calls.</summary>
    public interface IValueOps<T>
    {
        static abstract T Lerp(T a, T b, float t);
        static abstract T Add(T a, T b);
        static abstract T Subtract(T a, T b);
        static abstract T Times(T a, int n);
        static abstract float Distance(T a, T b);
    }

    public struct FloatOps : IValueOps<float>
    {
        public static float Lerp(float a, float b, float t) => a + (b - a) * t;
        public static float Add(float a, float b) => a + b;
        public static float Subtract(float a, float b) => a - b;
        public static float Times(float a, int n) => a * n;
        public static float Distance(float a, float b) => MathF.Abs(b - a);
    }

    /// <summary>Integers move through the nearest whole value of the eased line.</summary>
    public struct IntOps : IValueOps<int>
    {
        public static int Lerp(int a, int b, float t) => (int)MathF.Round(a + ((float)b - a) * t, MidpointRounding.AwayFromZero);
        public static int Add(int a, int b) => a + b;
        public static int Subtract(int a, int b) => b == int.MinValue ? a : a - b;
        public static int Times(int a, int n) => a * n;
        public static float Distance(int a, int b) => MathF.Abs((float)b - a);
    }

    public struct Vector2Ops : IValueOps<Vector2>
    {
        public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
        public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
        public static Vector2 Times(Vector2 a, int n) => a * n;
        public static float Distance(Vector2 a, Vector2 b) => (b - a).magnitude;
    }

    public struct Vector3Ops : IValueOps<Vector3>
    {
        public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);
        public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
        public static Vector3 Times(Vector3 a, int n) => a * n;
        public static float Distance(Vector3 a, Vector3 b) => (b - a).magnitude;
    }

    public struct ColorOps : IValueOps<Color>
    {
        public static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
        public static Color Add(Color a, Color b) => a + b;
        public static Color Subtract(Color a, Color b) => a - b;
        public static Color Times(Color a, int n) => a * n;
        public static float Distance(Color a, Color b) => ((Vector4)(b - a)).magnitude;
    }

    /// <summary>Rotations turn the shortest way; "adding" is turning on from the left operand.</summary>
    public struct QuaternionOps : IValueOps<Quaternion>
    {
        public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.SlerpUnclamped(a, b, t);
        public static Quaternion Add(Quaternion a, Quaternion b) => a * b;
        public static Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Inverse(b) * a;
        public static Quaternion Times(Quaternion a, int n)
        {
            var r = Quaternion.identity;
            for (int i = 0; i < n; i++) r *= a;
            return r;
        }
        public static float Distance(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);
    }

    /// <summary>
    /// A tween of one value from a start to an end. The start is read when the tween first moves (after its
    /// delay) unless <see cref="From"/> fixed it; relative tweens add the end to the start then.
    /// </summary>
    public abstract class Tweener<T, TOps> : Tween where TOps : IValueOps<T>
    {
        internal T startValue, endValue, changeValue;
        internal bool relative, fromFixed;

        public T StartValue => startValue;
        public T EndValue => endValue;
        public bool IsRelative => relative;

        protected abstract T Read();
        protected abstract void Write(T value);

        internal void Setup(T end, float seconds)
        {
            endValue = end;
            duration = seconds > 0f && !float.IsNaN(seconds) ? seconds : 0f;
        }

        /// <summary>The end is taken as an offset from the start.</summary>
        public Tweener<T, TOps> SetRelative(bool isRelative = true)
        {
            if (!started && !fromFixed) relative = isRelative;
            return this;
        }

        /// <summary>Runs from the end value (or the current value plus it, when relative) to the current value, which it shows at once.</summary>
        public Tweener<T, TOps> From(bool isRelative = false)
        {
            if (started || killed || fromFixed) return this;
            T current = Read();
            startValue = isRelative || relative ? TOps.Add(current, endValue) : endValue;
            endValue = current;
            relative = false;
            fromFixed = true;
            Write(startValue);
            return this;
        }

        /// <summary>Changes the end; a tween under way continues from where it is.</summary>
        public Tweener<T, TOps> ChangeEndValue(T end, float seconds = -1f)
        {
            if (killed) return this;
            if (started) startValue = Read();
            endValue = end;
            changeValue = TOps.Subtract(endValue, startValue);
            if (seconds >= 0f) duration = seconds;
            if (started) { position = 0f; completedLoops = 0; }
            return this;
        }

        internal override void Startup()
        {
            if (!fromFixed) startValue = Read();
            if (relative) { endValue = TOps.Add(startValue, endValue); relative = false; }
            changeValue = TOps.Subtract(endValue, startValue);
            if (speedBased)
            {
                // The duration was given as units per second.
                float speed = duration;
                duration = speed > 0f ? TOps.Distance(startValue, endValue) / speed : 0f;
                speedBased = false;
            }
        }

        internal override void Apply(float pos, int cycle)
        {
            float p = Progress(pos, cycle);
            T v = TOps.Lerp(startValue, endValue, p);
            if (loopType == LoopType.Incremental && cycle > 0) v = TOps.Add(v, TOps.Times(changeValue, cycle));
            Write(v);
        }
    }

    /// <summary>A tween of any value reached through a getter and a setter.</summary>
    public sealed class ValueTweener<T, TOps> : Tweener<T, TOps> where TOps : IValueOps<T>
    {
        readonly ValueGetter<T> getter;
        readonly ValueSetter<T> setter;

        internal ValueTweener(ValueGetter<T> getter, ValueSetter<T> setter)
        {
            this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
            this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        }

        protected override T Read() => getter();
        protected override void Write(T value) => setter(value);
    }

    /// <summary>Vector properties of transforms that the library tweens directly.</summary>
    public enum VectorProperty
    {
        Position,
        LocalPosition,
        LocalScale,
        AnchoredPosition3D,
        SizeDelta,
        /// <summary>World Euler angles, tweened as numbers (turns beyond 360 degrees).</summary>
        EulerAngles,
        LocalEulerAngles,
    }

    /// <summary>A transform's vector property, whole or on some axes only (the others are left to whoever else moves them).</summary>
    public sealed class VectorTweener : Tweener<Vector3, Vector3Ops>
    {
        readonly Transform transform;
        readonly VectorProperty property;
        readonly int axes; // bit 0 x, bit 1 y, bit 2 z

        internal VectorTweener(Transform transform, VectorProperty property, int axes)
        {
            this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
            this.property = property;
            this.axes = axes;
            Target = transform;
        }

        public VectorProperty Property => property;

        internal override void Startup()
        {
            if (!fromFixed && axes != 7)
            {
                // Axes not tweened keep their current values as both ends.
                var cur = Read();
                if (!relative)
                {
                    if ((axes & 1) == 0) endValue.x = cur.x;
                    if ((axes & 2) == 0) endValue.y = cur.y;
                    if ((axes & 4) == 0) endValue.z = cur.z;
                }
                else
                {
                    if ((axes & 1) == 0) endValue.x = 0f;
                    if ((axes & 2) == 0) endValue.y = 0f;
                    if ((axes & 4) == 0) endValue.z = 0f;
                }
            }
            base.Startup();
        }

        protected override Vector3 Read() => property switch
        {
            VectorProperty.Position => transform.position,
            VectorProperty.LocalPosition => transform.localPosition,
            VectorProperty.LocalScale => transform.localScale,
            VectorProperty.AnchoredPosition3D => ((RectTransform)transform).anchoredPosition3D,
            VectorProperty.SizeDelta => ((RectTransform)transform).sizeDelta,
            VectorProperty.EulerAngles => transform.eulerAngles,
            _ => transform.localEulerAngles,
        };

        protected override void Write(Vector3 v)
        {
            if (axes != 7)
            {
                var cur = Read();
                if ((axes & 1) == 0) v.x = cur.x;
                if ((axes & 2) == 0) v.y = cur.y;
                if ((axes & 4) == 0) v.z = cur.z;
            }
            switch (property)
            {
                case VectorProperty.Position: transform.position = v; break;
                case VectorProperty.LocalPosition: transform.localPosition = v; break;
                case VectorProperty.LocalScale: transform.localScale = v; break;
                case VectorProperty.AnchoredPosition3D: ((RectTransform)transform).anchoredPosition3D = v; break;
                case VectorProperty.SizeDelta: ((RectTransform)transform).sizeDelta = v; break;
                case VectorProperty.EulerAngles: transform.eulerAngles = v; break;
                default: transform.localEulerAngles = v; break;
            }
        }
    }

    /// <summary>A rotation the shortest way (slerp), of the world or the local rotation.</summary>
    public sealed class RotationTweener : Tweener<Quaternion, QuaternionOps>
    {
        readonly Transform transform;
        readonly bool local;

        internal RotationTweener(Transform transform, bool local)
        {
            this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
            this.local = local;
            Target = transform;
        }

        protected override Quaternion Read() => local ? transform.localRotation : transform.rotation;

        protected override void Write(Quaternion q)
        {
            if (local) transform.localRotation = q;
            else transform.rotation = q;
        }
    }

    /// <summary>
    /// Turns a rotation on by Euler angles about the world or the object's own axes. It turns bit by bit, so
    /// two such tweens of one target at the same time add up.
    /// </summary>
    public sealed class AxisAddRotationTweener : Tween
    {
        readonly Transform transform;
        readonly bool localAxes, local;
        readonly Vector3 by;
        float applied;

        internal AxisAddRotationTweener(Transform transform, Vector3 by, bool localAxes, bool local)
        {
            this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
            this.by = by;
            this.localAxes = localAxes;
            this.local = local;
            Target = transform;
        }

        internal override void OnRewound() => applied = 0f;

        internal override void Apply(float pos, int cycle)
        {
            float p = Progress(pos, cycle);
            if (loopType == LoopType.Incremental) p += cycle;
            var turn = Quaternion.Euler(by * (p - applied));
            applied = p;
            var q = local ? transform.localRotation : transform.rotation;
            q = localAxes ? q * turn : turn * q;
            if (local) transform.localRotation = q;
            else transform.rotation = q;
        }
    }

    /// <summary>Hops to an end position: the straight way there, with <c>jumps</c> arcs of <c>power</c> height on top.</summary>
    public sealed class JumpTweener : Tween
    {
        readonly Transform transform;
        readonly bool local;
        readonly Vector3 end;
        readonly float power;
        readonly int jumps;
        Vector3 start;

        internal JumpTweener(Transform transform, Vector3 end, float power, int jumps, bool local)
        {
            this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
            this.end = end;
            this.power = power;
            this.jumps = jumps < 1 ? 1 : jumps;
            this.local = local;
            Target = transform;
        }

        internal override void Startup() => start = local ? transform.localPosition : transform.position;

        internal override void Apply(float pos, int cycle)
        {
            float p = Progress(pos, cycle);
            float x = p * jumps;
            float u = x - MathF.Floor(x);
            if (p >= 1f) u = 0f;
            var v = Vector3.LerpUnclamped(start, end, p);
            if (loopType == LoopType.Incremental && cycle > 0) v += (end - start) * cycle;
            v.y += power * 4f * u * (1f - u);
            if (local) transform.localPosition = v;
            else transform.position = v;
        }
    }

    /// <summary>What a blendable tween adds to.</summary>
    public enum BlendProperty { Position, LocalPosition, LocalScale, Rotation, LocalRotation }

    /// <summary>
    /// Adds an offset to a property bit by bit, so several blendable tweens (and anything else) moving one
    /// target add up instead of overwriting each other.
    /// </summary>
    public sealed class BlendTweener : Tween
    {
        readonly Transform transform;
        readonly BlendProperty property;
        readonly Vector3 by;
        Vector3 applied;

        internal BlendTweener(Transform transform, BlendProperty property, Vector3 by)
        {
            this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
            this.property = property;
            this.by = by;
            Target = transform;
        }

        internal override void OnRewound() => applied = default;

        internal override void Apply(float pos, int cycle)
        {
            float p = Progress(pos, cycle);
            if (loopType == LoopType.Incremental) p += cycle;
            var offset = by * p;
            var d = offset - applied;
            applied = offset;
            switch (property)
            {
                case BlendProperty.Position: transform.position += d; break;
                case BlendProperty.LocalPosition: transform.localPosition += d; break;
                case BlendProperty.LocalScale: transform.localScale += d; break;
                case BlendProperty.Rotation: transform.rotation = Quaternion.Euler(d) * transform.rotation; break;
                default: transform.localRotation = Quaternion.Euler(d) * transform.localRotation; break;
            }
        }
    }

    /// <summary>Something with a colour: a UI graphic, a sprite renderer, or any other source through <see cref="IColorTarget"/>.</summary>
    public interface IColorTarget
    {
        Color Color { get; set; }
    }

    /// <summary>A colour, or only its alpha (a fade), of a graphic, a sprite renderer or an <see cref="IColorTarget"/>.</summary>
    public sealed class ColorTweener : Tweener<Color, ColorOps>
    {
        readonly Graphic graphic;
        readonly SpriteRenderer sprite;
        readonly IColorTarget other;
        readonly bool alphaOnly;

        internal ColorTweener(object target, bool alphaOnly)
        {
            graphic = target as Graphic;
            sprite = target as SpriteRenderer;
            other = target as IColorTarget;
            if (graphic is null && sprite is null && other is null) throw new ArgumentException("nothing to colour: " + target, nameof(target));
            this.alphaOnly = alphaOnly;
            Target = target;
        }

        internal override void Startup()
        {
            if (alphaOnly && !fromFixed)
            {
                var c = Read();
                endValue = relative ? new Color(0, 0, 0, endValue.a) : new Color(c.r, c.g, c.b, endValue.a);
            }
            base.Startup();
        }

        protected override Color Read() => graphic?.Color ?? sprite?.Color ?? other.Color;

        protected override void Write(Color c)
        {
            if (alphaOnly) { var cur = Read(); cur.a = c.a; c = cur; }
            if (graphic is not null) graphic.Color = c;
            else if (sprite is not null) sprite.Color = c;
            else other.Color = c;
        }
    }

    /// <summary>A punch (a blow that swings back and settles) or a shake (random jolts that die down) of a transform property.</summary>
    public sealed class ShakeTweener : Tween
    {
        readonly Transform transform;
        readonly BlendProperty property;
        readonly Vector3 strength;
        readonly bool punch, snapping;
        readonly int vibrato;
        readonly float elasticityOrRandomness;
        readonly uint seed;
        Vector3 baseValue;
        Quaternion baseRotation;

        internal ShakeTweener(Transform transform, BlendProperty property, Vector3 strength, int vibrato, float elasticityOrRandomness, bool punch, bool snapping)
        {
            this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
            this.property = property;
            this.strength = strength;
            this.vibrato = vibrato < 1 ? 1 : vibrato;
            this.elasticityOrRandomness = elasticityOrRandomness;
            this.punch = punch;
            this.snapping = snapping;
            seed = Tweens.NextShakeSeed();
            Target = transform;
        }

        internal override void Startup()
        {
            switch (property)
            {
                case BlendProperty.Position: baseValue = transform.position; break;
                case BlendProperty.LocalPosition: baseValue = transform.localPosition; break;
                case BlendProperty.LocalScale: baseValue = transform.localScale; break;
                case BlendProperty.Rotation: baseRotation = transform.rotation; break;
                default: baseRotation = transform.localRotation; break;
            }
        }

        /// <summary>The offset at progress <paramref name="t"/>: zero at both ends.</summary>
        public Vector3 OffsetAt(float t)
        {
            if (t <= 0f || t >= 1f) return default;
            if (punch)
            {
                // vibrato swings; the side away from the blow is scaled by the elasticity (0 none, 1 as far back).
                float s = MathF.Sin(MathF.PI * vibrato * t) * (1f - t);
                if (s < 0f) s *= Math.Clamp(elasticityOrRandomness, 0f, 1f);
                return strength * s;
            }
            // vibrato jolts per second, each about the opposite way of the last (within the randomness), weakening to zero.
            int count = Math.Max(2, (int)MathF.Round(vibrato * MathF.Max(duration, 0.05f)));
            float x = t * count;
            int i = (int)x;
            float u = x - i;
            return Vector3.LerpUnclamped(Jolt(i, count), Jolt(i + 1, count), u);
        }

        Vector3 Jolt(int i, int count)
        {
            if (i <= 0 || i >= count) return default;
            float decay = 1f - (float)i / count;
            float spread = Math.Clamp(elasticityOrRandomness, 0f, 180f);
            float angle = (Hash(i, 0) * 360f) + i * 180f + (Hash(i, 1) * 2f - 1f) * spread;
            float rad = angle * (MathF.PI / 180f);
            return new Vector3(MathF.Cos(rad) * strength.x, MathF.Sin(rad) * strength.y, (Hash(i, 2) * 2f - 1f) * strength.z) * decay;
        }

        float Hash(int i, int k)
        {
            uint h = seed ^ (uint)(i * 0x27d4eb2d) ^ (uint)(k * 0x165667b1);
            h ^= h >> 15; h *= 0x2c1b3c6du; h ^= h >> 12; h *= 0x297a2d39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }

        internal override void Apply(float pos, int cycle)
        {
            var off = OffsetAt(Progress(pos, cycle));
            if (snapping) off = new Vector3(MathF.Round(off.x), MathF.Round(off.y), MathF.Round(off.z));
            switch (property)
            {
                case BlendProperty.Position: transform.position = baseValue + off; break;
                case BlendProperty.LocalPosition: transform.localPosition = baseValue + off; break;
                case BlendProperty.LocalScale: transform.localScale = baseValue + off; break;
                case BlendProperty.Rotation: transform.rotation = baseRotation * Quaternion.Euler(off); break;
                default: transform.localRotation = baseRotation * Quaternion.Euler(off); break;
            }
        }
    }
}
