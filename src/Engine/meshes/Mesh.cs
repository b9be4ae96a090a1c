namespace Engine;

/// <summary>Triangles over vertices: positions and, per triangle, three vertex indices.</summary>
public sealed class Mesh : EngineObject
{
    public Mesh(Vector3[] vertices, int[] triangles, string name = "")
    {
        Vertices = vertices ?? Array.Empty<Vector3>();
        Triangles = triangles ?? Array.Empty<int>();
        Name = name ?? "";
        foreach (int i in Triangles)
            if ((uint)i >= (uint)Vertices.Length) throw new ArgumentException($"triangle index {i} outside {Vertices.Length} vertices");
        if (Triangles.Length % 3 != 0) throw new ArgumentException("triangles come in threes");
    }

    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }
    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;
}
