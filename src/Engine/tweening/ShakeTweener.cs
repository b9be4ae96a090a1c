/*
 * Disturbs a transform's position, scale or rotation around a base value and lets it settle there.
 * Startup captures the base, which must happen before the first Apply; each Apply then turns eased
 * progress into an offset and writes base plus offset, so nothing accumulates between frames. A
 * punch follows a damped sine, while a shake interpolates between jolts computed from a seed fixed
 * at construction, so loops and restarts repeat the same motion.
 */
using Engine;

namespace Engine.Tweening
{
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
            // Eased progress can leave 0..1; out there the offset stays zero and the target rests
            // at its base.
            if (t <= 0f || t >= 1f) return default;
            if (punch)
            {
                // vibrato swings; the side away from the blow is scaled by the elasticity (0 none, 1 as far back).
                float s = MathF.Sin(MathF.PI * vibrato * t) * (1f - t);
                // With vibrato 4 and t = 0.375 the sine is -1 and s is -0.625; an elasticity of
                // 0.5 halves that to -0.3125.
                if (s < 0f) s *= Math.Clamp(elasticityOrRandomness, 0f, 1f);
                return strength * s;
            }
            // vibrato jolts per second, each about the opposite way of the last (within the randomness), weakening to zero.
            int count = Math.Max(2, (int)MathF.Round(vibrato * MathF.Max(duration, 0.05f)));
            // Vibrato 10 over 0.5 seconds gives a count of 5, so t = 0.5 lands at x = 2.5, half
            // way between jolts 2 and 3. The minimum count of 2 leaves at least one jolt between
            // the two zero ends.
            float x = t * count;
            int i = (int)x;
            float u = x - i;
            return Vector3.LerpUnclamped(Jolt(i, count), Jolt(i + 1, count), u);
        }

        Vector3 Jolt(int i, int count)
        {
            // The first and last jolts are zero, so the blend leaves and rejoins the base without
            // a jump.
            if (i <= 0 || i >= count) return default;
            // Falls linearly with the index: of 5, jolt 1 keeps 0.8 of the strength and jolt 4
            // keeps 0.2.
            float decay = 1f - (float)i / count;
            float spread = Math.Clamp(elasticityOrRandomness, 0f, 180f);
            float angle = (Hash(i, 0) * 360f) + i * 180f + (Hash(i, 1) * 2f - 1f) * spread;
            float rad = angle * (MathF.PI / 180f);
            return new Vector3(MathF.Cos(rad) * strength.x, MathF.Sin(rad) * strength.y, (Hash(i, 2) * 2f - 1f) * strength.z) * decay;
        }

        /// <summary>
        /// Must depend only on seed, i and k, because the same jolt is recomputed on every frame
        /// that blends towards or away from it; k separates the draws within one jolt.
        /// </summary>
        float Hash(int i, int k)
        {
            // The int product for i exceeds the int range from i = 4 on and relies on unchecked
            // wraparound.
            uint h = seed ^ (uint)(i * 0x27d4eb2d) ^ (uint)(k * 0x165667b1);
            h ^= h >> 15; h *= 0x2c1b3c6du; h ^= h >> 12; h *= 0x297a2d39u; h ^= h >> 15;
            // Keeping 24 bits gives a value from 0 to just under 1 that a float holds exactly.
            return (h & 0xFFFFFF) / 16777216f;
        }

        internal override void Apply(float pos, int cycle)
        {
            var off = OffsetAt(Progress(pos, cycle));
            // Rounds the offset, not the result, so a base of 0.3 moves to 1.3 or 2.3; rotations
            // step by whole degrees.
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
