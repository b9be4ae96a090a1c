/// <summary>The reel slot's ease curves (single precision, t not clamped); QuadEaseIn is cubic.</summary>
public static class Fenlo_EaseFunc
{
    public static float QuadEaseIn(float t) => t * t * t;
    public static float QuadEaseOut(float t) => -((t - 2f) * t);
    /// <summary>Dips to about -0.154 at t = 0.458 and crosses 0 at t = 0.6875.</summary>
    public static float BackEaseIn(float t) => t * t * (3.2f * t - 2.2f);
    /// <summary>Overshoots to 1.1 at t = 0.58.</summary>
    public static float BackEaseOut(float t) { float u = t - 1f; return 1f + u * u * (1.70158f + 2.70158f * u); }
    public static float ElasticEaseOut(float t) => t == 0f || t == 1f ? t : 1f + MathF.Pow(2f, -8f * t) * MathF.Sin((t - 0.075f) * 3.1415927f * 2f / 0.3f);
    public static float ExpoEaseOut(float t) => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>The line slot's ease curves; they differ from the reel slot's only in BackEaseIn.</summary>
public class Quarn_EaseFunc
{
    public static float QuadEaseIn(float t) => t * t * t;
    public static float QuadEaseOut(float t) => -((t - 2f) * t);
    /// <summary>Dips to -0.1 at t = 0.42 and crosses 0 at t = 0.6298.</summary>
    public static float BackEaseIn(float t) => t * t * (2.70158f * t - 1.70158f);
    public static float BackEaseOut(float t) => Fenlo_EaseFunc.BackEaseOut(t);
    public static float ElasticEaseOut(float t) => Fenlo_EaseFunc.ElasticEaseOut(t);
    public static float ExpoEaseOut(float t) => Fenlo_EaseFunc.ExpoEaseOut(t);
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
