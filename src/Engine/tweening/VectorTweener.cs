/*
 * Tweens one Vector3-valued property of a transform, with a bit mask choosing the axes it drives.
 * Startup first adjusts the end value for the axes left out, then hands over to the base tweener.
 * Read and Write are the base's access to the property, and Write merges the current values of the
 * left-out axes into what it stores.
 */
using Engine;

namespace Engine.Tweening
{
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
        /// <summary>
        /// 7 means the whole vector; 5 would drive x and z and leave y alone.
        /// </summary>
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
            // This must run before base.Startup, which is to see the adjusted end value. With
            // position (1, 2, 3), axes = 1 and an absolute end of (9, 0, 0), the end becomes (9,
            // 2, 3), so y and z have no distance to cover.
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
                    // A relative end value is an offset, so zero, not the current value, keeps an
                    // axis still.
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
            // The left-out axes are read again at each write, not remembered from the start, so
            // movement by other code survives: with axes = 2, writing (0, 5, 0) over (3, 4, 1)
            // stores (3, 5, 1).
            if (axes != 7)
            {
                var cur = Read();
                if ((axes & 1) == 0) v.x = cur.x;
                if ((axes & 2) == 0) v.y = cur.y;
                if ((axes & 4) == 0) v.z = cur.z;
            }
            // Keep these cases in step with Read: in both, a property without its own case falls
            // through to localEulerAngles. The two RectTransform properties throw an
            // InvalidCastException on a plain Transform.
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
}
