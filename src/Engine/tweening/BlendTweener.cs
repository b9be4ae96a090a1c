/*
 * Each Apply works out the total offset due at the current progress, subtracts the total already
 * given, and adds only the difference to the transform's live value, so changes made by others
 * between calls are kept.
 */
using Engine;

namespace Engine.Tweening
{
    /// <summary>What a blendable tween adds to.</summary>
    public enum BlendProperty { Position, LocalPosition, LocalScale, Rotation, LocalRotation, OwnAxesRotation }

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

        /// <summary>
        /// Clears only the record and leaves the transform where it is; the next Apply adds its
        /// whole offset to the value it finds.
        /// </summary>
        internal override void OnRewound() => applied = default;

        internal override void Apply(float pos, int cycle)
        {
            float p = Progress(pos, cycle);
            // Carries finished cycles forward: progress 0.25 in cycle 1 becomes 1.25, so a by.x of
            // 2 gives an offset of 2.5.
            if (loopType == LoopType.Incremental) p += cycle;
            var offset = by * p;
            // Turns negative when progress falls, which takes the offset back out.
            var d = offset - applied;
            applied = offset;
            switch (property)
            {
                case BlendProperty.Position: transform.position += d; break;
                case BlendProperty.LocalPosition: transform.localPosition += d; break;
                case BlendProperty.LocalScale: transform.localScale += d; break;
                // Multiplying on the left turns about world axes, on the right about the object's
                // own.
                case BlendProperty.Rotation: transform.rotation = Quaternion.Euler(d) * transform.rotation; break;
                case BlendProperty.OwnAxesRotation: transform.rotation = transform.rotation * Quaternion.Euler(d); break;
                default: transform.localRotation = Quaternion.Euler(d) * transform.localRotation; break;
            }
        }
    }
}
