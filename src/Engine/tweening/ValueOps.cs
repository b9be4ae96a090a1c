/*
 * Gives generic tweening code one set of arithmetic for numbers, vectors, colours and rotations.
 * Each struct holds no data and serves as a type argument, as Vector3Ops does for VectorTweener,
 * so the operations are called on the type without an instance. No Lerp here limits t to 0..1, so
 * an easing value beyond 1 carries the result past its end.
 */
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
        /// <summary>
        /// The cast to float comes before the subtraction, so a wide span cannot overflow int.
        /// Halves round away from zero: 0 to 5 at t = 0.5 gives 2.5, then 3, where the default
        /// rounding to even would give 2.
        /// </summary>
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
        /// <summary>
        /// Alpha counts as a fourth component: from transparent black to opaque white the distance
        /// is 2.
        /// </summary>
        public static float Distance(Color a, Color b) => ((Vector4)(b - a)).magnitude;
    }

    /// <summary>Rotations turn the shortest way; "adding" is turning on from the left operand.</summary>
    public struct QuaternionOps : IValueOps<Quaternion>
    {
        public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.SlerpUnclamped(a, b, t);
        public static Quaternion Add(Quaternion a, Quaternion b) => a * b;
        /// <summary>
        /// Rotation products depend on order. With the inverse on the left, Add(b, Subtract(a, b))
        /// is b * inverse(b) * a, which is a again; swapping the factors would break that.
        /// </summary>
        public static Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Inverse(b) * a;
        public static Quaternion Times(Quaternion a, int n)
        {
            var r = Quaternion.identity;
            // The cost grows with n, and zero or a negative n leaves the identity.
            for (int i = 0; i < n; i++) r *= a;
            return r;
        }
        /// <summary>
        /// Degrees, at most 180.
        /// </summary>
        public static float Distance(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);
    }
}
