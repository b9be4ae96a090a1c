namespace Engine;

/// <summary>
/// Emits and moves particles: a cycle of <see cref="Duration"/> seconds (looping or once) after a
/// start delay, a steady rate and bursts, particles born with a lifetime, speed, size, colour and
/// rotation picked from ranges, pulled by gravity, coloured and sized over their life, placed by a
/// shape, in local or world space, scaled with the hierarchy. It plays when its object becomes
/// active (with <see cref="PlayOnActivation"/>); <see cref="Stop"/> ends the emission and lets the
/// live particles finish. Emitters step in the late-update phase; <see cref="Seed"/> other than 0 makes
/// the particles the same on every run. The backend draws them in camera passes, sorted with sprites
/// and canvases by <see cref="Renderer.SortingLayer"/> and <see cref="Renderer.SortingOrder"/>, in one batch per emitter,
/// tinted by its material's "_TintColor"; a perspective camera draws them with the material's shader.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    /// <summary>The live emitters of a world and their step.</summary>
    internal sealed class Registry : IFrameSystemOwner
    {
        public readonly List<ParticleEmitter> enabled = new();
        readonly List<ParticleEmitter> stepping = new();
        internal int serials;

        public void Attach(World world) => world.AddSystem(FramePhase.LateUpdate, Step, -50);

        void Step()
        {
            stepping.Clear();
            stepping.AddRange(enabled);
            float scaled = Engine.Time.DeltaTime, unscaled = Engine.Time.UnscaledDeltaTime;
            foreach (var e in stepping)
                if (e.IsActiveAndEnabled) e.Simulate(e.UseUnscaledTime ? unscaled : scaled);
            stepping.Clear();
        }
    }

    /// <summary>Emitters enabled in the current world.</summary>
    internal static List<ParticleEmitter> LiveEmitters => World.Current.Service<Registry>().enabled;

    List<ParticleEmitter> registeredIn;

    Particle[] particles = new Particle[16];
    int count;
    ParticleRandom random;
    float time, delayLeft, rateCarry;
    bool playing, emitting, paused;

    // ---- Settings -------------------------------------------------------------------------------

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public float StartDelay { get; set; }
    public bool PlayOnActivation { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;
    /// <summary>Degrees about z.</summary>
    public FloatRange StartRotation { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.white;
    /// <summary>When set, each particle's start colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax { get; set; }
    /// <summary>Times the standard gravity (9.81 units/s² downwards).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Multiplies the start colour over the particle's life (0..1), or null.</summary>
    public ColorGradient ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size over the particle's life (0..1), or null.</summary>
    public ClipCurve SizeOverLifetime { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public ParticleScaling ScalingMode { get; set; } = ParticleScaling.Local;
    /// <summary>Multiplies the emitter's time step.</summary>
    public float SimulationSpeed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    public float ConeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 1f;
    public float ArcDegrees { get; set; } = 360f;
    public Vector2 BoxSize { get; set; } = new(1f, 1f);
    /// <summary>0 picks a new seed at every play.</summary>
    public uint Seed { get; set; }

    // ---- Drawing --------------------------------------------------------------------------------

    /// <summary>The picture of each particle; none draws squares of the colour.</summary>
    public Sprite Sprite { get; set; }
    /// <summary>Particles add their light to what is under them (glows, sparks) instead of covering it.</summary>
    public bool Additive { get; set; }

    internal override Mesh DrawnMesh => null;

    /// <summary>The box around the live particles' centres in the world (the emitter's position when there are none).</summary>
    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var pos = t.position;
            if (count == 0) return new Bounds { center = pos };
            bool local = SimulationSpace == SimulationSpace.Local;
            var rot = t.rotation;
            Bounds b = default;
            for (int i = 0; i < count; i++)
            {
                var p = local ? pos + rot * particles[i].position : particles[i].position;
                if (i == 0) b = new Bounds(p, Vector3.zero);
                else b.Encapsulate(p);
            }
            return b;
        }
    }

    // ---- State ----------------------------------------------------------------------------------

    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    public bool IsEmitting => playing && emitting;
    /// <summary>Not playing and no particle left (also before the first play).</summary>
    public bool IsStopped => !playing && count == 0;
    /// <summary>Emitting, or particles still live (of this emitter or, with children, any below it).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting || count > 0) return true;
        if (!withChildren || SceneObject == null) return false;
        foreach (var e in SceneObject.GetComponentsInChildren<ParticleEmitter>(true))
            if (e != this && (e.IsEmitting || e.count > 0)) return true;
        return false;
    }

    // Emitters keep a list of their own (the camera passes walk them apart from the meshes).
    protected override void OnEnable()
    {
        var registry = World.Current.Service<Registry>();
        enableSerial = ++registry.serials;
        registeredIn = registry.enabled;
        if (!registeredIn.Contains(this)) registeredIn.Add(this);
        if (PlayOnActivation) Play(false);
    }

    protected override void OnDisable()
    {
        registeredIn?.Remove(this);
        // an emitter that goes inactive starts over when it comes back
        playing = emitting = paused = false;
        count = 0;
    }

    protected override void OnDestroy() => registeredIn?.Remove(this);

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        particles = new Particle[16];
        count = 0;
        playing = emitting = paused = false;
    }

    // ---- Control --------------------------------------------------------------------------------

    /// <summary>Starts (or restarts when stopped) the emission from the start of its cycle; a paused emitter resumes.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static e =>
        {
            if (e.paused) { e.paused = false; return; }
            if (e.playing) return;
            e.playing = e.emitting = true;
            e.time = 0f;
            e.rateCarry = 0f;
            e.delayLeft = MathF.Max(0f, e.StartDelay);
            e.random = new ParticleRandom(e.Seed != 0 ? e.Seed : (uint)Environment.TickCount ^ (uint)e.enableSerial * 2654435761u);
        });
    }

    /// <summary>Ends the emission; live particles run out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, clear ? static e => { e.playing = e.emitting = e.paused = false; e.count = 0; }
        : static e => { e.playing = e.emitting = e.paused = false; });
    }

    public void Pause(bool withChildren = true) => ForEach(withChildren, static e => { if (e.playing) e.paused = true; });

    /// <summary>Removes every live particle; the emission goes on.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static e => e.count = 0);

    void ForEach(bool withChildren, Action<ParticleEmitter> act)
    {
        act(this);
        if (!withChildren || SceneObject == null) return;
        foreach (var e in SceneObject.GetComponentsInChildren<ParticleEmitter>(true))
            if (e != this) act(e);
    }

    /// <summary>Emits <paramref name="n"/> particles at once (also when not playing).</summary>
    public void Emit(int n)
    {
        if (random.NextUInt() == 0) random = new ParticleRandom(Seed);
        for (int i = 0; i < n; i++) Spawn();
    }

    // ---- Simulation -----------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="dt"/> seconds (times <see cref="SimulationSpeed"/>): emission, then motion and ageing.</summary>
    public void Simulate(float dt)
    {
        if (paused || dt <= 0f || IsDestroyed) return;
        dt *= SimulationSpeed;
        if (playing && emitting)
        {
            float left = dt;
            if (delayLeft > 0f)
            {
                float d = MathF.Min(delayLeft, left);
                delayLeft -= d;
                left -= d;
            }
            int guard = 0;
            while (left > 0f && emitting && guard++ < 1000)
            {
                float dur = MathF.Max(Duration, 1e-4f);
                float step = MathF.Min(left, dur - time);
                EmitBetween(time, time + step, step);
                time += step;
                left -= step;
                if (time >= dur - 1e-6f)
                {
                    if (Looping) time = 0f;
                    else { emitting = false; time = dur; }
                }
            }
        }
        Age(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    void EmitBetween(float from, float to, float step)
    {
        rateCarry += RateOverTime * step;
        int n = (int)rateCarry;
        rateCarry -= n;
        for (int i = 0; i < n; i++) Spawn();
        foreach (var b in Bursts)
        {
            int cycles = Math.Max(1, b.Cycles);
            for (int c = 0; c < cycles; c++)
            {
                float t = b.Time + c * b.Interval;
                if (t >= from && t < to)
                    for (int k = 0; k < b.Count; k++) Spawn();
            }
        }
    }

    Vector3 ScaleNow()
    {
        var t = Transform;
        return ScalingMode == ParticleScaling.Hierarchy ? t.lossyScale : ScalingMode == ParticleScaling.Local ? t.localScale : Vector3.one;
    }

    void Spawn()
    {
        if (count >= MaxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(16, particles.Length * 2), Math.Max(16, MaxParticles)));
        ref var p = ref particles[count++];
        Vector2 pos, dir;
        switch (Shape)
        {
            case EmitterShape.Cone:
            {
                float x = (random.NextFloat() * 2f - 1f) * ShapeRadius;
                float a = (random.NextFloat() * 2f - 1f) * ConeAngle * Mathf.Deg2Rad;
                pos = new Vector2(x, 0f);
                dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
                break;
            }
            case EmitterShape.Circle:
            {
                float a = random.NextFloat() * ArcDegrees * Mathf.Deg2Rad;
                float r = MathF.Sqrt(random.NextFloat()) * ShapeRadius;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = dir * r;
                break;
            }
            case EmitterShape.Box:
                pos = new Vector2((random.NextFloat() - 0.5f) * BoxSize.x, (random.NextFloat() - 0.5f) * BoxSize.y);
                dir = new Vector2(0f, 1f);
                break;
            default:
            {
                float a = random.NextFloat() * MathF.PI * 2f;
                pos = Vector2.zero;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                break;
            }
        }
        var sc = ScaleNow();
        var shapeScale = ScalingMode == ParticleScaling.Shape ? Transform.lossyScale : sc;
        var local = new Vector3(pos.x * shapeScale.x, pos.y * shapeScale.y, 0f);
        float k = ScalingMode == ParticleScaling.Shape ? 1f : MathF.Max(MathF.Abs(sc.x), MathF.Abs(sc.y));
        float speed = StartSpeed.Pick(ref random) * k;
        var vel = new Vector3(dir.x * speed, dir.y * speed, 0f);
        if (SimulationSpace == SimulationSpace.World)
        {
            var t = Transform;
            local = t.position + t.rotation * local;
            vel = t.rotation * vel;
        }
        p.position = local;
        p.velocity = vel;
        p.age = 0f;
        p.lifetime = MathF.Max(1e-4f, StartLifetime.Pick(ref random));
        p.size = StartSize.Pick(ref random) * k;
        p.rotation = StartRotation.Pick(ref random);
        p.color = StartColorMax is { } hi ? Lerp(StartColor, hi, random.NextFloat()) : StartColor;
    }

    static Color Lerp(Color a, Color b, float f) => new(a.r + (b.r - a.r) * f, a.g + (b.g - a.g) * f, a.b + (b.b - a.b) * f, a.a + (b.a - a.a) * f);

    void Age(float dt)
    {
        if (count == 0) return;
        var g = new Vector3(0f, -9.81f * GravityModifier * dt, 0f);
        if (SimulationSpace == SimulationSpace.Local && GravityModifier != 0f)
            g = Quaternion.Inverse(Transform.rotation) * g; // gravity pulls down in the world
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            i++;
        }
    }

    /// <summary>A particle's size and colour now, after the over-lifetime changes.</summary>
    public void Look(in Particle p, out float size, out Color color)
    {
        float f = p.lifetime > 0f ? p.age / p.lifetime : 1f;
        size = SizeOverLifetime is { } s ? p.size * s.Evaluate(f) : p.size;
        color = ColorOverLifetime is { } c ? p.color * c.Evaluate(f) : p.color;
    }
}
