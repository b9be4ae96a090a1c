/*
 * Moves a transform from the position read in Startup to a fixed end, adding parabolic arcs to y.
 * MoveTo calls Startup before the first Apply, and rewinding does not repeat it, so replays keep
 * the same start.
 */
using Engine;

namespace Engine.Tweening
{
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
            // An ease that overshoots past 1 would otherwise begin another arc beyond the end.
            if (p >= 1f) u = 0f;
            var v = Vector3.LerpUnclamped(start, end, p);
            if (loopType == LoopType.Incremental && cycle > 0) v += (end - start) * cycle;
            // The factor 4u(1 - u) peaks at 1 when u is 0.5: with 2 jumps, p = 0.25 gives x = 0.5
            // and adds the full power.
            v.y += power * 4f * u * (1f - u);
            if (local) transform.localPosition = v;
            else transform.position = v;
        }
    }
}
