namespace Engine;

/// <summary>One particle placed in target pixels (origin top-left, y down): a square of <see cref="Size"/> turned by <see cref="Rotation"/> degrees clockwise.</summary>
public struct ParticleQuad
{
    public Vector2 Center;
    public float Size;
    public float Rotation;
    public Color Color;
    /// <summary>Batches in the world: the particle's centre in world units (<see cref="Size"/> is then in world units, <see cref="Rotation"/> counter-clockwise as the camera sees it).</summary>
    public Vector3 Position;
}

/// <summary>An emitter's particles for one draw: the backend draws them as one batch of quads over one texture.</summary>
public sealed class ParticleBatch
{
    ParticleQuad[] quads = new ParticleQuad[64];

    public int Count { get; private set; }
    public ReadOnlySpan<ParticleQuad> Quads => quads.AsSpan(0, Count);

    /// <summary>The particles are squares in the world facing the camera along <see cref="Right"/> and <see cref="Up"/>, not in target pixels.</summary>
    public bool InWorld { get; private set; }
    public Vector3 Right { get; private set; }
    public Vector3 Up { get; private set; }

    internal void Clear() { Count = 0; InWorld = false; }

    internal void Add(in ParticleQuad q)
    {
        if (Count == quads.Length) Array.Resize(ref quads, quads.Length * 2);
        quads[Count++] = q;
    }

    /// <summary>Places the emitter's live particles as seen by a camera (<paramref name="k"/> pixels per unit, view of w x h centred on <paramref name="camPos"/>).</summary>
    internal void Fill(ParticleEmitter e, Vector3 camPos, float k, int w, int h)
    {
        Clear();
        var t = e.Transform;
        bool local = e.SimulationSpace == SimulationSpace.Local;
        float rotZ = local ? t.eulerAngles.z : 0f;
        // local positions already carry the emitter's scale, so only its turn and place apply
        var pos = t.position;
        var rot = t.rotation;
        foreach (ref readonly var p in e.Particles)
        {
            e.Look(in p, out float size, out var color);
            if (color.a <= 0f || size <= 0f) continue;
            var wp = local ? pos + rot * p.position : p.position;
            Add(new ParticleQuad
            {
                Center = new Vector2((wp.x - camPos.x) * k + w * 0.5f, h * 0.5f - (wp.y - camPos.y) * k),
                Size = size * k,
                Rotation = -(p.rotation + rotZ),
                Color = color,
            });
        }
    }

    /// <summary>Places the emitter's live particles in the world, facing a camera whose right and up axes are given.</summary>
    internal void FillWorld(ParticleEmitter e, Vector3 right, Vector3 up)
    {
        Clear();
        InWorld = true;
        Right = right;
        Up = up;
        var t = e.Transform;
        bool local = e.SimulationSpace == SimulationSpace.Local;
        float rotZ = local ? t.eulerAngles.z : 0f;
        var pos = t.position;
        var rot = t.rotation;
        foreach (ref readonly var p in e.Particles)
        {
            e.Look(in p, out float size, out var color);
            if (color.a <= 0f || size <= 0f) continue;
            Add(new ParticleQuad
            {
                Position = local ? pos + rot * p.position : p.position,
                Size = size,
                Rotation = p.rotation + rotZ,
                Color = color,
            });
        }
    }
}
