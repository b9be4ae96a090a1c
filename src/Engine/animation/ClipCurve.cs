namespace Engine;

/// <summary>
/// A curve of keys (time, value, slopes in and out) for clips. Between keys it is a cubic Hermite
/// segment; keys read without slopes get the slopes of straight lines to their neighbours, so such a
/// curve runs linearly. A stepped curve holds each key's value until the next key (active flags,
/// sprite frames). Outside the keys it holds the first or last value.
/// </summary>
public sealed class ClipCurve
{
    float[] times, values, inSlopes, outSlopes;

    public ClipCurve(float[] times, float[] values, bool stepped = false, float[] inSlopes = null, float[] outSlopes = null)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length != values.Length) throw new ArgumentException("a curve needs as many values as times");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException($"curve key times must rise (key {i})");
        this.times = times;
        this.values = values;
        Stepped = stepped;
        int n = times.Length;
        this.inSlopes = inSlopes ?? new float[n];
        this.outSlopes = outSlopes ?? new float[n];
        if (inSlopes == null || outSlopes == null)
            for (int i = 0; i < n; i++)
            {
                if (inSlopes == null && i > 0) this.inSlopes[i] = (values[i] - values[i - 1]) / (times[i] - times[i - 1]);
                if (outSlopes == null && i < n - 1) this.outSlopes[i] = (values[i + 1] - values[i]) / (times[i + 1] - times[i]);
            }
    }

    /// <summary>A straight curve from (0, a) to (t, b).</summary>
    public static ClipCurve Line(float t, float a, float b) => new(new[] { 0f, t }, new[] { a, b });

    public bool Stepped { get; }
    public int KeyCount => times.Length;
    public float EndTime => times.Length == 0 ? 0f : times[^1];
    public float KeyTime(int i) => times[i];
    public float KeyValue(int i) => values[i];
    public float KeyInSlope(int i) => inSlopes[i];
    public float KeyOutSlope(int i) => outSlopes[i];

    public float Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(t > times[0])) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        if (Stepped) return values[lo];
        float dt = times[hi] - times[lo];
        float s = (t - times[lo]) / dt, s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * values[lo] + (s3 - 2f * s2 + s) * dt * outSlopes[lo]
            + (-2f * s3 + 3f * s2) * values[hi] + (s3 - s2) * dt * inSlopes[hi];
    }
}
