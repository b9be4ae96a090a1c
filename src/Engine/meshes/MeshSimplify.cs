namespace Engine;

/// <summary>
/// An object's simplification: its unsimplified mesh (the data to simplify from) and the simplified
/// one made last. <see cref="ComputeMesh"/> makes a mesh of a vertex count for an object.
/// </summary>
public class MeshSimplify : Behaviour
{
    /// <summary>The data to simplify from; null when it was never recorded.</summary>
    public Mesh OriginalMesh { get; set; }
    public Mesh SimplifiedMesh { get; set; }
    public bool HasData => OriginalMesh != null;
    public int OriginalVertexCount => OriginalMesh?.VertexCount ?? 0;

    /// <summary>A mesh of (at most) <paramref name="vertexCount"/> vertices from the recorded data.</summary>
    public Mesh ComputeMesh(SceneObject target, int vertexCount) =>
        OriginalMesh == null ? null : VertexClustering.Simplify(OriginalMesh, vertexCount);
}
