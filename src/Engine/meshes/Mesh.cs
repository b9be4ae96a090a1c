namespace Engine;

/// <summary>Up to four bones that move a vertex, and how much each one counts (the weights add up to 1).</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}

/// <summary>
/// Triangles over vertices: positions and, per triangle, three vertex indices, in one or more
/// sub-meshes (one material each). Optional per-vertex normals, two uv sets (uv1 for lightmaps),
/// colours and bone weights; bind poses (a bone's world-to-local matrix at binding time) for
/// skinning. Setting any of them raises <see cref="Version"/>, which tells the renderer to upload
/// again; whoever writes into an array it read calls <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>(), uv2 = Array.Empty<Vector2>();
    Color[] colors = Array.Empty<Color>();
    BoneWeight[] boneWeights = Array.Empty<BoneWeight>();
    Matrix4x4[] bindPoses = Array.Empty<Matrix4x4>();
    int[][] subMeshes = { Array.Empty<int>() };

    public Mesh(string name = "") => Name = name ?? "";

    public Mesh(Vector3[] vertices, int[] triangles, string name = "")
    {
        Name = name ?? "";
        this.vertices = vertices ?? Array.Empty<Vector3>();
        SetTriangles(triangles, 0);
        RecalculateBounds();
    }

    /// <summary>Rises at every change of the mesh's data.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's uploaded copy, or null.</summary>
    public object NativeHandle { get; set; }

    /// <summary>Raised when a mesh is destroyed, for the renderer to free its copy.</summary>
    public static event Action<Mesh> Released;

    protected override void OnDestroyed() => Released?.Invoke(this);

    public void MarkChanged() => Version++;

    /// <summary>The positions; setting them recomputes <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Version++; }
    }

    /// <summary>The first sub-mesh's triangles.</summary>
    public int[] Triangles { get => subMeshes[0]; set => SetTriangles(value, 0); }
    public Vector3[] Normals { get => normals; set { normals = Checked(value); Version++; } }
    public Vector2[] Uv { get => uv; set { uv = Checked(value); Version++; } }
    /// <summary>The second uv set: where each vertex reads its renderer's lightmap.</summary>
    public Vector2[] Uv2 { get => uv2; set { uv2 = Checked(value); Version++; } }
    public Color[] Colors { get => colors; set { colors = Checked(value); Version++; } }
    public BoneWeight[] BoneWeights { get => boneWeights; set { boneWeights = Checked(value); Version++; } }
    public Matrix4x4[] BindPoses { get => bindPoses; set { bindPoses = value ?? Array.Empty<Matrix4x4>(); Version++; } }

    public Bounds Bounds { get; set; }
    public int VertexCount => vertices.Length;
    public int TriangleCount { get { int n = 0; foreach (var t in subMeshes) n += t.Length; return n / 3; } }

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == subMeshes.Length) return;
            var old = subMeshes;
            subMeshes = new int[n][];
            for (int i = 0; i < n; i++) subMeshes[i] = i < old.Length ? old[i] : Array.Empty<int>();
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => (uint)subMesh < (uint)subMeshes.Length ? subMeshes[subMesh] : Array.Empty<int>();

    /// <summary>Sets a sub-mesh's triangles (growing the count to hold it); throws on an index outside the vertices.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        triangles ??= Array.Empty<int>();
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangles come in threes");
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} outside {vertices.Length} vertices");
        if (subMesh >= subMeshes.Length) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = triangles;
        Version++;
    }

    T[] Checked<T>(T[] a)
    {
        if (a == null || a.Length == 0) return Array.Empty<T>();
        if (a.Length != vertices.Length) throw new ArgumentException($"{a.Length} values for {vertices.Length} vertices");
        return a;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var b = new Bounds();
        b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>Per-vertex normals averaged from the faces around each vertex (weighted by their area).</summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        foreach (var t in subMeshes)
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var a = vertices[t[i]];
                // Left-handed: clockwise triangles seen from the front face the viewer.
                var f = Vector3.Cross(vertices[t[i + 1]] - a, vertices[t[i + 2]] - a);
                n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        normals = n;
        Version++;
    }

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            uv2 = (Vector2[])uv2.Clone(),
            colors = (Color[])colors.Clone(),
            boneWeights = (BoneWeight[])boneWeights.Clone(),
            bindPoses = (Matrix4x4[])bindPoses.Clone(),
            subMeshes = Array.ConvertAll(subMeshes, t => (int[])t.Clone()),
            Bounds = Bounds,
        };
        return m;
    }
}
