using Engine;

namespace Engine.Tweening
{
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
}
