namespace Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes into and out of it.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>
/// An editable curve of keys kept in time order, evaluated as cubic Hermite segments. Before the first
/// key and after the last the curve holds that key's value, and at a key's time it gives exactly the
/// key's value. An infinite tangent makes the segment a step (it holds the left key's value).
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keys;
    int count;

    public AnimationCurve() => keys = new Keyframe[4];

    public AnimationCurve(params Keyframe[] keyframes)
    {
        keys = new Keyframe[Math.Max(4, keyframes.Length)];
        foreach (var k in keyframes) AddKey(k);
    }

    /// <summary>Flat ends from (0, 0) to (1, 1): eases in and out.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float s = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new(new Keyframe(timeStart, valueStart, 0f, s), new Keyframe(timeEnd, valueEnd, s, 0f));
    }

    /// <summary>Number of keys.</summary>
    public int length => count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new IndexOutOfRangeException($"curve key {index} of {count}");
            return keys[index];
        }
    }

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => keys.AsSpan(0, count).ToArray();
        set
        {
            count = 0;
            foreach (var k in value ?? Array.Empty<Keyframe>()) AddKey(k);
        }
    }

    /// <summary>Adds a key in time order and returns its index; a key at a time that already has one is refused (-1).</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time)) return -1;
        int i = 0;
        while (i < count && keys[i].time < key.time) i++;
        if (i < count && keys[i].time == key.time) return -1;
        if (count == keys.Length) Array.Resize(ref keys, keys.Length * 2);
        Array.Copy(keys, i, keys, i + 1, count - i);
        keys[i] = key;
        count++;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(float time, float value, float inTangent, float outTangent) => AddKey(new Keyframe(time, value, inTangent, outTangent));

    /// <summary>Replaces key <paramref name="index"/> by <paramref name="key"/>, keeping the time order; returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        int at = AddKey(key);
        return at;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)count) throw new IndexOutOfRangeException($"curve key {index} of {count}");
        Array.Copy(keys, index + 1, keys, index, count - index - 1);
        count--;
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        if (count == 0) return 0f;
        ref var first = ref keys[0];
        if (count == 1 || time <= first.time || float.IsNaN(time)) return first.value;
        ref var last = ref keys[count - 1];
        if (time >= last.time) return last.value;
        int hi = 1;
        while (keys[hi].time < time) hi++;
        ref var a = ref keys[hi - 1];
        ref var b = ref keys[hi];
        if (time == b.time) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float dt = b.time - a.time;
        float s = (time - a.time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
