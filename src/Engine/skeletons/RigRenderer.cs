using Engine.UI;

namespace Engine.Skeletons;

/// <summary>
/// Draws a rig in the world at its object, turned and scaled with it: <see cref="PixelsPerUnit"/> rig
/// units to a world unit, sorted with the sprites by sorting layer and order. Drawn by orthographic
/// cameras. The rig moves on after the scripts' update each frame.
/// </summary>
public sealed class RigRenderer : Behaviour, IRigHost, ISortedDrawable
{
    public delegate void RendererDelegate(RigRenderer renderer);
    public delegate void InstructionDelegate(RenderInstruction instruction);

    RigPlayer player = new();
    List<IRigHost> registeredIn;
    bool initialized;
    internal World world;
    internal int enableSerial;
    /// <summary>The rig's quads in rig space, rebuilt each step; the scene renderer places them.</summary>
    internal VertexBuilder mesh = new();
    internal VertexBuilder placed = new();

    /// <summary>The current world's enabled rig renderers.</summary>
    internal static List<RigRenderer> enabled => LiveComponents<RigRenderer>.Current;

    public SkeletonData SkeletonData
    {
        get => player.Data;
        set { player.Data = value; Initialize(); }
    }

    public AnimatedRig Rig { get { EnsureInitialized(); return player.Rig; } }
    public Playback State { get { EnsureInitialized(); return player.State; } }
    public string StartingAnimation { get => player.StartingAnimation; set => player.StartingAnimation = value; }
    public bool StartingLoop { get => player.StartingLoop; set => player.StartingLoop = value; }
    public float TimeScale { get => player.TimeScale; set => player.TimeScale = value; }
    public bool Freeze { get => player.Freeze; set => player.Freeze = value; }
    /// <summary>Rig units per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100;
    public Color Color { get; set; } = Color.white;
    public int SortingOrder { get; set; }
    public int SortingLayer { get; set; }
    public UiMaterial Material { get; set; }

    /// <summary>After the rig's bones were placed this frame.</summary>
    public event BonesUpdatedDelegate UpdateComplete;
    /// <summary>After the rig's mesh was rebuilt this frame.</summary>
    public event RendererDelegate MeshBuilt;

    public void Initialize()
    {
        initialized = true;
        player.Initialize();
        RebuildMesh();
    }

    public TrackItem PlayStartingAnimation(bool loop) =>
        string.IsNullOrEmpty(StartingAnimation) ? null : State?.SetAnimation(0, StartingAnimation, loop);

    void EnsureInitialized() { if (!initialized) Initialize(); }

    void RebuildMesh()
    {
        mesh.Clear();
        player.Rig?.AddQuads(mesh, 1f / Math.Max(1e-6f, PixelsPerUnit), Color.white);
    }

    void IRigHost.StepRig(float delta)
    {
        EnsureInitialized();
        if (!player.Step(delta)) return;
        UpdateComplete?.Invoke(player.Rig);
        RebuildMesh();
        MeshBuilt?.Invoke(this);
    }

    protected override void OnEnable()
    {
        world = World.Current;
        registeredIn = world.Service<RigPlayer.Registry>().enabled;
        registeredIn.Add(this);
        var live = LiveComponents<RigRenderer>.Of(world);
        enableSerial = live.NextSerial();
        live.items.Add(this);
    }

    protected override void OnDisable()
    {
        registeredIn?.Remove(this);
        LiveComponents<RigRenderer>.Remove(world, this);
    }

    protected override void OnDestroy() => OnDisable();

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        var s = (RigRenderer)source;
        registeredIn = null;
        world = null;
        player = new RigPlayer { Data = s.player.Data, StartingAnimation = s.StartingAnimation, StartingLoop = s.StartingLoop, TimeScale = s.TimeScale, Freeze = s.Freeze };
        initialized = false;
        mesh = new VertexBuilder();
        placed = new VertexBuilder();
        UpdateComplete = null;
        MeshBuilt = null;
    }
}
