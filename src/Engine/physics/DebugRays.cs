namespace Engine.Physics;

/// <summary>The rays and sweeps cast since the debug view last drew them, kept only while a view asks (the last 256).</summary>
sealed class DebugRays
{
    internal const int Capacity = 256;
    internal readonly Vector3[] origins = new Vector3[Capacity], directions = new Vector3[Capacity];
    internal readonly float[] lengths = new float[Capacity];
    internal int count, next;
    internal bool recording;

    internal void Record(Vector3 o, Vector3 d, float length)
    {
        if (!recording) return;
        origins[next] = o;
        directions[next] = d;
        lengths[next] = length;
        next = (next + 1) % Capacity;
        if (count < Capacity) count++;
    }

    internal void Clear() { count = 0; next = 0; }
}
