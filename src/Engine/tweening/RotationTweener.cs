/*
 * Supplies the read and write ends of a quaternion tween; the flag fixed at construction picks
 * localRotation or rotation for both, so a value read in one space is always written back in that
 * same space.
 */
using Engine;

namespace Engine.Tweening
{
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
}
