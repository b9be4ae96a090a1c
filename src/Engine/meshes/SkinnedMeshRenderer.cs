namespace Engine;

/// <summary>
/// A deformable model's mesh on an object. The engine draws no 3D: it holds the mesh that the
/// games' models and their simplification replace.
/// </summary>
public sealed class SkinnedMeshRenderer : Behaviour
{
    public Mesh SharedMesh { get; set; }
}
