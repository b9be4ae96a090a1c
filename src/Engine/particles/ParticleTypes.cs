namespace Engine;

public enum EmitterShape
{
    /// <summary>From the emitter's position, in every direction of the plane.</summary>
    Point,
    /// <summary>From a line of <see cref="ParticleEmitter.ShapeRadius"/> either side, upwards within <see cref="ParticleEmitter.ConeAngle"/> degrees of +y.</summary>
    Cone,
    /// <summary>From inside a circle of <see cref="ParticleEmitter.ShapeRadius"/> (over <see cref="ParticleEmitter.ArcDegrees"/>), outwards.</summary>
    Circle,
    /// <summary>From inside a box of <see cref="ParticleEmitter.BoxSize"/>, upwards.</summary>
    Box,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,
}

public enum ParticleScaling
{
    /// <summary>Sizes, speeds and the shape follow the emitter's scale in the world (its parents' included).</summary>
    Hierarchy,
    /// <summary>Only the emitter's own scale.</summary>
    Local,
    /// <summary>Only the shape follows the scale; sizes and speeds do not.</summary>
    Shape,
}

/// <summary>A number of particles emitted at a time of each cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>A range picked uniformly (both ends the same gives a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
    internal float Pick(ref ParticleRandom r) => Min == Max ? Min : Min + (Max - Min) * r.NextFloat();
}

/// <summary>Colours at times 0..1, blended linearly between keys; none gives white.</summary>
public sealed class ColorGradient
{
    readonly List<(float time, Color color)> keys = new();

    public ColorGradient() { }
    public ColorGradient(Color from, Color to) { Add(0f, from); Add(1f, to); }

    public IReadOnlyList<(float time, Color color)> Keys => keys;

    public ColorGradient Add(float time, Color c)
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].time > time) i--;
        keys.Insert(i, (time, c));
        return this;
    }

    public Color Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return Color.white;
        if (t <= keys[0].time) return keys[0].color;
        if (t >= keys[n - 1].time) return keys[n - 1].color;
        int i = 1;
        while (keys[i].time < t) i++;
        var (t0, c0) = keys[i - 1];
        var (t1, c1) = keys[i];
        float f = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        return new Color(c0.r + (c1.r - c0.r) * f, c0.g + (c1.g - c0.g) * f, c0.b + (c1.b - c0.b) * f, c0.a + (c1.a - c0.a) * f);
    }
}

/// <summary>A small seeded generator (xorshift), so that a seeded emitter gives the same particles on every run.</summary>
public struct ParticleRandom
{
    uint state;

    public ParticleRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);
}

/// <summary>One live particle, in the emitter's space (local) or in the world.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, lifetime, size, rotation;
    public Color color;
}
