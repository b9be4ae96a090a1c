using Engine.UI;

namespace Engine.Skeletons;

/// <summary>
/// A rig drawn as a UI graphic on a canvas: the rig's origin at the rect transform's pivot, one rig
/// unit per canvas unit (times <see cref="Scale"/>), the graphic's colour over the rig's. The rig
/// moves on after the scripts' update each frame and its mesh is rebuilt then.
/// </summary>
public sealed class RigGraphic : Graphic, IRigHost
{
    RigPlayer player = new();
    List<IRigHost> registeredIn;
    bool initialized;

    /// <summary>The skeleton drawn; setting one makes the rig and tracks anew.</summary>
    public SkeletonData SkeletonData
    {
        get => player.Data;
        set { player.Data = value; Initialize(); }
    }

    public AnimatedRig Rig { get { EnsureInitialized(); return player.Rig; } }
    /// <summary>The rig's tracks, or null without a skeleton.</summary>
    public Playback State { get { EnsureInitialized(); return player.State; } }
    /// <summary>The animation played on track 0 when the rig is made (and by <see cref="PlayStartingAnimation"/>).</summary>
    public string StartingAnimation { get => player.StartingAnimation; set => player.StartingAnimation = value; }
    public bool StartingLoop { get => player.StartingLoop; set => player.StartingLoop = value; }
    /// <summary>Multiplies this rig's time (over the tracks' own scale).</summary>
    public float TimeScale { get => player.TimeScale; set => player.TimeScale = value; }
    /// <summary>Holds the pose: the tracks do not move on.</summary>
    public bool Freeze { get => player.Freeze; set => player.Freeze = value; }
    /// <summary>Canvas units per rig unit.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>After the rig's bones were placed this frame (a script may move bones here before drawing).</summary>
    public event BonesUpdatedDelegate UpdateComplete;

    public override Texture MainTexture => player.Data?.Atlas;

    /// <summary>Makes the rig and its tracks again from the skeleton and plays the starting animation.</summary>
    public void Initialize()
    {
        initialized = true;
        player.Initialize();
        SetVerticesDirty();
    }

    /// <summary>Plays the starting animation on track 0 now, replacing what it played.</summary>
    public TrackItem PlayStartingAnimation(bool loop) =>
        string.IsNullOrEmpty(StartingAnimation) ? null : State?.SetAnimation(0, StartingAnimation, loop);

    void EnsureInitialized() { if (!initialized) Initialize(); }

    void IRigHost.StepRig(float delta)
    {
        EnsureInitialized();
        if (!player.Step(delta)) return;
        UpdateComplete?.Invoke(player.Rig);
        SetVerticesDirty();
    }

    protected override void PopulateMesh(VertexBuilder mesh) => player.Rig?.AddQuads(mesh, Scale, Color);

    protected override void OnEnable()
    {
        base.OnEnable();
        registeredIn = World.Current.Service<RigPlayer.Registry>().enabled;
        registeredIn.Add(this);
    }

    protected override void OnDisable() => registeredIn?.Remove(this);
    protected override void OnDestroy() => registeredIn?.Remove(this);

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        registeredIn = null;
        var s = (RigGraphic)source;
        // a copy shares the skeleton and poses a rig of its own
        player = new RigPlayer { Data = s.player.Data, StartingAnimation = s.StartingAnimation, StartingLoop = s.StartingLoop, TimeScale = s.TimeScale, Freeze = s.Freeze };
        initialized = false;
        UpdateComplete = null;
    }
}
