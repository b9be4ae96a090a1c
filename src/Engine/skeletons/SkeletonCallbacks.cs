using Engine;

namespace Engine.Skeletons
{
    /// <summary>A skeleton whose bones an animation moves.</summary>
    public class AnimatedRig { }

    /// <summary>One animation playing on a track of a rig.</summary>
    public class TrackItem { }

    /// <summary>A named event keyed in an animation.</summary>
    public class TrackSignal { }

    /// <summary>The tracks of animations playing on a rig.</summary>
    public class Playback
    {
        public delegate void TrackDelegate(TrackItem entry);
        public delegate void TrackEventDelegate(TrackItem entry, TrackSignal signal);
    }

    /// <summary>The rig's bones have been updated for this frame.</summary>
    public delegate void BonesUpdatedDelegate(AnimatedRig rig);

    /// <summary>The mesh of a rig has been generated into these buffers.</summary>
    public delegate void MeshBuildDelegate(MeshBuffers buffers);

    /// <summary>The buffers a rig's mesh is generated into.</summary>
    public struct MeshBuffers
    {
        public int vertexCount;
        public int submeshCount;
    }

    /// <summary>What a rig renderer draws this frame, part by part.</summary>
    public class RenderInstruction { }

    /// <summary>Draws a rig.</summary>
    public class RigRenderer : Component
    {
        public delegate void RendererDelegate(RigRenderer renderer);
        public delegate void InstructionDelegate(RenderInstruction instruction);
    }
}
