namespace Engine.Skeletons;

/// <summary>What a rig component (on a canvas or in the world) needs stepped each frame.</summary>
internal interface IRigHost
{
    void StepRig(float delta);
}

/// <summary>
/// The rig and the tracks of one rig component, made from its skeleton. Each frame the tracks move
/// on, pose the rig and place its bones; nothing is allocated once the rig is made.
/// </summary>
internal sealed class RigPlayer
{
    public SkeletonData Data;
    public AnimatedRig Rig;
    public Playback State;
    public string StartingAnimation;
    public bool StartingLoop;
    public float TimeScale = 1;
    public bool Freeze;

    /// <summary>Makes the rig and tracks again from <see cref="Data"/> (none without one) and plays the starting animation.</summary>
    public void Initialize()
    {
        if (Data == null) { Rig = null; State = null; return; }
        Rig = new AnimatedRig(Data);
        State = new Playback(Data);
        if (!string.IsNullOrEmpty(StartingAnimation) && Data.FindAnimation(StartingAnimation) != null)
            State.SetAnimation(0, StartingAnimation, StartingLoop);
        State.Apply(Rig);
        Rig.UpdateWorldTransform();
    }

    /// <summary>Moves on one frame; false when there is nothing to pose.</summary>
    public bool Step(float delta)
    {
        if (Rig == null || State == null) return false;
        if (!Freeze) State.Update(delta * TimeScale);
        State.Apply(Rig);
        Rig.UpdateWorldTransform();
        return true;
    }

    /// <summary>The rig components of a world, stepped after the scripts' update.</summary>
    internal sealed class Registry : IFrameSystemOwner
    {
        public readonly List<IRigHost> enabled = new();
        readonly List<IRigHost> stepping = new();

        public void Attach(World world) => world.AddSystem(FramePhase.AfterUpdate, Step, -90);

        void Step()
        {
            stepping.Clear();
            stepping.AddRange(enabled);
            float dt = Time.DeltaTime;
            foreach (var r in stepping)
            {
                try { r.StepRig(dt); }
                catch (Exception e) { Log.Exception(e); }
            }
            stepping.Clear();
        }
    }
}
