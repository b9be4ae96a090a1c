namespace Engine.UI;

/// <summary>
/// A reusable mesh under construction: vertices and triangle indices. Graphics fill one, mesh
/// effects rewrite it, the renderer reads it. Once its arrays have grown to the size a graphic
/// needs, clearing and refilling it allocates nothing.
/// Quads are added as two triangles (a, b, c) and (c, d, a); read as a triangle stream a quad
/// with corners top-left, top-right, bottom-right, bottom-left gives six vertices in that
/// order: TL, TR, BR, BR, BL, TL.
/// </summary>
public sealed class VertexBuilder
{
    UiVertex[] verts;
    int[] indices;
    int vertCount, indexCount;

    public VertexBuilder(int vertexCapacity = 4)
    {
        verts = new UiVertex[Math.Max(4, vertexCapacity)];
        indices = new int[Math.Max(6, vertexCapacity * 3 / 2)];
    }

    public int VertexCount => vertCount;
    /// <summary>Triangle indices (three per triangle).</summary>
    public int IndexCount => indexCount;
    public int TriangleCount => indexCount / 3;

    /// <summary>The vertices, writable in place.</summary>
    public Span<UiVertex> Vertices => verts.AsSpan(0, vertCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    public void Clear() { vertCount = 0; indexCount = 0; }

    public UiVertex GetVert(int index)
    {
        if ((uint)index >= (uint)vertCount) throw new ArgumentOutOfRangeException(nameof(index));
        return verts[index];
    }

    public void SetVert(int index, in UiVertex v)
    {
        if ((uint)index >= (uint)vertCount) throw new ArgumentOutOfRangeException(nameof(index));
        verts[index] = v;
    }

    /// <summary>The vertex at an index, by reference.</summary>
    public ref UiVertex Vert(int index)
    {
        if ((uint)index >= (uint)vertCount) throw new ArgumentOutOfRangeException(nameof(index));
        return ref verts[index];
    }

    public int GetIndex(int i)
    {
        if ((uint)i >= (uint)indexCount) throw new ArgumentOutOfRangeException(nameof(i));
        return indices[i];
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVert(in UiVertex v)
    {
        if (vertCount == verts.Length) Array.Resize(ref verts, verts.Length * 2);
        verts[vertCount] = v;
        return vertCount++;
    }

    public int AddVert(Vector3 position, Color color, Vector2 uv0) => AddVert(UiVertex.At(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + 3));
        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
    }

    /// <summary>Adds four vertices (in order around the quad) and the two triangles that fill them.</summary>
    public void AddQuad(in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        int i = AddVert(a);
        AddVert(b);
        AddVert(c);
        AddVert(d);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with texture coordinates from <paramref name="uvMin"/> to <paramref name="uvMax"/>.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        AddQuad(
            UiVertex.At(new Vector3(min.x, max.y, 0), color, new Vector2(uvMin.x, uvMax.y)),
            UiVertex.At(new Vector3(max.x, max.y, 0), color, uvMax),
            UiVertex.At(new Vector3(max.x, min.y, 0), color, new Vector2(uvMax.x, uvMin.y)),
            UiVertex.At(new Vector3(min.x, min.y, 0), color, uvMin));
    }

    /// <summary>Adds <paramref name="offset"/> to <paramref name="count"/> indices from <paramref name="start"/>.</summary>
    public void OffsetIndices(int start, int count, int offset)
    {
        if (start < 0 || count < 0 || start + count > indexCount) throw new ArgumentOutOfRangeException(nameof(start));
        for (int i = start; i < start + count; i++) indices[i] += offset;
    }

    /// <summary>Writes the mesh as a triangle list, three vertices per triangle, into <paramref name="stream"/> (cleared first).</summary>
    public void GetTriangleStream(List<UiVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < indexCount; i++) stream.Add(verts[indices[i]]);
    }

    /// <summary>Replaces the mesh by a triangle list, three vertices per triangle.</summary>
    public void SetTriangleStream(List<UiVertex> stream)
    {
        Clear();
        int n = stream.Count - stream.Count % 3;
        for (int i = 0; i < n; i += 3)
        {
            int a = AddVert(stream[i]);
            AddVert(stream[i + 1]);
            AddVert(stream[i + 2]);
            AddTriangle(a, a + 1, a + 2);
        }
    }

    /// <summary>Makes this mesh a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(VertexBuilder other)
    {
        if (verts.Length < other.vertCount) Array.Resize(ref verts, other.verts.Length);
        if (indices.Length < other.indexCount) Array.Resize(ref indices, other.indices.Length);
        Array.Copy(other.verts, verts, other.vertCount);
        Array.Copy(other.indices, indices, other.indexCount);
        vertCount = other.vertCount;
        indexCount = other.indexCount;
    }
}
