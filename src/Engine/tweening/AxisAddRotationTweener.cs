using Engine;

namespace Engine.Tweening
{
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
}
