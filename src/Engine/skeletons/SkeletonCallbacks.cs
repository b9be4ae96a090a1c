namespace Engine.Skeletons
{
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
}
