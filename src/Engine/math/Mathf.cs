/*
 * Gathers stateless float helpers for clamping, blending, angle wrapping and gradual movement. The
 * blending functions build on Clamp01, and Repeat on Clamp. SpringTowards is the one that needs
 * memory between calls: the caller keeps the speed and passes it back by reference each step.
 */
namespace Engine;

/// <summary>Float helpers used across the engine.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// The tolerance grows with the larger value but is at least 1e-6: near 1000 it is about 0.001.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float WrapAngle(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        // Adding 360 to a tiny negative angle can round to exactly 360, which must become 0.
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>
    /// Floor makes negative values wrap upwards: Repeat(-1, 4) is -1 + 4 = 3. The clamp catches
    /// rounding just outside the range.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>A critically damped spring towards <paramref name="target"/> that arrives in about
    /// <paramref name="time"/> seconds, never past it; the scroll views' elastic return. Not for scripts.</summary>
    internal static float SpringTowards(float current, float target, ref float speed, float time, float dt)
    {
        time = Math.Max(0.0001f, time);
        float omega = 2f / time;
        float x = omega * dt;
        // The polynomial approximates e^x, so this is close to e^-x without calling an
        // exponential.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Both tests agree when the step has reached or crossed the target; it then stops there
        // with no speed left.
        if ((target - current > 0) == (result > target)) { result = target; speed = 0; }
        return result;
    }
}
